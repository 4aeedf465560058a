using IronConvoy.Engine;
using IronConvoy.Game.Builder.Store;
using IronConvoy.SaveWriter;

// Usage: IronConvoy.SaveWriter <kind> <folder> <count>
// Saves the file of <kind> (track, thumbnail, settings, screenshot) count times through the game's own save, the two
// versions of SaveVersions in turn, and prints "ack <i>" once each save has returned. Standard output carries nothing else.
if (args.Length != 3 || !int.TryParse(args[2], out int count) || !SaveVersions.Kinds.Contains(args[0]))
{
    Console.Error.WriteLine($"usage: IronConvoy.SaveWriter <{string.Join('|', SaveVersions.Kinds)}> <folder> <count>");
    return 2;
}
string kind = args[0], folder = args[1];
Log.ToConsole = false;
Log.LineWritten += line => Console.Error.WriteLine(line);
TrackFolder.Use(folder);
SettingsFile? settings = kind == "settings" ? SettingsFile.Load(folder) : null;
for (int i = 0; i < count; i++)
{
    int version = i % 2;
    string? failed = kind switch
    {
        "track" => CommonStaticData.saveStringList(SaveVersions.Track(version), SaveVersions.TrackName) is { Ok: false } r ? r.Message : null,
        "thumbnail" => TrackThumbnail.Save(SaveVersions.TrackName, SaveVersions.Board(version)) is { Ok: false } r ? r.Message : null,
        "settings" => SaveVersions.Settings(settings!, version) ? null : "the settings were not saved",
        _ => PngCodec.Shared.TrySave(Path.Combine(folder, SaveVersions.ScreenshotName), SaveVersions.Screenshot(version), out string? error) ? null : error,
    };
    if (failed != null)
    {
        Console.Error.WriteLine(failed);
        return 1;
    }
    Console.Out.WriteLine($"ack {i}");
    Console.Out.Flush();
}
return 0;
