using System.Diagnostics;

namespace IronConvoy.Bench;

/// <summary>
/// Wall time from launching the built game (its own executable, as a player starts it) to the log line it writes
/// once the first frame is on screen; median of several launches after one unmeasured launch that warms the disk
/// cache. Each launch gets a fresh data folder, so it starts as a first run does. The game is rebuilt first when
/// its build is older than the sources.
/// </summary>
public class StartupFirstFrameFigure : QuickFigure
{
    public const string FirstFrameLine = "first frame drawn after ";

    public override string Name => "startup-first-frame-ms";
    public override string Measures => "median launch of the built game to its first frame on screen, fresh data folder";

    public override string Unit => "ms";

    public override double? Budget => 1500;

    /// <summary>What the game is started with besides its one frame.</summary>
    protected virtual string[] StartArguments => Array.Empty<string>();

    public override double Measure()
    {
        if (!BenchWindow.EnsureDisplay())
        {
            throw new FigureSkippedException(BenchWindow.Problem ?? "no display");
        }
        string exe = GameExecutable.Find();
        Launch(exe, StartArguments);
        var samples = new double[5];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = Launch(exe, StartArguments);
        }
        Array.Sort(samples);
        Report(samples);
        return samples[samples.Length / 2];
    }

    /// <summary>Anything the figure says beside its value, on the error stream.</summary>
    protected virtual void Report(double[] sortedSamples)
    {
        Console.Error.WriteLine($"{Name}: launches {string.Join(", ", sortedSamples.Select(x => x.ToString("0", System.Globalization.CultureInfo.InvariantCulture)))} ms");
    }

    /// <summary>Milliseconds from starting the process to its first-frame line; the process then runs out its one frame.</summary>
    private static double Launch(string exe, string[] extra)
    {
        string data = Path.Combine(Path.GetTempPath(), "ic-startup-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in new[] { "--frames", "1", "--verbose", "--data-dir", data }.Concat(extra))
        {
            info.ArgumentList.Add(a);
        }
        try
        {
            long t0 = Stopwatch.GetTimestamp();
            using Process p = Process.Start(info)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            double? ms = null;
            while (p.StandardOutput.ReadLine() is string line)
            {
                if (ms == null && line.StartsWith(FirstFrameLine, StringComparison.Ordinal))
                {
                    ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
            }
            if (!p.WaitForExit(30_000))
            {
                p.Kill();
                throw new InvalidOperationException("the game did not exit after its one frame");
            }
            return ms ?? throw new InvalidOperationException($"the game exited ({p.ExitCode}) without drawing a frame");
        }
        finally
        {
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}

/// <summary>
/// Wall time from launching the built game to the first frame of its menu, the splash video skipped (the game's
/// --scene Menu); the fixed waits a player also sits through (the splash video, the menu's loading screen) are
/// reported beside it, not in it.
/// </summary>
public sealed class StartupMenuFigure : StartupFirstFrameFigure
{
    public override string Name => "startup-menu-ms";
    public override string Measures => "median launch of the built game to its menu's first frame, fixed splash and loading waits left out";

    protected override string[] StartArguments => new[] { "--scene", Game.Scenes.MenuScene.Name };

    protected override void Report(double[] sortedSamples)
    {
        base.Report(sortedSamples);
        Console.Error.WriteLine($"{Name}: beside it the fixed waits: the menu's loading screen {Game.Menu.Menus_Script_Handler.LoadingSeconds} s and the splash video's length");
    }
}

/// <summary>The game's built executable next to the bench in the repository, built (Release) when missing or stale.</summary>
internal static class GameExecutable
{
    public static string Find()
    {
        string root = RepoRoot() ?? throw new FigureSkippedException("the game's sources are not above the bench's folder");
        string project = Path.Combine(root, "src", "IronConvoy");
        string folder = Path.Combine(project, "bin", "Release", "net10.0");
        string exe = Path.Combine(folder, OperatingSystem.IsWindows() ? "IronConvoy.exe" : "IronConvoy");
        string dll = Path.Combine(folder, "IronConvoy.dll");
        if (!File.Exists(exe) || !File.Exists(dll) || NewestSource(Path.Combine(root, "src")) > File.GetLastWriteTimeUtc(dll))
        {
            using Process build = Process.Start(new ProcessStartInfo("dotnet", $"build -c Release --nologo -v q \"{project}\"")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
            })!;
            string output = build.StandardOutput.ReadToEnd();
            build.WaitForExit();
            if (build.ExitCode != 0 || !File.Exists(exe))
            {
                throw new InvalidOperationException("building the game failed: " + output.Trim());
            }
        }
        return exe;
    }

    private static string? RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "src", "IronConvoy", "IronConvoy.csproj")))
            {
                return dir.FullName;
            }
        }
        return null;
    }

    private static DateTime NewestSource(string src)
    {
        DateTime newest = DateTime.MinValue;
        foreach (string f in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ||
                f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            {
                continue;
            }
            DateTime t = File.GetLastWriteTimeUtc(f);
            if (t > newest)
            {
                newest = t;
            }
        }
        return newest;
    }
}
