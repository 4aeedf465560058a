using IronConvoy.Engine;

// Usage: IronConvoy.PrefsWriter <folder> <count>
// Writes key "k<i>" for i = 0..count-1, cycling through the three value types, and prints
// "ack <i>" once each set has returned. Standard output carries nothing else.
if (args.Length != 2 || !int.TryParse(args[1], out int count))
{
    Console.Error.WriteLine("usage: IronConvoy.PrefsWriter <folder> <count>");
    return 2;
}

Log.ToConsole = false;
Log.LineWritten += line => Console.Error.WriteLine(line);
using var store = new PreferenceStore(args[0]);
for (int i = 0; i < count; i++)
{
    switch (i % 3)
    {
        case 0:
            store.SetInt($"k{i}", i);
            break;
        case 1:
            store.SetFloat($"k{i}", i + 0.5f);
            break;
        default:
            store.SetString($"k{i}", $"value {i}");
            break;
    }
    Console.Out.WriteLine($"ack {i}");
    Console.Out.Flush();
}
return 0;
