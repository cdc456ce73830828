namespace Engine.Tests;

public class ComponentLoopTests
{
    sealed class Quiet : Component
    {
        public readonly List<string> Calls = new();
        protected override void OnEnable() => Calls.Add("enable");
        protected override void Start() => Calls.Add("start");
        protected override void OnDisable() => Calls.Add("disable");
    }

    class Ticking : Component
    {
        public int Updates, Lates;
        protected override void Update() => Updates++;
    }

    sealed class InheritsTicking : Ticking
    {
        protected override void LateUpdate() => Lates++;
    }

    sealed class OnlyFixed : Component
    {
        public int Fixed;
        protected override void FixedUpdate() => Fixed++;
    }

    [Fact]
    public void Components_without_per_frame_callbacks_keep_their_life_callbacks()
    {
        var host = new HeadlessHost();
        var go = new GameObject(host.World, "a");
        var quiet = go.AddComponent<Quiet>();
        var tick = go.AddComponent<InheritsTicking>();
        var fixedOne = go.AddComponent<OnlyFixed>();
        host.Step(3);
        go.SetActive(false);
        host.Step();
        go.SetActive(true);
        host.Step(2);
        Assert.Equal(new[] { "enable", "start", "disable", "enable" }, quiet.Calls);
        Assert.Equal(5, tick.Updates);  // inherited Update still runs
        Assert.Equal(5, tick.Lates);
        Assert.True(fixedOne.Fixed >= 4, $"fixed steps: {fixedOne.Fixed}");
        Assert.False(ComponentLoop.NeedsLoop(quiet));
    }
}
