using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Localization;
using Varnik.Client.Seams;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Api;

/// <summary>How a chain ended.</summary>
public sealed class ChainOutcome
{
    public int DoneCount;
    public int CatchCount;
    public string? CatchText;
    public bool Ended => DoneCount + CatchCount > 0;
}

/// <summary>
/// A fresh request layer per test: a scripted transport, the overlay dialog, a store and local data in memory,
/// and a small language table whose texts show the key and the arguments they got.
/// </summary>
public abstract class RequestLayerFixture : IDisposable
{
    public const string SystemId = "0123456789abcdef0123456789abcdef";

    protected readonly ScriptedTransport Transport = new();
    protected readonly FakeDevice Device = new();
    protected readonly FakeOverlay Overlay = new();
    protected readonly FakeRequestUI UI = new();
    protected readonly FakePush Push = new();
    protected readonly Scheduler Scheduler = new();
    protected readonly FakeTexts Texts = new(("SeverErrorCode_other", "other:<1>"));
    protected readonly LogCapture Logged = new();
    protected readonly DataManager Store;
    protected WebRequestHandler Handler = null!;

    protected RequestLayerFixture()
    {
        ProcessState.Reset();
        GameLocalData.Protection = new FakeProtection();
        Store = new DataManager();
        Store.DeleteAllData();
        CreateHandler("http://api.test/");
    }

    protected void CreateHandler(string apiBase, WebRequestSettings? settings = null, IHttpTransport? transport = null, IAssetFiles? assets = null)
    {
        WebRequestHandler.ResetInstance();
        WebAPIRequest.ResetShared();
        settings ??= new WebRequestSettings
        {
            ApiBase = apiBase,
            SystemId = SystemId,
            LocalizationSheetCsvUrl = "https://sheets.test/export?format=csv&sheet=Localization",
            ReviewDisplayName = "Reviewer",
        };
        Handler = new WebRequestHandler(settings, transport ?? Transport, Device, Store, Scheduler, assets)
        {
            m_DialogLoadingWaitTime = Overlay,
            UI = UI,
            Push = Push,
        };
        GameLocalData.Language.languageKey = Language.TraditionalChinese;
    }

    /// <summary>One frame of the app loop.</summary>
    protected void Frame(float delta = 0.1f)
    {
        Time.Advance(delta);
        Scheduler.Update();
        Overlay.Tick(delta);
    }

    protected void Frames(int count, float delta = 0.1f)
    {
        for (int i = 0; i < count; i++) Frame(delta);
    }

    /// <summary>Runs a call with done and catch callbacks and lets frames pass until it has ended and the overlay has gone.</summary>
    protected ChainOutcome Run(WebAPIRequest request, int maxFrames = 200)
    {
        var outcome = new ChainOutcome();
        var own = request.DoneAction;
        request.Done(() => { own?.Invoke(); outcome.DoneCount++; })
            .Catch((_, text) => { outcome.CatchCount++; outcome.CatchText = text; })
            .Query();
        for (int i = 0; i < maxFrames && (Overlay.Visible || Scheduler.RunningCount > 0); i++) Frame();
        return outcome;
    }

    /// <summary>Runs a call over a real transport: frames follow the wall clock until the chain has ended and the overlay has gone.</summary>
    protected ChainOutcome RunLive(WebAPIRequest request, double maxSeconds = 20)
    {
        var outcome = new ChainOutcome();
        var own = request.DoneAction;
        request.Done(() => { own?.Invoke(); outcome.DoneCount++; })
            .Catch((_, text) => { outcome.CatchCount++; outcome.CatchText = text; })
            .Query();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while ((Overlay.Visible || Scheduler.RunningCount > 0) && clock.Elapsed.TotalSeconds < maxSeconds)
        {
            Thread.Sleep(5);
            double now = clock.Elapsed.TotalSeconds;
            Frame((float)(now - last));
            last = now;
        }
        return outcome;
    }

    /// <summary>A session as a login leaves it.</summary>
    protected void SignIn(string token = "token-1") => Store.SetData("serverToken", token);

    public virtual void Dispose()
    {
        Texts.Dispose();
        Logged.Dispose();
        ProcessState.Reset();
    }
}
