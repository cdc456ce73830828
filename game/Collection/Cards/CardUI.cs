using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.UI;

namespace Quillfen.Collection;

/// <summary>
/// The card of the grids: grey with a lock until owned, then white with its level and stars, and a green
/// arrow while the player's gold covers the next level.
/// </summary>
public class CardUI : CardUIBase
{
    public const string GoldKey = "gold";

    public GameObject? imgBlack;
    public GameObject? imgLock;
    public GameObject? imgUp;
    public GameObject? imgLvl;
    public SmartTextGUI? txtLvl;
    public Image? imgMaskFrame;
    public List<GameObject> listImgStar = new();
    public string lvlId = "";
    public string slotId = "";
    public string enhanceId = "";
    protected CardRarity _cardRarity;

    internal readonly CacheSubscriptions _subscriptions = new();
    Action<DataCache>? _onUpgradable, _onLevel, _onEnhance;

    public override void Setup(CardMeta meta)
    {
        _subscriptions.Release();
        base.Setup(meta);
        _cardRarity = meta.rarity;
        imgUp?.SetActive(false);
        Tint(Grey);
        lvlId = CardUltilities.GetLevel(CardId);
        slotId = CardUltilities.GetSlot(CardId);
        enhanceId = CardUltilities.GetEnhance(CardId);
        _onUpgradable ??= RefreshUpgradrable;
        // through the virtual slots, so a variant's refresh runs
        _onLevel ??= cell => RefreshLevel(cell);
        _onEnhance ??= cell => RefreshEnhance(cell);
        _subscriptions.Listen(CardId, _onUpgradable);
        _subscriptions.Listen(GoldKey, _onUpgradable);
        _subscriptions.Listen(lvlId, _onLevel);
        _subscriptions.Listen(enhanceId, _onEnhance);
        GameObject.Name = "card_ui_" + CardId;
        if (imgMaskFrame != null) imgMaskFrame.Sprite = CardUltilities.GetSpriteFrame(CardId);
    }

    public override void RefreshLevel(DataCache cell)
    {
        base.RefreshLevel(cell);
        RefreshUILevel();
        RefreshUIEnhance();
    }

    public override void RefreshEnhance(DataCache cell)
    {
        base.RefreshEnhance(cell);
        RefreshUIEnhance();
    }

    public virtual void RefreshUILevel()
    {
        if (_level > 0)
        {
            imgLock?.SetActive(false);
            imgLvl?.SetActive(true);
            imgBlack?.SetActive(true);
            Tint(Color.White);
            txtLvl?.SetArg(_level);
        }
        else
        {
            imgLvl?.SetActive(false);
            imgBlack?.SetActive(false);
            imgLock?.SetActive(true);
        }
    }

    public void RefreshUIEnhance() => LightStars(listImgStar, _level > 0 ? _enhance : 0);

    /// <summary>The arrow shows while the card may be levelled: owned, priced, and the gold covers it.</summary>
    public void RefreshUpgradrable(DataCache cell)
    {
        if (imgUp == null || Meta == null) return;
        imgUp.SetActive(Meta.CanUpgrade(out _));
    }

    /// <summary>The extra squads bought are not shown on the card.</summary>
    public void RefreshSlot(DataCache cell) { }

    protected override void OnDestroy() => _subscriptions.Release();
}
