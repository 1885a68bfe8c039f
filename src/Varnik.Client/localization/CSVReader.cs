using System.Text;
using Varnik.Client.Core;

namespace Varnik.Client.Localization;

/// <summary>
/// Reads a language table: a header naming the language of each column, then one key per line with its
/// text in each language. A text cannot hold a raw line break (it is written as backslash-n); a comma
/// inside double quotes stays in the field.
/// </summary>
public sealed class CSVReader
{
    readonly List<string> m_languageKeys = new();

    /// <summary>The language codes of the headers read so far, in column order.</summary>
    public IReadOnlyList<string> GetLanguageKeys() => m_languageKeys;

    /// <summary>Language code to (key to text). A text of one line or none gives no tables.</summary>
    public Dictionary<string, Dictionary<string, string>> Read(string? text)
    {
        var tables = new Dictionary<string, Dictionary<string, string>>();
        var lines = SplitLines(text ?? "");
        if (lines.Count <= 1) return tables;

        var header = SplitFields(lines[0]);
        var columns = new List<(int Index, string Code)>();
        for (int c = 1; c < header.Count; c++)
        {
            string code = Clean(header[c]);
            m_languageKeys.Add(code);
            if (!tables.ContainsKey(code)) tables[code] = new Dictionary<string, string>();
            columns.Add((c, code));
        }

        var rows = new List<List<string>>(lines.Count - 1);
        for (int i = 1; i < lines.Count; i++) rows.Add(SplitFields(lines[i]));

        foreach (var (index, code) in columns)
        {
            var table = tables[code];
            for (int i = 0; i < rows.Count; i++)
            {
                var fields = rows[i];
                if (fields.Count < 4 || fields.Count < header.Count)
                {
                    Log.Error(string.Format("{0}的第{1}行錯誤", code, i + 1));
                    continue;
                }
                table[Clean(fields[0])] = Clean(fields[index]);
            }
        }
        return tables;
    }

    /// <summary>
    /// Whether a text is a language table at all: a header naming every offered language's column, then at least
    /// one entry with a field for each column. A captive portal's sign-in page, an error page or a binary body
    /// answered in its place is none, and must not replace the tables the app has.
    /// </summary>
    public static bool IsLanguageTable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (char ch in text)
            if (ch < ' ' && ch is not ('\r' or '\n' or '\t')) return false;
        var lines = SplitLines(text);
        if (lines.Count < 2) return false;
        var header = SplitFields(lines[0]);
        var codes = header.Skip(1).Select(f => f.Trim('"').Trim()).ToHashSet(StringComparer.Ordinal);
        if (!codes.IsSupersetOf(new[] { Language.TraditionalChinese, Language.SimplifiedChinese, Language.English })) return false;
        int columns = Math.Max(4, header.Count);
        return lines.Skip(1).Any(line => SplitFields(line).Count >= columns);
    }

    /// <summary>CR LF, LF CR, a lone LF and a lone CR each end one line; a text ending in a break has a last empty line.</summary>
    internal static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        int start = 0, i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\r' || ch == '\n')
            {
                lines.Add(text[start..i]);
                char pair = ch == '\r' ? '\n' : '\r';
                i += i + 1 < text.Length && text[i + 1] == pair ? 2 : 1;
                start = i;
            }
            else i++;
        }
        if (text.Length > 0) lines.Add(text[start..]);
        return lines;
    }

    /// <summary>A comma separates two fields only when an even number of double quotes follows it on the line.</summary>
    internal static List<string> SplitFields(string line)
    {
        var fields = new List<string>();
        int quotesAfter = 0;
        int end = line.Length;
        for (int i = line.Length - 1; i >= 0; i--)
        {
            char ch = line[i];
            if (ch == '"') quotesAfter++;
            else if (ch == ',' && quotesAfter % 2 == 0)
            {
                fields.Add(line[(i + 1)..end]);
                end = i;
            }
        }
        fields.Add(line[..end]);
        fields.Reverse();
        return fields;
    }

    /// <summary>Strips the surrounding double quotes, turns backslash-n into a line break and "" into ".</summary>
    internal static string Clean(string field)
    {
        if (field.Length == 0)
        {
            Log.Error("錯誤的文字");
            return "";
        }
        int start = 0, end = field.Length;
        while (start < end && field[start] == '"') start++;
        while (end > start && field[end - 1] == '"') end--;
        var sb = new StringBuilder(field, start, end - start, end - start);
        sb.Replace("\\n", "\n");
        sb.Replace("\"\"", "\"");
        return sb.ToString();
    }
}
