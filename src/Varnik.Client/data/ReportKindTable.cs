using Varnik.Client.Core;

namespace Varnik.Client.Data;

/// <summary>
/// The PDF report kinds the language table lists: "DialogDownloadPDF_TypeCount" holds their count,
/// "DialogDownloadPDF_TypeCount0", "DialogDownloadPDF_TypeCount1" and so on the kinds as the service names them
/// ("day", "week", "month"), and a kind's own text is its name on screen. The table is downloaded: a bad count is
/// logged and the entries that are there are read instead.
/// </summary>
public sealed class ReportKindTable
{
    public const string CountKey = "DialogDownloadPDF_TypeCount";

    public readonly List<string> Kinds;
    public readonly List<string> Names;

    ReportKindTable(List<string> kinds)
    {
        Kinds = kinds;
        Names = kinds.Select(k => TextLookup.Get(k)).ToList();
    }

    public static ReportKindTable Load() => new(TableCount.Entries(CountKey, 0));

    /// <summary>The kind at a position of the list, or none for a position the list does not have.</summary>
    public string? KindAt(int? index) => index is int i && i >= 0 && i < Kinds.Count ? Kinds[i] : null;
}
