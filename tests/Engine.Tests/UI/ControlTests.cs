/*
 * Drives toggles, toggle groups and buttons with simulated clicks and checks their state, their
 * callbacks and what gets drawn. Each test creates the TestHost first, then a camera, a canvas and
 * the controls, and steps a frame before the first click so that start-up is done when input
 * arrives. The group tests share ThreeToggles, whose change list records callbacks in order, while
 * States reduces the toggles to a string such as "010" for comparison.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests.UI;

public class ControlTests
{
    private static (ToggleGroup group, Toggle[] toggles, List<string> changes) ThreeToggles(bool allowSwitchOff)
    {
        Ui.MainCamera();
        var c = Ui.Canvas();
        var group = c.gameObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var changes = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // Centres land at x -150, 0 and 150. At 100 wide that leaves gaps of 50, so a click on
            // one centre can't touch a neighbour.
            var img = Ui.Image("T" + i, c.transform, new Vector2(100, 100), new Vector2(-150 + 150 * i, 0));
            var t = img.gameObject.AddComponent<Toggle>();
            t.group = group;
            // The listener needs its own copy of the index: a for loop shares one variable among
            // its closures, so using i would log "3:" for every toggle.
            int k = i;
            t.onValueChanged.AddListener(v => changes.Add($"{k}:{(v ? "on" : "off")}"));
            toggles[i] = t;
        }
        return (group, toggles, changes);
    }

    private static string States(Toggle[] ts) => string.Concat(ts.Select(t => t.isOn ? "1" : "0"));

    // Clicks by toggle index; expected states after all clicks.
    [Theory]
    [InlineData(false, "", "100")]          // one is switched on from the start
    [InlineData(false, "1", "010")]
    [InlineData(false, "11", "010")]        // clicking the one that is on keeps it on
    [InlineData(false, "12", "001")]
    [InlineData(true, "", "000")]
    [InlineData(true, "1", "010")]
    [InlineData(true, "11", "000")]         // with switch-off it goes off
    [InlineData(true, "102", "001")]
    public void ToggleGroupKeepsAtMostOneOn(bool allowSwitchOff, string clicks, string expected)
    {
        using var host = new TestHost();
        var (group, ts, _) = ThreeToggles(allowSwitchOff);
        host.Step();
        // A digit becomes an index and then that toggle's centre. "102" with switch-off allowed
        // turns on 1, then 0 (1 goes off), then 2 (0 goes off), giving "001".
        foreach (var ch in clicks) host.Click(Ui.At(-150 + 150 * (ch - '0'), 0));
        Assert.Equal(expected, States(ts));
        Assert.Equal(expected.Contains('1'), group.AnyTogglesOn());
        Assert.Equal(expected.Count(x => x == '1'), group.ActiveToggles().Count());
    }

    [Fact]
    public void ValueChangesAreReportedOnceAndNotWhenSetSilently()
    {
        using var host = new TestHost();
        var (group, ts, changes) = ThreeToggles(false);
        host.Step();
        // Drops anything reported during start-up, so the next assertion sees the click alone.
        changes.Clear();
        host.Click(Ui.At(0, 0));
        // The order matters: the toggle that loses its place reports before the one that was
        // clicked.
        Assert.Equal(new[] { "0:off", "1:on" }, changes);
        changes.Clear();
        ts[1].isOn = false;               // the last one on in a group without switch-off
        Assert.True(ts[1].isOn);
        Assert.Empty(changes);
        // Silent setting skips the callbacks but not the group rule: toggle 1 still goes off.
        ts[2].SetIsOnWithoutNotify(true);
        Assert.Equal("001", States(ts));
        Assert.Empty(changes);
        // Clears even a group that forbids switching off, unlike the refused isOn = false above,
        // and does notify.
        group.SetAllTogglesOff();
        Assert.Equal("000", States(ts));
        Assert.Equal(new[] { "2:off" }, changes);
    }

    [Fact]
    public void CheckGraphicAndOnSpriteFollowTheState()
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var c = Ui.Canvas();
        var bg = Ui.Image("Bg", c.transform, new Vector2(100, 100));
        var check = Ui.Image("Check", bg.transform, new Vector2(50, 50));
        check.raycastTarget = false;
        var offSprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        // Same size as offSprite but with its own texture, so the reference checks on the drawn
        // texture can tell the two apart.
        var onSprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        bg.sprite = offSprite;
        var t = bg.gameObject.AddComponent<Toggle>();
        t.graphic = check; t.onSprite = onSprite; t.transition = Selectable.Transition.None;
        host.Step();
        Assert.DoesNotContain("Check", host.DrawnNames);
        Assert.Same(offSprite.texture, host.Draws.Single(d => d.source == bg).texture);
        host.Click(Ui.Centre);
        Assert.True(t.isOn);
        Assert.Contains("Check", host.DrawnNames);
        Assert.Same(onSprite.texture, host.Draws.Single(d => d.source == bg).texture);
        // The on sprite replaces only what is drawn; the image's own sprite property must stay as
        // it was set.
        Assert.Same(offSprite, bg.sprite);
    }

    [Fact]
    public void ACopiedPanelWorksOnItsOwn()
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var c = Ui.Canvas();
        var panel = Ui.Rect("Panel", c.transform, new Vector2(300, 120), new Vector2(0, 200));
        var group = panel.gameObject.AddComponent<ToggleGroup>();
        var toggles = new[] { -75f, 75f }.Select((x, i) =>
        {
            var t = Ui.Image("T" + i, panel, new Vector2(100, 100), new Vector2(x, 0)).gameObject.AddComponent<Toggle>();
            t.group = group;
            return t;
        }).ToArray();
        var counter = new GameObject("Counter").AddComponent<ClickCounter>();
        var btn = Ui.Image("Btn", c.transform, new Vector2(100, 100), new Vector2(0, -200)).gameObject.AddComponent<Button>();
        // The counter lies outside the button's hierarchy, so the button's copy is expected to
        // call this same instance.
        btn.onClick.AddSceneListener(counter, nameof(ClickCounter.Hit));
        host.Step();
        var copy = Object.Instantiate(panel.gameObject, c.transform);
        copy.rectTransform!.anchoredPosition = new Vector2(0, -400);
        var copyBtn = Object.Instantiate(btn.gameObject, c.transform);
        copyBtn.rectTransform!.anchoredPosition = new Vector2(0, 400);
        host.Step();
        var copies = copy.GetComponentsInChildren<Toggle>();
        Assert.Equal(new[] { true, false }, copies.Select(t => t.isOn));
        // The copied panel sits at y -400 and its second toggle 75 right of the middle.
        host.Click(Ui.At(75, -400));
        Assert.Equal(new[] { false, true }, copies.Select(t => t.isOn));
        // Were the copies still tied to the source group, switching one on would have turned the
        // first source toggle off.
        Assert.Equal(new[] { true, false }, toggles.Select(t => t.isOn));
        host.Click(Ui.At(0, 400));
        Assert.Equal(1, counter.hits);
    }
}
