/*
 * Checks the queue that carries work from other threads to the main thread, where the game loop
 * drains it once a frame. Tests play that loop themselves: they post or send work, call Drain, and
 * look at what ran, in which order and on which thread. Posting and draining need no binding here;
 * only the tests of await and Send first bind the queue to the test's thread.
 */
using Varnik.Client.Core;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Core;

public sealed class MainThreadQueueTests : IDisposable
{
    readonly MainThreadQueue m_queue = new();
    readonly LogCapture m_log = new();

    public void Dispose() => m_log.Dispose();

    /// <summary>Makes the test's thread the main thread until disposed, then gives it its own context back.</summary>
    IDisposable BindToThisThread()
    {
        // Read before binding, because binding replaces the thread's current context and the test
        // runner's own one must come back afterwards.
        var before = SynchronizationContext.Current;
        m_queue.BindToCurrentThread();
        return new Restore(() => SynchronizationContext.SetSynchronizationContext(before));
    }

    sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [Fact]
    public void Work_handed_over_from_other_threads_runs_on_the_main_thread_in_order_at_the_next_drain()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Item, int Thread)>();
        Task.Run(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                // A copy for each pass: the loop variable is shared by the closures, which run
                // only at the drain, when it would already be 3.
                int item = i;
                m_queue.Post(() => ran.Add((item, Environment.CurrentManagedThreadId)));
            }
        }).Wait();

        Assert.Empty(ran);
        Assert.True(m_queue.HasWork);
        m_queue.Drain();
        Assert.Equal(new[] { (0, mainThread), (1, mainThread), (2, mainThread) }, ran);
        Assert.False(m_queue.HasWork);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        var ran = new List<string>();
        // Drain runs only what was queued when it began, so work that posts itself again cannot
        // keep a frame from ending.
        m_queue.Post(() => { ran.Add("first"); m_queue.Post(() => ran.Add("posted by first")); });
        m_queue.Drain();
        Assert.Equal(new[] { "first" }, ran);
        m_queue.Drain();
        Assert.Equal(new[] { "first", "posted by first" }, ran);
    }

    [Fact]
    public void An_await_started_on_the_main_thread_continues_there()
    {
        using var bound = BindToThisThread();
        int mainThread = Environment.CurrentManagedThreadId;
        int continuedOn = -1;
        var work = Continue();
        // The continuation after the await is posted to this queue, so blocking on the task here
        // without draining would never let it finish. The frame limit ends the loop if it never
        // arrives.
        for (int frame = 0; frame < 500 && !work.IsCompleted; frame++)
        {
            m_queue.Drain();
            Thread.Sleep(2);
        }
        Assert.True(work.Wait(1000));
        Assert.Equal(mainThread, continuedOn);

        async Task Continue()
        {
            await Task.Run(() => Thread.Sleep(10));
            continuedOn = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void A_failing_piece_of_work_is_logged_and_the_rest_still_run()
    {
        var ran = new List<int>();
        m_queue.Post(() => ran.Add(1));
        // Placed between two good items, so that the result 1, 3 shows the drain going on past the
        // exception.
        m_queue.Post(() => throw new InvalidOperationException("broken hand-over"));
        m_queue.Post(() => ran.Add(3));

        m_queue.Drain();

        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Contains(m_log.Errors, e => e.StartsWith("Main-thread work failed: ") && e.Contains("broken hand-over"));
    }

    [Fact]
    public void Send_runs_at_once_on_the_main_thread_and_waits_for_the_drain_from_another()
    {
        using var bound = BindToThisThread();
        int ranOn = -1;
        m_queue.Send(_ => ranOn = Environment.CurrentManagedThreadId, null);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);

        bool ran = false;
        var sender = Task.Run(() => m_queue.Send(_ => ran = true, null));
        // From another thread Send blocks its caller until a drain, so after 50 ms without one the
        // sender must still be waiting.
        Assert.False(sender.Wait(50));
        Assert.False(ran);
        for (int frame = 0; frame < 500 && !sender.IsCompleted; frame++)
        {
            m_queue.Drain();
            Thread.Sleep(2);
        }
        Assert.True(sender.Wait(1000));
        Assert.True(ran);
    }
}
