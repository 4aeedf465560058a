using System.Globalization;
using System.Text;

namespace IronConvoy.Engine;

/// <summary>
/// The desktop settings (display, audio, language, key bindings...) as one small text file of <c>key = value</c>
/// lines that a player can read and edit: <c>#</c> starts a comment line, blank lines are kept, and so is every key
/// this version does not know, in its place, so a newer build's settings survive a run of an older one. Saving
/// replaces the file whole (<see cref="AtomicFile"/>). A damaged file (not UTF-8, a line that is not <c>key =
/// value</c>, far too big) is moved aside with one log line and the defaults are used. Safe to use from any thread.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.ini";

    /// <summary>A settings file is a few kilobytes; anything past this is not one.</summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>The longest key; bindings are the longest the game writes, well under it.</summary>
    public const int MaxKeyChars = 64;

    /// <summary>The longest value; an address is the longest the game writes.</summary>
    public const int MaxValueChars = 2048;

    private const string Header = "# Iron Convoy settings: key = value, one a line. Delete the file (or start with --reset-settings) for the defaults.";

    private readonly object _gate = new();
    // The file's lines in order: a comment or blank line has a null key and is written back as it was.
    private readonly List<(string? Key, string Text)> _lines = [];
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly Func<DateTime> _utcNow;
    private bool _dirty;

    private SettingsFile(string? path, Func<DateTime> utcNow)
    {
        FilePath = path;
        _utcNow = utcNow;
    }

    /// <summary>The file read and written, or null for settings that live in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Raised after a value changed, with its key (on the thread that changed it).</summary>
    public event Action<string>? Changed;

    /// <summary>Whether a change has not been saved yet.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    /// <summary>Settings with no file behind them: every value is a default until set, and saving writes nothing.</summary>
    public static SettingsFile InMemory() => new(null, () => DateTime.UtcNow);

    /// <summary>
    /// Reads <see cref="FileName"/> in <paramref name="folder"/>; a missing file gives the defaults (nothing is
    /// written until <see cref="Save"/>), a damaged one is moved aside with one log line.
    /// </summary>
    public static SettingsFile Load(string folder) => Load(folder, () => DateTime.UtcNow);

    /// <summary>As <see cref="Load(string)"/>, with the clock that names a moved-aside file.</summary>
    public static SettingsFile Load(string folder, Func<DateTime> utcNow)
    {
        var settings = new SettingsFile(Path.Combine(Path.GetFullPath(folder), FileName), utcNow);
        settings.Read();
        return settings;
    }

    /// <summary>The settings folder in this process's environment.</summary>
    public static string DefaultFolder() =>
        ResolveFolder(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The settings folder for an explicit environment: <c>%APPDATA%\iron-convoy</c> on Windows, else
    /// <c>$XDG_CONFIG_HOME/iron-convoy</c>, else <c>~/.config/iron-convoy</c>. An empty or relative
    /// <c>XDG_CONFIG_HOME</c> is ignored, as the XDG base directory rules ask.
    /// </summary>
    public static string ResolveFolder(Func<string, string?> environment, bool windows, string home)
    {
        if (windows)
        {
            string? appData = environment("APPDATA");
            string roaming = string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData;
            return Path.Combine(roaming, AppDataFolder.FolderName);
        }
        string? xdg = environment("XDG_CONFIG_HOME");
        string configHome = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg) ? xdg : Path.Combine(home, ".config");
        return Path.Combine(configHome, AppDataFolder.FolderName);
    }

    /// <summary>
    /// Puts the file in <paramref name="folder"/> out of the way (renamed to <c>settings.ini.old</c>, replacing an
    /// earlier one) so the next load starts from the defaults. False, with a log line, when it cannot be moved.
    /// </summary>
    public static bool Reset(string folder)
    {
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        if (!File.Exists(path))
        {
            Log.Write($"settings: reset; there was no {path}, the defaults are in use");
            return true;
        }
        try
        {
            File.Move(path, path + ".old", overwrite: true);
            Log.Write($"settings: reset to the defaults; the old file is {path}.old");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: cannot reset {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Whether <paramref name="key"/> is one a file may hold: letters, digits and <c>. _ -</c>, at most <see cref="MaxKeyChars"/>.</summary>
    public static bool IsValidKey(string key) =>
        key.Length is > 0 and <= MaxKeyChars && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    /// <summary>Whether <paramref name="key"/> has a value (read from the file or set since).</summary>
    public bool Has(string key)
    {
        lock (_gate)
        {
            return _index.ContainsKey(key);
        }
    }

    /// <summary>The value of <paramref name="key"/> as written, or null.</summary>
    public string? Get(string key)
    {
        lock (_gate)
        {
            return _index.TryGetValue(key, out int i) ? ValueOf(_lines[i].Text) : null;
        }
    }

    /// <summary>Every key with a value, in the file's order (keys this version does not know included).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Entries()
    {
        lock (_gate)
        {
            return _lines.Where(l => l.Key != null).Select(l => new KeyValuePair<string, string>(l.Key!, ValueOf(l.Text))).ToArray();
        }
    }

    public string GetString(string key, string defaultValue) => Get(key) ?? defaultValue;

    /// <summary>The whole number at <paramref name="key"/> from <paramref name="min"/> to <paramref name="max"/>; a missing or unusable value gives <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue, int min = int.MinValue, int max = int.MaxValue)
    {
        string? text = Get(key);
        if (text == null)
        {
            return defaultValue;
        }
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max)
        {
            return value;
        }
        Unusable(key, text, $"a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return defaultValue;
    }

    /// <summary>The finite number at <paramref name="key"/> from <paramref name="min"/> to <paramref name="max"/>; a missing or unusable value gives <paramref name="defaultValue"/>.</summary>
    public float GetFloat(string key, float defaultValue, float min = float.MinValue, float max = float.MaxValue)
    {
        string? text = Get(key);
        if (text == null)
        {
            return defaultValue;
        }
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value) && value >= min && value <= max)
        {
            return value;
        }
        Unusable(key, text, $"a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return defaultValue;
    }

    /// <summary>The <c>true</c>/<c>false</c> (or <c>1</c>/<c>0</c>) at <paramref name="key"/>; anything else gives <paramref name="defaultValue"/>.</summary>
    public bool GetBool(string key, bool defaultValue)
    {
        string? text = Get(key);
        switch (text?.ToLowerInvariant())
        {
            case null:
                return defaultValue;
            case "true" or "1" or "yes" or "on":
                return true;
            case "false" or "0" or "no" or "off":
                return false;
            default:
                Unusable(key, text, "true or false");
                return defaultValue;
        }
    }

    /// <summary>The value at <paramref name="key"/> when it is one of <paramref name="allowed"/> (case ignored), else <paramref name="defaultValue"/>.</summary>
    public string GetChoice(string key, string defaultValue, IReadOnlyList<string> allowed)
    {
        string? text = Get(key);
        if (text == null)
        {
            return defaultValue;
        }
        foreach (string a in allowed)
        {
            if (string.Equals(a, text, StringComparison.OrdinalIgnoreCase))
            {
                return a;
            }
        }
        Unusable(key, text, "one of " + string.Join(", ", allowed));
        return defaultValue;
    }

    /// <summary>
    /// Sets <paramref name="key"/> in memory (a new key goes at the end); <see cref="Save"/> writes it. Throws
    /// <see cref="ArgumentException"/> for a key that is not <see cref="IsValidKey"/> or a value with a line end
    /// or past <see cref="MaxValueChars"/>: those would not read back.
    /// </summary>
    public void Set(string key, string value)
    {
        if (!IsValidKey(key))
        {
            throw new ArgumentException($"'{key}' is not a settings key (letters, digits and . _ -, at most {MaxKeyChars})", nameof(key));
        }
        if (value.Length > MaxValueChars || value.AsSpan().IndexOfAny('\r', '\n') >= 0 || value.Contains('\0', StringComparison.Ordinal))
        {
            throw new ArgumentException($"the value of '{key}' must be one line of at most {MaxValueChars} characters", nameof(value));
        }
        value = value.Trim();
        lock (_gate)
        {
            string line = key + " = " + value;
            if (_index.TryGetValue(key, out int i))
            {
                if (ValueOf(_lines[i].Text) == value)
                {
                    return;
                }
                _lines[i] = (key, line);
            }
            else
            {
                _index[key] = _lines.Count;
                _lines.Add((key, line));
            }
            _dirty = true;
        }
        Changed?.Invoke(key);
    }

    public void SetInt(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    public void SetFloat(string key, float value) => Set(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void SetBool(string key, bool value) => Set(key, value ? "true" : "false");

    /// <summary>Drops <paramref name="key"/>, so its default applies again.</summary>
    public void Remove(string key)
    {
        lock (_gate)
        {
            if (!_index.Remove(key, out int i))
            {
                return;
            }
            _lines.RemoveAt(i);
            Reindex();
            _dirty = true;
        }
        Changed?.Invoke(key);
    }

    /// <summary>Drops every key for which <paramref name="match"/> holds (restoring defaults of one group); unknown keys stay unless matched.</summary>
    public void RemoveWhere(Func<string, bool> match)
    {
        List<string> removed;
        lock (_gate)
        {
            removed = _lines.Where(l => l.Key != null && match(l.Key)).Select(l => l.Key!).ToList();
            if (removed.Count == 0)
            {
                return;
            }
            _lines.RemoveAll(l => l.Key != null && match(l.Key));
            Reindex();
            _dirty = true;
        }
        foreach (string key in removed)
        {
            Changed?.Invoke(key);
        }
    }

    /// <summary>
    /// Writes the file whole (atomically) when something changed; true when the file now holds every value. A
    /// failure (read-only folder, full disk) is logged and leaves the old file; the values stay in memory.
    /// </summary>
    public bool Save()
    {
        // One write at a time, each of the values as they are when it starts: a later save never loses to an earlier one.
        lock (_writeGate)
        {
            string text;
            lock (_gate)
            {
                if (!_dirty)
                {
                    return true;
                }
                if (FilePath == null)
                {
                    _dirty = false;
                    return true;
                }
                text = Render();
                _dirty = false;
            }
            if (AtomicFile.TryWriteAllText(FilePath, text, out string? error))
            {
                return true;
            }
            lock (_gate)
            {
                _dirty = true;
            }
            Log.Warning($"settings: cannot save {FilePath}: {error}; the changes hold for this run only");
            return false;
        }
    }

    /// <summary>
    /// <see cref="Save"/> off the calling thread, so a screen that saves on every change never waits on the disk;
    /// the task ends with its outcome. A run flushes with <see cref="Save"/> before it ends.
    /// </summary>
    public Task<bool> SaveInBackground() => HasUnsavedChanges ? Task.Run(Save) : Task.FromResult(true);

    private readonly object _writeGate = new();

    /// <summary>The file's text as <see cref="Save"/> writes it.</summary>
    public string Render()
    {
        lock (_gate)
        {
            var text = new StringBuilder();
            if (_lines.Count == 0 || _lines[0].Key != null || !_lines[0].Text.StartsWith('#'))
            {
                text.Append(Header).Append('\n');
            }
            foreach ((_, string line) in _lines)
            {
                text.Append(line).Append('\n');
            }
            return text.ToString();
        }
    }

    private void Read()
    {
        string path = FilePath!;
        if (!File.Exists(path))
        {
            return;
        }
        if (FileKinds.NotARegularFile(path) is string what)
        {
            // Renaming a pipe or a device is not ours to do; the run goes on with the defaults in memory.
            Log.Warning($"settings: {path} is {what}, not a regular file; using the defaults");
            return;
        }
        string? problem;
        string text = string.Empty;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxBytes)
            {
                problem = $"it is {info.Length} bytes, more than a settings file's {MaxBytes}";
            }
            else
            {
                text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(File.ReadAllBytes(path));
                problem = Parse(text, path);
            }
        }
        catch (DecoderFallbackException)
        {
            problem = "it is not UTF-8 text";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings: cannot read {path}: {e.Message}; using the defaults for this run");
            return;
        }
        if (problem != null)
        {
            _lines.Clear();
            _index.Clear();
            MoveAside(path, problem);
        }
    }

    /// <summary>Fills the lines from <paramref name="text"/>; the first fault as <c>file:line: problem</c>, or null.</summary>
    private string? Parse(string text, string path)
    {
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }
        try
        {
            foreach (NumberedLine line in LineTable.Read(text, path, MaxKeyChars + MaxValueChars + 8))
            {
                string trimmed = line.Text.Trim();
                if (trimmed.Length == 0 || trimmed[0] == '#' || trimmed[0] == ';')
                {
                    _lines.Add((null, line.Text));
                    continue;
                }
                if (trimmed.Contains('\0', StringComparison.Ordinal))
                {
                    return LineTable.Where(path, line.Number, "the line holds a NUL character");
                }
                int eq = trimmed.IndexOf('=', StringComparison.Ordinal);
                if (eq < 0)
                {
                    return LineTable.Where(path, line.Number, "the line is not 'key = value'");
                }
                string key = trimmed[..eq].Trim();
                if (!IsValidKey(key))
                {
                    return LineTable.Where(path, line.Number, $"'{(key.Length > 40 ? key[..40] + "…" : key)}' is not a settings key");
                }
                string entry = key + " = " + trimmed[(eq + 1)..].Trim();
                if (_index.TryGetValue(key, out int earlier))
                {
                    // A key written twice by hand: the later line wins, as a reader of the file would expect.
                    _lines[earlier] = (key, entry);
                    continue;
                }
                _index[key] = _lines.Count;
                _lines.Add((key, entry));
            }
        }
        catch (LineFileException e)
        {
            return e.Message;
        }
        return null;
    }

    private void MoveAside(string path, string problem)
    {
        string stamp = _utcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = path + ".damaged-" + stamp;
        for (int n = 2; Path.Exists(aside); n++)
        {
            aside = $"{path}.damaged-{stamp}-{n}";
        }
        try
        {
            File.Move(path, aside);
            Log.Warning($"settings: {path} is damaged ({problem}); moved it to {aside} and using the defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings: {path} is damaged ({problem}) and cannot be moved aside ({e.Message}); using the defaults");
        }
    }

    private void Unusable(string key, string text, string wanted)
    {
        // Once per key and value: a getter read every frame would otherwise fill the log.
        lock (_gate)
        {
            if (!_reported.Add(key + "\n" + text))
            {
                return;
            }
        }
        string shown = text.Length > 40 ? text[..40] + "…" : text;
        Log.Warning($"settings: {key} = '{shown}' is not {wanted}; using the default");
    }

    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    private static string ValueOf(string line) => line[(line.IndexOf('=', StringComparison.Ordinal) + 1)..].Trim();

    private void Reindex()
    {
        _index.Clear();
        for (int i = 0; i < _lines.Count; i++)
        {
            if (_lines[i].Key is string k)
            {
                _index[k] = i;
            }
        }
    }
}

/// <summary>
/// The current host's <see cref="SettingsFile"/>. The executable chooses the player's file at start-up
/// (<see cref="Use"/>); until then, and in tests that choose none, the settings live in memory, so nothing run
/// without a choice ever writes the player's file.
/// </summary>
public static class UserSettings
{
    /// <summary>The settings in use.</summary>
    public static SettingsFile Current
    {
        get
        {
            ServiceRegistry services = EngineHost.CurrentServices;
            return services.TryGet(out SettingsFile? chosen) ? chosen : services.GetOrAdd(SettingsFile.InMemory);
        }
    }

    /// <summary>Makes <paramref name="settings"/> the current host's (null: fresh in-memory settings on the next call).</summary>
    public static void Use(SettingsFile? settings)
    {
        ServiceRegistry services = EngineHost.CurrentServices;
        if (settings is null)
        {
            services.Remove<SettingsFile>();
        }
        else
        {
            services.Set(settings);
        }
    }
}
