using System.Collections;
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.State;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Builder.Build;
using IronConvoy.Game.Builder.Panels;
using IronConvoy.Game.Builder.Parts;
using IronConvoy.Game.Builder.Store;

namespace IronConvoy.Game.Builder.Editor;

/// <summary>
/// The track editor's screen "createTrackScenePlayMode": the board of tiles base(0) to base(139) under the board
/// camera, the palette, the name field, the saved-track list, the message line, the camera sliders and the screen's
/// buttons, found by their exact names. A tap on an empty tile lays the selected part, a tap on a laid one clears it;
/// right-click turns a part, the wheel zooms and a right or middle drag pans; Ctrl+Z and Ctrl+Y undo and redo.
/// Tiles whose rails or roads end against nothing are outlined as the board changes. The board's tiles are the only
/// record of the track being edited; nothing is written until Save. The object carrying it is tagged
/// "GameController", which is how the click forwarders find it.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "RailGameMode and railGameMode are the names the builder's screens know")]
public sealed partial class BBTrainGameController : Component
{
    public enum RailGameMode
    {
        Setting = 0,
        Running = 1,
    }

    public const string SceneName = MainMenuController.EditorScene;
    public const string TileTag = "trackBaseContainer";
    public const string PaletteTag = "trackPartImageContainer";
    public const string ListItemTemplate = "CreatedAssetDataItemCreateRunTime";
    public const string NoDataTemplate = "CreatedAssetsItemNodata";
    public const float MessageSeconds = 6f;
    /// <summary>What the message line says when the screen opens.</summary>
    public const string FirstMessage = "Pick a part on the left, then tap tiles to lay it; tap a laid part to clear it, right-click to turn it";

    /// <summary>What the message line says once trains run.</summary>
    public const string RunningMessage = "STATION shows the board: tap a switch's tile to throw it. CAMERA follows the next vehicle, SLOWER and FASTER set its speed";

    public const string RefusedBuildMessage = "Can Not Play, No Train Or Car Found!";

    /// <summary>One switch of a built track: its switch component, its state, its tile (filled by the build).</summary>
    public sealed class RotateRailSwitchData : CommonStaticData.RotateRailSwitchData
    {
    }

    public RailGameMode railGameMode = RailGameMode.Setting;
    public int numberOfTilesOnStationPanel = Board.TileCount;
    [Required] public SceneObject? baseStationController;
    [Required] public Sprite? defaultSpriteOnTrackContainer;
    public List<Image> trackPartImageContainerList = new();
    public Sprite? currentSelectedTrackPartImage;
    public SceneObject? defaultCurrentSelectedTrackPartImage;
    [Required] public SceneObject? cameraSettings;
    public bool canClickOnCreatePanel = true;
    public Text? TextMessageOnGameSettings;
    public SceneObject? ButtonChangeCamera;
    public SceneObject? ButtonCreateTrack;
    public SceneObject? ButtonReload;
    public SceneObject? ButtonSaveRailTrack;
    public SceneObject? ButtonViewStationController;
    public List<OnMouseEventController>? _OnMouseEventControllerList;

    /// <summary>The delete dialog and its question; the file it asks about.</summary>
    public SceneObject? deleteDialog;
    public Text? deleteQuestion;
    public string pendingDelete = string.Empty;

    /// <summary>Shown in the list's place once a load has put the list away.</summary>
    public SceneObject? listHint;

    /// <summary>The outline sprite of each tile, shown while its rails or roads end against nothing.</summary>
    public List<SpriteRenderer?> listOfOutlineOnBoard = new();

    private static readonly Color Selected = new(0.45f, 0.85f, 0.35f);
    private readonly BoardHistory _history = new();
    private SpriteRenderer?[] _tiles = Array.Empty<SpriteRenderer?>();
    private Vector2 _rightPress;
    private bool _panning;

    /// <summary>Undo and redo of the board's edits.</summary>
    public BoardHistory History => _history;

    /// <summary>Tiles that show an outline now, in tile order.</summary>
    public IReadOnlyList<int> OutlinedTiles { get; private set; } = Array.Empty<int>();

    protected override void Start()
    {
        setButtons(play: true, reload: true, changeCamera: false, save: true, viewPanel: false);
        _tiles = new SpriteRenderer?[numberOfTilesOnStationPanel];
        for (int i = 0; i < numberOfTilesOnStationPanel; i++)
        {
            Transform? tile = baseStationController?.Transform.Find(Board.TileName(i));
            _tiles[i] = tile?.SceneObject.GetComponent<SpriteRenderer>();
            listOfOutlineOnBoard.Add(tile?.Find("Outline")?.SceneObject.GetComponent<SpriteRenderer>());
        }
        _ = Trains;
        trackPartImageContainerList = SceneObject.FindAllWithTag(PaletteTag).Select(o => o.GetComponent<Image>()).OfType<Image>().ToList();
        if (defaultCurrentSelectedTrackPartImage != null)
        {
            currentSelectedTrackPartImage = PartImageOf(defaultCurrentSelectedTrackPartImage)?.Sprite;
            if (defaultCurrentSelectedTrackPartImage.GetComponent<Image>() is { } back)
            {
                back.Color = Selected;
            }
        }
        popolateCreatedAssets(TrackTypeAPI.RailAndRoad);
        RefreshOutline();
        EditorLaunch? launch = EditorLaunch.Take();
        showMessage(launch?.Message ?? Menu.MenuTexts.Get("editor_first", FirstMessage));
        if (launch != null)
        {
            StartCoroutine(Launch(launch));
        }
    }

    private IEnumerator Launch(EditorLaunch launch)
    {
        if (launch.Track is string track)
        {
            string file = track.StartsWith(CreatedRoadsAPI.namePrefixRailAndRoad, StringComparison.Ordinal) ? track : CreatedRoadsAPI.namePrefixRailAndRoad + track;
            if (CommonStaticData.NameProblem(file) is string problem)
            {
                showMessage($"No saved track can be named {track}: {problem}");
            }
            else if (!CommonStaticData._fileExists(file))
            {
                showMessage($"There is no saved track {file}");
                Log.Write($"track editor: --track {track}: no saved track {file}");
            }
            else
            {
                // The panels are still sliding in: the load's toggle would be ignored mid-slide.
                yield return null;
                yield return new WaitWhile(() => SlidingPanels().Any(p => p.open || p.close));
                yield return Load(file);
            }
        }
        if (launch.PressCreate)
        {
            // As a press of the create button, with the screen up.
            yield return null;
            gotButtonClick(ButtonCreateTrack ?? SceneObject.Find("ButtonCreateTrack")!);
        }
    }

    /// <summary>Every button of the screen, by the clicked object's exact name; any other name is ignored.</summary>
    public void gotButtonClick(SceneObject button)
    {
        switch (button?.Name)
        {
            case "ButtonChangeCamera":
                // An editing board has no vehicles to follow.
                if (railGameMode == RailGameMode.Running)
                {
                    changeCamera();
                }
                break;
            case "ButtonCreateTrack":
            case "ButtonPlayTrack":
                StartCoroutine(createTrack());
                break;
            case "ButtonViewStationController":
                ToggleStationPanel();
                break;
            case "ButtonSaveRailTrack":
                saveTrack(NameField()?.Text ?? string.Empty, TrackTypeAPI.RailAndRoad);
                break;
            case "ButtonReload":
                Engine.Scenes.Load(Engine.Scenes.ActiveName);
                break;
            case "ButtonCleanTrack" when railGameMode == RailGameMode.Setting:
                Edit(() =>
                {
                    foreach (OnMouseEventController tile in TileForwarders())
                    {
                        Clear(tile.SceneObject);
                    }
                });
                break;
            case "ButtonMainMenu":
                Engine.Scenes.Load(MainMenuController.SceneName);
                break;
            case "ButtonUndo" when railGameMode == RailGameMode.Setting:
                Undo();
                break;
            case "ButtonRedo" when railGameMode == RailGameMode.Setting:
                Redo();
                break;
            case "ButtonConfirmDelete":
                ConfirmDelete(true);
                break;
            case "ButtonCancelDelete":
                ConfirmDelete(false);
                break;
        }
    }

    /// <summary>A palette entry chosen: it alone is tinted green and its part becomes the one a tap lays.</summary>
    public void gotClickOnTrackPartSelection(SceneObject entry)
    {
        foreach (Image image in trackPartImageContainerList)
        {
            image.Color = Color.White;
        }
        if (entry.GetComponent<Image>() is { } back)
        {
            back.Color = Selected;
        }
        currentSelectedTrackPartImage = PartImageOf(entry)?.Sprite ?? currentSelectedTrackPartImage;
    }

    /// <summary>
    /// A tap on a tile: while editing, an empty one takes the selected part and a laid one is cleared, whatever is
    /// selected; while the trains run, a switch tile throws its switch.
    /// </summary>
    public void gotClickOnTrackPartContainer(SceneObject tile)
    {
        if (canClickOnCreatePanel && railGameMode == RailGameMode.Running)
        {
            Trains.TapTile(tile);
            return;
        }
        if (!canClickOnCreatePanel || railGameMode != RailGameMode.Setting || tile.GetComponent<SpriteRenderer>() is not { } sprite)
        {
            return;
        }
        string empty = defaultSpriteOnTrackContainer?.Name ?? PartCatalogue.EmptyTileName;
        Log.Write((sprite.Sprite?.Name ?? "none") + " : " + empty + " : " + (currentSelectedTrackPartImage?.Name ?? "none"));
        Edit(() =>
        {
            if (sprite.Sprite == null || sprite.Sprite.Name == empty)
            {
                if (currentSelectedTrackPartImage != null)
                {
                    Place(tile, currentSelectedTrackPartImage);
                }
            }
            else
            {
                Clear(tile);
            }
        });
    }

    /// <summary>A part dragged from the palette and dropped on tile <paramref name="index"/>: the tile takes it, as a tap would lay it on an empty one.</summary>
    public void setLastPartInserted(string index)
    {
        SceneObject? tile = baseStationController?.Transform.Find(Board.SlotWord + "(" + index + ")")?.SceneObject;
        if (tile == null)
        {
            return;
        }
        foreach (BBDragHandler dropped in tile.GetComponentsInChildren<BBDragHandler>(includeInactive: true))
        {
            Sprite? part = dropped.GetComponent<Image>()?.Sprite;
            SceneObject.Destroy(dropped.SceneObject);
            if (part != null && railGameMode == RailGameMode.Setting && canClickOnCreatePanel && tile.GetComponent<OnMouseEventController>() is not { enabledCall: false })
            {
                Edit(() => Place(tile, part));
            }
        }
    }

    /// <summary>Lays <paramref name="part"/> on <paramref name="tile"/>; a car leaves the tile it was on, so the board holds one car at most.</summary>
    private void Place(SceneObject tile, Sprite part)
    {
        if (part.Name.Contains("car", StringComparison.Ordinal))
        {
            foreach (SceneObject other in SceneObject.FindAllWithTag(TileTag))
            {
                if (other != tile && other.GetComponent<SpriteRenderer>()?.Sprite?.Name.Contains("car", StringComparison.Ordinal) == true)
                {
                    Clear(other);
                }
            }
        }
        if (tile.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.Sprite = part;
        }
        if (tile.GetComponent<BBOnCreateBaseController>() is { } flag)
        {
            flag.isEmpty = false;
        }
    }

    private void Clear(SceneObject tile)
    {
        if (tile.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.Sprite = defaultSpriteOnTrackContainer;
        }
        if (tile.GetComponent<BBOnCreateBaseController>() is { } flag)
        {
            flag.isEmpty = true;
        }
    }

    /// <summary>Turns the part on <paramref name="tile"/> to its next orientation (right-click).</summary>
    public void TurnPart(SceneObject tile)
    {
        if (railGameMode != RailGameMode.Setting || !canClickOnCreatePanel || tile.GetComponent<SpriteRenderer>() is not { Sprite: { } part } sprite
            || tile.GetComponent<OnMouseEventController>() is { enabledCall: false })
        {
            return;
        }
        string next = PartCatalogue.Current.NextOrientation(part.Name);
        if (next != part.Name && PartSprite(next) is { } turned)
        {
            Edit(() => sprite.Sprite = turned);
        }
    }

    /// <summary>Runs one board edit, so it can be undone as one, and redraws the outline.</summary>
    private void Edit(Action edit)
    {
        string?[] before = Snapshot();
        edit();
        _history.Record(before, Snapshot());
        RefreshOutline();
    }

    public void Undo() => Restore(_history.Undo(Snapshot()));

    public void Redo() => Restore(_history.Redo(Snapshot()));

    /// <summary>The part on each tile, null for an empty one.</summary>
    public string?[] Snapshot()
    {
        var board = new string?[_tiles.Length];
        for (int i = 0; i < _tiles.Length; i++)
        {
            board[i] = PartOn(i);
        }
        return board;
    }

    private void Restore(string?[]? board)
    {
        if (board == null || railGameMode != RailGameMode.Setting)
        {
            return;
        }
        for (int i = 0; i < _tiles.Length && i < board.Length; i++)
        {
            if (_tiles[i] is not { } tile)
            {
                continue;
            }
            if (board[i] is string name && PartSprite(name) is { } part)
            {
                tile.Sprite = part;
                SetEmpty(tile.SceneObject, false);
            }
            else
            {
                tile.Sprite = defaultSpriteOnTrackContainer;
                SetEmpty(tile.SceneObject, true);
            }
        }
        RefreshOutline();
    }

    private static void SetEmpty(SceneObject tile, bool empty)
    {
        if (tile.GetComponent<BBOnCreateBaseController>() is { } flag)
        {
            flag.isEmpty = empty;
        }
    }

    /// <summary>The part laid on tile <paramref name="index"/>, or null when it shows the empty tile.</summary>
    public string? PartOn(int index)
    {
        Sprite? s = index >= 0 && index < _tiles.Length ? _tiles[index]?.Sprite : null;
        return s == null || s.Name == (defaultSpriteOnTrackContainer?.Name ?? PartCatalogue.EmptyTileName) ? null : s.Name;
    }

    /// <summary>Outlines every tile whose rails or roads end against nothing.</summary>
    private void RefreshOutline()
    {
        var board = new Dictionary<int, string>();
        for (int i = 0; i < _tiles.Length; i++)
        {
            if (PartOn(i) is string name)
            {
                board[i] = name;
            }
        }
        var loose = Board.LooseEnds(board, PartCatalogue.Current).Select(l => l.Tile).Distinct().OrderBy(t => t).ToArray();
        OutlinedTiles = loose;
        var set = new HashSet<int>(loose);
        for (int i = 0; i < listOfOutlineOnBoard.Count; i++)
        {
            listOfOutlineOnBoard[i]?.SceneObject.SetActive(set.Contains(i));
        }
    }

    /// <summary>The tiles' click forwarders under the board, gathered on first use and kept.</summary>
    private List<OnMouseEventController> TileForwarders() =>
        _OnMouseEventControllerList ??= baseStationController?.GetComponentsInChildren<OnMouseEventController>(includeInactive: true).ToList() ?? new();

    /// <summary>Switches every tile's forwarder on or off (off while a settings panel is open).</summary>
    public void setBaseStationControllerButtons(bool state)
    {
        foreach (OnMouseEventController tile in TileForwarders())
        {
            tile.enabledCall = state;
        }
    }

    public void animatedPanelIsOpen(string panelName)
    {
        _ = panelName;
        setBaseStationControllerButtons(false);
    }

    public void animatedPanelIsClosed(string panelName)
    {
        _ = panelName;
        setBaseStationControllerButtons(true);
    }

    /// <summary>The five managed buttons, each looked up by its name while its field is empty; a missing one is skipped.</summary>
    public void setButtons(bool play, bool reload, bool changeCamera, bool save, bool viewPanel)
    {
        CommonStaticData.setButton(ButtonChangeCamera ??= SceneObject.Find("ButtonChangeCamera"), changeCamera);
        CommonStaticData.setButton(ButtonCreateTrack ??= SceneObject.Find("ButtonCreateTrack"), play);
        CommonStaticData.setButton(ButtonReload ??= SceneObject.Find("ButtonReload"), reload);
        CommonStaticData.setButton(ButtonSaveRailTrack ??= SceneObject.Find("ButtonSaveRailTrack"), save);
        CommonStaticData.setButton(ButtonViewStationController ??= SceneObject.Find("ButtonViewStationController"), viewPanel);
    }

    /// <summary>Shows <paramref name="text"/> on the message line for 6 seconds; an earlier message's timer may blank it sooner.</summary>
    public void showMessage(string text)
    {
        TextMessageOnGameSettings ??= SceneObject.Find("TextMessageOnGameSettings")?.GetComponent<Text>();
        if (TextMessageOnGameSettings == null)
        {
            return;
        }
        TextMessageOnGameSettings.Value = text;
        StartCoroutine(BlankMessage());
    }

    private IEnumerator BlankMessage()
    {
        yield return new WaitForSeconds(MessageSeconds);
        if (TextMessageOnGameSettings != null)
        {
            TextMessageOnGameSettings.Value = string.Empty;
        }
    }

    /// <summary>
    /// Saves the board as the track <paramref name="name"/>, cleaned to ASCII letters and digits, with its thumbnail,
    /// and reloads the screen. An empty cleaned name saves nothing; a failed write keeps the board and says so.
    /// </summary>
    public void saveTrack(string name, TrackTypeAPI kind)
    {
        string clean = CommonStaticData.RemoveNonAlphanumeric(name);
        if (clean.Length == 0)
        {
            return;
        }
        string file = kind == TrackTypeAPI.RailAndRoad ? CreatedRoadsAPI.namePrefixRailAndRoad + clean : clean;
        var lines = new List<string>();
        var board = new Dictionary<int, string>();
        if (baseStationController != null)
        {
            foreach (Transform child in baseStationController.Transform.Children)
            {
                if (child.SceneObject.ActiveSelf && child.SceneObject.Name.Contains("base", StringComparison.Ordinal)
                    && child.SceneObject.GetComponent<SpriteRenderer>() is { Enabled: true, Sprite: { } s } && s.Name != PartCatalogue.EmptyTileName)
                {
                    lines.Add(child.SceneObject.Name + "#" + s.Name);
                    if (int.TryParse(CommonStaticData.getValueBetweenChar('(', ')', child.SceneObject.Name), out int index))
                    {
                        board[index] = s.Name;
                    }
                }
            }
        }
        StoreResult saved = CommonStaticData.saveStringList(lines, file);
        if (!saved.Ok)
        {
            // The board stays as it is, so nothing laid is lost.
            showMessage(saved.Message);
            return;
        }
        StoreResult picture = TrackThumbnail.Save(file, board);
        EditorLaunch.Ask(new EditorLaunch { Message = picture.Ok ? $"Saved {file}" : $"Saved {file}; {picture.Message}" });
        Engine.Scenes.Load(Engine.Scenes.ActiveName);
    }

    /// <summary>Fills the saved-track list: one item per data file of <paramref name="kind"/>, or the no-data item.</summary>
    public void popolateCreatedAssets(TrackTypeAPI kind)
    {
        SceneObject? root = SceneObject.Find("ContentCreatedassetDataRoot");
        if (root == null)
        {
            return;
        }
        foreach (Transform old in root.Transform.Children.ToArray())
        {
            SceneObject.Destroy(old.SceneObject);
            old.SetParent(null, false);
        }
        List<string> files = CreatedRoadsAPI.getSingleCreatedRoads(kind);
        if (files.Count == 0)
        {
            if (Resources.Load<Template>(NoDataTemplate) is { } none)
            {
                SceneObject item = SceneObject.Instantiate(none, Vector3.Zero, Quaternion.Identity, root.Transform);
                if (item.Transform.Find("ImageTrackType")?.SceneObject.GetComponent<Image>() is { } image)
                {
                    image.Sprite = null;
                }
            }
            return;
        }
        Template? template = Resources.Load<Template>(ListItemTemplate);
        if (template == null)
        {
            return;
        }
        foreach (string file in files)
        {
            SceneObject item = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, root.Transform);
            if (item.Transform.Find("TextAssetName")?.SceneObject.GetComponent<Text>() is { } label)
            {
                label.Value = file;
            }
            if (CommonStaticData._fileExists(file + ".png") && CommonStaticData.getTextureFromFile(file) is { } thumbnail
                && item.Transform.Find("ImageTrackType")?.SceneObject.GetComponent<RawImage>() is { } picture)
            {
                picture.Enabled = true;
                picture.Texture = thumbnail;
            }
            if (item.Transform.Find("ButtonLoadAsset") is { } load)
            {
                load.SceneObject.Name = file;
            }
            if (item.Transform.Find("ButtonDeleteAsset") is { } delete)
            {
                delete.SceneObject.Name = "Delete " + file;
            }
        }
    }

    /// <summary>A list item's load button: its name is the data file's.</summary>
    public void gotLoadAssetButtonClick(SceneObject button) => StartCoroutine(Load(button.Name));

    private IEnumerator Load(string file)
    {
        if (NameField() is { } field)
        {
            field.Text = CreatedRoadsAPI.TrackNameOf(file);
            // A later save writes back to the same file.
            field.Interactable = false;
        }
        SceneObject[] catalogue = SceneObject.Find("PanelToDragSpritesList")?.GetComponentsInChildren<CanvasGroup>(includeInactive: true)
            .Select(g => g.SceneObject).ToArray() ?? Array.Empty<SceneObject>();
        string?[] before = Snapshot();
        StoreResult laid = CreatedRoadsAPI.createTrackImagesFromFile(file, catalogue, Board.SlotWord, false, '#', false, TrackTypeAPI.RailAndRoad);
        if (!laid.Ok)
        {
            showMessage(laid.Message);
        }
        _history.Record(before, Snapshot());
        RefreshOutline();
        yield return new WaitForEndOfFrame();
        foreach (BBUIDragAndHide panel in SlidingPanels())
        {
            panel.gotButtonController();
        }
        SceneObject.Find("ContentCreatedassetDataRoot")?.SetActive(false);
        listHint?.SetActive(true);
    }

    /// <summary>A list item's delete button: asks first.</summary>
    public void gotDeleteAssetButtonClick(SceneObject button)
    {
        pendingDelete = button.Name.StartsWith("Delete ", StringComparison.Ordinal) ? button.Name["Delete ".Length..] : button.Name;
        if (deleteQuestion != null)
        {
            deleteQuestion.Value = $"Delete the saved track {pendingDelete}? This cannot be undone.";
        }
        deleteDialog?.SetActive(true);
    }

    private void ConfirmDelete(bool yes)
    {
        deleteDialog?.SetActive(false);
        string file = pendingDelete;
        pendingDelete = string.Empty;
        if (!yes || file.Length == 0)
        {
            return;
        }
        StoreResult deleted = TrackThumbnail.DeleteTrack(TrackTypeAPI.RailAndRoad, CreatedRoadsAPI.TrackNameOf(file));
        showMessage(deleted.Ok ? $"Deleted {file}" : deleted.Message);
        popolateCreatedAssets(TrackTypeAPI.RailAndRoad);
    }

    /// <summary>Moves a camera slider: zoom is the board camera's size, the other two its position across and up.</summary>
    public void SliderCameraZoom(Slider slider)
    {
        if (cameraSettings == null)
        {
            return;
        }
        Transform t = cameraSettings.Transform;
        switch (slider.SceneObject.Name)
        {
            case "SliderCameraZoom":
                if (cameraSettings.GetComponent<Camera>() is { } camera)
                {
                    camera.OrthographicSize = slider.Value;
                }
                break;
            case "SliderCameraZoomMoveDX":
                t.Position = new Vector3(slider.Value, t.Position.Y, t.Position.Z);
                break;
            case "SliderCameraZoomMoveUPDOWN":
                t.Position = new Vector3(t.Position.X, slider.Value, t.Position.Z);
                break;
        }
    }

    public void OnSliderCameraZoomSliderPointerEnter() => canClickOnCreatePanel = false;

    public void OnSliderCameraZoomSliderPointerExit() => canClickOnCreatePanel = true;

    private void ToggleStationPanel()
    {
        if (cameraSettings != null)
        {
            if (cameraSettings.ActiveSelf)
            {
                cameraSettings.SetActive(false);
            }
            else
            {
                if (cameraSettings.GetComponent<Camera>() is { } camera)
                {
                    camera.ClearFlags = CameraClear.Nothing;
                    if (railGameMode == RailGameMode.Running)
                    {
                        FrameStationPanel(camera);
                    }
                }
                cameraSettings.SetActive(true);
            }
        }
        foreach (BBUIDragAndHide panel in SlidingPanels())
        {
            panel.gotButtonControllerF(true);
        }
    }

    /// <summary>Where the station panel sits over the running trains: the lower right, clear of the buttons and the message line.</summary>
    public static readonly ViewportRect StationPanelRect = new(0.56f, 0.08f, 0.42f, 0.5f);

    /// <summary>The board's child shown behind its tiles while it is the station panel.</summary>
    public const string StationPanelBacking = "StationPanelBacking";

    // The whole board in the panel, whatever the sliders left: the trains run on all of it.
    private void FrameStationPanel(Camera camera)
    {
        baseStationController?.Transform.Find(StationPanelBacking)?.SceneObject.SetActive(true);
        camera.Rect = StationPanelRect;
        // Drawn after the follow camera, which clears the screen.
        camera.Depth = 1f;
        float aspect = StationPanelRect.Width * Screen.Width / Math.Max(1f, StationPanelRect.Height * Screen.Height);
        camera.OrthographicSize = Math.Max(Board.Rows / 2f, Board.Columns / 2f / Math.Max(0.1f, aspect)) + 0.15f;
        camera.Transform.Position = new Vector3(0f, 0f, camera.Transform.Position.Z);
    }

    /// <summary>
    /// The create button: the buttons of a build and "Loading...", the check for a train or a car, then the board
    /// dimmed and built into a 3D track one tile per frame, 2 seconds, the vehicles started and the screen in
    /// running mode. A refused build gives the create and save buttons back, so a board laid by hand can still be
    /// saved: the only other way on, Reload, would lose it. A part that cannot be built is skipped and said.
    /// </summary>
    public IEnumerator createTrack()
    {
        setButtons(play: false, reload: true, changeCamera: true, save: false, viewPanel: true);
        showMessage("Loading...");
        yield return null;
        bool train = false, car = false;
        List<OnMouseEventController> tiles = TileForwarders().ToList();
        foreach (OnMouseEventController tile in tiles)
        {
            if (tile.GetComponent<BBOnCreateBaseController>() is { isEmpty: false } && tile.GetComponent<SpriteRenderer>()?.Sprite?.Name is string part)
            {
                train |= part.Contains("_train", StringComparison.Ordinal);
                car |= part.Contains("_car", StringComparison.Ordinal);
            }
        }
        if (!train && !car)
        {
            setButtons(play: true, reload: true, changeCamera: false, save: true, viewPanel: false);
            showMessage(RefusedBuildMessage);
            yield break;
        }

        var buildList = new List<SceneObject>();
        for (int i = 0; i < tiles.Count; i++)
        {
            if (tiles[i].GetComponent<SpriteRenderer>() is { } sprite)
            {
                Color c = sprite.Color;
                sprite.Color = new Color(c.R, c.G, c.B, 0.5f);
            }
            if (baseStationController?.Transform.Find(Board.TileName(i)) is { } named)
            {
                buildList.Add(named.SceneObject);
            }
        }
        TrackBuild? build = TrackBuild.Begin();
        if (build == null)
        {
            showMessage("The 3D track could not be built: see the log");
            yield break;
        }
        Build = build;
        yield return new WaitForEndOfFrame();
        var skipped = new List<string>();
        for (int x = 0; x < buildList.Count; x++)
        {
            yield return new WaitForEndOfFrame();
            SceneObject tile = buildList[x];
            if (tile.GetComponent<BBOnCreateBaseController>() is not { isEmpty: false } || tile.GetComponent<SpriteRenderer>()?.Sprite?.Name is not string part)
            {
                continue;
            }
            BuiltTile built = build.BuildTile(x, part);
            if (built.Problem != null)
            {
                skipped.Add(part);
            }
            if (built.SwitchType != null)
            {
                Log.Write("########################### switchType : " + built.SwitchType);
                Trains.AddSwitch(x, built.Switch, TrackBuild.AfterUnderscore(part), new RotateRailSwitchData());
            }
        }
        SceneObject.Find("InputFieldTrackName")?.SetActive(false);
        SceneObject.Find("ScrollViewCreatedDataView")?.SetActive(false);
        yield return new WaitForSeconds(2f);
        build.StartVehicles(cameraSettings, activateTrains, () => SceneObject.BroadcastMessage("gotButtonController", null, SendMessageOptions.DontRequireReceiver));
        railGameMode = RailGameMode.Running;
        SceneObject.Find("PanelTrackPartChoice")?.SetActive(false);
        // The built track is the board as it stood: edits now would leave the station panel telling another story.
        foreach (string edit in new[] { "ButtonCleanTrack", "ButtonUndo", "ButtonRedo" })
        {
            SceneObject? button = SceneObject.Find(edit);
            CommonStaticData.setButton(button, false);
            button?.SetActive(false);
        }
        foreach (SpriteRenderer? outline in listOfOutlineOnBoard)
        {
            outline?.SceneObject.SetActive(false);
        }
        // Every panel closed, the animated camera settings too: the broadcast above toggled it open, and open it
        // would keep the board's taps off.
        foreach (BBUIDragAndHide panel in SceneObject.GetComponentsInChildren<BBUIDragAndHide>(includeInactive: true))
        {
            panel.gotButtonControllerF(true);
        }
        if (Build.VehiclesListTrain.Count > 0)
        {
            showMessage(Menu.MenuTexts.Get("editor_running", RunningMessage));
        }
        if (skipped.Count > 0)
        {
            showMessage($"{skipped.Count} parts could not be built and were left out: {string.Join(", ", skipped.Distinct())}");
        }
    }

    protected override void Update()
    {
        if (railGameMode == RailGameMode.Running)
        {
            if (State.KeyBindings.Current.Pressed(State.GameActions.Camera))
            {
                changeCamera();
            }
            ShowSpeed();
        }
        if (railGameMode != RailGameMode.Setting)
        {
            return;
        }
        bool typing = UiSystem.Current.Selected?.GetComponent<InputField>() is { IsFocused: true };
        if (Menu.Menus_Script_Handler.BackPressed() && !typing)
        {
            Back();
        }
        if (!typing)
        {
            KeyBindings keys = KeyBindings.Current;
            if (keys.Pressed(GameActions.Redo))
            {
                Redo();
            }
            else if (keys.Pressed(GameActions.Undo))
            {
                Undo();
            }
        }
        BoardPointer();
    }

    /// <summary>The wheel zooms, a right or middle drag pans and a right click turns a part, all through the sliders' values.</summary>
    private void BoardPointer()
    {
        UiSystem ui = UiSystem.Current;
        bool overUi = ui.IsPointerOverUi;
        Vector2 pointer = Input.MousePosition;
        if (!overUi && Input.MouseScroll != 0f && Slider("SliderCameraZoom") is { } zoom)
        {
            zoom.Value -= Input.MouseScroll * 0.6f;
        }
        if ((Input.GetMouseButtonDown(MouseButton.Right) || Input.GetMouseButtonDown(MouseButton.Middle)) && !overUi)
        {
            _rightPress = pointer;
            _panning = true;
        }
        bool held = Input.GetMouseButton(MouseButton.Right) || Input.GetMouseButton(MouseButton.Middle);
        if (_panning && held && Input.MouseDelta != Vector2.Zero && Vector2.Distance(pointer, _rightPress) >= ui.DragThreshold
            && cameraSettings?.GetComponent<Camera>() is { } camera)
        {
            float worldPerPixel = 2f * camera.OrthographicSize / Math.Max(1, Screen.Height);
            Vector2 d = Input.MouseDelta * worldPerPixel;
            if (Slider("SliderCameraZoomMoveDX") is { } dx)
            {
                dx.Value -= d.X;
            }
            if (Slider("SliderCameraZoomMoveUPDOWN") is { } dy)
            {
                dy.Value += d.Y;
            }
        }
        if (_panning && Input.GetMouseButtonUp(MouseButton.Right) && Vector2.Distance(pointer, _rightPress) < ui.DragThreshold && !overUi
            && WorldPointer.Pick(pointer) is { } hit && hit.CompareTag(TileTag))
        {
            TurnPart(hit);
        }
        if (!held)
        {
            _panning = false;
        }
    }

    /// <summary>
    /// Esc, the back key or the gamepad's Back or East closes what is open over the board (the delete question, the
    /// camera settings); it never leaves the screen, so an unsaved board is not lost by a key.
    /// </summary>
    private void Back()
    {
        if (deleteDialog is { ActiveSelf: true })
        {
            ConfirmDelete(false);
            return;
        }
        foreach (BBUIDragAndHide panel in SceneObject.GetComponentsInChildren<BBUIDragAndHide>())
        {
            if (panel.useAnimations && panel.isOpen)
            {
                panel.gotButtonControllerF(true);
            }
        }
    }

    private static Slider? Slider(string name) => SceneObject.Find(name)?.GetComponent<Slider>();

    private InputField? NameField() => SceneObject.Find("InputFieldTrackName")?.GetComponent<InputField>();

    /// <summary>The sliding panels under this screen's controller object.</summary>
    private IEnumerable<BBUIDragAndHide> SlidingPanels() =>
        SceneObject.GetComponentsInChildren<BBUIDragAndHide>(includeInactive: true).Where(p => !p.useAnimations).ToArray();

    private static Image? PartImageOf(SceneObject entry) => entry.Transform.Find("propImage")?.SceneObject.GetComponent<Image>();

    /// <summary>The board image of <paramref name="name"/>, as the palette and the load use it.</summary>
    public static Sprite? PartSprite(string name) =>
        Resources.Exists<Sprite>(PartCatalogue.ImageFolder + name) ? Resources.Load<Sprite>(PartCatalogue.ImageFolder + name) : null;
}
