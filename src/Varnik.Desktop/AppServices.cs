using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Realtime;
using Varnik.Desktop.Toolkit;
using Varnik.Platform;

namespace Varnik.Desktop;

/// <summary>
/// The app's collaborators, built once by <see cref="CompositionRoot"/> and handed to every screen and dialog
/// when the UI manager attaches it. Screens take what they need from here instead of looking it up. A test that
/// aims the app at another service swaps one member (<c>UI.Services = UI.Services with { Web = ... }</c>)
/// before it opens the screens that use it.
/// </summary>
public sealed record AppServices
{
    public required AppSettings Settings { get; init; }
    public required Main Main { get; init; }
    public required UIManager UI { get; init; }
    public required DesktopDevice Device { get; init; }
    public required DataManager Store { get; init; }
    public required PermissionManager Permissions { get; init; }
    public required DisplayMethod Display { get; init; }
    public required WebRequestHandler Web { get; init; }
    public required WebAPIRequestHelper RequestHelper { get; init; }
    public required PushReceiver PushReceiver { get; init; }
    public required NotificationManager Notifications { get; init; }
    public required MQTTManager Mqtt { get; init; }
    public required TableManager Tables { get; init; }
    public required ControllerManager Controls { get; init; }
    public required StageManager Stages { get; init; }
    public required BulletinBoardManager BulletinBoard { get; init; }
    public required LogWrite LogFile { get; init; }
    /// <summary>The state of the service and the live channel, as the status line shows it.</summary>
    public required ConnectionHealth Health { get; init; }
}
