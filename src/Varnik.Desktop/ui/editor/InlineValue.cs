using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Editor;

/// <summary>
/// A value of a row that is edited in place: it shows as text; touching it (when editable) swaps in an input
/// with the same text, and leaving the input hands its text to the owner, which shows the value again.
/// </summary>
public sealed class InlineValue
{
    public readonly Panel Root;
    public readonly Button TextButton;
    public readonly Label Text;
    public readonly TextBox Input;
    /// <summary>The id the input carries while it is open: one at a time, so a script can type into it.</summary>
    public const string EditingId = "InlineInput";

    readonly Action<string> m_EditEnd;
    readonly string m_InputId;
    bool m_Editable = true;

    public InlineValue(string id, Action<string> editEnd)
    {
        m_EditEnd = editEnd;
        Text = new Label { Id = id + "Text", VerticalAlignment = VerticalAlignment.Center, HorizontalAlignment = HorizontalAlignment.Center };
        TextButton = new Button
        {
            Id = id + "Button", Content = Text, Width = 170, Height = 66, Padding = new Myra.Graphics2D.Thickness(8, 0),
            Background = new SolidBrush(Theme.SurfaceRaised), OverBackground = new SolidBrush(Theme.SurfaceRaised),
            PressedBackground = new SolidBrush(Theme.SurfacePressed), DisabledBackground = new SolidBrush(Theme.Surface),
        };
        TextButton.Click += (_, _) => AppLoop.Faults.Guard(id + ".BeginEdit", BeginEdit);
        m_InputId = id + "Input";
        Input = new TextBox { Id = m_InputId, Width = 170, Height = 66, Visible = false, VerticalAlignment = VerticalAlignment.Center };
        Input.KeyboardFocusChanged += (_, _) =>
        {
            if (!Input.IsKeyboardFocused && Input.Visible) AppLoop.Faults.Guard(id + ".EditEnd", EndEdit);
        };
        // Enter ends the editing, as the keyboard's done key does on a phone.
        Input.KeyDown += (_, e) =>
        {
            if (e.Data == Microsoft.Xna.Framework.Input.Keys.Enter && Input.Desktop is { } desktop) desktop.FocusedKeyboardWidget = null;
        };
        Root = new Panel { Width = 170, Height = 66, VerticalAlignment = VerticalAlignment.Center };
        Root.Widgets.Add(TextButton);
        Root.Widgets.Add(Input);
    }

    public bool IsEditing => Input.Visible;

    public bool Editable
    {
        get => m_Editable;
        set
        {
            m_Editable = value;
            TextButton.Enabled = value;
            Text.TextColor = value ? Theme.Text : Theme.TextDim;
        }
    }

    /// <summary>Shows <paramref name="text"/> as the value (ending any editing without handing it over).</summary>
    public void Show(string text)
    {
        Text.Text = text;
        Input.Visible = false;
        Input.Id = m_InputId;
        TextButton.Visible = true;
        Main.RequestRedraw();
    }

    public void BeginEdit()
    {
        if (!m_Editable) return;
        Input.Text = Text.Text;
        TextButton.Visible = false;
        Input.Id = EditingId;
        Input.Visible = true;
        Input.SetKeyboardFocus();
        Main.RequestRedraw();
    }

    void EndEdit()
    {
        var text = Input.Text ?? "";
        Input.Visible = false;
        Input.Id = m_InputId;
        TextButton.Visible = true;
        m_EditEnd(text);
        Main.RequestRedraw();
    }
}
