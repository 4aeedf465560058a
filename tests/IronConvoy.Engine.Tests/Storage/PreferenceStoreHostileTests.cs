/*
 * Puts the preference store up against a vanished folder, a locked file, rows it cannot use and
 * things that are not regular files. A second SQLite connection plays the other program: it holds
 * the write lock, edits rows or reads them back independently of the store's memory. The tests
 * compare three views, namely what the store returns, what the file holds and which lines were
 * logged. Many count the log lines exactly, because a lasting problem may be reported once and its
 * end once. Changes that cannot be written stay in memory and are retried without another set.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace IronConvoy.Engine.Tests.Storage;

/// <summary>Files another program holds, rows the game did not write, and things that are not files at all.</summary>
public sealed class PreferenceStoreHostileTests : IDisposable
{
    /// <summary>
    /// Upper bound for the waits below; the polling loops leave as soon as their condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// xUnit builds a new instance for each test case, so the folder and the captured log start out
    /// empty and line counts do not mix.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    private string Prefs => _folder.File(PreferenceStore.FileName);

    /// <summary>Reads a key's row straight from the file, as another program would see it (null: no row).</summary>
    private (long Kind, object Value)? RowInFile(string key)
    {
        using SqliteConnection connection = Sqlite.Open(Prefs, SqliteOpenMode.ReadOnly);
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT kind, value FROM prefs WHERE key = $key";
        select.Parameters.AddWithValue("$key", key);
        using SqliteDataReader reader = select.ExecuteReader();
        // GetValue returns an SQLite integer as a boxed long, so expected values must be boxed
        // longs too; a boxed int would not compare equal.
        return reader.Read() ? (reader.GetInt64(0), reader.GetValue(1)) : null;
    }

    [Fact]
    public void A_folder_removed_under_the_open_store_keeps_the_values_says_so_once_and_saves_them_when_it_is_back()
    {
        string data = _folder.File("data");
        Directory.CreateDirectory(data);
        string file = Path.Combine(data, PreferenceStore.FileName);
        using var store = new PreferenceStore(data);
        store.SetInt("Coins", 10);

        // Takes the database away while the store still has it open, so the three sets that follow
        // have nowhere to go.
        Directory.Delete(data, recursive: true);
        store.SetInt("Coins", 20);
        store.SetInt("unlockLevel", 3);
        store.SetInt("Coins", 30);

        Assert.Equal((30, 3), (store.GetInt("Coins"), store.GetInt("unlockLevel")));
        // Three sets failed, yet one line is allowed.
        string said = Assert.Single(_log.Lines, l => l.Contains("progress cannot be saved", StringComparison.Ordinal));
        Assert.Contains("it was removed while the game ran", said, StringComparison.Ordinal);
        // The folder comes back (the player restores it): the next try saves everything the run holds.
        Directory.CreateDirectory(data);
        var clock = Stopwatch.StartNew();
        // No set is made after the folder returns, so the store has to retry by itself. On a
        // timeout the loop simply ends, and the row check below decides.
        while (!_log.Lines.Any(l => l.Contains("can be written again", StringComparison.Ordinal)) && clock.Elapsed < Patience)
        {
            Thread.Sleep(50);
        }
        using SqliteConnection connection = Sqlite.Open(file, SqliteOpenMode.ReadOnly);
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT key, value FROM prefs ORDER BY key";
        using SqliteDataReader reader = select.ExecuteReader();
        var rows = new List<(string, long)>();
        while (reader.Read())
        {
            rows.Add((reader.GetString(0), reader.GetInt64(1)));
        }
        // Just the last value of each key arrives: 30 for Coins, not 10 or 20. Capitals sort first
        // in SQLite's default order.
        Assert.Equal(new[] { ("Coins", 30L), ("unlockLevel", 3L) }, rows);
    }

    /// <summary>
    /// Takes the write lock and holds it until the caller disposes the connection, since the
    /// transaction is not committed here. Under write-ahead logging other connections can still
    /// read, which lets RowInFile look at the file meanwhile.
    /// </summary>
    private static void Exclusive(SqliteConnection connection)
    {
        using SqliteCommand begin = connection.CreateCommand();
        begin.CommandText = "BEGIN EXCLUSIVE";
        begin.ExecuteNonQuery();
    }

    [Fact]
    public void Sets_while_another_connection_holds_the_file_are_kept_and_reach_it_once_it_is_free()
    {
        using var store = new PreferenceStore(_folder.Path);
        store.SetInt("before", 1);
        // How long a set takes while the file is held is the bench's prefs-set-locked-us.
        using (SqliteConnection locker = Sqlite.Open(Prefs))
        {
            Exclusive(locker);
            for (int i = 0; i < 10; i++)
            {
                store.SetInt($"k{i}", i);
                store.SetString($"s{i}", $"text {i}");
                Assert.Equal(i, store.GetInt($"k{i}", -1));
                Assert.Equal($"text {i}", store.GetString($"s{i}"));
            }
            // The store already answers with k0 while the file has no such row: the change exists
            // in memory alone.
            Assert.Null(RowInFile("k0"));
            // Twenty sets ran into the lock and produced a single line, naming the file and the
            // cause.
            string line = Assert.Single(_log.Lines);
            Assert.Contains(Prefs, line);
            Assert.Contains("locked", line);
        }

        // Released: the kept changes reach the file without another set.
        var waited = Stopwatch.StartNew();
        // s9 was set last, so the loop waits for the end of the backlog before each row is
        // compared.
        while (RowInFile("s9") is null && waited.Elapsed < Patience)
        {
            Thread.Sleep(20);
        }
        for (int i = 0; i < 10; i++)
        {
            // Kind 0 marks an integer row and kind 2 a string row.
            Assert.Equal((0L, (object)(long)i), RowInFile($"k{i}"));
            Assert.Equal((2L, (object)$"text {i}"), RowInFile($"s{i}"));
        }
        // One line for the lock and one for its end.
        Assert.Equal(2, _log.Lines.Count);

        // And sets are written through again before they return.
        store.SetInt("after", 7);
        // Read back with no waiting, so the set must have reached the file before it returned.
        Assert.Equal((0L, (object)7L), RowInFile("after"));
        Assert.Equal(2, _log.Lines.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Closing_while_the_file_is_locked_waits_a_moment_for_it_and_then_gives_up_with_a_line(bool releasedMeanwhile)
    {
        var store = new PreferenceStore(_folder.Path);
        SqliteConnection locker = Sqlite.Open(Prefs);
        Exclusive(locker);
        // Made after the lock was taken, so this is the one change still pending when the store
        // closes.
        store.SetInt("Selected_level", 9);
        // The release must be scheduled before Dispose, which blocks this thread while it waits
        // for the file; the lock then goes away on a pool thread 300 ms later. In the other case
        // it is held until Dispose has given up.
        Task release = releasedMeanwhile
            ? Task.Delay(300).ContinueWith(_ => locker.Dispose(), TaskScheduler.Default)
            : Task.CompletedTask;

        store.Dispose();
        await release.WaitAsync(Patience);
        // Frees the lock in the case where nobody else did; after the timed release this is a
        // second Dispose, which has no effect.
        locker.Dispose();

        if (releasedMeanwhile)
        {
            Assert.Equal((0L, (object)9L), RowInFile("Selected_level"));
            Assert.Contains("free again", _log.Lines[^1]);
        }
        else
        {
            Assert.Null(RowInFile("Selected_level"));
            Assert.Contains("1 change(s) could not be saved", _log.Lines[^1]);
        }
        // Both outcomes log two lines, the first when the set met the lock and the second on
        // closing.
        Assert.Equal(2, _log.Lines.Count);
    }

    [Fact]
    public void A_store_opened_while_the_file_is_locked_starts_with_what_is_in_it()
    {
        using (var first = new PreferenceStore(_folder.Path))
        {
            first.SetInt("level", 4);
        }
        using SqliteConnection locker = Sqlite.Open(Prefs);
        Exclusive(locker);

        // How long that takes is the bench's prefs-open-locked-ms.
        using var store = new PreferenceStore(_folder.Path);
        store.SetInt("level", 5);

        // A lock is a passing state: it must not push the store into running from memory alone.
        Assert.True(store.IsPersistent);
        Assert.Equal(5, store.GetInt("level"));
    }

    /// <summary>A store of three keys, closed, with one row then changed behind its back.</summary>
    private void WriteStoreWithBadRow(string sql)
    {
        using (var store = new PreferenceStore(_folder.Path))
        {
            store.SetInt("Selected_level", 7);
            store.SetInt("bad", 1);
            store.SetString("Player_name", "Ada");
        }
        // Runs after the store has closed, so the change is met when the file is next opened. The
        // two healthy keys show that one bad row does not cost the others.
        Sqlite.Execute(Prefs, sql);
    }

    /// <summary>
    /// SQLite keeps text in an integer column when it cannot be converted, so such rows can really
    /// exist. 12345678901 fits SQLite's 64-bit integer but not the int that GetInt returns.
    /// </summary>
    public static TheoryData<string, string> BadRows => new()
    {
        { "text in an integer row", "UPDATE prefs SET value = 'text' WHERE key = 'bad'" },
        { "integer beyond 32 bits", "UPDATE prefs SET value = 12345678901 WHERE key = 'bad'" },
        { "NULL in an integer row", "UPDATE prefs SET value = NULL WHERE key = 'bad'" },
        { "unknown kind", "UPDATE prefs SET kind = 7 WHERE key = 'bad'" },
        { "kind that is text", "UPDATE prefs SET kind = 'int' WHERE key = 'bad'" },
        { "blob in a string row", "UPDATE prefs SET kind = 2, value = x'00ff' WHERE key = 'bad'" },
        { "text in a float row", "UPDATE prefs SET kind = 1, value = 'fast' WHERE key = 'bad'" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_row_of_the_wrong_kind_is_skipped_with_one_line_and_stays_in_the_file_until_set_again(string what, string sql)
    {
        WriteStoreWithBadRow(sql);
        // quote() writes each value as an SQL literal, so type and content are both compared: the
        // first case reads 0 'text'. It also turns NULL into a word, where joining a bare NULL
        // would make the whole result NULL.
        const string Row = "SELECT quote(kind) || ' ' || quote(value) FROM prefs WHERE key = 'bad'";
        object badRow;
        using (SqliteConnection connection = Sqlite.Open(Prefs))
        {
            badRow = Sqlite.Scalar(connection, Row)!;
        }

        using (var store = new PreferenceStore(_folder.Path))
        {
            Assert.True(store.IsPersistent, what);
            Assert.Equal(7, store.GetInt("Selected_level"));
            Assert.Equal("Ada", store.GetString("Player_name"));
            // To the game the key does not exist, so its default is returned, although the row is
            // still in the file.
            Assert.False(store.HasKey("bad"));
            Assert.Equal(-1, store.GetInt("bad", -1));
            // Saving another key must leave the bad row as it was, which is checked once this
            // store has closed.
            store.SetInt("Selected_level", 8);
        }

        string line = Assert.Single(_log.Lines);
        Assert.Contains("\"bad\"", line);
        Assert.Contains(Prefs, line);
        // One bad row is not a damaged file, so nothing may be moved aside.
        Assert.DoesNotContain(_folder.FileNames(), name => name.Contains(".corrupt-"));
        using (SqliteConnection connection = Sqlite.Open(Prefs))
        {
            Assert.Equal(badRow, Sqlite.Scalar(connection, Row));
        }

        // Set again by the game, the row is the game's once more.
        using (var store = new PreferenceStore(_folder.Path))
        {
            store.SetFloat("bad", 2.5f);
        }
        using var reopened = new PreferenceStore(_folder.Path);
        Assert.Equal(2.5f, reopened.GetFloat("bad"));
        Assert.Equal(8, reopened.GetInt("Selected_level"));
        // The second opening met the bad row again and logged the second line; after SetFloat
        // replaced the row, the third had nothing to report.
        Assert.Equal(2, _log.Lines.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Deleting_a_skipped_key_or_everything_removes_its_row_too(bool all)
    {
        WriteStoreWithBadRow("UPDATE prefs SET kind = 9 WHERE key = 'bad'");

        using (var store = new PreferenceStore(_folder.Path))
        {
            if (all)
            {
                store.DeleteAll();
            }
            else
            {
                // The store skipped this key on loading, so the delete has to reach the file even
                // for a key it does not hold.
                store.DeleteKey("bad");
            }
        }

        Assert.Null(RowInFile("bad"));
        Assert.Equal(all ? null : (0L, (object)7L), RowInFile("Selected_level"));
    }

    public static TheoryData<string> NotFiles => new() { "fifo", "directory", "link to /dev/null", "link to /dev/zero", "fifo as the -wal" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task Something_other_than_a_regular_file_is_left_alone_and_the_store_runs_in_memory(string what)
    {
        if (!OperatingSystem.IsLinux())
        {
            // mkfifo and the /dev links are Linux things; elsewhere the case ends early and counts
            // as passed.
            return;
        }
        string target = what == "fifo as the -wal" ? Prefs + "-wal" : Prefs;
        switch (what)
        {
            // Opening a fifo can block until another process opens its other end, which is how a
            // careless open would hang.
            case "fifo":
            case "fifo as the -wal":
                using (Process mkfifo = Process.Start("mkfifo", target))
                {
                    await mkfifo.WaitForExitAsync();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "directory":
                Directory.CreateDirectory(target);
                File.WriteAllText(Path.Combine(target, "inside"), "someone's");
                break;
            default:
                // Dropping the 8 characters of "link to " leaves the link's target, such as
                // /dev/null.
                File.CreateSymbolicLink(target, what[8..]);
                break;
        }
        // Taken after the setup, so any file the store creates, renames or removes in the folder
        // makes the later comparison fail.
        string[] before = Directory.GetFileSystemEntries(_folder.Path).Order().ToArray();

        // On a task, so a store that hangs on the thing fails the test rather than the run.
        PreferenceStore store = await Task.Run(() => new PreferenceStore(_folder.Path)).WaitAsync(Patience);
        using (store)
        {
            Assert.False(store.IsPersistent, what);
            store.SetInt("Selected_level", 3);
            Assert.Equal(3, store.GetInt("Selected_level"));
        }

        string line = Assert.Single(_log.Lines);
        Assert.Contains(target, line);
        Assert.Contains("not a regular file", line);
        Assert.Equal(before, Directory.GetFileSystemEntries(_folder.Path).Order().ToArray());
        if (what.StartsWith("link", StringComparison.Ordinal))
        {
            // Reads the link itself, as the listing compares names and would miss a link replaced
            // by a file.
            Assert.Equal(what[8..], new FileInfo(target).LinkTarget);
        }
        if (what == "directory")
        {
            // The listing does not look inside the directory, so its content is checked
            // separately.
            Assert.Equal("someone's", File.ReadAllText(Path.Combine(target, "inside")));
        }
    }
}
