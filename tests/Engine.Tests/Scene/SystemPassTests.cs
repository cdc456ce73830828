/*
 * Checks that a system may add another system while the world is running a pass: the new one is
 * available at once, but takes part from the following pass.
 */
namespace Engine.Tests;

public class SystemPassTests
{
    sealed class Counting : EngineSystem
    {
        public int Early, Late;
        public override void EarlyUpdate() => Early++;
        public override void LateUpdate() => Late++;
    }

    // a button's handler that plays the first sound of the run adds the audio system inside a pass
    sealed class Adding : EngineSystem
    {
        public Counting? Added;
        public override int Order => -10;
        public override void EarlyUpdate() => Added ??= this.World.AddSystem(new Counting());
    }

    [Fact]
    public void A_system_added_during_a_pass_joins_from_the_next_pass_without_breaking_the_frame()
    {
        var world = new Engine.World();
        var adding = world.AddSystem(new Adding());
        world.Frame(1 / 60f);
        Assert.NotNull(adding.Added);
        Assert.Same(adding.Added, world.GetSystem<Counting>());
        // Added during the first early pass, it misses that one and catches the late pass, giving
        // (0, 1). The second frame adds one to both.
        Assert.Equal((0, 1), (adding.Added!.Early, adding.Added.Late));
        world.Frame(1 / 60f);
        Assert.Equal((1, 2), (adding.Added.Early, adding.Added.Late));
        world.Dispose();
    }
}
