using System.Collections;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;

namespace IronConvoy.Game.Triggers;

/// <summary>
/// Rotates hints on the loading screen's label every 2 seconds. The level's first hint (how to start) shows first;
/// after it the draw never picks the last hint of the list, so with three hints the label alternates between the
/// first two. The prefix follows the language ("Hint: ", in Chinese "提示："). The draw is the host's seeded
/// random's, so a replay shows the same tips.
/// </summary>
public sealed class Hint_Populate_Data : Component
{
    public const float HintSeconds = 2f;

    public const string Prefix = "Hint: ", ChinesePrefix = "提示：";

    /// <summary>Redraws allowed in one frame before the loop waits for the next (a run of equal draws is rare but possible).</summary>
    private const int RedrawsPerFrame = 32;

    /// <summary>Set by the main menu: whether loading screens show hints.</summary>
    public static bool enableHints
    {
        get => EngineHost.CurrentServices.GetOrNull<HintsOn>() != null;
        set => EngineHost.CurrentServices.Replace(value ? HintsOn.Instance : null);
    }

    public string[] hint_data = Array.Empty<string>();
    public int display_hintNumber;
    public int previousHint = -1;

    protected override void Start()
    {
        if (enableHints)
        {
            StartCoroutine(showHint());
        }
    }

    public IEnumerator showHint()
    {
        previousHint = -1;
        Text? label = GetComponent<Text>();
        if (label == null || hint_data.Length == 0)
        {
            yield break;
        }
        int redraws = 0;
        bool first = true;
        while (true)
        {
            display_hintNumber = first ? 0 : HostRandom.Current.Next(0, Math.Max(0, hint_data.Length - 1));
            first = false;
            if (display_hintNumber != previousHint)
            {
                label.Value = (State.PrefKeys.IsChinese ? ChinesePrefix : Prefix) + hint_data[display_hintNumber];
                previousHint = display_hintNumber;
                redraws = 0;
                yield return new WaitForSeconds(HintSeconds);
            }
            else if (hint_data.Length < 3)
            {
                // Only hint 0 can be drawn: it stays on show, and drawing again could never change it.
                yield break;
            }
            else if (++redraws >= RedrawsPerFrame)
            {
                redraws = 0;
                yield return null;
            }
        }
    }

    private sealed class HintsOn
    {
        public static readonly HintsOn Instance = new();
    }
}
