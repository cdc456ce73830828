/*
 * Checks the battle's visual effects: pooled lifetimes, placement on a unit, ice spikes, splash
 * drops, particles and the camera's sort axis. The tests build the objects by hand and mostly
 * advance the world with World.Frame and a chosen time step, so moments in an effect's life can be
 * hit closely. Components that read their settings when enabled are set up on an inactive object,
 * which is activated afterwards.
 */
using System.Numerics;
using BraskTools.Pooling;
using Engine;
using Quillfen.Combat;
using Quillfen.Tests.Combat;

namespace Quillfen.Tests.Battlefield;

/// <summary>
/// Shares the collection of the other combat tests, so that they do not run in parallel: the battle
/// and World.Current are process-wide.
/// </summary>
[Collection(CombatStatics.Name)]
public sealed class EffectTests
{
    const string FxId = "graphic_vfx/test_timed";

    /// <summary>
    /// Steps of 0.25 s add up without rounding error, so the sixth frame reaches 1.5 s exactly, and
    /// reaching the lifetime is enough to end it. The second round would end early if the timer
    /// kept its old count.
    /// </summary>
    [Fact]
    public void An_effect_returns_to_the_pool_on_the_first_frame_its_lifetime_has_gathered_and_a_reused_one_counts_from_zero()
    {
        using var f = new CombatFixture();
        var pool = f.Battle.GetComponent<PrefabMasterPool>() ?? f.Battle.AddComponent<PrefabMasterPool>();
        // The factory runs when the pool has no free instance. It must return the GameObject,
        // hence the step back from the component at the end.
        PrefabCacheAsset.Register(FxId, p => new GameObject(f.World, "timed", p).AddComponent<VfxBehaviour>().Also(v => v.lifeTime = 1.5f).GameObject);
        var fx = pool.Pull(FxId);
        Assert.Same(f.Battle.battleField, fx.Transform.Parent); // made under the battlefield
        for (int i = 0; i < 5; i++) f.World.Frame(0.25f);
        Assert.True(fx.ActiveSelf);                            // 1.25 s
        f.World.Frame(0.25f);
        Assert.False(fx.ActiveSelf);                           // 1.5 s: back in the pool
        // -1 marks a timer that is not running, as distinct from 0, a timer that has just started.
        Assert.Equal(-1, fx.GetComponent<VfxBehaviour>()!._lifeTimeTimer);

        Assert.Same(fx, pool.Pull(FxId));
        for (int i = 0; i < 5; i++) f.World.Frame(0.25f);
        Assert.True(fx.ActiveSelf);
        f.World.Frame(0.25f);
        Assert.False(fx.ActiveSelf);
    }

    /// <summary>
    /// There is no fixture here, so World.Current is set by hand, and with no battlefield to move
    /// to the effect must keep the parent it was given.
    /// </summary>
    [Fact]
    public void An_effect_made_outside_a_battle_stays_under_its_parent()
    {
        using var world = new World();
        World.Current = world;
        var holder = new GameObject(world, "holder");
        var fx = new GameObject(world, "fx", holder.Transform).AddComponent<VfxBehaviour>();
        Assert.Same(holder.Transform, fx.Transform.Parent);
    }

    /// <summary>
    /// The size tag picks the scale, from 1 with no size tag up to 2.5 in steps of a half. The
    /// height comes from tag and position together: Top is 0.6 with no size tag but 1.2 for a large
    /// body, while Ground is 0.
    /// </summary>
    [Theory]
    [InlineData(CombatEntityTag.MediumSize, VFXBattleBehavior.EntityPosition.Middle, 1.5f, 0, 0.4f)]
    [InlineData(CombatEntityTag.LargeSize, VFXBattleBehavior.EntityPosition.Top, 2f, 0, 1.2f)]
    [InlineData(CombatEntityTag.HugeSize, VFXBattleBehavior.EntityPosition.Ground, 2.5f, 0, 0f)]
    [InlineData(CombatEntityTag.None, VFXBattleBehavior.EntityPosition.Top, 1f, 0, 0.6f)]
    public void Effects_scale_by_body_size_and_stand_at_the_top_middle_or_foot(CombatEntityTag size,
        VFXBattleBehavior.EntityPosition at, float scale, float x, float y)
    {
        using var f = new CombatFixture();
        var unit = f.Bare(tag: CombatEntityTag.Troop | size);
        var fx = new GameObject(f.World, "fx", unit.behaviour.Transform).AddComponent<VFXBattleBehavior>();
        fx.entityPosition = at;
        fx.OnAttachToEntity(unit);
        Assert.Equal(new Vector3(scale, scale, 1), fx.Transform.LocalScale);
        var p = fx.Transform.LocalPosition;
        Assert.Equal(x, p.X, 5);
        Assert.Equal(y, p.Y, 5);
    }

    /// <summary>
    /// Sorting is set as soon as the object is activated, from world positions: the spikes stand at
    /// x = 1, 2 and 3 on y = 2, and each unit of x takes 10 off the order. That is why the parent
    /// is moved before it is activated.
    /// </summary>
    [Fact]
    public void Ice_spikes_sort_by_where_they_stand_and_grow_one_after_another_then_vanish_together()
    {
        using var f = new CombatFixture();
        Assert.Equal(380, VFX_Ice_Grow.SortingOrderAt(1, 2));
        var go = new GameObject(f.World, "ice");
        go.SetActive(false);
        var ice = go.AddComponent<VFX_Ice_Grow>();
        ice.radius = 0; // the spikes stay on the row, so their sorting shows the rule
        ice.timeToDisappear = 0.2f;
        var animators = new List<Animator>();
        for (int i = 0; i < 3; i++)
        {
            var spike = new GameObject(f.World, "spike", go.Transform);
            spike.Transform.LocalPosition = new Vector3(i, 0, 0);
            var sprite = spike.AddComponent<SpriteRenderer>();
            var animator = spike.AddComponent<Animator>();
            animator.RuntimeAnimatorController = new AnimatorController("ice").AddParameter("Disappear", AnimatorParameterType.Trigger);
            // Animators start switched off, so an enabled one shows that its spike has begun to
            // grow.
            animator.Enabled = false;
            animators.Add(animator);
            ice.iceParentObject.Add(spike.Transform);
            ice.iceSprite.Add(sprite);
        }
        go.Transform.Position = new Vector3(1, 2, 0);
        go.SetActive(true);
        Assert.Equal(new[] { 380, 370, 360 }, ice.iceSprite.Select(s => s.SortingOrder));
        f.World.Frame(0.12f);
        Assert.Equal(new[] { true, false, false }, animators.Select(a => a.Enabled));
        f.World.Frame(0.06f);
        Assert.Equal(new[] { true, true, false }, animators.Select(a => a.Enabled));
        // Another 0.36 s, 0.54 s in all, covers the third spike and the 0.2 s wait before they
        // vanish.
        for (int i = 0; i < 6; i++) f.World.Frame(0.06f);
        Assert.All(animators, a => Assert.True(a.Enabled));
        Assert.All(animators, a => Assert.True(a.IsTriggerSet("Disappear") || a.CurrentStateName == null));
    }

    [Fact]
    public void Drops_drift_away_from_their_emitter_and_vanish_on_their_first_fall_below_the_floor()
    {
        using var f = new CombatFixture();
        var emitter = new GameObject(f.World, "splash");
        emitter.Transform.Position = new Vector3(2, 0, 0);
        var drops = new List<DropVFX_Object>();
        var burst = emitter.AddComponent<DropVFX>();
        burst.numberOfObject = 6;
        burst.minScale = 0.4f;
        burst.maxScale = 0.6f;
        // Stands in for a prefab: drops are made inactive under the parent passed in, and kept in
        // a list so the test can follow them.
        burst.dropTemplate = parent =>
        {
            var d = new GameObject(f.World, "drop", parent);
            d.SetActive(false);
            drops.Add(d.AddComponent<DropVFX_Object>());
            return drops[^1];
        };
        f.World.Frame(0.001f); // starts the burst, then the drops
        Assert.Equal(6, drops.Count);
        f.World.Frame(0.001f);
        foreach (var d in drops)
        {
            float dx = d.Transform.Position.X - 2;
            // A drop exactly level with the emitter counts as going right.
            Assert.Equal(dx < 0 ? -1 : 1, d.vectorFacing.X); // away from the emitter
            Assert.InRange(d.Transform.LocalScale.X, 0.4f, 0.6f);
        }
        // the drops' offsets are random: follow a left-going one when there is one, else a right-going one
        var drop = drops.FirstOrDefault(d => d._facing < 0) ?? drops[0];
        float side = drop._facing;
        Assert.Equal(side * drop._degrees, drop.roCor.Z);
        var startX = drop.Transform.Position.X;
        // The drop is below this floor from the start, so height alone does not end it; it must
        // also be falling. Its vertical motion follows sin(5t), which turns negative at pi / 5,
        // about 0.63 s, and 0.02 s steps notice that slightly later.
        drop.limitY = drop.pos.Y + 1; // a floor above its start
        while (drop._isDroping && drop._time < 2) f.World.Frame(0.02f);
        Assert.InRange(drop._time, 0.62f, 0.66f); // sin(5t) first turns negative at t = 0.63
        Assert.True((drop.Transform.Position.X - startX) * side > 0);
        // Euler angles are read back between 0 and 360, so a tilt of -30 appears as 330.
        var tilt = Transform.QuaternionToEuler(drop.Transform.Rotation).Z;
        if (side < 0) Assert.True(tilt > 180 && tilt < 360, $"tilt {tilt}"); // tilted the negative way
        else Assert.True(tilt > 0 && tilt < 180, $"tilt {tilt}");
    }

    /// <summary>
    /// Activating the owner takes the particle system as a child without moving it, and
    /// deactivating lets it go where it then is. The owner's move by 3 carries the particles along,
    /// from x = 3 to x = 6, and they must stay there.
    /// </summary>
    [Fact]
    public void A_detached_particle_keeps_its_world_position_and_a_delayed_one_starts_one_physics_step_late()
    {
        using var f = new CombatFixture();
        var owner = new GameObject(f.World, "owner");
        owner.Transform.Position = new Vector3(2, 1, 0);
        owner.SetActive(false);
        var ps = new GameObject(f.World, "sparks").AddComponent<ParticleSystem>();
        ps.Transform.Position = new Vector3(3, 3, 0);
        owner.AddComponent<DetachParticle>().particleSystem = ps;
        owner.SetActive(true);
        Assert.Same(owner.Transform, ps.Transform.Parent);
        Assert.Equal(new Vector3(3, 3, 0), ps.Transform.Position);
        owner.Transform.Position = new Vector3(5, 1, 0);
        var moved = ps.Transform.Position;
        owner.SetActive(false);
        Assert.Null(ps.Transform.Parent);
        Assert.Equal(moved, ps.Transform.Position);

        var holder = new GameObject(f.World, "delayed");
        var late = new GameObject(f.World, "late", holder.Transform).AddComponent<ParticleSystem>();
        late.GameObject.SetActive(false);
        var delay = new DelayParticle { particle = late };
        holder.AddComponent(delay);
        // A frame this short runs the component's start but not a physics step; the longer frame
        // below brings the step that switches the particles on.
        f.World.Frame(0.001f); // no physics step yet
        Assert.False(late.GameObject.ActiveSelf);
        f.World.Frame(0.02f);
        Assert.True(late.GameObject.ActiveSelf);
    }

    /// <summary>
    /// One frame lets the component set up the camera. Sorting then goes along world y instead of
    /// the viewing direction.
    /// </summary>
    [Fact]
    public void The_battle_camera_sorts_by_height()
    {
        using var f = new CombatFixture();
        var cam = new GameObject(f.World, "cam").AddComponent<Camera>();
        cam.AddComponent<CameraSortMode>();
        f.World.Frame(0.01f);
        Assert.Equal(TransparencySortMode.CustomAxis, cam.TransparencySortMode);
        Assert.Equal(new Vector3(0, 1, 0), cam.TransparencySortAxis);
    }
}

static class ComponentTestExtensions
{
    /// <summary>
    /// Returns the same object after the setter has run, so an object can be configured in the
    /// middle of a call chain.
    /// </summary>
    public static T Also<T>(this T c, Action<T> set)
    {
        set(c);
        return c;
    }
}
