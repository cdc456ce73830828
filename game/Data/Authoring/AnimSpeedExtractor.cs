using System.Text.Json;
using Engine;

namespace Quillfen;

/// <summary>Authoring: fills the animation-length table from the unit controllers' clips.</summary>
public sealed class AnimSpeedExtractor
{
    public AnimSpeedDict output = new();
    public List<AnimationClip> animations = new();

    /// <summary>Takes the clips of every controller file under the folder, in file order (states and hooks are not needed).</summary>
    public void AddControllerClips(string folder = "animators")
    {
        foreach (var name in Resources.List(folder))
        {
            string? json = Resources.LoadText(name);
            if (json == null) continue;
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("clips", out var clips)) continue;
            foreach (var clip in clips.EnumerateArray()) animations.Add(AnimatorControllerJson.ParseClip(clip, name));
        }
    }

    /// <summary>Each clip's length under its lower-case name; a later clip of the same name replaces an earlier one.</summary>
    public void Reload()
    {
        output.datas ??= new Dictionary<string, float>();
        output.datas.Clear();
        foreach (var clip in animations) output.datas[clip.Name.ToLowerInvariant()] = clip.Length;
    }
}
