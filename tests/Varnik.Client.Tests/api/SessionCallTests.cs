/*
 * Checks the account and session calls by what they send, the text they fail with and what they
 * leave behind. A test scripts answers by path, starts a call through Run, and then compares
 * Transport.Sent with the outcome, the store and the saved login. The token lives in Store and the
 * saved login in the static GameLocalData, so SignIn and SaveLogin must come before the call that
 * relies on them. A login first asks v1/app until a version answer has passed; after that v3/login
 * goes out alone.
 */
using System.Net;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Client.Seams;
using Varnik.TestKit;
using static Varnik.TestKit.ScriptedTransport;

namespace Varnik.Client.Tests.Api;

public sealed class SessionCallTests : RequestLayerFixture
{
    /// <summary>
    /// The token is an unusual word so that a search of the log cannot hit it by chance. The one
    /// folder, "North", is what the store must list after a login.
    /// </summary>
    const string LoginAnswer = "{\"token\":\"tok-secret-9\",\"name\":\"Amy\",\"state\":\"normal\",\"projectFolder\":[{\"name\":\"North\",\"projectList\":[\"p1\"]}]}";

    /// <summary>
    /// Answers each exchange on its route alike, so a repeated call gets the same reply and shows
    /// up as an extra entry in Sent.
    /// </summary>
    static Func<HttpExchange, HttpExchangeResult?> Reply(int status, string body = "") => _ => Answer(status, body);

    /// <summary>
    /// Sets the login in memory. Tests that depend on the stored copy also call
    /// GameLocalData.SaveLoginData.
    /// </summary>
    void SaveLogin(string account, string password, bool autoLogin)
    {
        GameLocalData.LoginData = new LoginData { account = account, password = password, autoLogin = autoLogin };
    }

    /// <summary>
    /// Reads a form body back into its fields. An empty body gives an empty dictionary, a repeated
    /// name keeps its last value, and each pair must contain an equals sign.
    /// </summary>
    static Dictionary<string, string> FormOf(HttpExchange exchange)
    {
        var fields = new Dictionary<string, string>();
        foreach (var pair in BodyText(exchange).Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splitting comes before decoding, so separators inside a value survive: "a=b&c"
            // travels as a%3Db%26c and is whole again after UrlDecode.
            var parts = pair.Split('=');
            fields[WebUtility.UrlDecode(parts[0])] = WebUtility.UrlDecode(parts[1]);
        }
        return fields;
    }

    [Fact]
    public void First_start_without_a_saved_login_checks_the_version_only()
    {
        // There is no route for v3/login, because with no saved login the chain has to end after
        // the version answer.
        Transport.Route(new() { ["v1/app"] = Reply(200, "{}") });

        var outcome = Run(Handler.CheckVersionAndAutoLogin(false, "", "", "push", "phone"));

        Assert.Equal(1, outcome.DoneCount);
        var sent = Assert.Single(Transport.Sent);
        Assert.Equal("http://api.test/v1/app?app=android&app-v=1.0.0&lang=zh-tw&lang-v=0&", sent.Url);
        Assert.Empty(sent.Headers);
        Assert.False(Handler.IsLoginSuccess());
        // An empty object passes the check: it names neither a newer app nor a language table.
        Assert.True(Handler.m_VersionResult!.passCheck);
    }

    [Fact]
    public void Auto_login_with_the_saved_login_opens_the_session_and_remembers_it()
    {
        SaveLogin("amy", "pw-1", autoLogin: true);
        // Here appURL is present but empty, which must count the same as no update being asked
        // for.
        Transport.Route(new() { ["v1/app"] = Reply(200, "{\"appURL\":\"\"}"), ["v3/login"] = Reply(200, LoginAnswer) });

        var outcome = Run(Handler.CheckVersionAndAutoLogin(false, "", "", "push-9", "phone-9"));

        Assert.Equal(1, outcome.DoneCount);
        var login = Transport.Sent[1];
        Assert.Equal("POST", login.Method);
        Assert.Equal(SystemId, Header(login, "System"));
        // Header gives an empty text where no token is sent, so the login goes out with the system
        // id alone.
        Assert.Equal("", Header(login, "Auth-Token"));
        Assert.Equal(new Dictionary<string, string> { ["account"] = "amy", ["pwd"] = "pw-1", ["push"] = "push-9", ["phoneID"] = "phone-9", ["platform"] = "android" }, FormOf(login));
        Assert.True(Handler.IsLoginSuccess());
        Assert.Equal("tok-secret-9", Store.GetData<string>("ServerToken"));
        Assert.Equal("normal", Store.GetData<string>("accountState"));
        Assert.Equal("Amy", Store.GetData<string>("accountName"));
        Assert.Equal(new[] { "North" }, Store.projectFolderSourceDic.Keys);
        // Reads the raw entry in the local store, which shows that the login was written there and
        // not merely kept in memory.
        Assert.True(GameLocalData.Store.GetString("Mobile_varnik_LastLoginKey")!.Contains("\"autoLogin\":true"));
    }

    [Fact]
    public void Neither_the_password_nor_the_login_answer_reaches_the_log()
    {
        SaveLogin("amy", "pw-hidden-7", autoLogin: true);
        Transport.Route(new() { ["v1/app"] = Reply(200, "{}"), ["v3/login"] = Reply(200, LoginAnswer) });
        Run(Handler.CheckVersionAndAutoLogin(false, "", "", "push-token-3", "phone"));
        // The second login gets an answer that cannot be parsed but contains the token, so a log
        // entry quoting the bad text would be caught. The version check has passed by now, so
        // v3/login is the one route needed.
        Transport.Route(new() { ["v3/login"] = Reply(200, "{not json tok-secret-9") });
        Run(Handler.AccountLogin("amy", "pw-hidden-7", "push-token-3", "phone"));

        // Without this an empty log would satisfy the loop below and prove nothing.
        Assert.NotEmpty(Logged.Entries);
        foreach (var secret in new[] { "pw-hidden-7", "tok-secret-9", "push-token-3" })
            Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains(secret));
    }

    [Fact]
    public void A_version_answer_asking_for_an_update_fails_with_the_key_itself()
    {
        // A non-empty appURL is what asks for the update; the check then fails although the status
        // is 200.
        Transport.Route(new() { ["v1/app"] = Reply(200, "{\"appURL\":\"https://store.test/app\"}") });
        var outcome = Run(Handler.CheckVersionAndAutoLogin(false, "", "", "", ""));
        Assert.Equal("localSeverError_needUpdateAPPVersion", outcome.CatchText);
        Assert.False(Handler.m_VersionResult!.passCheck);
    }

    [Theory]
    [InlineData("<html>busy</html>")]
    // Only a 200 answer's table is followed: the login's answer must not be read as a language table.
    [InlineData("{\"langURL\":\"https://cdn.test/lang.csv\",\"appURL\":\"https://store.test/app\"}")]
    public void A_version_answer_that_is_not_200_still_passes_and_logs_in_once(string body)
    {
        SaveLogin("amy", "pw", autoLogin: true);
        // Takes the fixture's fake texts away so that GetText reads the table created next. The
        // fixture disposes them once more at the end.
        Texts.Dispose();
        GameLocalData.Language.CreateLanguageData(new Varnik.Client.Localization.CSVReader().Read("key,zh-tw,zh-cn,en\r\nHello,你好,你好,Hello\r\n"));
        Transport.Route(new() { ["v1/app"] = Reply(503, body), ["v3/login"] = Reply(200, LoginAnswer) });
        var outcome = Run(Handler.CheckVersionAndAutoLogin(false, "", "", "", ""));
        Assert.Equal(1, outcome.DoneCount);
        Assert.True(Handler.IsLoginSuccess());
        // Two exchanges in this order show that the table offered in the 503 body was not fetched
        // and that the login ran once.
        Assert.Equal(new[] { "v1/app", "v3/login" }, Transport.Sent.Select(e => PathOf(e.Url)));
        Assert.Equal("你好", GameLocalData.Language.GetText("Hello"));
    }

    [Fact]
    public void A_table_offered_from_file_storage_comes_from_the_spreadsheet_export_and_replaces_the_texts()
    {
        SaveLogin("amy", "pw", autoLogin: true);
        Texts.Dispose();
        // Three hops are expected: the version answer, the sheet export named in the settings,
        // then the login. The offered storage address has no route, as it must not be asked.
        Transport.Route(new()
        {
            ["v1/app"] = Reply(200, "{\"langURL\":\"https://firebasestorage.test/lang.csv\"}"),
            ["export"] = Reply(200, "key,zh-tw,zh-cn,en\r\nHello,你好,你好,Hello\r\n"),
            ["v3/login"] = Reply(200, LoginAnswer),
        });

        var outcome = Run(Handler.CheckVersionAndAutoLogin(false, "", "", "", ""));

        Assert.Equal(1, outcome.DoneCount);
        Assert.Equal("https://sheets.test/export?format=csv&sheet=Localization", Transport.Sent[1].Url);
        Assert.Empty(Transport.Sent[1].Headers);
        Assert.Equal("你好", GameLocalData.Language.GetText("Hello"));
        Assert.True(Handler.IsLoginSuccess());
    }

    /// <summary>
    /// A table that is not in the dictionary reads as null, and binary files are not offered.
    /// </summary>
    sealed class PackagedTables(Dictionary<string, string> files) : Varnik.Client.Seams.IAssetFiles
    {
        public string? ReadText(string relativePath) => files.GetValueOrDefault(relativePath);
        public byte[]? ReadBytes(string relativePath) => null;
    }

    [Theory]
    [InlineData(false, "下載")]
    [InlineData(true, "本機")]
    public void A_newer_language_table_comes_from_the_download_or_from_the_packaged_table_as_the_edition_says(bool fromLocal, string expected)
    {
        Texts.Dispose();
        var assets = new PackagedTables(new()
        {
            ["staticLocalization.csv"] = "key,zh-tw,zh-cn,en\r\nStatic,固定,固定,Static\r\n",
            ["localization.csv"] = "key,zh-tw,zh-cn,en\r\nHello,本機,本机,Local\r\n",
        });
        // The base address comes from the settings, as the first argument is ignored once they are
        // given. The new handler uses the same Transport, so the routes can be set afterwards.
        CreateHandler("", new WebRequestSettings { ApiBase = "http://api.test/", SystemId = SystemId, LanguageFormLocal = fromLocal }, assets: assets);
        // The download is on offer in both cases, so the packaged text wins by the setting and not
        // because nothing else was there.
        Transport.Route(new()
        {
            ["v1/app"] = Reply(200, "{\"langURL\":\"https://cdn.test/lang.csv\"}"),
            ["lang.csv"] = Reply(200, "key,zh-tw,zh-cn,en\r\nHello,下載,下载,Downloaded\r\n"),
        });

        Assert.Equal(1, Run(Handler.CheckVersionAndAutoLogin(true, "", "", "", "")).DoneCount);
        // Gives work that outlasts the chain three more frames before the texts are read.
        Frames(3);

        Assert.Equal(expected, GameLocalData.Language.GetText("Hello"));
        // The static table must be loaded in both cases, beside whichever table supplied "Hello".
        Assert.Equal("固定", GameLocalData.Language.GetText("Static"));
    }

    [Theory]
    [InlineData(200, "")]
    [InlineData(404, "<html>not found</html>")]
    [InlineData(401, "")]
    // A 200 that is no table: a network's sign-in page, a binary body, a sheet without the language columns.
    [InlineData(200, "<!DOCTYPE html>\r\n<html><head><title>Sign in, hotel Wi-Fi</title></head>\r\n<body>a,b,c,d</body></html>\r\n")]
    [InlineData(200, "key,zh-tw,zh-cn,en\r\n\u0000\u0001PK\u0003\u0004,x,y,z\r\n")]
    [InlineData(200, "name,price,stock,shelf\r\nHello,1,2,3\r\n")]
    [InlineData(200, "key,zh-tw,zh-cn,en\r\n")]
    public void A_language_download_that_brings_no_table_fails_keeps_the_tables_and_no_login_follows(int status, string body)
    {
        // Auto login is on, so a login would follow if the failed download were passed over. Two
        // sent exchanges, v1/app and lang.csv, show that it was not.
        SaveLogin("amy", "pw", autoLogin: true);
        Texts.Dispose();
        // Puts a valid table in place first, so the last assertion can tell a kept table from one
        // that was cleared or overwritten.
        GameLocalData.Language.CreateLanguageData(new Varnik.Client.Localization.CSVReader().Read("key,zh-tw,zh-cn,en\r\nHello,你好,你好,Hello\r\n"));
        Transport.Route(new()
        {
            ["v1/app"] = Reply(200, "{\"langURL\":\"https://cdn.test/lang.csv\"}"),
            ["lang.csv"] = Reply(status, body),
        });

        var outcome = Run(Handler.CheckVersionAndAutoLogin(false, "", "", "", ""));

        Assert.Equal("localSeverError_UpdateLanguageFail", outcome.CatchText);
        Assert.Equal(2, Transport.Sent.Count);
        Assert.False(Handler.m_VersionResult!.passCheck);
        // Lets a replacement that comes late take effect, so that it would be noticed.
        Frames(3);
        Assert.Equal("你好", GameLocalData.Language.GetText("Hello"));
    }

    [Fact]
    public void Login_after_a_failed_version_check_with_auto_login_off_checks_the_version_and_signs_in_with_one_tap()
    {
        // A 500 without a body ends in catch before the version step sees it, so the check remains
        // open for the login below.
        Transport.Route(new() { ["v1/app"] = Reply(500, "") });
        Assert.Equal(1, Run(Handler.CheckVersionAndAutoLogin(false, "", "", "", "")).CatchCount);
        Assert.False(GameLocalData.LoginData.autoLogin);
        // Forgets the failed check, so the later list holds just what the one AccountLogin call
        // sent.
        Transport.Sent.Clear();
        Transport.Route(new() { ["v1/app"] = Reply(200, "{}"), ["v3/login"] = Reply(200, LoginAnswer) });

        var outcome = Run(Handler.AccountLogin("amy", "pw", "", ""));

        Assert.Equal(new[] { "v1/app", "v3/login" }, Transport.Sent.Select(e => PathOf(e.Url)));
        Assert.Equal(1, outcome.DoneCount);
        Assert.True(Handler.IsLoginSuccess());
        // A successful login saves what was typed and turns auto login on, although it was off
        // before.
        Assert.Equal(("amy", "pw", true), (GameLocalData.LoginData.account, GameLocalData.LoginData.password, GameLocalData.LoginData.autoLogin));
    }

    [Fact]
    public void The_version_check_with_auto_login_off_never_signs_in_by_itself()
    {
        // Saved in memory and in the store, so the flag reads off whichever copy the check looks
        // at.
        SaveLogin("saved", "saved-pw", autoLogin: false);
        GameLocalData.SaveLoginData();
        // The login route would succeed if it were asked, so a wrong sign-in would show both in
        // Sent and in IsLoginSuccess.
        Transport.Route(new() { ["v1/app"] = Reply(200, "{}"), ["v3/login"] = Reply(200, LoginAnswer) });

        Assert.Equal(1, Run(Handler.CheckVersionAndAutoLogin(false, "", "", "", "")).DoneCount);

        Assert.Equal(new[] { "v1/app" }, Transport.Sent.Select(e => PathOf(e.Url)));
        Assert.False(Handler.IsLoginSuccess());
    }

    /// <summary>
    /// Up to 90 s the wait is told in seconds, above that in minutes rounded up: 91 s is a little
    /// over a minute and a half and becomes 2 min. An empty, unreadable or negative value gives the
    /// text without a number.
    /// </summary>
    [Theory]
    [InlineData("30", "wait 30 s")]
    [InlineData("1", "wait 1 s")]
    [InlineData("90", "wait 90 s")]
    [InlineData("91", "wait 2 min")]
    [InlineData("600", "wait 10 min")]
    [InlineData("Tue, 05 Jan 2027 10:00:45 GMT", "wait 45 s")] // an HTTP date, 45 s after "now"
    [InlineData("", "later")]
    [InlineData("soon", "later")]
    [InlineData("-5", "later")]
    public void A_throttled_login_says_how_long_to_wait(string retryAfter, string expected)
    {
        (Texts["LoginError_429"], Texts["LoginError_429_Later"]) = ("wait <1>", "later");
        (Texts["LoginError_WaitSeconds"], Texts["LoginError_WaitMinutes"]) = ("<1> s", "<1> min");
        // The time is passed in, so the row with an HTTP date gives 45 s whenever the test runs.
        var now = new DateTimeOffset(2027, 1, 5, 10, 0, 0, TimeSpan.Zero);
        Assert.Equal(expected, WebRequestHandler.ThrottledLoginText(retryAfter, now));
    }

    [Fact]
    public void A_throttled_login_reads_the_wait_from_the_login_answer()
    {
        (Texts["LoginError_429"], Texts["LoginError_WaitSeconds"]) = ("wait <1>", "<1> s");
        Transport.Route(new()
        {
            ["v1/app"] = Reply(200, "{}"),
            ["v3/login"] = _ => Answer(429, "too many attempts", headers: new() { ["Retry-After"] = "42" }),
        });

        // This login goes through v1/app first and the next one straight to v3/login. The wait
        // must be read from the login's answer on both ways.
        Assert.Equal("wait 42 s", Run(Handler.AccountLogin("amy", "pw", "", "")).CatchText);
        Assert.Equal("wait 42 s", Run(Handler.AccountLogin("amy", "pw", "", "")).CatchText); // the check has passed now
        Assert.False(Handler.IsLoginSuccess());
    }

    [Theory]
    [InlineData(200, "done")]
    [InlineData(404, "LoginError_404")]
    public void Login_before_any_version_answer_with_auto_login_on_signs_in_the_typed_account(int loginStatus, string expected)
    {
        // The saved and the typed account differ, so the form that was sent tells which of them
        // was used.
        SaveLogin("saved", "saved-pw", autoLogin: true);
        GameLocalData.SaveLoginData();
        Transport.Route(new() { ["v1/app"] = Reply(200, "{}"), ["v3/login"] = Reply(loginStatus, loginStatus == 200 ? LoginAnswer : "{}") });

        var outcome = Run(Handler.AccountLogin("typed", "typed-pw", "push-1", "phone-1"));

        // One login is expected. Signing in the saved account first, as auto login would after a
        // version check, would add a third entry.
        Assert.Equal(new[] { "v1/app", "v3/login" }, Transport.Sent.Select(e => PathOf(e.Url)));
        Assert.Equal(("typed", "typed-pw"), (FormOf(Transport.Sent[1])["account"], FormOf(Transport.Sent[1])["pwd"]));
        Assert.Equal(expected, outcome.DoneCount == 1 ? "done" : outcome.CatchText);
        // Exactly one callback may run, also where the version check and the login are joined in
        // one chain.
        Assert.Equal(1, outcome.DoneCount + outcome.CatchCount);
        // Done always means signed in here; a refused login keeps the saved login as it was.
        Assert.Equal(outcome.DoneCount == 1, Handler.IsLoginSuccess());
        Assert.Equal(outcome.DoneCount == 1 ? "typed" : "saved", GameLocalData.LoginData.account);
    }

    [Fact]
    public void Review_mode_from_the_version_answer_shows_the_fixed_account_name()
    {
        SaveLogin("demo", "pw", autoLogin: true);
        Transport.Route(new() { ["v1/app"] = Reply(200, "{\"isReview\":true}"), ["v3/login"] = Reply(200, LoginAnswer) });
        // Starts as null, so an event that was not raised can be told from one raised with false.
        // The handler must be attached before Run, as the event comes during the chain.
        bool? switched = null;
        Handler.ReviewModeChanged += on => switched = on;

        Run(Handler.CheckVersionAndAutoLogin(false, "", "", "", ""));

        Assert.True(Handler.IsAppleView);
        Assert.True(switched);
        // The login answer says "Amy"; in review mode the name from the settings takes its place.
        Assert.Equal("Reviewer", Store.GetData<string>("accountName"));
    }

    /// <summary>
    /// 404 has a text of its own. The others go through the general entry, where the fixture's
    /// "other:&lt;1&gt;" shows the message that was filled in, with the status at its end.
    /// </summary>
    [Theory]
    [InlineData(404, "{}", "LoginError_404")]
    [InlineData(401, "{\"error\":\"bad\"}", "other:登入錯誤 : 401")]
    [InlineData(403, "", "other:登入錯誤 : 403")]
    public void A_refused_login_fails_with_its_own_text(int status, string body, string expected)
    {
        Transport.Route(new() { ["v1/app"] = Reply(200, "{}"), ["v3/login"] = Reply(status, body) });
        // Gets the version check out of the way, so that the next call sends the login alone and
        // the catch text can come from nothing else.
        Run(Handler.CheckVersionAndAutoLogin(true, "", "", "", ""));

        var outcome = Run(Handler.AccountLogin("amy", "pw", "", ""));

        Assert.Equal(expected, outcome.CatchText);
        Assert.False(Handler.IsLoginSuccess());
        // A refused login must not turn auto login on, or the next start would repeat the refused
        // account.
        Assert.False(GameLocalData.LoginData.autoLogin);
    }

    [Fact]
    public void Logout_forgets_the_session_and_the_saved_login_but_a_refused_logout_keeps_everything()
    {
        SignIn();
        SaveLogin("amy", "pw", true);
        GameLocalData.SaveLoginData();
        Store.CurrentProject = new ProjectData { id = "p1" };

        // The 500 carries a body, which lets it reach the logout's own step and its text; without
        // one it would end in the general SeverErrorCode_500.
        Transport.Route(new() { ["v2/logout"] = Reply(500, "{\"error\":\"db\"}") });
        Assert.Equal("other:登出錯誤 : 500", Run(Handler.Logout()).CatchText);
        Assert.True(Handler.IsLoginSuccess());
        Assert.Equal("amy", GameLocalData.LoginData.account);

        Transport.Route(new() { ["v2/logout"] = Reply(200) });
        var outcome = Run(Handler.Logout());
        Assert.Equal(1, outcome.DoneCount);
        // Sent was not cleared, so the refused logout is entry 0 and this one is entry 1. The
        // token still goes along, as it is forgotten after the answer and not before.
        Assert.Equal("token-1", Header(Transport.Sent[1], "Auth-Token"));
        Assert.False(Handler.IsLoginSuccess());
        Assert.Null(Store.CurrentProject);
        Assert.Equal("", GameLocalData.LoginData.account);
        // The stored copy has to go as well as the one in memory, otherwise the next start would
        // read it again.
        Assert.Null(GameLocalData.Store.GetString("Mobile_varnik_LastLoginKey"));
    }

    [Fact]
    public void A_password_change_keeps_the_new_password_for_the_next_login()
    {
        SignIn();
        SaveLogin("amy", "old", true);
        // Writes the old password to the store first, so the final check can show that the call
        // replaced the stored copy too.
        GameLocalData.SaveLoginData();
        Transport.Route(new() { ["v1/pwd"] = Reply(200) });

        Assert.Equal(1, Run(Handler.ChangePassword("old", "new & improved")).DoneCount);

        Assert.Equal(new Dictionary<string, string> { ["pwd"] = "old", ["new-pwd"] = "new & improved" }, FormOf(Transport.Sent[0]));
        Assert.Equal("new & improved", GameLocalData.LoginData.password);
        // The next start reads the saved login from the store, not from memory.
        GameLocalData.LoginData = new LoginData();
        // Memory was emptied just above, so what this loads can come from the store alone.
        GameLocalData.InitLoginData();
        Assert.Equal(("amy", "new & improved", true), (GameLocalData.LoginData.account, GameLocalData.LoginData.password, GameLocalData.LoginData.autoLogin));
    }

    [Fact]
    public void Contact_needs_a_session_and_a_valid_address_before_anything_is_sent()
    {
        // The address is valid here, so the failure is due to the missing session. After SignIn
        // the address has no dot in its domain, and the second check refuses it.
        Assert.Equal("SeverErrorCode_NotLogin", Run(Handler.ContactUs("a@b.com", "t", "c")).CatchText);
        SignIn();
        Assert.Equal("ContactUsError_EmailFail", Run(Handler.ContactUs("amy@example", "t", "c")).CatchText);
        Assert.Empty(Transport.Sent);
    }

    /// <summary>
    /// An edit link is turned into the CSV query for the named sheet, with the name escaped so that
    /// "&amp;x=y" stays part of it and adds no parameter. A link that is already an export goes out
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://docs.test/d/abc/edit?usp=sharing", "Sheet 1&x=y", "https://docs.test/d/abc/gviz/tq?tqx=out:csv&sheet=Sheet%201%26x%3Dy")]
    [InlineData("https://docs.test/d/abc/export?format=csv", "S", "https://docs.test/d/abc/export?format=csv")]
    public void A_spreadsheet_is_fetched_from_its_csv_export_without_headers(string url, string sheet, string expected)
    {
        SignIn();
        Transport.Respond = _ => Answer(200, "a,b");
        string? deliveredAtDone = null;
        // Run calls this done callback before counting, so the text records what the store held at
        // that moment: sheet name and content must be there before done.
        var call = Handler.DownloadGoogleCSV(url, sheet).Done(() => deliveredAtDone = Store.DownloadCSVSheetName + "|" + Store.DownloadCSVText);
        Assert.Equal(1, Run(call).DoneCount);
        Assert.Equal(sheet + "|a,b", deliveredAtDone);
        var sent = Assert.Single(Transport.Sent);
        Assert.Equal(expected, sent.Url);
        // A session exists, yet its token must not travel to the spreadsheet host.
        Assert.Empty(sent.Headers);
    }

    [Fact]
    public void A_bodiless_401_from_the_spreadsheet_host_is_a_plain_failure_not_a_new_login()
    {
        // With a saved login and a token in place a new sign-in would be possible, so a single
        // sent exchange shows that none was tried.
        SaveLogin("amy", "pw", autoLogin: true);
        SignIn("token-1");
        Transport.Respond = _ => Answer(401);

        // Twice the usual number of frames, 40 s in all, leaves room for a repeated attempt to
        // show up.
        var outcome = Run(Handler.DownloadGoogleCSV("https://docs.test/d/abc/edit?usp=sharing", "S"), maxFrames: 400);

        Assert.Equal((0, "other:網址錯誤 : 401"), (outcome.DoneCount, outcome.CatchText));
        var sent = Assert.Single(Transport.Sent);
        Assert.Empty(sent.Headers);
        // The refusal came from another host, so the service's token must still be there, and no
        // message may have reached the user.
        Assert.Equal("token-1", Store.GetData<string>("serverToken"));
        Assert.Empty(UI.Messages);
    }

    /// <summary>
    /// The rows are static and exist before the fixture has built a handler, so each one holds a
    /// function that is given the handler of its own case.
    /// </summary>
    public delegate WebAPIRequest Call(WebRequestHandler handler);

    /// <summary>Each call's own request and how its step reads the answers that matter.</summary>
    public static TheoryData<string, Call, string, string, int, string, string> CallCases()
    {
        Call change = h => h.ChangePassword("o", "n");
        Call forget = h => h.ForgetPassword("amy", "amy@example.com");
        // The slash in the id must be escaped: sent as it is, it would add a segment to the path,
        // and the row expects phone%2F1.
        Call activate = h => h.ActiveNotification("phone/1", "push-1");
        Call cancel = h => h.CancelNotification("phone-1");
        Call contact = h => h.ContactUs("amy@example.com", "Title", "Body");
        Call bug = h => h.ReportBug(new BugDetail { account = "amy", errorCode = "500" });
        // This address is no edit link, so it is fetched unchanged and the expected path is just
        // "x".
        Call csv = h => h.DownloadGoogleCSV("https://docs.test/x", "S");
        return new()
        {
            // name, call, method, path, answer status, answer body, outcome ("done" or the catch text)
            { "change", change, "POST", "v1/pwd", 403, "{}", "ChangePasswordError_403" },
            { "change", change, "POST", "v1/pwd", 401, "{}", "SeverErrorCode_401" },
            { "change", change, "POST", "v1/pwd", 409, "{}", "other:修改密碼錯誤 : 409" },
            { "forget", forget, "POST", "v3/pwd/_forget", 200, "", "done" },
            { "forget", forget, "POST", "v3/pwd/_forget", 404, "", "ForgetPasswordError_404" },
            { "forget", forget, "POST", "v3/pwd/_forget", 403, "", "other:忘記密碼錯誤 : 403" },
            { "activate", activate, "POST", "v1/pushToken/phone%2F1", 200, "", "done" },
            { "activate", activate, "POST", "v1/pushToken/phone%2F1", 500, "{}", "SeverErrorCode_500" },
            { "activate", activate, "POST", "v1/pushToken/phone%2F1", 404, "", "other:啟動推播通知錯誤 : 404" },
            { "cancel", cancel, "DELETE", "v1/pushToken/phone-1", 200, "", "done" },
            { "cancel", cancel, "DELETE", "v1/pushToken/phone-1", 404, "", "other:取消推播通知錯誤 : 404" },
            { "contact", contact, "POST", "v1/msg", 200, "", "done" },
            { "contact", contact, "POST", "v1/msg", 400, "{}", "SeverErrorCode_400" },
            { "bug", bug, "POST", "v3/bug", 200, "", "done" },
            { "bug", bug, "POST", "v3/bug", 404, "", "ReportBugError_404" },
            { "bug", bug, "POST", "v3/bug", 418, "", "other:回報bug錯誤 : 418" },
            { "csv", csv, "GET", "x", 403, "", "other:網址錯誤 : 403" },
        };
    }

    /// <summary>
    /// A call's step reads the status first: for "change", 403 has its own text, while 409 falls to
    /// the general entry with the call's message. 400, 401 and 500 give the shared SeverErrorCode
    /// texts in these rows. A 404 without a body still reaches the step, so "forget" and "bug" can
    /// answer with texts of their own.
    /// </summary>
    [Theory, MemberData(nameof(CallCases))]
    public void Each_call_sends_its_request_and_reads_its_answers(string name, Call call, string method, string path, int status, string body, string expected)
    {
        // Signs in for all rows, also those that need no session, so the last assertion can show
        // that the token is left out there on purpose and not for lack of one.
        SignIn();
        Transport.Respond = _ => Answer(status, body);

        var outcome = Run(call(Handler));

        var sent = Assert.Single(Transport.Sent);
        Assert.Equal(method, sent.Method);
        Assert.EndsWith("/" + path, sent.Url);
        Assert.Equal(expected, outcome.DoneCount == 1 ? "done" : outcome.CatchText);
        // A new row for a call that sends no token has to be named here as well.
        bool needsSession = name is not ("forget" or "csv");
        Assert.Equal(needsSession ? "token-1" : "", Header(sent, "Auth-Token"));
    }

    [Fact]
    public void The_bug_report_the_contact_form_and_the_forgotten_password_carry_their_fields()
    {
        SignIn();
        Transport.Respond = _ => Answer(200);
        Run(Handler.ReportBug(new BugDetail { account = "amy", errorCode = "500" }));
        Run(Handler.ContactUs("amy@example.com", "Hi there", "a=b&c"));
        // The plus sign must be escaped in the body, as form decoding turns a bare one into a
        // space and the address would come back changed.
        Run(Handler.ForgetPassword("amy & co", "amy+1@example.com"));

        // Sent follows the order of the three calls: the bug report is JSON at 0, the contact form
        // is at 1 and the forgotten password at 2.
        Assert.Equal("application/json", Header(Transport.Sent[0], "Content-Type"));
        Assert.Contains("\"account\":\"amy\"", BodyText(Transport.Sent[0]));
        Assert.Contains("\"errorCode\":\"500\"", BodyText(Transport.Sent[0]));
        Assert.Equal(new Dictionary<string, string> { ["email"] = "amy@example.com", ["title"] = "Hi there", ["content"] = "a=b&c" }, FormOf(Transport.Sent[1]));
        Assert.Equal("application/x-www-form-urlencoded", Header(Transport.Sent[2], "Content-Type"));
        Assert.Equal(new Dictionary<string, string> { ["account"] = "amy & co", ["email"] = "amy+1@example.com" }, FormOf(Transport.Sent[2]));
    }
}
