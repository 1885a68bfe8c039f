/*
 * Runs one state at a time through enter, update and leave, moved on by direct requests or by
 * numbered events looked up in a transition list. The owner creates states with CreateState,
 * registers transitions, then calls UpdateState once per frame, since waits count down by
 * Time.DeltaTime. ChangeState and TriggerEvent only fill a single pending slot, which UpdateState
 * empties. States can fire events themselves through their StateManager property.
 */
namespace Varnik.Client.Core;

/// <summary>Base of every state: enter, update and leave, all doing nothing by default.</summary>
public abstract class IState
{
    public StateManager StateManager { get; internal set; } = null!;

    public virtual void OnEnter() { }
    public virtual void OnUpdate() { }
    public virtual void OnLeave() { }

    public void TriggerEvent(int eventID) => StateManager.TriggerEvent(eventID);
    public void TriggerEvent(int eventID, float waitSeconds) => StateManager.TriggerEvent(eventID, waitSeconds);
}

/// <summary>
/// A small state machine owned by a stage. A change is recorded and applied on the next
/// <see cref="UpdateState"/>; a delayed change goes through an internal waiting state.
/// </summary>
public sealed class StateManager
{
    public sealed class Transition
    {
        /// <summary>
        /// Null makes this an any-state transition.
        /// </summary>
        public IState? From;
        public IState To = null!;
        public int EventID;
    }

    /// <summary>Counts down and then asks its machine for the real target.</summary>
    public sealed class WaitAndChangeState : IState
    {
        public StateManager m_StateManager = null!;
        public float m_Timer;
        public IState? m_NextState;

        public override void OnUpdate()
        {
            m_Timer -= Time.DeltaTime;
            // Zero is not enough: a 1 s wait at 0.5 s frames goes 0.5, 0, -0.5 and asks on the
            // third update; the target is entered one UpdateState later.
            if (m_Timer < 0 && m_NextState != null)
                m_StateManager.ChangeState(m_NextState);
        }
    }

    public bool ShowDebugInfo;
    IState? m_Curent;
    IState? m_New;
    readonly List<Transition> m_TransitionList = new();

    /// <summary>
    /// Sets the back reference that the state's own TriggerEvent calls need.
    /// </summary>
    public T CreateState<T>() where T : IState, new() => new T { StateManager = this };

    public IState? GetCurrent() => m_Curent;

    public void ChangeState(IState? newState)
    {
        if (newState == null)
        {
            Log.Error("StateManager.ChangeState: state is null");
            return;
        }
        // A second request before the next UpdateState replaces the first.
        m_New = newState;
    }

    public void ChangeState(IState? newState, float waitSeconds)
    {
        if (newState == null)
        {
            Log.Error("StateManager.ChangeState: state is null");
            return;
        }
        if (ShowDebugInfo) Log.Info("Change State " + newState.GetType().Name);
        var wait = new WaitAndChangeState { StateManager = this, m_StateManager = this, m_NextState = newState, m_Timer = waitSeconds };
        // The old state is left when the wait begins, not when it ends. During the wait the
        // waiting state is current, so events registered from the old state no longer match.
        m_New = wait;
    }

    public void UpdateState()
    {
        if (m_New != null)
        {
            if (m_Curent != null)
            {
                if (ShowDebugInfo) Log.Info("Leave State " + m_Curent.GetType().Name);
                m_Curent.OnLeave();
            }
            // Read after OnLeave, so a change requested there replaces the target. The slot is
            // cleared before OnEnter, so a change requested there survives until the next call.
            m_Curent = m_New;
            m_New = null;
            if (ShowDebugInfo) Log.Info("Enter State " + m_Curent.GetType().Name);
            m_Curent.OnEnter();
            // The entered state gets its first OnUpdate on a later call.
            return;
        }
        m_Curent?.OnUpdate();
    }

    public void SetTransition(IState? from, IState to, int eventID)
    {
        // The event is not compared: one from/to pair holds one event only.
        if (m_TransitionList.Any(t => t.From == from && t.To == to))
        {
            Log.Error("StateManager.SetTransition fail, already set!");
            return;
        }
        m_TransitionList.Add(new Transition { From = from, To = to, EventID = eventID });
    }

    public void SetAnyStateTransition(IState to, int eventID) => SetTransition(null, to, eventID);

    public Transition? GetTransition(IState? from, IState to) =>
        m_TransitionList.FirstOrDefault(t => t.From == from && t.To == to);

    public Transition? GetAnyStateTransition(int eventID) =>
        m_TransitionList.FirstOrDefault(t => t.From == null && t.EventID == eventID);

    public Transition? GetCurrentStateTransition(int eventID) =>
        m_Curent == null ? null : m_TransitionList.FirstOrDefault(t => t.From == m_Curent && t.EventID == eventID);

    public void TriggerEvent(int eventID) => TriggerEvent(eventID, 0);

    public void TriggerEvent(int eventID, float waitSeconds)
    {
        // Any-state transitions win over the current state's; within each kind, the first
        // registered wins.
        var transition = GetAnyStateTransition(eventID) ?? GetCurrentStateTransition(eventID);
        if (transition == null)
        {
            if (ShowDebugInfo) Log.Info("StateManager.TriggerEvent, no match transition. event = " + eventID);
            return;
        }
        if (waitSeconds != 0) ChangeState(transition.To, waitSeconds);
        else ChangeState(transition.To);
    }
}
