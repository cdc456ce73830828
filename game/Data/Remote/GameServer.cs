using BraskTools.Json;
using Quillfen.Data;

namespace Quillfen.Server;

public static class GameServer
{
    /// <summary>The first segment of the social services' realtime database paths.</summary>
    public const string SERVER_ID = "server_dev";

    public static void ViewProfileAsync(string targetId, Action<JsonReader>? listener = null) =>
        RemoteQuery.Send(new Dictionary<string, object> { ["FunctionName"] = "ViewProfile", ["TargetId"] = targetId }, listener);
}
