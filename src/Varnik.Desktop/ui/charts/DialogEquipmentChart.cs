/*
 * Keeps a list of charts in step with the widgets stacked in ChartItemParent and switches between
 * them and the no-data note. Init subscribes to the table notices and draws; later notices and
 * Refresh come back to SetCharts, which reads the store again. The first history to arrive creates
 * the first chart, and from then on the existing charts are redrawn.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Core.Stages;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Equipment;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Charts;

/// <summary>
/// The chart tab of the dashboard: one or more charts of the equipment's history, redrawn from the data store
/// on every show and on every page load or live reading while shown. With no history it shows the no-data note.
/// </summary>
public sealed class DialogEquipmentChart : EquipmentTabView, IEquipmentChartView
{
    public Widget? NoDataMessage, Root_;
    public VerticalStackPanel? ChartItemParent;
    public readonly List<ChartItemTemplate> ChartItemList = new();

    DataManager Store => Services.Store;

    protected override void Awake()
    {
        NoDataMessage = Find("NoDataMessage");
        Root_ = Find("Root");
        ChartItemParent = Find<VerticalStackPanel>("ChartItemParent");
    }

    public override void Init()
    {
        ListenToTables();
        SetCharts();
    }

    public void SetCharts()
    {
        // An empty store only hides the charts. They stay in the list and are drawn again once
        // there is history.
        bool none = Store.EquipmentTableDic.Count == 0;
        SetVisible(NoDataMessage, none);
        SetVisible(Root_, !none);
        if (none) return;
        if (ChartItemList.Count > 0)
            foreach (var chart in ChartItemList) chart.DrewChart();
        else OnAddNewChart();
    }

    public override void OnTableManagerNotifiy(TableDownloadStatus status)
    {
        // Notices are dropped while the tab is hidden; Init and Refresh both read the store
        // afresh, so the data still reaches the charts.
        if (!IsShow) return;
        switch (status)
        {
            case TableDownloadStatus.NoData:
                SetVisible(NoDataMessage, true);
                SetVisible(Root_, false);
                break;
            case TableDownloadStatus.Success:
                SetVisible(NoDataMessage, false);
                SetCharts();
                break;
        }
    }

    public void OnAddNewChart()
    {
        if (Store.EquipmentTableDic.Count == 0 || ChartItemParent == null) return;
        var chart = new ChartItemTemplate(Store);
        // Hooked up here because only this view can take the chart out of both the list and the
        // panel.
        chart.DeleteRequested = OnDeleteChart;
        ChartItemParent.Widgets.Add(chart.Root);
        ChartItemList.Add(chart);
        chart.Init();
        UpdateDeleteButtons();
    }

    public void ReDrewChart()
    {
        foreach (var chart in ChartItemList) chart.ReDrewChart();
    }

    public void OnDeleteChart(ChartItemTemplate iChartItemTemplate)
    {
        // A chart no longer in the list is ignored, so a repeated request does no harm.
        if (!ChartItemList.Remove(iChartItemTemplate)) return;
        ChartItemParent?.Widgets.Remove(iChartItemTemplate.Root);
        UpdateDeleteButtons();
    }

    /// <summary>
    /// With the list empty, the next SetCharts that finds history starts over with one new chart.
    /// </summary>
    public void DeleteAll()
    {
        foreach (var chart in ChartItemList) ChartItemParent?.Widgets.Remove(chart.Root);
        ChartItemList.Clear();
        Main.RequestRedraw();
    }

    /// <summary>The last chart cannot be removed: the tab would be empty.</summary>
    void UpdateDeleteButtons()
    {
        // Runs over the whole list because one change affects the others: adding a second chart
        // also brings up the first one's button.
        foreach (var chart in ChartItemList) chart.DeleteChartButton.Visible = ChartItemList.Count > 1;
        Main.RequestRedraw();
    }

    protected override void Refresh() => SetCharts();
}
