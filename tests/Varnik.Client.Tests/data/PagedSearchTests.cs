/*
 * Checks the paging of a long server list, where PagedSearch keeps the position and PagedRows
 * gathers the answers and their rows. The cycle is Restart, add the answer for the wanted page to
 * the store, then Arrived, which takes page count and total from the stored pages; WantsMore then
 * decides on another load. IsDone is false while a load runs, and the tests set it as a caller
 * would. The pages are built in memory.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Data;

namespace Varnik.Client.Tests.Data;

public class PagedSearchTests
{
    /// <summary>
    /// The row ids carry the page number, as "2-0", so rows of different pages stay distinct.
    /// </summary>
    static EquipmentLog Page(int page, int rows, int allPages, int total) => new()
    {
        page = page, allPages = allPages, total = total,
        rows = Enumerable.Range(0, rows).Select(i => new LogData { id = page + "-" + i }).ToList(),
    };

    /// <summary>
    /// Returns false when the page that was asked for is not among the stored ones, as after an
    /// empty answer.
    /// </summary>
    static bool Arrived(PagedSearch search, PagedRows<EquipmentLog, LogData> store) =>
        search.Arrived(store.Pages, p => p.allPages, p => p.total);

    [Fact]
    public void Four_hundred_fifty_entries_load_in_three_pages_and_then_paging_stops()
    {
        var store = new PagedRows<EquipmentLog, LogData>(p => p.page, p => p.rows);
        var search = new PagedSearch();
        search.Restart();
        int fetched = 0;
        // The shown rows grow from 200 to 400 to 450. The first two stay below the total with
        // pages left; the third reaches both limits, so the loop ends by its break.
        foreach (var rows in new[] { 200, 200, 50 })
        {
            store.Add(Page(search.Page, rows, 3, 450));
            Assert.True(Arrived(search, store));
            fetched++;
            if (!search.WantsMore(atEnd: true, store.Rows.Count)) break;
            search.IsDone = false;
        }
        Assert.Equal(3, fetched);
        Assert.Equal(450, store.Rows.Count);
        Assert.False(search.WantsMore(atEnd: true, store.Rows.Count));
    }

    [Fact]
    public void An_answer_without_its_page_after_the_list_shrank_ends_paging_instead_of_failing()
    {
        // Page 1 said two pages; by the time page 2 is asked the list has shrunk and the service answers 204.
        var store = new PagedRows<EquipmentLog, LogData>(p => p.page, p => p.rows);
        var search = new PagedSearch();
        search.Restart();
        store.Add(Page(1, 200, 2, 300));
        Assert.True(Arrived(search, store));
        search.IsDone = false;
        store.Add(null);
        // The null answer stored no page 2. Arrived ends the paging and sets IsDone, so nobody
        // waits for a page that will not come; the total stays at the 300 that page 1 gave.
        Assert.False(Arrived(search, store));
        Assert.True(search.IsDone);
        Assert.Equal(300, search.Total);
        // 200 of 300 rows would normally ask for more; the ended state outweighs the count until
        // Restart clears it.
        Assert.False(search.WantsMore(atEnd: true, 200));

        search.Restart();
        Assert.Equal(1, search.Page);
        Assert.False(search.Ended);
    }

    [Theory]
    [InlineData(true, 1, 200, true)]     // at the end, rows short of the total: fetch
    [InlineData(false, 1, 200, false)]   // not at the end
    [InlineData(true, 0, 200, false)]    // the service's page count is reached
    [InlineData(true, 1, 450, false)]    // every row is shown
    public void A_further_page_is_fetched_only_at_the_end_below_the_page_count_and_the_total(bool atEnd, int extraPages, int shown, bool wanted)
    {
        var store = new PagedRows<EquipmentLog, LogData>(p => p.page, p => p.rows);
        var search = new PagedSearch();
        search.Restart();
        store.Add(Page(1, 200, 1 + extraPages, 450));
        Arrived(search, store);
        // All the conditions must hold together, and each refused row breaks just one. The shown
        // count is passed in separately, so 450 can be tried with only 200 rows stored.
        Assert.Equal(wanted, search.WantsMore(atEnd, shown));
    }

    [Fact]
    public void A_load_under_way_holds_back_the_next_and_a_failed_one_lets_a_later_scroll_try_again()
    {
        var store = new PagedRows<EquipmentLog, LogData>(p => p.page, p => p.rows);
        var search = new PagedSearch();
        search.Restart();
        store.Add(Page(1, 200, 3, 450));
        Arrived(search, store);
        search.IsDone = false;
        Assert.False(search.WantsMore(true, 200));
        // A failure lifts the block without moving on: the next try asks for page 2 again, so no
        // page is skipped.
        search.Failed();
        Assert.True(search.WantsMore(true, 200));
        Assert.Equal(2, search.Page);
    }

    /// <summary>
    /// The limit is 0.95 of the scroll range: 940 of 1000 falls short, 950 reaches it. A range of 0
    /// counts as the top, which avoids a division by zero and keeps a short list from asking for
    /// more.
    /// </summary>
    [Theory]
    [InlineData(0f, 1000f, false)]
    [InlineData(940f, 1000f, false)]
    [InlineData(950f, 1000f, true)]
    [InlineData(1000f, 1000f, true)]
    [InlineData(0f, 0f, false)]
    public void The_end_of_a_list_is_its_last_twentieth_and_a_list_too_short_to_scroll_is_at_its_top(float offset, float max, bool atEnd) =>
        Assert.Equal(atEnd, PagedSearch.IsAtEnd(PagedSearch.Normalised(offset, max)));
}
