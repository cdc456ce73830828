/*
 * Builds the battle's visual effects in code and registers one builder per pool id. Each builder
 * follows the same path: Begin makes an inactive root with a sorting group, the helpers and
 * components fill it in, and Done switches it on, so enable hooks see finished settings. Effects
 * other than the two rays carry a VfxBehaviour, whose timer sends the object back to the pool once
 * a positive lifetime has passed. A pooled copy is enabled again rather than rebuilt, so whatever
 * must restart on reuse has to hang on an OnEnable hook.
 */
using System.Numerics;
using BraskTools.Asset;
using BraskTools.Pooling;
using Engine;
using Quillfen.Combat.FX;

namespace Quillfen.Combat;

/// <summary>
/// The battle's effect templates, pooled by their "graphic_vfx/" ids: hits, smoke, dust, the two beams,
/// ice spikes, splashes of drops, the shield bubble and the two debug markers. Each is built inactive
/// and switched on once whole, so its components start with their settings in place.
/// </summary>
public static class VfxTemplates
{
    public const string HitSpark = "graphic_vfx/hit_spark";
    public const string SmokePuff = "graphic_vfx/smoke_puff";
    public const string DustTrail = "graphic_vfx/dust_trail";
    public const string FlameRay = "graphic_vfx/flame_ray";
    public const string LightningChain = "graphic_vfx/lightning_chain";
    public const string IceSpikes = "graphic_vfx/ice_spikes";
    public const string DropSplash = "graphic_vfx/drop_splash";
    public const string ShieldBubble = "graphic_vfx/shield_bubble";
    public const string DebugBody = "graphic_vfx/debug_body";
    public const string AoeDebug = "graphic_vfx/vfx_aoedebug";

    /// <summary>Effects draw over the units they play on (the units' depth orders stay under this).</summary>
    public const int EffectOrder = 30_000;

    /// <summary>
    /// Holds the same ten ids that Register binds; a new effect has to be added in both places.
    /// </summary>
    public static readonly string[] All =
        { HitSpark, SmokePuff, DustTrail, FlameRay, LightningChain, IceSpikes, DropSplash, ShieldBubble, DebugBody, AoeDebug };

    /// <summary>
    /// Only hands over builders; no effect object is made here. The lambdas fix the extra arguments
    /// of the builders that serve two ids each.
    /// </summary>
    public static void Register()
    {
        PrefabCacheAsset.Register(HitSpark, BuildHitSpark);
        PrefabCacheAsset.Register(SmokePuff, BuildSmokePuff);
        PrefabCacheAsset.Register(DustTrail, BuildDustTrail);
        PrefabCacheAsset.Register(FlameRay, p => BuildRay(p, "flame_ray", FlameBolt, null));
        PrefabCacheAsset.Register(LightningChain, p => BuildRay(p, "lightning_chain", LightningBoltLook, "Vfx/lightning_joint"));
        PrefabCacheAsset.Register(IceSpikes, BuildIceSpikes);
        PrefabCacheAsset.Register(DropSplash, BuildDropSplash);
        PrefabCacheAsset.Register(ShieldBubble, BuildShieldBubble);
        PrefabCacheAsset.Register(DebugBody, p => BuildMarker(p, "debug_body", new Color(1, 0.3f, 0.3f, 0.45f), 0));
        PrefabCacheAsset.Register(AoeDebug, p => BuildMarker(p, "vfx_aoedebug", new Color(1, 0.9f, 0.2f, 0.25f), 0.5f));
    }

    /// <summary>
    /// Adds the "Vfx/" prefix itself, so callers pass the bare name. A missing sprite gives null,
    /// and the effect is still built around a renderer without a picture.
    /// </summary>
    static Sprite? VfxSprite(string name) => SpriteCaches.TryGet("Vfx/" + name, out var s) ? s : null;

    /// <summary>
    /// The root goes inactive before any component is added; otherwise Awake and OnEnable would run
    /// on half-filled settings. VfxBehaviour.SetSortingOrder later overwrites the order of this
    /// same group.
    /// </summary>
    static GameObject Begin(Transform? parent, string name)
    {
        var go = new GameObject(name, parent);
        go.SetActive(false);
        go.AddComponent<SortingGroup>().SortingOrder = EffectOrder;
        return go;
    }

    /// <summary>
    /// Must be a builder's last step: activation lets VfxBehaviour.Awake move the effect under the
    /// battlefield and runs the OnEnable hooks that replay particles or start the spikes.
    /// </summary>
    static GameObject Done(GameObject go)
    {
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// T decides the placement on a unit: VfxBehaviour only scales to the body, while
    /// VFXBattleBehavior also moves to the entityPosition that the caller sets on the returned
    /// component.
    /// </summary>
    static T Effect<T>(GameObject go, float lifeTime) where T : VfxBehaviour, new()
    {
        var vfx = go.AddComponent<T>();
        vfx.lifeTime = lifeTime;
        return vfx;
    }

    /// <summary>
    /// The order ranks the sprite among the parts of one effect. Without a controller no Animator
    /// is added and the sprite stays still; with one, its clips drive this same object, including
    /// the scale where they have scale curves.
    /// </summary>
    static SpriteRenderer Sprite(GameObject parent, string name, string sprite, Color color, float scale, int order = 0, AnimatorController? controller = null)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = VfxSprite(sprite);
        sr.Color = color;
        sr.SortingOrder = order;
        if (controller != null) go.AddComponent<Animator>().RuntimeAnimatorController = controller;
        return sr;
    }

    /// <summary>
    /// A single burst: the emission rate is zero and looping is off, so all count particles appear
    /// at time 0.
    /// </summary>
    static ParticleSystem Particles(GameObject parent, string sprite, int count, MinMax speed, MinMax life, MinMax size, Color color,
        float radius, float gravity = 0, float rise = 0)
    {
        var go = new GameObject("particles", parent.Transform);
        go.Transform.LocalPosition = new Vector3(0, rise, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Sprite = VfxSprite(sprite);
        ps.Main.Loop = false;
        ps.Main.Duration = 0.1f;
        ps.Main.StartSpeed = speed;
        ps.Main.StartLifetime = life;
        ps.Main.StartSize = size;
        ps.Main.StartColor = color;
        ps.Main.GravityModifier = gravity;
        // World space leaves particles already emitted where they are when the effect moves.
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.RateOverTime = 0;
        ps.Emission.Bursts.Add(new ParticleBurst(0, count));
        ps.Shape.Radius = radius;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Start = Color.White;
        ps.ColorOverLifetime.End = Color.White.WithAlpha(0);
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Start = 1;
        // Particles shrink to 0.4 of their start size by default; smoke and dust replace this
        // value on the returned system so that theirs grow.
        ps.SizeOverLifetime.End = 0.4f;
        ps.SortingOrder = 1;
        return ps;
    }

    static GameObject BuildHitSpark(Transform? parent)
    {
        var go = Begin(parent, "hit_spark");
        // Half a second outlasts both the 0.25 s flash and the longest spark life of 0.32 s, so
        // nothing is cut off by the return to the pool.
        Effect<VFXBattleBehavior>(go, 0.5f).entityPosition = VFXBattleBehavior.EntityPosition.Middle;
        Sprite(go, "flash", "spark", new Color(1, 0.95f, 0.7f), 0.9f, 0, EffectAnimators.Flash);
        Particles(go, "spark", 7, new MinMax(1.5f, 3.2f), new MinMax(0.18f, 0.32f), new MinMax(0.12f, 0.22f), new Color(1, 0.85f, 0.4f), 0.05f);
        // On each enable this clears and replays the particle systems below the root, so a reused
        // copy bursts afresh.
        go.AddComponent<ParticleReplay>();
        return Done(go);
    }

    static GameObject BuildSmokePuff(Transform? parent)
    {
        var go = Begin(parent, "smoke_puff");
        Effect<VFXBattleBehavior>(go, 1.2f).entityPosition = VFXBattleBehavior.EntityPosition.Middle;
        // Negative gravity makes the smoke rise. The longest particle life, 1.1 s, stays within
        // the effect's 1.2 s.
        var ps = Particles(go, "smoke", 6, new MinMax(0.3f, 0.7f), new MinMax(0.7f, 1.1f), new MinMax(0.35f, 0.6f), new Color(0.85f, 0.85f, 0.85f, 0.8f), 0.15f, gravity: -0.25f);
        // Above 1 the puffs swell as they fade: one that starts at 0.5 ends at 0.8.
        ps.SizeOverLifetime.End = 1.6f;
        go.AddComponent<ParticleReplay>();
        return Done(go);
    }

    static GameObject BuildDustTrail(Transform? parent)
    {
        var go = Begin(parent, "dust_trail");
        Effect<VFXBattleBehavior>(go, 0.8f).entityPosition = VFXBattleBehavior.EntityPosition.Ground;
        var ps = Particles(go, "dust", 5, new MinMax(0.2f, 0.5f), new MinMax(0.4f, 0.7f), new MinMax(0.25f, 0.4f), new Color(0.8f, 0.7f, 0.5f, 0.7f), 0.25f);
        ps.SizeOverLifetime.End = 1.4f;
        go.AddComponent<ParticleReplay>();
        return Done(go);
    }

    /// <summary>Blue-white bolts: thin, fast flickering arcs.</summary>
    static void LightningBoltLook(LightningBolt b)
    {
        b.arcCount = 2;
        b.pointCount = 14;
        b.lineWidth = 0.09f;
        b.glowWidth = 0.16f;
        b.lineColor = new Color(0.93f, 0.97f, 1f);
        b.glowColor = new Color(0.45f, 0.7f, 1f, 0.85f);
        b.glowEdgeColor = new Color(0.3f, 0.5f, 1f, 0);
        b.jitter = 0.05f;
        b.distort = 0.05f;
        b.bend = 0.22f;
        b.arcLifetimeMin = 0.08f;
        b.arcLifetimeMax = 0.3f;
        b.FPSLimit = 30;
    }

    /// <summary>Fire-coloured bolts: a thick, hot beam.</summary>
    static void FlameBolt(LightningBolt b)
    {
        b.arcCount = 3;
        b.pointCount = 12;
        b.lineWidth = 0.15f;
        b.glowWidth = 0.2f;
        b.lineColor = new Color(1f, 0.93f, 0.65f);
        b.glowColor = new Color(1f, 0.45f, 0.08f, 0.85f);
        b.glowEdgeColor = new Color(1f, 0.15f, 0f, 0);
        b.jitter = 0.035f;
        b.distort = 0.06f;
        b.bend = 0.08f;
        // Arcs last longer than the lightning's 0.08 to 0.3 s, which makes the flame the steadier
        // of the two looks.
        b.arcLifetimeMin = 0.15f;
        b.arcLifetimeMax = 0.4f;
        b.FPSLimit = 30;
    }

    /// <summary>
    /// Adds no VfxBehaviour, so a ray has no lifetime timer here and does not move itself under the
    /// battlefield.
    /// </summary>
    static GameObject BuildRay(Transform? parent, string name, Action<LightningBolt> look, string? jointSprite)
    {
        var go = Begin(parent, name);
        var ray = go.AddComponent<ContinuousRayRenderer>();
        ray.boltsParentNode = new GameObject("bolts", go.Transform).Transform;
        ray.joinContent = new GameObject("joints", go.Transform).Transform;
        // Runs whenever a bolt is wanted, not during the build. The bolt is returned inactive with
        // its look already applied.
        ray.boltTemplate = node =>
        {
            var b = new GameObject("bolt", node);
            b.SetActive(false);
            var bolt = b.AddComponent<LightningBolt>();
            look(bolt);
            return bolt;
        };
        ray.jointTemplate = node =>
        {
            var j = new GameObject("joint", node);
            // The joint sprite is looked up by its full path, not through VfxSprite. With no path
            // or no such sprite, the joint still follows but shows nothing.
            if (jointSprite != null && SpriteCaches.TryGet(jointSprite, out var s))
            {
                var sr = j.AddComponent<SpriteRenderer>();
                sr.Sprite = s;
                sr.SortingOrder = 2;
                sr.Color = new Color(0.8f, 0.9f, 1f, 0.9f);
            }
            return j.AddComponent<AutoFollowBehaviour>();
        };
        return Done(go);
    }

    static GameObject BuildIceSpikes(Transform? parent)
    {
        var go = Begin(parent, "ice_spikes");
        Effect<VFXBattleBehavior>(go, 1.3f).entityPosition = VFXBattleBehavior.EntityPosition.Ground;
        var ice = go.AddComponent<VFX_Ice_Grow>();
        ice.offset = -0.25f;
        ice.radius = 0.08f;
        ice.timeToDisappear = 0.5f;
        ice.speed = 1f;
        // Used only for the spacing below; the effect's own lifetime is the 1.3 s above. Growth
        // waits 0.1 s, takes 3 x 0.05 s and holds 0.5 s, so melting starts near 0.75 s and its 0.3
        // s clip ends near 1.05 s.
        ice.lifeTime = 0.5f;
        for (int i = 0; i < 3; i++)
        {
            var spike = new GameObject("spike", go.Transform);
            // The name must be SpikeShape, because the spike's clips find the sprite's alpha by
            // that child path. Keeping the shape apart also lets the clips scale the spike without
            // overwriting the 0.55 set here.
            var shape = new GameObject(EffectAnimators.SpikeShape, spike.Transform);
            shape.Transform.LocalScale = new Vector3(0.55f, 0.55f, 1); // a shard about half a body high
            var sr = shape.AddComponent<SpriteRenderer>();
            sr.Sprite = VfxSprite("ice_spike");
            sr.Color = new Color(0.85f, 0.95f, 1f, 0.95f);
            var animator = spike.AddComponent<Animator>();
            animator.RuntimeAnimatorController = EffectAnimators.Spike;
            // Stays off until VFX_Ice_Grow enables the animators one after another.
            animator.Enabled = false;
            ice.iceParentObject.Add(spike.Transform);
            ice.iceSprite.Add(sr);
        }
        // Spacing first, then positions. At root scale 1 the spacing is (1 x 0.5 + 0.25) / 2 =
        // 0.375, which puts the spikes at x = -0.25, 0.125 and 0.5. Enabling keeps these x values
        // and draws only the heights anew.
        ice.GetDistanceBetweenSprite();
        ice.UpdatePosition();
        return Done(go);
    }

    static GameObject BuildDropSplash(Transform? parent)
    {
        var go = Begin(parent, "drop_splash");
        Effect<VfxBehaviour>(go, 1.6f);
        var drops = go.AddComponent<DropVFX>();
        drops.numberOfObject = 6;
        drops.minScale = 0.6f;
        drops.maxScale = 1f;
        // DropVFX calls this for each drop of a burst. The drop must come back inactive: it is
        // placed, scaled and turned first, and its Start then takes the position it finds as the
        // origin of its drift.
        drops.dropTemplate = node =>
        {
            var d = new GameObject("drop", node);
            d.SetActive(false);
            var sr = d.AddComponent<SpriteRenderer>();
            sr.Sprite = VfxSprite("drop");
            sr.Color = new Color(0.75f, 0.85f, 1f, 0.9f);
            // Fade answers the "Disappear" trigger that the drop sets on its own Animator when it
            // falls below its floor.
            d.AddComponent<Animator>().RuntimeAnimatorController = EffectAnimators.Fade;
            return d.AddComponent<DropVFX_Object>();
        };
        return Done(go);
    }

    static GameObject BuildShieldBubble(Transform? parent)
    {
        var go = Begin(parent, "shield_bubble");
        // The lifetime equals the length of the Pulse clip, 1.2 s; change the two together.
        Effect<VFXBattleBehavior>(go, 1.2f).entityPosition = VFXBattleBehavior.EntityPosition.Middle;
        Sprite(go, "bubble", "shield_bubble", new Color(0.7f, 0.9f, 1f, 0.75f), 1f, 0, EffectAnimators.Pulse);
        return Done(go);
    }

    /// <summary>An ellipse one unit across at scale 1; the user scales it to the area it shows.</summary>
    static GameObject BuildMarker(Transform? parent, string name, Color color, float lifeTime)
    {
        var go = Begin(parent, name);
        // A lifetime of 0, as debug_body has, turns the timer off, so that marker stays until
        // something else removes it; vfx_aoedebug leaves after 0.5 s.
        Effect<VfxBehaviour>(go, lifeTime);
        var sr = Sprite(go, "ellipse", "aura", color, 1f);
        sr.Transform.LocalScale = new Vector3(0.5f, 1, 1); // the aura sprite is two units by one
        return Done(go);
    }
}
