/*
 * Starts the built app with the dotnet host, gathers what it prints and talks to its UI driver
 * over a loopback connection. A caller takes a port from FreePort, passes it in the arguments of
 * Start, awaits ConnectDriver and then issues commands with Send or Must, one at a time, since
 * each reads the next line as its answer. Dispose ends the whole process tree if it still runs.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Varnik.Desktop.Tests.UiDriver;

/// <summary>The real app as its own process, scripted through its UI driver; its console output is kept.</summary>
public sealed class AppProcess : IDisposable
{
    public Process Process { get; }
    readonly StringBuilder m_Output = new();
    StreamReader? m_Driver;

    AppProcess(Process process) => Process = process;

    public string Output
    {
        // The output handlers append from other threads, so reading takes the same lock as they
        // do.
        get { lock (m_Output) return m_Output.ToString(); }
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose an unused port; stopping the listener gives it up so that
        // the app can open it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static AppProcess Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Varnik.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        var app = new AppProcess(Process.Start(info)!);
        app.Process.OutputDataReceived += (_, e) => { lock (app.m_Output) app.m_Output.AppendLine(e.Data); };
        app.Process.ErrorDataReceived += (_, e) => { lock (app.m_Output) app.m_Output.AppendLine(e.Data); };
        // Both pipes are read continuously; a full pipe that nobody reads would block the app in
        // the middle of a write.
        app.Process.BeginOutputReadLine();
        app.Process.BeginErrorReadLine();
        return app;
    }

    /// <summary>Connects to the UI driver on <paramref name="port"/>, waiting for the app to open it.</summary>
    public async Task ConnectDriver(int port)
    {
        // Refused connections are retried for up to 60 seconds. Once that has passed or the app
        // has exited, the exception filter no longer matches and the SocketException reaches the
        // caller.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                m_Driver = new StreamReader(client.GetStream());
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !Process.HasExited)
            {
                await Task.Delay(100);
            }
        }
    }

    /// <summary>One driver command and its answer.</summary>
    public async Task<JsonObject> Send(string command)
    {
        var bytes = Encoding.UTF8.GetBytes(command + "\n");
        // Commands go straight to the underlying stream, while answers come through the reader,
        // which may buffer; the newline marks the end of a command.
        await m_Driver!.BaseStream.WriteAsync(bytes);
        string? line = await m_Driver.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(90));
        return (JsonObject)JsonNode.Parse(line!)!;
    }

    /// <summary>A command that must succeed; the app's output explains a failure.</summary>
    public async Task<JsonObject> Must(string command)
    {
        var answer = await Send(command);
        // A missing "ok" gives null and fails just as false does.
        Assert.True((bool?)answer["ok"] == true, command + " answered " + answer.ToJsonString() + "\n--- app output ---\n" + Output);
        return answer;
    }

    public void Dispose()
    {
        // The app can exit between the check and the kill, and Kill may then throw
        // InvalidOperationException, which is harmless here.
        try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        m_Driver?.Dispose();
        Process.Dispose();
    }
}
