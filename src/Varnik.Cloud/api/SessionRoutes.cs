/*
 * Covers an account's way in and out, with password, push, contact and bug report calls around it.
 * Login and the forgotten-password request are mapped on the app itself because their callers have
 * no session yet, and both ask the same throttle before they test anything. A successful login
 * creates the token that the session group's routes then require, and those routes work on the
 * account bound from it. Handlers check their input step by step and return the first failure, so
 * stores are changed only after the checks.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>Version check, login and logout, passwords, push registration, contact form and bug reports.</summary>
public static class SessionRoutes
{
    public static void Map(WebApplication app, RouteGroupBuilder session)
    {
        app.MapGet("/v1/app", (VersionSettings version) => Reply.Json(version.Current));
        app.MapPost("/v3/login", Login);
        app.MapPost("/v3/pwd/_forget", ForgetPassword);

        session.MapPost("/v1/pwd", ChangePassword);
        session.MapPost("/v1/pushToken/{phoneId}", RegisterPush);
        session.MapDelete("/v1/pushToken/{phoneId}", (string phoneId, SignedIn me, AccountStore accounts) =>
        {
            accounts.RemovePushToken(me.AccountId, phoneId);
            return Reply.Ok();
        });
        session.MapPost("/v1/msg", Contact);
        session.MapPost("/v2/logout", (SignedIn me, AccountStore accounts) =>
        {
            // Ends the session of the token this request carried; the call names no other session
            // of the account.
            accounts.EndSession(me.Token);
            return Reply.Ok();
        });
        session.MapPost("/v3/bug", ReportBug);
    }

    private static async Task<Results<JsonHttpResult<LoginResult>, Reply.RetryLater, ContentHttpResult>> Login(HttpContext http, AccountStore accounts, CloudOptions options, LoginThrottle throttle)
    {
        // The edition's identifier tells this service's own app from any other caller.
        if (http.Request.Headers["System"].ToString() != options.SystemId) return Reply.Bad("unknown system");
        var (form, formError) = await Reply.ReadForm(http.Request);
        if (form == null) return formError!;
        var name = Reply.Field(form, "account").Trim();
        var password = Reply.Field(form, "pwd");
        if (name == "" || password == "") return Reply.Bad("account and pwd are required");
        // The second length is looked at only when the first fits, so the answer names one field.
        // Overlong values stop here and reach neither the throttle nor the password check.
        if ((InputLimits.TooLong("account", name, InputLimits.Name) ?? InputLimits.TooLong("pwd", password, InputLimits.Name)) is { } tooLong)
            return Reply.Bad(tooLong);
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "";
        // Must come before the password check: while a wait is running, even the right password
        // gets 429, so guessing on gains nothing. The wait is rounded up to whole seconds, 12.3
        // becoming 13.
        var wait = throttle.RetryAfter(name, address);
        if (wait > TimeSpan.Zero) return Reply.TooManyRequests(wait, "too many failed logins; try again later");
        var account = accounts.CheckPassword(name, password);
        if (account == null)
        {
            // Only a refused password is counted here; malformed or overlong input returned
            // earlier without counting.
            throttle.Failed(name, address);
            return Reply.NotFound("account or password wrong");
        }

        var push = Reply.Field(form, "push");
        var phone = Reply.Field(form, "phoneID");
        // Checked before the session is created, so a login refused for its push fields leaves no
        // session behind.
        if (PushFieldsTooLong(push, phone, Platform(form)) is { } pushTooLong) return Reply.Bad(pushTooLong);
        var token = accounts.CreateSession(account.Id);
        // Push registration is optional at login: with either field empty the login still succeeds
        // and just skips this step.
        if (push != "" && phone != "") accounts.SetPushToken(account.Id, token, phone, push, Platform(form));
        return Reply.Json(new LoginResult
        {
            token = token,
            name = account.DisplayName,
            state = account.State,
            projectFolder = accounts.GetFolders(account.Id),
        });
    }

    /// <summary>
    /// Without a session, and its answer tells whether an account and an e-mail belong together: a wrong pair
    /// counts as a failed login does, so pairs cannot be tried faster than passwords.
    /// </summary>
    private static async Task<Results<Ok, Reply.RetryLater, ContentHttpResult>> ForgetPassword(HttpContext http, AccountStore accounts, LoginThrottle throttle)
    {
        var request = http.Request;
        var (form, formError) = await Reply.ReadForm(request);
        if (form == null) return formError!;
        var account = Reply.Field(form, "account").Trim();
        var email = Reply.Field(form, "email").Trim();
        if (account == "" || email == "") return Reply.Bad("account and email are required");
        if ((InputLimits.TooLong("account", account, InputLimits.Name) ?? InputLimits.TooLong("email", email, InputLimits.Name * 2)) is { } tooLong)
            return Reply.Bad(tooLong);
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "";
        // Uses the same throttle and the same kind of key, name plus address, as login does, so
        // failures here and there add to one count.
        var wait = throttle.RetryAfter(account, address);
        if (wait > TimeSpan.Zero) return Reply.TooManyRequests(wait, "too many failed requests; try again later");
        if (accounts.RequestPasswordReset(account, email)) return Reply.Ok();
        throttle.Failed(account, address);
        return Reply.NotFound("no such account with this email");
    }

    private static async Task<Results<Ok, UnauthorizedHttpResult, ContentHttpResult>> ChangePassword(HttpRequest request, SignedIn me, AccountStore accounts)
    {
        var (form, formError) = await Reply.ReadForm(request);
        if (form == null) return formError!;
        var old = Reply.Field(form, "pwd");
        var next = Reply.Field(form, "new-pwd");
        if (old == "" || next == "") return Reply.Bad("pwd and new-pwd are required");
        if (InputLimits.TooLong("new-pwd", next, InputLimits.Name) is { } pwdTooLong) return Reply.Bad(pwdTooLong);
        // The account is read afresh because its stored hash is needed; if it is gone, the answer
        // is 401, as for a dead session.
        var account = accounts.Get(me.AccountId);
        if (account == null) return Reply.Unauthorized();
        // A wrong old password gives 403 rather than 401, since the app takes 401 as a sign to log
        // in again while this session is still live.
        if (!PasswordHasher.Verify(old, account.PwdHash)) return Reply.Forbidden("old password wrong");
        accounts.SetPassword(account.Id, next);
        // A changed password closes the account's other sessions; this one goes on.
        accounts.EndOtherSessions(account.Id, me.Token);
        return Reply.Ok();
    }

    private static async Task<Results<Ok, ContentHttpResult>> RegisterPush(HttpRequest request, string phoneId, SignedIn me, AccountStore accounts)
    {
        var (form, formError) = await Reply.ReadForm(request);
        if (form == null) return formError!;
        var push = Reply.Field(form, "push");
        // Unlike login, where empty push fields are passed over, this call exists only to
        // register, so both values are required.
        if (push == "" || string.IsNullOrWhiteSpace(phoneId)) return Reply.Bad("push and phone id are required");
        if (PushFieldsTooLong(push, phoneId, Platform(form)) is { } tooLong) return Reply.Bad(tooLong);
        accounts.SetPushToken(me.AccountId, me.Token, phoneId, push, Platform(form));
        return Reply.Ok();
    }

    private static async Task<Results<Ok, ContentHttpResult>> Contact(HttpRequest request, SignedIn me, AccountStore accounts)
    {
        var (form, formError) = await Reply.ReadForm(request);
        if (form == null) return formError!;
        var email = Reply.Field(form, "email").Trim();
        var title = Reply.Field(form, "title").Trim();
        var content = Reply.Field(form, "content").Trim();
        // Only the presence of an "@" is tested, so "a@b" passes.
        if (email == "" || !email.Contains('@')) return Reply.Bad("a valid email is required");
        if (title == "" && content == "") return Reply.Bad("title or content is required");
        // The chain stops at the first field that is too long and stays null when all three fit.
        var tooLong = InputLimits.TooLong("email", email, InputLimits.Name * 2) ?? InputLimits.TooLong("title", title, InputLimits.Name * 2)
            ?? InputLimits.TooLong("content", content, InputLimits.LongText);
        if (tooLong != null) return Reply.Bad(tooLong);
        accounts.AddMessage(me.AccountId, email, title, content);
        return Reply.Ok();
    }

    private static async Task<Results<Ok, ContentHttpResult>> ReportBug(HttpRequest request, SignedIn me, AccountStore accounts)
    {
        var (report, error) = await Reply.ReadJson<BugDetail>(request);
        if (report == null) return error!;
        // These are the texts held to the length limit. A null entry counts as fitting, so a
        // report may leave fields out.
        string?[] fields = [report.account, report.datetime, report.version, report.platform, report.apiPath, report.errorCode, report.header, report.other];
        if (fields.Any(t => t != null && t.Length > InputLimits.ReportText)) return Reply.Bad($"a report field is too long (at most {InputLimits.ReportText} characters)");
        accounts.AddBugReport(me.AccountId, report);
        return Reply.Ok();
    }

    /// <summary>
    /// Gives the message for the first value over its limit, or null when all fit. Login and
    /// RegisterPush both call it before storing, so the two ways to register a phone keep the same
    /// limits.
    /// </summary>
    private static string? PushFieldsTooLong(string push, string phone, string platform) =>
        InputLimits.TooLong("push", push, InputLimits.PushToken) ?? InputLimits.TooLong("phone id", phone, InputLimits.Name * 2)
            ?? InputLimits.TooLong("platform", platform, InputLimits.ShortText);

    /// <summary>
    /// A missing or empty platform becomes "android". Callers use this for the length check and for
    /// storing alike, so the value checked is the value stored.
    /// </summary>
    private static string Platform(IFormCollection form)
    {
        var p = Reply.Field(form, "platform");
        return p == "" ? "android" : p;
    }
}
