using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Content;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Scenes;

/// <summary>
/// Places a level file's scripted events under the level's "Events" child: the trigger volumes the train runs
/// into (cut-scene, enemy wake-up, time to fight, comet, the arrival test, the scripted rocket) on their track pieces, the robot's
/// converter and climbing zones and the random props at their positions, and what each event shows.
/// </summary>
public static class LevelEventLayout
{
    public const string EventsName = "Events";

    /// <summary>Where a cut-scene's camera looks from when the file gives no view: behind and above the enemy.</summary>
    public static readonly Vector3 DefaultView = new(24f, 8f, 24f);

    /// <summary>How high above its landing point a cut-scene's drop and a comet start.</summary>
    public static readonly Vector3 DropFrom = new(0f, 26f, 0f);
    public static readonly Vector3 CometFrom = new(90f, 160f, -70f);

    public const float DropSeconds = 5f;
    public const float CometSeconds = 3.5f;

    /// <summary>Where the scripted rocket is fired from when the file gives no launch point: ahead along the track, and up.</summary>
    public const float RocketAhead = 140f, RocketUp = 18f;

    private static readonly Color FightColor = new(0.9f, 0.2f, 0.12f);
    private static readonly Color ConverterColor = new(0.2f, 0.85f, 0.95f);

    /// <summary>
    /// Places every event of <paramref name="data"/>. <paramref name="ids"/> are the laid blocks by piece id,
    /// <paramref name="enemies"/> the enemy container whose child i is the level's enemy i (null: no enemies).
    /// </summary>
    public static void Place(EngineHost host, Transform level, LevelData data, IReadOnlyDictionary<string, RailBlock> ids, Transform? enemies)
    {
        if (data.Events.Count == 0)
        {
            return;
        }
        SceneObject events = Models.Empty(host, EventsName, level);
        for (int i = 0; i < data.Events.Count; i++)
        {
            LevelEvent e = data.Events[i];
            SceneObject? enemy = e.Enemy >= 0 && enemies != null && e.Enemy < enemies.ChildCount ? enemies.GetChild(e.Enemy).SceneObject : null;
            SceneObject? zone = e.OnTrack ? OnTrack(host, events.Transform, e, ids, i) : Standing(host, events.Transform, e, i);
            if (zone == null)
            {
                continue;
            }
            switch (e.Kind)
            {
                case LevelEventKind.CutScene:
                {
                    CutScene_Activator cut = zone.AddComponent<CutScene_Activator>();
                    cut.cutScene = CutScene(host, events.Transform, e, enemy, i);
                    cut.enemy = enemy;
                    break;
                }
                case LevelEventKind.WakeUp:
                    zone.AddComponent<StartEnemyWalking_Detector>().firstWaypoint = Route(host, events.Transform, e, i);
                    break;
                case LevelEventKind.TimeToFight:
                    zone.AddComponent<TimeToFight_Detector>();
                    Sign(host, events.Transform, zone.Transform, FightColor, "Time to fight sign");
                    break;
                case LevelEventKind.Comet:
                    zone.AddComponent<CometEventHandler>();
                    Comet(host, level, e, i);
                    break;
                case LevelEventKind.Level4Test:
                    zone.AddComponent<Level4Test>().obj = enemy;
                    break;
                case LevelEventKind.Converter:
                    zone.AddComponent<RobotTrain_Converter_EventHandler>();
                    ConverterPad(host, zone.Transform, e.OnTrack ? new Vector3(e.Width, 0f, e.Length) : e.Size, e.OnTrack);
                    if (e.AfterClear)
                    {
                        zone.AddComponent<ConverterZoneGate>().enemies = enemies;
                    }
                    break;
                case LevelEventKind.EdgeClimb:
                    zone.AddComponent<EdgeClimbTriggerActivate>().triggerToActivate = ClimbVolume(host, events.Transform, e, i);
                    break;
                case LevelEventKind.RandomProp:
                    RandomProps(host, zone, e);
                    break;
                case LevelEventKind.RocketAttack:
                    zone.AddComponent<RocketAttack_Detector>().rocket = ScriptedRocket(host, events.Transform, e, zone.Transform, i);
                    break;
            }
        }
    }

    private static SceneObject? OnTrack(EngineHost host, Transform parent, LevelEvent e, IReadOnlyDictionary<string, RailBlock> ids, int index)
    {
        if (e.On == null || !ids.TryGetValue(e.On, out RailBlock? block))
        {
            Log.Notice($"level event {index} ({e.Kind}): no track piece '{e.On}' was laid; the event is left out");
            return null;
        }
        Vector3 at = LevelLayout.PointAlong(block.Path, e.Offset, out Vector3 dir);
        return LevelLayout.TriggerVolume(host, parent, $"{e.Kind} {index}", SceneObject.Untagged, at, dir, e.Width, e.Length);
    }

    private static SceneObject Standing(EngineHost host, Transform parent, LevelEvent e, int index)
    {
        SceneObject zone = Models.Empty(host, $"{e.Kind} {index}", parent, e.Position);
        zone.Transform.Rotation = MathX.Euler(0f, e.Yaw, 0f);
        if (e.Kind == LevelEventKind.RandomProp)
        {
            // A prop placed by hand: its rotation goes to the log when the level starts, for whoever places the next.
            zone.AddComponent<getRotation>();
            return zone;
        }
        BoxCollider box = zone.AddComponent<BoxCollider>();
        box.Size = e.Size;
        box.Center = new Vector3(0f, e.Size.Y * 0.5f, 0f);
        box.IsTrigger = true;
        return zone;
    }

    /// <summary>
    /// The cut-scene: a camera over the enemy's landing point and a drop falling onto it for most of the 6 seconds,
    /// with the conversion sound 4 seconds in. The enemy itself shows when the cut-scene ends.
    /// </summary>
    private static SceneObject CutScene(EngineHost host, Transform parent, LevelEvent e, SceneObject? enemy, int index)
    {
        Vector3 land = enemy?.Transform.Position ?? Vector3.Zero;
        SceneObject cut = Models.Empty(host, $"CutScene view {index}", parent, land);
        SceneObject eye = Models.Empty(host, "CutScene camera", cut.Transform);
        eye.Transform.Position = e.View ?? land + DefaultView;
        // Looks at the middle of the fall, so the drop is in view from the sky to the ground.
        eye.Transform.LookAt(land + DropFrom * 0.45f);
        Camera camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 900f;
        // Over the train's and the robot's cameras while it lasts.
        camera.Depth = 20f;

        SceneObject drop = Models.Empty(host, "Arrival drop", cut.Transform);
        Models.Put(host, "Pod", Mesh.Box(2.4f, 3.2f, 2.4f), Paint.Gunmetal, drop.Transform, new Vector3(0f, 1.6f, 0f));
        Models.Put(host, "Nose", Mesh.Cone(1.4f, 2f, 10), Paint.Marking, drop.Transform, new Vector3(0f, 4.2f, 0f));
        drop.AddComponent(new ParticleSystem
        {
            MaxParticles = 120, RateOverTime = 60f, StartLifetime = 1.2f, StartSpeed = 6f, StartSize = 0.9f, SizeAtDeath = 2.5f,
            ConeAngle = 15f, ColorAtBirth = new Color(1f, 0.6f, 0.2f, 0.9f), ColorAtDeath = new Color(0.3f, 0.3f, 0.3f, 0f),
        });
        FallingBody fall = drop.AddComponent<FallingBody>();
        fall.from = land + DropFrom;
        fall.to = land;
        fall.seconds = DropSeconds;
        Models.Put(host, "Landing beacon", Mesh.Cylinder(2.5f, 0.1f, 16), Paint.Marking, cut.Transform, new Vector3(0f, 0.06f, 0f), lit: false);

        if (e.ConversionSound)
        {
            AudioSource source = cut.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            cut.AddComponent<SoundEffect_Changer>().convertSound = Sounds.Load(Sounds.convertSound);
        }
        cut.SetActive(false);
        return cut;
    }

    private static NPCWaypointRoute Route(EngineHost host, Transform parent, LevelEvent e, int index)
    {
        SceneObject route = Models.Empty(host, $"Patrol route {index}", parent);
        for (int k = 0; k < e.Route.Count; k++)
        {
            Models.Empty(host, $"Waypoint {k}", route.Transform, e.Route[k]);
        }
        return route.AddComponent<NPCWaypointRoute>();
    }

    /// <summary>A comet under the level's fourth child, which the comet event switches on: it falls onto its impact point.</summary>
    private static void Comet(EngineHost host, Transform level, LevelEvent e, int index)
    {
        if (level.ChildCount <= CometEventHandler.CometChild)
        {
            return;
        }
        Transform holder = level.GetChild(CometEventHandler.CometChild);
        SceneObject comet = Models.Empty(host, $"Comet {index}", holder, e.Impact + CometFrom);
        Models.Put(host, "Comet core", Mesh.Sphere(2.2f, 10, 14), new Color(1f, 0.78f, 0.35f), comet.Transform, Vector3.Zero, lit: false);
        comet.AddComponent(new ParticleSystem
        {
            MaxParticles = 200, RateOverTime = 120f, StartLifetime = 1.5f, StartSpeed = 2f, StartSize = 2.2f, SizeAtDeath = 0.4f,
            ConeAngle = 40f, ColorAtBirth = new Color(1f, 0.55f, 0.15f, 0.9f), ColorAtDeath = new Color(0.4f, 0.1f, 0.05f, 0f),
        });
        FallingBody fall = comet.AddComponent<FallingBody>();
        fall.from = e.Impact + CometFrom;
        fall.to = e.Impact;
        fall.seconds = CometSeconds;
    }

    /// <summary>
    /// The scripted enemy rocket, inactive at its launch point until the train runs into its zone: child 0 the smoke
    /// trail, children 1 and 2 the visible body and the fins with the flame (hidden at the strike), child 3 the smoke
    /// and fire it leaves where it strikes, on a kinematic body whose trigger sphere meets the locomotive.
    /// </summary>
    private static SceneObject ScriptedRocket(EngineHost host, Transform parent, LevelEvent e, Transform zone, int index)
    {
        Vector3 from = e.Launch ?? zone.Position + zone.Forward * RocketAhead + new Vector3(0f, RocketUp, 0f);
        SceneObject rocket = Models.Empty(host, $"Scripted rocket {index}", parent, from);
        SceneObject trail = Models.Empty(host, "Smoke trail", rocket.Transform, new Vector3(0f, 0f, 1.6f));
        trail.AddComponent(new ParticleSystem
        {
            MaxParticles = 160, RateOverTime = 110f, StartLifetime = 1.4f, StartSpeed = 0.8f, StartSize = 0.7f, SizeAtDeath = 3f,
            ConeAngle = 25f, ColorAtBirth = new Color(0.8f, 0.8f, 0.78f, 0.85f), ColorAtDeath = new Color(0.55f, 0.55f, 0.55f, 0f),
        });
        // The trail blows out of the tail (+Z).
        trail.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        SceneObject body = Models.Empty(host, "Body", rocket.Transform);
        Models.Put(host, "Casing", Mesh.Cylinder(0.4f, 2.8f, 10), Paint.DarkOlive, body.Transform, Vector3.Zero, MathX.Euler(90f, 0f, 0f));
        Models.Put(host, "Warhead", Mesh.Cone(0.4f, 0.9f, 10), FightColor, body.Transform, new Vector3(0f, 0f, -1.85f), MathX.Euler(-90f, 0f, 0f));
        SceneObject fins = Models.Empty(host, "Fins", rocket.Transform);
        Models.Put(host, "Fin", Mesh.Box(1.6f, 0.08f, 0.6f), Paint.Gunmetal, fins.Transform, new Vector3(0f, 0f, 1.1f));
        Models.Put(host, "Fin", Mesh.Box(0.08f, 1.6f, 0.6f), Paint.Gunmetal, fins.Transform, new Vector3(0f, 0f, 1.1f));
        Models.Put(host, "Flame", Mesh.Cone(0.35f, 1.2f, 8), new Color(1f, 0.7f, 0.25f), fins.Transform, new Vector3(0f, 0f, 1.9f),
            MathX.Euler(90f, 0f, 0f), lit: false);
        SceneObject burn = Models.Empty(host, "Strike fire", rocket.Transform);
        burn.AddComponent(new ParticleSystem
        {
            MaxParticles = 220, RateOverTime = 90f, StartLifetime = 1.8f, StartSpeed = 2.5f, StartSize = 1.8f, SizeAtDeath = 4.5f,
            ConeAngle = 35f, Gravity = new Vector3(0f, 1.5f, 0f),
            ColorAtBirth = new Color(1f, 0.5f, 0.12f, 0.9f), ColorAtDeath = new Color(0.2f, 0.2f, 0.2f, 0f),
        });
        burn.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        burn.SetActive(false);
        // Moved by its transform, like the robot's missiles: the kinematic body carries its trigger along.
        Rigidbody rb = rocket.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        SphereCollider sphere = rocket.AddComponent<SphereCollider>();
        sphere.Radius = 1.6f;
        sphere.IsTrigger = true;
        LaunchRocketAT_Player strike = rocket.AddComponent<LaunchRocketAT_Player>();
        strike.damageParticles = burn;
        strike.blast = Explosion.Missile;
        rocket.SetActive(false);
        return rocket;
    }

    private static BoxCollider ClimbVolume(EngineHost host, Transform parent, LevelEvent e, int index)
    {
        SceneObject climb = Models.Empty(host, $"Climb volume {index}", parent, e.Climb);
        BoxCollider box = climb.AddComponent<BoxCollider>();
        box.Size = e.ClimbSize;
        box.Center = new Vector3(0f, e.ClimbSize.Y * 0.5f, 0f);
        box.IsTrigger = true;
        // Armed by the edge-climb zone.
        box.Enabled = false;
        return box;
    }

    /// <summary>
    /// The pad a converter zone shows: a glowing ring and four posts, so the robot can find it. On the track it lies
    /// beside the rails, inside the zone: a pad over the rails put the robot standing on it inside the wagons.
    /// </summary>
    private static void ConverterPad(EngineHost host, Transform zone, Vector3 size, bool besideTrack)
    {
        float r = Math.Min(size.X, size.Z) * 0.5f;
        Vector3 centre = Vector3.Zero;
        if (besideTrack)
        {
            // Clear of the wagons (about 3.5 units wide) and still inside the zone's half width.
            const float clear = 4f;
            r = Math.Clamp((size.X * 0.5f - clear) * 0.5f, 1.2f, 3f);
            centre = new Vector3(clear + r, 0f, 0f);
        }
        Models.Put(host, "Converter pad", Mesh.Cylinder(r, 0.12f, 24), ConverterColor, zone, centre + new Vector3(0f, 0.06f, 0f), lit: false);
        Models.Put(host, "Converter core", Mesh.Cylinder(r * 0.7f, 0.14f, 24), Paint.Gunmetal, zone, centre + new Vector3(0f, 0.08f, 0f));
        for (int k = 0; k < 4; k++)
        {
            float a = MathF.PI * 0.5f * k + MathF.PI * 0.25f;
            Vector3 at = centre + new Vector3(MathF.Cos(a) * r, 1.5f, MathF.Sin(a) * r);
            Models.Put(host, "Converter post", Mesh.Box(0.4f, 3f, 0.4f), Paint.Steel, zone, at);
            Models.Put(host, "Converter lamp", Mesh.Sphere(0.35f, 6, 8), ConverterColor, zone, at + new Vector3(0f, 1.7f, 0f), lit: false);
        }
    }

    private static void Sign(EngineHost host, Transform parent, Transform zone, Color color, string name)
    {
        Vector3 side = Vector3.Transform(new Vector3(4.5f, 0f, 0f), zone.Rotation);
        SceneObject sign = Models.Empty(host, name, parent, zone.Position + side);
        sign.Transform.Rotation = zone.Rotation;
        Models.Put(host, "Mast", Mesh.Cylinder(0.12f, 4f, 8), Paint.Gunmetal, sign.Transform, new Vector3(0f, 2f, 0f));
        Models.Put(host, "Board", Mesh.Box(1.6f, 1.6f, 0.12f), color, sign.Transform, new Vector3(0f, 4.3f, 0f), MathX.Euler(0f, 0f, 45f));
    }

    /// <summary>The two props a random prop chooses between, as its children 0 and 1, both hidden until it chooses.</summary>
    private static void RandomProps(EngineHost host, SceneObject holder, LevelEvent e)
    {
        foreach (LevelProp p in e.Props)
        {
            Mesh mesh = p.Shape switch
            {
                "cylinder" => Mesh.Cylinder(0.5f, 1f, 14),
                "cone" => Mesh.Cone(0.5f, 1f, 10),
                "sphere" => Mesh.Sphere(0.5f, 8, 12),
                _ => Mesh.Box(1f, 1f, 1f),
            };
            SceneObject o = Models.Put(host, "Random prop " + p.Shape, mesh, p.Color, holder.Transform, p.Position, MathX.Euler(0f, p.Yaw, 0f));
            o.Transform.LocalScale = p.Size;
            o.SetActive(false);
        }
        holder.AddComponent<RandomPropSpawner>();
    }
}
