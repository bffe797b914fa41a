/*
 * Drives the animator from outside: a test builds clips, hangs them on a small rig through Rig,
 * steps frames and reads back transforms, fields, state info or the event log. The host has to
 * exist before the rig's objects do, so it is the first thing those tests make. Sixty steps make
 * one second, and the expected numbers follow from that: 30 steps reach 0.5 s. The last test needs
 * no rig or host, since it only parses a clip from text and writes it back.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// Frame times add up with rounding errors, so values are compared with an absolute tolerance;
    /// a difference of exactly eps still passes.
    /// </summary>
    private static void Near(float expected, float actual, float eps = 1e-3f) => Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");

    /// <summary>Receives clip events and carries animatable fields.</summary>
    private sealed class Part : Behaviour
    {
        public readonly List<string> log = new();
        public int displayIndex = 0;
        public float z = 0;
        public Color tint = Color.white;
        public bool flag = false;
        /// <summary>
        /// Adds the frame number after the @, so a test can also pin the frame an event fired in:
        /// "OnHit:start:1:0.5@1" is frame 1.
        /// </summary>
        public void OnHit(AnimationEvent e) => log.Add($"{e.functionName}:{e.stringParameter}:{e.intParameter}:{e.floatParameter}@{Time.frameCount}");
        public void OnText(string s) => log.Add("text:" + s);
        public void OnNumber(int i) => log.Add("int:" + i);
        public void OnAmount(float f) => log.Add("float:" + f);
        public void OnPlain() => log.Add("plain");
    }

    /// <summary>
    /// Curves find their target by path: "Arm" is the child made here, and an empty path is the rig
    /// object itself, which carries the Part. The first clip given is the one that plays without a
    /// call to Play; the cross-fade test counts on that.
    /// </summary>
    private static (GameObject go, Animator anim, Part part, Transform child) Rig(params AnimationClip[] clips)
    {
        var go = new GameObject("rig");
        var child = new GameObject("Arm").transform;
        child.SetParent(go.transform, false);
        var part = go.AddComponent<Part>();
        var anim = go.AddComponent<Animator>();
        anim.controller = AnimatorController.FromClips(clips);
        return (go, anim, part, child);
    }

    [Fact]
    public void ClipAnimatesTransformsAndFieldsAndTheStateInfoFollows()
    {
        using var host = new TestHost();
        // Linear curves and stepped ones are mixed on purpose: a stepped value jumps at its key
        // and does not move in between. The bool is driven by the numbers 0 and 1.
        var clip = AnimationClip.Build("work")
            .PositionX("Arm", (0, 0), (1, 2))
            .Rotation("Arm", (0, 0), (1, 90))
            .Steps("", "Part", "displayIndex", (0, 0), (0.5f, 2))
            .Linear("", "Part", "z", (0, 0), (1, -1))
            .Color("", "Part", "tint", (0, Color.white), (1, Color.black))
            .Steps("", "Part", "flag", (0, 0), (0.25f, 1))
            .Done();
        var (_, anim, part, arm) = Rig(clip);
        host.Step(30); // 0.5 s
        // At half the clip the linear values are half way: x is 0.5 * 2 = 1, the angle 45, z -0.5
        // and white to black gives 0.5.
        Near(1, arm.localPosition.x);
        Near(45, arm.localEulerAngles.z);
        // The key lies at exactly 0.5 s, so reaching a key's time is enough to take its value.
        Assert.Equal(2, part.displayIndex);
        Near(-0.5f, part.z);
        Near(0.5f, part.tint.r);
        Assert.True(part.flag);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("work"));
        Near(1, info.length);
        Near(0.5f, info.normalizedTime);
        Assert.Equal(1f, anim.GetCurrentAnimatorClipInfo(0)[0].clip.length);
        host.Step(60); // past the end of a clip that does not loop: holds the last pose
        Near(2, arm.localPosition.x);
        // 90 steps are 1.5 s of a one-second clip: the pose stays at the last key while the
        // normalized time counts on past 1.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).normalizedTime > 1);
    }

    [Fact]
    public void NoneStateSpeedAndEnabled()
    {
        using var host = new TestHost();
        var clip = AnimationClip.Build("move").Loop().PositionX("Arm", (0, 0), (1, 1)).Done();
        var (_, anim, _, arm) = Rig(clip);
        // 15 steps are 0.25 s, doubled by the speed to 0.5 s of clip time, which on this curve is
        // x = 0.5.
        anim.speed = 2;
        host.Step(15);
        Near(0.5f, arm.localPosition.x);
        anim.speed = 0;
        host.Step(15);
        Near(0.5f, arm.localPosition.x);
        anim.speed = 1;
        anim.enabled = false;
        host.Step(15);
        Near(0.5f, arm.localPosition.x);
        // Time spent disabled is not made up and the clip does not restart: it goes on from 0.5,
        // and another 0.25 s gives 0.75.
        anim.enabled = true;
        host.Step(15);
        Near(0.75f, arm.localPosition.x);
        // No clip is called "None", yet it is a valid state: it has no clip info and writes no
        // pose, so the arm stays where it was. An unknown name such as "missing" gives a warning
        // instead.
        anim.Play("None");
        Assert.Empty(anim.GetCurrentAnimatorClipInfo(0));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("None"));
        host.Step(15);
        Near(0.75f, arm.localPosition.x);
        anim.Play("missing");
        Assert.Contains(host.Warnings, w => w.Contains("missing"));
    }

    [Fact]
    public void CrossFadeBlendsOverAShareOfTheCurrentLength()
    {
        using var host = new TestHost();
        var a = AnimationClip.Build("a").Loop().PositionX("Arm", (0, 0), (1, 0)).Done();
        var b = AnimationClip.Build("b").Loop().PositionX("Arm", (0, 10), (1, 10)).Steps("", "Part", "displayIndex", (0, 3)).Done();
        var (_, anim, part, arm) = Rig(a, b);
        host.Step(6);
        // The duration is a fraction of the current clip's length, not seconds: 0.5 * 1 s is 30
        // steps.
        anim.CrossFade("b", 0.5f); // half of a's one second
        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetNextAnimatorStateInfo(0).IsName("b"));
        host.Step(15); // a quarter second: half way
        // Both clips hold still, so the blend alone sets x: 0 * 0.5 + 10 * 0.5 = 5.
        Near(5, arm.localPosition.x, 0.01f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("a"));
        Assert.Equal(3, part.displayIndex); // discrete values switch at half weight
        host.Step(15);
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("b"));
        Near(10, arm.localPosition.x);
        // The incoming clip runs from the start of the fade, so when the 30-step fade ends it is
        // already half a second in.
        Near(0.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.02f);
        // A cross-fade of 0 switches at once.
        anim.CrossFade("a", 0);
        // Checked before any step: the state changes inside the call, while the pose follows at
        // the next step.
        Assert.False(anim.IsInTransition(0));
        host.Step();
        Near(0, arm.localPosition.x);
    }

    [Fact]
    public void EventsFireAtTheirTimesWithTheirParameters()
    {
        using var host = new TestHost();
        var clip = AnimationClip.Build("hit").Length(1)
            .Event(0, "OnHit", "start", 1, 0.5f)
            .Event(0.5f, "OnText", "half")
            .Event(0.5f, "OnNumber", "", 7)
            .Event(0.75f, "OnAmount", "", 0, 2.5f)
            .Event(1, "OnPlain")
            .Done();
        var (_, anim, part, _) = Rig(clip);
        // An event at time 0 must fire in the very first step and not be skipped as already
        // passed.
        host.Step();
        Assert.Equal(new[] { "OnHit:start:1:0.5@1" }, part.log);
        // 29 steps in all are about 0.483 s, just short of the two events at 0.5 s. Those then
        // fire in the order they were added.
        host.Step(28);
        Assert.Single(part.log);
        host.Step(); // 0.5 s
        Assert.Equal(new[] { "OnHit:start:1:0.5@1", "text:half", "int:7" }, part.log);
        // 60 steps reach the clip's end exactly, and an event placed on the end still fires.
        host.Step(30);
        Assert.Equal(new[] { "OnHit:start:1:0.5@1", "text:half", "int:7", "float:2.5", "plain" }, part.log);
        host.Step(30);
        Assert.Equal(5, part.log.Count); // a clip that does not loop fires once
        // Restarting plays the events again; a looping clip fires them every pass.
        clip.loop = true;
        part.log.Clear();
        anim.Play("hit");
        host.Step(120);
        Assert.Equal(2, part.log.Count(l => l == "plain"));
        Assert.Equal(3, part.log.Count(l => l.StartsWith("OnHit"))); // at 0, 1 and 2 s
    }

    [Fact]
    public void EventWithoutReceiverIsLogged()
    {
        using var host = new TestHost();
        host.ExpectErrors("Nobody");
        var clip = AnimationClip.Build("x").Length(1).Event(0.1f, "Nobody").Done();
        Rig(clip);
        // 10 steps are about 0.167 s, past the event at 0.1 s. The rig's Part has no method of
        // that name.
        host.Step(10);
        Assert.Contains(host.Errors, e => e.Contains("Nobody"));
    }

    [Fact]
    public void ClipTextFormatRoundTrips()
    {
        var json = """
        { "name": "blink", "loop": true, "length": 2,
          "curves": [
            { "path": "Eye", "type": "Transform", "property": "localScale.y", "keys": [[0, 1], [0.1, 0], [0.2, 1]], "interpolation": "linear" },
            { "path": "", "type": "Slot", "property": "m_DisplayIndex", "keys": [[0, 0], [1, 1]], "interpolation": "step" }
          ],
          "events": [ { "time": 0.1, "function": "OnAnimEvent", "string": "blink$sound", "int": 2 } ] }
        """;
        var clip = AnimationClip.Parse(json);
        Assert.Equal("blink", clip.name);
        Assert.True(clip.loop);
        // The declared length wins over the last key, which is at 1 s.
        Near(2, clip.length);
        Assert.Equal(2, clip.Curves.Count);
        // Half way between the keys (0, 1) and (0.1, 0) a linear curve gives 0.5, while a stepped
        // one still gives 0 at 0.99, just before its key at 1.
        Near(0.5f, clip.Curves[0].curve.Evaluate(0.05f));
        Near(0, clip.Curves[1].curve.Evaluate(0.99f));
        Assert.Equal("blink$sound", clip.events[0].stringParameter);
        // Sampling between keys after the round trip shows that the kind of interpolation was
        // written too, not just the keys.
        var again = AnimationClip.Parse(clip.ToJson());
        Near(0.5f, again.Curves[0].curve.Evaluate(0.05f));
        Near(0, again.Curves[1].curve.Evaluate(0.99f));
        Near(1, again.Curves[1].curve.Evaluate(1));
        Assert.Equal(clip.events[0].intParameter, again.events[0].intParameter);
        // The key [0] has a time but no value, which is a format error rather than a default of 0.
        Assert.Throws<FormatException>(() => AnimationClip.Parse("""{ "curves": [ { "property": "x", "keys": [[0]] } ] }"""));
    }
}
