using System.Globalization;
using BraskTools.Data;
using Engine;
using Engine.UI;
using Quillfen.Caching;

namespace Quillfen.Collection;

/// <summary>
/// The shop's card tile: the card, the copies on offer, and either "New" (no stars yet) or the copies
/// held against the copies the next star needs, "Max" once no further star exists.
/// </summary>
public class CardShopUI : CardUIBase
{
    public const string CardCostParam = "@card_cost";
    public const string MaxText = "Max";

    public Label? _cardCountReward;
    public Label? _txtCardCount;
    public GameObject? _groupInfo;
    public GameObject? _groupNew;
    public Slider? _sliderCardProgress;
    public bool _isNew;
    public string _cardId = "";
    public string _levelCardId = "";
    public int _levelCurrent;
    public int _currentCardCount;
    /// <summary>Copies the next star needs; -1 when no further star exists.</summary>
    public int _totalCardNeed;
    public int _cardReward;
    DataCacheManager _dataCacheManager = null!;
    Action<DataCache>? _onCardChange;
    string _listenedId = "";

    public void SetupData(Reward reward)
    {
        _dataCacheManager = DataCacheManager.Instance;
        StopListening();
        _cardId = reward.id;
        Setup(reward.id);
        _cardReward = int.TryParse(reward.qty, NumberStyles.Integer, CultureInfo.InvariantCulture, out int q) ? q : 0;
        if (_cardCountReward != null) _cardCountReward.Text = "<size=20>x</size>" + reward.qty;
        _onCardChange ??= OnCardChange;
        _listenedId = _cardId;
        _dataCacheManager.OnData(_cardId, _onCardChange);
        _levelCardId = _cardId.Replace("card", "level", StringComparison.Ordinal);
        _levelCurrent = CardUltilities.ReadInt(_levelCardId);
        OnEnhanceCardChanged(0);
        // a count never written is no star yet
        OnEnhanceCardChanged(CardUltilities.ReadInt(_cardId.Replace("card", "enhance", StringComparison.Ordinal)));
    }

    void OnCardChange(DataCache cell)
    {
        _currentCardCount = cell.GetInt();
        DrawProgress();
    }

    void DrawProgress()
    {
        if (_totalCardNeed < 0)
        {
            if (_txtCardCount != null) _txtCardCount.Text = MaxText;
            if (_sliderCardProgress != null) _sliderCardProgress.Value = 1f;
            return;
        }
        if (_txtCardCount != null)
            _txtCardCount.Text = _currentCardCount.ToString(CultureInfo.InvariantCulture) + "/" + _totalCardNeed.ToString(CultureInfo.InvariantCulture);
        // a need of 0 (not known yet, or free) fills the bar rather than dividing by it
        if (_sliderCardProgress != null)
            _sliderCardProgress.Value = _totalCardNeed == 0 ? 1f : (float)_currentCardCount / _totalCardNeed;
    }

    public void OnEnhanceCardChanged(int stars)
    {
        _isNew = stars <= 0;
        if (_isNew)
        {
            _groupNew?.SetActive(true);
            _groupInfo?.SetActive(false);
            return;
        }
        _totalCardNeed = CardUltilities.TryGetCost(CardUltilities.GetEnhanceDataFlow(_cardId), CardCostParam, stars, out int need) ? need : -1;
        DrawProgress();
        _groupInfo?.SetActive(true);
        _groupNew?.SetActive(false);
    }

    void StopListening()
    {
        if (_onCardChange != null && _listenedId != "") _dataCacheManager.OffData(_listenedId, _onCardChange);
        _listenedId = "";
    }

    protected override void OnDestroy()
    {
        if (_dataCacheManager != null) StopListening();
    }
}
