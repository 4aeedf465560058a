using System.Globalization;
using IronConvoy.Engine;
using IronConvoy.Game.State;
using IronConvoy.Engine.UI;

namespace IronConvoy.Game.Builder.Panels;

/// <summary>
/// Releasing J saves the screen as "_Screenshot_" + width + "_" + height + "_" + suffix + "_" + scene + "_" + number
/// + ".png" in the data folder's screenshots/, numbering from 0. A J typed into a text field is a letter, not a shot.
/// </summary>
public sealed class BBGetScreenShoot : Component
{
    public const string Folder = "screenshots";

    public string levelName = "level_1";
    public int progr;
    public string suffix = string.Empty;

    protected override void Start()
    {
        levelName = Engine.Scenes.ActiveName;
    }

    protected override void Update()
    {
        if (!KeyBindings.Current.KeyReleased(GameActions.Screenshot) || UiSystem.Current.Selected?.GetComponent<InputField>() is { IsFocused: true })
        {
            return;
        }
        Screen.Capture(Path.Combine(AppDataFolder.Path, Folder, FileName()));
        progr++;
    }

    /// <summary>The file name the next shot takes.</summary>
    public string FileName() => string.Create(CultureInfo.InvariantCulture,
        $"_Screenshot_{Screen.Width}_{Screen.Height}_{suffix}_{levelName}_{progr}.png");
}
