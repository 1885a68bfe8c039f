namespace Varnik.Client.Seams;

/// <summary>What the app asks of the device it runs on.</summary>
public interface IDeviceFacts
{
    /// <summary>The system language as a culture name ("zh-TW", "zh-CN", "en-US", ...).</summary>
    string SystemLanguage { get; }
    string AppVersion { get; }
    string ProductName { get; }
    string DeviceUniqueIdentifier { get; }
    NetworkReachability Reachability { get; }
    /// <summary>The per-user folder for the app's own files (logs, reports).</summary>
    string DataFolder { get; }
}
