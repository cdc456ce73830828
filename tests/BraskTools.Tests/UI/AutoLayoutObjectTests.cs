/*
 * Checks that AutoLayoutObject passes a refresh to its parent step by step: RefreshUI sets the
 * trigger on the object's own animator, and only OnRefreshUIComplete starts the parent's refresh.
 * Element builds one object with its animator and an optional parent, so parents have to be made
 * first.
 */
using BraskTools.UI;
using Engine;

namespace BraskTools.Tests.Debug;

[Collection(ToolkitStatics.Name)]
public class AutoLayoutObjectTests
{
    static (AutoLayoutObject Layout, Animator Animator) Element(HeadlessHost host, string name, AutoLayoutObject? parent)
    {
        var go = new GameObject(host.World, name);
        // The controller declares the trigger but has no transition that could use it up, so
        // IsTriggerSet can still see it after a refresh.
        var controller = new AnimatorController(name).AddParameter(AutoLayoutObject.RefreshTrigger, AnimatorParameterType.Trigger);
        controller.AddState("idle", null);
        controller.DefaultState = "idle";
        var animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        var layout = go.AddComponent<AutoLayoutObject>();
        layout.animatorControl = animator;
        layout.parentLayoutObject = parent;
        return (layout, animator);
    }

    [Fact]
    public void A_refresh_climbs_to_the_parent_when_its_animation_ends()
    {
        var host = new HeadlessHost();
        var parent = Element(host, "list", null);
        var child = Element(host, "row", parent.Layout);
        child.Layout.RefreshUI();
        Assert.True(child.Animator.IsTriggerSet(AutoLayoutObject.RefreshTrigger));
        Assert.False(parent.Animator.IsTriggerSet(AutoLayoutObject.RefreshTrigger));
        // Called by hand to stand for the end of the animation, since the host is never stepped
        // here.
        child.Layout.OnRefreshUIComplete();
        Assert.True(parent.Animator.IsTriggerSet(AutoLayoutObject.RefreshTrigger));
        parent.Layout.OnRefreshUIComplete(); // no parent: nothing more
    }
}
