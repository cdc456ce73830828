using System.Numerics;
using BraskTools.Data;
using Engine;

namespace Quillfen.Combat;

/// <summary>A display bound to a unit's health and side cells; it redraws only when they change.</summary>
public abstract class HealthDisplay : Component
{
    protected ValueWithMax? _healthValue;
    protected ValueSide? _side;

    public abstract void OnValueChanged(float oldValue, float newValue);
    public abstract void OnMaxValueChanged(float oldValue, float newValue);
    public abstract void OnSideValChanged(BattleSide oldSide, BattleSide newSide);

    public virtual void OnAttachedToEntity(CombatEntity entity)
    {
        _healthValue = entity.health;
        _healthValue.OnValueChanged.AddListener(OnValueChanged);
        _healthValue.OnMaxValueChanged.AddListener(OnMaxValueChanged);
        _side = entity.side;
        _side.OnValueChanged.AddListener(OnSideValChanged);
        OnSideValChanged(_side.Value, _side.Value);
    }
}

/// <summary>
/// The bar over a unit: a foreground scaled by the health fraction, a trailing bar that shows what was
/// just lost and catches up after a hold, a background, a boss frame with a skull, and the foreground's
/// sprite by side. Its animator shows it on the first change ("Show") and hides it on reset ("Hide"):
/// its clips call "SetActive" with "1" or "0", which switches the parts (the boss parts only on a boss bar).
/// PERF: it takes the frame's update only from a change until the trailing bar has caught up.
/// </summary>
public class HealthDisplayBar : HealthDisplay, IAnimationEventReceiver
{
    /// <summary>The clip event function that shows ("1") or hides ("0") the bar.</summary>
    public const string ShowFunction = "SetActive";
    public const float HoldSeconds = 0.5f;
    public const float CatchUpRate = 2f;
    public const float CatchUpStop = 0.1f;
    public const float MaxHealthWhenNone = 10000f;
    public const float SkullOffsetFactor = -0.025f;
    public const string ShowName = "Show";
    public const string HideName = "Hide";
    public static readonly int ShowTrigger = Animator.StringToHash(ShowName);
    public static readonly int HideTrigger = Animator.StringToHash(HideName);

    public float width = 1;
    public float height = 1;
    public Transform? foreground;
    public Transform? background;
    public Transform? flash;
    public Transform? frame;
    public SpriteRenderer? iconSkull;
    float _value = 1;
    public Vector3 tempLocalScale;
    public float foreX;
    public float flashX;
    Animator? _animator;
    public float cdTime;
    float _timeStartedLerping;
    public bool isChange;
    Vector2 _skullOldScale = Vector2.One;
    /// <summary>Foreground sprites: the ally's first, every other side's second.</summary>
    public List<Sprite> variants = new();
    SpriteRenderer? _foregroundRenderer;
    World? _world;
    bool _shown = true;
    bool _boss;

    Clock Clock => (_world ??= GameObject.World).Clock;

    public float Value
    {
        get => _value;
        set => SetValue(Math.Clamp(value, 0, 1));
    }

    protected override void Awake() => OnCreated();

    /// <summary>The creation steps; templates call them again once they have set the parts.</summary>
    public void OnCreated()
    {
        _animator = GetComponent<Animator>();
        if (iconSkull != null)
        {
            var s = iconSkull.Transform.LocalScale;
            _skullOldScale = new Vector2(s.X, s.Y);
        }
        _foregroundRenderer = foreground?.GameObject.GetComponent<SpriteRenderer>();
    }

    protected override void OnEnable() => Refresh();

    protected override void Start()
    {
        Reset();
        Refresh();
    }

    public override void OnAttachedToEntity(CombatEntity entity)
    {
        base.OnAttachedToEntity(entity);
        entity.HealthBar = this;
        Transform.LocalPosition = Vector3.Zero;
        if (entity.BattleFlag == (int)BattleFlag.Boss) MarkAsBossHealthBar();
        else MarkAsNormal();
    }

    public override void OnValueChanged(float oldValue, float newValue) => ShowHealth();

    public override void OnMaxValueChanged(float oldValue, float newValue) => ShowHealth();

    void ShowHealth()
    {
        var cell = _healthValue;
        if (cell == null) return;
        float max = cell.Max > 0 ? cell.Max : MaxHealthWhenNone;
        SetValue(Math.Clamp(cell.Value / max, 0, 1));
    }

    /// <summary>The ally's sprite for the ally side, the second for any other; a missing entry keeps the sprite.</summary>
    public override void OnSideValChanged(BattleSide oldSide, BattleSide newSide)
    {
        int i = newSide == BattleSide.Ally ? 0 : 1;
        var sr = _foregroundRenderer ??= foreground?.GameObject.GetComponent<SpriteRenderer>();
        if (sr != null && i < variants.Count) sr.Sprite = variants[i];
    }

    public void SetValue(float v)
    {
        float d = v - _value;
        if (d == 0 || float.IsNaN(d)) return;
        _value = Math.Clamp(v, 0, 1);
        cdTime = HoldSeconds;
        isChange = true;
        ActivePasses = ComponentPasses.Update;
        _animator?.SetTrigger(ShowTrigger);
        tempLocalScale = new Vector3(width * _value, height, 1);
        if (foreground != null) foreground.LocalScale = tempLocalScale;
    }

    public void Refresh()
    {
        if (foreground != null) foreground.LocalScale = new Vector3(width * _value, height, 1);
        if (flash != null) flash.LocalScale = new Vector3(width, height, 1);
        if (background != null) background.LocalScale = new Vector3(width, height, 1);
    }

    public void Reset()
    {
        _animator?.SetTrigger(HideTrigger);
        isChange = false;
        cdTime = 0;
        _value = 1;
    }

    public void ResetSkullScale()
    {
        if (iconSkull != null) iconSkull.Transform.LocalScale = new Vector3(_skullOldScale.X, _skullOldScale.Y, 0);
    }

    public void MarkAsBossHealthBar() => SetBossParts(true);

    public void MarkAsNormal() => SetBossParts(false);

    void SetBossParts(bool on)
    {
        _boss = on;
        frame?.GameObject.SetActive(on && _shown);
        iconSkull?.GameObject.SetActive(on && _shown);
    }

    /// <summary>Whether the bar is shown: its clips switch it; the boss parts show only on a boss bar.</summary>
    public bool Shown => _shown;

    public void OnAnimationEvent(AnimationClipEvent e)
    {
        if (e.FunctionName != ShowFunction) return;
        bool shown = e.StringParameter == "1";
        if (shown == _shown) return; // a bar shown again on a later hit is already up
        _shown = shown;
        background?.GameObject.SetActive(_shown);
        flash?.GameObject.SetActive(_shown);
        foreground?.GameObject.SetActive(_shown);
        SetBossParts(_boss);
    }

    /// <summary>Stretches the bar sideways and keeps the skull's size; values of 0 or below are ignored.</summary>
    public void SetScaleWeight(float value)
    {
        if (!(value > 0)) return;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(value, s.Y, 0);
        Transform.LocalPosition = new Vector3(value * SkullOffsetFactor, Transform.LocalPosition.Y, 0);
        if (iconSkull == null) return;
        var k = iconSkull.Transform.LocalScale;
        iconSkull.Transform.LocalScale = new Vector3(k.X / value, k.Y, 0);
    }

    /// <summary>Makes the bar taller and the skull wider in step; values of 0 or below are ignored.</summary>
    public void SetScaleHeight(float value)
    {
        if (!(value > 0)) return;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, value, 0);
        if (iconSkull == null) return;
        var k = iconSkull.Transform.LocalScale;
        k = new Vector3(k.X, k.Y / value, 0);
        iconSkull.Transform.LocalScale = k * value;
    }

    protected override void Update()
    {
        if (!isChange)
        {
            ActivePasses = ComponentPasses.None;
            return;
        }
        if (cdTime > 0)
        {
            var c = Clock;
            cdTime -= c.DeltaTime;
            // PERF: the catch-up starts from where the bars stand in the hold's last frame, so that frame
            // reads them, not every frame of the hold (the trailing bar's transform is a cache miss)
            if (cdTime <= 0)
            {
                foreX = tempLocalScale.X;
                flashX = flash?.LocalScale.X ?? 0;
                _timeStartedLerping = (float)c.Time;
            }
            return;
        }
        if (flash == null || !(MathF.Abs(foreX - flashX) > CatchUpStop))
        {
            ActivePasses = ComponentPasses.None; // caught up: nothing to do until the next change
            return;
        }
        var clock = Clock;
        float t = Math.Clamp(((float)clock.Time - _timeStartedLerping) * CatchUpRate, 0, 1);
        flash.LocalScale = new Vector3(flashX + (foreX - flashX) * t, height, 1);
        flashX = flash.LocalScale.X;
    }
}
