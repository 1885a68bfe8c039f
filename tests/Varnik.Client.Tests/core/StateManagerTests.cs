/*
 * Drives a StateManager update by update on a fake clock and checks in which update states are
 * entered, updated and left. Each test makes its states through the machine, asks for a change,
 * then calls Step, which counts the update, advances the static Time by a sixtieth of a second and
 * runs UpdateState. Probes note the update number of each call, so the expected strings pin down
 * exact updates. Time is shared by the whole process, so the constructor resets it before each
 * test.
 */
using Varnik.Client.Core;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Core;

public class StateManagerTests
{
    /// <summary>A state that records its calls with the update number they happened in.</summary>
    sealed class Probe : IState
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Set after creation, because CreateState builds the probe itself. While it is null, the
        /// null-conditional call adds nothing and the entry ends at "@".
        /// </summary>
        public Func<int>? Clock;
        public override void OnEnter() => Calls.Add("enter@" + Clock?.Invoke());
        public override void OnUpdate() => Calls.Add("update@" + Clock?.Invoke());
        public override void OnLeave() => Calls.Add("leave@" + Clock?.Invoke());
    }

    readonly StateManager m_Machine = new();
    int m_Update;

    public StateManagerTests() => Time.Reset();

    /// <summary>
    /// The lambda reads m_Update when a callback fires, not when the probe is made, so one counter
    /// serves every probe of a test.
    /// </summary>
    Probe NewProbe() { var p = m_Machine.CreateState<Probe>(); p.Clock = () => m_Update; return p; }

    void Step(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            // Counted before UpdateState runs, so calls made inside the first update read 1 and
            // not 0.
            m_Update++;
            Time.Advance(1 / 60f);
            m_Machine.UpdateState();
        }
    }

    [Fact]
    public void A_change_is_entered_on_the_next_update_and_the_new_state_is_not_updated_then()
    {
        var a = NewProbe();
        m_Machine.ChangeState(a);
        // ChangeState only stores the request, so there is still no current state until
        // UpdateState picks it up.
        Assert.Null(m_Machine.GetCurrent());
        Step();
        Assert.Same(a, m_Machine.GetCurrent());
        Step();
        Assert.Equal(new[] { "enter@1", "update@2" }, a.Calls);
    }

    /// <summary>
    /// The second request replaces the first one, so a is neither entered nor left.
    /// </summary>
    [Fact]
    public void Only_the_last_of_two_changes_before_an_update_is_entered()
    {
        var a = NewProbe();
        var b = NewProbe();
        m_Machine.ChangeState(a);
        m_Machine.ChangeState(b);
        Step();
        Assert.Empty(a.Calls);
        Assert.Equal(new[] { "enter@1" }, b.Calls);
    }

    [Fact]
    public void Changing_to_the_current_state_leaves_and_enters_it_again()
    {
        var a = NewProbe();
        m_Machine.ChangeState(a);
        Step();
        m_Machine.ChangeState(a);
        Step();
        // Leave and enter share update 2, and there is no "update@2", because an update that
        // performs a change does not also run OnUpdate.
        Assert.Equal(new[] { "enter@1", "leave@2", "enter@2" }, a.Calls);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void A_change_asked_during_an_update_is_entered_one_or_three_updates_later(bool delayed, int updatesLater)
    {
        var asker = NewProbe();
        var target = NewProbe();
        m_Machine.ChangeState(asker);
        Step();
        // Ask from inside update 2, as states do.
        int askedAt = 0;
        var relay = m_Machine.CreateState<Relay>();
        // The relay makes the request from within its own OnUpdate, which puts the asking in the
        // middle of an update rather than between two.
        relay.Act = () =>
        {
            askedAt = m_Update;
            // The overload with seconds takes the longer way even for 0 seconds: asked in update
            // 3, the target is entered in update 6 instead of update 4.
            if (delayed) m_Machine.ChangeState(target, 0); else m_Machine.ChangeState(target);
        };
        m_Machine.ChangeState(relay);
        Step(2); // update 2 enters the relay, update 3 runs its update and asks
        Step(5);
        Assert.Equal(3, askedAt);
        Assert.Equal("enter@" + (askedAt + updatesLater), target.Calls[0]);
    }

    sealed class Relay : IState
    {
        public Action? Act;
        /// <summary>
        /// Act is cleared after it runs, so the request is made once however often the relay is
        /// updated.
        /// </summary>
        public override void OnUpdate() { Act?.Invoke(); Act = null; }
    }

    [Fact]
    public void A_delayed_change_waits_its_seconds_and_a_direct_change_before_then_cancels_it()
    {
        var late = NewProbe();
        var direct = NewProbe();
        m_Machine.ChangeState(late, 0.5f);
        Step(20); // a third of a second
        Assert.Empty(late.Calls);
        m_Machine.ChangeState(direct);
        // Sixty more updates are a full second, well past the half second asked for, so a delayed
        // change that was still pending would show here.
        Step(60);
        Assert.Empty(late.Calls);
        Assert.Same(direct, m_Machine.GetCurrent());

        var machine2 = new StateManager();
        var target = machine2.CreateState<Probe>();
        machine2.ChangeState(target, 0.5f);
        int entered = -1;
        // Stops at the first update that makes the target current. If that never happens, entered
        // stays -1 and fails the range check. Step is not used because it updates m_Machine only.
        for (int i = 1; i <= 60 && entered < 0; i++)
        {
            Time.Advance(1 / 60f);
            machine2.UpdateState();
            if (machine2.GetCurrent() == target) entered = i;
        }
        // 0.5 s at 60 frames a second: the timer goes below zero in update 32, the target enters in update 33.
        Assert.InRange(entered, 32, 33);
    }

    [Fact]
    public void Null_states_are_logged_and_ignored()
    {
        using var log = new LogCapture();
        var a = NewProbe();
        m_Machine.ChangeState(a);
        // The null requests come after a valid one, so finding a as current below also proves that
        // they do not wipe out a pending change.
        m_Machine.ChangeState(null);
        m_Machine.ChangeState(null, 1);
        Step();
        Assert.Same(a, m_Machine.GetCurrent());
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void Transitions_reject_duplicates_and_any_state_transitions_win()
    {
        using var log = new LogCapture();
        var a = NewProbe();
        var b = NewProbe();
        var c = NewProbe();
        m_Machine.SetTransition(a, b, 1);
        m_Machine.SetTransition(a, b, 2);
        Assert.True(log.Has(LogLevel.Error, "StateManager.SetTransition fail, already set!"));
        Assert.Equal(1, m_Machine.GetTransition(a, b)!.EventID);

        m_Machine.ChangeState(a);
        Step();
        // Transitions are looked up from the current state, so a must have been entered by the
        // Step above before event 1 can lead to b.
        m_Machine.TriggerEvent(1);
        Step();
        Assert.Same(b, m_Machine.GetCurrent());

        // From b, event 7 exists both from b and from any state: the any-state one wins.
        m_Machine.SetTransition(b, a, 7);
        m_Machine.SetAnyStateTransition(c, 7);
        m_Machine.TriggerEvent(7);
        Step();
        Assert.Same(c, m_Machine.GetCurrent());

        // No match: nothing happens.
        m_Machine.TriggerEvent(99);
        Step();
        Assert.Same(c, m_Machine.GetCurrent());
    }

    [Fact]
    public void A_triggered_event_with_seconds_goes_through_the_waiting_state()
    {
        var a = NewProbe();
        var b = NewProbe();
        m_Machine.SetAnyStateTransition(b, 3);
        m_Machine.ChangeState(a);
        Step();
        // Triggered through the state instead of the machine. The 0.1 seconds last about six
        // updates, so the ten steps below leave room for the timer and the change after it.
        a.TriggerEvent(3, 0.1f);
        Step();
        Assert.IsType<StateManager.WaitAndChangeState>(m_Machine.GetCurrent());
        Step(10);
        Assert.Same(b, m_Machine.GetCurrent());
    }
}
