/*
 * Tests transforms: the list of roots, world positions, change notices to placement listeners and
 * the composing of local matrices. Fixed scenes pin single rules, while a seeded random run
 * applies thousands of operations both to real transforms and to a plain model and compares the
 * two after each step. The model, the local functions around it and the listener counts share one
 * rule: a node is clean once read, and going from clean to stale is what tells its listeners. The
 * matrix test compares bits, not values.
 */
using System.Numerics;
using CsCheck;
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
        // The world has a root of its own named [App], which is filtered out here.
        Assert.Equal([a, c], w.Roots.Where(r => r.Name != "[App]").ToList());
        b.Transform.SetParent(null);
        // The repeated call must not enter b among the roots a second time.
        b.Transform.SetParent(null);
        c.Transform.SetParent(b.Transform);
        Assert.Equal([a, b], w.Roots.Where(r => r.Name != "[App]").ToList());
        c.Transform.SetParent(null);
        // Moves c to the front, making the order c, a, b, so that destroying b has to leave c, a.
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
        // The half turn flips the unit's local x, so 5 - 2 = 3, while y stays 1.
        Assert.Equal(3f, p.X, 4);
        Assert.Equal(1f, p.Y, 4);
        Assert.True(unit.Transform.IsMirrored);
        unit.Transform.Position = new Vector3(0, 0, 0);
        // Setting a world position goes back through the parent's turn: 0 = 5 - x gives a local x
        // of 5.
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
        // This read also makes the leaf clean again, which is why the move of b below is told and
        // the count reaches 2.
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

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Moves_reparenting_reordering_and_listener_changes_in_any_order_keep_positions_and_tellings_right(int seed)
    {
        // against a plain model: a world position is the sum of the locals up the chain, and a listener is
        // told when its node goes from read to stale; subtrees grow past the size a moved node keeps a list of
        var rng = new Random(seed);
        var w = new Engine.World();
        var nodes = new List<Transform>();
        var model = new Dictionary<Transform, ModelNode>();
        // The number of notices each live listener should have had by now.
        var told = new Dictionary<PlacementCount, int>();
        Transform Add(Transform? parent)
        {
            var t = new GameObject(w, "n" + nodes.Count, parent).Transform;
            nodes.Add(t);
            model[t] = new ModelNode { Parent = parent };
            if (parent != null) model[parent].Children.Add(t);
            _ = t.Position; // read, and its parents with it: their next change is told
            Read(t);
            return t;
        }
        // Stopping at a stale node is right because everything below it is stale too: Read cleans
        // a node only after its parents. Dropping that order would make this walk miss clean
        // descendants and their listeners.
        void Stale(Transform t)
        {
            var m = model[t];
            if (!m.Clean) return;
            m.Clean = false;
            foreach (var l in m.Listeners) told[l]++;
            foreach (var c in m.Children) Stale(c);
        }
        void Read(Transform t)
        {
            var m = model[t];
            if (m.Clean) return;
            if (m.Parent != null) Read(m.Parent);
            m.Clean = true;
        }
        // A plain sum is enough since the run never sets a rotation or scale. The locals are small
        // whole numbers, so float sums are exact and can be compared without a tolerance.
        Vector3 World(Transform t) => model[t].Local + (model[t].Parent is { } p ? World(p) : Vector3.Zero);
        // Counts a node as below itself, which the reparenting and the destroying both rely on.
        bool Below(Transform t, Transform top)
        {
            for (var a = t; a != null; a = model[a].Parent) if (a == top) return true;
            return false;
        }
        for (int i = 0; i < 4; i++) Add(null);
        for (int op = 0; op < 3000; op++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            var m = model[t];
            // Draws 0 to 8. The default case, a read, takes 8 and also whatever a guard turns
            // away: 0 and 1 once there are 160 nodes, and 7 in three of four draws.
            switch (rng.Next(9))
            {
                case 0 or 1 when nodes.Count < 160:
                    Add(t);
                    break;
                case 2:
                    var v = new Vector3(rng.Next(-50, 50), rng.Next(-50, 50), 0);
                    t.LocalPosition = v;
                    m.Local = v;
                    Stale(t);
                    break;
                case 3:
                    var to = rng.Next(5) == 0 ? null : nodes[rng.Next(nodes.Count)];
                    // Skips a new parent that is the node itself or lies under it, since that
                    // would close a loop.
                    if (to != null && Below(to, t)) break;
                    bool moves = to != m.Parent;
                    // With false the local position is kept, so the model leaves Local alone and
                    // the world position may change.
                    t.SetParent(to, false);
                    if (!moves) break;
                    // A real change of parent is told even if the node was stale, so the model
                    // cleans it first and lets Stale count the notice. This has to come before
                    // Parent is replaced, because Read climbs the old chain.
                    Read(t);
                    if (m.Parent != null) model[m.Parent].Children.Remove(t);
                    m.Parent = to;
                    if (to != null) model[to].Children.Add(t);
                    Stale(t);
                    break;
                case 4:
                    if (m.Parent == null) break;
                    int index = rng.Next(model[m.Parent].Children.Count);
                    t.SetSiblingIndex(index);
                    // Removing before inserting makes the index the final place. With three
                    // children the index is 0 to 2, and 2 is still valid as the end of the two
                    // that remain. Reordering moves nothing, so no node goes stale.
                    model[m.Parent].Children.Remove(t);
                    model[m.Parent].Children.Insert(index, t);
                    break;
                case 5:
                    var l = new PlacementCount();
                    // Adding a listener is not a notice in itself, so the count starts at zero
                    // even on a stale node.
                    told[l] = 0;
                    t.AddPlacementListener(l);
                    m.Listeners.Add(l);
                    break;
                case 6:
                    if (m.Listeners.Count == 0) break;
                    var gone = m.Listeners[rng.Next(m.Listeners.Count)];
                    t.RemovePlacementListener(gone);
                    m.Listeners.Remove(gone);
                    break;
                case 7 when rng.Next(4) == 0:
                    // Copied into a list first, because the loop below removes from nodes.
                    var dead = nodes.Where(n => Below(n, t)).ToList();
                    // Keeps at least four nodes alive, so later draws have something to pick from.
                    if (nodes.Count - dead.Count < 4) break;
                    GameObject.DestroyImmediate(t.GameObject);
                    if (m.Parent != null) model[m.Parent].Children.Remove(t);
                    foreach (var n in dead)
                    {
                        nodes.Remove(n);
                        // Listeners on destroyed nodes leave the check, so whether destruction
                        // notifies them is not tested.
                        foreach (var dl in model[n].Listeners) told.Remove(dl);
                    }
                    break;
                default:
                    Assert.Equal(World(t), t.Position);
                    Read(t);
                    break;
            }
            // Runs after every operation, including those that broke out early, so a missing or
            // surplus notice fails at the step that caused it.
            foreach (var (listener, count) in told) Assert.Equal(count, listener.Count);
        }
        foreach (var t in nodes) Assert.Equal(World(t), t.Position);
    }

    /// <summary>
    /// The expected state of one transform. Children follows the sibling order, and Clean means
    /// read since the last change at or above the node.
    /// </summary>
    sealed class ModelNode
    {
        public Transform? Parent;
        public readonly List<Transform> Children = new();
        public Vector3 Local;
        public bool Clean;
        public readonly List<PlacementCount> Listeners = new();
    }

    sealed class PlacementCount : IPlacementListener
    {
        public int Count;
        public void PlacementChanged() => Count++;
    }

    static readonly float[] Specials = [0f, -0f, 1f, -1f, 180f, -90f, 0.5f, float.Epsilon, float.PositiveInfinity, float.NaN];

    static Matrix4x4 ThreeProducts(Vector3 scale, Quaternion rotation, Vector3 position) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// Compares bit patterns because float equality would take 0 and -0 as the same and a NaN as
    /// different from itself.
    /// </summary>
    static bool SameBits(Matrix4x4 a, Matrix4x4 b)
    {
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                if (BitConverter.SingleToInt32Bits(a[i, j]) != BitConverter.SingleToInt32Bits(b[i, j])) return false;
        return true;
    }

    [Fact]
    public void A_local_matrix_has_the_bits_of_scale_times_rotation_times_translation()
    {
        // mostly plain values, with zeros of either sign, infinities and NaN mixed in
        var value = Gen.Frequency((6, Gen.Float[-400f, 400f]), (3, Gen.Int[0, Specials.Length - 1].Select(i => Specials[i])));
        var vector = Gen.Select(value, value, value, (x, y, z) => new Vector3(x, y, z));
        Gen.Select(vector, vector, vector).Sample((scale, euler, position) =>
        {
            // Both sides use this same quaternion, so the test judges the composing of the matrix
            // and not the conversion from Euler angles.
            var q = Transform.EulerToQuaternion(euler);
            var made = Transform.LocalMatrix(scale, q, position);
            Assert.True(SameBits(ThreeProducts(scale, q, position), made), $"scale {scale} euler {euler} position {position}: {made}");
        }, iter: 20000);
    }
}
