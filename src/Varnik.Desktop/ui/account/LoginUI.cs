using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Api;
using Varnik.Client.Seams;
using Varnik.Client.Core.Stages;
using Varnik.Client.Core;
using Varnik.Client.Localization;
using Varnik.Client.Realtime;
using Varnik.Desktop.Toolkit;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Account;

/// <summary>
/// The login screen. At start it loads the local preferences, registers for pushes and runs the version
/// check, which also signs in with the saved login; with a session the app goes on to the main menu,
/// otherwise the logo fades and the form is shown. It also holds the language choice, the forgotten-password
/// dialog, the local register page used in review mode and the forced-update dialog.
/// </summary>
public sealed class LoginUI : UIComponent, ILoginScreen
{
    const float LogoFadeSeconds = 1f;

    public Image? Logo;
    public Widget? LogoGroup;
    public Widget? Group;
    public Label? Version;
    public Button? forgetPassword;
    public TextBox? AccountInput;
    public TextBox? PasswardInput;
    public ComboView? LanguageDropdown;
    public Button? RegisterBtn;
    public Widget? RegisterPage;
    public TextBox? Register_Account;
    public TextBox? Register_Passward;
    public TextBox? Register_CheckPassward;

    /// <summary>
    /// Account and Passward mirror the two login boxes through their TextChanged handlers, and they
    /// are what OnLogin sends. Review mode overwrites them just before sending.
    /// </summary>
    public string Account = "";
    public string Passward = "";
    public string DemoAccount => Services.Settings.Edition.DemoAccount;
    public string DemoPassward => Services.Settings.Edition.DemoPassword;
    /// <summary>
    /// The logo's current opacity, from 1 down to 0. A new fade starts from this value, so a
    /// restarted one continues where the last stopped instead of jumping back to full.
    /// </summary>
    public float ColorAlpha = 1f;
    /// <summary>
    /// False until Init has filled the language list; OnChangeLanguage does nothing before that.
    /// </summary>
    public bool initFinish;

    /// <summary>The push token the last login request carried, so a token that came later is sent after it.</summary>
    string m_TokenSent = "";
    /// <summary>Whether the check that just ended made a login, so a start without one is not logged as a failure.</summary>
    bool m_LoginTried;

    WebRequestHandler Web => Services.Web;
    NotificationManager Notifications => Services.Notifications;
    UIManager UI => Services.UI;

    protected override void BindHandlers()
    {
        Bind("OnLogin", OnLogin);
        Bind("OnRegister", OnRegister);
        Bind("OnCloseRegister", OnCloseRegister);
    }

    protected override void Awake()
    {
        Logo = Find<Image>("Logo");
        LogoGroup = Find("LogoGroup");
        Group = Find("Group");
        Version = Find<Label>("Version");
        forgetPassword = Find<Button>("forgetPassword");
        AccountInput = Find<TextBox>("AccountInput");
        PasswardInput = Find<TextBox>("PasswardInput");
        LanguageDropdown = Find<ComboView>("LanguageDropdown");
        RegisterBtn = Find<Button>("RegisterBtn");
        RegisterPage = Find("RegisterPage");
        Register_Account = Find<TextBox>("Register_Account");
        Register_Passward = Find<TextBox>("Register_Passward");
        Register_CheckPassward = Find<TextBox>("Register_CheckPassward");

        if (forgetPassword != null) forgetPassword.Click += (_, _) => OnForgetPassword();
        if (RegisterBtn != null) RegisterBtn.Click += (_, _) => OnOpenRegister();
        if (AccountInput != null)
        {
            AccountInput.TextChanged += (_, _) => OnAccountChange();
            LocalString.AttachHint(AccountInput, "Common_AccountHint");
        }
        if (PasswardInput != null)
        {
            PasswardInput.TextChanged += (_, _) => OnPasswardChange();
            LocalString.AttachHint(PasswardInput, "Common_PasswordHint");
        }
        if (Register_Account != null) LocalString.AttachHint(Register_Account, "Common_AccountHint");
        if (Register_Passward != null) LocalString.AttachHint(Register_Passward, "Common_PasswordHint");
        if (Register_CheckPassward != null) LocalString.AttachHint(Register_CheckPassward, "LoginUI_Register_CheckHint");
        // No selection is passed on as -1, which OnChangeLanguage rejects as out of range.
        if (LanguageDropdown != null)
            LanguageDropdown.SelectedIndexChanged += (_, _) => OnChangeLanguage(LanguageDropdown.SelectedIndex ?? -1);
    }

    public void Init()
    {
        if (Version != null) Version.Text = "v" + (Services.Device.AppVersion ?? "");
        FillLanguageDropdown();
        Services.Display.Init();
        initFinish = true;
        var notifications = Notifications;
        notifications.Init();
        // With a saved login and its account's cache the menu opens at once and the login runs behind it.
        if (Services.CachedStart?.TryBegin() == true) return;
        if (notifications.GetIsOpenNotification() && Services.Main.openGoogleFirebase)
            notifications.RegistrationFirebase(CheckVersionAndAutoLogin, notifications.TokenWaitSeconds);
        else CheckVersionAndAutoLogin();
    }

    void FillLanguageDropdown()
    {
        if (LanguageDropdown == null) return;
        LanguageDropdown.Widgets.Clear();
        var languages = Language.GetLanguageList();
        foreach (var option in languages)
            LanguageDropdown.Widgets.Add(new Label { Text = option.DisplayName, Padding = new Myra.Graphics2D.Thickness(24, 12) });
        string current = GameLocalData.Language.GetCurrentLanguage().Code;
        // Options were added in list order, so a position in the drop-down is also a position in
        // the language list; OnChangeLanguage relies on this. When no code matches, nothing is
        // selected here.
        for (int i = 0; i < languages.Count; i++)
            if (languages[i].Code == current) LanguageDropdown.SelectedIndex = i;
    }

    // ---- the automatic path ----

    public void CheckVersionAndAutoLogin()
    {
        if (IsDestroyed) return;
        var notifications = Notifications;
        m_TokenSent = notifications.GetPushToken();
        m_LoginTried = Web.SavedLoginIsAutomatic;
        var chain = Web.CheckVersionAndAutoLogin(false, "", "", m_TokenSent, notifications.GetPhoneID())
            .Done(VerifySuccess)
            .Catch((_, error) => VerifyFailed(true, error));
        chain.Query();
        OfferCancel(chain, showForm: true);
    }

    /// <summary>The address the sign-in goes to, as the user can tell it ("127.0.0.1:5080").</summary>
    string ServiceAuthority => Uri.TryCreate(Web.apiAddress, UriKind.Absolute, out var uri) ? uri.Authority : Web.apiAddress;

    /// <summary>
    /// The overlay says what the sign-in waits for and offers to give it up (Cancel, or the back key): the chain
    /// stops and the form is there to use at once.
    /// </summary>
    void OfferCancel(WebAPIRequest chain, bool showForm)
    {
        if (UI.LoadingOverlay is not { IsShowing: true } overlay || chain.IsCancelled) return;
        overlay.SetCaption(TextLookup.Get("LoginUI_Wait_Connecting", ServiceAuthority));
        overlay.OfferCancel(() =>
        {
            chain.Cancel();
            Log.Info("Sign-in cancelled by the user");
            if (!IsDestroyed && showForm)
            {
                AppLoop.Tweens.CancelTarget(this);
                SetLogoAlpha(0);
                ShowGroup();
            }
        });
    }

    public void VerifySuccess()
    {
        if (IsDestroyed) return;
        if (Web.IsLoginSuccess())
        {
            Log.Info("登入成功");
            Notifications.ReportTokenAfterLogin(m_TokenSent);
            Services.Stages.GetStage<IStageLogin>()?.LoginSuccess();
            return;
        }
        // Only a login that was made can have failed: a start without a saved login simply shows the form.
        Log.Info(m_LoginTried ? "登入失敗" : "尚未登入，顯示登入表單");
        bool review = IsReviewMode;
        if (RegisterBtn != null) RegisterBtn.Visible = review;
        if (forgetPassword != null) forgetPassword.Visible = !review;
        LogoMove();
    }

    public void VerifyFailed(bool logoMove, string error)
    {
        if (IsDestroyed) return;
        if (StartNotices.TryShow(Services, error)) return;
        // No answer at all: the message names the address that did not answer.
        if (Services.Health.Service == ServiceHealth.Unreachable)
            error = TextLookup.Get("LoginError_NoAnswer", ServiceAuthority);
        switch (error)
        {
            case "Cannot connect to destination host":
                UI.OpenMessageUI(UIManager.MessageBoxType.YesMessage, (_, reason) =>
                {
                    if (reason == Dialog.CloseReason.Okey) LogoMove();
                }, "", TextLookup.Get(error));
                break;
            default:
                UI.OpenMessageUI(UIManager.MessageBoxType.YesMessage, (_, reason) =>
                {
                    if (reason == Dialog.CloseReason.Okey && logoMove) LogoMove();
                }, m_LoginTried ? TextLookup.Get("LoginError_TitleLoginFailed") : "", error);
                break;
        }
    }

    /// <summary>Fades the logo out over a second, then shows the form.</summary>
    public void LogoMove()
    {
        if (IsDestroyed) return;
        // Ends a fade already under way, so that two of them do not write the opacity at the same
        // time.
        AppLoop.Tweens.CancelTarget(this);
        AppLoop.Tweens.Value(ColorAlpha, 0f, LogoFadeSeconds, SetLogoAlpha, this, "LoginUI_LogoMove")
            .OnComplete(ShowGroup);
    }

    void SetLogoAlpha(float alpha)
    {
        ColorAlpha = alpha;
        // Multiplying scales the colour channels together with alpha, as premultiplied blending
        // expects: at 0.5 white becomes roughly 127 in all four.
        if (Logo != null) Logo.Color = Color.White * alpha;
        if (LogoGroup != null) LogoGroup.Opacity = alpha;
        Main.RequestRedraw();
    }

    public void ShowGroup()
    {
        if (IsDestroyed) return;
        if (LogoGroup != null) LogoGroup.Visible = false;
        if (Group != null) Group.Visible = true;
        if (Version != null) Version.Visible = true;
        Main.RequestRedraw();
    }

    bool IsReviewMode => Services.Main.GetIsAppleView();

    // ---- the form ----

    public void OnAccountChange() => Account = AccountInput?.Text ?? "";

    public void OnPasswardChange() => Passward = PasswardInput?.Text ?? "";

    public void OnLogin()
    {
        if (string.IsNullOrEmpty(AccountInput?.Text) || string.IsNullOrEmpty(PasswardInput?.Text))
        {
            UI.ShowMessage(TextLookup.Get("LoginError_InputFailed"));
            return;
        }
        if (IsReviewMode)
        {
            Account = DemoAccount;
            Passward = DemoPassward;
        }
        var notifications = Notifications;
        m_TokenSent = notifications.GetPushToken();
        m_LoginTried = true;
        var chain = Web.AccountLogin(Account, Passward, m_TokenSent, notifications.GetPhoneID())
            .Done(VerifySuccess)
            .Catch((_, error) => VerifyFailed(false, error));
        chain.Query();
        OfferCancel(chain, showForm: false);
    }

    /// <summary>
    /// The index is a position in the language list: with three languages 0 to 2 are accepted,
    /// while -1 and 3 are ignored.
    /// </summary>
    public void OnChangeLanguage(int index)
    {
        if (!initFinish) return;
        var languages = Language.GetLanguageList();
        if (index < 0 || index >= languages.Count) return;
        GameLocalData.Language.ChangeLanguage(languages[index].Code);
    }

    public void OnForgetPassword() => UI.OpenDialog("DialogForgetPassword");

    // ---- the register page ----

    public void OnOpenRegister()
    {
        if (RegisterPage != null) RegisterPage.Visible = true;
        Main.RequestRedraw();
    }

    public void OnCloseRegister()
    {
        if (RegisterPage != null) RegisterPage.Visible = false;
        Main.RequestRedraw();
    }

    /// <summary>
    /// Makes no server call: once the checks pass, the entries are copied into the login form and
    /// the page closes, leaving the user to press login. The first failing check picks the message.
    /// </summary>
    public void OnRegister()
    {
        string account = Register_Account?.Text ?? "", passward = Register_Passward?.Text ?? "", check = Register_CheckPassward?.Text ?? "";
        string? failed =
            account.Length == 0 ? "LoginUI_Register_Account" :
            passward.Length == 0 ? "LoginUI_Register_Passward" :
            check.Length == 0 ? "LoginUI_Register_CheckPassward" :
            !string.Equals(passward, check, StringComparison.Ordinal) ? "LoginUI_Register_PasswardNotSame" : null;
        if (failed != null)
        {
            UI.ShowMessage(TextLookup.Get(failed));
            return;
        }
        if (AccountInput != null) AccountInput.Text = account;
        if (PasswardInput != null) PasswardInput.Text = passward;
        // Updates Account and Passward directly, without depending on TextChanged. Running the
        // handlers twice does no harm, as they only copy the box text.
        OnAccountChange();
        OnPasswardChange();
        OnCloseRegister();
    }

    /// <summary>
    /// Stops a running fade, which would otherwise keep writing to the widgets of a destroyed
    /// screen.
    /// </summary>
    public override void OnDestroy() => AppLoop.Tweens.CancelTarget(this);
}
