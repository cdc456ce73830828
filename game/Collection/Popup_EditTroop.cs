/*
 * Lets the player swap, duplicate or clear the squad that SquadUI has selected, and passes each
 * choice on to SquadUI instead of changing the army itself. Build assembles the object tree, and
 * Awake registers the instance, subscribes to the tutorial value and deactivates the object. Show
 * then either creates the cells through LoadCardUI or recounts them through RefreshSlotCount; both
 * end in SortAndPlaceCards, which positions the cells. Taps come back through OnCellPicked and the
 * two button handlers. The cell list, the slot counts and the sort type are the state these steps
 * share.
 */
using System.Collections;
using System.Numerics;
using BraskTools;
using BraskTools.Json;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.UI;

namespace Quillfen.Collection;

/// <summary>
/// The troop picker of the army editor: a panel beside the field with a cell for every card that names a
/// troop. Tapping a cell puts its troop into the selected squad; two buttons duplicate or empty the squad.
/// It is built on its first showing and afterwards only recounts; hiding parks it off screen.
/// </summary>
public class Popup_EditTroop : Component
{
    public const string ConfirmEnableKey = "btn_confirm_edit_enable";
    public const string PointerKey = "popup_deploy_pointer_gui";
    public const string TutorialKey = "troop_tutorial";
    public const string TitleTextId = "popup.edit_troop.title";
    public const string DuplicateTextId = "popup.edit_troop.duplicate";
    public const string RemoveTextId = "popup.edit_troop.remove";
    /// <summary>
    /// IsOpen compares against this exact value, so parking has to use it; any other off-screen
    /// position would still count as open.
    /// </summary>
    public static readonly Vector2 ParkedPosition = new(9999, 9999);

    /// <summary>Kept for the makers' tools; nothing here reads it.</summary>
    public static bool InTestMode;

    /// <summary>
    /// Optional cell factory that receives the content transform; when null, LoadCardUI falls back
    /// to CardUI_EditTroop.Build with cellSize.
    /// </summary>
    public Func<Transform, CardUI_EditTroop>? singleTemplate;
    public ScrollView? _scrollRect;
    public RectTransform? content;
    public float left = 16, top = 12, bottom = 12;
    /// <summary>
    /// With the default sizes, four columns end at 16 + 3 * 134 + 120 = 538, which fits the 552
    /// wide viewport made in Build.
    /// </summary>
    public int maxCol = 4;
    /// <summary>
    /// Step from one cell to the next, not the gap between them: against cellSize it leaves 14
    /// across and 12 down.
    /// </summary>
    public Vector2 space = new(134, 188);
    public Vector2 cellSize = new(120, 176);
    public readonly List<CardUI_EditTroop> _allCards = new();
    public Vector2 popupOffset = new(640, 0);
    public GameObject? pointer;
    /// <summary>
    /// Squads on the field per troop, keyed by squad uid and looked up by the card's troopId, so
    /// the two must use the same ids.
    /// </summary>
    public readonly Dictionary<string, int> slotCounts = new();
    /// <summary>
    /// Position found in Awake. Show takes only its Y, since X comes from popupOffset.
    /// </summary>
    public Vector3 fixedPos;
    public CardSortType _sortType = CardSortType.ByLevel;
    public bool _initialized;

    Action<DataCache>? _onTutorial;
    Routine? _guide;

    /// <summary>
    /// Setting it re-sorts and moves the cells at once, even when the value is unchanged.
    /// </summary>
    public CardSortType SortType
    {
        get => _sortType;
        set
        {
            _sortType = value;
            SortAndPlaceCards();
        }
    }

    /// <summary>The picker of the scene, when one was made.</summary>
    public static Popup_EditTroop? Instance
    {
        get
        {
            // A destroyed picker may still be registered, so it is reported as null.
            var p = SingletonUtils.Find<Popup_EditTroop>();
            return p != null && !p.IsDestroyed ? p : null;
        }
    }

    RectTransform Rect => GameObject.Rect();

    /// <summary>Open means shown on screen: active and not parked.</summary>
    public bool IsOpen => IsActiveAndEnabled && Rect.AnchoredPosition != ParkedPosition;

    protected override void Awake()
    {
        fixedPos = new Vector3(Rect.AnchoredPosition, 0);
        SingletonUtils.Add(this);
        pointer?.SetActive(false);
        // Kept in a field because OnDestroy must hand the same delegate to OffData. The pointer
        // hangs on the canvas and not in the scrolled content, so vertical scrolling is locked
        // while it shows; otherwise the cell would slide away from under it.
        _onTutorial = cell =>
        {
            if (pointer == null) return;
            bool on = cell.GetDouble() > 0;
            pointer.SetActive(on);
            if (_scrollRect != null) _scrollRect.Vertical = !on;
        };
        DataCacheManager.Instance.OnData(TutorialKey, _onTutorial);
        GameObject.SetActive(false);
    }

    protected override void Start()
    {
        // Show sets the flag before it activates the object, so on that path the cells are already
        // counted and nothing is left to do here.
        if (_initialized) return;
        RefreshSlotCount();
        _initialized = true;
    }

    protected override void OnDisable() => DataCacheManager.Instance.Set(ConfirmEnableKey, 1);

    protected override void OnDestroy()
    {
        if (_onTutorial != null) DataCacheManager.Instance.OffData(TutorialKey, _onTutorial);
    }

    /// <summary>Opens the picker on the side of the field away from the squad at <paramref name="squadPosition"/>.</summary>
    public void Show(Vector3 squadPosition)
    {
        // The cells are built only once, because LoadCardUI appends to _allCards without clearing
        // it.
        if (_initialized) RefreshSlotCount();
        else
        {
            LoadCardUI();
            _initialized = true;
        }
        // A squad at X = -3 puts the panel at +640, and one at X = 3 puts it at -640. X = 0 counts
        // as the right side, so the panel goes left.
        Rect.AnchoredPosition = new Vector2(squadPosition.X < 0 ? popupOffset.X : -popupOffset.X, fixedPos.Y);
        GameObject.SetActive(true);
        var cache = DataCacheManager.Instance;
        cache.Set(ConfirmEnableKey, 0);
        cache.Set(PointerKey, JsonWriter.ToJson(new TutorialPointer.PointerData { x = 10000 }) ?? "");
        if (SquadUI.Instance?.Tutorial is { NeedToChangeTroop: true } tutorial)
        {
            // Reopening within the delay would otherwise leave two guides running, the older one
            // perhaps for another troop.
            StopRoutine(_guide);
            _guide = StartRoutine(Guide(tutorial.troopId));
        }
    }

    public void Hide() => Rect.AnchoredPosition = ParkedPosition;

    /// <summary>
    /// Moves the pointer one unit to the right of the wanted troop's cell after a short wait. It
    /// doesn't show the pointer, which is left to the tutorial listener. With no matching cell the
    /// pointer stays where it was, and with several the last in _allCards wins.
    /// </summary>
    IEnumerator Guide(string troopId)
    {
        yield return new WaitForSeconds(0.1f);
        if (pointer == null) yield break;
        foreach (var cell in _allCards)
            if (cell.Meta?.troopId == troopId) pointer.Transform.Position = cell.Transform.Position + new Vector3(1, 0, 0);
    }

    /// <summary>A cell for every card that names a troop, in the table's order; then sorted by level.</summary>
    public void LoadCardUI()
    {
        var table = CardTable.Instance;
        if (table != null && content != null)
        {
            // Called for its effect on the table, as the result is dropped and cardMetasAvailable
            // is read next.
            table.GetAvailableCardMetas();
            foreach (var card in table.cardMetasAvailable)
            {
                var cell = singleTemplate != null ? singleTemplate(content.Transform) : CardUI_EditTroop.Build(content.Transform, cellSize);
                cell.Setup(card);
                cell.onPicked = OnCellPicked;
                _allCards.Add(cell);
            }
        }
        RefreshSlotCount();
        _sortType = CardSortType.ByLevel;
        SortAndPlaceCards();
    }

    /// <summary>Counts the player's squads per troop on the left field and shows each card's levels and squads.</summary>
    public void RefreshSlotCount()
    {
        slotCounts.Clear();
        // Squads whose lowest flag bit is set are left out. Uids a, a and b give a = 2 and b = 1;
        // without an allied army the counts stay empty and the cells show 0.
        if (CombatArmy.Get(BattleSide.Ally)?.ToArmyData() is { } army)
            foreach (var squad in army.squads)
                if ((squad.flag & 1) == 0) slotCounts[squad.uid] = slotCounts.TryGetValue(squad.uid, out int n) ? n + 1 : 1;
        foreach (var cell in _allCards) cell.RefreshUIButton();
        if (CardTable.Instance is { } table)
        {
            table.GetAvailableCardMetas();
            foreach (var cell in _allCards)
            {
                string troop = cell.Meta?.troopId ?? "";
                cell.SetSlotDisplay(slotCounts.TryGetValue(troop, out int onField) ? onField : 0, 0);
            }
        }
        SortAndPlaceCards();
    }

    /// <summary>Owned cards first, then the others, each part in its own order, row by row.</summary>
    public void SortAndPlaceCards()
    {
        // A cell without Meta fails this test and lands in others, which is why the owned sort may
        // use Meta! while the other one needs a fallback.
        var owned = _allCards.Where(c => c.Meta?.Unlocked == true).ToList();
        var others = _allCards.Where(c => c.Meta?.Unlocked != true).ToList();
        // These sorts are stable, so ties keep the order of _allCards, as do both groups under a
        // sort type not listed here.
        switch (_sortType)
        {
            case CardSortType.ByRarity:
                owned = owned.OrderByDescending(c => c.Meta!.rarity).ToList();
                others = others.OrderByDescending(c => c.Meta?.rarity ?? 0).ToList();
                break;
            case CardSortType.ByLevel:
                owned = owned.OrderByDescending(c => c.Level).ToList();
                // Cards not owned are ordered by league, lowest first, where owned ones go by
                // level, highest first.
                others = others.OrderBy(c => c.Meta?.league ?? 0).ToList();
                break;
        }
        int col = 0, row = 0, rows = 0;
        foreach (var cell in owned.Concat(others))
        {
            // Y runs negative because the content is anchored at its top. With the defaults the
            // sixth cell has col 1 and row 1, so it sits at (150, -200).
            cell.GameObject.Rect().AnchoredPosition = new Vector2(left + space.X * col, -space.Y * row - top);
            rows = row + 1;
            if (col + 1 < maxCol) col++;
            else
            {
                col = 0;
                row++;
            }
        }
        if (content != null) content.SizeDelta = new Vector2(content.SizeDelta.X, top + bottom + space.Y * Math.Max(rows - 1, 0));
    }

    /// <summary>While the tutorial wants a troop, only that troop's card counts, and the focus ends with it.</summary>
    void OnCellPicked(CardUI_EditTroop cell)
    {
        var editor = SquadUI.Instance;
        if (editor == null || cell.Meta == null) return;
        if (editor.Tutorial.NeedToChangeTroop)
        {
            // The id is compared without its "card_" prefix, so "card_x" matches troopId "x". A
            // tap on another card is ignored and the tutorial goes on waiting.
            if (cell.id.Replace("card_", "", StringComparison.Ordinal) != editor.Tutorial.troopId) return;
            editor.OnCardClick(cell.Meta);
            DataCacheManager.Instance.Set(SquadUI.SquadFocusKey, "");
            return;
        }
        editor.OnCardClick(cell.Meta);
    }

    void OnDuplicateClick()
    {
        SquadUI.Instance?.OnDuplicateSquad();
        Hide();
    }

    /// <summary>
    /// A null card stands for emptying the squad. Unlike duplicating, this leaves the picker open.
    /// </summary>
    void OnRemoveClick() => SquadUI.Instance?.OnCardClick(null);

    /// <summary>The picker's look: a framed panel with a title band, the card grid and the two buttons; built inactive.</summary>
    public static Popup_EditTroop Build(Transform canvas)
    {
        var go = new GameObject(canvas.GameObject.World, "popup_edit_troop", canvas);
        var size = new Vector2(580, 980);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 10), size);
        PopupLook.Panel(go, "UI/panel", PopupLook.FrameColor);

        var title = PopupLook.Node("title", rt.Transform, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(520, 84));
        PopupLook.Panel(title.GameObject, PopupLook.TitleBandSprite, PopupLook.BandColor);
        PopupLook.SmartText(title.Transform, "text", TitleTextId, 40, PopupLook.TextColor);

        var viewport = PopupLook.Node("viewport", rt.Transform, new Vector2(0.5f, 1), new Vector2(0, -110 - 380), new Vector2(552, 760));
        var scroll = viewport.GameObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovement.Clamped;
        var contentRt = new GameObject(go.World, "content", viewport.Transform).AddComponent<RectTransform>();
        contentRt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 760));
        scroll.Content = contentRt;
        scroll.Viewport = viewport;

        // Added after the rectangle is set, because Awake reads the anchored position from it.
        var popup = go.AddComponent<Popup_EditTroop>();
        popup._scrollRect = scroll;
        popup.content = contentRt;

        Button(rt.Transform, "btn_duplicate", "UI/button_primary_normal", PopupLook.BlueColor, -136, DuplicateTextId, "UI/icon_duplicate")
            .OnClick.AddListener(popup.OnDuplicateClick);
        Button(rt.Transform, "btn_remove", "UI/button_danger_normal", PopupLook.RedColor, 136, RemoveTextId, "UI/icon_remove")
            .OnClick.AddListener(popup.OnRemoveClick);

        var hand = PopupLook.Node("pointer", canvas, new Vector2(0.5f), Vector2.Zero, new Vector2(96, 96));
        // The hand lies over the cell it points at, so it must not catch the tap meant for that
        // cell.
        PopupLook.Panel(hand.GameObject, PopupLook.TutorialHandSprite, PopupLook.TextColor, sliced: false).RaycastTarget = false;
        popup.pointer = hand.GameObject;
        hand.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Makes one of the two bottom buttons. At x = -136 and 136 with a width of 248 they stand 24
    /// apart.
    /// </summary>
    static Button Button(Transform panel, string name, string sprite, Color fallback, float x, string textId, string icon)
    {
        var button = PopupLook.Button<Button>(panel, name, sprite, fallback, new Vector2(0.5f, 0), new Vector2(x, 66),
            new Vector2(248, 96), textId, out var label);
        label.GetComponent<Label>()!.FontSize = 34;
        // Stretched over its parent but 56 narrower and moved 28 right, so the text area starts 56
        // in from the left and leaves room for the icon.
        label.GetComponent<RectTransform>()!.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(28, 0), new Vector2(-56, 0));
        var img = PopupLook.Node("icon", button.Transform, new Vector2(0, 0.5f), new Vector2(42, 0), new Vector2(56, 56));
        PopupLook.Panel(img.GameObject, icon, PopupLook.TextColor, sliced: false).RaycastTarget = false;
        return button;
    }
}
