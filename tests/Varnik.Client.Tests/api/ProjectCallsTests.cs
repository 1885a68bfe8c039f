/*
 * Drives the project and equipment calls through the handler with an in-memory transport and a
 * hand-cranked scheduler. A test fills the answer table, Run starts the chain and advances time
 * frame by frame until it is done or has failed, and the test then looks at the exchanges sent,
 * the failure text and the store. Handler, store, language and request state are partly static, so
 * they are reset around every test. The equipment list gets the most attention, as it chains three
 * requests and then the caller's steps.
 */
using System.Text;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Localization;
using Varnik.Client.Seams;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Api;

public class ProjectCallsTests : IDisposable
{
    /// <summary>Answers each exchange from a table of (method path) to (status, body) and remembers what was asked.</summary>
    sealed class FakeTransport : IHttpTransport
    {
        /// <summary>
        /// Keys are the method, a space and the path with its query, for example "GET v2/project";
        /// the base address is left out.
        /// </summary>
        public readonly Dictionary<string, (long Status, string Body)> Answers = new();
        public readonly List<HttpExchange> Sent = new();

        /// <summary>
        /// The exchange is recorded before the lookup, so a request without a route still shows in
        /// Sent. It is answered with 404 and a body naming the route, which turns a missing table
        /// entry into a readable failure. The result is complete at once, so waiting is left to the
        /// scheduler.
        /// </summary>
        public Task<HttpExchangeResult> SendAsync(HttpExchange exchange, CancellationToken cancellation)
        {
            Sent.Add(exchange);
            var path = exchange.Method + " " + exchange.Url[Base.Length..];
            if (!Answers.TryGetValue(path, out var answer)) answer = (404, "no route " + path);
            return Task.FromResult(new HttpExchangeResult
            {
                Completed = true,
                StatusCode = answer.Status,
                Bytes = Encoding.UTF8.GetBytes(answer.Body),
            });
        }
    }

    /// <summary>
    /// The fake transport answers in memory, so nothing connects to this address; it serves as the
    /// prefix that is cut off to form route keys.
    /// </summary>
    const string Base = "http://127.0.0.1:9/";
    readonly FakeTransport m_transport = new();
    readonly Scheduler m_scheduler = new();
    readonly WebRequestHandler m_handler;
    readonly DataManager m_store;
    readonly LogCapture m_log = new();

    /// <summary>
    /// The static state is cleared first, so that the store and handler built afterwards start
    /// without leftovers.
    /// </summary>
    public ProjectCallsTests()
    {
        WebRequestHandler.ResetInstance();
        DataManager.ResetInstance();
        WebAPIRequest.ResetShared();
        GameLocalData.Store = new MemoryKeyValueStore();
        m_store = new DataManager();
        m_handler = new WebRequestHandler(new WebRequestSettings { ApiBase = Base }, m_transport, new FakeDevice(), m_store, m_scheduler);
        GameLocalData.Language = new Language();
        // The table is kept small on purpose: a key without an entry comes back as the key itself,
        // which lets tests expect names such as EquipmentError_403. In the fallback text, <1> is
        // replaced by the call's description and code.
        GameLocalData.Language.CreateLanguageData(new Dictionary<string, Dictionary<string, string>>
        {
            ["zh-tw"] = new()
            {
                ["SeverErrorCode_other"] = "錯誤 <1>",
                ["NewEquipmentUI_Error_Msg_checkSensor"] = "請檢查感測器。",
                ["NewEquipmentUI_Error_Msg_checkControl"] = "請檢查控制器。",
                ["NewEquipmentUI_Error_Msg_RepeatDeviceAddress"] = "位址重複。",
            },
        });
        // This token stands for a signed-in session; a test that needs none removes it again.
        m_store.SetData("serverToken", "tok");
    }

    public void Dispose()
    {
        m_log.Dispose();
        WebRequestHandler.ResetInstance();
        DataManager.ResetInstance();
        WebAPIRequest.ResetShared();
        GameLocalData.Language = new Language();
    }

    sealed class Outcome
    {
        public bool Done;
        public string? Failure;
        public readonly List<(long, string)> AppendedSteps = new();
    }

    /// <summary>
    /// The callbacks are attached before Query so that an early end is not missed. Each turn moves
    /// the clock first and then the scheduler, for at most 100 frames of 0.016 s, or 1.6 s of
    /// simulated time. A chain that is still open then returns with Done false and no Failure.
    /// </summary>
    Outcome Run(WebAPIRequest request)
    {
        var outcome = new Outcome();
        request.Done(() => outcome.Done = true).Catch((_, text) => outcome.Failure = text);
        request.Query();
        for (int frame = 0; frame < 100 && !outcome.Done && outcome.Failure == null; frame++)
        {
            Time.Advance(0.016f);
            m_scheduler.Update();
        }
        return outcome;
    }

    /// <summary>
    /// A later answer for the same route replaces the earlier one, so a test can set up the whole
    /// chain and then break one link.
    /// </summary>
    void Answer(string route, long status, string body = "") => m_transport.Answers[route] = (status, body);

    /// <summary>
    /// Built in the same form as the route keys, so the two can be compared directly.
    /// </summary>
    string[] SentPaths => m_transport.Sent.Select(e => e.Method + " " + e.Url[Base.Length..]).ToArray();

    /// <summary>
    /// The sort values run 3, 1, 2 so that a list kept in arrival order would be noticed; e2 has no
    /// model.
    /// </summary>
    const string EquipmentBody = """[{"id":"e3","name":"C","model":"AHU","sort":3},{"id":"e1","name":"A","model":"CH","sort":1},{"id":"e2","name":"B","sort":2}]""";

    /// <summary>
    /// Covers the three requests of a full equipment list, in the order in which they are sent.
    /// </summary>
    void AnswerWholeChain(string project = "p1")
    {
        Answer("GET v2/equipment?project-id=" + project + "&", 200, EquipmentBody);
        Answer("GET v2/project/" + project + "/box", 200, """[{"name":"GW1","macAddress":"AA:BB","boxID":"b1"}]""");
        Answer("GET v1/user/fast-report", 200, """[{"eid":"e1","isOpen":true,"addressList":["1-30"]}]""");
    }

    [Fact]
    public void Equipment_list_loads_equipment_boxes_and_fast_reports_then_the_callers_steps_run()
    {
        AnswerWholeChain();
        var outcome = new Outcome();
        // Appended to a request that already has its own steps, so it runs after the boxes and
        // fast reports have been loaded.
        var request = m_handler.GetEquipmentList("p1").Then((code, text) => { outcome.AppendedSteps.Add((code, text)); return null; });
        var result = Run(request);

        Assert.True(result.Done, result.Failure);
        Assert.Equal(new[] { "GET v2/equipment?project-id=p1&", "GET v2/project/p1/box", "GET v1/user/fast-report" }, SentPaths);
        Assert.All(m_transport.Sent, e => Assert.Contains(new KeyValuePair<string, string>("Auth-Token", "tok"), e.Headers));
        // The caller's step gets code 0 and empty text, not the 200 and body of the last answer;
        // such a step must not test for 200.
        Assert.Equal(new[] { (0L, "") }, outcome.AppendedSteps);
        // Ordered by the sort member, not by arrival.
        Assert.Equal(new[] { "e1", "e2", "e3" }, m_store.EquipmentList!.Select(e => e.id));
        Assert.Equal("b1", m_store.BoxList!.Single().boxID);
        Assert.Equal(new[] { "1-30" }, m_store.SearchEIDInServer("e1")!.addressList);
    }

    [Fact]
    public void Equipment_list_without_appended_steps_still_ends_in_its_done_callback()
    {
        AnswerWholeChain();
        Assert.True(Run(m_handler.GetEquipmentList("p1")).Done);
    }

    [Fact]
    public void Equipment_list_of_no_project_loads_the_equipment_only()
    {
        // With an empty id the chain stops after its first request: no boxes, no fast reports and
        // no appended steps, yet the done callback still runs.
        Answer("GET v2/equipment?project-id=&", 200, EquipmentBody);
        var appended = 0;
        var result = Run(m_handler.GetEquipmentList("").Then((_, _) => { appended++; return null; }));
        Assert.True(result.Done);
        Assert.Single(m_transport.Sent);
        Assert.Equal(0, appended);
        Assert.Equal(3, m_store.EquipmentList!.Count);
    }

    [Fact]
    public void Box_answer_401_with_a_body_fails_as_other_and_keeps_the_new_equipment_and_old_boxes()
    {
        m_store.SetBoxData(new List<BoxData> { new() { boxID = "previous" } });
        AnswerWholeChain();
        // Overrides the second link. The body matters to the case: the 401 arrives with text and
        // ends as an ordinary failure of the box step.
        Answer("GET v2/project/p1/box", 401, "token expired");
        var result = Run(m_handler.GetEquipmentList("p1"));

        Assert.Equal("錯誤 取得BOX清單錯誤 : 401", result.Failure);
        // The equipment step had stored its three records before the box step failed, and nothing
        // rolls them back; the box list stays as it was.
        Assert.Equal(3, m_store.EquipmentList!.Count);
        Assert.Equal("previous", m_store.BoxList!.Single().boxID);
    }

    [Fact]
    public void Fast_report_404_fails_and_the_callers_steps_do_not_run()
    {
        AnswerWholeChain();
        // The last link fails, so the chain ends in its catch and the appended step is skipped.
        Answer("GET v1/user/fast-report", 404, "none");
        var appended = 0;
        var result = Run(m_handler.GetEquipmentList("p1").Then((_, _) => { appended++; return null; }));
        Assert.Equal("FastReport_404", result.Failure);
        Assert.Equal(0, appended);
    }

    /// <summary>
    /// One row for each way to fail: a status with an equipment text, a server error, and a status
    /// that falls back to the general text.
    /// </summary>
    [Theory]
    [InlineData(403, "EquipmentError_403")]
    [InlineData(500, "SeverErrorCode_500")]
    [InlineData(418, "錯誤 取得設備清單錯誤 : 418")]
    public void Equipment_step_failures(long status, string expected)
    {
        Answer("GET v2/equipment?project-id=p1&", status, "body");
        Assert.Equal(expected, Run(m_handler.GetEquipmentList("p1")).Failure);
    }

    /// <summary>
    /// 404 and 406 have texts of their own and 401 has the general server one; 402 and 405 use the
    /// fallback with the call's description. Null means that no failure was reported.
    /// </summary>
    [Theory]
    [InlineData(200, null)]
    [InlineData(406, "NewEquipmentError_406")]
    [InlineData(404, "NewEquipmentError_404")]
    [InlineData(401, "SeverErrorCode_401")]
    [InlineData(402, "錯誤 控制器設定錯誤 : 402")]
    [InlineData(405, "錯誤 控制器設定錯誤 : 405")]
    public void Controller_setting_answers(long status, string? expected)
    {
        Answer("PUT v2/equipment/e1/set", status, "body");
        var result = Run(m_handler.UpdateSensorValue("e1", new UpdataSensorValue { device = 1, address = 30, value = 22 }));
        Assert.Equal(expected, result.Failure);
        Assert.Equal("""{"device":1,"address":30,"value":22}""", Encoding.UTF8.GetString(m_transport.Sent.Single().Body!));
        // The body sent must not turn up in the log, at any level.
        Assert.DoesNotContain(m_log.Entries, e => e.Message.Contains("\"value\":22"));
    }

    /// <summary>
    /// Status 400 is decided by the body: "sensor setting error" joins the three check messages in
    /// a fixed order, while other text gives the plain status key.
    /// </summary>
    [Theory]
    [InlineData("sensor setting error", "請檢查感測器。請檢查控制器。位址重複。")]
    [InlineData("bad request", "SeverErrorCode_400")]
    public void Creating_equipment_answered_400(string body, string expected)
    {
        Answer("POST v3/equipment", 400, body);
        Assert.Equal(expected, Run(m_handler.CreateEquiment(new UpdateEquipment { name = "New" })).Failure);
        // Creating and updating share one path, and the UpdateID header is what tells them apart,
        // so it must be absent here.
        Assert.DoesNotContain(m_transport.Sent.Single().Headers, h => h.Key == "UpdateID");
    }

    [Fact]
    public void Updating_equipment_names_it_in_the_UpdateID_header()
    {
        Answer("POST v3/equipment", 200);
        Assert.True(Run(m_handler.UpdateEquiment(new UpdateEquipment { id = "e7" })).Done);
        Assert.Contains(new KeyValuePair<string, string>("UpdateID", "e7"), m_transport.Sent.Single().Headers);
    }

    [Fact]
    public void Template_list_answered_204_without_body_leaves_no_templates()
    {
        // An old entry is stored first, so an empty list afterwards shows that the 204 replaced it
        // instead of being passed over.
        m_store.SetTemplateDataList(new List<TemplateData> { new() { id = "old" } });
        Answer("GET v2/equipment/tpl", 204);
        Assert.True(Run(m_handler.GetTemplateList()).Done);
        Assert.True(m_store.IsTemplateEmpty());
    }

    [Fact]
    public void Folder_update_stores_the_folders_sent()
    {
        Answer("POST v3/project/folder", 200);
        var folders = new List<ProjectFolder> { new() { name = "A", projectList = { "p1" } } };
        Assert.True(Run(m_handler.UpdateProjectFolder(folders)).Done);
        Assert.Equal("""[{"name":"A","projectList":["p1"]}]""", Encoding.UTF8.GetString(m_transport.Sent.Single().Body!));
        // The answer has no body, so the map from project to folder can only come from the folders
        // that were sent.
        Assert.Equal("A", m_store.projectFolderMap["p1"].floderName);
    }

    [Fact]
    public void Project_list_and_rename_update_the_store()
    {
        Answer("GET v2/project", 200, """[{"id":"p1","name":"Old","boxCount":2,"equipmentCount":5,"permission":"buyer"}]""");
        Answer("PUT v2/project/p1", 200);
        Assert.True(Run(m_handler.GetProjectList()).Done);
        // The list has to be loaded first, because the rename changes the stored project and the
        // test reads the name back from it.
        Assert.True(Run(m_handler.UpdateProjectName("p1", "新 名稱&")).Done);
        Assert.Equal("新 名稱&", m_store.ProjectList!.Single().name);
        // The name is escaped on the wire but stored as typed; index 1 is the rename, after the
        // list request.
        Assert.Equal("name=" + System.Net.WebUtility.UrlEncode("新 名稱&") + "&", Encoding.UTF8.GetString(m_transport.Sent[1].Body!));
    }

    [Fact]
    public void Display_detail_is_stored_complete_and_404_fails_with_the_equipment_text()
    {
        Answer("GET v3/equipment/e1?use=display&", 200, """{"id":"e1","name":"AHU","onlineState":"green","sensors":null}""");
        Assert.True(Run(m_handler.GetEquimentDisplayDatil("e1")).Done);
        // The answer says "sensors": null, and the stored record must still have a list, so that
        // readers can loop over it.
        Assert.NotNull(m_store.GetEquipmentDisplayData("e1")!.sensors);

        Answer("GET v3/equipment/e2?use=edit&", 404, "gone");
        Assert.Equal("EquipmentError_404", Run(m_handler.GetEquimentEditDatil("e2")).Failure);
    }

    [Fact]
    public void Without_a_session_nothing_is_sent()
    {
        // Storing null removes the token, so the chain fails before anything reaches the
        // transport.
        m_store.SetData("serverToken", null);
        Assert.Equal("SeverErrorCode_NotLogin", Run(m_handler.GetEquipmentList("p1")).Failure);
        Assert.Empty(m_transport.Sent);
    }
}
