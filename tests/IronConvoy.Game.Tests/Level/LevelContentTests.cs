using IronConvoy.Engine;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Game.Tests.Level;

public class LevelContentTests
{
    public static TheoryData<int> LevelNumbers()
    {
        var data = new TheoryData<int>();
        for (int n = 0; n < LevelScene.LevelObjects; n++)
        {
            data.Add(n);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Every_level_file_parses_without_a_fault(int n)
    {
        string path = LevelContent.PathOf(n);
        Assert.True(File.Exists(path), path);
        LevelData data = LevelContent.Parse(File.ReadAllText(path), LevelContent.FileName(n), n, out List<string> problems);
        Assert.Empty(problems);
        Assert.True(data.StartPath.Count >= LevelContent.MinimumPathNodes);
        Assert.False(string.IsNullOrWhiteSpace(data.Objective));
        // The walker keeps the path's order only when node 2 lies straight ahead of the start marker.
        System.Numerics.Vector3 ahead = System.Numerics.Vector3.Transform(MathX.Forward, MathX.Euler(0f, data.StartYaw, 0f));
        System.Numerics.Vector3 toNode2 = System.Numerics.Vector3.Normalize(data.StartPath[2] - data.StartPosition);
        Assert.True((toNode2 - ahead).LengthSquared() < 0.0005f, $"node 2 of {LevelContent.FileName(n)} is not ahead of the start");
    }

    [Theory]
    [InlineData("{ \"title\": \"A\", \"objective\": \"B\" ,, }", "level99.json:1: not valid JSON")]
    [InlineData("{\n \"title\": \"A\",\n \"speed\": 4\n}", "level99.json:3: unknown field 'speed'")]
    [InlineData("{\n \"start\": { \"position\": [0, 0, 0], \"yaw\": 0, \"pitch\": 3 }\n}", "level99.json:2: unknown field 'start.pitch'")]
    [InlineData("{\n \"startPath\": [[0,0,0], [0,0,-5]]\n}", "level99.json:2: 'startPath' needs at least 3")]
    [InlineData("{\n \"props\": [ { \"shape\": \"torus\" } ]\n}", "level99.json:2: unknown prop shape 'torus'")]
    [InlineData("[1, 2]", "level99.json:1: a level file holds one object")]
    [InlineData("{\n \"track\": { \"pieces\": [ { \"type\": \"loop\" } ] }\n}", "level99.json:2: unknown track piece 'loop'")]
    [InlineData("{\n \"track\": {\n \"pieces\": [ { \"type\": \"arc\", \"angle\": 30 } ] }\n}", "level99.json:3: the track's first piece must be a straight")]
    [InlineData("{\n \"track\": { \"behind\": 10, \"pieces\": [ { \"type\": \"straight\", \"length\": 40 } ] }\n}", "level99.json:2: 'track.behind' must be at least 36")]
    [InlineData("{\n \"zones\": [ { \"kind\": \"goal\", \"on\": \"nowhere\" } ]\n}", "level99.json:2: zone 'goal' is on track piece 'nowhere'")]
    [InlineData("{\n \"track\": { \"pieces\": [ { \"type\": \"straight\", \"id\": \"a\" } ] },\n \"junctions\": [ { \"on\": \"a\", \"choices\": [ { \"tag\": \"Turn Left\", \"switch\": \"a\" } ] } ]\n}", "level99.json:2: junction choice names 'a', which is not a switch")]
    public void A_faulty_file_names_the_file_and_line_and_still_gives_a_playable_level(string text, string expected)
    {
        LevelData data = LevelContent.Parse(text, "level99.json", 99, out List<string> problems);
        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
        Assert.True(data.StartPath.Count >= LevelContent.MinimumPathNodes);
        Assert.False(string.IsNullOrEmpty(data.Objective));
    }

    [Fact]
    public void A_missing_level_file_loads_the_plain_level_with_a_log_line()
    {
        using var f = new LevelFixture();
        string root = Resources.ContentRoot;
        string temp = Path.Combine(Path.GetTempPath(), "ic-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            Resources.ContentRoot = temp;
            LevelData data = LevelContent.Load(3);
            Assert.Equal(LevelData.Default(3).Objective, data.Objective);
            Assert.Contains(f.Lines, l => l.Contains("level03.json") && l.Contains("cannot read"));
        }
        finally
        {
            Resources.ContentRoot = root;
            Directory.Delete(temp, true);
        }
    }
}
