using System.Collections;
using Engine;
using Quillfen.Caching;
using Quillfen.UI;

namespace Quillfen.Collection;

/// <summary>
/// The enhance celebration ("popup_enhance"): the card rises over a floating chest, its stars light, the
/// new star bursts in with sunshine and a ring of sparks, and the star's reward is named. Set up by
/// "popup_enhance_id" (the card id), written as the enhance is sent, before the service answers.
/// </summary>
public class Popup_Enhance : Popup
{
    public const string PopupId = Popup_Card_CardUI.EnhancePopupId;
    public const string TemplateName = "Popup_Enhance";
    public const string SquadDescId = "popup_card.desc_squad";
    public const string ThreeStarsDescId = "desc_buff.3stars";
    public const float CardDelay = 0.5f;
    public const float CloseDelay = 1.5f;

    public float timeAppearCard = 0.6f;
    public CardUIBase? cardEnhance;
    public CardUIBase? cardEnhanceWhite;
    public SmartTextGUI? txtAbilityUnlock;
    public GameObject? particleSunShine;
    public GameObject? particleCircle;
    public GameObject? imageChestFloating;
    public GameObject? btnClose;
    public List<GameObject> listStarImage = new();

    /// <summary>The star count read when the card was set up (before the service answered).</summary>
    public int StarsBefore { get; private set; }

    Action<DataCache>? _onId;
    Routine? _reveal;
    bool _pending;

    protected override void Start()
    {
        base.Start();
        _onId = OnEnhanceId;
        cacheManager.OnData(Popup_Card_CardUI.EnhanceIdKey, _onId);
        if (btnClose?.GetComponent<Engine.UI.Button>() is { } close) close.OnClick.AddListener(Close);
    }

    public override void OnPopupEnable()
    {
        base.OnPopupEnable();
        GameSound.TurnOffLoopedMusic();
        GameSound.PlaySound(Popup_Card_CardUI.UpgradeSound);
        if (_pending) OnEnhanceId(cacheManager.Get(Popup_Card_CardUI.EnhanceIdKey));
    }

    void OnEnhanceId(DataCache cell)
    {
        // the id is written just before the popup is shown: a hidden popup sets itself up when it shows
        if (!GameObject.ActiveInHierarchy)
        {
            _pending = true;
            return;
        }
        _pending = false;
        string cardId = cell.GetString();
        if (cardId.Length == 0) return;
        btnClose?.SetActive(false);
        var meta = CardUltilities.GetMeta(cardId);
        if (meta != null)
        {
            cardEnhance?.Setup(meta);
            cardEnhanceWhite?.Setup(meta);
        }
        cardEnhance?.GameObject.SetActive(false);
        string name = meta?.CardName ?? (cardId.Length > 5 ? cardId[5..] : "");
        int stars = CardUltilities.ReadInt(CardUltilities.EnhancePrefix + name);
        StarsBefore = stars;
        // the stars held before; the new one joins in the reveal
        for (int i = 0; i < listStarImage.Count; i++) listStarImage[i].SetActive(i < stars);
        txtAbilityUnlock?.SetFormat(stars switch
        {
            2 => ThreeStarsDescId,
            4 => "desc_power." + name,
            _ => SquadDescId,
        });
        particleCircle?.SetActive(false);
        particleSunShine?.SetActive(false);
        imageChestFloating?.SetActive(true);
        _reveal?.Stop();
        _reveal = StartRoutine(Reveal(stars));
    }

    IEnumerator Reveal(int stars)
    {
        yield return new WaitForSeconds(timeAppearCard);
        cardEnhance?.GameObject.SetActive(true);
        yield return new WaitForSeconds(CardDelay);
        particleCircle?.SetActive(true);
        particleSunShine?.SetActive(true);
        imageChestFloating?.SetActive(false);
        if (stars >= 0 && stars < listStarImage.Count)
        {
            listStarImage[stars].SetActive(true);
            listStarImage[stars].GetComponent<Animator>()?.SetTrigger("Pop");
        }
        yield return new WaitForSeconds(CloseDelay);
        btnClose?.SetActive(true);
    }

    public override void Close()
    {
        GameSound.TurnOnLoopedMusic();
        base.Close();
    }

    protected override void OnDestroy()
    {
        if (_onId != null) cacheManager.OffData(Popup_Card_CardUI.EnhanceIdKey, _onId);
    }
}
