using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Ui;

namespace IronConvoy.Game.Menu;

/// <summary>The text key and English text a menu label was made from (the English is what the screen was laid out for).</summary>
public sealed class MenuTextKey : Component
{
    public string key = string.Empty;
    public string english = string.Empty;
}

/// <summary>
/// Every text of the menus and the consent dialog goes through here: a key of the string table, and the English text
/// the screen was laid out with. Labels show the table's text in the current language and follow a switch.
/// </summary>
public static class MenuTexts
{
    /// <summary>The table's text of <paramref name="key"/> now (for texts a component keeps and shows itself).</summary>
    public static string Get(string key, string english)
    {
        _ = english;
        return Words.Of(key).Now;
    }

    /// <summary>A kit label whose text comes from <paramref name="key"/>.</summary>
    public static Text Label(EngineHost host, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string key, string english,
        float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        Text t = UiKit.Label(host, name, parent, anchor, position, size, Words.Of(key), fontSize, color, alignment);
        Mark(t.SceneObject, key, english);
        return t;
    }

    /// <summary>A kit text button whose caption comes from <paramref name="key"/>; <paramref name="argument"/> fills its "{0}".</summary>
    public static Button Button(EngineHost host, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string key, string english,
        Color color, Action onClick, string? argument = null)
    {
        Button b = UiKit.TextButton(host, name, parent, anchor, position, size, Words.Of(key, argument), color, onClick);
        Mark(b.Transform.Find("Caption")!.SceneObject, key, english, argument);
        return b;
    }

    /// <summary>Puts a label made elsewhere (a dialog's heading) on the table under <paramref name="key"/>.</summary>
    public static void Mark(SceneObject o, string key, string english, string? argument = null)
    {
        MenuTextKey k = o.GetComponent<MenuTextKey>() ?? o.AddComponent<MenuTextKey>();
        k.key = key;
        k.english = english;
        if (o.GetComponent<Text>() is Text text)
        {
            Words.Of(key, argument).ApplyTo(text);
        }
    }
}
