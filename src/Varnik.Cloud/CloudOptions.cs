namespace Varnik.Cloud;

/// <summary>
/// Settings of the stand-in service. The defaults equal the local edition of the app, so the app started
/// with no options finds its service; every value can be overridden on the command line.
/// </summary>
public sealed class CloudOptions
{
    /// <summary>Where the HTTP API listens; port 0 picks a free port (tests).</summary>
    public string HttpUrl { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Folder of the database (and of the broker's certificate). Empty: the per-user data folder.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>
    /// The service's clock: sessions, throttles, history and the plant read the time from it. Not an option of
    /// the command line; tests hand in a clock they move themselves instead of waiting for real time to pass.
    /// </summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Throw the database away and seed the demo data afresh.</summary>
    public bool Reset { get; set; }

    /// <summary>The edition's system identifier that login requests must carry in the "System" header.</summary>
    public string SystemId { get; set; } = ServiceDefaults.Local.SystemId;

    /// <summary>
    /// Volumes seeded on top of the demo data, for measuring the app at scale (a fresh database only): a site
    /// "P1900" of this many equipment, this many open alarms on it, and this many days of history behind every
    /// equipment (the demo keeps 7).
    /// </summary>
    public int SeedEquipment { get; set; }
    public int SeedOpenAlarms { get; set; }
    public int SeedHistoryDays { get; set; } = 7;

    /// <summary>Token guarding the loopback-only fault-injection routes. Empty switches those routes off.</summary>
    public string AdminToken { get; set; } = "";

    /// <summary>How long a session token stays valid after login.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>A session unused this long ends (the app then logs in again by itself).</summary>
    public TimeSpan SessionIdleTimeout { get; set; } = TimeSpan.FromHours(2);

    /// <summary>How often a session's last use is written down; finer only costs writes.</summary>
    public TimeSpan SessionTouchInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Live tokens kept per account; beyond this the sessions idle longest are dropped. High, because one
    /// shared account (the review-mode demo account) may be signed in on many devices at once.
    /// </summary>
    public int MaxTokensPerAccount { get; set; } = 500;

    // Failed logins: this many in a row are free, then one more each refill time (per account name, per address).
    public int LoginFailuresPerAccount { get; set; } = 10;
    public TimeSpan LoginRefillPerAccount { get; set; } = TimeSpan.FromSeconds(30);
    public int LoginFailuresPerAddress { get; set; } = 50;
    public TimeSpan LoginRefillPerAddress { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>PBKDF2 rounds for stored passwords (hashes carry their own count, so this may change).</summary>
    public int PasswordIterations { get; set; } = 20_000;

    // The version answer: a non-empty AppUrl forces an update, a non-empty LangUrl offers a language table.
    public string AppVersion { get; set; } = "1.0.0";
    public string AppUrl { get; set; } = "";
    public string LangVersion { get; set; } = "1";
    public string LangUrl { get; set; } = "";
    public bool IsReview { get; set; }

    /// <summary>The language table served for download; empty: "localization.csv" in the data folder.</summary>
    public string LanguageTablePath { get; set; } = "";

    /// <summary>A font file (.ttf or .ttc) with Chinese glyphs for PDF reports; empty: a system font.</summary>
    public string ReportFontPath { get; set; } = "";

    /// <summary>
    /// Look for report fonts among the system's when the configured one does not serve; off, a report uses the
    /// Latin font built into the PDF library (the machine without a Chinese font, for tests).
    /// </summary>
    public bool ReportSystemFonts { get; set; } = true;

    /// <summary>The roles of the site owner's accounts, from whom whatever is marked "ownerHidden" is kept.</summary>
    public IReadOnlyList<string> OwnerRoles { get; set; } = ["project", "project+", "projectPlus"];

    /// <summary>Demo accounts to seed; empty: the list built into the service.</summary>
    public string AccountsPath { get; set; } = "";

    // Live plant: the broker, the simulator and the push gateway.
    public int MqttPort { get; set; } = 8800;
    /// <summary>The address the broker listens on; empty: loopback only (IPv4 and IPv6). Name another only to serve the network.</summary>
    public string MqttBind { get; set; } = "";
    public string BrokerUser { get; set; } = ServiceDefaults.Local.BrokerUser;
    public string BrokerPassword { get; set; } = ServiceDefaults.Local.BrokerPassword;
    /// <summary>
    /// The broker logins taken: "shared" (the login above only), "session" (the user above with a live session
    /// token as the password: each connection hears only what its account may see) or "both".
    /// </summary>
    public string BrokerAuth { get; set; } = "both";
    /// <summary>How often the broker checks the sessions of token logins; a connection whose session ended is closed.</summary>
    public TimeSpan BrokerSessionCheck { get; set; } = TimeSpan.FromSeconds(30);
    public double PublishInterval { get; set; } = 5;
    public bool Simulate { get; set; } = true;

    /// <summary>The data folder actually used.</summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrWhiteSpace(DataDir)) return Path.GetFullPath(DataDir);
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Varnik", "cloud");
    }
}
