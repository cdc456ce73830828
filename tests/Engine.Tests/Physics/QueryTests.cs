/*
 * Checks ray casts and overlap queries against one fixed layout of four colliders. The constructor
 * builds that layout anew for each case, and the tests compare names, distances and order with
 * values worked out by hand. No physics step is run anywhere here, so the queries have to answer
 * from the current state of the objects.
 */
using System.Globalization;
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class QueryTests : IDisposable
{
    const int LayerA = 8, LayerB = 9;
    readonly PhysicsScene _scene = new();

    static QueryTests()
    {
        // Names the two layers once, before any test builds its masks from those names.
        LayerMask.Define(LayerA, "QueryA");
        LayerMask.Define(LayerB, "QueryB");
    }

    public QueryTests()
    {
        // registered out of distance order, so the sort is what puts them in order
        _scene.Circle("c", new Vector2(0, -5), 0.5f, body: null, layer: LayerA, trigger: true);
        _scene.Box("b", new Vector2(0, -3), Vector2.One, layer: LayerB);
        _scene.Circle("a", new Vector2(0, -1), 0.5f, body: BodyType.Kinematic, layer: LayerA);
        // Stands 3 units to the side, so the downward rays at x 0 miss it; only the overlap test
        // reaches it.
        _scene.Circle("off", new Vector2(3, -2), 0.5f, layer: LayerA);
    }

    public void Dispose() => _scene.Dispose();

    static string Describe(IEnumerable<RaycastHit> hits) =>
        string.Join(",", hits.Select(h => h.Collider.Name + "@" + h.Distance.ToString("0.###", CultureInfo.InvariantCulture)));

    /// <summary>
    /// The ray starts at y 1 and goes down. The top of a is at -0.5, of b at -2.5 and of c at -4.5,
    /// giving 1.5, 3.5 and 5.5. A range of 1.4 ends just short of a, and c drops out when triggers
    /// are not hit.
    /// </summary>
    [Theory]
    [InlineData("QueryA QueryB", 100f, true, "a@1.5,b@3.5,c@5.5")]
    [InlineData("QueryA", 100f, true, "a@1.5,c@5.5")]
    [InlineData("QueryB", 100f, true, "b@3.5")]
    [InlineData("QueryA QueryB", 2f, true, "a@1.5")]
    [InlineData("QueryA QueryB", 1.4f, true, "")]
    [InlineData("QueryA QueryB", 100f, false, "a@1.5,b@3.5")]
    [InlineData("", 100f, true, "")]
    [InlineData("NoSuchLayer", 100f, true, "")]
    public void Ray_casts_by_layer_mask_in_distance_order(string layers, float distance, bool hitTriggers, string expected)
    {
        // An empty text gives no names and an unknown name adds no layer; either way the mask is
        // empty and nothing is hit.
        int mask = LayerMask.GetMask(layers.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        _scene.Physics.QueriesHitTriggers = hitTriggers;
        var origin = new Vector2(0, 1);
        var down = new Vector2(0, -3); // not unit: the direction is normalised

        var all = new List<RaycastHit>();
        _scene.Physics.RaycastAll(origin, down, all, distance, mask);
        Assert.Equal(expected, Describe(all));

        bool any = _scene.Physics.Raycast(origin, down, out var first, distance, mask);
        Assert.Equal(expected != "", any);
        if (any)
        {
            // The single cast must return the nearest entry of the full list, with its distance in
            // world units although the direction given has length 3.
            Assert.Equal(all[0], first);
            Assert.Equal(origin + new Vector2(0, -first.Distance), first.Point);
            Assert.Equal(Vector2.UnitY, first.Normal);
        }
    }

    [Fact]
    public void Ray_from_inside_hits_at_zero_and_turned_box_by_its_corner()
    {
        var p = _scene.Physics;
        Assert.True(p.Raycast(new Vector2(0, -1), -Vector2.UnitY, out var inside, 0.2f));
        Assert.Equal(("a", 0f), (inside.Collider.Name, inside.Distance));

        // The half diagonal of a unit box is sqrt(0.5), about 0.707, so at 45 degrees its corner
        // points up at the ray and is met at 3 - 0.707 = 2.293.
        var turned = _scene.Box("turned", new Vector2(10, 0), Vector2.One);
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        Assert.True(p.Raycast(new Vector2(10, 3), -Vector2.UnitY, out var corner));
        Assert.Equal("turned", corner.Collider.Name);
        Assert.Equal(3 - MathF.Sqrt(0.5f), corner.Distance, 4);

        // A direction of no length, one holding NaN and a negative range each give no hit and no
        // exception, though a lies straight below this origin.
        Assert.False(p.Raycast(new Vector2(0, 1), Vector2.Zero, out _));
        Assert.False(p.Raycast(new Vector2(0, 1), new Vector2(float.NaN, 1), out _));
        Assert.False(p.Raycast(new Vector2(0, 1), -Vector2.UnitY, out _, -1f));
    }

    /// <summary>
    /// At (0, -2) a circle of 0.5 reaches from -2.5 to -1.5 and just touches b and a, so exact
    /// contact counts. The list gives b first because it was registered first, though neither is
    /// nearer.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, "a")]
    [InlineData(0.5f, -3.5f, 0f, "b")]          // box corner counts
    [InlineData(0f, -2f, 0f, "")]
    [InlineData(0f, -2f, 0.5f, "b,a")]          // touches both: registration order
    [InlineData(2f, -2f, 0.6f, "off")]
    public void Overlap_point_and_circle(float x, float y, float radius, string expected)
    {
        var p = _scene.Physics;
        var found = new List<Collider>();
        var at = new Vector2(x, y);
        if (radius == 0)
        {
            p.OverlapPointAll(at, found);
            // The single query returns the first entry of the full list, or null when that is
            // empty.
            Assert.Equal(found.FirstOrDefault(), p.OverlapPoint(at));
        }
        else
        {
            p.OverlapCircleAll(at, radius, found);
            Assert.Equal(found.FirstOrDefault(), p.OverlapCircle(at, radius));
        }
        Assert.Equal(expected, string.Join(",", found.Select(c => c.Name)));
    }

    [Fact]
    public void Disabled_inactive_and_unsimulated_are_not_found_and_moves_are_seen_at_once()
    {
        var p = _scene.Physics;
        var a = _scene.World.Find("a")!;
        var down = -Vector2.UnitY;
        var mask = LayerMask.GetMask("QueryA");

        // With a disabled the ray goes on to c; b lies between them but is not in the mask.
        a.GetComponent<CircleCollider>()!.Enabled = false;
        Assert.True(p.Raycast(new Vector2(0, 1), down, out var hit, 100, mask));
        Assert.Equal("c", hit.Collider.Name);
        a.GetComponent<CircleCollider>()!.Enabled = true;

        a.GetComponent<Rigidbody>()!.Simulated = false;
        Assert.Null(p.OverlapPoint(new Vector2(0, -1)));
        a.GetComponent<Rigidbody>()!.Simulated = true;

        a.SetActive(false);
        Assert.Null(p.OverlapPoint(new Vector2(0, -1)));
        a.SetActive(true);

        // The new place must count for the very next query, with no step in between to refresh it.
        a.Transform.Position = new Vector3(7, 7, 0);
        Assert.Null(p.OverlapPoint(new Vector2(0, -1)));
        Assert.Equal(a, p.OverlapPoint(new Vector2(7, 7))!.GameObject);
    }
}
