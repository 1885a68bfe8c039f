/*
 * Checks how a text bound to a language key reaches its owner through the callback given at
 * construction, with and without arguments. The constructor installs a small in-memory table as
 * the static GameLocalData.Language, starting in zh-tw, and Make builds elements whose shown text
 * a closure captures. Dispose takes those elements off the desktop and puts a fresh Language in
 * place, since the static table would otherwise stay for later tests.
 */
using Varnik.Client.Core;
using Varnik.Client.Localization;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.Tests.Toolkit;

public class LocalStringTests : IDisposable
{
    readonly List<LocalString> m_made = new();

    public LocalStringTests()
    {
        GameLocalData.Language = new Language { languageKey = "zh-tw" };
        // The \n here is a real line break between table rows: each row is a key followed by its
        // zh-tw, zh-cn and en texts.
        GameLocalData.Language.CreateLanguageData(new CSVReader().Read(
            "Key,zh-tw,zh-cn,en\nHello,你好,你好,Hello\nArgs,<1>-<2>-<3>,<1>-<2>-<3>,<1>/<2>/<3>"));
        // A text that still holds a backslash-n pair (as a table saved by an earlier version may).
        GameLocalData.Language.localization["zh-tw"].data["TwoLines"] = "上\\n下";
        GameLocalData.Language.localization["zh-tw"].data["Raw"] = "<1>\\n";
    }

    public void Dispose()
    {
        foreach (var l in m_made) l.SetPlaced(false);
        GameLocalData.Language = new Language();
    }

    (LocalString Local, Func<string> Shown) Make(bool withArgs = false)
    {
        // The callback and the returned Func share this one variable, so shown() gives the latest
        // text pushed by the element, not the one at the time Make returned.
        string shown = "";
        LocalString local = withArgs ? new LocalArgString(t => shown = t) : new LocalString(t => shown = t);
        m_made.Add(local);
        return (local, () => shown);
    }

    [Fact]
    public void Setting_the_key_shows_its_text_with_line_breaks()
    {
        var (local, shown) = Make();
        local.LocalStringKey = "TwoLines";
        Assert.Equal("上\n下", shown());
        // A key that the table lacks is shown as it is.
        local.text = "Missing_Key";
        Assert.Equal("Missing_Key", shown());
    }

    [Fact]
    public void A_language_change_refreshes_placed_elements_only()
    {
        var (placed, placedText) = Make();
        var (loose, looseText) = Make();
        placed.LocalStringKey = "Hello";
        loose.LocalStringKey = "Hello";
        placed.SetPlaced(true);

        GameLocalData.Language.ChangeLanguage("en");

        Assert.Equal("Hello", placedText());
        Assert.Equal("你好", looseText());   // not on the desktop: it refreshes when placed
        loose.SetPlaced(true);
        Assert.Equal("Hello", looseText());
    }

    [Fact]
    public void Leaving_the_desktop_stops_refreshes_and_showing_again_refreshes()
    {
        var (local, shown) = Make();
        local.LocalStringKey = "Hello";
        local.SetPlaced(true);
        local.SetPlaced(false);
        GameLocalData.Language.languageKey = "en";
        Language.UpdateAllLocalString();
        Assert.Equal("你好", shown());

        local.SetVisible(true);
        Assert.Equal("Hello", shown());
    }

    [Theory]
    [InlineData(new string[0], "<1>-<2>-<3>")]
    [InlineData(new[] { "a" }, "a-<2>-<3>")]
    [InlineData(new[] { "a", "b" }, "a-b-<3>")]
    [InlineData(new[] { "a", "b", "c" }, "a-b-c")]
    [InlineData(new[] { "a", "b", "c", "d" }, "<1>-<2>-<3>")]
    public void Arguments_fill_up_to_three_places(string[] args, string expected)
    {
        var (local, shown) = Make(withArgs: true);
        var argString = (LocalArgString)local;
        // Set before the key, so that the key's refresh already has the arguments. A fourth
        // argument matches no supported count and leaves the pattern unfilled, instead of giving
        // a-b-c.
        argString.ArgList = args.ToList();
        argString.LocalStringKey = "Args";
        Assert.Equal(expected, shown());
    }

    [Fact]
    public void An_argument_text_keeps_backslash_n_as_written()
    {
        var (local, shown) = Make(withArgs: true);
        ((LocalArgString)local).ArgList = new List<string> { "v" };
        local.LocalStringKey = "Raw";
        Assert.Equal("v\\n", shown());
    }
}
