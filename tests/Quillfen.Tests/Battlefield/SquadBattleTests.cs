/*
 * Fights whole battles between two mixed armies to check that the outcome depends on the seed
 * alone: equal seeds must give the same kills in the same order, and another seed a different
 * list. Fight builds a new fixture and skirmish per call, so one battle cannot carry state into
 * the next through them.
 */
using Quillfen.Combat;

namespace Quillfen.Tests.Combat.Behaviour;

[Collection(CombatStatics.Name)]
public class SquadBattleTests
{
    static readonly string[] LeftTroops = { "swordsman", "archer", "crossbowman", "priest" };
    static readonly string[] RightTroops = { "bear", "plague_doctor", "swordsman_3", "archer" };

    static (List<(int, int, int)> Kills, int Left, int Right, float Seconds) Fight(int seed)
    {
        using var f = new BehaviourFixture(seed);
        var skirmish = new Skirmish(f.Core.Scene);
        skirmish.Deploy(BattleSide.Ally, LeftTroops.Select(BehaviourContent.Unit).ToList(), 12);
        skirmish.Deploy(BattleSide.Enemy, RightTroops.Select(BehaviourContent.Unit).ToList(), 12);
        skirmish.Begin();
        float seconds = skirmish.Run(120);
        // The kills are copied into a new list, since the fixture is disposed when this method
        // returns.
        return (skirmish.Kills.ToList(), Skirmish.Alive(skirmish.Left), Skirmish.Alive(skirmish.Right), seconds);
    }

    [Fact]
    public void Authored_squads_fight_to_the_same_end_kill_for_kill_with_one_seed_and_differently_with_another()
    {
        var first = Fight(11);
        var again = Fight(11);
        // Run stops after at most 120 s, so an empty side shows that the fight was decided and not
        // cut off.
        Assert.True(first.Left == 0 || first.Right == 0, $"the battle ended ({first.Left} vs {first.Right} after {first.Seconds} s)");
        Assert.True(first.Kills.Count >= 12);
        Assert.Equal(first.Kills, again.Kills);
        Assert.Equal((first.Left, first.Right), (again.Left, again.Right));

        var other = Fight(12);
        Assert.NotEqual(first.Kills, other.Kills);
    }
}
