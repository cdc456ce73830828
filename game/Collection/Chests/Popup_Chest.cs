/*
 * Runs the chest-opening popup and a separate small chest skeleton player. Setup reads a reward
 * message from a cache entry, OnRewardReturn splits it into two lists, and ShowWithData fills the
 * views and starts the Reveal routine. Opening picks the skin from the chest id in the cache,
 * apart from the rewards. Close puts the view back to its start state before it sends the claim,
 * so the same popup object can show another chest.
 */
using System.Collections;
using BraskTools.Data;
using BraskTools.Json;
using Engine;
using Engine.UI;
using Quillfen.Caching;

namespace Quillfen.Collection;

/// <summary>
/// The chest opening ("popup_chest"): the chest falls, opens and flashes, its cards appear, flip and
/// count up, then its resources appear; closing claims the chest (never in Fake mode). Rewards split by
/// <see cref="RewardUtilities.GetType"/>: cards take the card cells, everything else (a pick-card pack
/// too) is a resource line.
/// </summary>
public class Popup_Chest : Popup
{
    public const string PopupId = "popup_chest";
    public const string OpenChestIdKey = "open_chest_id";
    public const string FallSound = "sfx_ui/chest_fall";
    public const string OpenSound = "sfx_ui/chest_open";
    public const string CommonSkin = "Common chest";
    public const string SilverSkin = "Silver chest";
    public const string GoldSkin = "Gold chest";

    /// <summary>
    /// The mode picks the cache key and the claim flow, and Fake also stops Close from sending
    /// anything.
    /// </summary>
    public enum Mode { RewardCache = 0, RewardCacheExpedition = 1, Fake = 2 }

    /// <summary>The reveal's waits, in game seconds, after each of its nine steps.</summary>
    public static readonly float[] StepWaits = [0.2f, 1.0f, 0.4f, 0.3f, 0.5f, 0.3f, 1.0f, 0.5f];

    public GameObject? imgChestFloating, particleCircle, particleSunShine;
    public GameObject? groupCardReward, groupResourceReward;
    public SkeletalAnimation? chestSkeletonGraphic;
    public SkeletonData? chestData1, chestData2;
    public Animator? animatorChest, animatorFlash;
    public string _itemResource = RewardLook.ResourceLineTemplate;
    public Transform? _transformResource;
    public List<Reward_CardItem> _listCard = new();
    public Mode mode;
    public string _chestId = "";
    public readonly List<Reward> _rewardCards = new();
    public readonly List<Reward> _rewardResources = new();
    public readonly List<GameObject> _resourceLines = new();
    public int _maxReward;
    public List<GameObject> closeButtons = new();
    /// <summary>
    /// Kept so that a new reveal or a reset can stop the one still running.
    /// </summary>
    Routine? _reveal;

    public virtual string RewardCacheKey => mode switch
    {
        Mode.RewardCacheExpedition => RewardMessage.ExpeditionCacheKey,
        Mode.Fake => RewardMessage.FakeCacheKey,
        _ => RewardMessage.CacheKey,
    };

    public virtual string ClaimFlowKey => mode switch
    {
        Mode.RewardCacheExpedition => "flow_claim_chest_expedition",
        Mode.Fake => "flow_claim_chest_fake",
        _ => "flow_claim_chest",
    };

    /// <summary>The skin the chest shows now.</summary>
    public string? Skin => chestSkeletonGraphic?.Skin;

    /// <summary>
    /// The object is activated before the rewards are read, because reading them ends by starting
    /// the reveal routine on it.
    /// </summary>
    public void Setup(DataCache entry)
    {
        var reader = new JsonReader(entry.GetString());
        GameObject.SetActive(true);
        OnRewardReturn(reader);
    }

    /// <summary>
    /// Both lists are emptied first, so rewards of an earlier message don't mix with these. Each
    /// list keeps the message's order: card, gold, card gives two entries in _rewardCards and one
    /// in _rewardResources.
    /// </summary>
    public void OnRewardReturn(JsonReader reader)
    {
        _rewardCards.Clear();
        _rewardResources.Clear();
        foreach (var reward in RewardMessage.Rewards(reader))
            (RewardUtilities.GetType(reward.id) == RewardType.Card ? _rewardCards : _rewardResources).Add(reward);
        ShowWithData();
    }

    /// <summary>
    /// The close buttons stay hidden until Reveal has run to its end. The skin is set only when the
    /// chest id differs from the last one; for the same chest, ResetView has already returned the
    /// skeleton to its Appear animation.
    /// </summary>
    public override void OnPopupEnable()
    {
        base.OnPopupEnable();
        foreach (var b in closeButtons) b.SetActive(false);
        string id = (cacheManager ?? DataCacheManager.Instance).GetString(OpenChestIdKey);
        if (id != _chestId)
        {
            _chestId = id;
            SetSkinChest();
        }
    }

    /// <summary>
    /// Matches the whole id, and an id outside these three leaves the skeleton as it is. The data
    /// set goes in before the skin and animation, since both are looked up by name within it.
    /// </summary>
    public void SetSkinChest()
    {
        var (data, skin) = _chestId switch
        {
            "chest_wooden" => (chestData1, CommonSkin),
            "chest_steel" => (chestData1, SilverSkin),
            "chest_gold" => (chestData2, GoldSkin),
            _ => (null, null),
        };
        if (skin == null || chestSkeletonGraphic == null) return;
        chestSkeletonGraphic.SkeletonData = data;
        chestSkeletonGraphic.SetSkin(skin);
        chestSkeletonGraphic.SetAnimation(0, ChestAnimationState.Appear.ToString(), false);
    }

    public void ShowWithData()
    {
        // the scene holds a fixed number of card cells; cards past them are still claimed, not shown
        _maxReward = Math.Min(_rewardCards.Count, _listCard.Count);
        // With 5 cards and 4 cells, _maxReward is 4 and the fifth card gets no cell. Reveal uses
        // the same count, so cells without a reward stay hidden.
        for (int i = 0; i < _maxReward; i++) _listCard[i].SetUpData(_rewardCards[i]);
        var parent = _transformResource ?? Transform;
        foreach (var reward in _rewardResources)
        {
            // A template that can't be instantiated skips only its own line. Each line made is
            // recorded in _resourceLines, the list ResetView destroys them from.
            if (Templates.Instantiate(_itemResource, parent) is not { } go) continue;
            _resourceLines.Add(go);
            go.SetActive(true);
            go.GetComponent<Reward_Item>()?.Setup(reward);
        }
        // Two reveals running together would drive the same cells and buttons, so the earlier one
        // stops first.
        _reveal?.Stop();
        _reveal = StartRoutine(Reveal());
    }

    /// <summary>
    /// Each wait is read from StepWaits by position, so its entries must stay in step with the
    /// yields here. Counted from the start, the chest opens at 1.2 s, cards appear at 1.9 s, flip
    /// at 2.4 s and count up at 2.7 s, resources show at 3.7 s and the close buttons at 4.2 s.
    /// </summary>
    IEnumerator Reveal()
    {
        // Close turns the looped music on again.
        GameSound.TurnOffLoopedMusic();
        yield return new WaitForSeconds(StepWaits[0]);
        GameSound.PlaySound(FallSound, 0, 1);
        yield return new WaitForSeconds(StepWaits[1]);
        animatorChest?.SetTrigger(RewardCellAnimations.OpenTrigger);
        chestSkeletonGraphic?.SetAnimation(0, ChestAnimationState.Open.ToString(), false);
        GameSound.PlaySound(OpenSound);
        yield return new WaitForSeconds(StepWaits[2]);
        animatorFlash?.SetTrigger(RewardCellAnimations.PlayTrigger);
        yield return new WaitForSeconds(StepWaits[3]);
        particleCircle?.SetActive(false);
        imgChestFloating?.SetActive(false);
        particleSunShine?.SetActive(true);
        groupCardReward?.SetActive(true);
        for (int i = 0; i < _maxReward; i++)
        {
            _listCard[i].GameObject.SetActive(true);
            _listCard[i].StartAppearCard();
        }
        yield return new WaitForSeconds(StepWaits[4]);
        for (int i = 0; i < _maxReward; i++) _listCard[i].StartFlipCard();
        yield return new WaitForSeconds(StepWaits[5]);
        for (int i = 0; i < _maxReward; i++) _listCard[i].RunAnimation();
        yield return new WaitForSeconds(StepWaits[6]);
        groupResourceReward?.SetActive(true);
        yield return new WaitForSeconds(StepWaits[7]);
        foreach (var b in closeButtons) b.SetActive(true);
    }

    /// <summary>
    /// The routine is stopped first, as it would otherwise go on showing groups and buttons after
    /// they are hidden here. All cells are hidden, not just the first _maxReward.
    /// </summary>
    void ResetView()
    {
        _reveal?.Stop();
        chestSkeletonGraphic?.SetAnimation(0, ChestAnimationState.Appear.ToString(), false);
        groupCardReward?.SetActive(false);
        groupResourceReward?.SetActive(false);
        foreach (var b in closeButtons) b.SetActive(false);
        _rewardCards.Clear();
        _rewardResources.Clear();
        particleCircle?.SetActive(true);
        imgChestFloating?.SetActive(true);
        particleSunShine?.SetActive(false);
        foreach (var cell in _listCard) cell.GameObject.SetActive(false);
        foreach (var line in _resourceLines) GameObject.Destroy(line);
        _resourceLines.Clear();
    }

    /// <summary>
    /// The reset empties the reward lists before the claim goes out; this is harmless to the claim,
    /// which carries no arguments and is told apart only by its flow key.
    /// </summary>
    public override void Close()
    {
        ResetView();
        GameSound.TurnOnLoopedMusic();
        if (mode != Mode.Fake) RewardRequests.Send(ClaimFlowKey, new Dictionary<string, string>(), null);
        base.Close();
    }
}

/// <summary>
/// The member names are passed to the skeleton as animation names through ToString, so renaming one
/// changes which animation is asked for.
/// </summary>
public enum ChestAnimationState { Appear = 0, Open = 1, Reopen = 2, Idle = 3, IdleJump = 4 }

/// <summary>A small chest skeleton player, on the canvas or in the world.</summary>
public class ChestAnimation : Component
{
    public const float SkinDelay = 0.2f;

    public bool IsCanvasMode = true;
    public SkeletalAnimation? _chestAnimation;
    public SkeletalAnimation? _chestGraphic;
    public string _chestId = "";
    public ChestAnimationState StartAnimation = ChestAnimationState.Appear;
    public bool loopAnimation;
    public double _damage;

    public SkeletalAnimation? ChestGUI => _chestGraphic;
    /// <summary>
    /// Every call below acts on this one skeleton and does nothing when it is null.
    /// </summary>
    SkeletalAnimation? Skeleton => IsCanvasMode ? _chestGraphic : _chestAnimation;

    /// <summary>
    /// Stores the id and damage and plays StartAnimation. The skin isn't derived from the id;
    /// callers set it through SetSkin.
    /// </summary>
    public void LoadChest(string chestId, double damage)
    {
        _chestId = chestId;
        SetAnimation(StartAnimation);
        _damage = damage;
    }

    public void SetAnimation(ChestAnimationState state) => SetAnimation(state.ToString());

    public void SetAnimation(string name) => Skeleton?.SetAnimation(0, name, loopAnimation);

    /// <summary>
    /// The skin changes SkinDelay seconds after the call, on whichever skeleton IsCanvasMode
    /// selects by then.
    /// </summary>
    public void SetSkin(string skin) => StartRoutine(SkinAfterDelay(skin));

    IEnumerator SkinAfterDelay(string skin)
    {
        yield return new WaitForSeconds(SkinDelay);
        Skeleton?.SetSkin(skin);
    }

    /// <summary>
    /// Shows the skeleton's object for true and hides it for false; the animation itself isn't
    /// paused.
    /// </summary>
    public void SetFreeze(bool active) => Skeleton?.GameObject.SetActive(active);
}
