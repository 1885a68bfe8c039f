namespace Varnik.Cloud.Reports;
public sealed class SensorReport { }
