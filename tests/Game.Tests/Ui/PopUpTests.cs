/*
 * Checks the life of popups, from BasePopUp.Show, which builds a registered template under the
 * canvas, to the removal after Close. A popup announces a pause, darkens its mask and animates in,
 * calling OnStart and then OnShow; Close plays the way back, calls OnClose and lets the director
 * resume. TestPopUp records these calls and CountingDirector counts the pauses, while BlockLayer
 * shows whether input blocks are balanced. The tests set options between Show and the first step,
 * then step the host to points on either side of each stage. Picture preloading and replacing are
 * covered at the end.
 */
using Engine;
using Engine.Testing;
using static SceneChangeFixture;

public class PopUpTests
{
    public sealed class TestPopUp : BasePopUp
    {
        public readonly List<string> steps = new();
        /// <summary>
        /// Each override notes its step and then calls the base, so the popup's own behaviour still
        /// runs.
        /// </summary>
        public override void OnStart() { steps.Add("start"); base.OnStart(); }
        public override void OnShow() { steps.Add("show"); base.OnShow(); }
        public override void OnClose() { steps.Add("close"); base.OnClose(); }
    }

    private sealed class CountingDirector : Director
    {
        public int paused, resumed;
        /// <summary>
        /// Counts calls of the hook and not events: the base class decides when a pause or resume
        /// event leads to one.
        /// </summary>
        protected override void OnDirectorPause() => paused++;
        protected override void OnDirectorResume() => resumed++;
    }

    private static void RegisterTemplates()
    {
        // The factory runs for a Show, so two popups made from one name are separate objects.
        Templates.Register("TestPopUp", () =>
        {
            var root = GameObject.CreateUI("TestPopUp");
            var popup = root.AddComponent<TestPopUp>();
            var mask = GameObject.CreateUI("mask", root.transform).AddComponent<Image>();
            mask.rectTransform.sizeDelta = new Vector2(2048, 2048);
            popup.mask = mask;
            var body = GameObject.CreateUI("container", root.transform);
            body.rectTransform!.sizeDelta = new Vector2(400, 300);
            body.AddComponent<Image>();
            popup.container = body.rectTransform;
            return root;
        });
        Templates.Register("PlainPanel", () =>
        {
            var root = GameObject.CreateUI("PlainPanel");
            root.AddComponent<Image>();
            return root;
        });
    }

    [Fact]
    public void A_scale_popup_announces_pause_darkens_grows_and_shows()
    {
        using var host = Start();
        RegisterTemplates();
        var director = new GameObject("Director").AddComponent<CountingDirector>();
        var popup = BasePopUp.Show<TestPopUp>("TestPopUp")!;
        Assert.Same(GameObject.FindWithTag("Canvas")!.transform, popup.transform.parent);
        host.Step();
        Assert.Equal(1, director.paused);
        // The container stays at scale zero until the opening animation begins, so nothing flashes
        // up at full size.
        Assert.Equal(Vector3.zero, popup.container!.localScale);
        // The steps bracket the timeline: the mask is at half black by about 0.75 s, OnStart comes
        // by 0.85 s and OnShow by 1.7 s.
        host.StepSeconds(0.75f);
        Assert.Empty(popup.steps);
        Assert.InRange(popup.mask!.color.a, 0.49f, 0.51f);
        host.StepSeconds(0.1f);
        Assert.Equal(new[] { "start" }, popup.steps);
        host.StepSeconds(0.85f);
        Assert.Equal(new[] { "start", "show" }, popup.steps);
        Assert.Equal(Vector3.one, popup.container.localScale);
    }

    [Fact]
    public void A_scale_popup_with_a_centre_flies_from_it_and_a_top_popup_drops_in()
    {
        using var host = Start();
        RegisterTemplates();
        var centre = new GameObject("centre");
        centre.transform.position = new Vector3(2, 3, 0);
        var flying = BasePopUp.Show<TestPopUp>("TestPopUp", centre.transform)!;
        Assert.Same(centre.transform, flying.scaleCenter);
        // The resting place is read before the flight moves the container to the centre.
        var home = flying.container!.position;
        host.StepUntil(() => flying.steps.Count == 1, 120);
        host.Step(4); // the open sound comes 0.05 s after OnStart, with the flight
        Vector2 now = flying.container.position;
        // Three times the distance to the centre being less than the distance home means that a
        // container on the straight line is still in the first quarter of its way.
        Assert.True(Vector2.Distance(now, centre.transform.position) * 3 < Vector2.Distance(now, home));
        host.StepSeconds(0.9f);
        Assert.True(Vector2.Distance(flying.container.position, home) < 0.01f);

        var top = BasePopUp.Show<TestPopUp>("TestPopUp")!;
        // The type is read after Show returns, so setting it before the first step is early
        // enough.
        top.animType = BasePopUp.AnimType.TopToCenter;
        host.Step();
        Assert.Equal(1200, top.container!.anchoredPosition.y);
        // A dropping popup keeps its full size, unlike the scale type, which starts from zero.
        Assert.Equal(Vector3.one, top.container.localScale);
        host.StepSeconds(1.2f);
        Assert.Equal(0, top.container.anchoredPosition.y, 1);
        Assert.Equal(new[] { "start", "show" }, top.steps);
        top.Close();
        // Closing runs the drop in reverse: back at 1200 after 1.1 s, and the object is destroyed
        // within the next 0.45 s.
        host.StepSeconds(1.1f);
        Assert.Equal(1200, top.container.anchoredPosition.y, 1);
        host.StepSeconds(0.45f);
        Assert.True(top == null);
    }

    [Fact]
    public void Close_called_twice_closes_once_and_leaves_the_stack_balanced()
    {
        using var host = Start();
        RegisterTemplates();
        var director = new GameObject("Director").AddComponent<CountingDirector>();
        var popup = BasePopUp.Show<TestPopUp>("TestPopUp")!;
        host.StepSeconds(2f);
        popup.Close();
        popup.Close();
        // The first Close adds one block to hold input during the animation; the second must not
        // add another, or one would be left behind.
        Assert.Single(BlockLayer.blocks);
        host.StepSeconds(1.6f);
        Assert.True(popup == null);
        Assert.Empty(BlockLayer.blocks);
        // The engine's comparison with null is true for a destroyed object, but the C# object is
        // still there, so its list can be read.
        Assert.Equal(new[] { "start", "show", "close" }, popup!.steps);
        Assert.Equal((1, 1), (director.paused, director.resumed));
        host.Step();
        host.Click(ScreenCentre);
        Assert.Equal(1, ButtonClicks);
    }

    [Fact]
    public void Two_popups_closing_at_once_leave_the_stack_balanced()
    {
        using var host = Start();
        RegisterTemplates();
        var director = new GameObject("Director").AddComponent<CountingDirector>();
        var a = BasePopUp.Show<TestPopUp>("TestPopUp")!;
        var b = BasePopUp.Show<TestPopUp>("TestPopUp")!;
        host.StepSeconds(2f);
        a.Close();
        // The second close starts while the first is still animating, so the two blocks overlap
        // and each popup must take away its own.
        host.StepSeconds(0.3f);
        b.Close();
        Assert.Equal(2, BlockLayer.blocks.Count);
        host.StepSeconds(2f);
        Assert.Empty(BlockLayer.blocks);
        // Two pauses and two resumes reach the director, but the nesting turns them into one of
        // each.
        Assert.Equal((1, 1), (director.paused, director.resumed));
    }

    [Fact]
    public void Director_counts_nested_pauses()
    {
        using var host = Start();
        var d = new GameObject("Director").AddComponent<CountingDirector>();
        // The depth goes 1, 2, 1, 0. The hooks run just on the steps from 0 to 1 and from 1 to 0,
        // so the first resume changes nothing.
        Messenger.DispatchEvent(Director.EVENT_PAUSE);
        Messenger.DispatchEvent(Director.EVENT_PAUSE);
        Messenger.DispatchEvent(Director.EVENT_RESUME);
        Assert.Equal((1, 0), (d.paused, d.resumed));
        Messenger.DispatchEvent(Director.EVENT_RESUME);
        Assert.Equal((1, 1), (d.paused, d.resumed));
    }

    [Fact]
    public void Show_of_a_template_without_a_popup_only_places_it_and_a_missing_template_gives_null()
    {
        using var host = Start();
        RegisterTemplates();
        var img = BasePopUp.Show<Image>("PlainPanel");
        Assert.NotNull(img);
        Assert.Equal("Canvas", img!.transform.parent!.gameObject.name);
        Assert.Null(BasePopUp.Show<TestPopUp>("NoSuchPopUp"));
    }

    private sealed class SlowView : BaseView { }

    [Fact]
    public void A_popup_waits_for_its_view_then_preloads_its_pictures()
    {
        using var host = Start();
        using var files = new ShippedFiles();
        files.WritePicture("comm/openBook.png", 64, 64);
        RegisterTemplates();
        var view = new GameObject("GameView").AddComponent<SlowView>();
        view.preLoadTextures = new[] { new BasePageManager.Asset { path = "comm/openBook.png" } };
        var popup = BasePopUp.Show<TestPopUp>("TestPopUp")!;
        popup.checkViewLoaded = view;
        popup.preLoadTextures = new[] { new BasePageManager.Asset { path = "comm/openBook.png" } };
        // Far longer than the 1.7 s a popup needs to open, so the empty list shows that it is held
        // back by the view, whose preload has not been started.
        host.StepSeconds(3f);
        Assert.Empty(popup.steps);
        view.StartPreLoad();
        host.StepSeconds(1.2f);
        Assert.Equal(new[] { "start", "show" }, popup.steps);
        Assert.NotNull(popup.loadedSprite["comm/openBook.png"]);
    }

    [Fact]
    public void Replacing_a_picture_never_destroys_a_shared_resource()
    {
        using var host = Start();
        using var files = new ShippedFiles();
        files.WritePicture("deco/1.png", 32, 32);
        files.WritePicture("deco/2.png", 16, 16);
        host.Runtime.Resources.Register("UI/shared", new Texture2D(8, 8));
        var shared = Resources.Load<Sprite>("UI/shared")!;
        RegisterTemplates();
        var popup = BasePopUp.Show<TestPopUp>("TestPopUp")!;
        var target = new GameObject("pattern").AddComponent<SpriteRenderer>();
        target.sprite = shared;
        Texture2D? got = null;
        // The sprite replaced here is a shared resource that others may hold, so it has to
        // survive.
        popup.StartCoroutine(popup.LoadSpriteAndReplace("deco/1.png", target, t => got = t));
        host.Step(3);
        Assert.True(shared != null && shared.texture != null);
        Assert.Equal("deco/1.png", got!.name);
        var first = target.sprite!;
        popup.StartCoroutine(popup.LoadSpriteAndReplace("deco/2.png", target, null));
        host.Step(3);
        // This sprite was loaded by the popup itself, so it is destroyed when the next one takes
        // its place.
        Assert.True(first == null);
        // 16 pixels at 100 pixels per unit make 0.16.
        Assert.Equal(new Vector2(0.16f, 0.16f), target.sprite!.size);
        // For a missing file the callback still runs, with null: got held the first texture until
        // now. The target is cleared instead of keeping the old picture.
        popup.StartCoroutine(popup.LoadSpriteAndReplace("deco/none.png", target, t => got = t));
        host.Step(3);
        Assert.Null(got);
        Assert.Null(target.sprite);
    }
}
