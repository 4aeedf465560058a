using IronConvoy.Engine;

namespace IronConvoy.Game.State;

/// <summary>
/// Whether a screen that takes every key is up over the scene (the settings screen): while it is, the scene's own
/// back, confirm and play keys leave the keys to it, so Esc closes the settings and not the pause dialog under it.
/// </summary>
public sealed class ModalScreen
{
    private int _open;

    /// <summary>True while such a screen is up on the current host.</summary>
    public static bool Up => EngineHost.CurrentServices.GetOrNull<ModalScreen>()?._open > 0;

    /// <summary>
    /// Says a screen is up (or down again); the frame it closes on still counts as up, so the key that closed it is
    /// not read again by the scene.
    /// </summary>
    public static void Set(bool up)
    {
        ModalScreen m = EngineHost.CurrentServices.GetOrAdd(static () => new ModalScreen());
        m._open = up ? 1 : 0;
        m._closedFrame = up ? -1 : Time.FrameCount;
    }

    private long _closedFrame = -1;

    /// <summary>True while a screen is up, and on the frame one closed.</summary>
    public static bool TakesKeys
    {
        get
        {
            ModalScreen? m = EngineHost.CurrentServices.GetOrNull<ModalScreen>();
            return m != null && (m._open > 0 || m._closedFrame == Time.FrameCount);
        }
    }
}
