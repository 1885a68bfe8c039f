using System.Collections;
using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// The rows a recycling <see cref="ScrollList"/> made, and the wiring every list of rows needs: a row is made
/// when the list needs one more and kept here, it is filled when it scrolls to an index, and a tap goes to the
/// shown row of that index (a recycled row may sit hidden under the same index). Rows find their object through
/// their root element's tag.
/// </summary>
public sealed class ListRows<TRow>(Func<TRow, Widget> root, Func<TRow, int> index) : IReadOnlyList<TRow> where TRow : class
{
    readonly List<TRow> m_Rows = new();

    /// <summary>
    /// Makes <paramref name="list"/> build its rows with <paramref name="make"/>, fill them with
    /// <paramref name="bind"/> and hand a tap on a shown row to <paramref name="tapped"/>, while
    /// <paramref name="canTap"/> (if given) allows it.
    /// </summary>
    public void Attach(ScrollList list, Func<TRow> make, Action<TRow, int> bind, Action<TRow>? tapped = null, Func<bool>? canTap = null)
    {
        list.CreateRow = () =>
        {
            var row = make();
            m_Rows.Add(row);
            return root(row);
        };
        list.BindRow = (w, i) =>
        {
            if (w.Tag is TRow row) bind(row, i);
        };
        if (tapped == null) return;
        list.RowTapped += i =>
        {
            if (canTap?.Invoke() == false) return;
            if (Shown(i) is { } row) tapped(row);
        };
    }

    /// <summary>The row showing the item at <paramref name="at"/>; none when it is scrolled away.</summary>
    public TRow? Shown(int at) => m_Rows.FirstOrDefault(r => index(r) == at && root(r).Visible);

    public int Count => m_Rows.Count;
    public TRow this[int i] => m_Rows[i];
    public IEnumerator<TRow> GetEnumerator() => m_Rows.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
