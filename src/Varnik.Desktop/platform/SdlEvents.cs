using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.Platform;

/// <summary>
/// The window's input as SDL reports it, every event in order. MonoGame reads the mouse buttons as a state once
/// per frame, so a press and release between two frames vanish; an SDL event watch sees each event as SDL takes
/// it from the window system, whatever the frame rate. Also the system clipboard, through the same library.
/// </summary>
public static unsafe class SdlEvents
{
    const uint KeyDownEvent = 0x300, KeyUpEvent = 0x301, TextInputEvent = 0x303;
    const uint MouseMotionEvent = 0x400, MouseButtonDownEvent = 0x401, MouseButtonUpEvent = 0x402, MouseWheelEvent = 0x403;

    static IntPtr s_Library;
    static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, byte*, int>, IntPtr, void> s_AddEventWatch;
    static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, byte*, int>, IntPtr, void> s_DelEventWatch;
    static delegate* unmanaged[Cdecl]<byte*> s_GetClipboardText;
    static delegate* unmanaged[Cdecl]<byte*, int> s_SetClipboardText;
    static delegate* unmanaged[Cdecl]<void*, void> s_Free;
    static InputQueue? s_Target;

    /// <summary>Whether the window's events reach an <see cref="InputQueue"/> (false: SDL is not there).</summary>
    public static bool IsWatching => s_Target != null;

    /// <summary>Sends every input event of the window to <paramref name="queue"/> from now on. False when SDL cannot be reached.</summary>
    public static bool Watch(InputQueue queue)
    {
        if (!Load() || s_AddEventWatch == null) return false;
        if (s_Target == null) s_AddEventWatch(&OnEvent, IntPtr.Zero);
        s_Target = queue;
        return true;
    }

    public static void StopWatching()
    {
        if (s_Target == null) return;
        s_DelEventWatch(&OnEvent, IntPtr.Zero);
        s_Target = null;
    }

    /// <summary>The system clipboard's text ("" when it holds none or SDL is not there).</summary>
    public static string GetClipboardText()
    {
        if (!Load() || s_GetClipboardText == null) return "";
        byte* text = s_GetClipboardText();
        if (text == null) return "";
        try { return Marshal.PtrToStringUTF8((IntPtr)text) ?? ""; }
        finally { s_Free(text); }
    }

    public static bool SetClipboardText(string text)
    {
        if (!Load() || s_SetClipboardText == null) return false;
        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes) return s_SetClipboardText(p) == 0;
    }

    /// <summary>The SDL library MonoGame has loaded (the same copy, so the watch sees MonoGame's window).</summary>
    /// <summary>The SDL library the window runs on, for other calls into it (none when it cannot be loaded).</summary>
    internal static IntPtr Library => Load() ? s_Library : IntPtr.Zero;

    static bool Load()
    {
        if (s_Library != IntPtr.Zero) return true;
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        string native = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native");
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, name), out s_Library)
                || NativeLibrary.TryLoad(Path.Combine(native, name), out s_Library)
                || NativeLibrary.TryLoad(name, out s_Library))
                break;
        }
        if (s_Library == IntPtr.Zero)
        {
            Log.Warning("SDL cannot be loaded: input is read once a frame and the clipboard is not reached");
            return false;
        }
        s_AddEventWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, byte*, int>, IntPtr, void>)Export("SDL_AddEventWatch");
        s_DelEventWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, byte*, int>, IntPtr, void>)Export("SDL_DelEventWatch");
        s_GetClipboardText = (delegate* unmanaged[Cdecl]<byte*>)Export("SDL_GetClipboardText");
        s_SetClipboardText = (delegate* unmanaged[Cdecl]<byte*, int>)Export("SDL_SetClipboardText");
        s_Free = (delegate* unmanaged[Cdecl]<void*, void>)Export("SDL_free");
        return true;
    }

    static IntPtr Export(string name) => NativeLibrary.TryGetExport(s_Library, name, out var address) ? address : IntPtr.Zero;

    /// <summary>
    /// Runs inside SDL as it takes each event from the window system (on the thread that pumps events, the main
    /// one): the event is copied into the queue, nothing else.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnEvent(IntPtr userData, byte* ev)
    {
        var queue = s_Target;
        if (queue == null || ev == null) return 1;
        try
        {
            if (Translate(ev) is { } e) queue.Add(e);
        }
        catch (Exception fault)
        {
            // Nothing may be thrown into native code.
            Log.Error("Window input event: " + fault.Message);
        }
        return 1;
    }

    /// <summary>An SDL_Event held in managed memory (tests build them).</summary>
    internal static InputEvent? Translate(byte[] ev)
    {
        if (ev.Length < 56) throw new ArgumentException("An SDL event takes 56 bytes", nameof(ev));
        fixed (byte* p = ev) return Translate(p);
    }

    /// <summary>An SDL_Event (SDL 2 layout) as our event, or none for events that are not input.</summary>
    internal static InputEvent? Translate(byte* ev)
    {
        uint type = *(uint*)ev;
        switch (type)
        {
            case MouseMotionEvent:
                return InputEvent.MoveTo(new Point(*(int*)(ev + 20), *(int*)(ev + 24)));
            case MouseButtonDownEvent:
            case MouseButtonUpEvent:
            {
                // SDL numbers buttons 1 left, 2 middle, 3 right.
                PointerButton? button = ev[16] switch { 1 => PointerButton.Left, 2 => PointerButton.Middle, 3 => PointerButton.Right, _ => null };
                if (button == null) return null;
                var at = new Point(*(int*)(ev + 20), *(int*)(ev + 24));
                return type == MouseButtonDownEvent ? InputEvent.Press(at, button.Value) : InputEvent.Release(at, button.Value);
            }
            case MouseWheelEvent:
            {
                int x = *(int*)(ev + 16), y = *(int*)(ev + 20);
                // Direction 1: the system has flipped the wheel ("natural" scrolling); the user means the other way.
                if (*(uint*)(ev + 24) == 1) { x = -x; y = -y; }
                return new InputEvent(InputKind.Wheel, Wheel: new Vector2(x, y));
            }
            case KeyDownEvent:
            case KeyUpEvent:
            {
                int sym = *(int*)(ev + 20);
                ushort mod = *(ushort*)(ev + 24);
                var key = KeyOf(sym);
                if (key == Keys.None) return null;
                var mods = ModsOf(mod);
                return type == KeyDownEvent ? InputEvent.Down(key, mods, repeat: ev[13] != 0) : InputEvent.Up(key, mods);
            }
            case TextInputEvent:
            {
                string text = Marshal.PtrToStringUTF8((IntPtr)(ev + 12)) ?? "";
                return text.Length > 0 ? InputEvent.Typed(text) : null;
            }
            default:
                return null;
        }
    }

    internal static KeyMods ModsOf(ushort mod)
    {
        var mods = KeyMods.None;
        if ((mod & 0x0003) != 0) mods |= KeyMods.Shift;
        if ((mod & 0x00C0) != 0) mods |= KeyMods.Control;
        if ((mod & 0x0300) != 0) mods |= KeyMods.Alt;
        return mods;
    }

    /// <summary>An SDL key code as the toolkit's key.</summary>
    internal static Keys KeyOf(int sym)
    {
        if (sym >= 'a' && sym <= 'z') return Keys.A + (sym - 'a');
        if (sym >= '0' && sym <= '9') return Keys.D0 + (sym - '0');
        const int S = 0x40000000;
        if (sym >= S + 0x3A && sym <= S + 0x45) return Keys.F1 + (sym - S - 0x3A);
        return sym switch
        {
            8 => Keys.Back,
            9 => Keys.Tab,
            13 => Keys.Enter,
            27 => Keys.Escape,
            32 => Keys.Space,
            127 => Keys.Delete,
            S + 0x49 => Keys.Insert,
            S + 0x4A => Keys.Home,
            S + 0x4B => Keys.PageUp,
            S + 0x4D => Keys.End,
            S + 0x4E => Keys.PageDown,
            S + 0x4F => Keys.Right,
            S + 0x50 => Keys.Left,
            S + 0x51 => Keys.Down,
            S + 0x52 => Keys.Up,
            S + 0x58 => Keys.Enter,
            S + 0xE0 => Keys.LeftControl,
            S + 0xE1 => Keys.LeftShift,
            S + 0xE2 => Keys.LeftAlt,
            S + 0xE4 => Keys.RightControl,
            S + 0xE5 => Keys.RightShift,
            S + 0xE6 => Keys.RightAlt,
            S + 0x76 => Keys.Apps,
            _ => Keys.None,
        };
    }
}

/// <summary>The system clipboard through SDL (no helper program); the process's own one where SDL is not there.</summary>
public sealed class SdlClipboard : IClipboard
{
    readonly MemoryClipboard m_Fallback = new();
    bool m_Reached = true;

    public string GetText() => m_Reached ? SdlEvents.GetClipboardText() : m_Fallback.GetText();

    public void SetText(string text)
    {
        m_Fallback.SetText(text);
        if (m_Reached && !SdlEvents.SetClipboardText(text))
        {
            m_Reached = false;
            Log.Warning("The system clipboard cannot be reached: copied text stays within the app");
        }
    }
}
