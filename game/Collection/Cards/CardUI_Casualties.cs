using Engine.UI;

namespace Quillfen.Collection;

/// <summary>A card of the casualty list with the number lost, written as given.</summary>
public class CardUI_Casualties : CardUIBase
{
    public Label? txtNumber;

    public void Setup(string cardId, string quantity)
    {
        Setup(cardId);
        if (txtNumber != null) txtNumber.Text = quantity;
    }
}
