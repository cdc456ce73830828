/*
 * Covers the stat sheet of a unit from both ends: how one line turns its value into text, and how
 * a whole sheet gets its values. Line and Panel build a single line and read back what it writes
 * to the shared data cache, while the resistance test takes the string straight from
 * GetDisplayString. The reload test makes a unit definition by hand, with variables and a
 * resistance item, and lets Reload fill the sheet from it. That needs the clip lengths in the
 * static AnimSpeedDict beforehand.
 */
using Quillfen.Collection;
using Quillfen.Combat;
using Quillfen.Tests.Battlefield;

namespace Quillfen.Tests.Collection;

/// <summary>
/// Classes of one collection do not run in parallel, which these tests need because the data cache
/// and AnimSpeedDict are static.
/// </summary>
[Collection(Quillfen.Tests.Combat.CombatStatics.Name)]
public sealed class StatsDisplayTests
{
    static StatDisplayData Line(StatDisplayFlag flag, float value, StatParamId param = StatParamId.ONE) =>
        new("health", flag) { value = value, paramId = param };

    static string Panel(StatDisplayData line, int level)
    {
        line.SetDisplayPanelValue("k", level);
        return Quillfen.Caching.DataCacheManager.Instance.GetString("k_value");
    }

    /// <summary>
    /// With ONE the level changes nothing, so 7.9 at level 30 is still cut to 7. Percentages are
    /// cut as well: 0.256 is 25.6% and shows as 25%.
    /// </summary>
    [Theory]
    [InlineData(StatDisplayFlag.FloatDigit1, 100f, StatParamId.LevelingBonus, 1, "100")]
    [InlineData(StatDisplayFlag.FloatDigit1, 100f, StatParamId.LevelingBonus, 10, "145")]
    [InlineData(StatDisplayFlag.FloatDigit1, 0.25f, StatParamId.ONE, 10, "0.2")] // half to even
    [InlineData(StatDisplayFlag.Integer, 7.9f, StatParamId.ONE, 30, "7")]
    [InlineData(StatDisplayFlag.Integer, 10f, StatParamId.LevelingBonus, 2, "10")] // 10.5 truncated
    [InlineData(StatDisplayFlag.Percentage, 0.256f, StatParamId.ONE, 5, "25%")]
    [InlineData((StatDisplayFlag)9, 5f, StatParamId.ONE, 1, "")]
    public void A_panel_line_writes_its_value_at_the_level(StatDisplayFlag flag, float value, StatParamId param, int level, string text)
    {
        // Emptied first, so the blank expected of the unknown format cannot be hidden by a text an
        // earlier row left under the same key.
        Quillfen.Caching.DataCacheManager.Instance.Clear();
        Assert.Equal(text, Panel(Line(flag, value, param), level));
        Assert.Equal("StatsIcon/health", Quillfen.Caching.DataCacheManager.Instance.GetString("k_icon"));
    }

    [Theory]
    [InlineData(-0.2f, "<color=red>-20%")]
    [InlineData(0f, "0%")]
    [InlineData(0.125f, "<color=green>12%")]
    public void A_resistance_line_is_coloured_by_its_sign(float value, string text) =>
        Assert.Equal(text, Line(StatDisplayFlag.Percentage, value).GetDisplayString());

    [Fact]
    public void Reload_reads_the_unit_definition_and_its_resistance_item()
    {
        BattlefieldContent.Register();
        var res = new CombatEquipmentAsset { assetName = "res_troop" };
        var shell = new CombatActionShell();
        shell.data.info.actionType = "AddStats";
        // Attack is no resistance and must leave no trace in the resistance list.
        shell.data.addStatsParam.stats.AddRange([new StatData("ResPhysic", 0.2f), new StatData("ResMagic", -0.1f), new StatData("Attack", 5)]);
        res.actions.Add(shell);
        var meta = new CombatEntityMeta { tag = CombatEntityTag.Troop };
        meta.variables.AddRange([
            new StatVariableData { id = "$hp", val = "80", statParam = StatParamId.LevelingBonus },
            new StatVariableData { id = "$hp_up", val = "20" },
            new StatVariableData { id = "$atk", val = "oops" },
            new StatVariableData { id = "$atk_spd", val = "0.5" },
        ]);
        meta.items.Add(new CombatEquipData { asset = res });
        // The lines get no values here, only names and hints for finding their variables, so the
        // figures checked below are the work of Reload.
        var sheet = new StatsDisplayAsset { meta = meta };
        sheet.statList.AddRange([
            new StatDisplayData("health", StatDisplayFlag.Integer),
            new StatDisplayData("atk_physic", StatDisplayFlag.Integer) { varId = "atk" },
            new StatDisplayData("atk_speed", StatDisplayFlag.FloatDigit1) { animId = "melee_attack" },
        ]);
        // Has to be installed before Reload, which looks up the length of "melee_attack"; the
        // finally block takes it out again so that later tests do not find it.
        AnimSpeedDict.Install(new AnimSpeedDict { datas = { ["melee_attack"] = 0.6f } });
        try
        {
            sheet.Reload();
        }
        finally
        {
            AnimSpeedDict.Install(null);
        }
        Assert.Equal((100f, StatParamId.ONE), (sheet.statList[0].value, sheet.statList[0].paramId)); // "_up" adds, its param is the last
        // The "$" is put before the given id, and text that is not a number counts as 0.
        Assert.Equal(("$atk", 0f), (sheet.statList[1].varId, sheet.statList[1].value));
        Assert.Equal("$atk_cd", sheet.statList[2].varId);
        // 0.6 x (1 - 0.5) = 0.3, with the 0.5 taken from "$atk_spd".
        Assert.Equal(0.3f, sheet.statList[2].value, 5); // the clip's length less the attack-speed bonus
        // The four resistances come in a fixed order, whatever order the item lists them in, and
        // one the item lacks is 0.
        Assert.Equal(["res_physic", "res_fire", "res_magic", "res_poison"], sheet.resist.Select(r => r.statName));
        Assert.Equal([0.2f, 0f, -0.1f, 0f], sheet.resist.Select(r => r.value));
    }
}
