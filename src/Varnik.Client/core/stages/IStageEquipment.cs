using Varnik.Client.Seams;

namespace Varnik.Client.Core.Stages;

/// <summary>Shows the dashboard of the current equipment.</summary>
public sealed class IStageEquipment : IStage
{
    IScreen? m_EquipmentScreen;
    public IEquipmentScreen? m_EquipmentUI;

    public override void OnEnter()
    {
        m_EquipmentScreen = Host.ChangeUI("EquipmentUI");
        m_EquipmentUI = m_EquipmentScreen?.Component as IEquipmentScreen;
        if (m_EquipmentUI is { } screen) RunScreen(m_EquipmentScreen, "Init", screen.Init);
    }

    public override void OnLeave()
    {
        // The screen goes even when its own leaving fails.
        if (m_EquipmentUI is { } screen) RunScreen(m_EquipmentScreen, "OnLeave", screen.OnLeave);
        Host.DestroyObject(m_EquipmentScreen);
        m_EquipmentScreen = null;
        m_EquipmentUI = null;
    }
}
