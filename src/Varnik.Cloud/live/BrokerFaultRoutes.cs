using System.Net;

namespace Varnik.Cloud.Live;

/// <summary>
/// Faults on demand, so tests and demos can show the app recovering:
///   POST admin/broker/drop                 close every client connection (clients may reconnect at once)
///   POST admin/broker/stop?seconds=N       stop the broker for N seconds (1 to 3600), then start it again
///   POST admin/broker/burst?count=N        publish N extra readings at once (1 to 100000)
///   POST admin/plant/force?equipment=E&amp;sensor=S&amp;value=V   pin a sensor (no value: release it)
///   POST admin/plant/state?equipment=E&amp;state=green|yellow|orange|red   hold an equipment in a state (green ends it)
///   POST admin/broker/publish?topic=T      publish the request body, as it is, on any topic (bad payloads included)
/// Each answers 200 with a short JSON summary, 400 for a bad number, 404 to a caller who may not use them.
/// </summary>
public static class BrokerFaultRoutes
{
    /// <summary>The fallback guard: only callers on this machine.</summary>
    public static bool LoopbackOnly(HttpContext http) =>
        http.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip);

    public static void Map(WebApplication app, Func<HttpContext, bool> isAdmin)
    {
        var admin = app.MapGroup("/admin").AddEndpointFilter(async (context, next) =>
            isAdmin(context.HttpContext) ? await next(context) : Results.NotFound());

        admin.MapPost("/broker/drop", async (PlantBroker broker) =>
            Results.Json(new { dropped = await broker.DisconnectAllClientsAsync() }));

        admin.MapPost("/broker/stop", async (HttpContext http, PlantBroker broker) =>
        {
            if (!TryNumber(http, "seconds", 1, 3600, out var seconds))
                return Results.BadRequest("seconds must be a whole number from 1 to 3600");
            await broker.PauseAsync(TimeSpan.FromSeconds(seconds));
            return Results.Json(new { stoppedForSeconds = seconds });
        });

        admin.MapPost("/broker/burst", async (HttpContext http, PlantSimulator plant) =>
        {
            if (!TryNumber(http, "count", 1, 100_000, out var count))
                return Results.BadRequest("count must be a whole number from 1 to 100000");
            return Results.Json(new { published = await plant.PublishBurstAsync(count, http.RequestAborted) });
        });

        admin.MapPost("/broker/publish", async (HttpContext http, PlantBroker broker) =>
        {
            string topic = http.Request.Query["topic"].ToString();
            // Wildcards are for subscribers; a published topic names one place.
            if (topic.Length == 0 || topic.Length > 1024 || topic.IndexOfAny(new[] { '+', '#', '\0' }) >= 0)
                return Results.BadRequest("topic must be a topic name without wildcards");
            using var body = new MemoryStream();
            var source = http.Request.Body;
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = await source.ReadAsync(buffer, http.RequestAborted)) > 0)
            {
                if (body.Length + read > MaxPublishBytes) return Results.BadRequest("the payload is larger than 1 MiB");
                body.Write(buffer, 0, read);
            }
            bool published = await broker.PublishAsync(topic, body.ToArray(), http.RequestAborted);
            return published ? Results.Json(new { published = body.Length }) : Results.Json(new { published = -1, reason = "the broker is stopped" }, statusCode: 503);
        });

        admin.MapPost("/plant/force", (HttpContext http, PlantSimulator plant) =>
        {
            var query = http.Request.Query;
            string equipment = query["equipment"].ToString(), sensor = query["sensor"].ToString(), text = query["value"].ToString();
            float? value = null;
            if (text.Length > 0)
            {
                if (!float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)
                    || !float.IsFinite(v))
                    return Results.BadRequest("value must be a number");
                value = v;
            }
            return plant.ForceSensor(equipment, sensor, value) ? Results.Json(new { forced = value }) : Results.NotFound("no such sensor");
        });

        admin.MapPost("/plant/state", async (HttpContext http, PlantSimulator plant) =>
        {
            string equipment = http.Request.Query["equipment"].ToString(), state = http.Request.Query["state"].ToString();
            if (state is not ("green" or "yellow" or "orange" or "red"))
                return Results.BadRequest("state must be green, yellow, orange or red");
            return await plant.SetOnlineStateAsync(equipment, state, http.RequestAborted)
                ? Results.Json(new { equipment, state })
                : Results.NotFound("no such equipment");
        });
    }

    const int MaxPublishBytes = 1024 * 1024;

    static bool TryNumber(HttpContext http, string name, int min, int max, out int value) =>
        int.TryParse(http.Request.Query[name].ToString(), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
