/*
 * Exercises the decoration part of a level through a simulated host: icons flying onto a target,
 * the HUD's bottom pages sliding in and out, and the messages that icon clicks and page closes
 * send. Each test creates its own TestHost, opens a level with LevelFixture.Open, then advances
 * the host's clock in steps and checks the state between them. LevelFixture.Hud is read after the
 * level has been opened. Messages are observed by adding a MessageProbe's GameObject to the HUD's
 * receiver list before the action that sends them.
 */
using Engine;
using Engine.Testing;
using Game.Content;

namespace Game.Tests.Levels;

/// <summary>Decoration: icon flights, the bottom decoration pages and the paint pen's canvas.</summary>
public class DecorationTests
{
    /// <summary>
    /// Flight tests pass active: false so that a target found active afterwards proves the flight
    /// switched it on.
    /// </summary>
    private static Transform Target(Vector3 at, bool active = true)
    {
        var t = new GameObject("target").transform;
        t.position = at;
        t.gameObject.SetActive(active);
        return t;
    }

    /// <summary>
    /// The landing column is seconds from the call to the callback. The squash column also picks
    /// the end scale: 1 expects a squash on landing, 2 expects none.
    /// </summary>
    [Theory]
    [InlineData("icon", 0.6f, true)]
    [InlineData("left", 1.0f, true)]
    [InlineData("rightUp", 1.3f, false)]
    public void Flights_LandOnTheTargetInTheirTime_SquashUnlessLarge_ThenCallBackAndShowTheTarget(string variant, float landing, bool squash)
    {
        using var host = new TestHost();
        var view = LevelFixture.Open(host);
        view.dec!.gameObject.SetActive(true);
        var target = Target(new Vector3(1f, -1f, 0f), active: false);
        var icon = Target(new Vector3(-2f, -4f, 0f));
        double start = host.Now;
        double? called = null;
        Action cb = () => called = host.Now - start;
        float endScale = squash ? 1f : 2f;
        switch (variant)
        {
            // bi is set before ReplaceIcon because the same call has to land after 0.6 s with 1
            // and after 1.0 s with 2.
            case "icon": view.bi = 1; view.ReplaceIcon(target, cb, icon, endScale, null); break;
            case "left": view.bi = 2; view.ReplaceIcon(target, cb, icon, endScale, null); break;
            default: view.ReplaceIconFromRightUp(target, cb, endScale, null); break;
        }
        var holder = view.iconD!;
        // A flight from the right top grows from nothing, while the other two start at half size.
        Assert.Equal(variant == "rightUp" ? 0f : 0.5f, holder.localScale.x, 3);
        // The clock stops 0.1 s before landing, then goes to 0.05 s after it. For "icon" that is
        // 0.5 s with no callback yet, then 0.65 s, with the callback required between 0.57 s and
        // 0.65 s.
        host.StepSeconds(landing - 0.1f);
        Assert.Null(called);
        host.StepSeconds(0.15f);
        Assert.InRange(called!.Value, landing - 0.03, landing + 0.05);
        Assert.True(target.gameObject.activeSelf);
        Assert.Equal(BaseGameViewController.IconParkPosition, holder.position);
        // Checked just 0.05 s after landing, while a squash of the decoration is still running; a
        // later check could miss it.
        Assert.Equal(squash, Tweens.IsTweening(view.dec));
        Assert.Contains(host.Sounds, s => s.clip == "often/magic1");
    }

    [Fact]
    public void ANewFlight_AppliesTheOneItReplaces_SoNoChoiceIsLost()
    {
        using var host = new TestHost();
        var view = LevelFixture.Open(host);
        var first = Target(Vector3.zero, active: false);
        var second = Target(new Vector3(1f, 1f, 0f));
        var chosen = new List<string>();
        view.ReplaceIconFromUp(first, () => chosen.Add("first"), 1f, null);
        // Half a second leaves the first flight in the air. No time is stepped between the second
        // call and the checks after it, so the first callback must run inside that call.
        host.StepSeconds(0.5f);
        view.ReplaceIconFromUp(second, () => chosen.Add("second"), 1f, null);
        Assert.Equal(new[] { "first" }, chosen);
        Assert.True(first.gameObject.activeSelf);
        host.StepSeconds(1f);
        Assert.Equal(new[] { "first", "second" }, chosen);
    }

    /// <summary>
    /// Color is page 0 and Plate is page 1, in the order they are added here. The extra second lets
    /// the level's opening settle before a test measures slides.
    /// </summary>
    private static (BareView view, BareHud hud) OpenWithPages(TestHost host)
    {
        var view = LevelFixture.Open(host, f =>
        {
            LevelSceneKit.DecorationPage(f, "Color", "icon_color_", 3, n => "level9/icon_color_" + n);
            LevelSceneKit.DecorationPage(f, "Plate", "icon_plate_", 3, n => "level9/icon_plate_" + n);
        });
        host.StepSeconds(1f);
        return (view, LevelFixture.Hud);
    }

    [Fact]
    public void BottomPages_FirstShowBlocksUntilTheBarArrives_APageChangeParksTheOldPageAndFreesInputAtOnce()
    {
        using var host = new TestHost();
        var (_, hud) = OpenWithPages(host);
        var color = hud.BottomSecondIcons[0].rectTransform!;
        var plate = hud.BottomSecondIcons[1].rectTransform!;
        hud.ShowBottomSecondBar(0);
        Assert.Single(BlockLayer.blocks);
        host.StepSeconds(0.75f);
        // Input is still blocked at 0.75 s and free by 0.85 s, when the bar has reached x = 0. The
        // page's own slide is checked later, at 1.65 s.
        Assert.Single(BlockLayer.blocks);
        host.StepSeconds(0.1f);
        Assert.Empty(BlockLayer.blocks);
        Assert.Equal(0f, hud.bottomSecondBar!.anchoredPosition.x, 2);
        host.StepSeconds(0.8f);
        Assert.Equal(0f, color.anchoredPosition.x, 1);

        // Nothing is stepped after this call, so parking the old page, reparenting the new one and
        // leaving input free must all happen immediately.
        hud.ShowBottomSecondBar("Plate");
        Assert.Empty(BlockLayer.blocks);
        Assert.False(color.gameObject.activeSelf);
        Assert.Equal(BaseGameUIController.ParkedPosition, color.anchoredPosition);
        Assert.Same(hud.m_BottomSecondContent, plate.parent);
    }

    [Fact]
    public void RepeatedShowsAndHidesDuringTheSlides_NeverLeaveInputBlocked_AndTheCloseMessageGoesOut()
    {
        using var host = new TestHost();
        var (view, hud) = OpenWithPages(host);
        var receiver = new GameObject("receiver").AddComponent<MessageProbe>();
        hud.secondIconMessageReciever.Add(receiver.gameObject);
        hud.ShowBottomSecondBar(0);
        host.StepSeconds(0.3f);
        // This hide comes 0.3 s into the opening slide, and the close message is expected at once.
        // The two shows that follow interrupt the slides again, 0.2 s apart.
        hud.HideBottomSecondBar(false);
        Assert.Equal(new[] { "OnColorConfirmed" }, receiver.calls);
        hud.ShowBottomSecondBar(1);
        host.StepSeconds(0.2f);
        hud.ShowBottomSecondBar(0);
        host.StepSeconds(2f);
        Assert.Empty(BlockLayer.blocks);
        // Looks for the layer object as well as the list, since a layer left in the scene would
        // not show in an empty list.
        Assert.Null(Engine.Object.FindObjectOfType<BlockLayer>());
        hud.HideBottomSecondBar(false);
        host.StepSeconds(1f);
        Assert.False(hud.bottomSecondBar!.gameObject.activeSelf);
        Assert.Equal(BaseGameUIController.BottomSecondBarHideX, hud.bottomSecondBar.anchoredPosition.x, 1);
        Assert.Empty(BlockLayer.blocks);
    }

    [Fact]
    public void AnIconClick_SendsOnChangeWithTheIcon_AndATapOnTheIconAlreadyOnSendsItAgain()
    {
        using var host = new TestHost();
        var (_, hud) = OpenWithPages(host);
        var receiver = new GameObject("receiver").AddComponent<MessageProbe>();
        hud.secondIconMessageReciever.Add(receiver.gameObject);
        hud.ShowBottomSecondBar(0);
        // Waits out the slides, because input is blocked while the bar first arrives and the taps
        // must reach the icons.
        host.StepSeconds(2f);
        var d = new LevelDriver(host);
        d.Tap(GameObject.Find("icon_color_2")!);
        d.Tap(GameObject.Find("icon_color_2")!);
        d.Tap(GameObject.Find("icon_color_0")!);
        Assert.Equal(new[] { "OnChangeColor icon_color_2", "OnChangeColor icon_color_2", "OnChangeColor icon_color_0" }, receiver.calls);
    }

    [Fact]
    public void LeftGroups_WithTooShortANameOrWithoutTheScrollView_AreSkippedWithAWarning()
    {
        using var host = new TestHost();
        LevelFixture.Open(host, f =>
        {
            var parking = SceneKit.Rect("SecondIcons", f.LeftAnchor, Vector2.zero, new Vector2(10f, 10f));
            SceneKit.Rect("SecondBar", f.LeftAnchor, new Vector2(-130f, 0f), new Vector2(150f, 600f));
            // "Ico" is too short to end in "Icons", whereas "ColorIcons" yields the "Color" in
            // OnChangeColor. No SecondScrollView is built, which brings the second warning.
            foreach (var name in new[] { "Ico", "ColorIcons" })
            {
                var g = SceneKit.Rect(name, parking, Vector2.zero, new Vector2(130f, 400f));
                g.gameObject.AddComponent<VerticalLayoutGroup>();
                SceneKit.Image("icon_" + name + "_1", g, "level9/icon", Vector2.zero, new Vector2(120f, 120f)).gameObject.AddComponent<ToolIconButton>();
            }
        });
        var hud = LevelFixture.Hud;
        Assert.Contains(host.Warnings, w => w.Contains("'Ico'"));
        // The badly named group still keeps its place in the list, so ColorIcons stays at index 1.
        Assert.Equal(2, hud.SecondIcons.Count);
        var receiver = new GameObject("receiver").AddComponent<MessageProbe>();
        hud.secondIconMessageReciever.Add(receiver.gameObject);
        hud.SecondIcons[1].transform.GetChild(0).GetComponent<ToolIconButton>()!.onClickEvent.Invoke();
        Assert.Equal(new[] { "OnChangeColor icon_ColorIcons_1" }, receiver.calls);
        Assert.Contains(host.Warnings, w => w.Contains("SecondScrollView"));
    }
}

/// <summary>Records the icon and close messages it receives.</summary>
public sealed class MessageProbe : Behaviour
{
    /// <summary>
    /// Calls are kept in arrival order, so tests can check order and repeats. The HUD is handed
    /// only the GameObject, so the handler names below must match the messages sent.
    /// </summary>
    public readonly List<string> calls = new();
    public void OnChangeColor(GameObject icon) => calls.Add("OnChangeColor " + icon.name);
    public void OnColorConfirmed() => calls.Add("OnColorConfirmed");
    public void OnPlateConfirmed() => calls.Add("OnPlateConfirmed");
}
