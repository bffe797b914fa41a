/*
 * Tests how an armature plays its clips, reports their ends and events, and shows its slots with
 * the right display, depth, colour and material. The playing tests build a small armature inside a
 * TestHost, step once so that it is set up, start a clip and then count frames. A second of clip
 * time takes about 60 steps, so the 0.5 s clip should end near frame 30, and the ranges leave a
 * few frames of slack. Positions in the fixtures are in pixels and read back at 100 to the unit,
 * so x 100 becomes 1. Clip poses and vertex colours are checked after a step, while flips, skins
 * and display indices are checked right after they are set.
 */
using Bone2D;
using Engine;
using Engine.Testing;

namespace Game.Tests.Core;

public class ArmatureTests
{
    // Two bones, three slots (the second with two displays), a 0.5 s one-shot "a" and a 1 s loop "b".
    private const string Fixture = """
    {
      "name": "Tiny",
      "atlas": { "width": 64, "height": 64, "frames": [
        { "name": "f0", "x": 0, "y": 0, "width": 20, "height": 10 },
        { "name": "f1", "x": 20, "y": 0, "width": 10, "height": 10 } ] },
      "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 100 } ],
      "slots": [
        { "name": "s0", "bone": "root", "displays": [ { "frame": "f0" } ] },
        { "name": "s1", "bone": "arm", "displays": [ { "frame": "f0" }, { "frame": "f1" } ] },
        { "name": "s2", "bone": "arm", "displays": [ { "frame": "f1" } ] }
      ],
      "animations": [
        { "name": "a", "duration": 0.5, "loop": false,
          "bones": { "arm": [ { "time": 0, "x": 100 }, { "time": 0.5, "x": 200 } ] },
          "slots": { "s1": [ { "time": 0, "display": 0 }, { "time": 0.25, "display": 1 } ] },
          "events": [ { "time": 0.25, "name": "hit", "string": "left", "int": 3, "float": 0.5, "sound": "sfx/pop" } ] },
        { "name": "b", "duration": 1, "loop": true,
          "bones": { "arm": [ { "time": 0, "rotation": 0 }, { "time": 1, "rotation": 90 } ] },
          "slots": { "s0": [ { "time": 0, "z": 0 }, { "time": 0.5, "z": 2 } ] } }
      ]
    }
    """;

    /// <summary>
    /// Each call builds a separate armature, so a test can change or nest one without touching
    /// another. The blank texture has the atlas size named in the fixture.
    /// </summary>
    private static Armature Tiny() => ArmatureBuilder.Build(ArmatureData.Parse(Fixture), null, new Texture2D(64, 64));

    /// <summary>
    /// Steps first and checks afterwards, so the result counts from 1. If the condition never holds
    /// within the limit it returns -1, which falls outside the ranges the callers assert.
    /// </summary>
    private static int FramesUntil(TestHost host, Func<bool> cond, int max = 600)
    {
        for (int i = 1; i <= max; i++) { host.Step(); if (cond()) return i; }
        return -1;
    }

    [Fact]
    public void EndCallbackFiresOnceAfterTheClipLength()
    {
        using var host = new TestHost();
        var arm = Tiny();
        host.Step();
        int calls = 0;
        arm.PlayAnimation("a", () => calls++, 0);
        int frames = FramesUntil(host, () => calls > 0);
        Assert.InRange(frames, 30, 33);
        // Another second passes to show that the callback is not called again once the clip has
        // ended.
        host.Step(60);
        Assert.Equal(1, calls);
        // The one-shot clip holds its last key: x 200 in the fixture is 2 units here.
        Assert.Equal(2f, arm.transform.Find("root/arm")!.localPosition.x, 2);
    }

    [Fact]
    public void CountdownFollowsTheStateMachinesSpeed()
    {
        using var host = new TestHost();
        var arm = Tiny();
        host.Step();
        // At double speed the 0.5 s clip lasts 0.25 s, or about 15 frames.
        arm.animator!.speed = 2;
        int calls = 0;
        arm.PlayAnimation("a", () => calls++, 0);
        Assert.InRange(FramesUntil(host, () => calls > 0), 15, 18);

        // At speed 0 the countdown stands still, so 200 frames pass without the second call. Back
        // at speed 1, the whole 1 s of "b" is still to run, hence about 60 frames.
        arm.animator.speed = 0;
        arm.PlayAnimation("b", () => calls++, 0);
        host.Step(200);
        Assert.Equal(1, calls);
        arm.animator.speed = 1;
        Assert.InRange(FramesUntil(host, () => calls > 1), 59, 62);
    }

    [Fact]
    public void LaterPlaysReplaceOrCancelThePendingCallback()
    {
        using var host = new TestHost();
        var arm = Tiny();
        host.Step();
        var log = new List<string>();
        arm.PlayAnimation("a", () => log.Add("first"), 0);
        // Only one callback can be pending: the second play of the same clip takes the place of
        // the first one's callback, even though the clip is already current.
        arm.PlayAnimation("a", () => log.Add("second"), 0);
        host.Step(60);
        Assert.Equal(new[] { "second" }, log);

        arm.PlayAnimation("b", () => log.Add("b"), 0);
        host.Step(10);
        // A play without a callback cancels the one still waiting. The 120 frames that follow are
        // long enough for "b" to have reported its end, had its callback been kept.
        arm.PlayAnimation("a");
        host.Step(120);
        Assert.Equal(new[] { "second" }, log);
    }

    [Fact]
    public void ChainedPlaysKeepTheirCallbacks()
    {
        using var host = new TestHost();
        var arm = Tiny();
        host.Step();
        var log = new List<string>();
        // The callback starts another play from inside itself. The new callback must survive the
        // clearing of the old one, or "b" would never be logged. "a" ends near frame 30 and "b"
        // near frame 90, so the checks at 40 and 110 fall after each end.
        arm.PlayAnimation("a", () => { log.Add("a"); arm.PlayAnimation("b", () => log.Add("b"), 0); }, 0);
        host.Step(40);
        Assert.Equal(new[] { "a" }, log);
        host.Step(70);
        Assert.Equal(new[] { "a", "b" }, log);

        log.Clear();
        // The callback belongs to the whole list: two clips of 0.5 s end near frame 60, so nothing
        // is logged at 40 and one entry is there at 80. Naming the same clip twice also shows that
        // the second entry is really waited for.
        arm.PlayAnimations(new[] { "a", "a" }, () => log.Add("all"), 0);
        host.Step(40);
        Assert.Empty(log);
        host.Step(40);
        Assert.Equal(new[] { "all" }, log);
    }

    [Fact]
    public void PlayingTheCurrentAnimationDoesNotRestartIt()
    {
        using var host = new TestHost();
        var arm = Tiny();
        host.Step();
        arm.PlayAnimation("b");
        host.Step(30);
        float before = arm.animator!.GetCurrentAnimatorStateInfo(0).normalizedTime;
        int calls = 0;
        // "b" is about halfway through here and keeps its place, but the callback's countdown
        // starts anew with a full clip length. It therefore comes about 60 frames after this call,
        // not at the end of the current loop.
        arm.PlayAnimation("b", () => calls++, 0);
        host.Step();
        Assert.True(arm.animator.GetCurrentAnimatorStateInfo(0).normalizedTime > before);
        Assert.InRange(FramesUntil(host, () => calls > 0), 58, 62);
    }

    [Fact]
    public void UnknownNameWarnsStopsAndCallsNothingLater()
    {
        using var host = new TestHost();
        var arm = Tiny();
        host.Step();
        int calls = 0;
        arm.PlayAnimation("b", () => calls++, 0);
        host.Step(5);
        // The two callbacks add different amounts, 1 and 10, so a wrong total would tell which of
        // them ran. An unknown name stops the playing clip, leaves the state machine in "None" and
        // drops the callback that was pending.
        arm.PlayAnimation("nope", () => calls += 10, 0);
        Assert.Contains(host.Warnings, w => w.Contains("nope"));
        host.Step(180);
        Assert.Equal(0, calls);
        Assert.True(arm.animator!.GetCurrentAnimatorStateInfo(0).IsName("None"));
        Assert.Equal(-1, arm.GetAnimationIndex("nope"));
    }

    [Fact]
    public void IndexBeyondTheListSwitchesNothing()
    {
        using var host = new TestHost();
        var arm = Tiny();
        host.Step();
        arm.PlayAnimationByIndex(1);
        host.Step(3);
        int calls = 0;
        // Unlike an unknown name, an index past the two clips leaves "b" playing. The callback is
        // still taken on and is called once within the 71 frames stepped here.
        arm.PlayAnimationByIndex(7, () => calls++, 0);
        host.Step();
        Assert.True(arm.animator!.GetCurrentAnimatorStateInfo(0).IsName("b"));
        host.Step(70);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ClipEventsReachTheEventComponentSplitAtDollars()
    {
        using var host = new TestHost();
        var arm = Tiny();
        host.Step();
        var got = new List<AnimEvent.EventData>();
        arm.GetComponent<AnimEvent>()!.onDragonBoneEvent.AddListener(got.Add);
        arm.PlayAnimation("a");
        // 40 frames run past the event's time of 0.25 s and the end of the clip, so Single also
        // proves that the event is sent once.
        host.Step(40);
        var e = Assert.Single(got);
        Assert.Equal(("hit", "left", "sfx/pop", 3, 0.5f), (e.eventName, e.stringParam, e.sound, e.intParam, e.floatParam));

        var ev = new AnimEvent.EventData();
        got.Clear();
        // The text is cut at the dollar signs, and the parts left empty arrive as null rather than
        // as empty strings.
        arm.GetComponent<AnimEvent>()!.OnAnimEvent("only$$", 0, 0);
        Assert.Equal(("only", null, null), (got[0].eventName, got[0].stringParam, got[0].sound));
    }

    [Fact]
    public void AnimatedDisplayIndexSwitchesTheShownChild()
    {
        using var host = new TestHost();
        var arm = Tiny();
        host.Step();
        var s1 = arm.GetSlot("s1")!;
        Assert.Equal(0, s1.displayIndex);
        arm.PlayAnimation("a");
        // 20 frames are about 0.33 s, past the key at 0.25 s that changes the display from 0 to 1
        // and before the clip's end.
        host.Step(20);
        Assert.Equal(1, s1.displayIndex);
        Assert.False(s1.transform.GetChild(0).gameObject.activeSelf);
        Assert.True(s1.transform.GetChild(1).gameObject.activeSelf);
        Assert.Null(arm.GetSlot("missing"));
    }

    [Fact]
    public void DisplayIndexMinusOneHidesTheSlot()
    {
        using var host = new TestHost();
        var arm = Tiny();
        host.Step();
        var s1 = arm.GetSlot("s1")!;
        // -1 means no display: both children are switched off and the current display is null.
        // Choosing a valid index later brings the slot back.
        s1.displayIndex = -1;
        Assert.All(Enumerable.Range(0, 2), i => Assert.False(s1.transform.GetChild(i).gameObject.activeSelf));
        Assert.Null(s1.m_CurrentDisplay);
        arm.ChangeSlotDisplayIndex("s1", 1);
        Assert.True(s1.transform.GetChild(1).gameObject.activeSelf);
        Assert.NotNull(s1.m_SpriteFrame);
        // The slot has two displays, so 5 is past the end; it leaves no current display, just as
        // -1 does, and does not throw.
        s1.displayIndex = 5;
        Assert.Null(s1.m_CurrentDisplay);
    }

    /// <summary>
    /// Each pair is a slot index and how far it moves; slots not named fill the free places in
    /// their old order. For "0:1,3:-1", slot 0 goes to place 1 and slot 3 to place 2, which leaves
    /// places 0 and 3 for slots 1 and 2: "1,0,3,2". A move past the end, as in "2:5" with three
    /// slots, changes nothing.
    /// </summary>
    [Theory]
    [InlineData(4, "1:2", "0,2,3,1")]
    [InlineData(4, "2:-2", "2,0,1,3")]
    [InlineData(4, "0:1,3:-1", "1,0,3,2")]
    [InlineData(3, "2:5", "0,1,2")]
    public void DrawOrderFromOffsets(int count, string moved, string expected)
    {
        var m = moved.Split(',').Select(p => p.Split(':')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToList();
        Assert.Equal(expected, string.Join(",", Armature.ComputeOrder(count, m)));
    }

    [Fact]
    public void AnimatedOffsetReordersDepthAndFlipReversesTheStep()
    {
        using var host = new TestHost();
        var arm = Tiny();
        host.Step();
        float Z(string s) => arm.GetSlot(s)!.transform.localPosition.z;
        // A greater z lies farther from the camera and is drawn earlier, so the slots start out in
        // list order from back to front.
        Assert.True(Z("s0") > Z("s1") && Z("s1") > Z("s2"));
        arm.PlayAnimation("b");
        // 40 frames are about 0.67 s, past the key at 0.5 s that moves s0 by two places. It then
        // comes last in the order and nearest to the camera.
        host.Step(40);
        Assert.True(Z("s1") > Z("s2") && Z("s2") > Z("s0"));
        Assert.Equal(new[] { "s1", "s2", "s0" }, arm.sortedSlots.Select(s => s.name));

        // Clip "a" has no depth keys, so the slots are back in their list order. No frame is
        // stepped between here and the checks: both the order and the flip must take effect at
        // once.
        arm.PlayAnimation("a");
        arm.flipX = true;
        Assert.True(Z("s0") < Z("s1") && Z("s1") < Z("s2"));
        Assert.Equal(0.002f * 1, Z("s0"), 5);
        // Seen from the camera the order is unchanged: the flip mirrors depth too.
        Assert.True(arm.GetSlot("s0")!.transform.position.z > arm.GetSlot("s2")!.transform.position.z);
        // The flip is a half turn about the y axis, not a negative scale. That is why the local
        // depth steps have to change sign.
        Assert.Equal(180f, arm.transform.localEulerAngles.y, 3);
        arm.flipX = false;
        Assert.Equal(0f, arm.transform.localEulerAngles.y, 3);
        Assert.True(Z("s0") > Z("s1"));
        arm.flipY = true;
        Assert.Equal(180f, arm.transform.localEulerAngles.x, 3);
    }

    /// <summary>
    /// Whole turns are taken off first: 900 less 720 gives 180, and -730 plus 720 gives -10. 300
    /// comes back as -60, while 90 and 270 stay as they are.
    /// </summary>
    [Theory]
    [InlineData(300, 180, 900, -60, 180, 180)]
    [InlineData(360, -370, -730, 0, -10, -10)]
    [InlineData(90, 270, 0, 90, 270, 0)]
    public void FlipAnglesComeBackIntoRange(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = Armature.NormaliseEuler(new Vector3(x, y, z));
        Assert.True(e == new Vector3(ex, ey, ez), e.ToString());
    }

    [Fact]
    public void TintMultipliesSlotAndArmatureColours()
    {
        using var host = new TestHost();
        var arm = Tiny();
        host.Step();
        var s0 = arm.GetSlot("s0")!;
        s0.color = new Color(1, 0.5f, 1, 1);
        arm.color = new Color(0.5f, 1, 1, 1);
        // The product is written into the mesh's vertex colours during the frame, so a step is
        // needed before they are read.
        host.Step();
        Assert.Equal(new Color(0.5f, 0.5f, 1, 1), s0.m_SpriteFrame!.m_mesh!.colors[0]);
        arm.color = new Color(1, 1, 1, 0);
        host.Step();
        // Since the colours multiply, an armature alpha of 0 hides the slots whatever their own
        // alpha is.
        Assert.All(arm.slots, s => Assert.Equal(0f, s.m_SpriteFrame!.m_mesh!.colors[0].a));
    }

    [Fact]
    public void NestedArmatureTakesTheColoursUpItsChain()
    {
        using var host = new TestHost();
        var outer = Tiny();
        var inner = Tiny();
        var s2 = outer.GetSlot("s2")!;
        // The inner armature is added after the slot's own picture and so becomes child 1. The
        // picture is switched off, and index 1 then makes the armature the slot's display.
        s2.transform.GetChild(0).gameObject.SetActive(false);
        inner.transform.SetParent(s2.transform, false);
        inner.parentArmature = outer;
        host.Step();
        s2.displayIndex = 1;
        Assert.Same(inner, s2.m_Armature);
        s2.color = new Color(0.5f, 1, 1, 1);
        outer.color = new Color(1, 0.5f, 1, 1);
        host.Step();
        // The slot's colour times the outer armature's is written into the inner armature's own
        // colour, here 0.5 red by 0.5 green. A colour set directly on a nested armature would
        // therefore not last.
        Assert.Equal(new Color(0.5f, 0.5f, 1, 1), inner.color);
    }

    [Fact]
    public void DisablingReturnsToTheSetUpPose()
    {
        using var host = new TestHost();
        var arm = Tiny();
        host.Step();
        arm.PlayAnimation("a");
        host.Step(40);
        var armBone = arm.transform.Find("root/arm")!;
        Assert.NotEqual(1f, armBone.localPosition.x, 2);
        arm.GetSlot("s1")!.color = Color.red;
        // Disabling resets at once, without a step: the bone goes back to x 1, the slot to display
        // 0, and the colour set by hand to white.
        arm.enabled = false;
        Assert.Equal(1f, armBone.localPosition.x, 4);
        Assert.Equal(0, arm.GetSlot("s1")!.displayIndex);
        Assert.Equal(Color.white, arm.GetSlot("s1")!.color);
    }

    [Fact]
    public void DemoArmatureBuildsAndPlaysBothAnimations()
    {
        using var host = new TestHost();
        var arm = DemoArmature.Create();
        host.Step();
        Assert.Equal(new[] { "standby", "animation" }, arm.anims);
        Assert.Equal(7, arm.slots.Length);
        var events = new List<string?>();
        arm.GetComponent<AnimEvent>()!.onDragonBoneEvent.AddListener(e => events.Add(e.eventName));
        bool done = false;
        // The end callback goes straight on to "standby", so the state checked below also shows
        // that a clip can be chained on the demo armature.
        arm.PlayAnimation("animation", () => { done = true; arm.PlayAnimation("standby"); }, 0);
        host.StepSeconds(1.6f);
        Assert.True(done);
        Assert.Equal(new[] { "jump", "land" }, events);
        Assert.True(arm.animator!.GetCurrentAnimatorStateInfo(0).IsName("standby"));
        // "standby" has then been playing long enough for its keys to have switched the left eye
        // to its second display.
        host.StepSeconds(0.85f);
        Assert.Equal(1, arm.GetSlot("eyeL")!.displayIndex);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void BlendModeUsesTheSlotsOwnMaterialAndNormalGivesTheSharedOneBack()
    {
        using var host = new TestHost();
        var arm = Tiny();
        host.Step();
        var s1 = arm.GetSlot("s1")!;
        var r = s1.m_SpriteFrame!.meshRenderer;
        var shared = r.sharedMaterial!;
        // A mode other than Normal gives the slot a material of its own. Changing the shared one
        // would alter the blending of the other slots that use it, so its target factor is checked
        // to be unchanged.
        s1.blendMode = Slot.BlendMode.Add;
        Assert.NotSame(shared, r.sharedMaterial);
        Assert.Equal((int)BlendFactor.DstAlpha, (int)r.sharedMaterial!.GetFloat("_BlendDst"));
        Assert.Equal(BlendFactor.SrcAlpha, r.sharedMaterial.srcBlend);
        Assert.Equal((int)BlendFactor.OneMinusSrcAlpha, (int)shared.GetFloat("_BlendDst"));
        s1.blendMode = Slot.BlendMode.Normal;
        Assert.Same(shared, r.sharedMaterial);
        Assert.Equal(Slot.BlendMode.Add, Slot.ConvertBlendMode("additive"));
        // An unknown mode name falls back to Normal instead of throwing.
        Assert.Equal(Slot.BlendMode.Normal, Slot.ConvertBlendMode("weird"));

        // This setting does reach the shared material: its source factor becomes One. Add then
        // uses One for both factors, where it took SrcAlpha and DstAlpha before.
        arm.preMultiplyAlpha = true;
        Assert.Equal((int)BlendFactor.One, (int)shared.GetFloat("_BlendSrc"));
        Assert.Equal((BlendFactor.One, BlendFactor.One), Slot.BlendFactors(Slot.BlendMode.Add, true));
    }

    /// <summary>
    /// The displays listed under the slot make up the "default" skin. "blue" gives the same slot
    /// another list, with frame b in place of a.
    /// </summary>
    private const string Skinned = """
    {
      "name": "Skins",
      "atlas": { "width": 64, "height": 64, "frames": [ { "name": "a", "x": 0, "y": 0, "width": 8, "height": 8 }, { "name": "b", "x": 8, "y": 0, "width": 8, "height": 8 } ] },
      "bones": [ { "name": "root" } ],
      "slots": [ { "name": "s", "bone": "root", "displays": [ { "frame": "a" } ] } ],
      "skins": { "blue": { "s": [ { "frame": "b" } ] } },
      "animations": []
    }
    """;

    [Fact]
    public void SkinsSwitchTheDisplayContainer()
    {
        using var host = new TestHost();
        var arm = ArmatureBuilder.Build(ArmatureData.Parse(Skinned), null, new Texture2D(64, 64));
        host.Step();
        var s = arm.GetSlot("s")!;
        Assert.Equal(new[] { "default", "blue" }, arm.skins);
        Assert.Equal("default", s.DisplayContainer.name);
        Assert.Equal("a", s.m_CurrentDisplay!.name);
        // Name and index are two ways to set the same choice, so setting one moves the other. Each
        // skin has its own container under the slot; switching turns the old one's display off and
        // picks the current display from the new one.
        arm.skinName = "blue";
        Assert.Equal(1, arm.skinIndex);
        Assert.True(s.transform.Find("blue")!.gameObject.activeSelf);
        Assert.Equal("b", s.m_CurrentDisplay!.name);
        Assert.True(s.m_CurrentDisplay.activeSelf);
        Assert.False(s.transform.Find("default/a")!.gameObject.activeSelf);
        arm.skinIndex = 0;
        Assert.Equal("a", s.m_CurrentDisplay!.name);
        Assert.False(s.transform.Find("blue")!.gameObject.activeSelf);
    }
}
