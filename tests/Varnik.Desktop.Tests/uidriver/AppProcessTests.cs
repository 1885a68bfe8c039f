/*
 * Starts Varnik.dll through dotnet as a child process and checks it from outside, by its driver
 * socket, its exit code and its standard error. Tests that script the app take free ports, call
 * Start, then Connect, which retries until the driver listens, and then exchange one JSON line per
 * command through Send until quit ends the process. Tests of a failing start skip the socket and
 * read the error text instead. Each test has its own data folder, which Dispose removes.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Varnik.Desktop.Tests.UiDriver;

/// <summary>The real app as its own process, scripted through the UI driver as anyone would script it.</summary>
public sealed class AppProcessTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the GUID gives every case a fresh
    /// folder.
    /// </summary>
    readonly string m_DataDir = Path.Combine(Path.GetTempPath(), "varnik-process-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Clean-up is best effort: a folder that was never created or is still held by the process
        // must not fail the test. A missing folder is covered too, as DirectoryNotFoundException
        // is an IOException.
        try { Directory.Delete(m_DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port; the listener is closed again so
    /// that the app can bind the number, or so that nothing answers there.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    Process Start(params string[] args) => Start(_ => { }, args);

    /// <summary>
    /// The callback edits the child's environment, which starts as a copy of this process's own,
    /// before the start.
    /// </summary>
    Process Start(Action<IDictionary<string, string?>> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        environment(info.Environment);
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Varnik.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        // Standard output is drained and thrown away, because a full pipe would block the child.
        // Standard error is left for the tests that examine it.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        return p;
    }

    /// <summary>
    /// The app needs time before its driver listens, so refused connections are retried every 100
    /// ms. After 60 seconds, or once the app has exited, the filter no longer matches and the
    /// SocketException reaches the test.
    /// </summary>
    static async Task<StreamReader> Connect(int port, Process app)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return new StreamReader(client.GetStream());
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !app.HasExited)
            {
                await Task.Delay(100);
            }
        }
    }

    /// <summary>
    /// Writes to the stream beneath the reader and reads the answer through the reader, so bytes it
    /// has buffered are not lost. An answer that does not come within 60 seconds ends in a
    /// TimeoutException.
    /// </summary>
    static async Task<JsonObject> Send(StreamReader reader, string command)
    {
        var stream = reader.BaseStream;
        var bytes = System.Text.Encoding.UTF8.GetBytes(command + "\n");
        await stream.WriteAsync(bytes);
        string? line = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return (JsonObject)JsonNode.Parse(line!)!;
    }

    [Fact]
    public async Task The_app_starts_reaches_the_login_screen_and_answers_the_driver()
    {
        int port = FreePort();
        // The API address is a free port with no embedded service behind it, so the login screen
        // has to appear without any server.
        using var app = Start("--data-dir", m_DataDir, "--no-embedded-service", "--api-base", $"http://127.0.0.1:{FreePort()}/", "--ui-driver", $"127.0.0.1:{port}");
        using var reader = await Connect(port, app);

        Assert.True((bool)(await Send(reader, """{"cmd":"wait","id":"LoginUI","timeout":30}"""))["ok"]!);
        var tree = await Send(reader, """{"cmd":"tree"}""");
        var elements = tree["elements"]!.AsArray();
        Assert.Contains(elements, e => (string?)e!["path"] == "LoginUI");

        string shot = Path.Combine(m_DataDir, "login.png");
        // Backslashes of a Windows path are doubled, as a JSON string needs.
        Assert.True((bool)(await Send(reader, $$"""{"cmd":"screenshot","path":"{{shot.Replace("\\", "\\\\")}}"}"""))["ok"]!);
        var png = await File.ReadAllBytesAsync(shot);
        // The first four bytes of the PNG signature show that an image was written, whatever it
        // depicts.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);

        // An unknown element and a line that is not JSON each get a refusal, and the frames
        // command after them shows that the connection survived both.
        var bad = await Send(reader, """{"cmd":"click","id":"NoSuchElement"}""");
        Assert.False((bool)bad["ok"]!);
        Assert.False((bool)(await Send(reader, "not json"))["ok"]!);
        Assert.True((bool)(await Send(reader, """{"cmd":"frames","n":3}"""))["ok"]!);

        Assert.True((bool)(await Send(reader, """{"cmd":"quit"}"""))["ok"]!);
        Assert.True(app.WaitForExit(30_000));
        Assert.Equal(0, app.ExitCode);
    }

    [Fact]
    public async Task The_language_drop_down_opens_under_its_field_with_touch_sized_rows_and_switches_the_texts()
    {
        // The API and the push gateway share one port and differ only by path.
        int port = FreePort(), api = FreePort();
        using var app = Start("--data-dir", m_DataDir, "--api-base", $"http://127.0.0.1:{api}/", "--broker-port", FreePort().ToString(),
            "--push-gateway", $"http://127.0.0.1:{api}/push/", "--push-token-wait", "0.5", "--language", "en", "--ui-driver", $"127.0.0.1:{port}");
        using var reader = await Connect(port, app);
        Assert.True((bool)(await Send(reader, """{"cmd":"wait","id":"LanguageDropdown","timeout":60}"""))["ok"]!);
        // Let the start-up version check and its overlay finish before touching the form.
        Assert.True((bool)(await Send(reader, """{"cmd":"frames","n":150}"""))["ok"]!);
        Assert.True((bool)(await Send(reader, """{"cmd":"click","id":"LanguageDropdown"}"""))["ok"]!);
        Assert.True((bool)(await Send(reader, """{"cmd":"frames","n":5}"""))["ok"]!);

        var elements = (await Send(reader, """{"cmd":"tree"}"""))["elements"]!.AsArray().Select(e => e!.AsObject()).ToList();
        var field = elements.First(e => (string?)e["id"] == "LanguageDropdown");
        // The open list is found by its path prefix; entries without text are containers or
        // decoration, not choices.
        var rows = elements.Where(e => ((string?)e["path"])!.StartsWith("ContextMenu/") && (string?)e["text"] != null).ToList();
        Assert.Equal(3, rows.Count);
        int fieldBottom = (int)field["y"]! + (int)field["h"]!;
        // If the field ends at 344, for example, the first row may start anywhere from 340 to 384:
        // directly below it, with a small overlap allowed.
        Assert.InRange((int)rows[0]["y"]! - fieldBottom, -4, 40);
        // Rows stand at least 88 reference units (44 pixels at this size) apart.
        for (int i = 1; i < rows.Count; i++) Assert.True((int)rows[i]["y"]! - (int)rows[i - 1]["y"]! >= 44, "touch-sized rows");

        // Choosing Simplified Chinese switches the form's texts.
        var simplified = rows.Single(r => (string?)r["text"] == "简体中文");
        // The row is clicked by its centre: x 100 with width 60 gives 130.
        int x = (int)simplified["x"]! + (int)simplified["w"]! / 2, y = (int)simplified["y"]! + (int)simplified["h"]! / 2;
        Assert.True((bool)(await Send(reader, $$"""{"cmd":"click","x":{{x}},"y":{{y}}}"""))["ok"]!);
        Assert.True((bool)(await Send(reader, """{"cmd":"wait","text":"登录","timeout":10}"""))["ok"]!);

        await Send(reader, """{"cmd":"quit"}""");
        Assert.True(app.WaitForExit(30_000));
    }

    /// <summary>
    /// Each case is one bad option; the start must end with exit code 2 and a message, before any
    /// driver is needed.
    /// </summary>
    [Theory]
    [InlineData("--ui-driver", "10.0.0.1:7700")]
    [InlineData("--broker-port", "abc")]
    [InlineData("--edition", "missing")]
    public void A_wrong_setting_stops_the_start_with_a_message(string option, string value)
    {
        using var app = Start("--data-dir", m_DataDir, option, value);
        // ReadToEnd returns when the child closes its error stream, so reading before waiting for
        // the exit keeps a long message from blocking the child.
        string errors = app.StandardError.ReadToEnd();
        Assert.True(app.WaitForExit(30_000));
        Assert.Equal(2, app.ExitCode);
        Assert.Contains("Varnik cannot start", errors);
    }

    /// <summary>
    /// A null display removes the variable; the other case names a display number on which no
    /// server is expected.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":59999", "cannot be opened")]
    public void Without_a_display_the_start_says_why_and_fails(string? display, string says)
    {
        using var app = Start(env =>
        {
            // These two variables could let SDL choose a way to show a window other than DISPLAY,
            // and the start would then not fail as tested.
            env.Remove("SDL_VIDEODRIVER");
            env.Remove("WAYLAND_DISPLAY");
            if (display == null) env.Remove("DISPLAY");
            else env["DISPLAY"] = display;
        }, "--data-dir", m_DataDir, "--api-base", $"http://127.0.0.1:{FreePort()}/", "--broker-port", FreePort().ToString());
        string errors = app.StandardError.ReadToEnd();
        Assert.True(app.WaitForExit(30_000));
        Assert.NotEqual(0, app.ExitCode);
        Assert.Contains("Varnik cannot start", errors);
        Assert.Contains(says, errors);
    }
}
