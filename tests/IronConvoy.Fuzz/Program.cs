using IronConvoy.Engine;
using IronConvoy.Fuzz;
using SharpFuzz;

// Usage: IronConvoy.Fuzz <target>            the afl-fuzz harness: one input per run on standard input
//        IronConvoy.Fuzz <target> <file>...  runs the files once each (a crash afl found, the seed corpus)
// The how-to is in tests/README.md.
if (args.Length == 0)
{
    Console.Error.WriteLine("usage: IronConvoy.Fuzz <target> [file...]; targets: " + string.Join(", ", Targets.All.Select(t => t.Name)));
    return 2;
}
Target target;
try
{
    target = Targets.Named(args[0]);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
Log.ToConsole = false;
if (args.Length > 1)
{
    int broken = 0;
    foreach (string file in args.Skip(1))
    {
        try
        {
            target.Run(File.ReadAllBytes(file));
            Console.WriteLine($"{file}: ok");
        }
        catch (Exception e)
        {
            broken++;
            Console.WriteLine($"{file}: {e.GetType().Name}: {e.Message}");
        }
    }
    return broken == 0 ? 0 : 1;
}
Fuzzer.OutOfProcess.Run(stream =>
{
    using var buffer = new MemoryStream();
    stream.CopyTo(buffer);
    target.Run(buffer.ToArray());
});
return 0;
