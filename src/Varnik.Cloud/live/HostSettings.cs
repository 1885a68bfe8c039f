/*
 * Builds broker, push and plant options from instances found in the service collection, so it
 * works before a provider exists. Each builder starts from the option class's defaults and
 * overwrites them only with what is registered, so CloudOptions and CloudPaths must be added
 * before it is called.
 */
namespace Varnik.Cloud.Live;

/// <summary>
/// The live plant's settings as the service host gives them (its options and data folder), so the host's
/// module list needs no arguments; a module given its own options (tests) ignores these.
/// </summary>
static class HostSettings
{
    /// <summary>
    /// The last registration wins, as when the container resolves a single service. One made by
    /// type or factory has no instance here and gives null, even if an earlier one had.
    /// </summary>
    static T? Registered<T>(IServiceCollection services) where T : class =>
        services.LastOrDefault(d => d.ServiceType == typeof(T))?.ImplementationInstance as T;

    static string DataDir(IServiceCollection services, string fallback) =>
        Registered<CloudPaths>(services)?.DataDir ?? fallback;

    public static bool IsHosted(IServiceCollection services) => Registered<CloudOptions>(services) != null;

    public static BrokerOptions Broker(IServiceCollection services)
    {
        var options = new BrokerOptions();
        options.DataDir = DataDir(services, options.DataDir);
        if (Registered<CloudOptions>(services) is { } cloud)
        {
            options.Port = cloud.MqttPort;
            options.User = cloud.BrokerUser;
            options.Password = cloud.BrokerPassword;
            options.Logins = BrokerLoginsText.Parse(cloud.BrokerAuth);
            options.SessionCheckInterval = cloud.BrokerSessionCheck;
            if (cloud.MqttBind != "") options.BindAddresses = [System.Net.IPAddress.Parse(cloud.MqttBind)];
        }
        return options;
    }

    public static Push.PushGatewayOptions Push(IServiceCollection services)
    {
        var options = new Push.PushGatewayOptions();
        options.DataDir = DataDir(services, options.DataDir);
        if (Registered<CloudOptions>(services) is { } cloud) options.RegistrationKey = cloud.SystemId;
        return options;
    }

    public static PlantOptions Plant(IServiceCollection services)
    {
        var options = new PlantOptions();
        if (Registered<CloudOptions>(services) is { } cloud)
        {
            options.Simulate = cloud.Simulate;
            options.PublishInterval = TimeSpan.FromSeconds(cloud.PublishInterval);
        }
        return options;
    }
}
