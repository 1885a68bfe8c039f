using System.Runtime.InteropServices;
using Varnik.Client.Core;

namespace Varnik.Desktop.Platform;

/// <summary>
/// The thread pool of Mesa's software rasteriser (llvmpipe). By default it starts one thread per core, and
/// waking and joining them costs about 2 ms every frame however little the frame draws; two threads keep big
/// fills (a chart, a scroll) fast and cost a fraction of that. The driver reads LP_NUM_THREADS from the C
/// library's environment when the first OpenGL context is made, so it is set with libc's setenv: .NET's own
/// environment is a copy that native code does not see. A value the user set in the environment wins.
/// Other drivers ignore the variable.
/// </summary>
public static partial class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);

    /// <summary>
    /// The value to give the driver: null when the user's own <paramref name="userValue"/> stands (anything
    /// set, even a value the driver will judge itself), else the setting.
    /// </summary>
    public static string? Choose(string? userValue, int setting) =>
        string.IsNullOrEmpty(userValue) ? setting.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;

    /// <summary>Sets the variable for the driver; call before the graphics device exists. Returns what the driver will read.</summary>
    public static string? Apply(int setting)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            string? user = NativeValue();
            string? value = Choose(user, setting);
            if (value == null)
            {
                Log.Info($"Software rasteriser threads: {Variable}={user} from the environment");
                return user;
            }
            if (SetEnv(Variable, value, 1) != 0) return user;
            // Kept in step so that child processes and the runtime's own view agree.
            Environment.SetEnvironmentVariable(Variable, value);
            return value;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>What native code reads for the variable now (null when unset).</summary>
    public static string? NativeValue()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var p = GetEnv(Variable);
        return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
    }
}
