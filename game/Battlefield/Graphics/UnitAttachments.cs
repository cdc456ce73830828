using System.Collections;
using System.Numerics;
using Engine;
using Quillfen.Combat;

namespace Quillfen.Combat
{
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

    /// <summary>Keeps its object on the ground under the unit: at the body, lowered by the unit's height.</summary>
    public class ShadowBehaviour : Component
    {
        CombatEntity? _entity;

        public void OnAttachedToEntity(CombatEntity entity)
        {
            _entity = entity;
            Place();
            entity.height.OnValueChanged.AddListener((_, _) => Place());
        }

        void Place()
        {
            var unit = _entity;
            if (unit?.Body2D == null) return;
            var body = unit.Body2D.Position;
            Transform.Position = new Vector3(body.X, body.Y - unit.height.Value, 0);
        }
    }

    /// <summary>A unit's line attachment: lines from the unit to linked units, dropped when they come close or die.</summary>
    public class LineGraphic : Component
    {
        /// <summary>The object template of one line (a <see cref="LineGraphicChild"/> with a line renderer).</summary>
        public string lineGraphicChild = "";
        public List<LineGraphicChild> graphicChild = new();
        /// <summary>Compared with a squared distance: 4 drops a line within 2 units.</summary>
        public float supportRange;
        public Vector2 position;
        CombatEntity? _owner;

        public virtual void OnAttachedToEntity(CombatEntity self)
        {
            _owner = self;
            self.LineGraphic = this;
            self.position.OnValueChanged.AddListener((_, p) => SetParentPos(p));
            position = self.position.Value;
        }

        /// <summary>Links <paramref name="curEnity"/> once; a unit that no longer exists is refused.</summary>
        public void CreateNewLineGraphic(CombatEntity curEnity)
        {
            if (!CombatEntity.IsAlive(curEnity)) return;
            foreach (var c in graphicChild)
                if (c.entity != null && c.entity.UId == curEnity.UId) return;
            var child = Templates.Instantiate(lineGraphicChild, Transform)?.GetComponent<LineGraphicChild>();
            if (child == null)
            {
                Log.Warning($"LineGraphic on '{Name}': template '{lineGraphicChild}' makes no line");
                return;
            }
            child.SetChildEntity(curEnity);
            child.onChildChangPosition.AddListener(RemoveChildObject);
            graphicChild.Add(child);
            SetParentPos(position);
        }

        public void SetParentPos(Vector2 newPos)
        {
            position = newPos;
            foreach (var c in graphicChild) c.SetParentPosition(newPos);
        }

        public void RemoveChildObject(LineGraphicChild child, Vector2 childPosition)
        {
            var d = childPosition - position;
            if (!(d.X * d.X + d.Y * d.Y < supportRange) && CombatEntity.IsAlive(child.entity)) return;
            graphicChild.Remove(child);
            GameObject.Destroy(child.GameObject);
        }
    }

    /// <summary>One line from a line graphic's owner to a linked unit.</summary>
    public class LineGraphicChild : Component
    {
        public sealed class OnChildChangPosition : BraskTools.Data.GameEvent<LineGraphicChild, Vector2>;

        public CombatEntity? entity;
        public LineRenderer? _lineRenderer;
        public readonly OnChildChangPosition onChildChangPosition = new();
        Action<Vector2, Vector2>? _onPosition;
        Action? _onDestroy;

        public void SetChildEntity(CombatEntity combatEntity)
        {
            _lineRenderer ??= GetComponent<LineRenderer>();
            if (_lineRenderer != null) _lineRenderer.PositionCount = 2;
            entity = combatEntity;
            var p = combatEntity.position.Value;
            _lineRenderer?.SetPosition(1, new Vector3(p.X, p.Y, 0));
            combatEntity.position.OnValueChanged.AddListener(_onPosition ??= SetChildPosition);
            combatEntity.onDestroyEvent.AddListener(_onDestroy ??= OnEntityDestroy);
        }

        public void SetParentPosition(Vector2 parentPos) => _lineRenderer?.SetPosition(0, new Vector3(parentPos.X, parentPos.Y, 0));

        public void SetChildPosition(Vector2 oldPos, Vector2 newPos)
        {
            _lineRenderer?.SetPosition(1, new Vector3(newPos.X, newPos.Y, 0));
            onChildChangPosition.Invoke(this, newPos);
        }

        public void OnEntityDestroy() => onChildChangPosition.Invoke(this, Vector2.Zero);

        // both listeners go: a line destroyed first must not hear its unit's later moves or death
        protected override void OnDestroy()
        {
            if (entity == null) return;
            if (_onPosition != null) entity.position.OnValueChanged.RemoveListener(_onPosition);
            if (_onDestroy != null) entity.onDestroyEvent.RemoveListener(_onDestroy);
        }
    }
}

/// <summary>A ground sprite under a unit that grows from nothing to its authored size once the unit is shown.</summary>
public class AuraGraphic : Component
{
    public const float WaitSeconds = 1f;

    public float scaleSpeed = 2;
    public Vector2 originalScale;

    protected override void Awake() => OnCreated();

    /// <summary>Keeps the authored scale and starts from nothing; templates call it again after authoring.</summary>
    public void OnCreated()
    {
        var s = Transform.LocalScale;
        if (s.X != 0 || s.Y != 0) originalScale = new Vector2(s.X, s.Y);
        Transform.LocalScale = Vector3.Zero;
    }

    public virtual void OnAttachedToEntity(CombatEntity entity) => entity.AuraGraphic = this;

    /// <summary>Grows in after a second; an aura not in the scene takes its size at once.</summary>
    public void Appear()
    {
        if (GameObject.ActiveInHierarchy) StartRoutine(Grow());
        else Transform.LocalScale = new Vector3(originalScale, 0);
    }

    /// <summary>The squad's entry call: the aura's own wait covers the units' stagger.</summary>
    public void Appear(float delay) => Appear();

    /// <summary>The squad's show-at-once call: the aura still grows in.</summary>
    public void AppearNow() => Appear();

    static readonly WaitForSeconds Wait = new(WaitSeconds);

    IEnumerator Grow()
    {
        yield return Wait;
        var target = new Vector3(originalScale.X, originalScale.Y, 0);
        // the usual approximate vector test: within 1e-5
        while ((Transform.LocalScale - target).LengthSquared() >= 1e-10f)
        {
            var s = Transform.LocalScale;
            var next = MoveTowards(new Vector2(s.X, s.Y), originalScale, scaleSpeed * GameObject.World.Clock.DeltaTime);
            Transform.LocalScale = new Vector3(next, 0);
            yield return WaitForEndOfFrame.Instance;
        }
    }

    static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0 ? to : from + d / len * maxStep;
    }
}

/// <summary>A troop's attack range as a circle and particle rings (the squad editor shows it).</summary>
public class AttackRangeIndicatorBehaviour : Component
{
    public static readonly int AppearTrigger = Animator.StringToHash("Appear");

    public ParticleSystem[] maxRangeSystems = [];
    public SpriteRenderer? circle;
    public Animator? animatorIndicator;
    public float circleScale = 1;

    public void AppearAnimation()
    {
        GameObject.SetActive(true);
        animatorIndicator?.SetTrigger(AppearTrigger);
    }

    /// <summary>Sizes the circle and the rings to <paramref name="maxRange"/>; the minimum is not drawn.</summary>
    public void Setup(float maxRange, float minRange)
    {
        if (circle != null) circle.Transform.LocalScale = new Vector3(circleScale * maxRange, circleScale * maxRange, 0);
        foreach (var ring in maxRangeSystems) ring.Shape.Radius = maxRange;
    }
}

/// <summary>Sizes a circle to an aura radius, as an authoring aid: the ellipse is 1.5 x the size high.</summary>
public class DebugAura : Component
{
    public float auraSize;
    /// <summary>The circle's object template.</summary>
    public string debugCircle = "";
    public GameObject? circle;

    public void OnAuraSizeChange()
    {
        if (circle == null)
        {
            circle = Templates.Instantiate(debugCircle, Transform);
            if (circle == null) return;
        }
        circle.Transform.LocalScale = new Vector3(auraSize * 2, auraSize * 0.75f * 2, 0);
    }
}
