using System.Runtime.CompilerServices;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Client.Localization;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// A text element that carries a language key instead of a text. It shows the key's text in the current
/// language when it is first placed on the desktop, each time it is made visible again, and whenever the
/// language or the tables change (<see cref="UpdateAllLocalString"/>, raised by <see cref="Language.TextsChanged"/>).
/// </summary>
public class LocalString
{
    static readonly HashSet<LocalString> s_placed = new();
    static readonly ConditionalWeakTable<Widget, LocalString> s_attached = new();

    readonly Action<string> m_show;
    string m_key = "";

    static LocalString() => Language.TextsChanged += UpdateAllLocalString;

    /// <summary>A key bound to whatever <paramref name="show"/> writes the text into.</summary>
    public LocalString(Action<string> show) => m_show = show;

    /// <summary>The key; setting it shows its text at once.</summary>
    public string LocalStringKey
    {
        get => m_key;
        set
        {
            m_key = value ?? "";
            UpdateString();
        }
    }

    /// <summary>The same as <see cref="LocalStringKey"/>: the element's text is its key.</summary>
    public string text
    {
        get => LocalStringKey;
        set => LocalStringKey = value;
    }

    public bool IsPlaced { get; private set; }

    /// <summary>Shows the key's text, with any backslash-n left in it turned into a line break.</summary>
    public virtual void UpdateString()
    {
        if (m_key.Length == 0) return;
        Show(TextLookup.Get(m_key).Replace("\\n", "\n"));
    }

    protected void Show(string text) => m_show(text);

    /// <summary>
    /// Refreshes every text element on the desktop. Hidden ones are refreshed too: a child whose parent is
    /// shown later gets no visibility notice of its own, and setting a text costs little.
    /// </summary>
    public static void UpdateAllLocalString()
    {
        foreach (var local in s_placed.ToArray())
        {
            try { local.UpdateString(); }
            catch (Exception e) { Log.Error($"The text of {local.m_key} cannot be shown: {e.Message}"); }
        }
    }

    /// <summary>How many elements are on the desktop now (for diagnostics and tests).</summary>
    public static int PlacedCount => s_placed.Count;

    /// <summary>Called when the element arrives on or leaves the desktop.</summary>
    internal void SetPlaced(bool placed)
    {
        if (placed == IsPlaced) return;
        IsPlaced = placed;
        if (placed)
        {
            s_placed.Add(this);
            UpdateString();
        }
        else s_placed.Remove(this);
    }

    /// <summary>Called when the element's own visibility changes.</summary>
    internal void SetVisible(bool visible)
    {
        if (visible) UpdateString();
    }

    /// <summary>Follows <paramref name="widget"/>'s placement and visibility.</summary>
    internal void Follow(Widget widget)
    {
        widget.PlacedChanged += (_, _) => SetPlaced(widget.IsPlaced);
        widget.VisibleChanged += (_, _) => SetVisible(widget.Visible);
        if (widget.IsPlaced) SetPlaced(true);
    }

    /// <summary>Shows the text of <paramref name="key"/> in an existing label, now and after every change of language.</summary>
    public static LocalString Attach(Label label, string key, params string[] args) =>
        AttachTo(label, t => label.Text = t, key, args);

    /// <summary>Shows the text of <paramref name="key"/> as the hint of an empty text box.</summary>
    public static LocalString AttachHint(TextBox box, string key, params string[] args) =>
        AttachTo(box, t => box.HintText = t, key, args);

    /// <summary>Shows the text of <paramref name="key"/> on a button, in its label (one is made when it has none).</summary>
    public static LocalString Attach(Button button, string key, params string[] args)
    {
        if (button.Content is not Label label)
        {
            label = new Label { HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
            button.Content = label;
        }
        return Attach(label, key, args);
    }

    /// <summary>The key binding attached to <paramref name="widget"/>, if any.</summary>
    public static LocalString? Of(Widget widget) =>
        widget is ILocalStringOwner owner ? owner.LocalString : s_attached.TryGetValue(widget, out var local) ? local : null;

    static LocalString AttachTo(Widget widget, Action<string> show, string key, string[] args)
    {
        if (s_attached.TryGetValue(widget, out var existing))
        {
            // Attaching again changes the key and arguments, never adds a second listener.
            if (existing is LocalArgString argString) argString.ArgList = args.ToList();
            existing.LocalStringKey = key;
            return existing;
        }
        LocalString local = args.Length > 0 ? new LocalArgString(show) { ArgList = args.ToList() } : new LocalString(show);
        s_attached.Add(widget, local);
        local.LocalStringKey = key;
        local.Follow(widget);
        return local;
    }
}

/// <summary>
/// A text with arguments: one, two or three arguments go into the "&lt;1&gt;" to "&lt;3&gt;" places; with none
/// or more than three the plain text is shown. Backslash-n is left as it is.
/// </summary>
public class LocalArgString : LocalString
{
    List<string> m_args = new();

    public LocalArgString(Action<string> show) : base(show) { }

    public List<string> ArgList
    {
        get => m_args;
        set
        {
            m_args = value ?? new List<string>();
            UpdateString();
        }
    }

    public override void UpdateString()
    {
        string key = LocalStringKey;
        if (key.Length == 0) return;
        // One to three arguments fill the places; any other count leaves the text as the table has it.
        Show(TextLookup.Get(key, m_args.Count is >= 1 and <= 3 ? m_args.ToArray() : []));
    }
}

/// <summary>A widget that owns its key binding (the custom widgets of the layouts).</summary>
public interface ILocalStringOwner
{
    LocalString LocalString { get; }
}
