/*
 * Plays push notifications into the signed-in main menu and follows the banners by stepping time.
 * Arrive hands a message straight to NotificationManager, which opens DialogNotification; that
 * dialog gathers arrivals for a moment, shows one banner and holds the rest in NotifyItemList.
 * Tests call Shown to get past the gathering and BannerCentre to get past the slide-in before they
 * touch anything. From there a banner leaves by timeout, tap, swipe, Back or an answered snooze,
 * and the tests check the badge, the dialogs opened and the requests sent.
 */
using Microsoft.Xna.Framework;
using Varnik.Client.Core;
using Varnik.Client.Realtime;
using Varnik.Desktop.Tests.UI.Account;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Realtime;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.UI.Realtime;

/// <summary>Push banners on the signed-in main menu: one at a time, the badge, the storm limit, tap, swipes and snooze.</summary>
[Collection(AppCollection.Name)]
public sealed class BannerTests : IDisposable
{
    const string GatewayA = "02:56:41:01:00:01", GatewayB = "02:56:41:01:00:02";

    readonly AppFixture m_App;
    readonly MainMenuSession m_Session;

    public BannerTests(AppFixture app)
    {
        m_App = app;
        m_Session = new MainMenuSession(app);
        m_Session.SignInToProjectList();
    }

    public void Dispose() => m_Session.Dispose();

    UIManager UI => m_App.App.UIManager;
    static NotificationManager Push => NotificationManager.GetInstance();
    /// <summary>
    /// Null when no banner dialog is open, so it is read afresh wherever a test checks that the
    /// banners are gone.
    /// </summary>
    DialogNotification? Banners => UI.GetDialog<DialogNotification>("DialogNotification");
    int Badge => m_Session.Menu!.EventCount;

    /// <summary>
    /// The device is the gateway address that a snooze later has to name.
    /// </summary>
    static void Arrive(string device, string title = "Alarm") => Push.OpenDialogNotifyMessage(title, "Supply temperature 31.5°C", device);

    /// <summary>Alarms that arrive together wait a moment to be gathered: the banner shows after it.</summary>
    NotifyItem Shown()
    {
        // The extra 0.05 seconds carries the clock just past the gathering time, so the banner
        // exists when it is returned.
        m_Session.StepSeconds(Banners!.GatherSeconds + 0.05f);
        return Banners!.currentNotifyItem!;
    }

    [Fact]
    public void Notifications_play_one_at_a_time_and_each_counts_on_the_badge_as_it_leaves()
    {
        Arrive(GatewayA, "one");
        var dialog = Banners!;
        Assert.Equal("one", Shown().m_MQTTEvent.title);
        Arrive(GatewayA, "two");
        // The banner in view stays in the list while it plays, so one showing and one waiting make
        // two.
        Assert.Equal(2, dialog.NotifyItemList.Count);
        m_Session.StepSeconds(0.4f);
        // Position 0 is the resting place at the end of the slide-in.
        Assert.Equal(0, dialog.currentNotifyItem!.Position);

        // With the 0.4 seconds before, 5.6 seconds have passed: "one" has left and been counted,
        // while "two" is in view and not counted yet.
        m_Session.StepSeconds(5.2f);
        Assert.Equal("two", dialog.currentNotifyItem!.m_MQTTEvent.title);
        Assert.Equal(1, Badge);
        Arrive(GatewayB, "three");
        // Long enough for "two" and "three" to play in turn; the dialog then closes itself because
        // nothing waits.
        m_Session.StepSeconds(11.5f);
        Assert.Equal(3, Badge);
        Assert.True(dialog.IsClosed);
        Assert.Null(Banners);
    }

    [Fact]
    public void An_alarm_storm_keeps_twenty_banners_waiting_and_counts_the_dropped_ones_at_once()
    {
        // The titles run from "storm 0" to "storm 29", so the last one tells whether the newest
        // were kept.
        for (int i = 0; i < 30; i++) Arrive(GatewayA, "storm " + i);
        var dialog = Banners!;
        Assert.Equal(DialogNotification.MaxWaiting, dialog.NotifyItemList.Count);
        // Dropped alarms never get a banner to leave with, so they must reach the badge at once or
        // they would be lost from the count.
        Assert.Equal(30 - DialogNotification.MaxWaiting, Badge);
        // The newest are kept, and shown as one banner that counts them.
        var gathered = Shown();
        Assert.Equal(DialogNotification.MaxWaiting, gathered.Gathered.Count);
        Assert.Equal("storm 29", gathered.Gathered[^1].m_MQTTEvent.title);
        // The gathered banner uses the newest alarm's title as its own content.
        Assert.Equal("storm 29", gathered.m_MQTTEvent.content);
    }

    [Fact]
    public void Alarms_arriving_together_show_as_one_banner_that_opens_the_alert_list_and_counts_them_all()
    {
        for (int i = 0; i < 3; i++) Arrive(GatewayA, "first burst " + i);
        Assert.Equal(3, Shown().Gathered.Count);
        // The three arrivals have been folded into a single item, and the separate ones are gone
        // from the list.
        Assert.Single(Banners!.NotifyItemList);
        m_Session.StepSeconds(Banners!.ShowSeconds + 0.8f);
        // A gathered banner adds the number of alarms inside it, not one.
        Assert.Equal(3, Badge);
        Assert.Null(Banners);

        // Alternating gives three alarms to gateway A and two to gateway B, so no single gateway
        // could be snoozed for this banner.
        for (int i = 0; i < 5; i++) Arrive(i % 2 == 0 ? GatewayA : GatewayB, "alarm " + i);
        var dialog = Banners!;
        Assert.Null(dialog.currentNotifyItem);             // gathering: nothing slid over the header yet
        var banner = Shown();
        Assert.Single(dialog.NotifyItemList);
        Assert.Equal(GameLocalData.Language.GetText("DialogNotification_NewAlarms", "5"), banner.m_MQTTEvent.title);
        m_Session.StepSeconds(0.4f);

        // Pulled down it offers no snooze of one gateway: it opens the alert list, as a tap does.
        var at = Center(banner.Root);
        Drag(m_App, at, new Point(at.X, at.Y + 120));
        Assert.Null(UI.GetDialog<DialogNotificationOperate>("DialogNotificationOperate"));
        Assert.NotNull(UI.GetDialog<DialogRealTime>("DialogRealTime"));
        m_Session.StepSeconds(0.6f);
        Assert.Null(Banners);
    }

    [Fact]
    public void With_pushes_switched_off_no_banner_shows()
    {
        // NotificationManager is a single shared instance, so the switch must be turned back on
        // even when the check fails.
        Push.isOpenNotification = false;
        try
        {
            Arrive(GatewayA);
            Assert.Null(Banners);
        }
        finally { Push.isOpenNotification = true; }
    }

    /// <summary>
    /// Waits out the slide-in first; a centre taken earlier would be a point the banner has already
    /// left when the touch arrives.
    /// </summary>
    Point BannerCentre()
    {
        m_Session.StepSeconds(0.4f);
        return Center(Banners!.currentNotifyItem!.Root);
    }

    [Fact]
    public void Tapping_a_banner_opens_the_live_alert_list()
    {
        Arrive(GatewayA);
        var item = Shown();
        // Called only for its wait, so the click lands on a banner at rest.
        BannerCentre();
        Click(m_App, item.Root);
        Assert.True(item.IsCloseNow);
        Assert.NotNull(UI.GetDialog<DialogRealTime>("DialogRealTime"));
    }

    [Fact]
    public void A_swipe_up_dismisses_the_banner_without_its_menu()
    {
        Arrive(GatewayA);
        var item = Shown();
        var at = BannerCentre();
        // Eighty pixels upwards is enough to count as a push away, and the snooze menu must stay
        // closed.
        Drag(m_App, at, new Point(at.X, at.Y - 80));
        Assert.True(item.IsCloseNow);
        Assert.Null(UI.GetDialog<DialogNotificationOperate>("DialogNotificationOperate"));
    }

    /// <summary>
    /// Walks from the widget up through its parents, counting the ancestor itself as inside. A hit
    /// test that finds nothing gives null and so false.
    /// </summary>
    bool Within(Myra.Graphics2D.UI.Widget? w, Myra.Graphics2D.UI.Widget ancestor)
    {
        for (var p = w; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    [Theory]
    [InlineData("swipe up")]
    [InlineData("back")]
    public void A_banner_pushed_away_leaves_the_header_under_it_free_for_a_while_before_the_next(string how)
    {
        Arrive(GatewayA, "one");
        var dialog = Banners!;
        Shown();
        // Arrives while "one" is in view, so there is something waiting that could wrongly follow
        // at once.
        Arrive(GatewayA, "two");
        var at = BannerCentre();
        var desktop = m_App.App.Desktop;
        // Beside and below the banner the screen under it takes the touch.
        var below = new Point(at.X, (int)(RedrawAreas.WindowRect(dialog.currentNotifyItem!.Root).Bottom + 40));
        // The dialog must take touches on the banner only, not across the whole window.
        Assert.False(Within(desktop.Root!.HitTest(below), dialog.Root));

        if (how == "back") m_App.App.BackKey();
        else Drag(m_App, at, new Point(at.X, at.Y - 80));
        m_Session.StepSeconds(0.6f);
        Assert.Null(dialog.currentNotifyItem);
        Assert.True(dialog.IsHolding);
        // The same point that was on the banner now has to reach what lies beneath it.
        Assert.False(Within(desktop.Root!.HitTest(at), dialog.Root), "the header under the banner is in reach");

        // More alarms keep coming and wait their turn.
        Arrive(GatewayB, "three");
        // With the 0.6 seconds above, this is HoldSeconds minus 0.4 since the push, so the hold
        // must still last. The 1.5 seconds that follow bring it to HoldSeconds plus 1.1, when the
        // next banner must be in view.
        m_Session.StepSeconds(dialog.HoldSeconds - 1);
        Assert.Null(dialog.currentNotifyItem);
        m_Session.StepSeconds(1.5f);
        // The two that waited come as one.
        Assert.Equal(GameLocalData.Language.GetText("DialogNotification_NewAlarms", "2"), dialog.currentNotifyItem!.m_MQTTEvent.title);
        Assert.Equal(new[] { "two", "three" }, dialog.currentNotifyItem.Gathered.Select(g => g.m_MQTTEvent.title));
    }

    [Fact]
    public void Back_with_no_banner_in_view_goes_to_the_dialog_under_the_banners()
    {
        // Opened before the alarms, so it lies under the banners and shows who receives each Back.
        var notice = UI.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", "Under the banners")!;
        Arrive(GatewayA, "one");
        var dialog = Banners!;
        Shown();
        // A second alarm keeps the banner dialog open after the first is pushed away, which is the
        // state the second Back has to pass through.
        Arrive(GatewayA, "two");
        BannerCentre();

        // The first Back is the banner's.
        m_App.App.BackKey();
        m_Session.StepSeconds(0.6f);
        Assert.Contains(notice, UI.OpenDialogs);
        Assert.Null(dialog.currentNotifyItem);

        // The banners hold back: the next Back is the notice's.
        m_App.App.BackKey();
        m_Session.StepSeconds(0.4f);
        Assert.DoesNotContain(notice, UI.OpenDialogs);
        Assert.True(dialog.IsHolding);
    }

    [Fact]
    public void A_swipe_down_opens_the_menu_stops_the_timer_and_the_snooze_names_that_banners_gateway()
    {
        Arrive(GatewayA);
        var item = Shown();
        Arrive(GatewayB);
        // The latest message names another gateway: the snooze must still silence the banner's own.
        Push.Device = GatewayB;
        var at = BannerCentre();
        Drag(m_App, at, new Point(at.X, at.Y + 120));

        var menu = UI.GetDialog<DialogNotificationOperate>("DialogNotificationOperate")!;
        Assert.NotNull(menu);
        Assert.False(item.Root.Visible);
        // In the first test a banner has made way after 5.6 seconds, so six would be enough to
        // lose this one if its timer still ran.
        m_Session.StepSeconds(6f);
        Assert.Same(item, Banners!.currentNotifyItem); // its timer stopped with the drag

        // Remembers how many requests came earlier, so that only those caused by the snooze are
        // searched.
        int before = m_Session.RequestedUrls.Count;
        menu.OnWait1H();
        m_Session.StepUntil(() => UI.OpenDialogs.LastOrDefault() is YesNoMessage, "the question");
        var question = (YesNoMessage)UI.OpenDialogs[^1];
        // The expected question is built from two texts: the label for one hour is put into the
        // sentence that asks.
        Assert.Equal(GameLocalData.Language.GetText("DialogNotificationOperate_Msg_CheckIgnore", GameLocalData.Language.GetText("DialogNotificationOperate_1h")),
            question.MessageText!.Text);
        question.OnComfirm();
        m_Session.StepUntil(() => item.IsCloseNow, "the banner to leave");

        var snooze = m_Session.RequestedUrls.Skip(before).Single(u => u.Contains("/received"));
        // Escaping turns each colon of the address into %3A, so the path holds 02%3A56%3A41 and so
        // on. Single above also proves that the snooze was sent once.
        Assert.Contains("v2/alert/" + Uri.EscapeDataString(GatewayA) + "/received", snooze);
        Assert.Null(TopMessage(m_App));
    }

    [Fact]
    public void Answering_no_to_the_snooze_dismisses_the_banner_without_a_call()
    {
        Arrive(GatewayA);
        var item = Shown();
        // Goes straight to the step that asks the question, without the drag and the menu.
        Banners!.OnIgnore(item, "24h");
        int before = m_Session.RequestedUrls.Count;
        ((YesNoMessage)UI.OpenDialogs[^1]).OnCancel();
        m_Session.StepSeconds(0.6f);
        Assert.True(item.IsCloseNow);
        // Declining still removes the banner, but nothing may be sent to the service.
        Assert.DoesNotContain(m_Session.RequestedUrls.Skip(before), u => u.Contains("/received"));
    }

    /// <summary>A refused snooze is no silent success: the user reads why, and the banner still leaves.</summary>
    [Fact]
    public void A_snooze_the_server_refuses_tells_why_and_the_banner_still_leaves()
    {
        Arrive(GatewayA);
        var item = Shown();
        m_Session.Admin("admin/fail?path=" + Uri.EscapeDataString("v2/alert/" + GatewayA + "/received") + "&status=500&count=1");
        Banners!.OnIgnore(item, "1h");
        ((YesNoMessage)UI.OpenDialogs[^1]).OnComfirm();

        // The pattern is false for null and for an empty text, so the wait ends only when there is
        // something to read.
        m_Session.StepUntil(() => TopMessage(m_App) is { Length: > 0 }, "the refusal notice");
        Assert.IsType<YesMessage>(UI.OpenDialogs[^1]);
        m_Session.StepSeconds(0.6f);
        Assert.True(item.IsCloseNow);
        // Proves that the notice came from a request that was really made, not from a check before
        // sending.
        Assert.Contains(m_Session.RequestedUrls, u => u.Contains("/received"));
    }
}
