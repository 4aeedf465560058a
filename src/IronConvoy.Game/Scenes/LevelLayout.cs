using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Content;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Publisher;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Scenes;

/// <summary>
/// Lays what a level file designs: the track (rail blocks under the level's "Track" child, so only the shown level's
/// rails exist for the walkers), the goal, passenger-stop and failure zones, the junction triggers and the enemies.
/// </summary>
public static class LevelLayout
{
    public const string TrackName = "Track";
    public const string ZonesName = "Zones";
    public const string EnemiesName = "Enemies";
    public const string EnemyTag = "Enemy";
    public const string EnemyRoutesName = "Enemy routes";

    /// <summary>The layer of enemy bodies; the auto-aim searches it alone (mask 8192).</summary>
    public const int EnemyLayer = 13;

    /// <summary>Height of every zone's trigger volume.</summary>
    public const float ZoneHeight = 5f;

    private static readonly Color GoalColor = new(0.92f, 0.78f, 0.2f);
    private static readonly Color StopColor = new(0.3f, 0.62f, 0.9f);

    /// <summary>Straight line laid behind a hand-placed start path, where the wagons stand.</summary>
    public const float LeadIn = 40f;

    /// <summary>Straight line laid on past the end of a hand-placed start path, or of a track that cannot be laid.</summary>
    public const float RunOn = 200f;

    /// <summary>The track bed's colour in the level's biome.</summary>
    public static Color BallastOf(LevelData data) => Palette.BiomeColor(data.Biome, "ballast", LevelTrackLayer.DefaultBallast);

    /// <summary>
    /// The start path (the level's child 1): a designed track's first piece, or the level's hand-placed start nodes,
    /// laid by the track layer. Its path object is moved under the level so the driver finds it there; the
    /// walker hands over from its last node to the next block, which starts on the same point. What is left of the
    /// block, <paramref name="meshRoot"/>, is only the rails' mesh.
    /// </summary>
    public static pathNodes StartPath(Transform level, LevelData data, int levelNumber, out SceneObject meshRoot)
    {
        var builder = new LevelTrackLayer($"startBlock{levelNumber}_") { Ballast = BallastOf(data) };
        RailBlock block;
        try
        {
            block = data.Track is LevelTrack design
                ? Laid(builder, new TrackCursor(data.StartPosition, data.StartYaw), design.Pieces[0])
                : builder.Through(data.StartPath);
        }
        catch (ArgumentException e)
        {
            Log.Notice($"level {levelNumber}: its start path cannot be laid ({OneLine(e)}); a straight of {LeadIn} from the start marker is laid");
            Discard(builder);
            builder = new LevelTrackLayer($"startBlock{levelNumber}_fallback_") { Ballast = BallastOf(data) };
            builder.Straight(new TrackCursor(data.StartPosition, data.StartYaw), LeadIn, out block);
        }
        pathNodes path = block.Path;
        path.SceneObject.Transform.SetParent(level, keepWorldPose: true);
        path.SceneObject.Name = "StartPath";
        // Not a block the walkers could hand over to.
        block.Root.Tag = SceneObject.Untagged;
        meshRoot = block.Root;
        return path;
    }

    /// <summary>
    /// Track, zones, junctions and enemies of level <paramref name="levelNumber"/> under <paramref name="level"/>, whose
    /// child 1 is the start path <see cref="StartPath"/> made. A track that cannot be laid (a piece of no size, or
    /// one beyond the world) is logged and replaced by a straight line running on from the start path.
    /// </summary>
    public static void Build(EngineHost host, Transform level, LevelData data, int levelNumber, SceneObject? startMesh)
    {
        SceneObject track = Models.Empty(host, TrackName, level);
        startMesh?.Transform.SetParent(track.Transform, keepWorldPose: true);
        pathNodes start = level.GetChild(1).SceneObject.GetComponent<pathNodes>()!;
        Transform[] startNodes = NodesOf(start);
        Vector3 first = startNodes[0].Position, last = startNodes[^1].Position;
        float startHeading = Heading(startNodes[1].Position - first);
        float endHeading = Heading(last - startNodes[^2].Position);
        var builder = new LevelTrackLayer($"railBlock{levelNumber}_") { Ballast = BallastOf(data) };
        bool designed = false;
        try
        {
            if (data.Track is LevelTrack design)
            {
                Vector3 ahead = LevelTrackLayer.Direction(data.StartYaw);
                builder.Straight(new TrackCursor(data.StartPosition - ahead * design.Behind, data.StartYaw), design.Behind, out _);
                builder.Lay(new TrackCursor(last, data.StartYaw), design.Pieces.Skip(1));
                designed = true;
            }
            else
            {
                RunOnStraight(builder, first, startHeading, last, endHeading);
            }
        }
        catch (ArgumentException e)
        {
            Log.Notice($"level {levelNumber}: its track cannot be laid ({OneLine(e)}); a straight line runs on from the start path");
            designed = false;
            int laid = builder.Blocks.Count;
            Discard(builder);
            builder = new LevelTrackLayer($"railBlock{levelNumber}_", laid) { Ballast = BallastOf(data) };
            RunOnStraight(builder, first, startHeading, last, endHeading);
        }
        var ids = new Dictionary<string, RailBlock>(StringComparer.Ordinal);
        foreach (RailBlock b in builder.Blocks)
        {
            b.Root.Transform.SetParent(track.Transform, keepWorldPose: true);
            if (b.Id != null)
            {
                ids[b.Id] = b;
            }
        }
        // The start path stands for the first piece: zones on it are placed along it, which has the same nodes.
        var startBlock = new RailBlock(start.SceneObject, designed ? data.Track!.Pieces[0].Type : TrackPieceType.Straight, data.Track?.Pieces[0].Id) { Paths = { start } };
        if (startBlock.Id is string startId)
        {
            ids[startId] = startBlock;
        }
        // The graph of what was laid: the design, or the start path with the line running on from it.
        TrackGraph graph = designed
            ? TrackGraph.Of(data)
            : TrackGraph.Of([new TrackSegment(TrackPieceType.Straight), new TrackSegment(TrackPieceType.Straight, RunOn)], [], []);
        LevelTrackMap map = level.SceneObject.AddComponent<LevelTrackMap>();
        if (!map.Tie(graph, [startBlock, .. builder.Blocks.Skip(1)]))
        {
            Log.Write($"level {levelNumber}: the laid track does not match its design; the autopilot's scout sees no rails");
        }

        SceneObject zones = Models.Empty(host, ZonesName, level);
        for (int i = 0; i < data.Zones.Count; i++)
        {
            LevelZone z = data.Zones[i];
            if (ids.TryGetValue(z.On, out RailBlock? on))
            {
                SceneObject volume = Zone(host, zones.Transform, z, PointAlong(on.Path, z.Offset, out Vector3 dir), dir);
                if (graph.Zones.FirstOrDefault(g => g.Index == i) is { } placed && volume.GetComponent<BoxCollider>() is { } box)
                {
                    map.Tie(placed, box);
                }
            }
        }
        for (int i = 0; i < data.Junctions.Count; i++)
        {
            LevelJunction j = data.Junctions[i];
            if (ids.TryGetValue(j.On, out RailBlock? on))
            {
                TrackJunction? placed = graph.Junctions.FirstOrDefault(g => g.Index == i);
                foreach ((int choice, TurningSlider_Access trigger) in Junction(host, zones.Transform, j, ids, PointAlong(on.Path, j.Offset, out Vector3 dir), dir, data.Biome))
                {
                    if (placed != null)
                    {
                        map.Tie(placed.Branches[choice], trigger);
                    }
                }
            }
        }

        SceneObject? enemyContainer = null;
        if (data.Enemies.Count > 0)
        {
            SceneObject enemies = Models.Empty(host, EnemiesName, level);
            SceneObject routes = Models.Empty(host, EnemyRoutesName, level);
            var watched = new List<SceneObject>();
            for (int i = 0; i < data.Enemies.Count; i++)
            {
                SceneObject enemy = Enemy(host, enemies.Transform, routes.Transform, i, data.Enemies[i]);
                if (data.Enemies[i].Watched)
                {
                    watched.Add(enemy);
                }
            }
            enemies.AddComponent<TotalNumberEnemiesCounter>();
            enemyContainer = enemies;
            if (watched.Count > 0)
            {
                CompletePanel.Place(host, level, watched);
            }
        }
        LevelEventLayout.Place(host, level, data, ids, enemyContainer?.Transform);
    }

    /// <summary>
    /// A prop that names a model: the model standing on the ground under <paramref name="prop"/>'s position (set on the
    /// relief at the lowest point under its footprint), turned by its yaw and scaled, in <paramref name="biome"/>'s
    /// colours, with a box collider round it so rounds strike it.
    /// </summary>
    public static SceneObject ModelProp(EngineHost host, Transform parent, LevelProp prop, TerrainField field, string biome)
    {
        ModelShape shape = ModelLibrary.Get(prop.Model!, biome, Vector3.One);
        Bounds b = shape.Bounds;
        float s = prop.Scale;
        var footprint = new Vector2(MathF.Max(MathF.Abs(b.Min.X), MathF.Abs(b.Max.X)), MathF.Max(MathF.Abs(b.Min.Z), MathF.Abs(b.Max.Z))) * s;
        Vector3 at = prop.Position + new Vector3(0f, LevelTerrainBuilder.Under(field, prop.Position, footprint), 0f);
        SceneObject o = Models.Empty(host, "Prop " + prop.Model, parent, at);
        o.Transform.LocalRotation = MathX.Euler(0f, prop.Yaw, 0f);
        o.Transform.LocalScale = new Vector3(s);
        o.Tag = MiniGun_FireScript_Handler.EnvironmentTag;
        ModelLibrary.Put(host, o, shape);
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Size = b.Size;
        box.Center = b.Center;
        return o;
    }

    private static RailBlock Laid(LevelTrackLayer builder, TrackCursor at, TrackSegment segment)
    {
        builder.Lay(at, segment, out RailBlock block);
        return block;
    }

    /// <summary>The lead-in behind the start path's node (0) and the line running on past its end.</summary>
    private static void RunOnStraight(LevelTrackLayer builder, Vector3 first, float startHeading, Vector3 last, float endHeading)
    {
        builder.Straight(new TrackCursor(first - LevelTrackLayer.Direction(startHeading) * LeadIn, startHeading), LeadIn, out _);
        builder.Straight(new TrackCursor(last, endHeading), RunOn, out _);
    }

    /// <summary>Blocks of a lay that failed half-way: gone at once for the walkers' searches, destroyed at the frame's end.</summary>
    private static void Discard(LevelTrackLayer builder)
    {
        foreach (RailBlock b in builder.Blocks)
        {
            b.Root.SetActive(false);
            SceneObject.Destroy(b.Root);
        }
    }

    private static string OneLine(Exception e) => e.Message.ReplaceLineEndings(" ");

    private static float Heading(Vector3 d) => MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;

    private static Transform[] NodesOf(pathNodes path) =>
        path.SceneObject.Transform.Children.Where(c => c.SceneObject.GetComponent<bNode>() != null).ToArray();

    /// <summary>The point <paramref name="distance"/> along a path from its node (0), and the path's direction there.</summary>
    public static Vector3 PointAlong(pathNodes path, float distance, out Vector3 direction)
    {
        // Read from the children: while a scene is still being built the path has not filled its node table.
        Transform[] nodes = NodesOf(path);
        direction = -Vector3.UnitZ;
        if (nodes.Length == 0)
        {
            return Vector3.Zero;
        }
        float left = distance;
        for (int i = 1; i < nodes.Length; i++)
        {
            Vector3 a = nodes[i - 1].Position, b = nodes[i].Position;
            float len = Vector3.Distance(a, b);
            if (len < 1e-5f)
            {
                continue;
            }
            direction = (b - a) / len;
            if (left <= len)
            {
                return a + direction * left;
            }
            left -= len;
        }
        // Beyond the end the piece's last direction carries on.
        return nodes[^1].Position + direction * left;
    }

    internal static SceneObject TriggerVolume(EngineHost host, Transform parent, string name, string tag, Vector3 at, Vector3 dir, float width, float length)
    {
        SceneObject zone = Models.Empty(host, name, parent, at);
        zone.Tag = tag;
        zone.Transform.Rotation = MathX.LookRotation(dir);
        BoxCollider box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, ZoneHeight, length);
        box.Center = new Vector3(0f, ZoneHeight * 0.5f, 0f);
        box.IsTrigger = true;
        return zone;
    }

    private static SceneObject Zone(EngineHost host, Transform parent, LevelZone z, Vector3 at, Vector3 dir)
    {
        SceneObject zone;
        switch (z.Kind)
        {
            case LevelZoneKind.Goal:
            {
                zone = TriggerVolume(host, parent, "GoalZone", LevelCompleteCall_Handler.GoalTag, at, dir, z.Width, z.Length);
                Marker(zone, z, GoalColor);
                Gate(host, parent, at - dir * (z.Length * 0.5f), dir, GoalColor, "Goal gate in");
                Gate(host, parent, at + dir * (z.Length * 0.5f), dir, GoalColor, "Goal gate out");
                break;
            }
            case LevelZoneKind.PassengerStop:
            {
                zone = TriggerVolume(host, parent, "PassengerStop", LevelCompleteCall_Handler.PassengerStopTag, at, dir, z.Width, z.Length);
                Marker(zone, z, StopColor);
                // Child 0 waits on the platform; children 1 and 2 show up when the train has stopped.
                Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)) * -1f;
                Squad(host, zone.Transform, "Waiting squad", side * 5.5f, 4, active: true);
                Squad(host, zone.Transform, "Boarding squad", side * 3.2f, 3, active: false);
                Squad(host, zone.Transform, "Loading crew", side * 3.2f, 2, active: false, crates: true);
                Platform(host, parent, at, dir, side, z.Length);
                break;
            }
            default:
            {
                zone = TriggerVolume(host, parent, "FailureZone", WrongPath_FailEvent_Handler.FailTag, at, dir, z.Width, z.Length);
                Barricade(host, zone.Transform, z.Length);
                break;
            }
        }
        return zone;
    }

    /// <summary>Two painted strips beside the ballast: the zone's visible mark, hidden by the trigger once used.</summary>
    private static void Marker(SceneObject zone, LevelZone z, Color color)
    {
        var kit = new MeshKit();
        float half = z.Length * 0.5f;
        for (int s = -1; s <= 1; s += 2)
        {
            kit.Box(new Vector3(s * 2.2f, 0.05f, 0f), new Vector3(0.5f, 0.1f, z.Length), Quaternion.Identity, color);
            kit.Box(new Vector3(s * 2.2f, 0.05f, -half), new Vector3(0.9f, 0.12f, 0.9f), Quaternion.Identity, color);
        }
        MeshRenderer r = zone.AddComponent<MeshRenderer>();
        r.Mesh = kit.Build(zone.Name + "_marker");
        r.Material = Paint.Of(Color.White);
    }

    private static void Gate(EngineHost host, Transform parent, Vector3 at, Vector3 dir, Color color, string name)
    {
        SceneObject gate = Models.Empty(host, name, parent, at);
        gate.Transform.Rotation = MathX.LookRotation(dir);
        for (int s = -1; s <= 1; s += 2)
        {
            Models.Put(host, "Post", Mesh.Box(0.4f, 6.5f, 0.4f), Paint.Gunmetal, gate.Transform, new Vector3(s * 3.4f, 3.25f, 0f));
        }
        Models.Put(host, "Banner", Mesh.Box(7.2f, 0.9f, 0.2f), color, gate.Transform, new Vector3(0f, 6.2f, 0f));
    }

    private static void Platform(EngineHost host, Transform parent, Vector3 at, Vector3 dir, Vector3 side, float length)
    {
        SceneObject platform = Models.Empty(host, "Stop platform", parent, at + side * 4.6f);
        platform.Transform.Rotation = MathX.LookRotation(dir);
        Models.Put(host, "Deck", Mesh.Box(4f, 0.9f, length), Paint.Sand, platform.Transform, new Vector3(0f, 0.45f, 0f));
        Models.Put(host, "Edge", Mesh.Box(0.3f, 0.95f, length), Paint.Hazard, platform.Transform, new Vector3(-1.9f, 0.47f, 0f));
        Models.Put(host, "Shelter roof", Mesh.Box(4.4f, 0.25f, 10f), Paint.DarkOlive, platform.Transform, new Vector3(0.4f, 4f, 0f));
        for (int z = -1; z <= 1; z += 2)
        {
            Models.Put(host, "Shelter post", Mesh.Box(0.25f, 3.2f, 0.25f), Paint.Gunmetal, platform.Transform, new Vector3(1.6f, 2.5f, z * 4.5f));
        }
    }

    private static void Squad(EngineHost host, Transform zone, string name, Vector3 offset, int count, bool active, bool crates = false)
    {
        SceneObject group = Models.Empty(host, name, zone);
        group.Transform.LocalPosition = Vector3.Transform(offset, Quaternion.Inverse(zone.Rotation)) + new Vector3(0f, 0.9f, 0f);
        for (int i = 0; i < count; i++)
        {
            float z = (i - (count - 1) * 0.5f) * 2.2f;
            if (crates)
            {
                Models.Put(host, "Crate", Mesh.Box(1.2f, 1f, 1.2f), Paint.Khaki, group.Transform, new Vector3(0f, 0.5f, z));
                continue;
            }
            SceneObject soldier = Models.Empty(host, "Soldier", group.Transform, new Vector3(0f, 0f, z));
            Models.Put(host, "Legs", Mesh.Box(0.5f, 0.9f, 0.35f), Paint.DarkOlive, soldier.Transform, new Vector3(0f, 0.45f, 0f));
            Models.Put(host, "Body", Mesh.Box(0.7f, 0.8f, 0.45f), Paint.Olive, soldier.Transform, new Vector3(0f, 1.3f, 0f));
            Models.Put(host, "Helmet", Mesh.Sphere(0.25f, 6, 8), Paint.DarkOlive, soldier.Transform, new Vector3(0f, 1.9f, 0f));
        }
        group.SetActive(active);
    }

    private static void Barricade(EngineHost host, Transform zone, float length)
    {
        // A blown bridge end: a barricade across the rails and a crater beyond it.
        SceneObject barrier = Models.Empty(host, "Barricade", zone, new Vector3(0f, 0f, -length * 0.5f));
        ModelLibrary.Put(host, barrier, ModelLibrary.Get("barricade", fallbackSize: new Vector3(5f, 1.4f, 0.4f)));
        Models.Put(host, "Crater", Mesh.Cylinder(3.5f, 0.3f, 12), new Color(0.2f, 0.17f, 0.14f), zone, new Vector3(0f, 0.1f, -length * 0.5f - 5f));
        Models.Put(host, "Rubble", Mesh.Box(1.5f, 1f, 1.2f), Paint.Steel, zone, new Vector3(1.8f, 0.5f, -length * 0.5f - 3f), MathX.Euler(15f, 30f, 10f));
    }

    /// <summary>The junction's triggers, each with the index of the choice it was made for.</summary>
    private static List<(int Choice, TurningSlider_Access Trigger)> Junction(EngineHost host, Transform parent, LevelJunction j, Dictionary<string, RailBlock> ids, Vector3 at, Vector3 dir, string biome)
    {
        var made = new List<(int, TurningSlider_Access)>();
        for (int k = 0; k < j.Choices.Count; k++)
        {
            LevelJunctionChoice c = j.Choices[k];
            if (!ids.TryGetValue(c.Switch, out RailBlock? sw) || sw.Paths.Count < 2)
            {
                continue;
            }
            SceneObject trigger = TriggerVolume(host, parent, "Junction " + c.Tag, c.Tag, at, dir, 6f, j.Length);
            TurningSlider_Access access = trigger.AddComponent<TurningSlider_Access>();
            access.newPath = c.Turn ? sw.Paths[1] : sw.Paths[0];
            made.Add((k, access));
        }
        // A signal post beside the line shows where to steer.
        Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)) * -1f;
        SceneObject post = Models.Empty(host, "Junction signal", parent, at + side * 3.2f);
        // The signal faces the train coming in; the hazard board under its head marks the junction.
        post.Transform.Rotation = MathX.LookRotation(-dir);
        ModelLibrary.Put(host, post, ModelLibrary.Get("signal", biome, new Vector3(0.3f, 6f, 0.3f)));
        Models.Put(host, "Board", Mesh.Box(1.4f, 0.8f, 0.12f), Paint.Hazard, post.Transform, new Vector3(0f, 3.6f, -0.2f));
        return made;
    }

    /// <summary>
    /// An armed enemy of the level in <paramref name="container"/>: its model, its collider (tagged "Enemy" on
    /// <see cref="EnemyLayer"/>, where the auto-aim looks), the package's AI, health and animation, and its fire. A
    /// patrol route goes under <paramref name="routes"/>, outside the container that counts the enemies.
    /// </summary>
    public static SceneObject Enemy(EngineHost host, Transform container, Transform? routes, int index, LevelEnemy e)
    {
        // An enemy with an id goes by it, so a level event finds it by name.
        string name = e.Id ?? (e.Kind == EnemyKind.Soldier ? "Enemy soldier " : "Enemy robot ") + index;
        SceneObject enemy = Models.Empty(host, name, container, e.Position);
        // A hidden enemy wakes (and signs on with the registry) only when an event shows it.
        enemy.SetActive(!e.Hidden);
        enemy.Tag = EnemyTag;
        enemy.Layer = EnemyLayer;
        enemy.Transform.Rotation = MathX.Euler(0f, e.Yaw, 0f);
        EnemyParts parts = EnemyModels.Build(host, enemy, e.Kind);

        CapsuleCollider body = enemy.AddComponent<CapsuleCollider>();
        body.Radius = parts.Radius;
        body.Height = parts.Height;
        body.Center = new Vector3(0f, parts.Height * 0.5f, 0f);
        if (e.Kind == EnemyKind.Robot)
        {
            // A robot's rocket-sensitive volume, a little wider than its body: a missile meets it first (200), then
            // the body. It is a trigger on the ignore-ray layer, so gun lines and sight rays pass through it.
            SceneObject volume = Models.Empty(host, "RocketVolume", enemy.Transform);
            volume.Layer = LayerMask.IgnoreRaycastLayer;
            BoxCollider box = volume.AddComponent<BoxCollider>();
            box.Size = new Vector3(parts.Radius * 2f + 1.6f, parts.Height + 0.8f, parts.Radius * 2f + 1.6f);
            box.Center = new Vector3(0f, parts.Height * 0.5f + 0.2f, 0f);
            box.IsTrigger = true;
            AudioSource blast = volume.AddComponent<AudioSource>();
            blast.Clip = WeaponSounds.Blast;
            RocketDamage_AreaHandler swallow = volume.AddComponent<RocketDamage_AreaHandler>();
            swallow.isEnemy = true;
            swallow.blastSound = blast;
        }

        var controller = new AnimatorController("Enemy");
        controller.AddParameter(NPCAI.AttackingParameter, AnimatorParameterType.Bool);
        controller.DefaultState = controller.AddState("Stand");
        enemy.AddComponent<Animator>().Controller = controller;

        NPCHealth health = enemy.AddComponent<NPCHealth>();
        health.hitPoints = health.maxHitPoints = e.HitPoints;
        health.deathSound = e.DeathSound;
        health.deadModel = parts.DeadModel;
        health.deathEffect = e.Kind == EnemyKind.Robot ? Explosion.Template : null;

        NPCAttack attack = enemy.AddComponent<NPCAttack>();
        attack.burstShots = e.BurstShots;
        attack.randomShots = e.RandomShots;
        attack.inaccuracy = e.Inaccuracy;
        attack.muzzleFlash = parts.Flash;
        attack.muzzleFlash2 = parts.Flash2;
        attack.BulletTracer = parts.Tracer;
        attack.BulletTracer2 = parts.Tracer2;
        attack.bulletstarget = parts.BulletsTarget;

        if (e.Route.Count > 0 && routes != null)
        {
            SceneObject route = Models.Empty(host, "Route of " + name, routes);
            for (int k = 0; k < e.Route.Count; k++)
            {
                Models.Empty(host, "Point " + k, route.Transform, e.Route[k]);
            }
            enemy.AddComponent<NPCRoute>().route = route.AddComponent<NPCWaypointRoute>();
        }

        var ai = new NPCAI
        {
            factionNum = e.Faction,
            eyeHeight = parts.EyeHeight,
            sightRange = e.Sight,
            fieldOfView = e.FieldOfView,
            walkSpeed = e.Kind == EnemyKind.Soldier ? 3f : 2.2f,
            runSpeed = e.Kind == EnemyKind.Soldier ? 6.5f : 4.5f,
            // Its own layer stays in: enemies of other sides must be seen and shot.
            searchMask = LayerMask.DefaultRaycastLayers,
        };
        enemy.AddComponent(ai);

        EnemyPose pose = enemy.AddComponent<EnemyPose>();
        pose.hips = parts.Hips;
        pose.gunArm = parts.GunArm;
        return enemy;
    }
}
