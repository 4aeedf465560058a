namespace IronConvoy.Engine;

/// <summary>
/// The playback of one clip on one object: time, speed, wrap. <see cref="Time"/> is the position inside the clip;
/// internally playback counts the distance travelled, so loops and ping-pong know their pass and events fire once
/// per pass. A negative <see cref="Speed"/> plays backwards (from the end when started).
/// </summary>
public sealed class AnimationState
{
    private readonly SceneObject?[] _targets;
    private float _travel;
    private bool _firstStep = true;
    private WrapMode? _wrapMode;
    private int _restarts;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        _targets = new SceneObject?[clip.Curves.Count];
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Playback speed: 2 plays twice as fast, −1 backwards.</summary>
    public float Speed { get; set; } = 1f;

    public float Length => Clip.Length;

    /// <summary>The clip's wrap mode unless set here.</summary>
    public WrapMode WrapMode
    {
        get => _wrapMode ?? Clip.WrapMode;
        set => _wrapMode = value;
    }

    public bool IsPlaying { get; internal set; }

    /// <summary>Seconds into the clip, 0 to <see cref="Length"/>. Setting it jumps there without firing events.</summary>
    public float Time
    {
        get => LocalAt(_travel);
        set
        {
            float l = Length;
            float t = Math.Clamp(value, 0f, l);
            _travel = Speed >= 0f ? t : l - t;
            _firstStep = false;
        }
    }

    /// <summary>Time as a fraction of the length.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>Passes completed plus the fraction of the current one (1.5: halfway through the second pass).</summary>
    internal float Progress => Length > 0f ? _travel / Length : (_firstStep ? 0f : 1f);

    internal bool Loops => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    internal void Restart()
    {
        _restarts++;
        _travel = 0f;
        _firstStep = true;
    }

    internal void SetProgress(float normalized)
    {
        _travel = MathF.Max(0f, normalized) * Length;
        _firstStep = _travel == 0f;
    }

    private float LocalAt(float travel)
    {
        float l = Length;
        if (l <= 0f)
        {
            return 0f;
        }
        float t;
        switch (WrapMode)
        {
            case WrapMode.Loop:
                t = travel % l;
                break;
            case WrapMode.PingPong:
            {
                float k = MathF.Floor(travel / l);
                float f = travel - k * l;
                t = ((long)k & 1) == 0 ? f : l - f;
                break;
            }
            default:
                t = MathF.Min(travel, l);
                break;
        }
        return Speed >= 0f ? t : l - t;
    }

    /// <summary>
    /// Moves playback on by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>), fires the events passed on
    /// <paramref name="receiver"/>, and poses the objects under <paramref name="root"/>. Returns false when a
    /// <see cref="WrapMode.Once"/> clip reached its end.
    /// </summary>
    internal bool Advance(float deltaTime, SceneObject root, SceneObject receiver)
    {
        float l = Length;
        WrapMode wrap = WrapMode;
        float u0 = _travel;
        float u1 = u0 + MathF.Abs(Speed) * deltaTime;
        if (wrap == WrapMode.Once)
        {
            u1 = MathF.Min(u1, l);
        }
        bool first = _firstStep;
        _travel = u1;
        _firstStep = false;
        int restarts = _restarts;
        if (Clip.Events.Count > 0)
        {
            FireEvents(u0, u1, first, receiver);
            if (restarts != _restarts)
            {
                // An event started the clip again: it already posed itself and plays on.
                return true;
            }
        }
        Sample(root);
        return wrap != WrapMode.Once || u1 < l;
    }

    /// <summary>Poses the objects at the current time.</summary>
    internal void Sample(SceneObject root)
    {
        float t = Time;
        IReadOnlyList<ClipCurve> curves = Clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            ClipCurve c = curves[i];
            SceneObject? target = _targets[i];
            if (target == null || target.IsDestroyed)
            {
                target = _targets[i] = c.Path.Length == 0 ? root : root.Transform.Find(c.Path)?.SceneObject;
                if (target == null)
                {
                    continue;
                }
            }
            c.Apply(target, t);
        }
    }

    private void FireEvents(float u0, float u1, bool first, SceneObject receiver)
    {
        float l = Length;
        IReadOnlyList<AnimationEvent> events = Clip.Events;
        WrapMode wrap = WrapMode;
        bool forward = Speed >= 0f;
        if (l <= 0f)
        {
            // A clip without length has all its events at its start.
            if (first)
            {
                for (int i = 0; i < events.Count; i++)
                {
                    Send(receiver, events[i]);
                }
            }
            return;
        }
        bool passes = wrap is WrapMode.Loop or WrapMode.PingPong;
        long kStart = passes ? (long)MathF.Floor(u0 / l) : 0;
        long kEnd = passes ? (long)MathF.Floor(u1 / l) : 0;
        // A frame never runs more than a few passes; a runaway speed should not stall the game.
        kEnd = Math.Min(kEnd, kStart + 64);
        for (long k = kStart; k <= kEnd; k++)
        {
            float s0 = MathF.Max(u0, k * l);
            float s1 = passes ? MathF.Min(u1, (k + 1) * l) : MathF.Min(u1, l);
            if (s1 < s0)
            {
                continue;
            }
            // Each pass owns its end; a loop's new pass also owns its start (ping-pong's start is the last pass's end).
            bool includeStart = (first && k == kStart) || (k > kStart && wrap == WrapMode.Loop);
            if (s1 == s0 && !includeStart)
            {
                continue;
            }
            float f0 = s0 - k * l, f1 = s1 - k * l;
            bool rising = !(wrap == WrapMode.PingPong && (k & 1) == 1);
            if (!forward)
            {
                rising = !rising;
            }
            if (rising)
            {
                for (int i = 0; i < events.Count; i++)
                {
                    float t = events[i].Time;
                    if ((t > f0 || (includeStart && t == f0)) && t <= f1)
                    {
                        Send(receiver, events[i]);
                    }
                }
            }
            else
            {
                float lo = l - f1, hi = l - f0;
                for (int i = events.Count - 1; i >= 0; i--)
                {
                    float t = events[i].Time;
                    if ((t < hi || (includeStart && t == hi)) && t >= lo)
                    {
                        Send(receiver, events[i]);
                    }
                }
            }
        }
    }

    private static void Send(SceneObject receiver, AnimationEvent e) =>
        receiver.SendMessage(e.FunctionName, e.Argument, SendMessageOptions.DontRequireReceiver);

    public override string ToString() => $"{Name} {Time:0.###}/{Length:0.###}";
}
