/*
 * Pins down when component callbacks run: on creation, activation, destruction and scene load, and
 * in which order within a frame. Recorder components write "name.callback" entries into the
 * journal of their TestWorld, and the tests perform an action, step the host by whole frames and
 * compare the entries. Where creation noise would get in the way, a frame is stepped first and the
 * journal or order list cleared. The private components and fakes below cover what a Recorder
 * cannot show, such as what an Awake can see and where physics and rendering fall.
 */
using System.Numerics;

namespace IronConvoy.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Entries before the bar ran at once, during the action. Destroying therefore shows nothing
    /// there: the object still gets a full frame and goes after LateUpdate. With a parent and
    /// child, OnDisable runs parent first but OnDestroy child first.
    /// </summary>
    public static TheoryData<string, string> Scenarios => new()
    {
        // scenario, journal (callbacks separated by spaces; "|" marks the end of the action, then one frame runs)
        { "scene load", "A.Awake A.OnEnable B.Awake B.OnEnable | A.Start B.Start A.FixedUpdate B.FixedUpdate A.Update B.Update A.LateUpdate B.LateUpdate" },
        { "instantiate", "T.Awake T.OnEnable | T.Start T.FixedUpdate T.Update T.LateUpdate" },
        { "first activation", "L.Awake L.OnEnable | L.Start L.FixedUpdate L.Update L.LateUpdate" },
        { "deactivate", "R.OnDisable |" },
        { "disable component", "R.OnDisable |" },
        { "destroy", "| R.FixedUpdate R.Update R.LateUpdate R.OnDisable R.OnDestroy" },
        { "destroy parent", "| P.FixedUpdate C.FixedUpdate P.Update C.Update P.LateUpdate C.LateUpdate P.OnDisable C.OnDisable C.OnDestroy P.OnDestroy" },
        { "add to inactive", "|" },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Callbacks_follow_the_lifecycle(string scenario, string expected)
    {
        using var w = new TestWorld();
        Recorder? r = null;
        SceneObject? parent = null;
        switch (scenario)
        {
            case "scene load":
                w.Host.Scenes.Register(0, "S", _ =>
                {
                    w.Recorded("A");
                    w.Recorded("B");
                });
                w.Host.Scenes.LoadNow("S");
                break;
            case "instantiate":
                // The recorder is handed the world's journal, as otherwise its entries would not
                // reach the list compared below.
                var template = new Template("T", root => root.AddComponent(new Recorder { Journal = w.Journal }));
                SceneObject.Instantiate(template, Vector3.One, Quaternion.Identity);
                break;
            case "first activation":
                // Made inactive, the recorder has logged nothing yet, so the Awake and OnEnable
                // before the bar both come from SetActive.
                r = w.Recorded("L", active: false);
                r.SceneObject.SetActive(true);
                break;
            case "deactivate":
                r = Settled(w, "R");
                r.SceneObject.SetActive(false);
                break;
            case "disable component":
                r = Settled(w, "R");
                r.Enabled = false;
                break;
            case "destroy":
                r = Settled(w, "R");
                SceneObject.Destroy(r.SceneObject);
                break;
            case "destroy parent":
                parent = Settled(w, "P").SceneObject;
                w.Recorded("C", parent.Transform);
                // C is added after P has settled, so it needs a frame of its own to get through
                // Start; clearing the journal then leaves just the destruction to compare.
                w.Host.StepFrames(1);
                w.Journal.Clear();
                SceneObject.Destroy(parent);
                break;
            case "add to inactive":
                SceneObject holder = w.Make("H", active: false);
                // A component on an inactive object gets no Awake and takes no part in the frame,
                // so the bar stands alone.
                holder.AddComponent(new Recorder { Journal = w.Journal });
                break;
        }
        w.Journal.Add("|");
        w.Host.StepFrames(1);
        Assert.Equal(expected, string.Join(" ", w.Journal).Replace("| ", "| ").Trim());
    }

    /// <summary>
    /// Makes a recorder that is past Awake, OnEnable, Start and its first frame, with an empty
    /// journal, so that the scenario's own callbacks are the first entries.
    /// </summary>
    private static Recorder Settled(TestWorld w, string name)
    {
        Recorder r = w.Recorded(name);
        w.Host.StepFrames(1);
        w.Journal.Clear();
        return r;
    }

    private sealed class SeesNeighbour : Component
    {
        public bool SawNeighbourInAwake;

        /// <summary>
        /// Looks for an object that the scene creates after this one, and asks for its component
        /// too, so a half-built neighbour would also give false.
        /// </summary>
        protected override void Awake() => SawNeighbourInAwake = SceneObject.Find("Neighbour")?.GetComponent<Recorder>() != null;
    }

    [Fact]
    public void A_loading_scene_wakes_only_after_every_object_exists()
    {
        using var w = new TestWorld();
        SeesNeighbour? first = null;
        w.Host.Scenes.Register(0, "S", _ =>
        {
            // First is created before Neighbour on purpose: if it woke as it was added, Find would
            // come back empty and the flag would stay false.
            first = w.Make("First").AddComponent<SeesNeighbour>();
            w.Recorded("Neighbour");
        });
        w.Host.Scenes.LoadNow(0);
        Assert.True(first!.SawNeighbourInAwake);
    }

    private sealed class CountsChildren : Component
    {
        /// <summary>
        /// Starts at -1 so that an Awake that did not run can be told from one that found no
        /// children.
        /// </summary>
        public int SeenInAwake = -1;

        protected override void Awake() => SeenInAwake = GetComponentsInChildren<Recorder>().Length;
    }

    [Fact]
    public void Activating_a_parent_settles_the_whole_subtree_before_any_callback()
    {
        using var w = new TestWorld();
        SceneObject level = w.Make("Level", active: false);
        var counter = level.AddComponent<CountsChildren>();
        w.Recorded("node (0)", level.Transform);
        w.Recorded("node (1)", level.Transform);
        level.SetActive(true);
        // The search skips inactive objects by default, so finding 2 means both nodes already
        // counted as active when the parent's Awake ran.
        Assert.Equal(2, counter.SeenInAwake);
        Assert.Equal(new[] { "node (0).Awake", "node (0).OnEnable", "node (1).Awake", "node (1).OnEnable" }, w.Journal);
    }

    [Fact]
    public void Frame_phases_run_in_the_documented_order()
    {
        using var w = new TestWorld();
        var order = new List<string>();
        w.Host.Physics = new FakePhysics(order);
        w.Host.Renderer = new FakeRenderer(order);
        var probe = new PhaseProbe { Order = order };
        w.Make("Probe").AddComponent(probe);
        // The first frame runs the probe's Start, which sets its routines and named call going.
        // Its entries are dropped, and the second frame is compared as a settled one.
        w.Host.StepFrames(1);
        order.Clear();
        w.Host.StepFrames(1);
        Assert.Equal(
            new[] { "FixedUpdate", "physics", "fixed routine", "Update", "routine", "named call", "LateUpdate", "render", "end of frame" },
            order);
    }

    [Fact]
    public void A_component_added_during_update_starts_the_next_frame()
    {
        using var w = new TestWorld();
        var spawner = new Spawner { Journal = w.Journal };
        w.Make("Spawner").AddComponent(spawner);
        w.Host.StepFrames(1);
        // The child wakes as soon as it is added, inside the spawner's Update, but does not get
        // even the LateUpdate of that same frame.
        Assert.Equal(new[] { "Child.Awake", "Child.OnEnable" }, w.Journal);
        w.Journal.Clear();
        w.Host.StepFrames(1);
        Assert.Equal(new[] { "Child.Start", "Child.FixedUpdate", "Child.Update", "Child.LateUpdate" }, w.Journal);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        using var w = new TestWorld();
        w.Make("Bad").AddComponent<Thrower>();
        // Created after Bad, so its Update entry shows that the throw did not cut the frame short
        // for later objects.
        Recorder after = w.Recorded("After");
        w.Host.StepFrames(2);
        // One exception for each of the two frames: a component that throws stays in use and is
        // called again in the next frame.
        Assert.Equal(2, w.Host.CallbackExceptions);
        Assert.Contains("After.Update", w.Journal);
        Assert.Contains(w.Log.Lines, l => l.Contains("Bad (Thrower) Update") && l.Contains("boom"));
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Spawner : Component
    {
        public List<string> Journal = new();
        /// <summary>
        /// Limits the spawner to one child; without it the second frame would add another and put
        /// more Awake and OnEnable entries in the journal.
        /// </summary>
        private bool _done;

        protected override void Update()
        {
            if (_done)
            {
                return;
            }
            _done = true;
            new SceneObject("Child").AddComponent(new Recorder { Journal = Journal });
        }
    }

    /// <summary>
    /// Writes a word into the shared Order list from each phase it can reach; the fakes for physics
    /// and rendering write into the same list, so one sequence covers the whole frame.
    /// </summary>
    private sealed class PhaseProbe : Component
    {
        public List<string> Order = new();

        protected override void Start()
        {
            StartCoroutine(EveryFrame());
            StartCoroutine(EndOfFrame());
            StartCoroutine(Fixed());
            InvokeRepeating(nameof(Named), 0f, 0.02f);
        }

        private System.Collections.IEnumerator EveryFrame()
        {
            while (true)
            {
                // Yielding before adding means the entry is written when the routine is resumed,
                // not when Start launches it. The other two routines do the same.
                yield return null;
                Order.Add("routine");
            }
        }

        private System.Collections.IEnumerator EndOfFrame()
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                Order.Add("end of frame");
            }
        }

        private System.Collections.IEnumerator Fixed()
        {
            while (true)
            {
                yield return WaitForFixedUpdate.Instance;
                Order.Add("fixed routine");
            }
        }

        private void Named() => Order.Add("named call");

        protected override void FixedUpdate() => Order.Add("FixedUpdate");

        protected override void Update() => Order.Add("Update");

        protected override void LateUpdate() => Order.Add("LateUpdate");
    }

    /// <summary>
    /// Does no simulation; it marks the point at which the host calls Simulate.
    /// </summary>
    private sealed class FakePhysics : IPhysicsSimulation
    {
        private readonly List<string> _order;

        public FakePhysics(List<string> order) => _order = order;

        public void Simulate(float dt) => _order.Add("physics");
    }

    private sealed class FakeRenderer : IFrameRenderer
    {
        private readonly List<string> _order;

        public FakeRenderer(List<string> order) => _order = order;

        public void Render(EngineHost host) => _order.Add("render");
    }
}
