using IronConvoy.Engine;

namespace IronConvoy;

/// <summary>Runs the host in a window.</summary>
internal static class WindowHost
{
    public static int Run(EngineHost host, LaunchOptions options)
    {
        Log.Write("the window is not available in this build yet; use --headless");
        return 1;
    }
}
