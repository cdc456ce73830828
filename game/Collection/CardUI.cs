using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.UI;

namespace Quillfen.Collection;

/// <summary>
/// One cell of the troop picker: the card, its level and stars, and one icon per squad the card allows,
/// lit while another squad of that troop may still be fielded.
/// </summary>
public class CardUI_EditTroop : CardUIBase
{
    public static readonly Color colorSquadEnable = Color.FromBytes(120, 220, 120);
    public static readonly Color colorSquadDisable = Color.FromBytes(90, 90, 100);
    public static readonly Color colorSkull = Color.FromBytes(220, 70, 60);
    static readonly Color LockedTint = new(0.38f, 0.38f, 0.42f, 1f);

    public SmartTextGUI? txtLevel;
    public string id = "";
    public readonly List<Image> stars = new();
    public Button? _btnCard;
    public int _maxSlot = 1;
    public readonly List<Image> squadIcons = new();
    public Sprite? sprSquad, sprCasualty;
    public string _cardName = "";

    /// <summary>The card is not the player's (shown dim, not tappable).</summary>
    public bool Locked { get; private set; }
    /// <summary>Every squad the card allows is on the field.</summary>
    public bool Full { get; private set; }

    /// <summary>Picks the cell's card: the picker sends it to the squad editor.</summary>
    public Action<CardUI_EditTroop>? onPicked;

    public bool Interactable => _btnCard != null && _btnCard.Interactable;

    /// <summary>The cell template: card picture, level band, five stars and three squad icons, as one button.</summary>
    public static CardUI_EditTroop Build(Transform parent, Vector2 size)
    {
        var rt = PopupLook.Node("card", parent, new Vector2(0, 1), Vector2.Zero, size);
        rt.Pivot = new Vector2(0, 1); // the grid places cells by their top-left corner
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = new Color(0, 0, 0, 0);
        var cell = rt.GameObject.AddComponent<CardUI_EditTroop>();
        cell._btnCard = rt.GameObject.AddComponent<Button>();
        cell._btnCard.TintTarget = false;
        var picture = PopupLook.Node("picture", rt.Transform, new Vector2(0.5f, 1), new Vector2(0, -size.Y * 0.4f), new Vector2(size.X, size.Y * 0.8f));
        cell.BuildPicture(picture);
        var level = Caption(picture, "level", new Vector2(0, -picture.SizeDelta.Y * 0.36f), new Vector2(size.X, 34), 26);
        cell.txtLevel = level.GameObject.AddComponent<SmartTextGUI>();
        cell.txtLevel.format = LevelTextId;
        float starSize = size.X / 6.5f;
        for (int i = 0; i < 5; i++)
        {
            var star = PopupLook.Node("star" + i, picture.Transform, new Vector2(0.5f, 1),
                new Vector2((i - 2) * starSize * 0.9f, -starSize * 0.45f), new Vector2(starSize, starSize));
            var image = star.GameObject.AddComponent<Image>();
            image.RaycastTarget = false;
            SetSprite(image, "UI/star_on");
            cell.stars.Add(image);
        }
        SpriteCaches.TryGet("Battle/slot_empty", out cell.sprSquad);
        SpriteCaches.TryGet("Battle/slot_lost", out cell.sprCasualty);
        float iconW = size.X / 3.6f;
        for (int i = 0; i < 3; i++)
        {
            var icon = PopupLook.Node("squad" + i, rt.Transform, new Vector2(0.5f, 0), new Vector2((i - 1) * iconW * 1.1f, size.Y * 0.09f),
                new Vector2(iconW, iconW * 0.62f));
            var image = icon.GameObject.AddComponent<Image>();
            image.RaycastTarget = false;
            image.Sprite = cell.sprSquad;
            cell.squadIcons.Add(image);
        }
        return cell;
    }

    public override void Setup(CardMeta card)
    {
        base.Setup(card);
        id = card.id;
        _cardName = card.CardName;
        if (_btnCard != null)
        {
            _btnCard.OnClick.RemoveAllListeners();
            if (string.IsNullOrEmpty(card.troopId))
            {
                _btnCard.Interactable = false;
                SetStatus(locked: true, full: false);
            }
            else _btnCard.OnClick.AddListener(() => onPicked?.Invoke(this));
        }
        foreach (var star in stars) star.GameObject.SetActive(false);
    }

    static int CacheInt(string key) => Math.Max(DataCacheManager.Instance.GetInt(key), 0);

    /// <summary>The card's level as the player holds it now (also kept for the grid orders).</summary>
    public new int Level => _level = CacheInt("level_" + _cardName);

    /// <summary>Level and stars from the player's values; the stars decide how many squads the card allows.</summary>
    public void RefreshUIButton()
    {
        txtLevel?.SetArg(Level);
        int starCount = CacheInt("enhance_" + _cardName);
        for (int i = 0; i < stars.Count; i++)
        {
            stars[i].GameObject.SetActive(true);
            SetSprite(stars[i], i < starCount ? "UI/star_on" : "UI/star_off");
        }
        _maxSlot = starCount < 2 ? 1 : starCount < 4 ? 2 : 3;
    }

    /// <summary>
    /// The squad icons for <paramref name="onField"/> squads of the troop and <paramref name="lost"/> lost ones,
    /// and whether the card may be tapped: in a test battle any troop card; otherwise an owned card with a
    /// squad left.
    /// </summary>
    public void SetSlotDisplay(int onField, int lost)
    {
        int level = Level;
        for (int i = 0; i < squadIcons.Count; i++)
        {
            var icon = squadIcons[i];
            icon.GameObject.SetActive(i < _maxSlot);
            if (i < lost)
            {
                icon.Sprite = sprCasualty;
                icon.Color = colorSkull;
            }
            else
            {
                icon.Sprite = sprSquad;
                icon.Color = i < _maxSlot - onField ? colorSquadEnable : colorSquadDisable;
            }
        }
        if (_btnCard == null || Meta == null || string.IsNullOrEmpty(Meta.troopId)) return;
        if (Battle.Testing)
        {
            _btnCard.Interactable = true;
            SetStatus(locked: false, full: false);
        }
        else if (level != 0)
        {
            _btnCard.Interactable = _maxSlot - onField - lost > 0;
            SetStatus(locked: false, full: !_btnCard.Interactable);
        }
        else
        {
            _btnCard.Interactable = false;
            SetStatus(locked: true, full: false);
        }
    }

    void SetStatus(bool locked, bool full)
    {
        Locked = locked;
        Full = full;
        var tint = locked || full ? LockedTint : Color.White;
        if (imgCard != null) imgCard.Color = tint;
        if (imgFore != null) imgFore.Color = tint;
    }
}
