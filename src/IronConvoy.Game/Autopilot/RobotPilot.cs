using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.State;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Level;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Autopilot;

/// <summary>
/// The autopilot's hands on the robot: it presses keys as a player would (W to walk, A and D to turn, J held to fire
/// the minigun, Q for auto-aim, R for a rocket, T to transform, F to fly, Space and Left Shift to climb and come down), through a scripted input source laid over the
/// host's devices. What it looks at is what a player sees: the enemies standing in the level, the converter pads,
/// and whether the transform button is on screen.
/// </summary>
public sealed partial class RobotPilot
{
    /// <summary>Distance at which the robot stops walking up to an enemy and fights it.</summary>
    public const float EngageRange = 36f;

    /// <summary>Nearer than this the gun's line passes over a soldier's head, so the robot steps back.</summary>
    public const float CloseRange = 24f;

    /// <summary>The ends of the minigun's firing line in the robot's model.</summary>
    public const string FiringLineStart = "FiringLineStart", FiringLineEnd = "FiringLineEnd";

    /// <summary>How far off its heading an enemy may be for the robot to fire at it, in degrees.</summary>
    public const float FireCone = 10f;

    /// <summary>Dead band of turning, so the robot does not weave left and right about its target, in degrees.</summary>
    public const float TurnBand = 3f;

    /// <summary>Seconds between rockets (the launcher refills in about that time).</summary>
    public const float RocketEvery = 2.5f;

    /// <summary>Seconds after a press of T before another: the transformation is still running.</summary>
    public const float TransformPause = 8f;

    private static readonly Key[] Held = { Key.W, Key.S, Key.A, Key.D, Key.J, Key.Space, Key.LeftShift };

    private readonly ScriptedInput _keys;
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _wasDown = new();
    private float _lastRocket = float.NegativeInfinity;
    private float _lastTransform = float.NegativeInfinity;
    private float _lastFly = float.NegativeInfinity;
    private bool _tutorialFlown;
    private SceneObject? _aimedAt;
    private bool _autoAimed;

    public RobotPilot(EngineHost host)
    {
        if (host.Input is ScriptedInput own)
        {
            _keys = own;
        }
        else
        {
            _keys = new ScriptedInput(host.Input);
            host.Input = _keys;
        }
    }

    /// <summary>What the robot is doing now, for the log and the tests.</summary>
    public string Doing { get; private set; } = "waiting";

    /// <summary><see cref="Doing"/> with the numbers behind it.</summary>
    public string Detail { get; private set; } = "";

    /// <summary>The robot, once it is out (child 1 of the robot rig, active).</summary>
    public static SceneObject? Robot(Gameplay_Script_Handler gsh)
    {
        Transform? rig = gsh.playerRobot?.Transform;
        SceneObject? robot = rig != null && rig.ChildCount > 1 ? rig.GetChild(1).SceneObject : null;
        return robot != null && robot.ActiveInHierarchy ? robot : null;
    }

    /// <summary>Presses T if the transform button is on screen and no transformation is under way.</summary>
    public bool PressTransform(Gameplay_Script_Handler gsh)
    {
        if (gsh.tranformButton is not { ActiveInHierarchy: true } || Time.UnscaledTime - _lastTransform < TransformPause)
        {
            return false;
        }
        _lastTransform = Time.UnscaledTime;
        Tap(Key.T);
        Doing = "transforming";
        Log.Write($"autopilot: pressing TRANSFORM at {Time.TimeSinceLevelLoad:0.0} s");
        return true;
    }

    /// <summary>One frame of the robot's play: fight the nearest enemy in the level, else walk to an open converter pad and turn back.</summary>
    public void Fight(Gameplay_Script_Handler gsh, SceneObject robot, bool turnBack)
    {
        Vector3 at = robot.Transform.Position;
        // Keeps to the enemy it is fighting until it falls, so two at one distance do not pull it to and fro.
        SceneObject? enemy = _aimedAt is { ActiveInHierarchy: true } && Standing(_aimedAt) ? _aimedAt : NearestEnemy(at, SightRange);
        if (enemy == null && turnBack && NearestOpenConverter(gsh, at) == null)
        {
            // No way back yet (the pad waits for a clear field): go looking for who is left, however far.
            enemy = NearestEnemy(at, float.MaxValue);
        }
        if (enemy != null)
        {
            Engage(robot, enemy);
            return;
        }
        Set(Key.J, false);
        _aimedAt = null;
        if (!turnBack)
        {
            Release();
            Doing = "standing";
            return;
        }
        if (PressTransform(gsh))
        {
            Release();
            return;
        }
        Transform? pad = NearestOpenConverter(gsh, at);
        if (pad == null)
        {
            Release();
            Doing = "waiting for a converter";
            return;
        }
        Set(Key.S, false);
        float turn = Face(robot.Transform.Position, robot.Transform.Forward, pad.Position);
        float toPad = Flat(pad.Position - at).Length();
        // Turns on the spot before walking, or it would circle a pad that lies close beside it.
        Set(Key.W, toPad > 1.5f && MathF.Abs(turn) < 45f);
        Doing = "walking to the converter";
        Detail = $"{Doing}: {toPad:0} away, {turn:0} degrees off";
    }

    /// <summary>Seconds of fire with the crosshair off the enemy after which the robot moves to clear its line.</summary>
    public const float MissSeconds = 1.5f;

    /// <summary>How long one move to clear the line of fire lasts.</summary>
    public const float ClearSeconds = 2f;

    private enum LineMove { In, Back, Left, Right }

    private float _clearUntil = float.NegativeInfinity;
    private LineMove _lineMove;
    private int _misses;

    /// <summary>
    /// The fire keeps missing: something stands between (a rock, a wagon) or, near, the line passes over the enemy's
    /// head. The first move walks in past the obstacle or backs off to where the line crosses the body; if the next
    /// burst misses too, the robot steps aside, one way then the other, so the line comes from somewhere new.
    /// </summary>
    private void StartClearingTheLine(float distance)
    {
        _lineMove = (_misses % 3) switch
        {
            0 => distance > CloseRange + 6f ? LineMove.In : LineMove.Back,
            1 => LineMove.Left,
            _ => LineMove.Right,
        };
        _misses++;
        _clearUntil = Time.TimeSinceLevelLoad + ClearSeconds;
    }

    /// <summary>True while a move to clear the line is under way; the gun is silent meanwhile.</summary>
    private bool ClearingTheLine(SceneObject robot, SceneObject enemy, Vector3 target, float distance)
    {
        if (Time.TimeSinceLevelLoad >= _clearUntil)
        {
            return false;
        }
        Vector3 at = robot.Transform.Position;
        Vector3 to = Flat(target - at);
        Vector3 across = to.LengthSquared() > 1e-4f ? Vector3.Normalize(new Vector3(-to.Z, 0f, to.X)) * 10f : Vector3.Zero;
        Vector3 toward = _lineMove switch
        {
            LineMove.Left => at + across,
            LineMove.Right => at - across,
            _ => target,
        };
        Face(at, robot.Transform.Forward, toward);
        Set(Key.W, _lineMove != LineMove.Back);
        Set(Key.S, _lineMove == LineMove.Back);
        Set(Key.J, false);
        Doing = "clearing the line to " + enemy.Name;
        Detail = $"{Doing}: {_lineMove}, {distance:0} away";
        return true;
    }

    private float _onTargetAt = float.NegativeInfinity;
    private float _lastAimCheck = float.NegativeInfinity;

    /// <summary>
    /// Whether the gun has been firing past its enemy for a while: the crosshair stays green when something stands
    /// in the way (a rock, a wagon) or the line passes over the enemy, and turns red on an enemy.
    /// </summary>
    private bool MissingTarget(SceneObject robot)
    {
        MiniGun_FireScript_Handler? gun = robot.GetComponentInChildren<MiniGun_FireScript_Handler>();
        float now = Time.TimeSinceLevelLoad;
        bool fresh = now - _lastAimCheck > 0.5f;
        _lastAimCheck = now;
        if (gun?.redCrossHair == null || gun.redCrossHair.ActiveSelf || fresh)
        {
            // On target (or no crosshair to read, or the robot has just turned onto its enemy): the clock starts again.
            _onTargetAt = now;
            if (!fresh)
            {
                _misses = 0;
            }
            return false;
        }
        return now - _onTargetAt >= MissSeconds;
    }

    /// <summary>
    /// One frame of fighting <paramref name="enemy"/>: walks into range, turns the gun onto it, fires and launches
    /// rockets; false while it is moving to clear its line of fire instead. The hunt steps round cover its own way
    /// (<paramref name="clearTheLine"/> false).
    /// </summary>
    private bool Engage(SceneObject robot, SceneObject enemy, bool clearTheLine = true)
    {
        Vector3 at = robot.Transform.Position;
        Vector3 target = enemy.Transform.Position;
        float distance = Flat(target - at).Length();
        if (enemy != _aimedAt)
        {
            _clearUntil = float.NegativeInfinity;
            _misses = 0;
        }
        if (clearTheLine && ClearingTheLine(robot, enemy, target, distance))
        {
            return false;
        }
        (Vector3 from, Vector3 along) = FiringLine(robot);
        float off = Face(from, along, target);
        bool facing = MathF.Abs(off) < FireCone;
        // Walks up to the range where the gun's line, falling toward the ground ahead, crosses an enemy's body,
        // and backs off from one too close to be hit.
        Set(Key.W, distance > EngageRange || (!facing && distance > EngageRange * 0.5f));
        Set(Key.S, facing && distance < CloseRange);
        Set(Key.J, facing && distance <= EngageRange * 1.4f);
        if (clearTheLine && facing && distance <= EngageRange * 1.4f && MissingTarget(robot))
        {
            StartClearingTheLine(distance);
        }
        if (enemy != _aimedAt)
        {
            _aimedAt = enemy;
            _autoAimed = false;
        }
        if (facing && !_autoAimed)
        {
            _autoAimed = true;
            Tap(Key.Q);
        }
        if (facing && distance <= EngageRange * 1.4f && Time.TimeSinceLevelLoad - _lastRocket >= RocketEvery)
        {
            _lastRocket = Time.TimeSinceLevelLoad;
            Tap(Key.R);
        }
        Doing = "fighting " + enemy.Name;
        Detail = $"{Doing}: {distance:0} away, {off:0} degrees off";
        return true;
    }

    /// <summary>Real seconds between two presses of the fly key, so one press is seen before the next.</summary>
    public const float FlyPause = 1f;

    /// <summary>
    /// Follows the flight tutorial the scripted rocket starts, as a player would: takes off when the fly button
    /// pulses, climbs while the tutorial says to go up and comes down while it says to go down, and lands when it is
    /// over. True while the tutorial has the robot; only then does it fight or walk to a pad.
    /// </summary>
    public bool FollowTutorial(Gameplay_Script_Handler gsh)
    {
        Transform? controls = gsh.robot_UIStuff?.Transform;
        Text? text = gsh.tutoiralText is { ActiveInHierarchy: true } shown ? shown.GetComponentInChildren<Text>(true) : null;
        // The tutorial pulses the robot controls' child 4 while it waits for flight; where that child has no
        // animation to show, the struck rocket still waiting on its tutorial says the same.
        bool askedToFly = !gsh.flyMode && text == null
            && ((controls != null && controls.ChildCount > 4 && controls.GetChild(4).SceneObject.GetComponent<Animator>() is { Enabled: true })
                || TutorialRunning(gsh));
        if (askedToFly)
        {
            Release();
            PressFly();
            _tutorialFlown = true;
            Doing = "taking off as the tutorial asks";
            return true;
        }
        if (text != null)
        {
            // The lesson reads as the player reads it: the phone's words (with the keys beside them) or its Chinese.
            bool up = !text.Value.StartsWith(LaunchRocketAT_Player.DownText, StringComparison.Ordinal) && text.Value != LaunchRocketAT_Player.DownChinese;
            Release();
            Set(Key.Space, up);
            Set(Key.LeftShift, !up);
            _tutorialFlown = true;
            Doing = up ? "climbing as the tutorial asks" : "coming down as the tutorial asks";
            return true;
        }
        if (_tutorialFlown && gsh.flyMode)
        {
            // Hovers while the tutorial turns to its next line; lands once it is over.
            Release();
            if (!TutorialRunning(gsh))
            {
                PressFly();
                Doing = "landing after the tutorial";
            }
            return true;
        }
        return false;
    }

    /// <summary>Whether the level's scripted rocket has struck and its tutorial is still running (it ends by destroying the rocket).</summary>
    private static bool TutorialRunning(Gameplay_Script_Handler gsh)
    {
        int level = gsh.selectedLevel_Prefs;
        Transform? events = level >= 0 && level < gsh.totalLevels.Length ? gsh.totalLevels[level].Transform.Find(LevelEventLayout.EventsName) : null;
        for (int i = 0; i < (events?.ChildCount ?? 0); i++)
        {
            if (events!.GetChild(i).SceneObject.GetComponent<LaunchRocketAT_Player>() is { once: true, IsDestroyed: false })
            {
                return true;
            }
        }
        return false;
    }

    private void PressFly()
    {
        if (Time.UnscaledTime - _lastFly >= FlyPause)
        {
            _lastFly = Time.UnscaledTime;
            Tap(Key.F);
        }
    }

    /// <summary>Lets go of every key it holds and centres the stick.</summary>
    public void Release()
    {
        foreach (Key k in Held)
        {
            Set(k, false);
        }
        // The stick too: left over, it steers the train at the next junction, in this level or the next.
        SetStick(0f);
    }

    /// <summary>
    /// Turns with A or D until <paramref name="target"/> lies along <paramref name="heading"/> from <paramref name="from"/>;
    /// returns how far off it lies, in degrees (left positive).
    /// </summary>
    private float Face(Vector3 from, Vector3 heading, Vector3 target)
    {
        Vector3 forward = Flat(heading);
        Vector3 to = Flat(target - from);
        if (to.LengthSquared() < 1e-4f || forward.LengthSquared() < 1e-6f)
        {
            Set(Key.A, false);
            Set(Key.D, false);
            return 0f;
        }
        forward = Vector3.Normalize(forward);
        to = Vector3.Normalize(to);
        // The cross product points down for a target to the right: negative, turned toward with D (yaw falls).
        float side = forward.Z * to.X - forward.X * to.Z;
        float off = MathF.Atan2(side, Vector3.Dot(forward, to)) * 180f / MathF.PI;
        Set(Key.A, off > TurnBand);
        Set(Key.D, off < -TurnBand);
        return off;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Where the minigun's firing line starts and which way it runs: the gun sits in the robot's right hand, off its
    /// middle, so the robot turns the gun onto an enemy rather than its own nose. Without a gun, the robot's heading.
    /// </summary>
    private static (Vector3 From, Vector3 Along) FiringLine(SceneObject robot)
    {
        Transform? start = Descendant(robot.Transform, FiringLineStart), end = Descendant(robot.Transform, FiringLineEnd);
        return start != null && end != null && Flat(end.Position - start.Position).LengthSquared() > 1e-4f
            ? (start.Position, end.Position - start.Position)
            : (robot.Transform.Position, robot.Transform.Forward);
    }

    private static Transform? Descendant(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform c = t.GetChild(i);
            if (c.SceneObject.Name == name)
            {
                return c;
            }
            if (Descendant(c, name) is Transform found)
            {
                return found;
            }
        }
        return null;
    }

    private static bool Standing(SceneObject enemy)
    {
        NPCAI? npc = enemy.GetComponent<NPCAI>();
        return npc != null && NPCRegistry.Instance?.Npcs.Contains(npc) == true;
    }

    /// <summary>
    /// How far the robot looks for an enemy to fight: about what the screen shows through the fog. Enemies further off
    /// belong to a later fight of the level, which the train reaches first.
    /// </summary>
    public const float SightRange = 170f;

    /// <summary>The nearest enemy standing in the level (registered and shown) within <paramref name="range"/>.</summary>
    internal static SceneObject? NearestEnemy(Vector3 from, float range)
    {
        List<NPCAI>? npcs = NPCRegistry.Instance?.Npcs;
        SceneObject? best = null;
        float nearest = range < float.MaxValue ? range * range : float.MaxValue;
        for (int i = 0; i < (npcs?.Count ?? 0); i++)
        {
            NPCAI npc = npcs![i];
            if (npc.IsDestroyed || !npc.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(npc.Transform.Position, from);
            if (d < nearest)
            {
                nearest = d;
                best = npc.SceneObject;
            }
        }
        return best;
    }

    /// <summary>The nearest converter pad on show (a closed one shows no pad).</summary>
    private static Transform? NearestOpenConverter(Gameplay_Script_Handler gsh, Vector3 from)
    {
        int level = gsh.selectedLevel_Prefs;
        Transform? events = level >= 0 && level < gsh.totalLevels.Length ? gsh.totalLevels[level]?.Transform.Find(Scenes.LevelEventLayout.EventsName) : null;
        Transform? best = null;
        float nearest = float.MaxValue;
        for (int i = 0; i < (events?.ChildCount ?? 0); i++)
        {
            RobotTrain_Converter_EventHandler? zone = events!.GetChild(i).SceneObject.GetComponent<RobotTrain_Converter_EventHandler>();
            if (zone == null)
            {
                continue;
            }
            ConverterZoneGate? gate = zone.GetComponent<ConverterZoneGate>();
            if (!zone.SceneObject.ActiveInHierarchy || gate is { Open: false })
            {
                continue;
            }
            float d = Vector3.DistanceSquared(zone.Transform.Position, from);
            if (d < nearest)
            {
                nearest = d;
                best = zone.Transform;
            }
        }
        return best;
    }

    private void Set(Key key, bool down)
    {
        if (down)
        {
            _down.Add(key);
        }
        else
        {
            _down.Remove(key);
        }
    }

    /// <summary>
    /// Holds the keys it holds at the next poll. Every frame, because a window's devices report the real keyboard
    /// at each poll; a key it let go of is released once.
    /// </summary>
    public void Pump()
    {
        foreach (Key k in Held)
        {
            bool down = _down.Contains(k);
            if (down || _wasDown.Remove(k))
            {
                _keys.QueueKey(Bound(k), down);
            }
            if (down)
            {
                _wasDown.Add(k);
            }
        }
    }

    private void Tap(Key key) => _keys.Tap(Bound(key));

    /// <summary>
    /// The key the player bound to the robot action whose default is <paramref name="standard"/>: the pilot thinks in
    /// the documented keys, and presses what the controls answer to now.
    /// </summary>
    internal static Key Bound(Key standard)
    {
        foreach (GameAction a in GameActions.All)
        {
            if ((a.Scope & BindScope.Robot) != 0 && a.DefaultKeys.Length > 0 && a.DefaultKeys[0].Key == standard)
            {
                Key now = KeyBindings.Current.FirstKey(a);
                return now == Key.None ? standard : now;
            }
        }
        return standard;
    }
}
