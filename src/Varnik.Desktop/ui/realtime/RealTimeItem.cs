using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.UI.Realtime;

/// <summary>
/// One alarm of the live alert list: project, equipment and sensor names as marquees on the left, the value
/// and the time it was raised on the right. Rows are recycled: <see cref="onUpdateItem"/> fills one for an index.
/// </summary>
public sealed class RealTimeItem
{
    public const int RowHeight = 230;
    const int RightColumnWidth = 400;

    public readonly Panel Root;
    public readonly TextPro ProjectName, EquitpmntName, Sensor;
    public readonly Label DataText, TimeText;
    public readonly DialogRealTime m_DialogRealTime;
    public AlertData? m_AlertData;
    public int Index = -1;

    public RealTimeItem(DialogRealTime owner)
    {
        m_DialogRealTime = owner;
        Root = new Panel { Id = "RealTimeItem", Background = new SolidBrush(Theme.Surface), Height = RowHeight, Tag = this };
        // The state colour of an alarm marks the row's edge.
        Root.Widgets.Add(new Panel
        {
            Width = 10, HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Stretch,
            Background = new SolidBrush(new Microsoft.Xna.Framework.Color(0xD8, 0x2B, 0x29)),
        });
        var names = new VerticalStackPanel
        {
            Margin = new Myra.Graphics2D.Thickness(44, 0, RightColumnWidth + 40, 0), Spacing = 4,
            HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Center,
        };
        ProjectName = new TextPro { Id = "ProjectName", Height = 48, TextStyleName = "caption", HorizontalAlignment = HorizontalAlignment.Stretch };
        EquitpmntName = new TextPro { Id = "EquitpmntName", Height = 62, TextStyleName = "default", HorizontalAlignment = HorizontalAlignment.Stretch };
        Sensor = new TextPro { Id = "Sensor", Height = 52, TextStyleName = "small", HorizontalAlignment = HorizontalAlignment.Stretch };
        ProjectName.TextColor = Theme.TextDim;
        names.Widgets.Add(ProjectName);
        names.Widgets.Add(EquitpmntName);
        names.Widgets.Add(Sensor);
        Root.Widgets.Add(names);

        var right = new VerticalStackPanel
        {
            Width = RightColumnWidth, Margin = new Myra.Graphics2D.Thickness(0, 0, 40, 0), Spacing = 12,
            HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center,
        };
        DataText = new Label { Id = "DataText", StyleName = "default", HorizontalAlignment = HorizontalAlignment.Right };
        TimeText = new Label { Id = "TimeText", StyleName = "caption", HorizontalAlignment = HorizontalAlignment.Right };
        right.Widgets.Add(DataText);
        right.Widgets.Add(TimeText);
        Root.Widgets.Add(right);
        Theme.ApplyStyles(Root);
        TimeText.TextColor = Theme.TextDim;
    }

    /// <summary>Fills the row with the shown alarm at <paramref name="index"/>.</summary>
    public void onUpdateItem(int index)
    {
        Index = index;
        m_AlertData = m_DialogRealTime.GetAlert(index);
        if (m_AlertData == null) return;
        var alert = m_AlertData;
        Restart(ProjectName, alert.projectName, index);
        Restart(EquitpmntName, alert.equipName, index);
        Restart(Sensor, alert.sensorName, index);
        DataText.Text = ValueText(alert);
        TimeText.Text = alert.GetTime();
    }

    /// <summary>
    /// The alarm's value as the list shows it. The on/off kinds are rendered in the user's language, but only for
    /// the values they have: an alert whose kind names the alarm rather than the sensor ("alarm" on a flow limit)
    /// carries a reading, which shows as the service wrote it instead of as a text key that does not exist.
    /// </summary>
    public static string ValueText(AlertData alert)
    {
        bool onOff = alert.type is "status" or "clickSW" or "alarm";
        if (onOff && alert.value != 0 && alert.value != 1)
            return string.Concat((alert.sensorValue ?? "").Where(c => !char.IsWhiteSpace(c)));
        return UIHelper.GetValue(alert.type, alert.value, alert.sensorValue, false);
    }

    static void Restart(TextPro text, string? value, int index)
    {
        text.SetTweenID("DialogLog_" + text.Id + index);
        text.StartRun(value, true);
    }

    public void OnEnter()
    {
        if (m_AlertData != null) m_DialogRealTime.OpenOperate(m_AlertData, this);
    }
}
