using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Varnik.Desktop.Toolkit;

public enum InputKind
{
    /// <summary>The pointer moved to <see cref="InputEvent.Position"/>.</summary>
    Move,
    /// <summary>A mouse button went down at <see cref="InputEvent.Position"/>.</summary>
    Press,
    /// <summary>A mouse button went up at <see cref="InputEvent.Position"/>.</summary>
    Release,
    /// <summary>The wheel turned by <see cref="InputEvent.Wheel"/> notches (positive away from the user, or right).</summary>
    Wheel,
    /// <summary>A key went down (again, when <see cref="InputEvent.Repeat"/>: the system's key repeat).</summary>
    KeyDown,
    KeyUp,
    /// <summary>Typed text (the system's text input: layouts and input methods already applied).</summary>
    Text,
}

[Flags]
public enum KeyMods
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>One thing the user did, as the window reported it.</summary>
public readonly record struct InputEvent(InputKind Kind, Point Position = default, PointerButton Button = PointerButton.Left,
    Keys Key = Keys.None, KeyMods Mods = KeyMods.None, bool Repeat = false, string? Text = null, Vector2 Wheel = default)
{
    public static InputEvent MoveTo(Point at) => new(InputKind.Move, at);
    public static InputEvent Press(Point at, PointerButton button = PointerButton.Left) => new(InputKind.Press, at, button);
    public static InputEvent Release(Point at, PointerButton button = PointerButton.Left) => new(InputKind.Release, at, button);
    /// <summary>A vertical turn of <paramref name="notches"/> (positive away from the user), or a sideways one.</summary>
    public static InputEvent Turn(Point at, float notches, bool sideways = false) =>
        new(InputKind.Wheel, at, Wheel: sideways ? new Vector2(notches, 0) : new Vector2(0, notches));
    public static InputEvent Down(Keys key, KeyMods mods = KeyMods.None, bool repeat = false) => new(InputKind.KeyDown, Key: key, Mods: mods, Repeat: repeat);
    public static InputEvent Up(Keys key, KeyMods mods = KeyMods.None) => new(InputKind.KeyUp, Key: key, Mods: mods);
    public static InputEvent Typed(string text) => new(InputKind.Text, Text: text);
}

/// <summary>
/// Everything the window reports, kept in the order it happened until the frame loop handles it. The window
/// reports between frames (a settled screen runs a frame every 50 ms), so a short click or two quick keys arrive
/// together; kept as events instead of being read as a state once per frame, none of them is lost.
/// The UI driver puts its keys and clicks here too, so they take the path a user's hand does.
/// </summary>
public sealed class InputQueue
{
    readonly object m_Lock = new();
    readonly List<InputEvent> m_Events = new();

    public void Add(InputEvent e)
    {
        lock (m_Lock) m_Events.Add(e);
    }

    public void AddRange(IEnumerable<InputEvent> events)
    {
        lock (m_Lock) m_Events.AddRange(events);
    }

    public int Count
    {
        get { lock (m_Lock) return m_Events.Count; }
    }

    public bool IsEmpty => Count == 0;

    /// <summary>The oldest event, left in the queue.</summary>
    public bool TryPeek(out InputEvent e)
    {
        lock (m_Lock)
        {
            if (m_Events.Count == 0) { e = default; return false; }
            e = m_Events[0];
            return true;
        }
    }

    public void RemoveFirst()
    {
        lock (m_Lock)
            if (m_Events.Count > 0) m_Events.RemoveAt(0);
    }
}
