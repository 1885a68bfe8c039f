using System.Globalization;

namespace Varnik.Client.Core;

/// <summary>A colour as the logic layer names it (red, green, blue, alpha); the app converts it to its drawing type.</summary>
public readonly record struct UIColor(byte R, byte G, byte B, byte A)
{
    public static readonly UIColor Clear = new(0, 0, 0, 0);

    /// <summary>"#RRGGBBAA".</summary>
    public string ToHex() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    public override string ToString() => ToHex();

    // The names an HTML colour text may use instead of digits.
    static readonly Dictionary<string, UIColor> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(0xFF, 0, 0, 0xFF), ["cyan"] = new(0, 0xFF, 0xFF, 0xFF), ["blue"] = new(0, 0, 0xFF, 0xFF),
        ["darkblue"] = new(0, 0, 0xA0, 0xFF), ["lightblue"] = new(0xAD, 0xD8, 0xE6, 0xFF), ["purple"] = new(0x80, 0, 0x80, 0xFF),
        ["yellow"] = new(0xFF, 0xFF, 0, 0xFF), ["lime"] = new(0, 0xFF, 0, 0xFF), ["fuchsia"] = new(0xFF, 0, 0xFF, 0xFF),
        ["white"] = new(0xFF, 0xFF, 0xFF, 0xFF), ["silver"] = new(0xC0, 0xC0, 0xC0, 0xFF), ["grey"] = new(0x80, 0x80, 0x80, 0xFF),
        ["black"] = new(0, 0, 0, 0xFF), ["orange"] = new(0xFF, 0xA5, 0, 0xFF), ["brown"] = new(0xA5, 0x2A, 0x2A, 0xFF),
        ["maroon"] = new(0x80, 0, 0, 0xFF), ["green"] = new(0, 0x80, 0, 0xFF), ["olive"] = new(0x80, 0x80, 0, 0xFF),
        ["navy"] = new(0, 0, 0x80, 0xFF), ["teal"] = new(0, 0x80, 0x80, 0xFF), ["aqua"] = new(0, 0xFF, 0xFF, 0xFF),
        ["magenta"] = new(0xFF, 0, 0xFF, 0xFF),
    };

    /// <summary>
    /// Reads an HTML colour: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (alpha defaults to opaque) or a colour name.
    /// </summary>
    public static bool TryParseHtml(string? text, out UIColor color)
    {
        color = Clear;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#') return Named.TryGetValue(text, out color);

        var digits = text.AsSpan(1);
        if (!uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        switch (digits.Length)
        {
            case 3: color = new(Nibble(v >> 8), Nibble(v >> 4), Nibble(v), 0xFF); return true;
            case 4: color = new(Nibble(v >> 12), Nibble(v >> 8), Nibble(v >> 4), Nibble(v)); return true;
            case 6: color = new((byte)(v >> 16), (byte)(v >> 8), (byte)v, 0xFF); return true;
            case 8: color = new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
            default: return false;
        }
    }

    static byte Nibble(uint v) => (byte)((v & 0xF) * 0x11);
}
