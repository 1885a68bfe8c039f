using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>
/// Bounds on what a caller may hand in. Every stored text and list has one, so that no single request can
/// make the database, the live messages or a later answer large; the bounds sit far above anything the
/// app's own screens produce.
/// </summary>
public static class InputLimits
{
    /// <summary>Largest request body; the biggest real body (an equipment with all its fields) is a few tens of KB.</summary>
    public const long MaxBodyBytes = 1024 * 1024;

    public const int Name = 100;
    public const int ShortText = 50;
    public const int LongText = 4000;
    public const int MaxFields = 500;
    public const int MaxFolders = 200;
    public const int MaxListEntries = 1000;
    /// <summary>Equipment in one inquiry; the app asks for the equipment of one list page.</summary>
    public const int MaxInquiry = 200;
    /// <summary>Bug report fields carry request headers and answers, so they get more room.</summary>
    public const int ReportText = 16_000;
    public const int PushToken = 4096;

    /// <summary>Largest magnitude of a limit or value; the app's open limits are ±10000.</summary>
    public const double MaxMagnitude = 1e9;

    public const int MaxFieldAddress = 65535;
    public const int MaxFrequency = 100_000;

    /// <summary>The reason when the text is longer than allowed; null when it fits.</summary>
    public static string? TooLong(string what, string? text, int max) =>
        text != null && text.Length > max ? $"{what} is too long (at most {max} characters)" : null;

    public static bool IsSaneNumber(double v) => double.IsFinite(v) && Math.Abs(v) <= MaxMagnitude;
}
