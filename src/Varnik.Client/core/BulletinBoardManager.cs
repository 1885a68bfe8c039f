using System.Globalization;
using Varnik.Client.Seams;

namespace Varnik.Client.Core;

/// <summary>
/// Announcements from the language table: notices for everybody, for the installed version, and for versions
/// older than a minimum. The list is built once per run, after the first login, and opens by itself then unless
/// the user asked not to be reminded; the settings open it at any time.
/// </summary>
public sealed class BulletinBoardManager : SingleInstance<BulletinBoardManager>
{
    public const string StoreLinkValue = "linkToStore";

    public readonly List<string> contentList = new();

    readonly IBulletinBoardView m_View;
    readonly IAppShell m_Shell;
    readonly Func<string> m_AppVersion;
    readonly string m_EditionName;
    readonly Func<bool> m_NoRemind;

    public BulletinBoardManager(IBulletinBoardView view, IAppShell shell, Func<string> appVersion, string editionName, Func<bool> noRemind)
    {
        m_View = view;
        m_Shell = shell;
        m_AppVersion = appVersion;
        m_EditionName = editionName;
        m_NoRemind = noRemind;
    }

    /// <summary>After a login: builds the list the first time in this run and shows it unless the user opted out.</summary>
    public void FirstEnterAPP()
    {
        if (IsInert || contentList.Count > 0) return;
        string allCount = TextLookup.Get("BulletinBoard_Content_All_Count");
        if (!TryCount(allCount, out int all))
        {
            Log.Error("BulletinBoard_Content_All_Count : " + allCount);
            return;
        }
        string version = m_AppVersion() ?? "";
        string versionPrefix = "BulletinBoard_Content_v" + version + "_";
        int forVersion = TryCount(TextLookup.Get(versionPrefix + "Count"), out int m) ? m : 0;
        int older = 0;
        if (CheckLessMiniVersion(version, TextLookup.Get("BulletinBoard_Content_MiniVersion")))
            older = TryCount(TextLookup.Get("BulletinBoard_Content_MiniVersion_Count"), out int k) ? k : 0;

        for (int i = 0; i < all; i++) contentList.Add(TextLookup.Get("BulletinBoard_Content_All_" + i));
        for (int i = 0; i < forVersion; i++) contentList.Add(TextLookup.Get(versionPrefix + i));
        for (int i = 0; i < older; i++) contentList.Add(TextLookup.Get("BulletinBoard_Content_MiniVersion_" + i));

        if (!m_NoRemind() && contentList.Count > 0) OpenBulletinBoard();
    }

    public void OpenBulletinBoard()
    {
        if (contentList.Count > 0) m_View.OpenBoard(contentList.Count);
        else m_View.ShowNotice(TextLookup.Get("BulletinBoard_Msg_NoContent"));
    }

    public string GetContent(int index) => index >= 0 && index < contentList.Count ? contentList[index] : "";

    /// <summary>
    /// True when <paramref name="current"/> is an older version than <paramref name="minimum"/>, comparing the
    /// dotted parts as numbers from the left ("1.2.10" is below "1.3.0"); a missing or unreadable part counts as 0.
    /// </summary>
    public static bool CheckLessMiniVersion(string? current, string? minimum)
    {
        string[] a = (current ?? "").Split('.'), b = (minimum ?? "").Split('.');
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            long x = Part(a, i), y = Part(b, i);
            if (x != y) return x < y;
        }
        return false;
    }

    static long Part(string[] parts, int i) =>
        i < parts.Length && long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : 0;

    static bool TryCount(string text, out int count) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out count);

    /// <summary>
    /// The web address the announcement at <paramref name="index"/> links to, or null: no link in the table, the
    /// edition's store page when the table says so, and nothing but an http or https address ever.
    /// </summary>
    public string? LinkOf(int index)
    {
        string key = "BulletinBoard_URL_" + index;
        string link = TextLookup.Get(key);
        if (link == key) return null;
        if (link == StoreLinkValue)
        {
            string storeKey = "BulletinBoard_" + m_EditionName + "_Winwods";
            link = TextLookup.Get(storeKey);
            if (link == storeKey) return null;
        }
        return IsWebAddress(link) ? link : null;
    }

    public static bool IsWebAddress(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>A tap on an announcement: its link opens in the browser; one without a link does nothing.</summary>
    public void OpenLink(int index)
    {
        string? link = LinkOf(index);
        if (link == null)
        {
            Log.Info("BulletinBoard row " + index + " has no web link");
            return;
        }
        m_Shell.OpenURL(link);
    }
}
