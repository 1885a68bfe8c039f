using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Client.Core.Stages;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Account;

/// <summary>
/// The settings: who is signed in, the app version, how states, alarms and decimals show, the push switch,
/// and the ways to the password change, the contact form, the bulletin board and logout.
/// </summary>
public sealed partial class DialogSetting : Dialog, IInitDialog
{
    /// <summary>Where the knob rests, left of the track's centre when off and right of it when on.</summary>
    public const int KnobOffset = 70;
    public const float KnobSlideSeconds = 0.1f;

    public TextPro? UserName;
    public Label? Version;
    public ComboView? StatusDisplayDropdown, AlarmDisplayDropdown, DecimalDisplayDropdown;
    /// <summary>Names too long for their place: 0 scroll under the pointer only, 1 scroll always.</summary>
    public ComboView? ScrollNamesDropdown;
    public Widget? notifySW;
    public Label? notifySWText;
    public Widget? notifySprite;
    public Widget? openStatus, closeStatus;

    /// <summary>False only while the knob slides.</summary>
    public bool isTweenFinish { get; private set; } = true;

    /// <summary>True while the switch waits for the messaging service or the server: taps are ignored then.</summary>
    public bool IsSwitchBusy { get; private set; }

    /// <summary>How long switching pushes on waits for a token before it reports failure.</summary>
    public float TokenWaitSeconds { get; set; } = 30f;

    // Drop-down selections made from code must not count as the user's choice.
    bool m_Filling;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnNotification", OnNotification);
        Bind("OnChangePassword", OnChangePassword);
        Bind("OnFeedback", OnFeedback);
        Bind("OnBulletinBoard", OnBulletinBoard);
        Bind("OnLogout", OnLogout);
    }

    protected override void Awake()
    {
        UserName = Find<TextPro>("UserName");
        Version = Find<Label>("Version");
        StatusDisplayDropdown = Find<ComboView>("StatusDisplayDropdown");
        AlarmDisplayDropdown = Find<ComboView>("AlarmDisplayDropdown");
        DecimalDisplayDropdown = Find<ComboView>("DecimalDisplayDropdown");
        ScrollNamesDropdown = Find<ComboView>("ScrollNamesDropdown");
        notifySW = Find("notifySW");
        notifySWText = Find<Label>("notifySWText");
        notifySprite = Find("notifySprite");
        openStatus = Find("openStatus");
        closeStatus = Find("closeStatus");
        TokenWaitSeconds = Services.Settings.PushSwitchWait;
        Watch(StatusDisplayDropdown, OnStatusDisplayMethod);
        Watch(AlarmDisplayDropdown, OnAlarmDisplayMethod);
        Watch(DecimalDisplayDropdown, OnDecimalDisplayMethod);
        Watch(ScrollNamesDropdown, OnScrollNames);
    }

    void Watch(ComboView? dropdown, Action handler)
    {
        if (dropdown != null)
            dropdown.SelectedIndexChanged += (_, _) =>
            {
                if (!m_Filling) AppLoop.Faults.Guard(Name + ".SelectedIndexChanged", handler);
            };
    }

    public void Init()
    {
        var display = Services.Display;
        m_Filling = true;
        try
        {
            Fill(StatusDisplayDropdown, "StatusDisplayMethod", (int)display.GetStatusDisplayMethodType());
            Fill(AlarmDisplayDropdown, "AlarmDisplayMethod", (int)display.GetAlarmDisplayMethodType());
            Fill(DecimalDisplayDropdown, "DecimalDisplayMethod", display.GetDecimalDisplayMethod());
            Fill(ScrollNamesDropdown, "ScrollNamesMethod", display.GetScrollNamesAlways() ? 1 : 0);
        }
        finally { m_Filling = false; }
        UserName?.StartRun(Services.Store.GetData<string>("accountName") ?? "", true);
        if (Version != null) Version.Text = TextLookup.Get("DialogSetting_Version", "v" + (Services.Device.AppVersion ?? ""));
        SetNotifySwitch(Services.Notifications.GetIsOpenNotification());
    }

    /// <summary>The option texts of a drop-down from the language table: "<paramref name="prefix"/>Count" of them, none when that is no whole number.</summary>
    public static List<string> OptionTexts(string prefix)
    {
        var texts = new List<string>();
        if (!int.TryParse(TextLookup.Get(prefix + "Count"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int count))
            return texts;
        for (int i = 0; i < count; i++) texts.Add(TextLookup.Get(prefix + i));
        return texts;
    }

    static void Fill(ComboView? dropdown, string prefix, int selected)
    {
        if (dropdown == null) return;
        // The layout's own options stay first; the table's follow.
        foreach (string text in OptionTexts(prefix))
            dropdown.Widgets.Add(new Label { Text = text, Padding = new Myra.Graphics2D.Thickness(24, 12) });
        dropdown.SelectedIndex = selected >= 0 && selected < dropdown.Widgets.Count ? selected : null;
    }

    public void OnStatusDisplayMethod()
    {
        if (StatusDisplayDropdown?.SelectedIndex is int i) Services.Display.SetStatusDisplayMethod((DisplayMethodType)i);
    }

    public void OnAlarmDisplayMethod()
    {
        if (AlarmDisplayDropdown?.SelectedIndex is int i) Services.Display.SetAlarmDisplayMethod((DisplayMethodType)i);
    }

    public void OnDecimalDisplayMethod()
    {
        if (DecimalDisplayDropdown?.SelectedIndex is int i) Services.Display.SetDecimalDisplayMethod(i);
    }

    public void OnScrollNames()
    {
        if (ScrollNamesDropdown?.SelectedIndex is int i) Services.Display.SetScrollNamesAlways(i == 1);
    }

    /// <summary>Draws the switch at rest in the state given.</summary>
    public void SetNotifySwitch(bool on)
    {
        if (notifySWText != null)
            notifySWText.Text = TextLookup.Get(on ? "DialogSetting_Btn_NotificationOpen" : "DialogSetting_Btn_NotificationClose");
        if (notifySW != null) notifySW.Left = on ? KnobOffset : -KnobOffset;
        // The edition's pictures of a switched-on and a switched-off track sit hidden in the layout.
        if (notifySprite is Image track && (on ? openStatus : closeStatus) is Image { Renderable: { } picture })
            track.Renderable = picture;
        Main.RequestRedraw();
    }

    /// <summary>The knob's resting place now, for the switch's state.</summary>
    public int KnobPosition => notifySW?.Left ?? 0;

    public void OnChangePassword()
    {
        var dialog = m_UIManager.OpenDialog("DialogChangePassword");
        if (dialog is IChangePasswordDialog change) change.Init(false);
    }

    public void OnFeedback() => IInitDialog.InitOpened(m_UIManager.OpenDialog("DialogFeedback"));

    public void OnBulletinBoard() => Services.BulletinBoard.OpenBulletinBoard();

    public void OnLogout()
    {
        Services.Web.Logout()
            .Done(() =>
            {
                Log.Info("登出成功 : 本機端儲存的帳號已被清除");
                var ui = m_UIManager;
                var services = Services;
                CloseDialog(CloseReason.Cancel);
                services.Mqtt.UnsubscribeAllTopics();
                services.Mqtt.ClearTopic();
                var stage = services.Stages.GetStage<IStageMainMenu>();
                if (stage == null) return;
                stage.LeaveSelectDialog(() =>
                {
                    // Nothing of this account may stay over the login form: every other dialog goes too.
                    while (ui.GetCurrentDialog() > 0) ui.OpenDialogs[^1].CloseDialog(CloseReason.Cancel);
                    stage.Logout();
                });
            })
            .Catch((_, error) => m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null,
                TextLookup.Get("DialogSetting_Error_Msg_LogoutFail"), error))
            .Query();
    }

    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}
