using System.Globalization;
using IronConvoy.Engine;
using IronConvoy.Game.Autopilot;
using IronConvoy.Game.Platform;

namespace IronConvoy.Game.Tests.Combat;

/// <summary>
/// A fight on level 4 (the robot's minigun and rockets against the crossing's robots and soldiers, their shots back)
/// recorded once and replayed five times: the rolls of damage, the props and the enemies' bursts come from the
/// recording's seed, so every replay deals the very hits the recorded run dealt.
/// </summary>
public sealed class FightReplayTests
{
    private const int Seed = 4711;
    private const double Seconds = 95;

    // A window's uneven frame times, so the replay has to step with the recorded ones.
    private static double FrameTime(int frame) => 1.0 / 60 + 0.003 * Math.Sin(frame * 0.37);

    /// <summary>Every enemy's hits and hit points and the player's health, exactly.</summary>
    private static string Fingerprint(LevelFixture f)
    {
        var sb = new System.Text.StringBuilder();
        foreach (NPCHealth h in f.Host.Objects.FindAllComponents<NPCHealth>(includeInactive: true).OrderBy(h => h.SceneObject.Name, StringComparer.Ordinal))
        {
            sb.Append(CultureInfo.InvariantCulture, $"{h.SceneObject.Name}: {h.Hits} hits, {h.hitPoints:R}; ");
        }
        float? train = f.Driver.player?.GetComponent<Game.Combat.CarHealthExtension>()?.healthLeft;
        float? robot = f.Host.Objects.FindAllComponents<Game.Combat.HeroControllerExtension>(includeInactive: true).FirstOrDefault()?.healthLeft;
        sb.Append(CultureInfo.InvariantCulture, $"train {train:R}, robot {robot:R}");
        return sb.ToString();
    }

    private static int Hits(LevelFixture f) => f.Host.Objects.FindAllComponents<NPCHealth>(includeInactive: true).Sum(h => h.Hits);

    private static LevelAutopilot Pilot(LevelFixture f)
    {
        var pilot = new LevelAutopilot { readSeconds = 0.5f };
        new SceneObject(f.Host, "Autopilot").AddComponent(pilot);
        return pilot;
    }

    private static (string Print, int Hits, string Recording) Record()
    {
        using var f = new LevelFixture();
        f.Host.Reseed(Seed);
        f.StartLevel(4);
        var text = new StringWriter();
        using (var recorder = new InputRecorder(f.Host, text, null, new Dictionary<string, string> { ["level"] = "4", ["seed"] = Seed.ToString(CultureInfo.InvariantCulture) }))
        {
            f.Host.Input = recorder;
            Pilot(f);
            for (int frame = 1; f.Host.Clock.UnscaledTimeExact < Seconds; frame++)
            {
                f.Host.Step(FrameTime(frame));
            }
        }
        return (Fingerprint(f), Hits(f), text.ToString());
    }

    private static string Replay(string text)
    {
        InputRecording recording = InputRecording.Parse(new StringReader(text), "fight.input");
        using var f = new LevelFixture();
        f.Host.Reseed(int.Parse(recording.Start["seed"], CultureInfo.InvariantCulture));
        f.StartLevel(4);
        var replay = new InputReplay(recording, f.Host);
        f.Host.Input = replay;
        Pilot(f);
        while (!replay.Finished)
        {
            f.Host.Step(replay.NextFrameTime);
        }
        return Fingerprint(f);
    }

    [Fact]
    public void A_recorded_fight_replayed_five_times_deals_the_same_hits_each_time()
    {
        (string recorded, int hits, string text) = Record();
        // A fight worth replaying: the minigun struck many times.
        Assert.True(hits > 20, $"only {hits} hits in the recorded run: {recorded}");

        for (int i = 1; i <= 5; i++)
        {
            Assert.Equal(recorded, Replay(text));
        }
    }
}
