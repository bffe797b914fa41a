/*
 * Provides paged scrolling with its dots, arrow buttons for plain scroll views, and a pad that
 * relays touches. In the paged view, drags, dots and the next and previous calls end in GotoPage,
 * which stores the target position and switches easing on; LateUpdate then moves the content there
 * frame by frame. PageView and PageIndicator refer to each other: a clicked dot asks the view for
 * a page, and the view tells the row which dot to light. Init must run before paging, because it
 * counts the pages and connects the row.
 */
using Engine;

/// <summary>Something that shows pages by index (the paged view, as its dots see it).</summary>
public interface IPage
{
    void ShowPage(int index);
}

/// <summary>
/// A scroll view whose content's children are pages: a drag or a flick moves one page at a time and the content
/// eases onto the chosen page.
/// </summary>
public class PageView : ScrollRect, IPage, IPointerUpHandler, IPointerExitHandler
{
    public float m_dragTime;
    public bool m_drag;
    /// <summary>
    /// Content position that puts the current page in place; LateUpdate eases towards it.
    /// </summary>
    public Vector2 m_end;
    /// <summary>
    /// Index of the last page, not the number of pages: five children give 4, and empty content
    /// gives -1.
    /// </summary>
    public int m_totalPage;
    public int m_currentPage;
    /// <summary>
    /// True while the content still has to ease to m_end. It is also set during a drag, where
    /// m_drag holds the easing back.
    /// </summary>
    public bool _enableUpdate;
    public Vector2 m_contentPos;
    /// <summary>
    /// Last drag event seen, kept so that a loss of focus can end the drag without a pointer event
    /// of its own.
    /// </summary>
    public PointerEventData? m_dragEventData;
    public PageIndicator? pageIndicator;
    /// <summary>
    /// Share of the remaining distance covered per frame; at 0 the content would never arrive.
    /// </summary>
    public float pageDamp = 0.2f;
    public bool dragEnableOutSide = true;
    public bool autoInit = true;
    public SceneEvent onScrollOver = new();
    public SceneEvent<int> onPageChange = new();
    public bool m_isIn;

    public int currentPage => m_currentPage;
    public int totalPage => m_totalPage;

    protected override void OnEnable()
    {
        base.OnEnable();
        Application.focusChanged += OnFocus;
    }

    protected override void OnDisable()
    {
        Application.focusChanged -= OnFocus;
        base.OnDisable();
    }

    private void OnFocus(bool focused)
    {
        // The release may not reach the view once focus is gone, so the drag is ended here with
        // the last event; otherwise m_drag would stay set and block the easing.
        if (focused) return;
        m_isIn = false;
        if (m_dragEventData != null) OnEndDrag(m_dragEventData);
    }

    public override void Rebuild(CanvasUpdate executing)
    {
        base.Rebuild(executing);
        // Page positions come from the children's layout, so they are read only after the layout
        // pass. Init keeps the current page, so a later rebuild does not jump back to the first.
        if (executing == CanvasUpdate.PostLayout && autoInit) Init(0);
    }

    /// <summary>Lays the view out on its current page (the argument is not used).</summary>
    public PageView Init(int page)
    {
        if (content == null) return this;
        content.pivot = horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
        m_totalPage = content.childCount - 1;
        // The page count may have shrunk since the last call, so the index is pulled back into
        // range. The inner Max keeps the upper bound at 0 for empty content, where Clamp would
        // otherwise get a maximum below its minimum and throw.
        m_currentPage = Math.Clamp(m_currentPage, 0, Math.Max(0, m_totalPage));
        m_end = PageEnd(m_currentPage);
        content.anchoredPosition = m_end;
        if (pageIndicator != null)
        {
            pageIndicator.iPage = this;
            // Build comes before ShowPage because it creates the dots and lights the one for
            // m_prevPage; ShowPage does nothing when the page is the same.
            pageIndicator.Build(m_totalPage + 1);
            pageIndicator.ShowPage(m_currentPage);
        }
        return this;
    }

    /// <summary>
    /// Moving the content by the opposite of a child's position brings that child into place: a
    /// page at x 800 needs the content at -800. An index without a child gives zero.
    /// </summary>
    private Vector2 PageEnd(int p)
        => content != null && p >= 0 && p < content.childCount && content.GetChild(p) is RectTransform c ? -c.anchoredPosition : Vector2.zero;

    public void ShowPage(int index) => GotoPage(index, true);

    /// <summary>
    /// The index is not checked here, so callers must keep it within 0 and m_totalPage. Asking for
    /// the current page raises no event and starts no easing.
    /// </summary>
    public void GotoPage(int pageIndex, bool anim)
    {
        m_drag = false;
        if (pageIndex == m_currentPage) return;
        m_currentPage = pageIndex;
        m_end = PageEnd(pageIndex);
        _enableUpdate = true;
        // Listeners run after m_currentPage and m_end are set, so they read the new page, but
        // before the dots change.
        onPageChange.Invoke(pageIndex);
        pageIndicator?.ShowPage(pageIndex);
        if (!anim)
        {
            // A jump without animation lands at once and does not raise onScrollOver, which comes
            // only from the easing in LateUpdate.
            _enableUpdate = false;
            if (content != null) content.anchoredPosition = m_end;
        }
    }

    public void NextPage() { if (HasNextPage()) GotoPage(m_currentPage + 1, true); }
    public void PrevPage() { if (HasPrevPage()) GotoPage(m_currentPage - 1, true); }
    public bool HasNextPage() => m_currentPage < m_totalPage;
    public bool HasPrevPage() => m_currentPage > 0;

    private bool HasActiveGraphic { get { var g = GetComponent<Graphic>(); return g != null && g.isActiveAndEnabled; } }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (Input.touchCount >= 2 || !HasActiveGraphic || eventData.button != PointerEventData.InputButton.Left) return;
        _enableUpdate = true;
        m_drag = true;
        m_isIn = true;
        // Position and time at the start of the drag; DecidePage measures content travel and speed
        // against them.
        if (content != null) m_contentPos = content.anchoredPosition;
        m_dragTime = Time.realtimeSinceStartup;
        base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        // With dragEnableOutSide off, leaving the view freezes the drag, and since only
        // OnBeginDrag sets m_isIn again, coming back does not resume it.
        if (Input.touchCount >= 2 || !(dragEnableOutSide || m_isIn)) return;
        m_dragEventData = eventData;
        if (HasActiveGraphic && eventData.button == PointerEventData.InputButton.Left) base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        // A pointer release, a loss of focus and the normal end of a drag can all arrive here. The
        // first clears m_drag, so the later ones do nothing.
        if (!HasActiveGraphic || eventData.button != PointerEventData.InputButton.Left || !m_drag) return;
        m_drag = false;
        base.OnEndDrag(eventData);
        int page = DecidePage(eventData);
        // A drag past either end gives -1 or m_totalPage + 1 and is dropped, so the view stays on
        // its page.
        if (page >= 0 && page <= m_totalPage) GotoPage(page, true);
        m_dragEventData = null;
        // GotoPage returns early when the page is unchanged, so easing is switched on here to
        // bring the content back.
        _enableUpdate = true;
    }

    /// <summary>Share of the view the content must travel for a slow drag to turn the page.</summary>
    public const float SlowDragShare = 0.25f;

    /// <summary>
    /// The page a drag ends on: a quarter of a view of content travel when slow or short (so a slow, deliberate drag
    /// pages as a flick does), the pointer's direction when flicked.
    /// </summary>
    private int DecidePage(PointerEventData e)
    {
        int axis = horizontal ? 0 : 1;
        float d = (e.position - e.pressPosition)[axis];
        float t = Time.realtimeSinceStartup - m_dragTime;
        var view = viewRect.rect.size;
        float moved = content != null ? (content.anchoredPosition - m_contentPos)[axis] : 0;
        // A flick needs more than 50 units of pointer travel in under 0.2 seconds; anything else
        // is judged by how far the content moved. In a view 800 wide the limit is 200, so content
        // moved by -210 turns to the next page and by -150 stays.
        if (MathF.Abs(d) <= 50 || t >= 0.2f)
        {
            float enough = view[axis] * SlowDragShare;
            if (horizontal)
            {
                if (moved > enough) return m_currentPage - 1;
                if (moved < -enough) return m_currentPage + 1;
            }
            else
            {
                // Signs are reversed against the horizontal case: pages run downwards, so content
                // moving up uncovers the next one.
                if (moved > enough) return m_currentPage + 1;
                if (moved < -enough) return m_currentPage - 1;
            }
            return m_currentPage;
        }
        // The distance is already above 50 here, so only its sign matters: a quick -80 goes to the
        // next page, +80 to the previous.
        if (horizontal) return d >= 0.5f ? m_currentPage - 1 : d <= -0.5f ? m_currentPage + 1 : m_currentPage;
        return d >= 0.5f ? m_currentPage + 1 : d <= -0.5f ? m_currentPage - 1 : m_currentPage;
    }

    public void OnPointerUp(PointerEventData eventData) { if (m_drag) OnEndDrag(eventData); }

    public void OnPointerExit(PointerEventData eventData) => m_isIn = false;

    /// <summary>
    /// Left empty so that the wheel cannot move the content off its page.
    /// </summary>
    public override void OnScroll(PointerEventData data) { }

    protected override void LateUpdate()
    {
        // While dragging or at rest the base class moves the content; while easing it is skipped,
        // so its own movement does not compete with this one.
        if (m_drag || !_enableUpdate || content == null) { base.LateUpdate(); return; }
        StopMovement();
        var pos = content.anchoredPosition;
        // With the default 0.2, a distance of 800 shrinks to 640, then 512, so the movement slows
        // as it nears the page.
        pos += (m_end - pos) * pageDamp;
        int axis = horizontal ? 0 : 1;
        // The steps shrink without reaching the target, so under one unit on the paging axis the
        // content is set exactly on it and onScrollOver is raised once.
        if (MathF.Abs((m_end - pos)[axis]) < 1)
        {
            content.anchoredPosition = m_end;
            _enableUpdate = false;
            onScrollOver.Invoke();
            return;
        }
        content.anchoredPosition = pos;
    }
}

/// <summary>The row of page dots of a paged view.</summary>
public class PageIndicator : Behaviour
{
    public Sprite? defaultState, selectedState;
    public bool interactive = true;
    public float space;
    public Color color = Color.white;
    public float m_PageItemWidth, m_PageItemHeight;
    public Material? material;
    /// <summary>
    /// Page whose dot is lit. Build reads it, so a rebuilt row keeps its mark.
    /// </summary>
    public int m_prevPage;
    public RectTransform? m_layer;
    public IPage? m_IPage;

    public IPage? iPage { set => m_IPage = value; }

    private const string ItemName = "PageItem";

    /// <summary>Builds a centred row of <paramref name="count"/> dots, replacing any row built before.</summary>
    public void Build(int count)
    {
        if (defaultState == null || selectedState == null) return;
        // Runs backwards because detaching a child shifts the ones after it.
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            var c = transform.GetChild(i);
            if (c.name != ItemName) continue;
            // Destroy takes effect only later, so the old dot is detached first; otherwise Dot and
            // OnPageItemClick would count it along with the new ones.
            c.SetParent(null, false);
            Destroy(c.gameObject);
        }
        var size = defaultState.bounds.size * 100;
        m_PageItemWidth = size.x; m_PageItemHeight = size.y;
        for (int i = 0; i < count; i++)
        {
            var go = GameObject.CreateUI(ItemName, transform);
            go.transform.localScale = Vector3.one;
            var img = go.AddComponent<Image>();
            img.color = color;
            img.sprite = i == m_prevPage ? selectedState : defaultState;
            if (material != null) img.material = material;
            var rt = go.rectTransform!;
            rt.sizeDelta = new Vector2(m_PageItemWidth, m_PageItemHeight);
            float step = m_PageItemWidth + space;
            // Centres the row on the parent: with a step of 30, three dots stand at -30, 0 and 30,
            // and four at -45, -15, 15 and 45.
            rt.anchoredPosition = new Vector2(step * i - step * (count - 1) * 0.5f, 0);
            if (interactive) go.AddComponent<PageItemClick>().indicator = this;
        }
    }

    /// <summary>
    /// Finds a dot by its place among the children named PageItem, so other children may sit
    /// between them. Gives null when there is no such dot, which ShowPage accepts.
    /// </summary>
    private Image? Dot(int i)
    {
        int k = 0;
        for (int c = 0; c < transform.childCount; c++)
        {
            var t = transform.GetChild(c);
            if (t.name != ItemName) continue;
            if (k++ == i) return t.GetComponent<Image>();
        }
        return null;
    }

    public void ShowPage(int pageIndex)
    {
        if (pageIndex == m_prevPage) return;
        var prev = Dot(m_prevPage); if (prev != null) prev.sprite = defaultState;
        var cur = Dot(pageIndex); if (cur != null) cur.sprite = selectedState;
        m_prevPage = pageIndex;
    }

    public void OnPageItemClick(GameObject item, PointerEventData eventData)
    {
        if (m_IPage == null || Input.touchCount > 1) return;
        // The page index is the number of dots before the clicked one: two dots ahead of it mean
        // page 2. The dots are repainted only when the view answers through ShowPage.
        int index = 0;
        for (int c = 0; c < transform.childCount; c++)
        {
            var t = transform.GetChild(c);
            if (t == item.transform) break;
            if (t.name == ItemName) index++;
        }
        m_IPage.ShowPage(index);
    }

    internal sealed class PageItemClick : Behaviour, IPointerClickHandler
    {
        public PageIndicator? indicator;
        public void OnPointerClick(PointerEventData eventData) { if (indicator != null) indicator.OnPageItemClick(gameObject, eventData); }
    }
}

/// <summary>Arrow buttons that nudge a scroll view by a tenth of its range.</summary>
public class ScrollButtonController : Behaviour
{
    public enum Direction { LeftBtn = 0, RightBtn = 1, TopBtn = 2, DownBtn = 3 }

    public ScrollRect? scrollRect;
    public Direction direction;

    /// <summary>
    /// Needs a Button on the same object; without one nothing is hooked up.
    /// </summary>
    protected override void Start() => GetComponent<Button>()?.onClick.AddListener(OnClickBtn);

    public void OnClickBtn()
    {
        // Sounds before the checks, so a click is heard even when the view is missing, disabled or
        // already at its end.
        AudioManager.Instance.PlaySoundEffect("UI/button_common", 1, 0);
        var s = scrollRect;
        if (s == null || !s.enabled) return;
        float h = s.horizontalNormalizedPosition, v = s.verticalNormalizedPosition;
        switch (direction)
        {
            // A step starts from the position at the moment of the click and is clamped to the
            // range: 0.05 goes to 0, not -0.05. At the limit no tween is started.
            case Direction.LeftBtn: if (h > 0) UiTweens.HorizontalPos(s, Mathf.Clamp01(h - 0.1f), 0.4f); break;
            case Direction.RightBtn: if (h < 1) UiTweens.HorizontalPos(s, Mathf.Clamp01(h + 0.1f), 0.4f); break;
            case Direction.TopBtn: if (v > 0) UiTweens.VerticalPos(s, Mathf.Clamp01(v - 0.1f), 0.4f); break;
            case Direction.DownBtn: if (v < 1) UiTweens.VerticalPos(s, Mathf.Clamp01(v + 0.1f), 0.4f); break;
        }
    }
}

/// <summary>An empty helper of scroll views.</summary>
public class ScrollEnhance : Behaviour { }

/// <summary>A pad of touch controls that reports presses, releases, clicks and holds.</summary>
public class ControlPad : Behaviour
{
    /// <summary>
    /// Controls now held, in the order they were pressed.
    /// </summary>
    public List<UITouchScale> currentTouch = new();
    public SceneEvent<UITouchScale> OnTouchDown = new();
    public SceneEvent<UITouchScale> OnTouchUp = new();
    public SceneEvent<UITouchScale> OnClick = new();
    public SceneEvent<UITouchScale> OnTouchDownHold = new();
    public RectTransform? circleRect;
    public UITouchScale? circleTouch;
    public UiDrag? circleDrag;
    public float radius;

    protected override void Awake()
    {
        if (circleDrag != null) circleDrag.DragValidCheckEvent += CircleDragCheck;
    }

    /// <summary>
    /// Answers true for any drag; its only other effect is to log the circle's position.
    /// </summary>
    private bool CircleDragCheck(PointerEventData? e)
    {
        Debug.Log("circle at " + (circleRect != null ? circleRect.anchoredPosition.ToString() : "none"));
        return true;
    }

    /// <summary>
    /// Listeners run before the list changes: on a press it does not hold the control yet, and on a
    /// release it still does.
    /// </summary>
    public void TouchDown(UITouchScale t) { OnTouchDown.Invoke(t); currentTouch.Add(t); }
    public void TouchUp(UITouchScale t) { OnTouchUp.Invoke(t); currentTouch.Remove(t); }
    public void Click(UITouchScale t) => OnClick.Invoke(t);

    protected override void Update()
    {
        // Reports only the control held longest, once per frame. With A and then B pressed, A is
        // reported until it is released, then B.
        if (currentTouch.Count > 0) OnTouchDownHold.Invoke(currentTouch[0]);
    }
}
