/*
 * Carries the JSON exchanged with the client as plain data classes, with no logic beyond
 * SensorData.Key. The wire name sits in each JsonPropertyName, so renaming a C# member leaves the
 * JSON alone while editing the attribute changes the protocol. When the JSON omits a member, an
 * initialised one keeps its non-null value and a nullable one stays null, which readers must allow
 * for. Under Json.Options names match by exact case and numbers may also arrive as quoted strings.
 * Records such as SensorData and FloderData are nested in several others, so a change there
 * spreads to each message that holds them.
 */
using System.Text.Json.Serialization;

namespace Varnik.Cloud.Wire;

// The records the client reads and sends. Member names are the wire names the client expects, spelled
// exactly as it spells them (including "contnet" and the "raws" of alert and history pages).

public sealed class VersionResult
{
    [JsonPropertyName("appV")] public string appV { get; set; } = "";
    [JsonPropertyName("appURL")] public string appURL { get; set; } = "";
    [JsonPropertyName("langV")] public string langV { get; set; } = "";
    [JsonPropertyName("langURL")] public string langURL { get; set; } = "";
    /// <summary>
    /// Written out even when false, since Json.Options sets no rule for leaving out default values.
    /// </summary>
    [JsonPropertyName("isReview")] public bool isReview { get; set; }
}

/// <summary>
/// projectFolder starts as an empty list, so a login without folders sends [] and not null.
/// </summary>
public sealed class LoginResult
{
    [JsonPropertyName("token")] public string token { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("projectFolder")] public List<ProjectFolder> projectFolder { get; set; } = [];
    [JsonPropertyName("state")] public string state { get; set; } = "";
}

/// <summary>
/// Each field is an optional string, so a partial report still reads. A bare JSON number in
/// errorCode does not: the relaxed number handling turns strings into numbers, not the reverse.
/// </summary>
public sealed class BugDetail
{
    [JsonPropertyName("account")] public string? account { get; set; }
    [JsonPropertyName("datetime")] public string? datetime { get; set; }
    [JsonPropertyName("version")] public string? version { get; set; }
    [JsonPropertyName("platform")] public string? platform { get; set; }
    [JsonPropertyName("apiPath")] public string? apiPath { get; set; }
    [JsonPropertyName("errorCode")] public string? errorCode { get; set; }
    [JsonPropertyName("header")] public string? header { get; set; }
    [JsonPropertyName("other")] public string? other { get; set; }
}

/// <summary>
/// The counts are ordinary settable numbers with no list behind them here; whoever fills the record
/// has to work them out.
/// </summary>
public sealed class ProjectData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("boxCount")] public int boxCount { get; set; }
    [JsonPropertyName("equipmentCount")] public int equipmentCount { get; set; }
    [JsonPropertyName("permission")] public string permission { get; set; } = "";
}

/// <summary>
/// Projects appear as strings, not as nested ProjectData, and the list itself may be null even
/// though LoginResult's list of folders starts non-null.
/// </summary>
public sealed class ProjectFolder
{
    [JsonPropertyName("name")] public string? name { get; set; }
    [JsonPropertyName("projectList")] public List<string>? projectList { get; set; }
}

/// <summary>
/// A fresh instance has nulls throughout, so a non-null box, as EquipmentEditData creates by
/// default, does not mean that a box is known.
/// </summary>
public sealed class BoxData
{
    [JsonPropertyName("name")] public string? name { get; set; }
    [JsonPropertyName("macAddress")] public string? macAddress { get; set; }
    [JsonPropertyName("boxID")] public string? boxID { get; set; }
}

/// <summary>
/// isOnline and onlineState are set independently and nothing here keeps them in step.
/// OnlineStates.IsOnline holds the matching rule: "yellow" counts as online, "orange" does not.
/// </summary>
public sealed class EquipmentData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("model")] public string model { get; set; } = "";
    [JsonPropertyName("boxMACaddress")] public string boxMACaddress { get; set; } = "";
    [JsonPropertyName("stats")] public string stats { get; set; } = "";
    [JsonPropertyName("isOnline")] public bool isOnline { get; set; }
    [JsonPropertyName("onlineState")] public string onlineState { get; set; } = "";
    [JsonPropertyName("alertCount")] public int alertCount { get; set; }
    /// <summary>
    /// An int ends at 2,147,483,647: a present-day Unix time in seconds fits, one in milliseconds
    /// would fail to read.
    /// </summary>
    [JsonPropertyName("lastAlertTimestamp")] public int lastAlertTimestamp { get; set; }
    [JsonPropertyName("sort")] public int sort { get; set; }
}

/// <summary>
/// SensorData holds this as nullable, so no frequency at all can be told from one whose two numbers
/// are 0.
/// </summary>
public sealed class Frequency
{
    [JsonPropertyName("minutes")] public int minutes { get; set; }
    [JsonPropertyName("times")] public int times { get; set; }
}

/// <summary>
/// Describes sensors and controllers alike, and is nested in the display, edit, update, template
/// and mini equipment records. A member added here therefore appears in the JSON of all of them, as
/// null or 0 where nobody sets it.
/// </summary>
public sealed class SensorData
{
    [JsonPropertyName("id")] public string? id { get; set; }
    [JsonPropertyName("device")] public int device { get; set; }
    [JsonPropertyName("address")] public int address { get; set; }
    [JsonPropertyName("type")] public string? type { get; set; }
    [JsonPropertyName("unit")] public string? unit { get; set; }
    [JsonPropertyName("disableAlert")] public bool disableAlert { get; set; }
    [JsonPropertyName("ownerHidden")] public bool ownerHidden { get; set; }
    [JsonPropertyName("displayValue")] public string? displayValue { get; set; }
    /// <summary>
    /// Neither limit is nullable: one left out of the JSON reads as 0 and looks the same as a limit
    /// really set to 0.
    /// </summary>
    [JsonPropertyName("upper")] public float upper { get; set; }
    [JsonPropertyName("lower")] public float lower { get; set; }
    [JsonPropertyName("value")] public float value { get; set; }
    [JsonPropertyName("frequency")] public Frequency? frequency { get; set; }
    /// <summary>
    /// May be null, like type and unit; the sensor report copes because ReportText.Value turns null
    /// into empty text.
    /// </summary>
    [JsonPropertyName("display")] public string? display { get; set; }
    [JsonPropertyName("updateTime")] public int updateTime { get; set; }

    /// <summary>
    /// Joins the pair that places a sensor: device 3 and address 40 give "3-40". The dash keeps
    /// device 1, address 23 ("1-23") apart from device 12, address 3 ("12-3"). It is computed at
    /// each read and kept out of the JSON.
    /// </summary>
    [JsonIgnore] public string Key => $"{device}-{address}";
}

/// <summary>
/// Serves both sensorFolder and controlFolder, so a folder of controllers also lists its entries
/// under "sensors". The entries are strings, not SensorData objects, and the class name's spelling
/// never reaches the JSON.
/// </summary>
public sealed class FloderData
{
    [JsonPropertyName("name")] public string? name { get; set; }
    [JsonPropertyName("sensors")] public List<string>? sensors { get; set; }
}

/// <summary>
/// Sends onlineState without the isOnline flag that EquipmentData has, so a receiver derives the
/// flag from the colour. The lists start empty, which lets code add to them straight away.
/// </summary>
public sealed class EquipmentDisplayData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("model")] public string model { get; set; } = "";
    [JsonPropertyName("equipID")] public string equipID { get; set; } = "";
    [JsonPropertyName("boxMACaddress")] public string boxMACaddress { get; set; } = "";
    [JsonPropertyName("onlineState")] public string onlineState { get; set; } = "";
    [JsonPropertyName("sensors")] public List<SensorData> sensors { get; set; } = [];
    [JsonPropertyName("controllers")] public List<SensorData> controllers { get; set; } = [];
    [JsonPropertyName("permission")] public string permission { get; set; } = "";
    [JsonPropertyName("sensorFolder")] public List<FloderData> sensorFolder { get; set; } = [];
    [JsonPropertyName("controlFolder")] public List<FloderData> controlFolder { get; set; } = [];
    [JsonPropertyName("offlineSensors")] public List<string> offlineSensors { get; set; } = [];
}

/// <summary>
/// box starts as an empty BoxData, so its members can be read without a null check on a new record;
/// an explicit null in the JSON would still replace it.
/// </summary>
public sealed class EquipmentEditData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("model")] public string model { get; set; } = "";
    [JsonPropertyName("emsID")] public int emsID { get; set; }
    [JsonPropertyName("ownerHidden")] public bool ownerHidden { get; set; }
    [JsonPropertyName("box")] public BoxData box { get; set; } = new();
    [JsonPropertyName("projectID")] public string projectID { get; set; } = "";
    [JsonPropertyName("sensors")] public List<SensorData> sensors { get; set; } = [];
    [JsonPropertyName("controllers")] public List<SensorData> controllers { get; set; } = [];
    [JsonPropertyName("sensorFolder")] public List<FloderData> sensorFolder { get; set; } = [];
    [JsonPropertyName("controlFolder")] public List<FloderData> controlFolder { get; set; } = [];
    [JsonPropertyName("permission")] public string permission { get; set; } = "";
}

/// <summary>
/// Nullable lists let a handler tell a field that was left out (null) from one sent empty ([]).
/// emsID and ownerHidden give no such choice: when left out they read as 0 and false.
/// </summary>
public sealed class UpdateEquipment
{
    [JsonPropertyName("id")] public string? id { get; set; }
    [JsonPropertyName("projectID")] public string? projectID { get; set; }
    [JsonPropertyName("name")] public string? name { get; set; }
    [JsonPropertyName("model")] public string? model { get; set; }
    [JsonPropertyName("emsID")] public int emsID { get; set; }
    [JsonPropertyName("ownerHidden")] public bool ownerHidden { get; set; }
    [JsonPropertyName("box")] public BoxData? box { get; set; }
    [JsonPropertyName("sensors")] public List<SensorData>? sensors { get; set; }
    [JsonPropertyName("controllers")] public List<SensorData>? controllers { get; set; }
    /// <summary>
    /// The deletion lists hold whole SensorData objects, so an entry brings its device and address
    /// as well as an id that may be null.
    /// </summary>
    [JsonPropertyName("delSensors")] public List<SensorData>? delSensors { get; set; }
    [JsonPropertyName("delControllers")] public List<SensorData>? delControllers { get; set; }
    [JsonPropertyName("sensorFolder")] public List<FloderData>? sensorFolder { get; set; }
    [JsonPropertyName("controlFolder")] public List<FloderData>? controlFolder { get; set; }
}

/// <summary>
/// Names its target by device and address, the same pair that forms SensorData.Key, and carries no
/// equipment id, which has to come from elsewhere. An omitted value reads as 0.
/// </summary>
public sealed class UpdataSensorValue
{
    [JsonPropertyName("device")] public int device { get; set; }
    [JsonPropertyName("address")] public int address { get; set; }
    [JsonPropertyName("value")] public float value { get; set; }
}

public sealed class JobDetailProjectContactData
{
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("phone")] public string phone { get; set; } = "";
}

/// <summary>
/// contact is created with the project, so contact.phone can be reached on a new record without
/// null checks.
/// </summary>
public sealed class JobDetailProjectData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("address")] public string address { get; set; } = "";
    [JsonPropertyName("contact")] public JobDetailProjectContactData contact { get; set; } = new();
}

/// <summary>
/// Unlike the same members of SensorData, id and display are non-nullable here, so copying from a
/// SensorData needs a fallback for null.
/// </summary>
public sealed class JobDetailSensorData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("display")] public string display { get; set; } = "";
}

/// <summary>
/// Uses the short sensor record, so readings, limits and addresses are not sent with it.
/// </summary>
public sealed class EquipmentJobData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("project")] public JobDetailProjectData project { get; set; } = new();
    [JsonPropertyName("sensors")] public List<JobDetailSensorData> sensors { get; set; } = [];
}

/// <summary>
/// The short form of a template; TemplateDetailData repeats these members and adds the two lists.
/// </summary>
public sealed class TemplateData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
}

/// <summary>
/// Because it reuses SensorData, members such as value and updateTime are written for a template
/// too, as 0 when unset.
/// </summary>
public sealed class TemplateDetailData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("sensors")] public List<SensorData> sensors { get; set; } = [];
    [JsonPropertyName("controllers")] public List<SensorData> controllers { get; set; } = [];
}

/// <summary>
/// Asks by address alone, so an address of 5 does not say which device is meant; the v4 form adds
/// the device.
/// </summary>
public sealed class v3_equipment_inquiry
{
    [JsonPropertyName("equipID")] public string? equipID { get; set; }
    [JsonPropertyName("address")] public List<int>? address { get; set; }
}

/// <summary>
/// One device and address pair: 1 and 5 is a different request from 2 and 5, which the v3 list of
/// plain addresses cannot express.
/// </summary>
public sealed class v4_equipment_inquiry_sensors
{
    [JsonPropertyName("device")] public int device { get; set; }
    [JsonPropertyName("address")] public int address { get; set; }
}

/// <summary>
/// Both members may be null after reading, so a missing sensors list has to be handled apart from
/// an empty one.
/// </summary>
public sealed class v4_equipment_inquiry
{
    [JsonPropertyName("equipID")] public string? equipID { get; set; }
    [JsonPropertyName("sensors")] public List<v4_equipment_inquiry_sensors>? sensors { get; set; }
}

public sealed class MiniEquipmentData
{
    [JsonPropertyName("equipID")] public string equipID { get; set; } = "";
    [JsonPropertyName("equipName")] public string equipName { get; set; } = "";
    [JsonPropertyName("offlineSensors")] public List<string> offlineSensors { get; set; } = [];
    /// <summary>
    /// The member and its wire name differ: this list travels as "sensors", and dropping the
    /// attribute would send it as "miniSensorDatas".
    /// </summary>
    [JsonPropertyName("sensors")] public List<SensorData> miniSensorDatas { get; set; } = [];
}

/// <summary>
/// The paging numbers are filled in by the caller, and nothing here checks them against each other
/// or against rows. Job and log pages say "rows" while AlertResult and EquipmentTable say "raws",
/// so a common paging type could not include that list.
/// </summary>
public sealed class JobListResult
{
    [JsonPropertyName("rows")] public List<JobData> rows { get; set; } = [];
    [JsonPropertyName("allPages")] public int allPages { get; set; }
    [JsonPropertyName("page")] public int page { get; set; }
    [JsonPropertyName("limit")] public int limit { get; set; }
    [JsonPropertyName("total")] public int total { get; set; }
}

/// <summary>
/// A flat list entry that carries names as text; JobDetailData holds the equipment, project and
/// sensor as nested objects with their ids.
/// </summary>
public sealed class JobData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("equipName")] public string equipName { get; set; } = "";
    [JsonPropertyName("sensorName")] public string sensorName { get; set; } = "";
    [JsonPropertyName("timestamp")] public int timestamp { get; set; }
    [JsonPropertyName("projectName")] public string projectName { get; set; } = "";
    [JsonPropertyName("state")] public string state { get; set; } = "";
    [JsonPropertyName("type")] public string type { get; set; } = "";
    /// <summary>
    /// A number fixed when the record is filled; it does not advance by itself.
    /// </summary>
    [JsonPropertyName("passSecond")] public int passSecond { get; set; }
    [JsonPropertyName("isArrival")] public bool isArrival { get; set; }
    [JsonPropertyName("isMistake")] public bool isMistake { get; set; }
}

public sealed class JobDetailEquipmentData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("model")] public string model { get; set; } = "";
}

/// <summary>
/// The nested objects exist from the start, so they can be filled member by member. The times are
/// not nullable: one that was never set goes out as 0, not null.
/// </summary>
public sealed class JobDetailData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("createTime")] public int createTime { get; set; }
    [JsonPropertyName("startTime")] public int startTime { get; set; }
    [JsonPropertyName("completeTime")] public int completeTime { get; set; }
    [JsonPropertyName("equipObj")] public JobDetailEquipmentData equipObj { get; set; } = new();
    [JsonPropertyName("projectObj")] public JobDetailProjectData projectObj { get; set; } = new();
    [JsonPropertyName("sensorObj")] public JobDetailSensorData sensorObj { get; set; } = new();
    [JsonPropertyName("type")] public string type { get; set; } = "";
    [JsonPropertyName("description")] public string description { get; set; } = "";
    [JsonPropertyName("isMistake")] public bool isMistake { get; set; }
    [JsonPropertyName("state")] public string state { get; set; } = "";
}

/// <summary>
/// A description left out stays null and can be told from one that was sent; an isMistake left out
/// reads as false and cannot.
/// </summary>
public sealed class UpdateJobOrder
{
    [JsonPropertyName("description")] public string? description { get; set; }
    [JsonPropertyName("isMistake")] public bool isMistake { get; set; }
}

/// <summary>
/// Reading succeeds even when members are missing, so the code that accepts the request has to
/// check which of them it needs.
/// </summary>
public sealed class CreateJobOrder
{
    [JsonPropertyName("type")] public string? type { get; set; }
    [JsonPropertyName("sensorID")] public string? sensorID { get; set; }
    [JsonPropertyName("equipID")] public string? equipID { get; set; }
    [JsonPropertyName("reporter")] public string? reporter { get; set; }
}

public sealed class EquipmentLog
{
    [JsonPropertyName("rows")] public List<LogData> rows { get; set; } = [];
    [JsonPropertyName("allPages")] public int allPages { get; set; }
    [JsonPropertyName("page")] public int page { get; set; }
    [JsonPropertyName("limit")] public int limit { get; set; }
    [JsonPropertyName("total")] public int total { get; set; }
}

/// <summary>
/// value is text here, whereas AlertData.value is a float, so a JSON number in this place would
/// fail to read.
/// </summary>
public sealed class LogData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("timestamp")] public int timestamp { get; set; }
    [JsonPropertyName("equipName")] public string equipName { get; set; } = "";
    [JsonPropertyName("tag")] public string tag { get; set; } = "";
    [JsonPropertyName("contnet")] public string contnet { get; set; } = "";
    [JsonPropertyName("value")] public string value { get; set; } = "";
    [JsonPropertyName("formatType")] public string formatType { get; set; } = "";
    [JsonPropertyName("detail")] public List<string> detail { get; set; } = [];
    [JsonPropertyName("projectName")] public string projectName { get; set; } = "";
}

public sealed class AlertResult
{
    [JsonPropertyName("raws")] public List<AlertData> raws { get; set; } = [];
    [JsonPropertyName("total")] public int total { get; set; }
    [JsonPropertyName("allPages")] public int allPages { get; set; }
    [JsonPropertyName("page")] public int page { get; set; }
    [JsonPropertyName("limit")] public int limit { get; set; }
}

/// <summary>
/// sensorValue is text and value a number; they are set separately, so code that fills one must
/// fill the other as well.
/// </summary>
public sealed class AlertData
{
    [JsonPropertyName("equipName")] public string equipName { get; set; } = "";
    [JsonPropertyName("sensorName")] public string sensorName { get; set; } = "";
    [JsonPropertyName("sensorValue")] public string sensorValue { get; set; } = "";
    [JsonPropertyName("alertTime")] public int alertTime { get; set; }
    [JsonPropertyName("projectName")] public string projectName { get; set; } = "";
    [JsonPropertyName("projectID")] public string projectID { get; set; } = "";
    [JsonPropertyName("equipmentID")] public string equipmentID { get; set; } = "";
    [JsonPropertyName("sensorID")] public string sensorID { get; set; } = "";
    [JsonPropertyName("type")] public string type { get; set; } = "";
    [JsonPropertyName("value")] public float value { get; set; }
}

/// <summary>
/// The addresses are strings here but ints in the v3 inquiry. Under Json.Options ["5"] reads into
/// either, while [5] reads only into the inquiry.
/// </summary>
public sealed class FirstReportOnline
{
    [JsonPropertyName("eid")] public string? eid { get; set; }
    [JsonPropertyName("isOpen")] public bool isOpen { get; set; }
    [JsonPropertyName("addressList")] public List<string>? addressList { get; set; }
}

/// <summary>
/// sensors describes the table's columns and raws holds its rows. A cell names its column by
/// sensorid and not by position, so the two must use the same ids.
/// </summary>
public sealed class EquipmentTable
{
    [JsonPropertyName("sensors")] public List<TableSensor> sensors { get; set; } = [];
    [JsonPropertyName("raws")] public List<TableData> raws { get; set; } = [];
    [JsonPropertyName("allPages")] public int allPages { get; set; }
    [JsonPropertyName("page")] public int page { get; set; }
    [JsonPropertyName("limit")] public int limit { get; set; }
    [JsonPropertyName("total")] public int total { get; set; }
}

/// <summary>
/// The id is spelled "sensorid", against "sensorID" in AlertData; with exact-case matching the two
/// cannot be swapped.
/// </summary>
public sealed class TableSensor
{
    [JsonPropertyName("sensorid")] public string sensorid { get; set; } = "";
    [JsonPropertyName("display")] public string display { get; set; } = "";
    [JsonPropertyName("unit")] public string unit { get; set; } = "";
    [JsonPropertyName("type")] public string type { get; set; } = "";
}

/// <summary>
/// One row: a single timestamp shared by the cells in data.
/// </summary>
public sealed class TableData
{
    [JsonPropertyName("timestamp")] public int timestamp { get; set; }
    [JsonPropertyName("data")] public List<TableRawData> data { get; set; } = [];
}

public sealed class TableRawData
{
    [JsonPropertyName("sensorid")] public string sensorid { get; set; } = "";
    /// <summary>
    /// Tells a bad reading from a genuine 0, since value cannot be null and is written in both
    /// cases.
    /// </summary>
    [JsonPropertyName("valid")] public bool valid { get; set; }
    /// <summary>
    /// Has to be finite: Json.Options does not allow named floating-point literals, so writing NaN
    /// or an infinity throws.
    /// </summary>
    [JsonPropertyName("value")] public float value { get; set; }
}

/// <summary>The answer to a create call: the new record's id.</summary>
public sealed class CreatedId
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
}
