using BraskTools.Asset;
using Engine;

namespace Quillfen.Combat;

/// <summary>Allows the combat content classes as "dataType"s of content files.</summary>
public static class CombatContentTypes
{
    [RunAtStartup]
    public static void Register()
    {
        AssetTypes.Register<StatMeta>();
        AssetTypes.Register<CombatEntityMeta>();
        AssetTypes.Register<CombatEntityOverrideMeta>();
        AssetTypes.Register<CombatEquipmentAsset>();
        AssetTypes.Register<SoundCaches>();
        SpecialBrainKinds.Register();
    }
}
