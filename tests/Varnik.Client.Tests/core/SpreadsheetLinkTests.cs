using System.Text.Json;
using Varnik.Client.Core;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Core;

/// <summary>The spreadsheet import's link check and its list of recent sheet names.</summary>
public sealed class SpreadsheetLinkTests : IDisposable
{
    public SpreadsheetLinkTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    [Theory]
    [InlineData("https://sheets.varnik.example/template/edit?usp=sharing", true)]
    [InlineData("HTTP://127.0.0.1:5080/sheets/varnik-templates/edit?usp=sharing", true)]
    [InlineData("docs.example.org/d/1x_Y-z~(a)/edit#gid=0", true)]
    [InlineData("ftp://docs.example.org/d/1", false)]          // only the web's own schemes
    [InlineData("https://localhost:5080/sheets/x", false)]      // a host without a dot
    [InlineData("https://docs.example.org/a b", false)]         // a blank is no address character
    [InlineData("https://docs.example.org/<script>", false)]
    [InlineData("", false)]
    public void A_link_needs_a_dotted_host_and_address_characters_only(string url, bool valid) =>
        Assert.Equal(valid, SpreadsheetLink.IsValidURL(url));

    [Fact]
    public void Long_pasted_texts_are_answered_and_refused_past_the_bound()
    {
        // The shape that makes a backtracking matcher take seconds: many dots and words, then one bad character.
        string crafted = "a" + string.Concat(Enumerable.Repeat(".a", 999)) + " ";
        Assert.False(SpreadsheetLink.IsValidURL(crafted));
        string longValid = "https://docs.example.org/" + new string('x', SpreadsheetLink.MaxLength - 25);
        Assert.Equal(SpreadsheetLink.MaxLength, longValid.Length);
        Assert.True(SpreadsheetLink.IsValidURL(longValid));
        Assert.False(SpreadsheetLink.IsValidURL(longValid + "x"));
        Assert.False(SpreadsheetLink.IsValidURL("https://a." + new string('b', 4000)));
    }

    [Fact]
    public void The_recent_names_keep_ten_newest_first_and_a_known_name_keeps_its_place()
    {
        var recent = RecentSheetNames.Load();
        for (int i = 1; i <= 10; i++) recent.Use("S" + i);
        recent.Use("S4");
        Assert.Equal(Enumerable.Range(1, 10).Reverse().Select(i => "S" + i), recent.nearInputList);

        recent.Use("S11");
        var expected = new[] { "S11", "S10", "S9", "S8", "S7", "S6", "S5", "S4", "S3", "S2" };
        Assert.Equal(expected, recent.nearInputList);
        // Kept between runs as a JSON array under "nearInputList".
        Assert.Equal(expected, JsonSerializer.Deserialize<List<string>>(GameLocalData.Store.GetString(GameLocalData.ApplicationKey + "_" + GameLocalData.nearInputListKey)!));
        Assert.Equal(expected, RecentSheetNames.Load().nearInputList);
    }
}
