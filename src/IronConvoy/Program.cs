namespace IronConvoy;

public static class Program
{
    public static int Main(string[] args)
    {
        var definition = new LaunchOptions.Definition();
        var root = definition.CreateRoot();
        int exitCode = 0;
        root.SetAction(result =>
        {
            exitCode = GameApp.Run(definition.From(result));
            return exitCode;
        });
        int parseCode = root.Parse(args).Invoke();
        return parseCode != 0 ? parseCode : exitCode;
    }
}
