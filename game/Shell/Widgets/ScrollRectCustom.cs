/*
 * Turns drags and button clicks into page choices and leaves the movement itself to the snap view.
 * RefreshUI rebuilds the layout in a fixed order: InitData measures and empties _listTabPosition,
 * OrganizeTab fills it, and SetupStartPage and later LerpToPage read it. The drag handlers note
 * where and when a drag began and pass the totals to EndDrag, which picks a neighbour or the
 * current page. Buttons and drags meet in LerpToPage, after which CheckButton brings the buttons
 * in line with the new index.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quillfen.UI;

/// <summary>
/// The game's paged scroll view: lays its pages side by side (or one under the other) in the engine's
/// snap view, decides after each drag whether the page turns (a fast swipe, or a slow drag past a fraction
/// of a page), lets the snap view ease there, keeps the next and previous buttons off at the ends and
/// announces every page choice through <see cref="onTabLerp"/>.
/// </summary>
public class ScrollRectCustom : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool _customMetric;
    public RectTransform? _frameForTab;
    public float _tabWidth, _tabHeight;
    public List<RectTransform> _tab = new();
    public ScrollSnapView? _scrollView;
    public int _startPage;
    public float _fastThreshHoldTime = 0.3f;
    public float _fastThreshHoldDistance = 50f;
    public float _percentThreshHoldDistance = 0.3f;
    public float _decelerationRate = 10f;
    public List<Button> _listBtnNext = new();
    public List<Button> _listBtnPrevious = new();
    public readonly UiEvent<int> onTabLerp = new();

    public int tabCount;
    RectTransform? _cacheContent;
    int _currentIndex;
    readonly List<Vector2> _listTabPosition = new();
    bool _dragging;
    double _timeStamp;
    Vector2 _startDragPos;
    Vector2 _lerpToPos;
    float _fastThreshHoldMaxLimit;
    float _normalThreshHoldDistance;
    bool _horizontal;
    bool _cacheRight, _cacheLeft, _noTabRight, _noTabLeft;

    public int CurrentIndex => _currentIndex;
    public float FastThreshHoldMaxLimit => _fastThreshHoldMaxLimit;
    public float NormalThreshHoldDistance => _normalThreshHoldDistance;
    public Vector2 LerpTarget => _lerpToPos;
    /// <summary>The content eases to a page.</summary>
    public bool Lerping => _scrollView?.IsEasing ?? false;

    /// <summary>
    /// The listeners are added here and not in RefreshUI, so a later RefreshUI can rebuild the
    /// layout without one click turning two pages.
    /// </summary>
    protected override void Awake()
    {
        RefreshUI();
        foreach (var b in _listBtnNext) b.OnClick.AddListener(NextTab);
        foreach (var b in _listBtnPrevious) b.OnClick.AddListener(PreviousTab);
    }

    /// <summary>
    /// Has to run again after a change to _tab, the start page or the metrics. It puts the index
    /// back to _startPage and does not raise onTabLerp.
    /// </summary>
    public void RefreshUI()
    {
        InitData();
        SetupFixedContentPosition();
        OrganizeTab();
        SetupStartPage();
        CheckButton();
    }

    /// <summary>Takes the pages again from the content's children, in child order.</summary>
    public void ReloadTab()
    {
        // Emptied before the content check, so without a content the list ends empty. The count
        // and positions stay as they were until RefreshUI runs.
        _tab.Clear();
        if (_scrollView?.Content is not { } content) return;
        foreach (var child in content.Transform.Children)
            if (child.GameObject.GetComponent<RectTransform>() is { } page) _tab.Add(page);
    }

    void InitData()
    {
        // Inactive pages add no length: five pages with two of them inactive make a content three
        // pages long.
        tabCount = _tab.Count(t => t.GameObject.ActiveSelf);
        _currentIndex = _startPage;
        // OrganizeTab appends, so positions from an earlier run would otherwise stay in front of
        // the new ones.
        _listTabPosition.Clear();
        _cacheContent = _scrollView?.Content;
        _horizontal = _scrollView?.Horizontal ?? true;
        if (!_customMetric && _frameForTab != null)
        {
            _tabWidth = _frameForTab.Width;
            _tabHeight = _frameForTab.Height;
        }
        var size = _horizontal ? new Vector2(_tabWidth * tabCount, _tabHeight) : new Vector2(_tabWidth, _tabHeight * tabCount);
        if (_cacheContent != null) _cacheContent.SizeDelta = size;
        // Half of the whole content, not of one page: three pages 400 wide give 600. A quick drag
        // of that length or more falls to the slow rule.
        _fastThreshHoldMaxLimit = (_horizontal ? size.X : size.Y) * 0.5f;
        _normalThreshHoldDistance = (_horizontal ? _tabWidth : _tabHeight) * _percentThreshHoldDistance;
        if (_scrollView != null)
        {
            _scrollView.OwnerChoosesPage = true;
            _scrollView.SnapSpeed = _decelerationRate;
            _scrollView.Horizontal = _horizontal;
            _scrollView.Vertical = !_horizontal;
        }
    }

    void SetupFixedContentPosition()
    {
        if (_cacheContent == null) return;
        // The same anchor as the pages get in OrganizeTab, so content and page offsets are
        // measured from the same edge.
        var anchor = _horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
        _cacheContent.Set(anchor, anchor, anchor, _cacheContent.AnchoredPosition, _cacheContent.SizeDelta);
    }

    void OrganizeTab()
    {
        var anchor = _horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
        for (int i = 0; i < tabCount && i < _tab.Count; i++)
        {
            var page = _tab[i];
            // A column grows downwards, hence the negative y: with a height of 300, index 2 sits
            // at -600.
            var pos = _horizontal ? new Vector2(_tabWidth * i, 0) : new Vector2(0, -_tabHeight * i);
            // Custom pages keep their own size, but the step between them is still _tabWidth or
            // _tabHeight.
            var size = _customMetric ? page.SizeDelta : new Vector2(_tabWidth, _tabHeight);
            page.Set(anchor, anchor, anchor, pos, size);
            _listTabPosition.Add(pos);
        }
        // The content moves against its pages: to show the page at x = 800 it must stand at -800.
        _scrollView?.SetPages(_listTabPosition.Select(p => -p));
    }

    void SetupStartPage()
    {
        // Without pages the upper bound below would be -1, and Math.Clamp throws when it lies
        // under the lower bound.
        if (_listTabPosition.Count == 0 || _cacheContent == null) return;
        int p = Math.Clamp(_startPage, 0, tabCount - 1);
        _cacheContent.AnchoredPosition = -_listTabPosition[p];
        _scrollView?.JumpToPageSilently(p);
    }

    /// <summary>
    /// An index past either end is clamped, so NextTab on the last page chooses that page again and
    /// still raises onTabLerp. The index is stored before the event, so listeners read the new
    /// CurrentIndex.
    /// </summary>
    public void LerpToPage(int index)
    {
        if (_listTabPosition.Count == 0) return;
        index = Math.Clamp(index, 0, _listTabPosition.Count - 1);
        _lerpToPos = -_listTabPosition[index];
        _currentIndex = index;
        _scrollView?.GoToPage(index);
        onTabLerp.Invoke(index);
    }

    public void NextTab()
    {
        LerpToPage(_currentIndex + 1);
        CheckButton();
    }

    public void PreviousTab()
    {
        LerpToPage(_currentIndex - 1);
        CheckButton();
    }

    public void CurrentTab()
    {
        LerpToPage(_currentIndex);
        CheckButton();
    }

    /// <summary>Announces the start page without moving the content.</summary>
    public void InvokeLerpStartPage() => onTabLerp.Invoke(_startPage);

    /// <summary>
    /// Clears the flag so that the first OnDrag that follows takes the start time and position, and
    /// later ones leave them alone.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) => _dragging = false;

    public void OnDrag(PointerEventData e)
    {
        if (_dragging) return;
        _dragging = true;
        _timeStamp = GameObject.World.Clock.UnscaledTime;
        _startDragPos = _cacheContent?.AnchoredPosition ?? Vector2.Zero;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (_cacheContent == null) return;
        EndDrag(_startDragPos, _cacheContent.AnchoredPosition, GameObject.World.Clock.UnscaledTime - _timeStamp);
    }

    /// <summary>The turn rule after a drag from <paramref name="start"/> to <paramref name="now"/> that took <paramref name="seconds"/>.</summary>
    public void EndDrag(Vector2 start, Vector2 now, double seconds)
    {
        // A row moves left to reach its next page, which makes d positive; a column moves up,
        // which makes it negative.
        float d = _horizontal ? start.X - now.X : start.Y - now.Y;
        int page;
        // With three pages 400 wide and the default limits, content going from 0 to -60 in 0.2
        // seconds gives d = 60, over 50 and under 600, so the page turns forward. Over 0.5 seconds
        // the slow rule applies: 60 is within 400 * 0.3 = 120, and the page stays.
        if (seconds < _fastThreshHoldTime && MathF.Abs(d) > _fastThreshHoldDistance && MathF.Abs(d) < _fastThreshHoldMaxLimit)
            page = (_horizontal ? d > 0 : d <= 0) ? _currentIndex + 1 : _currentIndex - 1;
        else
        {
            float m = _horizontal ? now.X - start.X : now.Y - start.Y;
            page = MathF.Abs(m) <= _normalThreshHoldDistance ? _currentIndex
                : (_horizontal ? m < 0 : m > 0) ? _currentIndex + 1 : _currentIndex - 1;
        }
        LerpToPage(page);
        CheckButton();
        _dragging = false;
    }

    public void CheckButton()
    {
        _noTabRight = tabCount == _currentIndex + 1;
        _noTabLeft = _currentIndex == 0;
        // Buttons are written when an end is reached or left, not on each call. The cached flags
        // start false, so the buttons are taken to start interactable.
        if (_noTabRight != _cacheRight)
        {
            _cacheRight = _noTabRight;
            foreach (var b in _listBtnNext) b.Interactable = !_noTabRight;
        }
        if (_noTabLeft != _cacheLeft)
        {
            _cacheLeft = _noTabLeft;
            foreach (var b in _listBtnPrevious) b.Interactable = !_noTabLeft;
        }
    }
}
