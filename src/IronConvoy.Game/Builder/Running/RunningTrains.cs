using System.Globalization;
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Builder.Build;
using IronConvoy.Game.Builder.Store;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Builder.Running;

/// <summary>One vehicle the camera can follow, and the tile its marker stands on.</summary>
public sealed class PlayerVehiclesData
{
    public string locomotorName = string.Empty;

    /// <summary>Kept for the record's shape; nothing reads it.</summary>
    public int lastPos = -1;

    /// <summary>The tile of the vehicle's marker on the station panel, −1 for none.</summary>
    public int previousPos = -1;
}

/// <summary>
/// What a screen with a built track does while its trains run: the follow camera cycled through the vehicles, the
/// followed locomotive's speed buttons, the station panel's train markers (red for the followed locomotive, yellow
/// for the others) and switch arrows, and a switch thrown by a tap on its tile. The editor and the stored-track
/// screens each host one, with their own rules (<see cref="MarkersLive"/>, the debug lines), and forward the
/// trains' notices and their buttons to it.
/// </summary>
public sealed class RunningTrains
{
    public const string SpeedDownButton = "TrainSpeedDown";
    public const string SpeedUpButton = "TrainSpeedUp";
    public const string MarkerChild = "New Sprite";
    public const string ArrowChild = "New Sprite (1)";
    public const float SpeedStep = 5f;
    public const float MaxSpeed = 55f;

    /// <summary>The followed locomotive's marker.</summary>
    public static readonly Color MarkerRed = new(1f, 0f, 0f, 1f);

    /// <summary>Every other locomotive's marker.</summary>
    public static readonly Color MarkerYellow = new(1f, 0.9215686f, 0.0156863f, 1f);

    // The arrow's four directions as stored (0.7, not 0.7071): normalised when applied, they are exact quarter turns.
    public static readonly Quaternion arrowRotationUp = new(0f, 0f, 0f, 1f);
    public static readonly Quaternion arrowRotationRight = new(0f, 0f, -0.7f, 0.7f);
    public static readonly Quaternion arrowRotationDown = new(0f, 0f, -1f, 0f);
    public static readonly Quaternion arrowRotationleft = new(0f, 0f, -0.7f, -0.7f);

    public RunningTrains(SceneObject? board, int numberOfTilesOnStationPanel)
    {
        Board = board;
        for (int i = 0; i < numberOfTilesOnStationPanel; i++)
        {
            Transform? tile = board?.Transform.Find(Parts.Board.TileName(i));
            listOfTrainIndicatorOnStationPanel.Add(tile?.Find(MarkerChild)?.SceneObject.GetComponent<SpriteRenderer>());
            listOfSwitchIndicatorOnStationPanel.Add(tile?.Find(ArrowChild)?.SceneObject.GetComponent<SpriteRenderer>());
        }
    }

    /// <summary>The station panel's board: tiles base(0) up.</summary>
    public SceneObject? Board { get; }

    /// <summary>Whether a node-change notice moves the markers now (a stored-track screen's hidden panel freezes them).</summary>
    public Func<bool> MarkersLive { get; set; } = static () => true;

    /// <summary>Writes "-> playerVehicles[x].name : " per vehicle when the trains are activated.</summary>
    public bool LogVehicles { get; set; }

    /// <summary>Writes the line of the two-argument <see cref="updateSwitchRotaion(SceneObject, SwitchState)"/>.</summary>
    public bool LogSwitchNotices { get; set; }

    /// <summary>Copied to every locomotive's walker, which then reports each node change.</summary>
    public bool updateStationPanel = true;
    public List<SceneObject> playerVehicles = new();
    public List<PlayerVehiclesData> playerVehiclesData = new();
    public SceneObject? currentActiveLocomotor;
    public string currentCameraIsOnTrainIdx = string.Empty;
    public SmoothFollowCamera? smoothFollowOnCamera;
    public int activeCamera;
    public Vector4 m_playerCarCameraSettings = new(8f, 2f, 3f, 3f);
    public Vector4 m_playerTrainLocomotorCameraSettings = new(40f, 15f, 3f, 3f);
    public List<SpriteRenderer?> listOfTrainIndicatorOnStationPanel = new();
    public List<SpriteRenderer?> listOfSwitchIndicatorOnStationPanel = new();
    public List<CommonStaticData.RotateRailSwitchData> listOfRotateSwitchController = new();

    private static bool IsCar(SceneObject v) => v.Name.Contains("Car", StringComparison.Ordinal);

    /// <summary>
    /// The vehicles tagged "Player" become the followed list; the camera takes the first, and every locomotive's
    /// walker reports its node changes when <see cref="updateStationPanel"/> is set.
    /// </summary>
    public void activateTrains(SmoothFollowCamera camera)
    {
        smoothFollowOnCamera = camera;
        playerVehicles = SceneObject.FindAllWithTag(SplineWalker.PlayerTag).ToList();
        playerVehiclesData = playerVehicles.Select(v => new PlayerVehiclesData { locomotorName = v.Name }).ToList();
        if (LogVehicles)
        {
            foreach (SceneObject v in playerVehicles)
            {
                Log.Write("-> playerVehicles[x].name : " + v.Name);
            }
        }
        if (playerVehicles.Count == 0)
        {
            return;
        }
        SceneObject first = playerVehicles[0];
        camera.target = first.Transform;
        if (IsCar(first))
        {
            camera.Use(m_playerCarCameraSettings);
        }
        else
        {
            currentCameraIsOnTrainIdx = TrackBuild.AfterUnderscore(first.Name);
        }
        foreach (SceneObject v in playerVehicles)
        {
            if (!IsCar(v) && v.GetComponent<SplineWalker>() is { } walker)
            {
                walker.m_updateStationPanel = updateStationPanel;
            }
        }
    }

    /// <summary>
    /// Follows the next vehicle in list order, back to the first after the last, with the car's or the
    /// locomotive's settings. The markers and the speed buttons follow at that locomotive's next notice.
    /// </summary>
    public void changeCamera()
    {
        if (playerVehicles.Count == 0 || smoothFollowOnCamera == null)
        {
            return;
        }
        activeCamera = (activeCamera + 1) % playerVehicles.Count;
        SceneObject v = playerVehicles[activeCamera];
        smoothFollowOnCamera.target = v.Transform;
        if (IsCar(v))
        {
            smoothFollowOnCamera.Use(m_playerCarCameraSettings);
        }
        else
        {
            smoothFollowOnCamera.Use(m_playerTrainLocomotorCameraSettings);
            currentCameraIsOnTrainIdx = TrackBuild.AfterUnderscore(v.Name);
        }
    }

    /// <summary>
    /// "TrainSpeedDown" and "TrainSpeedUp" on the followed locomotive: steps of 5 between 0 and 55; the running
    /// sound stops at 0 and starts above 5 (at 5 it keeps its state).
    /// </summary>
    public void gotClickOnTrainSpeed(SceneObject button)
    {
        if (currentActiveLocomotor?.GetComponent<SplineWalker>() is not { } walker)
        {
            return;
        }
        switch (button.Name)
        {
            case SpeedDownButton:
                if (walker.speed >= 0f)
                {
                    walker.speed -= SpeedStep;
                }
                if (walker.speed <= 0f)
                {
                    walker.speed = 0f;
                    walker.soundController?.setBackgroundSound(false);
                }
                break;
            case SpeedUpButton:
                if (walker.speed < MaxSpeed)
                {
                    walker.speed += SpeedStep;
                }
                if (walker.speed > SpeedStep)
                {
                    walker.soundController?.setBackgroundSound(true);
                }
                break;
        }
    }

    /// <summary>
    /// A locomotive's notice "name#tile": its marker moves to the tile, red when the camera follows it (it then
    /// answers the speed buttons), yellow otherwise. An unknown name or an unreadable tile changes nothing.
    /// </summary>
    public void gotTrainChangeRailBlock(string text)
    {
        if (!MarkersLive())
        {
            return;
        }
        string[] parts = text.Split('#');
        int i = playerVehiclesData.FindIndex(d => d.locomotorName == parts[0]);
        if (i < 0 || parts.Length < 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int tile))
        {
            return;
        }
        PlayerVehiclesData data = playerVehiclesData[i];
        int left = data.previousPos;
        // A tile another locomotive still stands on keeps its marker, in that one's colour.
        if (left != -1 && left != tile && Marker(left) is { } before)
        {
            PlayerVehiclesData? stays = playerVehiclesData.Find(d => d != data && d.previousPos == left);
            before.SceneObject.SetActive(stays != null);
            if (stays != null)
            {
                before.Color = TrackBuild.AfterUnderscore(stays.locomotorName) == currentCameraIsOnTrainIdx ? MarkerRed : MarkerYellow;
            }
        }
        data.previousPos = tile;
        SpriteRenderer? marker = Marker(tile);
        marker?.SceneObject.SetActive(true);
        if (TrackBuild.AfterUnderscore(data.locomotorName) == currentCameraIsOnTrainIdx)
        {
            marker?.Color = MarkerRed;
            currentActiveLocomotor = playerVehicles[i];
        }
        else
        {
            marker?.Color = MarkerYellow;
        }
    }

    /// <summary>A walker moved a switch by trailing through it from a branch: the switch's tile arrow follows.</summary>
    public void updateSwitchRotaion(BBRotateRailSwitch.SwitchMessageStruct message) => TurnArrowFor(message.sender, message.switchState);

    /// <summary>The same notice with its two values apart.</summary>
    public void updateSwitchRotaion(SceneObject sender, SwitchState state)
    {
        if (LogSwitchNotices)
        {
            Log.Write("[][][][][][][][][][][][]][][][][][][]][][][][][][][] updateSwitchRotaion : " + sender?.Name + " : " + state);
        }
        TurnArrowFor(sender, state);
    }

    private void TurnArrowFor(SceneObject? sender, SwitchState state)
    {
        if (sender == null || !int.TryParse(TrackBuild.AfterUnderscore(sender.Name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int tile))
        {
            return;
        }
        SpriteRenderer? sprite = Board?.Transform.Find(Parts.Board.TileName(tile))?.SceneObject.GetComponent<SpriteRenderer>();
        SetArrow(tile, OrientationDigit(sprite), state);
    }

    /// <summary>
    /// A tap on a tile while the trains run: a switch tile ("Swich" in its part's name) throws its switch through
    /// <see cref="setRailSwitchOnRunnigMode"/>; any other tile does nothing. Returns whether a switch was thrown.
    /// </summary>
    public bool TapTile(SceneObject tile)
    {
        if (tile.GetComponent<SpriteRenderer>() is not { } sprite || sprite.Sprite?.Name is not string part || !part.Contains("Swich", StringComparison.Ordinal))
        {
            return false;
        }
        return setRailSwitchOnRunnigMode(CommonStaticData.getValueBetweenChar('(', ')', tile.Name), sprite);
    }

    /// <summary>
    /// Throws the switch of tile <paramref name="index"/>: its arrow takes the direction of the state the switch is
    /// about to take, then the switch flips through its own control button. A tile without a switch does nothing.
    /// </summary>
    public bool setRailSwitchOnRunnigMode(string index, SpriteRenderer sprite)
    {
        if (!int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out int tile)
            || listOfRotateSwitchController.Find(s => s.positionIdx == tile)?.bBRotateRailSwitchScript is not { } sw)
        {
            return false;
        }
        SwitchState next = sw.switchState == SwitchState.GoAhead ? SwitchState.GoTurn : SwitchState.GoAhead;
        SetArrow(tile, OrientationDigit(sprite), next);
        SceneObject button = sw.Transform.Root.SceneObject.GetComponentInChildren<Engine.UI.Button>(includeInactive: true)?.SceneObject ?? sw.SceneObject;
        sw.goyRailSwitchButton(button, false);
        return true;
    }

    /// <summary>
    /// A switch the build placed on tile <paramref name="tile"/>: recorded, and its arrow shown pointing where the
    /// switch leads now.
    /// </summary>
    public CommonStaticData.RotateRailSwitchData AddSwitch(int tile, BBRotateRailSwitch? sw, string digit, CommonStaticData.RotateRailSwitchData? record = null)
    {
        record ??= new CommonStaticData.RotateRailSwitchData();
        record.bBRotateRailSwitchScript = sw;
        record.switchState = SwitchState.GoAhead;
        record.positionIdx = tile;
        listOfRotateSwitchController.Add(record);
        Arrow(tile)?.SceneObject.SetActive(true);
        SetArrow(tile, digit, SwitchState.GoAhead);
        return record;
    }

    /// <summary>The orientation digit of a switch tile: the text after the first "_" of its part's name.</summary>
    public static string OrientationDigit(SpriteRenderer? sprite) => TrackBuild.AfterUnderscore(sprite?.Sprite?.Name ?? string.Empty);

    /// <summary>The arrow's rotation for a switch of orientation <paramref name="digit"/> in <paramref name="state"/>; null outside "0" to "3".</summary>
    public static Quaternion? ArrowRotation(string digit, SwitchState state)
    {
        bool ahead = state == SwitchState.GoAhead;
        return digit switch
        {
            "0" => ahead ? arrowRotationDown : arrowRotationleft,
            "1" => ahead ? arrowRotationleft : arrowRotationUp,
            "2" => ahead ? arrowRotationUp : arrowRotationRight,
            "3" => ahead ? arrowRotationRight : arrowRotationDown,
            _ => null,
        };
    }

    private void SetArrow(int tile, string digit, SwitchState state)
    {
        if (Arrow(tile) is { } arrow && ArrowRotation(digit, state) is { } q)
        {
            arrow.Transform.LocalRotation = Quaternion.Normalize(q);
        }
    }

    private SpriteRenderer? Marker(int tile) => tile >= 0 && tile < listOfTrainIndicatorOnStationPanel.Count ? listOfTrainIndicatorOnStationPanel[tile] : null;

    private SpriteRenderer? Arrow(int tile) => tile >= 0 && tile < listOfSwitchIndicatorOnStationPanel.Count ? listOfSwitchIndicatorOnStationPanel[tile] : null;
}
