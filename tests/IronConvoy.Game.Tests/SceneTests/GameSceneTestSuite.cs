/*
 * Runs each name in GameSceneTests.Names as its own theory case, creating the test by name and
 * running it on a new fixture's host, and checks the name list itself.
 */
using IronConvoy.Engine.Testing;
using IronConvoy.Game.Testing.SceneTests;

namespace IronConvoy.Game.Tests.SceneTests;

/// <summary>Each of the game's scene tests, headless, on a fresh host with its own preferences.</summary>
public class GameSceneTestSuite
{
    public static TheoryData<string> Names => new(GameSceneTests.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Scene_test_passes(string name)
    {
        using var f = new LevelFixture();
        SceneTest test = GameSceneTests.Create(name)!;
        SceneTestResult result = SceneTestRunner.Run(test, f.Host);
        // A failure message carries the last 20 log lines.
        Assert.True(result.Passed, result.Summary + "\n" + string.Join("\n", f.Lines.TakeLast(20)));
        // Comparing names in order also catches a run that passed but skipped a step.
        Assert.Equal(test.Steps.Select(s => s.Name), result.PassedSteps);
    }

    [Fact]
    public void Scene_test_names_are_unique_and_each_makes_a_fresh_test()
    {
        Assert.Equal(GameSceneTests.Names.Count, GameSceneTests.Names.Distinct().Count());
        Assert.NotSame(GameSceneTests.Create("level1-drive"), GameSceneTests.Create("level1-drive"));
        Assert.Null(GameSceneTests.Create("no-such-test"));
    }
}
