namespace Varnik.Client.Data;

/// <summary>A sensor value a fast-report row shows; kept current by live readings. Never sent to the server.</summary>
public sealed class DashboardSensor
{
    public string id = "";
    public string name = "";
    public float value;
    public string unit = "";
    public string type = "";
    /// <summary>False while the sensor is listed as offline.</summary>
    public bool valid;
}

/// <summary>How the equipment screen was entered.</summary>
public enum EnterEquipmentFrom
{
    SelectEquipment = 0,
    RealTime = 1,
}
