using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using Myra;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.UI.Lists;

/// <summary>
/// One row of the equipment list: the state lamp, the name as a marquee, and a dimmer line with the gateway
/// and the last live update. Rows are recycled: <see cref="ScrollCellIndex"/> fills one for an index.
/// </summary>
public sealed class SelectEquipmentItem
{
    public const int RowHeight = 180;

    public readonly Panel Root;
    public readonly TextPro Name;
    public readonly Label Box;
    public readonly Label mqttUpdateTime;
    public readonly Image icon;
    /// <summary>The row's fast-report sensor lines; none are drawn by this row yet.</summary>
    public readonly List<Widget> sensorList = new();

    public DialogSelectEquipment dialogSelectEquipment;
    public EquipmentData? equipmentData;
    public int index = -1;

    public SelectEquipmentItem(DialogSelectEquipment owner)
    {
        dialogSelectEquipment = owner;
        Root = new Panel { Id = "SelectEquipmentItem", Background = new SolidBrush(Theme.Surface), Height = RowHeight, Tag = this };
        icon = new Image
        {
            Id = "icon", Renderable = Lamp.Region, Width = Lamp.Size, Height = Lamp.Size, Left = 44,
            VerticalAlignment = VerticalAlignment.Center, HorizontalAlignment = HorizontalAlignment.Left,
        };
        Root.Widgets.Add(icon);

        var text = new VerticalStackPanel
        {
            Margin = new Myra.Graphics2D.Thickness(128, 0, 40, 0), Spacing = 2,
            VerticalAlignment = VerticalAlignment.Center, HorizontalAlignment = HorizontalAlignment.Stretch,
        };
        Name = new TextPro { Id = "Name", Height = 62, TextStyleName = "default", HorizontalAlignment = HorizontalAlignment.Stretch };
        text.Widgets.Add(Name);
        Box = new Label { Id = "Box", StyleName = "caption", HorizontalAlignment = HorizontalAlignment.Left };
        mqttUpdateTime = new Label { Id = "mqttUpdateTime", StyleName = "caption", HorizontalAlignment = HorizontalAlignment.Left };
        text.Widgets.Add(Box);
        text.Widgets.Add(mqttUpdateTime);
        Root.Widgets.Add(text);
    }

    static DataManager Store => DataManager.GetInstance();

    /// <summary>Fills the row with the shown equipment at <paramref name="cellIndex"/>.</summary>
    public void ScrollCellIndex(int cellIndex)
    {
        index = cellIndex;
        equipmentData = dialogSelectEquipment.GetShowEquipmentDataList(cellIndex);
        foreach (var line in sensorList)
        {
            line.Visible = false;
            dialogSelectEquipment.RemoveCurrentSensor(line);
        }
        if (equipmentData == null) return;

        Name.SetTweenID("DialogSelectEquipment_" + equipmentData.id);
        Name.StartRun(equipmentData.name, true);
        Box.Text = GameLocalData.Language.GetText("DialogSelectEquipment_Item_Box", equipmentData.boxMACaddress);
        icon.Color = ToColor(UIHelper.GetEquipmentStatusColor(equipmentData.onlineState));

        int shown = FastReportLines(equipmentData).Count;
        // The lines write the last update themselves once they refresh; until then, or without lines, "---".
        if (shown == 0 || !HasLiveTime(equipmentData))
            mqttUpdateTime.Text = GameLocalData.Language.GetText("EquipmentUI_LastUpdateTime", "---");
        else
            mqttUpdateTime.Text = GameLocalData.Language.GetText("EquipmentUI_LastUpdateTime", Store.GetEquipmentDisplayData(equipmentData.id)!.mqttTime);
    }

    static bool HasLiveTime(EquipmentData e) => !string.IsNullOrEmpty(Store.GetEquipmentDisplayData(e.id)?.mqttTime);

    /// <summary>
    /// The sensors (device-address) the row's fast report shows: the equipment's own setting when it is on and the
    /// equipment online, else the default sensors for a default model without a setting, else none. A malformed
    /// address is logged and skipped; the others still show.
    /// </summary>
    public static List<string> FastReportLines(EquipmentData equipment)
    {
        var lines = new List<string>();
        var setting = Store.SearchEIDInServer(equipment.id);
        if (setting != null)
        {
            if (!setting.isOpen || Store.GetEquipmentStatus(equipment.onlineState) != DataManager.EquipmentStatus.online) return lines;
            foreach (var address in setting.addressList ?? new List<string>())
            {
                if (!address.Contains('-'))
                {
                    Log.Error(string.Format("{0}的設備快報address錯誤{1}", equipment.id, address));
                    continue;
                }
                lines.Add(address);
            }
            return lines;
        }
        if (Store.isDefaultModel(equipment.model))
            for (int i = 0; i < 3; i++) lines.Add(Store.GetDefaultDeviceAddress(i));
        return lines;
    }

    /// <summary>Choosing the row: it becomes the current equipment and the list slides away.</summary>
    public void OnEnter()
    {
        if (equipmentData == null) return;
        Store.SetData("RememberEquipmentIndex", index);
        dialogSelectEquipment.OnEnterItem(equipmentData);
    }

    public static Color ToColor(UIColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The round lamp picture, made once and tinted per row.</summary>
    static class Lamp
    {
        public const int Size = 44;
        static TextureRegion? s_Region;

        public static TextureRegion Region => s_Region ??= Make();

        static TextureRegion Make()
        {
            const int n = 64;
            var pixels = new Color[n * n];
            float c = (n - 1) / 2f, r = n / 2f - 1;
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                    pixels[y * n + x] = Color.White * Math.Clamp(r - d + 0.5f, 0, 1);
                }
            var texture = new Texture2D(MyraEnvironment.GraphicsDevice, n, n);
            texture.SetData(pixels);
            return new TextureRegion(texture);
        }
    }
}
