using System.Globalization;
using IronConvoy.Engine;

namespace IronConvoy.Game.State;

/// <summary>Two actions live at once that one input would both set off.</summary>
public sealed record BindingConflict(GameAction First, GameAction Second, string Input);

/// <summary>
/// The one table every control of the campaign and the builder reads its keys and pad inputs from, with the robot
/// cameras' mouse sensitivity and invert-Y. The settings file holds only what differs from the defaults
/// (<c>bind.&lt;action&gt;.key = W, Up</c>, <c>bind.&lt;action&gt;.pad = LeftY-</c>; an empty value is unbound).
/// While it is being edited the table may hold conflicts; <see cref="TrySave"/> refuses to store one.
/// </summary>
public sealed class KeyBindings
{
    private readonly Dictionary<GameAction, KeyChord[]> _keys = new();
    private readonly Dictionary<GameAction, PadInput?> _pads = new();

    private KeyBindings()
    {
        foreach (GameAction a in GameActions.All)
        {
            _keys[a] = a.DefaultKeys;
            _pads[a] = a.DefaultPad;
        }
    }

    /// <summary>The robot cameras' turn per pixel of mouse travel, as a factor of the usual.</summary>
    public float MouseSensitivity { get; set; } = SettingKeys.MouseSensitivityDefault;

    /// <summary>Moving the mouse (or the right stick) up looks down.</summary>
    public bool InvertY { get; set; } = SettingKeys.InvertYDefault;

    /// <summary>Counts every change, so what shows a binding (a key cap) can tell when to look again.</summary>
    public int Version { get; private set; }

    /// <summary>The current host's table, read from <see cref="UserSettings.Current"/> on first use.</summary>
    public static KeyBindings Current => EngineHost.CurrentServices.GetOrAdd(static () => From(UserSettings.Current));

    /// <summary>Makes <paramref name="bindings"/> the current host's (after the settings screen applied it).</summary>
    public static void Use(KeyBindings bindings)
    {
        KeyBindings? old = EngineHost.CurrentServices.GetOrNull<KeyBindings>();
        bindings.Version = (old?.Version ?? 0) + 1;
        EngineHost.CurrentServices.Set(bindings);
    }

    /// <summary>The defaults.</summary>
    public static KeyBindings Defaults() => new();

    /// <summary>The table <paramref name="settings"/> holds; a value that does not read is logged and its action keeps its default.</summary>
    public static KeyBindings From(SettingsFile settings)
    {
        var table = new KeyBindings();
        foreach (GameAction a in GameActions.All)
        {
            if (settings.Get(SettingKeys.KeyBinding(a.Id)) is string keys)
            {
                if (ParseKeys(keys) is KeyChord[] chords)
                {
                    table._keys[a] = chords;
                }
                else
                {
                    Log.Warning($"settings: {SettingKeys.KeyBinding(a.Id)} = '{Short(keys)}' is not a list of keys; using {Describe(a.DefaultKeys)}");
                }
            }
            if (settings.Get(SettingKeys.PadBinding(a.Id)) is string pad)
            {
                if (pad.Length == 0)
                {
                    table._pads[a] = null;
                }
                else if (PadInput.TryParse(pad, out PadInput input))
                {
                    table._pads[a] = input;
                }
                else
                {
                    Log.Warning($"settings: {SettingKeys.PadBinding(a.Id)} = '{Short(pad)}' is not a gamepad input; using {a.DefaultPad?.ToString() ?? "none"}");
                }
            }
        }
        table.MouseSensitivity = settings.GetFloat(SettingKeys.MouseSensitivity, SettingKeys.MouseSensitivityDefault, SettingKeys.MouseSensitivityMin, SettingKeys.MouseSensitivityMax);
        table.InvertY = settings.GetBool(SettingKeys.InvertY, SettingKeys.InvertYDefault);
        foreach (BindingConflict c in table.Conflicts())
        {
            // A file edited by hand: both actions stay bound (the player sees both), and the controls tab shows it.
            Log.Warning($"settings: {c.Input} is bound to both {c.First.Label} and {c.Second.Label}; change one in the settings' controls tab");
        }
        return table;
    }

    /// <summary>A copy to edit (the settings screen edits one and applies it whole).</summary>
    public KeyBindings Clone()
    {
        var copy = new KeyBindings { MouseSensitivity = MouseSensitivity, InvertY = InvertY, Version = Version };
        foreach (GameAction a in GameActions.All)
        {
            copy._keys[a] = _keys[a];
            copy._pads[a] = _pads[a];
        }
        return copy;
    }

    public IReadOnlyList<KeyChord> KeysOf(GameAction action) => _keys[action];

    public PadInput? PadOf(GameAction action) => _pads[action];

    public bool IsDefault(GameAction action) =>
        _keys[action].SequenceEqual(action.DefaultKeys) && _pads[action] == action.DefaultPad;

    /// <summary>Puts <paramref name="chord"/> in key slot <paramref name="slot"/> (null clears it); the keys stay in slot order without gaps.</summary>
    public void SetKey(GameAction action, int slot, KeyChord? chord)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, GameActions.KeySlots);
        var keys = _keys[action].ToList();
        if (chord is KeyChord c)
        {
            if (slot < keys.Count)
            {
                keys[slot] = c;
            }
            else
            {
                keys.Add(c);
            }
        }
        else if (slot < keys.Count)
        {
            keys.RemoveAt(slot);
        }
        _keys[action] = keys.Distinct().ToArray();
        Version++;
    }

    public void SetPad(GameAction action, PadInput? pad)
    {
        _pads[action] = pad;
        Version++;
    }

    /// <summary>Gives <paramref name="action"/> its default keys and pad input again.</summary>
    public void Reset(GameAction action)
    {
        _keys[action] = action.DefaultKeys;
        _pads[action] = action.DefaultPad;
        Version++;
    }

    public void ResetAll()
    {
        foreach (GameAction a in GameActions.All)
        {
            Reset(a);
        }
        MouseSensitivity = SettingKeys.MouseSensitivityDefault;
        InvertY = SettingKeys.InvertYDefault;
    }

    /// <summary>The actions live alongside <paramref name="action"/> that <paramref name="chord"/> would also set off.</summary>
    public IEnumerable<GameAction> ClashesWith(GameAction action, KeyChord chord) =>
        GameActions.All.Where(o => o != action && (o.Scope & action.Scope) != 0 && _keys[o].Any(k => k.Overlaps(chord)));

    /// <summary>As <see cref="ClashesWith(GameAction, KeyChord)"/> for a pad input.</summary>
    public IEnumerable<GameAction> ClashesWith(GameAction action, PadInput pad) =>
        GameActions.All.Where(o => o != action && (o.Scope & action.Scope) != 0 && _pads[o] == pad);

    /// <summary>Every conflict in the table, each pair once, in the controls tab's order.</summary>
    public IReadOnlyList<BindingConflict> Conflicts()
    {
        var found = new List<BindingConflict>();
        IReadOnlyList<GameAction> all = GameActions.All;
        for (int i = 0; i < all.Count; i++)
        {
            for (int j = i + 1; j < all.Count; j++)
            {
                GameAction a = all[i], b = all[j];
                if ((a.Scope & b.Scope) == 0)
                {
                    continue;
                }
                foreach (KeyChord k in _keys[a])
                {
                    if (_keys[b].Any(o => o.Overlaps(k)))
                    {
                        found.Add(new BindingConflict(a, b, k.Caption));
                    }
                }
                if (_pads[a] is PadInput p && _pads[b] == p)
                {
                    found.Add(new BindingConflict(a, b, "pad " + p.Caption));
                }
            }
        }
        return found;
    }

    /// <summary>Whether <paramref name="action"/> takes part in a conflict.</summary>
    public bool InConflict(GameAction action) =>
        _keys[action].Any(k => ClashesWith(action, k).Any()) || (_pads[action] is PadInput p && ClashesWith(action, p).Any());

    /// <summary>
    /// Writes the table into <paramref name="settings"/> (what differs from the defaults; the rest removed) and
    /// saves it. Refused, writing nothing, while <see cref="Conflicts"/> has any: the caller shows them.
    /// </summary>
    public bool TrySave(SettingsFile settings, out IReadOnlyList<BindingConflict> conflicts)
    {
        conflicts = Conflicts();
        if (conflicts.Count > 0)
        {
            return false;
        }
        foreach (GameAction a in GameActions.All)
        {
            string keyName = SettingKeys.KeyBinding(a.Id), padName = SettingKeys.PadBinding(a.Id);
            if (_keys[a].SequenceEqual(a.DefaultKeys))
            {
                settings.Remove(keyName);
            }
            else
            {
                settings.Set(keyName, string.Join(", ", _keys[a].Select(k => k.ToString())));
            }
            if (_pads[a] == a.DefaultPad)
            {
                settings.Remove(padName);
            }
            else
            {
                settings.Set(padName, _pads[a]?.ToString() ?? string.Empty);
            }
        }
        if (MouseSensitivity == SettingKeys.MouseSensitivityDefault)
        {
            settings.Remove(SettingKeys.MouseSensitivity);
        }
        else
        {
            settings.SetFloat(SettingKeys.MouseSensitivity, MouseSensitivity);
        }
        if (InvertY == SettingKeys.InvertYDefault)
        {
            settings.Remove(SettingKeys.InvertY);
        }
        else
        {
            settings.SetBool(SettingKeys.InvertY, InvertY);
        }
        _ = settings.SaveInBackground();
        return true;
    }

    /// <summary>Whether a key or the pad input of <paramref name="action"/> is down.</summary>
    public bool Held(GameAction action) => KeyHeld(action) || (_pads[action] is PadInput p && p.Held(Input.State));

    /// <summary>Whether a key or the pad input of <paramref name="action"/> went down this frame.</summary>
    public bool Pressed(GameAction action) => KeyPressed(action) || (_pads[action] is PadInput p && p.Pressed(Input.State));

    /// <summary>Whether a key of <paramref name="action"/> (not its pad input) is down.</summary>
    public bool KeyHeld(GameAction action)
    {
        InputState input = Input.State;
        foreach (KeyChord k in _keys[action])
        {
            if (k.Held(input))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a key of <paramref name="action"/> (not its pad input) went down this frame.</summary>
    public bool KeyPressed(GameAction action)
    {
        InputState input = Input.State;
        foreach (KeyChord k in _keys[action])
        {
            if (k.Pressed(input))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a key of <paramref name="action"/> came up this frame.</summary>
    public bool KeyReleased(GameAction action)
    {
        InputState input = Input.State;
        foreach (KeyChord k in _keys[action])
        {
            if (input.Released(k.Key))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The pad input's travel, 0 to 1 (a stick or trigger in between, a button 0 or 1).</summary>
    public float PadValue(GameAction action) => _pads[action] is PadInput p ? p.Value(Input.State) : 0f;

    /// <summary>The pad input is down (a stick or trigger past <see cref="PadInput.PressedAt"/>).</summary>
    public bool PadHeld(GameAction action) => _pads[action] is PadInput p && p.Held(Input.State);

    /// <summary>The pad input went down this frame.</summary>
    public bool PadPressed(GameAction action) => _pads[action] is PadInput p && p.Pressed(Input.State);

    /// <summary>1 while a key is down, else the pad input's travel.</summary>
    public float Value(GameAction action) => KeyHeld(action) ? 1f : PadValue(action);

    /// <summary>What a key cap beside the action's button shows: its first key, or empty when it has none.</summary>
    public string Caption(GameAction action) => _keys[action].Length > 0 ? _keys[action][0].Caption : string.Empty;

    /// <summary>The first key of <paramref name="action"/>, or <see cref="Key.None"/> (scripted players press it).</summary>
    public Key FirstKey(GameAction action) => _keys[action].Length > 0 ? _keys[action][0].Key : Key.None;

    /// <summary>The file's form of a key list: <c>W, Up</c>; empty is unbound. Null when a part does not read or there are too many.</summary>
    public static KeyChord[]? ParseKeys(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return [];
        }
        string[] parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length > GameActions.KeySlots)
        {
            return null;
        }
        var chords = new KeyChord[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!KeyChord.TryParse(parts[i], out chords[i]) || GameActions.ReservedFor(chords[i]) != null && chords[i] != new KeyChord(Key.Escape))
            {
                return null;
            }
        }
        return chords.Distinct().ToArray();
    }

    private static string Describe(KeyChord[] keys) => keys.Length == 0 ? "none" : string.Join(", ", keys.Select(k => k.ToString()));

    private static string Short(string text) => text.Length > 40 ? text[..40] + "…" : text;

    /// <summary>The sensitivity as the controls tab shows it (x1.25).</summary>
    public static string SensitivityText(float value) => "x" + value.ToString("0.00", CultureInfo.InvariantCulture);
}
