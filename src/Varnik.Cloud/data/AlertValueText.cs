using System.Globalization;

namespace Varnik.Cloud.Data;

/// <summary>The value text of an alert as the app shows it: a number with its sensor's unit.</summary>
public static class AlertValueText
{
    /// <summary>The kinds whose value the app words itself (on/off, times, codes): their text stays the bare value.</summary>
    static readonly HashSet<string> WordedByTheApp = new(StringComparer.Ordinal) { "status", "clickSW", "alarm", "time", "clock", "errorCode" };

    public static bool TakesUnit(string type) => !WordedByTheApp.Contains(type);

    /// <summary><paramref name="text"/> with <paramref name="unit"/> after it when it is a bare number of a kind that has one.</summary>
    public static string WithUnit(string text, string unit, string type)
    {
        if (unit.Trim().Length == 0 || !TakesUnit(type)) return text; // a blank unit is none (a plain count)
        if (!double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out _)) return text;
        return text.Trim() + unit;
    }
}
