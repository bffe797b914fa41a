/*
 * Checks helpers that sit between game code and the engine: animation callbacks and slot displays
 * on a skeleton, the pointer-over-UI test, the scheduler, the debug overlay and wheel zoom. A test
 * opens a TestHost, builds its objects, then moves time on by stepping the host, since callbacks,
 * input and zoom take effect as frames run. Several helpers keep static state, such as
 * completeEntryDic, InputUtil.isOnUI and Time.timeScale, which can outlive one test's objects, so
 * some tests put it back by hand and others prove that it gets cleaned up.
 */
using Engine;
using Engine.Skeletal;
using Engine.Testing;
using GameUtils;

namespace Game.Tests.Core;

public class RigExtensionTests
{
    /// <summary>
    /// Builds a figure whose "animation" lasts 0.5 s and "standby" 1 s; the waits in the tests are
    /// chosen against these lengths. Callers step the host once before using the player.
    /// </summary>
    private static SkeletonPlayer Skeleton(TestHost host)
    {
        SkeletonPlayer p;
        // The component gets its skeletonData before the batch closes, so adding it and giving it
        // data count as one lifecycle change.
        using (host.Runtime.Lifecycle.Batch())
        {
            p = new GameObject("rig").AddComponent<SkeletonPlayer>();
            var d = SkeletonData.Figure("rig", Color.red, ("animation", 0.5f), ("standby", 1f));
            d.AddAttachment("head", "hat");
            p.skeletonData = d;
        }
        return p;
    }

    /// <summary>
    /// The second call comes after 5 frames, before the first run has ended, so "first" must not be
    /// logged. Waiting 0.6 s passes the 0.5 s length and fires "second", whose callback starts the
    /// looping standby.
    /// </summary>
    [Fact]
    public void OneShotCallbackRunsOnceAndASecondCallReplacesTheFirst()
    {
        using var host = new TestHost();
        var p = Skeleton(host);
        host.Step();
        var log = new List<string>();
        p.PlayAnimation("animation", () => log.Add("first"));
        host.Step(5);
        p.PlayAnimation("animation", () => { log.Add("second"); p.PlayAnimation("standby", true); });
        host.StepSeconds(0.6f);
        Assert.Equal(new[] { "second" }, log);
        Assert.False(RigExtensions.completeEntryDic.ContainsKey(p));
        // 2.1 s covers two full rounds of the 1 s standby loop, so a callback still attached to
        // the player would show up as an extra log entry.
        host.StepSeconds(2.1f);
        Assert.Equal(new[] { "second" }, log);
        Assert.Equal("standby", p.GetCurrent(0)!.animation.name);
    }

    /// <summary>
    /// Guards the order of clean-up: if the finished entry were removed after its callback
    /// returned, the entry that the callback had just added would be lost with it and "second"
    /// would not be logged.
    /// </summary>
    [Fact]
    public void OneShotStartedFromACallbackKeepsItsOwnCallback()
    {
        using var host = new TestHost();
        var p = Skeleton(host);
        host.Step();
        var log = new List<string>();
        p.PlayAnimation("animation", () =>
        {
            log.Add("first");
            p.PlayAnimation("standby", () => log.Add("second"));
        });
        host.StepSeconds(0.6f);
        Assert.Equal(new[] { "first" }, log);
        Assert.True(RigExtensions.completeEntryDic.ContainsKey(p));
        // Standby began at about 0.5 s and needs 1 s; 0.6 s plus 1.1 s gives 1.7 s, which is past
        // its end.
        host.StepSeconds(1.1f);
        Assert.Equal(new[] { "first", "second" }, log);
        Assert.False(RigExtensions.completeEntryDic.ContainsKey(p));
        host.StepSeconds(2.1f);
        Assert.Equal(new[] { "first", "second" }, log);
    }

    /// <summary>
    /// The first player is destroyed with its callback still pending. Once a second player starts
    /// an animation, one entry may remain; the dictionary is static, so a leftover key would keep a
    /// dead skeleton referenced.
    /// </summary>
    [Fact]
    public void DestroyedSkeletonsAreForgotten()
    {
        using var host = new TestHost();
        var p = Skeleton(host);
        host.Step();
        p.PlayAnimation("animation", () => { });
        Engine.Object.Destroy(p.gameObject);
        host.Step();
        var q = Skeleton(host);
        host.Step();
        q.PlayAnimation("animation", () => { });
        Assert.Single(RigExtensions.completeEntryDic);
        // The cast picks the callback overload, because a bare null would not name its type.
        Assert.Throws<ArgumentNullException>(() => RigExtensions.PlayAnimation(null!, "x", (Action?)null));
    }

    [Fact]
    public void NamesByIndexAndSlotDisplays()
    {
        using var host = new TestHost();
        var p = Skeleton(host);
        host.Step();
        // Indexes follow the order given to SkeletonData.Figure: 0 is "animation", 1 is "standby",
        // and 2 is past the end, which gives an empty string and no exception.
        Assert.Equal("standby", p.GetAnimationNameByIndex(1));
        Assert.Equal("", p.GetAnimationNameByIndex(2));
        Assert.NotNull(p.GetAnimation("standby"));
        Assert.Null(p.GetAnimation("nope"));

        // Valid indexes run from 0 to count - 1, with "hat" last; -1 empties the slot and count
        // itself throws.
        int count = p.skeletonData!.defaultSkin.GetAttachments(p.FindSlot("head")!.index).Count;
        p.ChangeSlotDisplay("head", -1);
        Assert.Null(p.FindSlot("head")!.attachment);
        p.ChangeSlotDisplay("head", count - 1);
        Assert.Equal("hat", p.FindSlot("head")!.attachment!.name);
        var e = Assert.Throws<Exception>(() => p.ChangeSlotDisplay("head", count));
        Assert.Equal($"AttachmentIndex is out of range, attachmentIndex: {count}, for slot: head", e.Message);
        // An unknown slot name is ignored, while an unknown attachment name on a real slot throws.
        // A null attachment name clears the slot.
        p.ChangeSlotDisplay("missing", 0);
        p.ChangeSlotDisplay("head", (string?)null);
        Assert.Null(p.FindSlot("head")!.attachment);
        Assert.Throws<Exception>(() => p.ChangeSlotDisplay("head", "nothing"));
    }

    /// <summary>
    /// The material is read after the first retexture, since that is the one to be kept; a second
    /// texture must go into the same instance. The width of 8 proves that the picture did change.
    /// </summary>
    [Fact]
    public void RetexturingASlotReusesItsMaterial()
    {
        using var host = new TestHost();
        var p = Skeleton(host);
        host.Step();
        p.ChangeSlotDisplay("head", "hat");
        var slot = p.FindSlot("head")!;
        Assert.IsType<RegionAttachment>(slot.attachment);
        slot.ChangeDisplay(new Texture2D(4, 4));
        var m1 = slot.attachment!.material;
        slot.ChangeDisplay(new Texture2D(8, 8));
        Assert.Same(m1, slot.attachment!.material);
        Assert.Equal(8, slot.attachment.sprite!.texture.width);
    }
}

public class InputUtilTests
{
    [Fact]
    public void LoadingFlagCountsAsOverTheUiAndAButtonIsSeen()
    {
        using var host = new TestHost();
        var canvas = Canvas.Create("Canvas", 0);
        // The button is 100 by 100 units around the canvas centre, so the pointer at (10, 10)
        // misses it and a press at mid-screen hits it.
        using (host.Runtime.Lifecycle.Batch())
        {
            var b = GameObject.CreateUI("btn", canvas.transform);
            b.rectTransform!.sizeDelta = new Vector2(100, 100);
            b.AddComponent<Image>();
        }
        host.PointerMove(new Vector2(10, 10));
        host.Step();
        Assert.False(InputUtil.CheckMouseOnUI());
        InputUtil.isOnUI = true;
        Assert.True(InputUtil.CheckMouseOnUI());
        // The flag is lowered again so that the checks below can succeed through the button alone.
        InputUtil.isOnUI = false;

        host.PointerDown(new Vector2(Screen.width / 2f, Screen.height / 2f));
        host.Step();
        Assert.True(InputUtil.IsPointerOverGameObject());
        Assert.True(InputUtil.CheckMouseOnUi());
        host.PointerUp(); host.Step();
    }

    /// <summary>
    /// The first host is disposed with the flag still raised. Without a reset, the next runtime
    /// would treat the pointer as being over the UI from its first frame.
    /// </summary>
    [Fact]
    public void FlagIsClearedForANewRuntime()
    {
        using (new TestHost()) InputUtil.isOnUI = true;
        using var host = new TestHost();
        Assert.False(InputUtil.isOnUI);
    }
}

public class DeveloperComponentTests
{
    /// <summary>
    /// Asking for Instance while the scene is still being built must give a usable object straight
    /// away, and the later step must not bring in a second one.
    /// </summary>
    [Fact]
    public void SchedulerAskedForInsideASceneBuilderExistsAtOnce()
    {
        using var host = new TestHost();
        Scheduler? seen = null;
        host.LoadScene("S", () => seen = Scheduler.Instance);
        Assert.NotNull(seen);
        Assert.Equal("[Scheduler]", seen!.gameObject.name);
        host.Step();
        Assert.Same(seen, Scheduler.Instance);
    }

    /// <summary>
    /// One step takes off 0.2: 1 becomes 0.8, while 0.3 would fall to 0.1 and is held at 0.2. A
    /// start at the minimum stays there.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.8f)]
    [InlineData(0.3f, 0.2f)]
    [InlineData(0.2f, 0.2f)]
    public void SpeedDownStopsAtItsMinimum(float start, float expected)
    {
        using var host = new TestHost();
        var go = new GameObject("dbg");
        // Switched off before the component is added, because on an active object the overlay
        // destroys itself outside debug mode and SpeedDown could not be tried.
        go.SetActive(false);
        var d = go.AddComponent<DebugCanvas>();
        Time.timeScale = start;
        d.SpeedDown();
        Assert.Equal(expected, Time.timeScale, 4);
        d.SpeedDown();
        Assert.True(Time.timeScale >= DebugCanvas.MinTimeScale - 1e-5f);
        Time.timeScale = 1;
    }

    [Fact]
    public void DebugOverlayRemovesItselfOutsideDebugMode()
    {
        using var host = new TestHost();
        var go = new GameObject("dbg");
        go.AddComponent<DebugCanvas>();
        // The variable still holds a reference; the comparison is true because engine objects
        // compare equal to null once destroyed. No step is needed for that here.
        Assert.True(go == null);
    }

    /// <summary>
    /// Two notches in neighbouring frames count as one gesture, so the size goes from 5 to 4.2 and
    /// not to 3.4. The 30 frames let the zoom finish before the next gesture.
    /// </summary>
    [Fact]
    public void WheelZoomMovesOneSizeStepPerGesture()
    {
        using var host = new TestHost();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 5;
        var z = cam.gameObject.AddComponent<SceneScaleController>();
        host.Step();
        host.Scroll(new Vector2(0, 1)); host.Step();
        host.Scroll(new Vector2(0, 1)); host.Step();
        host.Step(30);
        Assert.Equal(4.2f, cam.orthographicSize, 3);
        Assert.Equal(SceneScaleController.SceneScaleState.sssShrinked, z.scaleState);
        // Already at the small end, so a further notch inwards changes nothing; outwards the sizes
        // are 5 and then 5.8.
        host.Scroll(new Vector2(0, 1)); host.Step(30);
        Assert.Equal(4.2f, cam.orthographicSize, 3);
        host.Scroll(new Vector2(0, -1)); host.Step(30);
        Assert.Equal(5f, cam.orthographicSize, 3);
        host.Scroll(new Vector2(0, -1)); host.Step(30);
        Assert.Equal(5.8f, cam.orthographicSize, 3);
    }
}
