using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Localization;
using Varnik.Client.Realtime;
using Varnik.Client.Core.Stages;
using Varnik.Client.Seams;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Realtime;
using Varnik.Platform;

namespace Varnik.Desktop;

/// <summary>
/// The one place that builds the app's managers and platform pieces, by constructor and in a fixed order:
/// platform pieces first, then the store, the preferences, the request layer, push and the live channel, and
/// the stages last. Every single-instance manager is made here before anything asks for it, so its
/// <c>GetInstance()</c> answers this object and no production path ever creates one on first use.
/// </summary>
public static class CompositionRoot
{
    /// <param name="main">The application root, made with the window.</param>
    /// <param name="ui">The UI manager; it hands the services to every screen and dialog it attaches.</param>
    /// <param name="quit">Ends the app (the window's exit).</param>
    /// <param name="serviceReady">Completes when the embedded service listens; null when there is none to wait for.</param>
    public static AppServices Build(AppSettings settings, Main main, UIManager ui, Action quit, Task? serviceReady)
    {
        // Platform pieces. The log file first, so it holds everything the start-up says.
        var logFile = Registered(new LogWrite(settings.DataDir));
        logFile.Start();
        var device = new DesktopDevice(settings) { QuitHandler = quit };
        Language.SystemLanguage = () => device.SystemLanguage;
        // The local data layer is process-wide by design; this is the one place that gives it its files.
        GameLocalData.Store = FileKeyValueStore.InFolder(settings.DataDir);
        GameLocalData.Protection = FileSecretProtection.InFolder(settings.DataDir);
        IHttpTransport transport = new HttpTransport();
        // Requests made before the embedded service listens wait for it instead of failing.
        if (serviceReady != null) transport = new GatedTransport(transport, serviceReady);
        // The gateway's receiver stands in for the phone's messaging service.
        var pushReceiver = new PushReceiver(settings.Edition.PushGateway, launchExtras: settings.NotificationExtras)
        {
            SystemId = settings.Edition.SystemId,
        };

        // Managers.
        var store = Registered(new DataManager());
        var permissions = Registered(new PermissionManager());
        var display = Registered(new DisplayMethod());
        // Long names rest with an ellipsis and scroll under the pointer, unless the user wants them always moving.
        UI.Widgets.TextPro.ScrollAlways = display.GetScrollNamesAlways;
        var requestHelper = new WebAPIRequestHelper(store);
        var web = Registered(new WebRequestHandler(WebRequestSettings.From(settings), transport, device, store,
            assets: new AssetFiles(), reLogin: requestHelper)
        {
            m_DialogLoadingWaitTime = ui.LoadingOverlay,
            UI = ui,
        });
        web.ReviewModeChanged += review => main.SetIsAppleView(review);
        var notifications = Registered(new NotificationManager(pushReceiver, settings.PushTokenWait, device, web));
        web.Push = notifications;
        // An edition that logs in to the broker with the account's session follows the store's token.
        var mqttSettings = MqttChannelSettings.From(settings, () => store.GetData<string>("serverToken") ?? "");
        var mqtt = Registered(new MQTTManager(new MqttNetClientFactory(), mqttSettings, store, notifications));
        // A token the broker refused (expired, ended elsewhere) is renewed with the saved login; the channel then
        // connects with the new one by itself.
        mqtt.SessionRefused += () => requestHelper.RenewSession(web);
        // What the status line shows: the exchanges and the live channel report to it, its Retry reaches them.
        var health = new ConnectionHealth();
        web.Health = health;
        mqtt.Health = health;
        health.RetryService = web.ProbeService;
        health.RetryLive = mqtt.Connect;
        // The live channel's first connect waits for the embedded service, whose broker it would miss otherwise.
        if (serviceReady == null) mqtt.Start();
        else serviceReady.ContinueWith(t => AppLoop.MainThread.Post(() =>
        {
            if (t.Exception?.InnerException is Platform.EmbeddedServiceAddressTakenException taken) TellAddressTaken(ui, device, taken);
            else mqtt.Start();
        }), TaskScheduler.Default);

        // The dashboard's managers: history pages and controller commands, through the request layer.
        var equipmentCalls = new UI.Equipment.EquipmentCalls(web, ui.LoadingOverlay);
        var managerDialogs = new UI.Equipment.ManagerDialogs(ui);
        // The editor's duplicate-key refusal is a notice of the store's own.
        store.Dialogs = managerDialogs;
        var tables = Registered(new TableManager(store, equipmentCalls, managerDialogs, mqtt)
        {
            ReportFolder = Path.Combine(settings.DataDir, "reports"), Viewer = new SystemFileViewer(),
        });
        var controls = Registered(new ControllerManager(store, equipmentCalls, managerDialogs)
        {
            RefreshTime = settings.ControlPending, ControlTimeout = settings.ControlTimeout,
        });

        var stages = Registered(new StageManager(ui, store));
        // Notifications show as banners; a tapped one, or a launch from one, opens the live alert list.
        notifications.Banners = new NotificationBanners(ui, notifications, settings.BannerSeconds);
        notifications.OpenAlertList = () => stages.GetStage<IStageMainMenu>()?.OnEnterEvent();
        controls.ReloadValues = tables.Reload;
        tables.AfterDelete = () => stages.GetStage<IStageMainMenu>()?.ChangeSelectEquipment();
        tables.EnterEditor = () => stages.GetStage<IStageMainMenu>()?.ChangeNewEquipment();
        var bulletinBoard = Registered(new BulletinBoardManager(new Varnik.Desktop.UI.Account.BulletinBoardView(ui), device,
            () => device.AppVersion, settings.Edition.Name, display.GetBulletinBoardNoRemind));

        var services = new AppServices
        {
            Settings = settings, Main = main, UI = ui, Device = device, Store = store, Permissions = permissions,
            Display = display, Web = web, RequestHelper = requestHelper, PushReceiver = pushReceiver,
            Notifications = notifications, Mqtt = mqtt, Tables = tables, Controls = controls, Stages = stages,
            BulletinBoard = bulletinBoard, LogFile = logFile, Health = health,
        };
        ui.Services = services;
        return services;
    }

    /// <summary>
    /// The local service could not start because another program holds its address: the app cannot work, so
    /// it says why and ends with a failure code once the notice is closed.
    /// </summary>
    static void TellAddressTaken(UIManager ui, DesktopDevice device, Platform.EmbeddedServiceAddressTakenException taken)
    {
        Platform.EmbeddedService.ExitCode = 3;
        // The calls already made wait for ever (nothing may go to that address): their overlay must not cover this.
        ui.LoadingOverlay?.HideLoadingObject();
        ui.OpenMessageUI(UIManager.MessageBoxType.YesMessage, (_, _) => device.Quit(), "",
            GameLocalData.Language.GetText("EmbeddedService_Msg_AddressTaken", new Uri(taken.Url).Authority));
    }

    /// <summary>
    /// The manager just made, checked to be the one its <c>GetInstance()</c> answers: one made earlier would
    /// leave this one inert and the screens talking to a different object than the rest of the app.
    /// </summary>
    static T Registered<T>(T made) where T : SingleInstance<T>
    {
        if (!ReferenceEquals(SingleInstance<T>.GetInstance(), made))
            throw new InvalidOperationException(typeof(T).Name + " was made before the composition root made it");
        return made;
    }
}
