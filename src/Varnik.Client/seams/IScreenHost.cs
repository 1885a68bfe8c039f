namespace Varnik.Client.Seams;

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
