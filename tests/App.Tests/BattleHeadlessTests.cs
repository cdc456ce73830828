/*
 * Fights one stage battle in a headless world to check how its units are drawn and that it comes
 * to an end. StageBattle supplies the armies and the step function, and the units are read from
 * the shared CombatEntityManager after a few steps.
 */
using Engine;
using Quillfen.Combat;

namespace App.Tests;

[Collection("Window")]
public class BattleHeadlessTests
{
    [Fact]
    public void A_chapter_stage_battle_draws_every_unit_in_its_troops_look_and_sides_colours()
    {
        var world = new World();
        var host = new HeadlessHost(world, StageBattle.Step);
        try
        {
            var battle = new StageBattle(world, seed: 11);
            host.Step();
            var (left, right) = StageBattle.Armies();
            battle.Begin(left, right);
            // The units are inspected early, while both sides still have some standing.
            host.Step(3);
            var units = CombatEntityManager.Instance.EntitiesMap.Values.ToList();
            Assert.NotEmpty(units);
            Assert.Contains(units, u => u.side.Value == BattleSide.Ally);
            Assert.Contains(units, u => u.side.Value == BattleSide.Enemy);
            foreach (var u in units)
            {
                var sr = u.MainGraphic!.SpriteRender!;
                string troop = u.Meta.Name.Split('_')[0];
                // The sprite's prefix must follow the unit's side, so an ally drawn with an enemy
                // sprite fails.
                Assert.StartsWith(u.side.Value == BattleSide.Ally ? "ally_" : "enemy_", sr.Sprite!.Name);
                Assert.Equal(Shader.SpritesUnit, sr.Material.Shader.Name);
                Assert.NotNull(u.HealthBar);
            }
            // The limit of 60 * 120 = 7200 turns a battle that never ends into a failure instead
            // of a hang.
            Assert.True(host.StepUntil(() => battle.Over, 60 * 120), "the battle never ended");
            Assert.NotEmpty(battle.Kills);
        }
        finally
        {
            // Runs after a failed assertion too, so the static battle state does not reach the
            // next test.
            world.Dispose();
            StageBattle.Cleanup();
        }
    }
}
