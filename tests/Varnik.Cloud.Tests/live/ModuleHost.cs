/*
 * Runs cloud modules inside a real web application and lets a test reach them over HTTP or through
 * their services. StartAsync takes the modules through configuration, build, route mapping, web
 * start and module start, in that order, and DisposeAsync undoes it with the modules in reverse.
 * EventStreamReader works on the host's Http client: OpenAsync starts a stream and NextAsync takes
 * one event at a time from it.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Varnik.Cloud.Tests.Live;

/// <summary>A bare web host on a free loopback port running the given modules the way the service host
/// does (services, routes, start, stop), so each module is tested alone.</summary>
sealed class ModuleHost : IAsyncDisposable
{
    readonly WebApplication m_App;
    readonly ICloudModule[] m_Modules;
    public readonly HttpClient Http;

    ModuleHost(WebApplication app, ICloudModule[] modules)
    {
        m_App = app;
        m_Modules = modules;
        // Urls holds the real port only once the app has started, so this constructor must run
        // after app.StartAsync. The single trailing slash makes relative paths append to the base
        // address.
        Http = new HttpClient { BaseAddress = new Uri(app.Urls.First().TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(30) };
    }

    public IServiceProvider Services => m_App.Services;

    public static async Task<ModuleHost> StartAsync(params ICloudModule[] modules)
    {
        var builder = WebApplication.CreateBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        // Services can be registered only before Build, so the modules all pass this step before
        // one of them maps a route.
        foreach (var m in modules) m.ConfigureServices(builder);
        var app = builder.Build();
        foreach (var m in modules) m.Map(app);
        await app.StartAsync();
        // Modules start one after another in the order given, with the web server already
        // listening, so a later module can count on earlier ones having started.
        foreach (var m in modules) await m.StartAsync(app.Services, CancellationToken.None);
        return new ModuleHost(app, modules);
    }

    public async ValueTask DisposeAsync()
    {
        // Reverse order stops a module before those it may depend on, while the web app and its
        // services still exist.
        foreach (var m in m_Modules.Reverse()) await m.StopAsync();
        Http.Dispose();
        await m_App.StopAsync();
        await m_App.DisposeAsync();
    }
}

/// <summary>Reads a server-sent event stream the way the app's push receiver will.</summary>
sealed class EventStreamReader : IDisposable
{
    readonly HttpResponseMessage m_Response;
    readonly StreamReader m_Reader;

    EventStreamReader(HttpResponseMessage response, Stream body)
    {
        m_Response = response;
        m_Reader = new StreamReader(body);
    }

    public static async Task<EventStreamReader> OpenAsync(HttpClient http, string path, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Returns once the headers are in. Waiting for the whole body would hang on a stream that
        // stays open, and the client's 30-second timeout then covers just the opening.
        var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        return new EventStreamReader(response, await response.Content.ReadAsStreamAsync());
    }

    /// <summary>The next event (comments skipped): its name and its data as JSON.</summary>
    public async Task<(string Event, JsonElement Data)> NextAsync(int seconds = 20)
    {
        // One limit for the whole wait, not per line, so a stream that sends nothing but comments
        // still times out.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        string name = "message", data = "";
        while (true)
        {
            var line = await m_Reader.ReadLineAsync(timeout.Token) ?? throw new EndOfStreamException("stream ended");
            if (line.Length == 0)
            {
                // An empty line ends an event; if no data has been collected, reading goes on.
                // Clone detaches the JSON from its document so that it can outlive it.
                if (data.Length > 0) return (name, JsonDocument.Parse(data).RootElement.Clone());
                continue;
            }
            if (line.StartsWith(':')) continue;
            // Cuts off the seven characters of the field name, colon and space: "event: alarm"
            // gives "alarm". An event that names no type keeps the default "message".
            if (line.StartsWith("event: ")) name = line[7..];
            else if (line.StartsWith("data: ")) data += line[6..];
        }
    }

    public void Dispose()
    {
        m_Reader.Dispose();
        m_Response.Dispose();
    }
}
