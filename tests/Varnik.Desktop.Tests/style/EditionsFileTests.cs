/*
 * Checks the shipped editions.json itself, so a bad entry fails here before the app is started
 * with it. One test runs once per edition, parsing the settings as a start with that name would
 * and opening its pictures; the others compare the editions with each other.
 */
using System.Text.Json;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.Tests.Style;

/// <summary>The editions shipped in editions.json: each starts, against a stand-in of its own, with a look of its own.</summary>
public sealed class EditionsFileTests
{
    static readonly string Json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "editions.json"));
    /// <summary>
    /// Deserialized afresh on each read, so a caller that needs one consistent list keeps it in a
    /// local.
    /// </summary>
    static List<Edition> All => JsonSerializer.Deserialize<EditionsFile>(Json)!.Editions;

    /// <summary>
    /// The cases come from the file, so an edition added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Names => new(All.Select(e => e.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_edition_starts_against_its_embedded_stand_in_with_all_its_pictures(string name)
    {
        // The data root is the temp folder, so the check on DataDir below does not depend on the
        // user's own folders.
        var s = AppSettings.Parse(Json, new[] { "--edition", name }, defaultDataRoot: Path.GetTempPath());
        Assert.Empty(s.Errors);
        Assert.True(s.Edition.EmbeddedService);
        Assert.True(new Uri(s.Edition.ApiBase).IsLoopback);
        Assert.EndsWith(Path.Combine("Varnik", name), s.DataDir);

        var style = s.Edition.Style;
        foreach (var picture in new[] { style.Background, style.Logo, style.ToggleOn, style.ToggleOff, style.SelectBG })
        {
            var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, picture));
            // These eight bytes are the signature that opens a PNG file, so a picture in another
            // format fails whatever its extension.
            Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), picture + " is not a PNG");
        }
        Assert.True(Theme.TryParseColor(style.MainColor, out _));
        Assert.True(Theme.TryParseColor(style.MainTextColor, out _));
    }

    [Fact]
    public void The_editions_differ_in_look_identity_and_ports_so_two_run_side_by_side()
    {
        var all = All;
        Assert.Contains(all, e => e.Name == "varnik");
        Assert.True(all.Count >= 4);
        // Each selector must give as many distinct values as there are editions: with four
        // editions, two sharing an ApiBase leave three and fail. ToggleOff is not compared.
        foreach (var values in new Func<Edition, string>[]
                 {
                     e => e.Style.Background, e => e.Style.Logo, e => e.Style.ToggleOn, e => e.Style.SelectBG, e => e.Style.MainColor,
                     e => e.SystemId, e => e.ApiBase, e => e.BrokerPort.ToString(),
                 })
            Assert.Equal(all.Count, all.Select(values).Distinct().Count());
    }

    [Fact]
    public void The_local_edition_logs_in_to_its_broker_with_the_session_and_the_release_editions_with_the_shared_login()
    {
        // Only the edition named "local" may use "session"; any other name must have "shared".
        Assert.All(All, e => Assert.Equal(e.Name == "local" ? "session" : "shared", e.BrokerAuth));
    }
}
