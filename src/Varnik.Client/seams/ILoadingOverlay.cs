namespace Varnik.Client.Seams;

/// <summary>
/// The loading overlay dialog as the request layer drives it. The app implements it with the real
/// dialog, which stays up a moment after the hide request and then runs its end action once.
/// </summary>
public interface ILoadingOverlay
{
    void ShowLoadingObject();
    void HideLoadingObject();
    /// <summary>Stores the action run once the overlay has hidden; an empty action keeps the previous one.</summary>
    void SetEndAction(Action? callback);
}
