namespace IronConvoy.Engine;

/// <summary>
/// An input source driven by a script: changes to <see cref="Input.State"/> queued for a given poll are made then,
/// after the frame's one-frame changes were cleared, just as a window feeds its devices. Scene tests and scripted
/// runs press keys and move the pointer through it.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<(int Poll, Action<InputState> Change)> _queue = new();

    /// <param name="inner">Polled first (a window keeps its screen size and full-screen key), with its devices unread.</param>
    public ScriptedInput(IInputSource? inner = null)
    {
        Inner = inner;
    }

    public IInputSource? Inner { get; }

    /// <summary>Polls so far; the next poll is number <c>Polls + 1</c>.</summary>
    public int Polls { get; private set; }

    /// <summary>Makes <paramref name="change"/> at poll number <paramref name="poll"/> (counted from 1), or at the next poll if that one has passed.</summary>
    public void At(int poll, Action<InputState> change) => _queue.Add((poll, change));

    /// <summary>Makes <paramref name="change"/> <paramref name="pollsLater"/> polls after the next one (0: at the next).</summary>
    public void Queue(Action<InputState> change, int pollsLater = 0) => _queue.Add((Polls + 1 + pollsLater, change));

    /// <summary>Holds <paramref name="key"/> for one frame, then lets go.</summary>
    public void Tap(Key key)
    {
        Queue(s => s.SetKey(key, true));
        Queue(s => s.SetKey(key, false), 1);
    }

    public void Poll()
    {
        Inner?.Poll();
        Polls++;
        InputState state = Input.State;
        state.BeginFrame();
        // In the order queued, so two changes for one poll land as written.
        for (int i = 0; i < _queue.Count; i++)
        {
            if (_queue[i].Poll <= Polls)
            {
                _queue[i].Change(state);
            }
        }
        _queue.RemoveAll(q => q.Poll <= Polls);
    }
}
