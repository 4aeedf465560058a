using IronConvoy.Engine;
using IronConvoy.Game.Builder.Store;

namespace IronConvoy.SaveWriter;

/// <summary>The two versions of each kind of file the writer saves in turn; the test tells a whole file by matching one.</summary>
public static class SaveVersions
{
    public static readonly string[] Kinds = ["track", "thumbnail", "settings", "screenshot"];

    public const string TrackName = "RailAndRoad_Kill";

    public const string ScreenshotName = "shot.png";

    public static string[] Track(int version) => version == 0
        ? Enumerable.Range(0, 140).Select(i => TrackLine.Format(i, "RailStraight_0")).ToArray()
        : Enumerable.Range(0, 70).Select(i => TrackLine.Format(i * 2, "RoadCurve_3")).ToArray();

    public static Dictionary<int, string> Board(int version) => version == 0
        ? Enumerable.Range(0, 140).ToDictionary(i => i, _ => "RailStraight_0")
        : Enumerable.Range(0, 70).ToDictionary(i => i * 2, _ => "RoadCurve_3");

    /// <summary>Values enough that the file takes more than one write to the disk (a value holds at most 2048 characters).</summary>
    public const int PayloadKeys = 4;

    public static string Payload(int version) => new(version == 0 ? 'a' : 'b', 2000);

    public static bool Settings(SettingsFile settings, int version)
    {
        settings.Set("kill.version", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int k = 0; k < PayloadKeys; k++)
        {
            settings.Set($"kill.payload{k}", Payload(version));
        }
        return settings.Save();
    }

    /// <summary>A 320x180 picture, noisy so it does not compress to nothing, different in every pixel between the versions.</summary>
    public static RgbaImage Screenshot(int version)
    {
        byte[] pixels = new byte[320 * 180 * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = (byte)((i * 7919 + version * 101 + (i >> 7) * 13) % 251);
        }
        return new RgbaImage(320, 180, pixels);
    }
}
