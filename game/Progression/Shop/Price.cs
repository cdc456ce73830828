namespace Quillfen.Shop;

/// <summary>A price in an in-game resource: "gold", "gem", or "ad" (a rewarded video; quantity 0 shows as free).</summary>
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

    public const string Gold = "gold";
    public const string Gem = "gem";
    public const string Ad = "ad";
    public const string Video = "video";

    /// <summary>A price of 0 is paid by watching a rewarded video.</summary>
    public bool IsVideo => qty == 0;
}
