/*
 * Plays one mage-heavy battle twice, with the normal ray templates and with templates whose chain
 * makes no bolts, and requires identical kill logs, so drawing cannot influence combat. Fight
 * registers the templates, steps the battle and returns the log with the number of steps that
 * showed a bolt mesh. Template registrations outlive a run, so the test restores the normal ones
 * in a finally block.
 */
using BraskTools.Pooling;
using Engine;
using Quillfen.Combat;
using Quillfen.Combat.FX;
using Quillfen.Tests.Combat;
using Quillfen.Tests.Combat.Behaviour;
using Quillfen.Tests.Combat.Specials;

namespace Quillfen.Tests.Battlefield.FX;

[Collection(CombatStatics.Name)]
public sealed class BoltBattleTests
{
    static readonly string[] Mages = { "storm_mage", "fire_mage", "storm_mage", "knight", "ranger" };
    static readonly string[] Foes = { "knight", "ranger", "plague_rat", "storm_mage", "fire_mage" };

    /// <summary>
    /// Both runs get identical battle arguments, so the templates and the recording backend are the
    /// differences between them.
    /// </summary>
    static (List<(int, int, int)> Log, int BoltFrames) Fight(bool bolts)
    {
        BehaviourContent.Register();
        SpecialsScene.Register();
        // the game's beams, or beams without bolts: the chain keeps its joints and nothing is drawn
        if (bolts) VfxTemplates.Register();
        else
        {
            PrefabCacheAsset.Register(VfxTemplates.FlameRay, p => new GameObject("flame_ray", p).AddComponent<RaySeam>().GameObject);
            PrefabCacheAsset.Register(VfxTemplates.LightningChain, p => new GameObject("lightning_chain", p).AddComponent<RaySeam>().GameObject);
        }
        using var battle = new MixedBattle(23, Mages, Foes, 6);
        if (bolts) battle.Scene.Host.Graphics = new RecordingBackend(); // drawn every frame
        int boltFrames = 0;
        // The cap of 90 steps ends a battle that neither side wins.
        for (int s = 0; s < 90 && battle.Alive(BattleSide.Ally) > 0 && battle.Alive(BattleSide.Enemy) > 0; s++)
        {
            battle.Run(1);
            // Adds at most one per step however many bolts are live; a bolt with an empty mesh
            // does not count.
            if (battle.Scene.World.FindAllOfType<LightningBolt>().Any(b => b.mesh is { VertexCount: > 0 })) boltFrames++;
        }
        return (battle.KillLog.ToList(), boltFrames);
    }

    /// <summary>A chain that only keeps its joints: no bolts, nothing drawn.</summary>
    sealed class RaySeam : ContinuousRayRenderer
    {
        /// <summary>
        /// Skips the base class's per-frame work, which is where joints get their bolts.
        /// </summary>
        protected override void Update() { }
    }

    [Fact]
    public void A_battle_of_storm_and_fire_mages_kills_alike_with_its_bolts_drawn_and_switched_off()
    {
        var drawn = Fight(bolts: true);
        (List<(int, int, int)> Log, int BoltFrames) off;
        try { off = Fight(bolts: false); }
        finally { VfxTemplates.Register(); } // leave the game's beams for the tests that follow
        // Without the minimum counts, two empty logs or a battle without bolts would pass the
        // comparison below.
        Assert.True(drawn.BoltFrames > 3, "seconds with bolts on screen: " + drawn.BoltFrames);
        Assert.Equal(0, off.BoltFrames);
        Assert.True(drawn.Log.Count >= 6, "kills: " + drawn.Log.Count);
        Assert.Equal(off.Log, drawn.Log);
    }
}
