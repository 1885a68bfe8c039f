/*
 * Drives a ControllerManager from click to completion with recorded dialogs, recorded server calls
 * and a clock the test moves. A command first adds a question; its Yes adds an entry to
 * m_Calls.Sets, and calling Done or Fail there plays the server's answer. An accepted command
 * stays pending until IsNowInControlList, called with a current reading, finds it finished or too
 * old, so moving m_Now alone changes nothing. The tests pin 60 seconds as the shortest wait and
 * 180 as the longest.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Data;

namespace Varnik.Client.Tests.Data;

/// <summary>Controller commands: what is sent, how long a command is pending, success by value and time-out.</summary>
public sealed class ControllerManagerTests : DataManagerFixture
{
    readonly FakeEquipmentCalls m_Calls = new();
    readonly FakeManagerDialogs m_Dialogs = new();
    readonly ControllerManager m_Controls;
    /// <summary>
    /// The manager's clock in seconds, read through a delegate, so raising it between two checks
    /// lets time pass without waiting.
    /// </summary>
    double m_Now = 100;

    public ControllerManagerTests()
    {
        ControllerManager.ResetInstance();
        m_Controls = new ControllerManager(Store, m_Calls, m_Dialogs, () => m_Now);
        Store.CurrentEquipment = new EquipmentData { id = "E1" };
        // The <1> is where the time-out notice puts the control's display name.
        Texts["DialogDetailControl_Setting_Msg_Timeout"] = "No answer: <1>";
    }

    public override void Dispose()
    {
        ControllerManager.ResetInstance();
        base.Dispose();
    }

    /// <summary>
    /// Readings made with the same id count as the same control, though they are separate objects.
    /// Tests use this to report a newer value for a pending command.
    /// </summary>
    static SensorData Control(string type, float value, string id = "C1", string name = "Setpoint") =>
        new() { id = id, device = 5, address = 100, type = type, value = value, display = name };

    /// <summary>Confirms the box and lets the server accept the command.</summary>
    void ConfirmAndAccept()
    {
        // Yes has to come first, as it is what sends the command and adds the entry that Done then
        // answers. Both take the newest entry, so earlier ones stay untouched.
        m_Dialogs.Questions[^1].Yes();
        m_Calls.Sets[^1].Done();
    }

    /// <summary>
    /// The value is cut to a whole number, not rounded, before it is reversed: 0.4 becomes 0 and
    /// sends 1, 1.7 becomes 1 and sends 0.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1f)]
    [InlineData(1.7f, 0f)]
    [InlineData(0f, 1f)]
    public void A_switch_sends_the_opposite_of_its_whole_value(float current, float sent)
    {
        m_Controls.OnClickControll(Control("clickSW", current), null);
        ConfirmAndAccept();
        Assert.Equal((5, 100, sent), (m_Calls.Sets[0].Value.device, m_Calls.Sets[0].Value.address, m_Calls.Sets[0].Value.value));
    }

    /// <summary>
    /// The check that finds the value reached also removes the command, so the reading of 7 must be
    /// tried before the reading of 9. Success is silent: the only notice is the one shown on
    /// acceptance.
    /// </summary>
    [Fact]
    public void A_command_is_pending_for_the_refresh_time_then_until_the_value_is_reached()
    {
        int done = 0;
        var control = Control("temperature", 7);
        m_Controls.OnValueControll(control, 9, "Change to 9?", () => done++);
        Assert.Equal("Change to 9?", m_Dialogs.Questions.Single().Message);
        ConfirmAndAccept();
        Assert.Equal(1, done);
        Assert.Equal("DialogDetailControl_Setting_Msg_Wait", m_Dialogs.Notices.Single().Message);

        m_Now += 30;
        Assert.True(m_Controls.IsNowInControlList(Control("temperature", 9)));   // matching already, but too early
        m_Now += 40;
        Assert.True(m_Controls.IsNowInControlList(control));                     // 70 s, value not reached
        Assert.False(m_Controls.IsNowInControlList(Control("temperature", 9)));  // reached: done
        Assert.Empty(m_Controls.ControllDataList);
        Assert.Single(m_Dialogs.Notices);
    }

    /// <summary>
    /// The limit is inclusive: pending at 179 seconds, dropped at 180. The check that drops the
    /// command also shows the notice, so a further check finds nothing and the count stays at two,
    /// the wait notice and the time-out.
    /// </summary>
    [Fact]
    public void A_command_not_reached_in_time_is_dropped_once_and_the_notice_names_it()
    {
        var control = Control("temperature", 7, name: "Supply setpoint");
        m_Controls.OnValueControll(control, 9, "?", null);
        ConfirmAndAccept();

        m_Now += 179;
        Assert.True(m_Controls.IsNowInControlList(control));
        m_Now += 1;
        Assert.False(m_Controls.IsNowInControlList(control));
        Assert.Equal("No answer: Supply setpoint", m_Dialogs.Notices[^1].Message);
        Assert.False(m_Controls.IsNowInControlList(control));
        Assert.Equal(2, m_Dialogs.Notices.Count);
    }

    /// <summary>
    /// The reading stays 0 although 1 was sent, yet the command ends at exactly 60 seconds and
    /// without a time-out notice, so the value isn't compared for this type.
    /// </summary>
    [Fact]
    public void A_push_button_is_done_after_the_refresh_time_whatever_its_value()
    {
        var button = Control("status", 0);
        m_Controls.OnTriggerControll(button, null);
        ConfirmAndAccept();
        Assert.Equal(1f, m_Calls.Sets[0].Value.value);

        m_Now += 59;
        Assert.True(m_Controls.IsNowInControlList(button));
        m_Now += 1;
        Assert.False(m_Controls.IsNowInControlList(button));
        Assert.Single(m_Dialogs.Notices);
    }

    [Fact]
    public void A_refused_or_unconfirmed_command_leaves_nothing_pending()
    {
        int done = 0;
        var control = Control("temperature", 7);
        m_Controls.OnValueControll(control, 9, "?", () => done++);   // the box is closed with No: nothing is sent
        Assert.Empty(m_Calls.Sets);

        m_Controls.OnValueControll(control, 9, "?", () => done++);
        m_Dialogs.Questions[^1].Yes();
        // False says that the change was not made, so the text is shown as a plain notice with no
        // offer to check.
        m_Calls.Sets[^1].Fail(new("NewEquipmentError_406", false));
        Assert.Equal("NewEquipmentError_406", m_Dialogs.Notices.Single().Message);
        Assert.Empty(m_Dialogs.Checks);
        Assert.False(m_Controls.IsNowInControlList(control));
        Assert.Equal(0, done);
    }

    /// <summary>
    /// With true the change may have reached the equipment, so the user is offered a check.
    /// ReloadValues runs only when that offer is taken. The command still does not become pending,
    /// and the done callback is not called.
    /// </summary>
    [Fact]
    public void A_value_sent_without_an_answer_offers_to_check_and_checking_reloads_the_values()
    {
        int reloads = 0, done = 0;
        m_Controls.ReloadValues = () => reloads++;
        var control = Control("temperature", 7);
        m_Controls.OnValueControll(control, 9, "?", () => done++);
        m_Dialogs.Questions[^1].Yes();

        m_Calls.Sets[^1].Fail(new("may have been made", true));

        var (message, check) = m_Dialogs.Checks.Single();
        Assert.Equal("may have been made", message);
        Assert.Empty(m_Dialogs.Notices);
        Assert.Equal(0, reloads);
        check();
        Assert.Equal(1, reloads);
        Assert.False(m_Controls.IsNowInControlList(control));
        Assert.Equal(0, done);
    }
}
