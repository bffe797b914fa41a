using Engine;

namespace Bone2D;

// State machine access of the armature.
public partial class Armature
{
    public Animator? m_animator;

    /// <summary>The state machine on the armature's object (found on first use).</summary>
    public Animator? animator => m_animator ??= GetComponent<Animator>();

    private bool HasAnimator => animator != null;
    private bool AnimatorEnabled => animator is { } a && a.enabled;
    private float AnimatorSpeed => animator?.speed ?? 0;

    private void PlayState(string state) => animator?.Play(state);

    private void CrossFadeState(string state, float normalizedDuration) => animator?.CrossFade(state, normalizedDuration);

    private float? CurrentClipLength()
    {
        var a = animator;
        if (a == null) return null;
        var clips = a.GetCurrentAnimatorClipInfo(0);
        return clips.Length > 0 ? clips[0].clip.length : null;
    }
}
