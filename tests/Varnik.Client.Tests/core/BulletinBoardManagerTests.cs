/*
 * Exercises BulletinBoardManager, which gathers notices from a text table, opens the board after
 * login and follows links. Make wires the manager to fakes: FakeView and FakeShell record the
 * calls they get, FakeTexts supplies the table, and m_NoRemind answers the reminder question. The
 * manager keeps a static instance, so it is reset before and after each test; xUnit builds a new
 * object of this class per test, which makes the constructor and Dispose the right places.
 */
using Varnik.TestKit;
using Varnik.Client.Core;
using Varnik.Client.Seams;

namespace Varnik.Client.Tests.Core;

public sealed class BulletinBoardManagerTests : IDisposable
{
    sealed class FakeView : IBulletinBoardView
    {
        public readonly List<int> Opened = new();
        public readonly List<string> Notices = new();
        public void OpenBoard(int count) => Opened.Add(count);
        public void ShowNotice(string text) => Notices.Add(text);
    }

    sealed class FakeShell : IAppShell
    {
        public readonly List<string> Opened = new();
        public void OpenURL(string url) => Opened.Add(url);
        public void Quit() { }
    }

    readonly FakeView m_View = new();
    readonly FakeShell m_Shell = new();
    /// <summary>
    /// A key ending in _Count tells how many numbered texts, starting at 0, belong to its group.
    /// URL_1 holds linkToStore in place of an address, and for the edition "shop" it leads to the
    /// text under BulletinBoard_shop_Winwods, so that key must stay spelled exactly like this.
    /// </summary>
    readonly FakeTexts m_Texts = new(
        ("BulletinBoard_Content_All_Count", "2"),
        ("BulletinBoard_Content_All_0", "all 0"),
        ("BulletinBoard_Content_All_1", "all 1"),
        ("BulletinBoard_Content_v1.2.10_Count", "1"),
        ("BulletinBoard_Content_v1.2.10_0", "this version"),
        ("BulletinBoard_Content_MiniVersion", "1.3.0"),
        ("BulletinBoard_Content_MiniVersion_Count", "1"),
        ("BulletinBoard_Content_MiniVersion_0", "please update"),
        ("BulletinBoard_Msg_NoContent", "nothing"),
        ("BulletinBoard_URL_0", "https://example.test/news"),
        ("BulletinBoard_URL_1", "linkToStore"),
        ("BulletinBoard_URL_2", "file:///etc/passwd"),
        ("BulletinBoard_URL_3", "javascript:alert(1)"),
        ("BulletinBoard_shop_Winwods", "https://store.example.test/app"));
    bool m_NoRemind;

    public BulletinBoardManagerTests() => BulletinBoardManager.ResetInstance();

    public void Dispose()
    {
        BulletinBoardManager.ResetInstance();
        m_Texts.Dispose();
    }

    /// <summary>
    /// The version and the reminder flag go in as functions, so the manager gets their value when
    /// it asks and not when it is built.
    /// </summary>
    BulletinBoardManager Make(string version = "1.2.10", string edition = "shop") =>
        new(m_View, m_Shell, () => version, edition, () => m_NoRemind);

    /// <summary>
    /// The first differing part decides: for 1.2.10 against 1.3.0 that is 2 against 3, and the 10
    /// no longer matters. Compared as text, "10" would sort before "2" and the 2.0.0 row would
    /// fail.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.3.0", true)]   // read without dots this would be 1210 against 130
    [InlineData("1.3.0", "1.2.10", false)]
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("1.0", "1.0.1", true)]      // a missing part counts as 0
    [InlineData("2.0.0", "10.0.0", true)]
    [InlineData("1.x.0", "1.1.0", true)]    // an unreadable part counts as 0
    [InlineData("", "1.0.0", true)]
    [InlineData("1.0.0", "", false)]
    public void Versions_compare_part_by_part_as_numbers(string current, string minimum, bool older) =>
        Assert.Equal(older, BulletinBoardManager.CheckLessMiniVersion(current, minimum));

    [Fact]
    public void The_board_is_built_and_opened_once_per_run_in_table_order()
    {
        var board = Make();
        board.FirstEnterAPP();
        // Two general notices, one for 1.2.10 and one because 1.2.10 is below the minimum 1.3.0
        // make the four.
        Assert.Equal(new[] { "all 0", "all 1", "this version", "please update" }, board.contentList);
        Assert.Equal(new[] { 4 }, m_View.Opened);

        // A second login in the same run neither rebuilds nor reopens it; the settings still open it.
        board.FirstEnterAPP();
        Assert.Equal(4, board.contentList.Count);
        Assert.Single(m_View.Opened);
        board.OpenBulletinBoard();
        Assert.Equal(new[] { 4, 4 }, m_View.Opened);
    }

    [Fact]
    public void Not_to_be_reminded_keeps_it_shut_after_login_but_not_from_the_settings()
    {
        m_NoRemind = true;
        // 9.9.9 has no texts of its own and is above 1.3.0, so only the two general notices
        // remain. They are collected even though the board stays shut, because opening it from the
        // settings needs them.
        var board = Make(version: "9.9.9");
        board.FirstEnterAPP();
        Assert.Empty(m_View.Opened);
        Assert.Equal(2, board.contentList.Count); // no notices for this version, none for old versions
        board.OpenBulletinBoard();
        Assert.Equal(new[] { 2 }, m_View.Opened);
    }

    [Fact]
    public void A_count_that_is_no_whole_number_builds_nothing_and_the_settings_say_so()
    {
        // One bad count empties the whole board: the version's own notice has a valid count and is
        // still left out.
        m_Texts["BulletinBoard_Content_All_Count"] = "two";
        using var log = new LogCapture();
        var board = Make();
        board.FirstEnterAPP();
        Assert.Empty(board.contentList);
        Assert.Contains(log.Entries, e => e.Message == "BulletinBoard_Content_All_Count : two");
        board.OpenBulletinBoard();
        Assert.Empty(m_View.Opened);
        Assert.Equal(new[] { "nothing" }, m_View.Notices);
    }

    [Theory]
    [InlineData("shop", 0, "https://example.test/news")]
    [InlineData("shop", 1, "https://store.example.test/app")]
    [InlineData("local", 1, null)]  // the edition has no store page: the key text is not a link
    [InlineData("shop", 2, null)]   // only web addresses leave the app
    [InlineData("shop", 3, null)]
    [InlineData("shop", 4, null)]   // no link in the table
    public void A_tap_opens_only_a_web_address(string edition, int index, string? expected)
    {
        var board = Make(edition: edition);
        board.OpenLink(index);
        // A null expectation means the shell must not have been called at all, not that it was
        // called with an empty address.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, m_Shell.Opened);
    }
}
