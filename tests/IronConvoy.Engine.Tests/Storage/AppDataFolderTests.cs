/*
 * Checks how the data folder is chosen: an override wins, then the platform's environment
 * variable, then a default below the home folder. Resolve takes its inputs as arguments, so those
 * cases run the same on any platform, while the Path property is tested through the static
 * Override. That static is shared by the process, hence the shared collection, whose tests xUnit
 * does not run in parallel with each other.
 */
namespace IronConvoy.Engine.Tests.Storage;

[Collection(ProcessWide.Name)]
public sealed class AppDataFolderTests
{
    /// <summary>
    /// Empty values count as unset, and a relative XDG path is ignored. An override is used as it
    /// is, without the game's folder name appended.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, false, "/home/ada/.local/share/iron-convoy")]
    [InlineData(null, "/xdg/data", null, false, "/xdg/data/iron-convoy")]
    [InlineData(null, "", null, false, "/home/ada/.local/share/iron-convoy")]
    [InlineData(null, "relative/data", null, false, "/home/ada/.local/share/iron-convoy")]
    [InlineData("/games/convoy", "/xdg/data", null, false, "/games/convoy")]
    [InlineData("", "/xdg/data", null, false, "/xdg/data/iron-convoy")]
    [InlineData(null, "/xdg/data", "/users/ada/roaming", true, "/users/ada/roaming/iron-convoy")]
    [InlineData(null, null, null, true, "/home/ada/AppData/Roaming/iron-convoy")]
    [InlineData("/games/convoy", null, "/users/ada/roaming", true, "/games/convoy")]
    public void ResolvesFromOverrideThenEnvironment(string? overrideDir, string? xdg, string? appData, bool windows, string expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["APPDATA"] = appData };

        string folder = AppDataFolder.Resolve(overrideDir, name => environment.GetValueOrDefault(name), windows, "/home/ada");

        Assert.Equal(expected, folder);
    }

    [Fact]
    public void RelativeOverrideIsTakenFromTheCurrentFolder()
    {
        string folder = AppDataFolder.Resolve("saves/../data", _ => "/xdg/data", windows: false, home: "/home/ada");

        // The result is absolute with the ".." folded away.
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "data"), folder);
    }

    [Fact]
    public void PathFollowsTheOverrideAndCreatesTheFolder()
    {
        using var temp = new TempFolder();
        string wanted = Path.Combine(temp.Path, "nested", "data");
        // Kept so that the finally block can put the process back as it was.
        string? previous = AppDataFolder.Override;
        try
        {
            AppDataFolder.Override = wanted;
            Assert.Equal(wanted, AppDataFolder.Path);
            Assert.True(Directory.Exists(wanted));

            AppDataFolder.Override = null;
            Assert.Equal(AppDataFolder.Resolve(null), AppDataFolder.Path);
        }
        finally
        {
            AppDataFolder.Override = previous;
        }
    }
}
