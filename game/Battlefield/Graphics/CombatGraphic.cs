using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Quillfen.Combat;

/// <summary>A unit's visible status; the graphic turns it into a material keyword.</summary>
public enum ShaderStatus
{
    None = 0,
    Poison = 1,
    Ice = 2,
    Fire = 3,
    Petrified = 4,
    Buffed = 5,
}

/// <summary>
/// A unit's main sprite graphic. It turns the unit's state into what is seen (facing, depth order, hit
/// flash, outline and status keywords, animator speeds, the entry pop) and its animator back into the
/// events the simulation waits for (attack ends, clip triggers, trigger contacts).
/// Depth and flash run in the rendered frame; the animator itself steps with the battle. PERF: the graphic
/// takes the frame's update only while it has work there (a flash fading, a depth order gone stale by a
/// move or a change of height), so a crowd standing still costs the frame nothing.
/// </summary>
public class CombatGraphic : Component, IAnimationEventReceiver, ITriggerEnterHandler, IPlacementListener
{
    /// <summary>The clip event function that fires a combat trigger by name.</summary>
    public const string TriggerEventFunction = "TriggerEvent";
    public const string ShaderTypeBoss = "Boss";
    public const string ShaderTypeProtect = "Protect";
    public const float HitFlashSeconds = 0.2f;
    public const float AppearFlashSeconds = 0.5f;

    public static readonly int _Tint = Shader.PropertyToID("_Tint");
    public static readonly int ShowOutlineId = Shader.PropertyToID("_SHOWOUTLINE");
    public static readonly int OutlineThickId = Shader.PropertyToID("_OUTLINETHICK");
    public static readonly int AtkSpd = Animator.StringToHash("AttackSpd");
    public static readonly int MoveSpdMod = Animator.StringToHash("MoveSpdMod");
    public static readonly int Stand = Animator.StringToHash("Stand");

    // keyword texts by status, built once, so a status change allocates nothing
    static readonly string[] StatusKeywords = Enum.GetNames<ShaderStatus>().Select(n => FormatStringShaderStatus(n)).ToArray();

    public Color colorSrc;
    public bool ignoreFacing;
    /// <summary>Scale the unit copies into its shadow record every step.</summary>
    public Vector2 shadowScale = Vector2.One;
    public bool isChildHoldSprite;
    public bool isHavingVariant;
    public float outlineBoss = 0.2f;
    public float outlineProtected = 0.2f;
    /// <summary>Forward trigger contacts with other unit graphics to the unit (shots that hit what they touch).</summary>
    public bool checkCollision;
    public Collider? mainCollider;
    SpriteRenderer? _spriteRender;
    float _timeCount;
    float _flashDuration;
    Material? _material;
    CombatEntityBehaviour? _behaviour;
    readonly List<Material> _stackMats = new();
    /// <summary>Raised once per finished loop of a burst attack state.</summary>
    public readonly SimpleEvent onBurstAttackEnded = new();
    /// <summary>Raised when the animator leaves an attack state (the state's attack-end hook).</summary>
    public readonly SimpleEvent onAttackEnded = new();
    public SpriteVariantAsset? _variantSprite;
    public GameObject? child;
    public Vector2 designedShadowScale = Vector2.One;
    public ShaderStatus preShaderStatus = ShaderStatus.None;
    public string preShaderType = ShaderTypeBoss;
    /// <summary>Frames by clip for each side's colours; the unit's side picks one when the graphic binds.</summary>
    public ISpriteFrameSource? allyFrames;
    public ISpriteFrameSource? enemyFrames;

    // clips pass the same name text every time, so its hash is taken once
    CachedHash _eventHash;
    Color _colorNoRenderer = Color.White;
    Animator? _animator;
    Action<float, float>? _onAtkSpeed;
    Action<float, float>? _onMoveSpeed;
    Action<DamageInfo>? _onHit;
    World? _world;
    UnitFloat? _heightCell;
    float _height; // the cell's value, kept by its change event, so the order reads neither the unit nor the cell
    Action<float, float>? _onHeight;

    public SpriteRenderer? SpriteRender => _spriteRender;
    /// <summary>The renderer's own material, the one the stack falls back to.</summary>
    public Material? OwnMaterial => _material;
    public IReadOnlyList<Material> StackMats => _stackMats;
    public float FlashTimeLeft => _timeCount;

    /// <summary>The sprite renderer's current sorting order.</summary>
    public int sortingOrder => _spriteRender?.SortingOrder ?? 0;

    /// <summary>The sprite colour; statuses change only its alpha.</summary>
    public Color spriteColor
    {
        get => _spriteRender?.Color ?? _colorNoRenderer;
        set
        {
            if (_spriteRender != null) _spriteRender.Color = value;
            else _colorNoRenderer = value;
        }
    }

    /// <summary>The bound unit while its component lives.</summary>
    public CombatEntity? Self => _behaviour != null && !_behaviour.IsDestroyed ? _behaviour.Entity : null;

    protected override void Awake()
    {
        _world = GameObject.World;
        Transform.AddPlacementListener(this);
        OnCreated();
    }

    // PERF: the depth order is worked out again only in the frames after the graphic moved or its unit's
    // height changed (or while it flashes), so an idle unit's frame reads neither its transform nor its
    // unit; a move only puts the graphic back in the update, touching no more of it than that
    protected override void OnEnable() => ActivePasses = ComponentPasses.Update;

    void IPlacementListener.PlacementChanged() => ActivePasses = ComponentPasses.Update;

    void OnHeightChanged(float oldValue, float newValue)
    {
        _height = newValue;
        ActivePasses = ComponentPasses.Update;
    }

    bool Flashing => _timeCount > 0 && _flashDuration > 0;

    /// <summary>
    /// The creation steps: keeps the authored shadow scale and finds the renderer and its own material.
    /// Templates call it again once they have set the authored fields.
    /// </summary>
    public void OnCreated()
    {
        designedShadowScale = shadowScale;
        _spriteRender = (isChildHoldSprite && child != null ? child : GameObject).GetComponent<SpriteRenderer>();
        _material = _spriteRender?.Material;
        _animator = GetComponent<Animator>();
    }

    /// <summary>Binds the graphic to its unit; a pooled graphic forgets what its last unit left on it.</summary>
    public virtual void OnAttachedToEntity(CombatEntity entity)
    {
        Transform.LocalPosition = Vector3.Zero;
        _behaviour = entity.behaviour;
        _heightCell?.OnValueChanged.RemoveListener(_onHeight!);
        _heightCell = entity.height;
        _height = _heightCell.Value;
        _heightCell.OnValueChanged.AddListener(_onHeight ??= OnHeightChanged);
        ActivePasses = ComponentPasses.Update;
        if (mainCollider != null) entity.Collider2D = mainCollider;
        entity.MainGraphic = this;
        entity.MainGraphAnimator = _animator = GetComponent<Animator>();

        ResetLook();
        ChangeShaderStatus(ShaderStatus.None);

        int flag = entity.BattleFlag;
        if ((flag & (int)BattleFlag.Boss) != 0)
        {
            ShowOutline(1);
            SetOutlineThick(outlineBoss);
        }
        else if ((flag & (int)BattleFlag.NeedToProtect) != 0)
        {
            ShowOutline(1);
            ChangeShaderType(ShaderTypeProtect);
            SetOutlineThick(outlineProtected);
        }
        else ShowOutline(0);

        entity.onGetHit.AddListener(_onHit ??= OnHit);

        switch (entity.side.Value)
        {
            case BattleSide.Enemy:
                entity.LookAt(new Vector2(-10000, 0));
                if (isHavingVariant && _variantSprite != null) SetSprite(_variantSprite.RandomSpriteEnemies());
                UseFrames(enemyFrames);
                break;
            case BattleSide.Ally:
                entity.LookAt(new Vector2(10000, 0));
                if (isHavingVariant && _variantSprite != null) SetSprite(_variantSprite.RandomSpriteAllies());
                UseFrames(allyFrames);
                break;
        }

        var animator = _animator;
        if (animator != null)
        {
            animator.Enabled = true;
            animator.SetFloat(AtkSpd, AttackSpeedParameter(entity.atkSpeed.Value));
            entity.atkSpeed.OnValueChanged.AddListener(_onAtkSpeed ??= OnAtkSpeedChanged);
            entity.moveSpeed.OnValueChanged.AddListener(_onMoveSpeed ??= OnMoveSpeedChanged);
        }
    }

    /// <summary>"AttackSpd" for an attack speed bonus: never 0 or below, however slow the unit gets.</summary>
    public static float AttackSpeedParameter(float atkSpeed) => MathF.Max(-0.9999f, atkSpeed) + 1;

    void OnHit(DamageInfo hit)
    {
        if (hit.ownerId != hit.targetId) FlashColor(Color.White, HitFlashSeconds);
    }

    bool AnimatorLive => _animator != null && _animator.IsActiveAndEnabled;

    void OnAtkSpeedChanged(float oldValue, float newValue)
    {
        if (AnimatorLive) _animator!.SetFloat(AtkSpd, AttackSpeedParameter(newValue));
    }

    void OnMoveSpeedChanged(float oldValue, float newValue)
    {
        var unit = Self;
        if (AnimatorLive && unit != null) _animator!.SetFloat(MoveSpdMod, unit.moveSpeed.Mod + 1);
    }

    /// <summary>Shader type back to its first value, material stack emptied, flash stopped.</summary>
    void ResetLook()
    {
        if (preShaderType != ShaderTypeBoss) ChangeShaderType(ShaderTypeBoss);
        else _material?.EnableKeyword(FormatStringShaderType(ShaderTypeBoss));
        _stackMats.Clear();
        if (_spriteRender != null && _material != null) _spriteRender.Material = _material;
        if (_timeCount > 0 && _material != null)
        {
            colorSrc = colorSrc.WithAlpha(0);
            _material.SetColor(_Tint, colorSrc);
        }
        _timeCount = 0;
    }

    void UseFrames(ISpriteFrameSource? frames)
    {
        if (frames == null || _animator == null) return;
        _animator.FrameSet = frames;
        _animator.FrameTarget = _spriteRender;
    }

    void SetSprite(Sprite? sprite)
    {
        if (_spriteRender != null && sprite != null) _spriteRender.Sprite = sprite;
    }

    protected override void Update()
    {
        var world = _world ??= GameObject.World;
        bool draws = world.Draws;
        if (Flashing)
        {
            _timeCount = MathF.Max(0, _timeCount - world.Clock.DeltaTime);
            float t = Math.Clamp((_flashDuration - _timeCount) / _flashDuration, 0, 1);
            colorSrc = colorSrc.WithAlpha(1 - t);
            // PERF: the material's tint is written in frames that draw, and once at the end so no flash stays
            if (draws || _timeCount == 0) _spriteRender?.Material.SetColor(_Tint, colorSrc);
        }
        // PERF: the depth order only matters to a frame that draws; a headless battle skips the world position
        // (and keeps the graphic in the update, so the first frame that draws finds its order)
        if (!draws) return;
        var b = _behaviour;
        if (b == null || b.IsDestroyed || b.Entity == null)
        {
            Log.Debug(Name);
            return;
        }
        if (_spriteRender == null) return;
        // the read cleans the matrix, so a later move is told again
        _spriteRender.SortingOrder = SortingOrderAt(Transform.Position, _height);
        if (!Flashing) ActivePasses = ComponentPasses.None;
    }

    /// <summary>
    /// Depth order at a world point for a unit of height h: lower and further left draws in front. A
    /// raised graphic is raised in y and h alike, so it keeps the order of the ground point below it.
    /// </summary>
    public static int SortingOrderAt(Vector3 world, float h) =>
        (int)((9f - world.X) * 10f + (h - world.Y + 4f) * 100f);

    /// <summary>Fires the combat trigger named <paramref name="eventName"/> on the bound unit; clips call it by name.</summary>
    public void TriggerEvent(string eventName)
    {
        var b = _behaviour;
        if (b == null || b.IsDestroyed || b.Entity == null) return;
        b.TriggerCombatEvent(_eventHash.Of(eventName));
    }

    public virtual void OnTriggerEnter(Collider other)
    {
        if (!checkCollision || !other.IsTrigger) return;
        var graphic = other.GetComponent<CombatGraphic>();
        if (graphic == null || graphic == this) return;
        Self?.onCollisionEntered.Invoke(other);
    }

    public void OnAnimationEvent(AnimationClipEvent e)
    {
        if (e.FunctionName == TriggerEventFunction) TriggerEvent(e.StringParameter);
    }

    /// <summary>Faces right (0 degrees) for a positive direction, else left (-180 about y).</summary>
    public virtual void OnFaceChanged(float direction)
    {
        if (ignoreFacing) return;
        Transform.EulerAngles = direction > 0 ? Vector3.Zero : new Vector3(0, -180, 0);
    }

    public virtual void ChangeShaderStatus(ShaderStatus curShaderStatus)
    {
        _material?.DisableKeyword(StatusKeyword(preShaderStatus));
        _material?.EnableKeyword(StatusKeyword(curShaderStatus));
        preShaderStatus = curShaderStatus;
    }

    static string StatusKeyword(ShaderStatus s) =>
        (uint)s < (uint)StatusKeywords.Length ? StatusKeywords[(int)s] : FormatStringShaderStatus(s.ToString());

    public void ChangeShaderType(string type)
    {
        _material?.DisableKeyword(FormatStringShaderType(preShaderType));
        _material?.EnableKeyword(FormatStringShaderType(type));
        preShaderType = type;
    }

    public void ShowOutline(int show) => _material?.SetInt(ShowOutlineId, show);

    public void SetOutlineThick(float value) => _material?.SetFloat(OutlineThickId, value);

    public static string FormatStringShaderStatus(string status) => "_SHADERSTATUS_" + status.ToUpperInvariant();

    public static string FormatStringShaderType(string status) => "_SHADERTYPE_" + status.ToUpperInvariant();

    /// <summary>Draws with <paramref name="mat"/> until it is popped; the newest pushed material wins.</summary>
    public void PushMaterial(Material mat)
    {
        _stackMats.Insert(0, mat);
        if (_spriteRender != null) _spriteRender.Material = mat;
    }

    /// <summary>Removes <paramref name="mat"/>; when it was drawing, the next one (or the own material) takes over.</summary>
    public void PopMaterial(Material mat)
    {
        if (_stackMats.Count == 0) return;
        if (_stackMats[0] == mat && _spriteRender != null)
        {
            var next = _stackMats.Count > 1 ? _stackMats[1] : _material;
            if (next != null) _spriteRender.Material = next;
        }
        _stackMats.Remove(mat);
    }

    public void FlashColor(Color color, float duration)
    {
        colorSrc = color;
        _timeCount = _flashDuration = duration;
        ActivePasses = ComponentPasses.Update;
    }

    /// <summary>Restarts the current flash.</summary>
    public void Run()
    {
        _timeCount = _flashDuration;
        ActivePasses = ComponentPasses.Update;
    }

    public void ResetColor() { }

    /// <summary>refColor = color2 x amount + color1 x (1 - amount), per channel, amount not clamped.</summary>
    public static void Blend(ref Color refColor, Color color1, Color color2, float amount) =>
        refColor = new Color(
            color2.R * amount + color1.R * (1 - amount),
            color2.G * amount + color1.G * (1 - amount),
            color2.B * amount + color1.B * (1 - amount),
            color2.A * amount + color1.A * (1 - amount));

    /// <summary>Keeps the colour, changes the alpha.</summary>
    public virtual void SetSpriteAlpha(float alpha) => spriteColor = spriteColor.WithAlpha(alpha);

    /// <summary>Invisible and without shadow until shown.</summary>
    public void Hide()
    {
        SetSpriteAlpha(0);
        shadowScale = Vector2.Zero;
    }

    /// <summary>Shown at once with the authored shadow.</summary>
    public void AppearNow()
    {
        SetSpriteAlpha(1);
        shadowScale = designedShadowScale;
    }

    /// <summary>The entry pop after <paramref name="delay"/> seconds: "Stand", then a white flash and a bounce from 0.6 to 1.2 to 1.</summary>
    public void Appear(float delay)
    {
        if (_animator != null) _animator.SetTrigger(Stand);
        // a graphic out of the scene runs no routine: it is simply shown
        if (GameObject.ActiveInHierarchy) StartRoutine(AppearRoutine(delay));
        else AppearNow();
    }

    const float AppearSpeed = 4f;

    IEnumerator AppearRoutine(float delay)
    {
        var color = spriteColor;
        SetSpriteAlpha(0);
        var shadowTarget = designedShadowScale;
        shadowScale = Vector2.Zero;
        yield return new WaitForSeconds(delay);
        FlashColor(Color.White, AppearFlashSeconds);
        float s = 0.6f;
        while (s < 1.2f)
        {
            s += GameObject.World.Clock.DeltaTime * AppearSpeed;
            ApplyAppear(s, color, shadowTarget);
            yield return WaitForEndOfFrame.Instance;
        }
        while (s > 1f)
        {
            s -= GameObject.World.Clock.DeltaTime * AppearSpeed;
            ApplyAppear(s, color, shadowTarget);
            yield return WaitForEndOfFrame.Instance;
        }
        Transform.LocalScale = new Vector3(1, 1, 0);
        spriteColor = color.WithAlpha(1);
        shadowScale = shadowTarget;
        yield return new WaitForSeconds(0.1f);
    }

    void ApplyAppear(float s, Color color, Vector2 shadowTarget)
    {
        Transform.LocalScale = new Vector3(s, s, 0);
        spriteColor = color.WithAlpha(s);
        shadowScale = shadowTarget * s;
    }
}
