using System.Numerics;
using Engine;

namespace Quillfen.Combat;

/// <summary>
/// "ProjectileArrow": a ballistic arc to a randomly spread point around the aim. The flight is set once at
/// start; the landing ("ReachGround") and the authored hit actions end it.
/// </summary>
public class BrainProjectile : Brain
{
    protected Vector2 _origin;
    protected Vector2 _dest;
    protected Vector2 _straightV;

    public Vector2 Origin => _origin;
    public Vector2 Destination => _dest;

    public override void OnStarted()
    {
        base.OnStarted();
        var relation = Self.relation;
        var targets = relation.Targets;
        _dest = targets.Count == 0 || !targets[0] ? relation.lastPositionAim : CombatBrainExtension.BodyPosition(targets[0]);
        _origin = CombatBrainExtension.BodyPosition(Self);
        var spread = Self.posVar.Value;
        var random = BattleSession.Random;
        _dest.X += spread.X * random.Range(-1f, 1f);
        _dest.Y += spread.Y * random.Range(-1f, 1f);
        Launch(Self, _origin, _dest, out _straightV);
    }

    /// <summary>
    /// Sets the flight from <paramref name="origin"/> to <paramref name="dest"/> at the unit's speed so the
    /// height comes back to the ground as the ground point reaches the destination.
    /// </summary>
    public static void Launch(CombatEntity self, Vector2 origin, Vector2 dest, out Vector2 straightV)
    {
        var d = dest - origin;
        float length = d.Length();
        float v = self.moveSpeed.FinalValue;
        if (!(length > 0) || !(v > 0))
        {
            // nowhere to fly or no speed to fly with: land where it stands
            straightV = Vector2.Zero;
            LandNow(self);
            return;
        }
        straightV = d / length * v;
        // shots aimed up the field fall harder, shots aimed down softer
        self.gravityScale.Value += MathF.Sin(MathF.Atan2(d.Y, d.X)) * 0.15f;
        float t = length / v;
        float g = self.Gravity;
        self.heightVelocity.Value = (d.Y - self.height.Value) / t - 0.5f * g * t - straightV.Y;
        self.activeVelocity.Value = straightV;
    }

    static void LandNow(CombatEntity self)
    {
        self.activeVelocity.Value = Vector2.Zero;
        self.heightVelocity.Value = 0;
        // coming down from the air the height attachment reports the landing; on the ground it is reported here
        if (self.height.Value > 0 && self.behaviour.heightBehaviour != null) self.height.Value = 0;
        else
        {
            self.height.Value = 0;
            self.behaviour.TriggerCombatEvent(CombatTrigger.ReachGround);
        }
    }

    public override void Think() => FaceFlight(Self);

    /// <summary>Turns the main graphic along the drawn flight: ground velocity plus the climb.</summary>
    public static void FaceFlight(CombatEntity self)
    {
        var graphic = self.MainGraphic;
        if (graphic == null) return;
        var v = self.activeVelocity.Value;
        float theta = MathF.Atan2(v.Y + self.heightVelocity.Value, v.X) * SpecialBrainSteps.Rad2Deg;
        graphic.Transform.EulerAngles = new Vector3(0, 0, theta);
    }
}

/// <summary>A bolt flying an arc between the two units' collider centres; no type name reaches it.</summary>
public class BrainChukonuBolt : Brain
{
    Vector2 _origin;
    Vector2 _dest;
    Vector2 _straightV;

    public override void OnStarted()
    {
        base.OnStarted();
        var targets = Self.relation.Targets;
        var target = targets.Count > 0 ? targets[0] : null;
        if (target == null || target.behaviour == null || target.behaviour.IsDestroyed)
        {
            Self.behaviour.TriggerCombatEvent(CombatTrigger.Destroyed);
            return;
        }
        _origin = CombatBrainExtension.BodyPosition(Self) + (Self.Collider2D?.Offset ?? Vector2.Zero);
        _dest = CombatBrainExtension.BodyPosition(target) + (target.Collider2D?.Offset ?? Vector2.Zero);
        BrainProjectile.Launch(Self, _origin, _dest, out _straightV);
    }

    public override void Think() => BrainProjectile.FaceFlight(Self);
}
