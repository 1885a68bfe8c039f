/*
 * Checks the id that changing calls send in a header: when one is present, when a repeated change
 * reuses it and when it must be new. The tests switch Transport.Respond between silence, time-out
 * and 200 to play lost and answered changes, then read the ids back from Transport.Sent in sending
 * order. An identical change sent after a lost one keeps the id, while an answered or altered one
 * gets another. The last test works on ChangeRequestIds directly, with a clock it controls, to
 * check the limits in number and age.
 */
using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Data;
using Varnik.Client.Seams;
using static Varnik.TestKit.ScriptedTransport;

namespace Varnik.Client.Tests.Api;

/// <summary>
/// The calls that change something carry an id of their own; a change whose answer never came is sent again with
/// the same id, and the user is told that it may have been made.
/// </summary>
public sealed class ChangeRequestIdTests : RequestLayerFixture
{
    public delegate WebAPIRequest Call(WebRequestHandler handler);

    /// <summary>
    /// Shared so that repeated sends have identical content; the retry test depends on this,
    /// because a changed field makes it another change.
    /// </summary>
    static readonly CreateJobOrder Order = new() { type = "repair", equipID = "E2001", sensorID = "S1", reporter = "Amy" };

    /// <summary>
    /// The last column says whether an id is expected. The inquiry and login rows are listed as
    /// carrying none, although they hand data to the service.
    /// </summary>
    public static TheoryData<string, Call, bool> Calls() => new()
    {
        { "job create", h => h.CreateJobOrder(Order), true },
        { "job close", h => h.UpdateJobOrderDetail("j1", new UpdateJobOrder { description = "done" }), true },
        { "equipment new", h => h.CreateEquiment(new UpdateEquipment { name = "New" }), true },
        { "equipment edit", h => h.UpdateEquiment(new UpdateEquipment { id = "e1" }), true },
        { "equipment delete", h => h.DeleteEquiment("e1"), true },
        { "set value", h => h.UpdateSensorValue("e1", new UpdataSensorValue { device = 1, address = 30, value = 1 }), true },
        { "folders", h => h.UpdateProjectFolder(new List<ProjectFolder>()), true },
        { "rename", h => h.UpdateProjectName("p1", "North"), true },
        { "fast report", h => h.SaveFirstReport(new List<FirstReportOnline>()), true },
        { "password", h => h.ChangePassword("old", "new"), true },
        { "feedback", h => h.ContactUs("amy@example.com", "Hi", "Text"), true },
        { "sort", h => h.UpdateEquipSort(new List<string> { "e1" }), true },
        { "project list", h => h.GetProjectList(), false },
        { "inquiry", h => h.GetMiniEquipmentData(new List<v3_equipment_inquiry>()), false },
        { "login", h => h.CreateLoginReq("amy", "pw", "", ""), false },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Every_change_carries_a_request_id_and_reads_carry_none(string name, Call call, bool changes)
    {
        SignIn();
        Run(call(Handler));
        // Also requires that the call sent exactly one exchange. A missing header is expected to
        // read as an empty string, which is what the rows without an id compare against.
        string id = Header(Assert.Single(Transport.Sent), ChangeRequestIds.Header);
        if (changes) Assert.Matches("^[0-9a-f]{32}$", id);
        else Assert.True(id == "", name);
    }

    [Fact]
    public void Two_changes_the_user_makes_have_two_ids()
    {
        SignIn();
        // The same order is sent twice, so equal content alone must not lead to a shared id; only
        // a lost answer may do that.
        Run(Handler.CreateJobOrder(Order));
        Run(Handler.CreateJobOrder(Order));
        Assert.Equal(2, Transport.Sent.Select(e => Header(e, ChangeRequestIds.Header)).Distinct().Count());
    }

    [Fact]
    public void A_change_that_timed_out_says_it_may_have_been_made_and_its_retry_goes_with_the_same_id()
    {
        SignIn();
        Transport.Respond = _ => null; // the answer never comes
        WebAPIRequest? failed = null;
        string? text = null;
        // Started by hand instead of through Run so that the failed request object is caught along
        // with its text.
        Handler.CreateJobOrder(Order).Catch((r, t) => (failed, text) = (r, t)).Query();
        // Steps frames until the layer gives up on the silent exchange. The cap of 400 keeps the
        // test from hanging; if no time-out came by then, text is still null and the next
        // assertion fails.
        for (int i = 0; i < 400 && text == null; i++) Frame();

        Assert.Equal(WebAPIRequest.ChangeUnconfirmedKey, text);
        Assert.True(failed!.ChangeMayHaveBeenMade);

        // Create again with the form as it was: the service can tell it is the same job order.
        Transport.Respond = _ => Answer(200);
        Assert.Equal(1, Run(Handler.CreateJobOrder(Order)).DoneCount);
        var ids = Transport.Sent.Select(e => Header(e, ChangeRequestIds.Header)).ToList();
        // Sent[0] is the lost try and Sent[1] its retry. The answer to the retry settles the
        // change, so Sent[2] below must differ although its content is the same.
        Assert.Equal(ids[0], ids[1]);

        // That one was answered: the next job order like it is a new one.
        Run(Handler.CreateJobOrder(Order));
        Assert.NotEqual(ids[0], Header(Transport.Sent[2], ChangeRequestIds.Header));
    }

    [Fact]
    public void A_changed_form_after_a_time_out_is_a_change_of_its_own()
    {
        SignIn();
        Transport.Respond = _ => HttpExchangeResult.TimedOut();
        Run(Handler.CreateJobOrder(Order));
        Transport.Respond = _ => Answer(200);
        // Only the type differs from Order, which is enough to make it a different change even
        // though the first one is still unanswered.
        Run(Handler.CreateJobOrder(new CreateJobOrder { type = "maintain", equipID = "E2001", sensorID = "S1", reporter = "Amy" }));
        Assert.NotEqual(Header(Transport.Sent[0], ChangeRequestIds.Header), Header(Transport.Sent[1], ChangeRequestIds.Header));
    }

    [Theory]
    // The request never left: nothing can have been made, and the usual text says the server was not reached.
    [InlineData(false, "localSeverError_destinationHost")]
    [InlineData(true, WebAPIRequest.ChangeUnconfirmedKey)]
    public void Only_a_change_that_may_have_reached_the_server_is_reported_as_possibly_made(bool maybeDelivered, string expected)
    {
        SignIn();
        // The same lost exchange is played with one flag changed: false gives the ordinary
        // unreachable text, true the warning that the change may have been made.
        Transport.Respond = _ => HttpExchangeResult.NoAnswer("lost", maybeDelivered);
        Assert.Equal(expected, Run(Handler.UpdateSensorValue("e1", new UpdataSensorValue { device = 1, address = 30, value = 1 })).CatchText);
        // A read that times out is simply unanswered.
        Transport.Respond = _ => HttpExchangeResult.TimedOut();
        Assert.Equal("localSeverError_destinationHost", Run(Handler.GetProjectList()).CatchText);
    }

    [Fact]
    public void After_another_value_set_on_the_same_controller_was_answered_setting_the_first_again_is_a_new_change()
    {
        SignIn();
        var one = new UpdataSensorValue { device = 1, address = 30, value = 1 };
        Transport.Respond = _ => HttpExchangeResult.TimedOut();
        Run(Handler.UpdateSensorValue("e1", one));
        Transport.Respond = _ => Answer(200);
        Run(Handler.UpdateSensorValue("e1", new UpdataSensorValue { device = 1, address = 30, value = 0 }));
        // Set to 1 again on purpose: the service must carry it out, not answer it as the lost first try.
        Run(Handler.UpdateSensorValue("e1", one));
        // The values sent are 1 (lost), 0 (answered) and 1 again. The third has the same content
        // as the first, so a match on content alone would reuse the lost id and give two distinct
        // ids, not three.
        var ids = Transport.Sent.Select(e => Header(e, ChangeRequestIds.Header)).ToList();
        Assert.Equal(3, ids.Distinct().Count());
    }

    [Fact]
    public void Unanswered_changes_are_remembered_in_bounded_number_and_for_a_bounded_time()
    {
        // The lambda below captures this variable, so moving it forward later moves the time that
        // ids sees.
        var now = new DateTime(2027, 1, 5, 0, 0, 0, DateTimeKind.Utc);
        var ids = new ChangeRequestIds(() => now);
        // Calls differ only in their one-byte body. The cast keeps them distinct for 0 to 255, so
        // the loop below stays clear of call 255 only while MaxUnanswered is no more than 255.
        ChangeRequestIds.Call Call(int i) => ChangeRequestIds.CallOf("POST", "http://api.test/v2/job", [(byte)i]);
        ids.Unanswered(Call(255), "id-first");
        // With id-first already remembered, this goes one over the limit, so the oldest entry has
        // to give way while a later one such as id5 remains.
        for (int i = 0; i < ChangeRequestIds.MaxUnanswered; i++) ids.Unanswered(Call(i), "id" + i);
        Assert.NotEqual("id-first", ids.IdFor(Call(255)));
        Assert.Equal("id5", ids.IdFor(Call(5)));
        // One minute past Keep: the entry that was still found a moment ago must now be forgotten
        // through age alone.
        now += ChangeRequestIds.Keep + TimeSpan.FromMinutes(1);
        Assert.NotEqual("id5", ids.IdFor(Call(5)));
    }
}
