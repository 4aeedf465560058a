/*
 * Keeps created tracks as plain files in one folder and puts a saved track back on the scene's
 * slots. CommonStaticData resolves each file name against TrackFolder.Path, so Use has to run
 * before the reads and writes meant for another folder. CreatedRoadsAPI builds on those helpers to
 * list and delete data files by name prefix and to replay a file line by line.
 */
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Builder.Panels;

namespace IronConvoy.Game.Builder.Store;

// Stand-in for the track store until it is on main; replaced whole by it.
public static class TrackFolder
{
    /// <summary>
    /// Held per thread: a folder set with Use is seen only by the thread that set it, and other
    /// threads get the default.
    /// </summary>
    [ThreadStatic] private static string? _path;

    public static string Path => _path ?? System.IO.Path.Combine(AppDataFolder.Path, "tracks");

    public static void Use(string folder) => _path = folder;
}

public static class CommonStaticData
{
    private static string Full(string name)
    {
        // Does nothing when the folder exists. File.Delete ignores a missing file but throws on a
        // missing folder, so deleteFile relies on this.
        Directory.CreateDirectory(TrackFolder.Path);
        return Path.Combine(TrackFolder.Path, name);
    }

    public static StoreResult saveStringList(IEnumerable<string> list, string fileName)
    {
        // Each entry ends in a newline, so "a", "b" becomes "a\nb\n"; getStringList drops the
        // empty piece after the last one.
        AtomicFile.WriteAllText(Full(fileName), string.Concat(list.Select(l => l + "\n")));
        return StoreResult.Done;
    }

    public static List<string> getStringList(string fileName) => File.ReadAllText(Full(fileName)).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();

    public static string? NameProblem(string? fileName) => string.IsNullOrEmpty(fileName) || fileName.Contains('/') || fileName.Contains("..") ? "not a plain file name" : null;

    public static bool _fileExists(string fileName) => File.Exists(Full(fileName));

    public static StoreResult deleteFile(string fileName)
    {
        File.Delete(Full(fileName));
        return StoreResult.Done;
    }

    public static StoreResult saveTexure(string name, Texture image)
    {
        AtomicFile.WriteAllBytes(Full(name + ".png"), PngCodec.Shared.Encode(new RgbaImage(image.Width, image.Height, image.Pixels)));
        return StoreResult.Done;
    }

    public static Texture? getTextureFromFile(string name)
    {
        // A missing file and one that does not decode both give null.
        if (!File.Exists(Full(name + ".png")) || !PngCodec.Shared.TryDecode(File.ReadAllBytes(Full(name + ".png")), out RgbaImage? image, out _))
        {
            return null;
        }
        return new Texture(name, image.Width, image.Height, image.Pixels);
    }

    public static string getValueBetweenChar(char first, char second, string text) => SlotText.Between(first, second, text);

    public static string RemoveNonAlphanumeric(string text) => string.Concat(text.Where(char.IsAsciiLetterOrDigit));

    public static void setButton(SceneObject? button, bool state)
    {
        if (button == null)
        {
            return;
        }
        if (button.GetComponent<Button>() is { } b)
        {
            b.Interactable = state;
        }
        if (button.GetComponent<BBUIButtonMessageForUUI>() is { } f)
        {
            f.Enabled = state;
        }
    }
}

public static class CreatedRoadsAPI
{
    public const string namePrefixRailAndRoad = "RailAndRoad_";

    public static List<string> getSingleCreatedRoads(TrackTypeAPI kind)
    {
        _ = kind;
        Directory.CreateDirectory(TrackFolder.Path);
        // Thumbnails share the folder and the prefix, so ".png" names are left out. The names keep
        // their prefix, while deleteCompleteTracksFiles adds it itself and needs the bare track
        // name.
        return Directory.GetFiles(TrackFolder.Path).Select(Path.GetFileName).Where(n => n!.Contains(namePrefixRailAndRoad, StringComparison.Ordinal) && !n.Contains(".png", StringComparison.Ordinal)).ToList()!;
    }

    public static StoreResult deleteCompleteTracksFiles(TrackTypeAPI kind, string trackName)
    {
        _ = kind;
        return CommonStaticData.deleteFile(namePrefixRailAndRoad + trackName);
    }

    public static void createTrackImagesFromFile(string fileName, SceneObject[] palette, string slotWord, bool isDropReceiver, char separator, bool isReceiverImage, TrackTypeAPI kind)
    {
        _ = (isDropReceiver, separator, isReceiverImage, kind);
        foreach (string line in CommonStaticData.getStringList(fileName))
        {
            string[] parts = line.Split('#');
            // For "base(37)#RailStraight_0" the index is "37" and the part "RailStraight_0"; with
            // slotWord "base" the slot sought is "base(37)".
            string index = CommonStaticData.getValueBetweenChar('(', ')', parts[0]);
            SceneObject? slot = SceneObject.Find(slotWord + "(" + index + ")");
            if (slot == null || parts.Length < 2)
            {
                continue;
            }
            foreach (SceneObject entry in palette)
            {
                // The palette decides which parts may be placed: a name matching no entry's
                // texture leaves the slot untouched.
                if (entry.GetComponent<Image>()?.Sprite?.Texture.Name == parts[1])
                {
                    slot.GetComponent<SpriteRenderer>()!.Sprite = Resources.Load<Sprite>("RailAndRoadImages/" + parts[1]);
                    slot.GetComponent<BBOnCreateBaseController>()!.isEmpty = false;
                }
            }
        }
    }
}
