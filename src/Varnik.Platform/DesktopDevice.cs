using System.Globalization;
using System.Reflection;
using Varnik.Client.Core;
using Varnik.Client.Seams;

namespace Varnik.Platform;

/// <summary>The facts of this computer as the app asks for them, and opening links and quitting.</summary>
public sealed class DesktopDevice : IDeviceFacts, IAppShell
{
    const string DeviceIdFile = "device-id";

    readonly AppSettings m_Settings;
    string? m_DeviceId;

    public DesktopDevice(AppSettings settings) => m_Settings = settings;

    /// <summary>Asked to quit (by a screen); the window closes at the end of the frame.</summary>
    public Action? QuitHandler { get; set; }

    public string SystemLanguage => !string.IsNullOrEmpty(m_Settings.Language) ? m_Settings.Language! : CultureInfo.CurrentUICulture.Name;

    public string AppVersion =>
        typeof(DesktopDevice).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0.0";

    public string ProductName => "Varnik";

    /// <summary>A random identifier made on first use and kept in the user's data folder, so it survives restarts.</summary>
    public string DeviceUniqueIdentifier => m_DeviceId ??= LoadOrCreateDeviceId();

    public NetworkReachability Reachability => NetworkState.GetReachability();

    public string DataFolder => m_Settings.DataDir;

    public void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
        {
            Log.Warning("Not opening a link that is not a web address.");
            return;
        }
        if (!SystemOpener.Start(uri.AbsoluteUri)) Log.Warning("The link cannot be opened.");
    }

    public void Quit() => QuitHandler?.Invoke();

    string LoadOrCreateDeviceId()
    {
        string path = Path.Combine(m_Settings.DataDir, DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                string saved = File.ReadAllText(path).Trim();
                if (saved.Length >= 16) return saved;
            }
            PrivateFiles.EnsureFolder(m_Settings.DataDir);
            string id = Guid.NewGuid().ToString("N");
            PrivateFiles.WriteAtomically(path, System.Text.Encoding.ASCII.GetBytes(id));
            return id;
        }
        catch (Exception e)
        {
            Log.Warning("The device identifier cannot be kept: " + e.Message);
            return "desktop-" + Environment.MachineName;
        }
    }
}
