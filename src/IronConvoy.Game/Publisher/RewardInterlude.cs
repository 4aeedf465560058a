using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Ui;
using static IronConvoy.Game.Ui.UiKit;

namespace IronConvoy.Game.Publisher;

/// <summary>
/// The desktop's rewarded "video": a dialog that counts down <see cref="Seconds"/> of real time (the level's dialogs
/// freeze scaled time) with a SKIP button, then lets the bridge run the pending reward. There is no advertisement to
/// sit through here, so skipping grants as well: the interlude only shows the player that a reward is coming.
/// </summary>
public sealed class RewardInterlude : Component, IRewardInterlude
{
    public const float Seconds = 3f;

    [Required] public SceneObject? dialog;
    public Text? countdown;
    private Action? _watched;
    private float _left;
    private float? _resumeScale;

    /// <summary>Whether the interlude is on screen.</summary>
    public bool Playing => _watched != null;

    public void Play(Action watched)
    {
        ArgumentNullException.ThrowIfNull(watched);
        // A second offer taken while it shows keeps the countdown; the bridge keeps the later reward.
        if (_watched == null)
        {
            _left = Seconds;
            // Play stands still while the "video" shows, as it would behind a real one: a repair taken mid-fight
            // must not arrive after the fight has already killed the robot.
            if (Time.TimeScale > Level.Gameplay_Script_Handler.FrozenTimeScale)
            {
                _resumeScale = Time.TimeScale;
                Time.TimeScale = Level.Gameplay_Script_Handler.FrozenTimeScale;
            }
        }
        _watched = watched;
        dialog?.SetActive(true);
        ShowLeft();
    }

    /// <summary>The SKIP button: the reward at once.</summary>
    public void Skip() => Finish();

    protected override void Update()
    {
        if (_watched == null)
        {
            return;
        }
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            Finish();
            return;
        }
        ShowLeft();
    }

    private void Resume()
    {
        // Only the freeze this interlude made is undone: a dialog that froze time since keeps it frozen.
        if (_resumeScale is float scale && Time.TimeScale == Level.Gameplay_Script_Handler.FrozenTimeScale)
        {
            Time.TimeScale = scale;
        }
        _resumeScale = null;
    }

    protected override void OnDestroy()
    {
        // The screen went before the interlude ended: that reward is not granted later somewhere else.
        if (_watched != null && PublisherBridge.Current is DesktopPublisherBridge bridge)
        {
            bridge.DropPending();
        }
    }

    private void ShowLeft()
    {
        if (countdown != null)
        {
            L("reward_seconds", ((int)MathF.Ceiling(_left)).ToString(System.Globalization.CultureInfo.InvariantCulture)).ApplyTo(countdown);
        }
    }

    private void Finish()
    {
        Action? watched = _watched;
        _watched = null;
        dialog?.SetActive(false);
        Resume();
        watched?.Invoke();
    }

    /// <summary>Builds the interlude's dialog over <paramref name="canvas"/> and makes it the scene's.</summary>
    public static RewardInterlude Build(EngineHost host, Transform canvas)
    {
        (SceneObject d, Text body, Transform row) = Dialog(host, "RewardInterlude", canvas, L("reward_title"), new Vector2(620f, 330f), new Color(0.45f, 0.38f, 0.16f));
        L("reward_text").ApplyTo(body);
        // The reward panel tells the bridge each time it comes up.
        d.AddComponent<RwPanel>();
        var holder = new SceneObject(host, "RewardInterludeDriver");
        holder.SetActive(false);
        RewardInterlude interlude = holder.AddComponent<RewardInterlude>();
        interlude.dialog = d;
        interlude.countdown = Label(host, "Countdown", d.Transform.Find("Body")!, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(200f, 50f), "", 40f, Brass);
        TextButton(host, "Skip", row, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190f, 60f), L("reward_skip"), UiKit.ButtonGrey, interlude.Skip);
        holder.SetActive(true);
        EngineHost.CurrentScene.Set<IRewardInterlude>(interlude);
        return interlude;
    }
}
