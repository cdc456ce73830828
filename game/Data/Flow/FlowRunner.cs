using System.Globalization;
using Engine;

namespace Quillfen;

/// <summary>
/// Runs flows for scene buttons through the game-service client: one flow with the arguments the
/// buttons collected, or a queue of flows each with its own arguments.
/// </summary>
public class FlowRunner : Component
{
    public string flowId = "";
    public Dictionary<string, string> args = new();
    Dictionary<string, Dictionary<string, string>> _listofFlow = new();

    /// <summary>Adds an argument; a key already present is an error.</summary>
    public void SetArgsName(string key, string value) => args.Add(key, value);

    public void SetArgsIndex(int index) => args.Add("$index", index.ToString(CultureInfo.InvariantCulture));

    /// <summary>Queues a flow with a one-argument map; a flow already queued is an error.</summary>
    public void AddFlowtoRun(string flow, string argKey, string argValue) =>
        _listofFlow.Add(flow, new Dictionary<string, string> { [argKey] = argValue });

    /// <summary>Runs the queue in order, or <see cref="flowId"/> with <see cref="args"/>, on the current client.</summary>
    public void RunFlow()
    {
        var client = GameClient.Instance;
        if (client == null)
        {
            Log.Warning($"FlowRunner on '{Name}': no game-service client to run flows");
            return;
        }
        if (_listofFlow.Count == 0)
        {
            // the request body is made when it is sent, so the map may be cleared at once
            client.RunFlow(flowId, args, null);
            args.Clear();
            return;
        }
        foreach (var (queued, queuedArgs) in _listofFlow) client.RunFlow(queued, queuedArgs, null);
        _listofFlow.Clear();
    }

    public void RunFlowTesting(int index) =>
        GameClient.Instance?.RunFlow(flowId, new Dictionary<string, string> { ["$index"] = index.ToString(CultureInfo.InvariantCulture) }, null);
}
