using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.Tests.Toolkit;

/// <summary>Fitting a text to a width with "…": whole characters only, never wider than the width.</summary>
public sealed class EllipsisFitTests
{
    /// <summary>Ten units a character, twenty for a wide (CJK) one; the ellipsis is ten; marks add nothing.</summary>
    static float Measure(string s) => s.Sum(c => c == '\u0301' || char.IsLowSurrogate(c) ? 0f : c > 0x2E80 && !char.IsHighSurrogate(c) ? 20f : 10f);

    [Theory]
    [InlineData("Pump", 40, "Pump")]                      // fits exactly
    [InlineData("Pump 1", 40, "Pum…")]
    [InlineData("冰水回水溫度 temp", 75, "冰水回…")]         // never half a character
    [InlineData("ab\U0001F600cd", 35, "ab…")]             // a surrogate pair is one character: not split
    [InlineData("cafe\u0301 noir", 55, "cafe\u0301…")]     // a letter keeps its accent
    [InlineData("Chilled water", 5, "…")]                 // not even one character fits
    [InlineData("A long name", 0, "A long name")]          // no width yet: nothing to fit to
    [InlineData("", 30, "")]
    public void A_text_that_does_not_fit_ends_with_an_ellipsis_inside_the_width(string text, float width, string expected)
    {
        string fitted = EllipsisFit.Fit(text, width, Measure);
        Assert.Equal(expected, fitted);
        if (width >= 10) Assert.True(Measure(fitted) <= width, $"'{fitted}' is wider than {width}");
    }

    [Fact]
    public void Spaces_before_the_ellipsis_are_dropped()
    {
        Assert.Equal("Pump…", EllipsisFit.Fit("Pump station 1", 65, Measure));
    }
}
