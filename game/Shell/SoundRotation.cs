using Quillfen.Combat;

/// <summary>
/// Which clip a sound plays next: per sound name the clips are taken in turn from the last down to the
/// first and then from the last again, and a sound counts as playing for its clip's length, during which
/// it is not started again. Looped music always plays its first clip.
/// </summary>
public sealed class SoundRotation
{
    readonly Dictionary<string, int> _next = new(StringComparer.Ordinal);
    readonly Dictionary<string, double> _playingUntil = new(StringComparer.Ordinal);

    /// <summary>The clip to play now, or none while the sound still plays or has no clips.</summary>
    public string? Next(string soundName, SoundMixing mixing, double now, Func<string, float> clipLength)
    {
        int count = mixing.clips.Count;
        if (count == 0) return null;
        if (_playingUntil.TryGetValue(soundName, out double until) && now < until) return null;
        int at = _next.TryGetValue(soundName, out int n) && n < count ? n : count - 1;
        _next[soundName] = at == 0 ? count - 1 : at - 1;
        string clip = mixing.clips[at];
        _playingUntil[soundName] = now + clipLength(clip);
        return clip;
    }

    /// <summary>The clip looped music plays.</summary>
    public static string? LoopClip(SoundMixing mixing) => mixing.clips.Count > 0 ? mixing.clips[0] : null;

    public void Clear()
    {
        _next.Clear();
        _playingUntil.Clear();
    }
}
