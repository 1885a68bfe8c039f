namespace Varnik.Cloud.Live;

// What the live plant needs from the rest of the service. The database implements them; the in-memory
// implementation serves tests, benchmarks and a service started without a database.

/// <summary>The equipment to simulate, read again every round so edits through the API take effect.</summary>
public interface IPlantCatalog
{
    IReadOnlyList<PlantEquipment> LoadPlant();
}

/// <summary>Where every published reading goes besides the broker: the current values and the history.</summary>
public interface IReadingSink
{
    void SaveReadings(string equipmentId, long timestamp, string onlineState,
        IReadOnlyList<PointReading> sensors, IReadOnlyList<PointReading> controllers);
}

/// <summary>The equipment logs the API pages ("remote", "alarm", ...).</summary>
public interface IPlantLog
{
    /// <param name="sensorId">The sensor or controller the line is about.</param>
    void AddLog(string equipmentId, long timestamp, string tag, string content, string value, string formatType,
        IReadOnlyList<string> detail, string sensorId);
}

/// <summary>Live alerts: at most one open per sensor.</summary>
public interface IAlertStore
{
    /// <summary>Opens an alert unless one is open for the sensor; true when it opened one.</summary>
    bool OpenAlert(string equipmentId, string sensorId, string type, float value, string sensorValue, long timestamp);

    void CloseAlerts(string equipmentId, string sensorId);
}

/// <summary>The push tokens that should hear of an alarm of an equipment's sensor: registered, switched on, not
/// snoozed for the equipment's gateway, and of accounts that may see the equipment and that sensor.</summary>
public interface IPushRecipients
{
    IReadOnlyList<string> PushTokensFor(string equipmentId, string sensorId);
}

/// <summary>Delivers a notification to one push token (the push gateway).</summary>
public interface IPushSender
{
    /// <param name="equipmentName">The alarm's equipment, carried as data so the app words the title itself.</param>
    bool Send(string token, string title, string body, string gateway, string equipmentName);
}
