/*
 * Runs a paged, filtered log list whose source a subclass supplies through Target, Entries and
 * Pages. A search sets the date strings and filters, then StartOver empties the list and requests
 * the first page; OnPageLoaded updates the paging from Pages and redraws the rows from Entries.
 * Update watches the scroll position each time it runs and requests more through OnLogValueChange
 * once the end is reached. Searches and scroll loads share GetEquipmentLogData, so both send the
 * same fields and paging state, which must be set before it is called.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Logs;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Charts;
using Varnik.Desktop.UI.Lists;
using Varnik.Desktop.UI.Widgets;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Logs;

/// <summary>
/// What both log lists share: the tag filter, the date range with its calendar, page after page as the list is
/// scrolled to its end, and the detail of an entry. <see cref="DialogLog"/> reads the whole account's log,
/// <see cref="DialogEquipmentLog"/> one equipment's.
/// </summary>
public abstract class LogListDialog : Dialog, IInitDialog
{
    public ScrollList? LogList;
    public Widget? NoDataMessage, SearchObj;
    public Label? SearchStartDayText, SearchEndDayText;
    public FolderDropdown? suatusDropdown;

    public readonly PagedSearch Paging = new();
    public DateTime StartTime, EndTime;
    /// <summary>
    /// IsOtherSearchTime is true once a picked range has been searched; OnPageLoaded then leaves
    /// the day labels as the user set them.
    /// </summary>
    public bool IsOtherSearchTime, IsOpenSearchObj;
    public string ProjectId = "", SearchStartTime = "", SearchEndTime = "";

    readonly ListRows<LogItem> m_Rows = new(r => r.Root, r => r.Index);
    /// <summary>
    /// The scroll position Update last acted on, kept so that an unmoved list triggers nothing.
    /// </summary>
    float m_LastOffset;

    protected DataManager Store => Services.Store;
    protected WebRequestHandler Web => Services.Web;

    public int CurrentPage => Paging.Page;
    public int TotalPage => Paging.AllPages;
    public int Total => Paging.Total;
    public bool IsDone => Paging.IsDone;

    /// <summary>"DialogLog_" or "DialogEquipmentLog_": the start of this list's text keys.</summary>
    public abstract string KeyPrefix { get; }
    /// <summary>
    /// Read during Awake as well as for each request, so a subclass must be able to answer before
    /// Init runs.
    /// </summary>
    protected abstract LogTarget Target { get; }
    /// <summary>The entries loaded so far, in load order.</summary>
    public abstract List<LogData> Entries { get; }
    protected abstract Dictionary<int, EquipmentLog> Pages { get; }
    protected abstract void ClearEntries();
    protected virtual string EquipmentId => "";

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnSearchOtherDate", OnSearchOtherDate);
        Bind("OnStartYear", OnStartYear);
        Bind("OnEndYear", OnEndYear);
    }

    protected override void Awake()
    {
        LogList = Find<ScrollList>("LogItem");
        NoDataMessage = Find("NoDataMessage");
        // The equipment's tab calls its search panel "SearchRoot".
        SearchObj = Find("SearchObj") ?? Find("SearchRoot");
        SearchStartDayText = Find<Label>("SearchStartDayText");
        SearchEndDayText = Find<Label>("SearchEndDayText");
        suatusDropdown = MakeDropdown("suatusDropdown");
        if (LogList != null)
        {
            LogList.RowHeight = LogItem.RowHeight;
            bool withEquipment = Target == LogTarget.All;
            m_Rows.Attach(LogList, () => new LogItem(this, withEquipment), (row, i) => row.onUpdateItem(i), row => row.OnEnter());
        }
        SetVisible(NoDataMessage, false);
        SetVisible(SearchObj, false);
    }

    /// <summary>
    /// Expects the option list under the button's id plus "Options" and the caption under the id
    /// plus "Text", as in "suatusDropdownOptions". Without the button or the option list the result
    /// is null, and callers treat the filter as absent.
    /// </summary>
    protected FolderDropdown? MakeDropdown(string id) =>
        Find<Button>(id) is { } button && Find<ScrollList>(id + "Options") is { } options
            ? new FolderDropdown(button, Find<TextPro>(id + "Text"), options)
            : null;

    public abstract void Init();

    /// <summary>The six tag choices; the first (no filter) is chosen.</summary>
    protected void FillTagDropdown()
    {
        if (suatusDropdown == null) return;
        // Each option's position equals its LogTag value, from 0 up to but excluding MAX;
        // ChosenTag casts the index straight back, so the order must not change. The text keys
        // start with "DialogLog_" for both lists, not with KeyPrefix.
        var names = Enumerable.Range(0, (int)LogTag.MAX).Select(i => TextLookup.Get("DialogLog_StatusDropdown_" + (LogTag)i));
        suatusDropdown.SetOptions(names);
        suatusDropdown.SelectedIndex = 0;
    }

    /// <summary>
    /// A missing dropdown, no selection or an index outside 0 to MAX - 1 all give LogTag.None.
    /// </summary>
    LogTag ChosenTag => suatusDropdown?.SelectedIndex is int i && i >= 0 && i < (int)LogTag.MAX ? (LogTag)i : LogTag.None;

    /// <summary>Today, no range: the newest entries.</summary>
    public virtual void OnSearchDefaulData()
    {
        ShowDays(DateTime.Today, DateTime.Today);
        IsOtherSearchTime = false;
        // The labels show today, but the request carries empty dates; OnPageLoaded later replaces
        // the labels with days taken from the loaded entries.
        SearchStartTime = SearchEndTime = "";
        StartOver();
    }

    protected void ShowDays(DateTime start, DateTime end)
    {
        if (SearchStartDayText != null) SearchStartDayText.Text = LogSearchDates.Day(start);
        if (SearchEndDayText != null) SearchEndDayText.Text = LogSearchDates.Day(end);
    }

    /// <summary>Page 1 of the current search with nothing loaded.</summary>
    protected void StartOver()
    {
        Paging.Restart();
        // The row count drops to zero before the entries go, so no row is left pointing at an
        // index that no longer exists.
        if (LogList != null) LogList.ItemCount = 0;
        ClearEntries();
        GetEquipmentLogData();
    }

    public void GetEquipmentLogData()
    {
        Web.GetLog(Target, ChosenTag, ProjectId, EquipmentId, SearchStartTime, SearchEndTime, Paging.Page, Store.ProjectListIsNullOrEmpty())
            .Done(OnPageLoaded)
            .Catch((_, text) =>
            {
                // The list keeps what it had and a later scroll may try again.
                Paging.Failed();
                m_UIManager.ShowMessage(text);
            })
            .Query();
        // The search panel closes with every request, including one started by scrolling.
        IsOpenSearchObj = false;
        SetVisible(SearchObj, false);
    }

    /// <summary>
    /// Receives no data itself: Entries and Pages must already hold the answer when this runs.
    /// </summary>
    protected virtual void OnPageLoaded()
    {
        // The answer can arrive after the user has left the dialog, and is then ignored.
        if (IsClosed) return;
        SetVisible(NoDataMessage, false);
        if (Entries.Count == 0)
        {
            Paging.Arrived(Pages, p => p.allPages, p => p.total);
            Log.Info("日誌沒有任何資料");
            SetVisible(NoDataMessage, true);
            ShowRows();
            return;
        }
        Paging.Arrived(Pages, p => p.allPages, p => p.total);
        // The pattern fails on null, so the labels keep their text when no range can be taken from
        // the entries. It is worked out again after each page, since older or newer entries may
        // widen it.
        if (!IsOtherSearchTime && LogSearchDates.Shown(Entries) is var (start, end))
        {
            if (SearchStartDayText != null) SearchStartDayText.Text = start;
            if (SearchEndDayText != null) SearchEndDayText.Text = end;
        }
        AfterFirstPage();
        ShowRows();
    }

    /// <summary>
    /// Runs after each load that leaves Entries non-empty, later pages included, just before the
    /// rows are redrawn.
    /// </summary>
    protected virtual void AfterFirstPage() { }

    void ShowRows()
    {
        if (LogList == null) return;
        LogList.ItemCount = Entries.Count;
        LogList.Refresh();
    }

    /// <summary>The search button: the chosen days from the first second of the start day to the last of the end day.</summary>
    public virtual void OnSearchOtherDate()
    {
        // The labels are the only store of the picked days, so their text is parsed back here. If
        // either gives no date, the search ends without a message and the current list stays.
        var start = LogSearchDates.DayStart(SearchStartDayText?.Text);
        var end = LogSearchDates.DayEnd(SearchEndDayText?.Text);
        if (start == null || end == null) return;
        // The same day at both ends passes, because its first second comes before its last.
        if (start > end)
        {
            m_UIManager.ShowMessage(TextLookup.Get(KeyPrefix + "Msg_EndTimeToEarly"));
            return;
        }
        StartTime = start.Value;
        EndTime = end.Value;
        // Filters are taken only after the dates pass, so a refused search changes nothing, and
        // before StartOver, whose request reads ProjectId.
        ChooseFilters();
        SearchStartTime = LogSearchDates.Wire(StartTime);
        SearchEndTime = LogSearchDates.Wire(EndTime);
        IsOtherSearchTime = true;
        StartOver();
    }

    /// <summary>Takes the filters beyond the dates (the project) before a search.</summary>
    protected virtual void ChooseFilters() { }

    /// <summary>The list's position moved (1 at its top, 0 at its end): at the end, the next page if there is one.</summary>
    public void OnLogValueChange(float x, float y)
    {
        bool atEnd = PagedSearch.IsAtEnd(y);
        // An empty list never loads by scrolling; only a new search can fill it.
        if (Entries.Count == 0 || !Paging.WantsMore(atEnd, LogList?.ItemCount ?? Entries.Count)) return;
        Paging.IsDone = false;
        GetEquipmentLogData();
    }

    public void OpenSearchObj()
    {
        IsOpenSearchObj = !IsOpenSearchObj;
        SetVisible(SearchObj, IsOpenSearchObj);
    }

    public void OnStartYear() => PickDay(SearchStartDayText, "Search Start Day : ");

    public void OnEndYear() => PickDay(SearchEndDayText, "Search End Day : ");

    /// <summary>
    /// Choosing a day changes only the label; nothing is requested until OnSearchOtherDate reads
    /// it. Closing the calendar with any reason but Okey keeps the old day.
    /// </summary>
    void PickDay(Label? dayText, string logLine)
    {
        if (dayText == null) return;
        var calendar = m_UIManager.OpenDialog<DialogCalendarUI>("DialogCalendarUI", (d, reason) =>
        {
            if (reason != CloseReason.Okey || d is not DialogCalendarUI picked) return;
            dayText.Text = LogSearchDates.Day(picked.GetSelsctDateTime());
            Log.Info(logLine + dayText.Text);
        });
        calendar?.Init(new Microsoft.Xna.Framework.Vector3(0, dayText.Bounds.Top, 0), dayText.Text);
    }

    public void OpenDetail(LogData entry)
    {
        var detail = m_UIManager.OpenDialog<DialogLogDetail>("DialogLogDetail");
        detail?.Init(entry);
    }

    public override void Update()
    {
        // A hidden list returns before m_LastOffset is updated, so a move made meanwhile is
        // noticed once the list shows again.
        if (LogList == null || !Toolkit.Widgets.IsShown(LogList)) return;
        float offset = LogList.ScrollPosition;
        if (offset == m_LastOffset) return;
        m_LastOffset = offset;
        OnLogValueChange(0, PagedSearch.Normalised(offset, LogList.MaxScroll));
    }

    public override void OnBack() => CloseDialog(CloseReason.Cancel);

    protected static void SetVisible(Widget? w, bool visible)
    {
        if (w != null) w.Visible = visible;
    }
}
