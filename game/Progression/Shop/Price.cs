namespace Quillfen.Progression;

/// <summary>What a deal costs: a currency id ("gold", "gem", "ad") and a quantity; 0 is paid by a rewarded video.</summary>
public class Price
{
    public string id = "";
    public int qty;

    public Price() { }

    public Price(string id, int qty)
    {
        this.id = id;
        this.qty = qty;
    }
}
