using System.Numerics;
using BraskTools.Pooling;
using Engine;

namespace Quillfen.Combat;

/// <summary>What a battle scene is built with; every value has the field's usual setting.</summary>
public sealed class BattleSceneOptions
{
    /// <summary>The makers' test root (<see cref="BattleTest"/>) instead of the game's.</summary>
    public bool testRoot;
    /// <summary>Fixes the seed of every fight in the scene (tests, replays).</summary>
    public int? battleSeed;
    public ArmyDataAsset? leftArmyAsset, rightArmyAsset;
    public BattleGround.MapBounds combatZone = new(5, -5, -10, 10);
    public BattleGround.MapBounds outerZone = new(8, -8, -14, 14);
    /// <summary>Where each side's squads may stand: the left rectangle; the right one mirrors it.</summary>
    public Vector2 leftBoundsCenter = new(-5, -0.5f), boundsSize = new(8, 8);
    public float endBattleDelay = 2, clearBattleFieldDelay = 1, endBattleGameSpeed = 0.5f;
    /// <summary>The field's look (<see cref="BattleView.Themes"/>).</summary>
    public string theme = "default";
}

/// <summary>
/// Builds a battle scene alike on the window and the headless host: the battle root with its action
/// runner, the registry driver, the battle ground, the spawner, the pool, the quick-access registry, the
/// shadow drawer, the camera and field, the squad editor's rectangles and the two field armies, both with
/// their origin at the world origin.
/// </summary>
public sealed class BattleScene
{
    public readonly GameObject Root;
    public readonly Battle Battle;
    public readonly DcaRunner Runner;
    public readonly BattleGround Ground;
    public readonly CombatEntitySpawner Spawner;
    public readonly PrefabMasterPool Pool;
    public readonly SpriteDrawer Drawer;
    public readonly SquadUI SquadUI;
    public readonly CombatArmy Left, Right;
    public readonly BattleView View;
    /// <summary>The platforms the armies stand on; their looks follow the two theme keys.</summary>
    public readonly CombatPlatformBehaviour LeftPlatform, RightPlatform;

    /// <summary>The platform body's scale: its slab spans the squads' rectangle.</summary>
    public const float PlatformScale = 1.6f;

    public BattleScene(World world, BattleSceneOptions? options = null)
    {
        var o = options ?? new BattleSceneOptions();
        BattlefieldContentTypes.DefineLayers();
        CombatEntitySpawner.RegisterTemplates();
        // the scene starts a battle session before any army can load: empty registries, presentation stream
        BattleSession.BeginLoading();

        Root = new GameObject(world, "battle", null);
        Battle = o.testRoot ? Root.AddComponent<BattleTest>() : Root.AddComponent<Battle>();
        Battle.battleSeed = o.battleSeed;
        Battle.endBattleDelay = o.endBattleDelay;
        Battle.clearBattleFieldDelay = o.clearBattleFieldDelay;
        Battle.endBattleGameSpeed = o.endBattleGameSpeed;
        Battle.battleField = new GameObject(world, "battlefield", null).Transform;
        Runner = Root.AddComponent<DcaRunner>();
        Root.AddComponent<EntityManagerBehaviour>();
        Ground = Root.AddComponent<BattleGround>();
        Ground.combatZone = o.combatZone;
        Ground.outerZone = o.outerZone;
        Spawner = Root.AddComponent<CombatEntitySpawner>();
        Pool = Root.AddComponent<PrefabMasterPool>();
        Root.AddComponent<QuickAccessObjectCenter>();
        Drawer = Root.AddComponent<SpriteDrawer>();
        View = new BattleView(world, o.combatZone, Drawer, o.theme);

        SquadUI = new GameObject(world, "squad_ui", null).AddComponent<SquadUI>();
        SquadUI.leftBounds = Bounds(world, SquadUI.Transform, "left_bounds", o.leftBoundsCenter, o.boundsSize);
        SquadUI.rightBounds = Bounds(world, SquadUI.Transform, "right_bounds",
            new Vector2(-o.leftBoundsCenter.X, o.leftBoundsCenter.Y), o.boundsSize);
        SquadEditorView.Build(SquadUI);

        // made before the armies so they draw under them; not the armies' children, which a load clears
        LeftPlatform = CombatPlatformBehaviour.Create(world, BattleSide.Ally, o.leftBoundsCenter, PlatformScale);
        RightPlatform = CombatPlatformBehaviour.Create(world, BattleSide.Enemy,
            new Vector2(-o.leftBoundsCenter.X, o.leftBoundsCenter.Y), PlatformScale);
        VfxTemplates.Register();

        Left = Army(world, "army_left", BattleSide.Ally, o.leftArmyAsset);
        Right = Army(world, "army_right", BattleSide.Enemy, o.rightArmyAsset);
    }

    static BoundsRect Bounds(World world, Transform parent, string name, Vector2 center, Vector2 size)
    {
        var rect = new GameObject(world, name, parent).AddComponent<BoundsRect>();
        rect.Transform.Position = new Vector3(center, 0);
        rect.size = size;
        return rect;
    }

    static CombatArmy Army(World world, string name, BattleSide side, ArmyDataAsset? asset)
    {
        var army = new GameObject(world, name, null).AddComponent<CombatArmy>();
        army.side = side;
        army.armyAsset = asset;
        army.Enter();
        return army;
    }
}
