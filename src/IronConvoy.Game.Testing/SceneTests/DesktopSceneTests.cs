using System.Text.RegularExpressions;
using IronConvoy.Engine;
using IronConvoy.Engine.Testing;
using IronConvoy.Game.Desktop;

namespace IronConvoy.Game.Testing.SceneTests;

/// <summary>
/// The desktop keys over level 1: F1 lists the train's controls with their keys and goes again, F3 shows live frame
/// figures, F12 asks the window for a shot in the data folder's screenshots/ and names the file in a toast once the
/// window reports it written, and a window that loses the focus pauses the level.
/// </summary>
public sealed partial class DesktopKeysSceneTest : LevelSceneTest
{
    public override string Name => "desktop-keys";

    public override string Description => "level 1: F1 controls overlay, F3 frame times, F12 screenshot and its toast, focus lost pauses";

    private string? _shot;

    [GeneratedRegex(@"^iron-convoy-\d{8}-\d{6}(-\d+)?\.png$")]
    private static partial Regex ShotName();

    protected override void Define()
    {
        Step("put the desktop front on", () => DesktopFront.Install(Host));
        OpenLevel(1);
        Press("press F1", Key.F1);
        Until("the controls overlay shows the train's keys", () => Front.HelpShown && Front.HelpText.Contains("CONTROLS: DRIVING THE TRAIN", StringComparison.Ordinal), 1,
            () => Front.HelpText);
        Check("it lists the throttle, the brake and the desktop keys with their keys", () =>
            Front.HelpText.Contains("Throttle up", StringComparison.Ordinal) && Front.HelpText.Contains("W / Up", StringComparison.Ordinal)
            && Front.HelpText.Contains("Brake", StringComparison.Ordinal) && Front.HelpText.Contains("F11 / Alt+Enter", StringComparison.Ordinal), () => Front.HelpText);
        Press("press F1 again", Key.F1);
        Check("the overlay goes", () => !Front.HelpShown);
        Press("press F3", Key.F3);
        Wait("a moment of frames", 0.5);
        Check("the frame figures show", () => Front.StatsShown && Regex.IsMatch(Front.StatsText, @"\d+\.\d fps   frame p50 \d+\.\d ms   p99 \d+\.\d ms"), () => Front.StatsText);
        Press("press F3 again", Key.F3);
        Check("the figures go", () => !Front.StatsShown);
        Press("press F12", Key.F12);
        Check("a shot is asked for in the data folder's screenshots/", () =>
        {
            _shot = Screen.TakePendingCapture();
            return _shot != null && Path.GetDirectoryName(_shot) == Path.Combine(AppDataFolder.Path, "screenshots") && ShotName().IsMatch(Path.GetFileName(_shot));
        }, () => _shot ?? "no shot asked for");
        Check("no toast before the window has written it", () => Front.Toast == null, () => Front.Toast ?? string.Empty);
        // Headless there is no window to write it: say what the window says once the file is written.
        Step("the window reports the file written", () => Screen.ReportCapture(new CaptureResult(_shot!, null)));
        Check("the toast names the file", () => Front.Toast == "Screenshot saved: " + Path.GetFileName(_shot), () => Front.Toast ?? "no toast");
        Wait("the toast's time", DesktopFront.ToastSeconds + 0.2);
        Check("the toast has gone", () => Front.Toast == null);
        Step("the window loses the focus", () => Screen.Focused = false);
        Check("the level pauses", () => Shown(Driver.pause_dailoug) && Time.TimeScale < 1e-3f, () => $"time scale {Time.TimeScale}");
        Step("the focus comes back", () => Screen.Focused = true);
        Check("the level stays paused until the player resumes", () => Shown(Driver.pause_dailoug));
        Press("Esc resumes", Key.Escape);
        Check("time runs", () => !Shown(Driver.pause_dailoug) && Time.TimeScale == 1f);
    }

    private static DesktopFront Front => DesktopFront.Current ?? throw new SceneTestFailedException("no desktop front");
}
