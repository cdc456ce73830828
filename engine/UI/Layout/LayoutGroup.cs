/*
 * Layout groups size and position the children of a UI object in a row, a column or a grid.
 * LayoutRebuilder drives them: it calls Arrange for x, then for y, then Snapshot, before it goes
 * down to the children. In the other direction, a parent group or fitter reads the ILayoutElement
 * sizes, which Totals computes from the children on demand. The x pass must come first, because
 * heights can depend on the width just given. Each group has one child list that every
 * LayoutChildren call refills, so a result lasts only until the next call on that group.
 */
using System.Numerics;

namespace Engine.UI;

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Where content sits in a rectangle: row (upper, middle, lower) times column (left, center, right).</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Places the active children of its object. Children are placed from the top-left corner (y-up
/// space: anchors at the top-left of the parent). Switching the group off leaves the children where
/// they were last placed.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    readonly List<RectTransform> _children = new();
    Padding _padding;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Starts at 0 while an empty child list hashes to 17, so the first ChildrenChanged call
    /// reports a change even for a group with no children.
    /// </summary>
    int _childrenHash;

    /// <summary>
    /// Write settings through the properties: LayoutStamp.Set is what reports a change to the
    /// layout, and assigning the backing field would bypass it.
    /// </summary>
    public Padding Padding { get => _padding; set => LayoutStamp.Set(ref _padding, value, this); }
    public TextAnchor ChildAlignment { get => _alignment; set => LayoutStamp.Set(ref _alignment, value, this); }

    protected override void OnEnable()
    {
        LayoutStamp.Touch(this);
        UiSystem.For(GameObject.World).RegisterGroup(this);
    }

    protected override void OnDisable()
    {
        LayoutStamp.Touch(this);
        UiSystem.For(GameObject.World).UnregisterGroup(this);
    }

    /// <summary>True when the children or their order changed since the last call (re-parenting and sibling moves are not announced).</summary>
    internal bool ChildrenChanged()
    {
        // Multiplying by 31 at each step makes the hash depend on order, so swapping two siblings
        // changes it. Inactive children are counted too, unlike in LayoutChildren.
        int h = 17;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            h = h * 31 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(children[i]);
        if (h == _childrenHash) return false;
        _childrenHash = h;
        return true;
    }

    /// <summary>The children that take part, in sibling order.</summary>
    protected List<RectTransform> LayoutChildren(RectTransform self)
    {
        // The caller gets this shared buffer, not a copy. Reading one of this group's own sizes,
        // such as MinWidth, refills it through Totals.
        _children.Clear();
        var children = self.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveInHierarchy) continue;
            var rt = UiSystem.RectOf(go);
            if (rt != null && LayoutUtility.TakesPart(rt)) _children.Add(rt);
        }
        return _children;
    }

    /// <summary>
    /// Rect() adds a RectTransform when the object has none, so reading a size can change the
    /// object.
    /// </summary>
    RectTransform Self => GameObject.Rect();

    /// <summary>The children as last arranged, in order, and the layout stamp of that pass.</summary>
    internal RectTransform[] Arranged = Array.Empty<RectTransform>();
    internal int ArrangedStamp = -1;
    /// <summary>Every arranged child kept inside its own rectangle when last walked (the stamp of the snapshot it was checked against).</summary>
    internal bool AllInside;
    /// <summary>
    /// Starts different from ArrangedStamp, so AllInside does not pass as checked against a
    /// snapshot before a walk has set it.
    /// </summary>
    internal int AllInsideStamp = -2;

    /// <summary>Children follow each other down the rectangle (index order is top-to-bottom order).</summary>
    internal virtual bool StacksDown => false;

    /// <summary>Keeps the order of the children just arranged, for the walk that skips those out of view.</summary>
    internal void Snapshot(RectTransform self)
    {
        var list = LayoutChildren(self);
        // Read after both Arrange passes, since placing children can itself touch the stamp.
        ArrangedStamp = LayoutStamp.Value;
        // The array is reused while the count stays the same, so a reference held elsewhere sees
        // its contents change in place.
        if (Arranged.Length != list.Count) Arranged = new RectTransform[list.Count];
        list.CopyTo(Arranged);
    }

    /// <summary>Places the children along one axis (0 = x, 1 = y).</summary>
    internal abstract void Arrange(RectTransform self, int axis);

    /// <summary>(min, preferred, flexible) of the whole group along an axis.</summary>
    protected abstract (float Min, float Preferred, float Flexible) Totals(RectTransform self, int axis);

    /// <summary>
    /// Nothing is cached: each of these reads walks the children again, and goes further down where
    /// a child's own sizes come from a group.
    /// </summary>
    public float MinWidth => Totals(Self, 0).Min;
    public float PreferredWidth => Totals(Self, 0).Preferred;
    public float FlexibleWidth => Totals(Self, 0).Flexible;
    public float MinHeight => Totals(Self, 1).Min;
    public float PreferredHeight => Totals(Self, 1).Preferred;
    public float FlexibleHeight => Totals(Self, 1).Flexible;
    public int LayoutPriority => 0;

    /// <summary>Offset from the padded start so content of <paramref name="required"/> size sits as aligned.</summary>
    protected float StartOffset(RectTransform self, int axis, float required)
    {
        float available = self.Size[axis];
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // Negative when the content is too big. Upper or left alignment then overflows at the far
        // end, and centred alignment overflows equally at both ends.
        float surplus = available - required - pad;
        int a = (int)ChildAlignment;
        // Relies on the declaration order of TextAnchor: the remainder gives the column and the
        // integer division gives the row. MiddleRight is 5, so x gets 2 * 0.5 = 1 (all of the
        // surplus before it) and y gets 1 * 0.5 = 0.5.
        float along = axis == 0 ? a % 3 * 0.5f : a / 3 * 0.5f;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * along;
    }

    /// <summary>Puts a child at <paramref name="pos"/> from the parent's top (or left) edge, sized when <paramref name="size"/> is given.</summary>
    protected static void PlaceChild(RectTransform child, int axis, float pos, float? size)
    {
        var aMin = child.AnchorMin;
        var aMax = child.AnchorMax;
        var sd = child.SizeDelta;
        // Both anchors collapse onto the parent's left or top edge, so later changes of the
        // parent's size no longer stretch the child on this axis. The other axis is left for its
        // own pass.
        if (axis == 0) { aMin.X = 0; aMax.X = 0; }
        else { aMin.Y = 1; aMax.Y = 1; }
        // With no size given the child keeps its present length, worked out from its old anchors
        // because the collapsed ones span nothing. Anchors 0 to 1 in a 200 wide parent with a
        // delta of -20 give 180, which becomes the new delta.
        float s = size ?? (axis == 0 ? (child.AnchorMax.X - child.AnchorMin.X) * ParentSize(child).X + sd.X
                                     : (child.AnchorMax.Y - child.AnchorMin.Y) * ParentSize(child).Y + sd.Y);
        if (axis == 0) sd.X = s; else sd.Y = s;
        var ap = child.AnchoredPosition;
        // The anchored position locates the pivot, not the edge. With pos 10, size 40 and pivot
        // 0.5, x becomes 30 and y becomes -30, negative because y points up while pos counts down
        // from the top.
        if (axis == 0) ap.X = pos + s * child.Pivot.X;
        else ap.Y = -pos - s * (1 - child.Pivot.Y);
        // Set touches the layout stamp only when anchors, pivot or size delta differ, so arranging
        // again with the same sizes does not mark the layout as changed.
        child.Set(aMin, aMax, child.Pivot, ap, sd);
    }

    static Vector2 ParentSize(RectTransform child) => child.ParentRect?.Size ?? Vector2.Zero;
}

/// <summary>Common part of the horizontal and vertical groups.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    float _spacing;
    /// <summary>
    /// The expand flags act only on an axis whose control flag is on, because ChildSizes returns
    /// before reading them otherwise.
    /// </summary>
    bool _controlW, _controlH, _expandW = true, _expandH = true;

    public float Spacing { get => _spacing; set => LayoutStamp.Set(ref _spacing, value, this); }
    public bool ChildControlWidth { get => _controlW; set => LayoutStamp.Set(ref _controlW, value, this); }
    public bool ChildControlHeight { get => _controlH; set => LayoutStamp.Set(ref _controlH, value, this); }
    public bool ChildForceExpandWidth { get => _expandW; set => LayoutStamp.Set(ref _expandW, value, this); }
    public bool ChildForceExpandHeight { get => _expandH; set => LayoutStamp.Set(ref _expandH, value, this); }

    protected abstract bool IsVertical { get; }
    internal override bool StacksDown => IsVertical;

    bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis)
    {
        if (!Controls(axis))
        {
            // An uncontrolled child counts at its current size as both minimum and preferred, with
            // no flexible share, so the group neither shrinks nor grows it.
            float s = child.Size[axis];
            return (s, s, 0);
        }
        float min = LayoutUtility.GetMinSize(child, axis);
        float pref = LayoutUtility.GetPreferredSize(child, axis);
        float flex = LayoutUtility.GetFlexibleSize(child, axis);
        // Gives children that ask for no flexible space an equal share of one, while a child
        // asking for 3 keeps its 3.
        if (Expands(axis)) flex = MathF.Max(flex, 1);
        return (min, pref, flex);
    }

    protected override (float Min, float Preferred, float Flexible) Totals(RectTransform self, int axis)
    {
        var children = LayoutChildren(self);
        // True when the axis is the one the children follow each other on: sizes add up there,
        // while across it the largest child decides.
        bool along = (axis == 1) == IsVertical;
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float min = 0, pref = 0, flex = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var (cmin, cpref, cflex) = ChildSizes(children[i], axis);
            if (along)
            {
                min += cmin + (i > 0 ? Spacing : 0);
                pref += cpref + (i > 0 ? Spacing : 0);
                flex += cflex;
            }
            else
            {
                min = MathF.Max(min, cmin);
                pref = MathF.Max(pref, cpref);
                flex = MathF.Max(flex, cflex);
            }
        }
        // Padding is included in minimum and preferred. Children preferring 50 and 70 with spacing
        // 10 and padding 5 on both sides give 140.
        return (min + pad, MathF.Max(min, pref) + pad, flex);
    }

    internal override void Arrange(RectTransform self, int axis)
    {
        float size = self.Size[axis];
        bool along = (axis == 1) == IsVertical;
        if (!along)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            // Nothing in this loop may refill this group's child list, or the enumeration would
            // throw. ChildSizes is fine because a child's group has its own list.
            foreach (var child in LayoutChildren(self))
            {
                var (min, pref, flex) = ChildSizes(child, axis);
                // A flexible child fills the inner size and others stop at preferred: with inner
                // 180, minimum 20 and preferred 100 that is 180 or 100. The inner Max calls keep
                // the upper bound from falling below min, on which Math.Clamp would throw.
                float required = Controls(axis) ? Math.Clamp(inner, min, flex > 0 ? MathF.Max(min, size) : MathF.Max(min, pref)) : child.Size[axis];
                PlaceChild(child, axis, StartOffset(self, axis, required), Controls(axis) ? required : null);
            }
            return;
        }

        var (tmin, tpref, tflex) = Totals(self, axis);
        var list = LayoutChildren(self); // Totals refilled the same list
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        // Alignment matters only when space is left and no child takes it. StartOffset subtracts
        // the padding itself, so it is removed from the total here to avoid counting it twice.
        if (tflex == 0 && tpref < size) pos = StartOffset(self, axis, tpref - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
        // Below the preferred total, every child sits the same fraction of the way from minimum to
        // preferred: size 200 between 100 and 300 gives 0.5. Equal totals would divide by zero,
        // and then each child's two sizes are equal anyway.
        float lerp = tmin != tpref ? Mathx.Clamp01((size - tmin) / (tpref - tmin)) : 0;
        // Space beyond preferred is shared by flexible weight: 100 spare over a total of 2 gives
        // 50 per unit. By then lerp is 1, or the two sizes are equal, so children grow from their
        // preferred size.
        float perFlex = size > tpref && tflex > 0 ? (size - tpref) / tflex : 0;
        for (int i = 0; i < list.Count; i++)
        {
            var child = list[i];
            var (min, pref, flex) = ChildSizes(child, axis);
            float s = min + (pref - min) * lerp + flex * perFlex;
            PlaceChild(child, axis, pos, Controls(axis) ? s : null);
            pos += (Controls(axis) ? s : child.Size[axis]) + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>
/// ConstraintCount is ignored under Flexible, where the current width decides the columns.
/// </summary>
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in equal cells, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    internal override bool StacksDown => true; // filled row by row from the top
    Vector2 _cell = new(100, 100), _spacing;
    GridConstraint _constraint;
    int _count = 2;

    public Vector2 CellSize { get => _cell; set => LayoutStamp.Set(ref _cell, value, this); }
    public Vector2 Spacing { get => _spacing; set => LayoutStamp.Set(ref _spacing, value, this); }
    public GridConstraint Constraint { get => _constraint; set => LayoutStamp.Set(ref _constraint, value, this); }
    public int ConstraintCount { get => _count; set => LayoutStamp.Set(ref _count, value, this); }

    (int Cols, int Rows) Shape(RectTransform self, int count)
    {
        // Leaves early because the flexible case would cap the columns at 0 and then divide by
        // them.
        if (count == 0) return (0, 0);
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                // Division rounded up: 7 children in 3 columns need (7 + 2) / 3 = 3 rows.
                rows = (count + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                cols = (count + rows - 1) / rows;
                break;
            default:
                float width = self.Size.X - Padding.Horizontal;
                // n cells have only n - 1 gaps, so one spacing is added to the width before
                // dividing: width 320, cell 100 and spacing 10 give 330 / 110 = 3. The small
                // addend keeps rounding from losing a column that fits exactly.
                cols = Math.Max(1, (int)MathF.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                // Without this cap, alignment would treat empty columns as content and shift a
                // short row.
                cols = Math.Min(cols, count);
                rows = (count + cols - 1) / cols;
                break;
        }
        return (cols, rows);
    }

    protected override (float Min, float Preferred, float Flexible) Totals(RectTransform self, int axis)
    {
        int count = LayoutChildren(self).Count;
        var (cols, rows) = Shape(self, count);
        if (axis == 0)
        {
            float minCols = Constraint == GridConstraint.FixedColumnCount ? cols : Constraint == GridConstraint.FixedRowCount ? cols : 1;
            // Without a fixed count the grid prefers a roughly square shape: 7 children ask for 3
            // columns.
            float prefCols = Constraint == GridConstraint.Flexible ? MathF.Ceiling(MathF.Sqrt(count)) : cols;
            return (Padding.Horizontal + Span(minCols, CellSize.X, Spacing.X), Padding.Horizontal + Span(prefCols, CellSize.X, Spacing.X), -1);
        }
        // Under Flexible the row count follows from the current width, so this height is right
        // only once the width is settled.
        float h = Padding.Vertical + Span(rows, CellSize.Y, Spacing.Y);
        // The flexible -1 means no opinion, so LayoutUtility skips it, whereas a linear group's 0
        // counts as an answer.
        return (h, h, -1);
    }

    /// <summary>
    /// The early 0 keeps an empty run from returning minus one spacing.
    /// </summary>
    static float Span(float n, float cell, float spacing) => n <= 0 ? 0 : n * cell + (n - 1) * spacing;

    internal override void Arrange(RectTransform self, int axis)
    {
        var list = LayoutChildren(self);
        var (cols, rows) = Shape(self, list.Count);
        if (cols == 0) return;
        float required = axis == 0 ? Span(cols, CellSize.X, Spacing.X) : Span(rows, CellSize.Y, Spacing.Y);
        float start = StartOffset(self, axis, required);
        for (int i = 0; i < list.Count; i++)
        {
            // With 3 columns, child 5 lands in column 2 and row 1, both counted from 0.
            int index = axis == 0 ? i % cols : i / cols;
            float cell = axis == 0 ? CellSize.X : CellSize.Y;
            float gap = axis == 0 ? Spacing.X : Spacing.Y;
            // The cell size is always imposed, whatever minimum or preferred size the child
            // reports.
            PlaceChild(list[i], axis, start + index * (cell + gap), cell);
        }
    }
}
