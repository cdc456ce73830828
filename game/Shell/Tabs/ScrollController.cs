using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Lets a vertical list live inside the horizontally paging view: at the start of each drag it decides
/// who receives it. Mostly vertical while the pages rest goes to the list; anything else turns the pages.
/// </summary>
public class ScrollController : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    const int AncestorsSearched = 29;

    /// <summary>The object holding the inner vertical list.</summary>
    public GameObject? container;
    public ScrollSnapView? _snapView;
    public bool _draging;
    public Vector2 _delta;

    ScrollView? Inner => container?.GetComponent<ScrollView>();

    protected override void Start()
    {
        var t = Transform;
        for (int i = 0; i <= AncestorsSearched && t != null; i++, t = t.Parent)
        {
            if (t.GameObject.GetComponent<ScrollSnapView>() is { } view)
            {
                _snapView = view;
                return;
            }
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _draging = false;
        var inner = Inner;
        if (inner != null) inner.Vertical = false;
        _snapView?.CancelDrag();
        inner?.OnBeginDrag(e);
    }

    /// <summary>True when a drag of <paramref name="delta"/> should go to the inner list.</summary>
    public static bool RoutesToList(Vector2 delta, bool pagesMoving, bool pagesDragging) =>
        MathF.Abs(delta.Y) > MathF.Abs(delta.X) && !pagesMoving && !pagesDragging;

    public void OnDrag(PointerEventData e)
    {
        _delta = e.Delta;
        var inner = Inner;
        if (!_draging && RoutesToList(_delta, _snapView?.IsMoving ?? false, _snapView?.IsDragging ?? false))
        {
            if (inner != null) inner.Vertical = true;
            _draging = true;
        }
        if (inner is { Vertical: true })
        {
            inner.OnDrag(e);
            return;
        }
        if (_snapView == null) return;
        // the paging view follows the pointer from where its own drag began, so it is started here once
        if (!_snapView.IsDragging) _snapView.OnBeginDrag(e);
        _snapView.OnDrag(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        var inner = Inner;
        if (inner is { Vertical: true }) inner.OnEndDrag(e);
        else _snapView?.OnEndDrag(e);
    }
}
