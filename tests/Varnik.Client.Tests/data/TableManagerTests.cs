/*
 * Checks the dashboard's table manager: history paging, deleting, and opening the editor. A search
 * asks for page 1; each answer is put in the store before its Done callback runs, and the manager
 * asks for the next page a frame later until the last has come. Receivers then hear one status for
 * the whole load. The fakes only record requests, so the tests decide when and in what order
 * answers arrive, which is how late ones are made. The static AppLoop and TableManager instance
 * are reset around each test.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;

namespace Varnik.Client.Tests.Data;

/// <summary>History paging: pages in order, the progress dialog from page 2, one search at a time, live notices.</summary>
public sealed class TableManagerTests : DataManagerFixture
{
    readonly FakeEquipmentCalls m_Calls = new();
    readonly FakeManagerDialogs m_Dialogs = new();
    readonly FakeLive m_Live = new();
    readonly TableManager m_Tables;
    /// <summary>
    /// Collects the statuses broadcast by the manager; the constructor registers its Add method as
    /// a receiver.
    /// </summary>
    readonly List<TableDownloadStatus> m_Heard = new();

    public TableManagerTests()
    {
        AppLoop.Reset();
        TableManager.ResetInstance();
        m_Tables = new TableManager(Store, m_Calls, m_Dialogs, m_Live);
        Store.CurrentEquipment = new EquipmentData { id = "E1", name = "Chiller" };
        m_Tables.Init();
        m_Tables.AddBroadcastTarget(m_Heard.Add);
    }

    public override void Dispose()
    {
        TableManager.ResetInstance();
        AppLoop.Reset();
        base.Dispose();
    }

    /// <summary>
    /// No loop runs in the tests, so work put off to the next frame happens only when this is
    /// called.
    /// </summary>
    static void Frame()
    {
        AppLoop.BeginFrame(1 / 60f);
        AppLoop.UpdateRoutines();
        AppLoop.EndFrame();
    }

    /// <summary>
    /// One column and one row, with the time used as timestamp and as value, so a row tells which
    /// page it came from.
    /// </summary>
    static EquipmentTable Page(int page, int allPages, int time) => new()
    {
        page = page, allPages = allPages,
        sensors = new List<TableSensor> { new() { sensorid = "t" } },
        raws = new List<TableData> { new() { timestamp = time, data = new List<TableRawData> { new() { sensorid = "t", valid = true, value = time } } } },
    };

    /// <summary>Answers the newest page request with a page of <paramref name="allPages"/>, then lets a frame pass.</summary>
    void Answer(int allPages, int? time = null)
    {
        var (page, done, _) = m_Calls.Pages[^1];
        // Done carries no data. The page has to be in the store first, or the manager would find
        // nothing for it. By default page 1 gets 1000 - 1 = 999 and page 2 gets 998, so later
        // pages hold older rows.
        Store.SetEquipmentTable(Page(page, allPages, time ?? 1000 - page));
        done();
        Frame();
    }

    void Search() => m_Tables.StartSearch(DateTime.Now.AddHours(-3), DateTime.Now, true);

    [Fact]
    public void Three_pages_load_in_order_with_the_progress_dialog_from_the_second_and_one_success()
    {
        Search();
        Answer(3);
        Assert.Equal(2, m_Calls.Pages.Count);        // the next page is asked for in the next frame
        Answer(3);
        Answer(3);

        Assert.Equal(new[] { 1, 2, 3 }, m_Calls.Pages.Select(p => p.Page));
        // Pages behind the progress dialog show no spinner over it.
        Assert.Equal(new[] { false, true, true }, m_Calls.BehindProgress);
        Assert.Equal(new[] { 999, 998, 997 }, Store.TableDataList.Select(r => r.timestamp));
        var progress = Assert.Single(m_Dialogs.Progress);
        // The dialog opens when page 2 is asked for and the same one moves on to page 3, so it
        // names the page being loaded, not the one finished.
        Assert.Equal(new[] { (2, 3), (3, 3) }, progress.Shown);
        Assert.True(progress.Closed);
        Assert.Null(m_Tables.m_DialogTableLoadProcess);
        Assert.Equal(new[] { TableDownloadStatus.Success }, m_Heard);
        Assert.False(m_Tables.IsLoading);
    }

    [Fact]
    public void Leaving_the_equipment_lets_its_history_go()
    {
        Search();
        Answer(1);
        Assert.NotEmpty(Store.TableDataList);

        m_Tables.Leave();
        Assert.Empty(Store.TableDataList);
        Assert.Empty(Store.TableSensorList);
        Assert.Empty(Store.EquipmentTableDic);
        Assert.Empty(Store.sensorMaxMin);
    }

    [Fact]
    public void A_single_page_succeeds_without_progress_and_a_span_without_data_reports_no_data()
    {
        Search();
        Answer(1);
        Assert.Empty(m_Dialogs.Progress);
        Assert.Equal(new[] { TableDownloadStatus.Success }, m_Heard);

        Search();
        // The manager can learn of the empty span only from the store, so rows of the search
        // before must be gone by now or they would pass for this one's.
        m_Calls.Pages[^1].Done();   // the span had no columns: nothing stored
        Assert.Equal(TableDownloadStatus.NoData, m_Heard[^1]);
        Assert.False(m_Tables.IsLoading || m_Tables.IsContinueLoad);
    }

    [Fact]
    public void A_failed_page_ends_the_load_tells_the_receivers_and_shows_the_text()
    {
        Search();
        Answer(3);
        // Page 1 is already stored, yet the receivers hear only Fail: a partly loaded span is not
        // announced as a success.
        m_Calls.Pages[^1].Fail("SeverErrorCode_500");

        Assert.Equal(new[] { TableDownloadStatus.Fail }, m_Heard);
        Assert.True(m_Dialogs.Progress.Single().Closed);
        Assert.Equal("SeverErrorCode_500", m_Dialogs.Notices.Single().Message);
        Assert.False(m_Tables.IsLoading);
    }

    [Fact]
    public void A_new_search_stops_the_old_load_and_its_late_answers_are_dropped()
    {
        Search();
        Answer(4, time: 500);
        // Taken before the next search, after which the newest request is a different one.
        var oldPage2 = m_Calls.Pages[^1];

        Search();                                  // another span while page 2 of the first is on its way
        Assert.True(m_Dialogs.Progress[0].Closed);
        Store.SetEquipmentTable(Page(2, 4, 400)); // the store takes what arrives, but the manager ignores it
        oldPage2.Done();
        Frame();
        // The three are pages 1 and 2 of the old search and page 1 of the new one.
        Assert.Equal(3, m_Calls.Pages.Count);      // no page 3 of the old search was asked for
        Assert.Empty(m_Heard);

        // Removes the stray old page, so the Success below rests on the new search's own answer.
        Store.ClearTableData();
        Answer(1, time: 900);
        Assert.Equal(new[] { TableDownloadStatus.Success }, m_Heard);
    }

    [Fact]
    public void Leaving_stops_paging_closes_the_progress_and_stops_live_rows()
    {
        Search();
        Answer(3);
        // Page 2 is still unanswered when the equipment is left; its answer must neither ask for
        // page 3 nor broadcast anything.
        var pending = m_Calls.Pages[^1];

        m_Tables.Leave();
        Assert.True(m_Dialogs.Progress.Single().Closed);
        Assert.False(Store.isUpdateTable);
        Assert.Empty(m_Live.Targets);
        pending.Done();
        Frame();
        Assert.Equal(2, m_Calls.Pages.Count);
        Assert.Empty(m_Heard);
    }

    /// <summary>
    /// Closing the dialog does not stop the load: the answer to page 2 still leads to page 3, whose
    /// request opens a second dialog at 3 of 4.
    /// </summary>
    [Fact]
    public void A_progress_dialog_the_user_closed_is_forgotten_and_the_next_page_opens_a_new_one()
    {
        Search();
        Answer(4);
        m_Dialogs.Open!.CloseProcess();               // the back key
        Assert.Null(m_Tables.m_DialogTableLoadProcess);

        Answer(4);
        Assert.Equal(2, m_Dialogs.Progress.Count);
        Assert.Equal((3, 4), m_Dialogs.Progress[1].Shown.Single());
    }

    [Fact]
    public void Live_notices_redraw_only_the_current_equipment_and_wait_while_a_page_loads()
    {
        Search();
        // The manager has registered one live receiver, and calling it with an equipment id plays
        // a reading for that equipment.
        m_Live.Targets.Single()("E1");
        Assert.Empty(m_Heard);                       // page 1 is loading
        Assert.True(Logged.Contains("目前正在下載資料 跳過自動更新"));
        Answer(1);
        // Drops the Success of the finished load, so what is heard next comes from the live
        // notices alone.
        m_Heard.Clear();

        m_Live.Targets.Single()("E2");
        m_Live.Targets.Single()("E1");
        Assert.Equal(new[] { TableDownloadStatus.Success }, m_Heard);
    }

    [Fact]
    public void A_receiver_added_during_a_broadcast_hears_it_and_a_duplicate_is_refused()
    {
        var late = new List<TableDownloadStatus>();
        // This receiver adds another while the list is being walked, which would break a plain
        // foreach over a List.
        m_Tables.AddBroadcastTarget(_ => m_Tables.AddBroadcastTarget(late.Add));
        // A new delegate, but equal to the one from the constructor because target and method are
        // the same, so it is refused.
        m_Tables.AddBroadcastTarget(m_Heard.Add);
        Assert.True(Logged.Contains("<color=#C1272D>加入重複的廣播對象</color>"));

        m_Tables.StartBroadcast(TableDownloadStatus.Success);
        Assert.Equal(new[] { TableDownloadStatus.Success }, late);
    }

    [Fact]
    public void A_deleted_equipment_is_left_however_the_success_notice_is_closed()
    {
        int left = 0;
        m_Tables.AfterDelete = () => left++;
        // Nothing is sent until the question is answered with Yes. AfterDelete then waits for the
        // success notice to close, not for the answer itself.
        m_Tables.DeleteEquipment();
        m_Dialogs.Questions.Single().Yes();
        Assert.True(m_Tables.IsLoading);
        m_Calls.Deletes.Single().Done();

        // The notice's callback stands for every way of closing it; the UI layer runs it for back and Escape too.
        m_Dialogs.Notices.Single().Closed!();
        Assert.False(m_Tables.IsLoading);
        Assert.Equal(1, left);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_delete_stays_on_the_equipment_and_one_without_an_answer_offers_to_check_the_list(bool mayHaveBeenMade)
    {
        int left = 0;
        m_Tables.AfterDelete = () => left++;
        m_Tables.DeleteEquipment();
        m_Dialogs.Questions.Single().Yes();

        // The flag tells a plain refusal from a request that may have gone through unanswered.
        // Only the second leaves the outcome open, so it gets the check dialog in place of a
        // notice.
        m_Calls.Deletes.Single().Fail(new("failed", mayHaveBeenMade));

        Assert.False(m_Tables.IsLoading);
        Assert.Equal(0, left);
        if (!mayHaveBeenMade)
        {
            Assert.Equal("failed", m_Dialogs.Notices.Single().Message);
            Assert.Empty(m_Dialogs.Checks);
            return;
        }
        Assert.Empty(m_Dialogs.Notices);
        // Choosing to check runs AfterDelete, the same way out as after a successful delete.
        m_Dialogs.Checks.Single().Check();
        Assert.Equal(1, left);
    }
}

/// <summary>Edit and copy: the edit record fetched, the editor's working copy made from it, the editor entered.</summary>
public sealed class TableManagerEditTests : DataManagerFixture
{
    readonly FakeEquipmentCalls m_Calls = new();
    readonly FakeManagerDialogs m_Dialogs = new();
    readonly TableManager m_Tables;
    /// <summary>
    /// Counts how often the editor was entered, so a double entry would show as well.
    /// </summary>
    int m_Entered;

    public TableManagerEditTests()
    {
        AppLoop.Reset();
        TableManager.ResetInstance();
        m_Tables = new TableManager(Store, m_Calls, m_Dialogs, null) { EnterEditor = () => m_Entered++ };
        Store.CurrentEquipment = new EquipmentData { id = "E1", name = "Chiller" };
        m_Tables.Init();
    }

    public override void Dispose()
    {
        TableManager.ResetInstance();
        AppLoop.Reset();
        base.Dispose();
    }

    [Theory]
    [InlineData(EntryTarget.Edit, "E1", "S1")]
    [InlineData(EntryTarget.Copy, "", "")]          // a copy is made anew: neither it nor its fields keep an id
    public void The_edit_record_becomes_the_working_copy_and_the_editor_opens(EntryTarget target, string id, string sensorId)
    {
        m_Tables.EditEquipment(target);
        var (asked, done, _) = Assert.Single(m_Calls.EditFetches);
        Assert.Equal("E1", asked);
        Assert.True(m_Tables.IsLoading);
        // The editor must wait: until the record is there, no working copy can be made for it.
        Assert.Equal(0, m_Entered);

        // As with table pages, the record reaches the manager through the store, so it is set
        // before the callback runs.
        Store.SetEditData(new EquipmentEditData { id = "E1", name = "Chiller", sensors = { new SensorData { id = "S1", device = 1, address = 30 } } });
        done();

        Assert.False(m_Tables.IsLoading);
        Assert.Equal(1, m_Entered);
        Assert.Equal(target, Store.GetNewEquipEntryTarget());
        var copy = Store.UpdateEquipmentRequest!;
        // The working copy keeps the content in both cases; only a copy loses the ids, its own and
        // its sensors'.
        Assert.Equal((id, "Chiller", sensorId), (copy.id, copy.name, copy.sensors.Single().id));
        Assert.Equal(EnterEquipmentFrom.SelectEquipment, Store.EnterEquipmentFrom);
    }

    [Fact]
    public void A_failed_fetch_says_why_and_stays_on_the_dashboard()
    {
        m_Tables.EditEquipment(EntryTarget.Edit);
        m_Calls.EditFetches.Single().Fail("EquipmentError_404");

        Assert.False(m_Tables.IsLoading);
        Assert.Equal(0, m_Entered);
        Assert.Equal("EquipmentError_404", Assert.Single(m_Dialogs.Notices).Message);
        // A failed fetch leaves no half-made working copy behind.
        Assert.Null(Store.UpdateEquipmentRequest);
    }
}
