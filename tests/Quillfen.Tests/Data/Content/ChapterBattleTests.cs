/*
 * Plays six stages of each of the three starter chapters without graphics. Each case installs the
 * shared content, merges the player's squads into the stage's ally army and hands both armies to
 * the battle through the cache. It then checks that each squad has all its units, starts the
 * battle and waits for a result.
 */
using BraskTools.Asset;
using Quillfen.Combat;
using Quillfen.Tests.Battlefield;
using Quillfen.Tests.Combat;

namespace Quillfen.Tests.Content;

/// <summary>Every stage of the starter chapters, loaded from its army texts as the adventure loads it and fought headless.</summary>
[Collection(CombatStatics.Name)]
public sealed class ChapterBattleTests
{
    /// <summary>
    /// Kept for all cases so the content folder is read once; each case installs this same registry
    /// again.
    /// </summary>
    static AssetCaches? _content;

    /// <summary>The whole starter content, formations included, read once.</summary>
    static AssetCaches Content()
    {
        if (_content != null) return _content;
        BattlefieldContent.Register(); // registers the content classes, templates and hooks
        Quillfen.ShellContentTypes.Register(); // the text store lives in the same folder
        var registry = CombatContent.NewRegistry();
        CombatContent.AddFolder(registry, Path.Combine(CombatContent.RepoRoot, "content", "assets"));
        return _content = registry;
    }

    // the player's own squads, merged into each stage's empty slots
    static readonly ArmyData Player = BattlefieldFixture.Army(
        BattlefieldFixture.Slot("swordsman", lvl: 3), BattlefieldFixture.Slot("archer", lvl: 3),
        BattlefieldFixture.Slot("knight", lvl: 3), BattlefieldFixture.Slot("priest", lvl: 3));

    public static TheoryData<string, int> Stages()
    {
        var data = new TheoryData<string, int>();
        foreach (var chapter in new[] { "adventure_normal", "adventure_nightmare", "adventure_hell" })
            for (int i = 0; i < 6; i++) data.Add(chapter, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_stage_loads_both_armies_in_full_and_fights_to_an_end(string chapterId, int index)
    {
        // The seed depends only on the stage index, so a stage meets the same seed on each run.
        // The content is installed after the fixture is built.
        using var f = new BattlefieldFixture(new BattleSceneOptions { battleSeed = 11 + index });
        AssetCaches.Install(Content());
        Assert.True(AssetCaches.TryGet(chapterId, out AdventureDataAsset? chapter));
        var stage = chapter!.stages![index];
        var ally = ArmyData.FromArmyText(stage.leftArmy, false);
        // A clone goes in because Player is shared by all cases and the merge must not be able to
        // alter it.
        ally.MergeArmy(Player.Clone());
        var enemy = ArmyData.FromArmyText(stage.rightArmy, false);
        var layouts = TroopLayoutAsset.Default!;

        f.Cache.Set(Battle.BattleModeKey, "Adventure");
        // The left side is written from the merged record, the right side as the stage's own text.
        f.Cache.Set(BattleManager.LeftArmyKey, ally.Zip());
        f.Cache.Set(BattleManager.RightArmyKey, stage.rightArmy);
        f.Frames(1);
        foreach (var (army, record) in new[] { (f.Left, ally), (f.Right, enemy) })
        {
            Assert.Equal(record.squads.Count, army.Squads.Count); // no slot dropped
            for (int i = 0; i < record.squads.Count; i++)
            {
                var slot = record.squads[i];
                // Looked up for empty slots too, so the id of an empty slot must also resolve to
                // an entity, though it then expects 0 units.
                Assert.True(AssetCaches.TryGet(slot.TroopId, out CombatEntityMeta? meta), slot.TroopId);
                int units = slot.IsEmpty ? 0 : layouts.Get(meta!.LayoutId)!.Count;
                Assert.Equal(units, army.Squads[i].uids.Count);
            }
        }

        f.Cache.Set(Battle.BattleStageKey, "Start");
        Assert.True(f.Until(() => Battle.Started, 10), "the battle starts");
        Assert.True(f.Until(() => f.Battle.Manager!.Result != null, 95), $"{chapterId} stage {index}: one side wins");
    }
}
