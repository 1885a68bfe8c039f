/*
 * Runs the desktop app as a separate process against a real mosquitto broker and checks that a
 * published reading reaches the screen. InitializeAsync makes the certificates, password file and
 * configuration, starts the broker, waits for its port and then starts the HTTP service. The test
 * drives the app by JSON commands through login and site selection, and publishes over its own
 * MQTT client until the value shows. The broker port, the credentials and the root certificate's
 * path are shared by broker, app and publisher. DisposeAsync stops both servers before it deletes
 * their directory.
 */
using System.Diagnostics;
using System.Net.Sockets;
using MQTTnet;
using MQTTnet.Formatter;
using MQTTnet.Protocol;
using Varnik.TestKit;
using Varnik.Cloud;
using Varnik.Desktop.Tests.UiDriver;

namespace Varnik.Desktop.Tests.E2e;

/// <summary>
/// The app against a stock broker (Debian's mosquitto) on TLS 1.2 with a root and server certificate made here,
/// the stand-in serving only HTTP: the readings the test publishes show in the equipment list.
/// </summary>
public sealed class MosquittoEndToEndTests : IAsyncLifetime
{
    const string SystemId = "5f3c9a1e7b2d4c6f8a0e1b3d5c7f9a2e";
    /// <summary>
    /// One account serves the broker's password file, the app and the publisher; the test also
    /// searches the app's output for this password.
    /// </summary>
    const string BrokerUser = "e2e-device", BrokerPassword = "e2e-broker-pass";
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "varnik-mosquitto-" + Guid.NewGuid().ToString("N"));
    readonly int m_BrokerPort = AppProcess.FreePort();
    Process? m_Mosquitto;
    CloudHost? m_Cloud;
    /// <summary>
    /// Holds the path of the root certificate file, not its text. It is set in InitializeAsync, and
    /// both the app and the publisher load the file later.
    /// </summary>
    string m_RootPem = "";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(m_Dir);
        // The names must cover "localhost", which the app and the publisher connect to. The
        // written files are still needed after this object is disposed at the end of the method.
        using var certs = new TestCertificates("localhost", "127.0.0.1");
        var (root, cert, key) = certs.WritePem(m_Dir);
        m_RootPem = root;
        string passwords = Path.Combine(m_Dir, "passwords");
        // With -c the tool creates the password file, and -b takes the password from the command
        // line instead of prompting for it. The file must exist before the broker starts.
        Run("mosquitto_passwd", "-b", "-c", passwords, BrokerUser, BrokerPassword);
        string config = Path.Combine(m_Dir, "mosquitto.conf");
        // The only listener is on loopback and has certificates, so there is no plain port a
        // client could reach by mistake.
        File.WriteAllText(config, string.Join("\n",
            "per_listener_settings false",
            "allow_anonymous false",
            "password_file " + passwords,
            // Run as the user who started it, so the test's own files stay readable.
            "user " + Environment.UserName,
            "persistence false",
            "log_dest stdout",
            $"listener {m_BrokerPort} 127.0.0.1",
            "cafile " + root,
            "certfile " + cert,
            "keyfile " + key,
            "tls_version tlsv1.2",
            ""));
        m_Mosquitto = Process.Start(new ProcessStartInfo(Tool("mosquitto"), $"-c {config}") { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Both outputs are redirected, so they must be read all the time: a full pipe would block
        // the broker. The handlers throw the text away.
        m_Mosquitto.OutputDataReceived += (_, _) => { };
        m_Mosquitto.ErrorDataReceived += (_, _) => { };
        m_Mosquitto.BeginOutputReadLine();
        m_Mosquitto.BeginErrorReadLine();
        // Process.Start returns before the broker listens, so wait here rather than let the first
        // client be refused.
        await WaitForPort(m_BrokerPort);

        // With Simulate off, the value the test looks for can only come from its own publisher.
        // Port 0 lets the system choose, and the app is given the resulting address from HttpBase.
        m_Cloud = await CloudService.StartAsync(new CloudOptions
        {
            HttpUrl = "http://127.0.0.1:0", DataDir = Path.Combine(m_Dir, "cloud"), Reset = true, SystemId = SystemId,
            Simulate = false, MqttPort = 0,
        });
    }

    public async Task DisposeAsync()
    {
        if (m_Cloud != null) await m_Cloud.StopAsync();
        // Waits up to five seconds for the broker to be gone, so that it no longer uses the
        // directory deleted below.
        try { m_Mosquitto?.Kill(); m_Mosquitto?.WaitForExit(5000); } catch (InvalidOperationException) { }
        m_Mosquitto?.Dispose();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The broker's programs come with Debian's mosquitto, which the setup script installs.</summary>
    static string Tool(string name)
    {
        // The directories are searched by name because the sbin ones are often missing from an
        // ordinary user's PATH.
        foreach (var dir in new[] { "/usr/sbin", "/usr/bin", "/usr/local/sbin", "/usr/local/bin" })
            if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        Assert.Fail($"{name} is not installed: scripts/setup.sh installs Debian's mosquitto package.");
        // Never reached, as Assert.Fail throws; the language still wants a return value here.
        return name;
    }

    static void Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(Tool(tool)) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Read to the end before waiting for the exit: a tool that fills this pipe would otherwise
        // wait for a reader while the test waits for the tool.
        string errors = p.StandardError.ReadToEnd();
        // ExitCode may be read only after the process has ended, so a timeout has to stop the
        // check first.
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, tool + " failed: " + errors);
    }

    static async Task WaitForPort(int port)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            // A refused connection is tried again every 100 ms. After 20 seconds the filter no
            // longer matches and the SocketException fails the startup. Success shows only that
            // the port accepts TCP, not that TLS or the login works.
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync("127.0.0.1", port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < until) { await Task.Delay(100); }
        }
    }

    async Task<IMqttClient> Publisher()
    {
        var client = new MqttClientFactory().CreateMqttClient();
        var options = new MqttClientOptionsBuilder()
            .WithTcpServer("localhost", m_BrokerPort).WithProtocolVersion(MqttProtocolVersion.V311)
            .WithClientId("e2e-plant").WithCredentials(BrokerUser, BrokerPassword).WithCleanSession(true)
            .WithTlsOptions(tls =>
            {
                var roots = new System.Security.Cryptography.X509Certificates.X509Certificate2Collection();
                roots.ImportFromPemFile(m_RootPem);
                // Trusts the root made for this run instead of the system's store, and the target
                // host must match a name in the server certificate.
                tls.UseTls(true).WithSslProtocols(System.Security.Authentication.SslProtocols.Tls12).WithTargetHost("localhost").WithTrustChain(roots);
            }).Build();
        var result = await client.ConnectAsync(options);
        Assert.Equal(MqttClientConnectResultCode.Success, result.ResultCode);
        return client;
    }

    [Fact]
    public async Task Readings_published_into_mosquitto_show_in_the_equipment_list()
    {
        int driver = AppProcess.FreePort();
        // No push gateway is given, so no push token will come; the short token wait lets the app
        // go on to its login form.
        using var app = AppProcess.Start("--no-embedded-service", "--data-dir", Path.Combine(m_Dir, "app"), "--language", "en",
            "--api-base", m_Cloud!.HttpBase.ToString(), "--system", SystemId, "--push-gateway=", "--push-token-wait", "0.5",
            "--broker-host", "localhost", "--broker-port", m_BrokerPort.ToString(), "--broker-user", BrokerUser,
            "--broker-password", BrokerPassword, "--broker-auth", "shared", "--broker-ca", m_RootPem, "--ui-driver", $"127.0.0.1:{driver}");
        await app.ConnectDriver(driver);
        await app.Must("""{"cmd":"wait","id":"AccountInput","timeout":60}""");
        await app.Must("""{"cmd":"frames","n":60}""");
        await app.Must("""{"cmd":"type","id":"AccountInput","text":"demo"}""");
        await app.Must("""{"cmd":"type","id":"PasswardInput","text":"demo1234"}""");
        await app.Must("""{"cmd":"click","id":"OnLogin"}""");
        await app.Must("""{"cmd":"wait","id":"SelectProjectItem","timeout":30}""");
        // The announcements open over the list once per run after the first login: back closes them.
        await app.Must("""{"cmd":"wait","id":"DialogBulletinBoard","timeout":30}""");
        await app.Must("""{"cmd":"key","key":"Escape"}""");
        // Gives the closing dialog time to slide away before the click: 40 frames are about 0.67 s
        // at 60 frames a second, and a slide takes half a second.
        await app.Must("""{"cmd":"frames","n":40}""");
        await app.Must("""{"cmd":"click","path":"DialogSelectProject/Root/Grid/ListArea/scrollRect/SelectProjectItem"}""");
        await app.Must("""{"cmd":"wait","id":"FirstReportSensorItem","timeout":30}""");

        // The first equipment of the demo site pins its sensor at address 30; publish until the app has subscribed.
        var publisher = await Publisher();
        // The wait runs beside the publishing loop because messages are not retained: one sent
        // before the app has subscribed is lost, so a single publish could be missed.
        var shown = Task.Run(async () => await app.Send("""{"cmd":"wait","text":"42.42°C","timeout":40}"""));
        while (!shown.IsCompleted)
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            // The value and unit here make up the awaited text: 42.42 and °C show as "42.42°C".
            // The id matches the topic's last part.
            string payload = $$"""{"id":"E2001","timestamp":{{now}},"onlineState":"green","sensors":[{"id":"S300001","device":1,"address":30,"type":"temperature","unit":"°C","value":42.42,"display":"Supply"}],"controllers":[],"offlineSensors":[]}""";
            await publisher.PublishAsync(new MqttApplicationMessageBuilder().WithTopic("equipment/E2001").WithPayload(payload)
                .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.ExactlyOnce).Build());
            // Publishes about every half second, at most some 80 times in the 40 second wait, and
            // goes on at once when the wait ends.
            await Task.WhenAny(shown, Task.Delay(500));
        }
        var answer = await shown;
        // Send hands back a failed answer too, so the app's own output can be added to the failure
        // message.
        Assert.True((bool?)answer["ok"] == true, "the published value never showed\n" + app.Output);
        // The port in this line ties the app's connection to the mosquitto started here.
        Assert.Contains("MQTT 連線成功 localhost:" + m_BrokerPort, app.Output);
        Assert.DoesNotContain(BrokerPassword, app.Output);
        await publisher.DisconnectAsync();
        await app.Send("""{"cmd":"quit"}""");
        // The app must also end by itself after the quit command, within 30 seconds.
        Assert.True(app.Process.WaitForExit(30_000));
    }
}
