using BraskTools.Asset;
using Engine;
using Engine.Physics;

namespace Quillfen.Combat;

/// <summary>Allows the battlefield's content classes as "dataType"s and names the battlefield's layers.</summary>
public static class BattlefieldContentTypes
{
    /// <summary>World buttons on the field.</summary>
    public const int GameUILayer = 5;
    /// <summary>Squads the editor can pick: the left side's, and in a test battle the right side's too.</summary>
    public const int LeftArmyLayer = 8;

    [RunAtStartup]
    public static void Register()
    {
        AssetTypes.Register<ArmyDataAsset>();
        AssetTypes.Register<TroopLayoutAsset>();
        // the squad editor's info panel reads the collection's stat sheets
        Quillfen.Collection.CollectionContentTypes.Register();
        DefineLayers();
    }

    public static void DefineLayers()
    {
        LayerMask.Define(GameUILayer, "GameUI");
        LayerMask.Define(LeftArmyLayer, CombatSquad.LayerName);
    }
}
