#if QUILLFEN_EDITOR
using System.Globalization;
using Engine;

namespace Quillfen.Combat;

/// <summary>Authoring: marks a group of units of one side and level in a test scene. Editor build only.</summary>
public sealed class CombatEntityGroupBehaviour : Component
{
    public BattleSide side;
    public int debugLevel;
    public CombatEntityMeta? meta;
    /// <summary>The marker picture the editor draws for the group.</summary>
    public Sprite? asset;

    public string lvlString => string.Format(CultureInfo.InvariantCulture, "Debug Level = {0}", debugLevel);
}
#endif
