using Engine;
using Engine.UI;

namespace Quillfen.UI;

/// <summary>
/// A button standing on the field: its collider lies on the layer "GameUI", and whoever casts a pointer
/// ray on that layer clicks it (the squad editor does).
/// </summary>
public class WorldButton : Component
{
    public readonly UiEvent onClick = new();

    public void OnButtonClick() => onClick.Invoke();
}
