namespace IronConvoy.Engine;

/// <summary>
/// An input source that plays an <see cref="InputRecording"/> back: each poll sets <see cref="Input.State"/> and the
/// screen size to what the recorded frame held. The loop steps each frame with <see cref="NextFrameTime"/>, so the
/// host sees the recorded frame times too. After the last recorded frame it asks the host to quit (exit 0) unless
/// <see cref="QuitAtEnd"/> is off; polls past the end keep the last frame's held state.
/// </summary>
public sealed class InputReplay : IInputSource
{
    private readonly InputRecording _recording;
    private readonly EngineHost? _host;
    private readonly InputSnapshot _model = new();
    private int _line;
    private float _frameTime;

    /// <param name="inner">Still polled first (a window keeps its screen and full-screen handling), its devices unread.</param>
    public InputReplay(InputRecording recording, EngineHost? host = null, IInputSource? inner = null)
    {
        _recording = recording;
        _host = host;
        Inner = inner;
        _frameTime = Clock.FixedStep;
    }

    public IInputSource? Inner { get; }

    public InputRecording Recording => _recording;

    public bool QuitAtEnd { get; set; } = true;

    /// <summary>Recorded frames fed so far.</summary>
    public int FramesPlayed { get; private set; }

    public bool Finished => FramesPlayed >= _recording.FrameCount;

    /// <summary>The real time the next frame had when it was recorded (the last one's once the replay is over).</summary>
    public double NextFrameTime
    {
        get
        {
            if (_line < _recording.Frames.Count && _recording.Frames[_line].Frame == FramesPlayed + 1)
            {
                foreach (InputChange c in _recording.Frames[_line].Changes)
                {
                    if (c.Kind == InputChangeKind.FrameTime)
                    {
                        return c.X;
                    }
                }
            }
            return _frameTime;
        }
    }

    public void Poll()
    {
        Inner?.Poll();
        if (Finished)
        {
            _model.Scroll = 0f;
            _model.Typed = string.Empty;
            _model.Apply(Input.State);
            return;
        }
        FramesPlayed++;
        if (_line < _recording.Frames.Count && _recording.Frames[_line].Frame == FramesPlayed)
        {
            if (InputRecording.ApplyChanges(_recording.Frames[_line].Changes, _model) is float dt)
            {
                _frameTime = dt;
            }
            _line++;
        }
        else
        {
            // A frame without a line changed nothing, and scroll and typed text last one frame.
            _model.Scroll = 0f;
            _model.Typed = string.Empty;
        }
        _model.Apply(Input.State);
        if (Finished && QuitAtEnd && _host != null && !_host.QuitRequested)
        {
            Log.Write($"replay of {_recording.Name} finished after {FramesPlayed} frames");
            _host.Quit(0);
        }
    }
}
