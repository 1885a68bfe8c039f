/*
 * Checks the translation of raw SDL 2 event memory into the toolkit's input events, without SDL
 * running. Each test hands Read a function that writes fields at their byte offsets into a zeroed
 * buffer, and compares what SdlEvents.Translate makes of it. Fields left unwritten therefore count
 * as zero.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Varnik.Desktop.Platform;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.Tests.Platform;

/// <summary>SDL's events, as SDL 2 lays them out in memory, read into the queue's events.</summary>
public sealed class SdlEventsTests
{
    static InputEvent? Read(Action<byte[]> fill)
    {
        // 56 bytes is the size of SDL 2's event union, so every event type fits.
        var ev = new byte[56];
        fill(ev);
        return SdlEvents.Translate(ev);
    }

    /// <summary>
    /// Writes four bytes in the machine's own byte order, as SDL does in memory.
    /// </summary>
    static void Put(byte[] ev, int at, int value) => BitConverter.GetBytes(value).CopyTo(ev, at);

    [Theory]
    [InlineData(0x401, 1, InputKind.Press, PointerButton.Left)]
    [InlineData(0x402, 1, InputKind.Release, PointerButton.Left)]
    [InlineData(0x401, 3, InputKind.Press, PointerButton.Right)]
    public void Mouse_buttons_keep_their_button_and_place(int type, byte sdlButton, InputKind kind, PointerButton button)
    {
        // The button is a single byte at 16; x and y are 32-bit values at 20 and 24.
        var e = Read(ev => { Put(ev, 0, type); ev[16] = sdlButton; Put(ev, 20, 257); Put(ev, 24, 381); });
        Assert.Equal(new InputEvent(kind, new Point(257, 381), button), e);
    }

    [Fact]
    public void A_motion_a_wheel_notch_and_a_flipped_wheel_read_as_the_user_meant()
    {
        Assert.Equal(InputEvent.MoveTo(new Point(5, 9)), Read(ev => { Put(ev, 0, 0x400); Put(ev, 20, 5); Put(ev, 24, 9); }));
        // A wheel event has its vertical step at 20 and its direction at 24. With direction 1 the
        // sign is turned round, so -1 reads as 1.
        Assert.Equal(new Vector2(0, -1), Read(ev => { Put(ev, 0, 0x403); Put(ev, 20, -1); })!.Value.Wheel);
        // "Natural" scrolling: SDL reports the flipped direction and says so.
        Assert.Equal(new Vector2(0, 1), Read(ev => { Put(ev, 0, 0x403); Put(ev, 20, -1); Put(ev, 24, 1); })!.Value.Wheel);
    }

    [Theory]
    [InlineData(0x300, 9, 0x0001, 0, Keys.Tab, KeyMods.Shift, false)]
    [InlineData(0x300, 'v', 0x0040, 0, Keys.V, KeyMods.Control, false)]
    [InlineData(0x300, 8, 0, 1, Keys.Back, KeyMods.None, true)]
    [InlineData(0x300, 0x40000058, 0, 0, Keys.Enter, KeyMods.None, false)] // the keypad's Enter
    [InlineData(0x301, 27, 0, 0, Keys.Escape, KeyMods.None, false)]
    public void Keys_keep_their_modifiers_and_repeat(int type, int sym, int mod, byte repeat, Keys key, KeyMods mods, bool isRepeat)
    {
        // The modifiers are a 16-bit field written low byte first: 0x0040 puts 0x40 at 24 and 0 at
        // 25.
        var e = Read(ev => { Put(ev, 0, type); ev[13] = repeat; Put(ev, 20, sym); ev[24] = (byte)mod; ev[25] = (byte)(mod >> 8); });
        Assert.Equal(type == 0x300 ? InputKind.KeyDown : InputKind.KeyUp, e!.Value.Kind);
        Assert.Equal((key, mods, isRepeat), (e.Value.Key, e.Value.Mods, e.Value.Repeat));
    }

    [Fact]
    public void Text_input_is_read_as_utf8()
    {
        // The text starts at 12. These two characters take three bytes each, filling 12 to 17, and
        // the zero after them ends the string.
        var e = Read(ev => { Put(ev, 0, 0x303); System.Text.Encoding.UTF8.GetBytes("台北").CopyTo(ev, 12); });
        Assert.Equal(InputEvent.Typed("台北"), e);
    }
}
