using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.Tests.Data;

namespace Quillfen.Tests.Shell;

[Collection(GameDataCollection.Name)]
public sealed class MotionTests : IDisposable
{
    readonly ShellFixture _f = new(pool: false);

    public void Dispose() => _f.Dispose();

    FadeGroupBehaviour Fade(float start, bool deActive = false)
    {
        var rt = PopupLook.Node("hud", _f.Canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        var fade = rt.GameObject.AddComponent<FadeGroupBehaviour>();
        fade.dataKey = "hud_alpha";
        fade.speed = 4;
        fade.targetAlpha = start;
        fade.deActive = deActive;
        _f.Step();
        return fade;
    }

    [Fact]
    public void A_fade_rises_at_its_speed_and_is_interactable_from_the_first_step()
    {
        _f.Host.FrameTime = 1f / 16;
        _f.Step();
        var fade = Fade(0);
        Assert.Equal(0, fade.Group!.Alpha);
        Assert.False(fade.Group.Interactable);
        ShellFixture.Cache.Set("hud_alpha", 1);
        Assert.Equal(0.25f, fade.Group.Alpha, 4);
        Assert.True(fade.Group.Interactable);
        Assert.True(fade.Group.BlocksRaycasts);
        _f.Step(3);
        Assert.Equal(1f, fade.Group.Alpha, 4);
    }

    [Fact]
    public void A_fade_down_with_deactivate_turns_the_object_off_at_zero()
    {
        var fade = Fade(1, deActive: true);
        ShellFixture.Cache.Set("hud_alpha", 0);
        Assert.False(fade.Group!.BlocksRaycasts);
        _f.Host.StepSeconds(0.2f);
        Assert.True(fade.GameObject.ActiveSelf);
        _f.Host.StepSeconds(0.1f);
        Assert.Equal(0, fade.Group.Alpha);
        Assert.False(fade.GameObject.ActiveSelf);
        ShellFixture.Cache.Set("hud_alpha", 1);
        Assert.True(fade.GameObject.ActiveSelf);
    }

    [Fact]
    public void Move_scale_and_fade_end_on_target_and_no_op_requests_change_nothing()
    {
        var rt = PopupLook.Node("icon", _f.Canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
        var image = rt.GameObject.AddComponent<Image>();
        var move = rt.GameObject.AddComponent<MoveToScript>();
        var here = new Vector2(rt.Transform.LocalPosition.X, rt.Transform.LocalPosition.Y);
        move.MoveTo(here, 0.1f);
        move.FadeTo(1, 0.1f);
        move.ScaleTo(1, 0.1f);
        Assert.Equal(0, move.moveTime);
        Assert.Equal(0, move.fadeTime);
        Assert.Equal(0, move.scaleTime);

        move.MoveTo(here + new Vector2(100, 0), 0.1f);
        move.ScaleTo(1.5f, 0.1f);
        move.FadeTo(0, 0.15f);
        _f.Step(3);
        Assert.InRange(rt.Transform.LocalPosition.X - here.X, 1, 99);
        _f.Step(8);
        Assert.Equal(here.X + 100, rt.Transform.LocalPosition.X, 3);
        Assert.Equal(1.5f, rt.Transform.LocalScale.X, 3);
        Assert.Equal(0, image.Color.A, 3);
    }

    [Theory]
    [InlineData(150, 2)]
    [InlineData(30, 1)]
    [InlineData(0, 1)]
    [InlineData(120, 2)]
    public void Clouds_examined_per_frame(int clouds, int expected) =>
        Assert.Equal(expected, CloudAnimationManager.CloudsPerFrame(clouds));

    [Fact]
    public void Cloud_field_drifts_and_a_cloud_past_the_limit_jumps_by_the_row_count()
    {
        var field = new GameObject(_f.World, "clouds").AddComponent<CloudAnimationManager>();
        var limit = new GameObject(_f.World, "limit");
        limit.Transform.Position = new Vector3(-1, -100, 0);
        field._xLimitObject = limit.Transform;
        field._yLimitObject = limit.Transform;
        field._numberOfX = 2;
        field._numberOfY = 3;
        field._spacingX = 4;
        field._spacingY = 2;
        field.velocity = new Vector3(-120, 0, 0);
        field.random = new Rng(7);
        field.SetUp();
        Assert.Equal(6, field._listFinalObject.Count);
        Assert.Equal(1, field._cpf);
        var first = field._listFinalObject[0];
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);
        _f.Step(); // the field moves two units left: the first cloud is past the limit
        Assert.Equal(new Vector3(12, 6, 0), first.Transform.LocalPosition);
        Assert.True(field.Transform.Position.X < 0);
    }
}
