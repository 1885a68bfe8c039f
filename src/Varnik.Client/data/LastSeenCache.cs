using System.Text.Json;
using System.Text.Json.Serialization;
using Varnik.Client.Core;
using Varnik.Client.Seams;

namespace Varnik.Client.Data;

/// <summary>
/// What the signed-in user last saw, kept between runs so the next start can show it at once and an offline
/// app still has something to show: the service's answers (the project list, the equipment lists of the
/// projects opened, their display values, the fast-report rows), each under a key of the caller's, with the
/// time it was saved.
/// <para>
/// It belongs to one account: naming another account empties it, and so does a logout. It is encrypted with
/// the same per-user key as the saved password, and without that protection nothing is written at all. It is
/// bounded: past <see cref="MaxChars"/> the projects used longest ago are dropped first, with every entry
/// filed under them; an entry that alone is larger than the bound is not kept.
/// </para>
/// Changes are held in memory until <see cref="Flush"/>: live values change every few seconds and the file
/// need not follow each one.
/// </summary>
public sealed class LastSeenCache
{
    /// <summary>A cached answer and when it was saved (Unix seconds).</summary>
    public sealed record Entry(string Text, long SavedAt);

    /// <summary>Characters of cached answers kept at most (about 8 MB of text by default).</summary>
    public int MaxChars { get; }

    readonly ICacheFile m_File;
    readonly ISecretProtection? m_Protection;
    readonly Func<long> m_Now;
    Document m_Doc = new();
    long m_Chars;

    /// <summary>True when there are changes <see cref="Flush"/> has not written yet.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The account the cached answers belong to ("" when empty).</summary>
    public string Account => m_Doc.Account;

    /// <param name="protection">The per-user key; without it the cache lives in memory only.</param>
    /// <param name="now">Unix seconds now (tests pass their own clock).</param>
    public LastSeenCache(ICacheFile file, ISecretProtection? protection, int maxChars = 8_000_000, Func<long>? now = null)
    {
        m_File = file;
        m_Protection = protection;
        MaxChars = maxChars;
        m_Now = now ?? (() => DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Load();
    }

    /// <summary>
    /// The account now signed in (or about to be shown from the cache). Another account's answers are thrown
    /// away before anything of them could be shown.
    /// </summary>
    public void UseAccount(string account)
    {
        account ??= "";
        if (m_Doc.Account == account) return;
        if (m_Doc.Account != "" || m_Doc.Entries.Count > 0) Log.Info("The last-seen cache belonged to another account: emptied.");
        m_Doc = new Document { Account = account };
        m_Chars = 0;
        IsDirty = true;
    }

    /// <summary>The cached answer under <paramref name="key"/>, or none.</summary>
    public Entry? Get(string key) =>
        m_Doc.Entries.TryGetValue(key, out var e) && e.Text != null ? new Entry(e.Text, e.SavedAt) : null;

    /// <summary>
    /// Keeps <paramref name="text"/> under <paramref name="key"/>, filed under <paramref name="projectId"/> when it
    /// belongs to one project (so the project's entries go together when the cache is full).
    /// </summary>
    public void Put(string key, string text, string? projectId = null)
    {
        if (string.IsNullOrEmpty(key) || text == null) return;
        Remove(key);
        if (text.Length > MaxChars)
        {
            Log.Warning($"An answer of {text.Length} characters is larger than the whole last-seen cache: not kept.");
            return;
        }
        m_Doc.Entries[key] = new StoredEntry { Text = text, SavedAt = m_Now(), Project = string.IsNullOrEmpty(projectId) ? null : projectId };
        m_Chars += text.Length;
        if (!string.IsNullOrEmpty(projectId)) m_Doc.ProjectsUsed[projectId] = m_Now();
        IsDirty = true;
        DropOldestProjectsPastTheBound(keep: projectId);
    }

    /// <summary>The user opened a project: it is the last one the bound drops.</summary>
    public void Touch(string projectId)
    {
        if (string.IsNullOrEmpty(projectId) || !m_Doc.ProjectsUsed.ContainsKey(projectId)) return;
        m_Doc.ProjectsUsed[projectId] = m_Now();
        IsDirty = true;
    }

    public void Remove(string key)
    {
        if (!m_Doc.Entries.Remove(key, out var old)) return;
        m_Chars -= old.Text?.Length ?? 0;
        IsDirty = true;
    }

    /// <summary>Logout: nothing of the account stays, in memory or on disk.</summary>
    public void Clear()
    {
        m_Doc = new Document();
        m_Chars = 0;
        IsDirty = false;
        m_File.Delete();
    }

    /// <summary>Writes the changes since the last flush, encrypted; a no-op when nothing changed.</summary>
    public void Flush()
    {
        if (!IsDirty) return;
        IsDirty = false;
        if (m_Protection == null) return;
        string json = JsonSerializer.Serialize(m_Doc, s_Json);
        m_File.Write(m_Protection.Protect(json));
    }

    void DropOldestProjectsPastTheBound(string? keep)
    {
        while (m_Chars > MaxChars)
        {
            string? oldest = m_Doc.ProjectsUsed.Where(p => p.Key != keep).OrderBy(p => p.Value).Select(p => p.Key).FirstOrDefault();
            if (oldest == null) break;
            foreach (var key in m_Doc.Entries.Where(e => e.Value.Project == oldest).Select(e => e.Key).ToList()) Remove(key);
            m_Doc.ProjectsUsed.Remove(oldest);
        }
        // What is left over the bound belongs to no project or to the one just saved: the oldest entries go.
        while (m_Chars > MaxChars && m_Doc.Entries.Count > 1)
            Remove(m_Doc.Entries.OrderBy(e => e.Value.SavedAt).First().Key);
    }

    void Load()
    {
        if (m_Protection == null) return;
        string? stored = m_File.Read();
        if (string.IsNullOrEmpty(stored)) return;
        Document? doc = null;
        if (m_Protection.TryUnprotect(stored, out string json))
        {
            try { doc = JsonSerializer.Deserialize<Document>(json, s_Json); }
            catch (JsonException) { doc = null; }
        }
        if (doc == null)
        {
            // Another user's key, a damaged file, an older format: start empty; the service fills it again.
            Log.Warning("The last-seen cache cannot be read: starting without it.");
            m_File.Delete();
            return;
        }
        doc.Account ??= "";
        doc.Entries ??= new();
        doc.ProjectsUsed ??= new();
        foreach (var key in doc.Entries.Where(e => e.Value?.Text == null).Select(e => e.Key).ToList()) doc.Entries.Remove(key);
        m_Doc = doc;
        m_Chars = doc.Entries.Values.Sum(e => (long)e.Text!.Length);
        DropOldestProjectsPastTheBound(keep: null);
    }

    static readonly JsonSerializerOptions s_Json = new() { WriteIndented = false };

    sealed class Document
    {
        [JsonPropertyName("account")] public string Account { get; set; } = "";
        [JsonPropertyName("entries")] public Dictionary<string, StoredEntry> Entries { get; set; } = new();
        [JsonPropertyName("projectsUsed")] public Dictionary<string, long> ProjectsUsed { get; set; } = new();
    }

    sealed class StoredEntry
    {
        [JsonPropertyName("text")] public string? Text { get; set; }
        [JsonPropertyName("savedAt")] public long SavedAt { get; set; }
        [JsonPropertyName("project")] public string? Project { get; set; }
    }
}
