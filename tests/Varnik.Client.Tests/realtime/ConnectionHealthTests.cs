/*
 * Follows a ConnectionHealth object through notes about the service and the live channel, and
 * checks the status line text and tone that StatusLineText makes from it. The Note methods move
 * the state, and the time a connection went down is kept from the first failure until it recovers.
 * Both the down times and the retry countdown come from a clock passed in as a function, which
 * tests move by changing m_Now.
 */
using Varnik.Client.Realtime;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Realtime;

/// <summary>The app's view of its connections, and the status line's texts for each state.</summary>
public sealed class ConnectionHealthTests : IDisposable
{
    DateTime m_Now = new(2027, 1, 5, 1, 0, 0, DateTimeKind.Utc);
    readonly ConnectionHealth m_Health;
    readonly FakeTexts m_Texts = new(
        ("StatusLine_Service", "svc ok"), ("StatusLine_ServiceDown", "svc down <1>"),
        ("StatusLine_Live", "live ok"), ("StatusLine_LiveConnecting", "live connecting"),
        ("StatusLine_LiveRetry", "live down <1> retry <2>"), ("StatusLine_LiveReconnecting", "live down <1> trying"),
        ("StatusLine_LiveDown", "live down <1>"), ("StatusLine_LiveRetryShort", "short retry <1>"), ("StatusLine_DataAge", "data <1>"), ("StatusLine_DataNone", "no data"),
        ("StatusLine_AgeSeconds", "<1>s"), ("StatusLine_AgeMinutes", "<1>m"), ("StatusLine_AgeHours", "<1>h"),
        ("StatusLine_DataCached", "cached <1>"), ("StatusLine_ServiceSigningIn", "signing in"));

    /// <summary>
    /// The clock is a lambda over the field, so moving m_Now also moves a countdown that has
    /// already begun.
    /// </summary>
    public ConnectionHealthTests() => m_Health = new ConnectionHealth(() => m_Now);

    public void Dispose() => m_Texts.Dispose();

    /// <summary>
    /// Expected times use the same formatter as the status line, so no test depends on the
    /// machine's time zone.
    /// </summary>
    static string Clock(DateTime utc) => StatusLineText.Clock(utc);

    /// <summary>
    /// Compares text and tone only; the short text for narrow windows is checked separately where
    /// it matters.
    /// </summary>
    static void AssertPart(string text, StatusTone tone, StatusPart part) => Assert.Equal((text, tone), (part.Text, part.Tone));

    [Fact]
    public void The_service_is_unreachable_from_the_first_failure_in_a_row_until_any_answer()
    {
        int changes = 0;
        m_Health.Changed += () => changes++;
        Assert.Equal(ServiceHealth.Unknown, m_Health.Service);

        var firstFailure = m_Now;
        m_Health.NoteServiceUnreachable("refused");
        m_Now = m_Now.AddSeconds(30);
        m_Health.NoteServiceUnreachable("timed out");
        Assert.Equal(ServiceHealth.Unreachable, m_Health.Service);
        // The second failure replaces the reason but not the start time, so the line tells how
        // long the service has been away.
        Assert.Equal(firstFailure, m_Health.ServiceDownSinceUtc);
        Assert.Equal("timed out", m_Health.ServiceFailure);
        AssertPart("svc down " + Clock(firstFailure), StatusTone.Bad, StatusLineText.Service(m_Health));

        m_Health.NoteServiceAnswered();
        m_Health.NoteServiceAnswered();
        Assert.Equal(ServiceHealth.Reachable, m_Health.Service);
        Assert.Null(m_Health.ServiceDownSinceUtc);
        AssertPart("svc ok", StatusTone.Good, StatusLineText.Service(m_Health));
        // Told once per change, not per note.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void The_live_channel_counts_down_to_its_next_attempt_and_keeps_the_time_it_went_down()
    {
        // Before any note the channel counts as connecting, not as down.
        AssertPart("live connecting", StatusTone.Neutral, StatusLineText.Live(m_Health));
        var down = m_Now;
        m_Health.NoteLiveDown(12.2);
        // The seconds left are rounded up: 12.2 shows as 13, and after five seconds 7.2 shows as
        // 8.
        Assert.Equal(13, m_Health.LiveRetryInSeconds);
        m_Now = m_Now.AddSeconds(5);
        AssertPart($"live down {Clock(down)} retry 8", StatusTone.Warning, StatusLineText.Live(m_Health));
        // A narrow window drops the time it went down and keeps the countdown.
        Assert.Equal("short retry 8", StatusLineText.Live(m_Health).ShortText);
        m_Now = m_Now.AddSeconds(60);
        // The attempt time is long past, and the countdown stops at 0 instead of going negative.
        Assert.Equal(0, m_Health.LiveRetryInSeconds);

        // The attempt runs: no countdown, still down since the first failure; a second failure keeps that time too.
        m_Health.NoteLiveAttempt();
        AssertPart($"live down {Clock(down)} trying", StatusTone.Warning, StatusLineText.Live(m_Health));
        m_Health.NoteLiveDown(1);
        Assert.Equal(down, m_Health.LiveDownSinceUtc);
        Assert.True(m_Health.IsLiveDown);

        m_Health.NoteLiveConnected();
        Assert.False(m_Health.IsLiveDown);
        Assert.Null(m_Health.LiveDownSinceUtc);
        AssertPart("live ok", StatusTone.Good, StatusLineText.Live(m_Health));

        // A closed channel has no next attempt, so the line shows no countdown and its tone is
        // Bad, not Warning. Connecting had cleared the old down time, so the new one is the
        // present moment.
        m_Health.NoteLiveClosed();
        AssertPart("live down " + Clock(m_Now), StatusTone.Bad, StatusLineText.Live(m_Health));
    }

    [Fact]
    public void Retry_reaches_only_what_failed()
    {
        var asked = new List<string>();
        m_Health.RetryService = () => asked.Add("service");
        m_Health.RetryLive = () => asked.Add("live");
        m_Health.NoteServiceAnswered();
        m_Health.NoteLiveConnected();
        Assert.False(m_Health.CanRetry);
        // With nothing failed, Retry is harmless and calls neither callback.
        m_Health.Retry();
        Assert.Empty(asked);

        m_Health.NoteLiveDown(5);
        Assert.True(m_Health.CanRetry);
        m_Health.Retry();
        Assert.Equal(new[] { "live" }, asked);

        m_Health.NoteServiceUnreachable("refused");
        m_Health.Retry();
        // The list keeps the first "live", so the second Retry added "service" and then "live", as
        // both are down now.
        Assert.Equal(new[] { "live", "service", "live" }, asked);
    }

    /// <summary>
    /// Ages are cut down to whole units: 3599 seconds is 59m and 7300 seconds is 2h. The stale
    /// limit itself still counts as fresh, so 15 is Good and 16 is Warning.
    /// </summary>
    [Theory]
    [InlineData(null, 15, "no data", StatusTone.Neutral)]
    [InlineData(0, 15, "data 0s", StatusTone.Good)]
    [InlineData(15, 15, "data 15s", StatusTone.Good)]
    [InlineData(16, 15, "data 16s", StatusTone.Warning)]
    [InlineData(59, 15, "data 59s", StatusTone.Warning)]
    [InlineData(60, 15, "data 1m", StatusTone.Warning)]
    [InlineData(3599, 15, "data 59m", StatusTone.Warning)]
    [InlineData(7300, 15, "data 2h", StatusTone.Warning)]
    // A clock a little behind the plant's: the data is new, not of a negative age.
    [InlineData(-3, 15, "data 0s", StatusTone.Good)]
    public void The_data_age_is_told_in_seconds_minutes_or_hours_and_marked_past_the_stale_limit(int? ageSeconds, double staleAfter, string text, StatusTone tone)
    {
        // The value time is worked back from the wanted age, so -3 gives a time three seconds
        // ahead of the clock. A null age means no data has come yet.
        long? valueTime = ageSeconds is { } a ? new DateTimeOffset(m_Now).ToUnixTimeSeconds() - a : null;
        AssertPart(text, tone, StatusLineText.DataAge(valueTime, staleAfter, m_Now));
    }

    [Fact]
    public void Screens_shown_from_the_cache_say_so_with_their_age_and_that_a_login_runs()
    {
        long saved = new DateTimeOffset(m_Now).ToUnixTimeSeconds() - 300;
        // 300 seconds is well inside the limit of 3600, so the warning comes from the cached flag
        // alone and not from the age.
        Assert.Equal(new StatusPart("cached 5m", StatusTone.Warning), StatusLineText.DataAge(saved, 3600, m_Now, cached: true));
        Assert.Equal(new StatusPart("signing in", StatusTone.Neutral), StatusLineText.Service(m_Health, signingIn: true));
        // Once the service is known not to answer, that is what the line says, login or not.
        m_Health.NoteServiceUnreachable("refused");
        Assert.Equal(StatusTone.Bad, StatusLineText.Service(m_Health, signingIn: true).Tone);
    }
}
