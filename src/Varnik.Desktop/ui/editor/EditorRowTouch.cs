using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Editor;

/// <summary>
/// What a finger does to the editor's field rows: a tap opens the row's field, a long press offers deletion,
/// scrolling the form holds no row, and a touch away from the open value input ends its editing.
/// </summary>
public sealed class EditorRowTouch(Func<Widget> root, Func<DragScrollViewer?> scroll)
{
    readonly RowLongPress m_LongPress = new();
    bool m_WasTouching;

    Widget Root => root();

    /// <summary>Once a frame, from the screen's update.</summary>
    public void Step()
    {
        EndInlineEditOnPressElsewhere();
        // A finger scrolling the form is not holding a row.
        if (scroll() is { DraggedLastPress: true }) m_LongPress.Cancel();
        m_LongPress.Step(Root.Desktop, RowAt, row => row.OnLongPress());
    }

    /// <summary>A tap on a list: the row under the finger opens its field, unless the tap ended a long press.</summary>
    public void OnListTapped()
    {
        if (m_LongPress.ConsumeTap() || scroll() is { DraggedLastPress: true }) return;
        var desktop = Root.Desktop;
        if (desktop == null) return;
        RowAt(desktop.MousePosition)?.OnEnter();
    }

    /// <summary>
    /// A touch anywhere but on the open value input ends its editing, as tapping away closes a phone's keyboard;
    /// a button takes no focus of its own, so without this the input would stay open under the finger.
    /// </summary>
    void EndInlineEditOnPressElsewhere()
    {
        var desktop = Root.Desktop;
        var touch = desktop?.TouchPosition;
        bool starts = touch.HasValue && !m_WasTouching;
        m_WasTouching = touch.HasValue;
        if (!starts || desktop!.FocusedKeyboardWidget is not TextBox { Id: InlineValue.EditingId } open) return;
        if (!open.ContainsGlobalPoint(touch!.Value)) desktop.FocusedKeyboardWidget = null;
    }

    /// <summary>The row under a window point, when the point is on the row itself and not on one of its controls.</summary>
    NewFieldItem? RowAt(Point windowPoint)
    {
        var hit = Root.Desktop?.Root?.HitTest(windowPoint);
        for (var w = hit; w != null; w = w.Parent)
            if (w.Tag is NewFieldItem row)
                return row.IsOwnControl(hit) || !IsInScreen(w) ? null : row;
        return null;
    }

    bool IsInScreen(Widget w)
    {
        for (var p = w; p != null; p = p.Parent)
            if (p == Root) return true;
        return false;
    }
}
