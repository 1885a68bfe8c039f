namespace Varnik.Client.Data;

/// <summary>
/// What the report dialog was confirmed with: the sensor, the report kind as the service names it, and the
/// calendar day (its date; the time of day is not used).
/// </summary>
public sealed record ReportChoice(string SensorId, string Kind, DateTime Day);
