/*
 * Runs the cloud service in-process and gives tests ready HTTP clients, request bodies and answer
 * readers for it. xUnit awaits InitializeAsync before the first test of a class and DisposeAsync
 * after its last, so Host is null until then, and whatever one test changes stays visible to the
 * next. Client, Token and As build on each other: Token logs in over HTTP, and As puts the
 * resulting token on a new client. The extension methods turn responses into typed values or bare
 * status codes.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Varnik.Cloud.Api;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Tests;

/// <summary>One real service on a free loopback port with a fresh database, shared by the tests of a class.</summary>
public class CloudFixture : IAsyncLifetime
{
    /// <summary>
    /// Login sends this by default, and Options leaves SystemId unset, so it must stay equal to the
    /// default in CloudOptions.
    /// </summary>
    public const string SystemId = "5f3c9a1e7b2d4c6f8a0e1b3d5c7f9a2e";
    public const string AdminToken = "test-admin-token";

    public CloudHost Host { get; private set; } = null!;
    /// <summary>
    /// A new directory per fixture instance keeps test classes that run in parallel apart.
    /// </summary>
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "varnik-cloud-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the defaults are filled in, so an override can replace any of them.
    /// </summary>
    protected virtual void Configure(CloudOptions options) { }

    public CloudOptions Options()
    {
        // Port 0 lets the system pick a free port, so clients must take their address from
        // Host.HttpBase.
        var o = new CloudOptions { HttpUrl = "http://127.0.0.1:0", DataDir = DataDir, Reset = true, AdminToken = AdminToken, Simulate = false, MqttPort = 0 };
        Configure(o);
        return o;
    }

    public async Task InitializeAsync() => Host = await CloudService.StartAsync(Options());

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        // The host is disposed first to release its files; an IOException from leftovers does not
        // fail the tests.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    public HttpClient Client(string? token = null)
    {
        var c = new HttpClient { BaseAddress = Host.HttpBase };
        if (token != null) c.DefaultRequestHeaders.Add("Auth-Token", token);
        return c;
    }

    public async Task<string> Token(string account, string? password = null)
    {
        using var c = Client();
        // Without a password the account name plus 1234 is used, such as buyer1234 for buyer.
        using var r = await c.SendAsync(Login(account, password ?? account + "1234"));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return JsonSerializer.Deserialize<LoginResult>(await r.Content.ReadAsStringAsync())!.token;
    }

    public async Task<HttpClient> As(string account) => Client(await Token(account));

    public static HttpRequestMessage Login(string account, string password, string? system = SystemId)
    {
        var m = new HttpRequestMessage(HttpMethod.Post, "v3/login")
        {
            Content = Form(("account", account), ("pwd", password), ("push", "push-token-1"), ("phoneID", "phone-" + account), ("platform", "android")),
        };
        if (system != null) m.Headers.Add("System", system);
        return m;
    }

    public static FormUrlEncodedContent Form(params (string, string)[] fields) => new(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

    public static StringContent JsonBody<T>(T value) => new(JsonSerializer.Serialize(value, Json.Options), Encoding.UTF8, "application/json");

    public static StringContent RawJson(string text) => new(text, Encoding.UTF8, "application/json");

    public async Task Admin(string pathAndQuery, HttpContent? body = null)
    {
        using var c = Client();
        var m = new HttpRequestMessage(HttpMethod.Post, pathAndQuery) { Content = body };
        m.Headers.Add("Admin-Token", AdminToken);
        using var r = await c.SendAsync(m);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }
}

public static class HttpTestExtensions
{
    public static async Task<T> Read<T>(this HttpResponseMessage r)
    {
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return JsonSerializer.Deserialize<T>(await r.Content.ReadAsStringAsync(), Json.Options)!;
    }

    public static async Task<T> GetJson<T>(this HttpClient c, string url)
    {
        using var r = await c.GetAsync(url);
        return await r.Read<T>();
    }

    /// <summary>
    /// Takes the unawaited call, so a request and its expected status fit in one assertion, and
    /// disposes the response.
    /// </summary>
    public static async Task<HttpStatusCode> Status(this Task<HttpResponseMessage> call)
    {
        using var r = await call;
        return r.StatusCode;
    }
}
