namespace Varnik.Client.Seams;

/// <summary>
/// The phone's push messaging service as the app sees it. Both events are raised on the main thread: the
/// service's own threads only hand over. Listeners are attached and detached as a pair.
/// </summary>
public interface IPushService
{
    /// <summary>A registration token arrived (at the first registration and whenever the service issues a new one).</summary>
    event Action<string>? TokenReceived;

    /// <summary>A notification arrived while the app runs.</summary>
    event Action<PushNotice>? MessageReceived;

    /// <summary>Starts receiving: registers for a token and listens for notifications.</summary>
    void Attach();

    /// <summary>Stops receiving and gives the registration up; the next <see cref="Attach"/> gets a new token.</summary>
    void Detach();

    /// <summary>The extras the app was started with (a tapped notification passes them).</summary>
    ILaunchIntent LaunchIntent { get; }
}
