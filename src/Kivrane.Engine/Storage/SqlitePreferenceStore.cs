using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kivrane.Engine;

/// <summary>
/// The player's preferences (coins, settings, progress) in one SQLite file. Reads are served from
/// memory; every write is its own committed transaction, so a crash or a killed process never loses
/// a value that was set, and the store's own thread makes the writes safe from a power cut soon
/// after (<see cref="PreferenceStoreOptions.SyncDelay"/>). A file that is whole but cannot be
/// written is read and left exactly as it is; only a file that fails its checks is set aside, and
/// then together with its WAL.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    // Marks the file as ours, so that another program's database dropped at our path is never
    // mistaken for a store that merely happens to be empty.
    private const int ApplicationId = 0x4B565250; // "KVRP"
    private const int SchemaVersion = 1;
    // Used only when the background sync cannot start: then a write that brings the WAL to this
    // many frames checkpoints it, waiting for the disk once per thousand writes.
    private const int FallbackCheckpointFrames = 1000;

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private const string TypeInt = "int";
    private const string TypeString = "string";

    private const string CreateSchemaSql =
        "CREATE TABLE prefs (" +
        " key TEXT PRIMARY KEY NOT NULL," +
        " type TEXT NOT NULL," +
        " value ANY NOT NULL," +
        " CHECK ((type = 'int' AND typeof(value) = 'integer') OR (type = 'string' AND typeof(value) = 'text'))" +
        ") STRICT, WITHOUT ROWID;";

    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    private readonly Log _log;
    private readonly string _path;
    private readonly PreferenceStoreOptions _options;
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    // Keys whose last write did not reach the file: an equal value set again must still be written.
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteParameter? _keyParam;
    private SqliteParameter? _typeParam;
    private SqliteParameter? _valueParam;
    private WalSync? _sync;
    private bool _readOnly;
    private bool _writeFailing;
    private bool _disposed;

    public SqlitePreferenceStore(string path, Log log) : this(path, log, new PreferenceStoreOptions()) { }

    public SqlitePreferenceStore(string path, Log log, PreferenceStoreOptions options)
    {
        _log = log;
        _options = options;
        _path = Path.GetFullPath(path);

        bool existed = File.Exists(_path);
        var unwritable = WhyNotWritable();
        if (unwritable == null)
        {
            var problem = TryOpenForWriting();
            if (problem == null) return;
            if (problem.Damaged)
            {
                SetDamagedFileAside(problem);
                return;
            }
            if (!existed)
            {
                FallBackToMemory($"Preferences: cannot create the store at {_path} ({problem.Message}); values will not be kept after the game closes.");
                return;
            }
            // A lock, a full disk, or a WAL or folder that cannot be written says nothing about
            // the file itself: it is still worth reading, and it stays where it is.
            unwritable = problem.Message;
        }

        var reading = ReadWithoutWriting(unwritable);
        if (reading == null) return;
        // A store opened read-only is never moved, damaged or not.
        if (reading.Damaged && !_options.ReadOnly)
        {
            SetDamagedFileAside(reading);
            return;
        }
        FallBackToMemory($"Preferences: the store at {_path} cannot be read ({reading.Message}); it is left as it is, and values will not be kept after the game closes.");
    }

    /// <summary>False when values set now will not outlive the process: the store is read-only, or keeps values in memory only.</summary>
    public bool IsPersistent => _connection != null;

    /// <summary>True when the values were read from a file that cannot be written: they are used, but changes are kept in memory only.</summary>
    public bool IsReadOnly => _readOnly;

    /// <summary>Syncs the background thread has completed so far (benchmarks, diagnostics).</summary>
    public long BackgroundSyncs => _sync?.Syncs ?? 0;

    public int GetInt(string key, int defaultValue) =>
        _cache.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue) =>
        _cache.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_cache.TryGetValue(key, out var old) && old is int i && i == value && !_unsaved.Contains(key)) return;
        _cache[key] = value;
        Write(key, TypeInt, (long)value);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_cache.TryGetValue(key, out var old) && old is string s && s == value && !_unsaved.Contains(key)) return;
        _cache[key] = value;
        Write(key, TypeString, value);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The sync's connections close first, so that the frame's connection is the last one.
        _sync?.Dispose();
        _sync = null;
        if (_connection == null) return;
        try
        {
            _upsert?.Dispose();
            // The last connection to close folds the WAL back into the main file, syncs it and
            // removes the WAL.
            _connection.Close();
        }
        catch (SqliteException ex)
        {
            _log.Error($"Preferences: closing the store at {_path} failed ({ex.Message}).");
        }
        finally
        {
            _connection.Dispose();
            _connection = null;
            _upsert = null;
        }
    }

    private void Write(string key, string type, object value)
    {
        if (_upsert == null) return;
        _keyParam!.Value = key;
        _typeParam!.Value = type;
        _valueParam!.Value = value;
        try
        {
            _upsert.ExecuteNonQuery();
            _unsaved.Remove(key);
            _sync?.Written();
            if (_writeFailing)
            {
                _writeFailing = false;
                _log.Info($"Preferences: writing to {_path} works again.");
            }
        }
        catch (SqliteException ex)
        {
            // The game keeps running on the value in memory; one line per run of failures keeps a
            // full disk from flooding the log every frame.
            _unsaved.Add(key);
            if (!_writeFailing)
            {
                _writeFailing = true;
                _log.Error($"Preferences: could not save '{key}' to {_path} ({ex.Message}); the value is kept in memory only for now.");
            }
        }
    }

    private sealed record OpenProblem(string Message, bool Damaged);

    /// <returns>Null when the file can be written (or does not exist yet); otherwise why not.</returns>
    private string? WhyNotWritable()
    {
        if (_options.ReadOnly) return "opened read-only";
        if (!File.Exists(_path)) return null;
        try
        {
            // SQLite falls back to reading when the file refuses to open for writing (its mode,
            // an immutable flag, a read-only mount); opening reads nothing and creates no file.
            using var connection = Connect(_path, SqliteOpenMode.ReadWrite);
            return SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1 ? "the file is write-protected" : null;
        }
        catch (SqliteException ex)
        {
            return ex.Message;
        }
    }

    /// <summary>Opens, checks and loads the file for writing; on failure leaves no connection behind.</summary>
    private OpenProblem? TryOpenForWriting()
    {
        SqliteConnection? connection = null;
        try
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

            if (File.Exists(_path) && new FileInfo(_path).Length > 0)
            {
                var header = HeaderProblem();
                if (header != null) return new OpenProblem(header, Damaged: true);
                // Checked on a read-only connection first: closing a read-write one folds the WAL
                // into the file or deletes it, and a damaged store should be kept as it was found.
                using var probe = Connect(_path, SqliteOpenMode.ReadOnly);
                var problem = Check(probe);
                if (problem != null) return new OpenProblem(problem, Damaged: true);
            }

            connection = Connect(_path, SqliteOpenMode.ReadWriteCreate);
            var schemaProblem = CheckSchema(connection, create: true);
            if (schemaProblem != null) return new OpenProblem(schemaProblem, Damaged: true);

            // In WAL mode with synchronous=NORMAL a commit is a plain write to the WAL, which the OS
            // keeps even when the process is killed; only a checkpoint waits for the disk, and
            // those are left to the background sync.
            var mode = ScalarText(connection, "PRAGMA journal_mode=WAL;");
            Execute(connection, "PRAGMA synchronous=NORMAL;");
            bool wal = string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase);
            if (wal)
            {
                Execute(connection, "PRAGMA wal_autocheckpoint = 0;");
                // Pay the disk waits at startup rather than in a frame: fold what the last run left
                // into the file, and write the first frame of the new WAL now, since that frame
                // syncs the WAL header.
                Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE);");
                Execute(connection, $"PRAGMA user_version = {SchemaVersion};");
            }
            else
            {
                _log.Warn($"Preferences: the store at {_path} runs in journal mode '{mode}' instead of WAL; writes are still durable but slower.");
            }

            var loaded = Load(connection);
            var upsert = connection.CreateCommand();
            upsert.CommandText =
                "INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value) " +
                "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value;";
            var keyParam = upsert.Parameters.Add("$key", SqliteType.Text);
            var typeParam = upsert.Parameters.Add("$type", SqliteType.Text);
            // No declared type: an int binds as INTEGER and a string as TEXT.
            var valueParam = upsert.CreateParameter();
            valueParam.ParameterName = "$value";
            upsert.Parameters.Add(valueParam);
            upsert.Prepare();

            if (wal) _sync = StartSync(connection);

            _cache.Clear();
            foreach (var (k, v) in loaded) _cache[k] = v;
            _connection = connection;
            _upsert = upsert;
            _keyParam = keyParam;
            _typeParam = typeParam;
            _valueParam = valueParam;
            connection = null;
            return null;
        }
        catch (SqliteException ex)
        {
            return new OpenProblem(ex.Message, IsDamage(ex));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new OpenProblem(ex.Message, false);
        }
        catch (Exception ex)
        {
            return new OpenProblem($"{ex.GetType().Name}: {ex.Message}", false);
        }
        finally
        {
            connection?.Dispose();
        }
    }

    private WalSync? StartSync(SqliteConnection connection)
    {
        if (_options.SyncDelay == Timeout.InfiniteTimeSpan) return null;
        try
        {
            return new WalSync(() => Connect(_path, SqliteOpenMode.ReadWrite), _options.SyncDelay, _log, _path);
        }
        catch (SqliteException ex)
        {
            // Without the sync the WAL would only grow: let the writes checkpoint it now and then.
            Execute(connection, $"PRAGMA wal_autocheckpoint = {FallbackCheckpointFrames};");
            _log.Warn($"Preferences: the background sync of {_path} could not start ({ex.Message}); writes fold the WAL into the file from time to time instead.");
            return null;
        }
    }

    /// <summary>
    /// Loads the file without writing anything: no change to it, and nothing new beside it. The
    /// values are used; changes stay in memory, as the log says once.
    /// </summary>
    private OpenProblem? ReadWithoutWriting(string reason)
    {
        try
        {
            var loaded = new List<KeyValuePair<string, object>>();
            if (File.Exists(_path) && new FileInfo(_path).Length > 0)
            {
                var header = HeaderProblem();
                if (header != null) return new OpenProblem(header, Damaged: true);
                using var connection = ConnectForReadingOnly();
                var problem = Check(connection);
                if (problem != null) return new OpenProblem(problem, Damaged: true);
                loaded = Load(connection);
            }
            _cache.Clear();
            foreach (var (k, v) in loaded) _cache[k] = v;
            _readOnly = true;
            _log.Warn($"Preferences: the store at {_path} can be read but not written ({reason}); its values are used, and changes will not be kept after the game closes.");
            return null;
        }
        catch (SqliteException ex)
        {
            return new OpenProblem(ex.Message, IsDamage(ex));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new OpenProblem(ex.Message, false);
        }
    }

    private SqliteConnection ConnectForReadingOnly()
    {
        var wal = new FileInfo(_path + "-wal");
        if (wal.Exists && wal.Length > 0)
        {
            // The last values of a killed game may be in the WAL alone, so it must be read, and
            // reading it takes its index file (which a writable folder gets if it lacks one).
            return Connect(_path, SqliteOpenMode.ReadOnly);
        }
        // With no WAL to read, SQLite is told that the file cannot change: it then takes no locks
        // and makes no WAL or index file beside a file that it is not allowed to write.
        return Connect(new Uri(_path).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly);
    }

    /// <summary>
    /// Loads SQLite and readies its bindings with a database in memory, touching no file, so that
    /// opening the store later costs only its own work (a start does this beside other work).
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            using var c = Connect(":memory:", SqliteOpenMode.Memory);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT sqlite_version();";
            cmd.ExecuteScalar();
        }
        catch (Exception e) when (e is SqliteException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            // Only a head start: what fails here fails again where the store opens, and is told there.
        }
    }

    private static SqliteConnection Connect(string dataSource, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            // A pooled connection would keep the file open after Dispose, and a damaged file
            // must be fully released before it can be moved aside.
            Pooling = false,
            // A write waits at most this long for another process's lock instead of stalling
            // the frame for the default thirty seconds.
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A file that does not even start as an SQLite database is found damaged before SQLite opens
    /// it, which would make a WAL index beside it. (Read while no connection of ours is open:
    /// closing another handle to the file drops the locks SQLite holds on it in this process.)
    /// </summary>
    private string? HeaderProblem()
    {
        Span<byte> header = stackalloc byte[16];
        using var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        int read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        return read == header.Length && header.SequenceEqual("SQLite format 3\0"u8) ? null : "not an SQLite database: its header is wrong";
    }

    /// <summary>Only what SQLite finds broken in the file counts as damage, never what keeps us from it (permissions, locks, space).</summary>
    private static bool IsDamage(SqliteException ex) => ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    /// <returns>Null when the file is whole and ours (or still empty); otherwise what is wrong with it.</returns>
    private static string? Check(SqliteConnection connection)
    {
        var check = ScalarText(connection, "PRAGMA quick_check;");
        if (check != "ok") return $"integrity check failed: {check}";
        return CheckSchema(connection, create: false);
    }

    /// <returns>
    /// Null when the file holds our schema or is still empty (and then given the schema when
    /// <paramref name="create"/> is set); otherwise what is wrong with it.
    /// </returns>
    private static string? CheckSchema(SqliteConnection connection, bool create)
    {
        var objects = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT type || ' ' || name FROM sqlite_schema WHERE name NOT LIKE 'sqlite_%' ORDER BY name;";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) objects.Add(reader.GetString(0));
        }
        var appId = ScalarInt(connection, "PRAGMA application_id;");
        var version = ScalarInt(connection, "PRAGMA user_version;");

        if (objects.Count == 0 && appId == 0 && version == 0)
        {
            if (!create) return null;
            // Small pages keep each write's WAL frame small, and with it the checkpoint's sync.
            Execute(connection, "PRAGMA page_size = 1024;");
            using var tx = connection.BeginTransaction();
            Execute(connection, CreateSchemaSql, tx);
            Execute(connection, $"PRAGMA application_id = {ApplicationId};", tx);
            Execute(connection, $"PRAGMA user_version = {SchemaVersion};", tx);
            tx.Commit();
            return null;
        }

        if (appId != ApplicationId)
            return $"not a preference store: application id {appId}, objects [{string.Join(", ", objects)}]";
        if (version != SchemaVersion)
            return $"unknown store version {version}";
        if (objects.Count != 1 || objects[0] != "table prefs")
            return $"wrong schema: objects [{string.Join(", ", objects)}]";

        var columns = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name, type, pk FROM pragma_table_info('prefs') ORDER BY cid;";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                columns.Add(string.Create(CultureInfo.InvariantCulture, $"{reader.GetString(0)} {reader.GetString(1)} {reader.GetInt64(2)}"));
        }
        var shape = string.Join(", ", columns);
        if (shape != "key TEXT 1, type TEXT 0, value ANY 0")
            return $"wrong schema: prefs columns [{shape}]";
        return null;
    }

    private List<KeyValuePair<string, object>> Load(SqliteConnection connection)
    {
        var values = new List<KeyValuePair<string, object>>();
        int skipped = 0;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var type = reader.GetString(1);
            var raw = reader.GetValue(2);
            if (type == TypeInt && raw is long l && l >= int.MinValue && l <= int.MaxValue)
                values.Add(new(key, (int)l));
            else if (type == TypeString && raw is string s)
                values.Add(new(key, s));
            else
                skipped++;
        }
        if (skipped > 0)
            _log.Warn($"Preferences: ignored {skipped} unreadable value(s) in {_path}.");
        return values;
    }

    private void SetDamagedFileAside(OpenProblem problem)
    {
        var keptAt = MoveAside();
        if (keptAt == null)
        {
            FallBackToMemory($"Preferences: the store at {_path} is unreadable ({problem.Message}) and could not be moved aside; it is left as it is, and values will not be kept after the game closes.");
            return;
        }

        var retry = TryOpenForWriting();
        if (retry != null)
        {
            FallBackToMemory($"Preferences: the store at {_path} was unreadable ({problem.Message}); the damaged file was kept at {keptAt}. A fresh store could not be created ({retry.Message}); values will not be kept after the game closes.");
            return;
        }
        _log.Error($"Preferences: the store at {_path} was unreadable ({problem.Message}); starting from defaults. The damaged file was kept at {keptAt}.");
    }

    /// <summary>
    /// Moves the file and its WAL and index aside under matching names, all or none: the kept copy
    /// still opens as it was, and a stale WAL is never left behind to be replayed into the fresh
    /// store.
    /// </summary>
    /// <returns>Where the damaged file now is, or null when it was left where it was.</returns>
    private string? MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = $"{_path}.damaged-{stamp}";
        for (int n = 2; TargetTaken(target); n++)
            target = $"{_path}.damaged-{stamp}-{n}";

        var moved = new List<(string From, string To)>();
        try
        {
            // The main file first: a file that refuses to move (write-protected folder, immutable
            // file) usually refuses at once, and then nothing has been moved.
            foreach (var suffix in CompanionSuffixes.Prepend(""))
            {
                var from = _path + suffix;
                if (!File.Exists(from)) continue;
                MoveFile(from, target + suffix);
                moved.Add((from, target + suffix));
            }
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Preferences: moving {_path} aside failed ({ex.Message}).");
            for (int i = moved.Count - 1; i >= 0; i--)
            {
                try
                {
                    File.Move(moved[i].To, moved[i].From);
                }
                catch (Exception back) when (back is IOException or UnauthorizedAccessException)
                {
                    _log.Error($"Preferences: {moved[i].From} was moved to {moved[i].To} and could not be put back ({back.Message}).");
                }
            }
            return null;
        }
    }

    private static bool TargetTaken(string target) =>
        CompanionSuffixes.Prepend("").Any(s => File.Exists(target + s) || Directory.Exists(target + s));

    private static void MoveFile(string from, string to)
    {
        try
        {
            File.Move(from, to);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Where the rename is refused, .NET may have copied the file before failing to delete
            // the original; that copy would pile up at every start.
            if (File.Exists(from) && File.Exists(to))
            {
                try { File.Delete(to); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            throw;
        }
    }

    private void FallBackToMemory(string message)
    {
        _cache.Clear();
        _log.Error(message);
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    private static string ScalarText(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    private static long ScalarInt(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}
