using Varnik.Client.Seams;

namespace Varnik.Client.Core.Stages;

/// <summary>Shows the equipment editor; the back key goes to the editor screen.</summary>
public sealed class IStageNewEquipment : IStage
{
    IScreen? m_NewEquipmentScreen;
    public INewEquipmentScreen? m_NewEquipmentUI;

    public override void OnEnter()
    {
        m_NewEquipmentScreen = Host.ChangeUI("NewEquipmentUI");
        m_NewEquipmentUI = m_NewEquipmentScreen?.Component as INewEquipmentScreen;
        if (m_NewEquipmentUI is { } screen) RunScreen(m_NewEquipmentScreen, "Init", screen.Init);
    }

    public override void OnLeave()
    {
        Host.DestroyObject(m_NewEquipmentScreen);
        m_NewEquipmentScreen = null;
        m_NewEquipmentUI = null;
    }

    public override void OnBack() => m_NewEquipmentUI?.OnBack();
}
