using System.Text.Json.Nodes;

namespace Quillfen.Service;

/// <summary>Flows from the game's content folder, run by the game's interpreter.</summary>
public sealed class ContentFlowEngine : IFlowEngine
{
    public static ContentFlowEngine Load(string? contentPath) => new();

    public bool HasFlow(string flowId) => false;

    public JsonObject NewPlayerData() => new();

    public FlowOutcome Run(JsonObject data, string flowId, IReadOnlyList<KeyValuePair<string, string>> args) =>
        new(false, data, new JsonObject(), "Flows are not loaded");
}
