namespace IronConvoy.Engine;

/// <summary>
/// An input source driven by a script: changes to <see cref="Input.State"/> queued for a given poll are made then,
/// after the frame's one-frame changes were cleared, just as a window feeds its devices. Scene tests and scripted
/// runs press keys and move the pointer through it.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    // A change is a callback, or a key set (Change null) that needs no callback: a pilot holding keys every frame
    // would otherwise leave a closure a key a frame to the collector.
    private readonly List<(int Poll, Action<InputState>? Change, Key Key, bool Down)> _queue = new();

    /// <param name="inner">Polled first (a window keeps its screen size and full-screen key), with its devices unread.</param>
    public ScriptedInput(IInputSource? inner = null)
    {
        Inner = inner;
    }

    public IInputSource? Inner { get; }

    /// <summary>Polls so far; the next poll is number <c>Polls + 1</c>.</summary>
    public int Polls { get; private set; }

    /// <summary>Makes <paramref name="change"/> at poll number <paramref name="poll"/> (counted from 1), or at the next poll if that one has passed.</summary>
    public void At(int poll, Action<InputState> change) => _queue.Add((poll, change, default, false));

    /// <summary>Makes <paramref name="change"/> <paramref name="pollsLater"/> polls after the next one (0: at the next).</summary>
    public void Queue(Action<InputState> change, int pollsLater = 0) => _queue.Add((Polls + 1 + pollsLater, change, default, false));

    /// <summary>Sets <paramref name="key"/> down or up <paramref name="pollsLater"/> polls after the next one (0: at the next).</summary>
    public void QueueKey(Key key, bool down, int pollsLater = 0) => _queue.Add((Polls + 1 + pollsLater, null, key, down));

    /// <summary>Holds <paramref name="key"/> for one frame, then lets go.</summary>
    public void Tap(Key key)
    {
        QueueKey(key, true);
        QueueKey(key, false, 1);
    }

    public void Poll()
    {
        Inner?.Poll();
        Polls++;
        InputState state = Input.State;
        state.BeginFrame();
        // In the order queued, so two changes for one poll land as written.
        int kept = 0;
        for (int i = 0; i < _queue.Count; i++)
        {
            var q = _queue[i];
            if (q.Poll > Polls)
            {
                _queue[kept++] = q;
            }
            else if (q.Change != null)
            {
                q.Change(state);
            }
            else
            {
                state.SetKey(q.Key, q.Down);
            }
        }
        _queue.RemoveRange(kept, _queue.Count - kept);
    }
}
