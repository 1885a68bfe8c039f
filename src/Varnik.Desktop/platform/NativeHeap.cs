using System.Runtime.InteropServices;

namespace Varnik.Desktop.Platform;

/// <summary>
/// The C heap under the software renderer and the native libraries (glibc on Linux). Every thread that allocates
/// may get an arena of its own, each keeping its freed pages; the renderer starts a thread per core. Elsewhere,
/// or with another C library, these do nothing.
/// </summary>
public static partial class NativeHeap
{
    const int M_ARENA_MAX = -8;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>At most <paramref name="arenas"/> arenas; call before the renderer starts its threads. MALLOC_ARENA_MAX, when set, wins.</summary>
    public static void LimitArenas(int arenas)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null) return;
        try { MallOpt(M_ARENA_MAX, arenas); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    /// <summary>Hands the free pages of every arena back to the system (start-up leaves megabytes of them).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }
}
