using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>Where a screen or a dialog goes while the window shows panes side by side.</summary>
public enum PaneRole
{
    /// <summary>A centred column, as every screen stands in a wide window without panes (sheets, notices, editors).</summary>
    Column = 0,
    /// <summary>The whole window (the main menu, whose bar runs under every pane).</summary>
    Whole = 1,
    /// <summary>The left pane: the list that stays while its choices open on the right.</summary>
    List = 2,
    /// <summary>The right pane: what was chosen in the list, with the views it opens without a mask.</summary>
    Detail = 3,
}

/// <summary>A screen or a dialog that has a pane of its own when the window shows panes.</summary>
public interface IPaneContent
{
    PaneRole PaneRole { get; }
}

/// <summary>
/// Panes in a window wider than tall: while a list pane is open, it stays on the left and what was chosen in it
/// fills the right, the main menu runs under both, and every other screen and dialog keeps the centred column it
/// has in a wide window. A taller window, or one without an open list, stands as before. Placement uses only what
/// the UI manager owns on a layout's root (its alignment, left edge and width); it is checked every frame and set
/// only on a change.
/// </summary>
public sealed class PaneLayout
{
    /// <summary>The list pane's width bounds in reference units; between them it takes 38 % of the window.</summary>
    public const int MinListWidth = 860, MaxListWidth = 1200;
    public const float ListShare = 0.38f;

    readonly Main m_Main;
    readonly UIManager m_UI;

    public PaneLayout(Main main, UIManager ui)
    {
        m_Main = main;
        m_UI = ui;
    }

    /// <summary>True while panes stand side by side.</summary>
    public bool SideBySide { get; private set; }

    /// <summary>
    /// True while a screen that is no pane's content (the editor) stands where the chosen item's screen stood:
    /// it takes the whole column as in a portrait window, and the list pane is hidden until that screen goes.
    /// </summary>
    public bool ListHidden { get; private set; }

    /// <summary>The list panes this layout hid, so only those are shown again.</summary>
    readonly List<Dialog> m_Hidden = new();

    /// <summary>True when <paramref name="dialog"/> is a list pane hidden under a screen that has no pane.</summary>
    public bool IsHidden(Dialog dialog) => m_Hidden.Contains(dialog);

    /// <summary>True when choosing in a list should keep the list and open the choice beside it (a wide window).</summary>
    public bool KeepsListOnChoice => m_Main.IsWide;

    /// <summary>The list pane's width in reference units for a window this wide.</summary>
    public static int ListWidth(float windowWidth) => (int)MathF.Round(Math.Clamp(windowWidth * ListShare, MinListWidth, MaxListWidth));

    public static PaneRole RoleOf(UIComponent component)
    {
        if (component is IPaneContent content) return content.PaneRole;
        if (component is not Dialog dialog || dialog.HasMask) return PaneRole.Column;
        // A view that the chosen item's screen opened without a mask stands in that screen's pane.
        for (object? owner = dialog.owner; owner != null; owner = (owner as Dialog)?.owner)
        {
            if (owner is IPaneContent { PaneRole: PaneRole.Detail }) return PaneRole.Detail;
            if (owner is not Dialog) break;
        }
        return PaneRole.Column;
    }

    /// <summary>Per frame: panes on or off, and every screen and dialog in its place.</summary>
    public void Arrange()
    {
        bool listOpen = m_UI.OpenDialogs.Any(d => !d.IsClosed && RoleOf(d) == PaneRole.List);
        bool paneless = listOpen && PanelessScreenAfterList();
        HideLists(listOpen && paneless);
        bool sideBySide = m_Main.IsWide && listOpen && !paneless;
        if (sideBySide != SideBySide)
        {
            SideBySide = sideBySide;
            m_Main.SideBySide = sideBySide;
            m_Main.Layout();
            Main.RequestRedraw();
        }
        float width = m_Main.ScreenWidth * m_Main.GetScreenRate();
        int list = ListWidth(width);
        foreach (var component in m_UI.LiveComponents)
        {
            if (component.IsDestroyed) continue;
            var role = sideBySide ? RoleOf(component) : PaneRole.Whole;
            switch (role)
            {
                case PaneRole.List: Place(component.Root, HorizontalAlignment.Left, 0, list); break;
                case PaneRole.Detail: Place(component.Root, HorizontalAlignment.Left, list, (int)MathF.Floor(width) - list); break;
                case PaneRole.Column: Place(component.Root, HorizontalAlignment.Center, 0, Main.MaxColumnWidth); break;
                default: Place(component.Root, HorizontalAlignment.Stretch, 0, null); break;
            }
            if (component is Dialog { HasMask: true } masked)
            {
                int side = role == PaneRole.Column && sideBySide ? (int)MathF.Ceiling(Math.Max(0, width - Main.MaxColumnWidth) / 2) : m_Main.ColumnSideWidth;
                m_UI.FitMask(masked, side);
            }
        }
    }

    /// <summary>
    /// True when a stage screen without a pane of its own (the editor) came after the list pane opened: it was
    /// entered from the list's choice and stands alone. A screen from before the list (one leaving) does not count.
    /// </summary>
    bool PanelessScreenAfterList()
    {
        var live = m_UI.LiveComponents;
        bool afterList = false;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (c.IsDestroyed) continue;
            if (c is Dialog { IsClosed: false } d && RoleOf(d) == PaneRole.List) afterList = true;
            else if (afterList && c is not Dialog && RoleOf(c) == PaneRole.Column) return true;
        }
        return false;
    }

    void HideLists(bool hide)
    {
        ListHidden = hide;
        if (hide)
        {
            foreach (var d in m_UI.OpenDialogs)
            {
                if (d.IsClosed || RoleOf(d) != PaneRole.List || m_Hidden.Contains(d) || !d.Root.Visible) continue;
                d.Root.Visible = false;
                m_Hidden.Add(d);
                Main.RequestRedraw();
            }
            m_Hidden.RemoveAll(d => d.IsClosed);
            return;
        }
        if (m_Hidden.Count == 0) return;
        foreach (var d in m_Hidden)
            if (!d.IsClosed) d.Root.Visible = true;
        m_Hidden.Clear();
        Main.RequestRedraw();
    }

    static void Place(Widget root, HorizontalAlignment alignment, int left, int? width)
    {
        bool changed = false;
        if (root.HorizontalAlignment != alignment) { root.HorizontalAlignment = alignment; changed = true; }
        if (root.Left != left) { root.Left = left; changed = true; }
        if (root.Width != width) { root.Width = width; changed = true; }
        if (changed) Main.RequestRedraw();
    }
}
