namespace Varnik.Client.Api;

/// <summary>Shows and hides the loading overlay for the request layer.</summary>
public interface IConnectHandler
{
    void OpenConnectUI();
    void CloseConnectUI();
    /// <summary>The callback to run once the overlay has gone.</summary>
    void SetUIDoneAction(Action? endAction);
}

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

/// <summary>What the request layer needs of the UI besides the overlay.</summary>
public interface IRequestUI
{
    /// <summary>A one-button message box.</summary>
    void ShowYesMessage(string title, string message);
}

/// <summary>The device's push registration as the login calls send it.</summary>
public interface IPushIdentity
{
    string GetPushToken();
    string GetPhoneID();
}
