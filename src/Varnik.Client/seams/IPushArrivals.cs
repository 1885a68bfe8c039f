
namespace Varnik.Client.Seams;

/// <summary>Pushes as they arrive while the app runs, for whoever passes them on outside the window.</summary>
public interface IPushArrivals
{
    /// <summary>Raised on the main thread for every notification that arrives while the app runs.</summary>
    event Action<PushNotice>? MessageReceived;

    /// <summary>False while the user has switched pushes off.</summary>
    bool GetIsOpenNotification();

    /// <summary>Opens or refreshes the live alert list.</summary>
    Action? OpenAlertList { get; }
}
