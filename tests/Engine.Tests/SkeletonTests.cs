/*
 * Steps a test host frame by frame and checks how skeleton players time, queue, look up, show and
 * draw animations, and how a motion is picked from an animation's name. The playback tests create
 * the host first, then a player, then subscribe or set an animation, and only then step. Sixty
 * steps make one second, so every expected frame number is a duration times sixty, shifted by the
 * frame on which the animation was set. The theory at the end plays nothing: it compares two
 * readings of the same name.
 */
using Engine;
using Engine.Skeletal;
using Engine.Testing;

namespace Engine.Tests;

public class SkeletonTests
{
    /// <summary>
    /// Gives the tests one figure with three clips: animation (1 s), standby (0.5 s) and wave (2
    /// s). The tests depend on these lengths and on their order, which sets the indexes, so
    /// changing either shifts the expected frames and look-ups.
    /// </summary>
    private static SkeletonPlayer Make(string start = "")
    {
        var go = new GameObject("girl");
        SkeletonPlayer sk;
        // The data and the starting name are assigned before the batch is disposed, so the
        // component is fully set up when the batch closes.
        using (Runtime.Current.Lifecycle.Batch())
        {
            sk = go.AddComponent<SkeletonPlayer>();
            sk.skeletonData = SkeletonData.Figure("girl", Color.magenta, ("animation", 1f), ("standby", 0.5f), ("wave", 2f));
            sk.startingAnimation = start;
        }
        return sk;
    }

    [Fact]
    public void CompletionFiresWhenAOneShotEndsAndEachLoop()
    {
        using var host = new TestHost();
        var sk = Make();
        var log = new List<(string name, long frame)>();
        sk.Complete += e => log.Add((e.animation.name, host.Frame));
        var entry = sk.SetAnimation(0, "animation", false);
        // One step short of the clip's 60 frames, to pin the completion to the exact frame and not
        // merely to about a second.
        host.Step(59);
        Assert.Empty(log);
        Assert.False(entry.isComplete);
        host.Step();
        Assert.Equal(new[] { ("animation", 60L) }, log);
        host.Step(60);
        Assert.Single(log); // a finished one-shot stays, silent
        log.Clear();
        sk.SetAnimation(0, "standby", true);
        host.Step(90);
        // The loop is set at frame 120 (59 + 1 + 60) and lasts 30 frames, so it completes at 150,
        // 180 and 210.
        Assert.Equal(new[] { ("standby", 150L), ("standby", 180L), ("standby", 210L) }, log);
    }

    [Fact]
    public void TimeScaleAndReplacingBeforeTheEnd()
    {
        using var host = new TestHost();
        var sk = Make();
        int done = 0;
        sk.Complete += _ => done++;
        sk.timeScale = 2;
        sk.SetAnimation(0, "animation", false);
        // At double speed 30 frames advance the clip by 30 / 60 × 2 = 1 s, its whole length.
        host.Step(30);
        Assert.Equal(1, done);
        sk.timeScale = 1;
        sk.SetAnimation(0, "wave", false);
        host.Step(60);
        sk.SetAnimation(0, "animation", false); // the wave is cut short: no completion for it
        // Only half of the 1 s clip plays here, so the count is still the 1 from the first clip.
        // With the time scale at 0 the next 60 frames add nothing, and the clip stays unfinished.
        host.Step(30);
        Assert.Equal(1, done);
        sk.timeScale = 0;
        host.Step(60);
        Assert.Equal(1, done);
    }

    [Fact]
    public void QueuedAnimationStartsAfterTheCurrentEndsPlusItsDelay()
    {
        using var host = new TestHost();
        var sk = Make();
        sk.SetAnimation(0, "animation", false);
        var q = sk.AddAnimation(0, "standby", true, 0.5f);
        // The switch is due at 1 s + 0.5 s = 90 frames. At frame 89 the finished one-shot is still
        // the current entry, because it holds the track through the delay.
        host.Step(89);
        Assert.Equal("animation", sk.GetCurrent(0)!.animation.name);
        host.Step();
        Assert.Same(q, sk.GetCurrent(0));
        // On an empty track it starts at once.
        var other = Make();
        other.AddAnimation(0, "wave", false, 0);
        Assert.Equal("wave", other.GetCurrent(0)!.animation.name);
    }

    [Fact]
    public void AnimationsByIndexAndLookUps()
    {
        using var host = new TestHost();
        var sk = Make();
        Assert.Equal("standby", sk.GetAnimationName(1));
        // An index past the end gives an empty name, while a negative one throws.
        Assert.Equal("", sk.GetAnimationName(3));
        Assert.Throws<IndexOutOfRangeException>(() => sk.GetAnimationName(-1));
        Assert.Equal(2f, sk.FindAnimation("wave")!.duration);
        Assert.Null(sk.FindAnimation("dance"));
        // Looking up an unknown name gives null, but playing it throws, so a mistyped name can't
        // pass silently.
        Assert.Throws<ArgumentException>(() => sk.SetAnimation(0, "dance", false));
    }

    [Fact]
    public void SlotsShowAttachmentsAndTint()
    {
        using var host = new TestHost();
        var sk = Make("standby");
        host.Step();
        Assert.Equal("standby", sk.GetCurrent(0)!.animation.name);
        var head = sk.FindSlot("head")!;
        Assert.NotNull(head.attachment);
        Assert.Null(sk.FindSlot("tail"));
        sk.skeletonData!.AddAttachment("head", "head_happy");
        // The added attachment joins the one the head already had, hence two. Adding it does not
        // show it; SetAttachment does that.
        Assert.Equal(2, sk.skeletonData.defaultSkin.GetAttachments(head.index).Count);
        sk.SetAttachment("head", "head_happy");
        Assert.Equal("head_happy", head.attachment!.name);
        Assert.Throws<ArgumentException>(() => sk.SetAttachment("head", "nope"));
        var sr = head.part!.GetComponent<SpriteRenderer>()!;
        head.color = Color.red;
        // The slot's colour is checked on the renderer only after a step has carried it over.
        // Hiding the attachment below is checked without one.
        host.Step();
        Assert.Equal(Color.red * Color.white, sr.color);
        sk.SetAttachment("head", null);
        Assert.False(sr.enabled);
        Assert.Equal(6, sk.slots.Count);
    }

    [Fact]
    public void PartsMoveWithTheAnimationAndAreDrawn()
    {
        using var host = new TestHost();
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var sk = Make("wave");
        var arm = sk.FindSlot("arm_right")!.part!.transform;
        host.Step(10);
        // The angle is sampled at frames 10 and 15 and must differ, which shows that the part is
        // really animated and not just posed once.
        var a = arm.localEulerAngles.z;
        host.Step(5);
        Assert.NotEqual(a, arm.localEulerAngles.z);
        Assert.True(arm.localEulerAngles.z > 90); // raised to wave
        // Counts only draws from sprite renderers below the player, so other draws can't disturb
        // the number: one for each of the figure's six slots.
        Assert.Equal(6, host.Draws.Count(d => d.source is SpriteRenderer sr && sr.transform.IsChildOf(sk.transform)));
    }

    [Fact]
    public void UISkeletonUsesImagesInCanvasPixels()
    {
        using var host = new TestHost();
        var canvas = Canvas.Create("Canvas", 0);
        var go = GameObject.CreateUI("intro", canvas.transform);
        UISkeletonPlayer sk;
        using (Runtime.Current.Lifecycle.Batch())
        {
            sk = go.AddComponent<UISkeletonPlayer>();
            sk.skeletonData = SkeletonData.Figure("intro", Color.cyan, ("animation", 1f));
        }
        int done = 0;
        sk.Complete += _ => done++;
        sk.SetAnimation(0, "animation", false);
        host.Step(60);
        Assert.Equal(1, done);
        var head = sk.FindSlot("head")!.part!;
        Assert.NotNull(head.GetComponent<Image>()!.sprite);
        Assert.Equal(80, ((RectTransform)head.transform).sizeDelta.x, 3);
        // A precision of 0 compares after rounding to whole units, so a small offset from the
        // motion at this frame is tolerated; the width above is held to three decimals.
        Assert.Equal(95, head.transform.localPosition.y, 0);
    }

    /// <summary>The motion read from an animation's name, against the word split it was first written with.</summary>
    [Theory]
    [InlineData("hi")]
    [InlineData("Say_Hi")]
    [InlineData("high_jump")]
    [InlineData("spin_in")]
    [InlineData("in2out")]
    [InlineData("know")]
    [InlineData("no")]
    [InlineData("nod")]
    [InlineData("Yes!")]
    [InlineData("yesterday")]
    [InlineData("--in--")]
    [InlineData("hï_no")]
    [InlineData("")]
    [InlineData("Idle Loop")]
    public void TheMotionIsReadFromTheWordsOfTheName(string name)
    {
        var n = name.ToLowerInvariant();
        // Splitting on anything outside a-z makes digits, punctuation and accented letters word
        // breaks: "in2out" gives "in" and "out", and "hï_no" gives "h" and "no".
        var words = System.Text.RegularExpressions.Regex.Split(n, "[^a-z]+");
        bool Word(string w) => words.Contains(w);
        // The first match wins, so the order matters. "Say_Hi" is Wave because "hi" is tested
        // before "say", and "spin_in" is Spin before "in" can make it Appear. Short words must
        // stand alone: "know" does not count as "no" and falls through to Sway.
        var expected = n.Contains("wave") || n.Contains("hello") || Word("hi") ? SkeletalMotion.Wave
            : n.Contains("jump") || n.Contains("happy") || n.Contains("cheer") ? SkeletalMotion.Jump
            : n.Contains("talk") || n.Contains("speak") || n.Contains("say") ? SkeletalMotion.Talk
            : n.Contains("walk") || n.Contains("run") ? SkeletalMotion.Walk
            : n.Contains("spin") || n.Contains("turn") ? SkeletalMotion.Spin
            : n.Contains("open") || n.Contains("appear") || n.Contains("show") || Word("in") ? SkeletalMotion.Appear
            : n.Contains("nod") || Word("yes") ? SkeletalMotion.Nod
            : Word("no") || n.Contains("shake") || n.Contains("sad") ? SkeletalMotion.Shake
            : n.Contains("idle") || n.Contains("stand") || n.Contains("wait") || n.Contains("loop") ? SkeletalMotion.Idle
            : SkeletalMotion.Sway;
        Assert.Equal(expected, SkeletalAnimation.MotionFromName(name));
        var animation = new SkeletalAnimation(name, 1f);
        Assert.Equal(expected, animation.ResolvedMotion);
        animation.name = "wave";
        Assert.Equal(SkeletalMotion.Wave, animation.ResolvedMotion); // a new name is read again
    }
}
