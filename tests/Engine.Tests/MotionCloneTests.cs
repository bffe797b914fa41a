/*
 * Clones an object halfway through its motion and checks that copy and original then run
 * independently. One object carries a skeleton, a particle system, a tween and an animator; it
 * runs for 30 frames, is instantiated, and both run for 15 more. With 60 frames to the second, the
 * original is then at 0.75 s and the copy at 0.25 s, and the expected numbers follow from those
 * two times.
 */
using Engine;
using Engine.Skeletal;
using Engine.Testing;

namespace Engine.Tests;

public class MotionCloneTests
{
    [Fact]
    public void ClonesOfMotionComponentsRunOnTheirOwn()
    {
        using var host = new TestHost();
        var root = new GameObject("prop");
        var arm = new GameObject("Arm"); arm.transform.SetParent(root.transform, false);
        SkeletonPlayer sk; ParticleSystem ps; TweenComponent tc; Animator an;
        // The components are configured inside one lifecycle batch, so clips, targets and rates
        // are set by the time it closes.
        using (Runtime.Current.Lifecycle.Batch())
        {
            sk = root.AddComponent<SkeletonPlayer>();
            sk.skeletonData = SkeletonData.Figure("f", Color.red, ("wave", 1f));
            sk.startingAnimation = "wave";
            ps = root.AddComponent<ParticleSystem>();
            ps.rateOverTime = 30; ps.startLifetime = 5;
            tc = root.AddComponent<TweenComponent>();
            tc.kind = TweenKind.LocalMove; tc.target = arm.transform; tc.endValue = new Vector3(3, 0, 0); tc.duration = 1; tc.ease = Ease.Linear;
            an = root.AddComponent<Animator>();
            an.controller = AnimatorController.FromClips(AnimationClip.Build("spin").Loop().Rotation("Arm", (0, 0), (1, 360)).Done());
        }
        host.Step(30);
        var copy = Object.Instantiate(root);
        var csk = copy.GetComponent<SkeletonPlayer>()!;
        var cps = copy.GetComponent<ParticleSystem>()!;
        var carm = copy.transform.Find("Arm")!;
        // The original has already built its parts object by now. Exactly one may exist under the
        // copy, neither missing nor doubled by copying and building again.
        Assert.Single(copy.transform.GetComponentsInChildren<Transform>(true), t => t.name == SkeletonPlayerBase.PartsName);
        Assert.Equal(0, cps.particleCount);
        host.Step(15);
        // The copy's slots drive the copy's parts, and the original keeps its own.
        Assert.True(csk.FindSlot("head")!.part!.transform.IsChildOf(copy.transform));
        Assert.True(sk.FindSlot("head")!.part!.transform.IsChildOf(root.transform));
        // 30 per second over 0.25 s is 7.5 particles for the copy, and over 0.75 s it is 22.5 for
        // the original.
        Assert.InRange(cps.particleCount, 6, 8);
        Assert.InRange(ps.particleCount, 21, 23);
        Assert.Equal(2.25f, arm.transform.localPosition.x, 2);     // the original's tween
        // The arm stood at 1.5 when it was cloned, so the copy covers a quarter of the way from
        // 1.5 to 3 and reaches 1.875.
        Assert.Equal(1.5f + 1.5f * 0.25f, carm.localPosition.x, 2);  // the copy's own tween, from the copied start
        Assert.Equal(0.25f * 360, carm.localEulerAngles.z, 0);      // the copy's animator started afresh
        // The shape settings are an object of their own; sharing the reference would let this
        // change show up in the copy.
        ps.shape.radius = 7;
        Assert.NotEqual(7, cps.shape.radius);
    }
}
