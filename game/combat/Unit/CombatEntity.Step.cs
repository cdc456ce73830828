using System.Numerics;
using Engine;

namespace Quillfen.Combat;

// The per-step simulation of a unit and its hit intake.
public partial class CombatEntity
{
    // PERF: the unit's place in the seeker index, held here rather than looked up per unit per rebuild
    internal SeekerIndex.Slot? seekerSlot;

    // PERF: false only while every timer is stopped (a set that leaves one running raises it), so an
    // idle unit's step reads none of them
    internal bool timersRunning;

    public override void OnUpdated()
    {
        if (behaviour == null || behaviour.GameObject.IsDestroyed) CanBeDestroyed = true;

        _myBrain?.OnUpdated();

        var body = _body2D;
        if (body == null)
        {
            UpdateTimer();
            combatReaction.Update();
            return; // no body, no shadow to follow
        }
        var at = StepBody(body, Time.DeltaTime);
        // timers and statuses run shells, which may move the body; idle, the stepped position still holds
        bool quiet = !timersRunning && !combatReaction.Running;
        UpdateTimer();
        combatReaction.Update();
        UpdateShadow(quiet ? at : body.Position);
    }

    /// <summary>Moves, lifts and drags the unit one step; returns the body's position after it.</summary>
    Vector2 StepBody(Engine.Physics.Rigidbody body, float dt)
    {
        // PERF: the body's position is read once; it is read again only after a listener may have moved it
        var bodyPos = body.Position;
        if (_mainGraphAnimator != null)
        {
            bool moving = false;
            if (activeVelocity.Value.Length() > 0.1f)
            {
                float d = (bodyPos - _lastPos).Length();
                _mag = _mag * 0.9f + d * 0.1f;
                moving = !(_mag < 0.001f && d < 0.001f);
            }
            SetMoving(moving);
        }
        _lastPos = bodyPos;

        body.Velocity = activeVelocity.Value + outsideVelocity.Value;

        heightVelocity.Value += dt * (gravityScale.Value + 1) * -10f;
        bool stirred = heightVelocity.OnValueChanged.ListenerCount > 0;
        float h = height.Value;
        float lifted = MathF.Max(0, h + heightVelocity.Value * dt);
        if (!height.CompareEqual(lifted, h))
        {
            height.Value = lifted;
            stirred = true; // landing runs the unit's shells
        }

        // both factors are per step, not per second
        var drift = outsideVelocity.Value;
        var push = drift * AIR_DRAG;
        if (MathF.Abs(height.Value) < float.Epsilon) push *= LAND_DRAG;
        if (push.Length() < 0.1f) push = Vector2.Zero;
        if (!outsideVelocity.CompareEqual(push, drift))
        {
            outsideVelocity.Value = push;
            stirred |= outsideVelocity.OnValueChanged.ListenerCount > 0;
        }

        var at = stirred ? body.Position : bodyPos;
        // a bare projectile may leave the combat zone; anything else is held inside it
        if (tag != CombatEntityTag.Projectile && Battle.Started)
        {
            var ground = BattleGround.Current;
            if (ground != null)
            {
                var held = ground.combatZone.ClampPosition(at);
                if (held != at)
                {
                    body.Position = held;
                    at = body.Position;
                }
            }
        }

        position.Value = at;
        return at;
    }

    /// <summary>Animator "MoveSpd" and the body's inertia: standing units are harder to push.</summary>
    public void SetMoving(bool moving)
    {
        _mainGraphAnimator?.SetFloat(MoveSpeed, moving ? 1 : 0);
        if (_body2D != null)
            _body2D.Mass = EffectiveMass(moving ? designMass.Value : designMass.Value * INERTIA_FACTOR);
    }

    public void UpdateTimer()
    {
        if (!timersRunning) return;
        // ticking sets each running timer again, which raises the flag while one still runs
        timersRunning = false;
        float dt = Time.DeltaTime;
        TickTimer(timer1, dt, CombatTrigger.TimerEnded1);
        TickTimer(timer2, dt, CombatTrigger.TimerEnded2);
        TickTimer(timer3, dt, CombatTrigger.TimerEnded3);
    }

    void TickTimer(UnitTimer timer, float dt, int trigger)
    {
        if (timer.Value <= 0) return;
        timer.Value -= dt;
        if (timer.Value <= 0) behaviour?.TriggerCombatEvent(trigger);
    }

    /// <summary>The unit's own listener on <see cref="onGetHit"/>; hitters raise the event, never call this.</summary>
    public void ApplyDamage(DamageInfo info)
    {
        if (info.element == Element.Healing)
        {
            health.ChangeValue(info.damage);
            return;
        }
        if (shield.Value > 0)
        {
            // what the shield cannot hold is lost, not passed on to health
            shield.ChangeValue(-info.damage);
            if (shield.Value <= 0) behaviour?.TriggerCombatEvent(CombatTrigger.OnShieldDestroyed);
            return;
        }
        if (health.Value <= 0) return;

        health.ChangeValue(-info.damage); // a killing hit runs the death listener right here
        if (health.Value > 0) return;

        Battle.Instance?.Manager?.OnFatalHit(info);
        if (CombatEntityManager.Instance.TryGetValue<CombatEntity>(info.ownerId, out var killer) && IsAlive(killer))
            killer!.behaviour.TriggerCombatEvent(CombatTrigger.OnEachKill);
    }

    void OnHealthChanged(float oldValue, float newValue)
    {
        if (newValue > 0 || CanBeDestroyed) return;
        lastPositionAlive = position.Value;
        behaviour?.TriggerCombatEvent(CombatTrigger.Destroyed);
        CanBeDestroyed = true;
    }
}
