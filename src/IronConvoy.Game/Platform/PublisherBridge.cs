using IronConvoy.Engine;

namespace IronConvoy.Game.Platform;

/// <summary>What the game asks of the publisher's bridge: rewarded videos, panel-state notices, the channel, forwarded taps.</summary>
public interface IPublisherBridge
{
    /// <summary>Plays a rewarded video; <paramref name="call"/> runs once when the reward is earned. A newer call replaces a pending one.</summary>
    void openVideo(Action call);

    /// <summary>Tells the bridge which panel came on screen (the panel-state codes 1 to 8).</summary>
    void ChangeThePanelState(int state, string? rewardPanel = null);

    /// <summary>The distribution channel; "overseas" selects English as the first language.</summary>
    string getChannel();

    /// <summary>Forwards a button's tap to the publisher's side.</summary>
    void wuchu();
}

/// <summary>
/// What stands in for the rewarded video on the desktop: a short screen the player sees (and may skip) before the
/// reward comes. A scene that offers rewards puts one in its owner; without one the reward comes at once.
/// </summary>
public interface IRewardInterlude
{
    /// <summary>Shows the interlude, or keeps showing it; <paramref name="watched"/> runs once when it ends.</summary>
    void Play(Action watched);
}

/// <summary>
/// The desktop bridge. It holds one pending reward: a newer <see cref="openVideo"/> replaces an older one that has
/// not run yet, and the pending one runs once, when the scene's <see cref="IRewardInterlude"/> ends (at once without
/// one, and at once in test mode). The notices only reach the log. In test mode nothing is forwarded at all.
/// </summary>
public sealed class DesktopPublisherBridge : IPublisherBridge
{
    private Action? _pending;

    /// <summary>The bridge's test mode: rewards at once and taps are swallowed.</summary>
    public bool TestMode { get; set; }

    /// <summary>The channel this build reports.</summary>
    public string Channel { get; set; } = "overseas";

    /// <summary>Notices sent so far, oldest first (the level code and tests read them).</summary>
    public List<(int State, string? RewardPanel)> Notices { get; } = new();

    /// <summary>Whether a reward waits for its interlude to end.</summary>
    public bool HasPending => _pending != null;

    public void openVideo(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        Log.Write("openVideo");
        _pending = call;
        IRewardInterlude? interlude = TestMode ? null : EngineHost.CurrentServices.GetOrNull<IRewardInterlude>();
        if (interlude == null)
        {
            RunPending();
            return;
        }
        interlude.Play(RunPending);
    }

    /// <summary>Forgets the pending reward: its screen went before the video was over.</summary>
    public void DropPending() => _pending = null;

    private void RunPending()
    {
        Action? reward = _pending;
        _pending = null;
        reward?.Invoke();
    }

    public void ChangeThePanelState(int state, string? rewardPanel = null)
    {
        Notices.Add((state, rewardPanel));
        Log.Write(rewardPanel == null ? "changeState" + state : "changeState" + state + " " + rewardPanel);
    }

    public string getChannel() => Channel;

    public void wuchu()
    {
        if (TestMode)
        {
            return;
        }
        Log.Write("wuchu");
    }
}

/// <summary>Where the game finds the current host's bridge; tests put their own in place.</summary>
public static class PublisherBridge
{
    public static IPublisherBridge Current
    {
        get => EngineHost.CurrentServices.GetOrAdd<IPublisherBridge>(static () => new DesktopPublisherBridge());
        set => EngineHost.CurrentServices.Set(value);
    }
}
