using System.Collections;
using Engine;
using Engine.UI;
using Quillfen.Caching;

namespace Quillfen.Shop;

/// <summary>What both deal panels share: the deal set under <see cref="dealId"/> and the fade-in.</summary>
public abstract class ShopDealPanel : Component
{
    public string dealId = "";
    public CanvasGroup? canvasGroup;
    public float delayBeforeStart;
    public float delayTime;
    public List<ShopMerchandiseData> listMerDatas = new();
    protected DataCacheManager _cacheManager = null!;
    Action<DataCache>? _onSet;

    protected abstract float FadeSeconds { get; }

    protected override void Start()
    {
        _cacheManager = DataCacheManager.Instance;
        _onSet = OnDealSet;
        _cacheManager.OnData(dealId, _onSet);
        StartRoutine(FadeIn());
    }

    protected override void OnEnable()
    {
        if (canvasGroup != null && canvasGroup.Alpha < 1) canvasGroup.Alpha = 1;
    }

    protected override void OnDestroy()
    {
        if (_onSet != null) _cacheManager.OffData(dealId, _onSet);
    }

    IEnumerator FadeIn()
    {
        if (canvasGroup == null) yield break;
        canvasGroup.Alpha = 0;
        yield return new WaitForSeconds(delayBeforeStart);
        float elapsed = 0;
        while (canvasGroup.Alpha < 1)
        {
            canvasGroup.Alpha = FadeSeconds > 0 ? Math.Clamp(elapsed / FadeSeconds, 0, 1) : 1;
            elapsed += GameObject.World.Clock.DeltaTime;
            if (canvasGroup.Alpha >= 1) break;
            yield return null;
        }
        canvasGroup.Alpha = 1;
    }

    void OnDealSet(DataCache cell)
    {
        if (!cell.HasValue) return;
        listMerDatas.Clear();
        listMerDatas.AddRange(ShopMerchandiseData.ReadSet(cell.GetString()));
        ShowDeals();
    }

    protected abstract void ShowDeals();
}

/// <summary>
/// The daily deals: a fixed row of cells. Cell i shows deal i; the first three appear at delays 0, 1 and
/// 2 times <see cref="ShopDealPanel.delayTime"/>, later ones at 1, 2, 3 ... . Cells past the deals are hidden.
/// </summary>
public class ShopDealDailyManager : ShopDealPanel
{
    public float canvasAppearTime = 0.3f;
    public List<ShopDailyDeal_Item> itemDailyDeal = new();

    protected override float FadeSeconds => canvasAppearTime;

    /// <summary>The multiple of the delay time cell <paramref name="index"/> appears at.</summary>
    public static int DelayMultiple(int index) => index < 3 ? index : index - 2;

    protected override void ShowDeals()
    {
        int shown = Math.Min(itemDailyDeal.Count, listMerDatas.Count);
        for (int i = 0; i < shown; i++)
        {
            itemDailyDeal[i].SetUpUI(listMerDatas[i]);
            itemDailyDeal[i].SetDelayAnim(delayBeforeStart + delayTime * DelayMultiple(i));
        }
        for (int i = shown; i < itemDailyDeal.Count; i++) itemDailyDeal[i].GameObject.SetActive(false);
    }
}

/// <summary>
/// The special offers: one cell per offer, made from the template for its number of rewards
/// (<see cref="formats"/>[count - 1], template names), rebuilt whenever a new set arrives.
/// </summary>
public class ShopDealSpecialManager : ShopDealPanel
{
    public float appearCanvasTime = 0.3f;
    public Transform? _groupDeals;
    public List<string> formats = new();

    protected override float FadeSeconds => appearCanvasTime;

    /// <summary>The template name for an offer of <paramref name="rewardCount"/> rewards; null when there is none.</summary>
    public string? FormatFor(int rewardCount) =>
        rewardCount >= 1 && rewardCount <= formats.Count ? formats[rewardCount - 1] : null;

    protected override void ShowDeals()
    {
        var parent = _groupDeals ?? Transform;
        for (int i = parent.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(parent.GetChild(i).GameObject);
        int a = 0;
        foreach (var deal in listMerDatas)
        {
            if (FormatFor(deal.items.Count) is not { } template)
            {
                Log.Warning($"shop: no offer template for {deal.items.Count} rewards; deal '{deal.key}' not shown");
                continue;
            }
            var cell = Templates.Instantiate(template, parent)?.GetComponent<ShopOfferDeal_Item>();
            if (cell == null) continue;
            cell.SetUpUI(deal);
            cell.SetDelayAnim(delayBeforeStart + delayTime * a);
            a++;
        }
    }
}
