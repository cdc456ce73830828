/*
 * Pins the order in which EntityManager ticks, removes and admits entities, and the timing of
 * ActionEntity. Probes write to the log of their Registry, so a test can compare the whole
 * sequence of an Update. That sequence is fixed: entities tick in slot order, flagged ones are
 * skipped and torn down after the last tick, then waiting newcomers are admitted.
 * ActionEntityTests step a headless host once to set the frame time and then tick entities by
 * hand.
 */
using BraskEntity;
using Engine;

namespace BraskTools.Tests.Entities;

[Collection(ToolkitStatics.Name)]
public class EntityManagerTests
{
    /// <summary>
    /// The prefix is the first uid handed out. With walkAhead on, the prefetch hook only records
    /// what it was asked about, so it cannot alter the result of a tick.
    /// </summary>
    sealed class Registry(int prefix = 100000, bool walkAhead = false) : EntityManager<Probe>
    {
        public override int Prefix => prefix;
        public readonly List<string> Log = new();
        /// <summary>The entities the walk ahead asked about the parts of.</summary>
        public readonly List<Probe> Parts = new();

        protected override bool PrefetchesParts => walkAhead;
        protected override void PrefetchParts(Probe entity) => Parts.Add(entity);
    }

    /// <summary>
    /// OnTick and OnTeardown run inside the manager's Update, which lets a test add, flag or
    /// destroy entities in the middle of a tick.
    /// </summary>
    sealed class Probe(Registry owner, string name) : Entity
    {
        public Action? OnTick;
        public Action? OnTeardown;
        public int Ticks;
        public int Teardowns;

        public override void OnUpdated()
        {
            Ticks++;
            owner.Log.Add("tick " + name);
            OnTick?.Invoke();
        }

        public override bool OnDestroyed()
        {
            // The base returns false on a repeated call, so the count, the log line and the hook
            // happen once per entity however often OnDestroyed runs.
            if (!base.OnDestroyed()) return false;
            Teardowns++;
            owner.Log.Add("destroy " + name);
            OnTeardown?.Invoke();
            return true;
        }
    }

    [Fact]
    public void Uids_start_at_the_prefix_and_are_never_given_twice()
    {
        var r = new Registry();
        var a = new Probe(r, "a");
        Assert.Equal(100000, r.Add(a));
        Assert.Equal(100001, r.Add(new Probe(r, "b")));
        Assert.True(r.Destroy(a.UId));
        // Even with the map emptied by hand the next uid is 100002, so uids come from a running
        // counter and not from the map's size.
        r.EntitiesMap.Clear();
        Assert.Equal(100002, r.Add(new Probe(r, "c")));
    }

    [Fact]
    public void An_entity_added_during_a_tick_waits_for_the_end_of_that_tick()
    {
        var r = new Registry();
        var a = new Probe(r, "a");
        r.Add(a);
        Probe? late = null;
        bool containedDuringTick = true;
        a.OnTick = () =>
        {
            // OnTick stays set for the second Update, so this guard keeps the test to one
            // newcomer.
            if (late != null) return;
            late = new Probe(r, "late");
            int uid = r.Add(late);
            containedDuringTick = r.Contains(uid);
        };
        r.Update();
        Assert.NotNull(late);
        Assert.False(containedDuringTick);
        Assert.Equal(0, late!.Ticks);
        Assert.True(r.Contains(late.UId));
        // An unknown uid is answered with false.
        Assert.False(r.Destroy(-1));
        r.Update();
        Assert.Equal(1, late.Ticks);
    }

    [Fact]
    public void Destroy_of_a_pending_entity_is_refused_and_it_is_still_admitted()
    {
        var r = new Registry();
        var a = new Probe(r, "a");
        r.Add(a);
        bool destroyed = true;
        Probe? late = null;
        a.OnTick = () =>
        {
            if (late != null) return;
            late = new Probe(r, "late");
            // Add returns the uid at once, but the entity is not in the map until the tick ends,
            // so Destroy does not find it.
            destroyed = r.Destroy(r.Add(late));
        };
        r.Update();
        Assert.False(destroyed);
        Assert.True(r.Contains(late!.UId));
    }

    [Fact]
    public void Flagged_before_its_visit_leaves_this_tick_flagged_after_leaves_the_next()
    {
        var r = new Registry();
        var a = new Probe(r, "a");
        var b = new Probe(r, "b");
        var c = new Probe(r, "c");
        r.Add(a); r.Add(b); r.Add(c);
        // b flags a (already visited) and c (not yet visited)
        b.OnTick = () => { a.CanBeDestroyed = true; c.CanBeDestroyed = true; b.OnTick = null; };
        r.Update();
        // c is skipped by the walk and torn down after it. a had already ticked when it was
        // flagged, so it stays until the next Update.
        Assert.Equal(new[] { "tick a", "tick b", "destroy c" }, r.Log);
        Assert.False(r.Contains(c.UId));
        Assert.True(r.Contains(a.UId));
        Assert.Equal(0, c.Ticks);

        r.Log.Clear();
        r.Update();
        // a has the first slot, yet its teardown follows b's tick, because teardowns wait for the
        // end of the walk.
        Assert.Equal(new[] { "tick b", "destroy a" }, r.Log);
        Assert.Equal(1, a.Teardowns); // OnDestroyed ran twice, the teardown once
        Assert.True(a.Destroyed);
    }

    [Fact]
    public void A_big_registry_walked_ahead_ticks_and_changes_as_a_small_one()
    {
        // big enough for the walks ahead; the hooks only record, so the log must read as without them
        var r = new Registry(walkAhead: true);
        var p = new Probe[300];
        for (int i = 0; i < p.Length; i++) r.Add(p[i] = new Probe(r, "p" + i));
        Probe? spawned = null;
        // p10 flags p12 (not yet visited: it leaves this tick) and adds one (it waits for the tick's end)
        p[10].OnTick = () =>
        {
            p[12].CanBeDestroyed = true;
            r.Add(spawned = new Probe(r, "spawned"));
            p[10].OnTick = null;
        };
        r.Update();
        // The log holds 299 ticks in slot order, then the one teardown; the spawned entity does
        // not appear.
        var expected = Enumerable.Range(0, p.Length).Where(i => i != 12).Select(i => "tick p" + i).Append("destroy p12");
        Assert.Equal(expected, r.Log);
        Assert.Equal(0, spawned!.Ticks);
        // the hook was asked about entities of the map only, each once, in the walk's order
        Assert.Equal(p, r.Parts);

        r.Log.Clear();
        r.Update();
        // the comer took p12's slot, vacated last
        var next = Enumerable.Range(0, p.Length).Select(i => i == 12 ? "tick spawned" : "tick p" + i);
        Assert.Equal(next, r.Log);
    }

    [Fact]
    public void An_entity_added_by_a_teardown_is_admitted_in_the_same_tick()
    {
        var r = new Registry();
        var a = new Probe(r, "a") { CanBeDestroyed = true };
        r.Add(a);
        Probe? spawned = null;
        // Newcomers are admitted after the teardowns, so one added here is in the map when Update
        // returns but ticks first in the next.
        a.OnTeardown = () => r.Add(spawned = new Probe(r, "spawned"));
        r.Update();
        Assert.True(r.Contains(spawned!.UId));
        Assert.Equal(0, spawned.Ticks);
    }

    [Fact]
    public void New_entities_take_the_most_recently_vacated_slots()
    {
        var r = new Registry();
        var p = new Probe[5];
        for (int i = 0; i < 5; i++) r.Add(p[i] = new Probe(r, "p" + i));
        // Teardown vacates slot 1 and then slot 3. Free slots are used like a stack, so x gets
        // slot 3 and y gets slot 1, and the tick order follows the slots, not the uids.
        p[1].CanBeDestroyed = true;
        p[3].CanBeDestroyed = true;
        r.Update();
        r.Add(new Probe(r, "x")); // takes p3's slot (vacated last)
        r.Add(new Probe(r, "y")); // takes p1's slot
        r.Log.Clear();
        r.Update();
        Assert.Equal(new[] { "tick p0", "tick y", "tick p2", "tick x", "tick p4" }, r.Log);
    }

    [Fact]
    public void Stat_action_range_runs_into_the_combat_action_prefix()
    {
        var r = new Registry(20000);
        for (int i = 0; i < 20000; i++) r.Add(new Probe(r, ""));
        // The 20000 entities took uids 20000 to 39999, and the counter simply runs on. Uids of two
        // registries therefore stay distinct only while the lower one does not reach the other's
        // prefix.
        Assert.Equal(40000, r.Add(new Probe(r, "")));
    }

    [Fact]
    public void TryGetValue_is_typed()
    {
        var r = new Registry();
        var a = new Probe(r, "a");
        r.Add(a);
        Assert.True(r.TryGetValue<Entity>(a.UId, out var e));
        Assert.Same(a, e);
        Assert.False(r.TryGetValue<Entity>(5, out var none));
        Assert.Null(none);
        // An unknown uid gives false, but a known uid asked for as the wrong type throws, so false
        // never means a type mismatch.
        Assert.Throws<InvalidCastException>(() => r.TryGetValue<ActionEntity>(a.UId, out _));
    }
}

[Collection(ToolkitStatics.Name)]
public class ActionEntityTests
{
    sealed class Registry : EntityManager<Timed>
    {
        public override int Prefix => 20000;
    }

    /// <summary>
    /// Opens the inherited timer to the tests and counts the loop hook.
    /// </summary>
    sealed class Timed : ActionEntity
    {
        public int Loops;
        public float Timer => timer;
        public override void OnLoopActivated() => Loops++;
    }

    [Fact]
    public void Zero_lifetime_is_flagged_at_the_first_tick_and_removed_at_the_second()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        // The host is not passed to the registry or its entities; stepping it is what makes its
        // frame time the current one.
        host.Step();
        var r = new Registry();
        var t = new Timed();
        r.Add(t);
        // The flag is set during the entity's own tick, after the walk has reached it, so removal
        // has to wait for the next Update.
        r.Update();
        Assert.True(t.CanBeDestroyed);
        Assert.True(r.Contains(t.UId));
        r.Update();
        Assert.False(r.Contains(t.UId));
    }

    /// <summary>
    /// The loop period is one second. Two ticks of 0.5 reach 1.0, fire and leave 0; one tick of 2.5
    /// fires once and leaves 1.5, with no second call for the other full second.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1, 0, 0.5f)]
    [InlineData(0.5f, 2, 1, 0f)]     // every second tick
    [InlineData(0.5f, 4, 2, 0f)]
    [InlineData(2.5f, 1, 1, 1.5f)]   // one long frame fires once and keeps the surplus
    public void Loop_hook_fires_at_most_once_per_tick(float frame, int ticks, int loops, float timerLeft)
    {
        var host = new HeadlessHost(frameTime: frame);
        host.Step();
        var t = new Timed { CanLoop = true, LifeTime = 100 };
        // The host is not stepped between ticks, so each call adds the same frame time. A LifeTime
        // of 100 is far above the 2.5 seconds of the longest case.
        for (int i = 0; i < ticks; i++) t.OnUpdated();
        Assert.Equal(loops, t.Loops);
        Assert.Equal(timerLeft, t.Timer, 5);
    }

    [Fact]
    public void Not_playing_changes_nothing()
    {
        var host = new HeadlessHost(frameTime: 0.5f);
        host.Step();
        var t = new Timed { CanLoop = true, LifeTime = 3, Playing = false };
        t.OnUpdated();
        Assert.Equal(3f, t.LifeTime);
        // A playing entity would stand at 0.5 after this tick; here neither the lifetime nor the
        // timer moves.
        Assert.Equal(0f, t.Timer);
    }
}
