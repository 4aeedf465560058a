/*
 * Covers the table that ties game actions to keys and pad inputs: reading and writing chords as
 * text, finding conflicts, saving to and loading from a settings file, and answering whether an
 * action is pressed or held. Most tests start from KeyBindings.Defaults(), change a few slots and
 * look at what follows. A table with conflicts is refused by TrySave, yet loading one from a file
 * is allowed and only warned about. Tests of live input set keys on Input.State, which is why they
 * need an EngineHost.
 */
using IronConvoy.Engine;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Tests.Controls;

public sealed class KeyBindingsTests
{
    /// <summary>
    /// A null in the written column means the text must be refused. Case and surrounding spaces do
    /// not matter, but bare numbers are refused: "1" is not the digit key, which is written D1, and
    /// "299" is no key. The written form and the caption differ where the player sees a shorter
    /// name, as with Escape and Esc.
    /// </summary>
    [Theory]
    [InlineData("W", "W", "W")]
    [InlineData("space", "Space", "Space")]
    [InlineData("Ctrl+Shift+Z", "Ctrl+Shift+Z", "Ctrl+Shift+Z")]
    [InlineData(" ctrl + y ", "Ctrl+Y", "Ctrl+Y")]
    [InlineData("D1", "D1", "1")]
    [InlineData("Escape", "Escape", "Esc")]
    [InlineData("LeftShift", "LeftShift", "Shift")]
    [InlineData("1", null, null)]
    [InlineData("Hyper+W", null, null)]
    [InlineData("None", null, null)]
    [InlineData("Back", null, null)]
    [InlineData("299", null, null)]
    [InlineData("", null, null)]
    public void Key_chords_read_as_the_file_writes_them(string text, string? written, string? caption)
    {
        bool read = KeyChord.TryParse(text, out KeyChord chord);

        Assert.Equal(written != null, read);
        if (read)
        {
            Assert.Equal(written, chord.ToString());
            Assert.Equal(caption, chord.Caption);
        }
    }

    /// <summary>
    /// A stick axis needs a sign to say which way it is pushed, so "LeftY" alone is refused, and
    /// LeftY- is up. A trigger has one direction: it is written without a sign, and a minus is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("South", "South", "A")]
    [InlineData("righttrigger", "RightTrigger", "RT")]
    [InlineData("LeftY-", "LeftY-", "L-Up")]
    [InlineData("RightX+", "RightX+", "R-Right")]
    [InlineData("LeftY", null, null)]
    [InlineData("LeftTrigger-", null, null)]
    [InlineData("3", null, null)]
    [InlineData("Nothing", null, null)]
    public void Pad_inputs_read_as_the_file_writes_them(string text, string? written, string? caption)
    {
        bool read = PadInput.TryParse(text, out PadInput pad);

        Assert.Equal(written != null, read);
        if (read)
        {
            Assert.Equal(written, pad.ToString());
            Assert.Equal(caption, pad.Caption);
        }
    }

    [Fact]
    public void The_defaults_hold_no_conflict_though_train_and_robot_share_keys()
    {
        // Sharing a key is a conflict only when both actions can be live at the same time, so the
        // default table may reuse keys between train and robot.
        KeyBindings table = KeyBindings.Defaults();

        Assert.Empty(table.Conflicts());
        // Space brakes the train and lifts the robot: never live at once.
        Assert.Equal("Space", table.Caption(GameActions.Brake));
        Assert.Equal("Space", table.Caption(GameActions.JumpUp));
    }

    [Fact]
    public void A_binding_conflict_is_found_on_both_sides_and_refused_until_resolved()
    {
        using var host = new EngineHost();
        SettingsFile settings = SettingsFile.InMemory();
        KeyBindings table = KeyBindings.Defaults();

        // T transforms on foot and on the train; the horn is heard on the train.
        table.SetKey(GameActions.Horn, 0, new KeyChord(Key.T));

        // The clash is reported once as a pair, while InConflict is true for either of the two
        // actions.
        BindingConflict conflict = Assert.Single(table.Conflicts());
        Assert.Equal((GameActions.Horn, GameActions.Transform, "T"), (conflict.First, conflict.Second, conflict.Input));
        Assert.True(table.InConflict(GameActions.Horn));
        Assert.True(table.InConflict(GameActions.Transform));
        Assert.False(table.InConflict(GameActions.Rocket));
        // The action being asked about is left out of its own clashes, even though the table
        // already has T on the horn.
        Assert.Equal([GameActions.Transform], table.ClashesWith(GameActions.Horn, new KeyChord(Key.T)));
        Assert.False(table.TrySave(settings, out IReadOnlyList<BindingConflict> refused));
        Assert.Single(refused);
        // A refused save must leave the file untouched, not half written.
        Assert.Empty(settings.Entries());

        // The robot never hears the horn, so the same key there is no conflict; resolving lets it save.
        table.SetKey(GameActions.Horn, 0, new KeyChord(Key.R));
        Assert.Empty(table.Conflicts());
        Assert.True(table.TrySave(settings, out _));
        Assert.Equal("R", settings.Get("bind.horn.key"));
    }

    /// <summary>
    /// Overlap is looser than a press: a plain key overlaps a chord on the same key with any
    /// modifiers, while two chords with different modifiers can be told apart. The answer must not
    /// depend on which side asks, so both directions are checked.
    /// </summary>
    [Theory]
    [InlineData("Z", "Ctrl+Z", true)]
    [InlineData("Ctrl+Z", "Ctrl+Z", true)]
    [InlineData("Ctrl+Z", "Ctrl+Shift+Z", false)]
    [InlineData("Alt+Z", "Ctrl+Z", false)]
    [InlineData("Y", "Z", false)]
    public void A_plain_key_clashes_with_every_chord_on_it(string a, string b, bool clash)
    {
        Assert.True(KeyChord.TryParse(a, out KeyChord first));
        Assert.True(KeyChord.TryParse(b, out KeyChord second));

        Assert.Equal(clash, first.Overlaps(second));
        Assert.Equal(clash, second.Overlaps(first));
    }

    [Fact]
    public void Pad_conflicts_count_too_and_a_reset_clears_them()
    {
        KeyBindings table = KeyBindings.Defaults();
        // South is already taken by default in a place where the rocket is live, so this one
        // change makes the conflict.
        table.SetPad(GameActions.Rocket, PadInput.Of(GamepadButton.South));

        BindingConflict conflict = Assert.Single(table.Conflicts());
        // The "pad " prefix keeps the pad's A button from being read as the A key.
        Assert.Equal("pad A", conflict.Input);

        table.Reset(GameActions.Rocket);
        Assert.Empty(table.Conflicts());
        Assert.True(table.IsDefault(GameActions.Rocket));
    }

    [Fact]
    public void Only_changes_are_written_and_they_read_back()
    {
        SettingsFile settings = SettingsFile.InMemory();
        // A setting that the bindings do not know, put there to show that saving leaves other
        // entries alone.
        settings.Set("future.key", "kept");
        KeyBindings table = KeyBindings.Defaults();
        table.SetKey(GameActions.ThrottleUp, 0, new KeyChord(Key.I));
        // Null empties a slot. The action's keys are saved as one whole list, so throttle up is
        // written as "I" with no trace of its second default key.
        table.SetKey(GameActions.ThrottleUp, 1, null);
        // Only the second slot changes, but the saved list has to name the untouched Ctrl+Z as
        // well, or reading it back would lose that key.
        table.SetKey(GameActions.Undo, 1, new KeyChord(Key.Backspace));
        // A cleared pad input still needs its own entry, because an action with no entry reads
        // back as its default.
        table.SetPad(GameActions.Horn, null);
        table.SetPad(GameActions.Fly, PadInput.Of(GamepadAxis.RightY, -1));
        table.MouseSensitivity = 1.75f;
        table.InvertY = true;

        Assert.True(table.TrySave(settings, out _));
        KeyBindings read = KeyBindings.From(settings);

        Assert.Equal(
            new Dictionary<string, string>
            {
                ["future.key"] = "kept",
                ["bind.throttle_up.key"] = "I",
                ["bind.horn.pad"] = "",
                ["bind.fly.pad"] = "RightY-",
                ["bind.undo.key"] = "Ctrl+Z, Backspace",
                ["controls.mouse_sensitivity"] = "1.75",
                ["controls.invert_y"] = "true",
            },
            settings.Entries().ToDictionary(e => e.Key, e => e.Value));
        // Goes over all actions, so those missing from the file are also checked to come back with
        // their defaults.
        foreach (GameAction a in GameActions.All)
        {
            Assert.Equal(table.KeysOf(a), read.KeysOf(a));
            Assert.Equal(table.PadOf(a), read.PadOf(a));
        }
        Assert.Equal((1.75f, true), (read.MouseSensitivity, read.InvertY));

        // Back to the defaults: the file loses the bindings and keeps what is not ours.
        read.ResetAll();
        Assert.True(read.TrySave(settings, out _));
        Assert.Equal(["future.key"], settings.Entries().Select(e => e.Key));
    }

    [Fact]
    public void A_hand_edited_file_keeps_the_default_for_what_does_not_read_and_says_so()
    {
        // Each entry is wrong in its own way: an unknown key, three keys for one action, an
        // unknown pad input, a valid key that clashes, and a sensitivity out of range.
        SettingsFile settings = SettingsFile.InMemory();
        settings.Set("bind.horn.key", "Banana");
        settings.Set("bind.fire.key", "J, K, L");
        settings.Set("bind.rocket.pad", "Wheel");
        settings.Set("bind.camera.key", "T");
        settings.Set("controls.mouse_sensitivity", "50");
        // F12 takes screenshots on every screen; no action may have it.
        settings.Set("bind.auto_aim.key", "F12");
        // Listening starts before the file is read, since the warnings are logged during From.
        var lines = new List<string>();
        using IDisposable listening = Log.Listen(lines.Add);

        KeyBindings table = KeyBindings.From(settings);

        Assert.Equal(GameActions.Horn.DefaultKeys, table.KeysOf(GameActions.Horn));
        Assert.Equal(GameActions.Fire.DefaultKeys, table.KeysOf(GameActions.Fire));
        Assert.Equal(GameActions.Rocket.DefaultPad, table.PadOf(GameActions.Rocket));
        // An out-of-range sensitivity falls back to the default 1 and is not clamped to the
        // nearest limit.
        Assert.Equal(1f, table.MouseSensitivity);
        // A conflict in the file stays visible rather than silently dropping a key.
        Assert.Equal("T", table.Caption(GameActions.Camera));
        Assert.Contains(lines, l => l.Contains("bind.horn.key = 'Banana' is not a list of keys", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("T is bound to both Transform and Change camera", StringComparison.Ordinal));
        Assert.Equal(GameActions.AutoAim.DefaultKeys, table.KeysOf(GameActions.AutoAim));
        // Five refused values (horn, fire, rocket, sensitivity, auto aim) and one conflict on T
        // make six warnings.
        Assert.Equal(6, lines.Count(l => l.StartsWith("warning: settings:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Held_and_pressed_follow_the_bound_inputs_and_chords_want_their_modifiers()
    {
        using var host = new EngineHost();
        KeyBindings table = KeyBindings.Defaults();
        table.SetKey(GameActions.Horn, 0, new KeyChord(Key.K));
        table.SetPad(GameActions.Brake, PadInput.Of(GamepadAxis.LeftTrigger, 1));
        InputState input = Input.State;

        // H is the horn's default key, so it must stop working once K has replaced it in that
        // slot.
        input.SetKey(Key.H, true);
        Assert.False(table.Pressed(GameActions.Horn));
        input.SetKey(Key.K, true);
        Assert.True(table.Pressed(GameActions.Horn));

        // An axis counts as pressed once it is pushed far enough, and 0.8 is enough.
        input.SetAxis(GamepadAxis.LeftTrigger, 0.8f);
        Assert.True(table.PadPressed(GameActions.Brake));
        // A new frame ends the press but not the hold: the axis still stands at 0.8, so the brake
        // stays held.
        input.BeginFrame();
        Assert.True(table.PadHeld(GameActions.Brake));
        Assert.False(table.PadPressed(GameActions.Brake));

        input.SetKey(Key.Z, true);
        Assert.False(table.Pressed(GameActions.Undo));
        // Z was already down without Ctrl, so it is let go and pressed again with Ctrl held; the
        // chord needs a fresh press of its key.
        input.BeginFrame();
        input.SetKey(Key.Z, false);
        input.SetKey(Key.LeftControl, true);
        input.SetKey(Key.Z, true);
        Assert.True(table.Pressed(GameActions.Undo));
        Assert.False(table.Pressed(GameActions.Redo));
        // Modifiers must match exactly. With Shift added, the same press of Z in this frame reads
        // as Ctrl+Shift+Z, so redo answers and undo no longer does.
        input.SetKey(Key.LeftShift, true);
        Assert.True(table.Pressed(GameActions.Redo));
        Assert.False(table.Pressed(GameActions.Undo));
    }
}
