using Varnik.Client.Localization;
using Varnik.Platform;

namespace Varnik.Desktop.Tests.Localization;

/// <summary>The language tables shipped with the app, and the sources of the repository that use them.</summary>
static class PackagedTable
{
    public static readonly string[] Languages = { "zh-tw", "zh-cn", "en" };

    static Dictionary<string, Dictionary<string, string>>? s_static;

    public static Dictionary<string, Dictionary<string, string>> Static => s_static ??= Read("staticLocalization.csv");

    public static Dictionary<string, Dictionary<string, string>> Read(string file) =>
        new CSVReader().Read(new AssetFiles().ReadText(file) ?? throw new FileNotFoundException(file));

    public static string Text(string language, string key) =>
        Static.TryGetValue(language, out var t) && t.TryGetValue(key, out var v) ? v : "";

    /// <summary>The repository's root (the folder holding the solution file).</summary>
    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Varnik.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Varnik.slnx not found above " + AppContext.BaseDirectory);
    }
}
