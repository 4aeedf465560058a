namespace IronConvoy.Engine;

/// <summary>
/// Turns a device's press and release events into one state a frame that never loses a click: each change the
/// device reported is shown for at least one frame, in order, so a button pressed and let go between two frames reads
/// as down for one frame and as released on the next, the way queued key presses do. A window's own per-frame button
/// state keeps only where the button ended, so a quick click on a slow frame (or a touchpad tap) would be lost.
/// </summary>
public sealed class QueuedButtons
{
    // Changes waiting beyond this many are dropped in pairs: a burst of clicks faster than frames shows as fewer
    // clicks rather than as input that lags behind the hand.
    private const int MaxWaiting = 8;

    private readonly bool[] _shown;
    private readonly bool[,] _waiting;
    private readonly int[] _waitingCount;

    public QueuedButtons(int count)
    {
        _shown = new bool[count];
        _waiting = new bool[count, MaxWaiting];
        _waitingCount = new int[count];
    }

    public int Count => _shown.Length;

    public void Press(int button) => Change(button, true);

    public void Release(int button) => Change(button, false);

    private void Change(int button, bool down)
    {
        if ((uint)button >= (uint)_shown.Length)
        {
            return;
        }
        int n = _waitingCount[button];
        bool last = n > 0 ? _waiting[button, n - 1] : _shown[button];
        if (last == down)
        {
            return;
        }
        if (n == MaxWaiting)
        {
            // The newest change undoes the last waiting one: drop both.
            _waitingCount[button] = n - 1;
            return;
        }
        _waiting[button, n] = down;
        _waitingCount[button] = n + 1;
    }

    /// <summary>Whether the button counts as down for the frame that starts now: the next change waiting, if any.</summary>
    public bool TakeFrameState(int button)
    {
        if ((uint)button >= (uint)_shown.Length)
        {
            return false;
        }
        int n = _waitingCount[button];
        if (n > 0)
        {
            _shown[button] = _waiting[button, 0];
            for (int i = 1; i < n; i++)
            {
                _waiting[button, i - 1] = _waiting[button, i];
            }
            _waitingCount[button] = n - 1;
        }
        return _shown[button];
    }

    /// <summary>Lets go of every button at once (the device went away).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_shown);
        Array.Clear(_waitingCount);
    }
}
