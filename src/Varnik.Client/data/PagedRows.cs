using Varnik.Client.Core;

namespace Varnik.Client.Data;

/// <summary>
/// The pages of one paged list as they were loaded and their rows in arrival order. A page fetched again
/// replaces its entry but does not add its rows twice; the screens fetch pages 1, 2, 3 and so on.
/// </summary>
public sealed class PagedRows<TPage, TRow>
{
    readonly Func<TPage, int> m_pageNumber;
    readonly Func<TPage, List<TRow>?> m_rows;

    public PagedRows(Func<TPage, int> pageNumber, Func<TPage, List<TRow>?> rows)
    {
        m_pageNumber = pageNumber;
        m_rows = rows;
    }

    /// <summary>Page number to the page as it came.</summary>
    public readonly Dictionary<int, TPage> Pages = new();

    /// <summary>The rows of the pages, page after page in the order they arrived.</summary>
    public readonly List<TRow> Rows = new();

    /// <summary>Stores a page. No page (a 204, an empty body) means no rows: nothing changes.</summary>
    public void Add(TPage? page)
    {
        if (page == null) return;
        int number = m_pageNumber(page);
        bool known = Pages.ContainsKey(number);
        Pages[number] = page;
        if (known) return;
        foreach (var row in m_rows(page) ?? new List<TRow>())
            if (row != null) Rows.Add(row);
    }

    public void Clear()
    {
        Pages.Clear();
        Rows.Clear();
    }
}
