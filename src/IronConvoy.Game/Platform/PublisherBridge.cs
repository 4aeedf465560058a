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
/// The desktop bridge. There is no publisher side here, so a rewarded video grants its reward at once, as the bridge
/// does whenever it is not on the phone; the notices only reach the log. In test mode nothing is forwarded at all.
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

    public void openVideo(Action call)
    {
        Log.Write("openVideo");
        _pending = call;
        // Off the phone the video counts as watched the moment it is asked for.
        Action reward = _pending;
        _pending = null;
        reward();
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
