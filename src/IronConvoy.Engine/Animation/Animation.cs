namespace IronConvoy.Engine;

/// <summary>
/// Plays clips by name on its object and the object's descendants, one at a time: <see cref="Play(string)"/> starts a
/// clip from its beginning (its end when its speed is negative) and stops the others. With
/// <see cref="PlayAutomatically"/> the default <see cref="Clip"/> starts on the first frame and whenever the object
/// is activated again. Playback runs in Update with scaled time unless <see cref="UseUnscaledTime"/> (menus of a paused game).
/// </summary>
public sealed class Animation : Component
{
    private readonly List<AnimationState> _states = new();
    private AnimationClip? _clip;

    /// <summary>The default clip; setting it also adds it.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value != null && GetState(value.Name) == null)
            {
                AddClip(value);
            }
        }
    }

    public bool PlayAutomatically { get; set; } = true;

    public bool UseUnscaledTime { get; set; }

    /// <summary>Whether any clip is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < _states.Count; i++)
            {
                if (_states[i].IsPlaying)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public int ClipCount => _states.Count;

    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>The playback of the clip called <paramref name="name"/>.</summary>
    public AnimationState this[string name] =>
        GetState(name) ?? throw new KeyNotFoundException($"'{SceneObject.Name}' has no animation clip '{name}'");

    public AnimationState? GetState(string name)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].Name == name)
            {
                return _states[i];
            }
        }
        return null;
    }

    /// <summary>Adds a clip under its own name or <paramref name="name"/>; a clip of the same name is replaced.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        name ??= clip.Name;
        RemoveClip(name);
        var state = new AnimationState(name, clip);
        _states.Add(state);
        return state;
    }

    public void RemoveClip(string name)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].Name == name)
            {
                _states.RemoveAt(i);
                return;
            }
        }
    }

    public bool IsPlayingClip(string name) => GetState(name)?.IsPlaying ?? false;

    /// <summary>Plays the default clip.</summary>
    public bool Play() => _clip != null && Play(_clip.Name);

    /// <summary>Starts the clip from its beginning and stops the others; false (and a log line) when there is no such clip.</summary>
    public bool Play(string name)
    {
        AnimationState? state = GetState(name);
        if (state == null)
        {
            Log.Warning($"'{SceneObject.Name}' has no animation clip '{name}' to play");
            return false;
        }
        for (int i = 0; i < _states.Count; i++)
        {
            _states[i].IsPlaying = false;
        }
        state.Restart();
        state.IsPlaying = true;
        // Pose at once, so the first frame already shows the clip's start.
        state.Sample(SceneObject);
        return true;
    }

    /// <summary>Stops every clip where it is.</summary>
    public void Stop()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            _states[i].IsPlaying = false;
        }
    }

    public void Stop(string name)
    {
        if (GetState(name) is { } s)
        {
            s.IsPlaying = false;
        }
    }

    /// <summary>Poses the objects at the playing clips' current times (after setting a time by hand).</summary>
    public void Sample()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].IsPlaying)
            {
                _states[i].Sample(SceneObject);
            }
        }
    }

    protected override void Start()
    {
        if (PlayAutomatically && _clip != null && !IsPlaying)
        {
            Play();
        }
    }

    protected override void OnEnable()
    {
        if (Started && PlayAutomatically && _clip != null)
        {
            Play();
        }
    }

    protected override void Update()
    {
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        SceneObject self = SceneObject;
        for (int i = 0; i < _states.Count; i++)
        {
            AnimationState s = _states[i];
            if (s.IsPlaying && !s.Advance(dt, self, self))
            {
                s.IsPlaying = false;
            }
        }
    }
}
