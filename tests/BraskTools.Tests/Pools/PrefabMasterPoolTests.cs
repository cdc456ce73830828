/*
 * Covers the Pull and Push cycle of PrefabMasterPool, whose ids look like graphic_vfx/debug_body.
 * A pushed copy is deactivated and parked under a holder object, poolInfo counts the idle copies,
 * and a later Pull hands one back active. The constructor registers one template through
 * PrefabCacheAsset and one through Templates. Capture returns the log lines written during an
 * action, since misuse is reported there and not thrown.
 */
using BraskTools.Pooling;
using Engine;

namespace BraskTools.Tests.Pools;

[Collection(ToolkitStatics.Name)]
public class PrefabMasterPoolTests
{
    readonly HeadlessHost _host = new();
    readonly PrefabMasterPool _pool;
    readonly List<string> _logs = new();

    public PrefabMasterPoolTests()
    {
        _pool = new GameObject(_host.World, "master pool").AddComponent<PrefabMasterPool>();
        PrefabCacheAsset.Register("graphic_vfx/debug_body", parent => new GameObject(_host.World, "debug_body", parent));
        Templates.Register("graphic_plain/no_marker", parent => new GameObject(_host.World, "no_marker", parent));
    }

    /// <summary>
    /// The sink is removed even if the body throws. The list is not cleared between calls, so a
    /// second Capture in one test would also return the earlier lines.
    /// </summary>
    List<string> Capture(Action body)
    {
        void Sink(LogLevel _, string m) => _logs.Add(m);
        Log.Sink += Sink;
        try { body(); } finally { Log.Sink -= Sink; }
        return _logs;
    }

    [Fact]
    public void A_pushed_copy_is_reused_activated()
    {
        var first = _pool.Pull("graphic_vfx/debug_body");
        Assert.True(first.ActiveSelf);
        Assert.Null(first.Transform.Parent);
        _pool.Push(first);
        Assert.False(first.ActiveSelf);
        // The holder's name and the poolInfo key use only the part of the id after the slash.
        Assert.Equal("pool debug_body", first.Transform.Parent!.GameObject.Name);
        Assert.Same(_pool.Transform, first.Transform.Parent.Parent);

        var again = _pool.Pull("graphic_vfx/debug_body");
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(0, _pool.poolInfo["debug_body"]);
    }

    [Fact]
    public void Two_pulls_give_two_copies_and_one_holder()
    {
        var a = _pool.Pull("graphic_vfx/debug_body");
        var b = _pool.Pull("graphic_vfx/debug_body");
        Assert.NotSame(a, b);
        _pool.Push(a);
        _pool.Push(b);
        Assert.Equal(2, _pool.poolInfo["debug_body"]);
        Assert.Same(a.Transform.Parent, b.Transform.Parent);
        Assert.Single(_pool.Transform.Children);

        // b is already idle, so this push is only logged and the count stays at 2. Queuing it
        // twice would let two callers pull the same object.
        Assert.Contains("duplicate push", Capture(() => _pool.Push(b)));
        Assert.Equal(2, _pool.poolInfo["debug_body"]);
    }

    [Fact]
    public void Idle_copies_come_back_first_in_first_out_and_a_pulled_one_may_be_pushed_again()
    {
        var a = _pool.Pull("graphic_vfx/debug_body");
        var b = _pool.Pull("graphic_vfx/debug_body");
        var c = _pool.Pull("graphic_vfx/debug_body");
        _pool.Push(b);
        _pool.Push(a);
        _pool.Push(c);
        // The idle order is now b, a, c, which differs from the pull order, so the results below
        // follow the pushes.
        GameObject.DestroyImmediate(a); // destroyed while idle: skipped, not handed out
        Assert.Same(b, _pool.Pull("graphic_vfx/debug_body"));
        Assert.Same(c, _pool.Pull("graphic_vfx/debug_body"));

        // Pulling b cleared its idle mark, so this push is legitimate; c is still out, which
        // leaves b as the next copy.
        Assert.DoesNotContain("duplicate push", Capture(() => _pool.Push(b)));
        Assert.Same(b, _pool.Pull("graphic_vfx/debug_body"));
    }

    [Fact]
    public void Pushing_before_the_pool_exists_only_deactivates()
    {
        var go = new GameObject(_host.World, "stray");
        // The marker carries an id that was never pulled. Push does not create a pool for it, so
        // the object stays without a parent and both dictionaries stay empty.
        PoolMarker.Attach(go, "graphic_vfx/never_pulled");
        _pool.Push(go);
        Assert.False(go.ActiveSelf);
        Assert.Null(go.Transform.Parent);
        Assert.Empty(_pool.poolDict);
        Assert.Empty(_pool.poolInfo);

        var bare = new GameObject(_host.World, "bare");
        Assert.Contains("Template must attach <PoolMarker> behaviour", Capture(() => _pool.Push(bare)));
        Assert.False(bare.ActiveSelf);
    }

    /// <summary>
    /// Three ways to lack a proper template: a name not registered under a known prefix, an unknown
    /// prefix, and a registered template without a PoolMarker. Each one is logged, yet the caller
    /// still gets an active object.
    /// </summary>
    [Theory]
    [InlineData("graphic_vfx/not_there")]
    [InlineData("no_such_cache/thing")]
    [InlineData("graphic_plain/no_marker")]
    public void Pull_always_gives_a_usable_object_that_pools(string id)
    {
        GameObject? go = null;
        var logs = Capture(() => go = _pool.Pull(id));
        Assert.NotNull(go);
        Assert.True(go!.ActiveInHierarchy);
        Assert.NotEmpty(logs);
        var marker = go.GetComponent<PoolMarker>()!;
        // The marker holds the hash of the full id, so even a fallback object returns to the pool
        // that the same id pulls from.
        Assert.Equal(StringToHashExt.Hash(id), marker.referenceId);
        _pool.Push(go);
        Assert.Same(go, _pool.Pull(id));
    }
}
