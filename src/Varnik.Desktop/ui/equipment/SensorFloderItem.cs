using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>
/// One folder row of the sensor and control folder dialog: the name as a marquee, a delete control and the grip
/// that drags it. Sensor and controller rows are alike; they differ only in the list they belong to.
/// </summary>
public class SensorFloderItem
{
    public readonly Panel Root;
    public readonly TextPro Name;
    public readonly Button DeleteButton;
    public readonly ItemDrag Handle;
    public readonly DialogSensorFloder DialogSensorFloder;
    public string FloderName = "";
    public int Index = -1;
    readonly bool m_IsSensor;

    public SensorFloderItem(DialogSensorFloder owner) : this(owner, true) { }

    protected SensorFloderItem(DialogSensorFloder owner, bool isSensor)
    {
        DialogSensorFloder = owner;
        m_IsSensor = isSensor;
        string id = isSensor ? "SensorFloderItem" : "ControlFloderItem";
        Root = new Panel { Id = id, Background = new SolidBrush(Theme.Surface), Tag = this };
        Name = new TextPro
        {
            Id = "Name", TextStyleName = "default", Height = 62, Margin = new Myra.Graphics2D.Thickness(44, 0, 390, 0),
            HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Center,
        };
        Root.Widgets.Add(Name);

        DeleteButton = new Button
        {
            Id = "OnDelete", Width = 190, Height = 100, HorizontalAlignment = HorizontalAlignment.Right,
            VerticalAlignment = VerticalAlignment.Center,
            Content = new Label { Text = TextLookup.Get("Common_Delete"), StyleName = "error", HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center },
        };
        DeleteButton.SetStyle("flat");
        // After the style, which brings a margin of its own: the control sits left of the grip.
        DeleteButton.Margin = new Myra.Graphics2D.Thickness(0, 0, 190, 0);
        Root.Widgets.Add(DeleteButton);

        Handle = isSensor
            ? new SensorFloderItemDrag { Id = "SensorFloderItemDrag", m_DialogSensorFloder = owner }
            : new ControlFloderItemDrag { Id = "ControlFloderItemDrag", m_DialogSensorFloder = owner };
        Handle.Width = 170;
        Handle.HorizontalAlignment = HorizontalAlignment.Right;
        Handle.VerticalAlignment = VerticalAlignment.Stretch;
        Handle.Background = new SolidBrush(Theme.SurfaceRaised);
        // Three bars: the usual sign of a grip.
        var bars = new VerticalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        for (int i = 0; i < 3; i++) bars.Widgets.Add(new Panel { Width = 56, Height = 6, Background = new SolidBrush(Theme.TextDim) });
        Handle.Widgets.Add(bars);
        Root.Widgets.Add(Handle);
    }

    /// <summary>Shows folder <paramref name="index"/> of this row's kind.</summary>
    public void onUpdateItem(int index)
    {
        SetIndex(index);
        var names = m_IsSensor ? DialogSensorFloder.GetSensorFolderNames() : DialogSensorFloder.GetControlFolderNames();
        FloderName = index >= 0 && index < names.Count ? names[index] : "";
        Name.SetTweenID((m_IsSensor ? "SensorFloderItem_" : "ControlFloderItem_") + index);
        Name.StartRun(FloderName, true);
    }

    /// <summary>The list's tap on this row: only the delete control does something.</summary>
    public void OnTapped(Microsoft.Xna.Framework.Point at)
    {
        if (Root.Visible && DeleteButton.ContainsGlobalPoint(at)) OnDelete();
    }

    public void OnDelete()
    {
        if (m_IsSensor) DialogSensorFloder.OnDeleteSensorFloder(FloderName);
        else DialogSensorFloder.OnDeleteControlFloder(FloderName);
    }

    public void SetIndex(int index)
    {
        Index = index;
        Handle.index = index;
    }

    public int GetIndex() => Index;
}

/// <summary>A folder row of the controller list.</summary>
public sealed class ControlFloderItem : SensorFloderItem
{
    public ControlFloderItem(DialogSensorFloder owner) : base(owner, false) { }
}

/// <summary>The grip of a sensor folder row: swaps sensor folders.</summary>
public sealed class SensorFloderItemDrag : ItemDrag
{
    public DialogSensorFloder? m_DialogSensorFloder;

    protected override void OnChangePos(int dragIndex, int otherIndex) => m_DialogSensorFloder?.SensorChangePos(dragIndex, otherIndex);

    protected override void OnChangeEnd() => m_DialogSensorFloder?.SensorChangeEnd();
}

/// <summary>The grip of a controller folder row: swaps controller folders.</summary>
public sealed class ControlFloderItemDrag : ItemDrag
{
    public DialogSensorFloder? m_DialogSensorFloder;

    protected override void OnChangePos(int dragIndex, int otherIndex) => m_DialogSensorFloder?.ControlChangePos(dragIndex, otherIndex);

    protected override void OnChangeEnd() => m_DialogSensorFloder?.ControlChangeEnd();
}
