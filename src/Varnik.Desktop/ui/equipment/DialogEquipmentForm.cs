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
/// again on every show and every page load or live reading while shown. The header is built again whenever the
/// columns change (a new search may bring other sensors, or the same in another order), and cells are found
/// by sensor id. The rows can be saved as a CSV file in the reports folder; the saved path is shown.
/// </summary>
public sealed class DialogEquipmentForm : EquipmentTabView
{
    /// <summary>The narrowest column, and the time column's width, in reference units.</summary>
    public const int itemWidth = 180, TimeWidth = 300, RowHeight = 64;

    public Widget? NoDataMessage, Root_;
    public VerticalStackPanel? ContentContent;
    public Label? SavedPath;
    public HorizontalStackPanel? Header;
    public readonly List<HorizontalStackPanel> Rows = new();
    public bool IsFormInitFinish;
    List<string> m_HeaderIds = new();

    DataManager Store => Services.Store;

    protected override void BindHandlers()
    {
        Bind("OnSaveCsv", OnSaveCsv);
    }

    protected override void Awake()
    {
        NoDataMessage = Find("NoDataMessage");
        Root_ = Find("Root");
        ContentContent = Find<VerticalStackPanel>("ContentContent");
        SavedPath = Find<Label>("SavedPath");
    }

    public override void Init()
    {
        ListenToTables();
        SetForm();
    }

    /// <summary>The header's sensor ids, in column order.</summary>
    public IReadOnlyList<string> HeaderIds => m_HeaderIds;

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
        var ids = sensors.Select(s => s.sensorid).ToList();
        // Rows and cells are kept and written again in place: a live reading changes values, and each cell whose
        // text changed asks for its own place. Rows coming or going, or other columns, move the table: whole frame.
        bool moved = false;
        if (Header == null || !ids.SequenceEqual(m_HeaderIds))
        {
            BuildHeader(sensors);
            ClearRows();
            moved = true;
        }
        var widths = Widths(sensors);
        int count = Store.TableDataList.Count;
        var changedRows = new List<Widget>();
        while (Rows.Count > count)
        {
            ContentContent?.Widgets.Remove(Rows[^1]);
            Rows.RemoveAt(Rows.Count - 1);
            moved = true;
        }
        for (int r = 0; r < count; r++)
        {
            var texts = RowTexts(Store.TableDataList[r], sensors);
            if (r == Rows.Count)
            {
                var line = NewRow(r);
                line.Widgets.Add(Cell(texts[0], TimeWidth, r));
                for (int c = 0; c < sensors.Count; c++) line.Widgets.Add(Cell(texts[c + 1], widths[c], r));
                Rows.Add(line);
                ContentContent?.Widgets.Add(line);
                moved = true;
                continue;
            }
            bool changed = false;
            var cells = Rows[r].Widgets;
            for (int c = 0; c < texts.Length; c++)
            {
                if (cells[c] is not Label cell || cell.Text == texts[c]) continue;
                cell.Text = texts[c];
                changed = true;
            }
            // Cells have fixed sizes, so a row never grows with its texts: a changed row draws alone.
            if (changed) changedRows.Add(Rows[r]);
        }
        IsFormInitFinish = true;
        // Beyond a screenful of changed rows, one whole frame costs less than joining their areas.
        if (moved || changedRows.Count > MaxRowAreas) Main.RequestRedraw();
        else foreach (var row in changedRows) Main.RequestRedraw(row);
    }

    /// <summary>The most changed rows drawn as areas of their own; more draw one whole frame.</summary>
    const int MaxRowAreas = 16;

    /// <summary>What a row shows: its time, then each column's value ("---" where the row has none).</summary>
    static string[] RowTexts(TableData row, IReadOnlyList<TableSensor> sensors)
    {
        var texts = new string[sensors.Count + 1];
        texts[0] = row.GetYearHour();
        for (int c = 0; c < sensors.Count; c++)
        {
            var s = sensors[c];
            var cell = row.data?.FirstOrDefault(x => x != null && x.sensorid == s.sensorid);
            texts[c + 1] = cell is { valid: true } ? UIHelper.GetValue(s.type, cell.value, s.unit, true) : "---";
        }
        return texts;
    }

    void BuildHeader(IReadOnlyList<TableSensor> sensors)
    {
        if (Header != null) ContentContent?.Widgets.Remove(Header);
        Header = NewRow(-1);
        Header.Id = "FormNameItem";
        Header.Widgets.Add(Cell(TextLookup.Get("DialogEquipmentForm_Time"), TimeWidth, -1));
        var widths = Widths(sensors);
        for (int c = 0; c < sensors.Count; c++) Header.Widgets.Add(Cell(sensors[c].display, widths[c], -1));
        m_HeaderIds = sensors.Select(s => s.sensorid).ToList();
        ContentContent?.Widgets.Insert(0, Header);
    }

    /// <summary>Each column is as wide as its name needs, and never narrower than <see cref="itemWidth"/>.</summary>
    static int[] Widths(IReadOnlyList<TableSensor> sensors)
    {
        var font = Theme.Fonts != null ? Theme.Font(Theme.TextSizes["caption"]) : null;
        return sensors.Select(s => Math.Max(itemWidth, (int)((font?.MeasureString(s.display ?? "").X ?? 0) + 32))).ToArray();
    }

    static HorizontalStackPanel NewRow(int index) => new()
    {
        Height = RowHeight,
        Background = new SolidBrush(index < 0 ? Theme.SurfaceRaised : Color.Black * (index % 2 == 0 ? 0.2f : 0.4f)),
    };

    static Label Cell(string text, int width, int index) => new()
    {
        Text = text, Width = width, Height = RowHeight, Padding = new Myra.Graphics2D.Thickness(12, 0), VerticalAlignment = VerticalAlignment.Center,
        TextColor = index < 0 ? Theme.TextDim : Theme.Text, Font = Theme.Fonts != null ? Theme.Font(Theme.TextSizes["caption"]) : null,
        TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Left,
    };

    void ClearRows()
    {
        foreach (var row in Rows) ContentContent?.Widgets.Remove(row);
        Rows.Clear();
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
}
