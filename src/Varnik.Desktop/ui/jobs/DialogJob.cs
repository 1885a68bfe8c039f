using Myra.Graphics2D.UI;
using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Jobs;
using Varnik.Client.Logs;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Charts;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Jobs;

/// <summary>
/// The job orders of a date range on two pages, pending and completed, with the totals and the share done, a tag
/// filter, further pages when a list is scrolled to its end, and the job detail on a touch (for a pending job
/// also the technician's arrival).
/// </summary>
public sealed class DialogJob : Dialog, IInitDialog
{
    public DateTime StartTime, EndTime;
    public bool IsOpenSearchObj;
    public string SearchStartTime = "", SearchEndTime = "";
    /// <summary>No list request is under way.</summary>
    public bool IsDone = true;
    public readonly PagedSearch Pending = new(), Completed = new();

    public Label? Pendding, InProgress, Complete, CompleteRage;
    public Panel? CompleteRageScrollbar;
    Widget? m_RageHandle;
    public ScrollList? PendingList, CompleteList;
    public Widget? PenddingNoDataMessage, CompleteNoDataMessage, SearchObj;
    public Label? SearchStartDayText, SearchEndDayText;
    public readonly List<JobTagItem> JobTagItemList = new();
    Widget? m_PendingPage, m_CompletePage;
    Button? m_PendingTab, m_CompleteTab;

    readonly ListRows<PendingItem> m_PendingRows = new(r => r.Root, r => r.Index);
    readonly ListRows<CompleteItem> m_CompleteRows = new(r => r.Root, r => r.Index);
    /// <summary>When each shown job's page was fetched: its waiting time counts from there.</summary>
    readonly Dictionary<JobData, double> m_FetchedAt = new(ReferenceEqualityComparer.Instance);
    float m_PendingOffset, m_CompleteOffset;
    long m_ShownSecond = -1;

    DataManager Store => Services.Store;
    WebRequestHandler Web => Services.Web;
    UIManager UI => m_UIManager;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OpenSearchObj", OpenSearchObj);
        Bind("OnStartYear", OnStartYear);
        Bind("OnEndYear", OnEndYear);
        Bind("OnSearchOtherDate", OnSearchOtherDate);
    }

    protected override void Awake()
    {
        Pendding = Find<Label>("Pendding");
        InProgress = Find<Label>("InProgress");
        Complete = Find<Label>("Complete");
        CompleteRage = Find<Label>("CompleteRage");
        CompleteRageScrollbar = Find<Panel>("CompleteRageScrollbar");
        m_RageHandle = Find("CompleteRageHandle");
        PendingList = Find<ScrollList>("PendingList");
        CompleteList = Find<ScrollList>("CompleteList");
        PenddingNoDataMessage = Find("PenddingNoDataMessage");
        CompleteNoDataMessage = Find("CompleteNoDataMessage");
        SearchObj = Find("SearchObj");
        SearchStartDayText = Find<Label>("SearchStartDayText");
        SearchEndDayText = Find<Label>("SearchEndDayText");
        m_PendingPage = Find("PendingPage");
        m_CompletePage = Find("CompletePage");
        m_PendingTab = Find<Button>("PendingTab");
        m_CompleteTab = Find<Button>("CompleteTab");
        if (m_PendingTab != null) m_PendingTab.Click += (_, _) => ShowPage(JobPage.Pendding);
        if (m_CompleteTab != null) m_CompleteTab.Click += (_, _) => ShowPage(JobPage.Complete);
        ShowPage(JobPage.Pendding);

        foreach (var (id, tag) in new[] { ("JobTagMaintain", JobTag.Maintain), ("JobTagPreRepair", JobTag.PreRepair), ("JobTagRepair", JobTag.Repair) })
            if (Find<Button>(id) is { } button)
            {
                var item = new JobTagItem(button, tag, Store);
                button.Click += (_, _) => AppLoop.Faults.Guard(Name + "." + id, () => OnChangeValue(item));
                JobTagItemList.Add(item);
            }

        if (PendingList != null)
        {
            PendingList.RowHeight = JobRow.RowHeight;
            m_PendingRows.Attach(PendingList, () => new PendingItem(this), (row, i) => row.onUpdateItem(Store.ShowJobOrderList, i), row => row.OnEnter());
        }
        if (CompleteList != null)
        {
            CompleteList.RowHeight = JobRow.RowHeight;
            m_CompleteRows.Attach(CompleteList, () => new CompleteItem(this), (row, i) => row.onUpdateItem(Store.ShowJobOrderCompleteList, i), row => row.OnEnter());
        }
        SetVisible(SearchObj, false);
        SetVisible(PenddingNoDataMessage, false);
        SetVisible(CompleteNoDataMessage, false);
    }

    void ShowPage(JobPage page)
    {
        SetVisible(m_PendingPage, page == JobPage.Pendding);
        SetVisible(m_CompletePage, page == JobPage.Complete);
        m_PendingTab?.SetStyle(page == JobPage.Pendding ? "primary" : "flat");
        m_CompleteTab?.SetStyle(page == JobPage.Complete ? "primary" : "flat");
        Main.RequestRedraw();
    }

    public void Init() => OnSearchDefaulData();

    /// <summary>The last seven days up to now, every tag shown.</summary>
    public void OnSearchDefaulData()
    {
        EndTime = DateTime.Now;
        StartTime = EndTime.AddDays(-7);
        ShowDays();
        SetSearchRange();
        AllTagsOn();
        IsDone = false;
        // The totals stay until the answer replaces them.
        Pending.Restart(resetCounts: false);
        Completed.Restart(resetCounts: false);
        Store.ClearAllJob();
        GetJobData();
    }

    void ShowDays()
    {
        if (SearchStartDayText != null) SearchStartDayText.Text = LogSearchDates.Day(StartTime);
        if (SearchEndDayText != null) SearchEndDayText.Text = LogSearchDates.Day(EndTime);
    }

    void SetSearchRange()
    {
        SearchStartTime = LogSearchDates.Wire(StartTime);
        SearchEndTime = LogSearchDates.Wire(EndTime);
    }

    void AllTagsOn()
    {
        foreach (var item in JobTagItemList) item.OnControl(true);
    }

    /// <summary>The search button of the date panel: the chosen days, from the first second of the start day to the last of the end day.</summary>
    public void OnSearchOtherDate()
    {
        var start = LogSearchDates.DayStart(SearchStartDayText?.Text);
        var end = LogSearchDates.DayEnd(SearchEndDayText?.Text);
        if (start == null || end == null) return;
        if (start > end)
        {
            UI.ShowMessage(TextLookup.Get("DialogJob_Msg_EndTimeToEarly"));
            return;
        }
        StartTime = start.Value;
        EndTime = end.Value;
        SetSearchRange();
        AllTagsOn();
        StartOver();
    }

    /// <summary>Page 1 of both lists with nothing known: after a date search and after the detail closed.</summary>
    void StartOver()
    {
        IsDone = false;
        Pending.Restart();
        Completed.Restart();
        if (PendingList != null) PendingList.ItemCount = 0;
        if (CompleteList != null) CompleteList.ItemCount = 0;
        ResetProgress();
        Store.ClearAllJob();
        GetJobData();
    }

    public void OpenSearchObj()
    {
        IsOpenSearchObj = !IsOpenSearchObj;
        SetVisible(SearchObj, IsOpenSearchObj);
    }

    public void OnStartYear() => PickDay(SearchStartDayText);

    public void OnEndYear() => PickDay(SearchEndDayText);

    void PickDay(Label? dayText)
    {
        if (dayText == null) return;
        var calendar = UI.OpenDialog<DialogCalendarUI>("DialogCalendarUI", (d, reason) =>
        {
            if (reason == CloseReason.Okey && d is DialogCalendarUI picked)
                dayText.Text = LogSearchDates.Day(picked.GetSelsctDateTime());
        });
        calendar?.Init(new Microsoft.Xna.Framework.Vector3(0, dayText.Bounds.Top, 0), dayText.Text);
    }

    /// <summary>A tag button was touched: every button of that tag flips, then the lists filter again.</summary>
    public void OnChangeValue(JobTagItem item)
    {
        foreach (var other in JobTagItemList)
            if (other.GetJobTag() == item.GetJobTag()) other.OnControl(!other.GetCurrentStatus());
        SetTag();
    }

    public void SetTag()
    {
        Store.SetJobTag();
        if (PendingList != null) { PendingList.ItemCount = Store.ShowJobOrderList.Count; PendingList.Refresh(); }
        if (CompleteList != null) { CompleteList.ItemCount = Store.ShowJobOrderCompleteList.Count; CompleteList.Refresh(); }
    }

    public void ResetProgress()
    {
        var summary = JobSummary.Of(Pending.Total, Completed.Total);
        if (Pendding != null) Pendding.Text = summary.All;
        if (InProgress != null) InProgress.Text = summary.Open;
        if (Complete != null) Complete.Text = summary.Done;
        if (CompleteRage != null) CompleteRage.Text = summary.Percent;
        if (m_RageHandle != null && CompleteRageScrollbar != null)
        {
            int width = CompleteRageScrollbar.Bounds.Width > 0 ? CompleteRageScrollbar.Bounds.Width : CompleteRageScrollbar.Width ?? 0;
            m_RageHandle.Width = (int)(width * summary.Ratio);
            m_RageHandle.Visible = summary.Ratio > 0;
        }
        Main.RequestRedraw();
    }

    /// <summary>The next page of both lists in one chain.</summary>
    public void GetJobData()
    {
        Web.GetJobOrderList(SearchStartTime, SearchEndTime, Pending.Page, Completed.Page)
            .Done(OnFirstLoad)
            .Catch((_, text) => UI.ShowMessage(text))
            .Query();
        IsOpenSearchObj = false;
        SetVisible(SearchObj, false);
    }

    void OnFirstLoad()
    {
        SetVisible(PenddingNoDataMessage, false);
        SetVisible(CompleteNoDataMessage, false);
        double now = Time.TimeSinceStart;
        if (!Arrived(Pending, Store.JobOrderListDic, now)) SetVisible(PenddingNoDataMessage, true);
        if (!Arrived(Completed, Store.JobOrderCompleteListDic, now)) SetVisible(CompleteNoDataMessage, true);
        IsDone = true;
        SetTag();
        ResetProgress();
        ShowDays();
    }

    bool Arrived(PagedSearch search, Dictionary<int, JobListResult> pages, double now)
    {
        if (pages.TryGetValue(search.Page, out var page))
            foreach (var job in page.rows ?? new List<JobData>()) m_FetchedAt.TryAdd(job, now);
        return search.Arrived(pages, p => p.allPages, p => p.total);
    }

    public void OnPendingListValueChange(float iValue)
    {
        if (!MoreWanted(Pending, iValue, PendingList)) return;
        IsDone = false;
        ScarchJobOrderList();
    }

    public void OnCompleteValueChange(float iValue)
    {
        if (!MoreWanted(Completed, iValue, CompleteList)) return;
        IsDone = false;
        ScarchJobOrderCompleteList();
    }

    bool MoreWanted(PagedSearch search, float normalised, ScrollList? list) =>
        IsDone && PagedSearch.IsAtEnd(normalised) && search.WantsMore(true, list?.ItemCount ?? 0);

    public void ScarchJobOrderList() =>
        Web.GetJobOrderList(SearchStartTime, SearchEndTime, Pending.Page)
            .Done(() => OnPageLoaded(Pending, Store.JobOrderListDic, PenddingNoDataMessage))
            .Catch((_, text) => UI.ShowYesMessage(TextLookup.Get("YesNoMessageDefaultTitle"), text))
            .Query();

    public void ScarchJobOrderCompleteList() =>
        Web.GetJobOrderCompleteList(SearchStartTime, SearchEndTime, Completed.Page)
            .Done(() => OnPageLoaded(Completed, Store.JobOrderCompleteListDic, CompleteNoDataMessage))
            .Catch((_, text) => UI.ShowYesMessage(TextLookup.Get("YesNoMessageDefaultTitle"), text))
            .Query();

    void OnPageLoaded(PagedSearch search, Dictionary<int, JobListResult> pages, Widget? noData)
    {
        SetVisible(noData, pages.Count == 0);
        Arrived(search, pages, Time.TimeSinceStart);
        IsDone = true;
        SetTag();
    }

    /// <summary>The seconds a pending job has waited by now, counted from when its page came.</summary>
    public long ElapsedSeconds(JobData job) =>
        JobElapsed.Seconds(job, m_FetchedAt.TryGetValue(job, out var at) ? at : Time.TimeSinceStart, Time.TimeSinceStart);

    /// <summary>A pending row was touched: its detail, and for a job still pending the arrival check-in.</summary>
    public void OpenPending(JobData job)
    {
        var request = job.state == "pending" ? Web.GetJobOrderDetail_SendArrival(job.id) : Web.GetJobOrderDetail(job.id);
        request.Done(OnEnterPending).Catch((_, text) => UI.ShowMessage(text)).Query();
    }

    /// <summary>A completed row was touched: its detail, read only.</summary>
    public void OpenComplete(JobData job)
    {
        Web.GetJobOrderDetail(job.id)
            .Done(() => UI.OpenDialog<DialogJobOrderDetail>("DialogJobOrderDetail")?.Init())
            .Catch((_, text) => UI.ShowMessage(text))
            .Query();
    }

    /// <summary>The detail of a pending job; whatever it did, the lists load again when it closes.</summary>
    public void OnEnterPending()
    {
        var detail = UI.OpenDialog<DialogJobOrderDetail>("DialogJobOrderDetail", (_, _) => StartOver());
        detail?.Init();
    }

    public override void Update()
    {
        FollowScroll(PendingList, ref m_PendingOffset, OnPendingListValueChange);
        FollowScroll(CompleteList, ref m_CompleteOffset, OnCompleteValueChange);
        // The waiting times change once a second.
        long second = (long)Math.Floor(Time.TimeSinceStart);
        if (second == m_ShownSecond) return;
        m_ShownSecond = second;
        foreach (var row in m_PendingRows)
            if (row.Root.Visible && row.m_JobData != null) row.TickElapsed();
    }

    /// <summary>Tells a list's scroll handler when its position moved, as 1 at the top and 0 at the bottom.</summary>
    static void FollowScroll(ScrollList? list, ref float last, Action<float> changed)
    {
        if (list == null || !Toolkit.Widgets.IsShown(list)) return;
        float offset = list.ScrollPosition;
        if (offset == last) return;
        last = offset;
        changed(PagedSearch.Normalised(offset, list.MaxScroll));
    }

    public override void OnBack() => CloseDialog(CloseReason.Cancel);

    static void SetVisible(Widget? w, bool visible)
    {
        if (w != null) w.Visible = visible;
    }
}

/// <summary>A tag filter button of the job lists: on or off, and the store's switch for its tag with it.</summary>
public sealed class JobTagItem
{
    public readonly Button Button;
    public readonly JobTag m_JobTag;
    public bool IsOpen { get; private set; } = true;
    readonly DataManager m_Store;

    public JobTagItem(Button button, JobTag tag, DataManager store)
    {
        Button = button;
        m_JobTag = tag;
        m_Store = store;
    }

    public void OnControl(bool isShow)
    {
        IsOpen = isShow;
        // The on look is the primary style, the off look the flat one; the name is bright on the main colour
        // and dim only when off, so a chosen tag stays readable.
        Button.SetStyle(isShow ? "primary" : "flat");
        foreach (var label in Toolkit.Widgets.All(Button).OfType<Label>()) label.TextColor = isShow ? Theme.Text : Theme.TextDim;
        m_Store.SetJobTag(m_JobTag.ToString().ToLowerInvariant(), isShow);
        Main.RequestRedraw();
    }

    public bool GetCurrentStatus() => IsOpen;

    public JobTag GetJobTag() => m_JobTag;
}
