/*
 * Keeps two halves, sensors and controllers, each drawn either by a flat list or by folder blocks.
 * Init reads the saved modes and places the panels; Update builds folder blocks on first need,
 * moves highlights on and rechecks pending controllers. Table notices and Refresh lead to SetData,
 * which takes fresh display data from the store and writes it to the flat rows and to any folder
 * blocks already built, whichever of the two is visible. SwitchMode changes one half's mode and
 * swaps its panels once the knob has slid.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Core.Stages;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>
/// The detail tab: the current values of the equipment's sensors and controllers, each half as a flat list or
/// in folders (the user's choice, kept), refreshed by every table-manager notice while shown. Controller rows
/// are also refreshed once a second while shown, so a command that times out is reported without waiting for
/// live data that may never come.
/// </summary>
public sealed class DialogEquipmentDetail : EquipmentTabView
{
    /// <summary>Seconds between two refreshes of the controller rows while shown.</summary>
    public const double ControlRefreshInterval = 1;

    public Label? SensorCount, ControlCount, SensorFloderText, ControlFloderText;
    public VerticalStackPanel? SensorList, ContrilList, SensorFloder, ControlFloder;
    public Image? SensorFloderSW, ControlFloderSW;
    /// <summary>The knob's look in folder mode and in list mode.</summary>
    public readonly Color OpenStatus = Theme.Main, CloseStatus = Theme.TextDim;
    public DetailFloderItem? SensorDetailFloderItem, ControlDetailFloderItem;
    public bool SensorUseFloderMode = true, ControlUseFloderMode = true;
    /// <summary>
    /// One guard for both knobs: false from a tap until its slide ends, so neither half can be
    /// switched meanwhile.
    /// </summary>
    public bool IsTweenFinish = true;
    /// <summary>
    /// True means the half's folder blocks have been built, whatever the name suggests. Update sets
    /// it just before building, and SetData passes records to the blocks only once it is true.
    /// </summary>
    public bool SFloderNeedLoadData, CFloderNeedLoadData;
    public EquipmentDisplayData? equipmentDisplayData;

    /// <summary>
    /// Rows of the flat lists, where row i shows record i. The folder blocks hold rows of their
    /// own, so one record can have a row in both.
    /// </summary>
    public readonly List<DialogDetailSensorItem> SensorItems = new();
    public readonly List<DialogDetailControlItem> ControlItems = new();
    /// <summary>
    /// Compared with Time.TimeSinceStart. It starts at 0, so the first Update while shown refreshes
    /// the controller rows at once.
    /// </summary>
    double m_NextControlRefresh;


    protected override void BindHandlers()
    {
        Bind("OnSensorFloderMode", OnSensorFloderMode);
        Bind("OnControlFloderMode", OnControlFloderMode);
    }

    protected override void Awake()
    {
        SensorCount = Find<Label>("SensorCount");
        ControlCount = Find<Label>("ControlCount");
        SensorFloderText = Find<Label>("SensorFloderText");
        ControlFloderText = Find<Label>("ControlFloderText");
        SensorList = Find<VerticalStackPanel>("SensorList");
        ContrilList = Find<VerticalStackPanel>("ContrilList");
        SensorFloder = Find<VerticalStackPanel>("SensorFloder");
        ControlFloder = Find<VerticalStackPanel>("ControlFloder");
        SensorFloderSW = Find<Image>("SensorFloderSW");
        ControlFloderSW = Find<Image>("ControlFloderSW");
        foreach (var knob in new[] { SensorFloderSW, ControlFloderSW })
            if (knob != null) knob.Renderable = LampPicture.Region;
        // The accessor casts to the very type the factory makes; change both together or the cast
        // throws.
        if (SensorFloder != null)
            SensorDetailFloderItem = new DetailFloderItem(SensorFloder, () => new DialogDetailSensorItem(this), r => ((DialogDetailSensorItem)r).Root);
        if (ControlFloder != null)
            ControlDetailFloderItem = new DetailFloderItem(ControlFloder, () => new DialogDetailControlItem(this), r => ((DialogDetailControlItem)r).Root);
    }

    public override void Init()
    {
        equipmentDisplayData = Services.Store.GetEquipmentDisplayData();
        // Both modes must be read before SetUpHalf, which picks panels, text and knob position
        // from them.
        SensorUseFloderMode = Services.Display.GetSensorFloderMode();
        ControlUseFloderMode = Services.Display.GetControlFloderMode();
        SetUpHalf(sensors: true, withImage: true);
        SetUpHalf(sensors: false, withImage: true);
        ListenToTables();
    }

    void SetUpHalf(bool sensors, bool withImage)
    {
        bool folder = sensors ? SensorUseFloderMode : ControlUseFloderMode;
        SetVisible(sensors ? SensorList : ContrilList, !folder);
        SetVisible(sensors ? SensorFloder : ControlFloder, folder);
        var text = sensors ? SensorFloderText : ControlFloderText;
        if (text != null) text.Text = TextLookup.Get(folder ? "DialogEquipmentDetail_OpenFloder" : "DialogEquipmentDetail_CloseFloder");
        // A null colour is passed after a slide, as Slide was already given the target colour;
        // Init passes the colour itself.
        FolderViewKnob.Place(sensors ? SensorFloderSW : ControlFloderSW, folder, withImage ? (folder ? OpenStatus : CloseStatus) : null);
        Main.RequestRedraw();
    }

    public override void Update()
    {
        // Folder blocks are built the first time their half shows in folder mode.
        if (SensorFloder is { Visible: true } && !SFloderNeedLoadData && equipmentDisplayData != null && SensorDetailFloderItem != null)
        {
            // Set once and not cleared here, so Init on the folder item runs a single time and
            // later records arrive through SetData.
            SFloderNeedLoadData = true;
            SensorDetailFloderItem.Init(equipmentDisplayData.sensors, equipmentDisplayData.sensorFolder);
            SensorDetailFloderItem.UpdateData(equipmentDisplayData.sensors);
            Main.RequestRedraw();
        }
        if (ControlFloder is { Visible: true } && !CFloderNeedLoadData && equipmentDisplayData != null && ControlDetailFloderItem != null)
        {
            CFloderNeedLoadData = true;
            ControlDetailFloderItem.Init(equipmentDisplayData.controllers, equipmentDisplayData.controlFolder);
            ControlDetailFloderItem.UpdateData(equipmentDisplayData.controllers);
            Main.RequestRedraw();
        }
        // SetData can start a highlight in the flat rows and in the folder rows alike, so both
        // sets are stepped whichever is visible.
        foreach (var row in SensorItems) row.StepHighlight();
        if (SensorDetailFloderItem != null)
            foreach (var block in SensorDetailFloderItem.FloderTemplateItemList)
                foreach (var row in block.Items) (row as DialogDetailSensorItem)?.StepHighlight();
        if (IsShow && Time.TimeSinceStart >= m_NextControlRefresh)
        {
            // Counted from now, not from the missed time: after a five second stall the rows
            // refresh once, not five times.
            m_NextControlRefresh = Time.TimeSinceStart + ControlRefreshInterval;
            foreach (var row in VisibleControlRows()) row.ShowPending();
        }
    }

    /// <summary>
    /// Only the rows of the current mode, without the hidden spares. Before the folder blocks are
    /// built this may yield nothing.
    /// </summary>
    IEnumerable<DialogDetailControlItem> VisibleControlRows()
    {
        if (ControlUseFloderMode && ControlDetailFloderItem != null)
            return ControlDetailFloderItem.FloderTemplateItemList.SelectMany(b => b.Items).OfType<DialogDetailControlItem>().Where(r => r.Root.Visible);
        return ControlItems.Where(r => r.Root.Visible);
    }

    protected override void Refresh() => SetData();

    public override void OnTableManagerNotifiy(TableDownloadStatus status)
    {
        // Notices are dropped while hidden; Refresh takes the data again through the same SetData.
        if (!IsShow) return;
        if (status == TableDownloadStatus.Fail)
        {
            Log.Info("詳情 更新失敗");
            return;
        }
        // Any status but Fail lands here, NoData included, and the store's present data is shown.
        SetData();
    }

    /// <summary>Takes the display data again and refreshes both halves and their counts.</summary>
    public void SetData()
    {
        equipmentDisplayData = Services.Store.GetEquipmentDisplayData();
        // Missing display data counts as empty lists: the flat rows are hidden and both counts
        // show 0.
        var sensors = equipmentDisplayData?.sensors ?? new List<SensorData>();
        var controls = equipmentDisplayData?.controllers ?? new List<SensorData>();
        if (SFloderNeedLoadData) SensorDetailFloderItem?.UpdateData(sensors);
        if (CFloderNeedLoadData) ControlDetailFloderItem?.UpdateData(controls);
        // Rows draw their own changed values; only rows coming or going, or new counts, move the view.
        bool moved = Fill(SensorList, SensorItems, sensors.Count, () => new DialogDetailSensorItem(this), r => r.Root, (r, i) => r.onUpdateItem(i));
        // The |= operator runs its right side even when moved is already true. A short-circuit ||
        // would skip filling the controllers whenever the sensor list had changed.
        moved |= Fill(ContrilList, ControlItems, controls.Count, () => new DialogDetailControlItem(this), r => r.Root, (r, i) => r.onUpdateItem(i));
        moved |= ShowCount(SensorCount, sensors.Count);
        moved |= ShowCount(ControlCount, controls.Count);
        if (moved) Main.RequestRedraw();
    }

    static bool ShowCount(Label? label, int count)
    {
        string text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (label == null || label.Text == text) return false;
        label.Text = text;
        return true;
    }

    /// <summary>
    /// The flat list gets one row per record, rows made as needed and spare ones hidden. True when rows were
    /// made, shown or hidden (the list's layout changed).
    /// </summary>
    static bool Fill<T>(VerticalStackPanel? list, List<T> rows, int count, Func<T> make, Func<T, Widget> widget, Action<T, int> bind)
    {
        if (list == null) return false;
        bool changed = false;
        // The row list only grows. With 3 rows and 5 records two rows are made; with 5 rows and 3
        // records none are, and rows 3 and 4 are hidden below.
        while (rows.Count < count)
        {
            var row = make();
            rows.Add(row);
            list.Widgets.Add(widget(row));
            changed = true;
        }
        for (int i = 0; i < rows.Count; i++)
        {
            bool used = i < count;
            // Compared before the next line overwrites the visibility, otherwise no change would
            // be noticed.
            if (widget(rows[i]).Visible != used) changed = true;
            widget(rows[i]).Visible = used;
            if (used) bind(rows[i], i);
        }
        return changed;
    }

    public void OnSensorFloderMode() => SwitchMode(sensors: true);

    public void OnControlFloderMode() => SwitchMode(sensors: false);

    void SwitchMode(bool sensors)
    {
        if (!IsTweenFinish)
        {
            Log.Info("動畫正在進行...");
            return;
        }
        IsTweenFinish = false;
        bool folder;
        if (sensors)
        {
            // The mode is flipped and stored at once, while the panels wait for the slide to end.
            // In between, VisibleControlRows already follows the new mode.
            folder = SensorUseFloderMode = !SensorUseFloderMode;
            Services.Display.SetSensorFloderMode(folder);
        }
        else
        {
            folder = ControlUseFloderMode = !ControlUseFloderMode;
            Services.Display.SetColtrolFloderMode(folder);
        }
        FolderViewKnob.Slide(sensors ? SensorFloderSW : ControlFloderSW, folder, folder ? OpenStatus : CloseStatus, "DialogEquipmentDetail_Knob", () =>
        {
            // Data first, then panels, so the half appears with current values. Folder blocks not
            // yet built are made by the next Update, which sees the panel visible.
            SetData();
            SetUpHalf(sensors, withImage: false);
            IsTweenFinish = true;
        });
    }
}
