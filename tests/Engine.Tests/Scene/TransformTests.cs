using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class TransformTests
{
    [Fact]
    public void Roots_are_the_objects_without_a_parent_through_every_reparenting()
    {
        var w = new Engine.World();
        var a = new GameObject(w, "a");
        var b = new GameObject(w, "b", a.Transform);
        var c = new GameObject(w, "c");
        Assert.Equal([a, c], w.Roots.Where(r => r.Name != "[App]").ToList());
        b.Transform.SetParent(null);
        b.Transform.SetParent(null);
        c.Transform.SetParent(b.Transform);
        Assert.Equal([a, b], w.Roots.Where(r => r.Name != "[App]").ToList());
        c.Transform.SetParent(null);
        c.Transform.SetSiblingIndex(0);
        GameObject.DestroyImmediate(b);
        Assert.Equal([c, a], w.Roots.Where(r => r.Name != "[App]").ToList());
    }

    [Fact]
    public void A_y_rotation_of_180_mirrors_the_subtree()
    {
        var w = new Engine.World();
        var army = new GameObject(w, "army");
        army.Transform.LocalPosition = new Vector3(5, 0, 0);
        army.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var unit = new GameObject(w, "unit", army.Transform);
        unit.Transform.LocalPosition = new Vector3(2, 1, 0);
        var p = unit.Transform.Position;
        Assert.Equal(3f, p.X, 4);
        Assert.Equal(1f, p.Y, 4);
        Assert.True(unit.Transform.IsMirrored);
        unit.Transform.Position = new Vector3(0, 0, 0);
        Assert.Equal(5f, unit.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_move_reaches_the_whole_current_subtree_and_tells_a_listener_once_until_the_node_is_read()
    {
        var w = new Engine.World();
        var root = new GameObject(w, "root");
        var a = new GameObject(w, "a", root.Transform);
        var b = new GameObject(w, "b", root.Transform);
        var leaf = new GameObject(w, "leaf", b.Transform);
        var gone = new GameObject(w, "gone", root.Transform);
        gone.Transform.SetParent(null);     // left: the root's moves no longer reach it
        b.Transform.SetAsFirstSibling();
        var heard = new PlacementCount();
        leaf.Transform.AddPlacementListener(heard);
        _ = leaf.Transform.Position;        // read: the next change is told
        _ = gone.Transform.Position;
        root.Transform.LocalPosition = new Vector3(1, 2, 0);
        root.Transform.LocalPosition = new Vector3(3, 4, 0); // not read in between: told once
        Assert.Equal(1, heard.Count);
        Assert.Equal(new Vector3(3, 4, 0), leaf.Transform.Position);
        Assert.Equal(new Vector3(3, 4, 0), a.Transform.Position);
        Assert.Equal(Vector3.Zero, gone.Transform.Position);
        b.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(2, heard.Count);
        Assert.Equal(new Vector3(4, 4, 0), leaf.Transform.Position);
        leaf.Transform.RemovePlacementListener(heard);
        root.Transform.LocalPosition = Vector3.Zero;
        Assert.Equal(2, heard.Count);
        Assert.Equal(new Vector3(1, 0, 0), leaf.Transform.Position);
    }

    sealed class PlacementCount : IPlacementListener
    {
        public int Count;
        public void PlacementChanged() => Count++;
    }
}
