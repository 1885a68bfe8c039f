namespace Varnik.Client.Realtime;

/// <summary>Whether the cloud service answers: unknown until the first exchange ends.</summary>
public enum ServiceHealth { Unknown = 0, Reachable = 1, Unreachable = 2 }

/// <summary>The live channel as the user should see it.</summary>
public enum LiveHealth
{
    /// <summary>The first connect of the run has not ended yet.</summary>
    Connecting = 0,
    Connected = 1,
    /// <summary>Down, and an attempt runs or is due (<see cref="ConnectionHealth.LiveRetryAtUtc"/> says when).</summary>
    Reconnecting = 2,
    /// <summary>Down, and nothing will bring it back by itself (the channel was closed).</summary>
    Down = 3,
}

/// <summary>
/// The app's own view of its connections, kept on the main thread: whether the service answers and since when
/// it does not, whether the live channel is up, since when it is down and when it tries again. The request layer
/// and the live channel tell it what happened (the Note methods); the status line reads it and offers Retry
/// through the hooks the composition root sets. It keeps no history and judges nothing itself: one failed
/// exchange makes the service unreachable, one answered exchange reachable again.
/// </summary>
public sealed class ConnectionHealth
{
    readonly Func<DateTime> m_UtcNow;

    public ConnectionHealth(Func<DateTime>? utcNow = null) => m_UtcNow = utcNow ?? (() => DateTime.UtcNow);

    /// <summary>Raised on every change of state (not when a note repeats the state there is).</summary>
    public event Action? Changed;

    public DateTime UtcNow => m_UtcNow();

    // ---- the service

    public ServiceHealth Service { get; private set; }

    /// <summary>Since when the service has not answered; none while it answers.</summary>
    public DateTime? ServiceDownSinceUtc { get; private set; }

    /// <summary>The last exchange's failure, for the log and a tooltip; empty while the service answers.</summary>
    public string ServiceFailure { get; private set; } = "";

    /// <summary>An exchange got an answer (any status: the service is there, whatever it said).</summary>
    public void NoteServiceAnswered()
    {
        if (Service == ServiceHealth.Reachable) return;
        Service = ServiceHealth.Reachable;
        ServiceDownSinceUtc = null;
        ServiceFailure = "";
        Raise();
    }

    /// <summary>An exchange got no answer: no network, refused, timed out. The first failure in a row sets the time.</summary>
    public void NoteServiceUnreachable(string why)
    {
        ServiceFailure = why ?? "";
        if (Service == ServiceHealth.Unreachable) return;
        Service = ServiceHealth.Unreachable;
        ServiceDownSinceUtc = UtcNow;
        Raise();
    }

    // ---- the live channel

    public LiveHealth Live { get; private set; }

    /// <summary>Since when the live channel has been down; none while connected or before the first attempt ended.</summary>
    public DateTime? LiveDownSinceUtc { get; private set; }

    /// <summary>When the next connect attempt starts; none while one runs or none is planned.</summary>
    public DateTime? LiveRetryAtUtc { get; private set; }

    /// <summary>Whole seconds until the next attempt (0 when due), or none.</summary>
    public int? LiveRetryInSeconds => LiveRetryAtUtc is { } at ? (int)Math.Max(0, Math.Ceiling((at - UtcNow).TotalSeconds)) : null;

    /// <summary>True while the live channel is not up after it failed once (the screens then mark values as not live).</summary>
    public bool IsLiveDown => Live is LiveHealth.Reconnecting or LiveHealth.Down;

    public void NoteLiveConnected()
    {
        if (Live == LiveHealth.Connected) return;
        Live = LiveHealth.Connected;
        LiveDownSinceUtc = null;
        LiveRetryAtUtc = null;
        Raise();
    }

    /// <summary>An attempt starts now. Before any failure the channel is still connecting; after one it is reconnecting.</summary>
    public void NoteLiveAttempt()
    {
        var next = Live == LiveHealth.Connecting ? LiveHealth.Connecting : LiveHealth.Reconnecting;
        if (Live == next && LiveRetryAtUtc == null) return;
        Live = next;
        LiveRetryAtUtc = null;
        Raise();
    }

    /// <summary>An attempt failed or the connection was lost; the next attempt starts after <paramref name="retryInSeconds"/> (none: at once).</summary>
    public void NoteLiveDown(double? retryInSeconds)
    {
        LiveDownSinceUtc ??= UtcNow;
        Live = LiveHealth.Reconnecting;
        LiveRetryAtUtc = retryInSeconds is { } s ? UtcNow.AddSeconds(Math.Max(0, s)) : null;
        Raise();
    }

    /// <summary>
    /// The channel waits for a sign-in to log in with (an edition whose broker login is the session): nothing is
    /// down, it has not begun, as before the first connect.
    /// </summary>
    public void NoteLiveWaiting()
    {
        if (Live == LiveHealth.Connecting && LiveDownSinceUtc == null && LiveRetryAtUtc == null) return;
        Live = LiveHealth.Connecting;
        LiveDownSinceUtc = null;
        LiveRetryAtUtc = null;
        Raise();
    }

    /// <summary>The channel was closed on purpose (quitting): nothing tries again.</summary>
    public void NoteLiveClosed()
    {
        LiveDownSinceUtc ??= UtcNow;
        Live = LiveHealth.Down;
        LiveRetryAtUtc = null;
        Raise();
    }

    // ---- retry

    /// <summary>Asks the service again now (set by the composition root).</summary>
    public Action? RetryService { get; set; }

    /// <summary>Connects the live channel now instead of after its wait (set by the composition root).</summary>
    public Action? RetryLive { get; set; }

    /// <summary>Something failed that a retry may mend.</summary>
    public bool CanRetry => (Service == ServiceHealth.Unreachable && RetryService != null) || (IsLiveDown && RetryLive != null);

    /// <summary>Retries whatever failed: the service, the live channel, or both.</summary>
    public void Retry()
    {
        if (Service == ServiceHealth.Unreachable) RetryService?.Invoke();
        if (IsLiveDown) RetryLive?.Invoke();
    }

    void Raise()
    {
        if (Changed == null) return;
        foreach (Action listener in Changed.GetInvocationList())
        {
            try { listener(); }
            catch (Exception e) { Core.Log.Error("Connection health listener failed: " + e); }
        }
    }
}
