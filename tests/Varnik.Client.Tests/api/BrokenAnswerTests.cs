/*
 * Gives the request layer success statuses whose bodies cannot be read as the expected record, or
 * exceed the size limit, and checks that the call ends in its catch with a fixed key while earlier
 * store data survives. For the main theory, Build and BrokenPath turn one call name into a request
 * and into the path whose answer is spoiled, and FillStore loads the entries that must still be
 * there afterwards. The other tests cover login, the version check, an empty answer, the byte
 * limits and the log entry for a long broken body.
 */
using System.Text;
using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Data;
using Varnik.Client.Seams;
using static Varnik.TestKit.ScriptedTransport;

namespace Varnik.Client.Tests.Api;

/// <summary>
/// Success answers that are not the call's record (bytes, a network's sign-in page, JSON cut short) and answers
/// past their bound: each is a failure with its own text, never an empty list, and nothing reaches the store.
/// </summary>
public sealed class BrokenAnswerTests : RequestLayerFixture
{
    public delegate WebAPIRequest Call(WebRequestHandler handler);

    static readonly byte[] Binary = [0x89, 0x50, 0x4E, 0x47, 0x00, 0xFF, 0xFE, 0x7B, 0x22, 0x01, 0xC3];
    const string SignInPage = "<!DOCTYPE html><html><body><form action=\"/login\"><input name=\"room\"></form></body></html>";

    /// <summary>The broken bodies by kind; the binary one is <see cref="Binary"/>.</summary>
    static readonly Dictionary<string, string> BodyTexts = new()
    {
        ["binary"] = "",
        ["html"] = SignInPage,
        ["truncated"] = "[{\"id\":\"p9\",\"name\":\"Cut",
        // Well-formed JSON of the wrong shape is no more the record than garbage is.
        ["wrong shape"] = "{\"rows\":\"none\"}",
    };

    /// <summary>
    /// Passes the text along with the kind; the binary row's text is empty because Body ignores it
    /// for that kind. Unlike CallsAndBodies, this set includes the wrong-shape body.
    /// </summary>
    public static TheoryData<string, string> Bodies()
    {
        var data = new TheoryData<string, string>();
        foreach (var (kind, text) in BodyTexts) data.Add(kind, text);
        return data;
    }

    /// <summary>
    /// The binary kind is sent as its raw array, since text encoded to UTF-8 cannot carry arbitrary
    /// bytes. Completed and 200 make the exchange itself a success, so only the body can cause the
    /// failure.
    /// </summary>
    static HttpExchangeResult Body(string kind, string text) => new()
    {
        Completed = true,
        StatusCode = 200,
        Bytes = kind == "binary" ? Binary : Encoding.UTF8.GetBytes(text),
    };

    /// <summary>
    /// Nine calls times three kinds gives 27 rows. Only the kind is passed; the test looks the text
    /// up in BodyTexts, so the kinds listed here must be keys there.
    /// </summary>
    public static TheoryData<string, string> CallsAndBodies()
    {
        var data = new TheoryData<string, string>();
        foreach (var call in new[] { "projects", "equipment", "edit", "display", "jobs", "log", "alerts", "templates", "fast report" })
            foreach (var kind in new[] { "binary", "html", "truncated" })
                data.Add(call, kind);
        return data;
    }

    /// <summary>
    /// "equipment" and "fast report" build the same request and differ only in the path BrokenPath
    /// spoils, so one chain is broken at two different links. An unknown name throws, so a
    /// misspelled row cannot pass unnoticed.
    /// </summary>
    WebAPIRequest Build(string call) => call switch
    {
        "projects" => Handler.GetProjectList(),
        "equipment" => Handler.GetEquipmentList("p1"),
        "edit" => Handler.GetEquimentEditDatil("e1"),
        "display" => Handler.GetEquimentDisplayDatil("e1"),
        "jobs" => Handler.GetJobOrderList("2027-01-01T00:00:00Z", "2027-01-02T00:00:00Z", 1, 1),
        "log" => Handler.GetLog(LogTarget.All, LogTag.None, "", "", "2027-01-01T00:00:00Z", "2027-01-02T00:00:00Z", 1, true),
        "alerts" => Handler.GetRealTimeAlertLists(1, true),
        "templates" => Handler.GetTemplateList(),
        "fast report" => Handler.GetEquipmentList("p1"),
        _ => throw new ArgumentException(call),
    };

    /// <summary>The path whose answer is broken; every other path answers well.</summary>
    static string BrokenPath(string call) => call switch
    {
        "projects" => "v2/project",
        "equipment" => "v2/equipment",
        "edit" or "display" => "v3/equipment/e1",
        "jobs" => "v2/job",
        "log" => "v2/log",
        "alerts" => "v2/alert",
        "templates" => "v2/equipment/tpl",
        "fast report" => "v1/user/fast-report",
        _ => throw new ArgumentException(call),
    };

    /// <summary>
    /// Puts one recognisable entry in each of four store slots, so a list that was emptied or
    /// replaced by the broken answer can be told from one left alone.
    /// </summary>
    void FillStore()
    {
        Store.SetProjectData(new List<ProjectData> { new() { id = "p1", name = "Kept site" } });
        Store.SetEquipmentData(new List<EquipmentData> { new() { id = "e1", name = "Kept chiller" } });
        Store.SetEditData(new EquipmentEditData { id = "e1", name = "Kept edit", emsID = 7 });
        Store.SetTemplateDataList(new List<TemplateData> { new() { id = "t1", name = "Kept template" } });
    }

    [Theory]
    [MemberData(nameof(CallsAndBodies))]
    public void A_success_answer_that_is_not_the_record_fails_with_its_own_text_and_loads_nothing(string call, string kind)
    {
        SignIn();
        FillStore();
        string broken = BrokenPath(call);
        // Breaks one path and answers the others with a readable empty list. For "fast report" the
        // equipment list is thus read normally, and only the v1/user/fast-report answer fails.
        Transport.Respond = exchange => PathOf(exchange.Url) == broken ? Body(kind, BodyTexts[kind]) : Answer(200, "[]");

        var outcome = Run(Build(call));

        // Exactly one catch and no Done: a chain that reported both, or failed twice, would not
        // match.
        Assert.Equal((0, 1), (outcome.DoneCount, outcome.CatchCount));
        Assert.Equal(WebAPIRequest.UnreadableAnswerKey, outcome.CatchText);
        // Everything the broken answer would have replaced is as it was: no list was emptied.
        Assert.Equal("Kept site", Assert.Single(Store.ProjectList!).name);
        // In the "fast report" case the equipment answer was a valid empty list, so the kept
        // chiller is not required to survive there.
        if (call != "fast report") Assert.Equal("Kept chiller", Assert.Single(Store.EquipmentList!).name);
        // Comparing emsID as well as the name would reveal a record that was partly overwritten.
        Assert.Equal(("Kept edit", 7), (Store.EquipmentEditData!.name, Store.EquipmentEditData.emsID));
        Assert.Equal("Kept template", Assert.Single(Store.GetTemplateDataList()!).name);
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_broken_login_answer_fails_with_a_message_and_opens_no_session(string kind, string text)
    {
        // The version check before the login gets a readable answer, so the failure can only come
        // from the login body.
        Transport.Route(new() { ["v1/app"] = _ => Answer(200, "{}"), ["v3/login"] = _ => Body(kind, text) });
        Run(Handler.CheckVersionAndAutoLogin(true, "", "", "", ""));
        var outcome = Run(Handler.AccountLogin("amy", "pw", "", ""));
        Assert.Equal(WebAPIRequest.UnreadableAnswerKey, outcome.CatchText);
        Assert.False(Handler.IsLoginSuccess());
    }

    [Fact]
    public void A_login_answer_without_a_token_is_no_session_either()
    {
        // This body is well-formed JSON with plausible fields, so parsing alone is not enough: an
        // answer without a token must end with the same key as an unreadable one.
        Transport.Route(new() { ["v1/app"] = _ => Answer(200, "{}"), ["v3/login"] = _ => Answer(200, "{\"name\":\"Amy\",\"state\":\"normal\"}") });
        Run(Handler.CheckVersionAndAutoLogin(true, "", "", "", ""));
        var outcome = Run(Handler.AccountLogin("amy", "pw", "", ""));
        Assert.Equal(WebAPIRequest.UnreadableAnswerKey, outcome.CatchText);
        Assert.False(Handler.IsLoginSuccess());
    }

    [Fact]
    public void An_empty_success_answer_is_still_an_empty_list_and_a_broken_one_is_not()
    {
        SignIn();
        // A 204 has no body to read and counts as success with nothing in it, the counterpart to
        // the broken bodies that must not be taken for an empty list.
        Transport.Route(new() { ["v2/project"] = _ => Answer(204) });
        Assert.Equal(1, Run(Handler.GetProjectList()).DoneCount);
        Assert.True(Store.ProjectListIsNullOrEmpty());
    }

    [Fact]
    public void A_broken_version_answer_fails_the_check_so_the_next_login_checks_again()
    {
        Transport.Route(new() { ["v1/app"] = _ => Answer(200, SignInPage) });
        var outcome = Run(Handler.CheckVersionAndAutoLogin(false, "", "", "", ""));
        Assert.Equal(WebAPIRequest.UnreadableAnswerKey, outcome.CatchText);
        // A missing version result counts as not passed, so the check holds whether the result was
        // left null or set without passing.
        Assert.False(Handler.m_VersionResult?.passCheck ?? false);
    }

    [Fact]
    public void An_answer_past_its_bound_fails_with_its_own_text()
    {
        SignIn();
        FillStore();
        // The status handed over is 200, so the failure comes from the size alone and has a key
        // different from the unreadable one.
        Transport.Respond = _ => HttpExchangeResult.Oversized(200);
        var outcome = Run(Handler.GetProjectList());
        Assert.Equal(WebAPIRequest.AnswerTooLargeKey, outcome.CatchText);
        Assert.Equal("Kept site", Assert.Single(Store.ProjectList!).name);
    }

    [Fact]
    public void Answers_are_bounded_by_the_setting_and_downloads_by_their_own()
    {
        // The two limits differ so that a mix-up shows: the list request must carry 1000 and the
        // CSV download 50,000.
        CreateHandler("http://api.test/", new WebRequestSettings { ApiBase = "http://api.test/", MaxAnswerBytes = 1000, MaxDownloadBytes = 50_000 });
        SignIn();
        Run(Handler.GetProjectList());
        Run(Handler.DownloadGoogleCSV("https://sheets.test/d/edit?usp=sharing", "Chiller"));
        // Compares the whole sequence in sending order, which also requires that exactly two
        // exchanges were made.
        Assert.Equal(new long[] { 1000, 50_000 }, Transport.Sent.Select(e => e.MaxBodyBytes));
    }

    [Fact]
    public void A_broken_answer_reaches_the_log_only_as_its_start_and_length()
    {
        SignIn();
        // Six characters of tag plus 100,000 make 100,006, so the log entry must contain "(100006
        // characters)" while staying under 1000 characters itself.
        string huge = "<html>" + new string('x', 100_000);
        Transport.Respond = _ => Answer(200, huge);
        Run(Handler.GetProjectList());
        var entry = Assert.Single(Logged.Errors, e => e.StartsWith("JsonDeserializeObject fail"));
        Assert.True(entry.Length < 1000, entry.Length.ToString());
        Assert.Contains("(" + huge.Length + " characters)", entry);
    }
}
