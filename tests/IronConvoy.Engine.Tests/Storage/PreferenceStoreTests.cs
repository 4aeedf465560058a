/*
 * Exercises PreferenceStore against a real database file, mostly by writing through one instance,
 * disposing it and reading back through a second on the same folder. xUnit builds a new instance
 * of the class for each test case, so the folder and log capture are not shared between cases.
 * Set, Get and AssertSameValue pick the typed call from the boxed value's runtime type, while
 * Sample and AssertOnlyReadableAs serve the type-change cases. One test also reads the file
 * through a separate SQLite connection.
 */
using Microsoft.Data.Sqlite;

namespace IronConvoy.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Stores are disposed inside the tests, so their handles are closed before this runs and
        // the folder can be deleted.
        _log.Dispose();
        _folder.Dispose();
    }

    public enum Kind
    {
        Int,
        Float,
        String,
    }

    public static TheoryData<string, Func<PreferenceStore, object>, object> AbsentReads => new()
    {
        { "GetInt(key)", s => s.GetInt("missing"), 0 },
        { "GetInt(key, 7)", s => s.GetInt("missing", 7), 7 },
        { "GetInt(key, -1)", s => s.GetInt("missing", -1), -1 },
        { "GetFloat(key)", s => s.GetFloat("missing"), 0f },
        { "GetFloat(key, 2.5)", s => s.GetFloat("missing", 2.5f), 2.5f },
        { "GetString(key)", s => s.GetString("missing"), "" },
        { "GetString(key, \"none\")", s => s.GetString("missing", "none"), "none" },
    };

    [Theory]
    [MemberData(nameof(AbsentReads))]
    public void AbsentKeyReadsAsTheDefault(string read, Func<PreferenceStore, object> get, object expected)
    {
        using var store = new PreferenceStore(_folder.Path);
        // Neighbours of every type, so a lookup that ignores the key would show.
        store.SetInt("missing_", 11);
        // Differs from the key only in case, while the other two are one character longer and one
        // shorter, so case-insensitive or prefix matching would fail the HasKey check even where
        // the getter's type hides the match.
        store.SetFloat("Missing", 12.5f);
        store.SetString("missin", "neighbour");

        Assert.Equal(expected, get(store));
        Assert.False(store.HasKey("missing"), read);
    }

    /// <summary>
    /// The pairs sit in the store together before any is read, so keys must be distinct. The boxed
    /// type picks the setter and getter: "123" must come back as text, and 0.1f must keep its exact
    /// bits.
    /// </summary>
    private static readonly (string Key, object Value)[] Values =
    [
        ("int", 42),
        ("int min", int.MinValue),
        ("int max", int.MaxValue),
        ("float", 0.1f),
        ("float negative zero", -0f),
        ("float smallest", float.Epsilon),
        ("float max", float.MaxValue),
        ("float infinity", float.PositiveInfinity),
        ("float negative infinity", float.NegativeInfinity),
        ("float NaN", float.NaN),
        ("string empty", ""),
        ("string unicode", "Güterzug 列車 🚂"),
        ("string with NUL", "a\0b"),
        ("string numeric", "123"),
        ("string long", new string('x', 200_000)),
        ("", "an empty key"),
        ("x'); DROP TABLE prefs; --", "a key that looks like SQL"),
    ];

    [Fact]
    public void ValuesSurviveDisposeAndReopen()
    {
        using (var store = new PreferenceStore(_folder.Path))
        {
            foreach ((string key, object value) in Values)
            {
                Set(store, key, value);
            }
        }

        // The first store is disposed by now, so this fresh instance has to load the values from
        // disk.
        using var reopened = new PreferenceStore(_folder.Path);
        foreach ((string key, object value) in Values)
        {
            Assert.True(reopened.HasKey(key), key);
            AssertSameValue(value, Get(reopened, key, value));
        }
        Assert.True(reopened.IsPersistent);
        Assert.DoesNotContain(_folder.FileNames(), name => name.Contains(".corrupt-"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void EverySetIsInTheFileBeforeItReturns()
    {
        using var store = new PreferenceStore(_folder.Path);
        using SqliteConnection reader = Sqlite.Open(store.FilePath, SqliteOpenMode.ReadOnly);
        // Write-ahead logging lets this reader stay open beside the writer; outside a transaction
        // each query sees the latest commit.
        Assert.Equal("wal", Sqlite.Scalar(reader, "PRAGMA journal_mode"));

        for (int i = 0; i < 5; i++)
        {
            store.SetInt("counter", i);
            // SQLite integers come back as long, so i is widened first; a boxed int would not
            // equal a boxed long.
            Assert.Equal((long)i, Sqlite.Scalar(reader, "SELECT value FROM prefs WHERE key = 'counter'"));
        }
        store.DeleteKey("counter");
        Assert.Equal(0L, Sqlite.Scalar(reader, "SELECT count(*) FROM prefs"));
    }

    /// <summary>
    /// Yields ordered pairs of different kinds: 3 first kinds × 2 others = 6 cases, so Int then
    /// Float and Float then Int are both covered.
    /// </summary>
    public static TheoryData<Kind, Kind> TypeChanges()
    {
        var data = new TheoryData<Kind, Kind>();
        foreach (Kind first in Enum.GetValues<Kind>())
        {
            foreach (Kind second in Enum.GetValues<Kind>().Where(k => k != first))
            {
                data.Add(first, second);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(TypeChanges))]
    public void SettingAnotherTypeReplacesTheValue(Kind first, Kind second)
    {
        using (var store = new PreferenceStore(_folder.Path))
        {
            Set(store, "key", Sample(first));
            Set(store, "key", Sample(second));
            AssertOnlyReadableAs(store, second);
        }
        using var reopened = new PreferenceStore(_folder.Path);
        AssertOnlyReadableAs(reopened, second);
    }

    [Fact]
    public void DeleteKeyRemovesOnlyThatKeyAndLasts()
    {
        using (var store = new PreferenceStore(_folder.Path))
        {
            store.SetInt("Selected_level", 4);
            store.SetString("Player_name", "Ada");
            Assert.True(store.HasKey("Selected_level"));

            store.DeleteKey("Selected_level");
            // Deleting a key that was not set must neither throw nor disturb the others.
            store.DeleteKey("never_set");

            Assert.False(store.HasKey("Selected_level"));
            Assert.Equal(1, store.GetInt("Selected_level", 1));
            Assert.Equal("Ada", store.GetString("Player_name"));
        }
        using var reopened = new PreferenceStore(_folder.Path);
        Assert.False(reopened.HasKey("Selected_level"));
        Assert.False(reopened.HasKey("never_set"));
        Assert.Equal("Ada", reopened.GetString("Player_name"));
    }

    [Fact]
    public void DeleteAllEmptiesTheStoreAndItStaysUsable()
    {
        using (var store = new PreferenceStore(_folder.Path))
        {
            store.SetInt("a", 1);
            store.SetFloat("b", 2f);
            store.SetString("c", "3");
            store.DeleteAll();
            Assert.False(store.HasKey("a") || store.HasKey("b") || store.HasKey("c"));
            // Written after the wipe and read back after reopening, so the store must still accept
            // and keep values.
            store.SetInt("after", 5);
        }
        using var reopened = new PreferenceStore(_folder.Path);
        Assert.False(reopened.HasKey("a") || reopened.HasKey("b") || reopened.HasKey("c"));
        Assert.Equal(5, reopened.GetInt("after"));
    }

    [Fact]
    public void KeysDifferingOnlyInCaseAreSeparate()
    {
        using (var store = new PreferenceStore(_folder.Path))
        {
            store.SetInt("Level", 1);
            store.SetInt("level", 2);
            store.SetString("LEVEL", "three");
            store.DeleteKey("level");
        }
        using var reopened = new PreferenceStore(_folder.Path);
        Assert.Equal(1, reopened.GetInt("Level"));
        Assert.False(reopened.HasKey("level"));
        Assert.Equal("three", reopened.GetString("LEVEL"));
        Assert.False(reopened.HasKey("lEVEL"));
    }

    [Fact]
    public void UseAfterDisposeThrows()
    {
        var store = new PreferenceStore(_folder.Path);
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 1));
    }

    /// <summary>
    /// AssertOnlyReadableAs repeats these literals, so change both together. The arms have no
    /// common type, so each is boxed as its own; without the string arm the int would widen to
    /// float.
    /// </summary>
    private static object Sample(Kind kind) => kind switch
    {
        Kind.Int => 7,
        Kind.Float => 7.25f,
        _ => "seven",
    };

    /// <summary>
    /// Reading through a getter of another type must give the caller's default, not a converted
    /// value. With Float stored, the three reads give -1, 7.25 and "default"; the defaults differ
    /// from the samples so the two outcomes cannot be confused.
    /// </summary>
    private static void AssertOnlyReadableAs(PreferenceStore store, Kind kind)
    {
        Assert.True(store.HasKey("key"));
        Assert.Equal(kind == Kind.Int ? 7 : -1, store.GetInt("key", -1));
        Assert.Equal(kind == Kind.Float ? 7.25f : -1f, store.GetFloat("key", -1f));
        Assert.Equal(kind == Kind.String ? "seven" : "default", store.GetString("key", "default"));
    }

    /// <summary>
    /// A value that is neither int nor float is cast to string, so a new type in Values needs a
    /// case here and in Get, or the cast throws.
    /// </summary>
    private static void Set(PreferenceStore store, string key, object value)
    {
        switch (value)
        {
            case int i:
                store.SetInt(key, i);
                break;
            case float f:
                store.SetFloat(key, f);
                break;
            default:
                store.SetString(key, (string)value);
                break;
        }
    }

    /// <summary>
    /// Only the type of like matters. The fallbacks do not occur in Values, so a missed read cannot
    /// pass for the stored value.
    /// </summary>
    private static object Get(PreferenceStore store, string key, object like) => like switch
    {
        int => store.GetInt(key, 12345),
        float => store.GetFloat(key, 12345f),
        _ => store.GetString(key, "<absent>"),
    };

    private static void AssertSameValue(object expected, object actual)
    {
        if (expected is float f)
        {
            // Bits, so -0 and NaN are told apart from 0 and from each other.
            Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)actual));
        }
        else
        {
            Assert.Equal(expected, actual);
        }
    }
}
