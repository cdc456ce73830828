using System.Collections;
using System.Globalization;
using System.Numerics;
using BraskTools;
using BraskTools.Asset;
using BraskTools.Json;
using Engine;
using Engine.Physics;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Collection;
using Quillfen.UI;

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
/// The pre-battle squad editor. The player taps a squad of their side to select it (the ring, the range
/// circle, the info panel and the change-troop button follow it), drags it inside the side's rectangle,
/// changes its troop or fills an empty slot from the troop picker, and duplicates or deletes it. Moves and
/// troop changes are made on the squad object; delete and duplicate rewrite the side's army text, whose
/// loader rebuilds the field. In a test battle both sides can be edited. It also points the tutorial's hand
/// at a squad the tutorial wants changed, and, with the developer setting on, reads a command line and keys.
/// </summary>
public class SquadUI : Component
{
    public const string SquadFocusKey = "squad_focus";
    public const string TroopEditModeKey = "troop_edit_mode";
    public const string LockEditTroopKey = "lock_edit_troop";
    public const string PointerPosKey = "pointer_pos";
    public const string ChangePointerEnableKey = "btn_change_pointer_enable";
    public const string WorldButtonLayer = "GameUI";
    public const float WorldButtonRayLength = 0.2f;
    public const float SquadRayLength = 1f;
    /// <summary>A pointer step this long or longer is a jump the squad does not follow.</summary>
    public const float DragJump = 2f;
    /// <summary>A copy lands this far right of and above its squad.</summary>
    public const float DuplicateOffset = 0.8f;
    /// <summary>A test battle's side holds at most one squad per cell of its 4 x 4 grid.</summary>
    public const int TestBattleSquadLimit = 16;
    public const string SquadLimitTextId = "noti.squad_limit";

    static readonly int BlendHash = Animator.StringToHash("Blend");
    static readonly int ResetHash = Animator.StringToHash("Reset");

    /// <summary>The squad the tutorial focuses (its quick-access id) and the troop it wants there.</summary>
    [Serializable]
    public class TutorialData
    {
        public string squadId = "";
        public string troopId = "";

        public bool Focusing => !string.IsNullOrEmpty(squadId);
        public bool NeedToChangeTroop => !string.IsNullOrEmpty(troopId);
    }

    public CombatSquad? squad;
    public Transform? squadSelection;
    /// <summary>Shows the selected squad's troop id (empty for an empty slot).</summary>
    public WorldLabel? txtLevel;
    /// <summary>The area each side's squads may occupy.</summary>
    public BoundsRect? leftBounds, rightBounds;
    public WorldButton? btChangeSquad;
    public AttackRangeIndicatorBehaviour? rangeIndicator;
    public TroopInfoPanel? troopInfoPanel;
    /// <summary>The developer command line; exists only with the developer setting on.</summary>
    public InputField? inputField;
    public Camera? cam;
    public Vector3 oldPos, mouseDelta;

    UiSystem? _eventSystem;
    bool _isEditMode;
    bool _mouseDown;
    bool _lockDragTroop;
    TutorialData _tutorialData = new();
    int _oldSquadId = -1;
    Action<DataCache>? _onFocus, _onEditMode, _onLock;
    Action<CombatArmy>? _onArmyLoaded;
    readonly List<CombatArmy> _watchedArmies = new();
    // the deployable slots each side was loaded with, outside the editor's own rewrites
    readonly Dictionary<BattleSide, int> _squadLimit = new();
    bool _rewriting;
    static readonly List<RaycastHit> NoHits = new();

    /// <summary>The editor of the scene, when one was created.</summary>
    public static SquadUI? Instance
    {
        get
        {
            var ui = SingletonUtils.Find<SquadUI>();
            return ui != null && !ui.IsDestroyed ? ui : null;
        }
    }

    public TutorialData Tutorial => _tutorialData;
    public bool CanRayCast => !_lockDragTroop;
    public bool IsEditMode => _isEditMode;

    static DataCacheManager Cache => DataCacheManager.Instance;

    protected override void Awake() => SingletonUtils.Add(this);

    protected override void Start()
    {
        cam ??= Camera.MainOf(GameObject.World);
        _eventSystem = UiSystem.For(GameObject.World);
        _isEditMode = false;
        _onFocus = OnSquadFocus;
        _onEditMode = cell =>
        {
            _isEditMode = cell.GetDouble() > 0;
            squadSelection?.GameObject.SetActive(false);
            // the rectangles show only while editing
            leftBounds?.GameObject.SetActive(_isEditMode);
            rightBounds?.GameObject.SetActive(_isEditMode);
        };
        _onLock = cell => _lockDragTroop = cell.GetDouble() > 0;
        Cache.OnData(SquadFocusKey, _onFocus);
        Cache.OnData(TroopEditModeKey, _onEditMode);
        Cache.OnData(LockEditTroopKey, _onLock);
        if (inputField != null)
        {
            if (DeveloperSetting.Enabled) inputField.GameObject.SetActive(false);
            else
            {
                GameObject.Destroy(inputField.GameObject);
                inputField = null;
            }
        }
        troopInfoPanel?.Hide();
        btChangeSquad?.GameObject.SetActive(false);
        if (btChangeSquad != null) btChangeSquad.onClick.AddListener(OnChangeButtonClick);
        WatchArmies();
    }

    protected override void OnDestroy()
    {
        if (_onFocus != null) Cache.OffData(SquadFocusKey, _onFocus);
        if (_onEditMode != null) Cache.OffData(TroopEditModeKey, _onEditMode);
        if (_onLock != null) Cache.OffData(LockEditTroopKey, _onLock);
        foreach (var army in _watchedArmies)
            if (_onArmyLoaded != null) army.onArmyLoaded -= _onArmyLoaded;
    }

    void WatchArmies()
    {
        _onArmyLoaded ??= OnArmyLoaded;
        foreach (var army in CombatArmy.Armies.Values)
        {
            if (_watchedArmies.Contains(army)) continue;
            army.onArmyLoaded += _onArmyLoaded;
            _watchedArmies.Add(army);
            if (army.armyData != null) OnArmyLoaded(army);
        }
    }

    /// <summary>A side loaded by anyone but the editor sets that side's squad limit.</summary>
    void OnArmyLoaded(CombatArmy army)
    {
        if (_rewriting) return;
        _squadLimit[army.side] = DeployableCount(army.ToArmyData());
    }

    static int DeployableCount(ArmyData? army)
    {
        int n = 0;
        if (army != null)
            foreach (var slot in army.squads)
                if ((slot.flag & 1) == 0) n++;
        return n;
    }

    // ---- every frame ----

    protected override void Update()
    {
        TutorialFocusCheck();
        if (!_isEditMode) return;
        if (_mouseDown) MouseDrag();
        if (Input.GetPointerDown() && !Input.GetKey(Key.LeftShift))
        {
            if (!_mouseDown) RayCast();
        }
        else if (Input.GetPointerUp())
        {
            EndDrag();
            _mouseDown = false;
        }
        if (DeveloperSetting.Enabled) GetEditorInput();
        if (squad != null && !squad.IsDestroyed)
        {
            Battle.Instance?.Manager?.OnSquadEditing();
            if (squadSelection != null) squadSelection.Position = squad.Transform.Position;
        }
        // the squad went with a reload of its side: the selection ends
        else if (squad != null) DetachSquad();
    }

    Vector3 PointerWorld()
    {
        cam ??= Camera.MainOf(GameObject.World);
        if (cam == null) return Vector3.Zero;
        var p = cam.ScreenToWorldPoint(Input.PointerPosition);
        return new Vector3(p, 0);
    }

    // ---- picking ----

    public void MouseDown() => RayCast();

    /// <summary>A tap: the user interface first, then world buttons, then the squads on "LeftArmy".</summary>
    public void RayCast()
    {
        if (_lockDragTroop) return;
        var events = _eventSystem ??= UiSystem.For(GameObject.World);
        if (events.IsPointerOverUi || events.Selected != null) return;
        var point = PointerWorld();
        var origin = new Vector2(point.X, point.Y);
        var physics = PhysicsWorld.For(GameObject.World);
        if (physics.Raycast(origin, -Vector2.UnitY, out var uiHit, WorldButtonRayLength, LayerMask.GetMask(WorldButtonLayer))
            && uiHit.Collider.GetComponent<WorldButton>() is { } button)
        {
            button.OnButtonClick();
            return;
        }
        if (!physics.Raycast(origin, -Vector2.UnitY, out var hit, SquadRayLength, LayerMask.GetMask(CombatSquad.LayerName)))
        {
            DetachSquad();
            return;
        }
        var picked = hit.Collider.GetComponent<CombatSquad>() ?? hit.Collider.GetComponentInParent<CombatSquad>();
        if (picked == null) return;
        oldPos = point;
        mouseDelta = point - picked.Transform.Position;
        if (txtLevel != null) txtLevel.text = picked.curSquadData is { IsEmpty: false } data ? data.uid : "";
        _mouseDown = true;
        if (picked.HasUnits && picked.uids[0] == _oldSquadId) return;
        DetachSquad();
        AttachSquad(picked);
        if (picked.HasUnits) _oldSquadId = picked.uids[0];
    }

    // ---- dragging ----

    /// <summary>The squad follows pointer steps shorter than <see cref="DragJump"/>, inside its side's rectangle.</summary>
    public void MouseDrag()
    {
        if (squad == null || squad.IsDestroyed || !squad.CanDrag) return;
        var p = PointerWorld();
        if (Vector3.Distance(p, oldPos) >= DragJump) return;
        oldPos = p;
        if (squad.GetComponent<Collider>() is { } collider) collider.IsTrigger = true;
        squad.Transform.Position = FormatBounds(new Vector3(p.X - mouseDelta.X, p.Y - mouseDelta.Y, 0), squad.side);
        squad.OnDrag();
    }

    public void MouseUp() => EndDrag();

    public void EndDrag()
    {
        if (squad != null && !squad.IsDestroyed && squad.GetComponent<Collider>() is { } collider) collider.IsTrigger = false;
    }

    BoundsRect? BoundsOf(BattleSide side) => side == BattleSide.Ally ? leftBounds : rightBounds;

    /// <summary>The point clamped into the side's rectangle, on the ground plane.</summary>
    public Vector3 FormatBounds(Vector3 input, BattleSide side)
    {
        var bounds = BoundsOf(side);
        if (bounds == null || bounds.IsDestroyed) return new Vector3(input.X, input.Y, 0);
        var r = bounds.World;
        return new Vector3(Math.Clamp(input.X, r.X, r.X + r.Width), Math.Clamp(input.Y, r.Y, r.Y + r.Height), 0);
    }

    // ---- selection ----

    public void AttachSquad(CombatSquad selected)
    {
        inputField?.GameObject.SetActive(true);
        squad = selected;
        if (squadSelection != null)
        {
            squadSelection.GameObject.SetActive(true);
            squadSelection.Position = selected.Transform.Position;
            var animator = squadSelection.GameObject.GetComponent<Animator>();
            animator?.SetFloat(BlendHash, selected.side == BattleSide.Ally ? 0 : 1);
            animator?.SetTrigger(ResetHash);
        }
        if (selected.GetComponent<SortingGroup>() is { } group) group.Enabled = true;
        RefreshIndicator();
        var data = selected.curSquadData;
        if (data == null || data.uid == SquadData.EmptyId) Popup_EditTroop.Instance?.Show(selected.Transform.Position);
        btChangeSquad?.GameObject.SetActive(selected.CanEditTroop);
        RefreshInfoPanel();
    }

    public void DetachSquad()
    {
        if (inputField != null) inputField.GameObject.SetActive(false);
        if (squad == null) return;
        _oldSquadId = -1;
        if (!squad.IsDestroyed && squad.GetComponent<SortingGroup>() is { } group) group.Enabled = false;
        squadSelection?.GameObject.SetActive(false);
        squad = null;
        Popup_EditTroop.Instance?.Hide();
        Cache.Set(ChangePointerEnableKey, 0);
        troopInfoPanel?.Hide();
        btChangeSquad?.GameObject.SetActive(false);
        rangeIndicator?.GameObject.SetActive(false);
    }

    /// <summary>The range circle of the selected troop's "$atk_range"; hidden when the troop has none.</summary>
    public void RefreshIndicator()
    {
        if (rangeIndicator == null) return;
        rangeIndicator.GameObject.SetActive(false);
        var meta = squad?.curSquadData?.GetMeta();
        if (meta == null) return;
        foreach (var variable in meta.Variables)
        {
            if (variable.id != "$atk_range") continue;
            rangeIndicator.Transform.Position = squad!.Transform.Position;
            rangeIndicator.AppearAnimation();
            rangeIndicator.Setup(variable.FloatValue, 0);
            return;
        }
    }

    public void RefreshInfoPanel()
    {
        if (troopInfoPanel == null) return;
        var data = squad?.curSquadData;
        if (squad == null || data == null || data.IsEmpty)
        {
            troopInfoPanel.Hide();
            return;
        }
        troopInfoPanel.Show();
        troopInfoPanel.Setup(data, squad.side);
    }

    // ---- troop changes ----

    /// <summary>
    /// Puts the card's troop into the selected squad. In a test battle any card, at least level 1, and no
    /// card empties the slot. Otherwise only an owned card, at the player's card level with the side's runes;
    /// without a card nothing changes.
    /// </summary>
    public void OnCardClick(CardMeta? meta)
    {
        Popup_EditTroop.Instance?.Hide();
        if (squad == null || squad.IsDestroyed || squad.curSquadData == null) return;
        var copy = squad.curSquadData.Clone();
        if (Battle.Testing)
        {
            copy.lvl = Math.Max(copy.lvl, 1);
            copy.uid = meta?.troopId ?? SquadData.EmptyId;
        }
        else if (meta != null)
        {
            // a card the player does not own would field a troop they do not have
            if (!meta.Unlocked) return;
            copy.uid = meta.troopId;
            copy.lvl = Cache.GetInt("level_" + meta.troopId);
            if (CombatArmy.Get(squad.side)?.ToArmyData() is { } record) copy.ApplyRunes(record.GetRuneDatas());
        }
        GiveHidden(copy);
        RefreshInfoPanel();
        RefreshIndicator();
    }

    void GiveHidden(SquadData copy)
    {
        squad!.SetSquadData(copy, true);
        _oldSquadId = squad.HasUnits ? squad.uids[0] : -1;
        GlobalCoroutine.StartRoutine(AppearSquad());
    }

    /// <summary>Shows the changed squad with its entry, on the application's host so a scene change cannot cut it.</summary>
    public IEnumerator AppearSquad()
    {
        yield return new WaitForSeconds(0.1f);
        if (squad != null && !squad.IsDestroyed) yield return squad.Appear(0);
    }

    public void OnChangeButtonClick()
    {
        if (squad == null) return;
        if (_tutorialData.Focusing && squad.quickAccessId != _tutorialData.squadId) return;
        Popup_EditTroop.Instance?.Show(squad.Transform.Position);
    }

    // ---- delete and duplicate ----

    public void DeleteSquad() => OnDeleteSquad();

    /// <summary>Removes the selected squad's own slot from its side's record; the last squad stays.</summary>
    public void OnDeleteSquad()
    {
        if (squad == null || squad.IsDestroyed) return;
        var army = CombatArmy.Get(squad.side);
        var record = army?.ToArmyData();
        if (army == null || record == null) return;
        if (record.squads.Count == 1)
        {
            MessageNoti.ShowMessage("Cannot delete last squad", "red", false);
            return;
        }
        int index = IndexInRecord(army, squad);
        var side = squad.side;
        GameObject.Destroy(squad.GameObject);
        if (index >= 0 && index < record.squads.Count) record.squads.RemoveAt(index);
        WriteArmy(side, record);
        DetachSquad();
        OnCardClick(null);
    }

    /// <summary>The squad's place in the record read back from the field, which walks the side's squads alike.</summary>
    static int IndexInRecord(CombatArmy army, CombatSquad target)
    {
        int i = 0;
        foreach (var s in army.Squads)
        {
            if (s.IsDestroyed || s.curSquadData == null) continue;
            if (s == target) return i;
            i++;
        }
        return -1;
    }

    /// <summary>Adds a copy of the selected squad beside it, within the side's squad limit.</summary>
    public void OnDuplicateSquad()
    {
        if (squad == null || squad.IsDestroyed || squad.curSquadData == null) return;
        var army = CombatArmy.Get(squad.side);
        var record = army?.ToArmyData();
        if (army == null || record == null) return;
        // outside a test battle only the player's own squads are copied (a stage's friendly squad is not theirs to multiply)
        bool full = Battle.Testing
            ? record.squads.Count >= TestBattleSquadLimit
            : !squad.CanEditTroop || DeployableCount(record) >= SquadLimit(squad.side, record);
        if (full)
        {
            MessageNoti.ShowMessageLocalize(SquadLimitTextId, "red");
            return;
        }
        var p = squad.Transform.Position;
        var origin = army.Transform.Position;
        var slot = squad.curSquadData.Clone();
        slot.x = p.X - origin.X;
        slot.y = p.Y - origin.Y;
        record.squads.Add(slot.Normalize(new Vector2(-DuplicateOffset, -DuplicateOffset)));
        WriteArmy(squad.side, record);
    }

    int SquadLimit(BattleSide side, ArmyData current)
    {
        WatchArmies();
        return _squadLimit.TryGetValue(side, out int limit) ? limit : DeployableCount(current);
    }

    void WriteArmy(BattleSide side, ArmyData record)
    {
        _rewriting = true;
        try { Cache.Set(side == BattleSide.Ally ? BattleManager.LeftArmyKey : BattleManager.RightArmyKey, record.Zip()); }
        finally { _rewriting = false; }
    }

    // ---- battle start ----

    public void OnBattleStart()
    {
        leftBounds?.GameObject.SetActive(false);
        rightBounds?.GameObject.SetActive(false);
        squadSelection?.GameObject.SetActive(false);
        DetachSquad();
    }

    // ---- tutorial ----

    void OnSquadFocus(DataCache cell)
    {
        string text = cell.GetString();
        if (text.Length == 0 || text == "{}") _tutorialData = new TutorialData();
        else _tutorialData = JsonParser.Parse<TutorialData>(text) ?? new TutorialData();
        if (!_tutorialData.Focusing)
        {
            WritePointer(10000, 0, 0);
            Cache.Set(ChangePointerEnableKey, 0);
        }
    }

    static void WritePointer(float x, float y, float r) =>
        Cache.Set(PointerPosKey, JsonWriter.ToJson(new TutorialPointer.PointerData { x = x, y = y, r = r }) ?? "");

    void TutorialFocusCheck()
    {
        if (!_tutorialData.Focusing) return;
        if (squad != null && !squad.IsDestroyed && squad.quickAccessId == _tutorialData.squadId)
        {
            WritePointer(10000, 0, 0);
            bool pickerOpen = Popup_EditTroop.Instance is { IsOpen: true };
            Cache.Set(ChangePointerEnableKey, _tutorialData.NeedToChangeTroop && !pickerOpen ? 1 : 0);
        }
        else if (QuickAccessObjectCenter.TryGet(_tutorialData.squadId, out var focused) && focused != null)
        {
            var p = focused.Transform.Position;
            WritePointer(p.X, p.Y + 1.5f, -90);
        }
    }

    // ---- flags ----

    public void MarkAlly() => MarkFlag(BattleFlag.Ally);
    public void MarkBoss() => MarkFlag(BattleFlag.Boss);
    public void MarkDef() => MarkFlag(BattleFlag.StrongHold);
    public void MarkNone() => MarkFlag(BattleFlag.None);
    public void MarkFlag(BattleFlag flag) => squad?.MarkFlag(flag);

    // ---- developer commands ----

    /// <summary>Runs the developer command line's text on the selected squad; nothing with the developer setting off.</summary>
    public void SetSquadId() => SetSquadId(inputField?.Text ?? "");

    public void SetSquadId(string text)
    {
        if (!DeveloperSetting.Enabled || squad == null || squad.IsDestroyed || squad.curSquadData == null) return;
        text = text.Trim();
        if (text.Length == 0) return;
        if (text.Contains('*'))
        {
            int tier = text switch
            {
                "*" or "1*" => 1,
                "**" or "2*" => 2,
                "3*" => 3,
                "4*" => 4,
                "5*" => 5,
                _ => 0,
            };
            if (tier > 0) ToNormal(tier);
            return;
        }
        if (text == "elite")
        {
            ToElite();
            return;
        }
        if (text.StartsWith("alv", StringComparison.Ordinal))
        {
            if (int.TryParse(text.AsSpan(3), NumberStyles.Integer, CultureInfo.InvariantCulture, out int all))
                foreach (var s in CombatArmy.Get(squad.side)?.Squads ?? new List<CombatSquad>())
                    SetLevel(s, all);
            return;
        }
        if (text.StartsWith("lv", StringComparison.Ordinal))
        {
            if (int.TryParse(text.AsSpan(2), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level)) SetLevel(squad, level);
            return;
        }
        string found = CardTable.FindWildCard(text.ToLowerInvariant());
        if (found.Length > 0 && AssetCaches.TryGet(found, out CombatEntityMeta? meta) && meta != null) SetTroopId(found);
        else MessageNoti.ShowMessage("Troop id not found", "white", false);
    }

    static void SetLevel(CombatSquad target, int level)
    {
        if (target.IsDestroyed || target.curSquadData == null) return;
        target.curSquadData.lvl = level;
        target.RefreshLevel();
    }

    public void SetTroopId(string troopId)
    {
        if (squad?.curSquadData == null) return;
        var copy = squad.curSquadData.Clone();
        copy.uid = troopId;
        copy.lvl = Math.Max(copy.lvl, 1);
        GiveHidden(copy);
        RefreshInfoPanel();
        RefreshIndicator();
    }

    public void ToNormal(int enhanced)
    {
        if (squad?.curSquadData == null) return;
        var copy = squad.curSquadData.Clone();
        copy.uid = copy.uid.Replace("_elite", "", StringComparison.Ordinal);
        copy.enhanced = enhanced;
        GiveHidden(copy);
        RefreshInfoPanel();
    }

    public void ToElite()
    {
        if (squad?.curSquadData == null) return;
        string uid = squad.curSquadData.uid;
        if (uid.Contains("elite", StringComparison.Ordinal)) return;
        if (!AssetCaches.TryGet(uid + "_elite", out CombatEntityMeta? meta) || meta == null)
        {
            MessageNoti.ShowMessage("Elite version not existed", "white", false);
            return;
        }
        var copy = squad.curSquadData.Clone();
        copy.uid = uid + "_elite";
        GiveHidden(copy);
        RefreshInfoPanel();
        RefreshIndicator();
    }

    /// <summary>The developer keys: "[" and "]" lower and raise the level, Escape deletes, "=" duplicates, Return runs the command line.</summary>
    public void GetEditorInput()
    {
        if (!DeveloperSetting.Enabled) return;
        if (squad != null && !squad.IsDestroyed)
        {
            if (Input.GetKeyDown(Key.RightBracket))
            {
                StepLevel(1);
                DropTypedKey();
            }
            if (Input.GetKeyDown(Key.LeftBracket))
            {
                StepLevel(-1);
                DropTypedKey();
            }
            if (Input.GetKeyDown(Key.Escape))
            {
                DeleteSquad();
                return;
            }
            if (Input.GetKeyDown(Key.Equal))
            {
                OnDuplicateSquad();
                DropTypedKey();
            }
        }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)) SetSquadId();
    }

    void StepLevel(int by)
    {
        if (squad?.curSquadData == null) return;
        SetLevel(squad, squad.curSquadData.lvl + by);
    }

    void DropTypedKey()
    {
        if (inputField == null) return;
        string t = inputField.Text;
        if (t.Length > 0) inputField.SetTextWithoutNotify(t[..^1]);
    }

    // ---- grid ----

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
