using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>The HTTP API the app calls. Routes that need a session share one group behind the token check.</summary>
public sealed class HttpApiModule : ICloudModule
{
    public void ConfigureServices(WebApplicationBuilder builder)
    {
        builder.Services.AddSingleton<VersionSettings>();
        builder.Services.AddSingleton<HistoryReader>();
        builder.Services.AddSingleton<LoginThrottle>();
        builder.Services.AddSingleton<RequestReplay>();
        builder.Services.AddSingleton<Access>();
        // The broker asks the same rules for connections that logged in with a session token.
        builder.Services.AddSingleton<Live.ILiveAccess, LiveAccess>();
        builder.Services.AddSingleton<Reports.SensorReport>();
        builder.Services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.PropertyNamingPolicy = null;
            o.SerializerOptions.Encoder = Json.Options.Encoder;
        });
    }

    public void Map(WebApplication app)
    {
        app.UseSessions();
        app.UseRequestReplay();
        var session = app.MapGroup("").RequireSession();
        SessionRoutes.Map(app, session);
        ProjectRoutes.Map(session);
        EquipmentRoutes.Map(session);
        JobRoutes.Map(session);
        ActivityRoutes.Map(session);
        HistoryRoutes.Map(session);
        ReportRoutes.Map(session);
        SheetRoutes.Map(app);
    }
}
