using System.Runtime.InteropServices;
using Varnik.Client.Core;

namespace Varnik.Desktop.Platform;

/// <summary>
/// What the app asks of its window beyond drawing: to ask for the user's attention (the task bar entry flashes)
/// and to come to the front, restored if it was minimised. Through SDL, which the window runs on; where SDL does
/// not offer a call (an older library) it is skipped with one line in the log.
/// </summary>
public sealed unsafe class SdlWindow
{
    const int FlashUntilFocused = 2;
    readonly IntPtr m_Window;
    readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> m_Flash;
    readonly delegate* unmanaged[Cdecl]<IntPtr, void> m_Raise, m_Restore;
    readonly delegate* unmanaged[Cdecl]<IntPtr, uint> m_Flags;
    readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> m_MinimumSize;
    bool m_FlashMissingLogged;

    /// <param name="window">The SDL window (MonoGame's window handle).</param>
    public SdlWindow(IntPtr window)
    {
        m_Window = window;
        var library = SdlEvents.Library;
        if (library == IntPtr.Zero || window == IntPtr.Zero) return;
        m_Flash = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Export(library, "SDL_FlashWindow");
        m_Raise = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(library, "SDL_RaiseWindow");
        m_Restore = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(library, "SDL_RestoreWindow");
        m_Flags = (delegate* unmanaged[Cdecl]<IntPtr, uint>)Export(library, "SDL_GetWindowFlags");
        m_MinimumSize = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Export(library, "SDL_SetWindowMinimumSize");
    }

    static IntPtr Export(IntPtr library, string name) => NativeLibrary.TryGetExport(library, name, out var f) ? f : IntPtr.Zero;

    /// <summary>True while the window is minimised.</summary>
    public bool IsMinimised => m_Flags != null && (m_Flags(m_Window) & 0x40) != 0;

    /// <summary>The window asks for the user's attention until it is focused.</summary>
    public void RequestAttention()
    {
        if (m_Flash == null)
        {
            if (!m_FlashMissingLogged) Log.Warning("The window cannot ask for attention (SDL_FlashWindow is not there)");
            m_FlashMissingLogged = true;
            return;
        }
        m_Flash(m_Window, FlashUntilFocused);
    }

    /// <summary>
    /// The smallest window the user can make, in pixels: the screens scale with the window's height, and below
    /// this their smallest text would be too small to read.
    /// </summary>
    public static readonly (int Width, int Height) MinimumSize = (360, 600);

    /// <summary>Keeps the user from making the window smaller than <see cref="MinimumSize"/>.</summary>
    public void SetMinimumSize()
    {
        if (m_MinimumSize != null) m_MinimumSize(m_Window, MinimumSize.Width, MinimumSize.Height);
    }

    /// <summary>The window comes to the front, restored if minimised.</summary>
    public void BringForward()
    {
        if (m_Restore != null && IsMinimised) m_Restore(m_Window);
        if (m_Raise != null) m_Raise(m_Window);
    }
}
