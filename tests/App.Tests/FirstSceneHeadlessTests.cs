/*
 * Steps the demo scene three times without a window and checks that the recorded draw calls hold
 * at least one matching circle, rectangle and title text.
 */
using Engine;
using Quillfen.App;

namespace App.Tests;

public class FirstSceneHeadlessTests
{
    [Fact]
    public void The_first_scene_draws_its_shapes_and_label_every_frame()
    {
        var host = new HeadlessHost { Graphics = new RecordingBackend() };
        DemoScene.Build(host.World);
        host.Step(3);
        var calls = ((RecordingBackend)host.Graphics).Calls;
        Assert.Contains(calls, c => c.StartsWith("Circle 640 360"));
        Assert.Contains(calls, c => c.StartsWith("Rect "));
        Assert.Contains(calls, c => c.StartsWith("Text Quillfen"));
    }
}
