using Varnik.Client.Seams;

namespace Varnik.Client.Core.Stages;

/// <summary>Shows the dashboard of the current equipment; holds where a downloaded PDF report is written.</summary>
public sealed class IStageEquipment : IStage
{
    IScreen? m_EquipmentScreen;
    public IEquipmentScreen? m_EquipmentUI;
    public string PDFFilePath = "";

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

    public void SetFilePath(string path) => PDFFilePath = path;
    public string GetFilePath() => PDFFilePath;
}
