/*
 * Builds the train, the player's robot, the enemies, the wagons and a scenery prop from their
 * model files and checks the hierarchy, child order, clips and starting visibility that game code
 * relies on. Tests of built objects share one EngineHost and a log listener that keeps lines
 * mentioning model files; most end by asserting that none came, so a build that quietly repaired
 * or replaced something fails. Other tests work on ModelShape data from ModelLibrary, comparing
 * sizes or the geometry of the converter with that of the robot. The locomotive theory points
 * Resources.ContentRoot at a temporary folder and must restore it afterwards.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Content;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Game.Tests.Content;

/// <summary>The train, the robot, the enemies and the level's model props as the game builds them from their model files.</summary>
public sealed class ModelBuildTests : IDisposable
{
    private readonly EngineHost _host = new() { RethrowCallbackExceptions = true };
    private readonly List<string> _logged = new();
    private readonly IDisposable _listen;

    public ModelBuildTests()
    {
        _listen = Log.Listen(line =>
        {
            // Other log lines are ignored, so only trouble with a model file can break the checks
            // for an empty list.
            if (line.Contains("models/", StringComparison.Ordinal))
            {
                // Guards the list in case lines are logged from more than one thread.
                lock (_logged)
                {
                    _logged.Add(line);
                }
            }
        });
    }

    public void Dispose()
    {
        // Log is static, so a listener left in place would go on collecting lines from later
        // tests. It is dropped before the host, so lines logged during the host's teardown are not
        // collected.
        _listen.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Climbs from the transform to the root, leaves the root's own name out, then reverses the
    /// names into the slash form that Find takes. If root is not an ancestor the climb runs to the
    /// top of the hierarchy, so the path comes out longer instead of failing.
    /// </summary>
    private static string PathOf(Transform t, Transform root)
    {
        var names = new List<string>();
        for (Transform? at = t; at != null && at != root; at = at.Parent)
        {
            names.Add(at.Name);
        }
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Where the game finds the locomotive's parts: the child index it reads, and the path under it.</summary>
    private static readonly (int Index, string Name)[] LocomotiveChildren =
    {
        (0, "Running gear"), (1, "LocoBody"), (2, "Converter"), (3, "Smoke"), (4, "Idle smoke"), (5, "Fires"),
    };

    [Fact]
    public void The_locomotive_keeps_its_children_in_the_places_the_game_reads_them_with_their_clips_and_effects()
    {
        var rig = new SceneObject(_host, "rig");
        TrainRig train = TrainBuilder.Build(_host, rig, new TrainSpec { Standing = true });
        Transform loco = train.Locomotive.Transform;
        foreach ((int index, string name) in LocomotiveChildren)
        {
            Assert.Equal(name, loco.GetChild(index).Name);
        }
        // The rig's own references and the children found by index must be the same objects;
        // otherwise code using one route would switch effects that code using the other never
        // sees.
        Assert.Same(train.Smoke, loco.GetChild(3).SceneObject);
        Assert.Same(train.IdleSmoke, loco.GetChild(4).SceneObject);
        Assert.Same(train.Fires, loco.GetChild(5).SceneObject);
        foreach (int i in new[] { 3, 4, 5 })
        {
            Assert.NotNull(loco.GetChild(i).SceneObject.GetComponent<ParticleSystem>());
        }
        Assert.False(train.Fires.ActiveSelf);

        // Eight driving wheels, each named in the clip that turns it a whole round about its axle.
        Transform gear = loco.GetChild(0);
        AnimationState wheels = gear.SceneObject.GetComponent<Animation>()!.GetState(TrainBuilder.WheelClip)!;
        Transform[] wheel = gear.Children.Where(c => c.Name.StartsWith("Wheel", StringComparison.Ordinal)).ToArray();
        Assert.Equal(8, wheel.Length);
        // A wheel's own Y is its axle. Turned into the running gear's space it must lie along X,
        // across the train; the sign is left open, so an axle may point to either side.
        Vector3 axle = Vector3.Transform(Vector3.UnitY, wheel[0].LocalRotation);
        Assert.True(MathF.Abs(axle.X) > 0.99f, $"the wheel's axle runs along {axle}");
        wheels.Time = 0.25f;
        gear.SceneObject.GetComponent<Animation>()!.Play(TrainBuilder.WheelClip);
        // Set again after Play, so that Sample poses the clip at 0.25 seconds whatever Play does
        // to the time.
        wheels.Time = 0.25f;
        gear.SceneObject.GetComponent<Animation>()!.Sample();
        foreach (Transform w in wheel)
        {
            // A quarter of a second in, a quarter turn, and the axle has not moved.
            Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitY, w.LocalRotation).X) > 0.99f, w.Name);
            // Z is at right angles to the axle, so it shows the turn that the axle check cannot
            // see. A quarter turn about X brings it upright; 0.99 allows about 8 degrees of error,
            // and the absolute value accepts either direction.
            Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitZ, w.LocalRotation).Y) > 0.99f, w.Name);
        }

        // The converter: its model's clips move plates the model has; the hint pulses from nothing.
        Transform converter = loco.GetChild(2);
        Assert.False(converter.SceneObject.ActiveSelf);
        Transform model = converter.GetChild(0);
        Assert.Equal("ConverterModel", model.Name);
        Animation clips = model.SceneObject.GetComponent<Animation>()!;
        AnimationState intoRobot = clips.GetState(ConverterClips.IntoRobot)!;
        Assert.NotNull(clips.GetState(ConverterClips.IntoTrain));
        Assert.Equal(ConverterClips.IntoRobotLength, intoRobot.Length);
        // Only groups with a robot pose count as plates. The poses are read from the model itself,
        // so the check below follows the file when a plate is moved.
        ModelShape[] plates = ModelLibrary.Get(Models.LocomotiveModel).Group("Converter")!.Group("ConverterModel")!.Groups.Where(g => g.Robot != null).ToArray();
        Assert.True(plates.Length >= 8, string.Join(", ", model.Children.Select(c => c.Name)));
        // At the clip's end every plate stands where the robot has it.
        model.SceneObject.SetActive(true);
        clips.Play(ConverterClips.IntoRobot);
        // Exactly the end of the clip: if sampling wrapped round there, the plates would be back
        // at their start and the distances below would fail.
        intoRobot.Time = intoRobot.Length;
        clips.Sample();
        foreach (ModelShape plate in plates)
        {
            Transform p = model.Find(plate.Name)!;
            // Compares position only, to within 0.001 units; the turn of a plate is not checked
            // here.
            Assert.True(Vector3.Distance(plate.Robot!.Value.Position, p.LocalPosition) < 1e-3f, $"{plate.Name} ends at {p.LocalPosition}");
        }
        Transform hint = converter.GetChild(1);
        Assert.Equal("ConvertHint", hint.Name);
        // At zero scale nothing of the hint shows although it has a renderer, and with its
        // animator off it stays that way until something enables it.
        Assert.Equal(Vector3.Zero, hint.LocalScale);
        Assert.False(hint.SceneObject.GetComponent<Animator>()!.Enabled);
        Assert.NotNull(hint.SceneObject.GetComponent<MeshRenderer>());
        Assert.Empty(_logged);
    }

    /// <summary>
    /// Lines are expected in slot order, each slot filled before the next is looked at. In the
    /// first case Running gear, LocoBody, Converter and Smoke are moved forward in turn, and an
    /// empty Idle smoke goes in at 4. That leaves Fires at 5 already, so it gets no line;
    /// ConvertHint likewise slides to 1 once ConverterModel is moved to 0. In the second case the
    /// empty children are added without a line each.
    /// </summary>
    [Theory]
    // Out of order and one left out: each is put where the game reads it, the missing one made empty.
    [InlineData("""
        { "groups": [
          { "name": "Fires" }, { "name": "Smoke" }, { "name": "LocoBody", "parts": [ { "size": [2, 2, 6], "color": "Olive" } ] },
          { "name": "Running gear", "groups": [ { "name": "Wheel 0 L", "rotation": [0, 0, 90], "parts": [ { "size": [1, 0.2, 1], "color": "Gunmetal" } ] } ] },
          { "name": "Converter", "groups": [ { "name": "ConvertHint" }, { "name": "ConverterModel" } ] }
        ] }
        """, new[]
    {
        "models/locomotive.json: $: group \"Running gear\" should be child 0 of \"trainLocomotor\", where the game reads it; it is moved there",
        "models/locomotive.json: $: group \"LocoBody\" should be child 1 of \"trainLocomotor\", where the game reads it; it is moved there",
        "models/locomotive.json: $: group \"Converter\" should be child 2 of \"trainLocomotor\", where the game reads it; it is moved there",
        "models/locomotive.json: $: group \"Smoke\" should be child 3 of \"trainLocomotor\", where the game reads it; it is moved there",
        "models/locomotive.json: $: no group \"Idle smoke\" under \"trainLocomotor\"; an empty one stands in",
        "models/locomotive.json: $: group \"ConverterModel\" should be child 0 of \"Converter\", where the game reads it; it is moved there",
    })]
    // Broken: a plain box, and every child the game reads, empty, in its place.
    [InlineData("{ \"groups\": [ { \"name\": \"Smoke\", \"parts\": [ { \"size\": [1, 1] } ] } ] }", new[]
    {
        "models/locomotive.json:1: $.groups[0].parts[0]: missing required field 'color'", "models/locomotive.json: the model falls back to a plain box",
    })]
    public void A_locomotive_file_that_misplaces_or_lacks_what_the_game_reads_still_gives_each_child_its_place(string text, string[] expected)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ic-loco-" + Guid.NewGuid().ToString("N"));
        string models = Path.Combine(folder, ModelLibrary.Folder);
        Directory.CreateDirectory(models);
        // The content root is shared by the whole process, so it is kept here and put back in the
        // finally block even when an assertion fails.
        string root = Resources.ContentRoot;
        try
        {
            // The shipped models are copied along, so the rest of the train still finds its files
            // and only the locomotive is at odds.
            foreach (string f in Directory.GetFiles(Path.Combine(root, ModelLibrary.Folder)))
            {
                File.Copy(f, Path.Combine(models, Path.GetFileName(f)));
            }
            // Has to follow the copying: File.Copy without its overwrite flag throws when the
            // target already exists.
            File.WriteAllText(Path.Combine(models, "locomotive.json"), text);
            Resources.ContentRoot = folder;
            var rig = new SceneObject(_host, "rig");
            TrainRig train = TrainBuilder.Build(_host, rig, new TrainSpec { Standing = true });
            Transform loco = train.Locomotive.Transform;
            foreach ((int index, string name) in LocomotiveChildren)
            {
                Assert.Equal(name, loco.GetChild(index).Name);
            }
            Assert.Equal("ConverterModel", loco.GetChild(2).GetChild(0).Name);
            Assert.Equal("ConvertHint", loco.GetChild(2).GetChild(1).Name);
            // The clips must be there even where the file gave only an empty group, since game
            // code asks for them by name.
            Assert.NotNull(loco.GetChild(0).SceneObject.GetComponent<Animation>()!.GetState(TrainBuilder.WheelClip));
            Assert.NotNull(loco.GetChild(2).GetChild(0).SceneObject.GetComponent<Animation>()!.GetState(ConverterClips.IntoRobot));
            Assert.Same(train.Fires, loco.GetChild(5).SceneObject);
        }
        finally
        {
            Resources.ContentRoot = root;
            Directory.Delete(folder, true);
        }
        // Compares the whole sequence, so an extra line, a missing one or a changed order fails,
        // while lines about other models are left out.
        Assert.Equal(expected, _logged.Where(l => l.Contains("locomotive.json", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Compares geometry instead of trusting the stored poses: each corner of a plate, placed by
    /// its robot pose, must have a robot vertex of the same colour close by. The reverse is not
    /// asked, so the robot may have parts that no plate covers.
    /// </summary>
    [Fact]
    public void The_converter_plates_end_exactly_on_the_robots_own_parts_so_the_robot_takes_over_seamlessly()
    {
        ModelShape loco = ModelLibrary.Get(Models.LocomotiveModel);
        ModelShape robot = ModelLibrary.Get(Models.RobotModel);
        ModelShape plates = loco.Group("Converter")!.Group("ConverterModel")!;
        // The robot's surface in its own space, limbs at rest, by paint.
        var surface = new Dictionary<Color, List<Vector3>>();
        // Walks the robot's groups and files the vertices under their colour, each already moved
        // into the robot's space.
        void Collect(ModelShape s, Matrix4x4 toRobot)
        {
            foreach ((Color color, _, Mesh mesh) in s.Meshes)
            {
                if (!surface.TryGetValue(color, out List<Vector3>? list))
                {
                    surface[color] = list = new List<Vector3>();
                }
                list.AddRange(mesh.Vertices.Select(v => Vector3.Transform(v, toRobot)));
            }
            foreach (ModelShape g in s.Groups)
            {
                // System.Numerics applies the leftmost matrix first, so a vertex is turned, then
                // moved to the group's place in its parent, then carried on by the parent's own
                // matrix. Another order would swing the offset round with the turn.
                Collect(g, Matrix4x4.CreateFromQuaternion(MathX.Euler(g.Euler)) * Matrix4x4.CreateTranslation(g.Position) * toRobot);
            }
        }
        Collect(robot, Matrix4x4.Identity);
        ModelShape[] moving = plates.Groups.Where(g => g.Robot != null).ToArray();
        // Keeps the loop below from passing simply because no plate has a robot pose any more.
        Assert.True(moving.Length >= 8);
        foreach (ModelShape plate in moving)
        {
            (Vector3 at, Vector3 euler) = plate.Robot!.Value;
            Matrix4x4 pose = Matrix4x4.CreateFromQuaternion(MathX.Euler(euler)) * Matrix4x4.CreateTranslation(at);
            foreach ((Color color, _, Mesh mesh) in plate.Meshes)
            {
                // Checked first because the dictionary would otherwise throw on the missing colour
                // below, without saying which plate was at fault.
                Assert.True(surface.ContainsKey(color), $"{plate.Name}: the robot has no part of its paint");
                foreach (Vector3 v in mesh.Vertices.Select(v => Vector3.Transform(v, pose)))
                {
                    float nearest = surface[color].Min(p => Vector3.DistanceSquared(p, v));
                    // The distance is squared, so 1e-4 means 0.01 units. The root is taken only
                    // for the message, which spares it for every pair of vertices.
                    Assert.True(nearest < 1e-4f, $"{plate.Name}: its corner {v} in the robot is {MathF.Sqrt(nearest):0.###} from the robot's nearest");
                }
            }
        }
    }

    /// <summary>The robot's parts the game uses, by path under the robot.</summary>
    private static readonly string[] RobotPaths =
    {
        "Robot body", "Robot body/Left leg", "Robot body/Right leg", "Robot body/Left arm", "Robot body/Right arm",
        "Robot body/Right arm/MiniGun", "Robot body/Right arm/MiniGun/FiringLineEnd", "Robot body/Right arm/MiniGun/BarrelHead",
        "Robot body/Right arm/MiniGun/BarrelHead/MuzzleFlash", "Robot body/Right arm/MiniGun/FiringLineStart",
        "Robot body/Right arm/MiniGun/ShellPort", "Robot body/Right arm/MiniGun/ShellPortGun2", "Robot body/Right arm/MiniGun/Tracers",
        "Robot body/RocketLauncher", "Robot body/RocketLauncher/RocketSpawn",
    };

    /// <summary>
    /// Checks the robot both by path and by the references BuildRobot returns, since a part renamed
    /// in the model file could break either one.
    /// </summary>
    [Fact]
    public void The_robot_has_the_parts_the_game_uses_where_its_components_find_them()
    {
        var robot = new SceneObject(_host, "Robot");
        Models.RobotParts parts = Models.BuildRobot(_host, robot);
        Transform r = robot.Transform;
        foreach (string path in RobotPaths)
        {
            Assert.True(r.Find(path) != null, $"no {path}");
        }
        Models.RobotGuns g = parts.Guns;
        // The order of the limbs is part of the check: left leg, right leg, left arm. The right
        // arm, which carries the gun, is not among them.
        Assert.Equal(new[] { "Robot body/Left leg", "Robot body/Right leg", "Robot body/Left arm" }, parts.Limbs.Select(l => PathOf(l, r)));
        Assert.Equal("Robot body/Right arm/MiniGun", PathOf(parts.MiniGun.Transform, r));
        Assert.Equal("Robot body/RocketLauncher", PathOf(parts.RocketLauncher.Transform, r));
        Assert.Equal(HomingMissile_Launcher.LauncherTag, parts.RocketLauncher.Tag);
        Assert.Same(g.RocketSpawn.Transform, r.Find("Robot body/RocketLauncher/RocketSpawn"));
        // The gun's components read these children by index.
        Assert.Equal("FiringLineEnd", parts.MiniGun.Transform.GetChild(0).Name);
        // The flash is reached both as a reference and as child 0 of the barrel head, so a group
        // placed before it in the model file would break the second route.
        Assert.Same(g.MuzzleFlash, g.BarrelHead.Transform.GetChild(0).SceneObject);
        MeshRenderer flash = g.MuzzleFlash.GetComponent<MeshRenderer>()!;
        // Only the renderer is off, so the flash object can stay active and be shown by enabling
        // that one component.
        Assert.False(flash.Enabled);
        Assert.False(flash.Material!.Lit);
        Assert.NotNull(g.Tracer.GetComponent<ParticleSystem>());
        // The firing line runs from the gun to the ground ahead of the robot's feet, the whole range away.
        Vector3 end = r.InverseTransformPoint(parts.MiniGun.Transform.GetChild(0).Position);
        // Measured in the robot's own space, so the offsets of the body, arm and gun all count.
        // Moving any of them in the model file shifts the end of the line away from the aim point
        // and fails here.
        Assert.True(Vector3.Distance(end, Models.MinigunAimPoint) < 0.01f, $"the firing line ends at {end}");
        Assert.Equal(2, parts.FlyParticles.Length);
        Assert.All(parts.FlyParticles, jet => Assert.False(jet.ActiveSelf));
        Assert.Empty(_logged);
    }

    /// <summary>
    /// Both kinds must offer the same paths, as one set of parts serves either; only the name of
    /// the dead model differs.
    /// </summary>
    [Theory]
    [InlineData(EnemyKind.Soldier, "Dead soldier")]
    [InlineData(EnemyKind.Robot, "Robot wreck")]
    public void An_enemy_has_hips_a_gun_arm_hidden_flashes_and_tracers_and_a_hidden_dead_model(EnemyKind kind, string dead)
    {
        var enemy = new SceneObject(_host, "Enemy");
        EnemyParts parts = EnemyModels.Build(_host, enemy, kind);
        Transform t = enemy.Transform;
        Assert.Equal(new[] { "Hip L", "Hip R" }, parts.Hips.Select(h => PathOf(h, t)));
        Assert.Equal("Gun arm", PathOf(parts.GunArm, t));
        Assert.Equal(new[] { "Gun arm/Muzzle flash", "Gun arm/Muzzle flash 2" }, new[] { parts.Flash, parts.Flash2 }.Select(f => PathOf(f.Transform, t)));
        // Asserts that both are false: the flash is not drawn yet, and its material takes no
        // light.
        Assert.All(new[] { parts.Flash, parts.Flash2 }, f => Assert.False(f.Enabled || f.Material!.Lit));
        Assert.Equal(new[] { "Gun arm/Bullet tracer", "Gun arm/Bullet tracer 2" }, new[] { parts.Tracer, parts.Tracer2 }.Select(f => PathOf(f, t)));
        // Tracers are hidden by an inactive object, unlike the flashes, which have a disabled
        // renderer, so showing each takes a different switch.
        Assert.All(new[] { parts.Tracer, parts.Tracer2 }, f => Assert.False(f.SceneObject.ActiveSelf));
        Assert.Equal(dead, PathOf(parts.DeadModel.Transform, t));
        Assert.False(parts.DeadModel.ActiveSelf);
        // The target lies straight ahead, level with the gun arm.
        Assert.True(parts.BulletsTarget.LocalPosition.Z < -10f && MathF.Abs(parts.BulletsTarget.LocalPosition.Y - parts.GunArm.LocalPosition.Y) < 0.01f);
        // The model fits the collider the game gives it.
        Bounds b = ModelLibrary.Get(EnemyModels.ModelOf(kind)).Bounds;
        // The height is the one returned with the parts, and the model's top may lie between 0.85
        // and 1.25 of it. For a height of 2 that is 1.7 to 2.5.
        Assert.InRange(b.Max.Y, parts.Height * 0.85f, parts.Height * 1.25f);
        Assert.Empty(_logged);
    }

    /// <summary>
    /// Uses the bounds of the models alone, so no scene is built. For a soldier 2 units tall, the
    /// enemy robot must be 3.2 to 5.2 and the player's robot more than half as tall again as that.
    /// </summary>
    [Fact]
    public void Enemy_outlines_differ_from_each_other_and_from_the_players_robot()
    {
        Bounds soldier = ModelLibrary.Get(EnemyModels.SoldierModel).Bounds;
        Bounds enemy = ModelLibrary.Get(EnemyModels.RobotModel).Bounds;
        Bounds robot = ModelLibrary.Get(Models.RobotModel).Bounds;
        // A soldier is man-sized, an enemy robot about twice that, the player's robot taller still.
        Assert.InRange(soldier.Size.Y, 1.7f, 2.2f);
        Assert.InRange(enemy.Size.Y / soldier.Size.Y, 1.6f, 2.6f);
        Assert.True(robot.Size.Y > enemy.Size.Y * 1.5f, $"robot {robot.Size}, enemy {enemy.Size}");
        // The enemy robot is squat: broad for its height, where the player's stands tall.
        Assert.True(enemy.Size.X / enemy.Size.Y > robot.Size.X / robot.Size.Y, $"robot {robot.Size}, enemy {enemy.Size}");
    }

    [Fact]
    public void Wagons_of_a_levels_train_differ_and_each_kind_has_its_own_cargo_on_a_shared_chassis()
    {
        // Equal counts mean that no wagon kind appears twice in a level's train.
        Assert.Equal(TrainSpec.LevelWagons.Count, TrainSpec.LevelWagons.Distinct().Count());
        var cargo = new List<string>();
        foreach (string kind in Models.WagonKinds)
        {
            var wagon = new SceneObject(_host, kind);
            Models.BuildWagon(_host, wagon, kind);
            Transform t = wagon.Transform;
            Assert.Equal("Chassis", t.GetChild(0).Name);
            // Counts children that draw something or hold children of their own, so empty helper
            // objects do not matter. Exactly two may remain: the chassis and one cargo group.
            Assert.Equal(2, t.Children.Count(c => c.SceneObject.GetComponent<MeshRenderer>() != null || c.ChildCount > 0));
            cargo.Add(t.GetChild(1).Name);
            // Every wagon is as long as the train's spacing allows and stands on the rails.
            Bounds b = ModelLibrary.Get(Models.WagonModel(kind)).Bounds;
            // A wagon longer than the spacing would run into the next one. Below, its lowest point
            // must be within 0.05 of zero, so it neither sinks nor floats.
            Assert.InRange(b.Size.Z, 6f, TrainBuilder.WagonSpacing);
            Assert.InRange(b.Min.Y, -0.05f, 0.05f);
        }
        Assert.Equal(Models.WagonKinds.Count, cargo.Distinct().Count());
        // The chassis is one model: every wagon draws the very same meshes for it.
        Mesh deck = ModelLibrary.Get(Models.WagonModel("tank")).Group("Chassis")!.Meshes[0].Mesh;
        // Same instance, not merely equal shape: a chassis loaded separately for each wagon kind
        // would look right but keep its meshes several times over.
        Assert.Same(deck, ModelLibrary.Get(Models.WagonModel("crates")).Group("Chassis")!.Meshes[0].Mesh);
        Assert.Empty(_logged);
    }

    [Fact]
    public void A_model_prop_stands_on_the_relief_scaled_and_turned_with_a_collider_round_it()
    {
        var hill = new LevelHill(new Vector2(200f, 0f), 80f, 30f);
        // Amplitude and Edge are zero, so the hill is the only relief asked for, and the patch at
        // the origin gives the first prop level ground.
        var field = new TerrainField(LevelTerrain.Default with { Amplitude = 0f, Edge = 0f, Hills = new[] { hill } }, Vector2.Zero, 1000f,
            new[] { new FlatPatch(Vector2.Zero, 40f) });
        var parent = new SceneObject(_host, "Scenery");
        var flat = new LevelProp("box", new Vector3(0f, 0f, 0f), Vector3.One, 0f, Color.White) { Model = "house", Scale = 2f };
        // A copy with another place and turn; the first prop keeps its own values, so the two
        // differ in nothing else.
        var onHill = flat with { Position = new Vector3(200f, 0f, 0f), Yaw = 90f };
        SceneObject a = LevelLayout.ModelProp(_host, parent.Transform, flat, field, "grassland");
        SceneObject b = LevelLayout.ModelProp(_host, parent.Transform, onHill, field, "grassland");
        ModelShape house = ModelLibrary.Get("house");

        Assert.Equal(0f, a.Transform.Position.Y);
        // On the hill, set at the lowest point under its footprint, so no corner floats.
        Vector3 half = house.Bounds.Extents * 2f;
        // Half the scaled size along each axis, from extents times the scale of 2. The range below
        // asks for a base no higher than the ground at the centre and no lower than half.X +
        // half.Z beneath it, which is the most the ground can fall to a corner on a slope of 45
        // degrees or less. The sum is the same after the quarter turn.
        Assert.True(b.Transform.Position.Y > 20f, $"{b.Transform.Position}");
        Assert.True(b.Transform.Position.Y <= field.Height(200f, 0f));
        Assert.True(b.Transform.Position.Y >= field.Height(200f, 0f) - half.X - half.Z);
        Assert.Equal(new Vector3(2f), b.Transform.LocalScale);
        // For unit quaternions a dot product near 1 means the same turn, which avoids comparing
        // the components one by one.
        Assert.True(Quaternion.Dot(MathX.Euler(0f, 90f, 0f), b.Transform.LocalRotation) > 0.9999f);
        BoxCollider box = b.GetComponent<BoxCollider>()!;
        // The collider is given in the model's own units, without the scale of 2, which sits on
        // the transform. Doubling the size here as well would count the scale twice.
        Assert.Equal(house.Bounds.Size, box.Size);
        Assert.Equal(house.Bounds.Center, box.Center);
        Assert.Equal("Envirenment", b.Tag);
        // Both copies draw the model's own meshes.
        Assert.Same(a.GetComponent<MeshRenderer>()!.Mesh, b.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Same(house.Meshes[0].Mesh, a.GetComponent<MeshRenderer>()!.Mesh);
    }
}
