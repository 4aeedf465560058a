using System.Globalization;
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Builder.Panels;
using IronConvoy.Game.Builder.Parts;

namespace IronConvoy.Game.Builder.Store;

/// <summary>
/// The created tracks as files: the five kinds with their file-name prefixes, the data, extra-component and
/// starting-point formats, listing, reading, writing and deleting. Stateless; the file work is
/// <see cref="CommonStaticData"/>'s. A track named Bay of the kind <see cref="TrackTypeAPI.RailAndRoad"/> is the
/// file RailAndRoad_Bay, one line per occupied tile: base(37)#RailStraight_0.
/// </summary>
public static class CreatedRoadsAPI
{
    public const string namePrefixRaceTrack = "trackData_";
    public const string namePrefixSimpleCityRoad = "cityRoadData_";
    public const string namePrefixHQDRoad = "HQDRoadData_";
    public const string namePrefixKartTrack = "KartTrackData_";
    public const string namePrefixRailAndRoad = "RailAndRoad_";

    public const string namePrefixRaceTrackNoUnderscore = "trackData";
    public const string namePrefixSimpleCityRoadNoUnderscore = "cityRoadData";
    public const string namePrefixHQDRoadNoUnderscore = "HQDRoadData";
    public const string namePrefixKartTrackNoUnderscore = "KartTrackData";
    public const string namePrefixRailAndRoadNoUnderscore = "RailAndRoad";

    public const string namePrefixExtraComponentOnRedAndYellowRaceTrack = "trackExtraProps_";
    public const string namePrefixExtraComponentOnSimpleCityRoad = "NoExtraComponentInThisTrack_";
    public const string namePrefixExtraComponentOnHQDRoad = "trackExtraPropsHQDTrack_";
    public const string namePrefixExtraComponentOnKartTrack = "trackExtraPropsKartTrack_";

    public const string namePrefixCarStartingPointRaceTrak = "redYellowCarPointIdx_";
    public const string namePrefixCarStartingPointSimpleCityRoad = "cityRoadCarPointIdx_";
    public const string namePrefixCarStartingPointHQDRoad = "HQDRoadCarPointIdx_";
    public const string namePrefixCarStartingPointKartTrack = "kartTrackCarPointIdx_";

    /// <summary>Declared for a rail-and-road track's companions, which it does not have: its data file is the whole of it.</summary>
    public const string namePrefixCarStartingPointRailAndRoad = "RailAndRoadCarPointIdx_";

    /// <summary>Declared like <see cref="namePrefixCarStartingPointRailAndRoad"/>; no operation uses it.</summary>
    public const string namePrefixExtraComponentOnRailAndRoad = "trackExtraPropsRailAndRoad_";

    // Extra-component keywords, in the order they are written.
    private static readonly string[] RaceKeywords = { "fences", "lamp", "lightOnLamp", "tires" };
    private static readonly string[] HQDKeywords = { "HQDLamps", "HQDProps", "HQDTrafficLights" };
    private static readonly string[] KartKeywords = { "WantPropsOnKartTrack", "WantRailOnKartTrack", "WantTreesOnKartTrack" };

    private static readonly TrackTypeAPI[] DataKinds =
    {
        TrackTypeAPI.RedAndYellowRaceTrack, TrackTypeAPI.SimpleCityRoad, TrackTypeAPI.HQDRoad, TrackTypeAPI.KartTrack, TrackTypeAPI.RailAndRoad,
    };

    /// <summary>The data file prefix of <paramref name="kind"/>; empty for <see cref="TrackTypeAPI.Null"/>.</summary>
    public static string DataPrefix(TrackTypeAPI kind) => kind switch
    {
        TrackTypeAPI.RedAndYellowRaceTrack => namePrefixRaceTrack,
        TrackTypeAPI.SimpleCityRoad => namePrefixSimpleCityRoad,
        TrackTypeAPI.HQDRoad => namePrefixHQDRoad,
        TrackTypeAPI.KartTrack => namePrefixKartTrack,
        TrackTypeAPI.RailAndRoad => namePrefixRailAndRoad,
        _ => "",
    };

    private static string? ExtraPrefix(TrackTypeAPI kind) => kind switch
    {
        TrackTypeAPI.RedAndYellowRaceTrack => namePrefixExtraComponentOnRedAndYellowRaceTrack,
        TrackTypeAPI.SimpleCityRoad => namePrefixExtraComponentOnSimpleCityRoad,
        TrackTypeAPI.HQDRoad => namePrefixExtraComponentOnHQDRoad,
        TrackTypeAPI.KartTrack => namePrefixExtraComponentOnKartTrack,
        _ => null,
    };

    private static string? StartingPointPrefix(TrackTypeAPI kind) => kind switch
    {
        TrackTypeAPI.RedAndYellowRaceTrack => namePrefixCarStartingPointRaceTrak,
        TrackTypeAPI.SimpleCityRoad => namePrefixCarStartingPointSimpleCityRoad,
        TrackTypeAPI.HQDRoad => namePrefixCarStartingPointHQDRoad,
        TrackTypeAPI.KartTrack => namePrefixCarStartingPointKartTrack,
        _ => null,
    };

    private static bool HasCompanions(TrackTypeAPI kind) => kind is >= TrackTypeAPI.RedAndYellowRaceTrack and <= TrackTypeAPI.KartTrack;

    /// <summary>
    /// The track name inside a data file name: its second "_" piece (RailAndRoad_Bay → Bay); a name without "_" is
    /// taken whole, so a stray file never ends a listing.
    /// </summary>
    public static string TrackNameOf(string fileName)
    {
        string[] pieces = fileName.Split('_');
        return pieces.Length > 1 ? pieces[1] : fileName;
    }

    // ---- Listing ----

    /// <summary>Every data file of every kind, as file names, in the order the folder lists them.</summary>
    public static List<string> getAllCreatedRoads() =>
        Listed(name => DataKinds.Any(k => name.Contains(DataPrefix(k), StringComparison.Ordinal)));

    /// <summary>As <see cref="getAllCreatedRoads"/>, each reduced to its track name.</summary>
    public static List<string> getAllCreatedRoadsOnlyName() => getAllCreatedRoads().Select(TrackNameOf).ToList();

    /// <summary>The data files of one kind; <see cref="TrackTypeAPI.Null"/> lists every file of the folder that is not an image.</summary>
    public static List<string> getSingleCreatedRoads(TrackTypeAPI kind)
    {
        string prefix = DataPrefix(kind);
        return Listed(name => name.Contains(prefix, StringComparison.Ordinal));
    }

    /// <summary>As <see cref="getSingleCreatedRoads"/>, each reduced to its track name.</summary>
    public static List<string> getSingleCreatedRoadsOnlyName(TrackTypeAPI kind) => getSingleCreatedRoads(kind).Select(TrackNameOf).ToList();

    /// <summary>
    /// The file names of the folder that <paramref name="belongs"/> accepts. The test looks at the file name alone,
    /// never the folder's path (a folder named after a prefix would make every file match); thumbnails (".png") and
    /// files still being written (the atomic writer's ".part") are skipped.
    /// </summary>
    private static List<string> Listed(Func<string, bool> belongs)
    {
        var names = new List<string>();
        foreach (string path in CommonStaticData.getAllDirFiles())
        {
            string name = Path.GetFileName(path);
            if (name.Contains(CommonStaticData.ImageExtension, StringComparison.Ordinal)
                || name.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal)
                || !belongs(name))
            {
                continue;
            }
            names.Add(name);
        }
        return names;
    }

    // ---- Data files ----

    /// <summary>The raw lines of the data file of <paramref name="trackName"/>; null when it is missing or the kind is RailAndRoad or Null.</summary>
    public static List<string>? getCompleteListOfTrackPartsDirty(string trackName, TrackTypeAPI kind)
    {
        if (!HasCompanions(kind))
        {
            return null;
        }
        string file = DataPrefix(kind) + trackName;
        return CommonStaticData._fileExists(file) ? CommonStaticData.getStringList(file) : null;
    }

    /// <summary>
    /// One record per well-formed line of the data file of <paramref name="trackName"/>, in file order; null when it
    /// is missing or the kind is RailAndRoad or Null. A malformed line is skipped with a log line naming file and line.
    /// </summary>
    public static List<TrackPartData>? getCompleteListOfTrackParts(string trackName, TrackTypeAPI kind)
    {
        if (getCompleteListOfTrackPartsDirty(trackName, kind) is not { } lines)
        {
            return null;
        }
        string file = DataPrefix(kind) + trackName;
        var parts = new List<TrackPartData>();
        var faults = new LineFaults(file);
        for (int i = 0; i < lines.Count; i++)
        {
            if (TrackLine.Parse(faults, i + 1, lines[i]) is { } line)
            {
                parts.Add(new TrackPartData(kind, trackName, line.Part, line.Index));
            }
        }
        faults.Finish();
        return parts;
    }

    // ---- Extra-component files ----

    public static ExtraComponentOnRaceTrack getExtraComponentValueOnRaceTrack(string trackName)
    {
        bool[] on = Keywords(namePrefixExtraComponentOnRedAndYellowRaceTrack + trackName, RaceKeywords);
        return new ExtraComponentOnRaceTrack(WantLightOnLamp: on[2], WantLamp: on[1], WantFences: on[0], WantTires: on[3]);
    }

    public static ExtraComponentOnHQDRoad getExtraComponentValueOnHQDRoad(string trackName)
    {
        bool[] on = Keywords(namePrefixExtraComponentOnHQDRoad + trackName, HQDKeywords);
        return new ExtraComponentOnHQDRoad(on[0], on[1], on[2]);
    }

    public static ExtraComponentOnKartTrack getExtraComponentValueOnKartTrack(string trackName)
    {
        bool[] on = Keywords(namePrefixExtraComponentOnKartTrack + trackName, KartKeywords);
        return new ExtraComponentOnKartTrack(WantRailOnKartTrack: on[1], WantPropsOnKartTrack: on[0], WantTreesOnKartTrack: on[2]);
    }

    public static StoreResult saveExtraComponentOnRaceTrack(ExtraComponentOnRaceTrack record, string name) => saveExtraComponentOnRaceTrack(record, name, false);

    public static StoreResult saveExtraComponentOnRaceTrack(ExtraComponentOnRaceTrack record, string name, bool usePrefixAndName) =>
        SaveKeywords(namePrefixExtraComponentOnRedAndYellowRaceTrack + (usePrefixAndName ? TrackNameOf(name) : name), RaceKeywords,
            record.WantFences, record.WantLamp, record.WantLightOnLamp, record.WantTires);

    public static StoreResult saveExtraComponentOnHQDRoad(ExtraComponentOnHQDRoad record, string name) => saveExtraComponentOnHQDRoad(record, name, false);

    public static StoreResult saveExtraComponentOnHQDRoad(ExtraComponentOnHQDRoad record, string name, bool usePrefixAndName) =>
        SaveKeywords(namePrefixExtraComponentOnHQDRoad + (usePrefixAndName ? TrackNameOf(name) : name), HQDKeywords,
            record.WantLampsOnHQDTrack, record.WantPropsOnHQDTrack, record.WantTrafficLightsOnHQDTrack);

    public static StoreResult saveExtraComponentOnKartTrack(ExtraComponentOnKartTrack record, string name) => saveExtraComponentOnKartTrack(record, name, false);

    public static StoreResult saveExtraComponentOnKartTrack(ExtraComponentOnKartTrack record, string name, bool usePrefixAndName)
    {
        if (!usePrefixAndName)
        {
            Log.Write("saveExtraComponentOnKartTrack ---->>> : " + name);
        }
        return SaveKeywords(namePrefixExtraComponentOnKartTrack + (usePrefixAndName ? TrackNameOf(name) : name), KartKeywords,
            record.WantPropsOnKartTrack, record.WantRailOnKartTrack, record.WantTreesOnKartTrack);
    }

    /// <summary>Switches on the toggle of each option the track's file holds; with no file every toggle goes off.</summary>
    public static void setExtraComponentOnTrackRace(Toggle? lightOnLamps, Toggle? lamps, Toggle? fences, Toggle? tires, string trackName) =>
        SetToggles(namePrefixExtraComponentOnRedAndYellowRaceTrack + trackName, RaceKeywords, fences, lamps, lightOnLamps, tires);

    public static void setExtraComponentOnHQDRoad(Toggle? lamps, Toggle? props, Toggle? trafficLights, string trackName) =>
        SetToggles(namePrefixExtraComponentOnHQDRoad + trackName, HQDKeywords, lamps, props, trafficLights);

    public static void setExtraComponentOnKartTrack(Toggle? trees, Toggle? props, Toggle? rail, string trackName) =>
        SetToggles(namePrefixExtraComponentOnKartTrack + trackName, KartKeywords, props, rail, trees);

    /// <summary>The options as flags; <paramref name="name"/> may be a data file name (its second "_" piece is then used).</summary>
    public static void setExtraComponentOnTrackRace(out bool lightOnLamps, out bool lamps, out bool fences, out bool tires, string name)
    {
        bool[] on = Keywords(namePrefixExtraComponentOnRedAndYellowRaceTrack + TrackNameOf(name), RaceKeywords);
        (fences, lamps, lightOnLamps, tires) = (on[0], on[1], on[2], on[3]);
    }

    public static void setExtraComponentOnHQDRoad(out bool lamps, out bool props, out bool trafficLights, string name)
    {
        bool[] on = Keywords(namePrefixExtraComponentOnHQDRoad + TrackNameOf(name), HQDKeywords);
        (lamps, props, trafficLights) = (on[0], on[1], on[2]);
    }

    public static void setExtraComponentOnKartTrack(out bool trees, out bool props, out bool rail, string name)
    {
        bool[] on = Keywords(namePrefixExtraComponentOnKartTrack + TrackNameOf(name), KartKeywords);
        (props, rail, trees) = (on[0], on[1], on[2]);
    }

    /// <summary>Which of <paramref name="keywords"/> the file holds as whole lines (exact, case-sensitive, untrimmed); none when it is missing.</summary>
    private static bool[] Keywords(string fileName, string[] keywords)
    {
        bool[] on = new bool[keywords.Length];
        if (!CommonStaticData._fileExists(fileName))
        {
            return on;
        }
        foreach (string line in CommonStaticData.getStringList(fileName))
        {
            int i = Array.IndexOf(keywords, line);
            if (i >= 0)
            {
                on[i] = true;
            }
        }
        return on;
    }

    private static StoreResult SaveKeywords(string fileName, string[] keywords, params bool[] on)
    {
        if (CommonStaticData._fileExists(fileName) && CommonStaticData.deleteFile(fileName) is { Ok: false } failed)
        {
            return failed;
        }
        string[] lines = keywords.Where((_, i) => on[i]).ToArray();
        return lines.Length == 0 ? StoreResult.Done : CommonStaticData.saveStringList(lines, fileName);
    }

    private static void SetToggles(string fileName, string[] keywords, params Toggle?[] toggles)
    {
        if (!CommonStaticData._fileExists(fileName))
        {
            foreach (Toggle? t in toggles)
            {
                if (t != null)
                {
                    t.IsOn = false;
                }
            }
            return;
        }
        bool[] on = Keywords(fileName, keywords);
        for (int i = 0; i < toggles.Length; i++)
        {
            if (on[i] && toggles[i] != null)
            {
                toggles[i]!.IsOn = true;
            }
        }
    }

    // ---- Starting points ----

    /// <summary>The car's starting-point index of the track as text, trimmed; "0" when there is no file or the kind has none.</summary>
    public static string getCarStartingPointIdx(string trackName, TrackTypeAPI kind)
    {
        if (StartingPointPrefix(kind) is not string prefix || !CommonStaticData._fileExists(prefix + trackName))
        {
            return "0";
        }
        return CommonStaticData.readOneLineFromFile(prefix + trackName).Trim();
    }

    public static string getCarStartingPointIdxUsingPrefixAndName(string fileName, TrackTypeAPI kind)
    {
        string trackName = TrackNameOf(fileName);
        string result = getCarStartingPointIdx(trackName, kind);
        Log.Write("----------------------------------->> : " + fileName + " : " + trackName + " : " + kind
            + " namePrefixCarStartingPointRaceTrak : redYellowCarPointIdx_ tmpRet : " + result);
        return result;
    }

    public static StoreResult setCarStartingPoint(string fileName, int index, TrackTypeAPI kind)
    {
        Log.Write("*************setCarStartingPoint : " + fileName + " type : " + kind);
        string trackName = TrackNameOf(fileName);
        return StartingPointPrefix(kind) is string prefix
            ? CommonStaticData.saveStringToFile(prefix + trackName, index.ToString(CultureInfo.InvariantCulture))
            : StoreResult.Done;
    }

    // ---- Deleting and kinds ----

    /// <summary>
    /// Deletes a track's files: for the kinds 0 to 3 the data file, then the extra-component and starting-point
    /// files; for RailAndRoad the data file only (a thumbnail stays); for Null nothing.
    /// </summary>
    public static StoreResult deleteCompleteTracksFiles(TrackTypeAPI kind, string trackName)
    {
        Log.Write("deleteCompleteTracksFiles --> : " + kind + " : " + trackName);
        if (kind == TrackTypeAPI.Null)
        {
            return StoreResult.Done;
        }
        StoreResult result = CommonStaticData.deleteFile(DataPrefix(kind) + trackName);
        foreach (string? prefix in new[] { ExtraPrefix(kind), StartingPointPrefix(kind) })
        {
            if (prefix != null && CommonStaticData._fileExists(prefix + trackName) && CommonStaticData.deleteFile(prefix + trackName) is { Ok: false } failed && result.Ok)
            {
                result = failed;
            }
        }
        return result;
    }

    /// <summary>The kind whose data prefix is exactly <paramref name="prefix"/> (with or without its "_"); Null for anything else.</summary>
    public static TrackTypeAPI getTrackTypeBasedOnPrefixName(string? prefix, bool isWithUnderscoreSign)
    {
        if (string.IsNullOrEmpty(prefix))
        {
            return TrackTypeAPI.Null;
        }
        foreach (TrackTypeAPI kind in new[] { TrackTypeAPI.HQDRoad, TrackTypeAPI.KartTrack, TrackTypeAPI.RedAndYellowRaceTrack, TrackTypeAPI.SimpleCityRoad, TrackTypeAPI.RailAndRoad })
        {
            string p = DataPrefix(kind);
            if (prefix == (isWithUnderscoreSign ? p : p[..^1]))
            {
                return kind;
            }
        }
        return TrackTypeAPI.Null;
    }

    // ---- Laying a saved track onto a board ----

    /// <summary>
    /// Lays the saved track in <paramref name="fileName"/> onto the tiles named <paramref name="slotWord"/>(index).
    /// A palette entry matches a line when the texture behind its UI image has the part's name. In receiver mode a
    /// copy of the first match becomes the tile's child "propImage(index)"; in board mode every match gives the tile
    /// the part's board image and marks it not empty. The separator is not used: lines split at "#". A malformed
    /// line, a tile the scene lacks or a part no entry shows is skipped with a log line naming file and line.
    /// </summary>
    public static StoreResult createTrackImagesFromFile(string fileName, IReadOnlyList<SceneObject?> palette, string slotWord, bool isDropReceiver,
        char separator, bool isReceiverImage, TrackTypeAPI kind)
    {
        _ = separator;
        if (ReadForLaying(fileName, out List<string>? lines) is { Ok: false } failed)
        {
            return failed;
        }
        var faults = new LineFaults(fileName);
        // Looked up once per load: a file may name the same tile and part many times.
        var slots = new Dictionary<string, SceneObject?>(StringComparer.Ordinal);
        string?[] shown = palette.Select(e => e == null ? null : TextureNameOf(e)).ToArray();
        for (int i = 0; i < lines!.Count; i++)
        {
            if (Slot(faults, slots, i + 1, lines[i], slotWord, out TrackLine line) is not { } slot)
            {
                continue;
            }
            bool matched = false;
            for (int k = 0; k < palette.Count; k++)
            {
                SceneObject? entry = palette[k];
                if (entry == null || shown[k] != line.Part)
                {
                    continue;
                }
                matched = true;
                if (isReceiverImage)
                {
                    SceneObject copy = SceneObject.Instantiate(entry, entry.Transform.Position, entry.Transform.Rotation, slot.Transform);
                    copy.Name = "propImage(" + line.Index + ")";
                    copy.Transform.LocalScale = Vector3.One;
                    if (isDropReceiver && copy.GetComponent<BBDragHandler>() is { } drag)
                    {
                        drag.renewImage = false;
                    }
                    break;
                }
                if (slot.GetComponent<SpriteRenderer>() is { } sprite)
                {
                    sprite.Sprite = Resources.Load<Sprite>(ImagePathOf(line.Part, kind));
                }
                if (slot.GetComponent<BBOnCreateBaseController>() is { } tile)
                {
                    tile.isEmpty = false;
                }
                SizeSlot(slot, kind, spriteForm: false);
            }
            if (!matched)
            {
                faults.Skip(i + 1, $"no piece named '{line.Part}'; tile {line.Index} left as it was");
            }
        }
        faults.Finish();
        return StoreResult.Done;
    }

    /// <summary>
    /// As the object form, with sprites for the palette (matched by their texture's name). Receiver mode does nothing;
    /// board mode sets the tile's sprite but leaves its empty flag alone.
    /// </summary>
    public static StoreResult createTrackImagesFromFile(string fileName, IReadOnlyList<Sprite?> palette, string slotWord, bool isDropReceiver,
        char separator, bool isReceiverImage, TrackTypeAPI kind)
    {
        _ = separator;
        _ = isDropReceiver;
        if (ReadForLaying(fileName, out List<string>? lines) is { Ok: false } failed)
        {
            return failed;
        }
        var faults = new LineFaults(fileName);
        var slots = new Dictionary<string, SceneObject?>(StringComparer.Ordinal);
        for (int i = 0; i < lines!.Count; i++)
        {
            if (Slot(faults, slots, i + 1, lines[i], slotWord, out TrackLine line) is not { } slot)
            {
                continue;
            }
            bool matched = false;
            foreach (Sprite? entry in palette)
            {
                if (entry?.Texture.Name != line.Part)
                {
                    continue;
                }
                matched = true;
                if (isReceiverImage)
                {
                    continue;
                }
                if (slot.GetComponent<SpriteRenderer>() is { } sprite)
                {
                    sprite.Sprite = Resources.Load<Sprite>(ImagePathOf(line.Part, kind));
                }
                SizeSlot(slot, kind, spriteForm: true);
            }
            if (!matched)
            {
                faults.Skip(i + 1, $"no piece named '{line.Part}'; tile {line.Index} left as it was");
            }
        }
        faults.Finish();
        return StoreResult.Done;
    }

    private static string ImagePathOf(string part, TrackTypeAPI kind) => kind == TrackTypeAPI.RailAndRoad ? PartCatalogue.ImageFolder + part : part;

    private static string? TextureNameOf(SceneObject entry) =>
        (entry.GetComponent<Image>() ?? entry.GetComponentInChildren<Image>(includeInactive: true))?.Sprite?.Texture.Name;

    private static StoreResult ReadForLaying(string fileName, out List<string>? lines)
    {
        lines = null;
        if (!CommonStaticData._fileExists(fileName))
        {
            Log.Write($"track store: no track file {fileName} to load");
            return StoreResult.Failed($"Could not load {fileName}: there is no such track");
        }
        if (CommonStaticData.ReadText(fileName) is not string text)
        {
            return StoreResult.Failed($"Could not load {fileName}: the file cannot be read (the log says why)");
        }
        lines = CommonStaticData.SplitLines(text, fileName);
        return StoreResult.Done;
    }

    /// <summary>The tile a line names, or null (logged) when the line is malformed or the scene has no such tile.</summary>
    private static SceneObject? Slot(LineFaults faults, Dictionary<string, SceneObject?> slots, int number, string text, string slotWord, out TrackLine line)
    {
        line = default;
        if (TrackLine.Parse(faults, number, text) is not { } parsed)
        {
            return null;
        }
        line = parsed;
        string name = slotWord + "(" + parsed.Index + ")";
        if (!slots.TryGetValue(name, out SceneObject? slot))
        {
            slots[name] = slot = SceneObject.Find(name);
        }
        if (slot == null)
        {
            faults.Skip(number, $"skipped '{text}': the board has no tile {name}");
            return null;
        }
        return slot;
    }

    private static void SizeSlot(SceneObject slot, TrackTypeAPI kind, bool spriteForm)
    {
        (float scale, float collider) = kind switch
        {
            TrackTypeAPI.RedAndYellowRaceTrack or TrackTypeAPI.KartTrack => (1f, 5.12f),
            TrackTypeAPI.SimpleCityRoad or TrackTypeAPI.HQDRoad => (2f, 2.56f),
            TrackTypeAPI.RailAndRoad when spriteForm => (1f, 5.12f),
            _ => (0f, 0f),
        };
        if (scale == 0f)
        {
            return;
        }
        slot.Transform.LocalScale = new Vector3(scale);
        if (slot.GetComponent<BoxCollider>() is { } box)
        {
            box.Size = new Vector3(collider, collider, box.Size.Z);
        }
    }
}
