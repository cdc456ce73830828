/*
 * Checks the texts a StatDisplayData line writes into the shared DataCacheManager for the card
 * detail, by reading them back from there. Detail makes a new line, shows it under the prefix "d"
 * and returns its full and short texts, which the table test compares for one format, value, level
 * and bonus at a time. The second test keeps one line through a run of changes and holds it
 * against a newly made line after each. As both lines write the same cache keys, each result has
 * to be read out before the next showing.
 */
using Quillfen.Caching;
using Quillfen.Collection;
using Quillfen.Combat;

namespace Quillfen.Tests.Collection;

/// <summary>The card detail's stat lines: the value at the level, the next level's gain in green, and the next value alone.</summary>
[Collection(Quillfen.Tests.Combat.CombatStatics.Name)]
public sealed class StatDetailLineTests
{
    /// <summary>
    /// Returns the full and the short text of a new line; the label, icon and colour keys are
    /// checked on the way, so a line with an unknown format must write them too.
    /// </summary>
    static (string Full, string Short) Detail(StatDisplayFlag flag, float value, StatParamId param, int level, float bonus = 0)
    {
        var line = new StatDisplayData("health", flag) { value = value, paramId = param };
        line.SetDisplayValue("d", true, level, bonus);
        var cache = DataCacheManager.Instance;
        Assert.Equal(("stats.health", "StatsIcon/health", "StatsIcon/health"), (cache.GetString("d_label"), cache.GetString("d_icon"), cache.GetString("d_color")));
        return (cache.GetString("d_desc_full"), cache.GetString("d_desc_short"));
    }

    /// <summary>
    /// LevelingBonus multiplies the value by 0.05 x level + 0.95: 100 gives 145 at level 10 and 150
    /// at level 11, so the gain shown is 5.
    /// </summary>
    [Theory]
    [InlineData(StatDisplayFlag.FloatDigit1, 100f, StatParamId.LevelingBonus, 1, "100 + <color=green>5", "<color=green>105")]
    [InlineData(StatDisplayFlag.FloatDigit1, 100f, StatParamId.LevelingBonus, 10, "145 + <color=green>5", "<color=green>150")]
    [InlineData(StatDisplayFlag.FloatDigit1, 12.3f, StatParamId.LevelingBonus, 1, "12.3 + <color=green>0.6", "<color=green>12.9")] // 12.915: the short text in one decimal too
    [InlineData(StatDisplayFlag.FloatDigit1, 2.5f, StatParamId.ONE, 7, "2.5", "2.5")]                  // no step: the same at every level, no gain
    [InlineData(StatDisplayFlag.Integer, 10f, StatParamId.LevelingBonus, 1, "10", "10")]               // a gain of 0.5 truncates to none
    [InlineData(StatDisplayFlag.Integer, 80f, StatParamId.LevelingBonus, 2, "84 + <color=green>4", "<color=green>88")]
    [InlineData(StatDisplayFlag.Percentage, 0.2f, StatParamId.ONE, 5, "20%", "20")]                    // a stepless percentage keeps its value above level 1
    [InlineData(StatDisplayFlag.Percentage, 0.4f, StatParamId.LevelingBonus, 1, "40% + <color=green>2%", "<color=green>42")]
    [InlineData(StatDisplayFlag.Percentage, 0.2f, StatParamId.ONE, 1, "20% + <color=green>10%", "<color=green>30")] // the bonus raises the next value
    [InlineData((StatDisplayFlag)9, 5f, StatParamId.ONE, 1, "", "")]
    public void A_detail_line_shows_its_value_and_the_next_levels_gain(StatDisplayFlag flag, float value, StatParamId param, int level, string full, string brief)
    {
        // The one row with a bonus is picked out by its expected text: 0.2 raised by half is 0.3,
        // a gain of 10%. Changing that text in the table without changing it here would drop the
        // bonus.
        float bonus = full == "20% + <color=green>10%" ? 0.5f : 0;
        Assert.Equal((full, brief), Detail(flag, value, param, level, bonus));
    }

    [Fact]
    public void A_line_shown_again_follows_a_change_of_its_value_level_or_format()
    {
        // the kept line against a new one made with the same figures, through a run of changes
        var line = new StatDisplayData("health", StatDisplayFlag.Integer) { value = 80f, paramId = StatParamId.LevelingBonus };
        var cache = DataCacheManager.Instance;
        (string, string, string) Show(StatDisplayData l, int level, float bonus)
        {
            l.SetDisplayValue("d", true, level, bonus);
            return (cache.GetString("d_desc_full"), cache.GetString("d_desc_short"), l.GetDisplayString());
        }
        // The changes pile up on the same line, so their order matters: the value set in the
        // fourth step is still there when the format turns to a percentage.
        var steps = new (Action Change, int Level, float Bonus)[]
        {
            (() => { }, 2, 0), (() => { }, 2, 0), (() => { }, 1, 0), (() => line.value = 100f, 1, 0),
            (() => line.paramId = StatParamId.ONE, 1, 0), (() => line.flag = StatDisplayFlag.Percentage, 1, 0),
            (() => { }, 1, 0.5f), (() => line.value = -0.25f, 1, 0.5f), (() => line.flag = StatDisplayFlag.FloatDigit1, 1, 0.5f),
        };
        // This showing comes first so that the first step below is a true repeat. The third text
        // stays at 80 because GetDisplayString takes the value without its level.
        Assert.Equal(("84 + <color=green>4", "<color=green>88", "<color=green>80"), Show(line, 2, 0));
        foreach (var (change, level, bonus) in steps)
        {
            change();
            // The new line is built after the change and copies the figures, so it has no earlier
            // showing to fall back on.
            var fresh = new StatDisplayData(line.statName, line.flag) { value = line.value, paramId = line.paramId };
            var expected = Show(fresh, level, bonus);
            Assert.Equal(expected, Show(line, level, bonus));
        }
        // The colour tag takes 11 of the 15 characters and "-0.2" the other 4; -0.25 rounds half
        // to even.
        Assert.Equal("<color=red>-0.2", line.GetDisplayString()[..15]);
    }
}
