using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Varnik.Desktop.Platform;

/// <summary>
/// Shows parts of the window's back buffer without swapping buffers, through GLX_MESA_copy_sub_buffer: a frame
/// that changed a few small areas then costs those areas, not a copy of the whole window. Only where the
/// current OpenGL context is a GLX one offering the extension (Mesa, which includes its software renderer);
/// elsewhere <see cref="Create"/> answers null and every frame is swapped whole.
/// </summary>
public sealed class GlxAreaPresenter
{
    const string LibGL = "libGL.so.1";

    [DllImport(LibGL)] static extern IntPtr glXGetCurrentDisplay();
    [DllImport(LibGL)] static extern IntPtr glXGetCurrentDrawable();
    [DllImport(LibGL)] static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport(LibGL)] static extern IntPtr glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void CopySubBuffer(IntPtr display, IntPtr drawable, int x, int y, int width, int height);

    readonly IntPtr m_Display;
    readonly CopySubBuffer m_Copy;

    GlxAreaPresenter(IntPtr display, CopySubBuffer copy)
    {
        m_Display = display;
        m_Copy = copy;
    }

    /// <summary>The presenter for the context current on this thread, or null where it cannot work.</summary>
    public static GlxAreaPresenter? Create()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero || glXGetCurrentDrawable() == IntPtr.Zero) return null;
            string extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var address = glXGetProcAddressARB("glXCopySubBufferMESA");
            if (address == IntPtr.Zero) return null;
            return new GlxAreaPresenter(display, Marshal.GetDelegateForFunctionPointer<CopySubBuffer>(address));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Shows the given window rectangles (top-left origin, window pixels) of the back buffer. The drawable is
    /// looked up each time: the window's drawable may change when it is re-created.
    /// </summary>
    public bool Present(IReadOnlyList<Rectangle> areas, int windowHeight)
    {
        var drawable = glXGetCurrentDrawable();
        if (drawable == IntPtr.Zero) return false;
        // GL counts rows from the bottom.
        foreach (var a in areas) m_Copy(m_Display, drawable, a.X, windowHeight - a.Y - a.Height, a.Width, a.Height);
        return true;
    }
}
