using Microsoft.Xna.Framework;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;
using Varnik.Desktop.UI.Widgets;
using Varnik.Desktop.UI.Lists;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.Toolkit;

/// <summary>
/// Frames that draw only changed areas must leave the window exactly as a whole frame would draw it: the
/// equipment list runs with its marquees moving, and a banner slides over it (area frames only); then, with
/// time standing still, the kept picture is compared pixel by pixel with a whole frame.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class AreaRedrawTests : IDisposable
{
    const string LongName = "新竹科學園區第二期廠區冰水主機房與空調箱監控系統 Hsinchu second phase chiller plant";
    readonly AppFixture m_App;
    UIManager UI => m_App.App.UIManager;

    public AreaRedrawTests(AppFixture app)
    {
        m_App = app;
        Clean(app);
    }

    public void Dispose() => Clean(m_App);

    /// <summary>Runs <paramref name="seconds"/> of frames and checks that most of them drew only areas.</summary>
    void RunAreaFrames(float seconds)
    {
        // The test's own pointer, away from the window: the machine's real one must not hover over anything.
        m_App.App.Pointer.Move(new Point(-100, -100), false);
        m_App.StepSeconds(0.6f); // the whole frames the last change asked for
        var frame = m_App.App.Frame;
        int whole = frame.WholeFrames, areas = PartFrames(frame);
        m_App.StepSeconds(seconds);
        Assert.True(PartFrames(frame) - areas > 10, $"only {PartFrames(frame) - areas} area frames");
        Assert.True(frame.WholeFrames - whole <= 2, $"{frame.WholeFrames - whole} whole frames while only small areas changed");
    }

    /// <summary>Frames that drew parts of the window: areas of the widget tree, or marquee steps alone.</summary>
    static int PartFrames(ComposedFrame frame) => frame.AreaFrames + frame.Marquees.Frames;

    void AssertPictureIsWhole(string screen) => KeptPicture.AssertIsWhole(m_App, screen);

    LoginUI Login()
    {
        m_App.StepUntil(() => UI.LiveComponents.OfType<LoginUI>().Any(), "the login screen", maxFrames: 600);
        var login = UI.LiveComponents.OfType<LoginUI>().Single();
        login.ShowGroup();
        m_App.Step(2);
        return login;
    }

    [Fact]
    public void The_equipment_list_with_moving_marquees_matches_a_whole_frame()
    {
        Feed(new() { id = "P9", name = "台北總部大樓地下三樓停車場排風與一氧化碳偵測系統 Taipei", permission = "buyer" }, true,
            Eq("E1", LongName, "green"), Eq("E2", "冰水主機 CH-2", "yellow"), Eq("E3", LongName + " 2", "red"), Eq("E4", "水泵 P-1", "green"));
        var dialog = OpenFed(m_App);
        // Past the first pause, so the header's and the rows' names are all on their way.
        RunAreaFrames(4f);
        Assert.Contains(Widgets.All(dialog.Root!).OfType<TextPro>(), t => t.isScrolling());
        AssertPictureIsWhole("equipment list");
    }

    [Fact]
    public void A_banner_sliding_over_the_list_draws_only_the_strips_it_leaves_and_covers()
    {
        Feed(new() { id = "P9", name = "Taipei", permission = "buyer" }, true, Eq("E1", LongName, "green"), Eq("E4", "水泵 P-1", "green"));
        OpenFed(m_App);
        RunAreaFrames(3f);
        var frame = m_App.App.Frame;
        Varnik.Client.Realtime.NotificationManager.GetInstance().OpenDialogNotifyMessage("Alarm", "Supply temperature 31.5°C", "02:56:41:01:00:01");
        var banners = UI.GetDialog<Varnik.Desktop.UI.Realtime.DialogNotification>("DialogNotification")!;
        // Others arriving with it would be gathered into it: it starts a moment later, when the count begins.
        m_App.StepSeconds(banners.GatherSeconds - 0.05f);
        int whole = frame.WholeFrames, areas = frame.AreaFrames;
        m_App.StepSeconds(0.1f);
        var banner = banners.currentNotifyItem!;
        m_App.StepSeconds(Varnik.Desktop.UI.Realtime.NotifyItem.SlideInSeconds / 2);
        Assert.InRange(banner.Position, 1, Varnik.Desktop.UI.Realtime.NotifyItem.HiddenHeight - 1);
        // Opening the banner and starting its texts draw whole; the slide itself draws areas only.
        Assert.True(frame.AreaFrames - areas >= 5, $"only {frame.AreaFrames - areas} area frames while the banner slid in");
        Assert.True(frame.WholeFrames - whole <= 3, $"{frame.WholeFrames - whole} whole frames while the banner slid in");
        AssertPictureIsWhole("banner half way in");
        // The banner would go on sliding out during the next test and draw whole frames there.
        UI.GetDialog<Varnik.Desktop.UI.Realtime.DialogNotification>("DialogNotification")?.ClearNotifications();
        m_App.Step(2);
    }

    [Fact]
    public void Small_areas_are_merged_and_a_large_change_is_drawn_whole()
    {
        var areas = new RedrawAreas();
        var window = new Rectangle(0, 0, 540, 960);
        Assert.Empty(areas.Take(window, m_App.App.Desktop.Widgets)!);

        var login = Login();
        areas.Add(login.AccountInput!);
        areas.Add(login.PasswardInput!);
        var rects = areas.Take(window, m_App.App.Desktop.Widgets)!;
        Assert.Equal(2, rects.Count); // apart from each other: two small passes
        Assert.All(rects, r => Assert.True(r.Width * r.Height < window.Width * window.Height / 10));
        Assert.Empty(areas.Take(window, m_App.App.Desktop.Widgets)!); // taken once

        var button = login.forgetPassword!;
        areas.Add(button);
        areas.Add(Widgets.All(button).Last()); // its label, inside it: they join
        Assert.Single(areas.Take(window, m_App.App.Desktop.Widgets)!);

        areas.Add(m_App.App.Main.Root);
        Assert.Null(areas.Take(window, m_App.App.Desktop.Widgets)); // the whole window: a whole frame is cheaper
    }

    [Fact]
    public void A_pass_leaves_out_only_branches_drawing_nowhere_near_its_area_and_puts_them_back_silently()
    {
        // Two side-by-side boxes; the left one holds a label pushed out past its own box into the right half.
        var left = new Myra.Graphics2D.UI.Panel { Left = 0, Top = 0, Width = 100, Height = 100 };
        var overhang = new Myra.Graphics2D.UI.Label { Text = "over", Left = 150, Top = 10 };
        left.Widgets.Add(overhang);
        var right = new Myra.Graphics2D.UI.Panel { Left = 300, Top = 0, Width = 100, Height = 100 };
        right.Widgets.Add(new Myra.Graphics2D.UI.Label { Text = "far" });
        var holder = new Myra.Graphics2D.UI.Panel();
        holder.Widgets.Add(left);
        holder.Widgets.Add(right);
        m_App.App.Main.Root.Widgets.Add(holder);
        try
        {
            m_App.Step(2);
            int notices = 0;
            foreach (var w in Widgets.All(holder)) w.VisibleChanged += (_, _) => notices++;
            var culling = new AreaCulling();
            culling.Measure(m_App.App.Desktop.Widgets);

            // An area over the overhanging label: its box keeps the left branch in, the far branch goes.
            var area = RedrawAreas.WindowRect(overhang);
            area.Inflate(-2, -2);
            culling.HideOutside(area);
            Assert.True(left.Visible && overhang.Visible && holder.Visible);
            Assert.False(right.Visible);
            culling.Restore();
            Assert.All(Widgets.All(holder), w => Assert.True(w.Visible));

            // Far from both: both boxes go, the holder (a leaf never is) stays to be walked.
            culling.HideOutside(new Rectangle(5, 700, 10, 10));
            Assert.False(left.Visible);
            Assert.False(right.Visible);
            culling.Restore();
            Assert.True(left.Visible && right.Visible);
            Assert.Equal(0, notices); // no hide notice, so nothing was laid out again
        }
        finally { m_App.App.Main.Root.Widgets.Remove(holder); }
    }

    [Fact]
    public void A_pass_under_an_opaque_background_leaves_out_what_it_covers_but_not_a_see_through_one()
    {
        var under = new Myra.Graphics2D.UI.Label { Text = "under", Left = 20, Top = 20 };
        var cover = new Myra.Graphics2D.UI.Panel { Left = 0, Top = 0, Width = 200, Height = 200, Background = new Myra.Graphics2D.Brushes.SolidBrush(Color.Navy) };
        var onTop = new Myra.Graphics2D.UI.Label { Text = "on top", Left = 20, Top = 20 };
        cover.Widgets.Add(onTop);
        var holder = new Myra.Graphics2D.UI.Panel();
        holder.Widgets.Add(under);
        holder.Widgets.Add(cover);
        m_App.App.Main.Root.Widgets.Add(holder);
        try
        {
            m_App.Step(2);
            var culling = new AreaCulling();
            var area = RedrawAreas.WindowRect(onTop);
            culling.Measure(m_App.App.Desktop.Widgets);
            Assert.True(culling.HideOutside(area)); // nothing under the cover needs clearing
            Assert.False(under.Visible); // drawn first, wholly covered there
            Assert.True(cover.Visible && onTop.Visible && holder.Visible);
            culling.Restore();
            Assert.True(under.Visible);

            cover.Background = new Myra.Graphics2D.Brushes.SolidBrush(new Color(0, 0, 128, 200));
            culling.Measure(m_App.App.Desktop.Widgets);
            Assert.False(culling.HideOutside(area));
            Assert.True(under.Visible); // shows through: drawn
            culling.Restore();

            // The area reaching past the cover's edge: what lies under it shows beside the cover.
            cover.Background = new Myra.Graphics2D.Brushes.SolidBrush(Color.Navy);
            culling.Measure(m_App.App.Desktop.Widgets);
            var wide = RedrawAreas.WindowRect(cover);
            wide.Inflate(4, 4);
            culling.HideOutside(wide);
            Assert.True(under.Visible);
            culling.Restore();

            // A cover half out of a clipping parent (a row scrolled past its list's top) covers only what shows.
            cover.Background = null;
            var list = new Myra.Graphics2D.UI.Panel { Left = 0, Top = 300, Width = 200, Height = 100, ClipToBounds = true };
            var row = new Myra.Graphics2D.UI.Panel { Top = -60, Width = 200, Height = 100, Background = new Myra.Graphics2D.Brushes.SolidBrush(Color.Navy) };
            list.Widgets.Add(row);
            var header = new Myra.Graphics2D.UI.Label { Text = "header", Left = 20, Top = 250 };
            holder.Widgets.Insert(0, header);
            holder.Widgets.Add(list);
            m_App.Step(2);
            culling.Measure(m_App.App.Desktop.Widgets);
            var headerArea = RedrawAreas.WindowRect(header);
            Assert.True(RedrawAreas.WindowRect(row).Intersects(headerArea)); // the row's box reaches up there
            culling.HideOutside(headerArea);
            Assert.True(header.Visible); // but it is cut away there, so the header is drawn
            culling.Restore();
        }
        finally { m_App.App.Main.Root.Widgets.Remove(holder); }
    }

    [Fact]
    public void Marquees_moving_under_an_opaque_screen_ask_for_no_frames()
    {
        Feed(new() { id = "P9", name = "Taipei", permission = "buyer" }, true, Eq("E1", LongName, "green"), Eq("E3", LongName + " 2", "red"));
        OpenFed(m_App);
        RunAreaFrames(4f); // past the first pause, they move and are drawn

        var cover = new Myra.Graphics2D.UI.Panel
        {
            HorizontalAlignment = Myra.Graphics2D.UI.HorizontalAlignment.Stretch,
            VerticalAlignment = Myra.Graphics2D.UI.VerticalAlignment.Stretch,
            Background = new Myra.Graphics2D.Brushes.SolidBrush(Color.Navy),
        };
        m_App.App.Desktop.Widgets.Add(cover);
        try
        {
            m_App.StepSeconds(0.6f);
            var frame = m_App.App.Frame;
            int areas = PartFrames(frame);
            m_App.StepSeconds(2f);
            Assert.Equal(0, PartFrames(frame) - areas);
        }
        finally { m_App.App.Desktop.Widgets.Remove(cover); }
        m_App.StepSeconds(0.6f);
        RunAreaFrames(2f); // uncovered, they are drawn again
    }
}
