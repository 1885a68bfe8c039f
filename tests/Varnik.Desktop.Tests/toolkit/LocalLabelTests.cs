/*
 * Loads a small layout from a temporary folder and checks that labels, a text box hint and a
 * button's text follow GameLocalData.Language while on the desktop and keep their old words while
 * off it. The constructor swaps in a two-language table and writes the layout. Dispose undoes both
 * and removes the root widget, because the language and the desktop are shared state.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Client.Localization;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.Tests.Toolkit;

/// <summary>The localised widgets as layouts use them, on the app's real desktop.</summary>
[Collection(AppCollection.Name)]
public sealed class LocalLabelTests : IDisposable
{
    readonly AppFixture m_App;
    readonly Language m_Before;
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "varnik-layout-" + Guid.NewGuid().ToString("N"));
    Widget? m_Root;

    public LocalLabelTests(AppFixture app)
    {
        m_App = app;
        // Has to be read before the test's own table replaces it below, or Dispose could not
        // restore it.
        m_Before = GameLocalData.Language;
        var lang = new Language { languageKey = "zh-tw" };
        // The <1> mark is filled from the label's ArgList, so "Hello <1>" with "Ada" reads "Hello
        // Ada".
        lang.localization["zh-tw"] = new LanguageData { data = { ["Common_OK"] = "確定", ["Greet"] = "你好 <1>", ["Common_AccountHint"] = "請輸入帳號" } };
        lang.localization["en"] = new LanguageData { data = { ["Common_OK"] = "OK", ["Greet"] = "Hello <1>", ["Common_AccountHint"] = "Enter your account" } };
        GameLocalData.Language = lang;
        Directory.CreateDirectory(m_Folder);
        File.WriteAllText(Path.Combine(m_Folder, "Probe.xmmp"), """
            <Project>
              <VerticalStackPanel>
                <LocalLabel Id="ok" LocalStringKey="Common_OK" />
                <LocalArgLabel Id="greet" LocalStringKey="Greet" ArgList="Ada" />
                <Panel Id="hidden" Visible="False"><LocalLabel Id="inner" LocalStringKey="Common_OK" /></Panel>
                <TextBox Id="account" />
                <Button Id="send"><Label Text="x" /></Button>
              </VerticalStackPanel>
            </Project>
            """);
    }

    public void Dispose()
    {
        if (m_Root != null) m_App.App.Desktop.Widgets.Remove(m_Root);
        GameLocalData.Language = m_Before;
        // A folder that cannot be deleted does not fail the test; its name holds a new Guid, so a
        // leftover cannot clash with a later run.
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Texts_follow_the_language_on_the_desktop_and_off_it_wait_until_shown()
    {
        m_Root = new LayoutLoader(m_Folder).Load("Probe");
        Assert.NotNull(m_Root);
        var ok = (LocalLabel)m_Root!.FindChildById("ok");
        var greet = (LocalArgLabel)m_Root.FindChildById("greet");
        var inner = (LocalLabel)m_Root.FindChildById("inner");
        var account = (TextBox)m_Root.FindChildById("account");
        var send = (Button)m_Root.FindChildById("send");
        // TextBox and Button have no LocalStringKey in the layout, so their keys are attached from
        // code.
        LocalString.AttachHint(account, "Common_AccountHint");
        LocalString.Attach(send, "Common_OK");

        m_App.App.Desktop.Widgets.Add(m_Root);
        m_App.Step();
        Assert.Equal("確定", ok.Text);
        Assert.Equal("你好 Ada", greet.Text);
        Assert.Equal("請輸入帳號", account.HintText);
        Assert.Equal("確定", ((Label)send.Content).Text);

        GameLocalData.Language.ChangeLanguage("en");
        m_App.Step();
        Assert.Equal("OK", ok.Text);
        Assert.Equal("Hello Ada", greet.Text);
        Assert.Equal("Enter your account", account.HintText);
        Assert.Equal("OK", ((Label)send.Content).Text);

        m_Root.FindChildById("hidden").Visible = true;
        // No frame is stepped after the panel is shown, so the label must refresh as part of
        // becoming visible.
        Assert.Equal("OK", inner.Text);

        m_App.App.Desktop.Widgets.Remove(m_Root);
        // The table's key is "zh-tw", so this also needs the language lookup to accept different
        // letter case.
        GameLocalData.Language.ChangeLanguage("zh-TW");
        Assert.Equal("OK", ok.Text);          // off the desktop: no refresh
        m_App.App.Desktop.Widgets.Add(m_Root);
        Assert.Equal("確定", ok.Text);        // placed again: refreshed at once
    }
}
