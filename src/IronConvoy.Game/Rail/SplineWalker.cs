using IronConvoy.Engine;

namespace IronConvoy.Game.Rail;

/// <summary>Moves a locomotive or wagon along the rail nodes.</summary>
public sealed class SplineWalker : Component
{
    public bool canMove;
    public bool useBBPath = true;
    public int currentWayPoint = 1;
    public int currentPathNode;
    public pathNodes?[] _pathNodes = Array.Empty<pathNodes?>();
    public float speed = 4f;
    public Transform? targetWayPoint;
    public bool isLocomotor;
    public bool isLastVagon;
    public bool locomotorHasVagons;
    public float trainTimeToStopAtStation = 20f;
    public IRailLevelHost? _gsh;
    public List<SceneObject> allLocomotorVagonsList = new();
    public SceneObject? theLocomotor;
    public SceneObject[] allNodes = Array.Empty<SceneObject>();
    public SceneObject[] allRailBlock = Array.Empty<SceneObject>();
    public BBTrainSoundController? soundController;
    public bool m_updateStationPanel;
    public pathNodes? tmpPN;
    public BBRailBarriersController? tmpBarrierController;
    internal float oldSpeed;
    public SceneObject? newPathNodeGO;
    internal SceneObject? _gameController;
}
