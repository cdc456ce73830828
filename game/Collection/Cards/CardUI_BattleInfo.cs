using System.Globalization;
using Engine;
using Engine.UI;
using Quillfen.Combat;
using Quillfen.UI;

namespace Quillfen.Collection;

/// <summary>The squad info panel's card: the squad's troop card with its battle level and stars.</summary>
public class CardUI_BattleInfo : CardUIBase
{
    public const string EliteSuffix = "_elite";

    public List<GameObject> listImgStar = new();
    public Label? txtLevel;

    /// <summary>The squad info panel's card, hanging from <paramref name="position"/> under the panel's top.</summary>
    public static CardUI_BattleInfo Build(Transform parent, System.Numerics.Vector2 position, System.Numerics.Vector2 size)
    {
        var rt = Quillfen.PopupLook.Node("battle_card", parent, new System.Numerics.Vector2(0.5f, 1), position, size);
        return CardLook.Dress<CardUI_BattleInfo>(rt);
    }

    /// <summary>The card of "card_" + the troop id without "_elite"; a troop without a card changes nothing.</summary>
    public void Setup(SquadData squad)
    {
        string cardId = CardUltilities.CardPrefix + squad.uid.Replace(EliteSuffix, "", StringComparison.Ordinal);
        var meta = CardUltilities.GetMeta(cardId);
        if (meta == null) return;
        Setup(meta);
        _level = squad.FinalLevel;
        _enhance = squad.enhanced;
        var smart = txtLevel?.GameObject.GetComponent<SmartTextGUI>();
        if (smart != null) smart.SetArg(_level);
        else if (txtLevel != null) txtLevel.Text = _level.ToString(CultureInfo.InvariantCulture);
        // as on every other card: star i is lit when i is below the tier
        LightStars(listImgStar, squad.enhanced);
    }
}
