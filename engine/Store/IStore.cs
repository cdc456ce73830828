namespace Engine.Store;

/// <summary>How a purchase at the store ended.</summary>
public enum StorePurchaseResult { Purchased, Cancelled, Failed }

/// <summary>A store's answer: on <see cref="StorePurchaseResult.Purchased"/> the receipt the game service redeems.</summary>
public sealed record StorePurchase(StorePurchaseResult Result, string ProductId, string Receipt = "")
{
    public bool Purchased => Result == StorePurchaseResult.Purchased;
}

/// <summary>
/// A store for real money. The game asks it for one product at a time and hands the receipt it answers
/// with to the game service, which checks it and grants the pack; the store itself grants nothing.
/// </summary>
public interface IStore
{
    /// <summary>
    /// Buys one product. <paramref name="callback"/> runs once, on the main thread, in a later frame.
    /// A second purchase while one is open fails at once.
    /// </summary>
    void Purchase(string productId, Action<StorePurchase> callback);
}
