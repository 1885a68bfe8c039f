using System.Diagnostics;
using System.Text.Json;
using Varnik.Cloud;

// Requests per second of the stand-in service over loopback: login and the project list.
//   dotnet run -c Release --project bench/cloud-http [-- --seconds S --workers N]
// Each measurement runs N parallel clients for S seconds (defaults 3 and 16) and stops by itself.

var seconds = 3.0;
var workers = 16;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    if (args[i] == "--workers") workers = int.Parse(args[i + 1]);
}
seconds = Math.Clamp(seconds, 0.5, 60);
workers = Math.Clamp(workers, 1, 128);

var dir = Path.Combine(Path.GetTempPath(), "varnik-bench-cloud-" + Guid.NewGuid().ToString("N"));
var options = new CloudOptions { HttpUrl = "http://127.0.0.1:0", DataDir = dir, Reset = true, Simulate = false, MqttPort = 0 };
try
{
    var clock = Stopwatch.StartNew();
    var host = await CloudService.StartAsync(options);
    Console.WriteLine($"first start (schema and demo seed): {clock.ElapsedMilliseconds} ms");
    await host.StopAsync();
    options.Reset = false;
    clock.Restart();
    await using var running = await CloudService.StartAsync(options);
    Console.WriteLine($"restart on the seeded database: {clock.ElapsedMilliseconds} ms");

    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = workers * 2 }) { BaseAddress = running.HttpBase };
    HttpRequestMessage Login()
    {
        var m = new HttpRequestMessage(HttpMethod.Post, "v3/login")
        {
            Content = new FormUrlEncodedContent([new("account", "demo"), new("pwd", "demo1234"), new("push", ""), new("phoneID", ""), new("platform", "android")]),
        };
        m.Headers.Add("System", options.SystemId);
        return m;
    }
    async Task Measure(string name, Func<HttpRequestMessage> make)
    {
        // Warm up, then count completed 200 answers for the fixed time.
        for (var i = 0; i < 50; i++) (await http.SendAsync(make())).Dispose();
        long ok = 0, failed = 0;
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, workers).Select(async _ =>
        {
            while (Stopwatch.GetTimestamp() < until)
            {
                using var r = await http.SendAsync(make());
                if (r.IsSuccessStatusCode) Interlocked.Increment(ref ok); else Interlocked.Increment(ref failed);
            }
        }));
        Console.WriteLine($"{name}: {ok / sw.Elapsed.TotalSeconds:0} requests/s ({ok} ok, {failed} failed, {workers} clients, {sw.Elapsed.TotalSeconds:0.0} s)");
    }

    await Measure("login (POST v3/login)", Login);
    // Logged in after the login run: each account keeps only its newest sessions.
    using var first = await http.SendAsync(Login());
    var token = JsonDocument.Parse(await first.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
    await Measure("project list (GET v2/project)", () =>
    {
        var m = new HttpRequestMessage(HttpMethod.Get, "v2/project");
        m.Headers.Add("Auth-Token", token);
        return m;
    });
}
finally
{
    try { Directory.Delete(dir, true); } catch (IOException) { }
}
