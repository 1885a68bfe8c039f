using System.Collections;
using Varnik.Client.Api.APIResult;

namespace Varnik.Client.Data;

/// <summary>
/// The history rows of the open equipment, newest first, kept as one array of times and, per sensor, one array
/// of values and one of cell states: a month of one-minute rows for thirty sensors is a few megabytes, where a
/// record per cell was hundreds. Rows grow at both ends (older pages at the end, live readings at the front)
/// without moving the others. Reading a row by index makes a <see cref="TableData"/> for callers that want one;
/// the form and the charts read cells straight from the arrays.
/// </summary>
public sealed class HistoryRows : IReadOnlyList<TableData>
{
    /// <summary>What a cell holds: nothing (the row has no reading of that sensor), a valid or an invalid reading.</summary>
    public enum CellState : byte { None = 0, Valid = 1, Invalid = 2 }

    const int FirstCapacity = 64;

    int[] m_Times = Array.Empty<int>();
    readonly List<float[]> m_Values = new();
    readonly List<CellState[]> m_States = new();
    readonly List<string> m_Ids = new();
    readonly Dictionary<string, int> m_Columns = new();
    // Row i lives at m_Head + i in every array; room before m_Head takes rows inserted at the front.
    int m_Head, m_Count;

    public int Count => m_Count;

    /// <summary>The sensor ids of the columns, in the order first met.</summary>
    public IReadOnlyList<string> ColumnIds => m_Ids;

    /// <summary>The column of a sensor, or -1.</summary>
    public int ColumnOf(string? sensorId) => m_Columns.TryGetValue(sensorId ?? "", out int c) ? c : -1;

    /// <summary>The column of a sensor, added (empty in every row) when it is new.</summary>
    public int EnsureColumn(string? sensorId)
    {
        var id = sensorId ?? "";
        if (m_Columns.TryGetValue(id, out int c)) return c;
        c = m_Ids.Count;
        m_Columns[id] = c;
        m_Ids.Add(id);
        m_Values.Add(new float[m_Times.Length]);
        m_States.Add(new CellState[m_Times.Length]);
        return c;
    }

    public int Time(int row) => m_Times[Physical(row)];

    public CellState State(int row, int column) => column < 0 || column >= m_Ids.Count ? CellState.None : m_States[column][Physical(row)];

    public float Value(int row, int column) => column < 0 || column >= m_Ids.Count ? 0 : m_Values[column][Physical(row)];

    /// <summary>A cell's reading; false when the row has none for that column.</summary>
    public bool TryCell(int row, int column, out float value, out bool valid)
    {
        var state = State(row, column);
        value = state == CellState.None ? 0 : m_Values[column][Physical(row)];
        valid = state == CellState.Valid;
        return state != CellState.None;
    }

    public void SetCell(int row, int column, float value, bool valid)
    {
        int p = Physical(row);
        m_Values[column][p] = value;
        m_States[column][p] = valid ? CellState.Valid : CellState.Invalid;
    }

    /// <summary>Adds an empty row of a time after the last (older) row; returns its index.</summary>
    public int AddRow(int timestamp)
    {
        if (m_Head + m_Count == m_Times.Length) Grow(roomAtFront: false);
        m_Times[m_Head + m_Count] = timestamp;
        ClearCells(m_Head + m_Count);
        return m_Count++;
    }

    /// <summary>Adds an empty row of a time before the first (newest) row.</summary>
    public void InsertFirst(int timestamp)
    {
        if (m_Head == 0) Grow(roomAtFront: true);
        m_Head--;
        m_Count++;
        m_Times[m_Head] = timestamp;
        ClearCells(m_Head);
    }

    /// <summary>Empties a row's cells, keeping its place and time.</summary>
    public void ClearRow(int row) => ClearCells(Physical(row));

    /// <summary>Keeps the first <paramref name="count"/> rows and drops the older ones.</summary>
    public void KeepFirst(int count) => m_Count = Math.Clamp(count, 0, m_Count);

    /// <summary>Drops every row and column and gives their memory back.</summary>
    public void Clear()
    {
        m_Times = Array.Empty<int>();
        m_Values.Clear();
        m_States.Clear();
        m_Ids.Clear();
        m_Columns.Clear();
        m_Head = m_Count = 0;
    }

    /// <summary>Index of the row of a time, or -1.</summary>
    public int FindTime(int timestamp)
    {
        for (int i = 0; i < m_Count; i++)
            if (m_Times[m_Head + i] == timestamp) return i;
        return -1;
    }

    /// <summary>The row as a record, cells in column order; cells the row has no reading for are left out.</summary>
    public TableData this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_Count) throw new ArgumentOutOfRangeException(nameof(index));
            int p = m_Head + index;
            var row = new TableData { timestamp = m_Times[p] };
            for (int c = 0; c < m_Ids.Count; c++)
            {
                var state = m_States[c][p];
                if (state == CellState.None) continue;
                row.data.Add(new TableRawData { sensorid = m_Ids[c], value = m_Values[c][p], valid = state == CellState.Valid });
            }
            return row;
        }
    }

    /// <summary>Adds a record as a new row at either end: index 0 (newest) or <see cref="Count"/> (oldest).</summary>
    public void Insert(int index, TableData row)
    {
        if (index == 0) InsertFirst(row.timestamp);
        else if (index == m_Count) AddRow(row.timestamp);
        else throw new NotSupportedException("rows are added only at either end");
        Write(index, row);
    }

    /// <summary>Replaces a row's time and cells with a record's.</summary>
    public void Replace(int index, TableData row)
    {
        m_Times[Physical(index)] = row.timestamp;
        ClearRow(index);
        Write(index, row);
    }

    void Write(int index, TableData row)
    {
        foreach (var cell in row.data ?? new List<TableRawData>())
            if (cell != null) SetCell(index, EnsureColumn(cell.sensorid), cell.value, cell.valid);
    }

    int Physical(int row)
    {
        if ((uint)row >= (uint)m_Count) throw new ArgumentOutOfRangeException(nameof(row));
        return m_Head + row;
    }

    void ClearCells(int physical)
    {
        for (int c = 0; c < m_Ids.Count; c++)
        {
            m_States[c][physical] = CellState.None;
            m_Values[c][physical] = 0;
        }
    }

    /// <summary>Doubles the arrays; the new room goes before the rows when they grow at the front.</summary>
    void Grow(bool roomAtFront)
    {
        int capacity = Math.Max(FirstCapacity, m_Times.Length * 2);
        int extra = capacity - m_Times.Length;
        int head = roomAtFront ? m_Head + extra : m_Head;
        m_Times = Moved(m_Times, capacity, head);
        for (int c = 0; c < m_Ids.Count; c++)
        {
            m_Values[c] = Moved(m_Values[c], capacity, head);
            m_States[c] = Moved(m_States[c], capacity, head);
        }
        m_Head = head;
    }

    T[] Moved<T>(T[] old, int capacity, int head)
    {
        var grown = new T[capacity];
        Array.Copy(old, m_Head, grown, head, m_Count);
        return grown;
    }

    public IEnumerator<TableData> GetEnumerator()
    {
        for (int i = 0; i < m_Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
