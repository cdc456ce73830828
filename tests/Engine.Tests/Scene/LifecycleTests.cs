/*
 * Checks the order in which component callbacks run as objects are created, switched on and off,
 * destroyed or carried over a scene change. A private probe component appends each callback to one
 * static log, and most of the tests compare that log with an exact list. A test gets a host from
 * NewHost, which empties the log, builds objects in the host's world and then calls Step to run
 * frames. Asserts placed before a Step show what happens at once, and asserts after it show what
 * waits for the frame.
 */
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    sealed class Probe : Component
    {
        /// <summary>
        /// Static, so that callbacks of different objects land in one list and their relative order
        /// can be compared. The price is that it outlives a test and has to be cleared.
        /// </summary>
        public static readonly List<string> Log = new();
        public string Tag = "";
        public Action<Probe>? OnUpdate;
        void L(string s) => Log.Add($"{Tag}:{s}");
        protected override void Awake() => L("awake");
        protected override void OnEnable() => L("enable");
        protected override void Start() => L("start");
        /// <summary>
        /// Logs before calling the hook, so an update whose hook throws still leaves its entry.
        /// </summary>
        protected override void Update() { L("update"); OnUpdate?.Invoke(this); }
        protected override void LateUpdate() => L("late");
        protected override void OnDisable() => L("disable");
        protected override void OnDestroy() => L("destroy");
    }

    /// <summary>
    /// Start every test here: entries left in the static log by an earlier test would break the
    /// exact comparisons.
    /// </summary>
    static HeadlessHost NewHost()
    {
        Probe.Log.Clear();
        return new HeadlessHost();
    }

    [Fact]
    public void Callbacks_run_created_enabled_started_then_per_frame_and_late()
    {
        var host = NewHost();
        var p = new GameObject(host.World, "a").AddComponent(new Probe { Tag = "a" });
        // No frame has run yet, so awake and enable must come from within AddComponent, while
        // start waits for the first step.
        Assert.Equal(new[] { "a:awake", "a:enable" }, Probe.Log);
        host.Step(2);
        Assert.Equal(new[] { "a:awake", "a:enable", "a:start", "a:update", "a:late", "a:update", "a:late" }, Probe.Log);
        Assert.Equal(LifeStage.Started, p.Stage);
    }

    [Fact]
    public void Inactive_object_defers_awake_until_activated()
    {
        var host = NewHost();
        var go = new GameObject(host.World, "a");
        go.SetActive(false);
        var p = go.AddComponent(new Probe { Tag = "a" });
        host.Step();
        Assert.Empty(Probe.Log);
        go.SetActive(true);
        host.Step();
        // Read only after a step, so this fixes the order of the callbacks but not whether awake
        // runs inside SetActive or in the frame.
        Assert.Equal(new[] { "a:awake", "a:enable", "a:start", "a:update", "a:late" }, Probe.Log);
        Assert.True(p.IsActiveAndEnabled);
    }

    [Fact]
    public void Disabling_a_parent_disables_children_and_enabling_restores_them()
    {
        var host = NewHost();
        var parent = new GameObject(host.World, "p");
        var child = new GameObject(host.World, "c", parent.Transform);
        child.AddComponent(new Probe { Tag = "c" });
        host.Step();
        Probe.Log.Clear();
        parent.SetActive(false);
        // Checked before the next step: the child must hear of its parent's switch-off within
        // SetActive itself.
        Assert.Equal(new[] { "c:disable" }, Probe.Log);
        Assert.False(child.ActiveInHierarchy);
        host.Step();
        Assert.Equal(new[] { "c:disable" }, Probe.Log);
        parent.SetActive(true);
        host.Step();
        // Neither awake nor start appears again, because both belong to the first activation.
        Assert.Equal(new[] { "c:disable", "c:enable", "c:update", "c:late" }, Probe.Log);
    }

    [Fact]
    public void Destroy_during_a_frame_takes_effect_at_its_end()
    {
        var host = NewHost();
        var a = new GameObject(host.World, "a");
        var b = new GameObject(host.World, "b");
        a.AddComponent(new Probe { Tag = "a", OnUpdate = _ => GameObject.Destroy(b) });
        b.AddComponent(new Probe { Tag = "b" });
        host.Step();
        // b still updates and lates in the frame its destroy was asked, then goes at the end
        Assert.Equal(new[] { "a:awake", "a:enable", "b:awake", "b:enable", "a:start", "b:start",
                             "a:update", "b:update", "a:late", "b:late", "b:disable", "b:destroy" }, Probe.Log);
        Assert.True(b.IsDestroyed);
        Assert.DoesNotContain(b, host.World.Roots);
    }

    [Fact]
    public void Destroy_runs_disable_then_destroy_for_the_whole_subtree()
    {
        var host = NewHost();
        var parent = new GameObject(host.World, "p");
        parent.AddComponent(new Probe { Tag = "p" });
        var child = new GameObject(host.World, "c", parent.Transform);
        child.AddComponent(new Probe { Tag = "c" });
        host.Step();
        Probe.Log.Clear();
        GameObject.Destroy(parent);
        host.Step();
        // Destroy was asked between frames, yet both objects get one more full frame. Then the
        // parent finishes disable and destroy before the child begins its own.
        Assert.Equal(new[] { "p:update", "c:update", "p:late", "c:late", "p:disable", "p:destroy", "c:disable", "c:destroy" }, Probe.Log);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        var host = NewHost();
        var logged = new List<string>();
        void Sink(LogLevel l, string m) { if (l == LogLevel.Error) logged.Add(m); }
        // The sink is static and outlives the host, so it is removed in the finally block even
        // when an assert or a step throws.
        Engine.Log.Sink += Sink;
        try
        {
            new GameObject(host.World, "bad").AddComponent(new Probe { Tag = "bad", OnUpdate = _ => throw new InvalidOperationException("boom") });
            new GameObject(host.World, "good").AddComponent(new Probe { Tag = "good" });
            host.Step(2);
        }
        finally { Engine.Log.Sink -= Sink; }
        Assert.Equal(2, Probe.Log.Count(s => s == "good:update"));
        // The bad probe throws in both updates, and its late update still runs in both frames: one
        // failure neither disables the component nor skips its later passes.
        Assert.Equal(2, Probe.Log.Count(s => s == "bad:late"));
        Assert.Contains(logged, m => m.Contains("'bad'") && m.Contains("boom"));
    }

    [Fact]
    public void Scene_change_keeps_the_application_root()
    {
        var host = NewHost();
        var app = host.World.AppRoot;
        var keep = new GameObject(host.World, "keep", app.Transform);
        var scene = new GameObject(host.World, "scene");
        host.World.LoadScene();
        // No step lies between LoadScene and this assert, so the old scene's objects are destroyed
        // within the call.
        Assert.True(scene.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Same(app, host.World.AppRoot);
    }

    [Fact]
    public void Find_by_name_and_type_and_templates_instantiate_under_a_parent()
    {
        var host = NewHost();
        var root = new GameObject(host.World, "root");
        var deep = new GameObject(host.World, "deep", new GameObject(host.World, "mid", root.Transform).Transform);
        deep.AddComponent(new Probe { Tag = "d" });
        Assert.Same(deep, host.World.Find("deep"));
        Assert.NotNull(host.World.FindAnyOfType<Probe>());
        // The factory ignores the parent it is given and makes a root object, so the parent
        // asserted below must have been set by Instantiate.
        Templates.Register("test/thing", parent => new GameObject(host.World, "thing"));
        var made = Templates.Instantiate("test/thing", root.Transform);
        Assert.Same(root.Transform, made!.Transform.Parent);
        Assert.Null(Templates.Instantiate("test/missing"));
    }
}
