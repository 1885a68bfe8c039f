using Varnik.Client.Core;

namespace Varnik.Client.Api;

/// <summary>What the request layer takes from the run's settings: the edition's server and a few build options.</summary>
public sealed record WebRequestSettings
{
    /// <summary>The server's base address, with or without a trailing "/".</summary>
    public string ApiBase { get; init; } = "";
    /// <summary>The 32-hex-digit system identifier sent at login.</summary>
    public string SystemId { get; init; } = "";
    /// <summary>Prefix of the persisted keys of this edition.</summary>
    public string ApplicationKey { get; init; } = "Mobile_varnik";
    /// <summary>Seconds before an exchange counts as unanswered; a request that never ends would otherwise keep the overlay up.</summary>
    public float HttpTimeoutSeconds { get; init; } = 30f;
    /// <summary>Bytes an answer may have, downloads aside: a server (or whatever answers in its place) cannot fill the memory.</summary>
    public long MaxAnswerBytes { get; init; } = 16L << 20;
    /// <summary>Bytes a report or spreadsheet download may have; a report goes straight to its file.</summary>
    public long MaxDownloadBytes { get; init; } = 256L << 20;
    /// <summary>The account name shown in review mode instead of the server's.</summary>
    public string ReviewDisplayName { get; init; } = "Demo";
    /// <summary>
    /// CSV export of the online localisation spreadsheet, used instead of a language table offered from file
    /// storage. Empty: the offered address is used as it is.
    /// </summary>
    public string LocalizationSheetCsvUrl { get; init; } = "";
    /// <summary>True: a newer language table is read from the packaged "localization.csv" instead of the download.</summary>
    public bool LanguageFormLocal { get; init; }

    public static WebRequestSettings From(AppSettings settings) => From(settings.Edition, settings.HttpTimeout) with
    {
        MaxAnswerBytes = (long)settings.HttpMaxAnswerMegabytes << 20,
        MaxDownloadBytes = (long)settings.HttpMaxDownloadMegabytes << 20,
    };

    public static WebRequestSettings From(Edition edition, float httpTimeoutSeconds = 30f) => new()
    {
        ApiBase = edition.ApiBase,
        SystemId = edition.SystemId,
        ApplicationKey = edition.ApplicationKey,
        HttpTimeoutSeconds = httpTimeoutSeconds,
        ReviewDisplayName = edition.ReviewDisplayName,
        LocalizationSheetCsvUrl = edition.LanguageSheetUrl,
        LanguageFormLocal = edition.LanguageFormLocal,
    };
}
