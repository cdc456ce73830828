/*
 * Checks that rune effects yield stats by tier and reach only the squads they are meant for. A
 * stub takes the place of the static RuneDatabase.Parser and maps rune ids to hand-built effects;
 * the finally block puts the old parser back.
 */
using Quillfen.Collection;
using Quillfen.Combat;
using Quillfen.Tests.Battlefield;

namespace Quillfen.Tests.Collection;

[Collection(Quillfen.Tests.Combat.CombatStatics.Name)]
public sealed class RuneDataTests
{
    /// <summary>
    /// Names the stats after their tier, so a result shows where it came from: code "b" at tier 3
    /// gives b, b2 and b3, while tier 0 gives none.
    /// </summary>
    static RuneEffects Effect(string code, FilterFlags filter, string troop = "", CombatEntityTag kinds = 0, int tier = 1) => new()
    {
        code = code,
        tier = tier,
        meta = new RuneEffectMeta
        {
            code = code,
            filterFlags = filter,
            applyTroopId = troop,
            applyFlag = kinds,
            stats = [new StatData(code, 1)],
            statsTier2 = [new StatData(code + "2", 2)],
            statsTier3 = [new StatData(code + "3", 3)],
        },
    };

    [Fact]
    public void Rune_effects_reach_the_named_troop_or_the_kinds_they_buff_and_grow_with_tier()
    {
        Assert.Empty(Effect("a", FilterFlags.BuffA, tier: 0).GetBuffStats());
        Assert.Equal(["b", "b2", "b3"], Effect("b", FilterFlags.BuffA, tier: 3).GetBuffStats().Select(s => s.id));

        var old = RuneDatabase.Parser;
        RuneDatabase.Parser = id => id switch
        {
            "r_archer" => [Effect("ability", FilterFlags.Ability, troop: "archer")],
            "r_troops" => [Effect("troops", FilterFlags.BuffB, kinds: CombatEntityTag.Troop), Effect("beasts", FilterFlags.BuffA, kinds: CombatEntityTag.Beast)],
            _ => [],
        };
        try
        {
            BattlefieldContent.Register();
            // An empty id yields no effects, and the empty slot added below is likewise left out
            // of GetRuneDatas.
            Assert.Empty(new RuneData("").effects);
            var army = BattlefieldFixture.Army(BattlefieldFixture.Slot("archer"), BattlefieldFixture.Slot("swordsman"));
            army.runes.AddRange(["r_archer", "", "r_troops"]);
            Assert.Equal(["r_archer", "r_troops"], army.GetRuneDatas().Select(r => r.runeId));
            army.ApplyRunes();
            army.ApplyRunes(); // repeated calls add up
            // The archer gets the effect naming it plus the one for troops, the swordsman only the
            // latter, and neither gets "beasts". Two calls make each set appear twice.
            Assert.Equal(["ability", "troops", "ability", "troops"], army.squads[0].runeStatEffects!.Select(s => s.id));
            Assert.Equal(["troops", "troops"], army.squads[1].runeStatEffects!.Select(s => s.id));
        }
        finally
        {
            RuneDatabase.Parser = old;
        }
    }
}
