/*
 * Feeds JSON commands to UiDriverCommands and checks both the answers and their effect on the app.
 * Most tests go through Send, which calls Execute directly and steps frames until the answer
 * callback fires. One test uses a real UiDriverServer socket and has to pump commands and frames
 * itself. The app and its login form are shared with other tests, so the constructor brings the
 * form up and Dispose clears overlay, dialogs, text and pointer.
 */
using System.Text.Json.Nodes;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;
using Varnik.Desktop.UiDriver;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.UiDriver;

/// <summary>The driver's commands against the shared app's login screen.</summary>
[Collection(AppCollection.Name)]
public sealed class UiDriverCommandTests : IDisposable
{
    readonly AppFixture m_App;
    readonly UiDriverCommands m_Commands;
    readonly LoginUI m_Login;
    UIManager UI => m_App.App.UIManager;

    public UiDriverCommandTests(AppFixture app)
    {
        m_App = app;
        m_Commands = new UiDriverCommands(app.App, () => { });
        m_Login = UI.LiveComponents.OfType<LoginUI>().Single();
        m_Login.ShowGroup();
        m_App.Step(2);
    }

    /// <summary>
    /// The overlay goes first, with 1.2 seconds for it to disappear, and the dialogs are closed
    /// after that. The account field is emptied because the typing test expects to start from an
    /// empty one.
    /// </summary>
    public void Dispose()
    {
        var overlay = UI.LoadingOverlay!;
        if (overlay.IsShowing)
        {
            overlay.HideLoadingObject();
            m_App.StepSeconds(1.2f);
        }
        DialogCleanup.CloseAll(m_App);
        m_Login.AccountInput!.Text = "";
        m_App.App.Pointer.Release();
        m_App.Step(2);
    }

    /// <summary>
    /// Execute may answer at once or some frames later, so the answer is caught in a local and
    /// frames run until it is set, 30 at most. A command that takes longer than that fails here.
    /// </summary>
    JsonObject Send(string json)
    {
        JsonObject? answer = null;
        m_Commands.Execute((JsonObject)JsonNode.Parse(json)!, a => answer = a);
        m_App.StepUntil(() => answer != null, "an answer to " + json, maxFrames: 30);
        return answer!;
    }

    [Fact]
    public void Type_appends_as_keys_do_and_replace_empties_the_field_first()
    {
        // Two type commands in a row: "demo" followed by "1" must give "demo1", so the second does
        // not clear the field.
        Send("""{"cmd":"type","id":"AccountInput","text":"demo"}""");
        var appended = Send("""{"cmd":"type","id":"AccountInput","text":"1"}""");
        Assert.Equal("demo1", (string?)appended["text"]);

        var replaced = Send("""{"cmd":"type","id":"AccountInput","text":"buyer","replace":true}""");
        Assert.Equal(true, (bool?)replaced["ok"]);
        Assert.Equal("buyer", (string?)replaced["text"]);
        // The screen's change handler heard it, as it hears typed keys.
        Assert.Equal("buyer", m_Login.Account);
    }

    [Fact]
    public void A_click_that_a_mask_or_the_loading_overlay_swallows_says_what_covered_it()
    {
        // The box lies over the form, so the login button exists but cannot be reached; the error
        // must name the widget in the way.
        var box = UI.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", "over the form")!;
        m_App.Step(2);
        var covered = Send("""{"cmd":"click","id":"OnLogin"}""");
        Assert.Equal(false, (bool?)covered["ok"]);
        Assert.Equal("covered by YesMessage/Panel", (string?)covered["error"]);

        UI.LoadingOverlay!.ShowLoadingObject();
        m_App.Step(2);
        var overlaid = Send("""{"cmd":"click","id":"OnComfirm"}""");
        // Now the overlay covers the box as well. Only the beginning is compared, so the path may
        // go on to a child of the overlay.
        Assert.StartsWith("covered by LoadingBg", (string?)overlaid["error"]);
        Assert.False(box.IsClosed);

        UI.LoadingOverlay.HideLoadingObject();
        // The overlay does not vanish at once when hidden; without this wait the next click could
        // still be reported as covered.
        m_App.StepSeconds(1.2f);
        var reached = Send("""{"cmd":"click","id":"OnComfirm"}""");
        Assert.Equal(true, (bool?)reached["ok"]);
        Assert.True(box.IsClosed);
    }

    [Fact]
    public void A_fault_armed_on_a_button_throws_in_its_next_click_only_and_the_app_answers_with_its_notice()
    {
        int clicks = 0;
        // A button of the test's own, so that the fault touches no real control.
        var probe = new Myra.Graphics2D.UI.Button { Id = "FaultProbe", Width = 300, Height = 120, HorizontalAlignment = Myra.Graphics2D.UI.HorizontalAlignment.Center, VerticalAlignment = Myra.Graphics2D.UI.VerticalAlignment.Top };
        probe.Click += (_, _) => clicks++;
        m_App.App.Main.UICanveas.Widgets.Add(probe);
        try
        {
            m_App.Step(2);
            // This only arms the fault; it is thrown by the click that follows.
            Assert.Equal(true, (bool?)Send("""{"cmd":"fault","id":"FaultProbe"}""")["ok"]);
            Send("""{"cmd":"click","id":"FaultProbe"}""");
            m_App.Step(2);
            var notice = UI.FaultNotice;
            Assert.NotNull(notice);
            // The notice is confirmed first, so it neither covers the probe nor lingers until the
            // final null check.
            notice!.OnComfirm();
            m_App.Step(2);

            Send("""{"cmd":"click","id":"FaultProbe"}""");
            m_App.Step(2);
            // Both clicks count: the probe's own handler ran even in the click that threw.
            Assert.Equal(2, clicks);
            Assert.Null(UI.FaultNotice);
        }
        finally
        {
            m_App.App.Main.UICanveas.Widgets.Remove(probe);
        }
    }

    /// <summary>
    /// Each case pairs a command with a part of the expected reason: wrong types, missing partners,
    /// values out of range, and screenshot paths that lead outside the permitted folder.
    /// </summary>
    [Theory]
    [InlineData("""{"cmd":"click","x":100.5,"y":200}""", "\"x\" must be a whole number")]
    [InlineData("""{"cmd":"click","x":"left","y":200}""", "\"x\" must be a number")]
    [InlineData("""{"cmd":"click","x":100}""", "both \"x\" and \"y\"")]
    [InlineData("""{"cmd":"click"}""", "needs an \"id\"")]
    [InlineData("""{"cmd":"drag","x":10}""", "drag needs \"y\"")]
    [InlineData("""{"cmd":"drag","x":10,"y":10,"steps":100000000}""", "\"steps\" must be at most")]
    [InlineData("""{"cmd":"wheel","x":10,"y":10,"delta":"up"}""", "\"delta\" must be a number")]
    [InlineData("""{"cmd":"wait","id":7}""", "\"id\" must be a text")]
    [InlineData("""{"cmd":"wait","text":"x","timeout":-1}""", "\"timeout\" must be from")]
    [InlineData("""{"cmd":"frames","n":[3]}""", "must be a single value")]
    [InlineData("""{"cmd":"type","id":"AccountInput","replace":"yes"}""", "\"replace\" must be true or false")]
    [InlineData("""{"cmd":"key"}""", "key needs \"key\"")]
    [InlineData("""{"cmd":5}""", "\"cmd\"")]
    [InlineData("""{}""", "\"cmd\"")]
    [InlineData("""{"cmd":"screenshot","path":"/etc/varnik-shot.png"}""", "only under")]
    [InlineData("""{"cmd":"screenshot","path":"../../outside.png"}""", "only under")]
    public void A_malformed_command_is_answered_with_why_and_the_next_command_runs(string command, string why)
    {
        var answer = Send(command);
        Assert.Equal(false, (bool?)answer["ok"]);
        Assert.Contains(why, (string?)answer["error"]);
        // A refused click or drag must not leave the pointer pressed or placed, as that would
        // disturb later input.
        Assert.Null(m_App.App.Pointer.Current);
        Assert.Equal(true, (bool?)Send("""{"cmd":"frames","n":1}""")["ok"]);
    }

    [Fact]
    public void After_a_bad_click_the_driver_still_answers_over_its_socket()
    {
        // Port 0 lets the system choose; the client reads the real one from EndPoint.
        using var server = new UiDriverServer(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        using var client = new System.Net.Sockets.TcpClient();
        client.Connect(server.EndPoint);
        using var stream = client.GetStream();
        using var reader = new StreamReader(stream);
        // Commands are separated by a bare line feed, so the writer must not use the platform's
        // own line ending.
        var writer = new StreamWriter(stream) { AutoFlush = true, NewLine = "\n" };

        // Sends one line and returns its answer. The read has to be asynchronous: the answer
        // arises only when this same thread pumps the driver, so a blocking read would wait for
        // ever.
        JsonObject Ask(string line)
        {
            writer.WriteLine(line);
            var read = reader.ReadLineAsync();
            // Frames run and the driver is pumped between them, as the window does; the socket answers meanwhile.
            for (int i = 0; i < 2000 && !read.IsCompleted; i++)
            {
                m_Commands.Pump(server);
                m_App.Step(1);
                // Waits up to 5 ms for the socket between frames, so the 2000 rounds are not used
                // up before the answer can arrive.
                if (!read.IsCompleted) read.Wait(5);
            }
            Assert.True(read.IsCompleted, "no answer to " + line);
            return (JsonObject)JsonNode.Parse(read.Result!)!;
        }

        // The fractional x is refused, and the two commands after it must still be answered over
        // the same connection.
        Assert.Equal(false, (bool?)Ask("""{"cmd":"click","x":100.5,"y":200}""")["ok"]);
        Assert.Equal(true, (bool?)Ask("""{"cmd":"frames","n":2}""")["ok"]);
        Assert.Equal(true, (bool?)Ask("""{"cmd":"tree"}""")["ok"]);
    }

    [Fact]
    public void A_screenshot_with_a_relative_path_lands_in_the_data_folder()
    {
        var answer = Send("""{"cmd":"screenshot","path":"shots/login.png"}""");
        Assert.Equal(true, (bool?)answer["ok"]);
        // A relative path is resolved against the app's data folder and not the working directory,
        // and the answer reports the full path.
        string expected = Path.Combine(m_App.DataDir, "shots", "login.png");
        Assert.Equal(expected, (string?)answer["path"]);
        Assert.True(File.Exists(expected));
    }

    [Fact]
    public void A_screenshot_through_a_link_out_of_the_data_folder_is_refused()
    {
        // The link lies inside the data folder and its target outside, so the path text alone
        // looks permitted; the refusal must come from noticing the link.
        string outside = Directory.CreateTempSubdirectory("varnik-outside-").FullName;
        string link = Path.Combine(m_App.DataDir, "out-link");
        try
        {
            Directory.CreateSymbolicLink(link, outside);
            var answer = Send("""{"cmd":"screenshot","path":"out-link/x.png"}""");
            Assert.Equal(false, (bool?)answer["ok"]);
            Assert.Contains("link", (string?)answer["error"]);
            // The refusal has to come before any writing, so the target folder stays empty.
            Assert.Empty(Directory.GetFiles(outside));
        }
        finally
        {
            // Deleted without the recursive flag, which removes the link itself; the target folder
            // is then deleted under its own path.
            Directory.Delete(link);
            Directory.Delete(outside, true);
        }
    }
}
