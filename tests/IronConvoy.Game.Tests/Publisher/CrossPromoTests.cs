/*
 * Runs the promotion banner through its whole path: it fetches a settings text of package names,
 * downloads an icon for each, rotates the icons, reports impressions and clicks, and opens a store
 * page on a tap. Requests go to local servers that record them and can answer badly, while the
 * fixture collects the log lines that the tests wait on. The settings, link opener and web client
 * are static, so the constructor installs them before a banner is made, and some tests replace
 * them first. Two clocks matter: Pump lets real time pass for the network without moving game
 * time, and StepSeconds moves the game time that drives the rotation.
 */
using System.Diagnostics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Publisher;
using IronConvoy.Game.Testing;

namespace IronConvoy.Game.Tests.Publisher;

/// <summary>The promotion banner against a real server on loopback.</summary>
public sealed class CrossPromoTests : IDisposable
{
    private const string Folder3D = "/Larkspin/CrossPromotion/Android";
    private const string SettingsPath = Folder3D + "/Settings/crossPromo.txt";
    private const string Stats = "/ads_mgmt/controllers/set_ads_stats.php?package_id=";

    /// <summary>
    /// These initializers run before the constructor body, so the fixture already exists when the
    /// body sets the static opener and client, and its own set-up cannot replace them. xUnit builds
    /// a new instance for each case, which gives every case an empty request list and log.
    /// </summary>
    private readonly LevelFixture _f = new();
    private readonly LoopbackServer _server = new();
    private readonly RecordingLinkOpener _opener = new();
    private readonly TrackingWebClient _client = new();

    public CrossPromoTests()
    {
        PromoSettings.Current = new PromoSettings { BaseAddress = _server.BaseAddress, StoreAddress = "https://store.example.org" };
        Links.Opener = _opener;
        Web.Client = _client;
    }

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Two by two pixels at four bytes each need 16 bytes. The shade fills all four channels, alpha
    /// included, so shade 0 is a valid but fully transparent icon.
    /// </summary>
    private static byte[] Png(byte shade) => PngCodec.Shared.Encode(new RgbaImage(2, 2, Enumerable.Repeat(shade, 16).ToArray()));

    /// <summary>
    /// The object is switched off while it is put together, so the banner starts only once its own
    /// package and the 3D flag are set. Adding the component to an active object could start it
    /// with the defaults.
    /// </summary>
    private CustomCrossPromo Banner(string own = "", bool is3D = true)
    {
        var o = new SceneObject(_f.Host, "Promo");
        o.SetActive(false);
        o.AddComponent<Image>();
        CustomCrossPromo promo = o.AddComponent<CustomCrossPromo>();
        promo.ApplicationPackage = own;
        promo.is3DGame = is3D;
        o.SetActive(true);
        return promo;
    }

    /// <summary>
    /// Runs frames of no game time until <paramref name="done"/> holds. The bound only guards against a hang: on a
    /// loaded machine the requests may take long, and that no frame waits on one is shown by the frames run meanwhile.
    /// </summary>
    private int Pump(Func<bool> done, double seconds = 90)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out waiting; log: " + string.Join(" | ", _f.Lines));
            // A step of zero keeps the three-second rotation where it is, so waiting long for the
            // network cannot bring up the next icon and upset the timed checks.
            _f.Host.Step(0);
            frames++;
            // Gives the server and client threads real time to work. Without the pause the loop
            // would spin and the returned frame count would say little about how long the wait
            // was.
            Thread.Sleep(5);
        }
        return frames;
    }

    /// <summary>
    /// Matches the whole line, so "Promotions1" is not satisfied by a line that merely begins with
    /// it.
    /// </summary>
    private bool Logged(string line) => _f.Lines.Contains(line);

    private string[] Matching(string prefix) => _server.Requests.Where(r => r.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData(true, "/Larkspin/CrossPromotion/Android")]
    [InlineData(false, "/Larkspin/CrossPromotion/2D/Android")]
    public void Line_ends_of_every_kind_give_the_packages_in_order_and_the_own_icon_is_fetched_but_not_kept(bool is3D, string folder)
    {
        // Splitting gives "A" with a carriage return, an empty line, "B" and an empty end. Only A
        // and B may remain, and a carriage return left on A would ask for the wrong icon.
        _server.Serve(folder + "/Settings/crossPromo.txt", "A\r\n\nB\n");
        _server.Serve(folder + "/icons/A.png", Png(10));
        _server.Serve(folder + "/icons/B.png", Png(20));
        Banner(own: "B", is3D: is3D);
        // The number in this log line is the count of icons kept: two are downloaded, but B is the
        // game's own package, which leaves one.
        Pump(() => Logged("Promotions1"));
        // Compares the complete list in order, so an extra, repeated or reordered request fails
        // too.
        Assert.Equal(new[] { folder + "/Settings/crossPromo.txt", folder + "/icons/A.png", folder + "/icons/B.png" }, _server.Requests);
        Assert.Equal(new[] { "A", "B" }, CustomCrossPromo.packages);
        Assert.Equal(new[] { "A" }, CustomCrossPromo.promotionalSprites!.Select(s => s._package));
        Assert.Equal("CustomCrossPromoStarted..", _f.Lines.First(l => l.StartsWith("Custom", StringComparison.Ordinal)));
    }

    [Fact]
    public void Icons_rotate_every_three_seconds_impressions_once_per_activation_and_every_tap_is_a_click()
    {
        _server.Serve(SettingsPath, "p0\np1\np2\n");
        for (int i = 0; i < 3; i++)
        {
            _server.Serve($"{Folder3D}/icons/p{i}.png", Png((byte)(50 * i)));
        }
        CustomCrossPromo promo = Banner();
        Image image = promo.GetComponent<Image>()!;
        Pump(() => Logged("Promotions3"));

        // Before the first icon a tap does nothing.
        promo.onClick();
        Assert.Empty(_opener.Opened);

        // With three icons the fourth change wraps round to the first, which shows that the index
        // returns to 0.
        int[] expected = { 0, 1, 2, 0 };
        for (int step = 0; step < expected.Length; step++)
        {
            int icon = expected[step];
            Sprite? before = image.Sprite;
            // Stops just short of the three seconds to show that the icon has not changed yet; the
            // 0.1 s that follows completes the interval.
            _f.Host.StepSeconds(2.9);
            Assert.Same(before, image.Sprite);
            _f.Host.StepSeconds(0.1);
            Assert.Equal("p" + icon, CustomCrossPromo.promotionalSprites![promo.currentPromotionIndex]._package);
            Assert.Same(CustomCrossPromo.promotionalSprites[icon]._sprite, image.Sprite);
            Assert.Equal(Color.White, image.Color);
            // Each impression goes out as its icon first shows, so they reach the server in showing order.
            Pump(() => Matching(Stats).Length >= Math.Min(step + 1, 3));
        }
        string[] impressions = { Stats + "p0&click=0&impression=1", Stats + "p1&click=0&impression=1", Stats + "p2&click=0&impression=1" };
        // Brings up p1 for the second time. Waiting until the client has settled makes sure that a
        // wrongly repeated impression would have arrived before the lists are compared.
        _f.Host.StepSeconds(3.5);
        Pump(() => _client.Settled);
        Assert.Equal(impressions, Matching(Stats));

        // Off and on again: the impressions go again, nothing is downloaded again.
        promo.SceneObject.SetActive(false);
        // Two rotation intervals pass while the banner is off, so a rotation that kept running
        // would have had time to report.
        _f.Host.StepSeconds(6);
        Pump(() => _client.Settled);
        Assert.Equal(impressions, Matching(Stats));
        promo.SceneObject.SetActive(true);
        // Three intervals of 3 s and a little over show each icon once more, which takes the total
        // from three impressions to six.
        _f.Host.StepSeconds(9.05);
        Pump(() => Matching(Stats).Length >= 6);
        // Both sides are sorted because the three icons now come up within one stretch of
        // stepping, with no wait for each request, so their arrival order is not fixed.
        Assert.Equal(impressions.Concat(impressions).OrderBy(s => s, StringComparer.Ordinal), Matching(Stats).OrderBy(s => s, StringComparer.Ordinal));
        Assert.Single(Matching(SettingsPath));
        // Three icon requests plus the one for the settings text checked above make four
        // downloads, the same as before the banner was switched off.
        Assert.Equal(4, _server.Requests.Count(r => r.Contains("/icons/", StringComparison.Ordinal)) + 1);

        // Two taps, two clicks and two store pages.
        string shown = CustomCrossPromo.promotionalSprites![promo.currentPromotionIndex]._package;
        promo.onClick();
        promo.onClick();
        Pump(() => Matching(Stats).Count(r => r.Contains("click=1", StringComparison.Ordinal)) >= 2);
        Assert.Equal(new[] { Stats + shown + "&click=1&impression=0", Stats + shown + "&click=1&impression=0" },
            Matching(Stats).Where(r => r.Contains("click=1", StringComparison.Ordinal)));
        Assert.Equal(new[] { "https://store.example.org/store/apps/details?id=" + shown, "https://store.example.org/store/apps/details?id=" + shown },
            _opener.Opened);
    }

    /// <summary>
    /// Each name picks a case in the switch below. "down" and "404" break the settings request, "no
    /// icons" succeeds with an empty list, and the other five break only the second icon.
    /// </summary>
    public static TheoryData<string> Faults => new() { "down", "404", "500", "slow", "not a png", "too large", "absurd size", "no icons" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_request_is_one_error_line_and_the_rest_goes_on(string fault)
    {
        byte[] good = Png(90);
        _server.Serve(SettingsPath, "good\nbad\n");
        _server.Serve(Folder3D + "/icons/good.png", good);
        switch (fault)
        {
            case "down":
                // The port is a free one with nothing listening, so the connection itself fails
                // and the answers prepared on the usual server are never asked for.
                PromoSettings.Current = new PromoSettings { BaseAddress = "http://127.0.0.1:" + LoopbackServer.FreePort() };
                break;
            case "404":
                _server.Serve(SettingsPath, "gone"u8.ToArray(), 404);
                break;
            case "500":
                _server.Serve(Folder3D + "/icons/bad.png", "oops"u8.ToArray(), 500);
                break;
            case "slow":
                Assert.Equal(TimeSpan.FromSeconds(10), HttpWebClient.DefaultTimeout);
                // Only the slow icon gets the short deadline, so the good requests keep the game's on a loaded machine.
                (_client.ShortFor, _client.ShortTimeout) = ("/bad.png", TimeSpan.FromMilliseconds(300));
                _server.Serve(Folder3D + "/icons/bad.png", good, delay: TimeSpan.FromSeconds(3));
                break;
            case "not a png":
                _server.Serve(Folder3D + "/icons/bad.png", "<html>hello</html>");
                break;
            case "too large":
                // 4 × 1024 × 1024 is 4,194,304 bytes, the most the client takes, so this body is
                // too large by a single byte.
                _server.Serve(Folder3D + "/icons/bad.png", new byte[(4 * 1024 * 1024) + 1]);
                break;
            case "absurd size":
                byte[] huge = PngCodec.Shared.Encode(new RgbaImage(1, 1, new byte[4]));
                // The header's width and height: 100000 × 100000.
                huge[16..24].AsSpan().Clear();
                // A PNG begins with an 8-byte signature, then 4 bytes of chunk length and 4 of
                // chunk type, which puts the width at byte 16 and the height at byte 20, both
                // big-endian. At four bytes a pixel the claimed size would need 40,000,000,000
                // bytes, though the file itself is tiny.
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100000);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 100000);
                _server.Serve(Folder3D + "/icons/bad.png", huge);
                break;
            case "no icons":
                // Only line ends, so no package name is left and no icon can be requested.
                _server.Serve(SettingsPath, "\r\n\n");
                break;
        }
        CustomCrossPromo promo = Banner();
        bool settingsFail = fault is "down" or "404";
        if (fault == "no icons")
        {
            // No log line marks the end of this case, so it waits for the settings request to
            // arrive and for the client to have nothing open.
            Pump(() => _server.Requests.Length >= 1 && _client.Settled);
            // Longer than one rotation interval, so a banner that tried to rotate through an empty
            // list would do so here.
            _f.Host.StepSeconds(4);
            Assert.DoesNotContain(_f.Lines, l => l.StartsWith("Promotions", StringComparison.Ordinal));
            Assert.Empty(CustomCrossPromo.promotionalSprites!);
            return;
        }
        // The error alone is not enough when an icon fails, because the good icon may still be on
        // its way. When the settings request fails no icons follow, so the second condition is
        // waived.
        Pump(() => _f.Lines.Any(l => l.StartsWith("Error .. ", StringComparison.Ordinal)) && (settingsFail || Logged("Promotions1")));
        // Just past the first interval, when the good icon should come up; after a settings
        // failure the image must still be empty.
        _f.Host.StepSeconds(3.05);
        Pump(() => _client.Settled);
        Assert.Single(_f.Lines, l => l.StartsWith("Error .. ", StringComparison.Ordinal));
        if (settingsFail)
        {
            Assert.Null(promo.GetComponent<Image>()!.Sprite);
            Assert.Empty(CustomCrossPromo.promotionalSprites!);
        }
        else
        {
            Assert.Equal(new[] { "good" }, CustomCrossPromo.promotionalSprites!.Select(s => s._package));
            Assert.Same(CustomCrossPromo.promotionalSprites![0]._sprite, promo.GetComponent<Image>()!.Sprite);
        }
    }

    [Fact]
    public void Package_names_from_the_server_reach_the_server_escaped_and_change_no_address()
    {
        (string Name, string Escaped)[] names =
        {
            ("a/b", "a%2Fb"), ("c?d", "c%3Fd"), ("e&f", "e%26f"), ("g#h", "g%23h"), ("..", ".."), ("sp ace", "sp%20ace"), ("ünï", "%C3%BCn%C3%AF"),
        };
        // Joined without a final line end, so the last name must be taken from an unterminated
        // line.
        _server.Serve(SettingsPath, string.Join("\n", names.Select(n => n.Name)));
        foreach ((_, string escaped) in names)
        {
            // The answers wait at the escaped paths only. The name ".." becomes "...png" once the
            // extension is added, which is an ordinary file name and not a step up to the parent
            // folder.
            _server.Serve($"{Folder3D}/icons/{escaped}.png", Png(120));
        }
        CustomCrossPromo promo = Banner();
        Pump(() => Logged("Promotions7"));
        // The first request is the settings text, so it is skipped; the rest must be the icons in
        // the order listed.
        Assert.Equal(names.Select(n => $"{Folder3D}/icons/{n.Escaped}.png"), _server.Requests.Skip(1));
        for (int i = 0; i < names.Length; i++)
        {
            // Seven steps of 3.01 s bring up each of the seven icons once and end on the last,
            // which is why the tap below opens the page for "ünï".
            _f.Host.StepSeconds(3.01);
        }
        Pump(() => Matching(Stats).Length >= names.Length);
        Assert.Equal(names.Select(n => Stats + n.Escaped + "&click=0&impression=1").Order(StringComparer.Ordinal), Matching(Stats).Order(StringComparer.Ordinal));
        promo.onClick();
        Assert.Equal(new[] { "https://store.example.org/store/apps/details?id=%C3%BCn%C3%AF" }, _opener.Opened);
    }

    [Fact]
    public void A_completed_level_with_the_server_at_a_closed_port_logs_one_error_and_plays_on()
    {
        // Replaces the constructor's settings before the level starts, so the banner in the
        // completion dialog is the one that meets the closed port.
        PromoSettings.Current = new PromoSettings { BaseAddress = "http://127.0.0.1:" + LoopbackServer.FreePort() };
        IronConvoy.Game.Level.Gameplay_Script_Handler d = _f.StartLevel(4);
        _f.StepSeconds(5);
        d.level_complete_dailoug();
        int frames = 0;
        var clock = Stopwatch.StartNew();
        // The level plays on while the request fails; the bound only guards against a hang (a loaded machine may take
        // long over the level's frames). That no frame waits on a request is the slow server's case above.
        while (!_f.Lines.Any(l => l.StartsWith("Error .. ", StringComparison.Ordinal)) || frames < 120)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 60, "no error line came; log: " + string.Join(" | ", _f.Lines.TakeLast(30)));
            _f.Host.Step(1.0 / 60);
            frames++;
        }
        // Ten more seconds give a retry or a second banner the chance to log, which the two counts
        // below would show.
        _f.Host.StepSeconds(10);
        Assert.Equal(1, _f.Lines.Count(l => l == "CustomCrossPromoStarted.."));
        Assert.Single(_f.Lines, l => l.StartsWith("Error .. Cannot connect to destination host", StringComparison.Ordinal));
    }

    public static TheoryData<string?, string?, string?, string, string, string?> Addresses => new()
    {
        // settings file's base, its store, the variable, then the base and store taken, and the one log line.
        { null, null, null, "", "https://store.example.org", PromoSettings.OffLine },
        { "http://127.0.0.1:8080/", null, null, "http://127.0.0.1:8080", "https://store.example.org", null },
        { "http://127.0.0.1:8080", "https://shop.example.net/", null, "http://127.0.0.1:8080", "https://shop.example.net", null },
        // The variable wins over the file, even empty.
        { "http://127.0.0.1:8080", null, "https://promo.example.com", "https://promo.example.com", "https://store.example.org", null },
        { "http://127.0.0.1:8080", null, "", "", "https://store.example.org", PromoSettings.OffLine },
        { "file:///etc/passwd", null, null, "", "https://store.example.org", "cross-promotion: publisher.promotion_base is not an http or https address, promotion is off: \"file:///etc/passwd\"" },
        { null, null, "javascript:alert(1)", "", "https://store.example.org", "cross-promotion: IRON_CONVOY_PROMO_URL is not an http or https address, promotion is off: \"javascript:alert(1)\"" },
        { "http://127.0.0.1:8080", "", null, "http://127.0.0.1:8080", "", null },
        { "http://127.0.0.1:8080", "market://details", null, "http://127.0.0.1:8080", "https://store.example.org", "cross-promotion: publisher.store_page is not an http or https address, the game's own store is used: \"market://details\"" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_addresses_come_from_the_settings_file_or_the_variable_and_a_bad_one_says_so_once(
        string? fileBase, string? fileStore, string? variable, string base_, string store, string? line)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ic-promo-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            SettingsFile file = SettingsFile.Load(folder);
            // A null means the key is not written at all, which is a different case from writing
            // an empty text.
            if (fileBase != null)
            {
                file.Set("publisher.promotion_base", fileBase);
            }
            if (fileStore != null)
            {
                file.Set("publisher.store_page", fileStore);
            }
            Assert.True(file.Save());
            // Read back from disk, as a run starts.
            PromoSettings s = PromoSettings.Read(SettingsFile.Load(folder), variable, "https://store.example.org/store/apps/details?id=own");
            Assert.Equal(base_, s.BaseAddress);
            Assert.Equal(store, s.StoreAddress);
            if (base_.Length == 0)
            {
                // No address to ask: the banners start and say so, once between them.
                PromoSettings.Current = s;
                // Two banners, because one could not show that the notice is given once for all of
                // them.
                Banner();
                Banner();
                _f.Host.StepSeconds(1);
            }
            string[] said = _f.Lines.Where(l => l.StartsWith("cross-promotion", StringComparison.Ordinal)).ToArray();
            // A refused base address leaves promotion off, which the banners then say once between them.
            var expected = new List<string>();
            if (line != null)
            {
                expected.Add(line);
            }
            if (base_.Length == 0 && line != PromoSettings.OffLine)
            {
                expected.Add(PromoSettings.OffLine);
            }
            // A refused address therefore gives two lines, the refusal from reading and then the
            // notice from the banners. A plainly missing address gives the notice alone, and a
            // refused store page gives its own line alone.
            Assert.Equal(expected, said);
            if (base_.Length == 0)
            {
                Assert.Equal("cross-promotion is off: no server address (publisher.promotion_base in the settings file, or IRON_CONVOY_PROMO_URL)", PromoSettings.OffLine);
                // The server from the constructor is still running, so a banner that ignored the
                // empty address and used the earlier one would be seen here.
                Assert.Empty(_server.Requests);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_headless_autopilot_run_sees_the_completion_dialog_s_request_through_before_it_ends()
    {
        using var hostile = new HostileServer();
        // The settings request is received but gets no answer, so it stays open until the client's
        // own deadline ends it.
        hostile.Play(SettingsPath, HostileServer.Trick.Silent);
        PromoSettings.Current = new PromoSettings { BaseAddress = hostile.BaseAddress };
        // The game's own client, which the run waits on, with a short deadline.
        var counted = new HttpWebClient { Timeout = TimeSpan.FromSeconds(1.5) };
        Web.Client = counted;
        IronConvoy.Game.Level.Gameplay_Script_Handler d = _f.StartLevel(3);
        _f.StepSeconds(5);
        // Both waits are zero, so the frames counted below are owed to the open request and not to
        // a configured delay.
        new SceneObject(_f.Host, "Autopilot").AddComponent(new IronConvoy.Game.Autopilot.LevelAutopilot { quitAfterSeconds = 0f, readSeconds = 0f });
        d.level_complete_dailoug();
        Pump(() => hostile.Requests.Length > 0);
        // Either the request ends or the run does. Had the run quit at once, this would return
        // after a few frames and fail the next check.
        int frames = Pump(() => counted.InFlight == 0 || _f.Host.QuitRequested);
        Assert.True(frames > 20, $"only {frames} frames while the request was out");
        // Out while the server said nothing: the run held on; over, it ends once the outcome is logged.
        Pump(() => _f.Host.QuitRequested);
        // The line must already be there when the run asks to quit, which shows that it waited for
        // the request's outcome to be handled as well as for its end.
        Assert.Single(_f.Lines, l => l == "Error .. Request timeout: no whole answer within 1.5 s");
    }

    /// <summary>Counts the frames the host runs.</summary>
    private sealed class FrameCounter : Component
    {
        public int Frames;

        protected override void Update() => Frames++;
    }

    /// <summary>
    /// The first five must cost the icon and one error line; RedirectHome stays on the same host,
    /// is followed, and must deliver the icon.
    /// </summary>
    public static TheoryData<HostileServer.Trick> Tricks => new()
    {
        HostileServer.Trick.Silent, HostileServer.Trick.Drip, HostileServer.Trick.Endless, HostileServer.Trick.CloseMidBody,
        HostileServer.Trick.RedirectAway, HostileServer.Trick.RedirectHome,
    };

    [Theory]
    [MemberData(nameof(Tricks))]
    public void A_hostile_server_costs_one_error_line_keeps_nothing_of_the_bad_icon_and_never_holds_the_frames(HostileServer.Trick trick)
    {
        using var hostile = new HostileServer();
        using var away = new ConnectionCounter();
        // Another host name, and a port whose listener only counts connections, so a followed
        // redirect would leave a trace there.
        hostile.AwayAddress = "http://localhost:" + away.Port;
        PromoSettings.Current = new PromoSettings { BaseAddress = hostile.BaseAddress };
        byte[] good = Png(60);
        // The bad icon sits between two good ones, so the case shows that an earlier icon survives
        // and that a later one is still fetched.
        hostile.Serve(SettingsPath, "good\nbad\nafter\n"u8.ToArray());
        hostile.Serve(Folder3D + "/icons/good.png", good);
        hostile.Serve(Folder3D + "/icons/after.png", Png(70));
        // Only the redirect that stays at home leads here; for the other tricks this answer lies
        // unused.
        hostile.Serve("/moved" + Folder3D + "/icons/bad.png", Png(80));
        hostile.Play(Folder3D + "/icons/bad.png", trick);
        // The hanging and dripping answers meet a deadline of 2.5 s, so the test is short; the drip's bytes each come
        // within a second, so only a deadline on the whole request stops it.
        (_client.ShortFor, _client.ShortTimeout) = ("/bad.png", TimeSpan.FromSeconds(2.5));
        FrameCounter counter = new SceneObject(_f.Host, "Frames").AddComponent<FrameCounter>();

        Banner();
        // The icon's request does not exist until the settings text has arrived, so it has to be
        // waited for before it can be picked out and watched.
        Pump(() => _client.Started.Any(r => r.Url.EndsWith("/bad.png", StringComparison.Ordinal)));
        WebRequest bad = _client.Started.Single(r => r.Url.EndsWith("/bad.png", StringComparison.Ordinal));
        // The counter lives in the scene and sees the frames that components get, so the
        // difference covers just the time the bad request was open.
        int framesBefore = counter.Frames;
        Pump(() => bad.IsDone);
        int framesWhileBad = counter.Frames - framesBefore;
        bool kept = trick == HostileServer.Trick.RedirectHome;
        // The number counts the icons kept, three if the redirect is followed and two otherwise;
        // both include "after", so the banner went on past the bad one.
        Pump(() => Logged(kept ? "Promotions3" : "Promotions2"));
        Pump(() => _client.Settled);

        string[] errors = _f.Lines.Where(l => l.StartsWith("Error .. ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(kept ? new[] { "good", "bad", "after" } : new[] { "good", "after" }, CustomCrossPromo.promotionalSprites!.Select(s => s._package));
        if (kept)
        {
            Assert.Empty(errors);
            Assert.Contains("/moved" + Folder3D + "/icons/bad.png", hostile.Requests);
            return;
        }
        // Nothing of a failed download is kept, not even the bytes that came.
        Assert.Null(bad.Body);
        // Only the beginning is compared, because the text after a broken connection varies. The
        // Endless figure is the same 4 MiB limit as in the test of the oversized icon.
        string expected = trick switch
        {
            HostileServer.Trick.Silent or HostileServer.Trick.Drip => "Error .. Request timeout: no whole answer within 2.5 s",
            HostileServer.Trick.Endless => "Error .. the answer is larger than the 4194304 bytes taken",
            HostileServer.Trick.CloseMidBody => "Error .. The connection broke: ",
            _ => "Error .. HTTP/1.1 302: redirected to another host, not followed: http://localhost:" + away.Port,
        };
        Assert.StartsWith(expected, Assert.Single(errors), StringComparison.Ordinal);
        if (trick is HostileServer.Trick.Silent or HostileServer.Trick.Drip)
        {
            // The frames went on while the request hung: a loop waiting on it would have run none.
            Assert.True(framesWhileBad > 20, $"only {framesWhileBad} frames ran while the request hung");
        }
        if (trick == HostileServer.Trick.RedirectAway)
        {
            // The error text alone could come after a connection had been made; a count of zero
            // shows that the other host was not contacted.
            Assert.Equal(0, away.Connections);
        }
    }
}
