using System.Diagnostics;
using IronConvoy.Game.Builder.Store;

namespace IronConvoy.Game.Tests.Builder;

public sealed class TrackSaveKillTests : IDisposable
{
    private const int Rounds = 12;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TrackStoreFixture _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public async Task A_save_killed_at_any_moment_leaves_the_old_track_or_the_new_one_whole()
    {
        string[] full = Enumerable.Range(0, 140).Select(i => $"base({i})#RailStraight_0").ToArray();
        string[] half = Enumerable.Range(0, 70).Select(i => $"base({i * 2})#RoadCurve_3").ToArray();
        var random = new Random(20270104);
        for (int round = 0; round < Rounds; round++)
        {
            using Process writer = DotnetProcess.Start(WriterDll(), _store.Folder, "1000000");
            Task<string> errors = writer.StandardError.ReadToEndAsync();
            int acks = random.Next(1, 40);
            try
            {
                for (int seen = 0; seen < acks; seen++)
                {
                    string? line = await writer.StandardOutput.ReadLineAsync().WaitAsync(Patience);
                    if (line is null)
                    {
                        Assert.Fail("the writer stopped early: " + await errors.WaitAsync(Patience));
                    }
                    Assert.StartsWith("ack ", line);
                }
                // The next save is already under way: kill it somewhere inside.
                await Task.Delay(random.Next(0, 3));
                Assert.False(writer.HasExited, "the writer must still be saving when it is killed");
            }
            finally
            {
                writer.Kill(); // SIGKILL: no finally blocks, no flush, possibly half a temporary file
            }
            await writer.WaitForExitAsync().WaitAsync(Patience);
            // The awaits may have moved the test to another thread; the track folder is its host's.
            _store.Host.MakeCurrent();

            List<string> lines = CommonStaticData.getStringList("RailAndRoad_Kill");
            Assert.True(lines.SequenceEqual(full) || lines.SequenceEqual(half), $"round {round}: {lines.Count} lines, not a whole track");
            Assert.Equal(new[] { "RailAndRoad_Kill" }, CreatedRoadsAPI.getSingleCreatedRoads(TrackTypeAPI.RailAndRoad));
            Assert.Equal(new[] { "RailAndRoad_Kill" }, CreatedRoadsAPI.getSingleCreatedRoads(TrackTypeAPI.Null));
        }
        // Every file in the folder besides the track is a temporary file a killed save left unfinished.
        Assert.All(_store.Files().Where(f => f != "RailAndRoad_Kill"), f => Assert.EndsWith(".part", f));
    }

    /// <summary>The writer is built next to this project: tests/IronConvoy.TrackWriter/bin/&lt;configuration&gt;/&lt;framework&gt;/.</summary>
    private static string WriterDll()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = output.Name;
        string configuration = output.Parent!.Name;
        string tests = output.Parent.Parent!.Parent!.Parent!.FullName;
        string dll = Path.Combine(tests, "IronConvoy.TrackWriter", "bin", configuration, framework, "IronConvoy.TrackWriter.dll");
        Assert.True(File.Exists(dll), $"the writer was not built at {dll}");
        return dll;
    }
}
