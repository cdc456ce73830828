/*
 * Checks how PoolManager and its PoolPrefab entries preload, hand out, take back, limit and cull
 * copies of a template, and how the shared PoolManager.Instance is found or created. The
 * constructor resets the manager's static state, registers the coin template in this test's world
 * and collects log lines, because refusals show only as a null result plus a message. Make
 * attaches a manager built from entries, Spawn asks it for a coin at a fixed position, and
 * SpawnProbe counts the notifications a copy receives.
 */
using System.Numerics;
using BraskTools.Pooling;
using Engine;
using Quillfen.Pooling;

namespace BraskTools.Tests.Pools;

[Collection(ToolkitStatics.Name)]
public sealed class PoolManagerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly List<string> _logs = new();
    readonly Transform _template;

    sealed class SpawnProbe : Component, IPoolSpawned, IPoolDespawned
    {
        public int Spawned, Despawned;
        public void OnSpawned() => Spawned++;
        public void OnDespawned() => Despawned++;
    }

    public PoolManagerTests()
    {
        PoolManager.ResetForTests();
        Templates.Register("coin", parent =>
        {
            var go = new GameObject(_host.World, "coin", parent);
            go.AddComponent<SpawnProbe>();
            return go;
        });
        // Only the name "coin" links this object to the entries, whose prefab is an ObjectTemplate
        // of the same name.
        _template = new GameObject(_host.World, "coin").Transform;
        Log.Sink += Sink;
    }

    void Sink(LogLevel level, string message) => _logs.Add(message);

    /// <summary>
    /// Log.Sink is static, so a sink left attached would keep this instance alive and collecting
    /// during later tests.
    /// </summary>
    public void Dispose() => Log.Sink -= Sink;

    PoolManager Make(params PoolPrefab[] entries) => Make(false, entries);

    PoolManager Make(bool manual, params PoolPrefab[] entries)
    {
        var pm = new PoolManager();
        // Attaching the component builds the pools in automatic mode, so the flag or the list has
        // to be set before AddComponent. In manual mode nothing is built until SetupPool is called
        // on the attached manager.
        if (manual) pm.IsManualCreatePool = true;
        if (!manual) pm.ListPrefabPools.AddRange(entries);
        new GameObject(_host.World, "pools").AddComponent(pm);
        if (manual) pm.SetupPool([.. entries]);
        return pm;
    }

    /// <summary>
    /// By default a pool has one copy and neither grows nor recycles, so a test must ask for
    /// whatever lets it go beyond its preload.
    /// </summary>
    static PoolPrefab Entry(int preload = 1, bool grow = false, bool recycle = false, string name = "coin") =>
        new() { prefab = new ObjectTemplate(name), instancesToPreload = preload, poolCanGrow = grow, recycle = recycle };

    Transform? Spawn(PoolManager pm) => pm.Spawn(_template, new Vector3(1, 2, 0), Quaternion.Identity);

    [Fact]
    public void Preloaded_copies_run_out_with_the_preload_warning()
    {
        var pm = Make(Entry(preload: 3));
        var pool = pm.GetPool("coin")!;
        Assert.Equal(3, pool.despawnedList.Count);
        Assert.All(pool.despawnedList, t =>
        {
            Assert.Equal("coin", t.GameObject.Name);
            Assert.False(t.GameObject.ActiveSelf);
            Assert.Same(pm.Transform, t.Parent);
        });
        var first = Spawn(pm)!;
        Assert.Equal(new Vector3(1, 2, 0), first.Position);
        Assert.Equal(1, first.GameObject.GetComponent<SpawnProbe>()!.Spawned);
        Assert.NotNull(Spawn(pm));
        Assert.NotNull(Spawn(pm));
        // Three copies were preloaded and all three are out; with growth off the fourth request
        // gets null and a warning.
        Assert.Null(Spawn(pm));
        Assert.Contains("coin has used up all the free preallocated instances. Please increase your Preload Amount.", _logs);
    }

    [Fact]
    public void Hard_limit_refuses_and_recycling_hands_out_the_oldest()
    {
        // Nothing is preloaded, so both copies are created on demand, and the limit of 2 then
        // refuses a third even though growth is on.
        var limited = Entry(preload: 0, grow: true);
        limited.enableHardLimit = true;
        limited.hardLimit = 2;
        var pm = Make(limited);
        var a = Spawn(pm)!;
        Spawn(pm);
        Assert.Null(Spawn(pm));
        Assert.Contains("coin has already reached its hard limit. Please increase your hard limit Qty.", _logs);

        // The pool works from this same entry object, so the change takes effect without a
        // rebuild. The next request takes back a, the copy spawned first, which therefore sees one
        // despawn before it is handed out again.
        limited.recycle = true;
        var again = Spawn(pm);
        Assert.Same(a, again);
        Assert.Equal(1, a.GameObject.GetComponent<SpawnProbe>()!.Despawned);
    }

    [Fact]
    public void Despawn_returns_a_copy_and_an_idle_copy_is_left_alone()
    {
        var pm = Make(Entry(preload: 1));
        var copy = Spawn(pm)!;
        pm.Despawn(copy);
        var pool = pm.GetPool("coin")!;
        Assert.Single(pool.despawnedList);
        Assert.Empty(pool.spawnedList);
        pm.Despawn(copy); // inactive already: nothing
        Assert.Single(pool.despawnedList);
        Assert.Null(pm.GetPool(""));
        Assert.Null(pm.GetPool("nothing"));
    }

    [Fact]
    public void A_destroyed_idle_copy_is_dropped_instead_of_blocking_the_pool()
    {
        var pm = Make(Entry(preload: 1, grow: true));
        var pool = pm.GetPool("coin")!;
        // The idle list held just this copy. Growth is on so that Spawn can still succeed by
        // creating a new one once the destroyed copy is discarded.
        _host.World.DestroyNow(pool.despawnedList[0].GameObject);
        var copy = Spawn(pm);
        Assert.NotNull(copy);
        Assert.False(copy!.GameObject.IsDestroyed);
        Assert.Single(pool.spawnedList);
    }

    [Fact]
    public void Duplicate_entries_stop_the_build_in_automatic_mode_and_add_up_in_manual_mode()
    {
        Templates.Register("gem", parent => new GameObject(_host.World, "gem", parent));
        // The second coin entry ends the automatic build, so gem, listed after it, never gets a
        // pool.
        var auto = Make(Entry(preload: 1), Entry(preload: 2), Entry(preload: 1, name: "gem"));
        Assert.Contains("Duplicates found in the Pool : coin", _logs);
        Assert.Null(auto.GetPool("gem"));

        PoolManager.ResetForTests();
        var manual = Make(true, Entry(preload: 1), Entry(preload: 2), Entry(preload: 1, name: "gem"));
        // The preload counts add up, 1 + 2 = 3, but the idle list still holds the single copy made
        // for the first entry: merging creates no further copies.
        Assert.Equal(3, manual.GetPool("coin")!.instancesToPreload);
        Assert.Single(manual.GetPool("coin")!.despawnedList);
        Assert.NotNull(manual.GetPool("gem"));
    }

    [Fact]
    public void Poll_culls_one_copy_per_delay()
    {
        var entry = Entry(preload: 12);
        entry.cullDespawned = true;
        var pm = Make(entry);
        // Timeline: one copy is gone by 2.5 s, 3.5 s is too soon for another, and by 5.0 s a
        // second has gone. Polling again with no time passed removes nothing, so frequent polls do
        // not speed up culling.
        _host.StepSeconds(2.5f);
        entry.Poll();
        Assert.Equal(11, entry.despawnedList.Count);
        _host.StepSeconds(1f);
        entry.Poll();
        Assert.Equal(11, entry.despawnedList.Count);
        _host.StepSeconds(1.5f);
        entry.Poll();
        Assert.Equal(10, entry.despawnedList.Count);
        entry.Poll();
        Assert.Equal(10, entry.despawnedList.Count);
    }

    [Fact]
    public void Instance_finds_creates_and_answers_none_after_quit()
    {
        var placed = Make(Entry());
        Assert.Same(placed, PoolManager.Instance);

        PoolManager.ResetForTests();
        // Both steps are needed: the reset forgets the remembered manager, and destroying its
        // object leaves none in the world to be found, so Instance has to create one.
        _host.World.DestroyNow(placed.GameObject);
        var temp = PoolManager.Instance!;
        Assert.Equal("Temp Instance of Quillfen.Pooling.PoolManager", temp.GameObject.Name);
        Assert.Contains("No instance of Quillfen.Pooling.PoolManager, a temporary one is created.", _logs);

        _host.World.Dispose(); // the application quits
        Assert.Null(PoolManager.Instance);
        PoolManager.ResetForTests();
    }
}
