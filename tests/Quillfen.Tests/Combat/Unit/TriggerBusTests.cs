/*
 * Checks how combat triggers reach action shells, and how unit metas, overrides and variables
 * resolve into the data those shells use. The trigger tests mostly spawn a unit from a small
 * hand-built meta whose shells play named sounds, so the order of names in f.Sounds is the order
 * in which shells ran. The meta tests mostly build CombatEntityMeta, CombatEntityOverrideMeta and
 * CombatEquip directly and compare references, since whether a list or shell is shared or copied
 * is part of the contract.
 */
using System.Numerics;
using Quillfen.Combat;
using static Quillfen.Tests.Combat.Behaviour.Shells;

namespace Quillfen.Tests.Combat.Behaviour;

[Collection(CombatStatics.Name)]
public class TriggerBusTests
{
    /// <summary>
    /// The meta's own shells form the first equipment, "main", and run before the items. Its second
    /// shell equips "late" in the middle of the trigger: that item's equip shell runs at once,
    /// ahead of "t/main2", but its Started shell stays silent because the running trigger does not
    /// pick up equipment added on the way.
    /// </summary>
    [Fact]
    public void Shells_run_in_item_order_then_list_order_and_an_item_equipped_by_the_trigger_misses_it()
    {
        using var f = new BehaviourFixture();
        var meta = Meta("test.order",
            shells: new[]
            {
                Sound("Started", "t/main1"),
                Make("Started", "EquipItem", set: d => d.itemId = "late"),
                Sound("Started", "t/main2"),
            },
            items: new[]
            {
                Item("first", true, Sound("Started", "t/first1"), Sound("OnAttackBegin", "t/other"), Sound("Started", "t/first2")),
                Item("z_late", false, Sound("OnItemEquiped", "t/late_equipped"), Sound("Started", "t/late_started")),
                Item("second", true, Sound("Started", "t/second")),
            });
        // Spawn also begins combat unless told otherwise, and that fires the Started trigger under
        // test.
        var unit = f.Spawn(meta);

        Assert.Equal(new[] { "t/main1", "t/late_equipped", "t/main2", "t/first1", "t/first2", "t/second" }, f.Sounds);
        // the "z_" item was stored and equipped under its bare name, and now listens
        Assert.Equal(new[] { "main", "first", "second", "late" }, unit.behaviour.equipments.Select(e => e.name));
        f.Sounds.Clear();
        // A second Started finds "late" among the equipments, so the earlier silence was a matter
        // of timing and not of a broken item.
        unit.behaviour.TriggerCombatEvent(CombatTrigger.Started);
        Assert.Contains("t/late_started", f.Sounds);
    }

    [Fact]
    public void Created_reaches_only_the_metas_own_shells_and_starting_items_hear_their_own_equip()
    {
        using var f = new BehaviourFixture();
        var meta = Meta("test.created",
            shells: new[] { Sound("Created", "t/main") },
            items: new[] { Item("auto", true, Sound("Created", "t/item_created"), Sound("OnItemEquiped", "t/item_equipped")) });
        // With combat not begun, the list holds only what creation itself causes: the meta's
        // Created shell, then the item's equip shell. The item's own Created shell is not heard.
        f.Spawn(meta, begin: false);
        Assert.Equal(new[] { "t/main", "t/item_equipped" }, f.Sounds);
    }

    [Fact]
    public void Unequip_runs_the_items_unequip_shells_and_stores_it_and_unknown_ids_change_nothing()
    {
        using var f = new BehaviourFixture();
        var meta = Meta("test.unequip", items: new[]
        {
            Item("z_cape", true, Sound("OnItemUnequiped", "t/off"), Sound("OnItemEquiped", "t/on"), Sound("Started", "t/started")),
        });
        var unit = f.Spawn(meta, begin: false);
        var b = unit.behaviour;
        b.UnequipItem("nothing");
        b.EquipItem("nothing");
        // The two entries are "main" and "cape", so neither unknown id added or removed anything
        // or threw.
        Assert.Equal(2, b.equipments.Count);

        b.UnequipItem("cape");
        // "t/on" comes from the automatic equip during Spawn and "t/off" from the unequip; the
        // unequip shell has to run while the item can still be heard.
        Assert.Equal(new[] { "t/on", "t/off" }, f.Sounds);
        Assert.Single(b.storedEquips);
        // Combat begins only after the cape is off, so its Started shell would show up here if
        // stored items still listened.
        unit.BeginCombat();
        Assert.DoesNotContain("t/started", f.Sounds);

        b.EquipItem("cape");
        // "main" can be removed by name like an item, which leaves only the cape that was taken
        // back out of storage.
        b.UnequipItem("main");
        Assert.Equal(new[] { "cape" }, b.equipments.Select(e => e.name));
    }

    [Fact]
    public void Destroyed_runs_the_units_shells_first_then_flags_it_and_removes_its_object()
    {
        using var f = new BehaviourFixture();
        // Starts as true so that the test fails if the shell never plays its sound and the
        // callback below never runs.
        bool flaggedDuringShell = true;
        var unit = f.Spawn(Meta("test.destroyed", shells: new[] { Sound("Destroyed", "t/last_words") }));
        // The shell's sound calls this while the trigger is still being handled, so it captures
        // the flag at that moment. It is set after Spawn so that only the Destroyed shell is
        // observed.
        GameSound.Output = (c, n, _) => flaggedDuringShell = unit.CanBeDestroyed;
        unit.behaviour.TriggerCombatEvent(CombatTrigger.Destroyed);
        Assert.False(flaggedDuringShell);
        Assert.True(unit.CanBeDestroyed);
        f.Frames(1);
        Assert.True(unit.behaviour.GameObject.IsDestroyed);
    }

    [Fact]
    public void Combat_trigger_constants_are_the_name_hashes_of_their_names()
    {
        // Reflection covers constants added later too: a new or renamed one must carry the hash of
        // its exact name, because shells and clip events refer to triggers by text.
        foreach (var field in typeof(CombatTrigger).GetFields())
            Assert.Equal(BraskTools.StringToHashExt.Hash(field.Name), (int)field.GetValue(null)!);
    }

    [Fact]
    public void A_clip_event_fires_the_named_trigger_on_the_unit()
    {
        using var f = new BehaviourFixture();
        var unit = f.Spawn("swordsman", at: new Vector2(0, 0));
        var fired = CombatFixture.Triggers(unit);
        unit.MainGraphic!.OnAnimationEvent(new Engine.AnimationClipEvent(0, "TriggerEvent", "AllyCollided"));
        // An event with another function name is ignored even though its argument looks like a
        // trigger name; the exact list below would show an extra entry.
        unit.MainGraphic!.OnAnimationEvent(new Engine.AnimationClipEvent(0, "SomethingElse", "Attack"));
        Assert.Equal(new[] { CombatTrigger.AllyCollided }, fired);
    }
}

[Collection(CombatStatics.Name)]
public class UnitMetaTests
{
    /// <summary>
    /// With several size bits the earlier one wins, so Medium beats Huge. With none, a troop falls
    /// back to Small and a projectile to None, while a projectile that does carry a size bit uses
    /// it.
    /// </summary>
    [Theory]
    [InlineData(CombatEntityTag.Troop, BodySize.Small)]
    [InlineData(CombatEntityTag.Troop | CombatEntityTag.MediumSize | CombatEntityTag.HugeSize, BodySize.Medium)]
    [InlineData(CombatEntityTag.Beast | CombatEntityTag.LargeSize, BodySize.Large)]
    [InlineData(CombatEntityTag.Construct | CombatEntityTag.HugeSize, BodySize.Huge)]
    [InlineData(CombatEntityTag.Projectile, BodySize.None)]
    [InlineData(CombatEntityTag.Projectile | CombatEntityTag.LargeSize, BodySize.Large)]
    public void Body_size_takes_the_first_size_bit_in_table_order(CombatEntityTag tag, BodySize size)
    {
        Assert.Equal(size, new CombatEntityMeta { tag = tag }.BodySize);
        if (size == BodySize.None) Assert.Equal(Vector2.Zero, TroopProperties.GetBodyRange(size) + TroopProperties.GetScale(size));
    }

    [Fact]
    public void An_override_with_the_action_flag_replaces_shells_and_items_but_keeps_the_parents_tag_layout_and_variables()
    {
        var parent = new CombatEntityMeta
        {
            Name = "p", tag = CombatEntityTag.Troop, layoutId = "layout_line_3",
            shells = { Sound("Started", "p/s") }, items = { Item("pi", true) }, variables = { new StatVariableData { id = "$a", val = "1" } },
        };
        // The override fills in the tag, layout, shells and items, but the flag decides which are
        // used: with Action alone, shells and items are its own and the rest is read from the
        // parent.
        var over = new CombatEntityOverrideMeta
        {
            Name = "p_5", parent = parent, overrideFlag = OverrideFlag.Action, tag = CombatEntityTag.Projectile,
            layoutId = "mine", shells = { Sound("Started", "o/s") }, items = { Item("oi", true) },
        };
        Assert.Same(over.shells, over.Shells);
        Assert.Same(over.items, over.Items);
        Assert.Equal(CombatEntityTag.Troop, over.CombatTag);
        Assert.Equal("layout_line_3", over.LayoutId);
        Assert.Same(parent.variables, over.Variables);
        // size and combatant read the override's own stored tag
        Assert.Equal(BodySize.None, over.BodySize);
        Assert.False(over.IsCombatant);

        // Changing the flag on the same object changes the answers, so the choice is made when a
        // property is read. Without Action, the shells come from the parent again.
        over.overrideFlag = OverrideFlag.CombatTag | OverrideFlag.LayoutOrder | OverrideFlag.Variables;
        Assert.Equal(CombatEntityTag.Projectile, over.CombatTag);
        Assert.Equal("mine", over.LayoutId);
        Assert.Same(over.variables, over.Variables);
        Assert.Same(parent.shells, over.Shells);
    }

    [Fact]
    public void Variables_resolve_into_clones_only()
    {
        var meta = new CombatEntityMeta
        {
            Name = "v",
            variables =
            {
                new StatVariableData { id = "$hp", val = "12.5", statParam = StatParamId.LevelingBonus },
                new StatVariableData { id = "$hp", val = "99" },
                new StatVariableData { id = "$range", val = "oops" },
                new StatVariableData { id = "$spawn", val = "arrow" },
                new StatVariableData { id = "$fx", val = "graphic_vfx/hit_spark" },
            },
        };
        // The variables above cover the awkward cases: "$hp" is defined twice and the first, 12.5,
        // wins over 99; "$missing" does not exist, so the stat keeps its 3; "oops" is not a number
        // and gives 0.
        var shell = Stats("Created", CombatActionInfo.TargetType.Self,
            new StatData("MaxHealth", 1) { valueString = "$hp" }, new StatData("Attack", 3) { valueString = "$missing" });
        shell.data.targetFilter.rangeVal = new VarFloat("Range Ellipse") { isVar = true, varId = "$range", value = 4 };
        // isVar is false, so the "$hp" name is ignored and the plain value 2 stays.
        shell.data.targetFilter.maxTargetVal = new VarFloat("Max Targets") { isVar = false, varId = "$hp", value = 2 };
        shell.data.combatEntityVariable = "$spawn";
        shell.data.sceneObjectParam.templateVariable = "$fx";

        var equip = new CombatEquip(new List<CombatActionShell> { shell }, "z_main", meta);
        var d = equip.ActionShells[0].data;
        Assert.Equal("main", equip.name);
        Assert.Equal(12.5f, d.addStatsParam.stats[0].value);
        // A variable passes on its statParam as well as its number.
        Assert.Equal(StatParamId.LevelingBonus, d.addStatsParam.stats[0].statParam);
        Assert.Equal(3, d.addStatsParam.stats[1].value);
        Assert.Equal(0, d.targetFilter.rangeVal.value); // not a number
        Assert.Equal(2, d.targetFilter.maxTargetVal.value);
        Assert.Equal("arrow", d.combatEntityId);
        Assert.Equal("graphic_vfx/hit_spark", d.sceneObjectParam.templateId);
        // the authored record is untouched
        Assert.Equal(1, shell.data.addStatsParam.stats[0].value);
        Assert.Equal(4, shell.data.targetFilter.rangeVal.value);
        Assert.Equal("", shell.data.combatEntityId);
    }

    [Fact]
    public void Records_that_name_no_variable_are_shared_and_the_others_copied()
    {
        var meta = new CombatEntityMeta { Name = "v", variables = { new StatVariableData { id = "$hp", val = "7" } } };
        var plain = Stats("Created", CombatActionInfo.TargetType.Self, new StatData("MaxHealth", 1));
        var named = Stats("Created", CombatActionInfo.TargetType.Self, new StatData("MaxHealth", 1) { valueString = "$hp" });
        var ranged = Stats("Created", CombatActionInfo.TargetType.Self);
        ranged.data.targetFilter.rangeVal = new VarFloat("Range Ellipse") { isVar = true, varId = "$nope", value = 4 };

        var a = new CombatEquip(new List<CombatActionShell> { plain, named, ranged }, "main", meta);
        var b = new CombatEquip(new List<CombatActionShell> { plain, named, ranged }, "main", meta);
        // Shells without variables are the same object in every equip built from them, so a change
        // made through one equip would show in the others. Shells that name a variable are copied
        // for each equip.
        Assert.Same(plain, a.ActionShells[0]);
        Assert.Same(plain, b.ActionShells[0]);
        Assert.NotSame(named, a.ActionShells[1]);
        Assert.NotSame(a.ActionShells[1], b.ActionShells[1]);
        Assert.Equal(7, a.ActionShells[1].data.addStatsParam.stats[0].value);
        Assert.NotSame(ranged, a.ActionShells[2]); // a variable it cannot find still makes a copy
    }

    [Fact]
    public void Every_authored_unit_loads_and_tier_variants_take_their_parents_shells_with_their_own_numbers()
    {
        using var f = new BehaviourFixture();
        foreach (var troop in new[] { "swordsman", "archer", "priest", "plague_doctor", "crossbowman", "bear" })
        {
            var meta = BehaviourContent.Unit(troop);
            Assert.True(meta.IsCombatant, troop);
            Assert.Contains(meta.Variables, v => v.id == "$atk_range");
            foreach (var tier in new[] { "_3", "_5" })
            {
                var variant = BehaviourContent.Unit(troop + tier);
                // The variant shares the parent's shell list by reference; its different numbers
                // come from its variables, as the health of 100 against 150 below shows.
                Assert.Same(meta.Shells, variant.Shells);
                Assert.Equal(meta.BodySize, variant.BodySize);
                Assert.True(variant.IsCombatant);
            }
        }
        // These two only have to load without throwing.
        BehaviourContent.Unit("none");
        BehaviourContent.Unit("casualty");

        var plain = f.Spawn("swordsman", at: new Vector2(-3, 0));
        var strong = f.Spawn("swordsman_5", at: new Vector2(3, 0));
        Assert.Equal(100, plain.health.Max); // base health from "$hp"
        Assert.Equal(150, strong.health.Max);
        Assert.Equal(30, plain.shield.Max, 3); // the shield item: 0.3 x max health
    }

    /// <summary>
    /// AddSceneObject shows the last part of the template path, or "!!!" followed by the comment
    /// when there is no template. An unknown type shows just the comment, and RemoveStats without
    /// one shows nothing.
    /// </summary>
    [Theory]
    [InlineData("AddSceneObject", "", "", "!!!")]
    [InlineData("AddSceneObject", "graphic_vfx/hit_spark", "", "+ obj hit_spark")]
    [InlineData("AddSceneObject", "", "note", "!!!note")]
    [InlineData("AddStats", "", "", "+ stats")]
    [InlineData("RemoveStats", "", "", "")]
    [InlineData("EquipItem", "", "", "+ item \"shield\"")]
    [InlineData("Nope", "", "base", "base")]
    public void Descriptions_follow_the_type(string type, string template, string comment, string expected)
    {
        var d = new CombatActionData { comment = comment, itemId = "shield", info = { actionType = type } };
        d.sceneObjectParam.templateId = template;
        Assert.Equal(expected, d.Desc);
        d.info.targetType = CombatActionInfo.TargetType.Targets;
        // The target suffix is checked only for rows without a comment.
        if (comment == "") Assert.EndsWith(" -> Targets", d.Desc);
        var tint = new CombatActionShell { data = d }.GetColor();
        Assert.InRange(tint.R, 0.8f, 1.295f);
        Assert.InRange(tint.B, 0.8f, 1.295f);
    }
}
