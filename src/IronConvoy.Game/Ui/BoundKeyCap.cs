using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Ui;

/// <summary>
/// Keeps a key cap's caption on the keys its actions are bound to now: when the bindings change (the settings screen
/// opened from the pause dialog), the cap shows the new keys on the next frame, and hides while none is bound.
/// </summary>
public sealed class BoundKeyCap : Component
{
    public string? prefix;
    public GameAction[] actions = [];
    public Text? label;
    public Image? plate;

    private int _version = -1;
    private KeyBindings? _table;

    /// <summary>What the cap shows for <paramref name="bindings"/>: the prefix, then each action's first key, " / " between.</summary>
    public string Caption(KeyBindings bindings)
    {
        var parts = new List<string>(actions.Length + 1);
        if (!string.IsNullOrEmpty(prefix))
        {
            parts.Add(prefix);
        }
        foreach (GameAction a in actions)
        {
            string key = bindings.Caption(a);
            if (key.Length > 0 && !parts.Contains(key))
            {
                parts.Add(key);
            }
        }
        return string.Join(" / ", parts);
    }

    protected override void LateUpdate()
    {
        KeyBindings current = KeyBindings.Current;
        if (ReferenceEquals(current, _table) && current.Version == _version)
        {
            return;
        }
        bool first = _table == null;
        _table = current;
        _version = current.Version;
        if (first)
        {
            // Built from this table a moment ago.
            return;
        }
        string text = Caption(current);
        if (label != null)
        {
            label.Value = text;
        }
        if (SceneObject.GetComponent<RectTransform>() is RectTransform rt)
        {
            rt.SizeDelta = new Vector2(UiKit.KeyCapWidth(text), rt.SizeDelta.Y);
            if (label?.SceneObject.GetComponent<RectTransform>() is RectTransform lt)
            {
                lt.SizeDelta = rt.SizeDelta;
            }
        }
        Show(text.Length > 0);
    }

    /// <summary>Shows or hides the cap's drawing; the object stays active so it keeps watching the bindings.</summary>
    public void Show(bool shown)
    {
        if (plate != null)
        {
            plate.Enabled = shown;
        }
        if (label != null)
        {
            label.Enabled = shown;
        }
    }
}
