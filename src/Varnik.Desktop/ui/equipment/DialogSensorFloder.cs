using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>
/// The sensor and controller folders of the equipment being edited: a new folder goes to the sensors, the
/// controllers or both; folders are deleted and re-ordered by their grips. Every change applies at once to the
/// editor's working folders and reaches the service when the equipment is sent.
/// </summary>
public sealed class DialogSensorFloder : Dialog, IInitDialog
{
    public ItemDragList? m_SensorScrollView, m_ControlScrollView;
    public TextBox? NewFloderNameInput;
    public ToggleButton? SyncSensor, SyncControl;

    List<FloderData> SensorFolders => Services.Store.GetSensorFloder();
    List<FloderData> ControlFolders => Services.Store.GetControlFloder();

    protected override void BindHandlers()
    {
        Bind("OnAddNewFloder", OnAddNewFloder);
        Bind("OnBack", OnBack);
    }

    protected override void Awake()
    {
        m_SensorScrollView = Find<ItemDragList>("m_SensorScrollView");
        m_ControlScrollView = Find<ItemDragList>("m_ControlScrollView");
        NewFloderNameInput = Find<TextBox>("NewFloderNameInput");
        SyncSensor = Find<ToggleButton>("SyncSensor");
        SyncControl = Find<ToggleButton>("SyncControl");
        Mark(SyncSensor, Find<Label>("SyncSensorMark"));
        Mark(SyncControl, Find<Label>("SyncControlMark"));
        if (m_SensorScrollView != null)
        {
            m_SensorScrollView.CreateRow = () => new SensorFloderItem(this).Root;
            m_SensorScrollView.BindRow = (w, i) => (w.Tag as SensorFloderItem)?.onUpdateItem(i);
            m_SensorScrollView.RowTapped += i => OnRowTapped(m_SensorScrollView, i);
        }
        if (m_ControlScrollView != null)
        {
            m_ControlScrollView.CreateRow = () => new ControlFloderItem(this).Root;
            m_ControlScrollView.BindRow = (w, i) => (w.Tag as SensorFloderItem)?.onUpdateItem(i);
            m_ControlScrollView.RowTapped += i => OnRowTapped(m_ControlScrollView, i);
        }
    }

    /// <summary>A list takes the taps on its rows; the row looks whether its delete control was the one touched.</summary>
    static void OnRowTapped(ItemDragList list, int index)
    {
        if (list.Desktop is not { } desktop) return;
        foreach (var row in Varnik.Desktop.Toolkit.Widgets.Children(list).Select(w => w.Tag).OfType<SensorFloderItem>())
            if (row.Index == index) row.OnTapped(desktop.MousePosition);
    }

    /// <summary>A kind's switch starts on and shows a tick while it is on.</summary>
    static void Mark(ToggleButton? toggle, Label? mark)
    {
        if (toggle == null) return;
        toggle.IsToggledChanged += (_, _) =>
        {
            if (mark != null) mark.Text = toggle.IsToggled ? "✓" : "";
        };
        toggle.IsToggled = true;
        if (mark != null) mark.Text = "✓";
    }

    public void Init()
    {
        RefreshSensors();
        RefreshControls();
    }

    public List<string> GetSensorFolderNames() => Services.Store.GetSensorFolderName();

    public List<string> GetControlFolderNames() => Services.Store.GetControlFolderName();

    void RefreshSensors()
    {
        if (m_SensorScrollView == null) return;
        m_SensorScrollView.ItemCount = SensorFolders.Count;
        m_SensorScrollView.Refresh();
    }

    void RefreshControls()
    {
        if (m_ControlScrollView == null) return;
        m_ControlScrollView.ItemCount = ControlFolders.Count;
        m_ControlScrollView.Refresh();
    }

    /// <summary>
    /// Adds the typed folder to each kind whose toggle is on, sensors first. A name the kind already has stops
    /// there with a notice and keeps the typed text, so the user can change it.
    /// </summary>
    public void OnAddNewFloder()
    {
        string name = (NewFloderNameInput?.Text ?? "").Trim();
        if (name.Length == 0) return;
        if (SyncSensor?.IsToggled == true)
        {
            if (!Services.Store.AddFloderInSensor(name)) { ShowSameName(); return; }
            RefreshSensors();
        }
        if (SyncControl?.IsToggled == true)
        {
            if (!Services.Store.AddFloderInControl(name)) { ShowSameName(); return; }
            RefreshControls();
        }
        if (NewFloderNameInput != null) NewFloderNameInput.Text = "";
    }

    void ShowSameName() =>
        m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", TextLookup.Get("DialogSensorFloder_Error_Msg_FloderSameName"));

    public void OnDeleteSensorFloder(string name) => AskDelete(name, () =>
    {
        Services.Store.DeleteSensorFloder(name);
        RefreshSensors();
    });

    public void OnDeleteControlFloder(string name) => AskDelete(name, () =>
    {
        Services.Store.DeleteControlFloder(name);
        RefreshControls();
    });

    void AskDelete(string name, Action delete) =>
        m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, (_, reason) =>
        {
            if (reason == CloseReason.Okey && !IsClosed) delete();
        }, "", TextLookup.Get("DialogSensorFloder_Msg_Delete", name));

    public void SensorChangePos(int i, int j) => Swap(SensorFolders, i, j);

    public void ControlChangePos(int i, int j) => Swap(ControlFolders, i, j);

    static void Swap(List<FloderData> folders, int i, int j)
    {
        if (i < 0 || j < 0 || i >= folders.Count || j >= folders.Count) return;
        (folders[i], folders[j]) = (folders[j], folders[i]);
    }

    public void SensorChangeEnd() => m_SensorScrollView?.Refresh();

    public void ControlChangeEnd() => m_ControlScrollView?.Refresh();

    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}
