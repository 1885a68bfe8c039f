/*
 * Checks routines, timers and tweens against a clock that the tests move by hand. Frame plays one
 * turn of the game loop: it advances Time, updates the scheduler, then the tweens, and last runs
 * the end-of-frame step. Routines write their progress with the frame number into m_Trace, so a
 * test can compare exactly when each step ran.
 */
using System.Collections;
using Varnik.Client.Core;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Core;

public class RoutineAndTweenTests
{
    readonly Scheduler m_Scheduler = new();
    readonly TweenRunner m_Tweens = new();
    readonly List<string> m_Trace = new();
    int m_Frame;

    /// <summary>
    /// Time is static, so it starts again for each test; otherwise waits would be measured from
    /// where an earlier test left the clock.
    /// </summary>
    public RoutineAndTweenTests() => Time.Reset();

    void Frame(float dt = 0.1f)
    {
        m_Frame++;
        Time.Advance(dt);
        m_Scheduler.Update();
        m_Tweens.Update(dt);
        m_Scheduler.EndOfFrame();
    }

    /// <summary>
    /// Goes through the kinds of wait in turn. The 0.25 s wait begins at 0.1 s and is due at 0.35
    /// s, so with frames of 0.1 s it ends in frame 4.
    /// </summary>
    IEnumerator Steps()
    {
        m_Trace.Add("start@" + m_Frame);
        yield return null;
        m_Trace.Add("next@" + m_Frame);
        yield return new WaitForSeconds(0.25f);
        m_Trace.Add("waited@" + m_Frame);
        yield return Nested();
        m_Trace.Add("after-nested@" + m_Frame);
        yield return WaitForEndOfFrame.Instance;
        m_Trace.Add("end-of-frame@" + m_Frame);
    }

    IEnumerator Nested()
    {
        m_Trace.Add("nested@" + m_Frame);
        yield return null;
    }

    [Fact]
    public void A_routine_starts_at_once_and_resumes_by_frames_seconds_nesting_and_end_of_frame()
    {
        m_Scheduler.Start(Steps());
        for (int i = 0; i < 8; i++) Frame();
        // The nested routine starts in the frame that yields it, and its parent resumes in the
        // frame where it ends. The end-of-frame step still belongs to frame 5, because EndOfFrame
        // runs last in Frame.
        Assert.Equal(new[] { "start@0", "next@1", "waited@4", "nested@4", "after-nested@5", "end-of-frame@5" }, m_Trace);
        Assert.Equal(0, m_Scheduler.RunningCount);
    }

    [Fact]
    public void Timers_repeat_until_stopped_and_a_failing_routine_is_logged_and_dropped()
    {
        int ticks = 0;
        var every = m_Scheduler.Every(0.25f, () => ticks++);
        for (int i = 0; i < 10; i++) Frame();
        // A wait of 0.25 s can end only on a frame, so it takes three frames and the next one
        // counts from there: ticks in frames 3, 6 and 9.
        Assert.Equal(3, ticks);
        every.Stop();
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(3, ticks);

        using var log = new LogCapture();
        m_Scheduler.Start(Failing());
        Frame();
        Assert.True(log.Has(LogLevel.Error, "Routine RoutineAndTweenTests.Failing failed: System.InvalidOperationException: boom"));
        Assert.Equal(0, m_Scheduler.RunningCount);
    }

    static IEnumerator Failing()
    {
        // Start runs a routine up to its first yield, so this puts the exception into the next
        // Update rather than into the call to Start.
        yield return null;
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_routine_waits_for_a_task_and_for_a_condition()
    {
        var tcs = new TaskCompletionSource();
        bool flag = false;
        IEnumerator Body()
        {
            yield return new WaitForTask(tcs.Task);
            m_Trace.Add("task@" + m_Frame);
            yield return new WaitUntil(() => flag);
            m_Trace.Add("flag@" + m_Frame);
        }
        m_Scheduler.Start(Body());
        // Both frames pass with the task still open; its result, set after frame 2, is noticed in
        // frame 3. The flag is likewise still false in frame 4 and seen in frame 5.
        Frame(); Frame();
        tcs.SetResult();
        Frame();
        Frame();
        flag = true;
        Frame();
        Assert.Equal(new[] { "task@3", "flag@5" }, m_Trace);
    }

    [Fact]
    public void A_tween_reaches_its_end_exactly_and_calls_back_once()
    {
        float value = -1;
        int done = 0;
        m_Tweens.Value(-530, 0, 0.3f, v => value = v).OnComplete(() => done++);
        // The setter is called with the start value at once, before any frame.
        Assert.Equal(-530, value);
        Frame(0.1f);
        // A third of the way in a straight line: -530 * 2/3 is about -353.
        Assert.InRange(value, -360, -350);
        // Runs to 0.4 s, past the 0.3 s duration, to show that the value stops at exactly 0 and
        // the callback does not come again.
        Frame(0.1f); Frame(0.1f); Frame(0.1f);
        Assert.Equal(0, value);
        Assert.Equal(1, done);
        Assert.False(m_Tweens.IsAnimating);
    }

    [Fact]
    public void Tweens_cancel_by_name_or_target_without_their_callbacks()
    {
        var target = new object();
        int callbacks = 0;
        m_Tweens.Value(0, 1, 1, _ => { }, target).OnComplete(() => callbacks++);
        m_Tweens.Value(0, 1, 1, _ => { }, null, "banner").OnComplete(() => callbacks++);
        var moved = (0f, 0f);
        m_Tweens.Move(0, 0, 10, 20, 0.2f, (x, y) => moved = (x, y));
        Assert.True(m_Tweens.IsRunning("banner"));
        Assert.Equal(1, m_Tweens.Cancel("banner"));
        Assert.Equal(1, m_Tweens.CancelTarget(target));
        Frame(0.1f); Frame(0.1f); Frame(0.1f);
        Assert.Equal(0, callbacks);
        Assert.Equal((10f, 20f), moved);
    }

    [Fact]
    public void A_delayed_tween_waits_without_eating_time_from_the_others()
    {
        float a = 0, b = 0;
        m_Tweens.Value(0, 1, 0.2f, v => a = v).SetDelay(0.1f);
        m_Tweens.Value(0, 1, 0.2f, v => b = v);
        // The first tween spends this frame on its delay while the second gets half of its 0.2 s.
        // After the next frame they stand at 0.5 and 1.
        Frame(0.1f);
        Assert.Equal(0, a);
        Assert.Equal(0.5f, b, 3);
        Frame(0.1f);
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(1, b);
    }
}
