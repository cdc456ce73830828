using System.Numerics;
using Engine;

namespace Quillfen.Combat;

/// <summary>A unit's visible status; the graphic turns it into a material keyword.</summary>
public enum ShaderStatus
{
    None = 0,
    Poison = 1,
    Ice = 2,
    Fire = 3,
    Petrified = 4,
    Buffed = 5,
}

/// <summary>
/// A unit's main graphic, as far as the unit and its statuses drive it: facing, shadow scale, status
/// look and alpha. Sprites, sorting and flashes come with the unit graphic itself.
/// </summary>
public class CombatGraphic : Component
{
    /// <summary>Scale the unit copies into its shadow record every step.</summary>
    public Vector2 shadowScale = Vector2.One;
    public bool ignoreFacing;
    public ShaderStatus preShaderStatus = ShaderStatus.None;
    /// <summary>The sprite colour; statuses change only its alpha.</summary>
    public Color spriteColor = Color.White;
    public int sortingOrder;

    /// <summary>Faces right (0 degrees) for a positive direction, else left (-180 about y).</summary>
    public virtual void OnFaceChanged(float direction)
    {
        if (ignoreFacing) return;
        Transform.EulerAngles = direction > 0 ? Vector3.Zero : new Vector3(0, -180, 0);
    }

    public virtual void ChangeShaderStatus(ShaderStatus curShaderStatus) => preShaderStatus = curShaderStatus;

    /// <summary>Keeps the colour, changes the alpha.</summary>
    public virtual void SetSpriteAlpha(float alpha) => spriteColor = spriteColor.WithAlpha(alpha);
}

/// <summary>A unit's health bar, as far as the unit and the health-bar stats call it.</summary>
public class HealthDisplayBar : Component
{
    public virtual void Reset() { }
    public virtual void ResetSkullScale() { }
    public virtual void SetScaleWeight(float value) { }
    public virtual void SetScaleHeight(float value) { }
}

/// <summary>The height attachment: follows the unit's altitude.</summary>
public class HeightBehaviour : Component
{
    public CombatEntity? Entity { get; private set; }

    public virtual void OnAttachedToEntity(CombatEntity entity) => Entity = entity;
}

/// <summary>A unit's ground aura sprite.</summary>
public class AuraGraphic : Component { }

/// <summary>A unit's line attachment.</summary>
public class LineGraphic : Component { }
