using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A scroll view that rests on pages: the content's active children. After a drag it eases to the
/// nearest page, or to the next one after a fast swipe; <see cref="GoToPage"/> eases there from code.
/// Inner lists forward their drags to it through the public drag handlers. An owner with its own paging
/// rule lays the pages out, hands their resting positions to <see cref="SetPages"/> and sets
/// <see cref="OwnerChoosesPage"/>: the view then leaves the page after a drag to the owner and only eases.
/// </summary>
public sealed class ScrollSnapView : ScrollView
{
    readonly List<Vector2> _pages = new();
    Vector2 _target;
    bool _easing;
    double _dragStartTime;
    Vector2 _dragStartPos;
    bool _pagesFromOwner;

    public int CurrentPage { get; private set; }
    public int PageCount => _pages.Count;
    /// <summary>Easing rate per second toward the page.</summary>
    public float SnapSpeed { get; set; } = 10f;
    /// <summary>A swipe shorter than this (seconds) and longer than <see cref="SwipeDistance"/> turns the page.</summary>
    public float SwipeTime { get; set; } = 0.3f;
    public float SwipeDistance { get; set; } = 50f;
    public UiEvent<int> OnPageChanged { get; } = new();

    /// <summary>True while the content eases to a page or still moves by inertia.</summary>
    public bool IsMoving => _easing || Velocity != Vector2.Zero;

    /// <summary>True while the content eases to a page.</summary>
    public bool IsEasing => _easing;

    /// <summary>When set, the end of a drag picks no page: the owner does, through <see cref="GoToPage"/>.</summary>
    public bool OwnerChoosesPage { get; set; }

    public ScrollSnapView()
    {
        MovementType = ScrollMovement.Unrestricted;
        Inertia = false;
    }

    protected override void Start()
    {
        base.Start();
        if (!_pagesFromOwner) RefreshPages();
    }

    /// <summary>The content's resting position for each page, as its owner laid the pages out.</summary>
    public void SetPages(IEnumerable<Vector2> contentPositions)
    {
        _pagesFromOwner = true;
        _pages.Clear();
        _pages.AddRange(contentPositions);
        CurrentPage = Math.Clamp(CurrentPage, 0, Math.Max(0, _pages.Count - 1));
    }

    /// <summary>Measures where each page rests again (after pages were added, removed or resized).</summary>
    public void RefreshPages()
    {
        _pagesFromOwner = false;
        _pages.Clear();
        if (Content is null) return;
        var root = Content.Transform.Parent?.GameObject;
        if (root?.GetComponent<RectTransform>() is { } r) LayoutRebuilder.ForceRebuildLayoutImmediate(r);
        var view = ViewRect;
        var viewCenter = view.Rect.Center;
        var contentPos = Content.AnchoredPosition;
        var scale = ContentScale();
        foreach (var child in Content.Transform.Children)
        {
            if (!child.GameObject.ActiveInHierarchy || child.GameObject.GetComponent<RectTransform>() is not { } page) continue;
            var center = view.WorldToLocal(page.LocalToWorld(page.Rect.Center));
            var shift = (viewCenter - center) / scale;
            var p = contentPos + shift;
            _pages.Add(new Vector2(Horizontal ? p.X : contentPos.X, Vertical ? p.Y : contentPos.Y));
        }
        CurrentPage = Math.Clamp(CurrentPage, 0, Math.Max(0, _pages.Count - 1));
    }

    /// <summary>Eases to page <paramref name="index"/> (clamped) and announces it.</summary>
    public void GoToPage(int index)
    {
        if (_pages.Count == 0) RefreshPages();
        if (_pages.Count == 0) return;
        index = Math.Clamp(index, 0, _pages.Count - 1);
        CurrentPage = index;
        _target = _pages[index];
        _easing = true;
        StopMovement();
        OnPageChanged.Invoke(index);
    }

    /// <summary>Puts the content on a page at once.</summary>
    public void JumpToPage(int index)
    {
        if (_pages.Count == 0) RefreshPages();
        if (_pages.Count == 0 || Content is null) return;
        index = Math.Clamp(index, 0, _pages.Count - 1);
        CurrentPage = index;
        _easing = false;
        SetContentAnchoredPosition(_pages[index]);
        OnPageChanged.Invoke(index);
    }

    /// <summary>Takes page <paramref name="index"/> as current, where the content already rests, without announcing it.</summary>
    public void JumpToPageSilently(int index)
    {
        if (_pages.Count == 0) return;
        CurrentPage = Math.Clamp(index, 0, _pages.Count - 1);
        _easing = false;
    }

    public void NextPage() => GoToPage(CurrentPage + 1);
    public void PreviousPage() => GoToPage(CurrentPage - 1);

    public override void OnBeginDrag(PointerEventData e)
    {
        base.OnBeginDrag(e);
        _easing = false;
        _dragStartTime = GameObject.World.Clock.UnscaledTime;
        _dragStartPos = Content?.AnchoredPosition ?? Vector2.Zero;
    }

    public override void OnEndDrag(PointerEventData e)
    {
        base.OnEndDrag(e);
        if (OwnerChoosesPage || Content is null || _pages.Count == 0) return;
        var moved = Content.AnchoredPosition - _dragStartPos;
        float along = Horizontal ? moved.X : moved.Y;
        double took = GameObject.World.Clock.UnscaledTime - _dragStartTime;
        if (took < SwipeTime && MathF.Abs(along) > SwipeDistance)
        {
            // content dragged left (or up) shows the next page
            bool forward = Horizontal ? along < 0 : along > 0;
            GoToPage(CurrentPage + (forward ? 1 : -1));
            return;
        }
        GoToPage(NearestPage());
    }

    int NearestPage()
    {
        var pos = Content!.AnchoredPosition;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < _pages.Count; i++)
        {
            float d = Vector2.DistanceSquared(pos, _pages[i]);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!_easing || IsDragging || Content is null) return;
        float dt = GameObject.World.Clock.UnscaledDeltaTime;
        var pos = Content.AnchoredPosition;
        var next = pos + (_target - pos) * MathF.Min(1, SnapSpeed * dt);
        if (Vector2.DistanceSquared(next, _target) < 0.2f)
        {
            next = _target;
            _easing = false;
            StopMovement();
        }
        SetContentAnchoredPosition(next);
    }
}
