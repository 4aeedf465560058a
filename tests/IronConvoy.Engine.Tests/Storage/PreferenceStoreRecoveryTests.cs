/*
 * Checks that the preference store recovers from damaged files, and that values outlive a folder
 * or disk that refuses writes. Damage prepares one kind of broken file, and opening the store is
 * what moves it aside under a stamped name and starts afresh. Open passes a fixed clock, so those
 * names can be predicted. Where saving is refused, the tests read values from the store first,
 * lift the obstacle, and then reopen the file to see what was really saved.
 */
using Microsoft.Data.Sqlite;

namespace IronConvoy.Engine.Tests.Storage;

public sealed class PreferenceStoreRecoveryTests : IDisposable
{
    /// <summary>
    /// The time in Now as it appears in the names of files moved aside; the two must be changed
    /// together.
    /// </summary>
    private const string Stamp = "20261222T231900Z";
    private static readonly DateTime Now = new(2026, 12, 22, 23, 19, 0, DateTimeKind.Utc);

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    private string Prefs => _folder.File(PreferenceStore.FileName);

    /// <summary>
    /// Each name must have a case in Damage, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "garbage",
        "truncated inside the header",
        "truncated to half",
        "prefs table with other columns",
        "only tables of someone else",
        "key index page overwritten",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFileIsMovedAsideAndAFreshStoreStarts(string damage)
    {
        Damage(damage);
        // Kept for comparison: the file must be moved aside byte for byte, not rewritten.
        byte[] damaged = File.ReadAllBytes(Prefs);
        string aside = Prefs + ".corrupt-" + Stamp;

        using (var store = Open())
        {
            Assert.True(store.IsPersistent);
            // k1 is in the files cut or overwritten after WriteRealStore, so finding it would mean
            // old content had leaked into the fresh store.
            Assert.False(store.HasKey("k1"));
            store.SetInt("fresh", 1);
        }

        Assert.Equal(damaged, File.ReadAllBytes(aside));
        string line = Assert.Single(_log.Lines);
        Assert.Contains(Prefs, line);
        Assert.Contains(aside, line);

        // The fresh file is healthy: reopening keeps it and moves nothing more.
        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("fresh"));
        Assert.Single(_log.Lines);
        // The clock stands still, so a second move would have taken a numbered name and shown up
        // as an extra entry.
        Assert.Equal([PreferenceStore.FileName + ".corrupt-" + Stamp], _folder.FileNames().Where(name => name.Contains(".corrupt-")));
    }

    [Fact]
    public void CompanionFilesMoveAsideWithTheSameSuffix()
    {
        File.WriteAllText(Prefs, "this is not a database, it is a note");
        // SQLite finds these two by their names beside the database. Left behind, they would lie
        // next to the fresh file, and the damaged one would lose its companions.
        File.WriteAllText(Prefs + "-wal", "wal bytes");
        File.WriteAllText(Prefs + "-shm", "shm bytes");

        // Opening alone does the recovery, so the body stays empty.
        using (Open())
        {
        }

        Assert.Equal("this is not a database, it is a note", File.ReadAllText(Prefs + ".corrupt-" + Stamp));
        Assert.Equal("wal bytes", File.ReadAllText(Prefs + "-wal.corrupt-" + Stamp));
        Assert.Equal("shm bytes", File.ReadAllText(Prefs + "-shm.corrupt-" + Stamp));
    }

    [Fact]
    public void TakenNameGetsANumber()
    {
        File.WriteAllText(Prefs + ".corrupt-" + Stamp, "damaged earlier the same second");
        File.WriteAllText(Prefs + ".corrupt-" + Stamp + "-2", "and again");
        File.WriteAllText(Prefs, "damaged now");

        using (Open())
        {
        }

        Assert.Equal("damaged earlier the same second", File.ReadAllText(Prefs + ".corrupt-" + Stamp));
        Assert.Equal("and again", File.ReadAllText(Prefs + ".corrupt-" + Stamp + "-2"));
        // The plain name and -2 are taken, so the search goes on to -3 and overwrites neither.
        Assert.Equal("damaged now", File.ReadAllText(Prefs + ".corrupt-" + Stamp + "-3"));
        Assert.Contains(Prefs + ".corrupt-" + Stamp + "-3", Assert.Single(_log.Lines));
    }

    [Fact]
    public void FolderThatCannotBeCreatedKeepsValuesInMemory()
    {
        // A regular file where the folder should be: creating the folder fails.
        string blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "not a folder");

        using (var store = new PreferenceStore(Path.Combine(blocker, "data")))
        {
            Assert.False(store.IsPersistent);
            store.SetInt("Selected_level", 3);
            Assert.Equal(3, store.GetInt("Selected_level"));
        }

        Assert.Contains("cannot open", Assert.Single(_log.Lines));
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    [Fact]
    public void FullDiskIsLoggedOnceAndTheChangesAreSavedWhenSpaceReturns()
    {
        SqliteConnection? connection = null;
        string big = new('x', 100_000);
        // The callback hands over the store's own connection during construction. The page limit
        // set below applies to one connection and is not stored in the file, so setting it from
        // another would not touch the store.
        using (var store = new PreferenceStore(_folder.Path, () => Now, c => connection = c))
        {
            store.SetInt("before", 1);
            // No page may be added any more: the file behaves like one on a full disk.
            long pages = (long)Sqlite.Scalar(connection!, "PRAGMA page_count")!;
            // The limit equals the present size, so a text of 100,000 characters, which needs new
            // pages, cannot be stored.
            Sqlite.Scalar(connection!, $"PRAGMA max_page_count = {pages}");

            store.SetString("big", big);
            store.SetInt("small", 2);

            Assert.Equal(big, store.GetString("big"));
            Assert.Equal(2, store.GetInt("small"));
            // Two sets were made under the limit, but one warning covers both.
            string warning = Assert.Single(_log.Lines);
            Assert.Contains(Prefs, warning);

            Sqlite.Scalar(connection!, "PRAGMA max_page_count = 1000000");
            // With room again, this set is followed at once by the second log line, and the
            // earlier changes are saved as well.
            store.SetInt("after", 3);
            Assert.Equal(2, _log.Lines.Count);
        }

        // A new store has only the file to read from, so this proves that the kept changes were
        // written.
        using var reopened = new PreferenceStore(_folder.Path);
        Assert.Equal(1, reopened.GetInt("before"));
        Assert.Equal(big, reopened.GetString("big"));
        Assert.Equal(2, reopened.GetInt("small"));
        Assert.Equal(3, reopened.GetInt("after"));
    }

    [Fact]
    public void A_file_that_reads_but_takes_no_writes_keeps_its_values_says_so_once_and_saves_them_when_it_can()
    {
        // A file of a game that played before, still in its first journal mode, so opening it must write.
        Sqlite.Execute(Prefs, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
        Sqlite.Execute(Prefs, "INSERT INTO prefs VALUES ('Coins', 0, 1234), ('unlockLevel', 0, 9), ('showConsent', 0, 1)");
        // Another program about to write holds the file: it can be read, but the switch to WAL is refused, as on a
        // full or read-only folder.
        SqliteConnection holder = Sqlite.Open(Prefs);
        // BEGIN IMMEDIATE reserves the right to write: others may still read, but their writes are
        // refused until the rollback.
        Sqlite.Scalar(holder, "BEGIN IMMEDIATE");
        try
        {
            using (var store = Open())
            {
                Assert.Equal((1234, 9, 1), (store.GetInt("Coins"), store.GetInt("unlockLevel"), store.GetInt("showConsent")));
                // The values were loaded, yet the store already knows that it cannot save, before
                // any set was tried.
                Assert.False(store.CanSave);
                Assert.Contains("progress cannot be saved", Assert.Single(_log.Lines), StringComparison.Ordinal);

                store.SetInt("Coins", 1734);
                store.SetInt("unlockLevel", 10);
                Assert.Equal(1734, store.GetInt("Coins"));
                Assert.Single(_log.Lines);

                Sqlite.Scalar(holder, "ROLLBACK");
                holder.Dispose();
                var clock = System.Diagnostics.Stopwatch.StartNew();
                // Nothing is set after the rollback, so CanSave can turn true only through the
                // store's own retry.
                while (!store.CanSave && clock.Elapsed < TimeSpan.FromSeconds(10))
                {
                    Thread.Sleep(50);
                }
                Assert.True(store.CanSave, "the store never wrote the folder once it took writes");
            }
        }
        finally
        {
            // After a failed assertion this frees the file before the folder is cleaned up;
            // otherwise the holder is already disposed.
            holder.Dispose();
        }

        using var reopened = Open();
        // The two changed values replaced the old ones, and showConsent, which was not set, is
        // still there.
        Assert.Equal((1734, 10, 1), (reopened.GetInt("Coins"), reopened.GetInt("unlockLevel"), reopened.GetInt("showConsent")));
    }

    private PreferenceStore Open() => new(_folder.Path, () => Now, null);

    private void Damage(string damage)
    {
        switch (damage)
        {
            case "garbage":
                byte[] noise = new byte[5000];
                // A fixed seed gives the same noise on each run, so a failure can be repeated.
                new Random(7).NextBytes(noise);
                File.WriteAllBytes(Prefs, noise);
                break;
            case "truncated inside the header":
                // An SQLite header is 100 bytes long, so 50 bytes end in the middle of it.
                Truncate(WriteRealStore(), 50);
                break;
            case "truncated to half":
                // Arguments are evaluated from left to right, so the store has been written by the
                // time its length is read.
                Truncate(WriteRealStore(), File.ReadAllBytes(Prefs).Length / 2);
                break;
            case "prefs table with other columns":
                Sqlite.Execute(Prefs, "CREATE TABLE prefs (name TEXT, score INTEGER)");
                break;
            case "only tables of someone else":
                Sqlite.Execute(Prefs, "CREATE TABLE scores (name TEXT, score INTEGER)");
                break;
            case "key index page overwritten":
                // Reading every value never touches the index; only a full check sees this.
                WriteRealStore();
                long root;
                long pageSize;
                using (SqliteConnection connection = Sqlite.Open(Prefs))
                {
                    // SQLite creates this index itself to enforce the text primary key, and
                    // rootpage tells where it starts.
                    root = (long)Sqlite.Scalar(connection, "SELECT rootpage FROM sqlite_schema WHERE name = 'sqlite_autoindex_prefs_1'")!;
                    pageSize = (long)Sqlite.Scalar(connection, "PRAGMA page_size")!;
                }
                byte[] bytes = File.ReadAllBytes(Prefs);
                // Pages are numbered from 1, hence the subtraction: root 3 with pages of 4096
                // bytes would cover bytes 8192 to 12287. The connection is closed by now, so the
                // file can be rewritten.
                bytes.AsSpan((int)((root - 1) * pageSize), (int)pageSize).Fill(0x5A);
                File.WriteAllBytes(Prefs, bytes);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    /// <summary>A store large enough to span many pages, closed so everything is in the main file.</summary>
    private byte[] WriteRealStore()
    {
        using (var store = new PreferenceStore(_folder.Path))
        {
            for (int i = 0; i < 300; i++)
            {
                // 300 values of 200 characters make about 60,000 bytes, and the letter repeats
                // every 26 keys: k0 and k26 both hold a.
                store.SetString($"k{i}", new string((char)('a' + i % 26), 200));
            }
            store.SetInt("k1", 1);
        }
        // A log left over would mean that part of the data is not in the main file, and the damage
        // would then be done to an incomplete copy.
        Assert.False(File.Exists(Prefs + "-wal"));
        return File.ReadAllBytes(Prefs);
    }

    /// <summary>
    /// The length must not exceed the array's, or the range throws.
    /// </summary>
    private void Truncate(byte[] bytes, int length) => File.WriteAllBytes(Prefs, bytes[..length]);
}
