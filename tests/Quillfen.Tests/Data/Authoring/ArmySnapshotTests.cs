using Quillfen.Combat;
using Quillfen.Data;
using Quillfen.Tests.Battlefield;
using static Quillfen.Tests.Battlefield.BattlefieldFixture;

namespace Quillfen.Tests.Data.Authoring;

/// <summary>Snapshots of the field for stage designs (headless: no preview picture is drawn).</summary>
[Collection(Quillfen.Tests.Combat.CombatStatics.Name)]
public sealed class ArmySnapshotTests : IDisposable
{
    readonly BattlefieldFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_ally_snapshot_keeps_only_the_fixed_allies_and_the_field_gets_its_whole_army_back_after_a_step()
    {
        var whole = Army(Slot("swordsman", -2, 1), Slot("archer", -3, -1, flag: 1));
        _f.Cache.Set(Battle.BattleModeKey, "Offline"); // its manager loads what the side keys hold
        _f.Cache.Set(BattleManager.LeftArmyKey, whole.Zip());
        var snap = new ArmySnapshot(isEnemy: false, saveArmy: false);
        snap.Save();
        Assert.Equal(["none", "archer"], _f.Left.ToArmyData()!.squads.Select(s => s.uid)); // the saved army shows for one step
        _f.Frames(2);
        Assert.Equal(["none", "archer"], ArmyData.FromArmyText(snap.data, false).squads.Select(s => s.uid));
        Assert.Equal("", snap.imgData);
        Assert.Equal(["swordsman", "archer"], _f.Left.ToArmyData()!.squads.Select(s => s.uid));
        Assert.False(snap.CanUndo); // nothing before it

        // saved again unchanged: the routine finds nothing new and keeps the old text and image
        string before = snap.data;
        snap.Save();
        _f.Frames(2);
        Assert.Equal(before, snap.data);
        Assert.Equal("", snap._oldData);
    }

    [Fact]
    public void An_enemy_snapshot_saves_the_whole_side_and_undo_restores_the_one_before()
    {
        _f.Cache.Set(Battle.BattleModeKey, "Offline");
        _f.Cache.Set(BattleManager.RightArmyKey, Army(Slot("swordsman", -2, 0, flag: 4)).Zip());
        var snap = new ArmySnapshot { data = "older" };
        snap.Save();
        _f.Frames(2);
        Assert.Equal([("swordsman", 4)], ArmyData.FromArmyText(snap.data, false).squads.Select(s => (s.uid, s.flag)));
        Assert.True(snap.CanUndo);
        snap.Undo();
        Assert.Equal("older", snap.data);
        Assert.False(snap.CanUndo);
    }
}
