/*
 * Plays the track editor through queued mouse and key input, then compares the board, the saved
 * file and the track list with what those clicks should give. The base class turns tile numbers,
 * palette parts and button names into steps; the round-trip test strings them together in Define,
 * each step relying on the board the earlier ones left. OpenFresh has to come first, since it sets
 * the folder that the file checks read and opens the scene that the other helpers look into.
 * Saving reloads the scene, so conditions are lambdas that look the editor up when they run, not
 * when the steps are listed.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.Testing;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Builder.Editor;
using IronConvoy.Game.Builder.Store;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Game.Testing.SceneTests;

/// <summary>What the track builder's scene tests share: a fresh track folder, the editor's parts, clicks on board tiles.</summary>
public abstract class BuilderSceneTest : SceneTest
{
    /// <summary>
    /// The track folder of this run, kept afterwards so its files can be read: tracks/ of the data folder given with
    /// --data-dir (which must hold no track yet), else a new folder of its own.
    /// </summary>
    protected string Tracks { get; private set; } = string.Empty;

    /// <summary>
    /// Looked up again on every use, because a save replaces the scene: a Parts object kept from
    /// before would point at the old screen. With no editor built it throws, so a step stops with a
    /// clear message and not a null reference.
    /// </summary>
    protected static TrackEditorScene.Parts Editor => TrackEditorScene.Last ?? throw new SceneTestFailedException("the editor was not built");

    protected static BBTrainGameController Controller => Editor.Controller;

    /// <summary>Uses a new, empty track folder, then opens <paramref name="scene"/>.</summary>
    protected void OpenFresh(string name, string scene) => Step(name, () =>
    {
        // Runs inside the step, so Tracks stays empty until then and later steps must read it only
        // from their own lambdas. The temporary folder takes the first 12 of the GUID's 32 hex
        // digits, which keeps runs apart.
        Tracks = AppDataFolder.Override != null
            ? Path.Combine(AppDataFolder.Path, "tracks")
            : Path.Combine(Path.GetTempPath(), "ic-builder-" + Guid.NewGuid().ToString("N")[..12], "tracks");
        // Does nothing when the folder exists, so the listing below can't fail on a missing folder
        // and a folder given by the caller keeps its contents for the check.
        Directory.CreateDirectory(Tracks);
        // One leftover entry is enough to stop: later checks count on an empty list at the start
        // and exactly one track at the end.
        if (Directory.EnumerateFileSystemEntries(Tracks).Any())
        {
            throw new SceneTestFailedException($"{Tracks} already holds tracks: give a fresh --data-dir");
        }
        // Has to come before the scene loads, so that the editor opens on this folder.
        TrackFolder.Use(Tracks);
        Log.Write("builder scene test: the track folder is " + Tracks);
        Host.Scenes.LoadNow(scene);
    });

    /// <summary>
    /// Needed before clicking in either panel, at the start and again after each save, as the
    /// reloaded scene slides them in afresh.
    /// </summary>
    protected void WaitForPanels() =>
        Until("the palette and the list slide in", () => Editor.PalettePanel.isOpen && Editor.ListPanel.isOpen, 3);

    /// <summary>Clicks board tile <paramref name="index"/> with <paramref name="button"/>: moves there, presses, releases.</summary>
    protected void ClickTile(string name, int index, MouseButton button = MouseButton.Left) => Add(name, frame =>
    {
        // The whole gesture is queued once, on frame 0: the move at once, the press one frame
        // later, the release two frames later. Queuing on each poll would repeat the click.
        if (frame == 0)
        {
            // The tile's place on screen is worked out when the step runs, since neither camera
            // nor tiles need exist while the steps are being listed.
            Vector3 p = Editor.BoardCamera.WorldToScreenPoint(Editor.Tiles[index].Transform.Position);
            var at = new Vector2(p.X, p.Y);
            Devices.Queue(s => s.SetMousePosition(at));
            Devices.Queue(s => s.SetMouseButton(button, true), 1);
            Devices.Queue(s => s.SetMouseButton(button, false), 2);
        }
        // Polls 0, 1 and 2 return false and poll 3 ends the step, one frame after the release, so
        // the next step sees the click's result.
        return frame == 3;
    });

    /// <summary>Clicks a button of the editor by its object's name.</summary>
    protected void ClickButton(string name) => Click(name, () => Editor.Buttons[name].RectTransform);

    /// <summary>Clicks the palette entry of <paramref name="piece"/>.</summary>
    protected void Pick(string piece) => Click("pick " + piece, () => Editor.Palette[piece].RectTransform);

    /// <summary>
    /// Null means an empty tile; the checks and Board rely on that.
    /// </summary>
    protected static string? On(int tile) => Controller.PartOn(tile);

    /// <summary>
    /// Lists the occupied tiles in rising order, for example "15:RailCurve_0 17:RailCurve_1". An
    /// empty board gives an empty string, which the checks for an empty board test by length.
    /// </summary>
    protected static string Board() => string.Join(" ", Enumerable.Range(0, Builder.Parts.Board.TileCount).Where(i => On(i) != null).Select(i => $"{i}:{On(i)}"));

    /// <summary>
    /// Each step gets a Poller of its own, so its count starts at 0 whatever ran before. The step
    /// fails if it is not done within the limit of 1.
    /// </summary>
    private void Add(string name, Func<int, bool> poll) => Until(name, new Poller(poll).Next, 1);

    /// <summary>Turns a frame-counting step into a condition checked once a frame.</summary>
    private sealed class Poller(Func<int, bool> poll)
    {
        private int _frame;

        /// <summary>
        /// Hands over the count and then raises it, so the first call sees 0, the frame on which
        /// ClickTile queues its input.
        /// </summary>
        public bool Next() => poll(_frame++);
    }
}

/// <summary>
/// The editor from an empty track folder, by its own clicks: a track laid, turned, undone and redone, named, saved,
/// listed with its thumbnail, loaded again, edited and saved again.
/// </summary>
public sealed class EditorRoundTripSceneTest : BuilderSceneTest
{
    /// <summary>
    /// Holds a space, a hyphen and an exclamation mark on purpose: the expected file name drops all
    /// three, leaving MyLoop1 after the prefix.
    /// </summary>
    public const string TypedName = "My Loop-1!";
    public const string FileName = "RailAndRoad_MyLoop1";

    public override string Name => "editor-round-trip";

    public override string Description => "fresh folder: lay a loop with a train and a car, undo/redo, save as \"My Loop-1!\", see it listed with its thumbnail, load it, edit, save again";

    /// <summary>The loop laid by the test, tile by tile, as the file must hold it.</summary>
    public static readonly string[] SavedLines =
    {
        "base(15)#RailCurve_0",
        "base(16)#Start_train1@0@",
        "base(17)#RailCurve_1",
        "base(29)#RailCurve_3",
        "base(30)#RailStraight_1",
        "base(31)#RailCurve_2",
        "base(110)#Road_car_0",
    };

    /// <summary>
    /// The order matters throughout: undo and redo act on the latest edit, and the file check
    /// expects exactly the parts left on the board when the save button is clicked.
    /// </summary>
    protected override void Define()
    {
        OpenFresh("open the editor on a fresh track folder", TrackEditorScene.Name);
        WaitForPanels();
        Check("the list shows only the no-track line", () => Editor.ListContent.Transform.ChildCount == 1
            && Editor.ListContent.Transform.GetChild(0).SceneObject.Name == BBTrainGameController.NoDataTemplate);
        Check("the board is empty and the first part is picked", () => Board().Length == 0 && Controller.currentSelectedTrackPartImage?.Name == "RailStraight_0");

        Pick("RailCurve_0");
        ClickTile("lay a curve on tile 15", 15);
        Check("tile 15 holds the curve and is outlined: its rails end against nothing", () => On(15) == "RailCurve_0" && Controller.OutlinedTiles.Contains(15));
        ClickTile("lay a curve on tile 17", 17);
        // Each right click adds one to the number at the end of the part's name. Tile 17 needs one
        // turn to reach RailCurve_1, tile 31 two and tile 29 three, while tile 15 keeps the curve
        // as picked.
        ClickTile("right-click turns it", 17, MouseButton.Right);
        ClickTile("lay a curve on tile 31", 31);
        ClickTile("turn it once", 31, MouseButton.Right);
        ClickTile("and twice", 31, MouseButton.Right);
        ClickTile("lay a curve on tile 29", 29);
        for (int i = 0; i < 3; i++)
        {
            ClickTile($"turn it ({i + 1})", 29, MouseButton.Right);
        }
        Check("the four curves face round a loop", () => (On(15), On(17), On(31), On(29)) == ("RailCurve_0", "RailCurve_1", "RailCurve_2", "RailCurve_3"), Board);
        Pick("RailStraight_0");
        ClickTile("a straight on tile 30", 30);
        ClickTile("turned across", 30, MouseButton.Right);
        Pick("Start_train0@0@");
        ClickTile("a locomotive on tile 16", 16);
        ClickTile("turned across", 16, MouseButton.Right);
        Check("the loop is closed: nothing outlined", () => Controller.OutlinedTiles.Count == 0, () => string.Join(",", Controller.OutlinedTiles));

        Pick("Road_car_0");
        // The board holds one car, so laying it on 110 also empties 100. That makes the move a
        // single edit, and one UNDO must reverse both halves.
        ClickTile("the car on tile 100", 100);
        ClickTile("the car again, on tile 110", 110);
        Check("the car moved: 100 is empty, 110 holds it", () => On(100) == null && On(110) == "Road_car_0", Board);
        ClickButton("ButtonUndo");
        Check("UNDO puts the car back on 100", () => On(100) == "Road_car_0" && On(110) == null, Board);
        ClickButton("ButtonRedo");
        Check("REDO moves it to 110 again", () => On(100) == null && On(110) == "Road_car_0", Board);
        Pick("RailStraight_0");
        ClickTile("a tap on the car clears it, whatever is picked", 110);
        Check("tile 110 is empty", () => On(110) == null);
        Step("Ctrl+Z", () =>
        {
            // Control goes down a frame before Z and comes up a frame after it, so Z is seen
            // pressed and released with Control held.
            Devices.Queue(s => s.SetKey(Key.LeftControl, true));
            Devices.Queue(s => s.SetKey(Key.Z, true), 1);
            Devices.Queue(s => s.SetKey(Key.Z, false), 2);
            Devices.Queue(s => s.SetKey(Key.LeftControl, false), 3);
        });
        // The step above only queues the keys and ends at once; without this pause the check would
        // run before they arrive.
        Wait("the keys go through", 0.1);
        Check("Ctrl+Z brings the car back", () => On(110) == "Road_car_0", Board);

        Click("the name field", () => Editor.NameField.RectTransform);
        Step("type the name", () => Devices.Queue(s => s.Type(TypedName)));
        Wait("the text goes in", 0.05);
        Check("the field holds what was typed", () => Editor.NameField.Text == TypedName, () => Editor.NameField.Text);
        ClickButton("ButtonSaveRailTrack");
        Until("the screen reloads with the saved message", () => TrackEditorScene.Last?.Message.Value == "Saved " + FileName, 2,
            () => TrackEditorScene.Last?.Message.Value ?? "");
        // Compares the exact text: tiles in rising order and a bare "\n" after each line, the last
        // one included.
        Check("the file holds the board line for line", () => File.ReadAllText(Path.Combine(Tracks, FileName)) == string.Concat(SavedLines.Select(l => l + "\n")),
            () => File.ReadAllText(Path.Combine(Tracks, FileName)));
        Check("the reloaded board is empty", () => Board().Length == 0);
        WaitForPanels();
        Check("the list shows the track with its thumbnail", () => ListedWithThumbnail(FileName));

        Click("LOAD", () => LoadButton(FileName));
        // Splits each line into tile and part: in "base(15)#RailCurve_0" the digits start at index
        // 5 and stop at the bracket, giving 15, and the text after # is what the tile must hold.
        Until("the saved parts are back on their tiles", () => SavedLines.All(l => On(int.Parse(l[5..l.IndexOf(')')], System.Globalization.CultureInfo.InvariantCulture)) == l[(l.IndexOf('#') + 1)..]),
            1, Board);
        Check("the name is back in its field, which is locked", () => Editor.NameField.Text == "MyLoop1" && !Editor.NameField.Interactable);
        Until("the list slides away", () => !Editor.ListPanel.isOpen && !Editor.ListContent.SceneObject.ActiveSelf, 2);
        ClickTile("edit: a straight on tile 60", 60);
        ClickButton("ButtonSaveRailTrack");
        Until("saved again", () => TrackEditorScene.Last?.Message.Value == "Saved " + FileName, 2);
        // Lines go by tile number, not by when a part was laid: 60 falls between 31, the sixth
        // line, and 110, the seventh.
        Check("the file gained the new line and kept the rest", () => File.ReadAllLines(Path.Combine(Tracks, FileName)).SequenceEqual(
            SavedLines.Take(6).Append("base(60)#RailStraight_0").Append(SavedLines[6])), () => File.ReadAllText(Path.Combine(Tracks, FileName)));
        WaitForPanels();
        // Saving under the same name must replace the entry. The child count also rules out a
        // leftover no-track line.
        Check("the list holds the track once", () => Editor.ListContent.Transform.Children.Count(c => Title(c) == FileName) == 1
            && Editor.ListContent.Transform.ChildCount == 1);
    }

    /// <summary>
    /// Null when the item has no such child or no text on it, so it matches no file name.
    /// </summary>
    private static string? Title(Transform item) => item.Find("TextAssetName")?.SceneObject.GetComponent<Text>()?.Value;

    /// <summary>
    /// The load button inside a list item carries the file's name as its object name, hence the
    /// second search for the same string. A missing item or button gives null.
    /// </summary>
    private static RectTransform? LoadButton(string file) =>
        Editor.ListContent.Transform.Children.FirstOrDefault(c => Title(c) == file)?.Find(file)?.SceneObject.GetComponent<RectTransform>();

    private static bool ListedWithThumbnail(string file)
    {
        Transform? item = Editor.ListContent.Transform.Children.FirstOrDefault(c => Title(c) == file);
        RawImage? picture = item?.Find("ImageTrackType")?.SceneObject.GetComponent<RawImage>();
        if (picture is not { Enabled: true, Texture: { } t } || t.Width != TrackThumbnail.Width)
        {
            return false;
        }
        // The locomotive's tile (16: row 1, column 2) is drawn from its own picture, not the empty tile's.
        int px = TrackThumbnail.TilePixels;
        // Samples the middle of two tiles. With 10 pixels a tile the points would be (25, 15) on
        // the locomotive and (85, 65) on tile 92, which the saved track leaves empty.
        Color laid = t.GetPixel(px * 2 + px / 2, px + px / 2), empty = t.GetPixel(px * 8 + px / 2, px * 6 + px / 2);
        return laid != empty;
    }
}
