/*
 * Builds CombatGraphic objects for tests without the game's assets. Make assembles the object and
 * runs OnCreated, Unit attaches such a graphic to a bare unit, and Controller supplies a small
 * state machine for its animator. Hit and Frames stand apart: one raises a hit on a unit, the
 * other serves generated sprites for clip names.
 */
using System.Numerics;
using Engine;
using Quillfen.Combat;
using Quillfen.Tests.Combat;

namespace Quillfen.Tests.Battlefield;

/// <summary>Unit graphics built as the templates build them, with stand-in sprites.</summary>
public static class GraphicFixture
{
    /// <summary>
    /// Here x moves a 16 by 16 cell along a texture 256 wide, and the pivot sits at the bottom
    /// centre.
    /// </summary>
    public static Sprite Sprite(string name, int x = 0) =>
        new(name, new TextureHandle(1, 256, 256), new Rect(x, 0, 16, 16), new Vector2(0.5f, 0));

    /// <summary>A frame set: every clip name maps to <paramref name="count"/> sprites named prefix + clip + index.</summary>
    public sealed class Frames(string prefix, int count) : ISpriteFrameSource
    {
        readonly Dictionary<string, Sprite[]> _made = new();
        /// <summary>
        /// Sprites are made on the first request and kept, so asking again for a clip returns the
        /// same instances and tests can compare by reference. Frame i starts at x = i * 16, so 16
        /// frames fit in the texture's width.
        /// </summary>
        public IReadOnlyList<Sprite>? FramesOf(string clipName) =>
            _made.TryGetValue(clipName, out var f) ? f
                : _made[clipName] = Enumerable.Range(0, count).Select(i => Sprite($"{prefix}{clipName}{i}", i * 16)).ToArray();
    }

    public static AnimatorController Controller()
    {
        var c = new AnimatorController("unit_test");
        c.AddParameter("AttackSpd", AnimatorParameterType.Float, 1)
         .AddParameter("MoveSpdMod", AnimatorParameterType.Float, 1)
         .AddParameter("BlendAngle", AnimatorParameterType.Float)
         .AddParameter("Stand", AnimatorParameterType.Trigger)
         .AddParameter("Burst", AnimatorParameterType.Trigger)
         .AddParameter("Stop", AnimatorParameterType.Trigger);
        c.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        c.AddState("Burst", new AnimationClip("burst", 0.25f, loop: true)).WithHook(() => new SmbBurstAttackEnded());
        // Burst loops, so the way back to Idle is the Stop trigger and not the end of the clip.
        c.AddTransition("Idle", "Burst").When("Burst");
        c.AddTransition("Burst", "Idle").When("Stop");
        // Comes last, when the states and parameters that the transitions name have been added.
        c.Validate();
        return c;
    }

    /// <summary>A graphic object under <paramref name="parent"/>: renderer on the unit shader, animator, graphic.</summary>
    public static CombatGraphic Make(World world, Transform? parent, bool animator = true)
    {
        // The renderer, the optional animator and the outline values are in place before OnCreated
        // runs; a component added later would be missing at that point.
        var go = new GameObject(world, "graphic", parent);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.SharedMaterial = Material.Create(Shader.SpritesUnit);
        sr.Sprite = Sprite("body");
        if (animator) go.AddComponent<Animator>().RuntimeAnimatorController = Controller();
        var g = go.AddComponent<CombatGraphic>();
        g.outlineBoss = 0.4f;
        g.outlineProtected = 0.3f;
        g.OnCreated();
        return g;
    }

    /// <summary>A bare unit wearing a fresh graphic.</summary>
    public static (CombatEntity Unit, CombatGraphic Graphic) Unit(CombatFixture f, BattleSide side = BattleSide.Ally,
        Vector2 at = default, int flag = 0)
    {
        var unit = f.Bare(side, at: at, flag: flag);
        var g = Make(f.World, unit.behaviour.Transform);
        // Attaching comes after Make, so OnCreated has already run when the graphic meets its
        // unit.
        g.OnAttachedToEntity(unit);
        return (unit, g);
    }

    /// <summary>
    /// Invokes the unit's hit event directly with zero damage, so listeners react to the hit
    /// without an attack having to be played out.
    /// </summary>
    public static void Hit(CombatEntity target, int ownerId) =>
        target.onGetHit.Invoke(new DamageInfo { ownerId = ownerId, targetId = target.UId, damage = 0 });
}
