using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Assets;

/// <summary>
/// A flat ring on the ground that races out from a blast and fades: its own material (a shared one would fade every
/// ring on screen with it), unlit, scaled in X and Z. It is gone once <see cref="seconds"/> have passed.
/// </summary>
public sealed class ShockRing : Component
{
    public float seconds = 0.55f;
    public float startRadius = 0.6f;
    public float endRadius = 9f;
    public Color color = new(1f, 0.86f, 0.6f, 0.7f);

    private float _age;
    private MeshRenderer? _renderer;

    /// <summary>The ring mesh: an annulus of radius 1 in XZ facing up, 0.12 of the radius wide.</summary>
    public static Mesh RingMesh => Mesh.Named("shock ring", () => BuildRing(32, 0.88f));

    private static readonly Material RingMaterial = new("shock ring", new Color(1f, 0.86f, 0.6f, 0.7f), lit: false);

    public float Radius { get; private set; }

    public float Alpha { get; private set; }

    /// <summary>Puts a ring under <paramref name="parent"/>, on the ground below it.</summary>
    public static ShockRing Add(SceneObject parent, float endRadius)
    {
        var o = new SceneObject("shock ring");
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = RingMesh;
        ShockRing ring = o.AddComponent<ShockRing>();
        ring.endRadius = endRadius;
        // One material for every ring: each fades through its own colour override.
        r.Material = RingMaterial;
        return ring;
    }

    protected override void OnEnable()
    {
        _age = 0f;
        _renderer = GetComponent<MeshRenderer>();
        Apply();
    }

    protected override void Start()
    {
        // Flat on the ground under the blast, however the blast was turned (a missile strikes nose down).
        Vector3 at = Transform.Parent?.Position ?? Transform.Position;
        Transform.Rotation = Quaternion.Identity;
        if (Physics.Raycast(at + Vector3.UnitY, -Vector3.UnitY, out RaycastHit hit, 8f, LayerMask.DefaultRaycastLayers))
        {
            Transform.Position = hit.Point + new Vector3(0f, 0.12f, 0f);
        }
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        float t = seconds > 0f ? Math.Clamp(_age / seconds, 0f, 1f) : 1f;
        // Fast out, slowing: the front of a blast.
        float ease = 1f - (1f - t) * (1f - t);
        Radius = MathX.Lerp(startRadius, endRadius, ease);
        Alpha = color.A * (1f - t);
        Transform.LocalScale = new Vector3(Radius, 1f, Radius);
        if (_renderer != null)
        {
            _renderer.Enabled = t < 1f;
            // This ring's own fade: the material is every ring's.
            _renderer.ColorOverride = color.WithAlpha(Alpha);
        }
    }

    private static Mesh BuildRing(int segments, float inner)
    {
        var v = new Vector3[segments * 2];
        var n = new Vector3[segments * 2];
        var tri = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            v[i * 2] = d;
            v[i * 2 + 1] = d * inner;
            n[i * 2] = n[i * 2 + 1] = Vector3.UnitY;
            int j = (i + 1) % segments;
            // Wound to face up.
            tri[i * 6] = i * 2;
            tri[i * 6 + 1] = i * 2 + 1;
            tri[i * 6 + 2] = j * 2;
            tri[i * 6 + 3] = j * 2;
            tri[i * 6 + 4] = i * 2 + 1;
            tri[i * 6 + 5] = j * 2 + 1;
        }
        return Mesh.FromVertices("shock ring", v, tri, n);
    }
}

/// <summary>
/// A few chunky pieces thrown out of a blast: they fly, tumble, fall, bounce once and lie on the ground (found by one
/// ray down when the blast starts) until the blast is removed. No physics bodies: each piece is a mesh child moved
/// here, so a blast costs a handful of transforms.
/// </summary>
public sealed class ExplosionDebris : Component
{
    public const float Gravity = 22f;

    /// <summary>Seconds after the blast when the pieces lying on the ground start to sink out of sight.</summary>
    public const float SinkAfter = 2.6f;

    public float speed = 10f;
    private float _age;

    private Vector3[] _velocity = Array.Empty<Vector3>();
    private Vector3[] _spin = Array.Empty<Vector3>();
    private bool[] _resting = Array.Empty<bool>();
    private float _groundY;
    private uint _random = 0x2545F491u;

    private static readonly Color[] Paints = { Paint.Gunmetal, Paint.DarkOlive, Paint.Rust, Paint.Steel };

    /// <summary>Puts <paramref name="count"/> pieces, <paramref name="size"/> across or so, under <paramref name="parent"/>.</summary>
    public static ExplosionDebris Add(SceneObject parent, int count, float size, float speed)
    {
        var o = new SceneObject("debris");
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        for (int i = 0; i < count; i++)
        {
            // Odd, blocky shapes: each piece its own proportions.
            float w = size * (0.7f + 0.15f * (i % 3)), h = size * (0.45f + 0.1f * (i % 2)), d = size * (0.55f + 0.2f * ((i + 1) % 3));
            Models.Put(parent.Host, "piece", Mesh.Box(w, h, d), Paints[i % Paints.Length], o.Transform, new Vector3(0f, 1f, 0f));
        }
        ExplosionDebris debris = o.AddComponent<ExplosionDebris>();
        debris.speed = speed;
        return debris;
    }

    /// <summary>Pieces still in the air.</summary>
    public int Flying
    {
        get
        {
            int n = 0;
            foreach (bool r in _resting)
            {
                n += r ? 0 : 1;
            }
            return n;
        }
    }

    protected override void Start()
    {
        int n = Transform.ChildCount;
        _velocity = new Vector3[n];
        _spin = new Vector3[n];
        _resting = new bool[n];
        Vector3 at = Transform.Position;
        _random ^= (uint)(at.X * 73856093f) ^ (uint)(at.Z * 19349663f);
        if (_random == 0)
        {
            _random = 1;
        }
        _groundY = Physics.Raycast(at + Vector3.UnitY * 3f, -Vector3.UnitY, out RaycastHit hit, 40f, LayerMask.DefaultRaycastLayers)
            ? hit.Point.Y
            : at.Y;
        for (int i = 0; i < n; i++)
        {
            float around = (i + Next()) * MathF.Tau / n;
            float up = 0.55f + 0.4f * Next();
            float flat = MathF.Sqrt(1f - up * up);
            _velocity[i] = new Vector3(MathF.Cos(around) * flat, up, MathF.Sin(around) * flat) * (speed * (0.6f + 0.4f * Next()));
            _spin[i] = new Vector3(Next() - 0.5f, Next() - 0.5f, Next() - 0.5f) * 900f;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        _age += dt;
        for (int i = 0; i < _resting.Length && i < Transform.ChildCount; i++)
        {
            Transform piece = Transform.GetChild(i);
            if (_resting[i])
            {
                if (_age > SinkAfter)
                {
                    piece.Position -= new Vector3(0f, 0.5f * dt, 0f);
                }
                continue;
            }
            Vector3 v = _velocity[i];
            v.Y -= Gravity * dt;
            Vector3 p = piece.Position + v * dt;
            if (p.Y <= _groundY + 0.1f && v.Y < 0f)
            {
                p.Y = _groundY + 0.1f;
                // One low bounce, then it lies where it fell.
                v = new Vector3(v.X * 0.4f, -v.Y * 0.25f, v.Z * 0.4f);
                if (v.Y < 2f)
                {
                    _resting[i] = true;
                }
            }
            _velocity[i] = v;
            piece.Position = p;
            piece.Rotation *= MathX.Euler(_spin[i] * dt);
        }
    }

    private float Next()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}

/// <summary>
/// Rain as thin streaks in a loose column around the camera that draws last (the view the player sees), led a
/// little ahead of where it moves so a running train does not outrun it; slanted by the breeze. Only the first
/// shower switched on in a host falls, however many are on.
/// </summary>
public sealed class RainAroundCamera : Component
{
    public const float FallSpeed = 26f;
    public const float Height = 14f;

    private ParticleSystem? _rain;
    private Vector3 _lastEye;
    private bool _hasEye;
    private readonly List<Camera> _cameras = new();

    /// <summary>Turns the emitter's up axis (its launch direction) to fall down the breeze.</summary>
    private static readonly Quaternion Slant = Effects.UpAlong(new Vector3(Effects.Breeze.X, -FallSpeed, Effects.Breeze.Z));

    /// <summary>The shower, inactive until the level switches it on.</summary>
    public static SceneObject Make(EngineHost host, string name)
    {
        SceneObject o = Models.Empty(host, name, null);
        o.AddComponent<RainAroundCamera>();
        o.AddComponent(new ParticleSystem
        {
            MaxParticles = 520, RateOverTime = 460f, StartLifetime = 1.05f, LifetimeVariation = 0.15f, StartSpeed = FallSpeed,
            StartSize = 0.035f, ConeAngle = 2f, ShapeRadius = 20f, StreakSeconds = 0.045f,
            ColorAtBirth = new Color(0.78f, 0.82f, 0.9f, 0.5f), ColorAtDeath = new Color(0.78f, 0.82f, 0.9f, 0.35f),
        });
        o.SetActive(false);
        return o;
    }

    /// <summary>Whether this shower is the one that falls (the first one switched on).</summary>
    public bool Falling => Showers.Of(SceneObject.Host).First == this;

    protected override void OnEnable()
    {
        _rain = GetComponent<ParticleSystem>();
        _hasEye = false;
        Showers.Of(SceneObject.Host).On.Add(this);
    }

    protected override void OnDisable() => Showers.Of(SceneObject.Host).On.Remove(this);

    protected override void LateUpdate()
    {
        if (_rain == null)
        {
            return;
        }
        bool falling = Falling;
        if (_rain.IsEmitting != falling)
        {
            _rain.EnableEmission(falling);
        }
        Camera? cam = ViewCamera();
        if (!falling || cam == null)
        {
            return;
        }
        Vector3 eye = cam.Transform.Position;
        float dt = Time.DeltaTime;
        Vector3 moving = _hasEye && dt > 0f ? (eye - _lastEye) / dt : Vector3.Zero;
        if (moving.LengthSquared() > 60f * 60f)
        {
            moving = Vector3.Zero; // a camera cut, not a motion
        }
        _lastEye = eye;
        _hasEye = true;
        // Drops born above and ahead of the view, where the camera will be when they reach its height.
        Vector3 ahead = cam.Transform.Forward;
        ahead.Y = 0f;
        ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) * 6f : Vector3.Zero;
        float fall = Height / FallSpeed;
        Transform.Position = eye + ahead + moving * fall + new Vector3(0f, Height, 0f) - Effects.Breeze * fall;
        Transform.Rotation = Slant;
    }

    private Camera? ViewCamera()
    {
        _cameras.Clear();
        _cameras.AddRange(RenderLists.For(SceneObject.Host).Cameras);
        Camera.SortByDepth(_cameras);
        return _cameras.Count > 0 ? _cameras[^1] : null;
    }

    private sealed class Showers
    {
        public readonly List<RainAroundCamera> On = new();

        public RainAroundCamera? First => On.Count > 0 ? On[0] : null;

        public static Showers Of(EngineHost host) => host.Scenes.Owner.GetOrAdd(static () => new Showers());
    }
}
