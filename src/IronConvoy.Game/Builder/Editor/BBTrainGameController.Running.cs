using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Builder.Build;
using IronConvoy.Game.Builder.Running;
using IronConvoy.Game.Builder.Store;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Builder.Editor;

/// <summary>
/// The running side of the editor screen once its track is built: the trains, the follow camera and the station
/// panel, all kept by the <see cref="RunningTrains"/> the stored-track screens share; this screen forwards to it.
/// </summary>
public sealed partial class BBTrainGameController
{
    private RunningTrains? _trains;

    /// <summary>The running trains of this screen: camera, speed buttons, markers, switch arrows.</summary>
    public RunningTrains Trains => _trains ??= new RunningTrains(baseStationController, numberOfTilesOnStationPanel);

    /// <summary>"TrainSpeedDown" and "TrainSpeedUp", hidden until a train runs (set by the scene).</summary>
    public List<SceneObject> TrainSpeedButtons { get; } = new();

    /// <summary>Says the followed locomotive's speed while trains run (set by the scene).</summary>
    public Engine.UI.Text? speedReadout;

    private int _shownSpeed = -1;

    /// <summary>What the speed read-out says for <paramref name="speed"/>.</summary>
    public static string SpeedText(float speed) =>
        Menu.MenuTexts.Get("editor_speed", "SPEED") + " " + MathF.Round(speed).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Rewritten only when the whole number changes: a station's ramp moves the speed every tenth of a second.
    private void ShowSpeed()
    {
        if (speedReadout == null || currentActiveLocomotor?.GetComponent<SplineWalker>() is not { } walker)
        {
            return;
        }
        int now = (int)MathF.Round(walker.ShownSpeed);
        if (now != _shownSpeed)
        {
            _shownSpeed = now;
            speedReadout.Value = SpeedText(now);
        }
    }

    /// <summary>The last build of this screen, once the create button built one.</summary>
    public TrackBuild? Build { get; private set; }

    /// <summary>Copied to every locomotive's walker, which then reports each node change here.</summary>
    public bool updateStationPanel { get => Trains.updateStationPanel; set => Trains.updateStationPanel = value; }

    public List<SceneObject> playerVehicles => Trains.playerVehicles;

    public List<PlayerVehiclesData> playerVehiclesData => Trains.playerVehiclesData;

    public SmoothFollowCamera? smoothFollowOnCamera => Trains.smoothFollowOnCamera;

    public SceneObject? currentActiveLocomotor => Trains.currentActiveLocomotor;

    public int activeCamera => Trains.activeCamera;

    public Vector4 m_playerCarCameraSettings => Trains.m_playerCarCameraSettings;

    public Vector4 m_playerTrainLocomotorCameraSettings => Trains.m_playerTrainLocomotorCameraSettings;

    public string currentCameraIsOnTrainIdx => Trains.currentCameraIsOnTrainIdx;

    public List<SpriteRenderer?> listOfTrainIndicatorOnStationPanel => Trains.listOfTrainIndicatorOnStationPanel;

    public List<SpriteRenderer?> listOfSwitchIndicatorOnStationPanel => Trains.listOfSwitchIndicatorOnStationPanel;

    public List<CommonStaticData.RotateRailSwitchData> listOfRotateSwitchController => Trains.listOfRotateSwitchController;

    /// <summary>The vehicles tagged "Player" become the followed list and the speed buttons appear with a train.</summary>
    public void activateTrains(SmoothFollowCamera camera)
    {
        Trains.activateTrains(camera);
        bool train = playerVehicles.Any(v => !v.Name.Contains("Car", StringComparison.Ordinal));
        foreach (SceneObject button in TrainSpeedButtons)
        {
            button.SetActive(train);
        }
    }

    public void changeCamera() => Trains.changeCamera();

    public void gotClickOnTrainSpeed(SceneObject button) => Trains.gotClickOnTrainSpeed(button);

    public void gotTrainChangeRailBlock(string text) => Trains.gotTrainChangeRailBlock(text);

    public void updateSwitchRotaion(BBRotateRailSwitch.SwitchMessageStruct message) => Trains.updateSwitchRotaion(message);

    public void updateSwitchRotaion(SceneObject sender, SwitchState state) => Trains.updateSwitchRotaion(sender, state);

    public void setRailSwitchOnRunnigMode(string index, SpriteRenderer sprite) => Trains.setRailSwitchOnRunnigMode(index, sprite);
}
