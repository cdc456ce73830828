using BraskTools.Json;

namespace Quillfen.Collection;

/// <summary>
/// How the reward road reaches the game service: every claim and redeem goes through <see cref="Send"/>,
/// the current client's server flow by default. A headless scene routes it to its own service.
/// </summary>
public static class RewardRequests
{
    public static Action<string, Dictionary<string, string>, Action<JsonReader>?> Send { get; set; } = Default;

    public static void Default(string flowId, Dictionary<string, string> args, Action<JsonReader>? reply)
    {
        if (GameClient.Instance is { } client) client.RunServerFlow(flowId, args, reply);
    }
}
