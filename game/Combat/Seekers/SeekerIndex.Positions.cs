using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Quillfen.Combat;

// The index's scene positions: read again for every slot once a step (the physics moved the bodies),
// kept current in between by the moves reported to it.
internal sealed partial class SeekerIndex
{
    int _frame = -1;
    int _fixedStep = -1;
    double _time = -1;

    /// <summary>The slots taken by the current catch-up.</summary>
    int[] _taken = Array.Empty<int>();
    int _takenCount;

    Transform? _parent;
    bool _parentIsIdentity;

    /// <summary>
    /// Whether the engine's frame, fixed step or clock moved since the last read, which is when the physics
    /// may have moved every body without telling anyone. The fixed step counts apart from the frame: a frame
    /// that runs several steps moves the bodies in each of them, so the index reads them again every step
    /// at any frame rate.
    /// </summary>
    bool NewStep()
    {
        int frame = Time.FrameCount;
        int fixedStep = Time.FixedStepCount;
        double time = Time.TimeSinceStart;
        if (frame == _frame && fixedStep == _fixedStep && time == _time) return false;
        _frame = frame;
        _fixedStep = fixedStep;
        _time = time;
        return true;
    }

    /// <summary>Reads every position again at the next search (after bodies were moved outside any unit step and not reported).</summary>
    public void BodiesMoved() => _frame = -1;

    /// <summary>
    /// Reads every position again and brings the grid up to them: a unit the physics moved is handed to the
    /// grid as a move (most stand still), unless the grid needs a build. A unit whose scene object is gone
    /// keeps what its transform says: the search drops it on its own test before it counts. (A loop over
    /// every slot once a step, so compiled optimized from the start rather than after a late tier-up.)
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Refresh()
    {
        _parent = null;
        if (!_grid.Current || _grid.CrowdedBy(_slots))
        {
            for (int s = 0; s < _slots; s++)
            {
                var p = ReadPosition(s);
                _xs[s] = p.X;
                _ys[s] = p.Y;
            }
            _grid.Build(_xs, _ys, _gx, _gy, _sides, _tags, _bodies, _uids, _slots);
            return;
        }
        // the units that came this step are listed nowhere yet: placed as movers where they stand
        PlaceTaken();
        for (int s = 0; s < _slots; s++)
        {
            var p = ReadPosition(s);
            if (p.X.Equals(_xs[s]) && p.Y.Equals(_ys[s])) continue;
            _xs[s] = p.X;
            _ys[s] = p.Y;
            _grid.Moved(s, p.X, p.Y, _gx[s], _gy[s], _sides[s]);
        }
    }

    /// <summary>Within a step: the units that came are read where they stand and handed to the grid, which needs no rebuild.</summary>
    void PlaceTaken()
    {
        _parent = null;
        for (int i = 0; i < _takenCount; i++)
        {
            int s = _taken[i];
            var p = ReadPosition(s);
            _xs[s] = p.X;
            _ys[s] = p.Y;
            _grid.Taken(s);
            _grid.Moved(s, p.X, p.Y, _gx[s], _gy[s], _sides[s]);
        }
        _takenCount = 0;
    }

    /// <summary>
    /// A unit's body was moved by code outside its own step's report (a teleport, a stat action's offset):
    /// its scene position is read again now.
    /// </summary>
    public void Moved(CombatEntity unit)
    {
        int s = SlotOf(unit);
        if (s < 0) return; // a comer is read when it takes its slot
        _parent = null;
        var p = ReadPosition(s);
        if (p.X.Equals(_xs[s]) && p.Y.Equals(_ys[s])) return;
        _xs[s] = p.X;
        _ys[s] = p.Y;
        _grid.Moved(s, p.X, p.Y, _gx[s], _gy[s], _sides[s]);
    }

    /// <summary>The unit's step set its ground position: its body has just been read, so the transform is current and cheap to read.</summary>
    internal void GroundMoved(int s, Vector2 now)
    {
        _gx[s] = now.X;
        _gy[s] = now.Y;
        var b = _units[s]!.behaviour;
        if (!CombatEntity.Standing(b)) return;
        var p = b.Transform.Position;
        _xs[s] = p.X;
        _ys[s] = p.Y;
        _grid.Moved(s, p.X, p.Y, now.X, now.Y, _sides[s]);
    }

    /// <summary>A free slot, or a unit without a scene object, is never inside a range.</summary>
    Vector2 ReadPosition(int s)
    {
        var t = _transforms[s];
        return t == null ? new Vector2(float.NaN, float.NaN) : ScenePosition(t);
    }

    /// <summary>
    /// The world position; under a parent that places nothing (the battle field) it is the local position
    /// to the bit, read without building the transform's matrix.
    /// </summary>
    Vector2 ScenePosition(Transform t)
    {
        var parent = t.Parent;
        if (parent != null && parent != _parent)
        {
            _parent = parent;
            _parentIsIdentity = parent.LocalToWorld.IsIdentity;
        }
        if (parent == null || _parentIsIdentity)
        {
            var l = t.LocalPosition;
            return new Vector2(l.X, l.Y);
        }
        var w = t.Position;
        return new Vector2(w.X, w.Y);
    }
}
