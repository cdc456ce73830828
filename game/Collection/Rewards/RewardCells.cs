using System.Collections;
using System.Globalization;
using BraskTools.Data;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.UI;

namespace Quillfen.Collection;

/// <summary>A resource line: the reward's icon and its quantity.</summary>
public class Reward_Item : Component
{
    public Image? imgResource;
    public Label? txtQty;

    public virtual void Setup(Reward reward)
    {
        if (imgResource != null) imgResource.Sprite = RewardUtilities.GetSprite(reward);
        if (txtQty != null) txtQty.Text = reward.qty ?? "";
    }
}

/// <summary>A resource line whose icon's appear effect restarts each time it is set up.</summary>
public class Reward_ResourceItem : Reward_Item
{
    public override void Setup(Reward reward)
    {
        imgResource?.GameObject.SetActive(false);
        GameObject.SetActive(true);
        imgResource?.GameObject.SetActive(true);
        base.Setup(reward);
    }
}

/// <summary>A card tile with a count under it.</summary>
public class CardUI_Reward : CardUIBase
{
    public Label? txtNumber;

    public void Setup(Reward reward)
    {
        base.Setup(reward.id);
        if (txtNumber != null) txtNumber.Text = reward.qty;
    }

    public virtual void Setup(string cardId, string quantity)
    {
        base.Setup(cardId);
        if (txtNumber != null) txtNumber.Text = "x" + quantity;
    }
}

/// <summary>
/// The animated card reward cell of the chest and card pick popups: face down, it appears, flips to
/// show the card, and runs the player's copies up toward the next enhance star. A card at its last star
/// shows "Max" with a full bar and no arrow.
/// </summary>
public class Reward_CardItem : Component
{
    public const string CardCostParam = "@card_cost";
    public const string MaxText = "Max";
    public const string FlipSound = "sfx_ui/card_flip";
    public const float InfoDelay = 0.5f;
    public const float ArrowDelay = 0.5f;

    public Animator? _animator;
    public Image? _cardBack, _imageCard, _frame, _cardFore;
    public GameObject? _levelObject;
    public SmartTextGUI? _txtLevel;
    public Label? _cardCountReward;
    public List<GameObject> stars = new();
    public GameObject? _groupInfo;
    public Label? _txtCardCount;
    public NumberRunner_Slider? _cardCountRunner;
    public Slider? _sliderCardProgress;
    public GameObject? _upgradeArrow;
    public GameObject? _txtNew;
    public Button? _btnSelected;

    public bool _isNew;
    public string _cardId = "";
    public string _levelCardId = "";
    public int _levelCurrent;
    public int _currentCardCount;
    public int _totalCardNeed;
    public int _cardReward;
    public int totalAfterSelected;
    /// <summary>The card is at its last star: no further star to count toward.</summary>
    public bool _atMax;
    DataCacheManager? _dataCacheManager;

    public bool IsNew
    {
        get => _isNew;
        set => _isNew = value;
    }

    public void SetUpData(Reward reward)
    {
        _dataCacheManager = DataCacheManager.Instance;
        _cardId = reward.id;
        _upgradeArrow?.SetActive(false);
        _groupInfo?.SetActive(false);
        if (_btnSelected != null) _btnSelected.Interactable = false;

        SetSprite(_cardBack, CardUltilities.GetCardBack(_cardId));
        _cardBack?.GameObject.SetActive(true);
        SetSprite(_imageCard, CardUltilities.GetSpriteCard(_cardId));
        SetSprite(_frame, CardUltilities.GetSpriteFrame(_cardId));
        SetSprite(_cardFore, CardUltilities.GetSpriteFore(_cardId));

        _cardReward = int.TryParse(reward.qty, NumberStyles.None, CultureInfo.InvariantCulture, out int q) ? q : 0;
        if (_cardCountReward != null) _cardCountReward.Text = _cardReward.ToString(CultureInfo.InvariantCulture);

        _currentCardCount = CardUltilities.ReadInt(_cardId);
        _levelCardId = CardUltilities.GetLevel(_cardId);
        int tier = CardUltilities.ReadInt(CardUltilities.GetEnhance(_cardId));
        for (int i = 0; i < stars.Count; i++) stars[i].SetActive(i < tier);

        var flow = CardUltilities.GetEnhanceDataFlow(_cardId);
        // a new card counts toward its first star, an owned one toward the star after its tier
        int index = tier == 0 ? 1 : tier;
        _atMax = !CardUltilities.TryGetCost(flow, CardCostParam, index, out _totalCardNeed) || _totalCardNeed <= 0;
        _levelCurrent = Math.Max(1, CardUltilities.ReadInt(_levelCardId));
        _txtLevel?.SetArg(_levelCurrent);
        if (tier != 0)
        {
            _isNew = false;
            _levelObject?.SetActive(true);
            _txtNew?.SetActive(false);
        }
        else
        {
            _isNew = true;
            _levelObject?.SetActive(false);
            _txtNew?.SetActive(true);
        }
        ShowCount(_currentCardCount);
        if (!_atMax) _upgradeArrow?.SetActive((float)_currentCardCount / _totalCardNeed > 1);
    }

    static void SetSprite(Image? image, Sprite? sprite)
    {
        if (image != null) image.Sprite = sprite;
    }

    void ShowCount(int owned)
    {
        if (_atMax)
        {
            if (_txtCardCount != null) _txtCardCount.Text = MaxText;
            if (_sliderCardProgress != null) _sliderCardProgress.Value = 1;
            return;
        }
        if (_txtCardCount != null)
            _txtCardCount.Text = owned.ToString(CultureInfo.InvariantCulture) + "/" + _totalCardNeed.ToString(CultureInfo.InvariantCulture);
        if (_sliderCardProgress != null) _sliderCardProgress.Value = (float)owned / _totalCardNeed;
    }

    public void StartAppearCard()
    {
        _animator?.SetTrigger(RewardCellAnimations.AppearTrigger);
        GameSound.PlaySound(FlipSound);
    }

    public void StartFlipCard() => StartRoutine(Flip());

    IEnumerator Flip()
    {
        // the cell's "Flip" state turns the card and drops its back half way through
        _animator?.SetTrigger(RewardCellAnimations.FlipTrigger);
        yield return new WaitForSeconds(InfoDelay);
        // face up for certain once the turn is over, whatever frames the clip was given
        _cardBack?.GameObject.SetActive(false);
        _groupInfo?.SetActive(true);
        if (_btnSelected != null) _btnSelected.Interactable = true;
    }

    /// <summary>Adds a tap action; <see cref="SetListener"/> replaces them.</summary>
    public void AddListener(Action action) => _btnSelected?.OnClick.AddListener(action);

    /// <summary>The cell's only tap action from now on.</summary>
    public void SetListener(Action action)
    {
        _btnSelected?.OnClick.RemoveAllListeners();
        AddListener(action);
    }

    public void RunAnimation()
    {
        _cardBack?.GameObject.SetActive(false);
        _groupInfo?.SetActive(true);
        _animator?.SetTrigger(RewardCellAnimations.SelectTrigger);
        if (_isNew)
        {
            _isNew = false;
            _levelObject?.SetActive(true);
            _txtNew?.SetActive(true);
            _txtLevel?.SetArg(1);
        }
        totalAfterSelected = _currentCardCount + _cardReward;
        if (_atMax) ShowCount(totalAfterSelected);
        else if (_cardCountRunner != null) _cardCountRunner.SetData(_currentCardCount, totalAfterSelected, _totalCardNeed);
        else ShowCount(totalAfterSelected);
        StartRoutine(ShowArrow());
    }

    IEnumerator ShowArrow()
    {
        yield return new WaitForSeconds(ArrowDelay);
        if (!_atMax) _upgradeArrow?.SetActive((float)totalAfterSelected / _totalCardNeed >= 1);
    }
}

/// <summary>Drives a counted label's <see cref="NumberRunner.amount"/> from 0 past 1 over a fixed time, where no animation does.</summary>
public sealed class CountUp : Component
{
    public NumberRunner? runner;
    public float duration = 0.6f;

    // the runner steps its driver with each step of its count
    protected override void Start() => Attach();

    protected override void OnEnable() => Attach();

    void Attach()
    {
        if (runner != null) runner.driver = this;
    }

    internal void Step()
    {
        if (runner == null || runner.amount > 1) return;
        runner.amount += GameObject.World.Clock.DeltaTime / Math.Max(duration, 0.01f);
    }
}
