using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>
/// One folder block of a folder view: a header with the folder's name and row count that opens and closes
/// the block, and one row per member that has a record, in the folder's order. The same block shows the
/// fields in no folder. Rows are a plain stack, or a drag list when the view lets rows be reordered.
/// </summary>
public sealed class FloderTemplateItem
{
    /// <summary>Height and gap of a row in a drag list, whose rows all have one height.</summary>
    public const int DragRowHeight = 230, DragRowSpacing = 8;

    public readonly VerticalStackPanel Root;
    public readonly Button Header;
    public readonly Label Title, Toggle;
    /// <summary>The container of the rows: a stack, or the drag list.</summary>
    public readonly Container Rows;
    public readonly ItemDragList? DragRows;
    public readonly string FloderName;
    /// <summary>The keys (device "-" address) of the rows, in the order shown; each key once.</summary>
    public readonly List<string> Keys = new();
    /// <summary>The rows of a stack, one per key; in a drag list the rows it made.</summary>
    public readonly List<FloderItem> Items = new();
    readonly Dictionary<string, SensorData> m_Records = new();
    readonly Func<FloderItem> m_MakeRow;
    readonly Func<FloderItem, Widget> m_RowWidget;
    public bool IsOpen = true;

    /// <summary>
    /// A block of the given keys that have a record, in the keys' order. A key named twice gets its first
    /// place only, so a folder stored with a repeated member still shows each field once.
    /// </summary>
    public FloderTemplateItem(string name, IEnumerable<string> keys, IEnumerable<SensorData> records,
        Func<FloderItem> makeRow, Func<FloderItem, Widget> rowWidget, bool draggable = false)
    {
        FloderName = name ?? "";
        m_MakeRow = makeRow;
        m_RowWidget = rowWidget;
        foreach (var record in records)
            if (record != null) m_Records.TryAdd(record.FieldKey, record);
        foreach (var key in keys)
            if (key != null && m_Records.ContainsKey(key) && !Keys.Contains(key)) Keys.Add(key);

        Root = new VerticalStackPanel { Id = "FloderTemplateItem", Spacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch };
        var grid = new Grid { ColumnSpacing = 16, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Center };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        Title = new Label { Id = "FloderName", StyleName = "accent", VerticalAlignment = VerticalAlignment.Center };
        Toggle = new Label { Id = "FloderToggle", StyleName = "caption", VerticalAlignment = VerticalAlignment.Center };
        Grid.SetColumn(Toggle, 1);
        grid.Widgets.Add(Title);
        grid.Widgets.Add(Toggle);
        Theme.ApplyStyles(grid);
        Header = new Button
        {
            Id = "FloderHeader", Height = 96, HorizontalAlignment = HorizontalAlignment.Stretch, Padding = new Myra.Graphics2D.Thickness(32, 0),
            Content = grid, Background = new SolidBrush(Theme.SurfaceRaised), OverBackground = new SolidBrush(Theme.SurfaceRaised),
            PressedBackground = new SolidBrush(Theme.SurfacePressed),
        };
        Header.Click += (_, _) => AppLoop.Faults.Guard("FloderTemplateItem.OnToggle", OnToggle);
        Root.Widgets.Add(Header);
        if (draggable)
        {
            DragRows = new ItemDragList
            {
                Id = "FloderRows", RowHeight = DragRowHeight, RowSpacing = DragRowSpacing, HorizontalAlignment = HorizontalAlignment.Stretch,
                CreateRow = () =>
                {
                    var item = m_MakeRow();
                    Items.Add(item);
                    var widget = m_RowWidget(item);
                    widget.Tag ??= item;
                    return widget;
                },
                BindRow = (widget, index) => BindRow(widget.Tag as FloderItem, index),
            };
            Rows = DragRows;
            Root.Widgets.Add(DragRows);
            SizeDragRows();
        }
        else
        {
            Rows = new VerticalStackPanel { Id = "FloderRows", Spacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch };
            Root.Widgets.Add(Rows);
            foreach (var _ in Keys)
            {
                var item = makeRow();
                Items.Add(item);
                Rows.Widgets.Add(rowWidget(item));
            }
        }
        ShowHeader();
    }

    /// <summary>The record each row shows now, by key.</summary>
    public SensorData? RecordOf(string key) => m_Records.GetValueOrDefault(key);

    void SizeDragRows()
    {
        if (DragRows == null) return;
        DragRows.ItemCount = Keys.Count;
        DragRows.Height = Math.Max(0, Keys.Count * DragRows.Stride - DragRows.RowSpacing);
    }

    void BindRow(FloderItem? item, int index)
    {
        if (item == null || index < 0 || index >= Keys.Count) return;
        if (m_Records.TryGetValue(Keys[index], out var record)) item.onFloderUpdateItem(index, record);
    }

    void ShowHeader()
    {
        Title.Text = TextLookup.Get("DialogEquipmentDetail_Floder_Count", FloderName, Keys.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Toggle.Text = TextLookup.Get(IsOpen ? "DialogEquipmentDetail_Floder_Hide" : "DialogEquipmentDetail_Floder_Show");
        Main.RequestRedraw();
    }

    public void OnToggle()
    {
        IsOpen = !IsOpen;
        Rows.Visible = IsOpen;
        ShowHeader();
    }

    /// <summary>Each row shows the record of its key from <paramref name="records"/>; a key without one keeps what it showed.</summary>
    public void UpdateFloderData(IReadOnlyList<SensorData> records)
    {
        if (Keys.Count == 0) return;
        var fresh = new Dictionary<string, SensorData>();
        foreach (var record in records)
            if (record != null) fresh.TryAdd(record.FieldKey, record);
        foreach (var key in Keys)
            if (fresh.TryGetValue(key, out var record)) m_Records[key] = record;
        if (DragRows != null)
        {
            DragRows.Refresh();
            return;
        }
        for (int i = 0; i < Keys.Count; i++)
            if (m_Records.TryGetValue(Keys[i], out var record)) Items[i].onFloderUpdateItem(i, record);
    }

    /// <summary>A drag list binds its rows again, in the current order.</summary>
    public void Refresh() => DragRows?.Refresh();

    /// <summary>The rows at block positions <paramref name="i"/> and <paramref name="j"/> change places.</summary>
    public void UpdateFloderPos(int i, int j)
    {
        if (i < 0 || j < 0 || i >= Keys.Count || j >= Keys.Count || i == j) return;
        (Keys[i], Keys[j]) = (Keys[j], Keys[i]);
        // A drag list moves the rows itself while the finger drags; it shows the new order when the drag ends.
        if (DragRows != null) return;
        (Items[i], Items[j]) = (Items[j], Items[i]);
        var (a, b) = (Rows.Widgets[i], Rows.Widgets[j]);
        Rows.Widgets.RemoveAt(Math.Max(i, j));
        Rows.Widgets.RemoveAt(Math.Min(i, j));
        Rows.Widgets.Insert(Math.Min(i, j), i < j ? b : a);
        Rows.Widgets.Insert(Math.Max(i, j), i < j ? a : b);
    }
}
