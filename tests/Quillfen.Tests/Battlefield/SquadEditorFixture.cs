using System.Numerics;
using Engine;
using Quillfen.Collection;
using Quillfen.Combat;

namespace Quillfen.Tests.Battlefield;

/// <summary>
/// A battle scene with its squad editor at 1280 x 720 under a camera on the world origin, in a test battle
/// (the offline manager) or a player battle (the adventure manager), in edit mode, driven by a scripted
/// pointer and keys.
/// </summary>
public sealed class SquadEditorFixture : IDisposable
{
    public readonly BattlefieldFixture F;
    public readonly Camera Cam;

    public SquadEditorFixture(bool testBattle, bool developer = false)
    {
        DeveloperSetting.Enabled = developer;
        CardTable.ResetInstance();
        F = new BattlefieldFixture();
        F.World.ScreenWidth = 1280;
        F.World.ScreenHeight = 720;
        Cam = Camera.MainOf(F.World) ?? MakeCamera(F.World);
        F.Cache.Set("battle_mode", testBattle ? "Offline" : "Adventure");
        F.Cache.Set(SquadUI.TroopEditModeKey, 1);
        F.Frames(1);
    }

    static Camera MakeCamera(World world)
    {
        var go = new GameObject(world, "camera", null) { Tag = Camera.MainTag };
        go.Transform.Position = new Vector3(0, 0, -10);
        return go.AddComponent<Camera>();
    }

    public SquadUI UI => F.Scene.SquadUI;
    public Popup_EditTroop Picker => Popup_EditTroop.Instance!;
    public TroopInfoPanel Panel => UI.troopInfoPanel!;
    public CombatArmy Left => F.Left;
    public CombatArmy Right => F.Right;

    /// <summary>Loads the left (or right) army as the game does, through its data-cache key.</summary>
    public void Load(ArmyData army, bool right = false)
    {
        F.Cache.Set(right ? BattleManager.RightArmyKey : BattleManager.LeftArmyKey, army.Zip());
        F.Frames(1);
    }

    public ArmyData Written(bool right = false) =>
        ArmyData.FromArmyText(F.Cache.GetString(right ? BattleManager.RightArmyKey : BattleManager.LeftArmyKey), false);

    Vector2 Screen(Vector2 world)
    {
        var s = Cam.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    void Frame(Action<InputState> input)
    {
        F.Host.ScriptInput = input;
        F.Host.Step();
        F.Host.ScriptInput = null;
    }

    public void Press(Vector2 world) => Frame(i =>
    {
        i.MovePointer(Screen(world));
        i.PressPointer();
    });

    public void Move(Vector2 world) => Frame(i => i.MovePointer(Screen(world)));

    public void Release() => Frame(i => i.ReleasePointer());

    public void Tap(Vector2 world)
    {
        Press(world);
        Release();
    }

    public void TapScreen(Vector2 screen)
    {
        Frame(i =>
        {
            i.MovePointer(screen);
            i.PressPointer();
        });
        Release();
    }

    public void Key(Key key)
    {
        Frame(i => i.PressKey(key));
        Frame(i => i.ReleaseKey(key));
    }

    public static Vector2 At(CombatSquad squad) => new(squad.Transform.Position.X, squad.Transform.Position.Y);

    public void Dispose()
    {
        F.Dispose();
        CardTable.ResetInstance();
    }
}
