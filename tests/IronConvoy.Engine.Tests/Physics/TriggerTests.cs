/*
 * Checks which Enter, Stay and Exit callbacks a trigger zone and the body crossing it receive, in
 * what order and in which frame. The car tests share Scene, which owns a host, a zone and a car
 * with a ContactLog on both sides. Drive places the car and steps one frame, and the logs are then
 * compared with what plain geometry predicts. The shell test builds its own host instead, so that
 * falling moves the body and solid contacts can be checked too.
 */
using System.Numerics;

namespace IronConvoy.Engine.Tests.PhysicsLayer;

public class TriggerTests
{
    // A 2 m trigger cube at the origin and a 1 m kinematic car: they overlap while |x| < 1.5.
    private const float Reach = 1.5f;
    /// <summary>
    /// The extra 0.05 keeps the car off the boundary: the positions nearest to it are −1.55 (step
    /// 5), −1.25 (step 6), 1.45 (step 15) and 1.75 (step 16), so float rounding cannot decide
    /// whether a step overlaps.
    /// </summary>
    private const float Start = -3.05f;
    private const float Stride = 0.3f;

    private sealed class Scene : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly SceneObject Zone;
        public readonly SceneObject Car;
        public readonly ContactLog ZoneLog;
        public readonly ContactLog CarLog;

        /// <summary>
        /// Field initialisers run before this body, so the host already exists when the boxes are
        /// made; Make.Box is given no host.
        /// </summary>
        public Scene()
        {
            Log.ToConsole = false;
            Host.RethrowCallbackExceptions = true;
            Zone = Make.Box("zone", Vector3.Zero, new Vector3(2f), trigger: true);
            ZoneLog = Zone.AddComponent<ContactLog>();
            Car = Make.Box("car", new Vector3(Start, 0, 0));
            Make.Body(Car, kinematic: true);
            CarLog = Car.AddComponent<ContactLog>();
        }

        /// <summary>
        /// Worked out from the step number, not added up, so rounding does not build up and a test
        /// can ask about a step it has not driven yet.
        /// </summary>
        public float X(int step) => Start + Stride * step;

        /// <summary>Moves the car one stride and runs one fixed step.</summary>
        public void Drive(int step)
        {
            Car.Transform.Position = new Vector3(X(step), 0, 0);
            Host.StepFrames(1);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_kinematic_car_crossing_a_zone_enters_once_stays_each_step_and_exits_once()
    {
        using var s = new Scene();
        var expected = new List<(string, string, long)>();
        bool inside = false;
        // Steps 6 to 15 are inside, which makes one Enter and nine Stays, then the Exit at step
        // 16. Going on to x = 3.55 lets a late or repeated callback show up as an extra entry.
        for (int k = 1; k <= 22; k++)
        {
            s.Drive(k);
            bool now = MathF.Abs(s.X(k)) < Reach;
            // Read after the step, so a callback logged under any other frame number breaks the
            // comparison below.
            long frame = s.Host.Clock.FrameCount;
            if (now && !inside)
            {
                expected.Add(("Enter", "car", frame));
            }
            else if (now)
            {
                expected.Add(("Stay", "car", frame));
            }
            else if (inside)
            {
                expected.Add(("Exit", "car", frame));
            }
            inside = now;
        }

        Assert.Equal(expected, s.ZoneLog.Entries);
        // The car's side hears the same story about the zone.
        Assert.Equal(expected.Select(e => (e.Item1, "zone", e.Item3)), s.CarLog.Entries);
        Assert.Equal(1, s.ZoneLog.Count("Enter"));
        Assert.Equal(1, s.ZoneLog.Count("Exit"));
        Assert.Equal(0, Make.World(s.Host).TriggerPairCount);
    }

    /// <summary>
    /// The first four take away the zone or its collider, the last two the car; the test picks its
    /// observer by that split.
    /// </summary>
    public enum Ending
    {
        DisableZoneCollider,
        DeactivateZone,
        DestroyZone,
        DestroyZoneCollider,
        DestroyCar,
        DeactivateCar,
    }

    [Theory]
    [InlineData(Ending.DisableZoneCollider)]
    [InlineData(Ending.DeactivateZone)]
    [InlineData(Ending.DestroyZone)]
    [InlineData(Ending.DestroyZoneCollider)]
    [InlineData(Ending.DestroyCar)]
    [InlineData(Ending.DeactivateCar)]
    public void Removing_one_side_midway_gives_the_other_side_one_exit_and_then_nothing(Ending ending)
    {
        using var s = new Scene();
        int k = 1;
        // Stops with k = 6, the first step inside, not yet driven. The two calls after the loop
        // log an Enter and a Stay and leave the car at x = −0.95, still well inside when the
        // removal comes.
        while (MathF.Abs(s.X(k)) >= Reach)
        {
            s.Drive(k++);
        }
        s.Drive(k++);
        s.Drive(k++);
        // The parentheses matter: without them the pattern would read as "(not DestroyCar) or
        // DeactivateCar". The observer has to be the side that survives.
        bool zoneGoes = ending is not (Ending.DestroyCar or Ending.DeactivateCar);
        ContactLog observer = zoneGoes ? s.CarLog : s.ZoneLog;
        string gone = zoneGoes ? "zone" : "car";
        Assert.Equal(("Enter", gone), (observer.Entries[0].Kind, observer.Entries[0].Other));
        int before = observer.Entries.Count;

        switch (ending)
        {
            case Ending.DisableZoneCollider:
                s.Zone.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case Ending.DeactivateZone:
                s.Zone.SetActive(false);
                break;
            case Ending.DestroyZone:
                SceneObject.Destroy(s.Zone);
                break;
            case Ending.DestroyZoneCollider:
                SceneObject.Destroy(s.Zone.GetComponent<BoxCollider>());
                break;
            case Ending.DestroyCar:
                SceneObject.Destroy(s.Car);
                break;
            case Ending.DeactivateCar:
                s.Car.SetActive(false);
                break;
        }
        // Keep driving through (and past) the zone: nothing more may arrive.
        for (int i = 0; i < 12; i++)
        {
            // A destroyed car has no transform worth moving, so from then on only the frames
            // advance.
            if (!s.Car.IsDestroyed)
            {
                s.Drive(k++);
            }
            else
            {
                s.Host.StepFrames(1);
            }
        }

        // Destruction waits for the end of the frame, so that frame's step still sees the overlap.
        bool deferred = ending is Ending.DestroyZone or Ending.DestroyZoneCollider or Ending.DestroyCar;
        var after = observer.Entries.Skip(before).Select(e => (e.Kind, e.Other)).ToList();
        // A deferred ending expects Stay then Exit, the others Exit alone. Comparing the whole
        // list also catches a second Exit or a new Enter during the 12 extra frames.
        var expected = Enumerable.Repeat(("Stay", gone), deferred ? 1 : 0).Append(("Exit", gone));
        Assert.Equal(expected, after);
        Assert.Equal(0, Make.World(s.Host).TriggerPairCount);
    }

    [Fact]
    public void A_zone_enabled_again_while_the_car_is_inside_starts_a_new_overlap()
    {
        using var s = new Scene();
        int k = 1;
        while (MathF.Abs(s.X(k)) >= Reach)
        {
            s.Drive(k++);
        }
        s.Drive(k++);
        var zoneCollider = s.Zone.GetComponent<BoxCollider>()!;
        // Steps 6 to 9 all lie inside (x from −1.25 to −0.35), so the Exit and the second Enter
        // can only come from switching the collider.
        zoneCollider.Enabled = false;
        s.Drive(k++);
        zoneCollider.Enabled = true;
        s.Drive(k++);
        s.Drive(k++);

        Assert.Equal(new[] { "Enter", "Exit", "Enter", "Stay" }, s.CarLog.Entries.Select(e => e.Kind));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shell_falls_through_a_static_zone_and_reports_it_while_solid_ground_stops_it(bool multithreaded)
    {
        using var host = new EngineHost();
        Log.ToConsole = false;
        Make.World(host).Multithreaded = multithreaded;
        // The ground's top face is at y = 0 and the zone fills y from 2.5 to 3.5, so the shell
        // dropped from y = 6 must cross the zone first. At rest its centre is half its size up, at
        // 0.25.
        var groundLog = Make.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)).AddComponent<ContactLog>();
        SceneObject zone = Make.Box("zone", new Vector3(0, 3, 0), new Vector3(4, 1, 4), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        SceneObject shell = Make.Box("shell", new Vector3(0, 6, 0), new Vector3(0.5f));
        Make.Body(shell);
        var shellLog = shell.AddComponent<ContactLog>();

        host.StepSeconds(3);

        // The zone did not hold it up: it lies on the ground, having passed through the zone.
        Assert.InRange(shell.Transform.Position.Y, 0.2f, 0.3f);
        // Stays are left out because their number depends on how fast the shell falls through.
        Assert.Equal(new[] { "Enter", "Exit" }, zoneLog.Entries.Where(e => e.Kind != "Stay").Select(e => e.Kind));
        Assert.Contains(shellLog.Entries, e => e.Kind == "Enter" && e.Other == "zone");
        // A solid contact with the ground at its top face, pushing the shell up.
        var hit = shellLog.Collisions.First(c => c.Other == "ground");
        Assert.InRange(hit.Point.Y, -0.05f, 0.05f);
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}");
        // The ground hears of the same contact, its normal pointing from the shell toward it.
        var felt = groundLog.Collisions.First(c => c.Other == "shell");
        Assert.Equal(hit.Point, felt.Point);
        Assert.True(felt.Normal.Y < -0.99f, $"normal {felt.Normal}");
        // Whatever threads the step used, callbacks came on this one.
        int here = Environment.CurrentManagedThreadId;
        // Union drops repeats, so the result is a single id only if the callbacks in all three
        // logs ran on the test's own thread.
        Assert.Equal(new[] { here }, shellLog.Threads.Union(groundLog.Threads).Union(zoneLog.Threads));
    }
}
