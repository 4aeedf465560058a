/*
 * Checks that labels follow a change of language while their screen stays open. Both scene tests
 * store English before opening their screen, switch to Chinese and back, and after each switch ask
 * LanguageChecks for the labels that differ from the table. An empty list passes, and the same
 * list is the text of a failure. The level test switches by calling the manager, the menu test by
 * clicking the two language buttons.
 */
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.State;
using IronConvoy.Game.Ui;

namespace IronConvoy.Game.Testing.SceneTests;

/// <summary>The level screen in English, then switched to Chinese and back: every label from the table follows on the next frame.</summary>
public sealed class LevelLanguageSceneTest : LevelSceneTest
{
    public override string Name => "level1-language";

    public override string Description => "level 1 in English; the language switched to Chinese and back, every table label shows the new language a frame later";

    protected override void Define()
    {
        // Stored before the level opens, so the first check does not depend on the language an
        // earlier run left behind.
        Step("start in English", () => Prefs.SetString(PrefKeys.lang, LocalizationManager.english));
        OpenLevel(1);
        Check("the table labels show English", () => LanguageChecks.Mismatches(Host, english: true).Count == 0, () => string.Join("; ", LanguageChecks.Mismatches(Host, english: true)));
        // Called on the open level with no reload, so labels already on screen have to change by
        // themselves.
        Step("switch to Chinese", () => LocalizationManager.GetInstance.setLang(LocalizationManager.chinese));
        Check("a frame later every table label shows Chinese", () => LanguageChecks.Mismatches(Host, english: false).Count == 0, () => string.Join("; ", LanguageChecks.Mismatches(Host, english: false)));
        Check("Chinese is stored", () => Prefs.GetString(PrefKeys.lang) == "zh");
        Step("switch back", () => LocalizationManager.GetInstance.setLang(LocalizationManager.english));
        Check("a frame later every table label shows English again", () => LanguageChecks.Mismatches(Host, english: true).Count == 0, () => string.Join("; ", LanguageChecks.Mismatches(Host, english: true)));
    }
}

/// <summary>What the language scene tests check on any screen.</summary>
public static class LanguageChecks
{
    /// <summary>The visible table labels whose text is not the table's text in that language (none visible is a fault too).</summary>
    public static List<string> Mismatches(EngineHost host, bool english)
    {
        LocalizationManager table = LocalizationManager.GetInstance;
        var wrong = new List<string>();
        // Labels in closed dialogs are left out, so a pass speaks only for what is visible at that
        // moment.
        var labels = host.Objects.FindAllComponents<LocalizedText>(includeInactive: false).Where(l => l.SceneObject.ActiveInHierarchy).ToList();
        if (labels.Count < 5)
        {
            // Keeps an almost empty screen from passing: with 3 labels the list holds "only 3
            // table labels on screen" even if all three are right. The loop still runs and adds
            // any wrong ones.
            wrong.Add($"only {labels.Count} table labels on screen");
        }
        foreach (LocalizedText label in labels)
        {
            // dic2 holds the English texts and dic1 the Chinese. The expected text goes through
            // LocalizedText.Shown with the label's own argument, so labels with a value filled in
            // compare correctly.
            string want = LocalizedText.Shown((english ? table.dic2 : table.dic1).GetValueOrDefault(label.key), label.argument);
            string shown = label.SceneObject.GetComponent<Text>()?.Value ?? "(no text)";
            // An empty expected text counts as wrong even when the label is empty too; otherwise a
            // blank table entry would pass unseen.
            if (want.Length == 0 || shown != want)
            {
                wrong.Add($"{label.SceneObject.Name} ({label.key}) shows \"{shown}\", not \"{want}\"");
            }
        }
        return wrong;
    }
}

/// <summary>The menu's language button, and the one in settings, switch every label of the menu on the next frame.</summary>
public sealed class MenuLanguageSceneTest : MenuSceneTest
{
    public override string Name => "menu-language";

    public override string Description => "menu in English; its language button turns every label Chinese a frame later; the settings' button turns them back";

    protected override void Define()
    {
        Step("start in English", () => Prefs.SetString(PrefKeys.lang, LocalizationManager.english));
        OpenAnsweredMenu(1);
        Check("the menu's labels show English", () => LanguageChecks.Mismatches(Host, english: true).Count == 0,
            () => string.Join("; ", LanguageChecks.Mismatches(Host, english: true)));
        // The button is searched for under MainMenu alone, because the settings dialog has a
        // language button as well.
        Click("the menu's language button", () => LanguageButtonIn(Host.Objects.Find("MainMenu")));
        // Checks the stored value together with the labels, so a switch that changes the screen
        // but is not kept fails here.
        Check("every label shows Chinese and Chinese is stored", () => LanguageChecks.Mismatches(Host, english: false).Count == 0 && Prefs.GetString(PrefKeys.lang) == "zh",
            () => string.Join("; ", LanguageChecks.Mismatches(Host, english: false)));
        Click("SETTINGS", () => Menu.Settings.RectTransform);
        Check("settings open", () => Shown(Menu.Menu.settings_Dialoug));
        // Settings must be open by now, which the check before this makes sure of: a button in a
        // hidden dialog can't take the click.
        Click("the settings' language button", () => LanguageButtonIn(Menu.Menu.settings_Dialoug));
        Check("every label shows English again and English is stored", () => LanguageChecks.Mismatches(Host, english: true).Count == 0 && Prefs.GetString(PrefKeys.lang) == "en",
            () => string.Join("; ", LanguageChecks.Mismatches(Host, english: true)));
    }

    /// <summary>
    /// Null when the screen, the button or its rectangle is missing.
    /// </summary>
    private static RectTransform? LanguageButtonIn(SceneObject? screen) =>
        screen?.GetComponentInChildren<LanguageButton>()?.SceneObject.GetComponent<RectTransform>();
}
