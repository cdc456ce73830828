/*
 * Shows a pack's candidates and sends one claim for the tapped card. Setup parses the cache entry,
 * binds each cell's tap to Pick and starts two routines: ResetCells hides the old cells frame by
 * frame, and Show brings in the new ones later. Pick swaps the row for the chosen card, sends the
 * claim flow and starts ShowConfirm, which makes the popup closable. The flag _picked is the
 * shared gate: it turns away a second Pick and lets Close through.
 */
using System.Collections;
using System.Globalization;
using BraskTools.Data;
using BraskTools.Json;
using Engine;
using Quillfen.Caching;

namespace Quillfen.Collection;

/// <summary>
/// The card pick ("popup_card_selected"): a pack's candidates appear face down, flip, and the player taps
/// one; it is revealed with its copies run-up and claimed at once. The popup cannot close before its
/// pick, so a pack never stays pending unclaimed.
/// </summary>
public class Popup_CardSelected : Popup
{
    public const string PopupId = "popup_card_selected";
    public const string ClaimFlow = "flow_claim_pick_cards";
    public const string IndexArg = "$pack_index";
    public const string CardBackKey = "card_appear_back";
    public const float AppearDelay = 0.8f;
    public const float FlipDelay = 0.5f;
    public const float ConfirmDelay = 1f;

    public List<Reward_CardItem> _listItems = new();
    public Reward_CardItem? _cardSelected;
    public GameObject? txtChoseCard;
    public GameObject? _popupGroup;
    public GameObject? _particleQuestionMark, _particleCircle, _particleDust, _particleSunShine;
    public GameObject? _btnConfirm;
    public List<Reward> _dataCard = new();
    bool _picked;
    Routine? _show, _reset, _confirm;

    protected override void Awake()
    {
        base.Awake();
        _cardSelected?.GameObject.SetActive(false);
        _popupGroup?.SetActive(false);
    }

    public bool Picked => _picked;

    public void Setup(DataCache entry)
    {
        var reader = new JsonReader(entry.GetString());
        GameObject.SetActive(true);
        _popupGroup?.SetActive(true);
        GameSound.TurnOffLoopedMusic();
        _show?.Stop();
        _confirm?.Stop();
        _reset?.Stop();
        // The old rewards must be gone before the next line adds the new ones, so ResetCells does
        // its clearing ahead of its first yield.
        _reset = StartRoutine(ResetCells());
        _dataCard.AddRange(RewardMessage.Rewards(reader));
        // A pack without candidates counts as picked: there is nothing to tap, and Close would
        // otherwise refuse for good.
        _picked = _dataCard.Count == 0;
        canClose = _picked;
        // The first candidate's rarity decides the card back for the whole pack; another rarity,
        // or a card without meta, leaves the key as it was.
        if (_dataCard.Count > 0 && CardUltilities.GetMeta(_dataCard[0].id) is { } meta && meta.rarity is CardRarity.Common or CardRarity.Rare or CardRarity.Epic)
            (cacheManager ?? DataCacheManager.Instance).Set(CardBackKey, CardUltilities.BackId(meta.rarity));
        _btnConfirm?.SetActive(false);
        txtChoseCard?.SetActive(false);
        _particleCircle?.SetActive(true);
        _particleDust?.SetActive(true);
        _particleQuestionMark?.SetActive(true);
        _particleSunShine?.SetActive(false);
        // Candidates beyond the built cells get no cell: five rewards on three cells give n = 3.
        int n = Math.Min(_dataCard.Count, _listItems.Count);
        for (int i = 0; i < n; i++)
        {
            int index = i;
            _listItems[i].SetUpData(_dataCard[i]);
            // the cell's tap picks this pack's candidate only: an earlier pack's action goes
            _listItems[i].SetListener(() => Pick(index));
        }
        _show = StartRoutine(Show(n));
    }

    /// <summary>
    /// Clears at once, then hides one cell a frame, so three cells take three more frames.
    /// AppearDelay keeps Show behind this; a shorter wait could let the reset hide a cell that was
    /// just shown.
    /// </summary>
    IEnumerator ResetCells()
    {
        _dataCard.Clear();
        _cardSelected?.GameObject.SetActive(false);
        _btnConfirm?.SetActive(false);
        yield return null;
        foreach (var cell in _listItems)
        {
            cell.GameObject.SetActive(false);
            yield return null;
        }
    }

    IEnumerator Show(int n)
    {
        yield return new WaitForSeconds(AppearDelay);
        for (int i = 0; i < n; i++)
        {
            _listItems[i].GameObject.SetActive(true);
            _listItems[i].StartAppearCard();
        }
        yield return new WaitForSeconds(FlipDelay);
        txtChoseCard?.SetActive(true);
        for (int i = 0; i < n; i++) _listItems[i].StartFlipCard();
    }

    public void Pick(int index)
    {
        if (_picked || index < 0 || index >= _dataCard.Count) return;
        _picked = true;
        // SetUpData has to come before RunAnimation, which counts up from the owned copies read
        // here, and before RunFlow, so the claimed copies are not already in that start value.
        _cardSelected?.SetUpData(_dataCard[index]);
        txtChoseCard?.SetActive(false);
        foreach (var cell in _listItems) cell.GameObject.SetActive(false);
        _cardSelected?.GameObject.SetActive(true);
        _cardSelected?.RunAnimation();
        _particleCircle?.SetActive(false);
        _particleDust?.SetActive(false);
        _particleQuestionMark?.SetActive(false);
        _particleSunShine?.SetActive(true);
        RunFlow(index);
        _confirm = StartRoutine(ShowConfirm());
    }

    /// <summary>
    /// The index is the zero-based place in the pack, so the second card sends "1".
    /// </summary>
    public static void RunFlow(int index) =>
        RewardRequests.Send(ClaimFlow, new Dictionary<string, string> { [IndexArg] = index.ToString(CultureInfo.InvariantCulture) }, null);

    IEnumerator ShowConfirm()
    {
        yield return new WaitForSeconds(ConfirmDelay);
        canClose = true;
        OnPopupEnable(); // closable now: it joins the back key's order
        _btnConfirm?.SetActive(true);
    }

    public override void Close()
    {
        if (!_picked) return;
        base.Close();
        GameSound.TurnOnLoopedMusic();
    }
}
