/*
 * Checks the small visual effects: UIEffect slides, SwitchChild fades, UITouchScale presses and
 * AppearInOutScreen. The helpers build bare objects in code, and every test steps the host past
 * the tween lengths before it reads a final position, alpha or scale. Components whose settings
 * are read at start-up are configured inside a lifecycle batch, so the fields are in place before
 * the first lifecycle calls.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.UI;

public class EffectTests
{
    /// <summary>
    /// Needed by the tests that work from the screen's edges. It stands at z -10 so that objects at
    /// z 0 lie in front of it.
    /// </summary>
    private static Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Builds an effect whose resting place is (1, 2, 0) and which comes in from 3 units to the
    /// left, so it starts at (1 - 3, 2, 0) = (-2, 2, 0). The optional callback runs last within the
    /// batch and can override any of these settings.
    /// </summary>
    private static UIEffect Effect(TestHost host, float delay, Action<UIEffect>? set = null)
    {
        UIEffect e;
        using (host.Runtime.Lifecycle.Batch())
        {
            var go = new GameObject("fx");
            go.transform.position = new Vector3(1, 2, 0);
            e = go.AddComponent<UIEffect>();
            e.appearDirection = UIEffect.AppearDirection.Left;
            e.appearOffset = 3;
            e.delay = delay;
            set?.Invoke(e);
        }
        return e;
    }

    [Fact]
    public void ShortDelayShowsInTheStartFrameAndTheSlideEndsAtTheTarget()
    {
        using var host = new TestHost();
        var e = Effect(host, 0.01f);
        int shown = 0;
        e.callBack.onDidShow.AddListener(() => shown++);
        host.Step();
        Assert.Equal(new Vector3(-2, 2, 0), e.appearPos);
        // A delay as short as 0.01 s is not waited for: the slide already runs after the first
        // step.
        Assert.True(Tweens.IsTweening(e.transform));
        host.StepSeconds(0.6f);
        Assert.Equal(new Vector3(1, 2, 0), e.transform.position);
        Assert.Equal(1, shown);
    }

    [Fact]
    public void LongerDelayWaitsAndAnInactiveEffectNeverShows()
    {
        using var host = new TestHost();
        var e = Effect(host, 0.5f);
        host.Step();
        Assert.False(Tweens.IsTweening(e.transform));
        host.StepSeconds(0.55f);
        Assert.True(Tweens.IsTweening(e.transform));

        // The second effect does not show by itself, so only the delayShow call could start it. As
        // that call comes while the object is inactive, it must have no effect, even once the
        // object is active again.
        var off = Effect(host, 0.5f, x => x.autoShow = false);
        host.Step();
        off.gameObject.SetActive(false);
        off.delayShow(0.5f);
        off.gameObject.SetActive(true);
        host.StepSeconds(1f);
        Assert.Equal(new Vector3(-2, 2, 0), off.transform.position);
    }

    [Fact]
    public void DisappearEventSendsEffectsAwayAndDeactivatesThem()
    {
        using var host = new TestHost();
        var e = Effect(host, 0);
        host.StepSeconds(0.6f);
        int gone = 0;
        e.callBack.onDidDisappear.AddListener(() => gone++);
        // The global qualifier is needed because the helper method named Effect hides the type
        // inside this class. The call is static and reaches the effect without a reference to it.
        global::Effect.DisAppearUI();
        host.StepSeconds(0.6f);
        Assert.False(e.gameObject.activeSelf);
        // The effect leaves by the way it came, ending at its appear position.
        Assert.Equal(new Vector3(-2, 2, 0), e.transform.position);
        Assert.Equal(1, gone);
    }

    /// <summary>
    /// The target is the top right corner moved by (-1, -1). Coming from above by 3 units, the
    /// effect starts at corner y - 1 + 3, hence corner y + 2.
    /// </summary>
    [Fact]
    public void ScreenPointTargetsUseTheScreenGeometry()
    {
        using var host = new TestHost();
        MainCamera();
        var e = Effect(host, 0, x => { x.targetType = UIEffect.TargetType.TOP_RIGHT; x.targetOffset = new Vector2(-1, -1); x.appearDirection = UIEffect.AppearDirection.Up; });
        host.Step();
        var tr = Native2dScreenUtil.GetScreenTopRight();
        Assert.Equal(tr.x - 1, e.targetPos.x, 3);
        Assert.Equal(tr.y - 1, e.targetPos.y, 3);
        Assert.Equal(tr.y + 2, e.appearPos.y, 3);
    }

    /// <summary>
    /// The children get an alpha of 0.8 rather than 1, so a restored alpha can be told from one
    /// simply set to full.
    /// </summary>
    private static SwitchChild Switcher(TestHost host, int n)
    {
        var root = new GameObject("switch");
        var s = root.AddComponent<SwitchChild>();
        for (int i = 0; i < n; i++)
        {
            var c = new GameObject("c" + i);
            c.transform.SetParent(root.transform, false);
            c.AddComponent<SpriteRenderer>().color = new Color(1, 1, 1, 0.8f);
        }
        return s;
    }

    [Fact]
    public void SwitchChildFadesOnlyThePreviousChildAndRestoresAFadedChildsAlpha()
    {
        using var host = new TestHost();
        var s = Switcher(host, 6);
        SpriteRenderer R(int i) => s.transform.GetChild(i).GetComponent<SpriteRenderer>()!;
        bool Active(int i) => s.transform.GetChild(i).gameObject.activeSelf;

        s.ChangeChildActive(2);
        Assert.Equal(new[] { false, false, true, false, false, false }, Enumerable.Range(0, 6).Select(Active));
        s.ChangeChildActiveWithSpriteRenderFade(5, 0.5f);
        // Going from 2 to 5 hides child 2 at once, whereas going from 4 to 5 below keeps 4 active
        // until its fade is over.
        Assert.False(Active(2));
        Assert.True(Active(5));
        host.StepSeconds(0.6f);
        Assert.Equal(0.8f, R(5).color.a, 3);

        s.ChangeChildActiveWithSpriteRenderFade(4, 0.5f);
        s.ChangeChildActiveWithSpriteRenderFade(5, 0.5f);
        Assert.True(Active(4));
        host.StepSeconds(0.6f);
        Assert.False(Active(4));
        // The faded child keeps its alpha of 0 while hidden, so the next showing has to bring back
        // the 0.8 or it would stay invisible.
        Assert.Equal(0f, R(4).color.a, 3);
        Assert.Equal(0.8f, R(5).color.a, 3);

        s.ChangeChildActiveWithSpriteRenderFade(4, 0.5f);
        host.StepSeconds(0.6f);
        Assert.Equal(0.8f, R(4).color.a, 3);
        Assert.Equal(4, s.curIndex);

        // Index 9 matches none of the six children, so all of them are switched off and nothing
        // throws.
        s.ChangeChildActive(9);
        Assert.All(Enumerable.Range(0, 6), i => Assert.False(Active(i)));
    }

    [Fact]
    public void TouchScaleIgnoresANonInteractableButtonAndSquashesOtherwise()
    {
        using var host = new TestHost();
        var canvas = Canvas.Create("Canvas", 0);
        UITouchScale ts;
        Button btn;
        using (host.Runtime.Lifecycle.Batch())
        {
            var go = GameObject.CreateUI("btn", canvas.transform);
            go.rectTransform!.sizeDelta = new Vector2(200, 200);
            go.AddComponent<Image>();
            btn = go.AddComponent<Button>();
            ts = go.AddComponent<UITouchScale>();
            ts.baseScale = Vector3.one;
        }
        var log = new List<string>();
        ts.onTouchDown.AddListener(() => log.Add("down"));
        ts.onTouchUp.AddListener(() => log.Add("up"));
        ts.onTouchClick.AddListener(() => log.Add("click"));
        host.Step();
        // The button is 200 by 200 and lies at the middle of the canvas, so this point hits it.
        var center = new Vector2(Screen.width / 2f, Screen.height / 2f);

        // A button that cannot be used must swallow the touch entirely: no events and no log line
        // naming button_common.
        btn.interactable = false;
        host.Click(center);
        host.Step(40);
        Assert.Empty(log);
        Assert.DoesNotContain(host.Logs, l => l.line.Contains("button_common"));

        btn.interactable = true;
        host.PointerDown(center); host.Step();
        // The squash widens the button in x first, so the scale is above 1 one frame after the
        // press.
        Assert.True(ts.transform.localScale.x > 1f);
        host.PointerUp(center); host.Step();
        Assert.Equal(new[] { "down", "up", "click" }, log);
        host.StepSeconds(0.6f);
        Assert.Equal(Vector3.one, ts.transform.localScale);

        // With the component disabled the click adds nothing, so the log keeps its three entries.
        ts.enabled = false;
        host.Click(center);
        Assert.Equal(3, log.Count);
    }

    /// <summary>
    /// The flag given to hide becomes the object's active state once it is off screen; the final
    /// position is the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AppearInOutScreenHidesToTheSideAndSetsItsActiveState(bool active)
    {
        using var host = new TestHost();
        MainCamera();
        AppearInOutScreen a;
        using (host.Runtime.Lifecycle.Batch())
        {
            var go = new GameObject("slide");
            var sr = go.AddComponent<SpriteRenderer>();
            // 100 pixels make a sprite 1 unit wide at the default 100 pixels per unit, which the
            // positions below rely on.
            sr.sprite = Sprite.Create(new Texture2D(100, 100), new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f));
            a = go.AddComponent<AppearInOutScreen>();
            a.appearType = AppearInOutScreen.AppearType.Right;
        }
        host.Step();
        var br = Native2dScreenUtil.GetScreenBottomRight().x;
        a.show();
        Assert.True(a.isShowing);
        host.StepSeconds(0.6f);
        Assert.True(a.isShowEnd);
        // Half the width inside the right edge: the sprite lies flush with the screen border.
        Assert.Equal(br - 0.5f, a.transform.position.x, 3);
        a.hide(active);
        host.StepSeconds(0.6f);
        Assert.False(a.isShowing);
        Assert.Equal(active, a.gameObject.activeSelf);
        // Hidden, its centre is the width divided by 1.5 past the edge, about 0.667. With a half
        // width of 0.5 that leaves a gap of about 0.167, so no part shows.
        Assert.Equal(br + 1 / 1.5f, a.transform.position.x, 3);
    }
}
