using Varnik.Client.Core;

namespace Varnik.Client.Jobs;

/// <summary>
/// The job tags the language table lists: "AllJobTagKey" holds their count, "AllJobTagKey0", "AllJobTagKey1"
/// and so on their type keys ("maintain", "preRepair", "repair"), and a type key's text is the tag's name.
/// </summary>
public sealed class JobTagTable
{
    public const string CountKey = "AllJobTagKey";
    /// <summary>The tag an alarm's job takes: the third of the table (repair).</summary>
    public const int AlarmTagIndex = 2;

    public readonly List<string> TypeKeys;
    public readonly List<string> Names;

    JobTagTable(List<string> typeKeys)
    {
        TypeKeys = typeKeys;
        Names = typeKeys.Select(k => TextLookup.Get(k)).ToList();
    }

    public static JobTagTable Load() => new(TableCount.Entries(CountKey, 0));

    /// <summary>The tag an alarm's job opens on, or none when the table lists fewer tags.</summary>
    public int? AlarmIndex => TypeKeys.Count > AlarmTagIndex ? AlarmTagIndex : null;
}
