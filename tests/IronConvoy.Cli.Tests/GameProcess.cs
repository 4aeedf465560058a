using System.Diagnostics;

namespace IronConvoy.Cli.Tests;

/// <summary>What one run of the built executable did.</summary>
public sealed record RunResult(int ExitCode, string StdOut, string StdErr, TimeSpan Elapsed)
{
    public override string ToString() => $"exit {ExitCode} after {Elapsed.TotalSeconds:0.00} s\n--- stdout\n{StdOut}\n--- stderr\n{StdErr}";
}

/// <summary>
/// Starts the built game (src/IronConvoy/bin/&lt;configuration&gt;/net10.0/IronConvoy.dll under the folder holding
/// IronConvoy.slnx) as its own process, the way a player or a script does.
/// </summary>
public static class GameProcess
{
#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    private static readonly Lazy<string> Dll = new(FindDll);

    public static string RepoRoot
    {
        get
        {
            for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "IronConvoy.slnx")))
                {
                    return dir.FullName;
                }
            }
            throw new InvalidOperationException($"no IronConvoy.slnx in any folder above {AppContext.BaseDirectory}");
        }
    }

    private static string FindDll()
    {
        string bin = Path.Combine(RepoRoot, "src", "IronConvoy", "bin");
        string wanted = Path.Combine(bin, Configuration, "net10.0", "IronConvoy.dll");
        if (File.Exists(wanted))
        {
            return wanted;
        }
        throw new InvalidOperationException(
            $"the game is not built: {wanted} is missing; run 'dotnet build IronConvoy.slnx -c {Configuration}' first");
    }

    /// <summary>Runs the game with <paramref name="args"/> to its end (killed after <paramref name="timeout"/>).</summary>
    public static RunResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null, string? stdoutTo = null)
    {
        using Process process = Start(args, environment, stdoutTo);
        return Finish(process, timeout ?? TimeSpan.FromSeconds(30));
    }

    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? stdoutTo = null)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(stdoutTo == null ? dotnet : "/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (stdoutTo != null)
        {
            // The shell points the game's standard output at the file, then becomes the game.
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add($"exec \"$0\" \"$@\" > '{stdoutTo}'");
            info.ArgumentList.Add(dotnet);
        }
        info.ArgumentList.Add(Dll.Value);
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }
        // A null ALSA device keeps the sound path quiet on machines without one.
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") == null)
        {
            info.Environment["ALSA_CONFIG_PATH"] = AlsaNullConfig.Value;
        }
        // The player's own settings file is never read or written by a test run; a test that wants one says where.
        info.Environment["XDG_CONFIG_HOME"] = TestConfigHome.Value;
        if (environment != null)
        {
            foreach ((string name, string? value) in environment)
            {
                if (value == null)
                {
                    info.Environment.Remove(name);
                }
                else
                {
                    info.Environment[name] = value;
                }
            }
        }
        Process process = Process.Start(info) ?? throw new InvalidOperationException("the game's process did not start");
        return process;
    }

    /// <summary>Waits for the end, reading both streams as they come so a full pipe cannot stall the game.</summary>
    public static RunResult Finish(Process process, TimeSpan timeout, Stopwatch? clock = null)
    {
        clock ??= Stopwatch.StartNew();
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the game did not end within {timeout.TotalSeconds:0} s:\n{stdout.GetAwaiter().GetResult()}\n{stderr.GetAwaiter().GetResult()}");
        }
        process.WaitForExit();
        return new RunResult(process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult(), clock.Elapsed);
    }

    private static readonly Lazy<string> TestConfigHome = new(() =>
    {
        string path = Path.Combine(Path.GetTempPath(), $"iron-convoy-cli-tests-{Environment.ProcessId}-config");
        Directory.CreateDirectory(path);
        return path;
    });

    private static readonly Lazy<string> AlsaNullConfig = new(() =>
    {
        string path = Path.Combine(Path.GetTempPath(), $"iron-convoy-cli-tests-{Environment.ProcessId}-asound.conf");
        File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type null }\n");
        return path;
    });

    /// <summary>Sends a POSIX signal (2 SIGINT, 15 SIGTERM) to the process, as a terminal or a supervisor does.</summary>
    public static void Signal(Process process, int signal)
    {
        using Process kill = Process.Start("kill", [$"-{signal}", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        if (kill.ExitCode != 0)
        {
            throw new InvalidOperationException($"kill -{signal} {process.Id} failed with exit code {kill.ExitCode}");
        }
    }

    /// <summary>Whether this process ignores <paramref name="signal"/>; a child started from here inherits that.</summary>
    public static bool Ignores(int signal)
    {
        string status = File.Exists("/proc/self/status") ? File.ReadAllText("/proc/self/status") : string.Empty;
        string? line = status.Split('\n').FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }
}

/// <summary>A temporary folder for one test's data, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = Directory.CreateTempSubdirectory("iron-convoy-cli-").FullName;
    }

    public string Path { get; }

    public string this[string name] => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
