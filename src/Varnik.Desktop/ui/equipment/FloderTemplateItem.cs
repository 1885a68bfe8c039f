using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>
/// One folder block of the detail view: a header with the folder's name and row count that opens and closes
/// the block, and the rows of the folder's members in the folder's order.
/// </summary>
public sealed class FloderTemplateItem
{
    public readonly VerticalStackPanel Root;
    public readonly Button Header;
    public readonly Label Title, Toggle;
    public readonly VerticalStackPanel Rows;
    public readonly string FloderName;
    /// <summary>The members, by device "-" address, in the order shown.</summary>
    public readonly List<string> Keys = new();
    public readonly List<FloderItem> Items = new();
    public bool IsOpen = true;

    public FloderTemplateItem(string name, IEnumerable<string> keys, Func<FloderItem> makeRow, Func<FloderItem, Widget> rowWidget)
    {
        FloderName = name;
        Keys.AddRange(keys);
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
        Rows = new VerticalStackPanel { Id = "FloderRows", Spacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch };
        Root.Widgets.Add(Header);
        Root.Widgets.Add(Rows);
        foreach (var _ in Keys)
        {
            var item = makeRow();
            Items.Add(item);
            Rows.Widgets.Add(rowWidget(item));
        }
        ShowHeader();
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

    /// <summary>Each row shows the record of its key; a key without a record hides its row.</summary>
    public void UpdateFloderData(IReadOnlyList<SensorData> records)
    {
        for (int i = 0; i < Keys.Count; i++)
        {
            var record = records.FirstOrDefault(r => r != null && r.FieldKey == Keys[i]);
            var widget = Rows.Widgets[i];
            widget.Visible = record != null;
            if (record != null) Items[i].onFloderUpdateItem(i, record);
        }
    }

    public void UpdateFloderPos(int i, int j)
    {
        if (i < 0 || j < 0 || i >= Keys.Count || j >= Keys.Count || i == j) return;
        (Keys[i], Keys[j]) = (Keys[j], Keys[i]);
        (Items[i], Items[j]) = (Items[j], Items[i]);
        var (a, b) = (Rows.Widgets[i], Rows.Widgets[j]);
        Rows.Widgets.RemoveAt(Math.Max(i, j));
        Rows.Widgets.RemoveAt(Math.Min(i, j));
        Rows.Widgets.Insert(Math.Min(i, j), i < j ? b : a);
        Rows.Widgets.Insert(Math.Max(i, j), i < j ? a : b);
    }
}
