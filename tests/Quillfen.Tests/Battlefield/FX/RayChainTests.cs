/*
 * Checks how rays and markers stay attached to moving objects. ContinuousRayRenderer receives
 * units and offsets through SetJoints, and the next World.Frame places the joints and gives
 * neighbouring pairs a LightningBolt, parking surplus bolts in a pool. AutoFollowBehaviour reads
 * an object's id from DataCacheManager, resolves it through QuickAccessObjectCenter and moves to
 * that object plus an offset during a frame.
 */
using System.Numerics;
using Engine;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.Combat.FX;

namespace Quillfen.Tests.Battlefield.FX;

[Collection(Tests.Combat.CombatStatics.Name)]
public sealed class RayChainTests : IDisposable
{
    readonly World _world = new();
    readonly RecordingBackend _screen = new(); // bolts build their meshes only in frames that draw

    public RayChainTests()
    {
        World.Current = _world;
        // The cache is a shared instance that outlives a test, so keys left by another one have to
        // go first.
        DataCacheManager.Instance.Clear();
    }

    public void Dispose() => _world.Dispose();

    GameObject Target(float x, float y)
    {
        var go = new GameObject(_world, "unit");
        go.Transform.Position = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>
    /// Four joints need three bolts. Cutting to two joints pools the surplus, and growing back must
    /// draw on the pool before creating anything.
    /// </summary>
    [Fact]
    public void A_chain_uses_one_bolt_per_joint_pair_and_reuses_the_last_pooled_bolt_first()
    {
        var chain = new GameObject(_world, "chain").AddComponent<ContinuousRayRenderer>();
        var group = chain.AddComponent<SortingGroup>();
        group.SortingOrder = 900;
        var units = Enumerable.Range(0, 4).Select(i => Target(i, i * 0.5f)).ToList();
        var offsets = units.Select(_ => new Vector3(0, 0.3f, 0)).ToList();

        chain.SetJoints(units, offsets);
        _world.Frame(0.02f, _screen);
        Assert.Equal(3, chain._cacheBolts.Count);
        Assert.All(chain._cacheBolts, b => Assert.True(b.GameObject.ActiveSelf));
        Assert.All(chain._cacheBolts, b => Assert.Equal(900, b.orderInLayer));
        var (b1, b2) = (chain._cacheBolts[1], chain._cacheBolts[2]);
        Assert.Same(chain.joints[1], b1.transStart);
        Assert.Same(chain.joints[2], b1.transEnd);

        // The offsets list still has four entries; those beyond the second unit have no joint to
        // go to.
        chain.SetJoints(units.Take(2).ToList(), offsets);
        _world.Frame(0.02f, _screen);
        Assert.Single(chain._cacheBolts);
        // Bolts are released from the end of the chain, so b2 enters the pool first and b1 last.
        // Taking from the pool's end gives b1 back to pair 1 and b2 to pair 2.
        Assert.Equal(new[] { b2, b1 }, chain._poolBolts);
        Assert.All(chain._poolBolts, b => Assert.False(b.GameObject.ActiveSelf));

        chain.SetJoints(units, offsets);
        _world.Frame(0.02f, _screen);
        Assert.Same(b1, chain._cacheBolts[1]); // the last pooled comes back first
        Assert.Same(b2, chain._cacheBolts[2]);
        Assert.Empty(chain._poolBolts);
        Assert.Equal(3, chain._cacheBolts[0].Transform.Parent!.ChildCount); // no bolt made twice
    }

    [Fact]
    public void Joints_follow_their_units_and_the_bolts_run_between_them()
    {
        var chain = new GameObject(_world, "chain").AddComponent<ContinuousRayRenderer>();
        var a = Target(0, 0);
        var b = Target(2, 0);
        chain.SetJoints(new[] { a, b }, new[] { new Vector3(0, 1, 0), new Vector3(0, 0.4f, 0) });
        _world.Frame(0.02f, _screen);
        chain._cacheBolts[0].FPSLimit = 0; // frames here follow each other faster than the limit
        b.Transform.Position = new Vector3(3, -1, 0);
        _world.Frame(0.02f, _screen);
        // A joint is its unit's position plus its offset: (3, -1) + (0, 0.4) = (3, -0.6). The
        // bolt's end point and its arc must reach the same spot in that frame.
        Assert.Equal(new Vector3(3, -0.6f, 0), chain.joints[1].Position);
        var bolt = chain._cacheBolts[0];
        Assert.Equal(new Vector3(0, 1, 0), bolt.startPoint);
        Assert.Equal(new Vector3(3, -0.6f, 0), bolt.endPoint);
        Assert.Equal(new Vector2(3, -0.6f), bolt.arcs[0].point2);
        // An empty list is a valid way to clear the chain and releases its last bolt.
        chain.SetJoints(Array.Empty<GameObject>(), Array.Empty<Vector3>());
        _world.Frame(0.02f, _screen);
        Assert.Empty(chain._cacheBolts);
    }

    [Fact]
    public void A_follower_follows_the_object_its_key_names_stops_on_empty_text_and_keeps_its_target_for_an_unknown_id()
    {
        new GameObject(_world, "registry").AddComponent<QuickAccessObjectCenter>();
        var squad = Target(4, 2);
        QuickAccessObjectCenter.Set("squad_left_0", squad);
        var follower = new GameObject(_world, "marker").AddComponent<AutoFollowBehaviour>();
        follower.targetId = "focus";
        follower.offset = new Vector3(0, 1, 0);
        var cache = DataCacheManager.Instance;
        cache.Set("focus", "squad_left_0");
        _world.Frame(0.02f, _screen);
        Assert.Same(squad, follower.target);
        // The squad at (4, 2) plus the offset (0, 1).
        Assert.Equal(new Vector3(4, 3, 0), follower.Transform.Position);

        // No frame runs between these writes and the checks, so the target has to react to the
        // cache change itself. An id that resolves to nothing keeps the old target, while empty
        // text clears it.
        cache.Set("focus", "squad_nobody");
        Assert.Same(squad, follower.target);
        cache.Set("focus", "");
        Assert.Null(follower.target);
        // With no target the marker stays where it was; had it still followed, it would now be at
        // (0, 1).
        squad.Transform.Position = Vector3.Zero;
        _world.Frame(0.02f, _screen);
        Assert.Equal(new Vector3(4, 3, 0), follower.Transform.Position);
    }
}
