using System.Numerics;
using BraskTools.Asset;
using BraskTools.Pooling;
using Engine;
using Engine.Physics;

namespace Quillfen.Combat;

/// <summary>
/// The unit graphic templates, pooled under "graphic_unit/": one per animator controller under
/// "animators/" (a graphic with that controller and no sprite, for code that builds its own look) and one
/// per troop look under "graphics/" (<see cref="UnitLook"/>). Their animators step on the battle's fixed
/// step. Beside them: the health bar, the ground aura, the support lines and the range indicator.
/// </summary>
public static class UnitGraphicTemplates
{
    public const string Folder = "animators";
    public const string LookFolder = "graphics";
    public const string CacheName = "graphic_unit";
    public const string HealthBarId = "graphic_ui/health_bar";
    public const string AuraGroundId = "graphic_vfx/aura_ground";
    public const string SupportLineId = "graphic_vfx/support_line";
    public const string SupportLineChildId = "graphic_vfx/support_line_child";
    public const string RangeIndicatorId = "graphic_ui/attack_range";

    /// <summary>Unit graphics touch only shots, so a crowd of troops makes no contact pairs among itself.</summary>
    public const int UnitLayer = 10;
    public const int ShotLayer = 11;

    /// <summary>Sorting layer in front of every unit: health bars.</summary>
    public const string OverlayLayer = "UnitOverlay";
    /// <summary>Orders in the Default layer under the units: the field, then ground sprites (shadows sit at the engine's lowest short).</summary>
    public const int FieldOrder = -1_000_000;
    public const int GroundOrder = -40_000;

    static Material? _unitMaterial;

    /// <summary>The material every unit graphic copies: the unit shader with no flash and no outline.</summary>
    public static Material UnitMaterial => _unitMaterial ??= Material.Create(Shader.SpritesUnit, "Unit");

    /// <summary>Keeps unit-unit and shot-shot contacts out of a battle's physics.</summary>
    public static void ConfigurePhysics(World world)
    {
        var physics = PhysicsWorld.For(world);
        physics.IgnoreLayerCollision(UnitLayer, UnitLayer);
        physics.IgnoreLayerCollision(ShotLayer, ShotLayer);
    }

    [RunAtStartup]
    public static void Register()
    {
        foreach (var resource in Resources.List(Folder))
        {
            string name = resource[(Folder.Length + 1)..];
            if (name.Contains('/')) continue;
            var controller = Controller(name);
            if (controller == null) continue;
            string id = CacheName + "/" + name;
            PrefabCacheAsset.Register(id, parent =>
            {
                var go = new GameObject(id, parent);
                var animator = go.AddComponent<Animator>();
                animator.RuntimeAnimatorController = controller;
                // clip events deal hits and end attacks: they advance with the battle, not the frame
                animator.UpdateMode = AnimatorUpdateMode.Fixed;
                go.AddComponent<CombatGraphic>();
                return go;
            });
        }
        RegisterLooks();
        PrefabCacheAsset.Register(HealthBarId, HealthBar);
        PrefabCacheAsset.Register(AuraGroundId, AuraGround);
        PrefabCacheAsset.Register(SupportLineId, SupportLine);
        PrefabCacheAsset.Register(SupportLineChildId, SupportLineChild);
        PrefabCacheAsset.Register(RangeIndicatorId, RangeIndicator);
    }

    static AnimatorController? Controller(string name) =>
        AnimatorControllerJson.FromResource(Folder + "/" + name);

    /// <summary>The look of that id, read on first use and kept with the resources; none (logged) when the file is missing or faulty.</summary>
    public static UnitLook? Look(string id)
    {
        string name = LookFolder + "/" + id;
        return Resources.Load<UnitLook>(name, [".json"], path =>
        {
            try { return UnitLook.Parse(File.ReadAllText(path), id, "content/" + name + ".json", Controller); }
            catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException)
            {
                Log.Error(e.Message);
                return null;
            }
        });
    }

    static void RegisterLooks()
    {
        foreach (var resource in Resources.List(LookFolder))
        {
            string name = resource[(LookFolder.Length + 1)..];
            if (name.Contains('/')) continue;
            string id = CacheName + "/" + name;
            // the sprites load when the first copy is made, so start-up reads no atlas
            PrefabCacheAsset.Register(id, parent => Look(name) is { } look ? Build(look, id, parent) : new GameObject(id, parent));
        }
    }

    /// <summary>
    /// A copy of a look: the graphic on its own object, the sprite on a child that carries the size and
    /// offset, or on the graphic's object itself when the look has neither.
    /// PERF: a moving unit's world matrices are worked out again node by node every frame it moves, and its
    /// nodes are read to mark it and to draw it: a child that carries nothing is one node more for each.
    /// </summary>
    public static GameObject Build(UnitLook look, string id, Transform? parent)
    {
        var go = new GameObject(id, parent) { Layer = look.Layer };
        GameObject? body = null;
        if (look.Offset != Vector2.Zero || look.Scale != 1)
        {
            body = new GameObject("body", go.Transform) { Layer = look.Layer };
            body.Transform.LocalPosition = new Vector3(look.Offset, 0);
            body.Transform.LocalScale = new Vector3(look.Scale, look.Scale, 1);
        }
        var sr = (body ?? go).AddComponent<SpriteRenderer>();
        sr.SharedMaterial = UnitMaterial;
        sr.Sprite = look.Still ?? look.Ally.First;
        if (look.Controller != null)
        {
            var animator = go.AddComponent<Animator>();
            animator.RuntimeAnimatorController = look.Controller;
            animator.UpdateMode = AnimatorUpdateMode.Fixed;
            animator.FrameTarget = sr;
        }
        var graphic = go.AddComponent<CombatGraphic>();
        graphic.isChildHoldSprite = body != null;
        graphic.child = body;
        graphic.shadowScale = look.ShadowScale;
        graphic.outlineBoss = look.OutlineBoss;
        graphic.outlineProtected = look.OutlineProtected;
        graphic.checkCollision = look.CheckCollision;
        graphic.ignoreFacing = look.IgnoreFacing;
        if (look.Controller != null)
        {
            graphic.allyFrames = look.Ally;
            graphic.enemyFrames = look.Enemy;
        }
        if (look.Variants != null)
        {
            graphic.isHavingVariant = true;
            graphic._variantSprite = look.Variants;
        }
        if (look.ColliderRadius > 0)
        {
            var c = go.AddComponent<CircleCollider>();
            c.Radius = look.ColliderRadius;
            c.Offset = look.ColliderOffset;
            c.IsTrigger = true;
            // PERF: only shots meet it; as the unit's own collider it would be switched off and on at every
            // jump and landing, which costs the physics more than the battle step itself in a crowd
            if (look.MainCollider) graphic.mainCollider = c;
        }
        graphic.OnCreated();
        return go;
    }

    static Sprite? BattleSprite(string name) => SpriteCaches.TryGet("Battle/" + name, out var s) ? s : null;

    static SpriteRenderer Part(string name, Transform parent, Sprite? sprite, int order, Vector3 at, string layer = OverlayLayer)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingLayerID = SortingLayer.Add(layer);
        sr.SortingOrder = order;
        return sr;
    }

    static AnimatorController? _barController;

    /// <summary>"Show" turns the bar's parts on, "Hide" off; a trigger in the state it asks for is used up.</summary>
    static AnimatorController BarController => _barController ??= BuildBarController();

    static AnimatorController BuildBarController()
    {
        var c = new AnimatorController("health_bar");
        c.AddParameter(HealthDisplayBar.ShowName, AnimatorParameterType.Trigger)
         .AddParameter(HealthDisplayBar.HideName, AnimatorParameterType.Trigger);
        // PERF: an event on entry switches the parts, where a curve would be written again every frame
        c.AddState("Hidden", new AnimationClip("bar_hidden", 0).AddEvent(0, HealthDisplayBar.ShowFunction, "0"));
        c.AddState("Shown", new AnimationClip("bar_shown", 0).AddEvent(0, HealthDisplayBar.ShowFunction, "1"));
        c.DefaultState = "Hidden";
        foreach (var (from, to, trigger) in new[] { ("Hidden", "Shown", HealthDisplayBar.ShowName), ("Shown", "Hidden", HealthDisplayBar.HideName), ("Shown", "Shown", HealthDisplayBar.ShowName), ("Hidden", "Hidden", HealthDisplayBar.HideName) })
            c.AddTransition(from, to).When(trigger);
        c.Validate();
        return c;
    }

    /// <summary>Height of a bar's centre over its unit's feet, and its full width, in world units.</summary>
    public const float BarLift = 1.05f;
    const float BarPixels = 64f;

    /// <summary>
    /// The bar over a unit: background, trailing bar, foreground by side (left-pivoted, so the fill shrinks
    /// to the left), boss frame and skull, hidden until the first change by its "Show"/"Hide" controller.
    /// PERF: the parts sit right under the bar, placed from its left end, with no node of their own to
    /// switch: a moving unit's bar is one node fewer to mark and to work out again.
    /// </summary>
    static GameObject HealthBar(Transform? parent)
    {
        var go = new GameObject("health_bar", parent);
        var animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = BarController;
        var bg = BattleSprite("hp_background");
        float half = (bg?.Rect.Width ?? 40) / BarPixels / 2;
        var left = new Vector3(-half, BarLift, 0);
        var fill = left + new Vector3(2 / BarPixels, 0, 0);
        var bar = go.AddComponent<HealthDisplayBar>();
        bar.background = Part("background", go.Transform, bg, 0, left).Transform;
        bar.flash = Part("flash", go.Transform, BattleSprite("hp_trail"), 1, fill).Transform;
        bar.foreground = Part("foreground", go.Transform, BattleSprite("hp_ally"), 2, fill).Transform;
        bar.frame = Part("frame", go.Transform, BattleSprite("hp_boss_frame"), 3, left + new Vector3(half, 0, 0)).Transform;
        bar.iconSkull = Part("skull", go.Transform, BattleSprite("hp_skull"), 4, left + new Vector3(-0.12f, 0, 0));
        foreach (var v in new[] { "hp_ally", "hp_enemy" })
            if (BattleSprite(v) is { } s) bar.variants.Add(s);
        bar.width = 1;
        bar.height = 1;
        bar.OnCreated();
        bar.Refresh();
        return go;
    }

    /// <summary>A soft ring on the ground under a unit that grows in once the unit is shown.</summary>
    static GameObject AuraGround(Transform? parent)
    {
        var go = new GameObject("aura_ground", parent);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = SpriteCaches.TryGet("Vfx/aura", out var s) ? s : null;
        sr.SortingOrder = GroundOrder;
        sr.Color = new Color(1, 1, 1, 0.8f);
        go.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1);
        go.AddComponent<AuraGraphic>().OnCreated();
        return go;
    }

    /// <summary>Lines from a unit to the units it supports; a line drops within 2 units of the owner.</summary>
    static GameObject SupportLine(Transform? parent)
    {
        var go = new GameObject("support_line", parent);
        var lines = go.AddComponent<LineGraphic>();
        lines.lineGraphicChild = SupportLineChildId;
        lines.supportRange = 4;
        return go;
    }

    static GameObject SupportLineChild(Transform? parent)
    {
        var go = new GameObject("support_line_child", parent);
        var line = go.AddComponent<LineRenderer>();
        line.StartWidth = 0.06f;
        line.EndWidth = 0.03f;
        line.StartColor = new Color(0.55f, 0.95f, 0.6f, 0.9f);
        line.EndColor = new Color(0.55f, 0.95f, 0.6f, 0.3f);
        line.SortingLayerID = SortingLayer.Add(OverlayLayer);
        go.AddComponent<LineGraphicChild>()._lineRenderer = line;
        return go;
    }

    /// <summary>A troop's attack range: a circle 4 units across at scale 1 (so 0.5 per unit of range) and two particle rings.</summary>
    static GameObject RangeIndicator(Transform? parent)
    {
        var go = new GameObject("attack_range", parent);
        var ind = go.AddComponent<AttackRangeIndicatorBehaviour>();
        ind.circleScale = 0.5f;
        ind.circle = Part("circle", go.Transform, BattleSprite("range_circle"), GroundOrder, Vector3.Zero, "Default");
        var rings = new ParticleSystem[2];
        for (int i = 0; i < rings.Length; i++)
        {
            var ring = new GameObject("ring" + i, go.Transform).AddComponent<ParticleSystem>();
            ring.Sprite = BattleSprite("particle_ring");
            ring.Main.StartLifetime = 1.2f;
            ring.Main.StartSpeed = 0.15f * (i + 1);
            ring.Main.StartSize = 0.12f;
            ring.Emission.RateOverTime = 24;
            ring.Shape.RadiusThickness = 0;
            ring.SortingOrder = GroundOrder + 1;
            rings[i] = ring;
        }
        ind.maxRangeSystems = rings;
        return go;
    }
}
