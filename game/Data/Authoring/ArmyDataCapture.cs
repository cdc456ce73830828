using Engine;
using Quillfen.Combat;
using Quillfen.Utility;

namespace Quillfen;

/// <summary>Authoring: writes the enemy side of the field as an army picture file through the main camera.</summary>
public class ArmyDataCapture : Component
{
    /// <summary>The written file's path; none without an enemy side or a capturing main camera.</summary>
    public string? TakeScreenShot()
    {
        var army = CombatArmy.Get(BattleSide.Enemy)?.ToArmyData();
        var camera = Camera.MainOf(GameObject.World);
        if (army == null || camera?.GetComponent<CameraRendering>() is not { } rendering) return null;
        return rendering.RenderNow(army.Zip());
    }
}
