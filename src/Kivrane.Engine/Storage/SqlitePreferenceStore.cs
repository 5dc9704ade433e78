using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kivrane.Engine;

/// <summary>
/// The player's preferences (coins, settings, progress) in one SQLite file. Reads are served from
/// memory; every write is its own committed transaction, so a crash or a killed process never loses
/// a value that was set.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    // Marks the file as ours, so that another program's database dropped at our path is never
    // mistaken for a store that merely happens to be empty.
    private const int ApplicationId = 0x4B565250; // "KVRP"
    private const int SchemaVersion = 1;
    // The write that reaches this many WAL frames also checkpoints, which waits for the disk. At
    // 1 KB pages that is about 1 MB to sync: a couple of milliseconds, once per thousand writes.
    private const int WalCheckpointFrames = 1000;

    private const string TypeInt = "int";
    private const string TypeString = "string";

    private const string CreateSchemaSql =
        "CREATE TABLE prefs (" +
        " key TEXT PRIMARY KEY NOT NULL," +
        " type TEXT NOT NULL," +
        " value ANY NOT NULL," +
        " CHECK ((type = 'int' AND typeof(value) = 'integer') OR (type = 'string' AND typeof(value) = 'text'))" +
        ") STRICT, WITHOUT ROWID;";

    private readonly Log _log;
    private readonly string _path;
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    // Keys whose last write did not reach the file: an equal value set again must still be written.
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteParameter? _keyParam;
    private SqliteParameter? _typeParam;
    private SqliteParameter? _valueParam;
    private bool _writeFailing;
    private bool _disposed;

    public SqlitePreferenceStore(string path, Log log)
    {
        _log = log;
        _path = Path.GetFullPath(path);

        bool existed = File.Exists(_path);
        var problem = TryOpen();
        if (problem == null) return;

        if (!existed)
        {
            FallBackToMemory($"Preferences: cannot create the store at {_path} ({problem.Message}); values will not be kept after the game closes.");
            return;
        }
        if (!problem.FileAtFault)
        {
            // A lock held by another copy of the game, or a broken install, says nothing about the
            // file itself: leave it where it is for the next run.
            FallBackToMemory($"Preferences: the store at {_path} cannot be used right now ({problem.Message}); values will not be kept after the game closes.");
            return;
        }

        var keptAt = MoveAside();
        if (keptAt == null)
        {
            FallBackToMemory($"Preferences: the store at {_path} is unreadable ({problem.Message}) and could not be moved aside; values will not be kept after the game closes.");
            return;
        }

        var retry = TryOpen();
        if (retry != null)
        {
            FallBackToMemory($"Preferences: the store at {_path} was unreadable ({problem.Message}); the damaged file was kept at {keptAt}. A fresh store could not be created ({retry.Message}); values will not be kept after the game closes.");
            return;
        }
        _log.Error($"Preferences: the store at {_path} was unreadable ({problem.Message}); starting from defaults. The damaged file was kept at {keptAt}.");
    }

    /// <summary>False when the store could not use its file and keeps values in memory only.</summary>
    public bool IsPersistent => _connection != null;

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
        if (_connection == null) return;
        try
        {
            _upsert?.Dispose();
            // The last connection to close folds the WAL back into the main file and removes it.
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

    private sealed record OpenProblem(string Message, bool FileAtFault);

    /// <summary>Opens, checks and loads the file; on failure leaves no connection behind.</summary>
    private OpenProblem? TryOpen()
    {
        SqliteConnection? connection = null;
        try
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

            if (File.Exists(_path) && new FileInfo(_path).Length > 0)
            {
                // Checked on a read-only connection first: closing a read-write one folds the WAL
                // into the file or deletes it, and a damaged store should be kept as it was found.
                using var probe = Connect(SqliteOpenMode.ReadOnly);
                var check = ScalarText(probe, "PRAGMA quick_check;");
                if (check != "ok") return new OpenProblem($"integrity check failed: {check}", true);
                var problem = CheckSchema(probe, create: false);
                if (problem != null) return new OpenProblem(problem, true);
            }

            connection = Connect(SqliteOpenMode.ReadWriteCreate);
            var schemaProblem = CheckSchema(connection, create: true);
            if (schemaProblem != null) return new OpenProblem(schemaProblem, true);

            // In WAL mode with synchronous=NORMAL a commit is a plain write to the WAL, which the OS
            // keeps even when the process is killed; only a checkpoint waits for the disk.
            var mode = ScalarText(connection, "PRAGMA journal_mode=WAL;");
            Execute(connection, "PRAGMA synchronous=NORMAL;");
            if (string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                // Pay the disk waits at startup rather than in a frame: fold what the last run left
                // into the file, and write the first frame of the new WAL now, since that frame
                // syncs the WAL header.
                Execute(connection, $"PRAGMA wal_autocheckpoint = {WalCheckpointFrames};");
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
            bool busy = ex.SqliteErrorCode is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED
            return new OpenProblem(ex.Message, !busy);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new OpenProblem(ex.Message, true);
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

    private SqliteConnection Connect(SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = _path,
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

    /// <returns>Where the damaged file now is, or null when it could not be moved.</returns>
    private string? MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = $"{_path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{_path}.damaged-{stamp}-{n}";
        try
        {
            // The journal files go first and under matching names: the kept copy still opens as it
            // was, and a stale WAL is never left behind to be replayed into the fresh store.
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            {
                if (File.Exists(_path + suffix)) File.Move(_path + suffix, target + suffix);
            }
            File.Move(_path, target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Preferences: moving {_path} aside failed ({ex.Message}).");
            return null;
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
