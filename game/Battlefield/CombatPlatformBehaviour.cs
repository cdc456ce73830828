using System.Numerics;
using BraskTools.Asset;
using Engine;
using Quillfen;
using Quillfen.Caching;
using Quillfen.Combat;

/// <summary>
/// The platform one side of the battlefield stands on. Its look follows the theme the battle managers
/// write for its side: the part anchors ("M", "BL", "BR", "TL", "TR") are rebuilt from the theme's
/// platform set. Its animator (trigger "Hide") is offered to the managers through the field armies.
/// </summary>
public sealed class CombatPlatformBehaviour : Component
{
    public const string LeftThemeKey = "combat_platform_left_theme";
    public const string RightThemeKey = "combat_platform_right_theme";
    public static readonly string[] AnchorNames = { "M", "BL", "BR", "TL", "TR" };
    /// <summary>Orders in the Default layer: over the field, under the shadows and units.</summary>
    public const int PlatformOrder = -100_000;

    /// <summary>Ally: the left platform; any other side: the right one.</summary>
    public BattleSide side = BattleSide.Ally;
    /// <summary>The part anchors, by name.</summary>
    public List<GameObject> parts = new();

    /// <summary>Platform sets loaded so far (a theme that found nothing is kept as none), shared by both platforms.</summary>
    static readonly Dictionary<CombatPlatformId, CombatPlatformAsset?> _platformDict = new();

    /// <summary>How a set is loaded; tests count the loads through it.</summary>
    public static Func<CombatPlatformId, CombatPlatformAsset?> LoadSet = CombatPlatformAsset.Load;

    /// <summary>Forgets the loaded sets (a new content root).</summary>
    public static void ClearLoadedSets() => _platformDict.Clear();

    public CombatPlatformId ShownId { get; private set; }

    string ThemeKey => side == BattleSide.Ally ? LeftThemeKey : RightThemeKey;

    protected override void Start()
    {
        if (GetComponent<Animator>() is { } animator) CombatArmy.PlatformAnimators[side] = animator;
        DataCacheManager.Instance.OnData(ThemeKey, OnPlatformThemeChanged);
    }

    protected override void OnDestroy()
    {
        DataCacheManager.Instance.OffData(ThemeKey, OnPlatformThemeChanged);
        if (CombatArmy.PlatformAnimators.TryGetValue(side, out var a) && a.GameObject == GameObject)
            CombatArmy.PlatformAnimators.Remove(side);
    }

    /// <summary>Only the exact theme names select a theme; anything else is the default platform.</summary>
    public void OnPlatformThemeChanged(DataCache cell) => SetId(ThemeOf(cell.GetString()));

    public static CombatPlatformId ThemeOf(string name) => name switch
    {
        "Desert" => CombatPlatformId.Desert,
        "Lava" => CombatPlatformId.Lava,
        "Viking" => CombatPlatformId.Viking,
        "DeathWood" => CombatPlatformId.DeathWood,
        "Taoist" => CombatPlatformId.Taoist,
        _ => CombatPlatformId.Default,
    };

    public void SetId(CombatPlatformId platformId)
    {
        if (!_platformDict.TryGetValue(platformId, out var set))
        {
            set = LoadSet(platformId);
            _platformDict[platformId] = set;
        }
        ShownId = platformId;
        ApplyAsset(set);
    }

    /// <summary>Empties every anchor and fills the five known ones from the set; a missing set leaves them empty.</summary>
    public void ApplyAsset(CombatPlatformAsset? asset)
    {
        foreach (var anchor in parts)
        {
            var t = anchor.Transform;
            while (t.ChildCount > 0)
            {
                var child = t.GetChild(t.ChildCount - 1).GameObject;
                child.Transform.SetParent(null, false);
                GameObject.Destroy(child);
            }
            var part = asset == null ? null : anchor.Name switch
            {
                "M" => asset.platformM,
                "BL" => asset.platformBL,
                "BR" => asset.platformBR,
                "TL" => asset.platformTL,
                "TR" => asset.platformTR,
                _ => null,
            };
            if (part != null) Instantiate(part, anchor);
        }
    }

    static void Instantiate(CombatPlatformAsset.PlatformPart part, GameObject anchor)
    {
        var go = new GameObject(anchor.World, anchor.Name, anchor.Transform);
        go.Transform.LocalPosition = new Vector3(part.Offset, 0);
        go.Transform.LocalScale = new Vector3(part.scale, part.scale, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.SortingOrder = PlatformOrder + part.order;
        if (SpriteCaches.TryGet(part.sprite, out var sprite)) sr.Sprite = sprite;
        else Log.Warning("Platform part sprite not found: " + part.sprite);
    }

    /// <summary>Where the anchors stand on the platform body (world units before the body's scale).</summary>
    public static Vector2 AnchorPosition(string name) => name switch
    {
        "BL" => new(-2.25f, -1.05f),
        "BR" => new(2.25f, -1.05f),
        "TL" => new(-1.95f, 0.95f),
        "TR" => new(1.95f, 0.95f),
        _ => Vector2.Zero,
    };

    public const string HideTrigger = "Hide";

    static AnimatorController? _controller;

    /// <summary>Idle, and on "Hide" a short dip of the platform body while the next army loads.</summary>
    public static AnimatorController Controller()
    {
        if (_controller != null) return _controller;
        var c = new AnimatorController("combat_platform");
        c.AddParameter(HideTrigger, AnimatorParameterType.Trigger);
        c.AddState("Idle", new AnimationClip("platform_idle", 1, loop: true));
        var dip = new AnimationClip("platform_hide", 0.6f)
            .AddCurve("body", "position.y", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.3f, -0.35f), new Keyframe(0.6f, 0)));
        c.AddState("Hide", dip);
        c.AddTransition(null, "Hide").When(HideTrigger);
        c.AddTransition("Hide", "Idle").AfterExitTime();
        return _controller = c;
    }

    /// <summary>
    /// A platform of one side: its animator on the root, the anchors under a "body" node scaled to the
    /// army's ground, centred at <paramref name="center"/>.
    /// </summary>
    public static CombatPlatformBehaviour Create(World world, BattleSide side, Vector2 center, float scale)
    {
        var root = new GameObject(world, side == BattleSide.Ally ? "platform_left" : "platform_right", null);
        root.Transform.Position = new Vector3(center, 0);
        var body = new GameObject(world, "body", root.Transform);
        body.Transform.LocalScale = new Vector3(scale, scale, 1);
        root.AddComponent<Animator>().RuntimeAnimatorController = Controller();
        var platform = root.AddComponent<CombatPlatformBehaviour>();
        platform.side = side;
        foreach (var name in AnchorNames)
        {
            var anchor = new GameObject(world, name, body.Transform);
            anchor.Transform.LocalPosition = new Vector3(AnchorPosition(name), 0);
            platform.parts.Add(anchor);
        }
        return platform;
    }
}
