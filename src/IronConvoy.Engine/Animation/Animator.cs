namespace IronConvoy.Engine;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that stays set until a transition uses it (or <see cref="Animator.ResetTrigger"/>).</summary>
    Trigger,
}

public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>A state of a controller: a clip played at a speed, and the transitions leaving it.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    /// <summary>The clip played; a state without one lasts one second and poses nothing.</summary>
    public AnimationClip? Clip { get; }

    public float Speed { get; set; } = 1f;

    public List<AnimatorTransition> Transitions { get; } = new();

    internal AnimationClip PlayedClip => Clip ?? EmptyClip;

    private static readonly AnimationClip EmptyClip = new("(empty)") { Length = 1f };

    public override string ToString() => Name;
}

/// <summary>
/// A move to <see cref="Destination"/> when every condition holds and, with <see cref="HasExitTime"/>, the source
/// state reached <see cref="ExitTime"/> (normalized: 1 is the end of its clip; a looping state checks it every pass).
/// Moves are immediate. Build fluently: <c>controller.AddTransition(idle, walk).When("Speed", Greater, 0.1f)</c>.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorState? source, AnimatorState destination)
    {
        Source = source;
        Destination = destination;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? Source { get; }

    public AnimatorState Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public bool HasExitTime { get; set; }

    public float ExitTime { get; set; } = 1f;

    /// <summary>For any-state transitions: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    internal int[]? ParameterIndices;

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f)
    {
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        ParameterIndices = null;
        return this;
    }

    public AnimatorTransition WithExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }
}

/// <summary>The states, transitions and parameters an <see cref="Animator"/> runs; one controller may serve many animators.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<(string Name, AnimatorParameterType Type, float Default)> _parameters = new();
    private readonly Dictionary<string, int> _parameterIndex = new();

    public AnimatorController(string name = "Controller")
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    /// <summary>The state entered first; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public int ParameterCount => _parameters.Count;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (_parameterIndex.ContainsKey(name))
        {
            throw new ArgumentException($"parameter '{name}' exists already", nameof(name));
        }
        _parameterIndex[name] = _parameters.Count;
        _parameters.Add((name, type, defaultValue));
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (FindState(name) != null)
        {
            throw new ArgumentException($"state '{name}' exists already", nameof(name));
        }
        var state = new AnimatorState(name, clip);
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (AnimatorState s in _states)
        {
            if (s.Name == name)
            {
                return s;
            }
        }
        return null;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Part of the controller's fluent building API.")]
    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        var t = new AnimatorTransition(from, to);
        from.Transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(null, to);
        AnyStateTransitions.Add(t);
        return t;
    }

    internal int IndexOf(string parameter) => _parameterIndex.TryGetValue(parameter, out int i) ? i : -1;

    internal AnimatorParameterType TypeOf(int index) => _parameters[index].Type;

    internal float DefaultOf(int index) => _parameters[index].Default;

    internal int[] Resolve(AnimatorTransition t)
    {
        if (t.ParameterIndices is { } done)
        {
            return done;
        }
        var indices = new int[t.Conditions.Count];
        for (int i = 0; i < indices.Length; i++)
        {
            indices[i] = IndexOf(t.Conditions[i].Parameter);
            if (indices[i] < 0)
            {
                Log.Warning($"animator '{Name}': transition to '{t.Destination.Name}' uses unknown parameter '{t.Conditions[i].Parameter}'");
            }
        }
        t.ParameterIndices = indices;
        return indices;
    }
}

/// <summary>Where an animator is: its state, and how far (normalized time counts passes: 1.5 is halfway through the second).</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: the current state's clip plays, then the transitions are
/// checked (any-state ones first, then the current state's, in the order added) and the first that holds moves to its
/// destination at once, using up the triggers its conditions name. One move per frame. Playback uses scaled time in
/// Update (unless <see cref="UseUnscaledTime"/>); disabling the component pauses it, parameters still set.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private float[] _values = Array.Empty<float>();
    private AnimatorState? _current;
    private AnimationState? _playback;
    private readonly Dictionary<AnimatorState, AnimationState> _playbacks = new();

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _current = null;
            _playback = null;
            _playbacks.Clear();
            _values = new float[value?.ParameterCount ?? 0];
            for (int i = 0; i < _values.Length; i++)
            {
                _values[i] = value!.DefaultOf(i);
            }
        }
    }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    public bool UseUnscaledTime { get; set; }

    /// <summary>Always false: moves are immediate.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Asked of an animator, like its other state.")]
    public bool IsInTransition => false;

    public AnimatorState? CurrentState
    {
        get
        {
            EnsureState();
            return _current;
        }
    }

    public AnimatorStateInfo GetCurrentStateInfo()
    {
        EnsureState();
        if (_current == null || _playback == null)
        {
            return default;
        }
        return new AnimatorStateInfo(_current.Name, _playback.Progress, _playback.Length, _playback.Loops, _current.Speed * Speed);
    }

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);

    public bool GetBool(string name) => Get(name) > 0.5f;

    public void SetFloat(string name, float value) => Set(name, value);

    public float GetFloat(string name) => Get(name);

    public void SetInteger(string name, int value) => Set(name, value);

    public int GetInteger(string name) => (int)Get(name);

    public void SetTrigger(string name) => Set(name, 1f);

    public void ResetTrigger(string name) => Set(name, 0f);

    /// <summary>Whether a trigger is set and not yet used.</summary>
    public bool IsTriggerSet(string name) => Get(name) > 0.5f;

    /// <summary>Jumps to a state by name, at <paramref name="normalizedTime"/>.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        AnimatorState? s = _controller?.FindState(stateName);
        if (s == null)
        {
            Log.Warning($"'{SceneObject.Name}': the animator has no state '{stateName}'");
            return;
        }
        Enter(s, normalizedTime);
    }

    protected override void Update()
    {
        EnsureState();
        if (_current == null || _playback == null)
        {
            return;
        }
        float dt = (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed * _current.Speed;
        float before = _playback.Progress;
        _playback.Advance(dt, SceneObject, SceneObject);
        float after = _playback.Progress;
        AnimatorTransition? t = FindTransition(before, after);
        if (t != null)
        {
            ConsumeTriggers(t);
            Enter(t.Destination, 0f);
        }
    }

    private void EnsureState()
    {
        if (_current == null && _controller?.DefaultState is { } first)
        {
            Enter(first, 0f);
        }
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        if (!_playbacks.TryGetValue(state, out AnimationState? playback))
        {
            playback = new AnimationState(state.Name, state.PlayedClip);
            // A controller state holds its last pose rather than stopping, so exit times past 1 still come.
            if (state.PlayedClip.WrapMode is WrapMode.Once)
            {
                playback.WrapMode = WrapMode.ClampForever;
            }
            _playbacks[state] = playback;
        }
        _current = state;
        _playback = playback;
        playback.Restart();
        if (normalizedTime > 0f)
        {
            playback.SetProgress(normalizedTime);
        }
        playback.IsPlaying = true;
        // Pose now and fire the events at the start; the clip moves on from the next frame.
        if (OwnerField != null)
        {
            playback.Advance(0f, SceneObject, SceneObject);
        }
    }

    private AnimatorTransition? FindTransition(float before, float after)
    {
        AnimatorController c = _controller!;
        foreach (AnimatorTransition t in c.AnyStateTransitions)
        {
            if ((t.Destination != _current || t.CanTransitionToSelf) && Holds(t, before, after))
            {
                return t;
            }
        }
        foreach (AnimatorTransition t in _current!.Transitions)
        {
            if (Holds(t, before, after))
            {
                return t;
            }
        }
        return null;
    }

    private bool Holds(AnimatorTransition t, float before, float after)
    {
        if (t.HasExitTime && !ExitReached(t.ExitTime, before, after))
        {
            return false;
        }
        int[] indices = _controller!.Resolve(t);
        IReadOnlyList<AnimatorCondition> conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            int p = indices[i];
            if (p < 0)
            {
                return false;
            }
            float v = _values[p];
            AnimatorCondition cond = conditions[i];
            bool ok = cond.Mode switch
            {
                AnimatorConditionMode.If => v > 0.5f,
                AnimatorConditionMode.IfNot => v <= 0.5f,
                AnimatorConditionMode.Greater => v > cond.Threshold,
                AnimatorConditionMode.Less => v < cond.Threshold,
                AnimatorConditionMode.Equals => v == cond.Threshold,
                _ => v != cond.Threshold,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    private bool ExitReached(float exitTime, float before, float after)
    {
        if (!_playback!.Loops)
        {
            return after >= exitTime;
        }
        // A looping state offers its exit once per pass, in the frame that crosses it.
        if (after < exitTime)
        {
            return false;
        }
        float fraction = exitTime - MathF.Floor(exitTime);
        return MathF.Floor(before - fraction) < MathF.Floor(after - fraction) || (before == 0f && after >= exitTime && exitTime == 0f);
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        int[] indices = _controller!.Resolve(t);
        for (int i = 0; i < indices.Length; i++)
        {
            int p = indices[i];
            if (p >= 0 && _controller.TypeOf(p) == AnimatorParameterType.Trigger)
            {
                _values[p] = 0f;
            }
        }
    }

    private void Set(string name, float value)
    {
        int i = _controller?.IndexOf(name) ?? -1;
        if (i < 0)
        {
            Log.Warning($"'{OwnerField?.Name}': the animator has no parameter '{name}'");
            return;
        }
        _values[i] = value;
    }

    private float Get(string name)
    {
        int i = _controller?.IndexOf(name) ?? -1;
        return i < 0 ? 0f : _values[i];
    }
}
