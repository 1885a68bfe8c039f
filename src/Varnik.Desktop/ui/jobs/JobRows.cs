using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.UI.Jobs;

/// <summary>
/// What both job rows show: equipment, sensor and project as marquees, the creation date and the tag in its job
/// colour. Rows are recycled: <see cref="Bind"/> fills one for a record.
/// </summary>
public abstract class JobRow
{
    public const int RowHeight = 220;

    public readonly Panel Root;
    public readonly TextPro EquipmentName = new() { Id = "EquipmentName", Height = 60, TextStyleName = "default", HorizontalAlignment = HorizontalAlignment.Stretch };
    public readonly TextPro SensorName = new() { Id = "SensorName", Height = 50, TextStyleName = "small", HorizontalAlignment = HorizontalAlignment.Stretch };
    public readonly TextPro ProjectName = new() { Id = "ProjectName", Height = 50, TextStyleName = "small", HorizontalAlignment = HorizontalAlignment.Stretch };
    public readonly Label DateText = new() { Id = "DateText", StyleName = "caption" };
    public readonly Label TagText = new() { Id = "TagText", StyleName = "caption", HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
    public readonly Panel TegBG = new() { Id = "TegBG", Width = 280, Height = 70 };
    /// <summary>The right-hand column under the tag (the elapsed time or the mistake mark).</summary>
    protected readonly VerticalStackPanel Side = new() { Spacing = 12, Width = 280, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center, Margin = new Myra.Graphics2D.Thickness(0, 0, 30, 0) };

    public JobData? m_JobData;
    public int Index = -1;

    protected JobRow(string id)
    {
        Root = new Panel { Id = id, Background = new SolidBrush(Theme.Surface), Height = RowHeight, Tag = this };
        var text = new VerticalStackPanel
        {
            Spacing = 4, Margin = new Myra.Graphics2D.Thickness(40, 0, 330, 0),
            HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Center,
        };
        text.Widgets.Add(EquipmentName);
        text.Widgets.Add(SensorName);
        text.Widgets.Add(ProjectName);
        text.Widgets.Add(DateText);
        Root.Widgets.Add(text);
        TegBG.Widgets.Add(TagText);
        Side.Widgets.Add(TegBG);
        Root.Widgets.Add(Side);
    }

    /// <summary>Fills the row with entry <paramref name="index"/> of its list; an index past the list empties it.</summary>
    public void onUpdateItem(IReadOnlyList<JobData> list, int index)
    {
        Index = index;
        m_JobData = index >= 0 && index < list.Count ? list[index] : null;
        var job = m_JobData ?? new JobData();
        string tween = GetType().Name + "_" + job.id;
        EquipmentName.SetTweenID(tween + "_e");
        EquipmentName.StartRun(job.equipName, true);
        SensorName.SetTweenID(tween + "_s");
        SensorName.StartRun(job.sensorName, true);
        ProjectName.SetTweenID(tween + "_p");
        ProjectName.StartRun(job.projectName, true);
        DateText.Text = job.GetTime();
        TagText.Text = TextLookup.Get("DialogJob_Tag_" + job.type);
        if (JobColour(job.type) is JobTag tag)
        {
            var colour = ToColor(UIHelper.GetJobColor(tag));
            // A chip in the job colour, as the log tags are; a name in the job colour on a tint of it was too faint
            // to read for the dark red of repairs.
            TegBG.Background = new SolidBrush(colour);
            TagText.TextColor = Theme.TextOn(colour);
        }
        Bound(job);
    }

    protected abstract void Bound(JobData job);

    /// <summary>The job colour of a known type; other types keep the colours they have.</summary>
    public static JobTag? JobColour(string? type) => type switch
    {
        "maintain" => JobTag.Maintain,
        "preRepair" => JobTag.PreRepair,
        "repair" => JobTag.Repair,
        _ => null,
    };

    public static Color ToColor(UIColor c) => new(c.R, c.G, c.B, c.A);
}

/// <summary>A row of the pending list: the time the job has waited, white and marked until the technician has arrived.</summary>
public sealed class PendingItem : JobRow
{
    public readonly DialogJob DialogJob;
    public readonly Label CreateTimeText = new() { Id = "CreateTimeText", StyleName = "small", HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
    public readonly Panel CreateTimeBG = new() { Id = "CreateTimeBG", Width = 280, Height = 64, Background = new SolidBrush(WaitingMark) };
    readonly Panel m_TimeCell = new() { Width = 280, Height = 64 };

    /// <summary>A faint red behind the waiting time. Premultiplied, as the sprite batch draws: a red at a third
    /// of its strength, not (216, 43, 41) with a low alpha, which draws as solid red.</summary>
    public static readonly Color WaitingMark = new Color(0xD8, 0x2B, 0x29) * (0x55 / 255f);

    public PendingItem(DialogJob owner) : base("PendingItem")
    {
        DialogJob = owner;
        m_TimeCell.Widgets.Add(CreateTimeBG);
        m_TimeCell.Widgets.Add(CreateTimeText);
        Side.Widgets.Add(m_TimeCell);
    }

    protected override void Bound(JobData job)
    {
        CreateTimeText.TextColor = job.isArrival ? Color.Gray : Color.White;
        CreateTimeBG.Visible = !job.isArrival;
        ShowElapsed();
    }

    /// <summary>Writes the waiting time as of now.</summary>
    public void ShowElapsed()
    {
        CreateTimeText.Text = m_JobData == null ? "" : Client.Jobs.JobElapsed.Text(DialogJob.ElapsedSeconds(m_JobData));
    }

    /// <summary>
    /// The clock moved on: writes the waiting time again and, when it reads differently, draws its cell again
    /// (the text is centred in a cell of a fixed size, so nothing else on the row moves).
    /// </summary>
    public void TickElapsed()
    {
        string before = CreateTimeText.Text ?? "";
        ShowElapsed();
        if ((CreateTimeText.Text ?? "") != before) Main.RequestRedraw(m_TimeCell);
    }

    public void OnEnter()
    {
        if (m_JobData != null) DialogJob.OpenPending(m_JobData);
    }
}

/// <summary>A row of the completed list, marked when the job was closed as a mistake.</summary>
public sealed class CompleteItem : JobRow
{
    public readonly DialogJob DialogJob;
    public readonly Label MistakeBG = new() { Id = "MistakeBG", StyleName = "caption", HorizontalAlignment = HorizontalAlignment.Center };

    public CompleteItem(DialogJob owner) : base("CompleteItem")
    {
        DialogJob = owner;
        MistakeBG.Text = TextLookup.Get("DialogJob_Mistake");
        Side.Widgets.Add(MistakeBG);
    }

    protected override void Bound(JobData job) => MistakeBG.Visible = job.isMistake;

    public void OnEnter()
    {
        if (m_JobData != null) DialogJob.OpenComplete(m_JobData);
    }
}
