/*
 * Holds the SQL that creates the service's SQLite tables and brings older database files up to the
 * same shape; it runs nothing itself. The parts depend on an order: Sql first, since the step in
 * ReplacedTables copies into push_bindings and the backfill in AddedColumns reads sensors, then
 * the added columns, and LaterIndexes once those exist. A column added to an existing table
 * belongs both in Sql, for new files, and in AddedColumns, for old ones, with matching
 * definitions.
 */
namespace Varnik.Cloud.Data;

/// <summary>
/// Tables of the service. Times are Unix seconds. Lists that are only ever read and written whole
/// (folder definitions, fast-report settings, log details, template fields) are JSON text columns.
/// </summary>
internal static class Schema
{
    /// <summary>Moves data of tables that were replaced, for files made before; each step runs once.</summary>
    public static readonly (string OldTable, string Sql)[] ReplacedTables =
    [
        // Phone bindings keyed by phone alone let any account take over another's phone.
        ("push_tokens", """
            INSERT OR IGNORE INTO push_bindings(phone_id, account_id, token, platform, updated, session_hash)
              SELECT phone_id, account_id, token, platform, updated, '' FROM push_tokens;
            DROP TABLE push_tokens;
            """),
    ];

    /// <summary>Columns added since the first release, for files made before them: (table, column, definition, and
    /// what fills the column for the rows already there, run once as the column comes; "" for nothing).</summary>
    public static readonly (string Table, string Column, string Definition, string Backfill)[] AddedColumns =
    [
        // Unix milliseconds of the session's last use (0: never since the column came).
        ("sessions", "last_used", "INTEGER NOT NULL DEFAULT 0", ""),
        // The sensor or controller a log line is about ('' for none), so lines about hidden ones can be kept back.
        // Older lines name their point only by its display name, which is matched here (a controller first for
        // the lines of setting one, a sensor first for alarms).
        ("logs", "sensor_id", "TEXT NOT NULL DEFAULT ''", """
            UPDATE logs SET sensor_id = COALESCE((SELECT s.id FROM sensors s WHERE s.equipment_id=logs.equipment_id AND s.display=logs.content
              ORDER BY (s.kind = CASE WHEN logs.tag IN ('remote', 'setting') THEN 1 ELSE 0 END) DESC, s.kind, s.position LIMIT 1), '')
            WHERE tag IN ('alarm', 'alert', 'remote', 'setting');
            """),
    ];

    /// <summary>Indexes over added columns, made once the columns exist.</summary>
    public const string LaterIndexes = """
        CREATE INDEX IF NOT EXISTS sessions_use ON sessions(account_id, last_used);
        """;

    /// <summary>
    /// Every statement uses IF NOT EXISTS, so it can run again on a filled file, but it leaves an
    /// existing table as it is: editing a column here reaches new files only. An index over an
    /// added column can't stand here, because an old table would still lack the column. No foreign
    /// keys are declared, so deleting a row removes nothing that refers to it. Absent values are ''
    /// or 0, not NULL. Some keys carry behaviour: history's key lets a second reading replace the
    /// minute's row, and the key of snoozes is the conflict target when a snooze is renewed.
    /// </summary>
    public const string Sql = """
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);

        CREATE TABLE IF NOT EXISTS accounts (
            id INTEGER PRIMARY KEY,
            account TEXT NOT NULL UNIQUE,
            pwd_hash TEXT NOT NULL,
            email TEXT NOT NULL,
            name TEXT NOT NULL,
            state TEXT NOT NULL);

        CREATE TABLE IF NOT EXISTS projects (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            address TEXT NOT NULL,
            contact_name TEXT NOT NULL,
            contact_phone TEXT NOT NULL);

        -- The account's role on a project; a project without a row is invisible to the account.
        CREATE TABLE IF NOT EXISTS roles (
            account_id INTEGER NOT NULL,
            project_id TEXT NOT NULL,
            role TEXT NOT NULL,
            PRIMARY KEY (account_id, project_id));

        CREATE TABLE IF NOT EXISTS project_folders (account_id INTEGER PRIMARY KEY, folders_json TEXT NOT NULL);

        CREATE TABLE IF NOT EXISTS boxes (
            box_id TEXT PRIMARY KEY,
            project_id TEXT NOT NULL,
            name TEXT NOT NULL,
            mac TEXT NOT NULL UNIQUE);

        CREATE TABLE IF NOT EXISTS equipment (
            id TEXT PRIMARY KEY,
            project_id TEXT NOT NULL,
            box_id TEXT NOT NULL,
            name TEXT NOT NULL,
            model TEXT NOT NULL,
            ems_id INTEGER NOT NULL,
            owner_hidden INTEGER NOT NULL,
            online_state TEXT NOT NULL,
            sensor_folders TEXT NOT NULL,
            control_folders TEXT NOT NULL,
            created INTEGER NOT NULL,
            history_from INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS equipment_project ON equipment(project_id);

        -- Sensors (kind 0) and controllers (kind 1). sim_base and sim_amp shape the made-up readings.
        CREATE TABLE IF NOT EXISTS sensors (
            id TEXT PRIMARY KEY,
            equipment_id TEXT NOT NULL,
            kind INTEGER NOT NULL,
            position INTEGER NOT NULL,
            device INTEGER NOT NULL,
            address INTEGER NOT NULL,
            type TEXT NOT NULL,
            unit TEXT NOT NULL,
            disable_alert INTEGER NOT NULL,
            owner_hidden INTEGER NOT NULL,
            upper REAL NOT NULL,
            lower REAL NOT NULL,
            value REAL NOT NULL,
            valid INTEGER NOT NULL,
            freq_minutes INTEGER NOT NULL,
            freq_times INTEGER NOT NULL,
            display TEXT NOT NULL,
            update_time INTEGER NOT NULL,
            sim_base REAL NOT NULL,
            sim_amp REAL NOT NULL);
        CREATE INDEX IF NOT EXISTS sensors_equipment ON sensors(equipment_id, kind, position);

        CREATE TABLE IF NOT EXISTS equipment_sort (
            account_id INTEGER NOT NULL,
            equipment_id TEXT NOT NULL,
            sort INTEGER NOT NULL,
            PRIMARY KEY (account_id, equipment_id));

        CREATE TABLE IF NOT EXISTS templates (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            sensors_json TEXT NOT NULL,
            controllers_json TEXT NOT NULL);

        CREATE TABLE IF NOT EXISTS jobs (
            id TEXT PRIMARY KEY,
            equipment_id TEXT NOT NULL,
            sensor_id TEXT NOT NULL,
            type TEXT NOT NULL,
            state TEXT NOT NULL,
            description TEXT NOT NULL,
            is_mistake INTEGER NOT NULL,
            is_arrival INTEGER NOT NULL,
            create_time INTEGER NOT NULL,
            start_time INTEGER NOT NULL,
            complete_time INTEGER NOT NULL,
            reporter TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS jobs_time ON jobs(create_time);

        CREATE TABLE IF NOT EXISTS logs (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            equipment_id TEXT NOT NULL,
            ts INTEGER NOT NULL,
            tag TEXT NOT NULL,
            content TEXT NOT NULL,
            value TEXT NOT NULL,
            format_type TEXT NOT NULL,
            detail_json TEXT NOT NULL,
            sensor_id TEXT NOT NULL DEFAULT '');
        CREATE INDEX IF NOT EXISTS logs_time ON logs(ts);
        CREATE INDEX IF NOT EXISTS logs_equipment ON logs(equipment_id, ts);

        CREATE TABLE IF NOT EXISTS alerts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            equipment_id TEXT NOT NULL,
            sensor_id TEXT NOT NULL,
            type TEXT NOT NULL,
            value REAL NOT NULL,
            sensor_value TEXT NOT NULL,
            alert_time INTEGER NOT NULL,
            open INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS alerts_open ON alerts(open, alert_time);
        -- Equipment lists count each equipment's open alerts.
        CREATE INDEX IF NOT EXISTS alerts_equipment ON alerts(equipment_id, open);

        -- One stored history row per equipment and minute; minutes without a row are made up on the fly.
        CREATE TABLE IF NOT EXISTS history (
            equipment_id TEXT NOT NULL,
            ts INTEGER NOT NULL,
            cells_json TEXT NOT NULL,
            PRIMARY KEY (equipment_id, ts));

        -- Which phones receive an account's pushes. A binding belongs to the session that made it and ends
        -- with its logout; a binding of one account never replaces another account's.
        CREATE TABLE IF NOT EXISTS push_bindings (
            phone_id TEXT NOT NULL,
            account_id INTEGER NOT NULL,
            token TEXT NOT NULL,
            platform TEXT NOT NULL,
            updated INTEGER NOT NULL,
            session_hash TEXT NOT NULL,
            PRIMARY KEY (phone_id, account_id));
        CREATE INDEX IF NOT EXISTS push_bindings_session ON push_bindings(session_hash);

        CREATE TABLE IF NOT EXISTS snoozes (
            gateway TEXT NOT NULL,
            account_id INTEGER NOT NULL,
            until INTEGER NOT NULL,
            PRIMARY KEY (gateway, account_id));

        CREATE TABLE IF NOT EXISTS fast_reports (account_id INTEGER PRIMARY KEY, settings_json TEXT NOT NULL);

        -- Only a hash of each token is kept, so a copy of the file opens no session.
        CREATE TABLE IF NOT EXISTS sessions (
            token_hash TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL,
            created INTEGER NOT NULL,
            expires INTEGER NOT NULL,
            last_used INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS sessions_account ON sessions(account_id, created);

        CREATE TABLE IF NOT EXISTS messages (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL,
            email TEXT NOT NULL,
            title TEXT NOT NULL,
            content TEXT NOT NULL,
            ts INTEGER NOT NULL);

        CREATE TABLE IF NOT EXISTS bug_reports (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL,
            report_json TEXT NOT NULL,
            ts INTEGER NOT NULL);

        CREATE TABLE IF NOT EXISTS password_resets (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL,
            ts INTEGER NOT NULL);
        """;
}
