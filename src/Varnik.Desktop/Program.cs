using System.Diagnostics;
using System.Text.RegularExpressions;
using Varnik.Client.Core;

namespace Varnik.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Before any native library starts a thread: the renderer's threads then share two arenas of the C heap.
        Platform.NativeHeap.LimitArenas(2);
        ConsoleLog.Install();
        string editionsPath = Path.Combine(AppContext.BaseDirectory, "Assets", "editions.json");
        string editions = File.Exists(editionsPath) ? File.ReadAllText(editionsPath) : "";
        var env = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value);

        // Developer options that are not edition settings.
        bool reportFirstFrame = args.Contains("--report-first-frame");
        bool exitAfterFirstFrame = args.Contains("--exit-after-first-frame");
        // Draws every frame whole, as before frames drew only their changed areas: benchmarks compare the two.
        bool wholeFrames = args.Contains("--whole-frames");
        string[] developerOptions = { "--report-first-frame", "--exit-after-first-frame", "--whole-frames" };
        args = args.Where(a => !developerOptions.Contains(a)).ToArray();
        // Every marquee steps this many times a second, whatever its speed asks for: what a fast list costs.
        int steps = Array.IndexOf(args, "--marquee-steps");
        if (steps >= 0 && steps + 1 < args.Length)
        {
            if (float.TryParse(args[steps + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float rate) && rate is > 0 and <= 120)
                UI.Widgets.TextPro.StepsPerSecond = rate;
            else
            {
                Console.Error.WriteLine($"Varnik cannot start: --marquee-steps takes steps a second from 1 to 120, not \"{args[steps + 1]}\".");
                return 2;
            }
            args = args.Take(steps).Concat(args.Skip(steps + 2)).ToArray();
        }

        var settings = AppSettings.Parse(editions, args, env);
        if (settings.Errors.Count > 0)
        {
            Console.Error.WriteLine("Varnik cannot start:");
            foreach (var e in settings.Errors) Console.Error.WriteLine("  - " + e);
            Console.Error.WriteLine("Options are listed in README.md.");
            return 2;
        }

        if (Platform.DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine("Varnik cannot start: " + noDisplay);
            return 4;
        }

        Log.DebugEnabled = settings.DebugLog;
        // Before the window and its OpenGL context exist: the driver reads it once, when the context is made.
        Platform.RasteriserThreads.Apply(settings.RenderThreads);
        Platform.StartupPreload.Begin(new[] { Path.Combine(AppContext.BaseDirectory, settings.Edition.Style.Background) });
        // A service on the address that belongs to another process would vanish under this one when it quits.
        if (!Platform.EmbeddedService.WaitForAddress(settings))
        {
            Console.Error.WriteLine($"Varnik cannot start: the local cloud service's address {new Uri(settings.Edition.ApiBase).Authority} is held by another program (another Varnik of this edition?).");
            Console.Error.WriteLine("Close it and start again, or start with --no-embedded-service to use the service that answers there.");
            return 3;
        }
        var serviceReady = Platform.EmbeddedService.Start(settings);
        using var game = new VarnikGame(settings, serviceReady);
        if (reportFirstFrame)
            game.FirstFrameDrawn += () =>
            {
                var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Console.WriteLine($"first-frame-ms {sinceStart.TotalMilliseconds:F0}");
                if (exitAfterFirstFrame) game.Exit();
            };
        if (wholeFrames) game.RuntimeReady += runtime => runtime.Frame.AreasEnabled = false;
        UiDriver.UiDriverServer? driver = null;
        if (settings.UiDriver != null)
        {
            try { driver = new UiDriver.UiDriverServer(settings.UiDriver); }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Varnik cannot start: the UI driver cannot listen on {settings.UiDriver}: {e.Message}");
                return 2;
            }
            game.RuntimeReady += runtime =>
            {
                var commands = new UiDriver.UiDriverCommands(runtime, game.Exit, settings.UiDriverShots);
                runtime.BetweenFrames += () => commands.Pump(driver);
            };
        }
        game.Run();
        driver?.Dispose();
        Platform.EmbeddedService.Stop();
        return Platform.EmbeddedService.ExitCode;
    }
}

/// <summary>Writes the platform log to the console, without the rich-text colour tags some entries carry.</summary>
static partial class ConsoleLog
{
    // Generated at build time: a compiled pattern would be generated and compiled again at every start.
    [GeneratedRegex("</?color[^>]*>")]
    private static partial Regex Tags();

    public static void Install() => Log.Logged += (level, message) =>
    {
        string text = Tags().Replace(message, "");
        var writer = level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine($"[{DateTime.Now:HH:mm:ss.fff}] {level,-7} {text}");
    };
}
