/*
 * Turns every beam tick of the base brain into a row of hits along a chain of units. The inherited
 * Think picks the first target and reaches ContinuousAttack through Attack; the override builds
 * the chain anew, hits its links in order and passes the joints to the ray renderer. One chain
 * seeker serves all jumps: its owner moves from link to link while its excluded ids grow.
 */
using System.Numerics;

namespace Quillfen.Combat;

/// <summary>
/// A beam that jumps on from the unit it hits to that unit's farthest comrade within 0.8 of the attack
/// range, and so on, up to <c>customInt1</c> units; each link is hit once per beam tick.
/// </summary>
public class BrainChainLightning : BrainContinuousAttack
{
    int _boltCount;
    TargetSeeker? _chainSeeker;
    readonly List<CombatEntity> _chain = new();

    public int BoltCount => _boltCount;

    public override void OnStarted()
    {
        base.OnStarted();
        // Read once at start, as is the jump range below: with an attack range of 5 each jump
        // reaches 4, and later changes to either stat do not alter the chain.
        _boltCount = Self.customInt1.Value;
        var filter = new TargetFilter
        {
            // relative to the seeker's owner: the hit unit's own side
            sideFilter = BattleSide.Ally,
            seekingPriority = TargetFilter.SeekingPriority.InRangeFarthest,
            tagFilter = CombatEntityTag.Combatant,
        };
        filter.maxTargetVal.value = 1;
        filter.rangeVal.value = 0.8f * Self.atkRange.FinalValue;
        _chainSeeker = TargetSeekerCreator.Create(filter, null);
    }

    public override void ContinuousAttack(CombatEntity target)
    {
        _chain.Clear();
        _chain.Add(Self);
        _chain.Add(target);
        if (_chainSeeker != null)
        {
            _chainSeeker.Owner = target;
            _chainSeeker.excludedIds.Clear();
            _chainSeeker.excludedIds.Add(target.UId);
            // The first target already counts as one bolt, so a count of 3 allows two further
            // jumps. A count of 1 or less skips the loop, yet the first target is still hit.
            for (int i = 0; i < _boltCount - 1; i++)
            {
                var next = _chainSeeker.FindFirst(1);
                if (next == null) break;
                _chain.Add(next);
                _chainSeeker.Owner = next;
                _chainSeeker.excludedIds.Add(next.UId);
            }
        }

        Self.activeVelocity.Value = Vector2.Zero;
        Self.LookAt(CombatBrainExtension.BodyPosition(target));

        _joints.Clear();
        _offsets.Clear();
        var bus = Self.behaviour;
        for (int i = 0; i < _chain.Count; i++)
        {
            var link = _chain[i];
            _joints.Add(link.behaviour.GameObject);
            // Entry 0 is the attacker itself: it anchors the beam but must not be hit.
            if (i == 0)
            {
                _offsets.Add(new Vector3(0.26f * Self.facingDirection.Value, 0.23f, 0));
                continue;
            }
            _offsets.Add(new Vector3(0, 0.3f, 0));
            // The target list has to hold this link before the event fires, because actions read
            // their target from that list.
            SpecialBrainSteps.SetSingleTarget(Self, link);
            Self.relation.lastPositionAim = link.position.Value;
            bus.TriggerCombatEvent(CombatTrigger.Attack);
        }
        _cRayRenderer?.SetJoints(_joints, _offsets);
    }

    public override void Move()
    {
        // Clears the beam even when Attacking is already false, the case in which Think skips
        // EndAttack.
        ClearBeam();
        base.Move();
    }
}
