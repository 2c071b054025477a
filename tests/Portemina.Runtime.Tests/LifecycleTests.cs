/*
 * Checks the order in which a component's callbacks run while its object is built, stepped,
 * switched off and on, and destroyed. Most tests build a small scene through TestGame, step frames
 * by hand and compare the whole journal a Probe has written, so an extra, missing or misplaced
 * callback fails them. The last two tests use Wired instead, whose Awake records what a builder
 * had assigned by that moment.
 */
using Portemina.Runtime.Tests.Support;

namespace Portemina.Runtime.Tests;

public sealed class LifecycleTests : IDisposable
{
    readonly TestGame _t;
    public LifecycleTests() => _t = new TestGame();
    public void Dispose() => _t.Dispose();

    [Fact]
    public void Callbacks_run_awake_enable_start_then_updates_and_start_only_once()
    {
        var probe = _t.Build(w => new SceneObject(w, "P").AddComponent<Probe>());
        // No frame has been stepped yet, so building alone must run Awake and OnEnable, while
        // Start waits for the first frame.
        Assert.Equal(["Awake", "OnEnable"], probe.journal);

        _t.Game.StepFrames(3);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update", "Update"], probe.journal);
    }

    [Fact]
    public void Disabling_and_enabling_again_does_not_start_twice()
    {
        var probe = _t.Build(w => new SceneObject(w, "P").AddComponent<Probe>());
        _t.Game.Step();
        probe.gameObject.SetActive(false);
        _t.Game.Step();
        probe.gameObject.SetActive(true);
        _t.Game.Step();
        // Three steps give only two Updates, because the middle one runs while the object is
        // inactive.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "Update"], probe.journal);
    }

    [Theory]
    [InlineData(false)] // the object itself was made inactive
    [InlineData(true)]  // its parent was
    public void A_component_on_an_inactive_object_sleeps_until_the_object_is_activated(bool viaParent)
    {
        var (switchObj, probe) = _t.Build(w =>
        {
            var parent = new SceneObject(w, "Parent");
            var child = new SceneObject(w, "Child", parent);
            // With viaParent true the child itself stays switched on, so the probe sleeps only if
            // the state of the parent counts too.
            var off = viaParent ? parent : child;
            off.SetActive(false);
            return (off, child.AddComponent<Probe>());
        });
        _t.Game.StepFrames(2);
        Assert.Empty(probe.journal);

        switchObj.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], probe.journal);
        _t.Game.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], probe.journal);
    }

    [Fact]
    public void Destroying_an_object_disables_then_destroys_its_components_and_its_children_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        var root = _t.Build(w =>
        {
            var r = new SceneObject(w, "Root");
            // Both probes write to one list under their own labels, so the order between the two
            // objects can be checked as well.
            var rp = r.AddComponent<Probe>(); rp.journal = journal; rp.label = "root";
            var c = new SceneObject(w, "Kid", r);
            var cp = c.AddComponent<Probe>(); cp.journal = journal; cp.label = "kid";
            return r;
        });
        _t.Game.Step();
        journal.Clear();

        Component.Destroy(root);
        Assert.Empty(journal); // not before the frame ends
        _t.Game.Step();
        // Destroyed objects still get the Update of that frame. Then the kid goes before its
        // parent, each with OnDisable ahead of OnDestroy.
        Assert.Equal(["root.Update", "kid.Update", "kid.OnDisable", "kid.OnDestroy", "root.OnDisable", "root.OnDestroy"], journal);
        Assert.Null(_t.Game.Find("Root"));
        Assert.Null(_t.Game.Find("Kid"));
        _t.Game.Step();
        Assert.Equal(6, journal.Count); // no updates after death
    }

    sealed class Wired : Component
    {
        public SceneObject? target;
        public string? seenInAwake;
        /// <summary>
        /// If Awake ran before target was assigned, this would store null and the tests' comparison
        /// with "Target" would fail.
        /// </summary>
        protected internal override void Awake() => seenInAwake = target?.name;
    }

    [Fact]
    public void Components_built_by_a_scene_builder_wake_after_the_builder_has_wired_them()
    {
        Wired? made = null;
        var t = new TestGame(("Wiring", null, (w, _) =>
        {
            var o = new SceneObject(w, "Holder");
            made = o.AddComponent<Wired>();
            Assert.False(made.awoken); // not while the builder is still running
            made.target = new SceneObject(w, "Target");
        }
        ));
        using (t)
        {
            t.Load("Wiring");
            Assert.Equal("Target", made!.seenInAwake);
        }
    }

    [Fact]
    public void Components_of_a_template_wake_after_the_template_has_wired_them()
    {
        Wired? made = null;
        _t.World.Resources.RegisterPrefab("Prefabs/Wired", (w, parent) =>
        {
            var o = new SceneObject(w, "Holder", parent);
            made = o.AddComponent<Wired>();
            made.target = new SceneObject(w, "Target", o);
            return o;
        });
        // No frame is stepped before the assertion, so Instantiate has to wake the components
        // before it returns.
        _t.World.Instantiate("Prefabs/Wired");
        Assert.Equal("Target", made!.seenInAwake);
    }
}
