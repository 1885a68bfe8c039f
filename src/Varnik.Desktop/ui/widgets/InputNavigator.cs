using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;

namespace Varnik.Desktop.UI.Widgets;

public enum Direction
{
    vertical = 0,
    horizontal = 1,
}

/// <summary>
/// Tab and Shift-Tab on an input field: the next field down (or right) becomes the selected one, the previous
/// one with Shift; past the last field it wraps round to the first. Layouts put it on a field with
/// <c>_InputNavigator="vertical"</c> (or "horizontal").
/// </summary>
public sealed class InputNavigator
{
    public const string Key = "_InputNavigator";
    static readonly ConditionalWeakTable<Widget, InputNavigator> s_OfField = new();

    public readonly TextBox field;
    public readonly Direction direction;

    /// <summary>Whether its field is the selected control (follows the field's select and deselect).</summary>
    public bool IsSelected { get; private set; }

    public InputNavigator(TextBox field, Direction direction)
    {
        this.field = field;
        this.direction = direction;
        IsSelected = field.IsKeyboardFocused;
        field.KeyboardFocusChanged += (_, _) => IsSelected = field.IsKeyboardFocused;
        s_OfField.AddOrUpdate(field, this);
    }

    public static InputNavigator? Of(Widget? field) => field != null && s_OfField.TryGetValue(field, out var n) ? n : null;

    /// <summary>Puts a navigator on every field of <paramref name="root"/> whose markup asks for one.</summary>
    public static void StartAll(Widget root)
    {
        foreach (var w in Toolkit.Widgets.All(root))
        {
            if (!w.UserData.TryGetValue(Key, out var value)) continue;
            if (w is TextBox box && Enum.TryParse<Direction>(value, out var d) && Enum.IsDefined(d)) _ = new InputNavigator(box, d);
            else Log.Error($"{w.Id}: {Key} goes on an input field and takes vertical or horizontal, not \"{value}\"");
        }
    }

    /// <summary>
    /// The Tab key went down: the field to select next, or none (its field is not selected, or it is the only one).
    /// Fields follow in reading order, row by row: a form's column goes down, a row of fields (a clock's hour and
    /// minute, a date beside its time) goes right before the next row; past the last field it wraps to the first.
    /// </summary>
    public Widget? OnTab(bool shift)
    {
        if (!IsSelected) return null;
        var next = Develop.NextInReadingOrder(field, shift, Develop.InputFieldsBeside(field));
        return next is TextBox && next != field ? next : null;
    }

    /// <summary>
    /// Tab on the desktop: moves the selection from the focused field to the next one of its layout; with no field
    /// selected, selects the first (Shift: the last) field of <paramref name="frontLayer"/>.
    /// </summary>
    public static bool Tab(Myra.Graphics2D.UI.Desktop desktop, bool shift, Widget? frontLayer = null)
    {
        Widget? next;
        if (desktop.FocusedKeyboardWidget is TextBox focused && Toolkit.Widgets.IsShown(focused))
            next = Of(focused) is { } navigator ? navigator.OnTab(shift) : Develop.NextInReadingOrder(focused, shift, Develop.InputFieldsBeside(focused));
        else
        {
            var fields = frontLayer != null ? Develop.InputFieldsOf(frontLayer) : new List<Widget>();
            next = fields.Count == 0 ? null : shift ? fields[^1] : fields[0];
        }
        if (next == null || next == desktop.FocusedKeyboardWidget) return false;
        desktop.FocusedKeyboardWidget = next;
        return true;
    }
}
