using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Varnik.Client.Core;

/// <summary>
/// The settings of one run: the chosen edition with its overrides, the per-user data folder, and the
/// developer options. Built from editions.json, the environment (VARNIK_*) and the command line, the
/// command line winning.
/// </summary>
public sealed class AppSettings
{
    public Edition Edition { get; private set; } = new();
    /// <summary>Every edition the build knows (editions.json), the chosen one with its overrides among them.</summary>
    public IReadOnlyList<Edition> Editions { get; private set; } = Array.Empty<Edition>();
    public string DataDir { get; private set; } = "";
    /// <summary>Stands in for the system language when set ("zh-TW", "zh-CN", "en").</summary>
    public string? Language { get; private set; }
    public IPEndPoint? UiDriver { get; private set; }
    /// <summary>A folder the UI driver may write screenshots under besides the data folder; none: the data folder only.</summary>
    public string? UiDriverShots { get; private set; }
    /// <summary>Launch-intent extras as a tapped notification would pass them.</summary>
    public Dictionary<string, string> NotificationExtras { get; } = new();
    /// <summary>Seconds the login waits for a push token before going on without one.</summary>
    public float PushTokenWait { get; private set; } = 5f;
    /// <summary>Seconds a push banner stays before it goes by itself.</summary>
    public float BannerSeconds { get; private set; } = 5f;
    /// <summary>Seconds the push switch waits for a token when the user switches pushes on, before it reports failure.</summary>
    public float PushSwitchWait { get; private set; } = 30f;
    /// <summary>Seconds a controller command counts as pending after the server accepted it, whatever the live value says.</summary>
    public float ControlPending { get; private set; } = 60f;
    /// <summary>Seconds after which a command whose value the equipment has not reached has timed out.</summary>
    public float ControlTimeout { get; private set; } = 180f;
    /// <summary>Seconds before an HTTP exchange counts as unanswered.</summary>
    public float HttpTimeout { get; private set; } = 30f;
    /// <summary>Megabytes an answer other than a download may have; past it the call fails instead of filling the memory.</summary>
    public int HttpMaxAnswerMegabytes { get; private set; } = 16;
    /// <summary>Megabytes a report or spreadsheet download may have.</summary>
    public int HttpMaxDownloadMegabytes { get; private set; } = 256;
    /// <summary>Seconds between two readings of one equipment from the plant; values three intervals old show as stale.</summary>
    public double LivePublishInterval { get; private set; } = 5;
    /// <summary>
    /// Threads of the software OpenGL rasteriser (llvmpipe's LP_NUM_THREADS, when the user has not set it): its
    /// default, a thread per core, costs a few milliseconds a frame however little is drawn; 0 draws on the
    /// frame loop's own thread.
    /// </summary>
    public int RenderThreads { get; private set; } = 2;
    /// <summary>Writes the debug entries of the log too (every live payload, shortened).</summary>
    public bool DebugLog { get; private set; }
    /// <summary>True when the command line set the window size: it then wins over the size saved by the last run.</summary>
    public bool WindowSizeGiven { get; private set; }
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    /// <summary>Folder the embedded stand-in service keeps its database and certificates in.</summary>
    public string ServiceDataDir { get; private set; } = "";

    /// <summary>Every problem found; the app shows them and stops before opening its window.</summary>
    public List<string> Errors { get; } = new();

    static readonly Dictionary<string, string> EnvNames = new()
    {
        ["VARNIK_EDITION"] = "--edition",
        ["VARNIK_API_BASE"] = "--api-base",
        ["VARNIK_SYSTEM"] = "--system",
        ["VARNIK_BROKER_HOST"] = "--broker-host",
        ["VARNIK_BROKER_PORT"] = "--broker-port",
        ["VARNIK_BROKER_USER"] = "--broker-user",
        ["VARNIK_BROKER_PASSWORD"] = "--broker-password",
        ["VARNIK_BROKER_AUTH"] = "--broker-auth",
        ["VARNIK_BROKER_CA"] = "--broker-ca",
        ["VARNIK_PUSH_GATEWAY"] = "--push-gateway",
        ["VARNIK_DATA_DIR"] = "--data-dir",
        ["VARNIK_LANGUAGE"] = "--language",
        ["VARNIK_APPLICATION_KEY"] = "--application-key",
        ["VARNIK_DEMO_ACCOUNT"] = "--demo-account",
        ["VARNIK_DEMO_PASSWORD"] = "--demo-password",
        ["VARNIK_LANGUAGE_SHEET_URL"] = "--language-sheet-url",
        ["VARNIK_REVIEW_DISPLAY_NAME"] = "--review-display-name",
        ["VARNIK_LANGUAGE_FORM_LOCAL"] = "--language-form-local",
        ["VARNIK_RENDER_THREADS"] = "--render-threads",
    };

    /// <summary>Options that take no value.</summary>
    static readonly HashSet<string> Flags = new() { "--no-embedded-service", "--debug-log" };

    public static AppSettings Parse(string editionsJson, IReadOnlyList<string> args, IDictionary<string, string?>? environment = null, string? defaultDataRoot = null)
    {
        var s = new AppSettings();
        var options = new List<(string Key, string? Value)>();

        if (environment != null)
            foreach (var (env, opt) in EnvNames)
                if (environment.TryGetValue(env, out var v) && !string.IsNullOrEmpty(v)) options.Add((opt, v));

        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--"))
            {
                s.Errors.Add($"Unexpected argument \"{a}\": options start with --.");
                continue;
            }
            string key = a, value;
            int eq = a.IndexOf('=');
            if (eq > 0) { key = a[..eq]; value = a[(eq + 1)..]; }
            else if (Flags.Contains(a)) { options.Add((a, null)); continue; }
            else if (i + 1 < args.Count) value = args[++i];
            else { s.Errors.Add($"Option {a} needs a value."); continue; }
            options.Add((key, value));
        }

        EditionsFile? file = null;
        try { file = JsonSerializer.Deserialize(editionsJson, EditionsJson.Default.EditionsFile); }
        catch (JsonException e) { s.Errors.Add("editions.json cannot be read: " + e.Message); }
        file ??= new EditionsFile();

        string editionName = options.LastOrDefault(o => o.Key == "--edition").Value ?? file.Default;
        var edition = file.Editions.FirstOrDefault(e => e.Name == editionName);
        if (edition == null)
        {
            s.Errors.Add($"Unknown edition \"{editionName}\". Known: {string.Join(", ", file.Editions.Select(e => e.Name))}.");
            edition = new Edition { Name = editionName };
        }
        s.Edition = edition;
        s.Editions = file.Editions.Contains(edition) ? file.Editions : file.Editions.Append(edition).ToList();
        string dataRoot = defaultDataRoot ?? DefaultDataRoot();
        s.DataDir = Path.Combine(dataRoot, "Varnik", edition.Name);

        foreach (var (key, value) in options) s.Apply(key, value);
        s.Validate();
        return s;
    }

    void Apply(string key, string? value)
    {
        var e = Edition;
        switch (key)
        {
            case "--edition": break;
            case "--api-base": e.ApiBase = value!; break;
            case "--system": e.SystemId = value!; break;
            case "--broker-host": e.BrokerHost = value!; break;
            case "--broker-port":
                if (int.TryParse(value, out int port) && port is > 0 and < 65536) e.BrokerPort = port;
                else Errors.Add($"--broker-port must be a port number from 1 to 65535, not \"{value}\".");
                break;
            case "--broker-user": e.BrokerUser = value!; break;
            case "--broker-password": e.BrokerPassword = value!; break;
            case "--broker-auth": e.BrokerAuth = value!; break;
            case "--broker-ca": e.BrokerCa = value!; break;
            case "--push-gateway": e.PushGateway = value!; break;
            case "--application-key": e.ApplicationKey = value!; break;
            case "--demo-account": e.DemoAccount = value!; break;
            case "--demo-password": e.DemoPassword = value!; break;
            case "--language-sheet-url": e.LanguageSheetUrl = value!; break;
            case "--review-display-name": e.ReviewDisplayName = value!; break;
            case "--language-form-local":
                if (bool.TryParse(value, out bool local)) e.LanguageFormLocal = local;
                else Errors.Add($"--language-form-local takes true or false, not \"{value}\".");
                break;
            case "--data-dir": DataDir = Path.GetFullPath(value!); break;
            case "--service-data-dir": ServiceDataDir = Path.GetFullPath(value!); break;
            case "--language": Language = value; break;
            case "--no-embedded-service": e.EmbeddedService = false; break;
            case "--debug-log": DebugLog = true; break;
            case "--render-threads":
                if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int threads) && threads <= 64) RenderThreads = threads;
                else Errors.Add($"--render-threads takes a whole number from 0 to 64, not \"{value}\".");
                break;
            case "--live-publish-interval":
                if (double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double pi) && pi > 0 && double.IsFinite(pi)) LivePublishInterval = pi;
                else Errors.Add($"--live-publish-interval takes seconds above 0, not \"{value}\".");
                break;
            case "--notification-extra":
                int eq = value!.IndexOf('=');
                if (eq <= 0) Errors.Add($"--notification-extra takes key=value, not \"{value}\".");
                else NotificationExtras[value[..eq]] = value[(eq + 1)..];
                break;
            case "--push-token-wait":
                if (TryParseSeconds(value, out float w) && w >= 0) PushTokenWait = w;
                else Errors.Add($"--push-token-wait takes seconds, not \"{value}\".");
                break;
            case "--banner-seconds":
                if (TryParseSeconds(value, out float b) && b > 0) BannerSeconds = b;
                else Errors.Add($"--banner-seconds takes seconds above 0, not \"{value}\".");
                break;
            case "--push-switch-wait":
                if (TryParseSeconds(value, out float sw) && sw > 0) PushSwitchWait = sw;
                else Errors.Add($"--push-switch-wait takes seconds above 0, not \"{value}\".");
                break;
            case "--control-pending":
                if (TryParseSeconds(value, out float cp) && cp >= 0) ControlPending = cp;
                else Errors.Add($"--control-pending takes seconds, not \"{value}\".");
                break;
            case "--control-timeout":
                if (TryParseSeconds(value, out float ct) && ct > 0) ControlTimeout = ct;
                else Errors.Add($"--control-timeout takes seconds, not \"{value}\".");
                break;
            case "--http-timeout":
                if (TryParseSeconds(value, out float t) && t > 0) HttpTimeout = t;
                else Errors.Add($"--http-timeout takes seconds, not \"{value}\".");
                break;
            case "--http-max-answer-mb":
                if (int.TryParse(value, out int am) && am is > 0 and <= 4096) HttpMaxAnswerMegabytes = am;
                else Errors.Add($"--http-max-answer-mb takes whole megabytes from 1 to 4096, not \"{value}\".");
                break;
            case "--http-max-download-mb":
                if (int.TryParse(value, out int dm) && dm is > 0 and <= 65536) HttpMaxDownloadMegabytes = dm;
                else Errors.Add($"--http-max-download-mb takes whole megabytes from 1 to 65536, not \"{value}\".");
                break;
            case "--window":
                var parts = value!.Split('x');
                if (parts.Length == 2 && int.TryParse(parts[0], out int ww) && int.TryParse(parts[1], out int wh) && ww >= 200 && wh >= 300)
                { WindowWidth = ww; WindowHeight = wh; WindowSizeGiven = true; }
                else Errors.Add($"--window takes WIDTHxHEIGHT (at least 200x300), not \"{value}\".");
                break;
            case "--ui-driver":
                if (IPEndPoint.TryParse(value!, out var ep) && ep.Port > 0 && IPAddress.IsLoopback(ep.Address)) UiDriver = ep;
                else Errors.Add($"--ui-driver takes a loopback address and port (127.0.0.1:PORT), not \"{value}\".");
                break;
            case "--ui-driver-shots":
                if (string.IsNullOrWhiteSpace(value)) Errors.Add("--ui-driver-shots takes a folder.");
                else UiDriverShots = Path.GetFullPath(value);
                break;
            default:
                Errors.Add($"Unknown option {key}.");
                break;
        }
    }

    /// <summary>
    /// Seconds with a dot for the decimals. A comma is no separator of thousands here ("1,5" would read as 15),
    /// and a wait without end ("Infinity") is no wait: both are wrong values.
    /// </summary>
    static bool TryParseSeconds(string? value, out float seconds) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && float.IsFinite(seconds);

    void Validate()
    {
        var e = Edition;
        if (!Uri.TryCreate(e.ApiBase, UriKind.Absolute, out var api) || (api.Scheme != "http" && api.Scheme != "https"))
            Errors.Add($"The API base address \"{e.ApiBase}\" is not an http or https address (--api-base).");
        if (e.SystemId.Length != 32 || !e.SystemId.All(Uri.IsHexDigit))
            Errors.Add("The system identifier must be 32 hexadecimal digits (--system).");
        if (e.BrokerAuth is not ("shared" or "session"))
            Errors.Add($"The broker login is \"shared\" or \"session\", not \"{e.BrokerAuth}\" (--broker-auth).");
        if (string.IsNullOrWhiteSpace(e.BrokerHost))
            Errors.Add("The broker host is empty (--broker-host).");
        if (string.IsNullOrWhiteSpace(e.ApplicationKey))
            Errors.Add("The edition has no application key.");
        if (!string.IsNullOrEmpty(e.LanguageSheetUrl)
            && (!Uri.TryCreate(e.LanguageSheetUrl, UriKind.Absolute, out var sheet) || (sheet.Scheme != "http" && sheet.Scheme != "https")))
            Errors.Add($"The language spreadsheet address \"{e.LanguageSheetUrl}\" is not an http or https address (--language-sheet-url).");
        if (!string.IsNullOrEmpty(e.PushGateway) && !Uri.TryCreate(e.PushGateway, UriKind.Absolute, out _))
            Errors.Add($"The push gateway address \"{e.PushGateway}\" is not an address (--push-gateway).");
        if (!string.IsNullOrEmpty(e.BrokerCa) && !e.EmbeddedService && !File.Exists(e.BrokerCa))
            Errors.Add($"The broker root certificate \"{e.BrokerCa}\" does not exist (--broker-ca).");
        if (string.IsNullOrEmpty(ServiceDataDir)) ServiceDataDir = Path.Combine(DataDir, "cloud");
    }

    static string DefaultDataRoot()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return xdg;
        if (OperatingSystem.IsLinux())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
    }
}
