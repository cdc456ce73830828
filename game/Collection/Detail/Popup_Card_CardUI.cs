using System.Collections;
using System.Globalization;
using BraskTools.Asset;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.UI;

namespace Quillfen.Collection;

/// <summary>
/// The card detail pane of the card book: one card's art, level with the price of the next level, stars
/// with the copies the next star needs, squad type, descriptions and stat lines, all written into
/// "popup_card." keys that the pane's widgets are bound to. Upgrade runs "flow_card_upgrade" (locally,
/// then on the game service); Enhance sends the rarity's enhance flow to the service and opens the
/// enhance popup. The pane never changes the player's values itself.
/// </summary>
public partial class Popup_Card_CardUI : Component
{
    public const string UpgradeFlow = CardMeta.UpgradeFlowId;
    public const string GoldCostParam = "@gold_cost";
    public const string WoodCostParam = "@wood_cost";
    public const string SteelCostParam = "@steel_cost";
    public const string CardCostParam = "@card_cost";
    public const string GoldKey = "gold";
    public const string WoodKey = "wood";
    public const string SteelKey = "steel";
    public const string EnoughColor = "resource.enough";
    public const string NotEnoughColor = "resource.not_enough";
    public const string MaxText = "Max";
    public const string NormalTrigger = "Normal";
    public const string UpgradeAnimatedTrigger = "UpgradeAnimated";
    public const string HideTrigger = "Hide";
    public const string LevelUpTrigger = "LevelUp";
    public const string UpgradeSound = "sfx_ui/card_upgrade";
    public const string NotEnoughMaterial = "common.not_enough_material";
    public const string NotEnoughCard = "common.not_enough_card";
    public const string EnhancePopupId = "popup_enhance";
    public const string EnhanceIdKey = "popup_enhance_id";
    public const string TutorialKey = GameButtonCenter.TutorialEnableKey;
    public const float LineDelay = 0.15f;
    public const int StatLineCount = 7;

    public const string KeySprite = "popup_card.cur_card_sprite";
    public const string KeyFrame = "popup_card.cur_card_frame";
    public const string KeyFore = "popup_card.cur_card_fore";
    public const string KeyRarity = "popup_card.cur_card_rarity";
    public const string KeyLevel = "popup_card.cur_card_level";
    public const string KeyGoldCost = "popup_card.upgrade_gold_cost";
    public const string KeyGoldColor = "popup_card.gold_cost_color";
    public const string KeyWoodCost = "popup_card.upgrade_wood_cost";
    public const string KeyWoodColor = "popup_card.wood_cost_color";
    public const string KeySteelCost = "popup_card.upgrade_steel_cost";
    public const string KeySteelColor = "popup_card.steel_cost_color";
    public const string KeySquadType = "popup_card.squad_type";
    public const string KeyDescGeneral = "popup_card.cur_desc_general";
    public const string KeyDesc3Star = "popup_card.cur_desc_3Star";
    public const string KeyDesc5Star = "popup_card.cur_desc_5Star";
    public const string KeyEnhanceLevel = "popup_card.enhance_level";
    public const string KeyProgress = "popup_card.progress_card";
    public const string KeySlider = "popup_card.cur_progress_slider";
    public const string KeySlot = "popup_card.cur_card_slot";
    public const string KeyUpgrading = "popup_card.card_level_upgrading";
    public const string StatKeyPrefix = "stats_";

    // scene
    public Animator? animProgress;
    public SmartTextGUI? smartCardName;
    public bool cardChanged;
    public GameObject? txtResourceGold;
    public GameObject? txtResourceWood;
    public GameObject? txtResourceSteel;
    /// <summary>Shown in place of the costs at the last level.</summary>
    public GameObject? txtLevelMax;
    public Button? btnUpgrade;
    public Button? btnEnhance;

    public string _newCardId = "";
    public string _curCardId = "";
    public string _curLevelId = "";
    public string _curEnhancedId = "";
    public int _curGoldCost, _curWoodCost, _curSteelCost;
    public int _curCardLevel;
    public int _curEnhanceLevel;
    public int _curCardCount;
    public int _curCardCost;
    public int _curStatsCount;
    public CardMeta? _cardMeta;
    /// <summary>The level has no next entry in the cost lists.</summary>
    public bool _atLastLevel;

    /// <summary>The progress bar's trigger given last ("Normal" or "UpgradeAnimated").</summary>
    public string ProgressTrigger { get; private set; } = "";

    Action<DataCache>? _onLevel, _onEnhance, _onCopies;
    string _descGeneral = "", _descPower = "";
    DataFlow? _enhanceFlow;
    bool _switching;
    public const string Desc3Stars = "desc_buff.3stars";
    Routine? _effect;

    static DataCacheManager Cache => DataCacheManager.Instance;

    string CardName => _cardMeta?.CardName ?? (_curCardId.Length > 5 ? _curCardId[5..] : "");

    public void SetCardId(string cardId)
    {
        _newCardId = cardId;
        RefreshUI();
    }

    /// <summary>Switches the pane to <see cref="_newCardId"/>, moving its two listeners to the new card's keys.</summary>
    public void RefreshUI()
    {
        _onLevel ??= OnLevelIdChange;
        _onEnhance ??= OnEnhancedIdChange;
        _onCopies ??= OnCopiesChange;
        if (_curCardId.Length > 0)
        {
            Cache.OffData(_curLevelId, _onLevel);
            Cache.OffData(_curEnhancedId, _onEnhance);
            Cache.OffData(_curCardId, _onCopies);
        }
        _curCardId = _newCardId;
        _curLevelId = CardUltilities.GetLevel(_curCardId);
        _curEnhancedId = CardUltilities.GetEnhance(_curCardId);
        _cardMeta = CardUltilities.GetMeta(_curCardId);
        _descGeneral = "desc." + CardName;
        _descPower = "desc_power." + CardName;
        _enhanceFlow = _cardMeta != null && AssetCaches.TryGet(CardUltilities.DataFlowId(_cardMeta.rarity, CardUltilities.EnhanceFlow), out DataFlow? flow) ? flow : null;
        _switching = true; // the enhance listener below draws the copies bar for the new card
        try
        {
            Cache.OnData(_curLevelId, _onLevel);
            Cache.OnData(_curCardId, _onCopies);
        }
        finally { _switching = false; }
        Cache.OnData(_curEnhancedId, _onEnhance);
        if (_cardMeta != null) SetUICard(_cardMeta);
    }

    public void SetUICard(CardMeta meta)
    {
        Cell(KeySprite).SetValue(CardUltilities.SpriteCardId(meta.id));
        Cell(KeyFrame).SetValue(CardUltilities.FrameId(meta.rarity));
        Cell(KeyFore).SetValue(CardUltilities.ForeId(meta.fore));
        Cell(KeyRarity).SetValue(CardUltilities.RarityKey(meta.rarity));
        smartCardName?.SetFormat("name." + meta.id);
    }

    public void OnLevelIdChange(DataCache cell)
    {
        _curCardLevel = cell.GetInt();
        Cell(KeyLevel).SetValue(Int(_curCardLevel));
        if (AssetCaches.TryGet(UpgradeFlow, out DataFlow? flow))
        {
            // at the last level the lists have no entry: no price, no upgrade
            _atLastLevel = !CardUltilities.TryGetCost(flow, GoldCostParam, _curCardLevel, out int gold);
            if (!_atLastLevel)
            {
                _curGoldCost = gold;
                _curWoodCost = CardUltilities.TryGetCost(flow, WoodCostParam, _curCardLevel, out int wood) ? wood : 0;
                _curSteelCost = CardUltilities.TryGetCost(flow, SteelCostParam, _curCardLevel, out int steel) ? steel : 0;
            }
        }
        UpdateUILevel();
    }

    /// <summary>The copies changed (an upgrade spends them too, a chest brings more): the bar follows.</summary>
    void OnCopiesChange(DataCache cell)
    {
        if (!_switching) UpdateUIEnhanced();
    }

    public void UpdateUILevel()
    {
        int gold = Cache.GetInt(GoldKey), wood = Cache.GetInt(WoodKey), steel = Cache.GetInt(SteelKey);
        txtLevelMax?.SetActive(_atLastLevel);
        txtResourceGold?.SetActive(!_atLastLevel);
        txtResourceWood?.SetActive(!_atLastLevel && _curWoodCost > 0);
        txtResourceSteel?.SetActive(!_atLastLevel && _curSteelCost > 0);
        if (btnUpgrade != null) btnUpgrade.Interactable = !_atLastLevel;
        if (!_atLastLevel)
        {
            WriteCost(KeyGoldCost, KeyGoldColor, _curGoldCost, gold);
            if (_curWoodCost > 0) WriteCost(KeyWoodCost, KeyWoodColor, _curWoodCost, wood);
            if (_curSteelCost > 0) WriteCost(KeySteelCost, KeySteelColor, _curSteelCost, steel);
        }

        var sheet = WriteStatLines(Math.Max(_curCardLevel, 1));

        Cell(KeySquadType).SetValue(SquadTypeId(SheetMeta(sheet)));
        Cell(KeyDescGeneral).SetValue(_descGeneral);
        Cell(KeyDesc3Star).SetValue(Desc3Stars);
        Cell(KeyDesc5Star).SetValue(_descPower);
    }

    void WriteCost(string costKey, string colorKey, int cost, int held)
    {
        Cell(costKey).SetValue(Int(cost));
        Cell(colorKey).SetValue(held < cost ? NotEnoughColor : EnoughColor);
    }

    static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    // PERF: the pane's own keys' cells, taken once and again only after the data cache was cleared
    readonly Dictionary<string, DataCache> _cells = new(StringComparer.Ordinal);
    int _cellsGeneration = -1;

    DataCache Cell(string key)
    {
        if (_cellsGeneration != Cache.Generation)
        {
            _cells.Clear();
            _cellsGeneration = Cache.Generation;
        }
        if (!_cells.TryGetValue(key, out var cell)) _cells[key] = cell = Cache.Get(key);
        return cell;
    }

    /// <summary>The squad type text id by the unit definition's tag flags.</summary>
    public static string SquadTypeId(CombatEntityMeta? meta)
    {
        var tag = meta?.CombatTag ?? 0;
        if ((tag & CombatEntityTag.Troop) != 0) return "squad_type.troop";
        if ((tag & CombatEntityTag.Hero) != 0) return "squad_type.hero";
        if ((tag & CombatEntityTag.Construct) != 0) return "squad_type.construct";
        return "squad_type.beast";
    }

    public void OnEnhancedIdChange(DataCache cell)
    {
        _curEnhanceLevel = cell.GetInt();
        Cell(KeyEnhanceLevel).SetValue(Int(_curEnhanceLevel));
        if (_enhanceFlow != null)
            _curCardCost = CardUltilities.TryGetCost(_enhanceFlow, CardCostParam, Math.Max(_curEnhanceLevel, 0), out int need) ? need : -1;
        UpdateUIEnhanced();
    }

    public void UpdateUIEnhanced()
    {
        if (btnEnhance != null) btnEnhance.Interactable = true;
        if (_curCardCost <= 0)
        {
            Cell(KeyProgress).SetValue(MaxText);
            Cell(KeySlider).SetValue(1.0);
            if (btnEnhance != null) btnEnhance.Interactable = false;
            Progress(NormalTrigger);
        }
        else
        {
            _curCardCount = CardUltilities.ReadInt(_curCardId);
            Cell(KeyProgress).SetValue(_curCardCount.ToString(CultureInfo.InvariantCulture) + "/" + _curCardCost.ToString(CultureInfo.InvariantCulture));
            Cell(KeySlider).SetValue((double)_curCardCount / _curCardCost);
            Progress(_curCardCount >= _curCardCost ? UpgradeAnimatedTrigger : NormalTrigger);
        }
        Cell(KeySlot).SetValue(_curEnhanceLevel < 2 ? "1" : "2");
    }

    void Progress(string trigger)
    {
        ProgressTrigger = trigger;
        animProgress?.SetTrigger(trigger);
    }

    protected override void OnEnable()
    {
        if (_curCardId.Length > 0) UpdateUIEnhanced();
    }

    public void OnButtonUpgradeClick()
    {
        if (_curCardId.Length == 0 || _atLastLevel) return;
        if (Cache.GetInt(TutorialKey) > 0)
        {
            cardChanged = true;
            ShowUpgradeEffects();
            return;
        }
        int gold = Cache.GetInt(GoldKey), wood = Cache.GetInt(WoodKey), steel = Cache.GetInt(SteelKey);
        if (gold < _curGoldCost || steel < _curSteelCost || wood < _curWoodCost)
        {
            MessageNoti.ShowMessage(NotEnoughMaterial, "white", true);
            return;
        }
        Cache.Set(KeyUpgrading, 1);
        var args = new Dictionary<string, string>
        {
            ["$card_lv"] = _curLevelId,
            ["$cur_level"] = _curCardLevel.ToString(CultureInfo.InvariantCulture),
            ["$card_id"] = _curCardId,
        };
        var client = GameClient.Instance;
        bool ran = client != null && client.RunFlow(UpgradeFlow, args, _ =>
        {
            cardChanged = true;
            Cache.Set(KeyUpgrading, 0);
        });
        if (!ran)
        {
            // the local run refused (copies short, or the player's values moved): nothing was sent
            Cache.Set(KeyUpgrading, 0);
            MessageNoti.ShowMessage(NotEnoughMaterial, "white", true);
            return;
        }
        ShowUpgradeEffects();
    }

    /// <summary>Hides every stat line, then raises them one by one with the upgrade sound.</summary>
    public void ShowUpgradeEffects()
    {
        _effect?.Stop();
        _effect = StartRoutine(UpgradeEffects());
    }

    IEnumerator UpgradeEffects()
    {
        for (int i = 0; i < _curStatsCount; i++) Cache.Set(TriggerKey(i), HideTrigger);
        yield return WaitForEndOfFrame.Instance;
        for (int i = 0; i < _curStatsCount; i++)
        {
            Cache.Set(TriggerKey(i), LevelUpTrigger);
            Cache.Set(TriggerKey(i), "");
            GameSound.PlaySound(UpgradeSound, 0f, 1f);
            yield return new WaitForSeconds(LineDelay);
        }
    }

    public static string TriggerKey(int line) => StatKeyPrefix + line.ToString(CultureInfo.InvariantCulture) + "_trigger";

    public void OnButtonEnhanceTap()
    {
        if (_cardMeta == null || _curCardCost <= 0) return;
        // read the copies as the player taps, so no celebration opens on a count the bar has not shown yet
        _curCardCount = CardUltilities.ReadInt(_curCardId);
        if (_curCardCount < _curCardCost)
        {
            MessageNoti.ShowMessage(NotEnoughCard, "red", true);
            return;
        }
        var args = new Dictionary<string, string>
        {
            ["$cur_level"] = _curEnhanceLevel.ToString(CultureInfo.InvariantCulture),
            ["$card_enhance"] = _curEnhancedId,
            ["$card_id"] = _curCardId,
        };
        // forced, so enhancing the same card again still reaches the popup
        Cache.Set(EnhanceIdKey, _curCardId, force: true);
        PopupPoolController.ShowPopup(EnhancePopupId);
        GameClient.Instance?.RunServerFlow(CardUltilities.DataFlowId(_cardMeta.rarity, CardUltilities.EnhanceFlow), args, OnEnhanceReply);
        cardChanged = true;
    }

    /// <summary>
    /// A refused enhance changed nothing stored: the celebration that opened at the tap is taken down and
    /// the player told, so a refusal never looks like a new star.
    /// </summary>
    void OnEnhanceReply(BraskTools.Json.JsonReader reply)
    {
        if (GameClient.IsSuccess(reply)) return;
        if (PopupPoolController.GetPopup<Popup_Enhance>(EnhancePopupId) is { } popup && popup.GameObject.ActiveSelf) popup.Close();
        MessageNoti.ShowMessage(GameClient.FlowRolledBackMessage, "red", false);
        if (!IsDestroyed && _curCardId.Length > 0) UpdateUIEnhanced();
    }

    protected override void OnDestroy()
    {
        if (_curCardId.Length == 0) return;
        if (_onLevel != null) Cache.OffData(_curLevelId, _onLevel);
        if (_onEnhance != null) Cache.OffData(_curEnhancedId, _onEnhance);
        if (_onCopies != null) Cache.OffData(_curCardId, _onCopies);
    }
}
