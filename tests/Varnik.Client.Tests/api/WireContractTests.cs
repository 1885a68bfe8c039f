using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Api;
using Varnik.Client.Seams;
using Varnik.Cloud.Live;
using Varnik.Cloud;
using Varnik.Platform;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Api;

/// <summary>
/// The client and the stand-in each keep their own copy of the wire records. Every answer the stand-in gives to
/// the client's own calls is read into the client's record and written out again: a member the client drops, reads
/// as another type or never gets from the service shows up as a difference.
/// </summary>
public sealed class WireContractTests : RequestLayerFixture, IAsyncLifetime
{
    readonly RecordingTransport m_recorded = new(new HttpTransport());
    StandIn? m_cloud;

    /// <summary>Which client record reads the answer of which call (method, path pattern, query part).</summary>
    static readonly (string Method, string Path, string Query, Type Record)[] Answers =
    {
        ("GET", "v1/app", "", typeof(VersionResult)),
        ("POST", "v3/login", "", typeof(LoginResult)),
        ("GET", "v2/project", "", typeof(List<ProjectData>)),
        ("GET", "v2/project/[^/]+/box", "", typeof(List<BoxData>)),
        ("GET", "v2/equipment", "", typeof(List<EquipmentData>)),
        ("GET", "v1/user/fast-report", "", typeof(List<FirstReportOnline>)),
        ("GET", "v3/equipment/[^/]+", "use=display", typeof(EquipmentDisplayData)),
        ("GET", "v3/equipment/[^/]+", "use=edit", typeof(EquipmentEditData)),
        ("GET", "v2/equipment/[^/]+", "use=job", typeof(EquipmentJobData)),
        ("POST", "v3/equipment/inquiry", "", typeof(List<MiniEquipmentData>)),
        ("POST", "v4/equipment/inquiry", "", typeof(List<MiniEquipmentData>)),
        ("GET", "v2/equipment/tpl", "", typeof(List<TemplateData>)),
        ("GET", "v2/equipment/tpl/[^/]+", "", typeof(TemplateDetailData)),
        ("GET", "v2/job", "", typeof(JobListResult)),
        ("GET", "v2/job/[^/]+", "", typeof(JobDetailData)),
        ("GET", "v2/log", "", typeof(EquipmentLog)),
        ("GET", "v2/alert", "", typeof(AlertResult)),
        ("GET", "v2/equipment/[^/]+/data", "", typeof(EquipmentTable)),
    };

    /// <summary>Members the client fills itself; the service never sends them.</summary>
    static readonly HashSet<string> ClientOnly = new() { "VersionResult.passCheck", "EquipmentDisplayData.mqttTime" };

    public async Task InitializeAsync()
    {
        m_cloud = await StandIn.StartAsync();
        CreateHandler("", new WebRequestSettings { ApiBase = m_cloud.HttpBase.ToString(), SystemId = StandIn.LocalSystemId }, m_recorded);
        Handler.m_DialogLoadingWaitTime = null;
    }

    public async Task DisposeAsync()
    {
        if (m_cloud != null) await m_cloud.DisposeAsync();
    }

    /// <summary>
    /// Stops at the first call that ends in a catch and shows its text. Later calls take their ids
    /// from earlier answers, so going on would only hide the cause behind a missing id.
    /// </summary>
    void Call(WebAPIRequest request)
    {
        var outcome = RunLive(request.Then((_, _) => null));
        Assert.True(outcome.CatchCount == 0, "A call failed: " + outcome.CatchText);
    }

    /// <summary>The last answer to a path, as JSON.</summary>
    JsonNode LastAnswer(string pathPattern) =>
        JsonNode.Parse(m_recorded.Exchanges.Last(e => Regex.IsMatch(ScriptedTransport.PathOf(e.Exchange.Url), "^" + pathPattern + "$")).Result.Text)!;

    /// <summary>Makes every call whose answer the client reads, with ids taken from the answers before.</summary>
    void WalkTheClientsCalls()
    {
        // The version check has to come first, because a login without a known version answer may
        // stop at checking the version. The login is then made as a call of its own.
        Call(Handler.CheckVersionAndAutoLogin(true, "", "", "", ""));
        Call(Handler.AccountLogin("demo", "demo1234", "push-wire", "phone-wire"));
        Call(Handler.GetProjectList());
        // Ids come from the first entry of the list just fetched, so the service's data needs at
        // least one project, one piece of equipment, one template and one job in the time window.
        string projectId = (string)LastAnswer("v2/project")[0]!["id"]!;
        Call(Handler.GetEquipment(projectId));
        Call(Handler.GetBoxList(projectId));
        Call(Handler.GetFirstReport());
        string equipmentId = (string)LastAnswer("v2/equipment")[0]!["id"]!;
        Call(Handler.GetEquimentDisplayDatil(equipmentId));
        // Has to be read right after the display call. The inquiry and edit calls below also match
        // this path pattern, and LastAnswer would then return their answer instead.
        var display = LastAnswer("v3/equipment/[^/]+");
        var sensors = display["sensors"]!.AsArray();
        Call(Handler.GetMiniEquipmentData(new List<v3_equipment_inquiry>
        {
            new() { equipID = equipmentId, address = sensors.Select(s => (int)s!["address"]!).ToList() },
        }).Then(Handler.GetMiniEquipmentDataEnd));
        // The same sensors are asked for again in the newer form, where each is named by device
        // and address together, while the call above sends bare addresses.
        Call(Handler.GetMiniEquipmentData(new List<v4_equipment_inquiry>
        {
            new()
            {
                equipID = equipmentId,
                sensors = sensors.Select(s => new v4_equipment_inquiry_sensors { device = (int)s!["device"]!, address = (int)s["address"]! }).ToList(),
            },
        }));
        Call(Handler.GetEquimentEditDatil(equipmentId));
        Call(Handler.GetEquimentJobDatil(equipmentId));
        Call(Handler.GetTemplateList());
        Call(Handler.GetTemplateDetail((string)LastAnswer("v2/equipment/tpl")[0]!["id"]!));

        // The trailing Z is copied into the text as it stands and converts nothing, so the time
        // has to be UTC already. The window reaches from 60 days back to tomorrow.
        string start = DateTime.UtcNow.AddDays(-60).ToString("yyyy-MM-ddTHH:mm:ssZ");
        string end = DateTime.UtcNow.AddDays(1).ToString("yyyy-MM-ddTHH:mm:ssZ");
        Call(Handler.GetJobOrderList(start, end, 1));
        Call(Handler.GetJobOrderDetail((string)LastAnswer("v2/job")["rows"]![0]!["id"]!));
        Call(Handler.GetLog(LogTarget.All, LogTag.None, "", "", start, end, 1, autoLoadProject: false));
        Call(Handler.GetRealTimeAlertLists(1, autoLoadProject: false));
        Call(Handler.GetEquimentTableData(equipmentId, DateTime.Now.AddDays(-1), DateTime.Now, 1, autoLoadTable: true));
    }

    [Fact]
    public void Every_answer_the_service_gives_the_clients_calls_reads_into_the_clients_record_without_loss()
    {
        WalkTheClientsCalls();

        var problems = new List<string>();
        foreach (var (method, path, query, record) in Answers)
        {
            // Method and query tell apart answers that share a path: display and edit both use
            // v3/equipment/{id}, and the POST to v3/equipment/inquiry matches that pattern too. An
            // empty query part matches every address.
            var answers = m_recorded.Exchanges.Where(e => e.Exchange.Method == method
                && Regex.IsMatch(ScriptedTransport.PathOf(e.Exchange.Url), "^" + path + "$")
                && new Uri(e.Exchange.Url).Query.Contains(query)).ToList();
            // A row without any exchange counts as a problem; otherwise it would pass with nothing
            // compared. A new row in Answers therefore needs its call in WalkTheClientsCalls.
            if (answers.Count == 0)
            {
                problems.Add($"{method} {path} {query}: never called");
                continue;
            }
            foreach (var (exchange, result) in answers)
            {
                string where = $"{method} {ScriptedTransport.PathOf(exchange.Url)} → {RecordName(record)}";
                // The body of an error answer is not compared, since it would only add a string of
                // misleading differences.
                if (result.StatusCode != 200) problems.Add($"{where}: answered {result.StatusCode}");
                else problems.AddRange(RoundTrip(result.Text, record).Select(p => where + ": " + p));
            }
        }
        Assert.True(problems.Count == 0, Report(problems));
    }

    /// <summary>
    /// The handler is attached before the burst, so the message cannot be missed, and the list is
    /// locked because the event may arrive on another thread. Exactly one payload is expected from
    /// a burst of one.
    /// </summary>
    [Fact]
    public async Task A_live_equipment_message_reads_into_the_clients_record_without_loss()
    {
        var simulator = m_cloud!.Services.GetRequiredService<PlantSimulator>();
        var payloads = new List<byte[]>();
        simulator.Publishing += (_, payload) => { lock (payloads) payloads.Add(payload); };
        await simulator.PublishBurstAsync(1);

        var payload = Assert.Single(payloads);
        var problems = RoundTrip(System.Text.Encoding.UTF8.GetString(payload), typeof(Varnik.Client.Api.APIResult.MQTTEquipmentRT));
        Assert.True(problems.Count == 0, Report(problems));
    }

    /// <summary>One line per kind of difference: the same member of every list entry is one finding.</summary>
    static string Report(List<string> problems) =>
        string.Join("\n", problems.Select(p => Regex.Replace(p, @"\[\d+\]", "[]")).Distinct());

    /// <summary>
    /// Shows a list by its entry type, so List&lt;BoxData&gt; reads as "BoxData[]" in the messages.
    /// </summary>
    static string RecordName(Type type) => type.IsGenericType ? type.GetGenericArguments()[0].Name + "[]" : type.Name;

    /// <summary>Reads the text into the record with the client's own reader, writes it out again and compares.</summary>
    static List<string> RoundTrip(string text, Type record)
    {
        var problems = new List<string>();
        object? value;
        // Text that cannot be read ends the comparison with one finding, such as a string where
        // the record has a number. Reading and writing use the same options, so a naming or
        // converter setting cannot cause a difference by itself.
        try { value = System.Text.Json.JsonSerializer.Deserialize(text, record, JsonHelper.Options); }
        catch (System.Text.Json.JsonException e)
        {
            problems.Add("does not read: " + e.Message);
            return problems;
        }
        var written = JsonNode.Parse(System.Text.Json.JsonSerializer.Serialize(value, record, JsonHelper.Options));
        Compare(JsonNode.Parse(text), written, ElementType(record), "", problems);
        return problems;
    }

    /// <summary>
    /// Gives List&lt;BoxData&gt; as BoxData and int? as int, an array as its element type and any
    /// other type unchanged. The name of the result also builds the ClientOnly keys, so it affects
    /// more than the wording.
    /// </summary>
    static Type ElementType(Type type) => type.IsGenericType ? type.GetGenericArguments()[0] : type.IsArray ? type.GetElementType()! : type;

    /// <summary>
    /// Walks both trees together and adds to the problem list without stopping. The path grows on
    /// the way down, for example ".rows[0].id", and Report later folds the indexes so that equal
    /// findings merge.
    /// </summary>
    static void Compare(JsonNode? sent, JsonNode? read, Type record, string at, List<string> problems)
    {
        switch (sent)
        {
            case JsonObject sentObject when read is JsonObject readObject:
                foreach (var (name, member) in sentObject)
                {
                    if (!readObject.ContainsKey(name)) problems.Add($"{at}.{name} is lost (the client's {record.Name} has no such member)");
                    else Compare(member, readObject[name], MemberType(record, name), at + "." + name, problems);
                }
                // The opposite direction: a member that appears only in the written text was
                // filled with a default by the client. ClientOnly exempts the members where that
                // is expected, keyed as record name, dot, JSON name.
                foreach (var (name, _) in readObject)
                    if (!sentObject.ContainsKey(name) && !ClientOnly.Contains(record.Name + "." + name))
                        problems.Add($"{at}.{name} is never sent, so the client's {record.Name} keeps its default");
                break;
            case JsonArray sentArray when read is JsonArray readArray:
                // Lists of different length give one finding and their entries are not compared,
                // since they could no longer be paired by position.
                if (sentArray.Count != readArray.Count) problems.Add($"{at}: {sentArray.Count} entries sent, {readArray.Count} read");
                else for (int i = 0; i < sentArray.Count; i++) Compare(sentArray[i], readArray[i], record, $"{at}[{i}]", problems);
                break;
            case JsonValue sentValue when read is JsonValue readValue:
                if (!SameValue(sentValue, readValue)) problems.Add($"{at}: sent {sentValue.ToJsonString()}, read {readValue.ToJsonString()}");
                break;
            // A JSON null is a null node here, so a null on both sides is equal. A missing member
            // never gets this far, because ContainsKey has caught it already.
            case null when read is null:
                break;
            // Reached when the two sides are of different shape, for example null sent and an
            // empty list written back.
            default:
                problems.Add($"{at}: sent {sent?.ToJsonString() ?? "null"}, read {read?.ToJsonString() ?? "null"}");
                break;
        }
    }

    /// <summary>The record type a member holds (the element type for lists), to name it in the messages.</summary>
    static Type MemberType(Type record, string jsonName)
    {
        // Matches the name given by JsonPropertyName, or the member's own name when there is none.
        // An unknown name falls through to object, which only makes the messages below it less
        // precise.
        foreach (var member in record.GetMembers())
        {
            var name = member.GetCustomAttributes(typeof(System.Text.Json.Serialization.JsonPropertyNameAttribute), false)
                .Cast<System.Text.Json.Serialization.JsonPropertyNameAttribute>().FirstOrDefault()?.Name ?? member.Name;
            if (name != jsonName) continue;
            var type = member switch
            {
                System.Reflection.FieldInfo f => f.FieldType,
                System.Reflection.PropertyInfo p => p.PropertyType,
                _ => typeof(object),
            };
            return ElementType(type);
        }
        return typeof(object);
    }

    /// <summary>
    /// The kind has to match first, so the text "1" and the number 1 differ. Numbers may differ by
    /// 1e-5 of the sent value: 1000 allows 0.01. The lower bound of 1 keeps the allowance at
    /// 0.00001 for small values, so it does not vanish when zero is sent.
    /// </summary>
    static bool SameValue(JsonValue sent, JsonValue read)
    {
        if (sent.GetValueKind() != read.GetValueKind()) return false;
        if (sent.GetValueKind() != System.Text.Json.JsonValueKind.Number) return sent.ToJsonString() == read.ToJsonString();
        double a = sent.GetValue<double>(), b = read.GetValue<double>();
        // The client keeps readings as float: equal to float precision is equal.
        return Math.Abs(a - b) <= 1e-5 * Math.Max(1, Math.Abs(a));
    }

    /// <summary>The app's transport, remembering every exchange and its answer.</summary>
    sealed class RecordingTransport(IHttpTransport inner) : IHttpTransport
    {
        /// <summary>
        /// Kept in the order in which the answers arrived; LastAnswer relies on that to find the
        /// newest one.
        /// </summary>
        public readonly List<(HttpExchange Exchange, HttpExchangeResult Result)> Exchanges = new();

        public async Task<HttpExchangeResult> SendAsync(HttpExchange exchange, CancellationToken cancellation)
        {
            var result = await inner.SendAsync(exchange, cancellation);
            // Added only once the answer is there, so a request that throws leaves no entry. The
            // lock is needed because the awaited send may resume on another thread.
            lock (Exchanges) Exchanges.Add((exchange, result));
            return result;
        }
    }
}
