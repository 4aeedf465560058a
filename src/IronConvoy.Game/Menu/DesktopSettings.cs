using System.Globalization;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Assets;
using IronConvoy.Game.State;
using IronConvoy.Game.Ui;

namespace IronConvoy.Game.Menu;

/// <summary>
/// Puts the desktop settings (<see cref="UserSettings"/>) into effect: at the start of a run, and again whenever the
/// settings screen changes one. Only what the file holds is applied: a missing key leaves the game's own default
/// (or what the menu's ticks and sliders set) alone. Volumes and the language are written to the preferences as
/// well, so the menu's sliders and the labels show them.
/// </summary>
public static class DesktopSettings
{
    /// <summary>The window sizes the display tab offers (the window's own size is added when it is none of them).</summary>
    public static readonly (int Width, int Height)[] Resolutions = [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>Everything the file holds, as a run starts; <paramref name="keepQuality"/> when the command line chose it, <paramref name="keepWindow"/> when it chose the window.</summary>
    public static void ApplyAtStart(SettingsFile settings, bool keepQuality, bool keepWindow)
    {
        if (!keepWindow)
        {
            ApplyDisplay(settings);
        }
        else
        {
            ApplyUiScale(settings);
        }
        if (!keepQuality)
        {
            ApplyQuality(settings);
        }
        ApplyAudio(settings);
        ApplyLanguage(settings);
        KeyBindings.Use(KeyBindings.From(settings));
    }

    public static WindowMode Mode(SettingsFile s) =>
        s.GetChoice(SettingKeys.DisplayMode, SettingKeys.Windowed, SettingKeys.DisplayModes) switch
        {
            SettingKeys.Fullscreen => WindowMode.Fullscreen,
            SettingKeys.Borderless => WindowMode.Borderless,
            _ => WindowMode.Windowed,
        };

    public static (int Width, int Height) WindowSize(SettingsFile s) =>
        (s.GetInt(SettingKeys.DisplayWidth, SettingKeys.DisplayWidthDefault, 320, 16384),
         s.GetInt(SettingKeys.DisplayHeight, SettingKeys.DisplayHeightDefault, 240, 16384));

    public static int FrameCap(SettingsFile s)
    {
        int cap = s.GetInt(SettingKeys.FrameCap, SettingKeys.FrameCapDefault, 0, 1000);
        return Array.IndexOf(SettingKeys.FrameCaps, cap) >= 0 ? cap : SettingKeys.FrameCapDefault;
    }

    public static float UiScale(SettingsFile s) =>
        s.GetFloat(SettingKeys.UiScale, SettingKeys.UiScaleDefault, SettingKeys.UiScales[0], SettingKeys.UiScales[^1]);

    /// <summary>The quality level (0 low to 2 high) the file holds, or null for the game's default.</summary>
    public static int? Quality(SettingsFile s) =>
        s.Has(SettingKeys.Quality) ? Array.IndexOf(SettingKeys.Qualities, s.GetChoice(SettingKeys.Quality, "", SettingKeys.Qualities)) is int i and >= 0 ? i : null : null;

    /// <summary>The window mode, size and frame cap, the vertical sync and the UI scale.</summary>
    public static void ApplyDisplay(SettingsFile s)
    {
        bool any = s.Has(SettingKeys.DisplayMode) || s.Has(SettingKeys.DisplayWidth) || s.Has(SettingKeys.DisplayHeight) || s.Has(SettingKeys.FrameCap);
        if (any)
        {
            (int w, int h) = WindowSize(s);
            Display.Request(Mode(s), w, h, FrameCap(s));
        }
        if (s.Has(SettingKeys.VSync))
        {
            QualitySettings.VSyncCount = s.GetBool(SettingKeys.VSync, SettingKeys.VSyncDefault) ? 1 : 0;
        }
        ApplyUiScale(s);
    }

    private static void ApplyUiScale(SettingsFile s)
    {
        if (EngineHost.HasCurrent)
        {
            UiSystem.Current.Scale = UiScale(s);
        }
    }

    /// <summary>The graphics tab's level, as the menu's quality tick applies it.</summary>
    public static void ApplyQuality(SettingsFile s)
    {
        if (Quality(s) is int level && Menus_Script_Handler.QualityChoices.TryGetValue(level + 1, out var choice))
        {
            bool vsync = QualitySettings.VSyncCount > 0;
            Menus_Script_Handler.ApplyQuality(choice.QualityLevel, choice.VSyncCount, choice.AntiAliasing);
            // The quality choice carries no sync of its own on the desktop: the display tab's switch holds.
            QualitySettings.VSyncCount = s.Has(SettingKeys.VSync) ? (s.GetBool(SettingKeys.VSync, false) ? 1 : 0) : vsync ? 1 : 0;
        }
    }

    /// <summary>Master, music and effects volumes, into the preferences the menu's sliders keep and into the sound now.</summary>
    public static void ApplyAudio(SettingsFile s)
    {
        if (s.Has(SettingKeys.MasterVolume))
        {
            float v = s.GetFloat(SettingKeys.MasterVolume, SettingKeys.VolumeDefault, 0f, 1f);
            Prefs.SetFloat(PrefKeys.savedVolume, v);
            AudioListener.Volume = v;
        }
        if (s.Has(SettingKeys.MusicVolume))
        {
            float v = s.GetFloat(SettingKeys.MusicVolume, SettingKeys.VolumeDefault, 0f, 1f);
            Prefs.SetFloat(PrefKeys.savedMusicVolume, v);
            SoundManager_Script._instance?.set_AudioListinerMusic(v);
        }
        AudioListener.EffectsVolume = s.GetFloat(SettingKeys.EffectsVolume, SettingKeys.VolumeDefault, 0f, 1f);
    }

    /// <summary>The language, as the menu's language button sets it.</summary>
    public static void ApplyLanguage(SettingsFile s)
    {
        if (s.Has(SettingKeys.Language))
        {
            string lang = s.GetChoice(SettingKeys.Language, PrefKeys.English, SettingKeys.Languages);
            LocalizationManager.GetInstance.setLang(lang);
        }
    }

    /// <summary>What a quality level turns on, read from the renderer's own tiers.</summary>
    public static string QualityFeatures(int level, bool chinese)
    {
        RenderTier t = RenderTier.For(level);
        var parts = new List<string>();
        if (t.Shadows)
        {
            parts.Add(chinese
                ? $"阴影 {t.ShadowMapSize.ToString(CultureInfo.InvariantCulture)} ({t.ShadowDistance.ToString("0", CultureInfo.InvariantCulture)} 米)"
                : $"shadows {t.ShadowMapSize.ToString(CultureInfo.InvariantCulture)} over {t.ShadowDistance.ToString("0", CultureInfo.InvariantCulture)} m");
        }
        if (t.Clouds)
        {
            parts.Add(chinese ? "云" : "clouds");
        }
        if (t.PointLights > 0)
        {
            string n = t.PointLights.ToString(CultureInfo.InvariantCulture);
            parts.Add(chinese ? $"{n} 盏灯照明" : $"{n} nearest lamps light");
        }
        if (t.Multisampling)
        {
            parts.Add(chinese ? "抗锯齿" : "anti-aliasing");
        }
        if (parts.Count == 0)
        {
            return chinese ? "最快: 无阴影、无云、无灯光照明" : "fastest: no shadows, clouds or lamp light";
        }
        return string.Join(chinese ? "、" : ", ", parts);
    }
}
