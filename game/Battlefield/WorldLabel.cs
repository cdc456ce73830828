using Engine;

namespace Quillfen.Combat;

/// <summary>
/// A short text standing on the field (a squad's level, its role marker, an empty slot's label): either
/// literal text or a text id the text store resolves when it is drawn.
/// </summary>
public class WorldLabel : Component
{
    public string text = "";
    /// <summary>Text id shown instead of <see cref="text"/> when set.</summary>
    public string format = "";
    public Color color = Color.White;

    /// <summary>Shows the text of an id from now on.</summary>
    public void SetFormat(string textId) => format = textId ?? "";

    public static WorldLabel Create(Transform parent, string name, string text = "")
    {
        var go = new GameObject(parent.GameObject.World, name, parent);
        var label = go.AddComponent<WorldLabel>();
        label.text = text;
        return label;
    }
}
