namespace Varnik.Client.Core;

/// <summary>
/// The one road from the logic classes (value texts, default folder name, fast-report defaults) to the
/// current language table. Tests put a table of their own in front of it.
/// </summary>
public static class TextLookup
{
    /// <summary>When set, answers every lookup instead of the current language (tests).</summary>
    internal static Func<string, string?[], string>? Override { get; set; }

    public static string Get(string key, params string?[] args)
    {
        if (Override != null) return Override(key, args);
        var language = GameLocalData.Language;
        return args.Length switch
        {
            0 => language.GetText(key),
            1 => language.GetText(key, args[0]),
            2 => language.GetText(key, args[0], args[1]),
            _ => language.GetText(key, args[0], args[1], args[2]),
        };
    }
}
