using IronConvoy.Engine;
using IronConvoy.Game.Content;

namespace IronConvoy.Game.Testing;

/// <summary>
/// A copy of the current content folder in a fresh temporary folder, with some level files replaced, read as the
/// content root until disposed (then the folder goes and the old root comes back). Figures and tests use it to play a
/// level of their own making through the real level scene.
/// </summary>
public sealed class ContentCopy : IDisposable
{
    /// <summary>A plain line with a goal and no enemies: a level whose only enemies are the ones a caller brings.</summary>
    public const string BareLine = """
        {
          "title": "Bare line",
          "objective": "Drive on.",
          "hints": ["One.", "Two.", "Never drawn."],
          "start": { "position": [0, 0, 0], "yaw": 0 },
          "track": { "pieces": [
            { "type": "straight", "length": 60, "id": "start" },
            { "type": "straight", "length": 300, "id": "line" },
            { "type": "bufferStop", "length": 10 } ] },
          "zones": [{ "kind": "goal", "on": "line", "offset": 250, "length": 40 }],
          "ground": { "size": 900 }
        }
        """;

    private readonly string _root = Resources.ContentRoot;

    /// <param name="levels">Level number and the text of its file, for each level to replace.</param>
    public ContentCopy(params (int Level, string Text)[] levels)
    {
        Folder = Path.Combine(Path.GetTempPath(), "ic-content-" + Guid.NewGuid().ToString("N"));
        CopyFolder(_root, Folder);
        foreach ((int level, string text) in levels)
        {
            File.WriteAllText(Path.Combine(Folder, LevelContent.Folder, LevelContent.FileName(level)), text);
        }
        Resources.ContentRoot = Folder;
    }

    /// <summary>Where the copy is.</summary>
    public string Folder { get; }

    public void Dispose()
    {
        Resources.ContentRoot = _root;
        Directory.Delete(Folder, recursive: true);
    }

    /// <summary>Copies <paramref name="from"/> and everything under it into <paramref name="to"/>.</summary>
    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (string dir in Directory.GetDirectories(from))
        {
            CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }
}
