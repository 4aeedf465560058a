/*
 * Checks how references marked [Required] are found and reported when a scene has been built. A
 * test registers a builder with the host's scene list, loads the scene by name, and then reads the
 * wiring lines out of the captured log. The small component classes supply the cases: public and
 * private members, an inherited set, and a value type that cannot be missing. The last test covers
 * the host's choice between failing the build and only logging.
 */
namespace IronConvoy.Engine.Tests.Core;

public class WiringTests
{
    /// <summary>
    /// Three members are required here, so an instance with nothing set gives three lines: target,
    /// partner and _anchor.
    /// </summary>
    private class Needy : Component
    {
        [Required]
        public SceneObject? target;

        [Required]
        public Component? partner;

        // Checked before use, so not required: never reported.
        public SceneObject? Optional { get; set; }

        /// <summary>
        /// Reflection on a derived type does not return a base class's private fields, so finding
        /// this one through MoreNeedy means looking at each class in the chain.
        /// </summary>
        [Required]
        private Transform? _anchor;

        /// <summary>
        /// The field is private, so a builder needs this method to set it.
        /// </summary>
        public void Anchor(Transform t) => _anchor = t;

        public bool HasAnchor => _anchor != null;
    }

    private sealed class MoreNeedy : Needy
    {
        [Required]
        public string? Label { get; set; }
    }

    private sealed class Misused : Component
    {
        /// <summary>
        /// An int has no null state, so there is nothing that could be found unset.
        /// </summary>
        [Required]
        public int Count { get; set; }
    }

    /// <summary>
    /// Other log lines are dropped by their prefix, and the remaining ones keep the order in which
    /// they were logged, which the exact comparisons rely on.
    /// </summary>
    private static List<string> Missing(LogCapture log) => log.Lines.Where(l => l.StartsWith(Wiring.Prefix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void Each_unset_required_reference_gives_one_line_naming_scene_object_component_and_member()
    {
        using var w = new TestWorld();
        // Registering only stores the builder. It runs at LoadNow, and once per load.
        w.Host.Scenes.Register(0, "Fixture", host =>
        {
            var wired = new SceneObject(host, "Wired");
            Needy full = wired.AddComponent<Needy>();
            full.target = wired;
            full.partner = full;
            full.Anchor(wired.Transform);

            var gone = new SceneObject(host, "Gone");
            Needy stale = new SceneObject(host, "Stale").AddComponent<Needy>();
            stale.target = gone;
            stale.partner = stale;
            stale.Anchor(gone.Transform);
            // The object is destroyed after it was assigned, so target and _anchor still hold C#
            // references, yet both must count as missing. The partner is the component itself and
            // stays good, so Stale gets two lines and not three.
            host.Destroyer.DestroyNow(gone);

            var sleeping = new SceneObject(host, "Sleeping");
            // The object is made inactive before the component is added, which shows that the
            // check also reaches objects whose components are not running.
            sleeping.SetActive(false);
            MoreNeedy more = sleeping.AddComponent<MoreNeedy>();
            more.partner = more;
        });

        w.Host.Scenes.LoadNow("Fixture");

        // Objects come in the order they were built, and members from the base class down. Wired
        // has all three set and so has no line.
        Assert.Equal(new[]
        {
            "missing wiring: scene Fixture, object \"Stale\", Needy.target",
            "missing wiring: scene Fixture, object \"Stale\", Needy._anchor",
            "missing wiring: scene Fixture, object \"Sleeping\", MoreNeedy.target",
            "missing wiring: scene Fixture, object \"Sleeping\", MoreNeedy._anchor",
            "missing wiring: scene Fixture, object \"Sleeping\", MoreNeedy.Label",
        }, Missing(w.Log));
    }

    [Fact]
    public void A_scene_is_checked_once_built_whole_and_again_at_each_load()
    {
        using var w = new TestWorld();
        w.Host.Scenes.Register(0, "Late", host =>
        {
            Needy n = new SceneObject(host, "Late wired").AddComponent<Needy>();
            // Set after the component was added but before the build ends: a builder may wire in any order.
            n.target = n.SceneObject;
            n.partner = n;
        });

        w.Host.Scenes.LoadNow("Late");
        // Frames run between the loads to show that stepping does not check again: two loads give
        // two lines, however many frames pass.
        w.Host.StepFrames(2);
        w.Host.Scenes.LoadNow("Late");

        Assert.Equal(2, Missing(w.Log).Count);
        Assert.All(Missing(w.Log), l => Assert.Equal("missing wiring: scene Late, object \"Late wired\", Needy._anchor", l));
    }

    [Fact]
    public void Required_members_are_looked_up_once_per_type_from_the_base_down()
    {
        IReadOnlyList<System.Reflection.MemberInfo> first = Wiring.Required(typeof(MoreNeedy));
        // Getting the same list instance back proves that the reflection result is kept per type
        // and not built again.
        Assert.Same(first, Wiring.Required(typeof(MoreNeedy)));
        Assert.Equal(new[] { "target", "partner", "_anchor", "Label" }, first.Select(m => m.Name));
        // A type without required members gives an empty list, so callers can loop over it without
        // a null check.
        Assert.Empty(Wiring.Required(typeof(Recorder)));
    }

    [Fact]
    public void Required_on_a_value_is_a_mistake_said_once_and_never_a_missing_reference()
    {
        using var w = new TestWorld();
        w.Host.Scenes.Register(0, "Values", host => new SceneObject(host, "Counter").AddComponent<Misused>());
        w.Host.Scenes.LoadNow("Values");
        // The second load is what tests "once": the remark about the misused attribute must not be
        // repeated.
        w.Host.Scenes.LoadNow("Values");
        Assert.Empty(Missing(w.Log));
        Assert.Single(w.Log.Lines, l => l.Contains("[Required] on Misused.Count is ignored", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_host_that_fails_on_missing_wiring_fails_the_build_and_a_players_host_plays_on(bool strict)
    {
        using var w = new TestWorld();
        // The setting has to be in place before the load, since the check happens while the scene
        // is being loaded.
        w.Host.FailOnMissingWiring = strict;
        // Both start as null, so a null afterwards means that the event was not raised.
        string? failed = null;
        string? loaded = null;
        w.Host.Scenes.BuildFailed += (scene, _) => failed = scene.Name;
        w.Host.Scenes.Loaded += scene => loaded = scene.Name;
        w.Host.Scenes.Register(0, "Unwired", host => new SceneObject(host, "Loose").AddComponent<Needy>());

        if (strict)
        {
            MissingWiringException e = Assert.Throws<MissingWiringException>(() => w.Host.Scenes.LoadNow("Unwired"));
            // The count is the number of members missing (target, partner and _anchor), not the
            // number of objects, which is one.
            Assert.Equal(("Unwired", 3), (e.SceneName, e.Missing));
            Assert.Equal("Unwired", failed);
            Assert.Null(loaded);
        }
        else
        {
            w.Host.Scenes.LoadNow("Unwired");
            // The frames after the load show that a component with unset references does not stop
            // the host from stepping.
            w.Host.StepFrames(3);
            Assert.Null(failed);
            Assert.Equal("Unwired", loaded);
        }
        // Either way the log names each of them.
        Assert.Equal(3, Missing(w.Log).Count);
    }
}
