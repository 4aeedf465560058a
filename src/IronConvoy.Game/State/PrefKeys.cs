namespace IronConvoy.Game.State;

/// <summary>
/// Every preference key the game reads or writes, with the value a read falls back to when the key is absent.
/// Callers go straight to <see cref="IronConvoy.Engine.Prefs"/> with these literals; nothing is cached here, so a
/// write by one screen is seen by the next read anywhere.
/// </summary>
public static class PrefKeys
{
    /// <summary>int, absent 1: the 1-based level to play; for the menu also the count of open levels.</summary>
    public const string Selected_level = "Selected_level";
    public const int Selected_levelDefault = 1;

    /// <summary>int, absent 1: levels cleared in order, plus one.</summary>
    public const string unlockLevel = "unlockLevel";
    public const int unlockLevelDefault = 1;

    /// <summary>int, absent 0: the player's coins; only ever added to.</summary>
    public const string Coins = "Coins";
    public const int CoinsDefault = 0;

    /// <summary>string, absent empty: "zh" means Chinese, any other value English.</summary>
    public const string lang = "lang";
    public const string langDefault = "";
    public const string Chinese = "zh";
    public const string English = "en";

    /// <summary>float, absent 1: master (listener) volume.</summary>
    public const string savedVolume = "savedVolume";
    public const float savedVolumeDefault = 1f;

    /// <summary>float, absent 1: music channel volume.</summary>
    public const string savedMusicVolume = "savedMusicVolume";
    public const float savedMusicVolumeDefault = 1f;

    /// <summary>int, absent 0: the rating dialog has been offered once.</summary>
    public const string rateDialoug_show = "rateDialoug_show";
    public const int rateDialoug_showDefault = 0;

    /// <summary>int, absent 0: the first-transformation hint has been shown.</summary>
    public const string converting1stTime = "converting1stTime";
    public const int converting1stTimeDefault = 0;

    /// <summary>int, absent 0: the consent dialog has been answered.</summary>
    public const string showConsent = "showConsent";
    public const int showConsentDefault = 0;

    /// <summary>int, absent 0: the player gave consent.</summary>
    public const string setConsent = "setConsent";
    public const int setConsentDefault = 0;

    /// <summary>string, absent empty: "Yes" when the player left the last level through Next.</summary>
    public const string Coming_From_GP = "Coming_From_GP";
    public const string Coming_From_GPDefault = "";

    /// <summary>int, never read: ad-placement flag the game only writes.</summary>
    public const string ChartBoastPart = "ChartBoastPart";

    /// <summary>The language the level texts use now.</summary>
    public static bool IsChinese => IronConvoy.Engine.Prefs.GetString(lang) == Chinese;
}
