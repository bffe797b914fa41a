/*
 * Checks a horizontal paged scroll view together with its row of dots and its scroll buttons. View
 * builds a canvas holding a 400 by 300 view with pages side by side, and the tests drag it with
 * the host's pointer or call it directly, then step the host until the easing has ended. The
 * outcome is read from currentPage and from the x position of the content, which is minus one page
 * width for each page passed. Dots and view work in both directions: the view's page selects a
 * dot, and a click on a dot moves the view.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.UI;

public class PageViewTests
{
    private const float W = 400, H = 300;

    private static PageView View(TestHost host, int pages, PageIndicator? dots = null)
    {
        var canvas = Canvas.Create("Canvas", 0);
        PageView view;
        // The fields are filled in the same lifecycle batch that adds the components, and the two
        // steps after it let the view lay itself out before a test uses it.
        using (host.Runtime.Lifecycle.Batch())
        {
            var go = GameObject.CreateUI("view", canvas.transform);
            go.rectTransform!.sizeDelta = new Vector2(W, H);
            go.AddComponent<Image>();
            view = go.AddComponent<PageView>();
            view.vertical = false;
            var content = GameObject.CreateUI("content", go.transform).rectTransform!;
            content.anchorMin = content.anchorMax = new Vector2(0, 0.5f);
            content.sizeDelta = new Vector2(W * pages, H);
            for (int i = 0; i < pages; i++)
            {
                var p = GameObject.CreateUI("page" + i, content).rectTransform!;
                p.anchorMin = p.anchorMax = new Vector2(0, 0.5f);
                p.pivot = new Vector2(0, 0.5f);
                p.sizeDelta = new Vector2(W, H);
                // With its pivot on the left edge, page i starts at 400 * i, so page 2 begins at
                // 800 and shows when the content stands at -800.
                p.anchoredPosition = new Vector2(W * i, 0);
            }
            view.content = content;
            view.pageIndicator = dots;
        }
        host.Step(2);
        return view;
    }

    private static Vector2 Center => new(Screen.width / 2f, Screen.height / 2f);

    /// <summary>
    /// Speed and distance both count. 60 in 6 frames is a flick and turns the page, while the same
    /// 60 over 30 frames eases back. 130 of 400 is enough even when slow, and 260 still turns a
    /// single page.
    /// </summary>
    [Theory]
    [InlineData(-60, 6, 1)]
    [InlineData(-60, 30, 0)]
    [InlineData(-130, 30, 1)] // a slow drag of a third of the view pages too
    [InlineData(130, 30, 0)] // no page before the first
    [InlineData(-260, 30, 1)]
    [InlineData(60, 6, 0)]
    public void DragEndPicksThePage(float dx, int frames, int expected)
    {
        using var host = new TestHost();
        var view = View(host, 3);
        var changes = new List<int>();
        // Added after the first layout, so the list holds just the changes that the drag causes.
        view.onPageChange.AddListener(changes.Add);
        host.Drag(Center, Center + new Vector2(dx, 0), frames);
        host.Step(90);
        Assert.Equal(expected, view.currentPage);
        Assert.Equal(-W * expected, view.content!.anchoredPosition.x, 1);
        Assert.Equal(expected == 0 ? 0 : 1, changes.Count);
    }

    [Fact]
    public void FlickBackFromTheSecondPageAndOnePageViewEasesBack()
    {
        using var host = new TestHost();
        var view = View(host, 3);
        // Passing false skips the easing, so the position is right without a step.
        view.GotoPage(1, false);
        Assert.Equal(-W, view.content!.anchoredPosition.x, 1);
        host.Drag(Center, Center + new Vector2(60, 0), 6);
        host.Step(90);
        Assert.Equal(0, view.currentPage);

        using var host2 = new TestHost();
        var one = View(host2, 1);
        int overs = 0;
        one.onScrollOver.AddListener(() => overs++);
        // With one page there is nowhere to go: the content eases back to 0, and onScrollOver
        // still fires once.
        host2.Drag(Center, Center + new Vector2(-300, 0), 30);
        host2.Step(90);
        Assert.Equal(0, one.currentPage);
        Assert.Equal(0f, one.content!.anchoredPosition.x, 1);
        Assert.Equal(1, overs);
    }

    [Fact]
    public void GotoCurrentPageDuringADragEasesBackWithoutAPageChange()
    {
        using var host = new TestHost();
        var view = View(host, 3);
        int changes = 0;
        view.onPageChange.AddListener(_ => changes++);
        host.PointerDown(Center); host.Step();
        // Ten moves of 15 make 150, enough to turn the page on release. GotoPage(0) ends the drag
        // first, so the later pointer-up has no effect.
        for (int i = 1; i <= 10; i++) { host.PointerMove(Center + new Vector2(-15 * i, 0)); host.Step(); }
        Assert.True(view.m_drag);
        view.GotoPage(0, true);
        Assert.False(view.m_drag);
        host.PointerUp(); host.Step(90);
        Assert.Equal(0, changes);
        Assert.Equal(0f, view.content!.anchoredPosition.x, 1);
        Assert.True(view.HasNextPage());
        Assert.False(view.HasPrevPage());
        // Three calls from page 0 give 1, 2 and 2, as the last page is the limit. No step is
        // needed, because currentPage changes at once and the easing follows.
        view.NextPage(); view.NextPage(); view.NextPage();
        Assert.Equal(2, view.currentPage);
        Assert.False(view.HasNextPage());
    }

    [Fact]
    public void LayoutAgainKeepsThePageAndBuildsOneRowOfDots()
    {
        using var host = new TestHost();
        var tex = new Texture2D(20, 20);
        PageIndicator dots;
        using (host.Runtime.Lifecycle.Batch())
        {
            var d = GameObject.CreateUI("dots");
            dots = d.AddComponent<PageIndicator>();
            dots.defaultState = Sprite.Create(tex, new Rect(0, 0, 20, 20), new Vector2(0.5f, 0.5f));
            // Half as wide as the default state, so the positions below show which sprite sets the
            // spacing.
            dots.selectedState = Sprite.Create(tex, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f));
            dots.space = 10;
        }
        var view = View(host, 3, dots);
        Assert.Equal(3, dots.transform.childCount);
        view.GotoPage(2, false);
        // A second Init has to reuse or replace the dots and keep page 2, not add three more dots
        // or go back to the first page.
        view.Init(0);
        host.Step();
        Assert.Equal(3, dots.transform.childCount);
        Assert.Equal(2, view.currentPage);
        Assert.Equal(-2 * W, view.content!.anchoredPosition.x, 1);
        var items = Enumerable.Range(0, 3).Select(i => dots.transform.GetChild(i).GetComponent<Image>()!).ToList();
        Assert.Same(dots.selectedState, items[2].sprite);
        Assert.Same(dots.defaultState, items[0].sprite);
        // A width of 20 plus a space of 10 puts the dots 30 apart, centred on 0: -30, 0 and 30.
        // The narrower selected sprite does not shift them.
        Assert.Equal(-30f, ((RectTransform)items[0].transform).anchoredPosition.x, 3);

        dots.OnPageItemClick(items[1].gameObject, new PointerEventData());
        Assert.Equal(1, view.currentPage);
        Assert.Same(dots.selectedState, items[1].sprite);
        Assert.Same(dots.defaultState, items[2].sprite);
    }

    /// <summary>
    /// A click moves the position by 0.1 and stops at the ends: 0.5 becomes 0.6, 0.95 stops at 1
    /// and not 1.05, and 0.05 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(ScrollButtonController.Direction.RightBtn, 0.95f, 1f)]
    [InlineData(ScrollButtonController.Direction.RightBtn, 0.5f, 0.6f)]
    [InlineData(ScrollButtonController.Direction.LeftBtn, 0.05f, 0f)]
    [InlineData(ScrollButtonController.Direction.LeftBtn, 0f, 0f)]
    public void ScrollButtonsNudgeWithinRange(ScrollButtonController.Direction dir, float start, float expected)
    {
        using var host = new TestHost();
        var view = View(host, 3);
        view.horizontalNormalizedPosition = start;
        var b = new GameObject("btn").AddComponent<ScrollButtonController>();
        b.scrollRect = view;
        b.direction = dir;
        b.OnClickBtn();
        host.StepSeconds(0.5f);
        Assert.Equal(expected, view.horizontalNormalizedPosition, 2);
    }
}
