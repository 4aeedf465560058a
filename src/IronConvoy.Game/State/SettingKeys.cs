namespace IronConvoy.Game.State;

/// <summary>
/// Every key of the desktop settings file (<see cref="IronConvoy.Engine.UserSettings"/>) the game reads, with its
/// default. The file holds only what the player changed; a missing key means the default. Unlike the preferences
/// (<see cref="PrefKeys"/>), these say what a run starts with.
/// </summary>
public static class SettingKeys
{
    /// <summary>windowed, fullscreen or borderless.</summary>
    public const string DisplayMode = "display.mode";
    public const string Windowed = "windowed";
    public const string Fullscreen = "fullscreen";
    public const string Borderless = "borderless";
    public static readonly string[] DisplayModes = [Windowed, Fullscreen, Borderless];

    /// <summary>The window's size in pixels (the full-screen modes use the monitor's).</summary>
    public const string DisplayWidth = "display.width";
    public const int DisplayWidthDefault = 1280;
    public const string DisplayHeight = "display.height";
    public const int DisplayHeightDefault = 720;

    /// <summary>bool: wait for the vertical blank.</summary>
    public const string VSync = "display.vsync";
    public const bool VSyncDefault = false;

    /// <summary>
    /// int: the most frames a second. Play counts some things per frame (the minigun's damage, the rocket's cool-down),
    /// so any other rate would change the game: 60 is the one cap offered, and a file's other value reads as 60.
    /// </summary>
    public const string FrameCap = "display.frame_cap";
    public const int FrameCapDefault = 60;
    public static readonly int[] FrameCaps = [60];

    /// <summary>float: how large the on-screen controls and dialogs are drawn, 0.75 to 1.5.</summary>
    public const string UiScale = "display.ui_scale";
    public const float UiScaleDefault = 1f;
    public static readonly float[] UiScales = [0.75f, 0.9f, 1f, 1.25f, 1.5f];

    /// <summary>low, medium or high; absent, the game's default quality.</summary>
    public const string Quality = "graphics.quality";
    public static readonly string[] Qualities = ["low", "medium", "high"];

    /// <summary>floats 0 to 1.</summary>
    public const string MasterVolume = "audio.master";
    public const string MusicVolume = "audio.music";
    public const string EffectsVolume = "audio.effects";
    public const float VolumeDefault = 1f;

    /// <summary>en or zh; absent, the language the preferences hold.</summary>
    public const string Language = "language";
    public static readonly string[] Languages = [PrefKeys.English, PrefKeys.Chinese];

    /// <summary>float: the robot cameras' turn per pixel of mouse travel, as a factor of the usual, 0.25 to 3.</summary>
    public const string MouseSensitivity = "controls.mouse_sensitivity";
    public const float MouseSensitivityDefault = 1f;
    public const float MouseSensitivityMin = 0.25f;
    public const float MouseSensitivityMax = 3f;

    /// <summary>bool: moving the mouse up looks down in the robot's cameras.</summary>
    public const string InvertY = "controls.invert_y";
    public const bool InvertYDefault = false;

    /// <summary>The promotion server's base address (http or https, scheme and host); empty, the default, turns promotion off.</summary>
    public const string PromotionBase = "publisher.promotion_base";

    /// <summary>The store's web address the promoted games' details pages hang under; absent, the store of the game's own page.</summary>
    public const string StorePage = "publisher.store_page";

    /// <summary>The key of an action's keyboard binding: <c>bind.&lt;action&gt;.key</c>, a comma-separated list of key names.</summary>
    public static string KeyBinding(string action) => "bind." + action + ".key";

    /// <summary>The key of an action's gamepad binding: <c>bind.&lt;action&gt;.pad</c>.</summary>
    public static string PadBinding(string action) => "bind." + action + ".pad";

    /// <summary>Whether <paramref name="key"/> is a binding's.</summary>
    public static bool IsBinding(string key) => key.StartsWith("bind.", StringComparison.Ordinal);
}
