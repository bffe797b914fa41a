namespace Bone2D;

// State machine access of the armature.
public partial class Armature
{
    private bool HasAnimator => false;
    private bool AnimatorEnabled => false;
    private float AnimatorSpeed => 0;
    private void PlayState(string state) { }
    private void CrossFadeState(string state, float normalizedDuration) { }
    private float? CurrentClipLength() => null;
}
