using Engine;

namespace Quillfen.Combat;

/// <summary>On an attack state: leaving it ends the attack for the brain that started it.</summary>
public sealed class SmdAttackEnded : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.GetComponent<CombatGraphic>()?.onAttackEnded.Invoke();
}

/// <summary>On a looping burst state: every finished loop is one shot of the burst.</summary>
public sealed class SmbBurstAttackEnded : StateMachineBehaviour
{
    public float time = 1;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => time = 1;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (stateInfo.NormalizedTime <= time) return;
        animator.GetComponent<CombatGraphic>()?.onBurstAttackEnded.Invoke();
        time += 1;
    }
}

/// <summary>Lets content controllers name the attack hooks.</summary>
public static class AttackStateHooks
{
    [RunAtStartup]
    public static void Register()
    {
        StateHooks.Register<SmdAttackEnded>();
        StateHooks.Register<SmbBurstAttackEnded>();
    }
}
