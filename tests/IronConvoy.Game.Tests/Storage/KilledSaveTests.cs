/*
 * Starts the separate save writer, kills it inside its save loop and reads the target file back,
 * 50 times for each kind of file. Reader supplies the function that turns the file into version 0
 * or 1, or null when it matches neither, while Target and Expected say which file to look for. The
 * kills of one kind share a folder, so each writer starts on top of what the previous one left.
 */
using System.Diagnostics;
using IronConvoy.Engine;
using IronConvoy.Game.Builder.Store;
using IronConvoy.SaveWriter;
using Xunit.Abstractions;

namespace IronConvoy.Game.Tests.Storage;

/// <summary>
/// Each kind of file the game saves, killed with SIGKILL at random moments of a save loop (no finally block, no flush,
/// maybe half a temporary file): after every kill the file reads back whole, as the old version or the new one, and a
/// listing of the folder shows no temporary file.
/// </summary>
public sealed class KilledSaveTests(ITestOutputHelper output)
{
    private const int Kills = 50;
    /// <summary>
    /// Limits each wait on the writer, so one that hangs fails the test instead of blocking it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static TheoryData<string> Kinds() => [.. SaveVersions.Kinds];

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_save_killed_at_any_moment_leaves_the_old_file_or_the_new_one_whole(string kind)
    {
        string folder = Directory.CreateTempSubdirectory("ic-killed-" + kind + "-").FullName;
        using var host = new EngineHost();
        try
        {
            Func<string, int?> versionOf = Reader(kind, folder, host);
            // The seed is fixed for a kind (its name's length is added, 5 for "track"), so the
            // chosen counts and delays repeat between runs; the timing of the process does not.
            var random = new Random(20270104 + kind.Length);
            int torn = 0, killedMidSave = 0;
            var seen = new HashSet<int>();
            for (int kill = 0; kill < Kills; kill++)
            {
                using Process writer = DotnetProcess.Start(WriterDll(), kind, folder, "1000000");
                // Standard error is drained from the start, so a full pipe can't block the writer,
                // and the text is ready if it stops early.
                Task<string> errors = writer.StandardError.ReadToEndAsync();
                // The upper bound is exclusive, so this gives 1 to 11 lines to wait for; at least
                // one means the writer is running its loop before the kill.
                int acks = random.Next(1, 12);
                try
                {
                    for (int n = 0; n < acks; n++)
                    {
                        // A null line means the writer closed its output, which it should not do
                        // before it is killed.
                        string? line = await writer.StandardOutput.ReadLineAsync().WaitAsync(Patience);
                        if (line is null)
                        {
                            Assert.Fail("the writer stopped early: " + await errors.WaitAsync(Patience));
                        }
                    }
                    // The next save is under way: kill it somewhere inside.
                    await Task.Delay(random.Next(0, 4));
                    if (!writer.HasExited)
                    {
                        // Counted for the report only; no assertion depends on it.
                        killedMidSave++;
                    }
                }
                finally
                {
                    // In the finally block, so a timeout or failed assertion doesn't leave the
                    // writer running.
                    writer.Kill();
                }
                // The file is read only after the process has gone, so nothing can still be
                // changing it.
                await writer.WaitForExitAsync().WaitAsync(Patience);
                // The awaits may resume on another thread, so the host is made current again
                // before the file is read.
                host.MakeCurrent();

                int? version = versionOf(Target(kind));
                if (version is int v)
                {
                    seen.Add(v);
                }
                else
                {
                    // Counted rather than asserted here, so all kills run and the report is
                    // written before the test fails.
                    torn++;
                }
                // What a listing shows (a file manager, ls, the game's track list) is the file alone.
                string[] listed = Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => !n!.StartsWith('.')).ToArray()!;
                Assert.Equal(Expected(kind), listed.Order(StringComparer.Ordinal));
            }
            // A killed writer can't clean up, so leftover temporary files are allowed and only
            // reported.
            int hidden = Directory.GetFiles(folder, "*" + AtomicFile.TempSuffix).Length;
            output.WriteLine($"{kind}: {Kills} kills ({killedMidSave} with the writer still running), {torn} torn files, versions seen: {string.Join(", ", seen.Order())}, {hidden} unfinished writes left hidden");
            Assert.Equal(0, torn);
            // Both versions must turn up, otherwise a writer that never replaced the file would
            // pass.
            Assert.Equal(new[] { 0, 1 }, seen.Order());
            if (kind == "track")
            {
                Assert.Equal(new[] { SaveVersions.TrackName }, CreatedRoadsAPI.getSingleCreatedRoads(TrackTypeAPI.Null));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Target(string kind) => kind switch
    {
        "track" => SaveVersions.TrackName,
        "thumbnail" => SaveVersions.TrackName + ".png",
        "settings" => SettingsFile.FileName,
        _ => SaveVersions.ScreenshotName,
    };

    private static string[] Expected(string kind) => [Target(kind)];

    /// <summary>Which version the file holds, read back as the game reads it; null when it is neither, whole.</summary>
    private static Func<string, int?> Reader(string kind, string folder, EngineHost host)
    {
        switch (kind)
        {
            case "track":
                TrackFolder.Use(folder);
                // The cast to int? matters: with plain ints FirstOrDefault would give 0 for no
                // match, and a torn track would pass as version 0.
                return name => Enumerable.Range(0, 2).Cast<int?>().FirstOrDefault(v => CommonStaticData.getStringList(name).SequenceEqual(SaveVersions.Track(v!.Value)));
            case "thumbnail":
            {
                // The same drawing and encoding as the writer's, made here once per version.
                byte[][] pictures = Enumerable.Range(0, 2).Select(v => PngCodec.Shared.Encode(Picture(TrackThumbnail.Draw(SaveVersions.Board(v))))).ToArray();
                return name => Match(File.ReadAllBytes(Path.Combine(folder, name)), pictures);
            }
            case "screenshot":
            {
                byte[][] pictures = Enumerable.Range(0, 2).Select(v => PngCodec.Shared.Encode(SaveVersions.Screenshot(v))).ToArray();
                return name => Match(File.ReadAllBytes(Path.Combine(folder, name)), pictures);
            }
            default:
                return _ =>
                {
                    SettingsFile settings = SettingsFile.Load(folder);
                    string? version = settings.Get("kill.version");
                    int? v = version == "0" ? 0 : version == "1" ? 1 : null;
                    // The version key alone is not enough: a file that says 1 but holds one
                    // payload of version 0 gives null.
                    return v is int n && Enumerable.Range(0, SaveVersions.PayloadKeys).All(k => settings.Get($"kill.payload{k}") == SaveVersions.Payload(n)) ? n : null;
                };
        }
    }

    private static RgbaImage Picture(Texture texture) => new(texture.Width, texture.Height, texture.Pixels);

    private static int? Match(byte[] bytes, byte[][] versions)
    {
        for (int v = 0; v < versions.Length; v++)
        {
            // The bytes must equal a whole expected picture, so a cut-off file matches none; the
            // index of the match is the version.
            if (bytes.AsSpan().SequenceEqual(versions[v]) && PngCodec.Shared.TryDecode(bytes, out _, out _))
            {
                return v;
            }
        }
        return null;
    }

    /// <summary>The writer is built next to this project: tests/IronConvoy.SaveWriter/bin/&lt;configuration&gt;/&lt;framework&gt;/.</summary>
    private static string WriterDll()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // Four steps up: from the framework folder to the configuration, bin, this project and
        // then tests. The first two names are reused below, so the writer comes from the same
        // configuration and framework as this test.
        string tests = bin.Parent!.Parent!.Parent!.Parent!.FullName;
        string dll = Path.Combine(tests, "IronConvoy.SaveWriter", "bin", bin.Parent.Name, bin.Name, "IronConvoy.SaveWriter.dll");
        Assert.True(File.Exists(dll), $"the writer was not built at {dll}");
        return dll;
    }
}
