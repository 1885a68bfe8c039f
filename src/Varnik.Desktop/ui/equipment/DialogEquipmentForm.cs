using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Core.Stages;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>
/// The form tab: the history as a table, one row per time (newest first) and one column per sensor, written
/// again on every show and every page load or live reading while shown. The header row and the time column
/// stay in place while the values scroll, and only the cells in view exist (<see cref="DataGrid"/>): a month of
/// one-minute rows costs what a screenful does. Cells are found by sensor id. A tap on a column's name shows its
/// full name (<see cref="BigFormName"/>); a column dragged wider keeps its width while the equipment is open. A
/// new search starts at the first row. The rows can be saved as a CSV file in the reports folder; the saved path
/// is shown.
/// </summary>
public sealed class DialogEquipmentForm : EquipmentTabView
{
    /// <summary>The narrowest column, and the time column's width, in reference units.</summary>
    public const int itemWidth = 180, TimeWidth = 300, RowHeight = 64;

    public Widget? NoDataMessage, Root_;
    public DataGrid? Grid;
    public Label? SavedPath;
    public BigFormName? bigFormName;
    public bool IsFormInitFinish;
    List<string> m_HeaderIds = new();
    /// <summary>The store's column of each shown column; the store keeps its columns in the order first met.</summary>
    int[] m_Columns = Array.Empty<int>();
    /// <summary>Widths the user dragged, by sensor id.</summary>
    readonly Dictionary<string, int> m_DraggedWidths = new();
    int m_ShownGeneration = -1;

    DataManager Store => Services.Store;

    protected override void BindHandlers()
    {
        Bind("OnSaveCsv", OnSaveCsv);
        Bind("OnCloseBigFormName", () => bigFormName?.OnClose());
    }

    protected override void Awake()
    {
        NoDataMessage = Find("NoDataMessage");
        Root_ = Find("Root");
        Grid = Find<DataGrid>("FormGrid");
        SavedPath = Find<Label>("SavedPath");
        bigFormName = new BigFormName(Find("BigFormName"), Find<Label>("formName"));
        if (Grid != null)
        {
            Grid.RowHeight = RowHeight;
            Grid.HeaderHeight = RowHeight;
            Grid.TimeWidth = TimeWidth;
            Grid.MinColumnWidth = itemWidth;
            // The layout's background is the even rows' shade (black at 0.2 over the screen's colour), so even
            // rows need no fill and odd rows only the rest of theirs: 1 − 0.8 × 0.75 = 0.4.
            Grid.EvenRows = null;
            Grid.OddRows = new Myra.Graphics2D.Brushes.SolidBrush(Color.Black * 0.25f);
            Grid.CornerText = () => TextLookup.Get("DialogEquipmentForm_Time");
            Grid.HeaderText = c => c < Store.TableSensorList.Count ? Store.TableSensorList[c].display : "";
            Grid.TimeText = r => r < Store.TableDataList.Count ? UnixTime.ToLocalText(Store.TableDataList.Time(r), UnixTime.DateTimeMinutes) : "";
            Grid.CellText = CellText;
            Grid.HeaderTapped += c => { if (c < Store.TableSensorList.Count) OnShowBigFormName(Store.TableSensorList[c].display); };
            Grid.ColumnResized += (c, width) => { if (c < m_HeaderIds.Count) m_DraggedWidths[m_HeaderIds[c]] = width; };
        }
    }

    public override void Init()
    {
        ListenToTables();
        SetForm();
    }

    /// <summary>The header's sensor ids, in column order.</summary>
    public IReadOnlyList<string> HeaderIds => m_HeaderIds;

    /// <summary>The rows the table shows.</summary>
    public int RowCount => Grid?.RowCount ?? 0;

    public void SetForm()
    {
        bool none = Store.EquipmentTableDic.Count == 0;
        SetVisible(NoDataMessage, none);
        SetVisible(Root_, !none);
        if (none)
        {
            Log.Info("數據 沒有資料");
            ClearRows();
            return;
        }
        var sensors = Store.TableSensorList;
        m_HeaderIds = sensors.Select(s => s.sensorid).ToList();
        m_Columns = m_HeaderIds.Select(Store.TableDataList.ColumnOf).ToArray();
        var widths = Widths(sensors).Select((w, c) => m_DraggedWidths.TryGetValue(m_HeaderIds[c], out int dragged) ? dragged : w).ToArray();
        Grid?.SetData(Store.TableDataList.Count, widths);
        // Another search (the store was emptied since): its table starts at its first row and first column.
        if (m_ShownGeneration != Store.TableGeneration)
        {
            m_ShownGeneration = Store.TableGeneration;
            Grid?.ScrollToStart();
        }
        IsFormInitFinish = true;
    }

    /// <summary>What a cell shows: its column's value in its row, or "---" where the row has none or an invalid one.</summary>
    string CellText(int row, int column)
    {
        var rows = Store.TableDataList;
        if (row >= rows.Count || column >= m_Columns.Length || column >= Store.TableSensorList.Count) return "";
        var s = Store.TableSensorList[column];
        return rows.TryCell(row, m_Columns[column], out float value, out bool valid) && valid ? UIHelper.GetValue(s.type, value, s.unit, true) : "---";
    }

    /// <summary>Each column is as wide as its name needs, and never narrower than <see cref="itemWidth"/>.</summary>
    static int[] Widths(IReadOnlyList<TableSensor> sensors)
    {
        var font = Theme.Fonts != null ? Theme.Font(Theme.TextSizes["caption"]) : null;
        return sensors.Select(s => Math.Max(itemWidth, (int)((font?.MeasureString(s.display ?? "").X ?? 0) + 32))).ToArray();
    }

    /// <summary>The full name of a column over the table, for names the column cuts short.</summary>
    public void OnShowBigFormName(string name) => bigFormName?.OnShow(name);

    void ClearRows()
    {
        Grid?.SetData(0, Array.Empty<int>());
        Main.RequestRedraw();
    }

    /// <summary>Writes the rows to the reports folder and says where; a failure says why and loses nothing.</summary>
    public void OnSaveCsv()
    {
        var equipment = Store.CurrentEquipment;
        string folder = Path.Combine(Services.Settings.DataDir, "reports");
        string path = Path.Combine(folder, FormCsv.FileName(equipment?.name, DateTime.Now));
        try
        {
            Directory.CreateDirectory(folder);
            var text = FormCsv.Write(Store.TableSensorList, Store.TableDataList);
            // A byte order mark lets spreadsheets read the Chinese names as UTF-8.
            File.WriteAllText(path + ".tmp", text, new System.Text.UTF8Encoding(true));
            File.Move(path + ".tmp", path, overwrite: true);
            LastSavedPath = path;
            // The folder and the file on lines of their own: a path has no spaces to wrap at.
            if (SavedPath != null) SavedPath.Text = TextLookup.Get("DialogEquipmentForm_Saved", folder + Path.DirectorySeparatorChar) + "\n" + Path.GetFileName(path);
            Log.Info("表格已存檔 " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("表格存檔失敗 " + e.Message);
            if (SavedPath != null) SavedPath.Text = "";
            Services.UI.ShowMessage(TextLookup.Get("DialogEquipmentForm_SaveFailed", e.Message));
        }
        Main.RequestRedraw();
    }

    public string? LastSavedPath { get; private set; }

    public override void OnTableManagerNotifiy(TableDownloadStatus status)
    {
        if (!IsShow) return;
        switch (status)
        {
            case TableDownloadStatus.Fail: Log.Info("數據 更新失敗"); break;
            case TableDownloadStatus.NoData:
                SetVisible(NoDataMessage, true);
                SetVisible(Root_, false);
                ClearRows();
                break;
            case TableDownloadStatus.Success: SetForm(); break;
        }
    }

    protected override void Refresh() => SetForm();

    /// <summary>Back closes a column's whole name first; then it leads to the equipment list as on every tab.</summary>
    public override void OnBack()
    {
        if (bigFormName is { IsShown: true } name) name.OnClose();
        else base.OnBack();
    }
}
