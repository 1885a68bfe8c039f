using System.Diagnostics;
using Varnik.Client.Core;

namespace Varnik.Desktop.Platform;

/// <summary>
/// Finds the fonts the UI draws with: a face that covers Traditional and Simplified Chinese first, then a
/// Latin face for symbols it lacks. On Linux fontconfig is asked; elsewhere the usual font folders are searched.
/// </summary>
public static class FontChain
{
    /// <summary>Faces known to cover both Chinese scripts, best first (file names, any folder).</summary>
    static readonly string[] PreferredCjk =
    {
        "wqy-microhei.ttc", "NotoSansCJK-Regular.ttc", "NotoSansCJKtc-Regular.otf", "wqy-zenhei.ttc",
        "msjh.ttc", "msyh.ttc", "PingFang.ttc", "uming.ttc", "DroidSansFallbackFull.ttf",
    };

    static readonly string[] PreferredLatin = { "DejaVuSans.ttf", "NotoSans-Regular.ttf", "segoeui.ttf", "Arial.ttf" };

    public sealed record Found(IReadOnlyList<string> Files, bool HasChinese);

    /// <summary>Font files in fallback order. <see cref="Found.HasChinese"/> is false when no Chinese face exists.</summary>
    public static Found Find()
    {
        var files = new List<string>();
        string? cjk = FindCjk();
        if (cjk != null) files.Add(cjk);
        string? latin = FindLatin();
        if (latin != null && !files.Contains(latin)) files.Add(latin);
        return new Found(files, cjk != null);
    }

    /// <summary>Maps every file of the chain that is a font the rasteriser reads (a collection's first face); the others are logged and left out.</summary>
    public static List<MappedFont> Open(IEnumerable<string> files, int kernelWidth, int kernelHeight)
    {
        var fonts = new List<MappedFont>();
        foreach (var f in files)
        {
            try { fonts.Add(new MappedFont(f, kernelWidth, kernelHeight)); }
            catch (Exception e) { Log.Warning($"Font {f} cannot be used: {e.Message}"); }
        }
        return fonts;
    }

    static string? FindCjk()
    {
        if (OperatingSystem.IsLinux())
        {
            var listed = FcList(":lang=zh-tw", ":lang=zh-cn");
            foreach (var name in PreferredCjk)
            {
                var hit = listed.FirstOrDefault(p => Path.GetFileName(p).Equals(name, StringComparison.OrdinalIgnoreCase));
                if (hit != null) return hit;
            }
            var any = listed.FirstOrDefault(p => p.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
            if (any != null) return any;
        }
        return SearchFolders(PreferredCjk);
    }

    static string? FindLatin()
    {
        if (OperatingSystem.IsLinux())
        {
            var matched = Run("fc-match", "-f %{file} sans");
            if (!string.IsNullOrWhiteSpace(matched) && File.Exists(matched.Trim())) return matched.Trim();
        }
        return SearchFolders(PreferredLatin);
    }

    /// <summary>Files that fontconfig lists as covering every one of the given languages.</summary>
    static List<string> FcList(params string[] patterns)
    {
        HashSet<string>? common = null;
        foreach (var pattern in patterns)
        {
            var output = Run("fc-list", pattern + " file");
            var set = new HashSet<string>((output ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Trim().TrimEnd(':').Trim()).Where(File.Exists));
            common = common == null ? set : new HashSet<string>(common.Intersect(set));
        }
        return common?.OrderBy(p => p, StringComparer.Ordinal).ToList() ?? new List<string>();
    }

    static string? SearchFolders(string[] names)
    {
        var folders = new List<string>
        {
            "/usr/share/fonts", "/usr/local/share/fonts",
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
            Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
            "/System/Library/Fonts", "/Library/Fonts",
        };
        foreach (var name in names)
            foreach (var folder in folders.Where(f => !string.IsNullOrEmpty(f) && Directory.Exists(f)))
            {
                try
                {
                    var hit = Directory.EnumerateFiles(folder, name, SearchOption.AllDirectories).FirstOrDefault();
                    if (hit != null) return hit;
                }
                catch (Exception) { /* unreadable folder: try the next */ }
            }
        return null;
    }

    static string? Run(string program, string arguments)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, arguments)
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            });
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return output;
        }
        catch (Exception) { return null; }
    }
}
