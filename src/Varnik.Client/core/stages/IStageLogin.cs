/*
 * Shows the login screen and starts its Init from a state machine with a single state. OnEnter
 * fetches the screen before changing to InitState, which reads m_LoginUI when entered. OnLeave
 * destroys the screen and drops both references, and LoginSuccess moves on to the main menu stage.
 */
using Varnik.Client.Seams;

namespace Varnik.Client.Core.Stages;

/// <summary>Shows the login screen; its one state starts the screen's initialisation.</summary>
public sealed class IStageLogin : IStage
{
    public sealed class InitState : IState
    {
        public IStageLogin Stage = null!;
        public override void OnEnter()
        {
            if (Stage.m_LoginUI is { } screen) Stage.RunLoginInit(screen);
        }
    }

    readonly StateManager m_StateManager = new();
    public InitState m_InitState = null!;
    IScreen? m_LoginScreen;
    public ILoginScreen? m_LoginUI;

    public override void OnEnter()
    {
        m_LoginScreen = Host.ChangeUI("LoginUI");
        // Null when there is no screen or its component is not an ILoginScreen; InitState then
        // skips Init.
        m_LoginUI = m_LoginScreen?.Component as ILoginScreen;
        m_InitState = m_StateManager.CreateState<InitState>();
        m_InitState.Stage = this;
        m_StateManager.ChangeState(m_InitState);
    }

    public override void OnUpdate() => m_StateManager.UpdateState();

    public override void OnLeave()
    {
        Host.DestroyObject(m_LoginScreen);
        m_LoginScreen = null;
        m_LoginUI = null;
    }

    void RunLoginInit(ILoginScreen screen) => RunScreen(m_LoginScreen, "Init", screen.Init);

    public void LoginSuccess() => ChangeStageTo<IStageMainMenu>();
}
