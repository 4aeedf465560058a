using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Level;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Rail;
using IronConvoy.Game.State;
using IronConvoy.Game.Tests.Rail;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Tests.Triggers;

/// <summary>
/// A rail world with a bare level driver (no level objects) wired to the buttons, dialogs and train controls that
/// the triggers touch. The track runs from z = 40 through the start block at z = 0 towards −z; the train starts at
/// z = 0 with its wagons behind it. The train controls sit outside the hidden button group, so what a trigger
/// does to the train is not masked by the panel stopping it when it hides.
/// </summary>
internal sealed class TriggerWorld : IDisposable
{
    public const int Level = 4;

    private readonly string _folder;
    private readonly PreferenceStore _prefs;

    public readonly RailWorld Rail;
    public readonly Gameplay_Script_Handler Driver;
    public readonly HUD Hud;
    public readonly Slider Throttle;
    public readonly Scrollbar Steering;
    public readonly pathNodes Start;
    public readonly NPCRegistry Registry;

    public TriggerWorld(bool rampRunning = false)
    {
        // The host first: the preferences, the bridge and the input are its own, and end with it.
        Rail = new RailWorld();
        _folder = Path.Combine(Path.GetTempPath(), "ic-trigger-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _prefs = new PreferenceStore(_folder);
        Prefs.Use(_prefs);
        Prefs.SetInt(PrefKeys.Selected_level, Level);
        PublisherBridge.Current = new RecordingBridge();
        Start = Rail.StartLine(40f, 400f);

        var controller = new SceneObject("GameplayController");
        Driver = controller.AddComponent<Gameplay_Script_Handler>();
        // The driver registers itself as the rail host; the rail code keeps the fixture's recording host.
        RailLevel.Host = Rail.Level;
        Driver.pauseButton = new SceneObject("pauseButton");
        Driver.gp_ButtonsForHideAll = new SceneObject("gameplayButtons");
        Driver.level_complete = Inactive("level_complete");
        Driver.level_fail = Inactive("level_fail");
        Driver.rate_us_dialoug = Inactive("rate_us");
        Driver.train_UIStuff = new SceneObject("trainControls");
        Driver.tranformButton = Inactive("transformButton");
        Driver.tranformButton.AddComponent<Animator>().Enabled = false;
        Registry = new SceneObject("NPCManager").AddComponent<NPCRegistry>();
        Driver.npcManager = Registry;
        Driver.train_MaxSpeed = 10f;

        var sliderObj = new SceneObject("accel_Slider");
        Throttle = sliderObj.AddComponent<Slider>();
        var scrollObj = new SceneObject("leftRight_scroll");
        Steering = scrollObj.AddComponent<Scrollbar>();
        Steering.Value = 0.5f;
        SceneObject panel = Inactive("hud");
        Hud = panel.AddComponent<HUD>();
        Hud.accel_Slider = sliderObj;
        Hud.leftRight_scroll = scrollObj;
        // Without the ramp the tests set the speed themselves; the panel still answers the triggers' calls.
        Hud.Enabled = rampRunning;
        panel.SetActive(true);
        Driver._hud = Hud;
    }

    public EngineHost Host => Rail.Host;

    public TrainRig Train(int wagons, float speed)
    {
        TrainRig rig = Rail.Train(Start, wagons, speed);
        // Armour, as the level scene gives its train.
        rig.Locomotive.AddComponent<CarHealthExtension>().fires = rig.Fires;
        Driver.player = rig.Locomotive;
        return rig;
    }

    /// <summary>The locomotive with both level handlers, as a level file puts them.</summary>
    public TrainRig TrainWithHandlers(int wagons, float speed, out LevelCompleteCall_Handler complete, out WrongPath_FailEvent_Handler fail)
    {
        TrainRig rig = Train(wagons, speed);
        TriggerKit.EquipLocomotive(rig.Locomotive);
        complete = rig.Locomotive.GetComponent<LevelCompleteCall_Handler>()!;
        fail = rig.Locomotive.GetComponent<WrongPath_FailEvent_Handler>()!;
        return rig;
    }

    /// <summary>A point on the track <paramref name="distance"/> ahead of the start.</summary>
    public static Vector3 Ahead(float distance) => new(0f, 0f, -distance);

    /// <summary>A trigger box over the track, <paramref name="length"/> long, centred <paramref name="distance"/> ahead.</summary>
    public static SceneObject Zone(string name, string tag, float distance, float length, bool marker = false) =>
        TriggerKit.Zone(name, tag, Ahead(distance), System.Numerics.Quaternion.Identity, new Vector3(4f, 4f, length),
            marker ? TriggerKit.GoalMarker : null);

    /// <summary>A rail path of <paramref name="count"/> nodes from <paramref name="from"/> along <paramref name="step"/>, inactive like an unchosen branch.</summary>
    public static pathNodes Branch(string name, Vector3 from, Vector3 step, int count)
    {
        SceneObject root = Inactive(name);
        for (int i = 0; i < count; i++)
        {
            var node = new SceneObject(pathNodes.NodeName(i));
            node.Transform.SetParent(root.Transform, keepWorldPose: false);
            node.Transform.Position = from + step * i;
            node.AddComponent<bNode>();
        }
        return root.AddComponent<pathNodes>();
    }

    public static SceneObject Inactive(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    public bool ButtonsShown => Driver.pauseButton!.ActiveSelf && Driver.gp_ButtonsForHideAll!.ActiveSelf;

    public int StepUntil(Func<bool> done, int maxFrames = 5000) => Rail.StepUntil(done, maxFrames);

    public void Dispose()
    {
        Rail.Dispose();
        _prefs.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
