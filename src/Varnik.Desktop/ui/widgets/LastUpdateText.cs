using Varnik.Client.Core;

namespace Varnik.Desktop.UI.Widgets;

/// <summary>
/// The "last update" line of a list row and of the dashboard. Its shorter form, for a column too narrow for the
/// whole line, gives the time of day alone, old values as "stale since" that time: their mark stays whatever the
/// width.
/// </summary>
public static class LastUpdateText
{
    /// <param name="time">The time of the values ("yyyy/MM/dd HH:mm:ss") or "---".</param>
    public static (string Whole, string Shorter) For(string time, bool stale)
    {
        int space = time.LastIndexOf(' ');
        string clock = space >= 0 ? time[(space + 1)..] : time;
        return stale
            ? (TextLookup.Get("EquipmentUI_LastUpdateTimeStale", time), TextLookup.Get("EquipmentUI_StaleSince", clock))
            : (TextLookup.Get("EquipmentUI_LastUpdateTime", time), TextLookup.Get("EquipmentUI_LastUpdateTime", clock));
    }

    /// <summary>Shows the line for <paramref name="time"/> on <paramref name="label"/>; true when what it shows changed.</summary>
    public static bool Show(Toolkit.FittedLabel label, string time, bool stale)
    {
        var (whole, shorter) = For(time, stale);
        string before = label.Text;
        string? beforeWhole = label.WholeText;
        label.SetTexts(whole, shorter);
        return label.Text != before || label.WholeText != beforeWhole;
    }
}
