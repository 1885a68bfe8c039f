using Myra.Graphics2D.UI;
using Myra.Graphics2D;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.UI.Lists;

/// <summary>
/// The folder choice of the project list: a button showing the folder's name that opens a list of the
/// folders below it, with touch-sized rows that scroll when there are many. Setting
/// <see cref="SelectedIndex"/> from code raises nothing; a folder the user picks raises <see cref="SelectedIndexChanged"/>.
/// </summary>
public sealed class FolderDropdown : IPopup
{
    public const int RowHeight = 110;
    public const int MaxRowsShown = 7;

    readonly Button m_Button;
    readonly TextPro? m_Name;
    readonly ScrollList m_Popup;
    readonly List<string> m_Options = new();
    int? m_Selected;

    public event Action<int>? SelectedIndexChanged;

    public FolderDropdown(Button button, TextPro? name, ScrollList popup)
    {
        m_Button = button;
        m_Name = name;
        m_Popup = popup;
        m_Popup.Visible = false;
        m_Popup.RowHeight = RowHeight;
        m_Popup.CreateRow = () =>
        {
            var label = new Label { Wrap = false, VerticalAlignment = VerticalAlignment.Center };
            var row = new Button { Content = label, HorizontalAlignment = HorizontalAlignment.Stretch };
            row.SetStyle("row");
            row.Padding = new Thickness(30, 0);
            // A shade lighter than the project rows it opens over.
            row.Background = new Myra.Graphics2D.Brushes.SolidBrush(Theme.SurfaceRaised);
            return row;
        };
        m_Popup.BindRow = (row, index) =>
        {
            var label = (Label)((Button)row).Content;
            label.Text = index < m_Options.Count ? m_Options[index] : "";
            label.SetStyle(index == m_Selected ? "accent" : "default");
        };
        m_Popup.RowTapped += Choose;
        m_Button.Click += (_, _) => Toggle();
    }

    public IReadOnlyList<string> Options => m_Options;

    public bool IsOpen => m_Popup.Visible && Toolkit.Widgets.IsShown(m_Popup);

    public int? SelectedIndex
    {
        get => m_Selected;
        set
        {
            m_Selected = value is int i && i >= 0 && i < m_Options.Count ? i : null;
            m_Name?.StartRun(m_Selected is int s ? m_Options[s] : "", true);
            m_Popup.Refresh();
        }
    }

    public void SetOptions(IEnumerable<string> options)
    {
        m_Options.Clear();
        m_Options.AddRange(options);
        m_Popup.ItemCount = m_Options.Count;
        m_Popup.Height = Math.Min(m_Options.Count, MaxRowsShown) * m_Popup.Stride;
        SelectedIndex = null;
        m_Button.Enabled = m_Options.Count > 0;
        Close();
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else if (m_Options.Count > 0) Open();
    }

    void Open()
    {
        m_Popup.Visible = true;
        if (m_Selected is int s) m_Popup.ScrollToIndex(Math.Max(0, s - MaxRowsShown + 1));
        // The keys start from the folder shown.
        m_Popup.SetHighlight(m_Selected ?? -1);
        Popups.Opened(this);
        Main.RequestRedraw();
    }

    public void Close()
    {
        m_Popup.Visible = false;
        Popups.Closed(this);
        Main.RequestRedraw();
    }

    public bool Contains(Microsoft.Xna.Framework.Point windowPoint) => WindowBounds(m_Popup).Contains(windowPoint) || WindowBounds(m_Button).Contains(windowPoint);

    static Microsoft.Xna.Framework.Rectangle WindowBounds(Widget w)
    {
        var b = w.ActualBounds;
        var topLeft = w.ToGlobal(Microsoft.Xna.Framework.Point.Zero);
        var bottomRight = w.ToGlobal(new Microsoft.Xna.Framework.Point(b.Width, b.Height));
        return new Microsoft.Xna.Framework.Rectangle(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }

    /// <summary>Arrows move through the open list, Enter picks the highlighted folder.</summary>
    public bool OnKey(Microsoft.Xna.Framework.Input.Keys key) => IsOpen && m_Popup.OnKey(key);

    /// <summary>The user picked the folder at <paramref name="index"/>.</summary>
    public void Choose(int index)
    {
        Close();
        if (index < 0 || index >= m_Options.Count) return;
        SelectedIndex = index;
        SelectedIndexChanged?.Invoke(index);
    }
}
