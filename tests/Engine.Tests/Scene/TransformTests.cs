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
}
