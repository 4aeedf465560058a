/*
 * Loads the menu and splash scenes and compares the screen rectangles of their elements, each
 * found by its path under a canvas object. Y grows downwards, so YMax is an element's lower edge
 * and a lower element has the larger Y.
 */
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Game.Tests.Level;

public class MenuLayoutTests
{
    [Fact]
    public void The_level_selection_stacks_title_subtitle_level_grid_and_its_buttons_without_overlaps_and_keeps_even_margins_in_the_grid()
    {
        using var f = new LevelFixture();
        f.Host.Scenes.LoadNow(MenuScene.Name);
        Transform canvas = f.Host.Objects.Find("MenuCanvas")!.Transform;
        Rect R(string path) => canvas.Find(path)!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;

        Rect title = R("Title"), subtitle = R("LevelSelection/Subtitle"), grid = R("LevelSelection/Levels"), back = R("LevelSelection/Back");
        // The subtitle may touch the title, while the two checks below demand a real gap.
        Assert.True(subtitle.Y >= title.YMax, $"subtitle {subtitle} runs into the title {title}");
        Assert.True(grid.Y > subtitle.YMax, $"the grid {grid} runs into the subtitle {subtitle}");
        Assert.True(back.Y > grid.YMax, $"Back {back} runs into the grid {grid}");

        // Each value ends as the smallest gap between a button and that edge of the grid, so the
        // outermost buttons decide it. A button sticking out would make its gap negative.
        float left = float.MaxValue, right = float.MaxValue, top = float.MaxValue, bottom = float.MaxValue;
        for (int level = 1; level <= 16; level++)
        {
            Rect b = R($"LevelSelection/Levels/Level {level}");
            left = MathF.Min(left, b.X - grid.X);
            right = MathF.Min(right, grid.XMax - b.XMax);
            top = MathF.Min(top, b.Y - grid.Y);
            bottom = MathF.Min(bottom, grid.YMax - b.YMax);
        }
        Assert.True(left >= 20f && top >= 20f, $"buttons crowd the rim: {left} left, {top} top");
        // These three comparisons, to three decimals, tie all four margins together, so the floor
        // of 20 on left and top holds for right and bottom too.
        Assert.Equal(left, right, 3);
        Assert.Equal(top, bottom, 3);
        Assert.Equal(left, top, 3);
    }

    [Fact]
    public void The_splash_emblem_stands_clear_above_the_title()
    {
        using var f = new LevelFixture();
        f.Host.Scenes.LoadNow(SplashScene.Name);
        // Once the emblem has risen into place.
        f.StepSeconds(IronConvoy.Game.Ui.IntroCard.LabelSeconds + 1.2);
        // The paths below start at this child, not at the canvas root.
        Transform canvas = f.Host.Objects.Find("SplashCanvas")!.Transform.Find("Video Orvel.mp4")!;
        Rect R(string path) => canvas.Find(path)!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;

        Rect emblem = R("Emblem"), title = R("Title");
        Assert.True(emblem.YMax <= title.Y, $"the emblem {emblem} runs into the title {title}");
        Assert.Equal(emblem.Center.X, title.Center.X, 3);
    }
}
