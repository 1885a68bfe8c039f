/*
 * Checks how the thread count for the rasteriser is picked and handed to native code. Choose is
 * tested on plain values, while Apply and NativeValue run against the real process environment,
 * which the test changes through libc and puts back afterwards.
 */
using System.Runtime.InteropServices;
using Varnik.Desktop.Platform;

namespace Varnik.Desktop.Tests.Platform;

public class RasteriserThreadsTests
{
    /// <summary>
    /// Called directly because on Unix Environment.SetEnvironmentVariable changes only the
    /// runtime's copy.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    static extern int UnsetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>
    /// A null or empty user value yields the setting as text, even 0; any other yields null,
    /// meaning there is nothing to set.
    /// </summary>
    [Theory]
    [InlineData(null, 2, "2")]
    [InlineData("", 2, "2")]
    [InlineData(null, 0, "0")]
    [InlineData("8", 2, null)]
    [InlineData("0", 5, null)]
    public void The_users_own_value_wins_over_the_setting(string? user, int setting, string? expected) =>
        Assert.Equal(expected, RasteriserThreads.Choose(user, setting));

    /// <summary>The driver reads the C library's environment, not the runtime's copy of it.</summary>
    [Fact]
    public void The_value_reaches_the_environment_native_code_reads_and_a_users_value_stays()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The environment is shared by the whole process, so the value found here is restored in
        // the finally block.
        string? before = RasteriserThreads.NativeValue();
        try
        {
            UnsetEnv(RasteriserThreads.Variable);
            Assert.Equal("3", RasteriserThreads.Apply(3));
            Assert.Equal("3", RasteriserThreads.NativeValue());

            // Overwrite is 1 because Apply(3) has left "3" in the variable.
            SetEnv(RasteriserThreads.Variable, "7", 1);
            Assert.Equal("7", RasteriserThreads.Apply(2));
            Assert.Equal("7", RasteriserThreads.NativeValue());
        }
        finally
        {
            if (before != null) SetEnv(RasteriserThreads.Variable, before, 1);
            else UnsetEnv(RasteriserThreads.Variable);
        }
    }
}
