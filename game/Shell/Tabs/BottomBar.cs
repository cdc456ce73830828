using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The main screen's bottom tab bar: the selected icon sits enlarged in a double-width slot with its
/// caption shown, the others share the single slots, and a tab's click eases the paging view to its page.
/// </summary>
public class BottomBar : Component
{
    public const float TAB_MOVE_TIME = 0.1f;
    public const float TEXT_MOVE_TIME = 0.15f;
    public const float BAR_MOVE_TIME = 0.25f;

    public float iconOffsetY, iconHighlightOfssetY, txtOffsetY, txtHighlightOffsetY, highlightScaleMod;
    public float space = 50f;
    public float[] spaces = [];
    public float[] lineSpaces = [];
    public float barWitdh;
    public GameObject[] panels = [];
    public BottomTab[] icons = [];
    public MoveToScript?[] texts = [];
    public ScrollSnapView? snapView;
    public int startingPage;
    public int currentSelectIndex;
    readonly UiEvent<int> _onLerpToPage = new();
    bool _selecting;

    protected override void Awake() => FillSpaces();

    /// <summary>Slot edges (n + 1) and single-slot centres (n) for n icons, centred on the bar.</summary>
    public void FillSpaces()
    {
        int n = icons.Length;
        spaces = new float[n + 1];
        lineSpaces = new float[n];
        for (int k = 0; k <= n; k++) spaces[k] = (k - (n + 1) / 2f + 0.5f) * space;
        for (int k = 0; k < n; k++) lineSpaces[k] = (k - n / 2f + 0.5f) * space;
    }

    protected override void Start()
    {
        // scenes are built by code, so the icons may have been set after creation
        if (spaces.Length != icons.Length + 1) FillSpaces();
        StartRoutine(SelectStartingPage());
    }

    IEnumerator SelectStartingPage()
    {
        yield return WaitForEndOfFrame.Instance;
        // differ from the start page, so selecting it lays the bar out
        currentSelectIndex = startingPage <= 0 ? startingPage + 1 : startingPage - 1;
        TabSelected(startingPage);
    }

    public void TabSelected(int index)
    {
        _selecting = true;
        snapView?.GoToPage(index);
        _selecting = false;
        LerpToPage(index);
    }

    /// <summary>The paging view turned a page by a drag: the bar follows (a tab's own selection has already).</summary>
    public void OnPageTurned(int page)
    {
        if (!_selecting && page != currentSelectIndex) LerpToPage(page);
    }

    public float IconPosition(int tabIndex)
    {
        int s = currentSelectIndex;
        if (tabIndex == s) return (spaces[tabIndex] + spaces[tabIndex + 1]) / 2;
        return tabIndex > s ? spaces[tabIndex + 1] : spaces[tabIndex];
    }

    /// <summary>The single slot of a line after the selected icon's double slot; past the entries, the last one.</summary>
    public float LinePosition(int lineIndex)
    {
        if (lineSpaces.Length == 0) return 0;
        int k = lineIndex >= currentSelectIndex ? lineIndex + 1 : lineIndex;
        return lineSpaces[Math.Clamp(k, 0, lineSpaces.Length - 1)];
    }

    public void ListenOnLerpToPage(Action<int> listener) => _onLerpToPage.AddListener(listener);

    public void RefreshScroll() => snapView?.RefreshPages();

    public void LerpToPage(int index)
    {
        if (index == currentSelectIndex)
        {
            if (index >= 0 && index < icons.Length) icons[index].ScaleTo(1.2f, TAB_MOVE_TIME);
            return;
        }
        currentSelectIndex = index;
        for (int t = 0; t < icons.Length; t++)
        {
            float x = IconPosition(t), y = iconOffsetY;
            var icon = icons[t];
            var text = t < texts.Length ? texts[t] : null;
            if (t == index)
            {
                icon.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0);
                icon.ScaleTo(highlightScaleMod + 1.2f, TAB_MOVE_TIME);
                y += iconHighlightOfssetY;
                text?.MoveTo(new Vector2(x, y + txtHighlightOffsetY), TAB_MOVE_TIME);
                text?.FadeTo(1, TEXT_MOVE_TIME);
            }
            else
            {
                icon.ScaleTo(1, TAB_MOVE_TIME);
                text?.MoveTo(new Vector2(x, y + txtOffsetY), TAB_MOVE_TIME);
                text?.FadeTo(0, TEXT_MOVE_TIME);
            }
            icon.MoveTo(new Vector2(x, y), TAB_MOVE_TIME);
        }
        _onLerpToPage.Invoke(index);
    }
}

/// <summary>One icon of the bottom bar: pressed it dips, clicked it selects its page.</summary>
public class BottomTab : MoveToScript, IPointerDownHandler, IPointerClickHandler
{
    public BottomBar? bar;
    public int index;

    public void OnPointerDown(PointerEventData e) =>
        Transform.LocalScale = Transform.LocalScale.X > 1 ? new Vector3(1.1f, 1.1f, 0) : new Vector3(0.9f, 0.9f, 0);

    public void OnPointerClick(PointerEventData e) => bar?.TabSelected(index);
}
