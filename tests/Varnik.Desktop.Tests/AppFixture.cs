using Varnik.Client.Core;
using Varnik.Desktop;

namespace Varnik.Desktop.Tests;

/// <summary>
/// The one app of the test process: a real window (under Xvfb or SDL's offscreen driver) stepped frame by
/// frame with a fixed frame time. A second Game per process is not possible, so every UI test shares this.
/// </summary>
public sealed class AppFixture : IDisposable
{
    public const float FrameTime = 1 / 60f;

    public VarnikGame Game { get; }
    public AppRuntime App => Game.Runtime!;
    public string DataDir { get; }

    public AppFixture()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "varnik-ui-tests-" + Guid.NewGuid().ToString("N"));
        string editions = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "editions.json"));
        // The login screen starts on its own: give it no service to reach and no push service, so with pushes on
        // it waits on its logo for a token that never comes and opens nothing over the tests. Tests that sign in
        // bring their own service and a token (MainMenuSession, ServiceSession). The live channel gets no broker
        // either (port 9 refuses), so readings reach the store only from tests that publish them.
        var settings = AppSettings.Parse(editions, new[]
        {
            "--data-dir", DataDir, "--no-embedded-service", "--language", "en",
            "--api-base", "http://127.0.0.1:9/", "--broker-port", "9", "--push-gateway=", "--push-token-wait", "100000",
        });
        Assert.Empty(settings.Errors);
        AppLoop.Reset();
        Varnik.Desktop.Platform.RasteriserThreads.Apply(settings.RenderThreads);
        Game = new VarnikGame(settings);
        Game.RunOneFrame();
        Step(12); // through the loading stage into the login stage
        // The marquee tests watch names scroll as on a phone; the tests of the desktop's resting names switch back.
        Desktop.UI.Widgets.TextPro.ScrollAlways = () => true;
    }

    /// <summary>Runs whole frames: updates, drawing and the end of the frame.</summary>
    public void Step(int frames = 1, float frameTime = FrameTime)
    {
        for (int i = 0; i < frames; i++)
        {
            App.Update(frameTime);
            App.Draw();
            AppLoop.EndFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)Math.Ceiling(seconds / FrameTime));

    /// <summary>
    /// Runs frames until the condition holds, at most <paramref name="maxFrames"/> of them and at most
    /// <paramref name="seconds"/> of wall-clock time: what the condition waits for may finish off the main thread
    /// (an exchange on loopback, a broker message), so between frames the thread gives way for a moment. The
    /// bounds are far above what the wait takes on a loaded machine; they only keep a fault from hanging the run.
    /// False when a bound ran out first.
    /// </summary>
    public bool TryStepUntil(Func<bool> condition, int maxFrames = int.MaxValue, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int frames = 0; !condition(); frames++)
        {
            if (frames >= maxFrames || clock.Elapsed.TotalSeconds > seconds) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary><see cref="TryStepUntil"/>, failing the test with <paramref name="what"/> when a bound ran out.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = int.MaxValue, double seconds = 20)
    {
        if (!TryStepUntil(condition, maxFrames, seconds)) throw new TimeoutException("Waited in vain for " + what);
    }

    public void Dispose()
    {
        Game.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class AppCollection : ICollectionFixture<AppFixture>
{
    public const string Name = "app";
}
