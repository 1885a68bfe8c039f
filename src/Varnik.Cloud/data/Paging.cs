namespace Varnik.Cloud.Data;

/// <summary>A requested page: 1-based number and rows per page.</summary>
public readonly record struct PageRequest(int Page, int Limit)
{
    public int Offset => (Page - 1) * Limit;

    public static int AllPages(int total, int limit) => total == 0 ? 0 : (total + limit - 1) / limit;

    /// <summary>Page 1 always exists (it may be empty); a later page must hold rows.</summary>
    public bool Exists(int total) => Page == 1 || Offset < total;
}
