/*
 * Covers how scene objects are copied, found and replaced. Cloning and templates go through
 * SceneObject.Instantiate, lookups go by tag, name, path and component type, and scene loads go
 * through the host's scene register. The tests build small object trees in a TestWorld and compare
 * references with Same and NotSame, since two objects with equal contents would hide a wrong link.
 */
using System.Numerics;

namespace IronConvoy.Engine.Tests.Core;

public class ObjectTests
{
    /// <summary>
    /// Has a field for the kinds of value a clone must handle: a transform, an object, another
    /// component, a list, an array and a plain number.
    /// </summary>
    private sealed class Rig : Component
    {
        public Transform? Wheel;
        public SceneObject? Self;
        public SceneObject? Outside;
        public Rig? Partner;
        public List<Transform> Wagons = new();
        public Transform[] Lamps = Array.Empty<Transform>();
        public float Speed;
        /// <summary>
        /// Tells whether Wheel was already filled when Awake ran. On the original it is false,
        /// because the component is added before Wheel is set, so true on the clone must come from
        /// the clone's own Awake, after its references were in place.
        /// </summary>
        public bool WheelSetWhenAwake;

        protected override void Awake() => WheelSetWhenAwake = Wheel != null;
    }

    [Fact]
    public void Cloning_remaps_references_inside_the_copy_and_keeps_outside_ones()
    {
        using var w = new TestWorld();
        SceneObject world = w.Make("World");
        SceneObject train = w.Make("Train");
        SceneObject wheel = w.Make("Wheel", train.Transform);
        SceneObject wagon = w.Make("Wagon", train.Transform);
        SceneObject hidden = w.Make("Hidden", train.Transform, active: false);
        train.Tag = "Player";
        wagon.Layer = 13;
        var rig = train.AddComponent<Rig>();
        var partner = wagon.AddComponent<Rig>();
        rig.Wheel = wheel.Transform;
        rig.Self = train;
        rig.Outside = world;
        rig.Partner = partner;
        rig.Wagons.Add(wagon.Transform);
        // Mixes a target inside the train with one outside it, so the copied array must have its
        // first element swapped for the clone's wheel and its second left alone.
        rig.Lamps = new[] { wheel.Transform, world.Transform };
        rig.Speed = 3.5f;

        SceneObject copy = SceneObject.Instantiate(train, new Vector3(10, 0, 0), Quaternion.Identity);
        var copyRig = copy.GetComponent<Rig>()!;

        Assert.Equal("Train(Clone)", copy.Name);
        Assert.Equal("Player", copy.Tag);
        Assert.Same(copy.Transform.Find("Wheel"), copyRig.Wheel);
        Assert.Same(copy, copyRig.Self);
        Assert.Same(world, copyRig.Outside);
        Assert.Same(copy.Transform.Find("Wagon")!.SceneObject.GetComponent<Rig>(), copyRig.Partner);
        // A shared list would let a change to one train's wagons show up in the other, so the copy
        // needs its own list as well as its own entries.
        Assert.NotSame(rig.Wagons, copyRig.Wagons);
        Assert.Same(copy.Transform.Find("Wagon"), copyRig.Wagons.Single());
        Assert.Equal(new[] { copy.Transform.Find("Wheel"), world.Transform }, copyRig.Lamps);
        Assert.Equal(3.5f, copyRig.Speed);
        Assert.True(copyRig.WheelSetWhenAwake);
        Assert.Equal(13, copy.Transform.Find("Wagon")!.SceneObject.Layer);
        Assert.False(copy.Transform.Find("Hidden")!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(10, 0, 0), copy.Transform.Position);
        // The original and the clone: the tag is copied along with the object.
        Assert.Equal(2, SceneObject.FindAllWithTag("Player").Length);
    }

    [Fact]
    public void Templates_build_a_fresh_copy_each_time()
    {
        using var w = new TestWorld();
        int builds = 0;
        var template = new Template("Explosion", root =>
        {
            builds++;
            new SceneObject("Flash").Transform.SetParent(root.Transform, false);
        });
        SceneObject a = SceneObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        SceneObject b = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(2, builds);
        Assert.NotSame(a.Transform.GetChild(0), b.Transform.GetChild(0));
        // The flash is given no position of its own, so reading (1, 2, 3) from it shows that the
        // root's placement reaches its children.
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.GetChild(0).Position);
    }

    [Fact]
    public void Finding_by_tag_is_in_creation_order_and_sees_active_objects_only()
    {
        using var w = new TestWorld();
        SceneObject first = w.Make("first");
        SceneObject second = w.Make("second");
        SceneObject third = w.Make("third");
        // Tagged in the order third, first, second, so that a search in tagging order would give a
        // different result from one in creation order.
        third.Tag = "railBlock";
        first.Tag = "railBlock";
        second.Tag = "railBlock";
        Assert.Equal(new[] { first, second, third }, SceneObject.FindAllWithTag("railBlock"));
        second.SetActive(false);
        Assert.Equal(new[] { first, third }, SceneObject.FindAllWithTag("railBlock"));
        first.Tag = "Untagged";
        // With first retagged and second inactive, third is the one match left.
        Assert.Same(third, SceneObject.FindWithTag("railBlock"));
        Assert.Empty(SceneObject.FindAllWithTag("nothing"));
    }

    [Fact]
    public void Finding_by_name_and_path_and_components_in_children()
    {
        using var w = new TestWorld();
        SceneObject level = w.Make("Level");
        SceneObject marker = w.Make("Start", level.Transform);
        SceneObject inner = w.Make("node (0)", marker.Transform);
        var active = inner.AddComponent<Rig>();
        SceneObject off = w.Make("Off", level.Transform, active: false);
        var hidden = off.AddComponent<Rig>();

        Assert.Same(inner, SceneObject.Find("node (0)"));
        // SceneObject.Find takes a path that starts at a root object, while Transform.Find below
        // starts under the transform it is called on.
        Assert.Same(inner, SceneObject.Find("Level/Start/node (0)"));
        Assert.Same(inner.Transform, level.Transform.Find("Start/node (0)"));
        Assert.Null(level.Transform.Find("Start/missing"));
        // Off exists but is inactive, which hides it from a search by name just as it hides its
        // Rig from the default component search.
        Assert.Null(SceneObject.Find("Off"));
        Assert.Equal(new[] { active }, level.GetComponentsInChildren<Rig>());
        Assert.Equal(new[] { active, hidden }, level.GetComponentsInChildren<Rig>(includeInactive: true));
        Assert.Same(active, inner.GetComponentInParent<Rig>());
        Assert.Same(level.Transform, inner.Transform.Root);
    }

    [Fact]
    public void Scene_loads_replace_everything_but_survivors_at_the_end_of_the_frame()
    {
        using var w = new TestWorld();
        w.Host.Scenes.Register(0, "splash", _ => w.Recorded("SplashThing"));
        w.Host.Scenes.Register(1, "menu", _ => w.Recorded("MenuThing"));
        w.Host.Scenes.LoadNow(0);
        Recorder keeper = w.Recorded("SoundManager");
        SceneObject.DontDestroyOnLoad(keeper.SceneObject);
        // The child is not marked itself; it must survive because its parent does.
        SceneObject keptChild = w.Make("Channel", keeper.Transform);
        w.Host.StepFrames(1);
        w.Journal.Clear();

        Scenes.Load("menu");
        // Load only asks for the change. Until the frame has been stepped, the old objects and the
        // old scene index stay in force, so code running after the request still sees its own
        // scene.
        Assert.NotNull(SceneObject.Find("SplashThing"));
        Assert.Equal(0, Scenes.ActiveIndex);
        w.Host.StepFrames(1);

        Assert.Equal((1, "menu"), (Scenes.ActiveIndex, Scenes.ActiveName));
        Assert.Null(SceneObject.Find("SplashThing"));
        Assert.Contains("SplashThing.OnDestroy", w.Journal);
        Assert.DoesNotContain("SoundManager.OnDestroy", w.Journal);
        Assert.False(keptChild.IsDestroyed);
        Assert.NotNull(SceneObject.Find("MenuThing"));
        // The old scene is torn down before the new one wakes, so an Awake in the menu cannot find
        // leftovers of the splash scene.
        Assert.True(w.Journal.IndexOf("SplashThing.OnDestroy") < w.Journal.IndexOf("MenuThing.Awake"));
    }

    [Fact]
    public void Unknown_scenes_are_reported_and_nothing_is_unloaded()
    {
        using var w = new TestWorld();
        w.Host.Scenes.Register(0, "splash", _ => w.Make("Thing"));
        w.Host.Scenes.LoadNow(0);
        Scenes.Load("nowhere");
        // An index that was not registered must be refused like an unknown name; the two requests
        // account for the two log lines counted below.
        Scenes.Load(42);
        w.Host.StepFrames(1);
        Assert.NotNull(SceneObject.Find("Thing"));
        Assert.Equal(2, w.Log.Lines.Count(l => l.Contains("scene load")));
    }
}
