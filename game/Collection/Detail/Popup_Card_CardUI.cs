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

    /// <summary>Switches the pane to <see cref="_newCardId"/>, moving its listeners to the new card's keys.</summary>
    public void RefreshUI()
    {
        _onLevel ??= OnLevelIdChange;
        _onEnhance ??= OnEnhancedIdChange;
        _onCopies ??= OnCopiesChange;
        // PERF: the ids, texts and cells a card's switch uses are made once per card, so a switch builds
        // no string and hashes no key of its own
        var keys = Keys(_newCardId);
        if (_curCardId.Length > 0 && _curKeys != null)
        {
            _curKeys.Level.OffData(_onLevel);
            _curKeys.Enhance.OffData(_onEnhance);
            _curKeys.Copies.OffData(_onCopies);
        }
        _curKeys = keys;
        _curCardId = keys.CardId;
        _curLevelId = keys.LevelId;
        _curEnhancedId = keys.EnhanceId;
        _cardMeta = keys.Meta;
        _descGeneral = keys.DescGeneral;
        _descPower = keys.DescPower;
        _enhanceFlow = keys.EnhanceFlowId != null && AssetCaches.TryGet(keys.EnhanceFlowId, out DataFlow? flow) ? flow : null;
        _switching = true; // the enhance listener below draws the copies bar for the new card
        try
        {
            Listen(keys.Level, _onLevel);
            Listen(keys.Copies, _onCopies);
        }
        finally { _switching = false; }
        Listen(keys.Enhance, _onEnhance);
        if (_cardMeta != null) SetUICard(keys);
    }

    /// <summary>Calls the listener at once when the cell has a value, then on every change.</summary>
    static void Listen(DataCache cell, Action<DataCache> listener)
    {
        if (cell.HasValue) listener(cell);
        cell.OnData(listener);
    }

    public void SetUICard(CardMeta meta) => SetUICard(Keys(meta.id));

    void SetUICard(CardKeys keys)
    {
        Cell(KeySprite).SetValue(keys.SpriteId);
        Cell(KeyFrame).SetValue(keys.FrameId);
        Cell(KeyFore).SetValue(keys.ForeId);
        Cell(KeyRarity).SetValue(keys.RarityKey);
        // the label renders (and looks its text up) only when the card's name id moved
        if (smartCardName != null && smartCardName.format != keys.NameId) smartCardName.SetFormat(keys.NameId);
    }

    /// <summary>What a card's switch reads and writes, made once per card and data-cache generation.</summary>
    sealed class CardKeys(string cardId, CardMeta? meta, DataCacheManager cache)
    {
        public readonly string CardId = cardId;
        public readonly CardMeta? Meta = meta;
        public readonly string LevelId = CardUltilities.GetLevel(cardId);
        public readonly string EnhanceId = CardUltilities.GetEnhance(cardId);
        public readonly DataCache Level = cache.Get(CardUltilities.GetLevel(cardId));
        public readonly DataCache Enhance = cache.Get(CardUltilities.GetEnhance(cardId));
        public readonly DataCache Copies = cache.Get(cardId);
        public readonly int Generation = cache.Generation;
        public int ProgressCount = -1, ProgressCost = -1;
        public string Progress = "";
        public readonly string DescGeneral = "desc." + NameOf(cardId, meta);
        public readonly string DescPower = "desc_power." + NameOf(cardId, meta);
        public readonly string? EnhanceFlowId = meta != null ? CardUltilities.DataFlowId(meta.rarity, CardUltilities.EnhanceFlow) : null;
        public readonly string SpriteId = meta != null ? CardUltilities.SpriteCardId(meta.id) : "";
        public readonly string FrameId = meta != null ? CardUltilities.FrameId(meta.rarity) : "";
        public readonly string ForeId = meta != null ? CardUltilities.ForeId(meta.fore) : "";
        public readonly string RarityKey = meta != null ? CardUltilities.RarityKey(meta.rarity) : "";
        public readonly string NameId = meta != null ? "name." + meta.id : "";

        static string NameOf(string id, CardMeta? meta) => meta?.CardName ?? (id.Length > 5 ? id[5..] : "");
    }

    readonly Dictionary<string, CardKeys> _cardKeys = new(StringComparer.Ordinal);
    int _cardKeysGeneration = -1;
    CardKeys? _curKeys;

    CardKeys Keys(string cardId)
    {
        var meta = CardUltilities.GetMeta(cardId);
        if (_cardKeysGeneration != Cache.Generation)
        {
            _cardKeys.Clear();
            _cardKeysGeneration = Cache.Generation;
        }
        // a card table loaded again gives new definitions: the card's entry is made again from them
        if (!_cardKeys.TryGetValue(cardId, out var keys) || !ReferenceEquals(keys.Meta, meta))
            _cardKeys[cardId] = keys = new CardKeys(cardId, meta, Cache);
        return keys;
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
        int gold = Cell(GoldKey).GetInt(), wood = Cell(WoodKey).GetInt(), steel = Cell(SteelKey).GetInt();
        txtLevelMax?.SetActive(_atLastLevel);
        txtResourceGold?.SetActive(!_atLastLevel);
        txtResourceWood?.SetActive(!_atLastLevel && _curWoodCost > 0);
        txtResourceSteel?.SetActive(!_atLastLevel && _curSteelCost > 0);
        SetInteractable(btnUpgrade, !_atLastLevel);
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
        SetInteractable(btnEnhance, _curCardCost > 0);
        if (_curCardCost <= 0)
        {
            Cell(KeyProgress).SetValue(MaxText);
            Cell(KeySlider).SetValue(1.0);
            Progress(NormalTrigger);
        }
        else
        {
            _curCardCount = CopiesHeld();
            Cell(KeyProgress).SetValue(ProgressText(_curCardCount, _curCardCost));
            Cell(KeySlider).SetValue((double)_curCardCount / _curCardCost);
            Progress(_curCardCount >= _curCardCost ? UpgradeAnimatedTrigger : NormalTrigger);
        }
        Cell(KeySlot).SetValue(_curEnhanceLevel < 2 ? "1" : "2");
    }

    /// <summary>The copies the player holds of the pane's card (none when the key has no value).</summary>
    int CopiesHeld() => _curKeys is { } keys && keys.Generation == Cache.Generation
        ? keys.Copies.HasValue ? keys.Copies.GetInt() : 0
        : CardUltilities.ReadInt(_curCardId);

    /// <summary>"copies/needed", kept with the card for the figures it was made from.</summary>
    string ProgressText(int count, int cost)
    {
        if (_curKeys is { } keys && keys.ProgressCount == count && keys.ProgressCost == cost) return keys.Progress;
        string text = count.ToString(CultureInfo.InvariantCulture) + "/" + cost.ToString(CultureInfo.InvariantCulture);
        if (_curKeys != null) (_curKeys.ProgressCount, _curKeys.ProgressCost, _curKeys.Progress) = (count, cost, text);
        return text;
    }

    /// <summary>Sets a button's state only when it moves, so an unchanged button draws no state again.</summary>
    static void SetInteractable(Button? button, bool on)
    {
        if (button != null && button.Interactable != on) button.Interactable = on;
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
        if (_curCardId.Length == 0 || _curKeys == null) return;
        if (_onLevel != null) _curKeys.Level.OffData(_onLevel);
        if (_onEnhance != null) _curKeys.Enhance.OffData(_onEnhance);
        if (_onCopies != null) _curKeys.Copies.OffData(_onCopies);
    }
}
