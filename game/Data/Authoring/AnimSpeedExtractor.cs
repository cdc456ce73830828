using Engine;

namespace Quillfen;

/// <summary>Authoring: fills the animation-length table from the unit controllers' clips.</summary>
public sealed class AnimSpeedExtractor
{
    public AnimSpeedDict output = new();
    public List<AnimationClip> animations = new();

    /// <summary>Takes the clips of every controller under content/animators, in file order.</summary>
    public void AddControllerClips(string folder = "animators")
    {
        foreach (var name in Resources.List(folder))
        {
            var controller = AnimatorControllerJson.FromResource(name);
            if (controller == null) continue;
            foreach (var state in controller.States)
                if (state.Clip != null && !animations.Contains(state.Clip)) animations.Add(state.Clip);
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
