using System.Numerics;
using Engine;

namespace Quillfen.Combat;

// The per-step simulation of a unit and its hit intake.
public partial class CombatEntity
{
    public override void OnUpdated()
    {
        // the object is read only once the component is gone (a live component's object is live)
        if (!Standing(behaviour) && (behaviour == null || behaviour.GameObject.IsDestroyed)) CanBeDestroyed = true;

        // PERF: the status table's step comes after the brain's and walks a chain of objects (the table's
        // pairs, each running reaction and its countdown, the hit event a damage-over-time tick raises and
        // that event's listeners). The table and the event were asked for a few units ahead; ask now for
        // what they name, and once the brain's step let that arrive, for what it names in turn.
        bool statuses = statusesRunning;
        if (statuses)
        {
            combatReaction.PrefetchPairs();
            onGetHit.PrefetchList();
        }
        _myBrain?.OnUpdated();
        if (statuses)
        {
            combatReaction.PrefetchRunning();
            onGetHit.PrefetchListeners();
        }

        var body = _body2D;
        if (body == null)
        {
            UpdateTimer();
            if (statusesRunning) combatReaction.Update();
            return; // no body, no shadow to follow
        }
        var at = StepBody(body, Time.DeltaTime);
        // timers and statuses run shells, which may move the body; idle, the stepped position still holds
        bool quiet = !timersRunning && !statusesRunning;
        UpdateTimer();
        if (statusesRunning) combatReaction.Update();
        UpdateShadow(quiet ? at : body.Position);
    }

    /// <summary>Moves, lifts and drags the unit one step; returns the body's position after it.</summary>
    Vector2 StepBody(Engine.Physics.Rigidbody body, float dt)
    {
        // PERF: the body's position is read once; it is read again only after a listener may have moved it.
        // Cells are read from what they left here, and set only when the value may differ.
        var bodyPos = body.Position;
        if (_mainGraphAnimator != null)
        {
            bool moving = false;
            if (_activeVelocity.Length() > 0.1f)
            {
                float d = (bodyPos - _lastPos).Length();
                _mag = _mag * 0.9f + d * 0.1f;
                moving = !(_mag < 0.001f && d < 0.001f);
            }
            SetMoving(moving);
        }
        _lastPos = bodyPos;

        body.Velocity = _activeVelocity + _outsideVelocity;

        heightVelocity.Value += dt * (_gravityScale + 1) * -10f;
        bool stirred = heightVelocity.OnValueChanged.ListenerCount > 0;
        float lifted = MathF.Max(0, _height + heightVelocity.Value * dt);
        if (!Unchanged(_height, lifted))
        {
            height.Value = lifted;
            stirred = true; // landing runs the unit's shells
        }

        // both factors are per step, not per second
        var drift = _outsideVelocity;
        var push = drift * AIR_DRAG;
        if (MathF.Abs(_height) < float.Epsilon) push *= LAND_DRAG;
        if (push.Length() < 0.1f) push = Vector2.Zero;
        if (!Unchanged(drift, push))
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

        if (!Unchanged(_position, at)) position.Value = at;
        return at;
    }

    // equal and finite: the cells' own tests find such values equal too, so the set would do nothing
    static bool Unchanged(float now, float next) => next == now && float.IsFinite(now);

    static bool Unchanged(Vector2 now, Vector2 next) => next == now && float.IsFinite(now.X) && float.IsFinite(now.Y);

    /// <summary>Animator "MoveSpd" and the body's inertia: standing units are harder to push.</summary>
    public void SetMoving(bool moving)
    {
        _mainGraphAnimator?.SetFloat(MoveSpeed, moving ? 1 : 0);
        if (_body2D != null)
            _body2D.Mass = EffectiveMass(moving ? _designMass : _designMass * INERTIA_FACTOR);
    }

    public void UpdateTimer()
    {
        if (!timersRunning) return;
        float dt = Time.DeltaTime;
        // PERF: a step in which no timer runs out, of the length of those counted before, is only counted
        if (timerClock + 1 < _timerDue && dt == timerStep && !_timersWatched)
        {
            timerClock++;
            return;
        }
        timer1.CatchUp();
        timer2.CatchUp();
        timer3.CatchUp();
        timerStep = dt;
        // ticking sets each running timer again, which raises the flag while one still runs
        timersRunning = false;
        TickTimer(timer1, dt, CombatTrigger.TimerEnded1);
        TickTimer(timer2, dt, CombatTrigger.TimerEnded2);
        TickTimer(timer3, dt, CombatTrigger.TimerEnded3);
        // the steps before the first timer can run out; a long countdown is looked at again now and then
        const int Horizon = 4096;
        int steps = Math.Min(timer1.StepsLeft(dt, Horizon), Math.Min(timer2.StepsLeft(dt, Horizon), timer3.StepsLeft(dt, Horizon)));
        _timerDue = timerClock + steps;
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
