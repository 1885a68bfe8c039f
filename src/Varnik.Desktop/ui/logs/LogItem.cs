/*
 * Builds the widgets of one list row once and refills them for whichever entry the row is bound
 * to. The owner's ScrollList creates rows and has onUpdateItem called with an index; the row reads
 * the entry at that index from the owner's Entries and takes its texts and colour from LogRowText.
 * It keeps the entry and index, so that the owner can find the tapped row and call OnEnter, which
 * passes the entry back to the owner's OpenDetail.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Logs;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.UI.Logs;

/// <summary>
/// A row of a log list: the sensor (or what the entry is about), its value, the time and the tag in its log
/// colour; the all-equipment list adds equipment and project. Rows are recycled through <see cref="onUpdateItem"/>.
/// </summary>
public sealed class LogItem
{
    public const int RowHeight = 230;

    public readonly Panel Root;
    public readonly TextPro? EquipmentText, ProjectText;
    public readonly TextPro SensorText = new() { Id = "SensorText", Height = 56, TextStyleName = "default", HorizontalAlignment = HorizontalAlignment.Stretch };
    public readonly Label DataText = new() { Id = "DataText", StyleName = "small", HorizontalAlignment = HorizontalAlignment.Left };
    public readonly Label TimeText = new() { Id = "TimeText", StyleName = "caption", HorizontalAlignment = HorizontalAlignment.Left };
    public readonly Label TagText = new() { Id = "TagText", StyleName = "small", HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
    public readonly Panel TagBG = new() { Id = "TagBG", Width = 230, Height = 70, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center, Margin = new Myra.Graphics2D.Thickness(0, 0, 30, 0) };

    readonly LogListDialog m_Owner;
    readonly string m_Prefix;
    public LogData? Entry;
    /// <summary>
    /// -1 until the first bind, so a row not yet bound matches no list position when a tap is
    /// looked up.
    /// </summary>
    public int Index = -1;

    public LogItem(LogListDialog owner, bool withEquipment)
    {
        m_Owner = owner;
        m_Prefix = owner.KeyPrefix;
        // Tag leads from the widget back to this object; the owner's BindRow relies on it, since
        // the list knows just the widget.
        Root = new Panel { Id = withEquipment ? "LogItem" : "EquipmentLogItem", Background = new SolidBrush(Theme.Surface), Height = RowHeight, Tag = this };
        // The right margin of 290 keeps texts clear of the tag: its width of 230 plus its margin
        // of 30 take 260, leaving a gap of 30.
        var text = new VerticalStackPanel
        {
            Spacing = 2, Margin = new Myra.Graphics2D.Thickness(40, 0, 290, 0),
            HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Center,
        };
        // The equipment name becomes the heading here, so the sensor line shrinks to make room;
        // the project line is created now but added last, below the time.
        if (withEquipment)
        {
            EquipmentText = new TextPro { Id = "EquipmentText", Height = 56, TextStyleName = "default", HorizontalAlignment = HorizontalAlignment.Stretch };
            ProjectText = new TextPro { Id = "ProjectText", Height = 46, TextStyleName = "caption", HorizontalAlignment = HorizontalAlignment.Stretch };
            text.Widgets.Add(EquipmentText);
            SensorText.TextStyleName = "small";
            SensorText.Height = 48;
        }
        text.Widgets.Add(SensorText);
        text.Widgets.Add(DataText);
        text.Widgets.Add(TimeText);
        if (ProjectText != null) text.Widgets.Add(ProjectText);
        Root.Widgets.Add(text);
        TagBG.Widgets.Add(TagText);
        Root.Widgets.Add(TagBG);
    }

    public void onUpdateItem(int index)
    {
        var list = m_Owner.Entries;
        Index = index;
        // An index outside the list gives no entry. A blank LogData then stands in for the texts,
        // while Entry stays null so that a tap does nothing.
        Entry = index >= 0 && index < list.Count ? list[index] : null;
        var entry = Entry ?? new LogData();
        var shown = LogRowText.Of(entry, m_Prefix);
        if (EquipmentText != null)
        {
            // The entry's id is part of the tween id, so two entries with the same equipment name
            // still get different ids as the row is reused.
            EquipmentText.SetTweenID(m_Prefix + entry.equipName + entry.id);
            EquipmentText.StartRun(entry.equipName, true);
        }
        if (ProjectText != null)
        {
            ProjectText.SetTweenID(m_Prefix + entry.projectName + entry.id);
            ProjectText.StartRun(entry.projectName, true);
        }
        SensorText.SetTweenID(EquipmentText != null ? m_Prefix + entry.contnet + entry.id : "DialogEquipmentLog" + entry.id);
        SensorText.StartRun(shown.Sensor, true);
        DataText.Text = shown.Value;
        TimeText.Text = shown.Time;
        TagText.Text = shown.Tag;
        var colour = ToColor(UIHelper.GetLogColor(shown.Colour));
        TagBG.Background = new SolidBrush(colour);
        TagText.TextColor = Color.White;
    }

    /// <summary>A tap opens the detail of an entry that has detail lines; others do nothing.</summary>
    public void OnEnter()
    {
        // The pattern fails alike for no entry, a null detail list and an empty one.
        if (Entry?.detail is { Count: > 0 }) m_Owner.OpenDetail(Entry);
    }

    static Color ToColor(UIColor c) => new(c.R, c.G, c.B, c.A);
}
