/*
 * Shows a bundle of rewards in one row and claims it as a whole. Setup ignores an entry of another
 * type, clears the previous bundle, sorts the rewards into cards and resources and starts Reveal,
 * which builds the cells, triggers them together, claims and then shows the close button. Claim is
 * reached from Reveal and from Close, and _claimPending lets the first of the two send.
 */
using System.Collections;
using BraskTools.Data;
using BraskTools.Json;
using Engine;
using Quillfen.Caching;

namespace Quillfen.Collection;

/// <summary>
/// The items popup ("popup_reward"): a bundle of card tiles and resource lines appear together and the
/// bundle is claimed 0.7 s later. Closing before then sends the claim first, once, so the bundle never
/// stays pending without a claim.
/// </summary>
public class Popup_Reward : Popup
{
    public const string PopupId = "popup_reward";
    public const string ClaimFlow = "flow_claim_items";
    public const float AppearDelay = 0.2f;
    public const float ClaimDelay = 0.5f;

    public GameObject? popupGroup;
    public GameObject? btnClose;
    /// <summary>Template names of the resource line and the card tile.</summary>
    public string itemResource = RewardLook.ResourceLineTemplate;
    public string itemCard = RewardLook.CardTileTemplate;
    public Transform? anchorItem;
    public readonly List<Reward> _rewardCards = new();
    public readonly List<Reward> _rewardResources = new();
    public readonly List<GameObject> _cells = new();
    /// <summary>
    /// Set by Setup and dropped by Claim before it sends, so a later call in the same bundle does
    /// nothing.
    /// </summary>
    bool _claimPending;
    Routine? _reveal;

    public void Setup(DataCache entry)
    {
        var reader = new JsonReader(entry.GetString());
        if (RewardMessage.TypeOf(reader) != RewardMessage.Items) return;
        _rewardCards.Clear();
        _rewardResources.Clear();
        // Reveal only adds to _cells, so the previous bundle's objects are destroyed here or they
        // would stay in the row.
        foreach (var cell in _cells) GameObject.Destroy(cell);
        _cells.Clear();
        GameObject.SetActive(true);
        popupGroup?.SetActive(true);
        btnClose?.SetActive(false);
        foreach (var reward in RewardMessage.Rewards(reader))
            (RewardUtilities.GetType(reward.id) == RewardType.Card ? _rewardCards : _rewardResources).Add(reward);
        _claimPending = true;
        _reveal?.Stop();
        _reveal = StartRoutine(Reveal());
    }

    IEnumerator Reveal()
    {
        GameSound.TurnOffLoopedMusic();
        var animators = new List<Animator>();
        var parent = anchorItem ?? Transform;
        foreach (var reward in _rewardCards)
        {
            // A template that yields no object costs that reward its cell but not its claim, since
            // the flow is sent for the bundle and carries no list.
            if (Templates.Instantiate(itemCard, parent) is not { } go) continue;
            go.SetActive(true);
            go.GetComponent<CardUI_Reward>()?.Setup(reward);
            Collect(go, animators);
        }
        foreach (var reward in _rewardResources)
        {
            if (Templates.Instantiate(itemResource, parent) is not { } go) continue;
            go.SetActive(true);
            go.GetComponent<Reward_ResourceItem>()?.Setup(reward);
            Collect(go, animators);
        }
        // The triggers wait until the whole row is built, so cards and lines pop in on the same
        // frame rather than one by one.
        yield return new WaitForSeconds(AppearDelay);
        foreach (var animator in animators) animator.SetTrigger(RewardCellAnimations.AppearTrigger);
        yield return new WaitForSeconds(ClaimDelay);
        Claim();
        btnClose?.SetActive(true);
    }

    void Collect(GameObject go, List<Animator> animators)
    {
        _cells.Add(go);
        if (go.GetComponent<Animator>() is { } a) animators.Add(a);
    }

    void Claim()
    {
        if (!_claimPending) return;
        _claimPending = false;
        RewardRequests.Send(ClaimFlow, new Dictionary<string, string>(), null);
    }

    public override void Close()
    {
        // The routine is stopped first so it cannot claim or show the button after the close.
        // Closing at 0.3 s therefore sends the claim here; closing at 1 s finds it already sent
        // and only closes.
        _reveal?.Stop();
        Claim();
        base.Close();
        GameSound.TurnOnLoopedMusic();
    }
}
