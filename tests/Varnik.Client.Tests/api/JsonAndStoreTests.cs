/*
 * Checks three helpers that need no transport: JSON reading and writing, the case-insensitive
 * key-value store, and the e-mail address rule. The JSON tests read what was logged through a
 * LogCapture held for the length of the test. The store tests reset the shared DataManager
 * instance before and after each test, because it is static and would otherwise carry over.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Api;
using Varnik.Client.Data;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Api;

public sealed class JsonHelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the capture holds the lines of
    /// one test only and the counts below start from zero.
    /// </summary>
    readonly LogCapture m_log = new();

    [Fact]
    public void Unknown_members_are_ignored_and_missing_ones_keep_their_defaults()
    {
        var v = JsonHelper.DeserializeObject<VersionResult>("{\"langURL\":\"https://x\",\"extra\":{\"a\":[1]},\"isReview\":true}")!;
        // langURL and isReview come from the text, while appURL and passCheck are absent from it
        // and stay "" and false.
        Assert.Equal(("https://x", "", true, false), (v.langURL, v.appURL, v.isReview, v.passCheck));
    }

    [Fact]
    public void Fields_are_written_under_their_own_names_whatever_the_policy()
    {
        string json = JsonHelper.SerializeObject(new BugDetail { apiPath = "v1/x", errorCode = "500" });
        // Comparing the whole string pins the order of the fields as well, and shows that unset
        // ones are written as "" and not left out.
        Assert.Equal("{\"account\":\"\",\"datetime\":\"\",\"version\":\"\",\"platform\":\"\",\"apiPath\":\"v1/x\",\"errorCode\":\"500\",\"header\":\"\",\"other\":\"\"}", json);
    }

    [Fact]
    public void An_empty_body_yields_no_record_and_a_broken_one_an_empty_record_and_a_log_line()
    {
        Assert.Null(JsonHelper.DeserializeObject<LoginResult>(""));
        Assert.Null(JsonHelper.DeserializeObject<LoginResult>(null));

        // Broken text gives an object with its defaults, or an empty list for a list type, whereas
        // an empty body gives null. Callers can tell the two apart that way.
        Assert.Equal("", JsonHelper.DeserializeObject<LoginResult>("{\"token\":")!.token);
        Assert.Empty(JsonHelper.DeserializeObject<List<ProjectFolder>>("<html>")!);
        Assert.Contains(m_log.Errors, e => e.StartsWith("JsonDeserializeObject fail + ") && e.EndsWith("\n<html>"));
    }

    [Fact]
    public void A_broken_answer_can_be_kept_out_of_the_log()
    {
        JsonHelper.DeserializeObject<LoginResult>("{\"token\":\"tok-7\"", logText: false);
        // The failure is still logged once; logText: false only keeps the answer's text, and with
        // it the token, out of the line.
        Assert.Single(m_log.Errors);
        Assert.DoesNotContain(m_log.Errors, e => e.Contains("tok-7"));
    }

    public void Dispose() => m_log.Dispose();
}

public sealed class DataStoreKeyValueTests : IDisposable
{
    readonly DataManager m_store;

    public DataStoreKeyValueTests()
    {
        DataManager.ResetInstance();
        m_store = new DataManager();
    }

    [Fact]
    public void Keys_meet_whatever_their_case()
    {
        m_store.SetData("ServerToken", "t1");
        Assert.Equal("t1", m_store.GetData<string>("serverToken"));
        m_store.SetData("SERVERTOKEN", "t2");
        Assert.Equal("t2", m_store.GetData<string>("servertoken"));
    }

    [Fact]
    public void An_empty_value_removes_the_key_and_missing_keys_read_empty()
    {
        m_store.SetData("accountName", "Amy");
        m_store.SetData("accountName", "");
        Assert.False(m_store.HasData("accountName"));
        m_store.SetData("RememberProjectIndex", 3);
        // Null removes the key just as "" does, so the int read below gives 0 and not the 3 stored
        // before.
        m_store.SetData("RememberProjectIndex", null);
        Assert.Null(m_store.GetData<string>("accountName"));
        Assert.Equal(0, m_store.GetData<int>("RememberProjectIndex"));
        Assert.Equal(0, m_store.GetData<int>("never set"));
    }

    [Fact]
    public void Records_are_shared_by_reference_and_logout_empties_everything()
    {
        var project = new ProjectData { id = "p1" };
        m_store.CurrentProject = project;
        // The same object comes back, not a copy, so a change made through one reference is seen
        // through the other.
        Assert.Same(project, m_store.GetData<ProjectData>("currentproject"));
        // The typed accessors read and write the same keys the rest of the store uses.
        var equipment = new EquipmentData { id = "e1" };
        m_store.SetData("CurrentEquipment", equipment);
        Assert.Same(equipment, m_store.CurrentEquipment);

        m_store.ClearAllForLogout();
        Assert.Null(m_store.CurrentProject);
        Assert.Null(m_store.CurrentEquipment);
    }

    [Fact]
    public void The_store_is_made_on_first_use()
    {
        DataManager.ResetInstance();
        var first = DataManager.GetInstance();
        Assert.Same(first, DataManager.GetInstance());
    }

    public void Dispose() => DataManager.ResetInstance();
}

public sealed class EmailRuleTests
{
    /// <summary>
    /// The less usual forms count here: a quoted local part with a space, an IPv4 address in
    /// brackets, and non-ASCII letters between two ASCII ones.
    /// </summary>
    [Theory]
    [InlineData("amy@example.com")]
    [InlineData("a@bc.org")]
    [InlineData("first.last+tag@mail.example.co")]
    [InlineData("o'neil_7@ab.io")]
    [InlineData("\"quoted text\"@example.com")]
    [InlineData("amy@[192.168.1.20]")]
    [InlineData("a張三b@example.tw")]
    public void Accepts_addresses_of_the_rule(string address) => Assert.True(EmailRule.IsValid(address));

    /// <summary>
    /// Several cases sit just past a limit: a last label of one letter or of seven, a one-letter
    /// name before .com, an address of three numbers. The trailing newline matters because $ in a
    /// .NET pattern also matches just before a final \n.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("amy@example")]
    [InlineData("amy@example.c")]
    [InlineData("amy@example.abcdefg")]
    [InlineData("amy..x@example.com")]
    [InlineData(".amy@example.com")]
    [InlineData("amy.@example.com")]
    [InlineData("amy@a.com")]
    [InlineData("amy@example.com\n")]
    [InlineData("Amy@Example.COM1")]
    [InlineData("amy@[1.2.3]")]
    [InlineData("amy example@example.com")]
    public void Rejects_everything_else(string address) => Assert.False(EmailRule.IsValid(address));

    [Fact]
    public void A_long_crafted_address_is_answered()
    {
        // The classic pattern backtracks exponentially on this shape; the rule stays linear.
        string crafted = new string('a', 50_000) + "@" + string.Concat(Enumerable.Repeat("ab-", 20_000)) + "!";
        // The domain is 60,000 characters of "ab-" and fails only at the closing "!", which forces
        // a backtracking pattern to retry its splits. Such a rule would show up here as a hang,
        // not as a failed assertion.
        Assert.False(EmailRule.IsValid(crafted));
        Assert.False(EmailRule.IsValid(string.Concat(Enumerable.Repeat("a.", 30_000)) + "@x"));
    }
}
