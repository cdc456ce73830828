using BraskTools.Asset;
using BraskTools.Json;

namespace Quillfen.Combat;

/// <summary>The sound player's records: a cache of named sounds, each with its variants.</summary>
public sealed class SoundCaches : DataAsset
{
    public Dictionary<string, SoundMixing> sounds = new(StringComparer.Ordinal);

    public bool TryGetSound(string soundName, out SoundMixing? mixing) => sounds.TryGetValue(soundName, out mixing);
}

/// <summary>One sound: its clip variants (content paths of the clips) and which effect source plays it.</summary>
[Serializable]
public sealed class SoundMixing
{
    [JsonHeader("clips", JsType.ListString)]
    public List<string> clips = new();
    /// <summary>Played through the sound player's second, low-sound source.</summary>
    public bool isPlayOnLowSound;
}
