using System.Numerics;
using BraskTools;
using Engine;

namespace Quillfen.Combat;

/// <summary>A rectangle of the field in world space: centred on its object, of <see cref="size"/>.</summary>
public class BoundsRect : Component
{
    public Vector2 size;

    public Rect World
    {
        get
        {
            var p = Transform.Position;
            return new Rect(p.X - size.X / 2, p.Y - size.Y / 2, size.X, size.Y);
        }
    }
}

/// <summary>
/// The pre-battle squad editor. For now it holds the two sides' rectangles and the grid operations the
/// squad-count fill uses; it registers itself in the locator when created.
/// </summary>
public class SquadUI : Component
{
    /// <summary>The area each side's squads may occupy.</summary>
    public BoundsRect? leftBounds, rightBounds;

    /// <summary>The editor of the scene, when one was created.</summary>
    public static SquadUI? Instance
    {
        get
        {
            var ui = SingletonUtils.Find<SquadUI>();
            return ui != null && !ui.IsDestroyed ? ui : null;
        }
    }

    protected override void Awake() => SingletonUtils.Add(this);

    BoundsRect? BoundsOf(BattleSide side) => side == BattleSide.Ally ? leftBounds : rightBounds;

    bool TryRect(BattleSide side, out Rect rect)
    {
        rect = default;
        if (leftBounds == null || rightBounds == null || leftBounds.IsDestroyed || rightBounds.IsDestroyed) return false;
        rect = BoundsOf(side)!.World;
        return true;
    }

    /// <summary>The centres of <paramref name="col"/> × <paramref name="row"/> cells of the side's rectangle, column by column (index = i × row + j).</summary>
    public List<Vector2>? GetBattlefieldGrids(BattleSide side, int col, int row)
    {
        if (!TryRect(side, out var r) || col <= 0 || row <= 0) return null;
        var cells = new List<Vector2>(col * row);
        float w = r.Width / col, h = r.Height / row;
        for (int i = 0; i < col; i++)
            for (int j = 0; j < row; j++)
                cells.Add(new Vector2(r.X + w * (i + 0.5f), r.Y + h * (j + 0.5f)));
        return cells;
    }

    /// <summary>Cells [i, j] of the side's grid taken by the record's slots (1), the others 0; none without both rectangles.</summary>
    public int[,]? GetSquadsOccupiedPosition(ArmyData army, BattleSide side, int col, int row)
    {
        if (!TryRect(side, out var r) || col <= 0 || row <= 0) return null;
        var grid = new int[col, row];
        float w = r.Width / col, h = r.Height / row;
        foreach (var s in army.squads)
        {
            int i = Math.Clamp((int)((s.x - r.X) / w), 0, col - 1);
            int j = Math.Clamp((int)((s.y - r.Y) / h), 0, row - 1);
            grid[i, j] = 1;
        }
        return grid;
    }
}
