using Varnik.Cloud.Data;

namespace Varnik.Cloud.Push;

/// <summary>
/// Pushes on demand, so banners and their edge cases can be shown without waiting for an alarm:
///   POST admin/push?count=N&amp;device=D[&amp;device=D2...]&amp;title=T&amp;body=B
/// sends N notifications (1 to 1000, default 1) to every bound phone, as an alarm would reach them, less the
/// accounts that snoozed the notification's gateway. The "device" values (any text, empty included) are used
/// in turn, so two of them send two gateways back to back. Answers {"sent": notifications delivered to the
/// gateway, "phones": bound phones}; 400 for a bad count, 404 to a caller who may not use it.
/// </summary>
public static class PushAdminRoutes
{
    public const int MaxCount = 1000;

    public static void Map(WebApplication app, Func<HttpContext, bool> isAdmin)
    {
        app.MapPost("/admin/push", (HttpContext http, PushGateway gateway) =>
        {
            if (!isAdmin(http)) return Results.NotFound();
            var query = http.Request.Query;
            var countText = query["count"].ToString();
            int count = 1;
            if (countText.Length > 0 && (!int.TryParse(countText, System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out count) || count < 1 || count > MaxCount))
                return Results.BadRequest($"count must be a whole number from 1 to {MaxCount}");
            var devices = query["device"].Select(d => d ?? "").ToArray();
            if (devices.Length == 0) devices = [""];
            string title = Bounded(query["title"].ToString(), "測試告警"), body = Bounded(query["body"].ToString(), "");
            var plant = http.RequestServices.GetService<PlantStore>();
            if (plant == null) return Results.Json(new { sent = 0, phones = 0, reason = "pushes need the database" }, statusCode: 503);

            int sent = 0;
            var phones = new HashSet<string>(StringComparer.Ordinal);
            var targets = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                var device = devices[i % devices.Length];
                if (!targets.TryGetValue(device, out var tokens)) targets[device] = tokens = plant.PushTokensForGateway(device);
                var text = body.Length > 0 ? body : $"#{i + 1} {device}";
                foreach (var token in tokens)
                {
                    phones.Add(token);
                    if (gateway.Send(token, PushMessage.ForAlarm(title, text, device))) sent++;
                }
            }
            return Results.Json(new { sent, phones = phones.Count });
        });
    }

    static string Bounded(string text, string fallback) =>
        text.Length == 0 ? fallback : text.Length > Api.InputLimits.LongText ? text[..Api.InputLimits.LongText] : text;
}
