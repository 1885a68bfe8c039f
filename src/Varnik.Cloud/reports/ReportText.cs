using System.Text;

namespace Varnik.Cloud.Reports;

/// <summary>
/// The texts of a report as its font can draw them. Labels are bilingual ("設備 Equipment") when the font has
/// Chinese glyphs and English only when it has not; names from the database keep every character the font has
/// and show "?" for the rest, and the report then says why.
/// </summary>
public sealed class ReportText(Func<int, bool> covers)
{
    /// <summary>The note a report carries when some character had to be shown as "?".</summary>
    public const string MissingNote = "Note: this service has no font for some characters of these names; they are shown as \"?\".";

    /// <summary>True when the font draws Chinese: the labels then keep their Chinese half.</summary>
    public bool Chinese { get; } = "設備報表".EnumerateRunes().All(r => covers(r.Value));

    /// <summary>True once a name lost a character to "?".</summary>
    public bool Replaced { get; private set; }

    public string Label(string chinese, string english) => Chinese ? chinese + " " + english : english;

    public string Value(string? text)
    {
        var sb = new StringBuilder();
        foreach (var rune in (text ?? "").EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) || covers(rune.Value)) sb.Append(rune.ToString());
            else
            {
                sb.Append('?');
                Replaced = true;
            }
        }
        return sb.ToString();
    }
}
