/*
 * Runs the tutorial's button gate and pointer, the guide arrow, the proximity check and the object
 * registry inside a small scene owned by ShellFixture. Most tests follow one path: build objects,
 * write state into ShellFixture.Cache, call _f.Step() so the components react, then read back
 * transforms, flags or recorded events. The cache and the lookups on PreCheckButton and
 * QuickAccessObjectCenter are static, so what a test sets there isn't held by its own objects.
 * Step order matters: components need a step after creation before they are registered, and some
 * cache writes take effect at once while others show only after a step.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.Data;
using Quillfen.Tests.Data;

namespace Quillfen.Tests.Shell;

[Collection(GameDataCollection.Name)]
public sealed class TutorialGuidanceTests : IDisposable
{
    readonly ShellFixture _f = new(pool: false);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// With the $$ prefix only the doubled braces are a hole, so the single ones stay as JSON. The
    /// y of 40 and r of 15 come back in the pointer test as its offset from the button and its Z
    /// angle.
    /// </summary>
    static string Await(string id) => $$"""{"id":"{{id}}","x":0,"y":40,"r":15}""";

    [Theory]
    [InlineData(0, null, "a", true)]
    [InlineData(1, null, "a", false)]
    [InlineData(1, "a", "a", true)]
    [InlineData(1, "a", "b", false)]
    [InlineData(0, "a", "b", false)]
    [InlineData(0, "a", "a", true)]
    public void Can_click_lets_only_the_awaited_button_through(int tutorial, string? awaited, string pressed, bool expected)
    {
        // The flag alone blocks everything when nothing is awaited (1, null), but an awaited id
        // blocks other buttons even with the flag at 0.
        ShellFixture.Cache.Set(GameButtonCenter.TutorialEnableKey, tutorial);
        if (awaited != null) ShellFixture.Cache.Set(GameButtonCenter.ButtonDataKey, Await(awaited));
        Assert.Equal(expected, _f.Gate.CanClick(pressed));
        // Letting the awaited button through uses up the wait, so CanClick changes state and can't
        // be called as a harmless query. Refusals and the case with nothing awaited skip this
        // check.
        if (expected && awaited != null)
        {
            Assert.Equal("", ShellFixture.Cache.GetString(GameButtonCenter.ButtonDataKey));
            Assert.False(GameButtonCenter.HasWaitingButtonId);
        }
    }

    /// <summary>
    /// The listener adds the id only when a click gets past the gate, so the presses list records
    /// what acted, not what was clicked.
    /// </summary>
    PreCheckButton Gated(string id, float x, List<string> presses)
    {
        var rt = PopupLook.Node(id, _f.Canvas.Transform, new Vector2(0, 1), new Vector2(x, -200), new Vector2(200, 100));
        rt.GameObject.AddComponent<Image>();
        var b = rt.GameObject.AddComponent<PreCheckButton>();
        b.buttonId = id;
        b.OnClick.AddListener(() => presses.Add(id));
        return b;
    }

    [Fact]
    public void The_awaited_button_acts_once_and_the_pointer_follows_it_until_then()
    {
        var presses = new List<string>();
        var go = Gated("btn_go", 300, presses);
        var other = Gated("btn_other", 700, presses);
        var pointerRt = PopupLook.Node("pointer", _f.Canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(80, 80));
        var hand = PopupLook.Fill("hand", pointerRt.Transform).GameObject;
        var pointer = pointerRt.GameObject.AddComponent<TutorialPointer>();
        pointer.hand = hand;
        // This step comes before the tutorial is switched on, so the buttons and the pointer have
        // already started when the wait is written.
        _f.Step();
        ShellFixture.Cache.Set(GameButtonCenter.TutorialEnableKey, 1);
        ShellFixture.Cache.Set(GameButtonCenter.ButtonDataKey, Await("btn_go"));
        _f.Step();
        Assert.True(hand.ActiveSelf);
        // The button's own position plus the x of 0 and y of 40 from Await; the pointer is placed
        // relative to the button, not at a fixed spot.
        Assert.Equal(go.Transform.Position + new Vector3(0, 40, 0), pointerRt.Transform.Position);
        Assert.Equal(15, pointerRt.Transform.LocalEulerAngles.Z, 3);

        _f.Click(other);
        Assert.Empty(presses);
        _f.Click(go);
        Assert.Equal(["btn_go"], presses);
        Assert.Equal("", ShellFixture.Cache.GetString(GameButtonCenter.ButtonDataKey));
        // The click has already cleared the wait, but the hand is checked after another step, in
        // which the pointer sees that nothing is awaited.
        _f.Step();
        Assert.False(hand.ActiveSelf);
        // the tutorial still runs and awaits nothing: no gated button acts
        _f.Click(go);
        _f.Click(other);
        Assert.Equal(["btn_go"], presses);
    }

    [Fact]
    public void The_last_button_started_with_an_id_is_registered_and_a_destroyed_one_leaves()
    {
        var presses = new List<string>();
        var first = Gated("dup", 100, presses);
        // Stepping between the two creations makes the start order certain: the first registers
        // here and the second replaces it under the same id on the next step.
        _f.Step();
        var second = Gated("dup", 500, presses);
        _f.Step();
        Assert.Same(second, PreCheckButton.GetButton("dup"));
        // Destroying the replaced button must not remove the entry that now belongs to the second
        // one, so removal by id alone would break this.
        GameObject.DestroyImmediate(first.GameObject);
        Assert.Same(second, PreCheckButton.GetButton("dup"));
        GameObject.DestroyImmediate(second.GameObject);
        Assert.Null(PreCheckButton.GetButton("dup"));
    }

    [Fact]
    public void The_guide_arrow_sits_between_its_points_turned_along_them()
    {
        var start = new GameObject(_f.World, "start");
        var end = new GameObject(_f.World, "end");
        // A 3-4-5 triangle: the midpoint is (1.5, 2), the angle is atan2(4, 3), about 53.13
        // degrees, and the distance is 5.
        end.Transform.Position = new Vector3(3, 4, 0);
        var arrow = new GameObject(_f.World, "arrow").AddComponent<GuideArrowBehaviour>();
        arrow.startPoint = start.Transform;
        arrow.endPoint = end.Transform;
        arrow.Transform.LocalScale = new Vector3(1, 0.5f, 1);
        _f.Step();
        Assert.Equal(new Vector3(1.5f, 2, 0), arrow.Transform.Position);
        Assert.Equal(53.13f, arrow.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(3.2f, arrow.ArrowWidth, 4);
        // The width is written into the X scale, while the Y scale of 0.5 set above must survive.
        Assert.Equal(3.2f, arrow.Transform.LocalScale.X, 4);
        Assert.Equal(0.5f, arrow.Transform.LocalScale.Y);
    }

    [Fact]
    public void A_proximity_check_signals_once_per_target_in_range()
    {
        var center = new GameObject(_f.World, "registry").AddComponent<QuickAccessObjectCenter>();
        var squad = new GameObject(_f.World, "squad");
        squad.Transform.Position = new Vector3(10, 0, 0);
        QuickAccessObjectCenter.Set("squad_0", squad);
        var checker = new GameObject(_f.World, "checker").AddComponent<ProximityChecker>();
        checker.destObject = new GameObject(_f.World, "dest");
        checker.targetObjectId = "proximity_target";
        checker.signalId = "proximity_signal";
        checker.acceptedRange = 1;
        int signals = 0;
        ShellFixture.Cache.OnData("proximity_signal", _ => signals++);
        // The checker registers its destination object under DestRegistryId during this step; the
        // lookup below would fail without it.
        _f.Step();
        Assert.True(QuickAccessObjectCenter.TryGet(ProximityChecker.DestRegistryId, out _));
        ShellFixture.Cache.Set(ProximityChecker.DestPosKey, """{"x":2,"y":1,"z":0}""");
        // No step lies between the cache write and this check, so the position is applied by the
        // write itself.
        Assert.Equal(new Vector3(2, 1, 0), checker.destObject.Transform.Position);
        ShellFixture.Cache.Set("proximity_target", "unknown_id");
        Assert.Null(checker.targetObject);
        ShellFixture.Cache.Set("proximity_target", "squad_0");
        _f.Step(3);
        Assert.Equal(0, signals);
        // From the destination (2, 1, 0) the offset is 0.5 in X and 0.5 in Y, about 0.71 and
        // within the range of 1. The Z of 7 would put it far outside, so the passing check shows
        // that depth doesn't count.
        squad.Transform.Position = new Vector3(2.5f, 1.5f, 7);
        _f.Step(3);
        Assert.Equal(1, signals);
        Assert.True(checker.done);
        squad.Transform.Position = new Vector3(50, 0, 0);
        _f.Step();
        // Leaving and coming back into range must not signal again, because done stays set until
        // the target changes.
        squad.Transform.Position = new Vector3(2, 1, 0);
        _f.Step(2);
        Assert.Equal(1, signals);
        // a new target arms the check again, and the same key signals again
        ShellFixture.Cache.Set("proximity_target", "");
        ShellFixture.Cache.Set("proximity_target", "squad_0");
        _f.Step();
        Assert.Equal(2, signals);
        GameObject.DestroyImmediate(center.GameObject);
    }

    [Fact]
    public void A_registry_set_before_the_registry_wakes_is_lost()
    {
        var squad = new GameObject(_f.World, "squad");
        QuickAccessObjectCenter.Set("early", squad);
        new GameObject(_f.World, "registry").AddComponent<QuickAccessObjectCenter>();
        Assert.False(QuickAccessObjectCenter.TryGet("early", out _));
    }
}
