/*
 * Checks the battle platforms of both sides, from the choice of a theme through a cache key to the
 * props under the part anchors and the hide animation, and also that effect templates can be
 * pooled. The code under test keeps static state: the current world, the data cache, the animator
 * table, the loaded sets and the LoadSet delegate. The constructor therefore clears these and
 * wraps the loader to record ids, and Dispose puts the loader back. Tests change a theme key or
 * call SetId, step the world where a platform has to start, and read the sprites under the
 * anchors.
 */
using System.Numerics;
using BraskTools.Pooling;
using Engine;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.Combat.FX;
using Quillfen.Tests.Combat;

namespace Quillfen.Tests.Battlefield;

[Collection(CombatStatics.Name)]
public sealed class PlatformTests : IDisposable
{
    readonly World _world = new();
    /// <summary>
    /// Ids that reached the loader, in call order. A theme whose set is already held adds no entry,
    /// which is how the tests see caching.
    /// </summary>
    readonly List<CombatPlatformId> _loads = new();

    public PlatformTests()
    {
        World.Current = _world;
        DataCacheManager.Instance.Clear();
        CombatArmy.PlatformAnimators.Clear();
        // Must happen before a test runs: a set kept from an earlier test would be used without
        // calling the loader, and _loads would lack its id.
        CombatPlatformBehaviour.ClearLoadedSets();
        CombatPlatformBehaviour.LoadSet = id =>
        {
            _loads.Add(id);
            return CombatPlatformAsset.Load(id);
        };
    }

    public void Dispose()
    {
        // The delegate is static and the wrapper above holds this instance's list, so leaving it
        // in place would let later tests write into it.
        CombatPlatformBehaviour.LoadSet = CombatPlatformAsset.Load;
        CombatPlatformBehaviour.ClearLoadedSets();
        CombatArmy.PlatformAnimators.Clear();
        _world.Dispose();
    }

    /// <summary>
    /// Gives the sprite name of the first child under the named anchor, or null if the anchor is
    /// empty or the child has no renderer or sprite. An unknown anchor name throws in First instead
    /// of passing for an empty one.
    /// </summary>
    static string? PartSprite(CombatPlatformBehaviour p, string anchor)
    {
        var a = p.parts.First(x => x.Name == anchor).Transform;
        return a.ChildCount == 0 ? null : a.GetChild(0).GameObject.GetComponent<SpriteRenderer>()?.Sprite?.Name;
    }

    [Fact]
    public void Only_exact_theme_names_select_a_theme_and_a_shown_theme_is_not_loaded_again()
    {
        var right = CombatPlatformBehaviour.Create(_world, BattleSide.Enemy, new Vector2(5, -0.5f), 1.6f);
        var cache = DataCacheManager.Instance;
        // Theme names are matched with their case, so "desert" is not Desert and the platform
        // falls back to Default.
        cache.Set(CombatPlatformBehaviour.RightThemeKey, "desert");
        _world.Frame(0.02f); // starts listening: the key's value applies at once
        Assert.Equal(CombatPlatformId.Default, right.ShownId);
        Assert.Equal("default_M", PartSprite(right, "M"));
        Assert.Equal("default_TR", PartSprite(right, "TR"));
        Assert.Equal("TR", right.parts[4].Transform.GetChild(0).GameObject.Name);

        cache.Set(CombatPlatformBehaviour.RightThemeKey, "Lava");
        Assert.Equal("lava_BL", PartSprite(right, "BL"));
        // One child per anchor shows that the old theme's props were removed before the new ones
        // were added.
        Assert.All(right.parts, a => Assert.Equal(1, a.Transform.ChildCount));
        // Going back to Default and again to Lava shows two themes whose sets are already held, so
        // the list below still has only their first loads.
        cache.Set(CombatPlatformBehaviour.RightThemeKey, "Default");
        cache.Set(CombatPlatformBehaviour.RightThemeKey, "Lava");
        Assert.Equal(new[] { CombatPlatformId.Default, CombatPlatformId.Lava }, _loads);

        // the left platform listens to its own key and shares the loaded sets
        var left = CombatPlatformBehaviour.Create(_world, BattleSide.Ally, new Vector2(-5, -0.5f), 1.6f);
        cache.Set(CombatPlatformBehaviour.LeftThemeKey, "Lava");
        _world.Frame(0.02f);
        Assert.Equal("lava_M", PartSprite(left, "M"));
        Assert.Equal(2, _loads.Count);
        Assert.Equal(CombatPlatformId.Taoist, CombatPlatformBehaviour.ThemeOf("Taoist"));
        Assert.Equal(CombatPlatformId.DeathWood, CombatPlatformBehaviour.ThemeOf("DeathWood"));
    }

    [Fact]
    public void Anchors_of_other_names_are_emptied_and_a_missing_set_leaves_every_part_empty()
    {
        var p = CombatPlatformBehaviour.Create(_world, BattleSide.Ally, Vector2.Zero, 1);
        // An anchor in the parts list whose name no theme provides for, with a prop already under
        // it. Both SetId calls below must leave it empty while the known anchors are filled.
        var odd = new GameObject(_world, "Flag", p.Transform);
        new GameObject(_world, "old prop", odd.Transform);
        p.parts.Add(odd);
        p.SetId(CombatPlatformId.Viking);
        Assert.Equal(0, odd.Transform.ChildCount);
        Assert.Equal("viking_M", PartSprite(p, "M"));
        p.SetId(CombatPlatformId.Desert);
        Assert.Equal(0, odd.Transform.ChildCount);

        // From here a set that is not yet held cannot be found. Taoist has not been shown before,
        // so it has to go through this loader.
        CombatPlatformBehaviour.LoadSet = _ => null;
        p.SetId(CombatPlatformId.Taoist);
        Assert.All(p.parts, a => Assert.Equal(0, a.Transform.ChildCount));
        p.SetId(CombatPlatformId.Taoist); // the miss is remembered too
        Assert.DoesNotContain(CombatPlatformId.Taoist, _loads);
    }

    [Fact]
    public void The_right_platforms_hide_trigger_is_reachable_through_the_armies_table()
    {
        var right = CombatPlatformBehaviour.Create(_world, BattleSide.Enemy, new Vector2(5, 0), 1.6f);
        // The platform enters its animator in the armies table when it starts, so the lookup below
        // needs this frame.
        _world.Frame(0.02f);
        var animator = CombatArmy.PlatformAnimators[BattleSide.Enemy];
        Assert.Same(right.GameObject, animator.GameObject);
        animator.SetTrigger(CombatPlatformBehaviour.HideTrigger);
        // A short step lets the animator take the trigger, and the longer one moves it into the
        // Hide state before its name is read.
        _world.Frame(0.02f);
        _world.Frame(0.1f);
        Assert.Equal("Hide", animator.CurrentStateName);
        // One more second in steps of 0.1 covers the rest of the Hide clip and the return to Idle.
        for (int i = 0; i < 10; i++) _world.Frame(0.1f);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0f, right.Transform.GetChild(0).LocalPosition.Y, 3); // the body is back
        // Destroyed at once and not at the end of a frame, because the table is read on the next
        // line without another step.
        GameObject.DestroyImmediate(right.GameObject);
        Assert.False(CombatArmy.PlatformAnimators.ContainsKey(BattleSide.Enemy));
    }

    [Theory]
    [InlineData(VfxTemplates.HitSpark)]
    [InlineData(VfxTemplates.SmokePuff)]
    [InlineData(VfxTemplates.DustTrail)]
    [InlineData(VfxTemplates.FlameRay)]
    [InlineData(VfxTemplates.LightningChain)]
    [InlineData(VfxTemplates.IceSpikes)]
    [InlineData(VfxTemplates.DropSplash)]
    [InlineData(VfxTemplates.ShieldBubble)]
    [InlineData(VfxTemplates.DebugBody)]
    [InlineData(VfxTemplates.AoeDebug)]
    public void Every_effect_template_pools_by_its_id_and_draws(string id)
    {
        VfxTemplates.Register();
        var pool = new GameObject(_world, "pool").AddComponent<PrefabMasterPool>();
        var fx = pool.Pull(id);
        Assert.NotNull(fx.GetComponent<PoolMarker>());
        Assert.True(fx.ActiveInHierarchy);
        // The two beam effects are drawn by a ContinuousRayRenderer. The others must not have one
        // and carry a VfxBehaviour instead, which the block below examines.
        bool beam = id is VfxTemplates.FlameRay or VfxTemplates.LightningChain;
        Assert.Equal(beam, fx.GetComponent<ContinuousRayRenderer>() != null);
        if (!beam)
        {
            var vfx = fx.GetComponent<VfxBehaviour>()!;
            Assert.NotNull(vfx);
            _world.Frame(0.02f); // a splash makes its drops when it starts
            Assert.True(fx.GetComponentsInChildren<Renderer>(true).Count > 0);
            Assert.All(fx.GetComponentsInChildren<SpriteRenderer>(true), s => Assert.NotNull(s.Sprite));
            if (vfx.lifeTime > 0)
            {
                // A positive lifeTime means the effect switches itself off. The loop allows 200 x
                // 0.02 = 4 s and ends early once it has; the next Pull must then hand out the same
                // object, which proves that it went back to the pool.
                for (int i = 0; i < 200 && fx.ActiveSelf; i++) _world.Frame(0.02f);
                Assert.False(fx.ActiveSelf);
                Assert.Same(fx, pool.Pull(id));
            }
        }
    }
}
