namespace Varnik.Client.Core;

/// <summary>
/// A part of a file name made from outside text (equipment names, sensor ids): only letters, digits, '-' and '_'
/// stay, so no name can leave its folder or clash with the system's own characters.
/// </summary>
public static class SafeFileName
{
    public static string Part(string? text, string fallback, int maxLength = 60)
    {
        var safe = new string((text ?? "").Select(c => char.IsLetterOrDigit(c) || c == '-' || c == '_' ? c : '_').ToArray()).Trim('_');
        if (safe.Length > maxLength) safe = safe[..maxLength];
        return safe.Length == 0 ? fallback : safe;
    }
}
