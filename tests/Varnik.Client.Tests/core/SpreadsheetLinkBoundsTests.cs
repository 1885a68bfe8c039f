using System.Text.RegularExpressions;
using Varnik.Client.Core;

namespace Varnik.Client.Tests.Core;

/// <summary>The spreadsheet link check: what reads as a link, and that no input can stall it.</summary>
public sealed class SpreadsheetLinkBoundsTests
{
    [Theory]
    [InlineData("https://docs.example.com/spreadsheets/d/1AbC-_x/export?format=csv&gid=0", true)]
    [InlineData("HTTP://Sheets.Example.COM/d/abc", true)]
    [InlineData("sheets.example.com/d/abc", true)]                       // the scheme is optional
    [InlineData("http://127.0.0.1:5080/sheet/templates?x=[1]", true)]
    [InlineData("https://localhost/sheet", false)]                       // a host without a dot
    [InlineData("https://example.com", true)]
    [InlineData("ftp://example.com/sheet", false)]
    [InlineData("https://exa mple.com/sheet", false)]
    [InlineData("https://example.com/she et", false)]
    [InlineData("https://example.com/sheet\n", false)]                    // the text must end with the link
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Links_are_told_from_other_text(string? url, bool valid) => Assert.Equal(valid, SpreadsheetLink.IsValidURL(url));

    [Fact]
    public void Input_past_the_bound_is_refused_and_a_crafted_one_at_the_bound_is_answered()
    {
        string path = "https://example.com/" + new string('a', SpreadsheetLink.MaxLength - 20);
        Assert.Equal(SpreadsheetLink.MaxLength, path.Length);
        Assert.True(SpreadsheetLink.IsValidURL(path));
        Assert.False(SpreadsheetLink.IsValidURL(path + "a"));

        // Dots and word characters that a backtracking matcher would split in every way before the final space.
        string crafted = string.Concat(Enumerable.Repeat("a.", (SpreadsheetLink.MaxLength - 1) / 2)) + " ";
        Assert.False(SpreadsheetLink.IsValidURL(crafted));
    }

    [Fact]
    public void A_match_that_runs_out_of_time_counts_as_no_link()
    {
        var slow = new Regex("^(a+)+$", RegexOptions.None, TimeSpan.FromMilliseconds(1));
        Assert.False(SpreadsheetLink.IsValidURL(new string('a', 40) + "!", slow));
    }
}
