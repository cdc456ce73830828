using Engine;
using Engine.UI;

namespace Quillfen.Collection;

/// <summary>Lets animation clips drive a group's opacity ("alpha") and an image's tint strength ("glow").</summary>
public sealed class AnimatedAlpha : Component, IAnimatedFields
{
    public CanvasGroup? group;
    public Image? glow;

    public bool SetAnimatedFloat(string field, float value)
    {
        switch (field)
        {
            case "alpha" when group != null:
                group.Alpha = value;
                return true;
            case "glow" when glow != null:
                glow.Color = glow.Color.WithAlpha(value);
                return true;
        }
        return false;
    }
}
