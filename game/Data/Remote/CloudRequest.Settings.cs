// Settings of the request envelope; the digest's alphabet and threshold sit beside the digest.
public partial class CloudRequest
{
    /// <summary>The endpoint value that means "the game service this app runs itself".</summary>
    public const string LocalEndpoint = "local";

    /// <summary>The game service's function endpoint; the app swaps the local value for the real URL at start-up.</summary>
    public static string ENDPOINT_URL = LocalEndpoint;

    /// <summary>Time limit of every request, in seconds: a lost request reaches its listeners as an empty reply.</summary>
    public static double TimeoutSeconds = 15;

    public static bool IsLocalEndpoint(string endpoint) =>
        string.Equals(endpoint, LocalEndpoint, StringComparison.OrdinalIgnoreCase);
}
