using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class TransformTests
{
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
