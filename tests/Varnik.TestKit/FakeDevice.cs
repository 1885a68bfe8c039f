/*
 * Supplies device facts from settable properties with fixed defaults, so a test sets only the fact
 * it is about; the data folder defaults to the machine's temp path.
 */
using System.Text;
using Varnik.Client.Api;
using Varnik.Client.Seams;

namespace Varnik.TestKit;

public sealed class FakeDevice : IDeviceFacts
{
    public string SystemLanguage { get; set; } = "zh-TW";
    public string AppVersion { get; set; } = "1.0.0";
    public string ProductName { get; set; } = "Varnik";
    public string DeviceUniqueIdentifier { get; set; } = "device-1";
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalArea;
    public string DataFolder { get; set; } = Path.GetTempPath();
}
