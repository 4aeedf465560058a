using System.Diagnostics;

namespace IronConvoy.Game.Tests;

/// <summary>Starts a built program of the solution (the game, a helper) the way the tests themselves were started.</summary>
internal static class DotnetProcess
{
    /// <summary>Runs <paramref name="dll"/> with <paramref name="args"/>, its output and errors redirected.</summary>
    public static Process Start(string dll, params string[] args)
    {
        var start = new ProcessStartInfo(Host()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        return Process.Start(start) ?? throw new InvalidOperationException($"{Path.GetFileName(dll)} did not start");
    }

    /// <summary>The dotnet host running the tests, so a helper runs on the same runtime.</summary>
    private static string Host()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host))
        {
            return host;
        }
        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
