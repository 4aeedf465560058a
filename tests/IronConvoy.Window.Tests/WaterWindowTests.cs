using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Content;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Window.Tests;

/// <summary>
/// A level with a river under its line and a lake beside it, played in the window and looked at from the side: the
/// water shows over the hollow and the river, the bridge between the rails and the water. Pictures go to IC_SHOTS.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WaterWindowTests : IDisposable
{
    private const int Slot = 9;

    private const string Level = """
        {
          "title": "Wet Line",
          "start": { "position": [0, 0, 120], "yaw": 0 },
          "terrain": {
            "seed": 3, "amplitude": 6, "edge": 40, "water": -3,
            "hills": [ { "position": [110, 0, 20], "radius": 60, "height": -30 } ],
            "rivers": [ { "points": [[-320, 0, 40], [320, 0, 40]], "width": 24, "depth": 5 } ]
          },
          "track": { "behind": 50, "pieces": [
            { "type": "straight", "length": 60, "id": "start" },
            { "type": "straight", "length": 200, "id": "depot" },
            { "type": "bufferStop", "length": 16 } ] },
          "zones": [ { "kind": "goal", "on": "depot", "offset": 150, "length": 40 } ]
        }
        """;

    private readonly WindowFixture _window;
    private readonly GameInWindow _game;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ic-water-window-" + Guid.NewGuid().ToString("N"));

    public WaterWindowTests(WindowFixture window)
    {
        _window = window;
        _game = new GameInWindow(window, "water");
        Copy(Resources.ContentRoot, _folder);
        File.WriteAllText(Path.Combine(_folder, LevelContent.Folder, LevelContent.FileName(Slot)), Level);
        Resources.ContentRoot = _folder;
    }

    public void Dispose()
    {
        _game.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (string dir in Directory.GetDirectories(from))
        {
            Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }

    [WindowFact]
    public void The_river_shows_under_its_bridge_and_the_lake_fills_its_hollow()
    {
        Assert.Equal("Wet Line", LevelContent.Load(Slot).Title);
        _game.StartLevel(Slot);
        // A camera of its own, over the near bank and off to the side, looking at the bridge and across to the lake.
        var eye = new SceneObject(_game.Host, "Side view");
        eye.Transform.Position = new Vector3(-30f, 14f, 62f);
        eye.Transform.LookAt(new Vector3(10f, -1f, 38f));
        Camera cam = eye.AddComponent<Camera>();
        cam.Depth = 50f;
        cam.FarClipPlane = 900f;
        Pixels frame = _window.Frames(_game.Host, 3);
        GameInWindow.Keep("river-bridge.png");
        _window.Frames(_game.Host, 1);

        (byte R, byte G, byte B) At(Vector3 world)
        {
            Vector3 s = cam.WorldToScreenPoint(world);
            Assert.True(s.Z > 0f && s.X >= 0f && s.Y >= 0f && s.X < frame.Width && s.Y < frame.Height, $"{world} is off the view at {s} of {frame.Width}x{frame.Height}");
            return frame.At((int)s.X, (int)s.Y);
        }
        static bool Watery((byte R, byte G, byte B) c) => c.B > c.R + 12 && c.G > c.R;
        // Open river either side of the bridge, and the lake in the hollow beside the line.
        foreach (Vector3 p in new[] { new Vector3(-14f, LevelWater.RiverSurface, 40f), new Vector3(14f, LevelWater.RiverSurface, 41f), new Vector3(100f, -3f, 20f) })
        {
            Assert.True(Watery(At(p)), $"no water at {p}: {At(p)}");
        }
        // The bridge's girder facing the camera, over mid-stream, is steel, not water; the bank beyond the water is ground.
        (byte R, byte G, byte B) girder = At(new Vector3(-2.4f, -0.4f, 40f));
        Assert.False(Watery(girder), $"the bridge's side shows water: {girder}");
        (byte R, byte G, byte B) bank = At(new Vector3(-12f, 0f, 18f));
        Assert.False(Watery(bank), $"the dry bank shows water: {bank}");
    }
}
