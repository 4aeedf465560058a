using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.Testing;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Tests.Levels;

/// <summary>
/// The scripted events of a level file, placed by the level scene and set off by the train and the robot: the file
/// is Levels/events-level.json, played as level 7 from a copy of the shipped content.
/// </summary>
public sealed class LevelEventTests : IDisposable
{
    public const int Slot = 7;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ic-events-" + Guid.NewGuid().ToString("N"));
    private readonly LevelFixture _f = new();
    private readonly string _root;

    public LevelEventTests()
    {
        Copy(Resources.ContentRoot, _folder);
        File.Copy(FixturePath, Path.Combine(_folder, LevelContent.Folder, LevelContent.FileName(Slot)), overwrite: true);
        _root = Resources.ContentRoot;
        Resources.ContentRoot = _folder;
    }

    public static string FixturePath => Path.Combine(AppContext.BaseDirectory, "Levels", "events-level.json");

    public void Dispose()
    {
        HUD.ThrottleHold = null;
        Hint_Populate_Data.enableHints = false;
        Resources.ContentRoot = _root;
        _f.Dispose();
        Directory.Delete(_folder, true);
    }

    internal static void Copy(string from, string to) => ContentCopy.CopyFolder(from, to);

    private Transform Level => _f.Driver.totalLevels[Slot].Transform;

    private SceneObject Enemy(int i) => Level.Find(LevelLayout.EnemiesName)!.GetChild(i).SceneObject;

    private SceneObject Event(string name) => Level.Find(LevelEventLayout.EventsName)!.Find(name)!.SceneObject;

    private int StepUntil(Func<bool> done, int maxFrames, Action? each = null)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            _f.StepFrames(1);
            each?.Invoke();
            if (done())
            {
                return i;
            }
        }
        throw new Xunit.Sdk.XunitException($"not done after {maxFrames} frames");
    }

    [Fact]
    public void The_fixture_file_is_clean_and_reads_every_event()
    {
        LevelData data = LevelContent.Parse(File.ReadAllText(FixturePath), "events-level.json", Slot, out List<string> problems);
        Assert.Empty(problems);
        Assert.Equal(
            new[] { LevelEventKind.CutScene, LevelEventKind.WakeUp, LevelEventKind.Comet, LevelEventKind.Level4Test, LevelEventKind.TimeToFight,
                LevelEventKind.Converter, LevelEventKind.Converter, LevelEventKind.EdgeClimb, LevelEventKind.RandomProp },
            data.Events.Select(e => e.Kind));
        // Enemies are named by id in the file and by their place in the list in the game.
        Assert.Equal((1, 2), (data.Events[0].Enemy, data.Events[3].Enemy));
    }

    [Fact]
    public void The_train_sets_off_the_track_events_in_turn_and_time_to_fight_stops_it()
    {
        Gameplay_Script_Handler d = _f.StartLevel(Slot);
        SceneObject dropped = Enemy(1), ambush = Enemy(2);
        SceneObject cutScene = Event("CutScene view 0");
        SceneObject comet = Level.GetChild(CometEventHandler.CometChild).SceneObject;
        Assert.False(dropped.ActiveSelf);
        Assert.False(ambush.ActiveSelf);
        Assert.False(comet.ActiveSelf);

        HUD.ThrottleHold = 1f;
        float cutSceneAt = -1f, droppedAt = -1f, soundAt = -1f;
        AudioSource voice = cutScene.GetComponent<AudioSource>()!;
        SplineWalker walker = d.player!.GetComponent<SplineWalker>()!;
        StepUntil(() => d.train_UIStuff is { ActiveSelf: false } && Time.TimeSinceLevelLoad > 5f, maxFrames: 60 * 120, each: () =>
        {
            if (cutSceneAt < 0f && cutScene.ActiveSelf)
            {
                cutSceneAt = Time.TimeSinceLevelLoad;
            }
            if (droppedAt < 0f && dropped.ActiveSelf)
            {
                droppedAt = Time.TimeSinceLevelLoad;
            }
            if (soundAt < 0f && voice.IsPlaying)
            {
                soundAt = Time.TimeSinceLevelLoad;
            }
        });
        HUD.ThrottleHold = null;

        // The cut-scene showed the arrival for 6 seconds, then let the enemy in.
        Assert.True(cutSceneAt > 0f, "the cut-scene never showed");
        Assert.InRange(droppedAt - cutSceneAt, 5.95f, 6.1f);
        Assert.False(cutScene.ActiveSelf);
        // Four seconds in, the cut-scene played the conversion sound raised to half again its pitch.
        Assert.InRange(soundAt - cutSceneAt, 3.95f, 4.1f);
        Assert.Equal("convertSound", voice.Clip?.Name);
        Assert.Equal(1.5f, voice.Pitch);
        // The wake-up gave the first enemy of the registry the file's route.
        NPCRoute route = Assert.IsType<NPCRoute>(d.npcManager!.Npcs[0].GetComponent<NPCRoute>());
        Assert.Equal(new[] { new Vector3(20, 0, -60), new Vector3(20, 0, -100), new Vector3(40, 0, -100) },
            route.route!.Points.Select(p => p.Position));
        // The comet is the level's fourth child, and the arrival test let the ambush in as the train came by.
        Assert.True(comet.ActiveSelf);
        Assert.True(ambush.ActiveSelf);
        // Time to fight took the train controls (which stops the train) and offers the transformation.
        Assert.True(d.tranformButton!.ActiveSelf);
        _f.StepSeconds(1);
        Assert.Equal(0f, walker.speed);
    }

    [Fact]
    public void The_robot_sees_the_transform_button_only_inside_a_converter_zone_and_arms_the_climb()
    {
        Gameplay_Script_Handler d = _f.StartLevel(Slot);
        _f.StepSeconds(5);
        d.transformButton_Initialized();
        _f.StepSeconds(4);
        SceneObject robot = d.playerRobot!.Transform.GetChild(1).SceneObject;
        Assert.True(robot.ActiveInHierarchy);
        Assert.False(d.tranformButton!.ActiveSelf);

        SceneObject converter = Event("Converter 5");
        BoxCollider climb = Event("Climb volume 7").GetComponent<BoxCollider>()!;
        Assert.False(climb.Enabled);

        (Vector3 At, bool Button)[] walk =
        {
            (converter.Transform.Position + new Vector3(0f, 0.5f, 0f), true),
            (converter.Transform.Position + new Vector3(0f, 0.5f, -30f), false),
            (Event("EdgeClimb 7").Transform.Position + new Vector3(0f, 0.5f, 0f), false),
        };
        foreach ((Vector3 at, bool button) in walk)
        {
            robot.Transform.Position = at;
            _f.StepFrames(5);
            Assert.Equal(button, d.tranformButton.ActiveSelf);
        }
        Assert.True(climb.Enabled);

        // The zone that waits for the enemies: closed (no button, no pad) while any is in the level, open once all are gone.
        SceneObject waiting = Event("Converter 6");
        robot.Transform.Position = waiting.Transform.Position + new Vector3(0f, 0.5f, 0f);
        _f.StepFrames(5);
        Assert.False(d.tranformButton.ActiveSelf);
        Assert.False(waiting.Transform.GetChild(0).SceneObject.ActiveSelf);
        // The guard stands in the level; the ambush arrives; deaths deactivate them (hidden ones never arrived do not count).
        Enemy(2).SetActive(true);
        foreach ((SceneObject gone, bool open) in new[] { (Enemy(0), false), (Enemy(2), true) })
        {
            gone.SetActive(false);
            _f.StepFrames(5);
            Assert.Equal(open, d.tranformButton.ActiveSelf);
        }
        Assert.True(d.tranformButton.ActiveSelf);
        Assert.True(waiting.Transform.GetChild(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_random_prop_shows_one_of_its_two_and_the_loading_screen_rotates_the_level_s_hints()
    {
        Hint_Populate_Data.enableHints = true;
        _f.StartLevel(Slot);
        var seen = new HashSet<string>();
        Text label = LevelScene.Last!.LoadingHint;
        // The loading screen is up for 4 seconds: a hint every 2.
        for (int i = 0; i < 39; i++)
        {
            _f.StepFrames(5);
            seen.Add(label.Value);
        }
        Transform props = Event("RandomProp 8").Transform;
        Assert.Equal(1, Enumerable.Range(0, 2).Count(k => props.GetChild(k).SceneObject.ActiveSelf));
        // The prop placed by hand wrote its rotation, a quarter turn about Y, after a line of degree signs.
        string rotation = Assert.Single(_f.Lines, l => l.StartsWith('°'));
        Assert.Matches(@"^°+ : \{X:0 Y:-?0\.70710\d* Z:0 W:0\.70710\d*\}$", rotation);
        // The last hint of the list is never drawn.
        Assert.Contains("Hint: first", seen);
        Assert.Contains("Hint: second", seen);
        Assert.DoesNotContain("Hint: never shown", seen);
    }
}
