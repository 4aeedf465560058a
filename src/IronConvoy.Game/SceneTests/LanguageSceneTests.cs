/*
 * Runs level 1 through English, Chinese and English again, comparing the labels on screen with the
 * text table after each change. The steps run in the order Define lists them, and each check
 * passes only when Mismatches returns an empty list; the same method, called again, supplies the
 * failure text.
 */
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Menu;
using IronConvoy.Game.State;

namespace IronConvoy.Game.SceneTests;

/// <summary>The level screen in English, then switched to Chinese and back: every label from the table follows on the next frame.</summary>
public sealed class LevelLanguageSceneTest : LevelSceneTest
{
    public override string Name => "level1-language";

    public override string Description => "level 1 in English; the language switched to Chinese and back, every table label shows the new language a frame later";

    protected override void Define()
    {
        // Written to the preferences before the level opens, whereas the later switches go through
        // setLang while the level is running.
        Step("start in English", () => Prefs.SetString(PrefKeys.lang, LocalizationManager.english));
        OpenLevel(1);
        Check("the table labels show English", () => Mismatches(english: true).Count == 0, () => string.Join("; ", Mismatches(english: true)));
        Step("switch to Chinese", () => LocalizationManager.GetInstance.setLang(LocalizationManager.chinese));
        Check("a frame later every table label shows Chinese", () => Mismatches(english: false).Count == 0, () => string.Join("; ", Mismatches(english: false)));
        Check("Chinese is stored", () => Prefs.GetString(PrefKeys.lang) == "zh");
        Step("switch back", () => LocalizationManager.GetInstance.setLang(LocalizationManager.english));
        Check("a frame later every table label shows English again", () => Mismatches(english: true).Count == 0, () => string.Join("; ", Mismatches(english: true)));
    }

    /// <summary>The visible table labels whose text is not the table's text in that language (none visible is a fault too).</summary>
    private List<string> Mismatches(bool english)
    {
        LocalizationManager table = LocalizationManager.GetInstance;
        var wrong = new List<string>();
        var labels = Host.Objects.FindAllComponents<LocalizedText>(includeInactive: false).Where(l => l.SceneObject.ActiveInHierarchy).ToList();
        // With few or no labels the loop below would find nothing wrong and the check would pass,
        // so fewer than five is itself a mismatch.
        if (labels.Count < 5)
        {
            wrong.Add($"only {labels.Count} table labels on screen");
        }
        foreach (LocalizedText label in labels)
        {
            // The expected text comes straight from the dictionary of the wanted language, dic2
            // for English and dic1 for Chinese, not from the language currently set.
            string want = LocalizedText.Shown((english ? table.dic2 : table.dic1).GetValueOrDefault(label.key), label.argument);
            string shown = label.SceneObject.GetComponent<Text>()?.Value ?? "(no text)";
            // An empty expected text fails too, so a blank label cannot pass by matching it.
            if (want.Length == 0 || shown != want)
            {
                wrong.Add($"{label.SceneObject.Name} ({label.key}) shows \"{shown}\", not \"{want}\"");
            }
        }
        return wrong;
    }
}
