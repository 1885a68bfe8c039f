/*
 * Builds the service's settings in layers: the defaults of CloudOptions, then environment
 * variables for the login and token settings, then the arguments in the order given, so an
 * argument overrides a variable and a repeated option keeps its last value. One loop walks the
 * arguments, and small local functions fetch an option's value and move the loop's index past it.
 * Input refused here throws ArgumentException, whose message Program prints with the usage text
 * before it exits with code 2.
 */
using System.Globalization;

namespace Varnik.Cloud;

/// <summary>Turns the service's command line into <see cref="CloudOptions"/>.</summary>
public static class CommandLine
{
    public const string Usage =
        "usage: Varnik.Cloud [--http HOST:PORT] [--data DIR] [--reset] [--seed-equipment N] [--seed-open-alarms N] [--seed-history-days N] [--mqtt-port N] [--publish-interval S] " +
        "[--mqtt-bind ADDRESS] [--simulate on|off] [--admin-token T] [--system ID] [--broker-user U] [--broker-password P] [--broker-auth shared|session|both] [--owner-roles R,R]";

    public static CloudOptions Parse(IReadOnlyList<string> args)
    {
        var o = new CloudOptions();
        // Secrets are better passed in the environment than on a command line that every process may read.
        static string? Env(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : null;
        // A variable that is set but empty counts as unset, so it cannot blank a default; each
        // line falls back to the value already there.
        o.AdminToken = Env("VARNIK_CLOUD_ADMIN_TOKEN") ?? o.AdminToken;
        o.SystemId = Env("VARNIK_CLOUD_SYSTEM") ?? o.SystemId;
        o.BrokerUser = Env("VARNIK_CLOUD_BROKER_USER") ?? o.BrokerUser;
        o.BrokerPassword = Env("VARNIK_CLOUD_BROKER_PASSWORD") ?? o.BrokerPassword;
        o.BrokerAuth = Env("VARNIK_CLOUD_BROKER_AUTH") ?? o.BrokerAuth;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Moves the loop's own index, so an option must call it exactly once. With "--data d
            // --reset", i goes from 0 to 1 here and the loop then continues at "--reset".
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{name} needs a value");
                return args[++i];
            }
            string NonEmpty() => Value() is { Length: > 0 } v ? v : throw new ArgumentException($"{name} needs a value");
            switch (name)
            {
                case "--http":
                    var url = Value();
                    o.HttpUrl = url.Contains("://") ? url : "http://" + url;
                    break;
                case "--data": o.DataDir = Value(); break;
                case "--reset": o.Reset = true; break;
                case "--seed-equipment": o.SeedEquipment = Int(name, Value(), 0, 100_000); break;
                case "--seed-open-alarms": o.SeedOpenAlarms = Int(name, Value(), 0, 1_000_000); break;
                case "--seed-history-days": o.SeedHistoryDays = Int(name, Value(), 1, 3660); break;
                case "--mqtt-port": o.MqttPort = Int(name, Value(), 0, 65535); break;
                case "--mqtt-bind":
                    var bind = Value();
                    if (!System.Net.IPAddress.TryParse(bind, out _)) throw new ArgumentException("--mqtt-bind needs an IP address such as 192.168.1.10");
                    o.MqttBind = bind;
                    break;
                case "--publish-interval":
                    // The invariant culture makes "0.5" mean one half on a machine whose own
                    // decimal sign is a comma.
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0)
                        throw new ArgumentException("--publish-interval needs a positive number of seconds");
                    o.PublishInterval = s;
                    break;
                case "--simulate":
                    o.Simulate = Value() switch
                    {
                        "on" => true,
                        "off" => false,
                        _ => throw new ArgumentException("--simulate takes on or off"),
                    };
                    break;
                // Takes an empty value, unlike the options below that use NonEmpty: empty switches
                // the fault routes off, even when the environment variable set a token.
                case "--admin-token": o.AdminToken = Value(); break;
                case "--system": o.SystemId = NonEmpty(); break;
                case "--broker-user": o.BrokerUser = NonEmpty(); break;
                case "--broker-password": o.BrokerPassword = NonEmpty(); break;
                case "--broker-auth":
                    o.BrokerAuth = Value();
                    Live.BrokerLoginsText.Parse(o.BrokerAuth);
                    break;
                case "--owner-roles":
                    // Replaces the default roles instead of adding to them; "a, b,,c" gives a, b
                    // and c.
                    o.OwnerRoles = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    break;
                default: throw new ArgumentException($"unknown option {name}");
            }
        }
        return o;
    }

    /// <summary>
    /// Both limits are allowed values. Text that is no number, a number too large for an int and
    /// one outside the limits all end in the same message, which names the range: for a port, 0 and
    /// 65535 pass and 65536 does not.
    /// </summary>
    private static int Int(string name, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new ArgumentException($"{name} needs a whole number from {min} to {max}");
        return v;
    }
}
