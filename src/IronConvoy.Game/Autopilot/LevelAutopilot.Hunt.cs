using IronConvoy.Engine;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Level;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Autopilot;

/// <summary>
/// The hunt: a level whose track map shows no goal is won by clearing it of enemies, so the train is only the way
/// to them. It drives on until it sees enemies, comes under fire or reaches the end of the line, then stops and
/// turns into the robot, which fights what it sees, walks on along the rails when it sees nothing, and turns
/// back on a converter pad near it to ride on.
/// </summary>
public sealed partial class LevelAutopilot
{
    /// <summary>How far from the locomotive an enemy is seen: the chase camera shows the ground this far around.</summary>
    public const float SpotRange = 100f;

    /// <summary>Seconds the train may stand, its throttle open and taken up, before the robot gets out to look around.</summary>
    public const float StandingSeconds = 5f;

    /// <summary>Rail nodes ahead of the train the robot walks along (2 units apart) when it sees nothing to fight.</summary>
    public const int TrailNodes = 600;

    private bool? _hunting;
    private float _trainHealth = float.NaN;
    private float _standingSince = -1f;
    private bool _gettingOut;

    /// <summary>Whether the level's track map shows no goal zone: nothing to stop in, so it is won by clearing it.</summary>
    public bool Hunting => _hunting ??= SceneObject.FindAllWithTag(LevelCompleteCall_Handler.GoalTag).Length == 0 && HasEnemies();

    private static bool HasEnemies() => NPCRegistry.Instance?.Npcs.Count > 0;

    /// <summary>Why the train stops and the robot gets out, or null while it drives on.</summary>
    public string? GetOutReason { get; private set; }

    /// <summary>
    /// One frame of the hunt from the train. True while it is stopping to get out (the caller then does not drive);
    /// false leaves the driving to <see cref="Drive"/>.
    /// </summary>
    private bool HuntFromTrain(Gameplay_Script_Handler gsh, LevelScene.Parts parts)
    {
        if (gsh.transformTrain)
        {
            // The transformation into the robot is under way: nothing to drive, and no second press.
            _gettingOut = false;
            return true;
        }
        HUD? hud = gsh._hud;
        SplineWalker? walker = gsh.player?.GetComponent<SplineWalker>();
        if (hud == null || walker == null || !walker.Enabled || !hud.SceneObject.ActiveInHierarchy || gsh.tranformButton is not { ActiveInHierarchy: true })
        {
            // Hits taken while the robot was out are no news once the train is back.
            _standingSince = -1f;
            _trainHealth = float.NaN;
            return false;
        }
        float health = gsh.player?.GetComponent<CarHealthExtension>()?.healthLeft ?? float.NaN;
        bool hit = health < _trainHealth;
        _trainHealth = health;
        if (!_gettingOut)
        {
            // Hit by fire from further off, it looks further, toward where the fire comes from.
            SceneObject? seen = RobotPilot.NearestEnemy(walker.Transform.Position, SpotRange);
            SceneObject? firing = seen == null && hit ? RobotPilot.NearestEnemy(walker.Transform.Position, RobotPilot.FireSight) : null;
            bool standing = walker.ShownSpeed <= 0f && hud.slidingVal2 > 0f;
            if (!standing)
            {
                _standingSince = -1f;
            }
            else if (_standingSince < 0f)
            {
                _standingSince = Time.TimeSinceLevelLoad;
            }
            GetOutReason = seen != null ? "sees " + seen.Name
                : firing != null ? "under fire from " + firing.Name
                : walker.AtLineEnd || (standing && Time.TimeSinceLevelLoad - _standingSince >= StandingSeconds) ? "at the end of the line"
                : null;
            if (GetOutReason == null)
            {
                return false;
            }
            _gettingOut = true;
            Log.Write($"autopilot: stopping to get out of the train ({GetOutReason})");
        }
        // Stops first: the robot is set down where the locomotive stands.
        hud.Throttle = 0f;
        if (walker.speed >= LevelCompleteCall_Handler.StopSpeed)
        {
            if (!_braking)
            {
                PressBrake(parts);
            }
            return true;
        }
        if (_braking)
        {
            ReleaseBrake(parts);
        }
        if (_pilot!.PressTransform(gsh))
        {
            if (GetOutReason?.StartsWith("under fire", StringComparison.Ordinal) == true)
            {
                _pilot.HeardFire();
            }
            _gettingOut = false;
            _standingSince = -1f;
            _pilot.Trail = TrailAhead(walker);
        }
        return true;
    }

    /// <summary>The rails on from where the locomotive stands, the way it was running.</summary>
    private static List<System.Numerics.Vector3> TrailAhead(SplineWalker walker)
    {
        int at = walker.currentPathNode;
        pathNodes? path = at >= 0 && at < walker._pathNodes.Length ? walker._pathNodes[at] : null;
        return path == null ? new() : RouteScout.Trail(path, Math.Clamp(walker.currentWayPoint, 0, Math.Max(0, path.nodes.Length - 1)), TrailNodes);
    }
}
