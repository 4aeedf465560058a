/*
 * Sets up a self-contained demonstration scene: global render settings, camera and sun first, then
 * a yard of simple meshes, then a canvas of working widgets. The scene manager holds Build under
 * the scene's name and calls it with the host. The nested yard class makes its scene objects
 * through one helper that shares materials by colour, and leaves only the radar head to move by
 * itself, through a component that updates per frame. The panel class wires its widgets together
 * with listeners, then registers them with the current scene, so code that did not build the panel
 * can look them up.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Rail;

namespace IronConvoy.Showcase;

/// <summary>
/// A test screen for the renderer and the UI: a small train yard in military paint under a hazy sky, a smoking
/// locomotive, a turning radar mast, and a panel with every UI widget. Window tests and screenshots use it.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";

    /// <summary>Makes the test screen reachable by name (<c>--scene showcase</c>); it is not one of the game's scenes.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(900, Name, Build);

    public static readonly Color Olive = new(0.33f, 0.37f, 0.2f);
    public static readonly Color DarkOlive = new(0.2f, 0.23f, 0.13f);
    public static readonly Color Khaki = new(0.6f, 0.55f, 0.38f);
    public static readonly Color Steel = new(0.36f, 0.38f, 0.4f);
    public static readonly Color Rust = new(0.45f, 0.25f, 0.14f);
    public static readonly Color Sand = new(0.55f, 0.5f, 0.4f);
    public static readonly Color Ground = new(0.38f, 0.36f, 0.27f);

    public static void Build(EngineHost host)
    {
        // The settings are static, so values left by an earlier scene are cleared before this
        // scene writes its own. A reset placed further down would throw away the lines above it.
        RenderSettings.Reset();
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        // With the usual exp(-(density × distance)²) curve, about 37% of a surface's own colour is
        // left at 45 units and under 1% at 100. The ground ends 120 units from the origin, so its
        // edge dissolves into the fog colour instead of showing as a hard line.
        RenderSettings.FogDensity = 0.022f;
        RenderSettings.FogColor = new Color(0.68f, 0.7f, 0.7f);
        RenderSettings.AmbientLight = new Color(0.42f, 0.44f, 0.48f);
        RenderSettings.SkyTop = new Color(0.26f, 0.4f, 0.6f);
        RenderSettings.SkyHorizon = new Color(0.72f, 0.74f, 0.72f);
        RenderSettings.SkyBottom = new Color(0.4f, 0.38f, 0.32f);

        var cameraObject = new SceneObject(host, "Main Camera") { Tag = Camera.MainCameraTag };
        // Framed so the yard fills the left of the screen and the widget panel has the right.
        cameraObject.Transform.Position = new Vector3(13f, 6.8f, 15.5f);
        // The position has to be set first, because the view direction is worked out from where
        // the camera stands at this call.
        cameraObject.Transform.LookAt(new Vector3(3.2f, 1.4f, -1f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 400f;

        var sun = new SceneObject(host, "Sun");
        sun.Transform.Rotation = MathX.Euler(-50f, -35f, 0f);
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.85f);
        light.Intensity = 1.05f;

        var yard = new Yard(host);
        yard.Build();
        ShowcasePanel.Build(host);
    }

    /// <summary>The still life, placed by hand.</summary>
    private sealed class Yard
    {
        private readonly EngineHost _host;
        /// <summary>
        /// One material per colour, filled on demand. The cache belongs to the yard instance, and
        /// each scene build makes a new yard, so materials are not carried from one build to the
        /// next.
        /// </summary>
        private readonly Dictionary<Color, Material> _materials = new();

        public Yard(EngineHost host)
        {
            _host = host;
        }

        /// <summary>
        /// Objects of the same colour get the same material instance, so changing a returned
        /// material would change them all. An object that needs its own look must be given a
        /// separate material, as the signal lamp is.
        /// </summary>
        private Material Paint(Color c, bool lit = true)
        {
            if (!_materials.TryGetValue(c, out Material? m))
            {
                m = new Material($"paint {c}", c, lit);
                _materials[c] = m;
            }
            return m;
        }

        /// <summary>
        /// Creates one object with a mesh and a painted material. With a parent, position and
        /// rotation are local to it; without one they are world values. A missing rotation means
        /// none. Scale is left alone, so callers that want another one set it on the returned
        /// object.
        /// </summary>
        private SceneObject Put(string name, Mesh mesh, Color color, Vector3 position, Quaternion? rotation = null, Transform? parent = null)
        {
            var obj = new SceneObject(_host, name);
            if (parent != null)
            {
                obj.Transform.SetParent(parent, false);
                obj.Transform.LocalPosition = position;
                obj.Transform.LocalRotation = rotation ?? Quaternion.Identity;
            }
            else
            {
                obj.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
            }
            MeshRenderer r = obj.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = Paint(color);
            return obj;
        }

        public void Build()
        {
            Put("Ground", Mesh.Plane(240f, 240f, 1), Ground, Vector3.Zero);
            // Gravel bed and two tracks running along X.
            for (int track = 0; track < 2; track++)
            {
                // Centres the two tracks 4.2 apart around the origin: track 0 lies at z = -2.1 and
                // track 1 at z = 2.1. The train and the lone wagon use these same values, so they
                // must move along with this formula.
                float z = track * 4.2f - 2.1f;
                Put("Ballast", Mesh.Box(60f, 0.16f, 2.6f), new Color(0.42f, 0.4f, 0.37f), new Vector3(0f, 0.08f, z));
                // Gives 57 sleepers from x = -29.4 to 29.4, which keeps the outer ones, 0.35 wide,
                // inside the 60-unit bed that ends at ±30.
                for (int i = -28; i <= 28; i++)
                {
                    Put("Sleeper", Mesh.Box(0.35f, 0.12f, 2.2f), new Color(0.3f, 0.22f, 0.16f), new Vector3(i * 1.05f, 0.2f, z));
                }
                // Boxes are placed by their centre, so the heights stack: the bed tops out at
                // 0.16, the sleepers reach from 0.14 to 0.26 and the rails from 0.25 to 0.39. The
                // small overlaps avoid gaps. The top, 0.39, is the height at which the train and
                // the wagon are placed.
                Put("Rail", Mesh.Box(60f, 0.14f, 0.1f), Steel, new Vector3(0f, 0.32f, z - 0.72f));
                Put("Rail", Mesh.Box(60f, 0.14f, 0.1f), Steel, new Vector3(0f, 0.32f, z + 0.72f));
            }

            // The game's own train, standing on the first track and facing −X; one of its wagons waits on the other.
            BuildTrain(new Vector3(-2.5f, 0.39f, -2.1f), MainTrain, "Locomotive");
            var lone = new SceneObject(_host, "Flat wagon");
            lone.Transform.SetPositionAndRotation(new Vector3(-9.2f, 0.39f, 2.1f), MathX.Euler(0f, 90f, 0f));
            Models.BuildWagon(_host, lone, "flat");

            // Crates and barrels by the platform.
            Put("Platform", Mesh.Box(9f, 0.8f, 3f), new Color(0.5f, 0.48f, 0.44f), new Vector3(3f, 0.4f, 6.2f));
            // The platform's top is at 0.8, so a crate 1.2 high is centred at 1.4. The smaller
            // third crate rests on these two: their tops are at 2.0, plus half of its own 0.9
            // gives 2.45.
            Put("Crate", Mesh.Box(1.2f, 1.2f, 1.2f), Khaki, new Vector3(0.5f, 1.4f, 6f), MathX.Euler(0, 12, 0));
            Put("Crate", Mesh.Box(1.2f, 1.2f, 1.2f), Olive, new Vector3(1.9f, 1.4f, 6.4f), MathX.Euler(0, -8, 0));
            Put("Crate", Mesh.Box(0.9f, 0.9f, 0.9f), Khaki, new Vector3(1.2f, 2.45f, 6.2f), MathX.Euler(0, 30, 0));
            for (int i = 0; i < 5; i++)
            {
                // The remainder of i alternates both colour and depth, which makes a zigzag:
                // barrel 0 is rust at z = 6.6, barrel 1 dark olive at z = 6.1.
                Put("Barrel", Mesh.Cylinder(0.35f, 1f, 18), i % 2 == 0 ? Rust : DarkOlive, new Vector3(4.3f + i * 0.8f, 1.3f, 6.6f - (i % 2) * 0.5f));
            }
            // Tipped by 90 degrees it lies on its side, so its centre height is the radius, 0.35,
            // and not half its length.
            Put("Fallen barrel", Mesh.Cylinder(0.35f, 1f, 18), Rust, new Vector3(-1.6f, 0.35f, 7.4f), MathX.Euler(90, 20, 0));

            // Sandbags (squashed spheres) and a guard post cone.
            for (int i = 0; i < 6; i++)
            {
                SceneObject bag = Put("Sandbag", Mesh.Sphere(0.5f, 8, 14), Sand, new Vector3(-3.5f + i * 0.85f, 0.25f, 9.5f));
                bag.Transform.LocalScale = new Vector3(0.9f, 0.45f, 0.6f);
            }
            for (int i = 0; i < 5; i++)
            {
                // The upper row starts 0.4 further along, about half the 0.85 spacing, so each of
                // its five bags sits over a joint between two of the six below.
                SceneObject bag = Put("Sandbag", Mesh.Sphere(0.5f, 8, 14), Sand, new Vector3(-3.1f + i * 0.85f, 0.62f, 9.5f));
                bag.Transform.LocalScale = new Vector3(0.9f, 0.45f, 0.6f);
            }
            Put("Traffic cone", Mesh.Cone(0.3f, 0.8f, 16), new Color(0.85f, 0.45f, 0.1f), new Vector3(-5.2f, 0.4f, 7.2f));
            Put("Traffic cone", Mesh.Cone(0.3f, 0.8f, 16), new Color(0.85f, 0.45f, 0.1f), new Vector3(-6.4f, 0.4f, 6.5f));

            BuildWaterTower(new Vector3(-12f, 0f, -9f));
            BuildSignal(new Vector3(9f, 0f, 1.2f), red: true);
            BuildSignal(new Vector3(-14f, 0f, 5.1f), red: false);
            BuildRadar(new Vector3(-7f, 0f, -7.5f));
            BuildShed(new Vector3(16f, 0f, -10f));
        }

        private static readonly string[] MainTrain = { "box", "tank" };

        private void BuildTrain(Vector3 at, string[] wagons, string name)
        {
            var rig = new SceneObject(_host, name + " train");
            rig.Transform.SetPositionAndRotation(at, MathX.Euler(0f, 90f, 0f));
            TrainRig train = TrainBuilder.Build(_host, rig, new TrainSpec { Name = name, Wagons = wagons, Standing = true });
            train.IdleSmoke.SetActive(false);
            // Start with a plume already standing, as if the engine had been idling.
            ParticleSystem ps = train.Smoke.GetComponent<ParticleSystem>()!;
            // Seeding before any particle is emitted makes the plume come out the same on each
            // build, which keeps screenshots comparable.
            ps.Seed(7);
            ps.Play();
            // Advances the smoke by 200 × 0.02 = 4 seconds before the first frame. Small steps let
            // particles be emitted and moved gradually, as they would be in normal running.
            for (int i = 0; i < 200; i++)
            {
                ps.Simulate(0.02f);
            }
        }

        private void BuildWaterTower(Vector3 at)
        {
            for (int i = 0; i < 4; i++)
            {
                // Quarter turns offset by 45 degrees put the legs on the corners of a square: the
                // first is at about (1.13, 1.13) from the centre. The legs end at height 5, where
                // the tank starts; the tank ends at 7.6, where the roof starts.
                float a = i * MathF.PI / 2f + MathF.PI / 4f;
                Put("Leg", Mesh.Box(0.3f, 5f, 0.3f), new Color(0.3f, 0.22f, 0.16f), at + new Vector3(MathF.Cos(a) * 1.6f, 2.5f, MathF.Sin(a) * 1.6f));
            }
            Put("Tank", Mesh.Cylinder(2f, 2.6f, 28), Rust, at + new Vector3(0f, 6.3f, 0f));
            Put("Roof", Mesh.Cone(2.3f, 1.4f, 28), DarkOlive, at + new Vector3(0f, 8.3f, 0f));
            Put("Spout", Mesh.Cylinder(0.15f, 2f, 10), Steel, at + new Vector3(1.8f, 5.3f, 1.8f), MathX.Euler(0, 0, -40));
        }

        private void BuildSignal(Vector3 at, bool red)
        {
            Put("Signal post", Mesh.Cylinder(0.1f, 4f, 10), Steel, at + new Vector3(0f, 2f, 0f));
            Put("Signal head", Mesh.Box(0.5f, 1.1f, 0.35f), new Color(0.1f, 0.1f, 0.1f), at + new Vector3(0f, 4.3f, 0f));
            Color lamp = red ? new Color(1f, 0.15f, 0.1f) : new Color(0.2f, 1f, 0.35f);
            // The red lamp sits in the upper half of the head and the green one in the lower half,
            // 0.25 either side of its centre at 4.3. The z offset of 0.2 lets the lamp stand out
            // of the head's front face, which is at 0.175.
            SceneObject l = Put("Signal lamp", Mesh.Sphere(0.16f, 8, 12), lamp, at + new Vector3(0f, red ? 4.55f : 4.05f, 0.2f));
            // Replaces the shared paint with a material made for this lamp alone, so the glow
            // cannot spread to other objects of that colour. The dim base colour leaves most of
            // the brightness to the emissive part, which does not depend on the sun.
            l.GetComponent<MeshRenderer>()!.Material = new Material("signal lamp", lamp * 0.3f) { Emissive = lamp * 0.9f };
        }

        private void BuildRadar(Vector3 at)
        {
            Put("Radar base", Mesh.Box(2.2f, 1f, 2.2f), DarkOlive, at + new Vector3(0f, 0.5f, 0f));
            Put("Radar mast", Mesh.Cylinder(0.18f, 3.2f, 12), Steel, at + new Vector3(0f, 2.6f, 0f));
            // An empty pivot without a mesh: the dish, feed and counterweight are its children, so
            // turning and bobbing this one object moves all three, while the base and mast stay
            // still.
            var head = new SceneObject(_host, "Radar head");
            head.Transform.Position = at + new Vector3(0f, 4.3f, 0f);
            // The bob takes the head's centre from 4.15 to 4.45. The mast's top is at 4.2, so the
            // head rises and sinks around it.
            head.AddComponent(new Spinner { DegreesPerSecond = 50f, BobHeight = 0.15f, BobPeriod = 3f });
            Put("Dish", Mesh.Sphere(1.1f, 10, 20), Khaki, new Vector3(0f, 0.2f, 0.35f), parent: head.Transform)
                .Transform.LocalScale = new Vector3(1f, 0.7f, 0.25f);
            Put("Feed", Mesh.Cone(0.15f, 0.9f, 10), Steel, new Vector3(0f, 0.2f, -0.2f), MathX.Euler(-90, 0, 0), head.Transform);
            Put("Counterweight", Mesh.Box(0.5f, 0.5f, 0.6f), DarkOlive, new Vector3(0f, 0f, -0.55f), parent: head.Transform);
        }

        private void BuildShed(Vector3 at)
        {
            Put("Shed", Mesh.Box(8f, 4f, 6f), new Color(0.45f, 0.42f, 0.35f), at + new Vector3(0f, 2f, 0f));
            Put("Shed roof", Mesh.Box(8.6f, 0.3f, 6.6f), DarkOlive, at + new Vector3(0f, 4.15f, 0f), MathX.Euler(0, 0, 4));
            // The shed's wall is at z = 3 and the door is 0.05 thick, so its face stands 0.045
            // proud of the wall. A door flush with the wall would flicker against it.
            Put("Shed door", Mesh.Box(3f, 3f, 0.05f), Rust, at + new Vector3(0f, 1.5f, 3.02f));
        }
    }
}

/// <summary>Turns its object about the vertical axis and bobs it up and down (the radar head of the showcase).</summary>
public sealed class Spinner : Component
{
    /// <summary>
    /// The rest position that the bob swings around. It is read once at the start, so the object
    /// must be in place by then; while bobbing is on, later moves by other code are overwritten in
    /// the next update.
    /// </summary>
    private Vector3 _home;

    public float DegreesPerSecond { get; set; } = 45f;

    public float BobHeight { get; set; }

    public float BobPeriod { get; set; } = 2f;

    protected override void Start() => _home = Transform.LocalPosition;

    protected override void Update()
    {
        // Scaling by the frame's duration keeps the turning speed the same at any frame rate.
        // World space keeps the axis vertical even if the object is tilted.
        Transform.Rotate(0f, DegreesPerSecond * Time.DeltaTime, 0f, Space.World);
        // With the default height of 0 the object only turns and its position is never written.
        // The check on the period also keeps the division below away from zero.
        if (BobHeight > 0f && BobPeriod > 0f)
        {
            // Computed from absolute time and added to the rest position, so errors do not build
            // up over frames. With a height of 0.15 and a period of 3, the offset is +0.15 at 0.75
            // s, 0 at 1.5 s and -0.15 at 2.25 s.
            float y = MathF.Sin(Time.TimeSinceStart * MathF.Tau / BobPeriod) * BobHeight;
            Transform.LocalPosition = _home + new Vector3(0f, y, 0f);
        }
    }
}

/// <summary>
/// The widget panel of the showcase, down the right side of the screen: titles in English and Chinese, a button with
/// a shot counter, a volume slider, a scroll bar, an on/off image toggle, a text field, an armour gauge and a
/// scrolling roster.
/// </summary>
public static class ShowcasePanel
{
    public const string TitleEnglish = "IRON CONVOY - UI TEST SCREEN";
    public const string TitleChinese = "钢铁车队 测试界面";
    public const string ButtonLabel = "Fire / 开火";
    public const string VolumeLabel = "Volume 音量";
    public const string ToggleLabel = "Auto-aim 自动瞄准";
    public const string InputPlaceholder = "Call sign... 输入呼号";
    public const string ListTitle = "Convoy roster 车队名单";
    public const string ArmourLabel = "Armour 装甲";

    /// <summary>Rows of the scroll view: wagons of the convoy.</summary>
    public static readonly string[] Roster =
    {
        "01  Locomotive 机车", "02  Box wagon 棚车", "03  Tank wagon 油罐车", "04  Armoured wagon 装甲车",
        "05  Flat wagon 平板车", "06  Crane wagon 吊车", "07  Radar wagon 雷达车", "08  Guard van 守车",
    };

    private static readonly Color PanelColor = new(0.12f, 0.14f, 0.09f, 0.86f);
    private static readonly Color Inset = new(0.07f, 0.08f, 0.05f, 0.9f);
    private static readonly Color Accent = new(0.78f, 0.66f, 0.3f);
    private static readonly Color TextColor = new(0.92f, 0.9f, 0.82f);
    private static readonly Color Dim = new(0.65f, 0.64f, 0.56f);

    /// <summary>The panel's parts, for tests that press them.</summary>
    public sealed class Widgets
    {
        public required Button FireButton { get; init; }
        public required Text ShotsLabel { get; init; }
        public required Slider Volume { get; init; }
        public required Toggle AutoAim { get; init; }
        public required InputField CallSign { get; init; }
        public required Scrollbar RosterBar { get; init; }
        public required ScrollRect RosterView { get; init; }
        public required Text ChineseTitle { get; init; }
        /// <summary>
        /// The count behind the shots label. The click handler raises it and then rewrites the
        /// label; setting it from elsewhere does not touch the text.
        /// </summary>
        public int Shots { get; set; }
    }

    /// <summary>The widgets of the last built panel.</summary>
    public static Widgets? Last
    {
        // No static field holds the widgets: the setter registers them with the current scene and
        // the getter asks the current services, so the result depends on which host and scene are
        // current. It is null when none are registered there.
        get => EngineHost.CurrentServices.GetOrNull<Widgets>();
        private set => EngineHost.CurrentScene.Replace(value);
    }

    public static Widgets Build(EngineHost host)
    {
        Sprite round = RoundedSprite(host);
        var canvasObject = new SceneObject(host, "Canvas");
        canvasObject.AddComponent<Canvas>();
        Transform root = canvasObject.Transform;

        // The panel ends at 1264 across and 704 down, which leaves the same 16-unit margin on the
        // far sides of a 1280 × 720 canvas. Positions of the widgets below are relative to the
        // panel's corner.
        Image panel = Box(host, "Panel", root, 880, 16, 384, 688, PanelColor, round);
        Transform p = panel.Transform;
        Label(host, "Title", p, 20, 14, 344, 24, TitleEnglish, 17, Accent);
        Text chinese = Label(host, "Chinese title", p, 20, 40, 344, 36, TitleChinese, 28, TextColor);
        Box(host, "Rule", p, 20, 82, 344, 2, Accent.WithAlpha(0.6f), null);

        // Button and the counter it drives.
        Image fireImage = Box(host, "Fire button", p, 20, 98, 160, 44, new Color(0.55f, 0.16f, 0.1f), round);
        Button fire = fireImage.SceneObject.AddComponent<Button>();
        fire.TargetGraphic = fireImage;
        Label(host, "Fire caption", fireImage.Transform, 0, 0, 160, 44, ButtonLabel, 20, Color.White, TextAnchor.MiddleCenter);
        Text shots = Label(host, "Shots", p, 196, 98, 168, 44, "Shots fired: 0", 17, TextColor, TextAnchor.MiddleLeft);

        // Slider with fill and handle.
        Label(host, "Volume label", p, 20, 156, 200, 22, VolumeLabel, 17, Dim);
        // This starting text is written by hand and has to match the value given to the slider
        // below, because the listener that refreshes it is attached only after that value is set.
        Text volumeValue = Label(host, "Volume value", p, 264, 156, 100, 22, "70%", 17, TextColor, TextAnchor.UpperRight);
        Image track = Box(host, "Volume track", p, 20, 184, 344, 14, Inset, round);
        Slider volume = track.SceneObject.AddComponent<Slider>();
        RectTransform fillArea = Place(host, "Fill area", track.Transform, 0, 0, 344, 14);
        Image fill = Box(host, "Fill", fillArea.Transform, 0, 0, 344, 14, Accent, round);
        // The fill only shows the value; pointer events pass through it to the track, which
        // carries the slider.
        fill.RaycastTarget = false;
        // The slider spans the fill's anchors across its area; the size along that axis must stay zero.
        fill.RectTransform.SizeDelta = new Vector2(0f, 14f);
        // Inset by 8 at both ends, half the handle's width of 16, so the handle stays within the
        // track at 0 and at 100. Starting at -5 with a height of 24 centres it on the track, which
        // is 14 high.
        RectTransform handleArea = Place(host, "Handle area", track.Transform, 8, -5, 328, 24);
        Image handle = Box(host, "Handle", handleArea.Transform, 0, 0, 16, 24, new Color(0.95f, 0.92f, 0.8f), round);
        // Moves the pivot from the left edge to the middle, so the handle is centred on the point
        // that stands for the value.
        handle.RectTransform.Pivot = new Vector2(0.5f, 0f);
        volume.FillRect = fill.RectTransform;
        volume.HandleRect = handle.RectTransform;
        volume.TargetGraphic = handle;
        volume.MinValue = 0f;
        volume.MaxValue = 100f;
        volume.WholeNumbers = true;
        // Set after the range and whole-number rule, so 70 is taken on the 0 to 100 scale, and
        // before the listener is added, so building the panel does not change the audio volume.
        volume.Value = 70f;
        volume.OnValueChanged.AddListener(v =>
        {
            volumeValue.Value = $"{v:0}%";
            // The slider counts in percent and the listener in fractions, so 55 becomes 0.55. This
            // is a global setting, not one of the panel's.
            AudioListener.Volume = v / 100f;
        });

        // On/off image toggle with its caption.
        Image box = Box(host, "Auto-aim box", p, 20, 218, 30, 30, Inset, round);
        Toggle autoAim = box.SceneObject.AddComponent<Toggle>();
        Image tick = Box(host, "Tick", box.Transform, 6, 6, 18, 18, new Color(0.45f, 0.75f, 0.3f), round);
        tick.RaycastTarget = false;
        autoAim.Checkmark = tick;
        autoAim.TargetGraphic = box;
        autoAim.IsOn = true;
        Label(host, "Auto-aim label", p, 62, 218, 300, 30, ToggleLabel, 18, TextColor, TextAnchor.MiddleLeft);

        // Text field.
        Image fieldBack = Box(host, "Call sign", p, 20, 262, 344, 38, new Color(0.9f, 0.88f, 0.8f), round);
        InputField callSign = fieldBack.SceneObject.AddComponent<InputField>();
        Text typed = Label(host, "Call sign text", fieldBack.Transform, 10, 0, 324, 38, "", 18, new Color(0.1f, 0.1f, 0.08f), TextAnchor.MiddleLeft);
        Text placeholder = Label(host, "Call sign hint", fieldBack.Transform, 10, 0, 324, 38, InputPlaceholder, 18, new Color(0.45f, 0.44f, 0.4f), TextAnchor.MiddleLeft);
        callSign.TextComponent = typed;
        callSign.Placeholder = placeholder;
        callSign.TargetGraphic = fieldBack;
        callSign.CharacterLimit = 24;

        // Armour gauge: a filled image.
        Label(host, "Armour label", p, 20, 312, 200, 22, ArmourLabel, 17, Dim);
        Box(host, "Armour back", p, 20, 338, 344, 12, Inset, round);
        Image armour = Box(host, "Armour", p, 20, 338, 344, 12, new Color(0.4f, 0.62f, 0.28f), round);
        // Must follow the Box call, which has already set the sliced type because a sprite was
        // given. The 0.65 fill then shows about 224 of the 344 units, over the full-width backing
        // box.
        armour.Type = ImageType.Filled;
        armour.FillMethod = FillMethod.Horizontal;
        armour.FillAmount = 0.65f;
        armour.RaycastTarget = false;

        // Scroll view with its scroll bar.
        Label(host, "Roster title", p, 20, 362, 344, 22, ListTitle, 17, Dim);
        Image view = Box(host, "Roster view", p, 20, 388, 320, 280, Inset, round);
        ScrollRect scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Viewport = view.RectTransform;
        const float row = 44f;
        // Eight rows of 44 plus 8 make 360 units against a view of 280, so 80 units can be
        // scrolled. Rows start 6 down and are 38 high, which leaves gaps of 6 and a rim of 8 below
        // the last. The height follows the roster's length.
        RectTransform content = Place(host, "Roster content", view.Transform, 0, 0, 320, Roster.Length * row + 8);
        for (int i = 0; i < Roster.Length; i++)
        {
            Image rowBack = Box(host, $"Row {i}", content.Transform, 6, 6 + i * row, 308, row - 6,
                i % 2 == 0 ? new Color(0.2f, 0.23f, 0.14f) : new Color(0.16f, 0.18f, 0.11f), round);
            // Lets drags and wheel turns over a row reach the view behind it, which carries the
            // scrolling.
            rowBack.RaycastTarget = false;
            Label(host, $"Row {i} text", rowBack.Transform, 12, 0, 290, row - 6, Roster[i], 17, TextColor, TextAnchor.MiddleLeft);
        }
        scroll.Content = content;
        Image barBack = Box(host, "Roster bar", p, 346, 388, 18, 280, Inset, round);
        Scrollbar bar = barBack.SceneObject.AddComponent<Scrollbar>();
        RectTransform barArea = Place(host, "Bar area", barBack.Transform, 2, 2, 14, 276);
        Image barHandle = Box(host, "Bar handle", barArea.Transform, 0, 0, 14, 100, Accent, round);
        // The bar spans the handle's anchors along its length, as the slider does with its fill,
        // so the extra size on that axis is zero. The 100 passed above is only a placeholder; the
        // width of 14 stays.
        barHandle.RectTransform.SizeDelta = new Vector2(14f, 0f);
        bar.HandleRect = barHandle.RectTransform;
        bar.TargetGraphic = barHandle;
        bar.Direction = SliderDirection.TopToBottom;
        // The handle's share of the bar is the visible share of the list: 280 / 360, about 0.78.
        // It uses the same height formula as the content, so the two must be changed together.
        bar.Size = 280f / (Roster.Length * row + 8);
        // The bar counts from the top down and the scroll position from the bottom up, so each
        // direction of the link mirrors the value: a bar at 0.25 puts the view at 0.75.
        bar.OnValueChanged.AddListener(v => scroll.VerticalNormalizedPosition = 1f - v);
        // Updates the bar without raising its event. A plain assignment would call the listener
        // above, which would set the scroll position again and send the two round in a loop.
        scroll.OnValueChanged.AddListener(v => bar.SetValueWithoutNotify(1f - v.Y));

        var widgets = new Widgets
        {
            FireButton = fire,
            ShotsLabel = shots,
            Volume = volume,
            AutoAim = autoAim,
            CallSign = callSign,
            RosterBar = bar,
            RosterView = scroll,
            ChineseTitle = chinese,
        };
        // Attached after the widgets object exists, because the handler keeps its count there.
        // After the third click the label reads "Shots fired: 3".
        fire.OnClick.AddListener(() =>
        {
            widgets.Shots++;
            shots.Value = $"Shots fired: {widgets.Shots}";
        });
        Last = widgets;
        return widgets;
    }

    /// <summary>An object placed by its top-left corner and size (canvas units, Y down) inside <paramref name="parent"/>.</summary>
    private static RectTransform Place(EngineHost host, string name, Transform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(host, name);
        o.Transform.SetParent(parent, false);
        RectTransform rt = o.AddComponent<RectTransform>();
        // With both anchors on the parent's top-left corner and the pivot on the object's own, the
        // anchored position is simply the distance between the corners, and the size delta is the
        // full size. Widgets that stretch, such as the slider's fill, override this afterwards.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    private static Image Box(EngineHost host, string name, Transform parent, float x, float y, float w, float h, Color color, Sprite? sprite)
    {
        Image image = Place(host, name, parent, x, y, w, h).SceneObject.AddComponent<Image>();
        image.Color = color;
        // Without a sprite the image stays a plain coloured rectangle, as the thin rule under the
        // titles does.
        if (sprite != null)
        {
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
            // Equals the corner radius drawn in RoundedSprite, so the corners keep their shape and
            // only the middle stretches. Change both numbers together.
            image.Border = new SliceBorder(6f);
        }
        return image;
    }

    private static Text Label(EngineHost host, string name, Transform parent, float x, float y, float w, float h, string value, float size,
        Color color, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        Text t = Place(host, name, parent, x, y, w, h).SceneObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A white rounded square with soft edges, sliced so any box gets round corners of the same size.</summary>
    private static Sprite RoundedSprite(EngineHost host)
    {
        const int size = 16;
        const float radius = 6f;
        var tex = new Texture("rounded box", size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // The nearest point to the pixel's centre inside the inner square from 6 to 10.
                // Along the straight sides only one coordinate is clamped, so the distance there
                // is measured straight out to the edge; in the corners it is measured from the
                // arc's centre.
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Opacity falls from 1 to 0 over one pixel around the radius. Pixel (0, 0) is 7.78
                // away and comes out clear, (1, 1) is 6.36 away and gets about 0.14, and (0, 8) is
                // 5.5 away and is fully opaque.
                tex.SetPixel(x, y, Color.White.WithAlpha(MathX.Clamp01(radius - d + 0.5f)));
            }
        }
        return new Sprite("rounded box", tex);
    }
}
