/*
 * Fills the brain factory with one creator function per special brain, so that a brain can be made
 * from its key.
 */
using Engine;

namespace Quillfen.Combat;

/// <summary>Adds the special attack and projectile brains to the brain factory under their type names.</summary>
public static class SpecialBrainKinds
{
    [RunAtStartup]
    public static void Register()
    {
        // Each entry is a function rather than a finished object because brains keep state of
        // their own unit, such as target and timers. CombatContentTypes.Register also calls this
        // method, so the same keys can be registered more than once.
        BrainCreator.Register(BrainCreator.BlinkAttack, () => new BrainBlinkAttack());
        BrainCreator.Register(BrainCreator.BurstAttack, () => new BrainBurstAttack());
        BrainCreator.Register(BrainCreator.Charge, () => new BrainCharge());
        BrainCreator.Register(BrainCreator.ContinuousAttack, () => new BrainContinuousAttack());
        BrainCreator.Register(BrainCreator.ChainLightning, () => new BrainChainLightning());
        BrainCreator.Register(BrainCreator.Teleport, () => new BrainTeleportOppositeMap());
        BrainCreator.Register(BrainCreator.ProjectileArrow, () => new BrainProjectile());
        BrainCreator.Register(BrainCreator.Piercing, () => new BrainPiercing());
        BrainCreator.Register(BrainCreator.Throw, () => new BrainThrow());
    }
}
