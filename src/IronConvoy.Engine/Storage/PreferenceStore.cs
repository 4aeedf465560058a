using System.Globalization;
using Microsoft.Data.Sqlite;

namespace IronConvoy.Engine;

/// <summary>
/// Integer, float and string preferences by case-sensitive key, in one SQLite file (<see cref="FileName"/>).
/// Reads come from a copy loaded at open; every change is committed before the call returns, so a crash
/// never loses a change the game was told about. A damaged file is moved aside (never deleted) and a fresh
/// store starts; a failing disk is logged and the changes live on in memory for this run.
/// Safe to call from any thread.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.db";

    private const long KindInt = 0;
    private const long KindFloat = 1;
    private const long KindString = 2;

    private static readonly string[] Columns = ["key", "kind", "value"];
    private static readonly string[] Siblings = ["", "-wal", "-shm"];

    private readonly object _gate = new();
    private readonly Func<DateTime> _utcNow;
    private readonly Action<SqliteConnection>? _afterOpen;
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    // Keys changed in memory but not yet in the file; normally empty between calls.
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private bool _writeFailing;
    private bool _disposed;

    public PreferenceStore(string folder)
        : this(folder, () => DateTime.UtcNow, null)
    {
    }

    /// <param name="utcNow">The clock that names a moved-aside file.</param>
    /// <param name="afterOpen">Runs on each connection once it is open (tests use it to make the disk "full").</param>
    internal PreferenceStore(string folder, Func<DateTime> utcNow, Action<SqliteConnection>? afterOpen)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        _utcNow = utcNow;
        _afterOpen = afterOpen;
        Open();
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>False when the file could not be opened at all and the values live in memory only.</summary>
    public bool IsPersistent
    {
        get
        {
            lock (_gate)
            {
                return _connection is not null;
            }
        }
    }

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue) => Get(key, defaultValue);

    public float GetFloat(string key) => GetFloat(key, 0f);

    public float GetFloat(string key, float defaultValue) => Get(key, defaultValue);

    public string GetString(string key) => GetString(key, string.Empty);

    public string GetString(string key, string defaultValue) => Get(key, defaultValue);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_values.Remove(key))
            {
                _unsaved.Add(key);
                WritePending();
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            // Memory mirrors the file, so deleting every known key empties it.
            _unsaved.UnionWith(_values.Keys);
            _values.Clear();
            WritePending();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            if (_connection is not null && _unsaved.Count > 0)
            {
                Log.Warning($"prefs: {_unsaved.Count} change(s) could not be saved to {FilePath} and are lost");
            }
            CloseConnection();
        }
    }

    private T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            // A key set with another type reads as the default.
            return _values.TryGetValue(key, out object? value) && value is T typed ? typed : defaultValue;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _values[key] = value;
            _unsaved.Add(key);
            WritePending();
        }
    }

    /// <summary>Writes every unsaved key in one transaction; on failure they stay unsaved and the next change retries.</summary>
    private void WritePending()
    {
        if (_connection is null || _upsert is null || _delete is null)
        {
            return;
        }
        try
        {
            using SqliteTransaction transaction = _connection.BeginTransaction();
            _upsert.Transaction = transaction;
            _delete.Transaction = transaction;
            foreach (string key in _unsaved)
            {
                if (_values.TryGetValue(key, out object? value))
                {
                    (long kind, object? stored) = value switch
                    {
                        int i => (KindInt, (object?)i),
                        // SQLite keeps NaN as NULL; the float kind reads NULL back as NaN.
                        float f => (KindFloat, float.IsNaN(f) ? null : (double)f),
                        _ => (KindString, value),
                    };
                    _upsert.Parameters["$key"].Value = key;
                    _upsert.Parameters["$kind"].Value = kind;
                    _upsert.Parameters["$value"].Value = stored ?? DBNull.Value;
                    _upsert.ExecuteNonQuery();
                }
                else
                {
                    _delete.Parameters["$key"].Value = key;
                    _delete.ExecuteNonQuery();
                }
            }
            transaction.Commit();
            _unsaved.Clear();
            if (_writeFailing)
            {
                _writeFailing = false;
                Log.Write($"prefs: saving to {FilePath} works again; the changes kept in memory are saved");
            }
        }
        catch (SqliteException e)
        {
            // One line per failing stretch: a game setting a value every frame must not flood the log.
            if (!_writeFailing)
            {
                _writeFailing = true;
                Log.Warning($"prefs: cannot save to {FilePath} ({e.Message}); keeping the changes in memory for this run");
            }
        }
        finally
        {
            _upsert.Transaction = null;
            _delete.Transaction = null;
        }
    }

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            CheckHeader();
            OpenConnection();
            Load();
        }
        catch (Exception e) when (IsDamage(e))
        {
            CloseConnection();
            _values.Clear();
            if (MoveAside(e.Message))
            {
                OpenFresh();
            }
        }
        catch (Exception e) when (IsTrouble(e))
        {
            KeepInMemory($"cannot open {FilePath} ({e.Message})");
        }
    }

    private void OpenFresh()
    {
        try
        {
            OpenConnection();
            Load();
        }
        catch (Exception e) when (IsDamage(e) || IsTrouble(e))
        {
            KeepInMemory($"cannot start a fresh {FilePath} ({e.Message})");
        }
    }

    private void KeepInMemory(string why)
    {
        CloseConnection();
        _values.Clear();
        Log.Warning($"prefs: {why}; preferences live in memory for this run");
    }

    /// <summary>Trouble with the disk or the folder rather than with the file's contents.</summary>
    private static bool IsTrouble(Exception e) => e is SqliteException or IOException or UnauthorizedAccessException;

    private static bool IsDamage(Exception e) =>
        e is InvalidDataException
        || e is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_FORMAT };

    private void OpenConnection()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled handle would keep the file open after Dispose and block moving a damaged one aside.
            Pooling = false,
            // Another running copy of the game may hold the lock briefly; do not freeze the frame for long.
            DefaultTimeout = 5,
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        _afterOpen?.Invoke(_connection);
    }

    /// <summary>
    /// Checks the file is ours and whole and loads every value, before anything is written, so a damaged
    /// file is moved aside exactly as it was found; then switches to WAL and creates the table in a new file.
    /// </summary>
    private void Load()
    {
        SqliteConnection connection = _connection!;
        var columns = new List<string>();
        using (SqliteCommand info = connection.CreateCommand())
        {
            info.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
            using SqliteDataReader reader = info.ExecuteReader();
            while (reader.Read())
            {
                columns.Add(reader.GetString(0));
            }
        }
        bool created = columns.Count == 0;
        if (created && Scalar(connection, "SELECT count(*) FROM sqlite_schema") is not 0L)
        {
            throw new InvalidDataException("it holds other tables than the preferences");
        }
        if (!created && !columns.SequenceEqual(Columns))
        {
            throw new InvalidDataException($"its prefs table has the columns ({string.Join(", ", columns)})");
        }
        // A truncated file can still answer from its first pages; the check reads every page.
        if (Scalar(connection, "PRAGMA quick_check") is not "ok")
        {
            throw new InvalidDataException("its integrity check failed");
        }
        if (!created)
        {
            using SqliteCommand select = connection.CreateCommand();
            select.CommandText = "SELECT key, kind, value FROM prefs";
            using SqliteDataReader reader = select.ExecuteReader();
            while (reader.Read())
            {
                string key = reader.GetString(0);
                _values[key] = Decode(key, reader.GetInt64(1), reader.GetValue(2));
            }
        }

        Execute(connection, "PRAGMA journal_mode=WAL");
        Execute(connection, "PRAGMA synchronous=FULL");
        if (created)
        {
            // No declared type on value: SQLite then keeps each value's own type.
            Execute(connection, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
        }

        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT OR REPLACE INTO prefs (key, kind, value) VALUES ($key, $kind, $value)";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        // Untyped, so each value binds as what it is (integer, real, text or NULL).
        _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        _upsert.Prepare();
        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();
    }

    /// <summary>
    /// Rejects a file that does not start like a database without handing it to SQLite, which could
    /// otherwise discard a -wal file next to it while finding out.
    /// </summary>
    private void CheckHeader()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        using FileStream file = File.OpenRead(FilePath);
        Span<byte> header = stackalloc byte[16];
        int read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        // An empty file is an empty database (a crash right after creating it leaves one).
        if (read > 0 && (read < header.Length || !header.SequenceEqual("SQLite format 3\0"u8)))
        {
            throw new InvalidDataException("it is not an SQLite database");
        }
    }

    private static object Decode(string key, long kind, object value) => (kind, value) switch
    {
        (KindInt, long l) when l is >= int.MinValue and <= int.MaxValue => (int)l,
        (KindFloat, double d) => (float)d,
        (KindFloat, long l) => (float)l,
        (KindFloat, DBNull) => float.NaN,
        (KindString, string s) => s,
        _ => throw new InvalidDataException($"the value of \"{key}\" does not fit its kind {kind}"),
    };

    /// <summary>Renames the file and its -wal/-shm companions to <c>.corrupt-&lt;time&gt;</c>; false when that failed.</summary>
    private bool MoveAside(string reason)
    {
        string stamp = _utcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string suffix = ".corrupt-" + stamp;
        for (int n = 2; Siblings.Any(s => Path.Exists(FilePath + s + suffix)); n++)
        {
            suffix = $".corrupt-{stamp}-{n}";
        }
        string aside = FilePath + suffix;
        try
        {
            foreach (string sibling in Siblings)
            {
                if (File.Exists(FilePath + sibling))
                {
                    File.Move(FilePath + sibling, FilePath + sibling + suffix);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs: {FilePath} is damaged ({reason}) and cannot be moved to {aside} ({e.Message}); "
                + "leaving it untouched, preferences live in memory for this run");
            return false;
        }
        Log.Warning($"prefs: {FilePath} is damaged ({reason}); moved it to {aside} and started a fresh store");
        return true;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _connection?.Dispose();
        _upsert = null;
        _delete = null;
        _connection = null;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
