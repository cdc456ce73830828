using Engine;
using Quillfen.Combat;

namespace Quillfen.Combat
{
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

    /// <summary>Lets content controllers name the graphic hooks.</summary>
    public static class AttackStateHooks
    {
        [RunAtStartup]
        public static void Register()
        {
            StateHooks.Register<SmdAttackEnded>();
            StateHooks.Register<SmbBurstAttackEnded>();
            StateHooks.Register<SmbCreateOffset>();
            StateHooks.Register<DestroyObjectStateBehaviour>();
        }
    }
}

/// <summary>
/// Entering the state draws "Offset" in [0, 1], so units of one squad do not move in lockstep. The draw
/// comes from the battle's stream: on a state whose clip deals hits it shifts when they land.
/// </summary>
public sealed class SmbCreateOffset : StateMachineBehaviour
{
    public static readonly int Offset = Animator.StringToHash("Offset");

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.SetFloat(Offset, BattleSession.Random.Value);
}

/// <summary>Leaving the state destroys the animator's object (one-shot effects).</summary>
public sealed class DestroyObjectStateBehaviour : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        GameObject.Destroy(animator.GameObject);
}

/// <summary>
/// Entering the state plays <see cref="animationName"/> on the object's skeleton on track 0 and sets the
/// animator's speed so one pass of the state lasts one pass of that animation. An unknown name is logged
/// and leaves the skeleton and the speed as they were.
/// </summary>
public sealed class SmbSkeletonAnimation : StateMachineBehaviour
{
    public bool loop;
    public string animationName = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var skeleton = animator.GetComponent<SkeletalAnimation>();
        var clip = skeleton?.SkeletonData?.FindAnimation(animationName);
        if (skeleton == null || clip == null)
        {
            Log.Warning($"SmbSkeletonAnimation on '{animator.Name}': no skeleton animation '{animationName}'");
            return;
        }
        if (clip.Duration > 0) animator.Speed = 1f / clip.Duration;
        skeleton.SetAnimation(0, animationName, loop);
    }
}
