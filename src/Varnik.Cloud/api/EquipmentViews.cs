/*
 * Shapes one equipment row and its field rows into the objects sent to clients, splitting the
 * fields into sensors and controllers by Kind. Nothing is loaded or checked for access here: what
 * the caller passes in the list is what goes out, so fields a user may not see must be dropped
 * before the call.
 */
using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>The shapes in which one equipment is sent: for the dashboard, for the editor, for a job order.</summary>
public static class EquipmentViews
{
    /// <summary>
    /// offlineSensors filters on Valid alone, so invalid controllers are listed there beside
    /// invalid sensors, and a field without an id adds an empty string.
    /// </summary>
    public static EquipmentDisplayData Display(EquipmentRow e, List<SensorRow> fields, string role) => new()
    {
        id = e.Id, name = e.Name, model = e.Model, equipID = e.Id, boxMACaddress = e.BoxMac, onlineState = e.OnlineState,
        sensors = fields.Where(f => f.Kind == SensorRow.SensorKind).Select(f => f.Data).ToList(),
        controllers = fields.Where(f => f.Kind == SensorRow.ControllerKind).Select(f => f.Data).ToList(),
        permission = role, sensorFolder = e.SensorFolders, controlFolder = e.ControlFolders,
        offlineSensors = fields.Where(f => !f.Valid).Select(f => f.Data.id ?? "").ToList(),
    };

    public static EquipmentEditData Edit(EquipmentRow e, List<SensorRow> fields, string role, BoxData box) => new()
    {
        id = e.Id, name = e.Name, model = e.Model, emsID = e.EmsId, ownerHidden = e.OwnerHidden, box = box, projectID = e.ProjectId,
        sensors = fields.Where(f => f.Kind == SensorRow.SensorKind).Select(f => f.Data).ToList(),
        controllers = fields.Where(f => f.Kind == SensorRow.ControllerKind).Select(f => f.Data).ToList(),
        sensorFolder = e.SensorFolders, controlFolder = e.ControlFolders, permission = role,
    };

    /// <summary>
    /// Controllers are left out of a job order, and a sensor's null id or display goes out as empty
    /// text.
    /// </summary>
    public static EquipmentJobData Job(EquipmentRow e, List<SensorRow> fields, ProjectRow p) => new()
    {
        id = e.Id, name = e.Name,
        project = new JobDetailProjectData
        {
            id = p.Id, name = p.Name, address = p.Address, contact = new JobDetailProjectContactData { name = p.ContactName, phone = p.ContactPhone },
        },
        sensors = fields.Where(f => f.Kind == SensorRow.SensorKind).Select(f => new JobDetailSensorData { id = f.Data.id ?? "", display = f.Data.display ?? "" }).ToList(),
    };
}
