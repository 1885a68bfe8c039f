namespace Varnik.Cloud.Live;

/// <summary>How the simulated plant behaves. Tests shorten the times; the defaults suit a demo.</summary>
public sealed class PlantOptions
{
    /// <summary>Off: the broker runs but nothing publishes on its own (commands and bursts still work).</summary>
    public bool Simulate { get; set; } = true;

    /// <summary>Time between two readings of one equipment.</summary>
    public TimeSpan PublishInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Each interval is stretched or shortened at random by up to this fraction, so equipment
    /// does not report in lockstep.</summary>
    public double Jitter { get; set; } = 0.2;

    /// <summary>How long a set-value takes to show in the readings, as plant takes time to act.</summary>
    public TimeSpan SetValueDelay { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>How long a push-button controller stays at 1 once it acted.</summary>
    public TimeSpan PulseLength { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Chance per reading that an equipment's colour state changes; 0 keeps every one green.</summary>
    public double StateChangeChance { get; set; } = 0.01;

    /// <summary>Chance per reading that a sensor drops out for a few readings.</summary>
    public double SensorDropChance { get; set; } = 0.0005;

    /// <summary>Chance per reading that an analog sensor starts an excursion past its limits (and that an
    /// alarm or fault word flips). The default gives the demo plant an alarm every couple of minutes.</summary>
    public double ExcursionChance { get; set; } = 0.0001;

    /// <summary>Equipment whose controllers take commands and never act on them, so the app's timeout path
    /// can be shown. The default is the second chiller of the seeded demo plant.</summary>
    public IReadOnlySet<string> NeverRespondingEquipment { get; set; } = new HashSet<string> { "E2002" };

    /// <summary>Fixed seed for repeatable runs; null seeds from the clock.</summary>
    public int? RandomSeed { get; set; }
}
