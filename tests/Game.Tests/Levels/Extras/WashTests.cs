using Engine;
using Engine.Testing;

namespace Game.Tests.Levels.Extras;

/// <summary>The wash sandbox played from the hints on screen alone: the washing place, the first bar, a page added at run time, eating.</summary>
public class WashTests
{
    /// <summary>Where a screenshot of every new hint goes (the folder named by WASH_SHOTS); none without it.</summary>
    private static readonly string? ShotFolder = Environment.GetEnvironmentVariable("WASH_SHOTS");

    private static WashSandboxView View => WashSandboxPage.Instance!.gameViewController!;
    private static WashSandboxHud Hud => WashSandboxPage.Instance!.uiController!;

    [Fact]
    public void The_hints_lead_from_the_tap_through_the_first_bar_and_a_toy_to_the_eaten_picture()
    {
        using var f = new SandboxFixture(WashSandboxContent.Scene, ShotFolder != null ? new SoftwareGraphicsDevice() : null);
        var follower = new HintFollower(new LevelDriver(f.Host));
        // Every hint starts and ends where the screen shows it, above the banner along the bottom edge.
        var hidden = new List<string>();
        bool Shown(Vector3 p)
        {
            var sp = f.Host.WorldToScreen(p);
            return sp.x > 0 && sp.x < Screen.width && sp.y < Screen.height && sp.y > ScreenRects.BannerTop;
        }
        if (ShotFolder != null) Directory.CreateDirectory(ShotFolder);
        int n = 0;
        follower.OnNewHint = h =>
        {
            n++;
            if (!Shown(h.From) || !Shown(h.To)) hidden.Add(n + ": " + h);
            if (ShotFolder != null) Screenshot.Save(f.Host.Runtime.Graphics, Path.Combine(ShotFolder, $"{n:000}-{h.Kind}.png"));
        };
        var wash = View.bg!.Find("WashPlace")!;
        var tap = wash.Find("WaterTap")!;

        // The washing place: the tap is hinted; tapped, the water runs into the tub and stops when it is full.
        f.Host.Step(5);
        Assert.True(wash.gameObject.activeSelf);
        Assert.True(Vector3.Distance(Hud.CurrentHint!.From, tap.position) < 0.01f);
        follower.PlayUntil(() => tap.Find("Open")!.gameObject.activeSelf, "the tap open");
        Assert.True(wash.Find("Part")!.gameObject.activeSelf);
        follower.PlayUntil(() => View.washed, "the tub full");
        Assert.Equal(1f, wash.Find("Water")!.GetComponent<SpriteRenderer>()!.color.a, 3);
        Assert.False(tap.Find("Open")!.gameObject.activeSelf);
        Assert.True(tap.Find("Close")!.gameObject.activeSelf);
        Assert.False(wash.Find("Part")!.gameObject.activeSelf);

        // The first bar slides in; its button is hinted once it has arrived.
        var bar = Hud.firstBar!;
        follower.PlayUntil(() => Hud.CurrentHint != null, "the first bar's hint");
        Assert.Equal(Hud.firstBarStayPosX, bar.anchoredPosition.x, 1);
        Assert.Contains(f.Host.Sounds, s => s.clip == "UI/RopeSwing");

        // Its button: the bar leaves, and the toys' page, added to the bottom bar at the start, comes up.
        follower.PlayUntil(() => View.chosen > 0, "a toy chosen");
        Assert.False(bar.gameObject.activeSelf);
        Assert.Equal(Hud.barHidePosX, bar.anchoredPosition.x, 1);
        Assert.Contains(f.Host.Sounds, s => s.clip == "UI/tray_out");
        var page = View.toysPage!;
        Assert.Contains(page.GetComponent<HorizontalLayoutGroup>(), Hud.BottomSecondIcons);
        Assert.Same(Hud.m_BottomSecondContent, page.parent);
        Assert.True(View.toy!.gameObject.activeSelf);

        // Next, then tap to eat and bite where the hand shows until it is all eaten, with the newer voices.
        var biter = View.eatPic!.transform.Find("EatTool")!.GetComponent<EatCotton>();
        Assert.IsType<EatCotton64>(biter);
        follower.PlayUntil(() => View.eaten, "the picture eaten", seconds: 400f);
        Assert.DoesNotContain(f.Host.Sounds, s => s.clip.StartsWith("vocal/eat", StringComparison.Ordinal) && s.clip != "vocal/taptoeat");
        Assert.Contains(f.Host.Sounds, s => s.clip == "Vo/eat_again");
        Assert.True(Hud.btnNext!.gameObject.activeSelf);
        // The bubble that drifted over the tub told when it came into sight and when it left it.
        Assert.True(f.Host.Logged("OnBecameVisible"));
        Assert.True(f.Host.Logged("OnBecameInvisible"));
        Assert.NotNull(page.GetComponent<IconManager>());
        Assert.Empty(hidden);
    }

    [Fact]
    public void The_newer_biter_speaks_its_six_praises_in_turn_and_stops_every_sound_before_its_eaten_voice()
    {
        using var host = new TestHost();
        var view = LevelFixture.Open(host, fr => Game.Content.LevelSceneKit.EatScene(fr, newVoices: true));
        var biter = view.eatPic!.transform.Find("EatTool")!.GetComponent<EatCotton64>()!;
        view.eatPic.SetActive(true);
        biter.gameObject.SetActive(true);
        host.Step();
        var d = new LevelDriver(host);
        for (int i = 0; i < 24; i++) d.Tap(new Vector3(-2.5f + (i % 6), 3f, 0f));
        var praise = host.Sounds.Select(s => s.clip).Where(c => c.StartsWith("Vo/eat_award", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 1 }.Select(n => "Vo/eat_award" + n), praise);
    }
}
