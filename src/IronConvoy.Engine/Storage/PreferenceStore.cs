using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace IronConvoy.Engine;

/// <summary>
/// Integer, float and string preferences by case-sensitive key, in one SQLite file (<see cref="FileName"/>).
/// Reads come from a copy loaded at open; every change is committed before the call returns, so a crash
/// never loses a change the game was told about. A damaged file is moved aside (never deleted) and a fresh
/// store starts; a failing disk is logged and the changes live on in memory for this run. A file that reads but
/// cannot be written (a full disk, a read-only folder) keeps every value it held: the store goes on in memory with
/// them, says once that progress cannot be saved (<see cref="CanSave"/>), and writes them when the folder allows. A file another
/// program holds locked costs a set a few milliseconds at most: the change waits in memory and is saved in
/// the background once the lock is gone. A row the store cannot read is skipped and left in the file as it is.
/// Something other than a regular file at the path is never opened: the store then lives in memory.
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

    /// <summary>How long a write waits for another program's lock: short enough not to show in a frame.</summary>
    private const int LockWaitMs = 15;

    /// <summary>How often a file that could be read but not written is opened again, off the caller's thread.</summary>
    private const int ReopenRetryMs = 2000;

    /// <summary>How often changes held back by a lock are tried again, off the caller's thread.</summary>
    private const int LockRetryMs = 200;

    /// <summary>At exit there is no frame to keep: the last try waits this long for a lock.</summary>
    private const int LockWaitAtExitMs = 1000;

    private readonly object _gate = new();
    private readonly Func<DateTime> _utcNow;
    private readonly Action<SqliteConnection>? _afterOpen;
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    // Keys changed in memory but not yet in the file; normally empty between calls.
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    // Keys whose rows could not be read: left in the file until the game sets or deletes them.
    private readonly HashSet<string> _skipped = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private SqliteCommand? _deleteAll;
    // DeleteAll empties the file, unreadable rows included, with the next write.
    private bool _clearFile;
    private bool _writeFailing;
    private bool _locked;
    // The file was read but could not be made writable: the values live in memory until a reopen succeeds.
    private bool _readOnly;
    private Timer? _retry;
    private Timer? _reopen;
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

    /// <summary>
    /// False while changes cannot reach the file: it was read but the folder takes no writes (full, read-only), or
    /// saving fails for the disk's sake. The game tells the player once that progress cannot be saved.
    /// </summary>
    public bool CanSave
    {
        get
        {
            lock (_gate)
            {
                return _connection is not null && !_writeFailing && !_readOnly;
            }
        }
    }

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
            if (_values.Remove(key) | _skipped.Remove(key))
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
            _values.Clear();
            _skipped.Clear();
            _unsaved.Clear();
            _clearFile = true;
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
            _retry?.Dispose();
            _retry = null;
            _reopen?.Dispose();
            _reopen = null;
            if (_readOnly)
            {
                // A last try: the folder may take writes again by now.
                Reopen();
            }
            if (_connection is not null && _locked)
            {
                // Quitting: a longer wait for the lock no longer holds up a frame.
                raw.sqlite3_busy_timeout(_connection.Handle, LockWaitAtExitMs);
                WritePending();
            }
            if (HasPending && (_connection is not null || _readOnly))
            {
                int lost = _unsaved.Count + (_clearFile ? 1 : 0);
                Log.Warning($"prefs: {lost} change(s) could not be saved to {FilePath} and are lost");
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
            _skipped.Remove(key);
            _unsaved.Add(key);
            WritePending();
        }
    }

    private bool HasPending => _unsaved.Count > 0 || _clearFile;

    /// <summary>
    /// Writes every unsaved key in one transaction; on failure they stay unsaved and the next change retries,
    /// and a lock held by another program is also retried in the background.
    /// </summary>
    private void WritePending()
    {
        if (_connection is null || _upsert is null || _delete is null || _deleteAll is null || !HasPending)
        {
            return;
        }
        // A file removed under the open store (its folder deleted while the game runs) still takes writes, into
        // nothing: keep the values, say so once, and save them when a file can be made there again.
        if (!File.Exists(FilePath))
        {
            CannotWrite("it was removed while the game ran");
            return;
        }
        sqlite3 db = _connection.Handle!;
        // Begun on the handle: the managed transaction would retry a lock for whole seconds on the caller's thread.
        int rc = raw.sqlite3_exec(db, "BEGIN IMMEDIATE");
        if (rc != raw.SQLITE_OK)
        {
            Failed(rc, raw.sqlite3_errmsg(db).utf8_to_string());
            return;
        }
        try
        {
            if (_clearFile)
            {
                _deleteAll.ExecuteNonQuery();
            }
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
            rc = raw.sqlite3_exec(db, "COMMIT");
            if (rc != raw.SQLITE_OK)
            {
                throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc);
            }
        }
        catch (SqliteException e)
        {
            if (raw.sqlite3_get_autocommit(db) == 0)
            {
                raw.sqlite3_exec(db, "ROLLBACK");
            }
            Failed(e.SqliteErrorCode, e.Message);
            return;
        }
        _unsaved.Clear();
        _clearFile = false;
        if (_locked)
        {
            _locked = false;
            raw.sqlite3_busy_timeout(db, LockWaitMs);
            Log.Write($"prefs: {FilePath} is free again; the changes kept in memory are saved");
        }
        if (_writeFailing)
        {
            _writeFailing = false;
            Log.Write($"prefs: saving to {FilePath} works again; the changes kept in memory are saved");
        }
    }

    /// <summary>One line per failing stretch: a game setting a value every frame must not flood the log.</summary>
    private void Failed(int code, string message)
    {
        if ((code & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED)
        {
            if (!_locked)
            {
                _locked = true;
                // Waited once; until the lock is gone each try (a set, or the retry) only looks.
                raw.sqlite3_busy_timeout(_connection!.Handle, 0);
                Log.Warning($"prefs: {FilePath} is locked by another program; keeping the changes in memory and saving them once it is free");
            }
            if (!_disposed)
            {
                _retry ??= new Timer(_ => RetryLocked());
                _retry.Change(LockRetryMs, Timeout.Infinite);
            }
            return;
        }
        if (!_writeFailing)
        {
            _writeFailing = true;
            Log.Warning($"prefs: cannot save to {FilePath} ({message}); keeping the changes in memory for this run");
        }
    }

    private void RetryLocked()
    {
        lock (_gate)
        {
            if (!_disposed && _locked)
            {
                WritePending();
            }
        }
    }

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            foreach (string sibling in Siblings)
            {
                if (FileKinds.NotARegularFile(FilePath + sibling) is string what)
                {
                    // A pipe would hang the open and a device is not ours to move: leave it be.
                    KeepInMemory($"{FilePath + sibling} is {what}, not a regular file; leaving it as it is");
                    return;
                }
            }
            CheckHeader();
            OpenConnection();
            Read();
            try
            {
                Prepare();
            }
            catch (Exception e) when (IsTrouble(e))
            {
                CannotWrite(e.Message);
            }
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
            CloseConnection();
            // A read-only or full folder may refuse even the open (it makes the journal files first): the progress
            // is read from a copy instead, so the run keeps it.
            if (ReadCopy())
            {
                CannotWrite(e.Message);
                return;
            }
            KeepInMemory($"cannot open {FilePath} ({e.Message})");
        }
    }

    /// <summary>Reads the values from a copy of the file (and its write-ahead log) in the temporary folder; false when there is none or it cannot be read.</summary>
    private bool ReadCopy()
    {
        if (!File.Exists(FilePath))
        {
            return false;
        }
        string copy = Path.Combine(Path.GetTempPath(), "iron-convoy-prefs-" + Guid.NewGuid().ToString("N"));
        string? connectionTo = null;
        try
        {
            Directory.CreateDirectory(copy);
            string file = Path.Combine(copy, FileName);
            File.Copy(FilePath, file);
            if (File.Exists(FilePath + "-wal"))
            {
                File.Copy(FilePath + "-wal", file + "-wal");
            }
            connectionTo = file;
            _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            _connection.Open();
            Read();
            return true;
        }
        catch (Exception e) when (IsTrouble(e) || IsDamage(e))
        {
            _values.Clear();
            _skipped.Clear();
            return false;
        }
        finally
        {
            CloseConnection();
            try
            {
                Directory.Delete(copy, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Write($"prefs: cannot remove the copy {connectionTo ?? copy}: {e.Message}");
            }
        }
    }

    private void OpenFresh()
    {
        try
        {
            OpenConnection();
            Read();
            Prepare();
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

    /// <summary>
    /// The values were read but the file cannot be made ready for writing: keep them, go on in memory, and open the
    /// file again now and then (off the caller's thread) until the folder takes writes.
    /// </summary>
    private void CannotWrite(string why)
    {
        CloseConnection();
        _readOnly = true;
        Log.Warning($"prefs: {FilePath} was read ({_values.Count} values) but cannot be written ({why}); progress cannot be saved, "
            + "the stored values are kept for this run and saved once the folder allows");
        _reopen = new Timer(_ => RetryReopen(), null, ReopenRetryMs, ReopenRetryMs);
    }

    private void RetryReopen()
    {
        lock (_gate)
        {
            if (!_disposed && _readOnly)
            {
                Reopen();
            }
        }
    }

    /// <summary>Opens the file read earlier for writing again; on success every change since is saved.</summary>
    private void Reopen()
    {
        try
        {
            OpenConnection();
            if (Prepare())
            {
                // The file was gone or empty: everything the run knows goes in.
                foreach (string key in _values.Keys)
                {
                    _unsaved.Add(key);
                }
            }
        }
        catch (Exception e) when (IsTrouble(e) || IsDamage(e))
        {
            CloseConnection();
            return;
        }
        _readOnly = false;
        _reopen?.Dispose();
        _reopen = null;
        WritePending();
        if (!HasPending)
        {
            Log.Write($"prefs: {FilePath} can be written again; the values kept in memory are saved");
        }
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
        raw.sqlite3_busy_timeout(_connection.Handle, LockWaitMs);
        _afterOpen?.Invoke(_connection);
    }

    /// <summary>
    /// Checks the file is ours and whole and loads every value, before anything is written, so a damaged
    /// file is moved aside exactly as it was found.
    /// </summary>
    private void Read()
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
                object key = reader.GetValue(0), kind = reader.GetValue(1), value = reader.GetValue(2);
                if (key is string name && kind is long k && Decode(k, value) is { } decoded)
                {
                    _values[name] = decoded;
                    continue;
                }
                // One odd row (another program's, or an older game's) must not cost the rest of the progress.
                if (key is string skipped)
                {
                    _skipped.Add(skipped);
                }
                Log.Warning($"prefs: skipping \"{key}\" in {FilePath}: its value {Describe(value)} does not fit its kind {Describe(kind)}; "
                    + "the row stays in the file as it is");
            }
        }

    }

    /// <summary>Switches the file to WAL, creates the table in a new file and makes the commands; true when it created the table.</summary>
    private bool Prepare()
    {
        SqliteConnection connection = _connection!;
        bool created = Scalar(connection, "SELECT count(*) FROM pragma_table_info('prefs')") is 0L;
        // A folder that takes no writes may answer with the old mode rather than fail: the store could not save.
        if (Scalar(connection, "PRAGMA journal_mode=WAL") is not "wal")
        {
            throw new IOException("the file cannot be switched to write-ahead logging; the folder takes no writes");
        }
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
        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
        _deleteAll.Prepare();
        return created;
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

    /// <summary>The stored value as the game's type, or null when it does not fit its kind.</summary>
    private static object? Decode(long kind, object value) => (kind, value) switch
    {
        (KindInt, long l) when l is >= int.MinValue and <= int.MaxValue => (int)l,
        (KindFloat, double d) => (float)d,
        (KindFloat, long l) => (float)l,
        (KindFloat, DBNull) => float.NaN,
        (KindString, string s) => s,
        _ => null,
    };

    private static string Describe(object value) => value switch
    {
        DBNull => "NULL",
        string s => $"'{(s.Length > 40 ? s[..40] + "…" : s)}'",
        byte[] b => $"(a blob of {b.Length} bytes)",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "?",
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
        _deleteAll?.Dispose();
        _connection?.Dispose();
        _upsert = null;
        _delete = null;
        _deleteAll = null;
        _connection = null;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
