namespace Varnik.Client.Core.Stages;

/// <summary>One frame between two equipment screens, so the dashboard is rebuilt for the newly chosen one.</summary>
public sealed class IStageLoadEquipment : IStage
{
    public bool Init;

    public override void OnEnter()
    {
        Init = false;
        Log.Info("進入 IStageLoadEquipment");
    }

    public override void OnUpdate()
    {
        if (Init) return;
        Init = true;
        m_StageManager.GetStage<IStageMainMenu>()?.ChangeEquipment();
    }

    public override void OnLeave() => Log.Info("離開 IStageLoadEquipment");
}
