using System.Globalization;
using BraskTools.Asset;
using Engine;

using Quillfen.Progression;

namespace Quillfen.Shop;

/// <summary>
/// A chest's gem price, read from its purchase flow "flow_buy_" + chest id: the value of the flow's first
/// "number_sub" step. The service charges that same step, so the label the shop shows is the price taken.
/// </summary>
public static class ChestPrices
{
    public const string FlowPrefix = "flow_buy_";
    public const string SubStep = "number_sub";

    public static string FlowOf(string chestId) => FlowPrefix + chestId;

    /// <summary>
    /// The price of <paramref name="chestId"/>; false when the chest has no such flow or step, or the
    /// step's value is no whole number: such a chest is not offered (it would show free and be charged).
    /// </summary>
    public static bool TryGet(string chestId, out Price price)
    {
        price = new Price(Price.Gem, 0);
        string flowId = FlowOf(chestId);
        if (!AssetCaches.TryGet(flowId, out DataAsset? asset) || asset is not DataFlow flow)
        {
            Log.Warning($"shop: chest '{chestId}' has no flow '{flowId}'; it is not offered");
            return false;
        }
        foreach (var step in flow.actions)
        {
            if (!string.Equals(step.type, SubStep, StringComparison.Ordinal)) continue;
            if (!int.TryParse(step.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int qty))
            {
                Log.Warning($"shop: chest '{chestId}' price step '{step.value}' is no whole number; it is not offered");
                return false;
            }
            price = new Price(Price.Gem, qty);
            return true;
        }
        Log.Warning($"shop: flow '{flowId}' has no {SubStep} step; the chest is not offered");
        return false;
    }
}
