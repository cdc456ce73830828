/*
 * Runs small probe components through a headless host and checks which callbacks the frame loop
 * gives them. The probes count or log their own callbacks, so a test steps the host, changes a
 * component's state between or during frames, and reads the probe afterwards. Changes made inside
 * a pass depend on the order in which the components were added.
 */
namespace Engine.Tests;

public class ComponentLoopTests
{
    sealed class Quiet : Component
    {
        public readonly List<string> Calls = new();
        protected override void OnEnable() => Calls.Add("enable");
        protected override void Start() => Calls.Add("start");
        protected override void OnDisable() => Calls.Add("disable");
    }

    class Ticking : Component
    {
        public int Updates, Lates;
        protected override void Update() => Updates++;
    }

    sealed class InheritsTicking : Ticking
    {
        protected override void LateUpdate() => Lates++;
    }

    sealed class OnlyFixed : Component
    {
        public int Fixed;
        protected override void FixedUpdate() => Fixed++;
    }

    [Fact]
    public void Components_without_per_frame_callbacks_keep_their_life_callbacks()
    {
        var host = new HeadlessHost();
        var go = new GameObject(host.World, "a");
        var quiet = go.AddComponent<Quiet>();
        var tick = go.AddComponent<InheritsTicking>();
        var fixedOne = go.AddComponent<OnlyFixed>();
        host.Step(3);
        go.SetActive(false);
        host.Step();
        go.SetActive(true);
        host.Step(2);
        // Start is logged once although the object is enabled twice; switching it back on repeats
        // only the enable call.
        Assert.Equal(new[] { "enable", "start", "disable", "enable" }, quiet.Calls);
        // Three frames, one while inactive that adds nothing, then two more: 3 + 0 + 2 = 5.
        Assert.Equal(5, tick.Updates);  // inherited Update still runs
        Assert.Equal(5, tick.Lates);
        // Fixed steps follow elapsed time rather than frames, so only a lower bound is checked.
        Assert.True(fixedOne.Fixed >= 4, $"fixed steps: {fixedOne.Fixed}");
        Assert.False(ComponentLoop.NeedsLoop(quiet));
    }

    sealed class Stubborn : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
        protected override void OnDisable() => Enabled = true; // switches itself back on, even while destroyed
    }

    sealed class Toggler : Component
    {
        public Ticking? Other;
        public bool Reenable;
        protected override void Update()
        {
            if (Other == null) return;
            Other.Enabled = false; // later in the list: skipped in this pass
            if (Reenable) Other.Enabled = true; // listed again at the end: runs from the next frame
        }
    }

    [Fact]
    public void A_component_enabled_again_while_being_destroyed_is_never_updated_again()
    {
        var host = new HeadlessHost();
        var go = new GameObject(host.World, "a");
        var stubborn = go.AddComponent<Stubborn>();
        host.Step(2);
        Assert.Equal(2, stubborn.Updates);
        // OnDisable sets Enabled during this call; that must not put the component back in the
        // loop, so the count stays at 2.
        host.World.DestroyComponentNow(stubborn);
        host.Step(3);
        Assert.Equal(2, stubborn.Updates);
    }

    /// <summary>
    /// Both cases count 1 after the first frame and still 1 after the second, where the toggler
    /// cuts in; the third adds an update only if the component was enabled again.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_component_disabled_during_a_pass_skips_it_and_enabled_again_waits_a_frame(bool reenable, int updatesAfterThree)
    {
        var host = new HeadlessHost();
        var go = new GameObject(host.World, "a");
        // Added before the ticking component so that its Update comes first in the pass; otherwise
        // the other would already have run.
        var toggler = go.AddComponent<Toggler>();
        var other = go.AddComponent<Ticking>();
        host.Step();
        Assert.Equal(1, other.Updates);
        toggler.Other = other;
        toggler.Reenable = reenable;
        host.Step();
        Assert.Equal(1, other.Updates);
        // Left set, the toggler would disable the other again in the third frame and the
        // re-enabled case would stay at 1.
        toggler.Other = null;
        host.Step();
        Assert.Equal(updatesAfterThree, other.Updates);
    }
}
