using System.Numerics;

namespace IronConvoy.Engine;

/// <summary>What happens when playback reaches the end of a clip.</summary>
public enum WrapMode
{
    /// <summary>Stops at the end (the last pose stays).</summary>
    Once,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Runs back and forth.</summary>
    PingPong,

    /// <summary>Holds the last pose and keeps counting as playing.</summary>
    ClampForever,
}

/// <summary>How values move from a key to the next one.</summary>
public enum KeyInterpolation
{
    Linear,

    /// <summary>Eases with tangents from the neighbouring keys (flat at the first and last key).</summary>
    Smooth,

    /// <summary>Holds the key's value until the next key.</summary>
    Constant,
}

public readonly record struct Keyframe(float Time, float Value, KeyInterpolation Interpolation = KeyInterpolation.Linear);

public readonly record struct Vector3Key(float Time, Vector3 Value, KeyInterpolation Interpolation = KeyInterpolation.Linear);

public readonly record struct QuaternionKey(float Time, Quaternion Value, KeyInterpolation Interpolation = KeyInterpolation.Linear);

/// <summary>A float over time from keys; before the first key it holds the first value, after the last the last.</summary>
public sealed class AnimationCurve
{
    private readonly KeyTrack _track;

    public AnimationCurve(params Keyframe[] keys)
    {
        Keys = keys.OrderBy(k => k.Time).ToArray();
        _track = new KeyTrack(
            Keys.Select(k => k.Time).ToArray(),
            Keys.Select(k => new Vector4(k.Value, 0f, 0f, 0f)).ToArray(),
            Keys.Select(k => k.Interpolation).ToArray(),
            rotation: false);
    }

    public IReadOnlyList<Keyframe> Keys { get; }

    public float Duration => _track.Duration;

    public float Evaluate(float time) => _track.Evaluate(time).X;

    public static AnimationCurve Linear(float time0, float value0, float time1, float value1) =>
        new(new Keyframe(time0, value0), new Keyframe(time1, value1));

    public static AnimationCurve EaseInOut(float time0, float value0, float time1, float value1) =>
        new(new Keyframe(time0, value0, KeyInterpolation.Smooth), new Keyframe(time1, value1, KeyInterpolation.Smooth));

    internal KeyTrack Track => _track;
}

/// <summary>Keys as 4-vectors (floats in X, vectors in XYZ, rotations as quaternions), evaluated without allocating.</summary>
internal sealed class KeyTrack
{
    private readonly float[] _times;
    private readonly Vector4[] _values;
    private readonly KeyInterpolation[] _modes;
    private readonly bool _rotation;

    public KeyTrack(float[] times, Vector4[] values, KeyInterpolation[] modes, bool rotation)
    {
        if (times.Length == 0)
        {
            throw new ArgumentException("a curve needs at least one key");
        }
        _times = times;
        _values = values;
        _modes = modes;
        _rotation = rotation;
    }

    public float Duration => _times[^1];

    public Vector4 Evaluate(float t)
    {
        int n = _times.Length;
        if (n == 1 || t <= _times[0])
        {
            return _values[0];
        }
        if (t >= _times[n - 1])
        {
            return _values[n - 1];
        }
        int i = Array.BinarySearch(_times, t);
        if (i >= 0)
        {
            return _values[i];
        }
        i = ~i - 1;
        float t0 = _times[i], t1 = _times[i + 1];
        float span = t1 - t0;
        float u = span > 0f ? (t - t0) / span : 1f;
        Vector4 a = _values[i], b = _values[i + 1];
        switch (_modes[i])
        {
            case KeyInterpolation.Constant:
                return a;
            case KeyInterpolation.Smooth:
                if (_rotation)
                {
                    return ToVector(Quaternion.Slerp(ToQuaternion(a), ToQuaternion(b), u * u * (3f - 2f * u)));
                }
                // Hermite with tangents from the neighbours (Catmull-Rom spacing-aware), flat at the ends.
                Vector4 m0 = i > 0 ? (b - _values[i - 1]) / (t1 - _times[i - 1]) * span : Vector4.Zero;
                Vector4 m1 = i + 2 < n ? (_values[i + 2] - a) / (_times[i + 2] - t0) * span : Vector4.Zero;
                float u2 = u * u, u3 = u2 * u;
                return a * (2f * u3 - 3f * u2 + 1f) + m0 * (u3 - 2f * u2 + u) + b * (-2f * u3 + 3f * u2) + m1 * (u3 - u2);
            default:
                return _rotation ? ToVector(Quaternion.Slerp(ToQuaternion(a), ToQuaternion(b), u)) : Vector4.Lerp(a, b, u);
        }
    }

    public static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

/// <summary>What a curve of a clip drives.</summary>
public enum AnimatedProperty
{
    LocalPosition,

    /// <summary>Euler angles in degrees (keys may go past 360 for full turns).</summary>
    LocalEulerAngles,

    LocalRotation,
    LocalScale,

    /// <summary>The object's active flag: on while the value is above 0.5.</summary>
    Active,

    /// <summary>Any float, through the curve's setter.</summary>
    Float,
}

/// <summary>One curve of a clip: a property of the object at <see cref="Path"/> ("" the animated object, "Arm/Hand" a descendant).</summary>
public sealed class ClipCurve
{
    internal ClipCurve(string path, AnimatedProperty property, KeyTrack track, Action<SceneObject, float>? setter)
    {
        Path = path;
        Property = property;
        Track = track;
        Setter = setter;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public float Duration => Track.Duration;

    internal KeyTrack Track { get; }

    internal Action<SceneObject, float>? Setter { get; }

    internal void Apply(SceneObject target, float time)
    {
        Vector4 v = Track.Evaluate(time);
        Transform t = target.Transform;
        switch (Property)
        {
            case AnimatedProperty.LocalPosition:
                t.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.LocalEulerAngles:
                t.LocalRotation = MathX.Euler(new Vector3(v.X, v.Y, v.Z));
                break;
            case AnimatedProperty.LocalRotation:
                t.LocalRotation = KeyTrack.ToQuaternion(v);
                break;
            case AnimatedProperty.LocalScale:
                t.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.Active:
                target.SetActive(v.X > 0.5f);
                break;
            default:
                Setter!(target, v.X);
                break;
        }
    }
}

/// <summary>A call by name at a time of a clip, sent with SendMessage to the animated object (no receiver is fine).</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName, object? Argument = null);

/// <summary>
/// A named animation: curves over the animated object and its descendants, and events. Its length is the last key or
/// event unless set. Build it in code: <c>clip.SetLocalPosition("Turret", new Vector3Key(0, a), new Vector3Key(1, b))</c>.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    public AnimationClip(string name, WrapMode wrapMode = WrapMode.Once)
    {
        Name = name;
        WrapMode = wrapMode;
    }

    public string Name { get; }

    public WrapMode WrapMode { get; set; }

    /// <summary>Seconds of one pass: set, or the latest key or event time.</summary>
    public float Length
    {
        get
        {
            if (_length is float l)
            {
                return l;
            }
            float max = 0f;
            foreach (ClipCurve c in _curves)
            {
                max = MathF.Max(max, c.Duration);
            }
            foreach (AnimationEvent e in _events)
            {
                max = MathF.Max(max, e.Time);
            }
            return max;
        }
        set => _length = Math.Max(0f, value);
    }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>The events, in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip SetLocalPosition(string path, params Vector3Key[] keys) => AddVector(path, AnimatedProperty.LocalPosition, keys);

    public AnimationClip SetLocalEulerAngles(string path, params Vector3Key[] keys) => AddVector(path, AnimatedProperty.LocalEulerAngles, keys);

    public AnimationClip SetLocalScale(string path, params Vector3Key[] keys) => AddVector(path, AnimatedProperty.LocalScale, keys);

    public AnimationClip SetLocalRotation(string path, params QuaternionKey[] keys)
    {
        QuaternionKey[] sorted = keys.OrderBy(k => k.Time).ToArray();
        _curves.Add(new ClipCurve(path, AnimatedProperty.LocalRotation, new KeyTrack(
            sorted.Select(k => k.Time).ToArray(),
            sorted.Select(k => KeyTrack.ToVector(Quaternion.Normalize(k.Value))).ToArray(),
            sorted.Select(k => k.Interpolation).ToArray(),
            rotation: true), null));
        return this;
    }

    /// <summary>Switches the object on and off: each key holds its state until the next one.</summary>
    public AnimationClip SetActive(string path, params (float Time, bool Active)[] keys)
    {
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _curves.Add(new ClipCurve(path, AnimatedProperty.Active, new KeyTrack(
            sorted.Select(k => k.Time).ToArray(),
            sorted.Select(k => new Vector4(k.Active ? 1f : 0f, 0f, 0f, 0f)).ToArray(),
            sorted.Select(_ => KeyInterpolation.Constant).ToArray(),
            rotation: false), null));
        return this;
    }

    /// <summary>Drives any float: <paramref name="setter"/> gets the object at the path and the value each sample.</summary>
    public AnimationClip SetFloat(string path, Action<SceneObject, float> setter, params Keyframe[] keys)
    {
        AnimationCurve curve = new(keys);
        _curves.Add(new ClipCurve(path, AnimatedProperty.Float, curve.Track, setter));
        return this;
    }

    public AnimationClip SetFloat(string path, Action<SceneObject, float> setter, AnimationCurve curve)
    {
        _curves.Add(new ClipCurve(path, AnimatedProperty.Float, curve.Track, setter));
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, object? argument = null)
    {
        _events.Add(new AnimationEvent(time, functionName, argument));
        _events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    private AnimationClip AddVector(string path, AnimatedProperty property, Vector3Key[] keys)
    {
        Vector3Key[] sorted = keys.OrderBy(k => k.Time).ToArray();
        _curves.Add(new ClipCurve(path, property, new KeyTrack(
            sorted.Select(k => k.Time).ToArray(),
            sorted.Select(k => new Vector4(k.Value, 0f)).ToArray(),
            sorted.Select(k => k.Interpolation).ToArray(),
            rotation: false), null));
        return this;
    }

    public override string ToString() => Name;
}
