namespace IronConvoy.Game.Builder.Store;

/// <summary>The five kinds of created track (and <see cref="Null"/>, none); each has its own file-name prefixes.</summary>
public enum TrackTypeAPI
{
    RedAndYellowRaceTrack = 0,
    SimpleCityRoad = 1,
    HQDRoad = 2,
    KartTrack = 3,
    RailAndRoad = 4,
    Null = 5,
}

/// <summary>One part line of a track data file: which part lies on which tile of which track.</summary>
/// <param name="partPositionIdx">The tile index as the file writes it, not converted to a number.</param>
public readonly record struct TrackPartData(TrackTypeAPI trackType, string trackName, string partName, string partPositionIdx);

/// <summary>The options of a red-and-yellow race track.</summary>
public record struct ExtraComponentOnRaceTrack(bool WantLightOnLamp, bool WantLamp, bool WantFences, bool WantTires);

/// <summary>The options of an HQD road.</summary>
public record struct ExtraComponentOnHQDRoad(bool WantLampsOnHQDTrack, bool WantPropsOnHQDTrack, bool WantTrafficLightsOnHQDTrack);

/// <summary>The options of a kart track.</summary>
public record struct ExtraComponentOnKartTrack(bool WantRailOnKartTrack, bool WantPropsOnKartTrack, bool WantTreesOnKartTrack);

/// <summary>
/// How a store operation that touches the disk went: done, or the message the screen shows the player ("Could not
/// save RailAndRoad_Bay: ..."). The store never throws for a disk fault or a refused name.
/// </summary>
public readonly record struct StoreResult(bool Ok, string Message)
{
    public static readonly StoreResult Done = new(true, "");

    public static StoreResult Failed(string message) => new(false, message);
}
