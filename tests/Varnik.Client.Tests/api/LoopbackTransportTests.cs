/*
 * Sends requests built by Handler through the real HttpTransport to a LoopbackServer and compares
 * what arrived: method, raw URL, headers and body. The constructor points a new handler at the
 * server, a test sets Respond when the answer matters, RunLive drives the chain to its outcome,
 * and Only fetches the one request received. The expected strings are exact, so a change in
 * escaping, parameter order or headers fails here.
 */
using System.Net;
using System.Net.Sockets;
using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Platform;

namespace Varnik.Client.Tests.Api;

/// <summary>The request layer over the app's real HTTP transport, against a small server on this machine.</summary>
public sealed class LoopbackTransportTests : RequestLayerFixture
{
    readonly LoopbackServer m_server = new();

    public LoopbackTransportTests()
    {
        // Field initialisers run before the constructor body, so the server already exists and its
        // address is known.
        UseRealTransport(m_server.BaseUrl);
    }

    /// <summary>The overlay is not what these tests look at: without it a chain ends as soon as its answer is judged.</summary>
    void UseRealTransport(string apiBase)
    {
        // CreateHandler has to come first: the wait time below is set on the handler that Handler
        // then refers to.
        CreateHandler(apiBase, transport: new HttpTransport());
        Handler.m_DialogLoadingWaitTime = null;
    }

    /// <summary>
    /// Fails on no request as well as on two, so a test that makes a second call must clear
    /// Requests before it.
    /// </summary>
    LoopbackServer.Received Only() => Assert.Single(m_server.Requests);

    [Fact]
    public void A_form_login_goes_out_escaped_with_the_system_header_and_no_token()
    {
        m_server.Respond = _ => (200, "{\"token\":\"t-1\",\"name\":\"Amy\",\"state\":\"normal\"}");
        // LoginEnd judges the answer as the chain's next step; the token it takes from there is
        // what the store is asked for at the end.
        var request = Handler.CreateLoginReq("amy@x.tw", "p w&=中", "push+1", "phone 1")
            .Then((code, text) => Handler.LoginEnd(code, text, "amy@x.tw", "p w&=中"));

        var outcome = RunLive(request);

        Assert.Equal(1, outcome.DoneCount);
        var got = Only();
        Assert.Equal("POST", got.Method);
        Assert.Equal("/v3/login", got.RawUrl);
        // Spaces become +, so a real + has to go out as %2B to stay distinct. The & and = of the
        // password become %26 and %3D, and 中 becomes its three UTF-8 bytes E4 B8 AD.
        Assert.Equal("account=amy%40x.tw&pwd=p+w%26%3D%E4%B8%AD&push=push%2B1&phoneID=phone+1&platform=android", got.Body);
        Assert.Equal("application/x-www-form-urlencoded", got.Headers["Content-Type"]);
        Assert.Equal(SystemId, got.Headers["System"]);
        Assert.False(got.Headers.ContainsKey("Auth-Token"));
        Assert.Equal("t-1", Store.GetData<string>("serverToken"));
    }

    [Fact]
    public void A_json_body_goes_out_as_utf8_with_its_content_type_and_the_session_headers()
    {
        SignIn("tok-9");
        var request = Handler.ReportBug(new BugDetail { account = "amy", other = "溫度" });
        request.headersParameters["UpdateID"] = "eq-7";

        Assert.Equal(1, RunLive(request).DoneCount);

        var got = Only();
        Assert.Equal("/v3/bug", got.RawUrl);
        Assert.Equal("application/json", got.Headers["Content-Type"]);
        Assert.Equal("tok-9", got.Headers["Auth-Token"]);
        Assert.Equal("eq-7", got.Headers["UpdateID"]);
        Assert.Equal(JsonHelper.SerializeObject(new BugDetail { account = "amy", other = "溫度" }), got.Body);
        Assert.Contains("\"other\":\"溫度\"", got.Body);
    }

    [Fact]
    public void A_query_string_arrives_in_insertion_order_ending_with_an_ampersand()
    {
        m_server.Respond = _ => (200, "{}");
        Assert.Equal(1, RunLive(Handler.CheckVersionAndAutoLogin(true, "", "", "", "")).DoneCount);
        var got = Only();
        Assert.Equal("GET", got.Method);
        Assert.Equal("/v1/app?app=android&app-v=1.0.0&lang=zh-tw&lang-v=0&", got.RawUrl);
    }

    [Fact]
    public void A_form_put_ends_with_an_ampersand_and_a_delete_keeps_no_body()
    {
        SignIn();
        var put = Handler.FormRequest("v2/project/p1", WebTpye.PUT, true, ("name", "North Site"));
        // A step that returns null ends the chain as done, while an error request would end it
        // otherwise, so a DoneCount of 1 also proves the 200.
        Assert.Equal(1, RunLive(put.Then((code, _) => code == 200 ? null : WebAPIRequest.GetErrorRequest("put"))).DoneCount);
        Assert.Equal(("PUT", "name=North+Site&"), (Only().Method, Only().Body));

        // Drops the PUT, so that Only sees the DELETE alone.
        m_server.Requests.Clear();
        m_server.Respond = _ => (200, "{\"ignored\":true}");
        // Starts as null so that the "" expected below proves both that the step ran and that the
        // JSON the server sent was not passed on.
        string? stepText = null;
        RunLive(Handler.NewRequest("v1/pushToken/phone-1", WebTpye.DELETE, true).Then((_, text) => { stepText = text; return null; }));
        Assert.Equal("DELETE", Only().Method);
        Assert.Equal("", stepText);
    }

    [Fact]
    public void A_bodiless_error_reaches_the_step_with_the_status_line_and_a_closed_port_is_no_answer()
    {
        m_server.Respond = _ => (404, "");
        string? seen = null;
        RunLive(Handler.NewRequest("v1/none", WebTpye.GET, false).Then((code, text) => { seen = code + " " + text; return null; }));
        // With no body to show, the step receives the status line as its text.
        Assert.Equal("404 HTTP/1.1 404 Not Found", seen);

        // Binds a free port and releases it at once, which yields a port number with no listener
        // behind it and so a refused connection.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        UseRealTransport($"http://127.0.0.1:{closedPort}/");
        var outcome = RunLive(Handler.NewRequest("v1/none", WebTpye.GET, false).Then((_, _) => null));
        Assert.Equal("localSeverError_destinationHost", outcome.CatchText);
    }

    /// <summary>
    /// An empty expected type stands for no header at all; the test turns a missing Content-Type
    /// into "" before comparing.
    /// </summary>
    public static TheoryData<string, string> BodilessCallsNamingAType => new()
    {
        { "display", "application/x-www-form-urlencoded" },
        { "edit", "application/x-www-form-urlencoded" },
        { "job", "application/x-www-form-urlencoded" },
        { "box", "application/json" },
        { "alert", "application/json" },
        { "projects", "" }, // names none: sends none
    };

    [Theory]
    [MemberData(nameof(BodilessCallsNamingAType))]
    public void A_bodiless_get_sends_the_content_type_its_call_names(string call, string contentType)
    {
        SignIn();
        m_server.Respond = _ => (200, "{}");
        var request = call switch
        {
            "display" => Handler.GetEquimentDisplayDatil("E1"),
            "edit" => Handler.GetEquimentEditDatil("E1"),
            "job" => Handler.GetEquimentJobDatil("E1"),
            "box" => Handler.GetBoxList("P1"),
            "alert" => Handler.GetRealTimeAlertLists(1, false),
            _ => Handler.NewRequest("v2/project", WebTpye.GET, true),
        };
        RunLive(request.Then((_, _) => null));

        var got = Only();
        Assert.Equal(("GET", ""), (got.Method, got.Body));
        Assert.Equal(contentType, got.Headers.GetValueOrDefault("Content-Type") ?? "");
    }

    [Fact]
    public void The_machine_reports_its_network_state_without_failing()
    {
        // The actual state depends on the machine, so only a defined enum value is asked for.
        Assert.True(Enum.IsDefined(NetworkState.GetReachability()));
    }

    public override void Dispose()
    {
        m_server.Dispose();
        base.Dispose();
    }
}
