using Engine;

namespace BraskTools.Pooling;

/// <summary>
/// An object template: a named factory of <see cref="Templates"/>. Scene objects are built by code here,
/// so a template is its factory's name rather than an authored object.
/// </summary>
public sealed class ObjectTemplate(string name)
{
    public string Name { get; } = name;

    public bool Exists => Templates.Exists(Name);

    /// <summary>A new copy; none (and a log line) when no factory has this name.</summary>
    public GameObject? Instantiate(Transform? parent = null) => Templates.Instantiate(Name, parent);

    public override string ToString() => Name;
}
