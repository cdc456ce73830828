/*
 * Covers a combat unit from creation to removal, plus the geometry and side helpers around it.
 * UnitTests and OwnershipTests create units through CombatFixture or CombatEntitySpawner, write to
 * their cells or call Apply, advance the simulation with Frames or Seconds, and then read cells,
 * body, animator and recorded triggers. Many effects appear only after a step, so the advance
 * between writing and reading matters. GeometryTests needs no battle: it calls plain values and
 * static functions.
 */
using System.Numerics;
using Quillfen.Combat;

namespace Quillfen.Tests.Combat;

[Collection(CombatStatics.Name)]
public class UnitTests
{
    /// <summary>
    /// The bonus is a tenth of the base value for each level above the first: at level 5 that is
    /// four tenths, so health goes from 100 to 140. Current health is raised along with the
    /// maximum.
    /// </summary>
    [Fact]
    public void Troop_content_gives_the_base_stats_and_the_level_bonus_scales_them()
    {
        using var f = new CombatFixture();
        var unit = f.Spawn("swordsman", level: 5);
        Assert.Equal(14, unit.attack.Base, 4);        // 10 + 10 x 4 x 0.1
        Assert.Equal(140, unit.health.Max, 4);
        Assert.Equal(140, unit.health.Value, 4);
        Assert.Equal(0.1f, unit.resPhysic.Value, 4);
        Assert.Equal(1, unit.seekerRangeMod.Value);
        Assert.Equal(1, unit.designMass.Value);
        Assert.Equal(BodySize.Small, unit.Meta.BodySize);
        Assert.Equal(new Vector2(0, 0.23f), unit.BoundSize);
        Assert.StartsWith("swordsman_", unit.behaviour.GameObject.Name);
    }

    [Fact]
    public void Begin_combat_runs_once()
    {
        using var f = new CombatFixture();
        // Combat is held back so that the recorder is in place before Started can fire.
        var unit = f.Spawn("swordsman", level: 2, begin: false);
        var triggers = CombatFixture.Triggers(unit);
        unit.BeginCombat();
        unit.BeginCombat();
        // One level above the first gives 100 + 10. Applying the bonus again on the second call
        // would push this higher, and Started would be recorded twice.
        Assert.Equal(110, unit.health.Max, 3);
        Assert.Single(triggers, CombatTrigger.Started);
        Assert.Same(f.Battle.battleField, unit.behaviour.Transform.Parent);
    }

    /// <summary>
    /// The exemption needs the Projectile tag without Summoned. The other rows are pulled back to
    /// 10.2, which is the right edge at 10 plus a tolerance of 0.2.
    /// </summary>
    [Theory]
    [InlineData(CombatEntityTag.Projectile, 50)]
    [InlineData(CombatEntityTag.Projectile | CombatEntityTag.Summoned, 10.2f)]
    [InlineData(CombatEntityTag.Troop, 10.2f)]
    public void Only_a_bare_projectile_leaves_the_combat_zone(CombatEntityTag tag, float x)
    {
        using var f = new CombatFixture();
        var unit = f.Bare(tag: tag);
        unit.Body2D!.Position = new Vector2(50, 0);
        f.Frames(1);
        Assert.Equal(x, unit.position.Value.X, 4);
    }

    /// <summary>
    /// One step multiplies the push by 0.99 everywhere and by a further 0.85 when the unit is on
    /// the ground: 10 becomes 8.415 at height 0 but 9.9 at height 5.
    /// </summary>
    [Theory]
    [InlineData(0, 10 * 0.99f * 0.85f)]
    [InlineData(5, 10 * 0.99f)]
    public void Pushes_decay_per_step_faster_on_the_ground(float height, float expected)
    {
        using var f = new CombatFixture();
        var unit = f.Bare();
        unit.height.Value = height;
        unit.outsideVelocity.Value = new Vector2(10, 0);
        f.Frames(1);
        Assert.Equal(expected, unit.outsideVelocity.Value.X, 4);
    }

    [Fact]
    public void Ammo_changes_fire_their_triggers()
    {
        using var f = new CombatFixture();
        // The animator is added before combat begins, so the unit already has it when it starts.
        var unit = f.Bare(begin: false);
        var animator = CombatFixture.AddAnimator(unit);
        unit.BeginCombat();
        var triggers = CombatFixture.Triggers(unit);

        // AmmoRecieved answers a change to any positive amount, even a drop from 2 to 1. Reaching
        // 0 fires OutOfAmmo instead.
        unit.ammo.Value = 2;
        unit.ammo.Value = 1;
        unit.ammo.Value = 0;
        Assert.Equal(0, animator.GetFloat(CombatEntity.HasAmmo));
        unit.ammo.Value = 3;
        unit.ammo.Value = -1; // fires nothing

        Assert.Equal(new[] { CombatTrigger.AmmoRecieved, CombatTrigger.AmmoRecieved, CombatTrigger.OutOfAmmo, CombatTrigger.AmmoRecieved },
            triggers);
        // The change to -1 leaves the animator value as the 3 had set it.
        Assert.Equal(1, animator.GetFloat(CombatEntity.HasAmmo));
    }

    [Fact]
    public void A_unit_pushing_a_wall_stops_counting_as_moving()
    {
        using var f = new CombatFixture();
        var unit = f.Bare();
        var animator = CombatFixture.AddAnimator(unit);
        unit.Body2D!.Position = new Vector2(10.2f, 0); // at the clamp edge
        unit.activeVelocity.Value = new Vector2(5, 0);
        // After two frames the unit still counts as moving although the edge holds it. The value
        // drops to 0 somewhere within the next 120 frames, so a short block does not stop the
        // walk.
        f.Frames(2);
        Assert.Equal(1, animator.GetFloat(CombatEntity.MoveSpeed));
        f.Frames(120);
        Assert.Equal(0, animator.GetFloat(CombatEntity.MoveSpeed));
    }

    [Fact]
    public void The_step_follows_cells_set_straight_from_outside()
    {
        using var f = new CombatFixture();
        var unit = f.Bare();
        CombatFixture.AddAnimator(unit);
        f.Frames(3); // idle steps first
        unit.designMass.Value = 2;
        unit.outsideVelocity.Value = new Vector2(5, 0);
        unit.activeVelocity.Value = new Vector2(0, 1);
        f.Frames(1);
        // The body gets the sum of push and own movement, (5, 0) + (0, 1), with the push as it was
        // before this step's decay. The next assertion reads the cell after the decay, about 4.21.
        Assert.Equal(new Vector2(5, 1), unit.Body2D!.Velocity);
        Assert.Equal(5 * CombatEntity.AIR_DRAG * CombatEntity.LAND_DRAG, unit.outsideVelocity.Value.X, 5);
        Assert.Equal(2 * CombatEntity.INERTIA_FACTOR, unit.Body2D.Mass, 5); // not moving yet: standing inertia
        Assert.Equal(unit.Body2D.Position, unit.position.Value);

        unit.height.Value = 1; // lifted from outside: it falls from there
        f.Frames(1);
        // One frame of falling lowers the height only a little, so it must stay close to 1 and not
        // snap to the ground.
        Assert.InRange(unit.height.Value, 0.5f, 1f);
    }

    /// <summary>The unit hears a set of its vector cell after the cell's listeners, and only when the value changed.</summary>
    [Theory]
    [InlineData(1f, 2f, 1f, 3f, 1)]
    [InlineData(1f, 2f, 1f, 2f, 0)]
    [InlineData(1f, 2f, 1f, 2.000001f, 0)] // within the cell's tolerance: no change
    [InlineData(0f, 0f, 0f, 0f, 0)]
    [InlineData(0f, 0f, -3f, 0.5f, 1)]
    public void A_vector_cell_tells_its_unit_of_changes_after_its_listeners(float x0, float y0, float x1, float y1, int told)
    {
        using var f = new CombatFixture();
        var unit = f.Bare();
        var order = new List<string>();
        var heard = new List<Vector2>();
        var cell = new UnitVector2(unit, static (_, _) => { }, (u, v) =>
        {
            Assert.Same(unit, u);
            order.Add("unit");
            heard.Add(v);
        });
        // This first set only establishes the starting value. What it recorded is cleared and the
        // listener is added afterwards, so the assertions see the second set alone.
        cell.Value = new Vector2(x0, y0);
        order.Clear();
        heard.Clear();
        cell.OnValueChanged.AddListener((_, _) => order.Add("listener"));
        cell.Value = new Vector2(x1, y1);
        Assert.Equal(told, heard.Count);
        if (told > 0)
        {
            Assert.Equal(new[] { "listener", "unit" }, order);
            // The unit is handed the new value, not the one being replaced.
            Assert.Equal(cell.Value, heard[0]);
        }
        else Assert.Empty(order);
    }

    [Fact]
    public void A_height_kick_of_v_lands_after_about_v_seconds()
    {
        using var f = new CombatFixture();
        var unit = f.Bare();
        // A kick of 1 becomes an upward speed of 5. Landing after 1 s implies a gravity of 10, so
        // at 0.5 s the height is 5 x 0.5 - 5 x 0.25 = 1.25.
        CombatFixture.Apply(unit, unit, "HeightVelocity", 1);
        Assert.Equal(5, unit.heightVelocity.Value, 4);
        f.Seconds(0.5f);
        Assert.Equal(1.25f, unit.height.Value, 1); // the top of the arc
        f.Seconds(0.55f);
        Assert.Equal(0, unit.height.Value);
    }

    [Fact]
    public void Random_angles_come_from_the_battles_stream()
    {
        // Each call builds and disposes its own battle, so equal results for equal seeds cannot
        // come from leftover state.
        float Angle(int seed)
        {
            using var f = new CombatFixture(seed);
            var unit = f.Bare();
            var g = CombatFixture.AddGraphic(unit);
            CombatFixture.Apply(unit, unit, "RandomAngle", 90);
            return g.Transform.EulerAngles.Z;
        }
        float a = Angle(5);
        Assert.InRange(a, 0, 90);
        Assert.Equal(a, Angle(5));
    }

    [Fact]
    public void Timers_fire_once_when_they_run_out()
    {
        using var f = new CombatFixture();
        var unit = f.Bare();
        var triggers = CombatFixture.Triggers(unit);
        CombatFixture.Apply(unit, unit, "Timer1", 0.5f);
        f.Seconds(1);
        Assert.Single(triggers, CombatTrigger.TimerEnded1);
    }

    [Fact]
    public void A_timer_set_again_as_it_runs_out_and_one_set_after_idle_steps_both_run()
    {
        using var f = new CombatFixture();
        var unit = f.Bare();
        var triggers = CombatFixture.Triggers(unit);
        int rearmed = 0;
        unit.behaviour.onCombatTrigger.AddListener(id =>
        {
            // The timer is set again from inside its own run-out event, twice, which gives three
            // run-outs in about 0.9 s of the 2 s. The tick must not overwrite a value written by a
            // listener.
            if (id == CombatTrigger.TimerEnded1 && rearmed++ < 2) unit.timer1.Value = 0.3f;
        });
        CombatFixture.Apply(unit, unit, "Timer1", 0.3f);
        f.Seconds(2);
        Assert.Equal(3, triggers.Count(t => t == CombatTrigger.TimerEnded1));

        unit.timer3.Value = 0.2f; // written straight to the cell after many idle steps
        f.Seconds(1);
        Assert.Single(triggers, CombatTrigger.TimerEnded3);
        Assert.True(unit.timer3.Value <= 0);
    }

    // The unit's timers against a countdown ticked on every step: random sets, adds, reads and listeners
    // between steps must see the same values, the same change events and the same run-outs on the same steps.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Timers_read_fire_and_raise_as_a_countdown_ticked_every_step(int seed)
    {
        using var f = new CombatFixture();
        var unit = f.Bare();
        var triggers = CombatFixture.Triggers(unit);
        var cells = new[] { unit.timer1, unit.timer2, unit.timer3 };
        int[] ends = { CombatTrigger.TimerEnded1, CombatTrigger.TimerEnded2, CombatTrigger.TimerEnded3 };
        float dt = f.StepTime;
        // The reference countdown: it follows the same sets and is reduced by one step time per
        // frame, while the real cells may get to their values in another way.
        var model = new float[3];
        var events = new List<(int, float, float)>();
        var expected = new List<(int, float, float)>();
        var listeners = new Action<float, float>?[3];
        var rng = new Random(seed);
        // The values include zero, a negative, one and two exact steps, and long runs, so that a
        // timer ends on, just before or just after a step.
        float[] picks = { 0, -0.1f, 0.01f, dt, 2 * dt, 0.05f, 0.3f, 1.25f, 3f };

        void Set(int k, float v)
        {
            // An event is expected only while a listener is attached and the value really changes;
            // setting the same number again must stay silent.
            if (listeners[k] != null && !(MathF.Abs(v - model[k]) < float.Epsilon)) expected.Add((k, model[k], v));
            model[k] = v;
        }

        for (int step = 0; step < 900; step++)
        {
            int k = rng.Next(3);
            // Only 7 of the 40 outcomes do something, so the timers mostly run undisturbed between
            // a set, an add, a read or a listener change.
            switch (rng.Next(40))
            {
                case 0 or 1:
                    float v = picks[rng.Next(picks.Length)];
                    Set(k, v);
                    cells[k].Value = v;
                    break;
                case 2:
                    Set(k, model[k] + 0.2f);
                    cells[k].Value += 0.2f;
                    break;
                case 3 or 4 or 5:
                    // The comparison has no tolerance, so a cell must give the same rounding as
                    // one subtraction per step.
                    Assert.Equal(model[k], cells[k].Value);
                    break;
                case 6:
                    int at = k;
                    // Toggles the listener: the delegate is kept in the array because the same
                    // instance is needed to remove it.
                    if (listeners[k] is { } l)
                    {
                        cells[k].OnValueChanged.RemoveListener(l);
                        listeners[k] = null;
                    }
                    else cells[k].OnValueChanged.AddListener(listeners[k] = (o, n) => events.Add((at, o, n)));
                    break;
            }
            int before = triggers.Count;
            f.Frames(1);
            var fired = new List<int>();
            for (int t = 0; t < 3; t++)
            {
                // A timer at or below zero does not tick, so setting it to 0 or -0.1 by hand never
                // counts as a run-out. Only a tick that takes a positive value to zero or below
                // does, and the result may stay negative.
                if (model[t] <= 0) continue;
                Set(t, model[t] - dt);
                if (model[t] <= 0) fired.Add(ends[t]);
            }
            // Timers ending on the same step must fire in the order 1, 2, 3. Other triggers are
            // filtered out.
            Assert.Equal(fired, triggers.Skip(before).Where(ends.Contains));
        }
        for (int t = 0; t < 3; t++) Assert.Equal(model[t], cells[t].Value);
        Assert.Equal(expected, events);
        Assert.Contains(expected, e => e.Item1 >= 0); // the script listened to some ticks
    }

    [Fact]
    public void A_unit_whose_scene_object_is_gone_leaves_the_registry()
    {
        using var f = new CombatFixture();
        var unit = f.Bare();
        Engine.GameObject.Destroy(unit.behaviour.GameObject);
        // Destroy is followed by a few frames, since the removal from the registry is not checked
        // as immediate.
        f.Frames(3);
        Assert.False(CombatEntityManager.Instance.Contains(unit.UId));
        Assert.False(CombatEntity.IsAlive(unit));
    }

    // the unit's tests read its component and look at its object only when the component is not live
    [Theory]
    [InlineData("object at once", false, false)]
    [InlineData("parent at once", false, false)]
    [InlineData("component only", false, true)]
    [InlineData("object inactive", true, true)]
    public void A_unit_whose_object_or_component_goes_is_seen_gone_at_once(string route, bool alive, bool stays)
    {
        using var f = new CombatFixture();
        var unit = f.Bare();
        var go = unit.behaviour.GameObject;
        var holder = new Engine.GameObject(f.World, "holder");
        // The unit hangs under a holder so that destroying or deactivating a parent can be tested
        // as well as the unit's own object.
        go.Transform.SetParent(holder.Transform);
        var shadow = unit.ShadowInfo!;
        Assert.False(shadow.Hidden);
        switch (route)
        {
            case "object at once": f.World.DestroyNow(go); break;
            case "parent at once": f.World.DestroyNow(holder); break;
            case "component only": f.World.DestroyComponentNow(unit.behaviour); break;
            case "object inactive": holder.SetActive(false); break;
        }
        // No frame has run yet, so liveness and shadow must react at once. An inactive unit is
        // still alive, but its shadow is hidden.
        Assert.Equal(alive, CombatEntity.IsAlive(unit));
        Assert.True(shadow.Hidden);
        f.Frames(2);
        // The registry is checked only after two frames. It drops a unit whose object is gone but
        // keeps one that lost only its component or is inactive.
        Assert.Equal(stays, CombatEntityManager.Instance.Contains(unit.UId));
        if (route != "object inactive") return;
        holder.SetActive(true);
        Assert.False(shadow.Hidden);
    }
}

[Collection(CombatStatics.Name)]
public class OwnershipTests
{
    /// <summary>
    /// The squad data asks for flag 3, but a child takes the owner's 4, or 0 when it is summoned.
    /// Only the projectile gets no squad from its owner and stays at -1.
    /// </summary>
    [Theory]
    [InlineData(CombatEntityTag.Troop, 4, 2)]
    [InlineData(CombatEntityTag.Troop | CombatEntityTag.Summoned, 0, 2)]
    [InlineData(CombatEntityTag.Projectile, 4, -1)]
    public void A_unit_made_by_another_takes_its_flag_squad_and_targets(CombatEntityTag tag, int flag, int squad)
    {
        using var f = new CombatFixture();
        var owner = f.Bare(flag: 4);
        owner.squadIndex = 2;
        var foe = f.Bare(BattleSide.Enemy);
        owner.relation.Targets.Add(foe);
        var meta = new CombatEntityMeta { Name = "test.child", tag = tag };
        var child = CombatEntitySpawner.Create(new SquadData { uid = "child", flag = 3 }, meta, BattleSide.Ally,
            System.Numerics.Vector3.Zero, owner.relation).Entity;
        Assert.Equal(flag, child.BattleFlag);
        Assert.Equal(squad, child.squadIndex);
        Assert.Same(owner, child.relation.Owner);
        Assert.Equal(new[] { foe }, child.relation.Targets);
        // The projectile row also answers Troop, so the original tag is the owner's and not the
        // child's.
        Assert.Equal(CombatEntityTag.Troop, child.GetOriginalTag());
    }

    [Fact]
    public void A_unit_made_during_the_battle_begins_combat_one_physics_step_later()
    {
        using var f = new CombatFixture();
        var meta = CombatContent.Troop("swordsman");
        var unit = CombatEntitySpawner.Create(new SquadData { uid = "swordsman", lvl = 1 }, meta, BattleSide.Ally,
            System.Numerics.Vector3.Zero, null).Entity;
        // Creation alone does not start the unit; the simulation has to advance first.
        Assert.False(unit.Started);
        f.Frames(2);
        Assert.True(unit.Started);
    }
}

/// <summary>
/// Without a collection attribute, xUnit may run this class alongside the others.
/// </summary>
public class GeometryTests
{
    /// <summary>
    /// Ally and Enemy in a filter are relative to the unit's own side, so they swap for an enemy
    /// unit and stay for an ally. Self is kept, AllSides maps to itself, and the unknown bit 64 is
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(BattleSide.Enemy, BattleSide.Ally | BattleSide.Self, BattleSide.Enemy | BattleSide.Self)]
    [InlineData(BattleSide.Enemy, BattleSide.AllSides, BattleSide.AllSides)]
    [InlineData(BattleSide.Enemy, BattleSide.Enemy, BattleSide.Ally)]
    [InlineData(BattleSide.Ally, BattleSide.Enemy | BattleSide.Self, BattleSide.Enemy | BattleSide.Self)]
    [InlineData(BattleSide.Enemy, (BattleSide)64, (BattleSide)0)]
    public void Side_filters_are_made_absolute(BattleSide own, BattleSide filter, BattleSide expected) =>
        Assert.Equal(expected, CombatStatsUtils.ParseTargetSide(own, filter));

    /// <summary>
    /// Clamping stops 0.2 beyond the edge, so (20, -9) becomes (10.2, -5.2), while a point exactly
    /// on the edge is left alone.
    /// </summary>
    [Theory]
    [InlineData(-11, 0, -10.2f, 0, true)]
    [InlineData(3, 2, 3, 2, false)]
    [InlineData(-10, 5, -10, 5, false)] // on the edge: not out
    [InlineData(20, -9, 10.2f, -5.2f, true)]
    public void Map_bounds_clamp_with_tolerance(float x, float y, float cx, float cy, bool outside)
    {
        var b = new BattleGround.MapBounds(5, -5, -10, 10);
        Assert.Equal(new Vector2(cx, cy), b.ClampPosition(new Vector2(x, y)));
        Assert.Equal(outside, b.OutOfBounds(new Vector2(x, y)));
    }

    [Fact]
    public void Ellipse_contains_its_rim_and_finds_points_by_angle()
    {
        var e = new Ellipse(new Vector2(1, 1), new Vector2(2, 1));
        // The centre is (1, 1) with radii 2 and 1, so (3, 1) lies exactly on the rim and counts as
        // inside. An ellipse with a zero radius contains nothing, not even its centre.
        Assert.True(e.ContainsPoint(new Vector2(3, 1)));
        Assert.False(e.ContainsPoint(new Vector2(1, 2.01f)));
        Assert.False(new Ellipse(Vector2.Zero, new Vector2(0, 1)).ContainsPoint(Vector2.Zero));
        var p = e.GetPointByAngle(MathF.PI);
        Assert.Equal(-1, p.X, 4);
        Assert.Equal(1, p.Y, 4);
    }

    /// <summary>
    /// Dividing a zero vector by its length would give NaN, which would then spread through
    /// positions and velocities.
    /// </summary>
    [Fact]
    public void Normalizing_zero_gives_zero() => Assert.Equal(Vector2.Zero, CombatMath.SafeNormalize(Vector2.Zero));
}
