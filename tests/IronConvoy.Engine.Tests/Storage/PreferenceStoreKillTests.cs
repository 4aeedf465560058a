/*
 * Checks that a write the store has returned from survives the sudden death of the process. The
 * test starts a separate writer program on a temporary folder, reads its "ack n" lines, kills it
 * mid-work and drains what is left in the pipe. It then opens the folder with a store of its own
 * and expects the value of each key up to the highest acknowledged number.
 */
using System.Diagnostics;

namespace IronConvoy.Engine.Tests.Storage;

public sealed class PreferenceStoreKillTests : IDisposable
{
    /// <summary>
    /// Compared with a key number, not a count of lines.
    /// </summary>
    private const int AcksBeforeKill = 300;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public async Task KilledWriterKeepsEveryAcknowledgedWrite()
    {
        using Process writer = StartWriter(_folder.Path, count: 10_000_000);
        // Read alongside the output, so a full error pipe cannot stall the writer, and the text is
        // ready if it stops early.
        Task<string> errors = writer.StandardError.ReadToEndAsync();
        int lastAck = -1;
        try
        {
            while (lastAck < AcksBeforeKill)
            {
                string? line = await writer.StandardOutput.ReadLineAsync().WaitAsync(Patience);
                if (line is null)
                {
                    Assert.Fail("the writer stopped early: " + await errors.WaitAsync(Patience));
                }
                lastAck = ParseAck(line, lastAck);
            }
            Assert.False(writer.HasExited, "the writer must still be writing when it is killed");
        }
        finally
        {
            // In the finally block, so a failed assertion leaves no writer running.
            writer.Kill(); // SIGKILL: no finalisers, no Dispose, mid-transaction at worst
        }

        // Acks already in the pipe were printed after their set returned, so they count too.
        while (await writer.StandardOutput.ReadLineAsync().WaitAsync(Patience) is { } line)
        {
            lastAck = ParseAck(line, lastAck);
        }
        await writer.WaitForExitAsync().WaitAsync(Patience);

        using var store = new PreferenceStore(_folder.Path);
        for (int i = 0; i <= lastAck; i++)
        {
            string key = $"k{i}";
            // Must match the writer's own pattern of types: key 7 has 7 % 3 = 1 and so holds the
            // float 7.5.
            switch (i % 3)
            {
                case 0:
                    Assert.Equal(i, store.GetInt(key, -1));
                    break;
                case 1:
                    Assert.Equal(i + 0.5f, store.GetFloat(key, -1f));
                    break;
                default:
                    Assert.Equal($"value {i}", store.GetString(key, "<absent>"));
                    break;
            }
        }
        // At most the one write in flight at the kill may have landed unacknowledged.
        Assert.False(store.HasKey($"k{lastAck + 2}"));
        // The store must take up the killed writer's file as normal, with no warning and nothing
        // moved aside.
        Assert.Empty(_log.Lines);
        Assert.DoesNotContain(_folder.FileNames(), name => name.Contains(".corrupt-"));
    }

    private static int ParseAck(string line, int lastAck)
    {
        // A line cut short by the kill is a prefix of an ack and never names a later key.
        Assert.StartsWith("ack ", line);
        // The maximum ignores a shortened number: "ack 31" cut from "ack 312" leaves lastAck at
        // 311.
        return Math.Max(lastAck, int.Parse(line["ack ".Length..]));
    }

    private static Process StartWriter(string folder, int count)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(WriterDll());
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(count.ToString());
        return Process.Start(start) ?? throw new InvalidOperationException("the writer did not start");
    }

    private static string DotnetHost()
    {
        // The dotnet command line sets this variable for its children. Failing that, the current
        // process serves if it is dotnet itself, and otherwise the search path decides.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host))
        {
            return host;
        }
        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>The writer is built next to this project: tests/IronConvoy.PrefsWriter/bin/&lt;configuration&gt;/&lt;framework&gt;/.</summary>
    private static string WriterDll()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = output.Name;
        string configuration = output.Parent!.Name;
        // Climbs from the framework folder past configuration, bin and project to the tests
        // folder, so both projects must be built with the same configuration and framework.
        string tests = output.Parent.Parent!.Parent!.Parent!.FullName;
        string dll = Path.Combine(tests, "IronConvoy.PrefsWriter", "bin", configuration, framework, "IronConvoy.PrefsWriter.dll");
        Assert.True(File.Exists(dll), $"the writer was not built at {dll}");
        return dll;
    }
}
