using IronConvoy.Engine;

namespace IronConvoy.Cli.Tests;

/// <summary>What the shipped build carries besides the game: its icon and the desktop entry under dist/.</summary>
public sealed class PackagingTests
{
    private static string Dist(string name) => Path.Combine(GameProcess.RepoRoot, "dist", name);

    [Fact]
    public void The_vector_icon_under_dist_is_the_window_icon_s_own_shapes()
    {
        Assert.True(File.ReadAllText(Dist("iron-convoy.svg")) == GameIcon.Svg(),
            "dist/iron-convoy.svg differs from GameIcon.Svg(); write the method's text to the file:\n" + GameIcon.Svg());
    }

    [Fact]
    public void The_window_icon_has_clear_corners_an_olive_tile_and_the_lamp_in_the_middle()
    {
        RgbaImage icon = GameIcon.Render(64);

        Assert.Equal((64, 64), (icon.Width, icon.Height));
        Assert.Equal(0, icon[0, 0].A);
        Assert.Equal((47, 61, 31, 255), icon[32, 2]);
        // The headlamp's centre is at (128, 92) of 256.
        Assert.Equal((250, 236, 170, 255), icon[32, 23]);
        // A rounded corner is partly covered, so its edge is smoothed, not cut.
        Assert.Contains(Enumerable.Range(0, 64), x => icon[x, x].A is > 0 and < 255);
    }

    [Fact]
    public void The_desktop_entry_starts_the_game_with_its_icon()
    {
        string[] lines = File.ReadAllLines(Dist("iron-convoy.desktop"));

        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains("Type=Application", lines);
        Assert.Contains("Name=Iron Convoy", lines);
        Assert.Contains("Exec=iron-convoy", lines);
        Assert.Contains("Icon=iron-convoy", lines);
        Assert.Contains("Terminal=false", lines);
        Assert.Contains(lines, l => l.StartsWith("Categories=", StringComparison.Ordinal) && l.Contains("Game;", StringComparison.Ordinal));
    }
}
