/*
 * Assembles the track editor screen in one pass and wires it to its controller. Build creates the
 * controller object inactive, then the board with its camera, the preview, the top bar, palette,
 * saved list, settings panel and delete dialog, assigning controller fields as it goes, and
 * activates the object at the end. Most clicks reach the controller through forwarder components
 * that hold a method name, while the panel handles, the VIEW button and the sliders call their
 * targets directly. BoardTiles and RegisterListTemplates also serve the stored-track screens, so a
 * change there affects both.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Builder.Build;
using IronConvoy.Game.Builder.Editor;
using IronConvoy.Game.Builder.Panels;
using IronConvoy.Game.Builder.Parts;
using IronConvoy.Game.Builder.Running;
using IronConvoy.Game.Ui;
using static IronConvoy.Game.Ui.UiKit;
using T = IronConvoy.Game.Menu.MenuTexts;

namespace IronConvoy.Game.Scenes;

/// <summary>
/// The track editor "createTrackScenePlayMode": the board of 140 tiles under an orthographic board camera, the top
/// bar of buttons with the name field, the palette sliding in from the left, the saved-track list sliding in from
/// the right, the camera settings panel, the message line and the delete dialog, wired to
/// <see cref="BBTrainGameController"/> by the names it knows.
/// </summary>
public static class TrackEditorScene
{
    /// <summary>
    /// Taken from the controller so that the scene's name and the one the controller uses stay a
    /// single value.
    /// </summary>
    public const string Name = BBTrainGameController.SceneName;
    public const int BuildIndex = 11;

    /// <summary>The board camera's size (half the height it shows) and the ranges of its sliders.</summary>
    public const float BoardViewSize = 7.2f;
    /// <summary>
    /// Zoom limits in the same unit as BoardViewSize, half the visible height, so a smaller number
    /// means a closer view. The starting 7.2 must stay between them.
    /// </summary>
    public const float ZoomMin = 3f;
    public const float ZoomMax = 11f;
    /// <summary>
    /// Furthest sideways travel of the board camera in world units, which equal tiles here because
    /// a tile is one unit wide; the slider runs from minus to plus this value.
    /// </summary>
    public const float PanAcross = 7f;
    public const float PanUp = 5f;

    /// <summary>The board sits a little below the screen's middle, clear of the top bar.</summary>
    public const float BoardViewY = 0.65f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Tint for the white frame from OutlineSprite.
    /// </summary>
    private static readonly Color Outline = new(1f, 0.45f, 0.1f);

    /// <summary>What tests and screenshots look up.</summary>
    public sealed class Parts
    {
        public required BBTrainGameController Controller { get; init; }
        public required Camera BoardCamera { get; init; }
        public required SceneObject[] Tiles { get; init; }
        public required InputField NameField { get; init; }
        /// <summary>
        /// Keyed by object name, such as "ButtonUndo", and compared ordinally. It holds the top
        /// bar, the two speed buttons and the two dialog buttons.
        /// </summary>
        public required IReadOnlyDictionary<string, Button> Buttons { get; init; }
        /// <summary>
        /// Keyed by the piece's name, not its family or its caption; a palette piece without a
        /// picture has no entry.
        /// </summary>
        public required IReadOnlyDictionary<string, Button> Palette { get; init; }
        public required BBUIDragAndHide PalettePanel { get; init; }
        public required BBUIDragAndHide ListPanel { get; init; }
        public required BBUIDragAndHide SettingsPanel { get; init; }
        public required Slider Zoom { get; init; }
        public required Slider PanX { get; init; }
        public required Slider PanY { get; init; }
        public required Text Message { get; init; }
        public required RectTransform ListContent { get; init; }
        public required RectTransform Trash { get; init; }
        public required SceneObject DeleteDialog { get; init; }
    }

    /// <summary>
    /// Fetches the Parts that Build set on the current scene, or null when there is none of this
    /// type.
    /// </summary>
    public static Parts? Last => EngineHost.CurrentServices.GetOrNull<Parts>();

    /// <summary>
    /// Runs from top to bottom once per opening. Later steps use objects from earlier ones:
    /// forwarders need the controller object, the preview needs the board camera, and the panels
    /// need their canvas.
    /// </summary>
    public static void Build(EngineHost host)
    {
        PartCatalogue catalogue = PartCatalogue.Current;
        PartImages.RegisterResources(catalogue);
        PartTemplates.RegisterResources(catalogue);
        RegisterListTemplates();
        // When the lookup finds no sprite for the empty tile, one is drawn under the same name.
        // The same sprite goes to the tiles and to the controller as its default picture.
        Sprite empty = BBTrainGameController.PartSprite(PartCatalogue.EmptyTileName) ?? new Sprite(PartCatalogue.EmptyTileName, PartImages.DrawEmpty());

        // The controller object: tagged so every forwarder finds it, and the root of the panels it toggles.
        var controllerObject = new SceneObject(host, "GameController") { Tag = "GameController" };
        // Held inactive while its fields are filled in. The last statement of this method switches
        // it on, and a new field the controller needs at its start has to be assigned before that.
        controllerObject.SetActive(false);
        BBTrainGameController controller = controllerObject.AddComponent<BBTrainGameController>();
        controllerObject.AddComponent<BBGetScreenShoot>();
        Canvas upper = controllerObject.AddComponent<Canvas>();
        upper.Navigable = true;
        // Lifts this canvas above EditorCanvas, which keeps its default order, so the saved list,
        // settings and dialog cover the top bar and palette where they overlap.
        upper.SortOrder = 1;
        Transform u = controllerObject.Transform;

        // The board camera and the board.
        var cameraObject = new SceneObject(host, "BoardCamera");
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = BoardViewSize;
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0.07f, 0.08f, 0.05f);
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 50f;
        // Raising the camera by BoardViewY makes the board, centred on the origin, appear lower on
        // the screen. The distance of 10 lies within the clip range of 0.1 to 50.
        cameraObject.Transform.Position = new Vector3(0f, BoardViewY, 10f);
        controller.cameraSettings = cameraObject;

        var board = new SceneObject(host, "BaseStationController");
        SceneObject[] tiles = BoardTiles(host, board, controllerObject, empty, nameof(BBTrainGameController.gotClickOnTrackPartContainer));
        controller.baseStationController = board;
        // Behind the dimmed tiles when the board is the station panel over the 3D view, so it reads on any ground.
        var backing = new SceneObject(host, BBTrainGameController.StationPanelBacking);
        backing.Transform.SetParent(board.Transform, false);
        // The camera looks from positive z, so a small negative z puts the plate behind the tiles;
        // the sorting order of -1 below says the same to the sprite sorting.
        backing.Transform.LocalPosition = new Vector3(0f, 0f, -0.05f);
        SpriteRenderer backingSprite = backing.AddComponent<SpriteRenderer>();
        backingSprite.Sprite = Pictures.Plate;
        // Two tenths more than the board in both directions, which shows as a rim of 0.1 on each
        // side.
        backingSprite.Size = new Vector2(Board.Columns + 0.2f, Board.Rows + 0.2f);
        backingSprite.SortingOrder = -1;
        backingSprite.Color = new Color(0.05f, 0.06f, 0.04f, 0.7f);
        backing.SetActive(false);
        controller.defaultSpriteOnTrackContainer = empty;

        // The country the built track stands in, a little lower: the editor's blocks keep their own turf. The
        // preview shows the blocks appearing behind the dimmed board; the lap counter says how the trains run.
        BuilderWorld.Lay(host, drop: 0.15f);
        // Done after the tiles and the backing plate hang under the board. The mask on the next
        // line limits the board camera to this layer, so the country is left to the preview
        // camera.
        BuildPreview.OnBoardLayer(board);
        camera.CullingMask = 1 << BuildPreview.BoardLayer;
        var previewObject = new SceneObject(host, "BuildViewCamera");
        Camera preview = previewObject.AddComponent<Camera>();
        // One step lower than the board camera, so the country is drawn first and the board comes
        // on top of it.
        preview.Depth = camera.Depth - 1f;
        BuildPreview previewer = controllerObject.AddComponent<BuildPreview>();
        previewer.boardCamera = camera;
        previewer.previewCamera = preview;
        // A delegate, not a value: controller.Build is read when the previewer asks, so it gets
        // whatever the controller holds at that moment and not what it holds now.
        previewer.build = () => controller.Build;
        controllerObject.AddComponent<TrackLaps>();

        // The lower canvas: the top bar and the palette.
        var lowerObject = new SceneObject(host, "EditorCanvas");
        lowerObject.AddComponent<Canvas>().Navigable = true;
        Transform c = lowerObject.Transform;
        var buttons = new Dictionary<string, Button>(StringComparer.Ordinal);

        // Creates a button, records it under its name and, unless forwards is false, sends its
        // click to gotButtonClick on the controller. The button's own callback is left empty so
        // that a click has one route. A repeated name would replace the earlier dictionary entry.
        Button Forwarding(string name, Transform parent, Vector2 anchor, Vector2 at, Vector2 size, string key, string caption, Color color, bool forwards = true)
        {
            Button b = Focusable(host, T.Button(host, name, parent, anchor, at, size, key, caption, color, static () => { }));
            // Scales the caption with the button but stops at 20: a top bar button 46 high gets
            // 19.32, a dialog button 60 high would get 25.2 and is held to 20.
            b.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.FontSize = Math.Min(20f, size.Y * 0.42f);
            if (forwards)
            {
                BBUIButtonMessageForUUI forward = b.SceneObject.AddComponent<BBUIButtonMessageForUUI>();
                forward.receiver = controllerObject;
                forward.functionToCall = nameof(BBTrainGameController.gotButtonClick);
            }
            buttons[name] = b;
            return b;
        }

        RectTransform bar = Place(host, "TopBar", c, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1280f, 64f), new Vector2(0.5f, 0f));
        // Stretches the bar between the parent's left and right edges. With such anchors the width
        // in SizeDelta is added to the parent's, so the next line sets it to 0 and the 1280 given
        // above no longer counts.
        bar.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        bar.SizeDelta = new Vector2(0f, 64f);
        Image(bar.SceneObject, new Color(0.05f, 0.06f, 0.04f, 0.92f)).RaycastTarget = true;
        var topLeft = new Vector2(0f, 0.5f);
        // Left edge of the next item in the bar. Top moves it on, and the lines between the calls
        // add extra gaps, so the order of the calls is the order on screen.
        float x = 12f;
        // Turns the left edge into a centre and advances by the width plus a gap of 8. MENU starts
        // at 12 with width 84, so its centre is 54 and the next edge 104. Continued to CAMERA, the
        // row ends at 1196, so little room is left on a bar 1280 wide.
        Button Top(string name, string key, string caption, float width, Color color, bool forwards = true)
        {
            Button b = Forwarding(name, bar.Transform, topLeft, new Vector2(x + width / 2f, 0f), new Vector2(width, 46f), key, caption, color, forwards);
            b.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            x += width + 8f;
            return b;
        }
        Top("ButtonMainMenu", "editor_menu", "MENU", 84f, UiKit.ButtonGrey);
        x += 4f;
        // The field's pivot is its left edge, so x is passed without adding half the width. It
        // starts at 108, after the extra gap of 4.
        InputField nameField = NameField(host, bar.Transform, new Vector2(x, 0f));
        // The field's 228 plus the usual gap of 8; a change to the width inside NameField has to
        // be repeated here.
        x += 236f;
        Top("ButtonSaveRailTrack", "editor_save", "SAVE", 84f, UiKit.ButtonGreen);
        Top("ButtonCleanTrack", "editor_clean", "CLEAN", 84f, UiKit.ButtonGrey);
        Top("ButtonUndo", "editor_undo", "UNDO", 76f, UiKit.ButtonGrey);
        Top("ButtonRedo", "editor_redo", "REDO", 76f, UiKit.ButtonGrey);
        // The settings panel's own handle, not one of the controller's buttons.
        Button view = Top("ButtonCameraView", "editor_view", "VIEW", 76f, UiKit.ButtonGrey, forwards: false);
        x += 12f;
        Top("ButtonCreateTrack", "editor_create", "CREATE", 96f, new Color(0.45f, 0.38f, 0.16f));
        Top("ButtonReload", "editor_reload", "RELOAD", 92f, UiKit.ButtonGrey);
        // The two buttons of running trains: shown, and off while editing.
        Top("ButtonViewStationController", "editor_station", "STATION", 96f, UiKit.ButtonGrey);
        Top("ButtonChangeCamera", "editor_camera", "CAMERA", 96f, UiKit.ButtonGrey);

        // The palette: one entry per piece family, selected by a click, dragged out onto the board or into the bin.
        (BBUIDragAndHide palettePanel, Transform paletteBody) = SlidingPanel(host, c, "PanelTrackPartChoice", BBUIDragAndHide.MoveMode.LeftToRight,
            new Vector2(0f, 0.5f), new Vector2(250f, 560f), closedX: -125f, openMarker: 258f, closeMarker: -250f, handleCaption: ("editor_parts", "PARTS"), handleAtRight: true);
        T.Label(host, "Title", paletteBody, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(230f, 30f), "editor_parts", "PARTS", 22f, Brass);
        // Every part's image lies in "PanelToDragSpritesList", the catalogue a load lays from: the first orientation of each
        // family in the grid the player picks and drags from, the turned ones kept out of sight.
        RectTransform drag = Place(host, "PanelToDragSpritesList", paletteBody, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(234f, 430f), new Vector2(0.5f, 0f));
        RectTransform list = Fill(host, "PartGrid", drag.Transform);
        RectTransform turned = Fill(host, "TurnedParts", drag.Transform);
        turned.SceneObject.SetActive(false);
        // Pieces outside the palette still need an image in the catalogue, so they get one under
        // the inactive holder. They have no drag handler and no button, and a piece without a
        // sprite is passed over.
        foreach (PartPiece piece in catalogue.Pieces.Where(p => !catalogue.PalettePieces.Contains(p)))
        {
            if (BBTrainGameController.PartSprite(piece.Name) is { } picture)
            {
                RectTransform image = Place(host, "propImage", turned.Transform, Vector2.Zero, Vector2.Zero, new Vector2(44f, 44f));
                Image(image.SceneObject, Color.White, picture);
                image.SceneObject.AddComponent<CanvasGroup>();
            }
        }
        // Three cells of 74 with two gaps of 6 fill the panel's 234 exactly. Six rows of 68 with
        // five gaps of 4 take 428 of its 430, so 18 families fit before the grid runs into the
        // bin.
        LayoutGroup grid = list.SceneObject.AddComponent<LayoutGroup>();
        grid.Kind = LayoutKind.Grid;
        grid.Columns = 3;
        grid.CellSize = new Vector2(74f, 68f);
        grid.Spacing = new Vector2(6f, 4f);
        var palette = new Dictionary<string, Button>(StringComparer.Ordinal);
        SceneObject? first = null;
        foreach (PartPiece piece in catalogue.PalettePieces)
        {
            Sprite? picture = BBTrainGameController.PartSprite(piece.Name);
            // A piece without a picture gets no entry, and so cannot become the default selection
            // either.
            if (picture == null)
            {
                continue;
            }
            RectTransform entry = Place(host, "Part " + piece.Family, list.Transform, Vector2.Zero, Vector2.Zero, new Vector2(74f, 68f));
            // Marks the entry as a palette item by the controller's own tag constant; a literal
            // here could fall out of step with it.
            entry.SceneObject.Tag = BBTrainGameController.PaletteTag;
            Image back = Image(entry.SceneObject, Color.White, Pictures.Panel, 10f);
            Button b = Focusable(host, entry.SceneObject.AddComponent<Button>());
            b.TargetGraphic = back;
            BBUIButtonMessageForUUI forward = entry.SceneObject.AddComponent<BBUIButtonMessageForUUI>();
            forward.receiver = controllerObject;
            forward.functionToCall = nameof(BBTrainGameController.gotClickOnTrackPartSelection);
            // Shares the name "propImage" with the turned pieces' images, so both kinds answer to
            // the same lookup.
            RectTransform image = Place(host, "propImage", entry.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 3f), new Vector2(44f, 44f), new Vector2(0.5f, 0f));
            Image(image.SceneObject, Color.White, picture);
            image.SceneObject.AddComponent<CanvasGroup>();
            // The drag handler sits on the picture and not on the entry, which leaves the frame
            // and caption out of the dragged object; the click stays with the entry's button.
            image.SceneObject.AddComponent<BBDragHandler>();
            // A family the text table knows reads in the player's language; any other by its name.
            string captionKey = "part_" + piece.Family;
            // The key is tested first so that a family without a text falls back to its own name:
            // with no "part_RailCurve" in the table, the caption reads "Rail curve".
            Ui.Words caption = Ui.LocalizationManager.GetInstance.dic2.ContainsKey(captionKey) ? L(captionKey) : DisplayName(piece.Family);
            Label(host, "Caption", entry.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -11f), new Vector2(74f, 16f), caption, 12f,
                new Color(0.1f, 0.1f, 0.08f)).ShadowColor = Color.Clear;
            palette[piece.Name] = b;
            // Keeps the first entry that was actually made; later rounds leave it alone.
            first ??= entry.SceneObject;
        }
        // Null if no palette piece had a picture, since then no entry was created.
        controller.defaultCurrentSelectedTrackPartImage = first;
        // Anchored to the panel's bottom edge. In a body 560 high it covers 490 to 546, just under
        // the part grid, which ends at 486.
        RectTransform trash = Place(host, "trashCan", paletteBody, new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(226f, 56f), new Vector2(0.5f, 1f));
        Image(trash.SceneObject, new Color(0.36f, 0.14f, 0.1f, 0.9f), Pictures.Panel, 10f);
        T.Label(host, "Label", trash.Transform, Centre, Vector2.Zero, trash.SizeDelta, "editor_bin", "BIN: drop a part here", 16f, UiKit.TextColor);

        // The saved-track list, from the right.
        (BBUIDragAndHide listPanel, Transform listBody) = SlidingPanel(host, u, "PanelTrackList", BBUIDragAndHide.MoveMode.RightToLeft,
            new Vector2(1f, 0.5f), new Vector2(280f, 560f), closedX: 140f, openMarker: -8f, closeMarker: 0f, handleCaption: ("editor_tracks", "TRACKS"), handleAtRight: false);
        T.Label(host, "Title", listBody, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(260f, 30f), "editor_saved_tracks", "SAVED TRACKS", 22f, Brass);
        RectTransform viewRt = Place(host, "ScrollViewCreatedDataView", listBody, new Vector2(0.5f, 0f), new Vector2(0f, 48f), new Vector2(264f, 500f), new Vector2(0.5f, 0f));
        Image(viewRt.SceneObject, new Color(0f, 0f, 0f, 0.25f), Pictures.Panel, 10f);
        // Items scrolled out of the view are cut at its edge; otherwise they would be drawn over
        // the title and beyond the panel.
        viewRt.ClipChildren = true;
        ScrollRect scroll = viewRt.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        RectTransform content = Place(host, "ContentCreatedassetDataRoot", viewRt.Transform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(264f, 10f), new Vector2(0.5f, 0f));
        LayoutGroup column = content.SceneObject.AddComponent<LayoutGroup>();
        column.Kind = LayoutKind.Vertical;
        // The content's 264 less 4 on both sides leaves 256, the width that BuildListItem and
        // BuildNoDataItem give their items. The three numbers have to change together.
        column.Padding = new Padding(4f);
        column.Spacing = new Vector2(0f, 6f);
        // Lets the content's height follow its items, replacing the 10 it was placed with, so that
        // the scroll view knows how far it can move.
        column.FitContent = true;
        scroll.Content = content;
        scroll.Viewport = viewRt;
        Text hint = T.Label(host, "ListHint", listBody, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(240f, 110f), "editor_list_hint",
            "The list is put away while a loaded track is edited. SAVE writes it back under its name; RELOAD brings the list back.", 16f, UiKit.Muted);
        hint.Wrap = true;
        // Starts hidden; the controller receives the object on the next line and can show it in
        // the list's place.
        hint.SceneObject.SetActive(false);
        controller.listHint = hint.SceneObject;

        // Camera settings: opening it switches the board's taps off until it closes.
        (BBUIDragAndHide settingsPanel, Slider zoom, Slider panX, Slider panY) = SettingsPanel(host, u, controller);
        // The two panels name each other because both occupy the right side of the screen and
        // would overlap if they were open together.
        settingsPanel.othersPanelToHide = new[] { listPanel.SceneObject };
        listPanel.othersPanelToHide = new[] { settingsPanel.SceneObject };
        // VIEW was made without a forwarder, so this listener is its link to the settings panel;
        // the controller's gotButtonClick is not involved.
        view.OnClick.AddListener(settingsPanel.gotButtonController);

        // The message line and the two buttons of running trains, at the bottom.
        RectTransform messagePlate = Place(host, "MessagePlate", u, new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(720f, 34f), new Vector2(0.5f, 1f));
        // Neither the plate nor its strip of the screen should take pointer hits, since it lies
        // over the board and the 3D view.
        Image(messagePlate.SceneObject, new Color(0.05f, 0.06f, 0.04f, 0.8f), Pictures.Bar, 10f).RaycastTarget = false;
        Text message = Label(host, "TextMessageOnGameSettings", messagePlate.Transform, Centre, Vector2.Zero, new Vector2(710f, 30f), "", 16f, UiKit.TextColor);
        controller.TextMessageOnGameSettings = message;

        // The followed locomotive's speed, bottom left: shown once trains run.
        foreach ((string name, string key, string caption, float at) in new[]
        {
            (RunningTrains.SpeedDownButton, "editor_slower", "SLOWER", 14f),
            (RunningTrains.SpeedUpButton, "editor_faster", "FASTER", 134f),
        })
        {
            // The tuple's last number is a left edge and 56 is half the button's width, so the
            // centres fall at 70 and 190. The buttons then span 14 to 126 and 134 to 246, 8 apart.
            Button b = Focusable(host, T.Button(host, name, u, new Vector2(0f, 1f), new Vector2(at + 56f, -32f), new Vector2(112f, 48f), key, caption, UiKit.ButtonGrey, static () => { }));
            b.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.FontSize = 19f;
            BBUIButtonMessageForUUI forward = b.SceneObject.AddComponent<BBUIButtonMessageForUUI>();
            forward.receiver = controllerObject;
            forward.functionToCall = nameof(BBTrainGameController.gotClickOnTrainSpeed);
            buttons[name] = b;
            // Collected in one list so that the controller can show and hide them as a group; the
            // speed readout joins the same list below, although it is a text and not a button.
            controller.TrainSpeedButtons.Add(b.SceneObject);
            b.SceneObject.SetActive(false);
        }
        Text speed = Label(host, "TextTrainSpeed", u, new Vector2(0f, 1f), new Vector2(70f, -74f), new Vector2(232f, 28f), "", 18f, UiKit.TextColor);
        controller.speedReadout = speed;
        controller.TrainSpeedButtons.Add(speed.SceneObject);
        // Hidden like the two buttons, because there is no speed to show while the track is being
        // edited.
        speed.SceneObject.SetActive(false);

        // Asked before a saved track is deleted.
        (SceneObject deleteDialog, Text question, Transform row) = Dialog(host, "DeleteDialog", u, L("editor_delete_heading"), new Vector2(640f, 320f), UiKit.ButtonRed);
        // The dialog's answers take the same route as the top bar, gotButtonClick, and are told
        // apart by name. Slots 0 and 1 of a row of two place them side by side.
        Forwarding("ButtonConfirmDelete", row, Centre, RowSlot(0, 2, 220f), new Vector2(220f, 60f), "editor_delete", "DELETE", UiKit.ButtonRed);
        Forwarding("ButtonCancelDelete", row, Centre, RowSlot(1, 2, 220f), new Vector2(220f, 60f), "editor_keep", "KEEP IT", UiKit.ButtonGrey);
        controller.deleteDialog = deleteDialog;
        controller.deleteQuestion = question;

        // Set before the controller is activated, so that code running as it wakes can already
        // find this screen's parts through Last.
        EngineHost.CurrentScene.Set(new Parts
        {
            Controller = controller,
            BoardCamera = camera,
            Tiles = tiles,
            NameField = nameField,
            Buttons = buttons,
            Palette = palette,
            PalettePanel = palettePanel,
            ListPanel = listPanel,
            SettingsPanel = settingsPanel,
            Zoom = zoom,
            PanX = panX,
            PanY = panY,
            Message = message,
            ListContent = content,
            Trash = trash,
            DeleteDialog = deleteDialog,
        });
        // Has to remain the last step: it brings the controller and the panels on its canvas to
        // life, and by now the fields assigned above are filled.
        controllerObject.SetActive(true);
    }

    /// <summary>
    /// The board's 140 tiles under <paramref name="board"/>, base(0) to base(139), each an empty tile's sprite with
    /// its slot flag, a tap forwarded to <paramref name="controllerObject"/> as <paramref name="tapFunction"/>, and
    /// its hidden children: the train marker "New Sprite", the switch arrow "New Sprite (1)" and the loose-end outline.
    /// </summary>
    internal static SceneObject[] BoardTiles(EngineHost host, SceneObject board, SceneObject controllerObject, Sprite empty, string tapFunction)
    {
        // A tile's place in this array is also the number in its name and the index given to
        // Board.Column and Board.Row, so the order must not be changed.
        var tiles = new SceneObject[Board.TileCount];
        // Made once, outside the loop, and shared by the tiles' outlines, so the pixels are not
        // drawn again for each of them.
        Sprite frame = OutlineSprite();
        for (int i = 0; i < Board.TileCount; i++)
        {
            var tile = new SceneObject(host, Board.TileName(i)) { Tag = BBTrainGameController.TileTag };
            tile.Transform.SetParent(board.Transform, false);
            // Centres the board on its parent, with row 0 at the top because world y points up. On
            // a board of 14 columns and 10 rows, column 0 of row 0 stands at (-6.5, 4.5) and
            // column 13 of row 9 at (6.5, -4.5). The division by 2f keeps the half that
            // whole-number division would drop.
            tile.Transform.LocalPosition = new Vector3(Board.Column(i) - (Board.Columns - 1) / 2f, (Board.Rows - 1) / 2f - Board.Row(i), 0f);
            SpriteRenderer sprite = tile.AddComponent<SpriteRenderer>();
            sprite.Sprite = empty;
            sprite.Size = Vector2.One;
            tile.AddComponent<BBOnCreateBaseController>();
            OnMouseEventController tap = tile.AddComponent<OnMouseEventController>();
            // Receiver and method name are parameters because the editor and the stored-track
            // screens use different controllers, each with its own tap method.
            tap.receiver = controllerObject;
            tap.functionToCall = tapFunction;
            BoxCollider box = tile.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // As wide and high as the tile, so neighbouring areas meet without a gap and a tap on
            // a seam still finds a tile. As a trigger the box takes part in hits without blocking
            // bodies.
            box.Size = new Vector3(1f, 1f, 0.2f);
            // The markers are drawn in the order outline, disc, arrow, by the numbers 2, 3 and 4
            // and not by the order of these calls. Their names are what other code can look them
            // up by, odd as they read.
            Marker(host, tile.Transform, "New Sprite", Pictures.Disc, new Vector2(0.45f, 0.45f), 3, Color.White);
            Marker(host, tile.Transform, "New Sprite (1)", Pictures.ArrowUp, new Vector2(0.56f, 0.56f), 4, Color.White);
            Marker(host, tile.Transform, "Outline", frame, Vector2.One, 2, Outline);
            tiles[i] = tile;
        }
        return tiles;
    }

    /// <summary>
    /// Adds one hidden picture on top of a tile. The order is used twice, as sorting order and as a
    /// small step towards the camera, so order 3 lies 0.03 in front of the tile and both ways of
    /// sorting agree.
    /// </summary>
    private static void Marker(EngineHost host, Transform tile, string name, Sprite sprite, Vector2 size, int order, Color color)
    {
        var o = new SceneObject(host, name);
        o.Transform.SetParent(tile, false);
        o.Transform.LocalPosition = new Vector3(0f, 0f, 0.01f * order);
        SpriteRenderer s = o.AddComponent<SpriteRenderer>();
        s.Sprite = sprite;
        s.Size = size;
        s.SortingOrder = order;
        s.Color = color;
        o.SetActive(false);
    }

    /// <summary>
    /// Builds the track name's input from a plate, a text for what is typed and a placeholder. Both
    /// texts get the same position and box, so the hint stands where the typing will appear.
    /// </summary>
    private static InputField NameField(EngineHost host, Transform bar, Vector2 at)
    {
        RectTransform rt = Place(host, "InputFieldTrackName", bar, new Vector2(0f, 0.5f), at, new Vector2(228f, 44f), new Vector2(0f, 0.5f));
        Image back = Image(rt.SceneObject, new Color(0.9f, 0.88f, 0.8f), Pictures.Panel, 10f);
        InputField field = Focusable(host, rt.SceneObject.AddComponent<InputField>());
        Text typed = Label(host, "Text", rt.Transform, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(206f, 40f), "", 20f, new Color(0.1f, 0.1f, 0.08f),
            TextAnchor.MiddleLeft);
        typed.RectTransform.Pivot = new Vector2(0f, 0.5f);
        // The texts are dark on a light plate, so the label's shadow is made transparent here and
        // on the hint.
        typed.ShadowColor = Color.Clear;
        Text hint = T.Label(host, "Placeholder", rt.Transform, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(206f, 40f), "editor_name_hint", "name your track", 18f,
            new Color(0.45f, 0.44f, 0.4f), TextAnchor.MiddleLeft);
        hint.RectTransform.Pivot = new Vector2(0f, 0.5f);
        hint.ShadowColor = Color.Clear;
        field.TextComponent = typed;
        field.Placeholder = hint;
        field.TargetGraphic = back;
        // Caps the name at 24 characters, counted by the field itself as the player types.
        field.CharacterLimit = 24;
        return field;
    }

    /// <summary>
    /// A panel that rests closed off the screen's edge and slides in, with its stop markers beside it and a handle
    /// tab that stays on screen; opens once when the screen starts.
    /// </summary>
    private static (BBUIDragAndHide Panel, Transform Body) SlidingPanel(EngineHost host, Transform parent, string name, BBUIDragAndHide.MoveMode mode,
        Vector2 anchor, Vector2 size, float closedX, float openMarker, float closeMarker, (string Key, string English) handleCaption, bool handleAtRight)
    {
        // Moves the panel, and its stops with it, down from the middle of the edge, to leave room
        // for the top bar and the handle tab above the panel.
        const float belowBar = 44f;
        Image body = Panel(host, name, parent, anchor, new Vector2(closedX, belowBar), size);
        // closedX is a centre position and depends on this pivot. The palette is 250 wide and
        // rests at -125 from the left edge, so it covers -250 to 0; the list is 280 wide and rests
        // at 140 beyond the right edge. Both are just out of sight.
        body.RectTransform.Pivot = Centre;
        BBUIDragAndHide panel = body.SceneObject.AddComponent<BBUIDragAndHide>();
        panel.moveMode = mode;
        panel.openAtStart = true;
        // The stops are placed under the panel's parent, not under the panel, so they stay put
        // while it slides. They use the same anchor and height as the panel.
        panel.menuBlockerOpen = Place(host, name + " open stop", parent, anchor, new Vector2(openMarker, belowBar), new Vector2(2f, 2f));
        panel.menuBlockerClose = Place(host, name + " close stop", parent, anchor, new Vector2(closeMarker, belowBar), new Vector2(2f, 2f));
        // The tab stands beside the panel's top corner, over the band above the board, and stays on screen when the panel is shut.
        RectTransform handleRt = Place(host, name + " handle", body.Transform, new Vector2(handleAtRight ? 1f : 0f, 0f), new Vector2(0f, -4f),
            new Vector2(104f, 44f), new Vector2(handleAtRight ? 0f : 1f, 1f));
        // The tab is a child of the panel and moves with it, but it grows outward from the panel's
        // inner edge. With the palette shut at -250 to 0, the tab covers 0 to 104 and can still be
        // clicked. It calls the panel directly, without a forwarder.
        Button handle = Focusable(host, T.Button(host, "Handle", handleRt.Transform, Centre, Vector2.Zero, new Vector2(104f, 44f), handleCaption.Key, handleCaption.English,
            new Color(0.45f, 0.38f, 0.16f), panel.gotButtonController));
        handle.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.FontSize = 18f;
        panel.buttonActivate = handleRt;
        return (panel, body.Transform);
    }

    /// <summary>The camera settings: a panel named "…Settings…" that opens by animation, holding the three camera sliders.</summary>
    private static (BBUIDragAndHide Panel, Slider Zoom, Slider PanX, Slider PanY) SettingsPanel(EngineHost host, Transform parent, BBTrainGameController controller)
    {
        // Shut, it waits above the screen; its two animation states drop it in under the top bar and lift it out.
        const float shut = -260f, shown = 76f;
        Image body = Panel(host, "PanelSettingsCamera", parent, new Vector2(1f, 0f), new Vector2(-14f, shut), new Vector2(330f, 230f));
        // Measures the position from the panel's top right corner. With a height of 230, y -260
        // covers -260 to -30, above the screen, and y 76 covers 76 to 306, clear of the top bar's
        // 64.
        body.RectTransform.Pivot = new Vector2(1f, 0f);
        // Sets the height and keeps the sideways position, so the clips need a single curve. An
        // object without a RectTransform is left as it is.
        static void Drop(SceneObject o, float y)
        {
            if (o.GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
            }
        }
        var animator = new AnimatorController("settings");
        // The starting state has no clip, so the panel stays at the shut position it was placed in
        // until another state is played.
        animator.DefaultState = animator.AddState("Idle");
        // The state's name is taken from the enum member that the panel is given below, so the two
        // must remain the same member. The curve takes 0.22 from shut to shown, and the closing
        // clip runs the same values backwards.
        animator.AddState(nameof(BBUIDragAndHide.MoveListClipsOpen.PanelSettingsCarRaceOpen), new AnimationClip("settings open")
            .SetFloat("", Drop, AnimationCurve.EaseInOut(0f, shut, 0.22f, shown)));
        animator.AddState(nameof(BBUIDragAndHide.MoveListClipsClose.PanelSettingsCarRaceClose), new AnimationClip("settings close")
            .SetFloat("", Drop, AnimationCurve.EaseInOut(0f, shown, 0.22f, shut)));
        body.SceneObject.AddComponent<Animator>().Controller = animator;
        BBUIDragAndHide panel = body.SceneObject.AddComponent<BBUIDragAndHide>();
        // Switches this panel to the two animation states; it gets no move mode and no stop
        // markers, unlike the panels made by SlidingPanel.
        panel.useAnimations = true;
        panel.moveListClipsOpen = BBUIDragAndHide.MoveListClipsOpen.PanelSettingsCarRaceOpen;
        panel.moveListClipsClose = BBUIDragAndHide.MoveListClipsClose.PanelSettingsCarRaceClose;
        T.Label(host, "Title", body.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(300f, 30f), "editor_view_title", "VIEW OF THE BOARD", 20f, Brass);
        T.Label(host, "Hint", body.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(300f, 20f), "editor_locked", "the board is locked while this is open",
            14f, UiKit.Muted);
        // Lays one caption and slider pair at height y and connects it to the controller. The
        // caption's English text doubles as the label's object name.
        Slider CameraSlider(string name, (string Key, string English) caption, float y, float min, float max, float value)
        {
            T.Label(host, caption.English, body.Transform, new Vector2(0f, 0f), new Vector2(20f, y), new Vector2(90f, 30f), caption.Key, caption.English, 17f,
                UiKit.TextColor, TextAnchor.MiddleLeft).RectTransform.Pivot = new Vector2(0f, 0.5f);
            Slider s = Focusable(host, SliderBar(host, name, body.Transform, new Vector2(0f, 0f), new Vector2(118f, y - 8f), 190f));
            s.RectTransform.Pivot = Vector2.Zero;
            s.MinValue = min;
            s.MaxValue = max;
            // The range is set first so that the value is held against the right limits: 7.2
            // belongs between 3 and 11. Setting it without notice, and before the listener is
            // added, keeps the controller from being called while the screen is still being built.
            s.SetValueWithoutNotify(value);
            // The three sliders share this one handler and pass themselves along, so the new value
            // in the event is ignored and the controller can read it, and the slider's name, from
            // the argument.
            s.OnValueChanged.AddListener(_ => controller.SliderCameraZoom(s));
            PointerEnterExitMessage report = s.SceneObject.AddComponent<PointerEnterExitMessage>();
            report.enterFunction = nameof(BBTrainGameController.OnSliderCameraZoomSliderPointerEnter);
            report.exitFunction = nameof(BBTrainGameController.OnSliderCameraZoomSliderPointerExit);
            return s;
        }
        Slider zoom = CameraSlider("SliderCameraZoom", ("editor_zoom", "ZOOM"), 78f, ZoomMin, ZoomMax, BoardViewSize);
        Slider panX = CameraSlider("SliderCameraZoomMoveDX", ("editor_across", "ACROSS"), 124f, -PanAcross, PanAcross, 0f);
        // The range is shifted by the camera's resting height, so the slider starts in its middle:
        // from -4.35 to 5.65 with 0.65 at the centre. Without the shift the start would be off
        // centre.
        Slider panY = CameraSlider("SliderCameraZoomMoveUPDOWN", ("editor_up", "UP"), 170f, -PanUp + BoardViewY, PanUp + BoardViewY, BoardViewY);
        return (panel, zoom, panX, panY);
    }

    /// <summary>The two list items the editor makes from the resources: one saved track, and the line shown when there is none.</summary>
    internal static void RegisterListTemplates()
    {
        // Registers factories, not finished templates, so the item is described when it is asked
        // for. The stored-track screens call this method too, and every opening registers the same
        // two names again.
        Resources.Register(BBTrainGameController.ListItemTemplate, () => new Template(BBTrainGameController.ListItemTemplate, BuildListItem));
        Resources.Register(BBTrainGameController.NoDataTemplate, () => new Template(BBTrainGameController.NoDataTemplate, BuildNoDataItem));
    }

    /// <summary>
    /// Fills a bare root with one saved track's row: name, thumbnail, LOAD and DELETE. The name is
    /// left empty here, to be set for the track the row stands for.
    /// </summary>
    private static void BuildListItem(SceneObject root)
    {
        EngineHost host = root.Host;
        RectTransform rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(256f, 130f);
        Image(root, new Color(0.16f, 0.19f, 0.12f, 0.95f), Pictures.Panel, 10f);
        // The name across the top, the thumbnail under it, the two buttons beside the thumbnail.
        Text name = Label(host, "TextAssetName", root.Transform, new Vector2(0f, 0f), new Vector2(10f, 6f), new Vector2(236f, 22f), "", 15f, UiKit.TextColor,
            TextAnchor.MiddleLeft);
        name.RectTransform.Pivot = Vector2.Zero;
        // Within 256 by 130 the picture covers 8 to 134 across and 32 to 122 down. The buttons
        // beside it start at 142 and, being 106 wide, end at 248, which leaves the same margin of
        // 8.
        RectTransform picture = Place(host, "ImageTrackType", root.Transform, Vector2.Zero, new Vector2(8f, 32f), new Vector2(126f, 90f), Vector2.Zero);
        RawImage thumbnail = picture.SceneObject.AddComponent<RawImage>();
        thumbnail.RaycastTarget = false;
        // Off until it has a picture to show, since a RawImage without a texture would appear as a
        // plain block.
        thumbnail.Enabled = false;
        ItemButton(host, root.Transform, "ButtonLoadAsset", ("editor_load", "LOAD"), new Vector2(142f, 36f), UiKit.ButtonGreen, nameof(BBTrainGameController.gotLoadAssetButtonClick));
        ItemButton(host, root.Transform, "ButtonDeleteAsset", ("editor_delete", "DELETE"), new Vector2(142f, 84f), UiKit.ButtonRed, nameof(BBTrainGameController.gotDeleteAssetButtonClick));
    }

    /// <summary>
    /// Adds one button to a row, measured from its top left corner. The template's builder knows no
    /// controller, so the forwarder is set to find its receiver and is given just the method's
    /// name.
    /// </summary>
    private static void ItemButton(EngineHost host, Transform item, string name, (string Key, string English) caption, Vector2 at, Color color, string function)
    {
        Button b = Focusable(host, T.Button(host, name, item, Vector2.Zero, at, new Vector2(106f, 34f), caption.Key, caption.English, color, static () => { }));
        b.RectTransform.Pivot = Vector2.Zero;
        b.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.FontSize = 15f;
        BBUIButtonMessageForUUI forward = b.SceneObject.AddComponent<BBUIButtonMessageForUUI>();
        forward.wantAutoFind = true;
        forward.functionToCall = function;
    }

    /// <summary>
    /// The row for an empty list has children with the same two names as a track's row, so a lookup
    /// by those names succeeds on either kind.
    /// </summary>
    private static void BuildNoDataItem(SceneObject root)
    {
        EngineHost host = root.Host;
        RectTransform rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(256f, 96f);
        Image(root, new Color(0.16f, 0.19f, 0.12f, 0.95f), Pictures.Panel, 10f);
        // Has no size and takes no pointer hits; it is there for its name and shows nothing.
        Place(host, "ImageTrackType", root.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Image>().RaycastTarget = false;
        Text t = T.Label(host, "TextAssetName", root.Transform, Centre, Vector2.Zero, new Vector2(246f, 86f), "editor_no_tracks",
            "No saved tracks yet. Lay a track, name it and press SAVE.", 16f, UiKit.TextColor);
        t.Wrap = true;
    }

    /// <summary>A family's name for the palette: "RailCurve" reads "Rail curve", a train start "Loco + 2".</summary>
    public static string DisplayName(string family)
    {
        // Train starts are handled apart because their tail is a number of wagons: "TrainStart2"
        // gives "Loco + 2", while "TrainStart" and "TrainStart0" both give "Loco".
        if (family.StartsWith("TrainStart", StringComparison.Ordinal))
        {
            string wagons = family["TrainStart".Length..];
            return wagons is "" or "0" ? "Loco" : "Loco + " + wagons;
        }
        var words = new System.Text.StringBuilder();
        // The replacement happens for display alone, so "RailSwich" reads "Rail switch" while the
        // family's own spelling, used for keys and object names, stays untouched.
        foreach (char ch in family.Replace("Swich", "Switch", StringComparison.Ordinal))
        {
            // A capital or a digit opens a new word, except at the very start, where a space would
            // lead the caption.
            if (words.Length > 0 && (char.IsUpper(ch) || char.IsDigit(ch)))
            {
                words.Append(' ');
            }
            // The first character keeps its case and later ones are lowered, which turns
            // "RailCurve" into "Rail curve". An empty family gives an empty string.
            words.Append(words.Length == 0 ? ch : char.ToLowerInvariant(ch));
        }
        return words.ToString();
    }

    /// <summary>
    /// Draws a white square frame in memory. White lets the renderer's colour decide the final
    /// tint, and the untouched middle lets the tile show through.
    /// </summary>
    private static Sprite OutlineSprite()
    {
        const int size = 64;
        // Four bytes a pixel, zero from the start, so whatever the loop does not paint stays fully
        // transparent.
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance in pixels to the nearest of the four sides. The pixel at x 3, y 30
                // gives 3 and is painted; the one at 32, 32 gives 31 and is not. The limit of 5
                // makes a frame about a thirteenth of the tile's width.
                int edge = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
                if (edge < 5)
                {
                    // Rows lie one after another, so the pixel at x 3, y 30 begins at byte (30 *
                    // 64 + 3) * 4 = 7692, with its alpha at 7695.
                    int at = (y * size + x) * 4;
                    pixels[at] = pixels[at + 1] = pixels[at + 2] = 255;
                    pixels[at + 3] = 255;
                }
            }
        }
        return new Sprite("tile outline", new Texture("tile outline", size, size, pixels));
    }
}
