using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Builder.Build;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Builder.Editor;

/// <summary>The running side of the editor screen once its track is built: the vehicles and the follow camera.</summary>
public sealed partial class BBTrainGameController
{
    /// <summary>One vehicle the camera can follow.</summary>
    public sealed class PlayerVehiclesData
    {
        public string locomotorName = string.Empty;
        public int lastPos = -1;
        public int previousPos = -1;
    }

    /// <summary>Copied to every locomotive's walker, which then reports each node change here.</summary>
    public bool updateStationPanel = true;
    public List<SceneObject> playerVehicles = new();
    public List<PlayerVehiclesData> playerVehiclesData = new();
    public SmoothFollowCamera? smoothFollowOnCamera;
    public int activeCamera;
    public Vector4 m_playerCarCameraSettings = new(8f, 2f, 3f, 3f);
    public Vector4 m_playerTrainLocomotorCameraSettings = new(40f, 15f, 3f, 3f);

    /// <summary>The last build of this screen, once the create button built one.</summary>
    public TrackBuild? Build { get; private set; }

    /// <summary>
    /// The vehicles tagged "Player" become the followed list; the camera takes the first, and every locomotive's
    /// walker reports to this screen when <see cref="updateStationPanel"/> is set.
    /// </summary>
    public void activateTrains(SmoothFollowCamera camera)
    {
        smoothFollowOnCamera = camera;
        playerVehicles = SceneObject.FindAllWithTag(SplineWalker.PlayerTag).ToList();
        playerVehiclesData = playerVehicles.Select(v => new PlayerVehiclesData { locomotorName = v.Name }).ToList();
        if (playerVehicles.Count == 0)
        {
            return;
        }
        SceneObject first = playerVehicles[0];
        camera.target = first.Transform;
        if (first.Name.Contains("Car", StringComparison.Ordinal))
        {
            camera.Use(m_playerCarCameraSettings);
        }
        else
        {
            currentCameraIsOnTrainIdx = TrackBuild.AfterUnderscore(first.Name);
        }
        foreach (SceneObject v in playerVehicles)
        {
            if (!v.Name.Contains("Car", StringComparison.Ordinal) && v.GetComponent<SplineWalker>() is { } walker)
            {
                walker.m_updateStationPanel = updateStationPanel;
            }
        }
    }

    /// <summary>The walkers' node-change notice: "locomotive#tile". The station panel's markers are not drawn yet.</summary>
    public void gotTrainChangeRailBlock(string text)
    {
        string[] parts = text.Split('#');
        int i = playerVehiclesData.FindIndex(d => d.locomotorName == parts[0]);
        if (i < 0 || parts.Length < 2 || !int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int tile))
        {
            return;
        }
        playerVehiclesData[i].previousPos = tile;
    }
}
