namespace Varnik.Client.Core;

/// <summary>A full-screen screen loaded for a stage; <see cref="Component"/> is its controller object.</summary>
public interface IScreen
{
    string Name { get; }
    object? Component { get; }
}

/// <summary>
/// What the stages need of the UI layer: loading and destroying screens by name, looking at open dialogs,
/// and hiding the loading screen. The window's UI manager implements it; tests use a fake.
/// </summary>
public interface IScreenHost
{
    /// <summary>Loads "Windows/UI/" + name onto the screen canvas; none when the layout is missing.</summary>
    IScreen? ChangeUI(string name);

    void DestroyObject(IScreen? screen);

    /// <summary>The controller of the oldest open dialog with this name, or none.</summary>
    object? GetDialogComponent(string name);

    void HideLoadingUI();
}

/// <summary>The login screen as its stage drives it.</summary>
public interface ILoginScreen
{
    void Init();
}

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

/// <summary>The equipment dashboard screen as its stage drives it.</summary>
public interface IEquipmentScreen
{
    void Init();
    void OnLeave();
}

/// <summary>The equipment editor screen as its stage drives it.</summary>
public interface INewEquipmentScreen
{
    void Init();
    void OnBack() { }
}

/// <summary>A dialog that holds push notifications and can drop them (cleared at logout).</summary>
public interface INotificationHolder
{
    void ClearNotifications();
}
