/*
 * Checks the rows of the controls help for each screen and the file names given to screenshots.
 * ControlsHelp.Rows builds its rows from the bindings table it is handed, so a test can change
 * that table and ask again. Rows are looked up by their label, which makes the label wording part
 * of what is tested.
 */
using IronConvoy.Engine;
using IronConvoy.Game.Desktop;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Tests.Desktop;

public class ControlsHelpTests
{
    /// <summary>
    /// Fails when the label is missing and also when it is listed twice.
    /// </summary>
    private static HelpRow Row(IReadOnlyList<HelpRow> rows, string label) => Assert.Single(rows, r => r.Label == label);

    [Fact]
    public void The_rows_follow_a_rebinding_at_once()
    {
        KeyBindings bindings = KeyBindings.Defaults();
        // Keys of one action are joined by a slash, and the pad input follows after a dot.
        Assert.Equal("W / Up  ·  RT", Row(ControlsHelp.Rows(HelpScreen.Train, bindings, chinese: false), "Throttle up").Keys);

        bindings.SetKey(GameActions.ThrottleUp, 0, new KeyChord(Key.K));
        bindings.SetKey(GameActions.ThrottleUp, 1, null);
        bindings.SetPad(GameActions.ThrottleUp, null);

        Assert.Equal("K", Row(ControlsHelp.Rows(HelpScreen.Train, bindings, chinese: false), "Throttle up").Keys);
        // With the last input gone the row stays in the list and shows a dash, so the player can
        // see that the action has no key.
        bindings.SetKey(GameActions.ThrottleUp, 0, null);
        Assert.Equal("-", Row(ControlsHelp.Rows(HelpScreen.Train, bindings, chinese: false), "Throttle up").Keys);
    }

    /// <summary>
    /// Some rows come from the bindings and others are fixed mouse hints. Steering joins two
    /// actions in one row, parted by a bar, each with its own key and pad input.
    /// </summary>
    public static TheoryData<HelpScreen, string, string> ScreenRows => new()
    {
        { HelpScreen.Train, "Brake", "Space  ·  A" },
        { HelpScreen.Robot, "Fire minigun", "J  ·  RT" },
        { HelpScreen.Robot, "Look around", "hold right mouse, drag" },
        { HelpScreen.Flight, "Descend", "Shift  ·  B" },
        { HelpScreen.Editor, "Redo (builder)", "Ctrl+Y / Ctrl+Shift+Z" },
        { HelpScreen.Editor, "Turn a laid part", "right click" },
        { HelpScreen.Menu, "Back / close a dialog", "Esc" },
        { HelpScreen.BuiltTrack, "Turn a switch", "click its arrow" },
        { HelpScreen.BuiltTrack, "Drive the car: steer", "A  ·  L-Left  |  D  ·  L-Right" },
    };

    [Theory]
    [MemberData(nameof(ScreenRows))]
    public void Each_screen_lists_its_own_controls_and_the_desktop_keys(HelpScreen screen, string label, string keys)
    {
        IReadOnlyList<HelpRow> rows = ControlsHelp.Rows(screen, KeyBindings.Defaults(), chinese: false);

        Assert.Equal(keys, Row(rows, label).Keys);
        // The four desktop rows close the list on whichever screen is asked for, so they are
        // checked by position.
        Assert.Equal(["This help", "Frame times", "Full screen", "Screenshot"], rows.TakeLast(4).Select(r => r.Label));
        Assert.Equal("F11 / Alt+Enter", rows[^2].Keys);
        // No action of another screen: the robot's fire is not among the train's rows, nor the throttle among the robot's.
        Assert.DoesNotContain(rows, r => r.Label == (screen == HelpScreen.Train ? "Fire minigun" : "Throttle up"));
        // Descending is only for flight.
        Assert.Equal(screen == HelpScreen.Flight, rows.Any(r => r.Label == "Descend"));
    }

    [Fact]
    public void Chinese_labels_and_titles()
    {
        IReadOnlyList<HelpRow> rows = ControlsHelp.Rows(HelpScreen.Train, KeyBindings.Defaults(), chinese: true);

        // Only the labels are translated; key names stay as they are in English.
        Assert.Equal("W / Up  ·  RT", Row(rows, "加速").Keys);
        Assert.Equal("截图", rows[^1].Label);
        Assert.Equal("操作说明：驾驶列车", ControlsHelp.Title(HelpScreen.Train, chinese: true));
    }

    [Fact]
    public void A_screenshot_is_named_by_its_second_and_a_second_shot_in_that_second_is_numbered()
    {
        Assert.Equal("iron-convoy-20270104-192005.png", DesktopFront.ShotName(new DateTime(2027, 1, 4, 19, 20, 5, DateTimeKind.Local)));
        // A fresh folder name for each run keeps leftover shots from taking the name that is
        // expected to be free.
        string folder = Path.Combine(Path.GetTempPath(), "ic-shots-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both calls use this one moment, so only the file on disk can make the second name
            // differ.
            var at = new DateTime(2027, 1, 4, 19, 20, 5, DateTimeKind.Local);
            string first = DesktopFront.ShotPath(folder, at);
            Assert.Equal(Path.Combine(folder, "screenshots", "iron-convoy-20270104-192005.png"), first);
            Directory.CreateDirectory(Path.GetDirectoryName(first)!);
            // ShotPath goes by which files exist, so one byte under the first name is enough to
            // make it taken. Numbering begins at 2 because the unnumbered shot counts as the
            // first.
            File.WriteAllBytes(first, [1]);
            Assert.Equal(Path.Combine(folder, "screenshots", "iron-convoy-20270104-192005-2.png"), DesktopFront.ShotPath(folder, at));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
