using System.Globalization;
using Engine;
using Engine.UI;

namespace Quillfen.Collection;

/// <summary>One league's row of cards in the troop popup, with the league badge.</summary>
public class CardUIBlock : Component
{
    public const string LeagueIconFormat = "IconLeague/League_{0}";

    public CardUI[] cardUIds = [];
    public Image? imgLeague;
    public Image? imgLine;
    public Label? txtLeague;

    /// <summary>Cell i shows card i; cells past the list keep what they showed.</summary>
    public void Setup(int league, List<CardMeta> cards)
    {
        int count = Math.Min(cards.Count, cardUIds.Length);
        if (cards.Count > cardUIds.Length) Log.Warning($"league {league} has {cards.Count} cards for {cardUIds.Length} cells");
        for (int i = 0; i < count; i++) cardUIds[i].Setup(cards[i]);
        string icon = string.Format(CultureInfo.InvariantCulture, LeagueIconFormat, league);
        if (imgLeague != null && BraskTools.Asset.SpriteCaches.TryGet(icon, out var sprite) && sprite != null) imgLeague.Sprite = sprite;
        if (txtLeague != null) txtLeague.Text = league.ToString(CultureInfo.InvariantCulture);
    }
}
