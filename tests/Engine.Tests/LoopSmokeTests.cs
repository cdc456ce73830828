/*
 * Steps a headless host twice over a component that logs its callbacks, and checks that awake,
 * enable and start come once, in that order, ahead of one update a frame.
 */
using Engine;

namespace Engine.Tests;

public class LoopSmokeTests
{
    sealed class Counter : Component
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("awake");
        protected override void OnEnable() => Calls.Add("enable");
        protected override void Start() => Calls.Add("start");
        protected override void Update() => Calls.Add("update");
    }

    [Fact]
    public void Created_enabled_started_before_first_update()
    {
        var host = new HeadlessHost();
        var c = new GameObject(host.World, "a").AddComponent<Counter>();
        host.Step(2);
        Assert.Equal(new[] { "awake", "enable", "start", "update", "update" }, c.Calls);
    }
}
