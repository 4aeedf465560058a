using IronConvoy.Engine;
using IronConvoy.Game.Platform;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Ui;

/// <summary>
/// The shared string table: the two-language text resource "My/lang" (one entry a line, key=Chinese=English), read
/// once, looked up by key in the current language. The instance is made on first use and lives in the current host's
/// services, so each host (a test, the game) has its own.
/// </summary>
public sealed class LocalizationManager
{
    public const string chinese = "zh";
    public const string english = "en";

    /// <summary>Where the table is found among the resources.</summary>
    public const string ResourcePath = "My/lang";

    /// <summary>The current language: "zh" while the table is built, then the stored "lang".</summary>
    public string language = chinese;

    /// <summary>Chinese text per key.</summary>
    public readonly Dictionary<string, string> dic1 = new(StringComparer.Ordinal);

    /// <summary>English text per key.</summary>
    public readonly Dictionary<string, string> dic2 = new(StringComparer.Ordinal);

    private static LocalizationManager? _instance
    {
        get => EngineHost.CurrentServices.GetOrNull<LocalizationManager>();
        set => EngineHost.CurrentServices.Replace(value);
    }

    /// <summary>The shared instance, built with the table on the first call.</summary>
    public static LocalizationManager GetInstance
    {
        get
        {
            LocalizationManager? existing = _instance;
            if (existing != null)
            {
                return existing;
            }
            var made = new LocalizationManager();
            TextAsset? table = Resources.Load<TextAsset>(ResourcePath);
            if (table != null)
            {
                made.Load(table.Text, ResourcePath);
            }
            _instance = made;
            if (!Prefs.HasKey(PrefKeys.lang))
            {
                Prefs.SetString(PrefKeys.lang, PublisherBridge.Current.getChannel() == "overseas" ? english : chinese);
            }
            made.setLang(Prefs.GetString(PrefKeys.lang, PrefKeys.langDefault));
            return made;
        }
    }

    /// <summary>Whether the current language is Chinese; any other value of "lang" reads the English column.</summary>
    public bool IsChinese => language == chinese;

    /// <summary>Sets the language and stores it; labels pick the change up at their next look-up.</summary>
    public void setLang(string lan)
    {
        lan ??= string.Empty;
        language = lan;
        Prefs.SetString(PrefKeys.lang, lan);
    }

    /// <summary>The text of <paramref name="key"/> in the current language, or null when that column lacks it.</summary>
    public string? GetValue(string key) => (IsChinese ? dic1 : dic2).GetValueOrDefault(key);

    /// <summary>
    /// Reads the table's lines into the two maps. Fields are split at "=" and only the first three count. A line
    /// with fewer than three fields, an empty key or a key seen before is skipped with a log line naming
    /// <paramref name="file"/> and the line; the first occurrence of a key wins. Blank lines are allowed.
    /// </summary>
    public void Load(string text, string file)
    {
        try
        {
            foreach (NumberedLine line in LineTable.Read(text, file))
            {
                if (!line.IsBlank)
                {
                    Add(line, file);
                }
            }
        }
        catch (LineFileException e)
        {
            Log.Warning($"{e.Message}; the rest of the table is skipped");
        }
    }

    private void Add(NumberedLine line, string file)
    {
        string[] fields = line.Text.Split('=');
        if (fields.Length < 3 || fields[0].Length == 0)
        {
            Log.Warning(LineTable.Where(file, line.Number, "a line needs key=Chinese=English, skipped"));
            return;
        }
        string key = fields[0];
        if (dic1.ContainsKey(key))
        {
            Log.Warning(LineTable.Where(file, line.Number, $"key \"{key}\" is repeated, skipped (the first one stays)"));
            return;
        }
        dic1[key] = fields[1];
        dic2[key] = fields[2];
    }
}
