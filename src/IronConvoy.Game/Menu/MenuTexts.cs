using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Ui;

namespace IronConvoy.Game.Menu;

/// <summary>The text key and English text a menu label was made from, so the labels can follow the language table.</summary>
public sealed class MenuTextKey : Component
{
    public string key = string.Empty;
    public string english = string.Empty;
}

/// <summary>
/// Every text of the menus and the consent dialog goes through here: a key and its English text. Today the English
/// text is shown; the key stays on the label (<see cref="MenuTextKey"/>) for the language table.
/// </summary>
public static class MenuTexts
{
    public static string Get(string key, string english)
    {
        _ = key;
        return english;
    }

    /// <summary>A kit label whose text comes from <paramref name="key"/>.</summary>
    public static Text Label(EngineHost host, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string key, string english,
        float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        Text t = UiKit.Label(host, name, parent, anchor, position, size, Get(key, english), fontSize, color, alignment);
        Mark(t.SceneObject, key, english);
        return t;
    }

    /// <summary>A kit text button whose caption comes from <paramref name="key"/>.</summary>
    public static Button Button(EngineHost host, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string key, string english,
        Color color, Action onClick)
    {
        Button b = UiKit.TextButton(host, name, parent, anchor, position, size, Get(key, english), color, onClick);
        Mark(b.Transform.Find("Caption")!.SceneObject, key, english);
        return b;
    }

    /// <summary>Notes on a label made elsewhere (a dialog's heading) which text it shows.</summary>
    public static void Mark(SceneObject o, string key, string english)
    {
        MenuTextKey k = o.AddComponent<MenuTextKey>();
        k.key = key;
        k.english = english;
    }
}
