using Engine;
using Game.Content;

namespace Game.Screens;

/// <summary>The scene "HomePage": a bright kitchen with the intro figure, the animated logo, two effects, four side buttons and Play.</summary>
internal static class HomePageScene
{
    public const string Name = "HomePage";

    /// <summary>Privacy page address: a placeholder of our own.</summary>
    public const string PrivacyUrl = "https://example.org/privacy";

    public static void Build()
    {
        var cam = SceneKit.MainCamera(new Color(1f, 0.86f, 0.92f));
        SceneKit.WorldSprite("bg", null, "home/home_background", new Vector3(0f, 0f, 10f), Screen.ReferenceWidth, Screen.ReferenceHeight, -10);

        // The intro figure starts tilted; the intro straightens it.
        var figure = ScreenFigures.IntroFigure(null, new Vector3(0f, 0.45f, 0f));
        figure.transform.localEulerAngles = new Vector3(0f, 0f, -8f);
        var logo = ScreenFigures.Logo(null, new Vector3(0f, 3.45f, 0f));
        var part1 = ParticleFx.Sparkles("part1", null, new Vector3(0f, 0.2f, -1f), new Color(1f, 0.95f, 0.5f), loop: false);
        var part2 = ParticleFx.Stars("part2", null, new Vector3(0f, 3.45f, -1f), new Color(1f, 0.6f, 0.85f));
        // The stars drift around the logo and behind it, so its words stay clear.
        part2.sortingOrder = logo.sortingOrder - 1;
        part2.shape.size = new Vector3(6.6f, 3f, 0f);

        var canvas = SceneKit.Canvas(cam).transform;
        var page = new GameObject("HomePageManager").AddComponent<HomePageManager>();

        // Play pulses up to 1.3 times its size; even then its lower edge stands above the banner's room.
        const float playSize = 260f, playY = -Screen.ReferenceHeight / 2f + LevelSceneKit.BannerSpace + 10f + playSize * 1.3f / 2f;
        var play = SceneKit.RawImage("btnPlay", canvas, "home/btn_play", new Vector2(0f, playY), new Vector2(playSize, playSize));
        SceneKit.Button(play, page, nameof(HomePageManager.OnClickPlay));
        ParticleFx.Sparkles("PlayParticle", play.transform, new Vector3(0f, 0f, -0.1f), Color.white, loop: false);

        var privacy = SideButton("btnPrivacy", canvas, "home/btn_privacy", new Vector2(-300f, -40f), UIEffect.AppearDirection.Left);
        var reset = SideButton("btnReset", canvas, "home/btn_reset", new Vector2(-300f, 110f), UIEffect.AppearDirection.Left);
        var rate = SideButton("btnRateUs", canvas, "home/btn_rateus", new Vector2(300f, 110f), UIEffect.AppearDirection.Right);
        // Nothing is bound to the fourth side picture: a sweet that slides in with the buttons, not a button.
        var more = SideButton("btnMore", canvas, "home/side_lollipop", new Vector2(300f, -40f), UIEffect.AppearDirection.Right);
        more.raycastTarget = false;
        foreach (var (button, handler) in new[] { (privacy, nameof(HomePageManager.OnClickPrivacy)), (reset, nameof(HomePageManager.OnClickReset)), (rate, nameof(HomePageManager.OnClickRateus)) })
        {
            SceneKit.Button(button, page, handler);
            // A press answers at once, whatever the button then opens (the privacy page opens outside the game).
            button.gameObject.AddComponent<UITouchScale>().baseScale = Vector3.one;
        }

        page.btnPlay = play;
        page.btnPrivacy = privacy;
        page.btnReset = reset;
        page.btnRateUs = rate;
        page.btnMore = more;
        page.androidPrivacyUrl = PrivacyUrl;
        page.logo = logo;
        page.mainAnimation = figure;
        page.part1 = part1;
        page.part2 = part2;
        page.bgMusic = Resources.Load<AudioClip>("Music/home");
    }

    /// <summary>A side button parked off its edge until the intro slides it in.</summary>
    private static RawImage SideButton(string name, Transform canvas, string path, Vector2 position, UIEffect.AppearDirection from)
    {
        var img = SceneKit.RawImage(name, canvas, path, position, new Vector2(120f, 120f));
        var fx = img.gameObject.AddComponent<UIEffect>();
        fx.autoShow = false;
        fx.appearDirection = from;
        fx.targetType = UIEffect.TargetType.CURRENT;
        fx.appearOffset = 2.5f;
        fx.showMoveBackEffect = true;
        return img;
    }
}
