/*
 * Steps a private StateManager through three states, then changes to the login stage. OnEnter
 * creates the states, gives each its Stage reference and starts InitState; OnUpdate drives the
 * manager. InitState's update asks for LogoEffectState, whose update asks for
 * LoadAssetBundleStaet, whose update calls LoadingSuccess. The states load nothing themselves and
 * only pass control on.
 */
namespace Varnik.Client.Core.Stages;

/// <summary>The root stage: three short states while the loading screen shows, then the login stage.</summary>
public sealed class IStageLoading : IStage
{
    public sealed class InitState : IState
    {
        /// <summary>
        /// Set before the change is requested, so later updates of this instance do not request it
        /// again; nothing resets it.
        /// </summary>
        bool m_Asked;
        public IStageLoading Stage = null!;
        public override void OnUpdate()
        {
            if (m_Asked) return;
            m_Asked = true;
            StateManager.ChangeState(Stage.m_LogoEffectState, 0);
        }
    }

    public sealed class LogoEffectState : IState
    {
        bool m_Asked;
        public IStageLoading Stage = null!;
        public override void OnUpdate()
        {
            if (m_Asked) return;
            m_Asked = true;
            StateManager.ChangeState(Stage.m_LoadAssetBundleStaet, 0);
        }
    }

    public sealed class LoadAssetBundleStaet : IState
    {
        /// <summary>
        /// Guards against a second LoadingSuccess call; it is set before that call and does not
        /// report the outcome of any load.
        /// </summary>
        public bool loadingSucces;
        public IStageLoading Stage = null!;
        public override void OnUpdate()
        {
            if (loadingSucces) return;
            loadingSucces = true;
            Stage.LoadingSuccess();
        }
    }

    readonly StateManager m_StateManager = new();
    public InitState m_InitState = null!;
    public LogoEffectState m_LogoEffectState = null!;
    public LoadAssetBundleStaet m_LoadAssetBundleStaet = null!;

    public StateManager States => m_StateManager;

    public override void OnEnter()
    {
        m_InitState = m_StateManager.CreateState<InitState>();
        // Stage must be set before the state updates, because OnUpdate reads the next state
        // through it.
        m_InitState.Stage = this;
        m_LogoEffectState = m_StateManager.CreateState<LogoEffectState>();
        m_LogoEffectState.Stage = this;
        m_LoadAssetBundleStaet = m_StateManager.CreateState<LoadAssetBundleStaet>();
        m_LoadAssetBundleStaet.Stage = this;
        m_StateManager.ChangeState(m_InitState);
    }

    public override void OnUpdate() => m_StateManager.UpdateState();

    public override void OnLeave() => Host.HideLoadingUI();

    public void LoadingSuccess() => ChangeStageTo<IStageLogin>();
}
