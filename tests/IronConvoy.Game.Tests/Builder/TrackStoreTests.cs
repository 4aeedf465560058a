/*
 * Checks the track store against real files in a temporary folder: names and kinds, listing,
 * reading and writing, extra components, starting points, deleting, refused names and disk errors.
 * A kind and a bare name such as "Bay" together choose a data file and its companion files, and
 * most tests put files down with plain file calls, call CommonStaticData or CreatedRoadsAPI, then
 * look at the folder again. The exact text of log lines is part of what is checked. Reads that
 * fail give an empty or default value, and writes that fail give a StoreResult whose Ok is false,
 * so neither reaches the caller as an exception.
 */
using System.Diagnostics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Builder.Store;

namespace IronConvoy.Game.Tests.Builder;

public sealed class TrackStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test and each theory row, so they all
    /// start with an empty folder and an empty log.
    /// </summary>
    private readonly TrackStoreFixture _store = new();

    public void Dispose() => _store.Dispose();

    // ---- Names, prefixes and kinds ----

    [Theory]
    [InlineData("trackData_", true, TrackTypeAPI.RedAndYellowRaceTrack)]
    [InlineData("cityRoadData_", true, TrackTypeAPI.SimpleCityRoad)]
    [InlineData("HQDRoadData_", true, TrackTypeAPI.HQDRoad)]
    [InlineData("KartTrackData_", true, TrackTypeAPI.KartTrack)]
    [InlineData("RailAndRoad_", true, TrackTypeAPI.RailAndRoad)]
    [InlineData("RailAndRoad_", false, TrackTypeAPI.Null)]
    [InlineData("trackData", false, TrackTypeAPI.RedAndYellowRaceTrack)]
    [InlineData("cityRoadData", false, TrackTypeAPI.SimpleCityRoad)]
    [InlineData("HQDRoadData", false, TrackTypeAPI.HQDRoad)]
    [InlineData("KartTrackData", false, TrackTypeAPI.KartTrack)]
    [InlineData("RailAndRoad", false, TrackTypeAPI.RailAndRoad)]
    [InlineData("RailAndRoad", true, TrackTypeAPI.Null)]
    [InlineData("railandroad_", true, TrackTypeAPI.Null)]
    [InlineData("RailAndRoad_Bay", true, TrackTypeAPI.Null)]
    [InlineData("", true, TrackTypeAPI.Null)]
    [InlineData(null, false, TrackTypeAPI.Null)]
    public void A_kind_is_found_by_its_exact_data_prefix_with_or_without_the_underscore(string? prefix, bool withUnderscore, TrackTypeAPI kind) =>
        Assert.Equal(kind, CreatedRoadsAPI.getTrackTypeBasedOnPrefixName(prefix, withUnderscore));

    /// <summary>
    /// The numbers and prefixes are written out here as literals, so reordering the kinds or
    /// renaming a prefix fails this test even when the rest of the code still agrees with itself.
    /// </summary>
    [Fact]
    public void The_kinds_and_the_prefixes_no_operation_uses_keep_their_values()
    {
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, new[]
        {
            TrackTypeAPI.RedAndYellowRaceTrack, TrackTypeAPI.SimpleCityRoad, TrackTypeAPI.HQDRoad, TrackTypeAPI.KartTrack, TrackTypeAPI.RailAndRoad, TrackTypeAPI.Null,
        }.Select(k => (int)k));
        Assert.Equal("RailAndRoadCarPointIdx_", CreatedRoadsAPI.namePrefixCarStartingPointRailAndRoad);
        Assert.Equal("trackExtraPropsRailAndRoad_", CreatedRoadsAPI.namePrefixExtraComponentOnRailAndRoad);
        Assert.Equal("NoExtraComponentInThisTrack_", CreatedRoadsAPI.namePrefixExtraComponentOnSimpleCityRoad);
    }

    /// <summary>
    /// The result is what lies after the first character and before the second, so
    /// "base(139)#RailStraight_0" gives "139". Odd input gives some text or an empty one, not an
    /// exception, so a caller has to judge the result itself.
    /// </summary>
    [Theory]
    [InlineData("base(12)", "12")]
    [InlineData("base(12)#X", "12")]
    [InlineData("base(139)#RailStraight_0", "139")]
    [InlineData("base12)", "ase12")]   // no "(": the text from its second character
    [InlineData("base()#X", "")]
    [InlineData("base)12(", "")]       // the second before the first: never a negative length
    [InlineData("base(12", "")]        // no second at all
    [InlineData("", "")]
    public void The_text_between_two_characters(string text, string between) =>
        Assert.Equal(between, CommonStaticData.getValueBetweenChar('(', ')', text));

    /// <summary>
    /// Other characters are dropped, not replaced: "Zürich" loses its ü and becomes "Zrich".
    /// Different typed names can therefore end up the same, and a name without any ASCII letter or
    /// digit ends up empty.
    /// </summary>
    [Theory]
    [InlineData("My Track-2!", "MyTrack2")]
    [InlineData("Zürich", "Zrich")]
    [InlineData("Bay", "Bay")]
    [InlineData("../../etc/passwd", "etcpasswd")]
    [InlineData("٣٤ ёж", "")]
    [InlineData("", "")]
    public void Only_ASCII_letters_and_digits_are_kept(string typed, string kept) =>
        Assert.Equal(kept, CommonStaticData.RemoveNonAlphanumeric(typed));

    /// <summary>
    /// A button with a click forwarder needs both switched, or the two would disagree about whether
    /// a click counts. A button without a forwarder, a null entry in the list and a null object are
    /// all accepted.
    /// </summary>
    [Fact]
    public void A_button_and_its_click_forwarder_are_switched_together()
    {
        var forwarded = new SceneObject("ButtonSaveRailTrack");
        Button save = forwarded.AddComponent<Button>();
        var forwarder = forwarded.AddComponent<IronConvoy.Game.Builder.Panels.BBUIButtonMessageForUUI>();
        Button plain = new SceneObject("ButtonReload").AddComponent<Button>();

        CommonStaticData.setButton(forwarded, false);
        Assert.Equal((false, false), (save.Interactable, forwarder.Enabled));
        CommonStaticData.setButtonList(new[] { save, plain, null }, true);
        Assert.Equal((true, true, true), (save.Interactable, forwarder.Enabled, plain.Interactable));
        CommonStaticData.setButtonList(new[] { plain }, false);
        // Only the buttons in the list change: save keeps the state it got from the call before.
        Assert.Equal((true, false), (save.Interactable, plain.Interactable));
        CommonStaticData.setButton(null, false);
    }

    // ---- Listing ----

    [Fact]
    public void Listing_by_kind_names_data_files_and_skips_thumbnails_and_unfinished_writes()
    {
        // The folder gets one data file or more of each kind, with the things a listing must leave
        // out: a thumbnail, an unfinished write, two companion files and a screenshot. The
        // thumbnail and the unfinished write begin with a full data prefix, so matching the prefix
        // alone would let them in.
        _store.Put("RailAndRoad_Bay", "base(0)#RailStraight_0\n");
        _store.Put("RailAndRoad_Bay.png", "not really a picture");
        _store.Put("RailAndRoad_Bay.3f2a91c0.part", "base(0)#Rail");
        _store.Put("RailAndRoad_Dock", "");
        _store.Put("trackData_Ring", "base(1)#X\n");
        _store.Put("trackExtraProps_Ring", "fences\n");
        _store.Put("redYellowCarPointIdx_Ring", "3\n");
        _store.Put("cityRoadData_Town", "");
        _store.Put("HQDRoadData_Hill", "");
        _store.Put("KartTrackData_Loop", "");
        _store.Put("_Screenshot_1280_720__MainMenu_0.png", "");

        // Sorted before comparing, because the order in which a folder gives its files is not
        // fixed.
        Assert.Equal(new[] { "RailAndRoad_Bay", "RailAndRoad_Dock" }, CreatedRoadsAPI.getSingleCreatedRoads(TrackTypeAPI.RailAndRoad).Order());
        Assert.Equal(new[] { "Bay", "Dock" }, CreatedRoadsAPI.getSingleCreatedRoadsOnlyName(TrackTypeAPI.RailAndRoad).Order());
        Assert.Equal(new[] { "trackData_Ring" }, CreatedRoadsAPI.getSingleCreatedRoads(TrackTypeAPI.RedAndYellowRaceTrack));
        Assert.Equal(
            new[] { "HQDRoadData_Hill", "KartTrackData_Loop", "RailAndRoad_Bay", "RailAndRoad_Dock", "cityRoadData_Town", "trackData_Ring" },
            CreatedRoadsAPI.getAllCreatedRoads().Order(StringComparer.Ordinal));
        // Bare names lose their kind, so two tracks of different kinds with the same name could
        // not be told apart in this list.
        Assert.Equal(new[] { "Bay", "Dock", "Hill", "Loop", "Ring", "Town" }, CreatedRoadsAPI.getAllCreatedRoadsOnlyName().Order(StringComparer.Ordinal));
        // Null lists every file that is not an image: the companions too, but never a write still under way.
        Assert.Equal(
            new[] { "HQDRoadData_Hill", "KartTrackData_Loop", "RailAndRoad_Bay", "RailAndRoad_Dock", "cityRoadData_Town", "redYellowCarPointIdx_Ring", "trackData_Ring", "trackExtraProps_Ring" },
            CreatedRoadsAPI.getSingleCreatedRoads(TrackTypeAPI.Null).Order(StringComparer.Ordinal));
        // The listing keeps the folder's own order.
        string[] platform = Directory.GetFiles(_store.Folder).Select(Path.GetFileName).Where(n => n!.StartsWith("RailAndRoad_", StringComparison.Ordinal) && !n.Contains('.')).ToArray()!;
        // Compared without sorting, since here the order itself is the point: the listing must not
        // rearrange what Directory.GetFiles returns.
        Assert.Equal(platform, CreatedRoadsAPI.getSingleCreatedRoads(TrackTypeAPI.RailAndRoad));
    }

    /// <summary>
    /// The prefix has to be matched against the file name only. Matched anywhere in the full path,
    /// "RailAndRoad_" would be found in the folder's own name, and "notes" and "trackData_Ring"
    /// would be listed as rail tracks.
    /// </summary>
    [Fact]
    public void A_folder_whose_path_holds_a_prefix_does_not_make_every_file_match()
    {
        // This second fixture points the track folder at its own directory, so the calls below
        // list its files and not those of _store.
        using var store = new TrackStoreFixture(folderName: "RailAndRoad_tracks");
        store.Put("notes", "");
        store.Put("trackData_Ring", "");
        store.Put("RailAndRoad_Bay", "");
        Assert.Equal(new[] { "RailAndRoad_Bay" }, CreatedRoadsAPI.getSingleCreatedRoads(TrackTypeAPI.RailAndRoad));
        Assert.Equal(new[] { "RailAndRoad_Bay", "trackData_Ring" }, CreatedRoadsAPI.getAllCreatedRoads().Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Looking must not change the disk: the listing is empty and the folder is still absent
    /// afterwards. The save then creates the folder, and leaves the track as the only thing in it.
    /// </summary>
    [Fact]
    public void A_missing_folder_lists_nothing_and_the_store_makes_it_on_the_first_save_only()
    {
        Directory.Delete(_store.Folder);
        Assert.Empty(CreatedRoadsAPI.getSingleCreatedRoads(TrackTypeAPI.RailAndRoad));
        Assert.False(Directory.Exists(_store.Folder));
        Assert.True(CommonStaticData.saveStringList(new[] { "base(0)#RailStraight_0" }, "RailAndRoad_Bay").Ok);
        Assert.Equal(new[] { "RailAndRoad_Bay" }, _store.Files());
        Assert.Empty(Directory.GetDirectories(_store.Folder));
    }

    /// <summary>
    /// The second save is shorter than the first on purpose. Appending, or writing over the old
    /// bytes without cutting the rest off, would leave lines of the first save behind.
    /// </summary>
    [Fact]
    public void Saving_Bay_twice_replaces_the_file_and_lists_it_once()
    {
        Assert.True(CommonStaticData.saveStringList(new[] { "base(3)#RailStraight_0", "base(4)#RailCurve_1" }, "RailAndRoad_Bay").Ok);
        Assert.True(CommonStaticData.saveStringList(new[] { "base(7)#Swich_2" }, "RailAndRoad_Bay").Ok);
        Assert.Equal("base(7)#Swich_2\n", _store.Text("RailAndRoad_Bay"));
        Assert.Equal(new[] { "RailAndRoad_Bay" }, CreatedRoadsAPI.getSingleCreatedRoads(TrackTypeAPI.RailAndRoad));
        Assert.Equal(new[] { "RailAndRoad_Bay" }, _store.Files());
    }

    // ---- Data files ----

    [Fact]
    public void Lines_are_written_with_a_line_end_each_and_read_back_as_written()
    {
        CommonStaticData.saveStringList(new[] { "base(37)#X", "base(38)#Zürich" }, "trackData_Ring");
        // Bytes are compared, not text, so this also settles that the file is UTF-8 without a
        // byte-order mark and that lines end in a bare \n on each platform.
        Assert.Equal("base(37)#X\nbase(38)#Zürich\n"u8.ToArray(), File.ReadAllBytes(_store.PathOf("trackData_Ring")));
        Assert.Equal(new[] { "base(37)#X", "base(38)#Zürich" }, CommonStaticData.getStringList("trackData_Ring"));
        CommonStaticData.saveStringToFile("redYellowCarPointIdx_Ring", "12");
        Assert.Equal("12\n", _store.Text("redYellowCarPointIdx_Ring"));
        // Unlike getStringList, this call keeps the line end, so a caller that wants a number has
        // to trim it.
        Assert.Equal("12\n", CommonStaticData.readOneLineFromFile("redYellowCarPointIdx_Ring"));
        // Another editor may have saved a byte-order mark; it is not part of the first line.
        File.WriteAllBytes(_store.PathOf("trackData_Marked"), "\uFEFFbase(1)#X\r\nbase(2)#Y"u8.ToArray());
        // Windows line ends and a last line without an end are read like the store's own.
        Assert.Equal(new[] { "base(1)#X", "base(2)#Y" }, CommonStaticData.getStringList("trackData_Marked"));
        CommonStaticData.saveStringList(Array.Empty<string>(), "RailAndRoad_Empty");
        // An empty list still makes a file, of zero length, so an empty track exists and can be
        // listed.
        Assert.Equal(0, new FileInfo(_store.PathOf("RailAndRoad_Empty")).Length);
        Assert.Empty(CommonStaticData.getStringList("RailAndRoad_Empty"));
    }

    /// <summary>
    /// The word before the parentheses plays no part, and neither does anything after a second '#'.
    /// The tile index stays text, so "007" keeps its zeros and is not turned into 7. The Dirty form
    /// hands back the same lines uncut.
    /// </summary>
    [Fact]
    public void Part_records_come_in_file_order_with_the_tile_index_as_written()
    {
        _store.Put("KartTrackData_Loop", "base(37)#X\nslot(007)#Y#ignored\n");
        Assert.Equal(new[]
        {
            new TrackPartData(TrackTypeAPI.KartTrack, "Loop", "X", "37"),
            new TrackPartData(TrackTypeAPI.KartTrack, "Loop", "Y", "007"),
        }, CreatedRoadsAPI.getCompleteListOfTrackParts("Loop", TrackTypeAPI.KartTrack));
        Assert.Equal(new[] { "base(37)#X", "slot(007)#Y#ignored" }, CreatedRoadsAPI.getCompleteListOfTrackPartsDirty("Loop", TrackTypeAPI.KartTrack));

        // Null means there is no such track to read, which differs from the empty list a refused
        // file gives.
        Assert.Null(CreatedRoadsAPI.getCompleteListOfTrackParts("Gone", TrackTypeAPI.KartTrack));
        _store.Put("RailAndRoad_Loop", "base(1)#X\n");
        // The file exists, yet this kind gives null: these two calls do not read rail and road
        // tracks. None of these cases writes a log line.
        Assert.Null(CreatedRoadsAPI.getCompleteListOfTrackParts("Loop", TrackTypeAPI.RailAndRoad));
        Assert.Null(CreatedRoadsAPI.getCompleteListOfTrackPartsDirty("Loop", TrackTypeAPI.RailAndRoad));
        Assert.Null(CreatedRoadsAPI.getCompleteListOfTrackParts("Loop", TrackTypeAPI.Null));
        Assert.Empty(_store.Log);
    }

    /// <summary>
    /// Each row pairs a line with the one reason reported for it. In "base12#X(3)" there are
    /// parentheses, but they stand after the '#', so they do not count as the tile's.
    /// </summary>
    public static TheoryData<string, string> MalformedLines => new()
    {
        { "base12#X", "no tile index in parentheses before the '#'" },
        { "base(12)X", "no '#' between the tile and the part" },
        { "base)12(#X", "the tile's parentheses are the wrong way round" },
        { "base()#X", "no tile index between the parentheses" },
        { "base(12)#", "no part name after the '#'" },
        { "base12#X(3)", "no tile index in parentheses before the '#'" },
        { "", "no '#' between the tile and the part" },
    };

    /// <summary>
    /// The bad line is put between two good ones, so the test shows that reading goes on after it.
    /// Lines are counted from 1, which makes the bad one number 2 in the message.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedLines))]
    public void A_malformed_line_is_skipped_with_a_log_line_naming_file_and_line(string bad, string problem)
    {
        _store.Put("trackData_Ring", $"base(1)#A\n{bad}\nbase(2)#B\n");
        List<TrackPartData>? parts = CreatedRoadsAPI.getCompleteListOfTrackParts("Ring", TrackTypeAPI.RedAndYellowRaceTrack);
        Assert.Equal(new[] { "A", "B" }, parts!.Select(p => p.partName));
        Assert.Equal($"track store: trackData_Ring:2: skipped '{bad}': {problem}", Assert.Single(_store.Log));
    }

    /// <summary>
    /// The limit is on logging, not on reading: the good line after 5000 bad ones is still found.
    /// Twenty lines are logged one by one and one more sums up the other 5000 - 20 = 4980, which
    /// makes 21.
    /// </summary>
    [Fact]
    public void A_file_full_of_bad_lines_logs_twenty_and_then_how_many_more()
    {
        _store.Put("trackData_Junk", string.Concat(Enumerable.Repeat("junk\n", 5000)) + "base(1)#A\n");
        Assert.Equal(new[] { "A" }, CreatedRoadsAPI.getCompleteListOfTrackParts("Junk", TrackTypeAPI.RedAndYellowRaceTrack)!.Select(p => p.partName));
        Assert.Equal(21, _store.Log.Count);
        Assert.Equal("track store: trackData_Junk:20: skipped 'junk': no '#' between the tile and the part", _store.Log[19]);
        Assert.Equal("track store: trackData_Junk: 4980 more lines skipped", _store.Log[20]);
    }

    [Fact]
    public void A_data_file_over_a_mebibyte_is_refused_unread()
    {
        // This line is 23 bytes long, and 1048576 / 23 is 45590 when rounded down. With one line
        // more the file has 45591 * 23 = 1048593 bytes, just over the limit. The last case writes
        // 45590 lines, or 1048570 bytes, just under it.
        string line = "base(1)#RailStraight_0\n";
        _store.Put("trackData_Huge", string.Concat(Enumerable.Repeat(line, 1024 * 1024 / line.Length + 1)));
        // The file exists, so the refusal gives an empty list and not null. The log line is what
        // tells it apart from a track without parts.
        Assert.Empty(CreatedRoadsAPI.getCompleteListOfTrackParts("Huge", TrackTypeAPI.RedAndYellowRaceTrack)!);
        Assert.Contains(_store.Log, l => l.StartsWith("track store: trackData_Huge is ", StringComparison.Ordinal) && l.EndsWith("more than the 1048576 a track file may hold; not read", StringComparison.Ordinal));
        // A line no track could hold makes the file unreadable, however small the file.
        _store.Put("trackData_Long", "base(1)#" + new string('X', 70_000) + "\n");
        Assert.Empty(CommonStaticData.getStringList("trackData_Long"));
        Assert.StartsWith("track store: trackData_Long:1: the line is longer than the ", _store.Log[^1]);
        // Just under the size limit is read whole.
        _store.Put("trackData_Big", string.Concat(Enumerable.Repeat(line, 1024 * 1024 / line.Length)));
        Assert.Equal(1024 * 1024 / line.Length, CreatedRoadsAPI.getCompleteListOfTrackParts("Big", TrackTypeAPI.RedAndYellowRaceTrack)!.Count);
    }

    // ---- Extra components ----

    [Fact]
    public void Extra_components_are_written_one_keyword_a_line_in_their_order_and_read_back()
    {
        // The keywords come out in the store's own order, whatever order the options are named in
        // here.
        CreatedRoadsAPI.saveExtraComponentOnRaceTrack(new ExtraComponentOnRaceTrack(WantLightOnLamp: true, WantLamp: true, WantFences: true, WantTires: true), "Ring");
        Assert.Equal("fences\nlamp\nlightOnLamp\ntires\n", _store.Text("trackExtraProps_Ring"));
        CreatedRoadsAPI.saveExtraComponentOnHQDRoad(new ExtraComponentOnHQDRoad(true, false, true), "Hill");
        Assert.Equal("HQDLamps\nHQDTrafficLights\n", _store.Text("trackExtraPropsHQDTrack_Hill"));
        Assert.Equal(new ExtraComponentOnHQDRoad(true, false, true), CreatedRoadsAPI.getExtraComponentValueOnHQDRoad("Hill"));
        CreatedRoadsAPI.saveExtraComponentOnKartTrack(new ExtraComponentOnKartTrack(WantRailOnKartTrack: true, WantPropsOnKartTrack: true, WantTreesOnKartTrack: true), "Loop");
        Assert.Equal("WantPropsOnKartTrack\nWantRailOnKartTrack\nWantTreesOnKartTrack\n", _store.Text("trackExtraPropsKartTrack_Loop"));
        // Three saves have run by now, and only the kart one has logged.
        Assert.Equal(new[] { "saveExtraComponentOnKartTrack ---->>> : Loop" }, _store.Log);

        // With usePrefixAndName the name is a data file name; the kart log line belongs to the bare-name form only.
        _store.ClearLog();
        // The data prefix is taken off and the companion prefix put in its place:
        // KartTrackData_Dune is stored in trackExtraPropsKartTrack_Dune.
        CreatedRoadsAPI.saveExtraComponentOnKartTrack(new ExtraComponentOnKartTrack(false, false, true), "KartTrackData_Dune", usePrefixAndName: true);
        Assert.Equal("WantTreesOnKartTrack\n", _store.Text("trackExtraPropsKartTrack_Dune"));
        CreatedRoadsAPI.saveExtraComponentOnRaceTrack(new ExtraComponentOnRaceTrack(false, false, false, true), "trackData_Oval", usePrefixAndName: true);
        Assert.Equal("tires\n", _store.Text("trackExtraProps_Oval"));
        Assert.Empty(_store.Log);
    }

    /// <summary>
    /// "lamp " has a space too many and "Fences" a wrong capital, so neither counts, and
    /// "lightOnLamp" does not switch on the lamp it contains. Unknown lines are passed over.
    /// </summary>
    [Fact]
    public void Keywords_are_read_in_any_order_as_whole_exact_lines()
    {
        _store.Put("trackExtraProps_Ring", "tires\nsomething else\nlamp \nFences\nlightOnLamp\n");
        Assert.Equal(new ExtraComponentOnRaceTrack(WantLightOnLamp: true, WantLamp: false, WantFences: false, WantTires: true),
            CreatedRoadsAPI.getExtraComponentValueOnRaceTrack("Ring"));
        _store.Put("trackExtraPropsKartTrack_Loop", "WantTreesOnKartTrack\nWantPropsOnKartTrack\n");
        Assert.Equal(new ExtraComponentOnKartTrack(WantRailOnKartTrack: false, WantPropsOnKartTrack: true, WantTreesOnKartTrack: true),
            CreatedRoadsAPI.getExtraComponentValueOnKartTrack("Loop"));
        // A track without a file reads as all options off, the same as default.
        Assert.Equal(default, CreatedRoadsAPI.getExtraComponentValueOnHQDRoad("Nowhere"));
    }

    /// <summary>
    /// No file and no option mean the same thing when read back, so saving all options off deletes
    /// the old file where an empty one would do as well. A leftover file would bring HQDProps back
    /// on the next read.
    /// </summary>
    [Fact]
    public void Saving_every_option_off_removes_the_file_and_reads_back_all_false()
    {
        _store.Put("trackExtraPropsHQDTrack_Hill", "HQDProps\n");
        Assert.True(CreatedRoadsAPI.saveExtraComponentOnHQDRoad(default, "Hill").Ok);
        Assert.Empty(_store.Files());
        Assert.Equal(default, CreatedRoadsAPI.getExtraComponentValueOnHQDRoad("Hill"));
    }

    /// <summary>
    /// The toggle form changes controls that already have a state, so it matters whether the file
    /// exists; the forms with out parameters start afresh and take either a data file name or a
    /// bare name.
    /// </summary>
    [Fact]
    public void Toggles_follow_the_file_and_flags_take_a_data_file_name()
    {
        Toggle New() => new SceneObject("toggle").AddComponent<Toggle>();
        Toggle lightOnLamps = New(), lamps = New(), fences = New(), tires = New();
        lamps.IsOn = true;
        fences.IsOn = false;
        _store.Put("trackExtraProps_Ring", "fences\n");
        CreatedRoadsAPI.setExtraComponentOnTrackRace(lightOnLamps, lamps, fences, tires, "Ring");
        // A keyword found switches its toggle on; a toggle whose keyword is absent stays as it was.
        Assert.Equal((false, true, true, false), (lightOnLamps.IsOn, lamps.IsOn, fences.IsOn, tires.IsOn));
        // With no file at all the toggles are switched off, including lamps and fences, which were
        // on until now.
        CreatedRoadsAPI.setExtraComponentOnTrackRace(lightOnLamps, lamps, fences, tires, "Gone");
        Assert.Equal((false, false, false, false), (lightOnLamps.IsOn, lamps.IsOn, fences.IsOn, tires.IsOn));

        _store.Put("trackExtraPropsKartTrack_Loop", "WantRailOnKartTrack\n");
        CreatedRoadsAPI.setExtraComponentOnKartTrack(out bool trees, out bool props, out bool rail, "KartTrackData_Loop");
        Assert.Equal((false, false, true), (trees, props, rail));
        CreatedRoadsAPI.setExtraComponentOnKartTrack(out trees, out props, out rail, "Loop");
        Assert.Equal((false, false, true), (trees, props, rail));
        _store.Put("trackExtraPropsHQDTrack_Hill", "HQDTrafficLights\nHQDLamps\n");
        CreatedRoadsAPI.setExtraComponentOnHQDRoad(out bool hqdLamps, out bool hqdProps, out bool lights, "HQDRoadData_Hill");
        Assert.Equal((true, false, true), (hqdLamps, hqdProps, lights));
    }

    // ---- Starting points ----

    [Fact]
    public void Starting_points_read_trimmed_and_default_to_zero()
    {
        // The file ends in a line end and the result does not, so the value can be used as it is.
        // It is still text, and "0" stands in for a missing file.
        _store.Put("cityRoadCarPointIdx_Town", "12\n");
        Assert.Equal("12", CreatedRoadsAPI.getCarStartingPointIdx("Town", TrackTypeAPI.SimpleCityRoad));
        Assert.Equal("0", CreatedRoadsAPI.getCarStartingPointIdx("Gone", TrackTypeAPI.SimpleCityRoad));
        _store.Put("RailAndRoadCarPointIdx_Town", "5\n");
        // The 5 in the file is not used: a rail and road track reports "0" even when a file with a
        // matching name is there.
        Assert.Equal("0", CreatedRoadsAPI.getCarStartingPointIdx("Town", TrackTypeAPI.RailAndRoad));
        Assert.Equal("0", CreatedRoadsAPI.getCarStartingPointIdx("Town", TrackTypeAPI.Null));
    }

    [Theory]
    [InlineData(TrackTypeAPI.RedAndYellowRaceTrack, "trackData_Bay", "redYellowCarPointIdx_Bay")]
    [InlineData(TrackTypeAPI.SimpleCityRoad, "cityRoadData_Bay", "cityRoadCarPointIdx_Bay")]
    [InlineData(TrackTypeAPI.HQDRoad, "HQDRoadData_Bay", "HQDRoadCarPointIdx_Bay")]
    [InlineData(TrackTypeAPI.KartTrack, "KartTrackData_Bay", "kartTrackCarPointIdx_Bay")]
    public void A_starting_point_is_written_to_its_kinds_file_with_the_diagnostic_lines(TrackTypeAPI kind, string dataFile, string pointFile)
    {
        // The name passed in is the data file's. Its prefix comes off to leave "Bay", and the kind
        // then picks the prefix of the starting point file.
        Assert.True(CreatedRoadsAPI.setCarStartingPoint(dataFile, 12, kind).Ok);
        Assert.Equal("12\n", _store.Text(pointFile));
        Assert.Equal("12", CreatedRoadsAPI.getCarStartingPointIdxUsingPrefixAndName(dataFile, kind));
        // The log is compared whole and in order, one line for the write and one for the read. The
        // prefix shown in the second line is redYellowCarPointIdx_ for all four kinds, so it does
        // not tell which file was used.
        Assert.Equal(new[]
        {
            "*************setCarStartingPoint : " + dataFile + " type : " + kind,
            "----------------------------------->> : " + dataFile + " : Bay : " + kind + " namePrefixCarStartingPointRaceTrak : redYellowCarPointIdx_ tmpRet : 12",
        }, _store.Log);
    }

    /// <summary>
    /// Having nothing to write counts as success here, so a caller can make this call for any kind
    /// without treating rail and road apart.
    /// </summary>
    [Fact]
    public void A_rail_and_road_track_writes_no_starting_point()
    {
        Assert.True(CreatedRoadsAPI.setCarStartingPoint("RailAndRoad_Bay", 3, TrackTypeAPI.RailAndRoad).Ok);
        Assert.Empty(_store.Files());
        Assert.Equal(new[] { "*************setCarStartingPoint : RailAndRoad_Bay type : RailAndRoad" }, _store.Log);
    }

    // ---- Deleting ----

    [Theory]
    [InlineData(TrackTypeAPI.RedAndYellowRaceTrack, "trackData_Bay", "trackExtraProps_Bay", "redYellowCarPointIdx_Bay")]
    [InlineData(TrackTypeAPI.SimpleCityRoad, "cityRoadData_Bay", "NoExtraComponentInThisTrack_Bay", "cityRoadCarPointIdx_Bay")]
    [InlineData(TrackTypeAPI.HQDRoad, "HQDRoadData_Bay", "trackExtraPropsHQDTrack_Bay", "HQDRoadCarPointIdx_Bay")]
    [InlineData(TrackTypeAPI.KartTrack, "KartTrackData_Bay", "trackExtraPropsKartTrack_Bay", "kartTrackCarPointIdx_Bay")]
    public void Deleting_a_track_removes_its_data_and_companion_files_and_nothing_else(TrackTypeAPI kind, string data, string extra, string point)
    {
        // Besides the three files to go, the folder holds the track's thumbnail, a track of
        // another kind with the same name, and a track of the same kind with another name. Cutting
        // "Bay" off the data name gives that last one, as in trackData_Dock.
        foreach (string name in new[] { data, extra, point, data + ".png", "RailAndRoad_Bay", data[..^3] + "Dock" })
        {
            _store.Put(name, "x\n");
        }
        Assert.True(CreatedRoadsAPI.deleteCompleteTracksFiles(kind, "Bay").Ok);
        Assert.Equal(new[] { data + ".png", data[..^3] + "Dock", "RailAndRoad_Bay" }.Order(StringComparer.Ordinal), _store.Files());
        Assert.Equal(new[] { "deleteCompleteTracksFiles --> : " + kind + " : Bay" }, _store.Log);
        // The companions are optional: a track without them deletes just as well.
        _store.Put(data, "x\n");
        // Only the data file was put back, so both companions are missing this time.
        Assert.True(CreatedRoadsAPI.deleteCompleteTracksFiles(kind, "Bay").Ok);
        Assert.DoesNotContain(data, _store.Files());
    }

    /// <summary>
    /// There are two ways to delete. deleteCompleteTracksFiles takes the data file alone for this
    /// kind, and TrackThumbnail.DeleteTrack takes the thumbnail as well. Neither touches the
    /// RailAndRoadCarPointIdx_ file.
    /// </summary>
    [Fact]
    public void Deleting_a_rail_and_road_track_leaves_its_thumbnail_and_the_list_delete_removes_both()
    {
        _store.Put("RailAndRoad_Bay", "base(0)#RailStraight_0\n");
        _store.Put("RailAndRoad_Bay.png", "png");
        _store.Put("RailAndRoadCarPointIdx_Bay", "1\n");
        Assert.True(CreatedRoadsAPI.deleteCompleteTracksFiles(TrackTypeAPI.RailAndRoad, "Bay").Ok);
        // Files sorts by character code, and 'C' comes before '_', so the starting point file is
        // first.
        Assert.Equal(new[] { "RailAndRoadCarPointIdx_Bay", "RailAndRoad_Bay.png" }, _store.Files());
        Assert.Equal(new[] { "deleteCompleteTracksFiles --> : RailAndRoad : Bay" }, _store.Log);

        _store.Put("RailAndRoad_Bay", "base(0)#RailStraight_0\n");
        Assert.True(TrackThumbnail.DeleteTrack(TrackTypeAPI.RailAndRoad, "Bay").Ok);
        Assert.Equal(new[] { "RailAndRoadCarPointIdx_Bay" }, _store.Files());
        // Deleting what is already gone is not a fault.
        Assert.True(TrackThumbnail.DeleteTrack(TrackTypeAPI.RailAndRoad, "Bay").Ok);
        // The Null kind names no data file, so this call succeeds and removes nothing.
        Assert.True(CreatedRoadsAPI.deleteCompleteTracksFiles(TrackTypeAPI.Null, "Bay").Ok);
        Assert.Equal(new[] { "RailAndRoadCarPointIdx_Bay" }, _store.Files());
    }

    // ---- Hostile names and a failing disk ----

    public static TheoryData<string, string> PathLikeNames => new()
    {
        { "RailAndRoad_../../escaped", "it holds a path separator" },
        { "..", "it holds \"..\"" },
        { "RailAndRoad_..", "it holds \"..\"" },
        { "sub/RailAndRoad_Bay", "it holds a path separator" },
        { "RailAndRoad_a\\b", "it holds a path separator" },
        { ".hidden", "it starts with a dot" },
        { "RailAndRoad_Bay\0.png", "it holds a NUL character" },
        { "", "it is empty" },
    };

    /// <summary>
    /// A name can break several rules and only one is reported, so the order of the checks shows:
    /// "RailAndRoad_../../escaped" is refused for its separator before its dots, and ".." for the
    /// double dot before the leading one.
    /// </summary>
    [Theory]
    [MemberData(nameof(PathLikeNames))]
    public void A_name_that_is_not_a_plain_file_name_is_refused_with_a_log_line(string name, string problem)
    {
        StoreResult saved = CommonStaticData.saveStringList(new[] { "base(0)#RailStraight_0" }, name);
        Assert.False(saved.Ok);
        Assert.StartsWith("Could not save ", saved.Message);
        // The NUL character is shown as the two characters \0, so the log line stays readable.
        string refused = $"track store: refused the file name '{name.Replace("\0", "\\0", StringComparison.Ordinal)}': {problem}";
        Assert.Equal(refused, Assert.Single(_store.Log));
        // The same check stands before the other operations too. Each gives its own kind of
        // failure: a result that is not Ok, false, an empty list or null.
        Assert.False(CommonStaticData.saveStringToFile(name, "1").Ok);
        Assert.False(CommonStaticData.saveTexure(name, new byte[] { 1 }).Ok);
        Assert.False(CommonStaticData.deleteFile(name).Ok);
        Assert.False(CommonStaticData._fileExists(name));
        Assert.Empty(CommonStaticData.getStringList(name));
        Assert.Null(CommonStaticData.getTextureFromFile(name));
        Assert.All(_store.Log, line => Assert.StartsWith("track store: refused the file name '", line));
        // Nothing was written anywhere: not in the folder, not beside it, not above it.
        Assert.Empty(_store.Files());
        // The data folder is the parent of the track folder and should hold nothing else, so a
        // file that had landed one level up would show here.
        Assert.Equal(new[] { _store.Folder }, Directory.GetFileSystemEntries(_store.DataFolder));
    }

    /// <summary>
    /// The message is made for the player and the log line for the maintainer, so the two begin
    /// differently: "Could not save" and "track store: cannot write". Reads and listings have no
    /// result to carry a message and fall back to their empty or default values.
    /// </summary>
    [Fact]
    public void A_failing_disk_comes_back_as_a_message_for_the_screen_never_as_an_exception()
    {
        // A name longer than the file system takes.
        StoreResult tooLong = CommonStaticData.saveStringList(new[] { "base(0)#RailStraight_0" }, "RailAndRoad_" + new string('a', 300));
        Assert.False(tooLong.Ok);
        Assert.StartsWith("Could not save RailAndRoad_aaa", tooLong.Message);

        // The track folder's place is taken by a file: nothing can be written or listed there.
        Directory.Delete(_store.Folder);
        // A plain file at this path makes both creating the folder and writing inside it fail,
        // without needing special rights or a full disk.
        File.WriteAllText(_store.Folder, "a file where the folder should be");
        StoreResult saved = CommonStaticData.saveStringList(new[] { "base(0)#RailStraight_0" }, "RailAndRoad_Bay");
        Assert.False(saved.Ok);
        Assert.StartsWith("Could not save RailAndRoad_Bay: ", saved.Message);
        Assert.Contains(_store.Log, l => l.StartsWith("track store: cannot write RailAndRoad_Bay: ", StringComparison.Ordinal));
        Assert.False(CommonStaticData.saveTexure("RailAndRoad_Bay", new byte[] { 1, 2 }).Ok);
        Assert.False(CreatedRoadsAPI.setCarStartingPoint("trackData_Bay", 1, TrackTypeAPI.RedAndYellowRaceTrack).Ok);
        Assert.Empty(CreatedRoadsAPI.getSingleCreatedRoads(TrackTypeAPI.Null));
        Assert.Equal("0", CreatedRoadsAPI.getCarStartingPointIdx("Bay", TrackTypeAPI.KartTrack));
    }

    /// <summary>
    /// Opening a pipe for reading waits until something writes to it, and nothing does here, so the
    /// store has to look at what the entry is before it opens it. Otherwise this test would hang
    /// and not fail.
    /// </summary>
    [Fact]
    public void A_track_file_that_is_a_folder_or_a_pipe_is_not_read()
    {
        Directory.CreateDirectory(_store.PathOf("RailAndRoad_Folder"));
        Assert.False(CommonStaticData._fileExists("RailAndRoad_Folder"));
        Assert.Empty(CommonStaticData.getStringList("RailAndRoad_Folder"));
        // Windows has no mkfifo command, so the pipe is tried only on the other platforms.
        if (!OperatingSystem.IsWindows())
        {
            using Process mkfifo = Process.Start("mkfifo", _store.PathOf("trackData_Pipe"))!;
            mkfifo.WaitForExit();
            Assert.Empty(CommonStaticData.getStringList("trackData_Pipe"));
            Assert.StartsWith("track store: trackData_Pipe is a", _store.Log[^1]);
        }
    }
}
