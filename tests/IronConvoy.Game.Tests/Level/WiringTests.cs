/*
 * Loads the splash, menu, showcase and boot scenes and levels 1 to 16 in a headless fixture, and
 * fails when a logged line starts with Wiring.Prefix. In the theory's data, level 0 means that the
 * scene is loaded by name, while a positive level goes through StartLevel. The last test empties
 * one reference by hand and compares the whole report, so the check is also seen to find a gap.
 */
using IronConvoy.Engine;
using IronConvoy.Game.Scenes;
using IronConvoy.Showcase;

namespace IronConvoy.Game.Tests.Level;

public class WiringTests
{
    public static TheoryData<string, int> Scenes()
    {
        var data = new TheoryData<string, int>
        {
            { SplashScene.Name, 0 },
            { MenuScene.Name, 0 },
            { ShowcaseScene.Name, 0 },
            { GameScenes.Boot, 0 },
        };
        for (int level = 1; level <= 16; level++)
        {
            data.Add(LevelScene.Name, level);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_is_built_with_its_required_references_set(string scene, int level)
    {
        using var f = new LevelFixture();
        if (level > 0)
        {
            f.StartLevel(level);
        }
        else
        {
            ShowcaseScene.Register(f.Host.Scenes);
            f.Host.Scenes.LoadNow(scene);
        }
        // A few frames too: the boot scene moves on to the next one, which is checked as it loads.
        f.StepFrames(5);
        if (level > 0)
        {
            Assert.Equal(level, f.Driver.selectedLevel_Prefs);
        }
        Assert.DoesNotContain(f.Lines, l => l.StartsWith(Wiring.Prefix, StringComparison.Ordinal));
    }

    [Fact]
    public void The_level_driver_left_without_its_enemy_registry_is_named_when_the_level_loads()
    {
        using var f = new LevelFixture();
        f.StartLevel(1);
        f.Driver.npcManager = null;
        // Drops what loading the level logged, so the equality below sees only the lines of this
        // report.
        f.Lines.Clear();

        Assert.Equal(1, Wiring.Report(f.Host, LevelScene.Name));
        Assert.Equal(new[] { "missing wiring: scene Level1, object \"GameplayController\", Gameplay_Script_Handler.npcManager" }, f.Lines);
    }
}
