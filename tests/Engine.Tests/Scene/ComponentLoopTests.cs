/*
 * Drives a headless host frame by frame and checks which callbacks the engine makes on small
 * components that count or record their own calls. Each test builds a scene, steps some frames,
 * changes the enabled state, activity, chosen passes or lifetime of a component, then steps again
 * and compares the counts. Order matters throughout: components are added in the order the update
 * walk is expected to reach them. The last test instead makes random scene changes and compares a
 * cached-looking state with its definition, sharing its object list with the callbacks through
 * static fields.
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

    /// <summary>
    /// Overrides only LateUpdate and gets Update from its base, so both counters rise only if
    /// overrides are also found on a base type.
    /// </summary>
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
        // "start" is expected once: the second activation brings another "enable" but no second
        // start.
        Assert.Equal(new[] { "enable", "start", "disable", "enable" }, quiet.Calls);
        // 3 frames before the deactivation plus 2 after it make 5; the single frame stepped while
        // inactive must add nothing.
        Assert.Equal(5, tick.Updates);  // inherited Update still runs
        Assert.Equal(5, tick.Lates);
        Assert.True(fixedOne.Fixed >= 4, $"fixed steps: {fixedOne.Fixed}");
        // Quiet overrides none of Update, LateUpdate and FixedUpdate, so it needs no place in the
        // loop, yet its life callbacks above still came.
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
            // With no target this does nothing, which lets the test step ordinary frames before
            // and after the one that toggles.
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
        // OnDisable sets Enabled back to true in the middle of this call, so the count can stay at
        // 2 only if destruction wins over the enabled flag.
        host.World.DestroyComponentNow(stubborn);
        host.Step(3);
        Assert.Equal(2, stubborn.Updates);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_component_disabled_during_a_pass_skips_it_and_enabled_again_waits_a_frame(bool reenable, int updatesAfterThree)
    {
        var host = new HeadlessHost();
        var go = new GameObject(host.World, "a");
        // Must be added before the Ticking, so that its Update runs first and can still take the
        // other one out of the same pass.
        var toggler = go.AddComponent<Toggler>();
        var other = go.AddComponent<Ticking>();
        host.Step();
        Assert.Equal(1, other.Updates);
        toggler.Other = other;
        toggler.Reenable = reenable;
        host.Step();
        Assert.Equal(1, other.Updates);
        // Without this the toggler would disable the other again in the third frame. Now that
        // frame shows the lasting state: left disabled, the count stays 1; enabled again, it goes
        // from 1 to 2.
        toggler.Other = null;
        host.Step();
        Assert.Equal(updatesAfterThree, other.Updates);
    }

    /// <summary>Takes only the passes it is told to; counts its calls per pass.</summary>
    sealed class Choosy : Component
    {
        public int Updates, Lates, Fixeds;
        public Choosy? Wakes;
        public ComponentPasses Take { set => ActivePasses = value; }
        protected override void Update()
        {
            Updates++;
            // Runs inside the update pass, so the woken component changes its passes while the
            // walk is under way.
            if (Wakes != null) Wakes.Take = ComponentPasses.All;
        }
        protected override void LateUpdate() => Lates++;
        protected override void FixedUpdate() => Fixeds++;
    }

    [Theory]
    [InlineData(true, 0, 1)]    // later in the list: called in the same pass
    [InlineData(true, 21, 1)]   // however many idle ones lie between
    [InlineData(false, 0, 0)]   // already passed over: called from the next frame
    [InlineData(false, 13, 0)]
    public void A_component_out_of_a_pass_is_passed_over_and_joins_it_again_where_the_walk_is(bool wakerFirst, int idleBetween, int updatesInTheWakingFrame)
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var go = new GameObject(host.World, "a");
        // Called on both sides of the sleeper, so 21 gives waker, 21 idle, sleeper, 21 idle, and
        // 13 with the waker last gives 13 idle, sleeper, 13 idle, waker.
        void Idle()
        {
            for (int i = 0; i < idleBetween; i++) go.AddComponent<Choosy>().Take = ComponentPasses.None;
        }
        Choosy waker = null!, sleeper;
        if (wakerFirst) waker = go.AddComponent<Choosy>();
        Idle();
        sleeper = go.AddComponent<Choosy>();
        Idle();
        if (!wakerFirst) waker = go.AddComponent<Choosy>();
        // Only the late pass is taken, so three frames give 3 late calls and no others; the two
        // frames after None leave all three counts unchanged.
        sleeper.Take = ComponentPasses.LateUpdate;
        host.Step(3);
        Assert.Equal((0, 3, 0), (sleeper.Updates, sleeper.Lates, sleeper.Fixeds));
        sleeper.Take = ComponentPasses.None;
        host.Step(2);
        Assert.Equal((0, 3, 0), (sleeper.Updates, sleeper.Lates, sleeper.Fixeds));
        waker.Wakes = sleeper;
        host.Step();
        Assert.Equal(updatesInTheWakingFrame, sleeper.Updates);
        Assert.Equal(4, sleeper.Lates); // the late pass comes after the wake-up in either order
        // what it takes outlives a disable, and All brings back every pass its type has
        go.SetActive(false);
        go.SetActive(true);
        host.Step();
        // One more update than after the waking frame: 1 becomes 2 with the waker first, 0 becomes
        // 1 with it last.
        Assert.Equal(updatesInTheWakingFrame + 1, sleeper.Updates);
        Assert.True(sleeper.Fixeds >= 1);
    }

    /// <summary>Checks every component of the scene against the definition, also from inside the callbacks.</summary>
    sealed class Checker : Component
    {
        public static List<GameObject> All = new();
        public static int Checks;

        /// <summary>
        /// Only reads the scene. It is called from callbacks in the middle of engine operations, so
        /// the state has to match at those moments too, not just once an operation has finished.
        /// </summary>
        public static void CheckAll(string when)
        {
            foreach (var go in All)
                foreach (var c in go.Components)
                {
                    bool expected = c.Enabled && !c.IsDestroyed && go.ActiveInHierarchy;
                    Assert.True(expected == c.IsActiveAndEnabled, $"{c} {when}: expected {expected}");
                    Checks++;
                }
        }

        protected override void Awake() => CheckAll("in Awake");
        protected override void OnEnable() => CheckAll("in OnEnable");
        protected override void OnDisable() => CheckAll("in OnDisable");
        protected override void OnDestroy() => CheckAll("in OnDestroy");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Active_and_enabled_always_matches_its_definition(int seed)
    {
        // A fixed seed repeats the same choices, and the seed and step in each message point to
        // the operation that failed.
        var rng = new Random(seed);
        var host = new HeadlessHost();
        // One list under two names: whatever is added to the local is at once visible to the
        // callbacks. Destroyed objects stay in it and go on being checked.
        var all = Checker.All = new List<GameObject>();
        for (int step = 0; step < 300; step++)
        {
            var live = all.FindAll(g => !g.IsDestroyed);
            var pick = live.Count > 0 ? live[rng.Next(live.Count)] : null;
            string op = $"seed {seed} step {step}";
            // With nothing alive the only choice is to create, so the other cases can rely on a
            // non-null pick.
            switch (pick == null ? 0 : rng.Next(7))
            {
                case 0:
                    var parent = pick != null && rng.Next(2) == 0 ? pick.Transform : null;
                    var go = new GameObject(host.World, "g" + step, parent);
                    // Listed before its Checker is added, so that the checks made during Awake and
                    // OnEnable already cover this object.
                    all.Add(go);
                    if (rng.Next(3) == 0) go.SetActive(false);
                    go.AddComponent<Checker>();
                    break;
                case 1: pick!.SetActive(!pick.ActiveSelf); break;
                case 2: pick!.AddComponent<Checker>().Enabled = rng.Next(2) == 0; break;
                case 3:
                    if (pick!.GetComponent<Checker>() is { } c) c.Enabled = !c.Enabled;
                    break;
                case 4: GameObject.Destroy(pick); break;
                case 5: host.World.DestroyNow(pick!); break;
                case 6:
                    var to = live[rng.Next(live.Count)];
                    bool cycle = false;
                    // Walks from the new parent up to the root. Meeting the pick means the target
                    // is the pick itself or lies below it, and parenting there would close a loop.
                    for (var t = to.Transform; t != null; t = t.Parent) cycle |= t == pick!.Transform;
                    if (!cycle) pick!.Transform.SetParent(rng.Next(3) == 0 ? null : to.Transform);
                    break;
            }
            Checker.CheckAll("after " + op);
            // About one change in four is followed by a frame, so several changes can pile up
            // before the loop runs.
            if (rng.Next(4) == 0)
            {
                host.Step();
                Checker.CheckAll("after a frame, " + op);
            }
        }
        Assert.True(Checker.Checks > 1000, $"checks: {Checker.Checks}");
    }
}
