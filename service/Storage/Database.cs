using Microsoft.Data.Sqlite;

namespace Quillfen.Service.Storage;

/// <summary>
/// The service's SQLite file. A connection per request (the driver pools them); WAL so readers do not
/// wait for the one writer; the SQL stays portable so the same tables can move to a server database.
/// </summary>
public sealed class Database
{
    readonly string _connectionString;

    public Database(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = Open();
        Exec(c, "PRAGMA journal_mode=WAL;");
        Exec(c, Schema);
    }

    const string Schema = """
        CREATE TABLE IF NOT EXISTS players (
            player_id    TEXT PRIMARY KEY,
            username     TEXT NOT NULL UNIQUE,
            display_name TEXT NOT NULL,
            created_at   INTEGER NOT NULL,
            data         TEXT NOT NULL,
            client_save  TEXT NOT NULL,
            trophy       INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS players_trophy ON players (trophy DESC);
        CREATE TABLE IF NOT EXISTS custom_ids (
            custom_id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players (player_id)
        );
        CREATE TABLE IF NOT EXISTS sessions (
            ticket_hash TEXT PRIMARY KEY,
            player_id   TEXT NOT NULL REFERENCES players (player_id),
            expires_at  INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS stats (
            player_id TEXT NOT NULL,
            stat_id   TEXT NOT NULL,
            count     INTEGER NOT NULL,
            PRIMARY KEY (player_id, stat_id)
        );
        """;

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Exec(c, "PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL;");
        return c;
    }

    public static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }
}
