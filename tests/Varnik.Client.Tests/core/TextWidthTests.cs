/*
 * Checks the arithmetic that decides how a text fits its area. Big5Width measures in units of one
 * Big5 byte, ReduceBudget turns area width and font size into a number of such units, and
 * ReduceText cuts to that budget and adds three dots. IsTooWide decides whether a text scrolls,
 * and MarqueePlan works out the legs that the text and its copy travel.
 */
using System.Text;
using Varnik.Client.Core;

namespace Varnik.Client.Tests.Core;

public class TextWidthTests
{
    /// <summary>
    /// Widths are summed rune by rune: four Chinese characters of 2 plus "A1" make 10.
    /// </summary>
    [Theory]
    [InlineData("a", 1)]
    [InlineData("設", 2)]
    [InlineData("设", 1)]   // simplified form Big5 cannot encode: "?", one byte
    [InlineData("😀", 1)]   // a surrogate pair is one character Big5 cannot encode
    [InlineData("冷卻水塔A1", 10)]
    public void Width_units_follow_the_big5_byte_count(string text, int units) =>
        Assert.Equal(units, text.EnumerateRunes().Sum(TextWidth.Big5Width));

    /// <summary>
    /// 201 / 20 rounds up to 11, times two is 22, minus two is 20. Results below zero are held at
    /// 0, and a font size of 0 also gives 0.
    /// </summary>
    [Theory]
    [InlineData(200, 20, 18)]
    [InlineData(201, 20, 20)]
    [InlineData(10, 20, 0)]
    [InlineData(0, 20, 0)]
    [InlineData(200, 0, 0)]
    public void Budget_is_ceil_of_width_over_font_size_times_two_minus_two(float width, float fontSize, int budget) =>
        Assert.Equal(budget, TextWidth.ReduceBudget(width, fontSize));

    /// <summary>
    /// The dots are added even when nothing was cut, as the short and empty texts show, so a caller
    /// has to decide first whether to cut.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八九十", "一二三四五六七八九...")]      // nine two-unit characters fill 18
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqr...")]
    [InlineData("a一二三四五六七八九十", "a一二三四五六七八...")]       // 17 used, the next needs 2
    [InlineData("😀😀x", "😀😀x...")]
    [InlineData("", "...")]
    public void Cutting_an_area_200_wide_at_font_size_20(string text, string expected)
    {
        var cut = TextWidth.ReduceText(text, 200, 20);
        Assert.Equal(expected, cut);
        Assert.True(TextWidth.Big5Width(cut[..^3]) <= 18);
    }

    [Fact]
    public void Cutting_never_splits_a_surrogate_pair()
    {
        // Seventeen letters and one emoji fill the 18 units, so the cut falls exactly between the
        // two pairs.
        var cut = TextWidth.ReduceText(new string('a', 17) + "😀😀", 200, 20);
        Assert.Equal(new string('a', 17) + "😀...", cut);
        Assert.True(cut.EnumerateRunes().All(r => r != Rune.ReplacementChar));
    }

    [Theory]
    [InlineData(101, 100, false)]   // one unit wider: shown as it is
    [InlineData(102, 100, true)]    // two units wider: scrolls
    [InlineData(50, 100, false)]
    [InlineData(500, 0, false)]     // an area without width never scrolls
    public void Only_a_text_more_than_one_unit_wider_than_a_real_area_scrolls(float txt, float area, bool scrolls) =>
        Assert.Equal(scrolls, TextWidth.IsTooWide(txt, area));

    [Fact]
    public void Marquee_first_run_shows_the_text_left_aligned_then_both_copies_cross_the_area()
    {
        // The target lies half the area plus the whole text to the left: 100 + 300 = 400. In each
        // leg below, the last number is distance over speed, so 500 at speed 100 gives 5.
        var plan = new MarqueePlan(totalWidth: 200, txtWidth: 300, speed: 100);
        Assert.Equal(-400, plan.TargetPos);

        Assert.Equal(new MarqueeLeg(-100, -400, 300, 3f, 3f), plan.TextLeg(isFirstRun: true));
        Assert.Equal(new MarqueeLeg(100, -400, 500, 3f, 5f), plan.TextLeg(isFirstRun: false));
        Assert.Equal(new MarqueeLeg(100, -400, 500, 5f, 5f), plan.CopyLeg(isFirstRun: true));
        Assert.Equal(new MarqueeLeg(100, -400, 500, 3f, 5f), plan.CopyLeg(isFirstRun: false));
        Assert.Equal((-100f, 100f), (plan.TextParkPos, plan.CopyParkPos));
    }
}
