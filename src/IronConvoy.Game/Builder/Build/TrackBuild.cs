using System.Globalization;
using IronConvoy.Engine;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Builder.Build;

/// <summary>What building one tile made.</summary>
/// <param name="Block">The placed block, railBlock_ + tile; null when the tile could not be built.</param>
/// <param name="Switch">The block's switch, when it is one.</param>
/// <param name="SwitchType">The text after the first "_" of the copy's name, for a switch ("3(Clone)").</param>
/// <param name="Problem">Why the tile was skipped.</param>
public readonly record struct BuiltTile(SceneObject? Block, BBRotateRailSwitch? Switch, string? SwitchType, string? Problem);

/// <summary>
/// One build of a board into a 3D track: the track object copied at the origin, one part block per tile under its
/// anchor, the vehicles on their start blocks, then (once the whole track exists) the vehicles woken and the
/// blocks made scene roots. A tile that cannot be built (no template, a train name without "@", a missing anchor)
/// is skipped with a reason, never a crash.
/// </summary>
public sealed class TrackBuild
{
    private TrackBuild(SceneObject track)
    {
        Track = track;
    }

    /// <summary>The copy of the track object.</summary>
    public SceneObject Track { get; }

    /// <summary>The placed blocks in placement order.</summary>
    public List<SceneObject> Blocks { get; } = new();

    /// <summary>The locomotives in creation order (VehiclesListTrain).</summary>
    public List<SceneObject> VehiclesListTrain { get; } = new();

    /// <summary>The wagons in creation order (VehiclesListWagon).</summary>
    public List<SceneObject> VehiclesListWagon { get; } = new();

    public SceneObject? Car { get; private set; }

    /// <summary>The follow camera's copy, once the vehicles started.</summary>
    public SmoothFollowCamera? FollowCamera { get; private set; }

    /// <summary>Copies the track object at the origin; null (with a log line) when its template is missing.</summary>
    public static TrackBuild? Begin()
    {
        Template? track = PartTemplates.Find(PartTemplates.TrackObjectName);
        if (track == null)
        {
            Log.Warning("track build: no track object template " + PartTemplates.TrackObjectName);
            return null;
        }
        return new TrackBuild(SceneObject.Instantiate(track));
    }

    /// <summary>The text after the first "_" of <paramref name="name"/>; empty without one.</summary>
    public static string AfterUnderscore(string name)
    {
        int i = name.IndexOf('_', StringComparison.Ordinal);
        return i < 0 ? string.Empty : name[(i + 1)..];
    }

    /// <summary>The wagon count's text: between the first "@" and the next "@" (or the end); null without "@".</summary>
    public static string? WagonCountText(string name)
    {
        int a = name.IndexOf('@', StringComparison.Ordinal);
        if (a < 0)
        {
            return null;
        }
        int b = name.IndexOf('@', a + 1);
        return b < 0 ? name[(a + 1)..] : name[(a + 1)..b];
    }

    /// <summary>Wagons for a count's text: "1", "2" or "3"; anything else none.</summary>
    public static int WagonCount(string? text) => text switch
    {
        "1" => 1,
        "2" => 2,
        "3" => 3,
        _ => 0,
    };

    /// <summary>Builds tile <paramref name="x"/> from the part named <paramref name="partName"/>.</summary>
    public BuiltTile BuildTile(int x, string partName)
    {
        string tile = x.ToString(CultureInfo.InvariantCulture);
        Template? template = PartTemplates.Find(partName);
        if (template == null)
        {
            return Skip(x, partName, "it has no 3D block");
        }
        bool train = partName.Contains("_train", StringComparison.Ordinal);
        if (train && WagonCountText(partName) == null)
        {
            return Skip(x, partName, "a train start's name needs its wagon count between \"@\"");
        }
        Transform? anchor = Track.Transform.Find(PartTemplates.AnchorName(x));
        if (anchor == null)
        {
            return Skip(x, partName, "the track has no anchor " + PartTemplates.AnchorName(x));
        }

        SceneObject copy = SceneObject.Instantiate(template);
        copy.Name = partName + "(Clone)";
        string name = copy.Name;
        BBRotateRailSwitch? sw = null;
        string? switchType = null;
        if (name.Contains("Swich", StringComparison.Ordinal))
        {
            sw = copy.GetComponentInChildren<BBRotateRailSwitch>();
            switchType = AfterUnderscore(name);
        }
        bool car = name.Contains("car", StringComparison.Ordinal);
        copy.Transform.SetParent(anchor, keepWorldPose: false);
        copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        copy.Name = "railBlock_" + tile;
        Blocks.Add(copy);

        if (car && copy.Transform.Find(PartTemplates.CarPos) is { } carAt)
        {
            Car = SceneObject.Instantiate(BuildVehicles.Car, carAt.Position, carAt.Rotation);
        }
        if (train)
        {
            SceneObject block = Track.Transform.Find(PartTemplates.AnchorName(x) + "/railBlock_" + tile)?.SceneObject ?? copy;
            Transform? locoAt = block.Transform.Find(PartTemplates.LocomotivePos);
            if (locoAt == null)
            {
                return new BuiltTile(copy, sw, switchType, "its train start has no " + PartTemplates.LocomotivePos);
            }
            SceneObject loco = SceneObject.Instantiate(BuildVehicles.Locomotive, locoAt.Position, locoAt.Rotation);
            loco.Name = BuildVehicles.LocomotiveName + "_" + tile;
            // The train sets off along its own start block, as a level's train does along the path it names.
            loco.GetComponent<SplineWalker>()!.tmpPN = block.GetComponentInChildren<pathNodes>();
            VehiclesListTrain.Add(loco);
            int count = WagonCount(WagonCountText(name));
            for (int i = 0; i < count; i++)
            {
                Transform? at = block.Transform.Find(PartTemplates.WagonPos + i.ToString(CultureInfo.InvariantCulture));
                if (at == null)
                {
                    break;
                }
                SceneObject wagon = SceneObject.Instantiate(BuildVehicles.Wagon, at.Position, at.Rotation);
                wagon.Name = BuildVehicles.WagonName + "(Clone)";
                SplineWalker w = wagon.GetComponent<SplineWalker>()!;
                w.theLocomotor = loco;
                w.isLastVagon = i == count - 1;
                VehiclesListWagon.Add(wagon);
            }
        }
        return new BuiltTile(copy, sw, switchType, null);
    }

    private static BuiltTile Skip(int x, string partName, string why)
    {
        string line = $"track build: tile {x} ({partName}) skipped: {why}";
        Log.Notice(line);
        return new BuiltTile(null, null, null, line);
    }

    /// <summary>
    /// Starts the vehicles: the car woken; the board camera off and the follow camera on the car or the trains;
    /// wagons then locomotives woken (each locomotive finds its wagons awake); <paramref name="activateTrains"/>
    /// run; then every block made a scene root where it stands, its paths lifted to the trains' height.
    /// Returns whether any locomotive runs.
    /// </summary>
    public bool StartVehicles(SceneObject? boardCamera, Action<SmoothFollowCamera> activateTrains, Action? afterActivate = null)
    {
        Car?.SetActive(true);
        if (VehiclesListTrain.Count == 0 && Car != null)
        {
            boardCamera?.SetActive(false);
            FollowCamera = NewFollowCamera();
            FollowCamera.target = Car.Transform;
            FollowCamera.Use(BuildVehicles.CarCamera);
            SceneObject.Find("ButtonChangeCamera")?.SetActive(false);
            return false;
        }
        if (VehiclesListTrain.Count == 0)
        {
            return false;
        }
        boardCamera?.SetActive(false);
        FollowCamera = NewFollowCamera();
        foreach (SceneObject wagon in VehiclesListWagon)
        {
            wagon.SetActive(true);
        }
        foreach (SceneObject loco in VehiclesListTrain)
        {
            loco.SetActive(true);
        }
        activateTrains(FollowCamera);
        afterActivate?.Invoke();
        foreach (SceneObject block in Blocks)
        {
            block.Transform.SetParent(null, keepWorldPose: true);
            foreach (pathNodes path in block.GetComponentsInChildren<pathNodes>())
            {
                path.setYValue();
            }
        }
        return true;
    }

    private static SmoothFollowCamera NewFollowCamera()
    {
        SceneObject cam = SceneObject.Instantiate(BuildVehicles.FollowCamera);
        cam.SetActive(true);
        return cam.GetComponent<SmoothFollowCamera>()!;
    }
}
