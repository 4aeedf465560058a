/*
 * Checks what the menu does with outside addresses and which video the splash screen chooses. The
 * link tests put a RecordingLinkOpener into the static Links.Opener, so an address that gets
 * through lands in a list and no browser starts. MenuAddresses is tested both as a loaded file,
 * whose faults appear in the fixture's log lines, and as MenuAddresses.Current, which has to be
 * set before the menu scene loads because the buttons are checked right after it. The splash test
 * builds a small scene of its own to set the label flags before the component wakes.
 */
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Menu;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.Testing;

namespace IronConvoy.Game.Tests.Menu;

public class LinkAndSplashTests
{
    [Theory]
    [InlineData("https://iron-convoy.example.org/privacy", true)]
    [InlineData("http://example.org/a?b=c d", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("example.org", false)]
    [InlineData("https://", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_absolute_http_and_https_addresses_reach_the_opener(string address, bool opened)
    {
        using var f = new LevelFixture();
        var opener = new RecordingLinkOpener();
        Links.Opener = opener;
        Links.Open(address);
        Assert.Equal(opened ? new[] { address } : Array.Empty<string>(), opener.Opened);
        // A refused address leaves a log line, but an empty one is dropped silently, because empty
        // stands for "no link" and is no mistake.
        Assert.Equal(!opened && address.Length > 0, f.Lines.Any(l => l.StartsWith("link not opened", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_shipped_address_file_reads_clean_with_a_place_per_brand_and_no_made_up_address()
    {
        using var f = new LevelFixture();
        MenuAddresses a = MenuAddresses.Load(Path.Combine(Resources.ContentRoot, MenuAddresses.FileName));
        // The lists are read by position, so the counts are fixed: a shorter or longer file would
        // not match the places the game expects.
        Assert.Equal(5, a.MenuPrivacy.Count);
        Assert.Equal(11, a.ConsentPrivacy.Count);
        // Every address is a real page or empty (its button hidden): none points at a placeholder domain.
        Assert.All(a.MenuPrivacy.Concat(a.ConsentPrivacy).Append(a.StorePage).Append(a.MoreGames),
            p => Assert.True(p.Length == 0 || (p.StartsWith("https://", StringComparison.Ordinal) && !p.Contains("example.", StringComparison.Ordinal)), p));
        // Faults in the file are logged under its name, so a log without that name means it loaded
        // without complaint.
        Assert.DoesNotContain(f.Lines, l => l.Contains(MenuAddresses.FileName, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case gives the text, the line counted from 1 and the path of the fault. A list with one
    /// entry is refused as a whole, at $.menuPrivacy, though its address is good; a list of five
    /// with an ftp address in fourth place is refused at that entry, $.menuPrivacy[3]. An unknown
    /// name is reported at the object that holds it, $.
    /// </summary>
    [Theory]
    [InlineData("{ \"twitter\": \"javascript:alert(1)\" }", 1, "$.twitter")]
    [InlineData("{\n  \"facebook\": \"\",\n  \"youTube\": \"file:///etc/passwd\"\n}", 3, "$.youTube")]
    [InlineData("{ \"menuPrivacy\": [\"https://a.example.org\"] }", 1, "$.menuPrivacy")]
    [InlineData("{\n \"menuPrivacy\": [\"https://a.example.org\", \"\", \"\", \"ftp://b.example.org\", \"\"] }", 2, "$.menuPrivacy[3]")]
    [InlineData("{ \"homePage\": \"https://a.example.org\" }", 1, "$")]
    [InlineData("{ \"twitter\": 7 }", 1, "$.twitter")]
    public void A_damaged_address_file_is_reported_where_it_is_wrong_and_the_menu_keeps_its_own(string text, int line, string path)
    {
        using var f = new LevelFixture();
        string file = Path.Combine(Path.GetTempPath(), $"addresses-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, text);
        try
        {
            MenuAddresses a = MenuAddresses.Load(file);
            var defaults = new MenuAddresses();
            // Compared with a fresh MenuAddresses, so a damaged file must leave these built-in
            // values as they were.
            Assert.Equal(defaults.Twitter, a.Twitter);
            Assert.Equal(defaults.YouTube, a.YouTube);
            Assert.Equal(defaults.MenuPrivacy, a.MenuPrivacy);
            // Only the start of the message is pinned, so the wording after the path may change
            // freely.
            Assert.Contains(f.Lines, l => l.StartsWith($"{MenuAddresses.FileName}:{line}: {path}", StringComparison.Ordinal));
            Assert.Contains(f.Lines, l => l == $"{MenuAddresses.FileName}: the menu keeps its own addresses");
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_link_without_an_address_hides_its_button_and_one_with_an_address_opens_exactly_that()
    {
        using var f = new LevelFixture();
        var opener = new RecordingLinkOpener();
        Links.Opener = opener;
        MenuAddresses.Current = new MenuAddresses { YouTube = "https://videos.example.org/ironconvoy", MenuPrivacy = new[] { "", "", "", "", "" } };
        f.Host.Scenes.LoadNow(MenuScene.Name);
        MenuScene.Parts menu = MenuScene.Last!;
        // Only YouTube has an address here, which places it second in the row; the other three
        // keep their defaults, which are empty, and stay hidden.
        Assert.Equal(new[] { false, true, false, false }, menu.Social.Select(b => b.SceneObject.ActiveSelf));
        Assert.False(menu.Privacy.SceneObject.ActiveSelf);
        menu.Social[1].OnSubmit();
        // Called directly, past the hidden button: with an empty address it must open nothing, so
        // the list below still holds one entry.
        menu.Menu.privacyPolicy();
        Assert.Equal(new[] { "https://videos.example.org/ironconvoy" }, opener.Opened);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("https://store.example.org/iron-convoy", "")]
    [InlineData("https://store.example.org/iron-convoy", "https://store.example.org/publisher")]
    public void Rate_us_and_more_games_open_their_pages_or_are_hidden(string store, string more)
    {
        using var f = new LevelFixture();
        var opener = new RecordingLinkOpener();
        Links.Opener = opener;
        MenuAddresses.Current = new MenuAddresses { StorePage = store, MoreGames = more };
        f.Host.Scenes.LoadNow(MenuScene.Name);
        // Searches hidden buttons too, since being hidden is one of the expected results. Single
        // fails if a name is missing or used twice.
        Button Find(string name) => MenuScene.Last!.Menu.aboutUs_Dialoug!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.SceneObject.Name == name);
        Button rate = Find("Rate"), moreGames = Find("MoreGames");
        Assert.Equal(store.Length > 0, rate.SceneObject.ActiveSelf);
        Assert.Equal(more.Length > 0, moreGames.SceneObject.ActiveSelf);
        // With no address the consent dialog's privacy button is hidden too.
        Assert.False(MenuScene.Last!.ConsentPrivacy.SceneObject.ActiveSelf);
        // Invoke runs the click handlers even on a hidden button, so an empty address is tested at
        // the opener as well. With a store page and no publisher page, one address is recorded.
        rate.OnClick.Invoke();
        moreGames.OnClick.Invoke();
        Assert.Equal(new[] { store, more }.Where(a => a.Length > 0), opener.Opened);
    }

    [Theory]
    // harnix, orvel, pruvo, sombrel, mardle: the first set flag picks the video
    [InlineData(false, false, false, false, false, null)]
    [InlineData(true, true, false, false, false, "Harnix.mp4")]
    [InlineData(false, true, true, false, false, "Orvel.mp4")]
    [InlineData(false, false, true, false, true, "Pruvo.mp4")]
    [InlineData(false, false, false, true, false, "Sombrel.mp4")]
    [InlineData(false, false, false, false, true, "Mardle.mp4")]
    public void The_splash_plays_the_first_set_labels_video_and_without_one_goes_to_the_menu_at_once(bool harnix, bool orvel, bool pruvo, bool sombrel,
        bool mardle, string? video)
    {
        using var f = new LevelFixture();
        f.Host.Scenes.Register(90, "SplashFixture", host =>
        {
            var o = new SceneObject(host, "Splash");
            // The object is switched off while the component is added, so the flags are in place
            // when it is activated and makes its choice.
            o.SetActive(false);
            SplashVideo s = o.AddComponent<SplashVideo>();
            (s.harnixSplash, s.orvelSplash, s.pruvoSplash, s.sombrelSplash, s.mardleSplash) = (harnix, orvel, pruvo, sombrel, mardle);
            o.SetActive(true);
        });
        f.Host.Scenes.LoadNow("SplashFixture");
        // Gives the splash time to act: without a flag the change to the menu scene has to be
        // complete before the checks.
        f.StepFrames(2);
        // With no flag set the splash object is gone with its scene, and the chain of ?. turns
        // that into null, the expected value for that case.
        Assert.Equal(video, f.Host.Objects.Find("Splash")?.GetComponent<SplashVideo>()?.ChosenVideo);
        Assert.Equal(video == null ? MenuScene.Name : "SplashFixture", f.Host.Scenes.ActiveName);
        if (video != null)
        {
            Assert.NotNull(f.Host.Objects.Find("Video " + video));
        }
    }
}
