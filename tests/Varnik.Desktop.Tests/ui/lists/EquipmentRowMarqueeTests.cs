using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Lists;
using Varnik.Desktop.UI.Widgets;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.UI.Lists;

/// <summary>Equipment names in the recycled rows of the equipment list: the shared marquee text, rebound and hidden as rows are reused.</summary>
[Collection(AppCollection.Name)]
public sealed class EquipmentRowMarqueeTests : IDisposable
{
    const string LongChiller = "新竹科學園區第二期廠區冰水主機房與空調箱監控系統";
    const string LongHub = "台北總部大樓地下三樓停車場排風與一氧化碳偵測系統";
    readonly AppFixture m_App;

    public EquipmentRowMarqueeTests(AppFixture app)
    {
        m_App = app;
        Clean(app);
    }

    public void Dispose() => Clean(m_App);

    static List<SelectEquipmentItem> Rows(DialogSelectEquipment dialog) =>
        Varnik.Desktop.Toolkit.Widgets.All(dialog.scrollRect!).Select(w => w.Tag).OfType<SelectEquipmentItem>().ToList();

    static SelectEquipmentItem Shown(DialogSelectEquipment dialog, int index) =>
        Rows(dialog).Single(r => r.index == index && r.Root.Visible);

    [Fact]
    public void A_long_name_scrolls_inside_its_row_after_the_pause_and_a_short_one_stands_still()
    {
        Feed(Project(), withBoxes: true, Eq("E1", LongChiller, "green"), Eq("E2", "Pump P-1", "red"));
        var dialog = OpenFed(m_App);
        var longRow = Shown(dialog, 0);
        var shortRow = Shown(dialog, 1);
        Assert.IsType<TextPro>(longRow.Name);
        Assert.True(longRow.Name.isRun);
        Assert.False(shortRow.Name.isRun);
        Assert.Equal("Pump P-1", shortRow.Name.ShownText);

        m_App.StepSeconds(2.5f);
        Assert.Equal(0, longRow.Name.ScrollingMsg.Left);
        m_App.StepSeconds(1.5f);
        Assert.True(longRow.Name.ScrollingMsg.Left < -20);
        Assert.Equal(0, shortRow.Name.ScrollingMsg.Left);

        // The name's area clips and lies inside its row, so the moving text never draws over the row's neighbours.
        var area = longRow.Name.ActualBounds;
        Assert.True(longRow.Name.ClipToBounds);
        Assert.True(area.Width > 0 && area.Width < longRow.Name.txtWidth);
        Assert.True(longRow.Name.ToGlobal(area.Location).X >= longRow.Root.ToGlobal(Microsoft.Xna.Framework.Point.Zero).X);
        Assert.True(longRow.Name.ToGlobal(new Microsoft.Xna.Framework.Point(area.Right, 0)).X
            <= longRow.Root.ToGlobal(new Microsoft.Xna.Framework.Point(longRow.Root.ActualBounds.Width, 0)).X);
    }

    [Fact]
    public void A_row_rebound_to_another_equipment_restarts_its_name_and_a_row_left_hidden_rests()
    {
        Feed(Project(), withBoxes: true, Eq("E1", LongChiller, "green"), Eq("E2", "Pump P-1", "red"), Eq("E3", LongHub, "green"));
        var dialog = OpenFed(m_App);
        m_App.StepSeconds(4f);
        var first = Shown(dialog, 0);
        var hubRow = Shown(dialog, 2);
        Assert.True(first.Name.ScrollingMsg.Left < -20);
        Assert.True(hubRow.Name.isRun);

        // Only the pump is left: the first row now shows it, still; the hub's row is hidden and rests.
        dialog.searchName!.Text = "Pump";
        dialog.OnSearchName();
        m_App.Step(3);
        Assert.Same(first, Shown(dialog, 0));
        Assert.Equal("Pump P-1", first.Name.ShownText);
        Assert.False(first.Name.isRun);
        Assert.Equal(0, first.Name.ScrollingMsg.Left);
        Assert.False(hubRow.Root.Visible);
        Assert.False(hubRow.Name.isRun);
        Assert.False(hubRow.Name.isScrolling());

        // Back to the long name: it starts over from the left-aligned pause.
        dialog.OnCancelSearchName();
        m_App.Step(3);
        Assert.Equal(LongChiller, first.Name.Text);
        Assert.True(first.Name.isRun);
        Assert.True(first.Name.isFirstRun);
        m_App.StepSeconds(2.5f);
        Assert.Equal(0, first.Name.ScrollingMsg.Left);
        Assert.True(Shown(dialog, 2).Name.isRun);
    }
}
