using System.Globalization;
using IronConvoy.Engine;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Tests.Level;

/// <summary>A run of level 1 played through the devices, recorded, and replayed: the game must go the same way frame by frame.</summary>
public class ReplayTests
{
    private const int Frames = 3600;

    // A window's uneven frame times, one of them a stall past the host's cap.
    private static double FrameTime(int frame) => frame == 900 ? 0.5 : 1.0 / 60 + 0.004 * Math.Sin(frame * 0.7);

    /// <summary>Confirm the dialogs with Enter now and then, open the throttle, and hold left through the junction.</summary>
    private static void Script(ScriptedInput s)
    {
        for (int f = 200; f < 1500; f += 150)
        {
            int at = f;
            s.At(at, st => st.SetKey(Key.Enter, true));
            s.At(at + 1, st => st.SetKey(Key.Enter, false));
        }
        s.At(700, st => st.SetKey(Key.W, true));
        s.At(800, st => st.SetKey(Key.A, true));
        s.At(1300, st => st.SetKey(Key.W, false));
        s.At(1310, st => st.SetKey(Key.Space, true));
        s.At(1400, st => st.SetKey(Key.Space, false));
        s.At(1401, st => st.SetKey(Key.W, true));
        s.At(3400, st => st.SetKey(Key.A, false));
    }

    /// <summary>The train's place, speed, line and throttle, exactly.</summary>
    private static string Fingerprint(LevelFixture f)
    {
        SplineWalker loco = f.Driver.player!.GetComponent<SplineWalker>()!;
        string line = loco._pathNodes.Length > 0 ? loco._pathNodes[0]?.SceneObject.Name ?? "-" : "-";
        return string.Create(CultureInfo.InvariantCulture,
            $"{loco.Transform.Position.X:R} {loco.Transform.Position.Y:R} {loco.Transform.Position.Z:R} v={loco.speed:R} line={line} throttle={f.Driver._hud?.Throttle:R} t={f.Host.Clock.TimeExact:R}");
    }

    private static List<string> Replay(string text, bool recordedTimes)
    {
        InputRecording recording = InputRecording.Parse(new StringReader(text), "level1.input");
        using var f = new LevelFixture();
        f.StartLevel(1);
        var replay = new InputReplay(recording, f.Host);
        f.Host.Input = replay;
        var prints = new List<string>();
        while (!f.Host.QuitRequested && prints.Count < 2 * Frames)
        {
            f.Host.Step(recordedTimes ? replay.NextFrameTime : 1.0 / 60);
            prints.Add(Fingerprint(f));
        }
        return prints;
    }

    private static (List<string> Prints, string Recording) Record()
    {
        var script = new ScriptedInput();
        Script(script);
        var text = new StringWriter();
        var prints = new List<string>();
        using (var f = new LevelFixture())
        {
            f.StartLevel(1);
            using var recorder = new InputRecorder(f.Host, text, script);
            f.Host.Input = recorder;
            for (int frame = 1; frame <= Frames; frame++)
            {
                f.Host.Step(FrameTime(frame));
                prints.Add(Fingerprint(f));
            }
        }
        return (prints, text.ToString());
    }

    [Fact]
    public void A_replayed_level_goes_the_way_the_recorded_one_went_frame_by_frame()
    {
        (List<string> recorded, string text) = Record();
        List<string> replayed = Replay(text, recordedTimes: true);

        Assert.Equal(Frames, replayed.Count);
        for (int i = 0; i < Frames; i++)
        {
            Assert.True(recorded[i] == replayed[i], $"frame {i + 1} differs:\n recorded {recorded[i]}\n replayed {replayed[i]}");
        }
        // The run was worth replaying: the train ran, the brake slowed it, and it went left at the junction.
        Assert.True(Speed(recorded[1400]) < Speed(recorded[1300]));
        Assert.Equal("StartPath", Line(recorded[0]));
        Assert.NotEqual("StartPath", Line(recorded[^1]));
    }

    [Fact]
    public void Replayed_at_even_frame_times_the_same_keys_lead_elsewhere()
    {
        // Why a recording keeps its frame times: the throttle and the train follow real time.
        (List<string> recorded, string text) = Record();
        List<string> even = Replay(text, recordedTimes: false);
        Assert.Equal(Frames, even.Count);
        Assert.NotEqual(recorded[^1], even[^1]);
    }

    private static string Line(string print) => print.Split(" line=")[1].Split(' ')[0];

    private static float Speed(string print) => float.Parse(print.Split(" v=")[1].Split(' ')[0], CultureInfo.InvariantCulture);
}
