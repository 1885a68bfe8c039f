using System.Globalization;
using System.Text;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Client.Data;

/// <summary>
/// The form tab's rows as a CSV file: a header of the time and every sensor's name with its unit, then one
/// line per row, newest first as the form shows them. Cells are looked up by sensor id (a live row lists its
/// cells in the reading's order); an invalid or missing cell is written as "---", as the form shows it.
/// Fields with a comma, quote or line break are quoted, and a field that a spreadsheet would read as a formula
/// is prefixed with an apostrophe: sensor names come from the service.
/// </summary>
public static class FormCsv
{
    public static string Write(IReadOnlyList<TableSensor> sensors, IEnumerable<TableData> rows)
    {
        var text = new StringBuilder();
        var header = new List<string> { TextLookup.Get("DialogEquipmentForm_Time") };
        foreach (var s in sensors) header.Add(string.IsNullOrWhiteSpace(s.unit) || s.unit == s.type ? s.display : s.display + " (" + s.unit.Trim() + ")");
        Line(text, header);
        foreach (var row in rows)
        {
            var fields = new List<string> { row.GetYearHour() };
            foreach (var s in sensors)
            {
                var cell = row.data?.FirstOrDefault(c => c != null && c.sensorid == s.sensorid);
                fields.Add(cell is { valid: true } ? cell.value.ToString("0.####", CultureInfo.InvariantCulture) : "---");
            }
            Line(text, fields);
        }
        return text.ToString();
    }

    /// <summary>Any table as CSV with the same quoting and guard: the first line is the header.</summary>
    public static string WriteLines(IEnumerable<IReadOnlyList<string>> lines)
    {
        var text = new StringBuilder();
        foreach (var line in lines) Line(text, line.ToList());
        return text.ToString();
    }

    static void Line(StringBuilder text, List<string> fields)
    {
        text.Append(string.Join(",", fields.Select(Field)));
        text.Append("\r\n");
    }

    public static string Field(string value)
    {
        if (value.Length > 0 && value != "---" && "=+-@".Contains(value[0]) && !double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            value = "'" + value;
        if (value.IndexOfAny(new[] { ',', '"', '\r', '\n' }) >= 0) value = "\"" + value.Replace("\"", "\"\"") + "\"";
        return value;
    }

    /// <summary>A file name for an equipment's form saved at a time: only letters, digits, '-' and '_' from the name.</summary>
    public static string FileName(string? equipmentName, DateTime localTime)
    {
        return SafeFileName.Part(equipmentName, "equipment") + "_" + localTime.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture) + ".csv";
    }
}
