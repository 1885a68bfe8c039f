using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Varnik.Desktop.UI.Widgets;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// What a key does, decided in this one place for the whole app: Tab and Shift-Tab move between input fields,
/// Enter presses the default button of the form or box in front, Escape is the back key, Ctrl+A/C/X/V work on
/// the focused text field through the system clipboard; every other key goes to the focused widget.
/// </summary>
public sealed class KeyCommands
{
    /// <summary>Markup attribute of the button Enter presses in its layout (<c>_DefaultButton="true"</c>).</summary>
    public const string DefaultButtonKey = "_DefaultButton";

    readonly MyraDesktop m_Desktop;
    readonly Func<Widget?> m_FrontLayer;
    readonly Action m_Back;
    readonly Action<char> m_Type;

    public IClipboard Clipboard { get; set; }

    /// <summary>Where the pointer is, in window pixels (what Ctrl+C copies when no text field has the keys).</summary>
    public Func<Microsoft.Xna.Framework.Point>? PointerPosition { get; set; }

    /// <summary>Told the text a copy put on the clipboard (the app shows that it did).</summary>
    public event Action<string>? Copied;

    /// <param name="frontLayer">The layer in front: the topmost shown dialog, else the screen.</param>
    /// <param name="back">The back key (an open drop-down first, then the topmost dialog, then the stage).</param>
    /// <param name="type">Types one character into the focused field, as text input does.</param>
    public KeyCommands(MyraDesktop desktop, Func<Widget?> frontLayer, Action back, Action<char> type, IClipboard clipboard)
    {
        m_Desktop = desktop;
        m_FrontLayer = frontLayer;
        m_Back = back;
        m_Type = type;
        Clipboard = clipboard;
    }

    /// <summary>A key went down (or repeats). True when something may have changed on screen.</summary>
    public bool KeyDown(Keys key, KeyMods mods, bool repeat = false)
    {
        bool control = (mods & KeyMods.Control) != 0, shift = (mods & KeyMods.Shift) != 0;
        switch (key)
        {
            case Keys.LeftShift or Keys.RightShift or Keys.LeftControl or Keys.RightControl or Keys.LeftAlt or Keys.RightAlt:
                return false;
            case Keys.Tab:
                return InputNavigator.Tab(m_Desktop, shift, m_FrontLayer());
            case Keys.Escape:
                // A held key repeats: one press closes one thing.
                if (!repeat) m_Back();
                return true;
            case Keys.Enter when !(m_Desktop.FocusedKeyboardWidget is TextBox { Multiline: true }):
                if (repeat) return false;
                // An open drop-down or a list the arrows have reached opens its highlighted row.
                if (Popups.Top is { } popup) { popup.OnKey(key); return true; }
                // The toolkit's own drop-down has taken its choice with the arrows already: Enter only closes it.
                if (m_Desktop.ContextMenu != null) { m_Desktop.HideContextMenu(); return true; }
                if (FrontList() is ScrollList { Highlight: >= 0 } list && list.OnKey(key)) return true;
                ToFocused(key);
                PressDefaultButton();
                return true;
            case Keys.Up or Keys.Down or Keys.PageUp or Keys.PageDown or Keys.Home or Keys.End when !TextKeepsKey(key):
                if (Popups.Top is { } open) { open.OnKey(key); return true; }
                // The toolkit's own drop-down (a language choice) moves its choice itself.
                if (m_Desktop.ContextMenu is { } menu) { menu.OnKeyDown(key); return true; }
                if (FrontList() is { } front && front.OnKey(key)) return true;
                ToFocused(key);
                return true;
            case Keys.F when control:
                return FocusSearch();
            case Keys.C when control && PointerPosition != null && m_Desktop.FocusedKeyboardWidget is not TextBox:
                return CopyValueAt(PointerPosition());
            case Keys.A or Keys.C or Keys.X or Keys.V when control && m_Desktop.FocusedKeyboardWidget is TextBox box:
                EditText(box, key);
                return true;
            default:
                ToFocused(key);
                return true;
        }
    }

    void ToFocused(Keys key) => m_Desktop.OnKeyDown(key);

    /// <summary>Copies the value shown at a window position (a right-click, or Ctrl+C over it). True when there was one.</summary>
    public bool CopyValueAt(Microsoft.Xna.Framework.Point at)
    {
        if (m_FrontLayer() is not { } layer || ValueCopy.TextAt(layer, at) is not { } text) return false;
        Clipboard.SetText(text);
        Copied?.Invoke(text);
        return true;
    }

    /// <summary>A text field keeps the keys that move its caret: Home and End always, the arrows up and down when it has lines.</summary>
    bool TextKeepsKey(Keys key) => m_Desktop.FocusedKeyboardWidget is TextBox box
        && (key is Keys.Home or Keys.End || (box.Multiline && key is Keys.Up or Keys.Down or Keys.PageUp or Keys.PageDown));

    /// <summary>
    /// The list or form in front that the list keys move: of the shown scroll views of the front layer a finger
    /// could reach, the largest (a screen's main list rather than a short strip beside it).
    /// </summary>
    IKeyScrollable? FrontList()
    {
        if (m_FrontLayer() is not { } layer) return null;
        var views = Widgets.All(layer).OfType<IKeyScrollable>().OfType<Widget>()
            .Where(w => Widgets.IsShown(w) && Develop.IsUncovered(w)).ToList();
        // A list is what the keys are for; a form around it pages only when there is no list.
        var lists = views.Where(w => w is ScrollList).ToList();
        var pool = lists.Count > 0 ? lists : views;
        return pool.OrderByDescending(w => (long)w.ActualBounds.Width * w.ActualBounds.Height).FirstOrDefault() as IKeyScrollable;
    }

    /// <summary>Ctrl+F: the search field of the layer in front takes the keys (its search bar opens first where it is folded away).</summary>
    bool FocusSearch()
    {
        if (m_FrontLayer() is not { } layer) return false;
        bool IsSearchField(Widget w) => w is TextBox && (w.Id ?? "").Contains("search", StringComparison.OrdinalIgnoreCase) && Widgets.IsShown(w) && w.Enabled;
        var field = Widgets.All(layer).FirstOrDefault(IsSearchField);
        if (field == null && Widgets.All(layer).OfType<ButtonBase2>().FirstOrDefault(b => b.Id == "OpenSearchObj" && Widgets.IsShown(b) && b.Enabled) is { } opener)
        {
            opener.DoClick();
            field = Widgets.All(layer).FirstOrDefault(IsSearchField);
            if (field == null) return true;
        }
        if (field is not TextBox box) return false;
        m_Desktop.FocusedKeyboardWidget = box;
        box.SelectAll();
        return true;
    }

    void EditText(TextBox box, Keys key)
    {
        int start = Math.Min(box.SelectStart, box.SelectEnd), end = Math.Max(box.SelectStart, box.SelectEnd);
        string text = box.Text ?? "";
        end = Math.Min(end, text.Length);
        start = Math.Min(start, end);
        switch (key)
        {
            case Keys.A:
                box.SelectAll();
                break;
            // A password is never copied out of its field.
            case Keys.C when end > start && !box.PasswordField:
                Clipboard.SetText(text[start..end]);
                Copied?.Invoke(text[start..end]);
                break;
            case Keys.X when end > start && !box.PasswordField:
                Clipboard.SetText(text[start..end]);
                ToFocused(Keys.Delete);
                break;
            case Keys.V:
                // Typed in, character by character, so the field's own rules (digits only, length) hold for pasted text.
                foreach (char c in PastedText(Clipboard.GetText(), box.Multiline)) m_Type(c);
                break;
        }
    }

    /// <summary>Clipboard text as a field takes it: a one-line field gets one line, its line breaks as spaces.</summary>
    public static string PastedText(string text, bool multiline)
    {
        text = text.Replace("\r\n", "\n").Replace('\r', '\n');
        if (multiline) return text;
        return text.TrimEnd('\n').Replace('\n', ' ').Replace('\t', ' ');
    }

    /// <summary>Enter: the default button of the form or box in front, when one is shown and can be pressed.</summary>
    public bool PressDefaultButton()
    {
        if (m_FrontLayer() is not { } layer || DefaultButtonOf(layer, m_Desktop.FocusedKeyboardWidget) is not { } button) return false;
        button.DoClick();
        return true;
    }

    /// <summary>
    /// The button Enter presses in <paramref name="layer"/>: of the shown, enabled default buttons a finger could
    /// reach, the one in the same part of the layer as the focused field (a page laid over a form has its own).
    /// </summary>
    public static ButtonBase2? DefaultButtonOf(Widget layer, Widget? focused)
    {
        var candidates = Widgets.All(layer).OfType<ButtonBase2>()
            .Where(b => b.UserData.ContainsKey(DefaultButtonKey) && Widgets.IsShown(b) && b.Enabled && Develop.IsUncovered(b))
            .ToList();
        if (candidates.Count <= 1 || focused == null) return candidates.FirstOrDefault();
        var focusAncestors = new HashSet<Widget>();
        for (var p = focused; p != null; p = p.Parent) focusAncestors.Add(p);
        return candidates.OrderByDescending(b => CommonDepth(b, focusAncestors)).First();
    }

    static int CommonDepth(Widget w, HashSet<Widget> ancestors)
    {
        var p = w;
        while (p != null && !ancestors.Contains(p)) p = p.Parent;
        int depth = 0;
        for (; p != null; p = p.Parent) depth++;
        return depth;
    }
}
