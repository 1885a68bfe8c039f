using Microsoft.Data.Sqlite;

namespace Varnik.Cloud.Data;

/// <summary>
/// The service's SQLite file. Each caller opens its own short-lived connection (the provider pools them);
/// the file runs in WAL mode so readers never wait for the writer. Every statement takes parameters.
/// </summary>
public sealed class CloudDatabase
{
    private readonly string m_ConnectionString;

    public CloudDatabase(string path)
    {
        Path = path;
        m_ConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    /// <summary>
    /// Held around frequent write transactions (logins). SQLite admits one writer at a time and the provider
    /// answers a busy file by sleeping and retrying, so queueing writers here is much faster under load.
    /// </summary>
    public Lock WriteLock { get; } = new();

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(m_ConnectionString);
        c.Open();
        return c;
    }

    /// <summary>Creates the tables when missing. Returns true when the demo data has not been seeded yet.</summary>
    public bool EnsureSchema()
    {
        using var c = Open();
        c.Exec("PRAGMA journal_mode=WAL;");
        using (var tx = c.BeginTransaction())
        {
            c.Exec(Schema.Sql, tx);
            foreach (var (table, column, definition, backfill) in Schema.AddedColumns)
            {
                var has = c.Scalar<long>($"SELECT count(*) FROM pragma_table_info('{table}') WHERE name=$c", tx, ("$c", column)) > 0;
                if (has) continue;
                c.Exec($"ALTER TABLE {table} ADD COLUMN {column} {definition}", tx);
                if (backfill != "") c.Exec(backfill, tx);
            }
            c.Exec(Schema.LaterIndexes, tx);
            foreach (var (oldTable, sql) in Schema.ReplacedTables)
                if (c.Scalar<long>("SELECT count(*) FROM sqlite_master WHERE type='table' AND name=$t", tx, ("$t", oldTable)) > 0) c.Exec(sql, tx);
            tx.Commit();
        }
        return c.Scalar<long>("SELECT count(*) FROM meta WHERE key='seeded_at'") == 0;
    }

    /// <summary>Deletes the file and its WAL companions (for --reset).</summary>
    public void Delete()
    {
        SqliteConnection.ClearAllPools();
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var f = Path + suffix;
            if (File.Exists(f)) File.Delete(f);
        }
    }
}

/// <summary>Small helpers that keep the data-access code short and always parameterised.</summary>
public static class SqliteExtensions
{
    public static SqliteCommand Command(this SqliteConnection c, string sql, SqliteTransaction? tx, params (string, object?)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public static int Exec(this SqliteConnection c, string sql, params (string, object?)[] args) => c.Exec(sql, null, args);

    public static int Exec(this SqliteConnection c, string sql, SqliteTransaction? tx, params (string, object?)[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    public static T? Scalar<T>(this SqliteConnection c, string sql, params (string, object?)[] args) => c.Scalar<T>(sql, null, args);

    public static T? Scalar<T>(this SqliteConnection c, string sql, SqliteTransaction? tx, params (string, object?)[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        var v = cmd.ExecuteScalar();
        if (v is null || v is DBNull) return default;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(v, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static List<T> Query<T>(this SqliteConnection c, string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args) =>
        c.Query(sql, null, map, args);

    public static List<T> Query<T>(this SqliteConnection c, string sql, SqliteTransaction? tx, Func<SqliteDataReader, T> map, params (string, object?)[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(map(r));
        return list;
    }

    public static string Str(this SqliteDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);
    public static bool Bool(this SqliteDataReader r, int i) => !r.IsDBNull(i) && r.GetInt64(i) != 0;
}
