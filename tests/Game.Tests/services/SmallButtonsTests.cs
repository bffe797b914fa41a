/*
 * Checks two small scene buttons without the services fixture. The tap tests build a camera and a
 * collider object through World, then send pointer input and watch the scale and the recorded
 * sounds. The address test builds a UI button instead and captures what reaches
 * Application.UrlOpener.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.Services;

public class SmallButtonsTests
{
    private static GameObject World(TestHost host)
    {
        Game.Content.GameContent.RegisterAll(host.Runtime);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var go = new GameObject("MoreGame");
        go.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        go.AddComponent<MoreGameAnim>();
        host.Step();
        return go;
    }

    /// <summary>
    /// The middle of a 768 by 1136 screen. The camera looks straight at the origin, where World
    /// leaves the object, so a tap here hits its collider.
    /// </summary>
    private static readonly Vector2 Centre = new(384, 568);

    [Fact]
    public void TapBouncesBackToTheScaleOfTheFirstTap()
    {
        using var host = new TestHost();
        var go = World(host);
        go.transform.localScale = new Vector3(2, 2, 1);
        host.PointerDown(Centre);
        host.Step();
        Assert.Contains(host.Sounds, s => s.clip.Contains("button_common"));
        host.PointerUp();
        host.StepSeconds(0.1f);
        Assert.True(go.transform.localScale.x > 2f);
        host.StepSeconds(0.4f);
        Assert.Equal(new Vector3(2, 2, 1), go.transform.localScale);
        // The first tap stored a base scale of 2. Setting 3 before the second tap tells the cases
        // apart: a base read again on each tap would end at 3, but it returns to 2.
        go.transform.localScale = new Vector3(3, 3, 1);
        host.Click(Centre);
        host.StepSeconds(0.5f);
        Assert.Equal(2f, go.GetComponent<MoreGameAnim>()!._baseScale);
        Assert.Equal(new Vector3(2, 2, 1), go.transform.localScale);
    }

    [Theory]
    [InlineData("miss")]
    [InlineData("twoFingers")]
    [InlineData("overUi")]
    public void TapsThatDoNotCountLeaveItAlone(string how)
    {
        using var host = new TestHost();
        var go = World(host);
        var at = how == "miss" ? new Vector2(20, 20) : Centre;
        // An extra touch held elsewhere makes the click at Centre a second finger, so the position
        // alone would still have counted.
        if (how == "twoFingers") host.Runtime.Input.rawExtraTouches[1] = new Vector2(10, 10);
        if (how == "overUi")
        {
            var canvas = Canvas.Create("Canvas", 10, Camera.main);
            var img = GameObject.CreateUI("cover", canvas.transform).AddComponent<Image>();
            img.rectTransform.sizeDelta = new Vector2(400, 400);
            host.Step();
        }
        host.Click(at);
        host.StepSeconds(0.2f);
        Assert.Equal(Vector3.one, go.transform.localScale);
        // A finished bounce also ends at the starting scale, so the silent sound list is the
        // firmer proof that no tap was taken.
        Assert.DoesNotContain(host.Sounds, s => s.clip.Contains("button_common"));
    }

    /// <summary>
    /// A null second value means nothing may be opened: a file scheme, a missing scheme and an
    /// empty string are all refused, while the https address passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://privacy.example.org/kids", "https://privacy.example.org/kids")]
    [InlineData("file:///home/user/.ssh/id_rsa", null)]
    [InlineData("privacy.example.org", null)]
    [InlineData("", null)]
    public void PrivacyButtonOpensOnlyWebAddresses(string url, string? opened)
    {
        using var host = new TestHost();
        var list = new List<string>();
        Application.UrlOpener = list.Add;
        try
        {
            var canvas = Canvas.Create("Canvas", 0);
            var go = GameObject.CreateUI("Privacy", canvas.transform);
            go.AddComponent<Image>().rectTransform.sizeDelta = new Vector2(200, 200);
            var button = go.AddComponent<Button>();
            go.AddComponent<MoreGameButton>().androidUrl = url;
            host.Step(2);
            button.onClick.Invoke();
            // UrlOpener is static and would outlive this host, so the finally block clears it even
            // when the assertion fails.
            Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, list);
        }
        finally { Application.UrlOpener = null; }
    }
}
