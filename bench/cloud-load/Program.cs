/*
 * Loads one CloudService, started in this process on a fresh temporary folder, with parallel
 * request loops that share a single HttpClient, then prints throughput, latency, errors and
 * memory. The arguments fix the run length and which account each loop uses. After a warm-up and a
 * first memory reading, each loop keeps its own token and runs until a common deadline. Timings go
 * both to a list per client and to a list per kind of call, and are summed up once the loops have
 * ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Varnik.Cloud;

// A crowd on the stand-in service over loopback: each client logs in once, then loops over the calls the app
// makes (projects, equipment lists, a dashboard, logs, alerts, a history page, an inquiry) and now and then
// logs in again, as an app restarting does. 401 answers, other failures and refusals all count as errors.
//   dotnet run -c Release --project bench/cloud-load [-- --seconds 60 --clients 50 --demo 20]

var seconds = 60.0;
var clients = 50;
var demoClients = 20;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    var v = args[i + 1];
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(v, CultureInfo.InvariantCulture); break;
        case "--clients": clients = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--demo": demoClients = int.Parse(v, CultureInfo.InvariantCulture); break;
    }
}
seconds = Math.Clamp(seconds, 1, 600);
clients = Math.Clamp(clients, 1, 500);
// The upper bound is the clamped client count, so this line must stay after the one above:
// --clients 10 alone lowers the default 20 demo clients to 10.
demoClients = Math.Clamp(demoClients, 0, clients);

// The seeded accounts' passwords are their names followed by 1234 (the demo data's own list).
string[] others = ["buyer", "classa", "classb", "projectplus", "project", "mixed"];
// With the defaults, clients 0 to 19 use demo, client 20 gets buyer, client 25 mixed, and client
// 26 starts over at buyer.
var accounts = Enumerable.Range(0, clients).Select(i => i < demoClients ? "demo" : others[(i - demoClients) % others.Length]).ToList();

var dir = Path.Combine(Path.GetTempPath(), "varnik-bench-load-" + Guid.NewGuid().ToString("N"));
var options = new CloudOptions { HttpUrl = "http://127.0.0.1:0", DataDir = dir, Reset = true, Simulate = false, MqttPort = 0 };
try
{
    await using var host = await CloudService.StartAsync(options);
    // Each loop has one request in flight at a time, so allowing twice that many connections keeps
    // requests from queuing in the client and adding to the measured latency.
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = host.HttpBase };

    HttpRequestMessage Login(string account)
    {
        var m = new HttpRequestMessage(HttpMethod.Post, "v3/login")
        {
            Content = new FormUrlEncodedContent([new("account", account), new("pwd", account + "1234"), new("push", ""), new("phoneID", ""), new("platform", "android")]),
        };
        m.Headers.Add("System", options.SystemId);
        return m;
    }

    async Task<string> TokenOf(string account)
    {
        // A login made here is left out of the timings, the byte count and the errors; a refused
        // one gives an empty token instead of ending the loop.
        using var r = await http.SendAsync(Login(account));
        if (r.StatusCode != HttpStatusCode.OK) return "";
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString() ?? "";
    }

    var now = DateTimeOffset.UtcNow;
    string Utc(DateTimeOffset t) => Uri.EscapeDataString(t.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
    var equipment = Enumerable.Range(2001, 30).Select(n => "E" + n).ToArray();
    // The order must match callNames below, which label the timings by index. The same n picks the
    // call and its target: n = 9 gives call 9 % 7 = 2, the dashboard of equipment[9], E2010.
    Func<int, HttpRequestMessage>[] calls =
    [
        n => new(HttpMethod.Get, "v2/project"),
        n => new(HttpMethod.Get, $"v2/equipment?project-id=P100{1 + n % 4}&"),
        n => new(HttpMethod.Get, $"v3/equipment/{equipment[n % equipment.Length]}?use=display&"),
        n => new(HttpMethod.Get, "v2/log?page=1&limit=200&"),
        n => new(HttpMethod.Get, "v2/alert?page=1&limit=200&"),
        n => new(HttpMethod.Get, $"v2/equipment/{equipment[n % equipment.Length]}/data?startTime={Utc(now.AddDays(-1))}&endTime={Utc(now)}&page=1&limit=200&"),
        n => new(HttpMethod.Post, "v3/equipment/inquiry")
        {
            Content = new StringContent($"[{{\"equipID\":\"{equipment[n % equipment.Length]}\",\"address\":[30,31,32]}}]", Encoding.UTF8, "application/json"),
        },
    ];

    // Warm up every path once, then take the starting memory.
    var warm = await TokenOf("demo");
    for (var i = 0; i < calls.Length * 3; i++)
    {
        using var m = calls[i % calls.Length](i);
        m.Headers.Add("Auth-Token", warm);
        (await http.SendAsync(m)).Dispose();
    }
    static (double Rss, double Heap) Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var p = Process.GetCurrentProcess();
        return (p.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0);
    }
    // Read after the warm-up, so that what the first calls load and cache does not count as
    // growth.
    var start = Memory();

    long errors = 0, unauthorized = 0, bytes = 0;
    var latencies = new List<double>[clients];
    string[] callNames = ["project list", "equipment list", "dashboard", "logs", "alerts", "history page", "inquiry"];
    // One list more than there are names: index 7 collects the logins. The clients share these
    // lists, hence the lock when adding.
    var perCall = callNames.Select(_ => new List<double>()).Append(new List<double>()).ToArray();
    var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
    var wall = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
    {
        // Only this client writes to its list, so it needs no lock. The reserved space is part of
        // the end memory: 100,000 doubles are 800 kB, about 40 MB for 50 clients.
        var mine = latencies[c] = new List<double>(100_000);
        var account = accounts[c];
        var token = await TokenOf(account);
        // Starting from the client's own number spreads the clients over different calls from the
        // first step.
        var n = c;
        while (Stopwatch.GetTimestamp() < until)
        {
            n++;
            // About one call in 60 is a fresh login, as apps starting again do.
            var relogin = n % 60 == 0;
            // A login takes the place of the call whose turn it was: at n = 60 that is index 4,
            // the alerts.
            using var m = relogin ? Login(account) : calls[n % calls.Length](n);
            if (!relogin) m.Headers.Add("Auth-Token", token);
            var t0 = Stopwatch.GetTimestamp();
            using var r = await http.SendAsync(m);
            var body = await r.Content.ReadAsByteArrayAsync();
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            mine.Add(ms);
            var kind = perCall[relogin ? callNames.Length : n % calls.Length];
            lock (kind) kind.Add(ms);
            Interlocked.Add(ref bytes, body.Length);
            if (r.StatusCode == HttpStatusCode.Unauthorized)
            {
                // A 401 counts in both totals; the new token lets the following calls go on
                // instead of being refused too.
                Interlocked.Increment(ref unauthorized);
                Interlocked.Increment(ref errors);
                token = await TokenOf(account);
            }
            else if (!r.IsSuccessStatusCode) Interlocked.Increment(ref errors);
            else if (relogin) token = JsonDocument.Parse(body).RootElement.GetProperty("token").GetString() ?? "";
        }
    }));
    wall.Stop();
    var end = Memory();

    var all = latencies.SelectMany(l => l).Order().ToArray();
    // The index is rounded down: of 200 timings, p99 takes index 198, the second largest. With no
    // timings the result is 0.
    double Pct(double p) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(p * all.Length))];
    Console.WriteLine($"clients: {clients} ({demoClients} on demo), {wall.Elapsed.TotalSeconds:0} s");
    Console.WriteLine($"requests: {all.Length}, {all.Length / wall.Elapsed.TotalSeconds:0} requests/s");
    Console.WriteLine($"answers: {bytes / 1048576.0 / wall.Elapsed.TotalSeconds:0.0} MB/s of bodies, {bytes / Math.Max(1, all.Length) / 1024.0:0.0} KB on average");
    Console.WriteLine($"latency: p50 {Pct(0.50):0.0} ms, p99 {Pct(0.99):0.0} ms");
    var medians = perCall.Select((l, i) => $"{(i < callNames.Length ? callNames[i] : "login")} {(l.Count == 0 ? 0 : l.Order().ElementAt(l.Count / 2)):0.0}");
    Console.WriteLine("p50 by call (ms): " + string.Join(", ", medians));
    Console.WriteLine($"errors: {errors} (401: {unauthorized})");
    Console.WriteLine($"memory (whole process, service and clients): start {start.Rss:0} MB RSS / {start.Heap:0} MB heap, end {end.Rss:0} MB RSS / {end.Heap:0} MB heap");
}
finally
{
    try { Directory.Delete(dir, true); } catch (IOException) { }
}
