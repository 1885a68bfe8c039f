using Varnik.Client.Api;
using Varnik.Client.Core;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// Developer option: with VARNIK_DEV_SIGNIN="account:password" the app signs in by itself as soon as the
/// login stage shows, and goes on to the main menu. For trying the menu and the lists on a local service.
/// </summary>
public static class DevSignIn
{
    public const string Variable = "VARNIK_DEV_SIGNIN";

    public static void AttachIfAsked(VarnikGame game, IReadOnlyDictionary<string, string?> env)
    {
        if (!env.TryGetValue(Variable, out var value) || string.IsNullOrEmpty(value)) return;
        int colon = value.IndexOf(':');
        if (colon <= 0)
        {
            Log.Error(Variable + " must be account:password");
            return;
        }
        string account = value[..colon], password = value[(colon + 1)..];
        game.RuntimeReady += runtime =>
        {
            bool started = false;
            runtime.BetweenFrames += () =>
            {
                if (started || runtime.StageManager.GetCurrentStage() is not IStageLogin) return;
                started = true;
                Log.Info("Developer sign-in as " + account);
                SignIn(account, password, () => runtime.StageManager.GetStage<IStageLogin>()?.LoginSuccess());
            };
        };
    }

    /// <summary>The version check, then the login; <paramref name="done"/> runs once the session is open.</summary>
    public static void SignIn(string account, string password, Action done)
    {
        var web = WebRequestHandler.GetInstance();
        web.CheckVersionAndAutoLogin(true, "", "", "", "")
            .Done(() => web.AccountLogin(account, password, "", UIHelper.GetPhoneID())
                .Done(done)
                .Catch((_, text) => Log.Error("Developer sign-in failed: " + text))
                .Query())
            .Catch((_, text) => Log.Error("Developer sign-in failed: " + text))
            .Query();
    }
}
