using Engine;

/// <summary>Sends a flow to the service alone: the service runs it, the client does not.</summary>
public class TestGameServerFlow : Component
{
    public string flowId = "";

    public void RunFlow() => GameClient.Instance?.RunServerFlow(flowId, null, null);
}
