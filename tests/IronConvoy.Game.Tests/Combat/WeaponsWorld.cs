/*
 * Supplies the shared test world for the robot's weapons and a component that records the damage
 * enemies take. The WeaponsWorld constructor builds the robot and gun, wires the gun's fields and
 * runs two frames, so a test starts with the weapon ready. Tests then add targets with Enemy and
 * Wall, advance time with Frames or Seconds, and read results from Calls, LogLines, Shells and
 * Impacts. The world must be disposed, because it holds a log listener and an engine host.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Platform;

namespace IronConvoy.Game.Tests.Combat;

/// <summary>Records every damage call an enemy takes, with its arguments.</summary>
internal sealed class RecordingDamage : Component, INPCDamage
{
    /// <summary>
    /// Entries stand in the order the blows came, so tests can tell a first hit from a second by
    /// index.
    /// </summary>
    public readonly List<(float Damage, Vector3 Direction, Vector3 From, Transform? Attacker, bool IsPlayer, bool IsExplosion)> Calls = new();

    /// <summary>
    /// Summed afresh on each read, and 0 when no call has come.
    /// </summary>
    public float Total => Calls.Sum(c => c.Damage);

    /// <summary>
    /// The struck collider and the body force are not kept, so tests cannot assert on them.
    /// </summary>
    public void ApplyDamage(float damage, Vector3 attackDirection, Vector3 attackerPosition, Transform? attacker, bool isPlayer,
        bool isExplosion, Collider? hitBody, Vector3 bodyForce) =>
        Calls.Add((damage, attackDirection, attackerPosition, attacker, isPlayer, isExplosion));
}

/// <summary>
/// A bare world for the robot's weapons: a host stepping 1/60 s frames, a minigun at the origin firing along −Z
/// (its line 30 long), crosshairs, a shaker, stored templates that count their copies, and helpers for enemies
/// and walls. No level driver: the weapons do not need one.
/// </summary>
internal sealed class WeaponsWorld : IDisposable
{
    public const float Range = 30f;
    public const float Frame = 1f / 60f;

    /// <summary>
    /// A field initializer runs before the constructor's body, so the host exists before the first
    /// scene object is made.
    /// </summary>
    public readonly EngineHost Host = new() { RethrowCallbackExceptions = true };
    public readonly List<string> LogLines = new();
    private readonly IDisposable _log;

    public readonly SceneObject Robot;
    public readonly MiniGun_FireScript_Handler Gun;
    public readonly SceneObject Head;
    public readonly MeshRenderer Flash;
    public readonly ParticleSystem Tracer;
    public readonly AudioSource Sound;
    public readonly SceneObject Green;
    public readonly SceneObject Red;
    public readonly ShakeCamera Shaker;
    public int Shells;
    public int Impacts;

    public WeaponsWorld(Vector3? robotAt = null)
    {
        // Listening starts before anything is built, so messages logged during set-up are in
        // LogLines too.
        _log = Log.Listen(LogLines.Add);
        Robot = new SceneObject("Robot") { Tag = "Player" };
        Robot.Transform.Position = robotAt ?? Vector3.Zero;
        var gunObj = new SceneObject("MiniGun");
        gunObj.Transform.SetParent(Robot.Transform, false);
        gunObj.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var end = new SceneObject("FiringLineEnd");
        end.Transform.SetParent(gunObj.Transform, false);
        // The point is local to the gun, so the line moves and turns with the robot; for a robot
        // at (40, 0, 0) it ends at (40, 3, −30).
        end.Transform.LocalPosition = new Vector3(0f, 0f, -Range);
        var start = new SceneObject("FiringLineStart");
        start.Transform.SetParent(gunObj.Transform, false);
        start.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        Head = new SceneObject("BarrelHead");
        Head.Transform.SetParent(gunObj.Transform, false);
        var flash = new SceneObject("MuzzleFlash");
        flash.Transform.SetParent(Head.Transform, false);
        Flash = flash.AddComponent<MeshRenderer>();
        var port = new SceneObject("ShellPort");
        port.Transform.SetParent(gunObj.Transform, false);
        var tracer = new SceneObject("Tracers");
        tracer.Transform.SetParent(gunObj.Transform, false);
        Tracer = tracer.AddComponent<ParticleSystem>();
        Sound = gunObj.AddComponent<AudioSource>();
        // At 1000 samples a second the 100 samples last 0.1 s, so without looping the sound would
        // end before the tests that fire for 20 frames look at it.
        Sound.Clip = new AudioClip("loop", new float[100], 1000);
        Sound.Loop = true;
        Green = new SceneObject("Green");
        Red = new SceneObject("Red");
        // Red starts hidden, so a test that finds it active knows the gun switched it.
        Red.SetActive(false);
        var camObj = new SceneObject("Camera");
        Shaker = camObj.AddComponent<ShakeCamera>();
        Shaker.shakePosition = true;

        Gun = gunObj.AddComponent<MiniGun_FireScript_Handler>();
        Gun.miniGun_FrontSideRotator = Head;
        Gun.emptyShellSpawn_location = port;
        // The callback runs for each copy made, which counts shells without searching the scene
        // for them.
        Gun.emptyshells = new Template("shell", _ => Shells++);
        Gun.fireParticle = new Template("impact", _ => Impacts++);
        Gun.bulletTracer = tracer;
        Gun.barrelRotationSpeed = 600f;
        Gun.startPosition = start.Transform;
        Gun.greenCrossHair = Green;
        Gun.redCrossHair = Red;
        Gun.cam = Shaker;
        Gun.radius = 50f;
        Gun.robotObject = Robot.Transform;
        Gun.yOffsetForRaycast = 0;
        // Runs only after the fields above are set, so the gun's first frames see them filled.
        // Tests therefore begin two frames into the host's time.
        Frames(2);
    }

    /// <summary>A box body tagged "Enemy" on layer 13 with a recording damage component, standing on the ground at <paramref name="at"/>.</summary>
    public RecordingDamage Enemy(Vector3 at, string name = "Enemy", Transform? parent = null)
    {
        var enemy = new SceneObject(name) { Tag = MiniGun_FireScript_Handler.EnemyTag, Layer = MiniGun_FireScript_Handler.AutoAimLayer };
        if (parent != null)
        {
            enemy.Transform.SetParent(parent, false);
        }
        // This sets the world position after the parent is in place, so the parent's offset does
        // not add to it. A parent at (40, 0, −30) and the same point here give a local position of
        // zero.
        enemy.Transform.Position = at;
        BoxCollider box = enemy.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 6f, 2f);
        // A centre at half the height makes the box run from y = 0 to 6 above its point, so the
        // gun's line at height 3 meets its middle.
        box.Center = new Vector3(0f, 3f, 0f);
        return enemy.AddComponent<RecordingDamage>();
    }

    /// <summary>A solid box at <paramref name="at"/> with the given tag and layer.</summary>
    public static SceneObject Wall(Vector3 at, Vector3 size, string tag = "Untagged", int layer = 0)
    {
        var wall = new SceneObject("Wall") { Tag = tag, Layer = layer };
        wall.Transform.Position = at;
        // Unlike an enemy's body, the box is centred on the given point, so half of its height
        // lies below it.
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Step(Frame);
        }
    }

    /// <summary>
    /// Rounding matters because the division is in floats: 0.95 s should be 57 frames, and a result
    /// just under that would be cut to 56.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / Frame));

    public void Dispose()
    {
        // The listener goes first, so messages from closing the host are not added to LogLines.
        _log.Dispose();
        Host.Dispose();
    }
}
