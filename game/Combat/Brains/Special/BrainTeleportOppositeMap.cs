/*
 * Steps through a small state machine, one state at most per Think. OnStarted fixes the
 * destination; the first Think whose timer has run out moves the body, and a later one triggers
 * the appearance and the completion event. Done has no case, so further calls only lower the
 * timer.
 */
using Engine;
using System.Numerics;

namespace Quillfen.Combat;

/// <summary>Moves the unit once to the point mirrored across the field's middle line, then shows it again.</summary>
public class BrainTeleportOppositeMap : Brain
{
    public enum State
    {
        OnProgress = 0,
        Delay = 1,
        Done = 2,
    }

    public const float TELEPORT_DURATION = 0;
    public const float TELEPORT_DELAY = 0;
    static readonly int APPEAR = Animator.StringToHash("Appear");

    Vector2 _newPos;
    float _timer;
    State _state;

    public State CurrentState => _state;
    public Vector2 NewPosition => _newPos;

    public override void OnStarted()
    {
        base.OnStarted();
        _timer = TELEPORT_DURATION;
        var p = CombatBrainExtension.BodyPosition(Self);
        // The middle line is x = 0: a unit at (3, 1) goes to (-3, 1).
        _newPos = new Vector2(-p.X, p.Y);
        _state = State.OnProgress;
    }

    public override void Think()
    {
        _timer -= Time.DeltaTime;
        switch (_state)
        {
            case State.OnProgress:
                if (_timer > 0) return;
                if (Self.Body2D != null) Self.Body2D.Position = _newPos;
                Self.ReportMoved();
                _timer = TELEPORT_DELAY;
                // Even with a zero delay, the appearance waits for the next Think.
                _state = State.Delay;
                break;
            case State.Delay:
                if (_timer > 0) return;
                Self.MainGraphAnimator?.SetTrigger(APPEAR);
                Self.behaviour.TriggerCombatEvent(CombatTrigger.TeleportCompleted);
                _state = State.Done;
                break;
        }
    }
}
