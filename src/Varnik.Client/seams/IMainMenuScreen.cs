namespace Varnik.Client.Seams;

/// <summary>The main menu screen as the stages drive it.</summary>
public interface IMainMenuScreen
{
    void Init();
    void OnSelectEquipment(bool closeProjectListFirst);
    void OnSelectProject();
    void LeaveSelectDialog(Action? callback);
    void OnEnterEvent();
    void UpdateEventCount(bool add);
}
