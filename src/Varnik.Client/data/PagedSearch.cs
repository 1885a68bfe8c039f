namespace Varnik.Client.Data;

/// <summary>
/// Where one paged search stands: the next page to ask for, the page count and row count the service reported,
/// and whether a load is under way. The counts are read only from a page that was really stored; an answer
/// without one (a 204 after the list shrank, an empty body) ends paging for this search instead of looking up
/// a page that is not there.
/// </summary>
public sealed class PagedSearch
{
    /// <summary>The next page to fetch, counted from 1.</summary>
    public int Page { get; private set; } = 1;
    public int AllPages { get; private set; } = 1;
    public int Total { get; private set; }
    /// <summary>No load is under way; a further page waits while this is false.</summary>
    public bool IsDone { get; set; } = true;
    /// <summary>The last answer brought no page: nothing more to fetch until the next search.</summary>
    public bool Ended { get; private set; }

    /// <summary>A new search: page 1, nothing known. Counts are kept only when asked (the job list's default search keeps them).</summary>
    public void Restart(bool resetCounts = true)
    {
        Page = 1;
        Ended = false;
        IsDone = false;
        if (!resetCounts) return;
        AllPages = 1;
        Total = 0;
    }

    /// <summary>
    /// A page answer arrived. <paramref name="stored"/> is the page stored under the number that was asked for,
    /// or none. Returns whether it carried one.
    /// </summary>
    public bool Arrived<TPage>(IReadOnlyDictionary<int, TPage> pages, Func<TPage, int> allPages, Func<TPage, int> total)
    {
        IsDone = true;
        if (!pages.TryGetValue(Page, out var page) || page == null)
        {
            Ended = true;
            return false;
        }
        AllPages = allPages(page);
        Total = total(page);
        Page++;
        return true;
    }

    /// <summary>A load failed: paging may be tried again by the next scroll to the end.</summary>
    public void Failed() => IsDone = true;

    /// <summary>Whether a scroll to the end of a list that shows <paramref name="shownRows"/> rows fetches the next page.</summary>
    public bool WantsMore(bool atEnd, int shownRows) =>
        atEnd && IsDone && !Ended && AllPages >= Page && shownRows < Total;

    /// <summary>
    /// Whether a list's normalised position (1 at its top, 0 at its bottom) is its end: the position rounded to
    /// one decimal is 0, that is within a twentieth of the bottom (with room for the float error of 1 - 0.95).
    /// </summary>
    public static bool IsAtEnd(float normalised) => normalised < 0.05f + 1e-4f;

    /// <summary>The normalised position of a list scrolled by <paramref name="offset"/> of at most <paramref name="maxOffset"/>; a list that does not scroll is at its top.</summary>
    public static float Normalised(float offset, float maxOffset) => maxOffset > 0 ? 1 - offset / maxOffset : 1;
}
