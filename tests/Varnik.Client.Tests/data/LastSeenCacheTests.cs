/*
 * Checks the cache that keeps answers between runs as protected text in one file. Put holds
 * entries in memory, Flush writes them, and a new instance over the same file reads them back with
 * the account and the time of each entry. The contents belong to one account and are dropped on a
 * change of account, on Clear and when the file is unreadable. The tests drive the clock
 * themselves, since both the entry times and the choice of what to evict depend on it.
 */
using Varnik.Client.Data;
using Varnik.Client.Seams;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Data;

/// <summary>The last-seen cache: kept encrypted between runs, one account's only, bounded by whole projects.</summary>
public sealed class LastSeenCacheTests
{
    sealed class MemoryFile : ICacheFile
    {
        public string? Text;
        /// <summary>
        /// Counts the writes, because a needless second write would leave the same text and go
        /// unnoticed.
        /// </summary>
        public int Writes;
        public string? Read() => Text;
        public void Write(string text) { Text = text; Writes++; }
        public void Delete() => Text = null;
    }

    long m_Now = 1_700_000_000;
    readonly MemoryFile m_File = new();

    /// <summary>
    /// The clock is passed as a lambda over m_Now, so moving the field also moves time for a cache
    /// already open. A null protection is replaced by the fake here, so the case without a key
    /// calls the constructor directly.
    /// </summary>
    LastSeenCache Open(int maxChars = 1_000, ISecretProtection? protection = null) =>
        new(m_File, protection ?? new FakeProtection(), maxChars, () => m_Now);

    [Fact]
    public void Answers_come_back_in_the_next_run_with_their_time_and_are_never_stored_in_the_clear()
    {
        var cache = Open();
        cache.UseAccount("demo");
        cache.Put("projects", "[{\"name\":\"Kaohsiung plant\"}]");
        cache.Put("equipment:P1", "[{\"id\":\"E1\"}]", projectId: "P1");
        Assert.Null(m_File.Text); // nothing written until flushed
        cache.Flush();
        cache.Flush(); // nothing changed: no second write
        Assert.Equal(1, m_File.Writes);
        Assert.DoesNotContain("Kaohsiung", m_File.Text);

        // A minute passes before reading, so the expected time can only be that of the Put.
        m_Now += 60;
        var next = Open();
        Assert.Equal("demo", next.Account);
        Assert.Equal(new LastSeenCache.Entry("[{\"id\":\"E1\"}]", 1_700_000_000), next.Get("equipment:P1"));
        Assert.NotNull(next.Get("projects"));
    }

    [Fact]
    public void Another_account_logout_a_damaged_file_and_a_missing_key_all_start_empty()
    {
        var cache = Open();
        cache.UseAccount("demo");
        cache.Put("projects", "demo's sites");
        cache.Flush();

        var other = Open();
        other.UseAccount("buyer");
        Assert.Null(other.Get("projects"));
        other.Put("projects", "buyer's sites");
        other.Clear();
        Assert.Null(m_File.Text);
        Assert.Null(Open().Get("projects"));

        m_File.Text = "vkp1:not base64 at all";
        Assert.Null(Open().Get("projects"));
        Assert.Null(m_File.Text); // set aside, so it is not read again

        // Without the per-user key nothing reaches the disk.
        var unprotected = new LastSeenCache(m_File, null, 1_000, () => m_Now);
        unprotected.UseAccount("demo");
        unprotected.Put("projects", "sites");
        unprotected.Flush();
        Assert.Null(m_File.Text);
    }

    [Fact]
    public void Past_its_bound_the_project_used_longest_ago_goes_with_all_its_entries()
    {
        // The texts add up to 20 + 30 + 10 + 30 = 90 before C. Its 30 would make 120, and dropping
        // B brings that back to 90, within the bound of 100.
        var cache = Open(maxChars: 100);
        cache.UseAccount("demo");
        cache.Put("projects", new string('p', 20));
        cache.Put("equipment:A", new string('a', 30), "A");
        m_Now++;
        cache.Put("values:A", new string('a', 10), "A");
        m_Now++;
        cache.Put("equipment:B", new string('b', 30), "B");
        m_Now++;
        cache.Touch("A"); // A was opened again: B is now the older one
        m_Now++;
        cache.Put("equipment:C", new string('c', 30), "C");

        Assert.Null(cache.Get("equipment:B"));
        Assert.NotNull(cache.Get("equipment:A"));
        Assert.NotNull(cache.Get("values:A"));
        Assert.NotNull(cache.Get("equipment:C"));
        // Stored without a project id, so it does not go when a project is evicted.
        Assert.NotNull(cache.Get("projects"));

        // An answer larger than the whole cache is not kept, and takes nothing else with it.
        cache.Put("equipment:D", new string('d', 101), "D");
        Assert.Null(cache.Get("equipment:D"));
        Assert.NotNull(cache.Get("equipment:C"));
    }
}
