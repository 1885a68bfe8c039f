/*
 * Feeds the client fixed device facts in tests; only the device id and the reachability can be
 * changed by a test.
 */
using Varnik.Client.Seams;

namespace Varnik.Client.Tests;

public sealed class FakeDevice : IDeviceFacts
{
    public string SystemLanguage => "zh-TW";
    public string AppVersion => "1.0";
    public string ProductName => "Varnik";
    public string DeviceUniqueIdentifier { get; set; } = "dev-123";
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalArea;
    public string DataFolder => Path.GetTempPath();
}
