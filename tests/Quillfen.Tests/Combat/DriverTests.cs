using Engine;
using Quillfen.Combat;

namespace Quillfen.Tests.Combat;

[Collection(CombatStatics.Name)]
public class DriverTests
{
    /// <summary>Creates a waiting stat action from inside the units' tick.</summary>
    sealed class SpawningBrain : Brain
    {
        public GameObject? Target;
        public StatAction? Made;

        public override void OnUpdated()
        {
            if (Made != null || Target == null) return;
            Made = StatActionCreator.Create(new StatData("Stunned", 1), Self!, Target);
        }
    }

    [Fact]
    public void An_action_created_during_the_units_tick_is_ticked_in_the_same_step()
    {
        using var f = new CombatFixture();
        var unit = f.Bare();
        var brain = new SpawningBrain { Target = new GameObject(f.World, "rock", null) };
        unit.SetBrain(brain);
        f.Frames(1);
        Assert.NotNull(brain.Made);
        Assert.Equal(1 - f.StepTime, brain.Made!.LifeTime, 5);
    }

    [Fact]
    public void Each_battle_starts_with_fresh_registries()
    {
        int first, second;
        using (var f = new CombatFixture()) first = f.Bare().UId;
        using (var f = new CombatFixture()) second = f.Bare().UId;
        Assert.Equal(100000, first);
        Assert.Equal(first, second);
    }

    [Fact]
    public void Shadows_follow_their_unit_and_go_with_its_graphic()
    {
        using var f = new CombatFixture();
        var drawer = new GameObject(f.World, "drawer", null).AddComponent<SpriteDrawer>();
        var unit = f.Bare(BattleSide.Enemy, at: new System.Numerics.Vector2(2, 1));
        var g = CombatFixture.AddGraphic(unit);
        g.shadowScale = new System.Numerics.Vector2(1.5f, 0.5f);
        f.Frames(3);
        var draw = Assert.Single(drawer.Draws);
        Assert.True(draw.SecondSprite);
        Assert.Equal(2, draw.Transform.Translation.X, 4);
        Assert.Equal(1.5f, draw.Transform.M11, 4);

        unit.MainGraphic = null;
        f.Frames(2);
        Assert.Empty(DrawInfoManager.Instance.EntitiesMap);
    }
}
