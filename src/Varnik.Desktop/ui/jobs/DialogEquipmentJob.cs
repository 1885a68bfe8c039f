using Myra.Graphics2D.UI;
using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Jobs;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Lists;
using Varnik.Desktop.UI.Widgets;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Jobs;

/// <summary>
/// Creates a job order for one equipment: the job tag, the sensor concerned and who reports it. Opened from the
/// dashboard's job button and from a live alert (which preselects the repair tag and the alert's sensor).
/// </summary>
public sealed class DialogEquipmentJob : Dialog, UI.Equipment.IEquipmentJobDialog
{
    public const string DialogName = "DialogEquipmentJob";

    public FolderDropdown? JobTagDropdown, SensorNameDropdown;
    public Label? EquipmentNameText, ProjectNameText, ProjectAddressText, ContactPersonText, PhoneText;
    public TextBox? ReporterInput;
    public List<string> AllJobTagKey = new(), AllSensorName = new();
    public bool IsShow;
    public string EquipmentID = "";
    JobTagTable m_Tags = JobTagTable.Load();
    /// <summary>The form data loaded for <see cref="EquipmentID"/>; none until it arrived, or when it failed.</summary>
    EquipmentJobData? m_Loaded;

    DataManager Store => Services.Store;
    WebRequestHandler Web => Services.Web;

    /// <summary>Opens the form for an equipment, over <paramref name="owner"/> (the dashboard's job button).</summary>
    public static DialogEquipmentJob? Open(UIManager ui, object? owner, string equipmentId)
    {
        var dialog = ui.OpenDialog<DialogEquipmentJob>(DialogName, null, owner);
        dialog?.Init(equipmentId);
        return dialog;
    }

    /// <summary>Opens the form from a live alert: the alert is recorded first, so the form preselects from it.</summary>
    public static DialogEquipmentJob? OpenFromAlert(UIManager ui, object? owner, AlertData alert)
    {
        ui.Services.Store.EnterEquipmentFromRealTime(alert);
        return Open(ui, owner, alert.equipmentID);
    }

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnCreateNewJob", OnCreateNewJob);
    }

    protected override void Awake()
    {
        EquipmentNameText = Find<Label>("EquipmentNameText");
        ProjectNameText = Find<Label>("ProjectNameText");
        ProjectAddressText = Find<Label>("ProjectAddressText");
        ContactPersonText = Find<Label>("ContactPersonText");
        PhoneText = Find<Label>("PhoneText");
        ReporterInput = Find<TextBox>("ReporterInput");
        JobTagDropdown = MakeDropdown("JobTagDropdown");
        SensorNameDropdown = MakeDropdown("SensorNameDropdown");
    }

    FolderDropdown? MakeDropdown(string id) =>
        Find<Button>(id) is { } button && Find<ScrollList>(id + "Options") is { } options
            ? new FolderDropdown(button, Find<TextPro>(id + "Text"), options)
            : null;

    public void Init(string iEquipmentID)
    {
        EquipmentID = iEquipmentID ?? "";
        IsShow = true;
        SetData();
    }

    /// <summary>Loads the equipment's form data and fills the form.</summary>
    public void SetData()
    {
        m_Loaded = null;
        string asked = EquipmentID;
        Store.SetJobData(null);
        Web.GetEquimentJobDatil(asked)
            .Done(() =>
            {
                if (IsClosed || asked != EquipmentID) return;
                OnDataLoaded(Store.EquipmentJobData);
            })
            .Catch((_, text) => m_UIManager.ShowMessage(text))
            .Query();
    }

    /// <summary>The form data of this equipment arrived: fill the texts and both lists, then preselect.</summary>
    public void OnDataLoaded(EquipmentJobData? data)
    {
        if (data?.sensors == null || data.sensors.Count == 0)
        {
            // Whichever way the notice goes, the form has nothing to create a job for.
            m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesMessage, (_, _) => CloseDialog(CloseReason.Cancel),
                "", TextLookup.Get("DialogEquipmentJob_Error_Msg_NoSensor"));
            return;
        }
        m_Loaded = data;
        Set(EquipmentNameText, data.name);
        Set(ProjectNameText, data.project?.name);
        Set(ProjectAddressText, data.project?.address);
        Set(ContactPersonText, data.project?.contact?.name);
        Set(PhoneText, data.project?.contact?.phone);

        m_Tags = JobTagTable.Load();
        AllJobTagKey = new List<string>(m_Tags.Names);
        AllSensorName = data.sensors.Select(s => s?.display ?? "").ToList();
        JobTagDropdown?.SetOptions(AllJobTagKey);
        SensorNameDropdown?.SetOptions(AllSensorName);

        // A fresh list opens on its first entry; an alarm of this very equipment picks the repair tag and its sensor.
        Select(JobTagDropdown, 0);
        Select(SensorNameDropdown, 0);
        var alert = Store.AlertData;
        if (Store.EnterEquipmentFrom == EnterEquipmentFrom.RealTime && alert != null && alert.type == "alarm" && alert.equipmentID == EquipmentID)
        {
            Select(JobTagDropdown, m_Tags.AlarmIndex);
            int sensor = data.sensors.FindIndex(x => x?.id == alert.sensorID);
            if (sensor >= 0) Select(SensorNameDropdown, sensor);
        }
        Main.RequestRedraw();
    }

    static void Select(FolderDropdown? dropdown, int? index)
    {
        if (dropdown != null && index is int i && i < dropdown.Options.Count) dropdown.SelectedIndex = i;
    }

    public bool CheckDataPass()
    {
        if (!string.IsNullOrEmpty(ReporterInput?.Text)) return true;
        m_UIManager.ShowMessage(TextLookup.Get("DialogEquipmentJob_Error_Msg_NoReporter"));
        return false;
    }

    public void OnCreateNewJob()
    {
        if (!CheckDataPass()) return;
        var order = BuildOrder();
        if (order == null) return;
        int t = JobTagDropdown!.SelectedIndex!.Value, s = SensorNameDropdown!.SelectedIndex!.Value;
        m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, (_, reason) =>
        {
            if (reason == CloseReason.Okey) Send(order);
        }, "", TextLookup.Get("DialogEquipmentJob_Msg_Check", m_Tags.Names[t], AllSensorName[s], order.reporter));
    }

    /// <summary>
    /// The job the form would create, or none while the data of this equipment has not loaded (or named no
    /// sensor): a form left over from a failed load must not send another equipment's sensor.
    /// </summary>
    public CreateJobOrder? BuildOrder()
    {
        if (m_Loaded == null) return null;
        int? tag = JobTagDropdown?.SelectedIndex, sensor = SensorNameDropdown?.SelectedIndex;
        if (tag is not int t || t >= m_Tags.TypeKeys.Count || sensor is not int s || s >= m_Loaded.sensors.Count) return null;
        return new CreateJobOrder
        {
            type = m_Tags.TypeKeys[t],
            sensorID = m_Loaded.sensors[s].id,
            // The equipment the form was opened for, never an older alert's.
            equipID = EquipmentID,
            reporter = ReporterInput?.Text ?? "",
        };
    }

    void Send(CreateJobOrder order)
    {
        Web.CreateJobOrder(order)
            .Done(() =>
                // However the notice is closed, the job exists: leave the form and show the job list.
                m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesMessage, (_, _) => ShowJobList(), "",
                    TextLookup.Get("DialogEquipmentJob_Msg_Success")))
            // An answer that never came may hide a job already made: the list, freshly loaded, tells. Staying
            // keeps the form, and a second Create of it is the same job order to the service.
            .Catch((request, text) => m_UIManager.ShowCallFailure(request, text, ShowJobList))
            .Query();
    }

    void ShowJobList()
    {
        OnBack();
        var jobs = m_UIManager.OpenDialog<DialogJob>("DialogJob");
        jobs?.OnSearchDefaulData();
    }

    public override void OnShow()
    {
        IsShow = true;
        Root.Visible = true;
        SetData();
    }

    public override void OnHide()
    {
        IsShow = false;
        Root.Visible = false;
    }

    public override void OnBack() => CloseDialog(CloseReason.Cancel);

    static void Set(Label? label, string? text)
    {
        if (label != null) label.Text = text ?? "";
    }
}
