using Microsoft.Data.Sqlite;

namespace Quillfen.Service.Storage;

/// <summary>The service cannot start: one line for the operator, naming what is wrong.</summary>
public sealed class ServiceStartException(string message) : Exception(message);

/// <summary>
/// The service's SQLite file. A connection per request (the driver pools them); WAL so readers do not
/// wait for the one writer; the SQL stays portable so the same tables can move to a server database.
/// Everything two service processes must agree on (sessions, login attempts, request ids) lives here.
/// </summary>
public sealed class Database : IDisposable
{
    const UnixFileMode OwnerFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode OwnerFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    readonly string _connectionString;

    /// <summary>Opens (or creates) the file; refuses a damaged one without changing it.</summary>
    public Database(string file)
    {
        File = Path.GetFullPath(file);
        PrepareFiles(File);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = File,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        CheckIntegrity();
        using var c = Open();
        Exec(c, "PRAGMA journal_mode=WAL;");
        Exec(c, Schema);
        AddColumn(c, "players", "secret_hash", "TEXT NOT NULL DEFAULT ''");
        AddColumn(c, "sessions", "issued_at", "INTEGER NOT NULL DEFAULT 0");
        Exec(c, "CREATE INDEX IF NOT EXISTS sessions_player ON sessions (player_id, issued_at);");
        Writer = Open();
        lock (Kept) Kept.Add(Writer, new Dictionary<string, KeptCommand>(StringComparer.Ordinal));
        _checkpointer = new Timer(_ => Checkpoint("PASSIVE"), null, CheckpointPeriod, CheckpointPeriod);
    }

    /// <summary>
    /// The one connection this process writes through, used by one write transaction at a time (see
    /// <c>WriteScope</c>); its statements stay prepared from one request to the next.
    /// </summary>
    public SqliteConnection Writer { get; }

    // statements kept prepared, per connection that keeps them (the writers)
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SqliteConnection, Dictionary<string, KeptCommand>> Kept = new();

    /// <summary>A statement kept prepared on a writer: disposing it hands it back for the next use.</summary>
    sealed class KeptCommand : SqliteCommand
    {
        internal bool Closing;

        protected override void Dispose(bool disposing)
        {
            if (Closing) base.Dispose(disposing);
        }
    }

    static readonly TimeSpan CheckpointPeriod = TimeSpan.FromMilliseconds(500);
    readonly Timer _checkpointer;
    readonly object _checkpointGate = new();
    bool _disposed;

    /// <summary>
    /// Copies the write-ahead log into the file. Done here, off the request threads, rather than by the
    /// commit that happens to fill the log: a request's transaction then never pays for it.
    /// </summary>
    void Checkpoint(string mode)
    {
        lock (_checkpointGate)
        {
            if (_disposed) return;
            try
            {
                using var c = new SqliteConnection(_connectionString);
                c.Open();
                Exec(c, $"PRAGMA busy_timeout=1000; PRAGMA wal_checkpoint({mode});");
            }
            catch (SqliteException) { } // busy now: the next period catches up
        }
    }

    /// <summary>
    /// Stops the checkpoints, folds the log into the file and closes this database's connections; the
    /// last step of a clean stop.
    /// </summary>
    public void Dispose()
    {
        _checkpointer.Dispose();
        lock (_checkpointGate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        lock (Kept)
        {
            if (Kept.TryGetValue(Writer, out var kept))
            {
                foreach (var cmd in kept.Values)
                {
                    cmd.Closing = true;
                    cmd.Dispose();
                }
                Kept.Remove(Writer);
            }
        }
        try { Exec(Writer, "PRAGMA wal_checkpoint(TRUNCATE);"); }
        catch (SqliteException) { } // another process is busy with the file: it folds the log itself
        Writer.Dispose();
        SqliteConnection.ClearPool(Writer);
    }

    public string File { get; }

    /// <summary>The folder only its owner may enter, the file only its owner may read: it holds the account names.</summary>
    static void PrepareFiles(string file)
    {
        string folder = Path.GetDirectoryName(file)!;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else PrepareUnixFiles(folder, file);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static void PrepareUnixFiles(string folder, string file)
    {
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, OwnerFolderMode);
        else TrySetMode(folder, OwnerFolderMode);
        if (!System.IO.File.Exists(file))
        {
            using var _ = new FileStream(file, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = OwnerFileMode,
            });
        }
        else TrySetMode(file, OwnerFileMode);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static void TrySetMode(string path, UnixFileMode mode)
    {
        try { System.IO.File.SetUnixFileMode(path, mode); }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException) { } // not ours to change
    }

    void CheckIntegrity()
    {
        string verdict;
        try
        {
            using var c = new SqliteConnection(_connectionString);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check;";
            using var r = cmd.ExecuteReader();
            verdict = r.Read() ? r.GetString(0) : "no answer";
        }
        catch (SqliteException e) { verdict = e.Message; }
        finally { SqliteConnection.ClearAllPools(); }
        if (verdict != "ok")
            throw new ServiceStartException(
                $"game service: the database {File} fails its integrity check ({verdict.ReplaceLineEndings(" ")}); it is left unchanged for recovery");
    }

    const string Schema = """
        CREATE TABLE IF NOT EXISTS players (
            player_id    TEXT PRIMARY KEY,
            username     TEXT NOT NULL UNIQUE,
            display_name TEXT NOT NULL,
            created_at   INTEGER NOT NULL,
            data         TEXT NOT NULL,
            client_save  TEXT NOT NULL,
            trophy       INTEGER NOT NULL DEFAULT 0,
            secret_hash  TEXT NOT NULL DEFAULT ''
        );
        CREATE INDEX IF NOT EXISTS players_trophy ON players (trophy DESC);
        CREATE TABLE IF NOT EXISTS custom_ids (
            custom_id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players (player_id)
        );
        CREATE TABLE IF NOT EXISTS sessions (
            ticket_hash TEXT PRIMARY KEY,
            player_id   TEXT NOT NULL REFERENCES players (player_id),
            expires_at  INTEGER NOT NULL,
            issued_at   INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS stats (
            player_id TEXT NOT NULL,
            stat_id   TEXT NOT NULL,
            count     INTEGER NOT NULL,
            PRIMARY KEY (player_id, stat_id)
        );
        CREATE TABLE IF NOT EXISTS login_failures (
            key TEXT NOT NULL,
            at  INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS login_failures_key ON login_failures (key, at);
        CREATE TABLE IF NOT EXISTS requests (
            scope      TEXT NOT NULL,
            request_id TEXT NOT NULL,
            at         INTEGER NOT NULL,
            status     INTEGER NOT NULL DEFAULT 0,
            reply      TEXT,
            PRIMARY KEY (scope, request_id)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS store_orders (
            order_id   TEXT PRIMARY KEY,
            player_id  TEXT NOT NULL,
            product_id TEXT NOT NULL,
            at         INTEGER NOT NULL,
            reply      TEXT NOT NULL
        ) WITHOUT ROWID;
        """;

    static void AddColumn(SqliteConnection c, string table, string column, string declaration)
    {
        using (var info = Command(c, null, $"SELECT 1 FROM pragma_table_info('{table}') WHERE name = $n", ("$n", column)))
            if (info.ExecuteScalar() != null) return;
        Exec(c, $"ALTER TABLE {table} ADD COLUMN {column} {declaration};");
    }

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Exec(c, "PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0;");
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
        SqliteCommand cmd;
        Dictionary<string, KeptCommand>? kept;
        lock (Kept) Kept.TryGetValue(c, out kept);
        if (kept == null)
        {
            cmd = c.CreateCommand();
            cmd.CommandText = sql;
        }
        else if (kept.TryGetValue(sql, out var k))
        {
            k.Parameters.Clear();
            cmd = k;
        }
        else
        {
            var made = new KeptCommand { Connection = c, CommandText = sql };
            kept[sql] = made;
            cmd = made;
        }
        cmd.Transaction = tx;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
