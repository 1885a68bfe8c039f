using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// Hands the window's queued events to the UI in the order they happened. The toolkit reads the pointer as a
/// state once per drawn frame, so each frame gets at most one button change: a press and its release that arrived
/// together reach it on two frames, and the click is seen however short it was. Pointer moves between two button
/// changes are taken together (the last position counts); keys and text are handled as they come, after the button
/// change before them has had its frame. The toolkit's own key polling is switched off: keys come from here only.
/// </summary>
public sealed class WindowInput
{
    /// <summary>A wheel notch as the toolkit counts it (the framework's running total moves by this much a notch).</summary>
    public const float WheelNotch = 120;

    readonly MyraDesktop m_Desktop;
    readonly Action<char> m_Type;
    MouseInfo m_Pointer;
    float m_Wheel;
    bool m_SwallowRelease;

    public InputQueue Queue { get; } = new();
    public KeyCommands Commands { get; }

    /// <summary>The modifier keys held, as the last key event told.</summary>
    public KeyMods Mods { get; private set; }

    /// <summary>The pointer as the toolkit sees it now.</summary>
    public MouseInfo Pointer => m_Pointer;

    /// <summary>A right-button click at a window position (a copy of the value under it).</summary>
    public event Action<Point>? SecondaryClick;

    /// <summary>A sideways wheel turn (a tilt wheel, or Shift with the wheel) at a window position, in notches (positive: right).</summary>
    public event Action<Point, float>? SidewaysWheel;

    public WindowInput(MyraDesktop desktop, KeyCommands keys, Action<char> type)
    {
        m_Desktop = desktop;
        Commands = keys;
        m_Type = type;
        // The toolkit would poll the keyboard once a frame and act on keys itself (its own Tab among them).
        desktop.KeyDownHandler = _ => { };
        Myra.MyraEnvironment.DownKeysGetter = FillModifierKeys;
    }

    /// <summary>What a drain did: whether anything changed, and whether events wait for the next frames.</summary>
    public readonly record struct Outcome(bool Changed, bool Pending);

    enum Step { None, Moved, Button }

    /// <summary>Takes this frame's share of the queue (see the class).</summary>
    public Outcome Drain()
    {
        var step = Step.None;
        bool changed = false;
        while (Queue.TryPeek(out var e))
        {
            if (step == Step.Button) break;
            switch (e.Kind)
            {
                case InputKind.Move:
                    m_Pointer.Position = e.Position;
                    step = Step.Moved;
                    break;
                case InputKind.Wheel:
                    Turn(e);
                    step = Step.Moved;
                    break;
                case InputKind.Press:
                case InputKind.Release:
                    // Moves before it had their frame first: a drag's last step is not folded into its release.
                    if (step == Step.Moved) return new Outcome(true, true);
                    Button(e);
                    step = Step.Button;
                    break;
                case InputKind.KeyDown:
                    Queue.RemoveFirst();
                    SetMods(e.Mods, e.Key, down: true);
                    // Out of the queue first: a handler's fault costs this key, not every frame after it.
                    AppLoop.Faults.Guard("Key " + e.Key, () => Commands.KeyDown(e.Key, Mods, e.Repeat));
                    changed = true;
                    continue;
                case InputKind.KeyUp:
                    SetMods(e.Mods, e.Key, down: false);
                    break;
                case InputKind.Text:
                    Queue.RemoveFirst();
                    AppLoop.Faults.Guard("Text input", () => { foreach (char c in e.Text ?? "") m_Type(c); });
                    changed = true;
                    continue;
            }
            Queue.RemoveFirst();
            changed = true;
        }
        return new Outcome(changed, !Queue.IsEmpty);
    }

    void Turn(InputEvent e)
    {
        if (e.Position != Point.Zero) m_Pointer.Position = e.Position;
        float down = e.Wheel.Y, side = e.Wheel.X;
        // Shift turns the wheel sideways, as desktop apps do.
        if ((Mods & KeyMods.Shift) != 0 && side == 0) (side, down) = (-down, 0);
        if (down != 0)
        {
            m_Wheel += down * WheelNotch;
            m_Pointer.Wheel = m_Wheel;
        }
        if (side != 0) SidewaysWheel?.Invoke(m_Pointer.Position, side);
    }

    void Button(InputEvent e)
    {
        m_Pointer.Position = e.Position;
        bool down = e.Kind == InputKind.Press;
        switch (e.Button)
        {
            // A press beside an open drop-down closes it and does nothing else, as desktop lists do; its release
            // goes nowhere either.
            case PointerButton.Left when down && Popups.Top is { } popup && !popup.Contains(e.Position):
                popup.Close();
                m_SwallowRelease = true;
                break;
            // A press on a list or form still gliding after a flick only stops it: the row that moved under the
            // finger is not the one aimed at, so neither the press nor its release reaches it.
            case PointerButton.Left when down && FrameWidgets.StopGlideAt(e.Position):
                m_SwallowRelease = true;
                break;
            case PointerButton.Left when !down && m_SwallowRelease:
                m_SwallowRelease = false;
                break;
            case PointerButton.Left:
                m_Pointer.IsLeftButtonDown = down;
                break;
            // The toolkit takes any button as a touch; only the left one is the finger. The right one copies.
            case PointerButton.Right:
                if (!down) SecondaryClick?.Invoke(e.Position);
                break;
        }
    }

    void SetMods(KeyMods reported, Keys key, bool down)
    {
        var mods = reported;
        // The modifier's own event may or may not count itself in: its own key says.
        var own = key switch
        {
            Microsoft.Xna.Framework.Input.Keys.LeftShift or Microsoft.Xna.Framework.Input.Keys.RightShift => KeyMods.Shift,
            Microsoft.Xna.Framework.Input.Keys.LeftControl or Microsoft.Xna.Framework.Input.Keys.RightControl => KeyMods.Control,
            Microsoft.Xna.Framework.Input.Keys.LeftAlt or Microsoft.Xna.Framework.Input.Keys.RightAlt => KeyMods.Alt,
            _ => KeyMods.None,
        };
        mods = down ? mods | own : mods & ~own;
        Mods = mods;
        // Fields read Shift (selection) and Control from the toolkit's key table when a key reaches them.
        FillModifierKeys(m_Desktop.DownKeys);
    }

    void FillModifierKeys(bool[] keys)
    {
        Array.Clear(keys);
        keys[(int)Microsoft.Xna.Framework.Input.Keys.LeftShift] = (Mods & KeyMods.Shift) != 0;
        keys[(int)Microsoft.Xna.Framework.Input.Keys.LeftControl] = (Mods & KeyMods.Control) != 0;
        keys[(int)Microsoft.Xna.Framework.Input.Keys.LeftAlt] = (Mods & KeyMods.Alt) != 0;
    }

    MouseState m_LastMouse;
    KeyboardState m_LastKeyboard;

    /// <summary>
    /// Where the window's events cannot be watched: the pointer and keys are read once a frame and their changes
    /// queued, so everything still takes the one path (a click shorter than a frame is lost there).
    /// </summary>
    public void PollState(MouseState mouse, KeyboardState keyboard)
    {
        var at = new Point(mouse.X, mouse.Y);
        if (at != new Point(m_LastMouse.X, m_LastMouse.Y)) Queue.Add(InputEvent.MoveTo(at));
        if (mouse.ScrollWheelValue != m_LastMouse.ScrollWheelValue)
            Queue.Add(InputEvent.Turn(at, (mouse.ScrollWheelValue - m_LastMouse.ScrollWheelValue) / WheelNotch));
        if (mouse.HorizontalScrollWheelValue != m_LastMouse.HorizontalScrollWheelValue)
            Queue.Add(InputEvent.Turn(at, (mouse.HorizontalScrollWheelValue - m_LastMouse.HorizontalScrollWheelValue) / WheelNotch, sideways: true));
        if (mouse.LeftButton != m_LastMouse.LeftButton)
            Queue.Add(mouse.LeftButton == ButtonState.Pressed ? InputEvent.Press(at) : InputEvent.Release(at));
        if (mouse.RightButton != m_LastMouse.RightButton)
            Queue.Add(mouse.RightButton == ButtonState.Pressed ? InputEvent.Press(at, PointerButton.Right) : InputEvent.Release(at, PointerButton.Right));
        m_LastMouse = mouse;

        var mods = KeyMods.None;
        if (keyboard.IsKeyDown(Microsoft.Xna.Framework.Input.Keys.LeftShift) || keyboard.IsKeyDown(Microsoft.Xna.Framework.Input.Keys.RightShift)) mods |= KeyMods.Shift;
        if (keyboard.IsKeyDown(Microsoft.Xna.Framework.Input.Keys.LeftControl) || keyboard.IsKeyDown(Microsoft.Xna.Framework.Input.Keys.RightControl)) mods |= KeyMods.Control;
        if (keyboard.IsKeyDown(Microsoft.Xna.Framework.Input.Keys.LeftAlt) || keyboard.IsKeyDown(Microsoft.Xna.Framework.Input.Keys.RightAlt)) mods |= KeyMods.Alt;
        foreach (var key in keyboard.GetPressedKeys())
            if (!m_LastKeyboard.IsKeyDown(key)) Queue.Add(InputEvent.Down(key, mods));
        foreach (var key in m_LastKeyboard.GetPressedKeys())
            if (!keyboard.IsKeyDown(key)) Queue.Add(InputEvent.Up(key, mods));
        m_LastKeyboard = keyboard;
    }
}
