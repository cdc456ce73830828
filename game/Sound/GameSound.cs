using System.Collections;
using Engine;

/// <summary>
/// The one sound player. Keys are a sound-cache name, "/" and a sound name ("sfx_ui/button_click").
/// Until the sound caches and the audio output exist a valid key is handed to <see cref="Output"/>,
/// which plays nothing by default; a delayed request waits on the application-lifetime host.
/// </summary>
public class GameSound : Component
{
    public static GameSound? Instance { get; private set; }

    /// <summary>Receives (cache name, sound name, volume) of each request that is played.</summary>
    public static Action<string, string, float>? Output { get; set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public static void PlaySound(string soundKey, float delay = 0f, float volume = 1f)
    {
        if (delay > 0)
        {
            GlobalCoroutine.StartRoutine(PlayLater(soundKey, delay, volume));
            return;
        }
        var parts = (soundKey ?? "").Split('/');
        if (parts.Length < 2) return;
        Output?.Invoke(parts[0], parts[1], volume);
    }

    static IEnumerator PlayLater(string soundKey, float delay, float volume)
    {
        yield return new WaitForSeconds(delay);
        PlaySound(soundKey, 0f, volume);
    }
}
