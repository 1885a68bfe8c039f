using Varnik.Client.Seams;

namespace Varnik.Client.Core.Stages;

/// <summary>
/// Shows the main menu screen, which stays underneath the later stages until logout, and offers the
/// stage operations the screens call.
/// </summary>
public sealed class IStageMainMenu : IStage
{
    IScreen? m_MainMenuScreen;
    public IMainMenuScreen? m_MainMenuUI;

    public override void OnEnter()
    {
        // The screen survives the stages after it; entering again after a logout builds it afresh.
        if (m_MainMenuScreen != null) return;
        m_MainMenuScreen = Host.ChangeUI("MainMenuUI");
        m_MainMenuUI = m_MainMenuScreen?.Component as IMainMenuScreen;
        if (m_MainMenuUI is { } screen) RunScreen(m_MainMenuScreen, "Init", screen.Init);
    }

    public void ChangeEquipment() => ChangeStageTo<IStageEquipment>();
    public void ChangeLoadEquipment() => ChangeStageTo<IStageLoadEquipment>();
    public void ChangeNewEquipment() => ChangeStageTo<IStageNewEquipment>();

    public void ChangeSelectEquipment()
    {
        ChangeStageTo<IStageDashboard>();
        // Another project was chosen: the equipment of the old one is current no more.
        Store.CurrentEquipment = null;
        m_MainMenuUI?.OnSelectEquipment(false);
    }

    public void EnterSelectEquipment() => m_MainMenuUI?.OnSelectEquipment(true);
    public void EnterSelectProject() => m_MainMenuUI?.OnSelectProject();
    public void LeaveSelectDialog(Action? callback) => m_MainMenuUI?.LeaveSelectDialog(callback);
    public void OnEnterEvent() => m_MainMenuUI?.OnEnterEvent();
    public void UpdateEventCount() => m_MainMenuUI?.UpdateEventCount(true);

    public void Logout()
    {
        (Host.GetDialogComponent("DialogNotification") as INotificationHolder)?.ClearNotifications();
        Host.DestroyObject(m_MainMenuScreen);
        m_MainMenuScreen = null;
        m_MainMenuUI = null;
        ChangeStageTo<IStageLogin>();
    }
}
