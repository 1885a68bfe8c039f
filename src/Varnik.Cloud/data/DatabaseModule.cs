using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Data;

/// <summary>
/// Opens the database before anything else is configured (seeding it on the first start or after --reset)
/// and registers the stores every other module works through.
/// </summary>
public sealed class DatabaseModule : ICloudModule
{
    public void ConfigureServices(WebApplicationBuilder builder)
    {
        var options = (CloudOptions)builder.Services.First(d => d.ServiceType == typeof(CloudOptions)).ImplementationInstance!;
        var paths = (CloudPaths)builder.Services.First(d => d.ServiceType == typeof(CloudPaths)).ImplementationInstance!;
        var clock = options.Clock;
        var db = new CloudDatabase(paths.DatabasePath);
        if (options.Reset) db.Delete();
        if (db.EnsureSchema()) new DemoSeeder(db, options, clock).Seed();
        else
        {
            SeededEmsIdUpgrade.Run(db);
            SeededEmailUpgrade.Run(db);
        }

        builder.Services.AddSingleton(clock);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton<OwnerView>();
        builder.Services.AddSingleton<AccountStore>();
        builder.Services.AddSingleton<ProjectStore>();
        builder.Services.AddSingleton<PlantStore>();
        builder.Services.AddSingleton<EquipmentStore>();
        builder.Services.AddSingleton<JobStore>();
        builder.Services.AddSingleton<ActivityStore>();
    }
}
