/*
 * Plays a scripted battle on a seeded scene and reduces it to a kill log and a winner, so that
 * runs can be compared. Run starts the action list, names the units and listens to them, then
 * steps until the battle has started, been decided and cleared its field. Naming must come before
 * the start, which empties the squad lists.
 */
using Quillfen.Combat;

namespace Quillfen.Tests.Battlefield;

/// <summary>A whole battle from one data-cache action list: mode, both army texts and "Start".</summary>
[Collection(Quillfen.Tests.Combat.CombatStatics.Name)]
public sealed class DataCacheBattleTests
{
    /// <summary>Runs "dca_test_battle" to its end; the kill log names units by side, squad and place in the squad.</summary>
    static (List<string> Kills, bool LeftWon) Run(int seed, bool reloadRight = false)
    {
        using var f = new BattlefieldFixture(new BattleSceneOptions { battleSeed = seed });
        f.Battle.RunDataCacheAction("dca_test_battle");
        Assert.True(f.Until(() => f.Right.Squads.Count > 0, 1), "the list ran");
        Assert.IsType<BattleManager_Offline>(f.Battle.Manager);
        Assert.Equal([1, 1, 1, 0], f.Left.Squads.Select(s => s.uids.Count));
        Assert.Equal(3, f.Right.Squads.Count);
        Assert.Equal("", f.Cache.GetString(Battle.BattleStageKey));

        int frame = 0;
        if (reloadRight)
        {
            f.Frames(30);
            // Keeps kill stamps comparable with a run that did not reload.
            frame = 30;
            f.Right.LoadFromZip(f.Cache.GetString(BattleManager.RightArmyKey), false, false);
        }

        var names = new Dictionary<int, string>();
        foreach (var army in new[] { f.Left, f.Right })
            for (int i = 0; i < army.Squads.Count; i++)
                for (int k = 0; k < army.Squads[i].uids.Count; k++)
                    names[army.Squads[i].uids[k]] = $"{army.side}{i}.{k}";
        var kills = new List<string>();
        foreach (var uid in names.Keys)
        {
            var unit = CombatEntityManager.Instance.EntitiesMap[uid];
            // Each unit has its own captured variable, holding the owner of its latest hit; an
            // owner outside the two armies is logged as "?".
            int lastHitter = 0;
            unit.onGetHit.AddListener(info => lastHitter = info.ownerId);
            unit.health.OnValueChanged.AddListener((_, now) =>
            {
                if (now <= 0) kills.Add($"{frame}:{names.GetValueOrDefault(lastHitter, "?")}>{names[uid]}");
            });
        }

        // Until tests its condition before each step, so counting there numbers the step about to
        // run. If the start takes N steps, the counter ends at N + 1, with or without the reload.
        Assert.True(f.Until(() => { frame++; return Battle.Started; }, 10), "the battle starts");
        Assert.Empty(f.Left.Squads); // the squad objects went; the units fight on the battlefield
        Assert.True(f.Until(() => { frame++; return f.Battle.Manager!.Result != null; }, 95), "one side wins");
        bool leftWon = f.Battle.Manager!.Result!.PlayerWin;
        Assert.True(f.Until(() => f.Cache.GetString(Battle.BattleStageKey) == "End", 10), "the field clears");
        Assert.Empty(CombatEntityManager.Instance.EntitiesMap);
        Assert.Contains("kill_enemies", f.Cache.GetString(BattleRule.StatsKey));
        return (kills, leftWon);
    }

    [Fact]
    public void One_action_list_runs_a_whole_battle_the_same_for_the_same_seed()
    {
        // Log entries carry frame numbers, so equal logs mean equal timing as well as equal order.
        // Reloading the same army text must not disturb the outcome either.
        var first = Run(7);
        Assert.NotEmpty(first.Kills);
        var again = Run(7);
        Assert.Equal(first.Kills, again.Kills);
        Assert.Equal(first.LeftWon, again.LeftWon);
        Assert.Equal(first.Kills, Run(7, reloadRight: true).Kills);
        var other = Run(8);
        Assert.NotEqual(first.Kills, other.Kills);
    }
}
