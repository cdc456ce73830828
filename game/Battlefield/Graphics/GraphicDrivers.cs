using System.Collections;
using Engine;
using Quillfen.Combat;

/// <summary>
/// Tells the animator whether the unit's first target is above (1), below (-1) or level (0), four times a
/// battle second, so an archer aims up or down.
/// </summary>
public class CombatGraphic_BlendAngle : Component
{
    public static readonly int BlendAngle = Animator.StringToHash("BlendAngle");
    public const float Interval = 0.25f;

    CombatEntity? _self;
    float _delay;
    Animator? _animator;

    protected override void Start() => StartRoutine(GraphicUnit.WaitForUnit(this, unit => _self = unit));

    // on the battle step: the blend picks the attack the animator plays, whose events deal the hits
    protected override void FixedUpdate()
    {
        var unit = _self;
        if (unit == null) return;
        _delay -= GameObject.World.Clock.FixedDeltaTime;
        if (_delay > 0) return;
        var targets = unit.relation?.Targets;
        if (targets == null || targets.Count == 0 || targets[0] == null) return;
        var d = targets[0].position.Value - unit.position.Value;
        (_animator ??= GetComponent<Animator>())?.SetFloat(BlendAngle, AngleBlend(d));
        _delay = Interval;
    }

    /// <summary>0 within 30 degrees of level, else 1 above and -1 below.</summary>
    public static float AngleBlend(System.Numerics.Vector2 d)
    {
        float s = MathF.Sin(MathF.Atan2(d.Y, d.X));
        return MathF.Abs(s) < 0.5f ? 0 : s > 0 ? 1 : -1;
    }
}

/// <summary>Drops "BlendShield" to 0 once the unit's shield is gone (a shield bearer lowers its arm).</summary>
public class CombatGraphic_BlendShield : Component
{
    public static readonly int BlendShield = Animator.StringToHash("BlendShield");

    CombatEntity? _self;
    Action<float, float>? _onShield;

    protected override void OnEnable() => StartRoutine(GraphicUnit.WaitForUnit(this, Bind));

    void Bind(CombatEntity unit)
    {
        _self = unit;
        unit.shield.OnValueChanged.AddListener(_onShield ??= OnShieldChanged);
    }

    void OnShieldChanged(float oldValue, float newValue)
    {
        if (_self == null || newValue > 0) return;
        GetComponent<Animator>()?.SetFloat(BlendShield, 0);
        _self = null;
    }
}

/// <summary>Relays a clip's "InvokeEvent" calls to whoever listens.</summary>
public class AnimationEvent : Component, IAnimationEventReceiver
{
    public const string InvokeEventFunction = "InvokeEvent";

    public readonly SimpleEvent Event = new();

    public void InvokeEvent() => Event.Invoke();

    public void AddListener(Action action) => Event.AddListener(action);

    public void OnAnimationEvent(AnimationClipEvent e)
    {
        if (e.FunctionName == InvokeEventFunction) InvokeEvent();
    }
}

/// <summary>Marks a graphic animated through a skeleton; it does nothing itself.</summary>
public class SkeletonAnimator : Component
{
}

namespace Quillfen.Combat
{
    /// <summary>What the graphic drivers share.</summary>
    public static class GraphicUnit
    {
        static readonly WaitForSeconds OneSecond = new(1f);

        /// <summary>Waits, checking once a second, until the object's unit graphic has a unit, then hands it over.</summary>
        public static IEnumerator WaitForUnit(Component host, Action<CombatEntity> found)
        {
            var graphic = host.GetComponent<CombatGraphic>();
            while (true)
            {
                var unit = graphic?.Self;
                if (unit != null)
                {
                    found(unit);
                    yield break;
                }
                yield return OneSecond;
            }
        }
    }
}
