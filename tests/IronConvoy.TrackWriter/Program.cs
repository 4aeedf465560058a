using IronConvoy.Engine;
using IronConvoy.Game.Builder.Store;

// Usage: IronConvoy.TrackWriter <folder> <count>
// Saves the track RailAndRoad_Kill count times through the store, a full board and a half board in turn, and prints
// "ack <i>" once each save has returned. Standard output carries nothing else.
if (args.Length != 2 || !int.TryParse(args[1], out int count))
{
    Console.Error.WriteLine("usage: IronConvoy.TrackWriter <folder> <count>");
    return 2;
}

Log.ToConsole = false;
Log.LineWritten += line => Console.Error.WriteLine(line);
TrackFolder.Use(args[0]);
string[] full = Enumerable.Range(0, 140).Select(i => TrackLine.Format(i, "RailStraight_0")).ToArray();
string[] half = Enumerable.Range(0, 70).Select(i => TrackLine.Format(i * 2, "RoadCurve_3")).ToArray();
for (int i = 0; i < count; i++)
{
    StoreResult saved = CommonStaticData.saveStringList(i % 2 == 0 ? full : half, "RailAndRoad_Kill");
    if (!saved.Ok)
    {
        Console.Error.WriteLine(saved.Message);
        return 1;
    }
    Console.Out.WriteLine($"ack {i}");
    Console.Out.Flush();
}
return 0;
