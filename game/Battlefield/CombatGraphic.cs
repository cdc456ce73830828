using System.Numerics;
using Engine;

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
/// A unit's main graphic, as far as the unit and its statuses drive it: facing, shadow scale, status
/// look and alpha. Sprites, sorting and flashes come with the unit graphic itself.
/// </summary>
public class CombatGraphic : Component, IAnimationEventReceiver, Engine.Physics.ITriggerEnterHandler
{
    /// <summary>The clip event function that fires a combat trigger by name.</summary>
    public const string TriggerEventFunction = "TriggerEvent";

    /// <summary>Scale the unit copies into its shadow record every step.</summary>
    public Vector2 shadowScale = Vector2.One;
    public bool ignoreFacing;
    public ShaderStatus preShaderStatus = ShaderStatus.None;
    /// <summary>The sprite colour; statuses change only its alpha.</summary>
    public Color spriteColor = Color.White;
    public int sortingOrder;
    /// <summary>Forward trigger contacts with other unit graphics to the unit (shots that hit what they touch).</summary>
    public bool checkCollision;
    /// <summary>Raised when the animator leaves an attack state (the state's attack-end hook).</summary>
    public readonly SimpleEvent onAttackEnded = new();
    /// <summary>Raised once per finished loop of a burst attack state.</summary>
    public readonly SimpleEvent onBurstAttackEnded = new();
    CombatEntityBehaviour? _behaviour;
    // clips pass the same name text every time, so its hash is taken once
    CachedHash _eventHash;

    /// <summary>The bound unit while its component lives.</summary>
    public CombatEntity? Self => _behaviour != null && !_behaviour.IsDestroyed ? _behaviour.Entity : null;

    /// <summary>Binds the graphic to its unit: the unit's main graphic and animator become this object's.</summary>
    public virtual void OnAttachedToEntity(CombatEntity entity)
    {
        Transform.LocalPosition = Vector3.Zero;
        _behaviour = entity.behaviour;
        entity.MainGraphic = this;
        entity.MainGraphAnimator = GetComponent<Animator>();
        ChangeShaderStatus(ShaderStatus.None);
    }

    /// <summary>Fires the combat trigger named <paramref name="eventName"/> on the bound unit; clips call it by name.</summary>
    public void TriggerEvent(string eventName)
    {
        var b = _behaviour;
        if (b == null || b.IsDestroyed || b.Entity == null) return;
        b.TriggerCombatEvent(_eventHash.Of(eventName));
    }

    public void OnTriggerEnter(Engine.Physics.Collider other)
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

    public virtual void ChangeShaderStatus(ShaderStatus curShaderStatus) => preShaderStatus = curShaderStatus;

    /// <summary>Keeps the colour, changes the alpha.</summary>
    public virtual void SetSpriteAlpha(float alpha) => spriteColor = spriteColor.WithAlpha(alpha);

    /// <summary>The shadow scale as authored, saved when the component is created.</summary>
    public Vector2 designedShadowScale = Vector2.One;

    protected override void Awake() => designedShadowScale = shadowScale;

    /// <summary>Invisible: sprite alpha 0, no shadow.</summary>
    public virtual void Hide()
    {
        SetSpriteAlpha(0);
        shadowScale = Vector2.Zero;
    }

    /// <summary>Visible at once: sprite alpha 1, the authored shadow.</summary>
    public virtual void AppearNow()
    {
        SetSpriteAlpha(1);
        shadowScale = designedShadowScale;
    }

    /// <summary>Shows the graphic after <paramref name="delay"/> seconds; the unit graphic gives it its pop.</summary>
    public virtual void Appear(float delay)
    {
        Hide();
        if (GameObject.ActiveInHierarchy) StartRoutine(AppearAfter(delay));
        else AppearNow();
    }

    System.Collections.IEnumerator AppearAfter(float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        AppearNow();
    }
}

/// <summary>A unit's health bar, as far as the unit and the health-bar stats call it.</summary>
public class HealthDisplayBar : Component
{
    public virtual void OnAttachedToEntity(CombatEntity entity) { }
    public virtual void Reset() { }
    public virtual void ResetSkullScale() { }
    public virtual void SetScaleWeight(float value) { }
    public virtual void SetScaleHeight(float value) { }
}

/// <summary>The height attachment: follows the unit's altitude.</summary>
public class HeightBehaviour : Component
{
    public CombatEntity? Entity { get; private set; }

    public virtual void OnAttachedToEntity(CombatEntity entity)
    {
        Entity = entity;
        entity.height.OnValueChanged.AddListener(OnHeightChanged);
    }

    /// <summary>Lifts the graphic node, keeps the collider off in the air and reports every landing once.</summary>
    void OnHeightChanged(float oldValue, float newValue)
    {
        var unit = Entity;
        if (unit == null) return;
        // on a graphic node it lifts the drawing; on the unit's own object it must not move the body
        if (unit.behaviour == null || GameObject != unit.behaviour.GameObject)
            Transform.LocalPosition = new Vector3(Transform.LocalPosition.X, newValue, 0);
        var collider = unit.Collider2D;
        if (newValue == 0)
        {
            if (collider != null) collider.Enabled = true;
            if (oldValue > 0) unit.behaviour?.TriggerCombatEvent(CombatTrigger.ReachGround);
        }
        else if (collider != null) collider.Enabled = false;
    }
}

/// <summary>A unit's ground aura sprite.</summary>
public class AuraGraphic : Component
{
    public virtual void OnAttachedToEntity(CombatEntity entity) { }

    /// <summary>Shows the aura after <paramref name="delay"/> seconds; the unit graphics give it its entry.</summary>
    public virtual void Appear(float delay)
    {
        if (delay <= 0 || !GameObject.ActiveInHierarchy) AppearNow();
        else StartRoutine(AppearAfter(delay));
    }

    public virtual void AppearNow() => GameObject.SetActive(true);

    System.Collections.IEnumerator AppearAfter(float delay)
    {
        yield return new WaitForSeconds(delay);
        AppearNow();
    }
}

/// <summary>A unit's line attachment.</summary>
public class LineGraphic : Component
{
    public virtual void OnAttachedToEntity(CombatEntity entity) { }
}
