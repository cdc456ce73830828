namespace Quillfen.Progression;

/// <summary>What a deal costs: a currency id ("gold", "gem", "ad") and a quantity; 0 is paid by a rewarded video.</summary>
public class Price
{
    public const string Gold = "gold";
    public const string Gem = "gem";
    public const string Ad = "ad";
    /// <summary>The sprite tag a video price shows.</summary>
    public const string Video = "video";

    public string id = "";
    public int qty;

    public Price() { }

    public Price(string id, int qty)
    {
        this.id = id;
        this.qty = qty;
    }

    /// <summary>A price of 0 is paid by watching a rewarded video.</summary>
    public bool IsVideo => qty == 0;
}
