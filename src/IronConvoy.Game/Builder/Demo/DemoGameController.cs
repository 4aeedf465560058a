using System.Collections;
using IronConvoy.Engine;
using IronConvoy.Game.Builder.Build;
using IronConvoy.Game.Builder.Editor;
using IronConvoy.Game.Builder.Panels;
using IronConvoy.Game.Builder.Parts;
using IronConvoy.Game.Builder.Running;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Builder.Demo;

/// <summary>
/// The screen "CreateGameUsingCreatedTrack": one stored track, fixed in the scene, built as soon as the screen
/// starts (all tiles in one frame, on the meadow rather than on the blocks' own turf) and run with the editor's
/// running code: the follow camera, the speed buttons, the station panel's markers (moved only while the panel is
/// shown) and switch arrows, and switches thrown by a tap on the panel at any time.
/// </summary>
public class DemoGameController : Component
{
    public const string SceneName = MainMenuController.FixedTrackScene;
    public const string StationPanelButton = "ButtonStationPanel";
    public const string ChangeCameraButton = "ButtonChangeCamera";
    public const string MainMenuButton = "ButtonMainmenu";

    /// <summary>The running screen's label of the played track's name.</summary>
    public const string TrackNameLabel = "TextTrackName";


    [Required]
    public BBTracksContainerScriptable? tracksContainer;

    /// <summary>The container entry this screen plays.</summary>
    public int trackIdxToUseInGame;

    /// <summary>The station panel's board: tiles base(0) to base(139).</summary>
    [Required]
    public SceneObject? baseStationController;

    /// <summary>The camera that draws the station panel over the 3D view; ButtonStationPanel shows and hides it.</summary>
    [Required]
    public SceneObject? CameraStationPanel;

    /// <summary>The camera over the track until the vehicles start.</summary>
    public SceneObject? boardCamera;

    /// <summary>Tiles whose markers and arrows the panel keeps.</summary>
    public int numberOfTilesOnStationPanel = 130;

    /// <summary>Switches off the track object's own base, so the blocks stand on the country.</summary>
    public bool removeTrackContainerTiles = true;

    /// <summary>Switches off each block's own turf, for the same reason.</summary>
    public bool removeTilesBasement = true;

    /// <summary>The running side, shared with the editor.</summary>
    public RunningTrains? Running { get; private set; }

    /// <summary>The build of the played track, once it started.</summary>
    public TrackBuild? Build { get; private set; }

    /// <summary>Whether the build has placed its blocks and started the vehicles.</summary>
    public bool Built { get; private set; }

    /// <summary>Whether this screen writes the vehicle lines when the trains start.</summary>
    protected virtual bool LogsVehicles => true;

    protected override void Awake()
    {
        Running = new RunningTrains(baseStationController, numberOfTilesOnStationPanel)
        {
            MarkersLive = () => CameraStationPanel is { ActiveSelf: true },
            LogVehicles = LogsVehicles,
            LogSwitchNotices = true,
        };
    }

    protected override void Start()
    {
        List<TracksDataContainer> tracks = tracksContainer?.tracksDataList ?? new();
        if (trackIdxToUseInGame < 0 || trackIdxToUseInGame >= tracks.Count)
        {
            Log.Notice($"stored tracks: no track {trackIdxToUseInGame} to play ({tracks.Count} stored)");
            return;
        }
        StartCoroutine(StartGame(tracks[trackIdxToUseInGame].TracksData));
    }

    /// <summary>
    /// The stored track's build: each part line lays its tile on the board (its board image, no longer empty), the
    /// track object is copied with its base switched off, and after one end of frame every tile is built at once,
    /// each block without its turf; then the vehicles start.
    /// </summary>
    public IEnumerator StartGame(IReadOnlyList<string> lines)
    {
        foreach (string text in lines)
        {
            if (TracksDataContainer.StoredTrackLine(text) is not { } line || Tile(line.Tile) is not { } tile)
            {
                continue;
            }
            if (tile.GetComponent<SpriteRenderer>() is { } sprite)
            {
                sprite.Sprite = BBTrainGameController.PartSprite(line.Part) ?? new Sprite(line.Part, sprite.Sprite?.Texture ?? new Texture(line.Part, 1, 1));
            }
            if (tile.GetComponent<BBOnCreateBaseController>() is { } slot)
            {
                slot.isEmpty = false;
            }
        }
        TrackBuild? build = TrackBuild.Begin();
        if (build == null)
        {
            yield break;
        }
        Build = build;
        if (removeTrackContainerTiles)
        {
            foreach (MeshRenderer r in build.Track.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                r.Enabled = false;
            }
        }
        yield return new WaitForEndOfFrame();
        RunningTrains running = Running!;
        for (int x = 0; x < Board.TileCount; x++)
        {
            if (Tile(x) is not { } tile || tile.GetComponent<BBOnCreateBaseController>() is not { isEmpty: false }
                || tile.GetComponent<SpriteRenderer>()?.Sprite?.Name is not string part)
            {
                continue;
            }
            BuiltTile built = build.BuildTile(x, part);
            if (built.Block is { } block && removeTilesBasement)
            {
                if (block.Transform.Find(PartTemplates.BasementName) is { } basement)
                {
                    basement.SceneObject.SetActive(false);
                }
                else if (block.GetComponent<MeshRenderer>() is { } own)
                {
                    own.Enabled = false;
                }
            }
            if (built.SwitchType != null)
            {
                running.AddSwitch(x, built.Switch, TrackBuild.AfterUnderscore(part));
            }
        }
        build.StartVehicles(boardCamera, running.activateTrains);
        Built = true;
    }

    private SceneObject? Tile(int index) => baseStationController?.Transform.Find(Board.TileName(index))?.SceneObject;

    /// <summary>The screen's buttons, by name: the station panel shown or hidden, the next vehicle followed, back to the builder's menu.</summary>
    public void gotButtonClick(SceneObject button)
    {
        switch (button.Name)
        {
            case StationPanelButton:
                CameraStationPanel?.SetActive(!CameraStationPanel.ActiveSelf);
                break;
            case ChangeCameraButton:
                changeCamera();
                break;
            case MainMenuButton:
                Engine.Scenes.Load(MainMenuController.SceneName);
                break;
        }
    }

    public void changeCamera() => Running?.changeCamera();

    public void gotClickOnTrainSpeed(SceneObject button) => Running?.gotClickOnTrainSpeed(button);

    public void gotTrainChangeRailBlock(string text) => Running?.gotTrainChangeRailBlock(text);

    public void updateSwitchRotaion(BBRotateRailSwitch.SwitchMessageStruct message) => Running?.updateSwitchRotaion(message);

    public void updateSwitchRotaion(SceneObject sender, SwitchState state) => Running?.updateSwitchRotaion(sender, state);

    /// <summary>A tap on a panel tile: a switch tile throws its switch, whenever the trains run.</summary>
    public void gotClickOnTrackPartContainer(SceneObject tile) => Running?.TapTile(tile);
}
