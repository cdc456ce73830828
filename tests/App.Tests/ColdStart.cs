using BraskTools.Asset;
using Quillfen;
using Quillfen.App;
using Quillfen.Caching;
using Quillfen.Data;

namespace App.Tests;

/// <summary>
/// The app as a new install meets it, for a test that starts the game: an empty data folder of its own,
/// the content and card caches cleared, the start-up hooks run, no save open and the client pointed at
/// the local service. Disposing it closes the saves, points the client back and deletes the folder; a
/// test adds what else it sets or resets beside it.
/// </summary>
sealed class ColdStart : IDisposable
{
    /// <summary>The data folder (a new one under the temp folder, named after the test).</summary>
    public string Data { get; }

    public ColdStart(string name)
    {
        Data = Path.Combine(Path.GetTempPath(), $"quillfen-{name}-{Guid.NewGuid():N}");
        Engine.App.ResetForTests(Data);
        AssetCaches.Clear();
        CardTable.ResetInstance();
        GameStart.RunHooks();
        LocalSaveGame.CloseAll();
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
    }

    public void Dispose()
    {
        LocalSaveGame.CloseAll();
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
        try { Directory.Delete(Data, true); } catch (IOException) { }
    }

    /// <summary>Forgets what a game run in a window left in the process, so the next test's scene starts clean.</summary>
    public static void ForgetTheGame() => GameStart.ForgetSession();
}
