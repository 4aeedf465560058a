using System.Collections;
using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Rail;

/// <summary>
/// Moves a locomotive or a wagon along rail nodes. Every vehicle walks by itself: a wagon copies only the
/// locomotive's speed and go/stop state each step, so the train keeps its spacing because all of its walkers
/// travel the same nodes at the same speed. At the end of a path the walker hands itself to the nearest node
/// of another block.
/// </summary>
public sealed class SplineWalker : Component
{
    public const string RailNodeTag = "railSingleNode";
    public const string RailBlockTag = "railBlock";
    public const string RailComponentTag = "railComponent";
    public const string WagonTag = "trainVagon";
    public const string PlayerTag = "Player";
    public const string GameControllerTag = "GameController";

    /// <summary>How far ahead a locomotive looks for another train.</summary>
    public const float LookAheadDistance = 30f;

    /// <summary>
    /// The walker's pivot sits on the rails; the look-ahead ray leaves from the body's middle so that it does
    /// not graze the ground or the track bed.
    /// </summary>
    public const float LookAheadHeight = 1f;

    /// <summary>
    /// How far a look-ahead chord may stray from the rails it stands for: well inside half a car's width, so a car
    /// on the rails ahead is met. Round a curve of 15 units' radius that is a chord of about 6.
    /// </summary>
    public const float LookAheadSag = 0.3f;

    /// <summary>
    /// How far the next block's entry node may lie from the end of a path. Blocks meet node to node; without a
    /// limit the last block of a line would hand the train to whatever node is nearest, however far away.
    /// </summary>
    public const float HandOverReach = 2f;

    /// <summary>
    /// How far short of a buffer stop's last node a locomotive's middle comes to rest: half a locomotive, so its
    /// front stops at the end of the rails, at the buffer, instead of running through it.
    /// </summary>
    public const float BufferStopClearance = TrainBuilder.LocoLength / 2f;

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

    private SplineWalker? _locoWalker;

    // Set when a hand-over found no further block: the walker then rests on its last node instead of
    // failing (and logging) on every step until someone gives it a new path.
    private bool _stranded;

    // Set while a buffer stop holds the locomotive at the end of the rails.
    private bool _heldAtBuffer;

    // Whether the last physics step moved the walker; the speed read-out shows 0 for a train that stands.
    private bool _movedLastStep;

    private readonly List<pathNodes> _scratchPaths = new();

    // The look-ahead's points along the rails, and the entry node of the block after each path end it has met.
    private readonly List<Vector3> _ahead = new();
    private readonly Dictionary<Transform, SceneObject?> _entryAfter = new();

    // On a locomotive: the path it took at the points of each switch block it last entered there. Its wagons take
    // the same one, so a switch thrown between the locomotive and its last wagon does not split the train.
    private readonly Dictionary<SceneObject, pathNodes> _routeAtPoints = new();

    private bool IsPlayer => CompareTag(PlayerTag);

    /// <summary>
    /// The locomotive stands at the end of its line: no block continues after its path, or a buffer stop holds it.
    /// Cleared as soon as it can move on (a junction gave it another path).
    /// </summary>
    public bool AtLineEnd => _stranded || _heldAtBuffer;

    /// <summary>What the speed read-out shows: the speed while the walker moves, 0 while it stands (blocked, held, stranded).</summary>
    public float ShownSpeed => _movedLastStep ? speed : 0f;

    protected override void Awake()
    {
        if (!useBBPath)
        {
            return;
        }
        allNodes = SceneObject.FindAllWithTag(RailNodeTag);
        allRailBlock = SceneObject.FindAllWithTag(RailBlockTag);
        foreach (SceneObject block in allRailBlock)
        {
            block.Transform.SetParent(null, keepWorldPose: true);
        }
        if (!isLocomotor)
        {
            return;
        }

        SceneObject[] wagons = SceneObject.FindAllWithTag(WagonTag);
        locomotorHasVagons = wagons.Length > 0;
        foreach (SceneObject wagon in wagons)
        {
            SplineWalker? w = wagon.GetComponent<SplineWalker>();
            if (w != null && w.theLocomotor == SceneObject)
            {
                allLocomotorVagonsList.Add(wagon);
                w.locomotorHasVagons = true;
            }
        }

        _pathNodes = BuildPathTable();
        for (int j = 0; j < _pathNodes.Length; j++)
        {
            if (_pathNodes[j] != null)
            {
                _pathNodes[j]!.idx = j;
            }
        }

        // A level names the start path; with no level (the track builder) a start path set before waking stands.
        tmpPN = RailLevel.Host?.pathN ?? tmpPN;
        if (tmpPN != null)
        {
            currentPathNode = tmpPN.idx;
        }

        bool headingOk = false;
        if (tmpPN != null && tmpPN.nodes.Length > 2)
        {
            Vector3 d = tmpPN.nodes[2].Position - Transform.Position;
            float len = d.Length();
            headingOk = len > 0f && V3Equal(d / len, Transform.Forward);
        }
        if (!headingOk && currentPathNode >= 0 && currentPathNode < _pathNodes.Length && _pathNodes[currentPathNode] != null)
        {
            checkForNodesOrder(_pathNodes[currentPathNode]!);
        }

        currentWayPoint = 2;
        oldSpeed = speed;
    }

    protected override void Start()
    {
        allNodes = SceneObject.FindAllWithTag(RailNodeTag);
        _gsh = RailLevel.Host;
        if (isLocomotor)
        {
            soundController = GetComponent<BBTrainSoundController>();
            soundController?.setBackgroundSound(true);
            return;
        }

        _pathNodes = BuildPathTable();
        _locoWalker = theLocomotor?.GetComponent<SplineWalker>();
        if (_locoWalker != null)
        {
            currentWayPoint = _locoWalker.currentWayPoint;
            currentPathNode = _locoWalker.currentPathNode;
            speed = _locoWalker.speed;
        }
        Transform.SetParent(null, keepWorldPose: true);
    }

    private static pathNodes?[] BuildPathTable()
    {
        SceneObject[] comps = SceneObject.FindAllWithTag(RailComponentTag);
        var table = new pathNodes?[comps.Length];
        for (int j = 0; j < comps.Length; j++)
        {
            table[j] = comps[j].GetComponentInChildren<pathNodes>();
        }
        return table;
    }

    protected override void FixedUpdate()
    {
        if (IsPlayer)
        {
            _gsh?.displaySpeed(ShownSpeed);
        }

        if (isLocomotor)
        {
            LookAhead();
        }
        else
        {
            _locoWalker ??= theLocomotor?.GetComponent<SplineWalker>();
            if (_locoWalker != null)
            {
                speed = _locoWalker.speed;
                canMove = _locoWalker.canMove;
            }
        }

        UpdateSmoke();

        Vector3 before = Transform.Position;
        Advance();
        _movedLastStep = Transform.Position != before;
    }

    /// <summary>The movement of one physics step: target the next node and move; a bad slot or node index is caught and logged.</summary>
    private void Advance()
    {
        if (!useBBPath || !canMove)
        {
            return;
        }
        try
        {
            if (currentPathNode < 0 || currentPathNode >= _pathNodes.Length)
            {
                throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
            }
            pathNodes? path = _pathNodes[currentPathNode];
            if (path == null)
            {
                return;
            }
            if (_stranded && currentWayPoint == path.nodes.Length)
            {
                canMove = false;
                return;
            }
            _stranded = false;
            targetWayPoint = path.nodes[currentWayPoint];
            _move();
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or NullReferenceException)
        {
            Log.Write(e.Message + " : " + currentPathNode);
            canMove = false;
        }
    }

    /// <summary>
    /// The collision look-ahead: <see cref="LookAheadDistance"/> along the rails the train will run on, as chords
    /// that keep within <see cref="LookAheadSag"/> of its nodes and those of the next blocks, so a train in a curve
    /// ahead is seen as well as one on a straight. The first thing the rays meet decides: a car of another train
    /// stops this one, anything else changes nothing, and nothing at all lets it go.
    /// </summary>
    private void LookAhead()
    {
        FillRailsAhead();
        Vector3 up = Vector3.UnitY * LookAheadHeight;
        int from = 0;
        while (from < _ahead.Count - 1)
        {
            // The longest chord from here that stays within a car's reach of every point it passes over: one ray
            // for a straight, a few round a curve.
            int to = from + 1;
            while (to + 1 < _ahead.Count && Vector3.Distance(_ahead[from], _ahead[to + 1]) <= LookAheadDistance && Hugs(from, to + 1))
            {
                to++;
            }
            Vector3 chord = _ahead[to] - _ahead[from];
            float length = chord.Length();
            if (length > 1e-4f && Physics.Raycast(_ahead[from] + up, chord / length, out RaycastHit hit, length))
            {
                if (hit.Transform.Name.Contains("train", StringComparison.Ordinal) && !IsOwnCar(hit.Transform.SceneObject))
                {
                    OnColliding();
                }
                return;
            }
            from = to;
        }
        OnNotColliding();
    }

    /// <summary>Whether the chord between points <paramref name="a"/> and <paramref name="b"/> ahead passes within <see cref="LookAheadSag"/> of every point between.</summary>
    private bool Hugs(int a, int b)
    {
        Vector3 p = _ahead[a], ab = _ahead[b] - p;
        float lengthSq = Math.Max(ab.LengthSquared(), 1e-9f);
        for (int i = a + 1; i < b; i++)
        {
            Vector3 ap = _ahead[i] - p;
            float t = Math.Clamp(Vector3.Dot(ap, ab) / lengthSq, 0f, 1f);
            if ((ap - ab * t).LengthSquared() > LookAheadSag * LookAheadSag)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether <paramref name="car"/> is one of this locomotive's own wagons (a figure of eight brings the tail round ahead).</summary>
    private bool IsOwnCar(SceneObject car) => car.GetComponent<SplineWalker>() is { } w && w.theLocomotor == SceneObject;

    /// <summary>
    /// Fills <see cref="_ahead"/> with the points the train will pass over the next <see cref="LookAheadDistance"/>:
    /// where it stands, the nodes ahead on its path, then those of the blocks that follow (a switch entered at its
    /// points by its state), and where the known rails end, straight on for the rest.
    /// </summary>
    private void FillRailsAhead()
    {
        _ahead.Clear();
        Vector3 last = Transform.Position;
        _ahead.Add(last);
        float need = LookAheadDistance;
        pathNodes? path = currentPathNode >= 0 && currentPathNode < _pathNodes.Length ? _pathNodes[currentPathNode] : null;
        int k = currentWayPoint, step = 1;
        for (int hop = 0; path != null && hop < 8 && k >= 0 && k < path.nodes.Length; hop++)
        {
            Transform[] nodes = path.nodes;
            for (; k >= 0 && k < nodes.Length; k += step)
            {
                Vector3 p = nodes[k].Position;
                need -= Vector3.Distance(last, p);
                _ahead.Add(p);
                last = p;
                if (need <= 0f)
                {
                    return;
                }
            }
            (path, k, step) = NextAlong(nodes[k - step]);
        }
        Vector3 dir = _ahead.Count >= 2 ? last - _ahead[^2] : Transform.Forward;
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Transform.Forward;
        _ahead.Add(last + dir * need);
    }

    /// <summary>The path a train reaching <paramref name="end"/> goes on along, the node it starts from and the way it walks it.</summary>
    private (pathNodes? Path, int From, int Step) NextAlong(Transform end)
    {
        if (!_entryAfter.TryGetValue(end, out SceneObject? entry))
        {
            entry = getClosestNodeFromLastBNode(end.SceneObject);
            _entryAfter[end] = entry;
        }
        pathNodes? path = entry?.Transform.Parent?.SceneObject.GetComponent<pathNodes>();
        if (entry == null || path == null)
        {
            return (null, 0, 1);
        }
        if (entry.GetComponent<bNode>() is { switchBlockSwitchSideType: SwitchBlockSwitchSideType.switchSide })
        {
            SceneObject root = entry.Transform.Root.SceneObject;
            SwitchState state = root.GetComponentInChildren<BBRotateRailSwitch>()?.switchState ?? SwitchState.GoAhead;
            _scratchPaths.Clear();
            root.GetComponentsInChildren(_scratchPaths);
            foreach (pathNodes p in _scratchPaths)
            {
                if (p._nodeSwitchMode == state)
                {
                    path = p;
                }
            }
        }
        Vector3 at = entry.Transform.Position;
        return Vector3.DistanceSquared(path.nodes[0].Position, at) <= Vector3.DistanceSquared(path.nodes[^1].Position, at)
            ? (path, 0, 1)
            : (path, path.nodes.Length - 1, -1);
    }

    private void UpdateSmoke()
    {
        if (_gsh == null)
        {
            return;
        }
        SceneObject? moving = _gsh.smokeParticles;
        SceneObject? idle = _gsh.idleSmokeParticles;
        // Both start on; each switch puts the new one on first, so it can take over the plume of the one going off.
        bool running = speed > 0f;
        SceneObject? on = running ? moving : idle, off = running ? idle : moving;
        if (on != null && !on.ActiveSelf)
        {
            on.SetActive(true);
        }
        if (off != null && off.ActiveSelf)
        {
            off.SetActive(false);
        }
    }

    public void OnColliding()
    {
        canMove = false;
        soundController?.setBackgroundSound(false);
    }

    public void OnNotColliding()
    {
        canMove = true;
        AudioSource? bg = soundController?._audioBackground;
        if (bg != null && !bg.IsPlaying && speed > 5f)
        {
            soundController!.setBackgroundSound(true);
        }
    }

    public void stopMove() => canMove = false;

    public static bool V3Equal(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 0.0005f;

    public void _move()
    {
        if (targetWayPoint == null)
        {
            return;
        }
        Transform t = Transform;
        Vector3 target = targetWayPoint.Position;
        float dt = Time.FixedDeltaTime;
        float step = speed * dt;
        if (!HoldShortOfBuffer(ref step))
        {
            return;
        }
        Vector3 toTarget = target - t.Position;
        // Standing on the target (just after a hand-over) gives no direction to look along; keep the heading.
        if (toTarget.LengthSquared() > 1e-10f)
        {
            t.Rotation = MathX.Slerp(t.Rotation, MathX.LookRotation(toTarget), speed * 0.25f * dt);
        }
        t.Position = MathX.MoveTowards(t.Position, target, step);

        if ((t.Position - target).LengthSquared() < 0.0001f)
        {
            currentWayPoint++;
            pathNodes path = _pathNodes[currentPathNode]!;
            if (currentWayPoint == path.nodes.Length)
            {
                canMove = false;
                StartCoroutine(setNewNode());
            }
            else
            {
                targetWayPoint = path.nodes[currentWayPoint];
                if (isLocomotor && m_updateStationPanel)
                {
                    updateStationPanel(targetWayPoint.Root.Name);
                }
            }
        }
    }

    /// <summary>
    /// On a buffer stop's path a locomotive may come no closer to the last node than
    /// <see cref="BufferStopClearance"/> along the rails: the step is shortened to the room left, and with no room
    /// left the train stops for good (speed 0, which its wagons copy) and the call returns false.
    /// </summary>
    private bool HoldShortOfBuffer(ref float step)
    {
        _heldAtBuffer = false;
        if (!isLocomotor || currentPathNode < 0 || currentPathNode >= _pathNodes.Length)
        {
            return true;
        }
        pathNodes? path = _pathNodes[currentPathNode];
        // Backing away from the buffer is always free.
        if (path == null || !path.isRailEndBlock || step < 0f || currentWayPoint >= path.nodes.Length)
        {
            return true;
        }
        Transform[] nodes = path.nodes;
        float left = Vector3.Distance(Transform.Position, nodes[currentWayPoint].Position);
        for (int k = currentWayPoint; k + 1 < nodes.Length; k++)
        {
            left += Vector3.Distance(nodes[k].Position, nodes[k + 1].Position);
        }
        float room = left - BufferStopClearance;
        if (room > 1e-4f)
        {
            step = Math.Min(step, room);
            return true;
        }
        _heldAtBuffer = true;
        speed = 0f;
        canMove = false;
        return false;
    }

    public IEnumerator setNewNode()
    {
        HandOver();
        yield break;
    }

    /// <summary>The block hand-over, run inside the step that reached the end of the path.</summary>
    internal void HandOver()
    {
        newPathNodeGO = targetWayPoint == null ? null : getClosestNodeFromLastBNode(targetWayPoint.SceneObject);
        if (newPathNodeGO == null)
        {
            _stranded = true;
            Log.Write("no rail block continues after '" + (targetWayPoint?.Root.Name ?? "?") + "' for " + Name);
            return;
        }

        _scratchPaths.Clear();
        newPathNodeGO.Transform.Root.SceneObject.GetComponentsInChildren(_scratchPaths);
        if (_scratchPaths.Count >= 2)
        {
            EnterTwoPathBlock(_scratchPaths);
        }
        else if (_scratchPaths.Count == 1)
        {
            pathNodes path = _scratchPaths[0];
            if (isLocomotor)
            {
                ApplyBlockEffects(path);
            }
            if (!newPathNodeGO.Name.Contains("(0)", StringComparison.Ordinal))
            {
                checkForNodesOrder(path);
            }
            currentPathNode = path.idx;
        }
        currentWayPoint = 0;
        canMove = true;
    }

    private void EnterTwoPathBlock(List<pathNodes> paths)
    {
        SceneObject entry = newPathNodeGO!;
        bNode? side = entry.GetComponent<bNode>();
        bool keepsOrder = entry.Name.Contains("(0)", StringComparison.Ordinal);
        pathNodes? ahead = null;
        pathNodes? turn = null;
        foreach (pathNodes p in paths)
        {
            if (p._nodeSwitchMode == SwitchState.GoAhead)
            {
                ahead ??= p;
            }
            else
            {
                turn = p;
            }
        }
        SceneObject blockRoot = entry.Transform.Root.SceneObject;
        BBRotateRailSwitch? sw = blockRoot.GetComponentInChildren<BBRotateRailSwitch>();

        switch (side?.switchBlockSwitchSideType ?? SwitchBlockSwitchSideType.none)
        {
            case SwitchBlockSwitchSideType.aloneTurn:
                ReverseBoth(keepsOrder, turn, ahead);
                currentPathNode = turn!.idx;
                sw?.goTurnSwitch();
                NotifySwitch(SwitchState.GoTurn, blockRoot);
                break;
            case SwitchBlockSwitchSideType.aloneStraight:
                ReverseBoth(keepsOrder, ahead, turn);
                currentPathNode = ahead!.idx;
                sw?.goStraightSwitch();
                NotifySwitch(SwitchState.GoAhead, blockRoot);
                break;
            case SwitchBlockSwitchSideType.switchSide:
                pathNodes taken = sw != null && sw.switchState == SwitchState.GoTurn ? turn! : ahead!;
                if (isLocomotor)
                {
                    _routeAtPoints[blockRoot] = taken;
                }
                else if ((_locoWalker ??= theLocomotor?.GetComponent<SplineWalker>()) is { } loco
                    && loco._routeAtPoints.TryGetValue(blockRoot, out pathNodes? route))
                {
                    taken = route;
                }
                currentPathNode = taken.idx;
                ReverseBoth(keepsOrder, ahead, turn);
                break;
            default:
                string key = side?.crossStrightRailDirection == CrossStrightRailDirection.Vertical ? "Vert" : "Oriz";
                pathNodes? chosen = null;
                if (side != null && side.crossStrightRailDirection != CrossStrightRailDirection.none)
                {
                    foreach (pathNodes p in paths)
                    {
                        if (p.Name.Contains(key, StringComparison.Ordinal))
                        {
                            chosen = p;
                        }
                    }
                }
                if (chosen == null)
                {
                    throw new NullReferenceException("no crossing path for entry " + entry.Name + " of " + blockRoot.Name);
                }
                if (!keepsOrder)
                {
                    checkForNodesOrder(chosen);
                }
                currentPathNode = chosen.idx;
                if (isLocomotor)
                {
                    soundController?.playHorn();
                }
                break;
        }
    }

    private void ReverseBoth(bool keepsOrder, pathNodes? first, pathNodes? second)
    {
        if (keepsOrder)
        {
            return;
        }
        if (first != null)
        {
            checkForNodesOrder(first);
        }
        if (second != null)
        {
            checkForNodesOrder(second);
        }
    }

    private void NotifySwitch(SwitchState state, SceneObject blockRoot)
    {
        // A wagon trailing through pushes the points too (back, if they were thrown behind its locomotive): it
        // reports for its train, or the panel's arrow would show the throw the wagon undid.
        bool reports = m_updateStationPanel
            || (!isLocomotor && (_locoWalker ??= theLocomotor?.GetComponent<SplineWalker>()) is { m_updateStationPanel: true });
        if (!reports)
        {
            return;
        }
        _gameController ??= SceneObject.FindWithTag(GameControllerTag);
        _gameController?.SendMessage("updateSwitchRotaion",
            new BBRotateRailSwitch.SwitchMessageStruct { switchState = state, sender = blockRoot },
            SendMessageOptions.DontRequireReceiver);
    }

    private void ApplyBlockEffects(pathNodes path)
    {
        SceneObject blockRoot = path.Transform.Root.SceneObject;
        if (path.isRoadCrossBlock)
        {
            tmpBarrierController = blockRoot.GetComponent<BBRailBarriersController>();
            tmpBarrierController?.animateBarrier(locomotorHasVagons);
            soundController?.playHorn();
        }
        if (path.isRailStation && !IsInvoking(nameof(stationController)))
        {
            oldSpeed = speed;
            speed = 10f;
            InvokeRepeating(nameof(stationController), 0.1f, 0.1f);
            soundController?.setBackgroundSound(false);
            if (soundController?._audioBackground != null && soundController.hornClip != null)
            {
                soundController._audioBackground.PlayOneShot(soundController.hornClip);
            }
            soundController?.playStopping();
        }
        if (path.isRailEndBlock)
        {
            soundController?.playStopping();
            speed = 10f;
            InvokeRepeating(nameof(stopTrainOnBlockBarrier), 0.01f, 0.01f);
        }
    }

    public void stationController()
    {
        speed -= 0.15f;
        if (speed < 0f)
        {
            CancelInvoke(nameof(stationController));
            speed = 0f;
            InvokeRepeating(nameof(restartFromStation), trainTimeToStopAtStation, 0.1f);
            soundController?.playDoors();
        }
    }

    public void restartFromStation()
    {
        // A station's pull-away in a level whose train the player cannot drive just now (a fight, the robot out)
        // would set it going on its own; it stays standing, and the train controls take over when they come back.
        if (_gsh is { trainControlsTaken: true })
        {
            CancelInvoke(nameof(restartFromStation));
            speed = 0f;
            return;
        }
        speed += 0.2f;
        if (oldSpeed <= speed)
        {
            CancelInvoke(nameof(restartFromStation));
            speed = oldSpeed;
            soundController?.setBackgroundSound(true);
        }
    }

    public void stopTrainOnBlockBarrier()
    {
        speed -= 0.02f;
        if (speed < 0f)
        {
            speed = 0f;
            CancelInvoke(nameof(stopTrainOnBlockBarrier));
        }
    }

    public void updateStationPanel(string blockName)
    {
        _gameController ??= SceneObject.FindWithTag(GameControllerTag);
        string field = blockName.Split('_')[1];
        _gameController?.SendMessage("gotTrainChangeRailBlock", Name + "#" + field, SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>
    /// The nearest rail node of another block within <see cref="HandOverReach"/>. Distances are compared squared; the block test runs only for a
    /// node that would beat the best so far, since it is the costlier of the two.
    /// </summary>
    public SceneObject? getClosestNodeFromLastBNode(SceneObject _node)
    {
        Vector3 from = _node.Transform.Position;
        string ownBlock = _node.Transform.Root.Name;
        SceneObject? best = null;
        float bestSq = HandOverReach * HandOverReach;
        SceneObject[] nodes = allNodes;
        for (int i = 0; i < nodes.Length; i++)
        {
            SceneObject n = nodes[i];
            if (n == _node)
            {
                continue;
            }
            float sq = Vector3.DistanceSquared(n.Transform.Position, from);
            if (sq <= bestSq && (best == null || sq < bestSq) && !string.Equals(n.Transform.Root.Name, ownBlock, StringComparison.Ordinal))
            {
                best = n;
                bestSq = sq;
            }
        }
        return best;
    }

    public void checkForNodesOrder(pathNodes pathNodesRoot)
    {
        Transform[] old = pathNodesRoot.nodes;
        var reversed = new Transform[old.Length];
        for (int i = 0; i < old.Length; i++)
        {
            reversed[i] = old[old.Length - 1 - i];
            reversed[i].Name = pathNodes.NodeName(i);
        }
        pathNodesRoot.nodes = reversed;
    }
}
