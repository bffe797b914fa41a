/*
 * Keeps a tool's looks, tips and sounds in step with two input paths. Awake caches the resting
 * picture and pose, finds the parent PageView and hooks the UiDrag, whose events then drive the
 * OnDragTool methods from begin to the end of the return tween. The pointer handlers run beside
 * them: they forward swipes to the PageView unless the UiDrag reports a tool drag, and turn short
 * presses into clicks. Both paths share m_isDragTool, which also decides whether the pointer can
 * hit the tool. An override that skips the base step also skips its looks and flags.
 */
using Engine;

/// <summary>
/// Base of the tools of a level HUD's tool bars. Beside a <see cref="UiDrag"/> it gives the tool its in-use looks,
/// tips and sounds, mirrors it near the screen edges, tells a tap from a drag and passes swipes that are not tool drags
/// on to the paging tool bar.
/// </summary>
public class BaseTool : Behaviour, IPointerClickHandler, IDragHandler, IEndDragHandler, IBeginDragHandler, ICanvasRaycastFilter
{
    /// <summary>The tool selected by the tools that work by selection.</summary>
    public static BaseTool? currentTool;

    /// <summary>
    /// Not read in this class; CollisionTriggerTool.ResetStatus leaves its target colliders as they
    /// are when this is set.
    /// </summary>
    public bool keepStatus;
    public Image? tool_default_Image;
    public Image? tool_bottom_img;
    public Sprite? tool_used_sprite;
    public GameObject? tool_default_go;
    public GameObject? tool_use_go;
    public bool enableClickAnim;
    public float jumpHeight = 25f;
    public float rotateAngle = 15f;
    public bool canEdgeFlip;
    public float edgeDistance = 20f;
    public SceneEvent m_OnToolPreStart = new();
    public SceneEvent m_OnToolStart = new();
    public SceneEvent m_OnToolEnd = new();
    public SceneEvent m_OnToolClick = new();
    /// <summary>
    /// For each sound the clip wins; the path of the same name is tried only when the clip is null.
    /// </summary>
    public AudioClip? clickToolSound, startDragSound, startDragVoice, dragingToolSound, endDragSound;
    public string clickToolSoundPath = "", startDragSoundPath = "", startDragVoicePath = "", dragingToolSoundPath = "", endDragSoundPath = "";
    public GameObject? dragDestroyTip;
    public GameObject? dragHideTip;
    public GameObject? draggingTip;
    public Transform[] draggingTips = Array.Empty<Transform>();
    public float hideDragginTipsTime = 3f;

    public Sprite? m_tool_default_sprite;
    public UiDrag? m_drag;
    public PageView? m_pageView;
    /// <summary>
    /// Resting pose taken from tool_default_Image in Awake. The flip and the animations compute
    /// from it rather than from the live transform, so repeated or interrupted runs do not drift.
    /// </summary>
    public Vector3 m_cacheToolScale = Vector3.one, m_cacheDefaultPos, m_cacheDefaultRotate;
    public string? m_dragingToolSoundId;
    /// <summary>
    /// Working copy of draggingTips without the nulls. CollisionTriggerTool adds and removes
    /// entries as targets come and go, so the array can be out of date after Awake.
    /// </summary>
    public List<Transform> _draggingTips = new();
    /// <summary>
    /// True while the tool is dragged and, for a tool in a bar, while it tweens home;
    /// IsRaycastLocationValid then answers false.
    /// </summary>
    public bool m_isDragTool;
    public int m_VoiceTime;
    public bool m_isDown;

    static BaseTool()
    {
        // A static field outlives the tools, so the selection is dropped when the current runtime
        // changes; otherwise it would keep pointing at a tool of the previous one.
        Runtime.CurrentChanged += () => currentTool = null;
    }

    public SceneEvent onToolPreStart => m_OnToolPreStart;
    public SceneEvent onToolStart => m_OnToolStart;
    public SceneEvent onToolEnd => m_OnToolEnd;
    public SceneEvent onToolClick => m_OnToolClick;
    public UiDrag? drager => m_drag;

    // Bound once, so that the destruction hook removes exactly what the creation hook added.
    private Action<UiDrag, PointerEventData>? _onBegin, _onDrag;
    private Action<UiDrag, PointerEventData?>? _onEnd;
    private Action<UiDrag>? _onTweenOver, _onTweenStart;

    protected override void Awake()
    {
        if (tool_default_Image != null)
        {
            var rt = tool_default_Image.rectTransform;
            m_cacheDefaultPos = new Vector3(rt.anchoredPosition.x, rt.anchoredPosition.y, 0);
            m_cacheToolScale = rt.localScale;
            m_cacheDefaultRotate = rt.localEulerAngles;
            m_tool_default_sprite = tool_default_Image.sprite;
        }
        m_pageView = GetComponentInParent<PageView>();
        m_drag = GetComponent<UiDrag>();
        if (m_drag != null)
        {
            _onBegin = (d, e) => OnDragToolBegin(d, e);
            _onEnd = (d, e) => OnDragToolEnd(d, e);
            _onDrag = (d, e) => OnDragTool(d, e);
            _onTweenOver = d => OnDragToolTweenOver(d);
            _onTweenStart = d => OnDragToolTweenStart(d);
            m_drag.OnBeginDragAction += _onBegin;
            m_drag.OnEndDragAction += _onEnd;
            m_drag.OnDragAction += _onDrag;
            m_drag.OnTweenOverAction += _onTweenOver;
            m_drag.OnTweenStartAction += _onTweenStart;
        }
        foreach (var t in draggingTips) if (t != null) _draggingTips.Add(t);
    }

    protected override void OnDestroy()
    {
        if (m_drag == null) return;
        m_drag.OnBeginDragAction -= _onBegin;
        m_drag.OnEndDragAction -= _onEnd;
        m_drag.OnDragAction -= _onDrag;
        m_drag.OnTweenOverAction -= _onTweenOver;
        m_drag.OnTweenStartAction -= _onTweenStart;
        // Awake does not add this handler; removing one that was never added does nothing in C#.
        m_drag.DragValidCheckEvent -= DragValidCheck;
    }

    /// <summary>Upward-drag veto: the drag moves up and points between 30° and 150° above the horizontal.</summary>
    public virtual bool DragValidCheck(PointerEventData? e)
    {
        if (e == null || e.delta.y <= 0) return false;
        // Straight up gives 90: pressed at (100, 100) and now at (100, 150), Atan2(-50, 0) is -90
        // degrees, negated. Left and right come out swapped (up-right gives 135, up-left 45),
        // which does not matter because the 30 to 150 range is symmetric.
        float angle = -MathF.Atan2(e.pressPosition.y - e.position.y, e.pressPosition.x - e.position.x) * 180f / MathF.PI;
        return angle > 30f && angle < 150f;
    }

    public virtual void ResetStatus() { }

    public virtual void InitStatus() { }

    public virtual void OnDragToolBegin(UiDrag drag, PointerEventData? e)
    {
        // Listeners run here before the looks change; those of onToolStart run once looks and
        // sounds are set.
        onToolPreStart.Invoke();
        if (dragDestroyTip != null) Destroy(dragDestroyTip);
        if (draggingTip != null) draggingTip.SetActive(true);
        if (dragHideTip != null) dragHideTip.SetActive(false);
        foreach (var t in _draggingTips) if (t != null) t.gameObject.SetActive(true);

        if (tool_used_sprite != null && tool_default_Image != null)
        {
            tool_default_Image.sprite = tool_used_sprite;
            tool_default_Image.SetNativeSize();
        }
        if (tool_bottom_img != null)
        {
            tool_bottom_img.KillTweens();
            tool_bottom_img.TweenFade(0f, 0.5f);
        }
        if (tool_default_go != null) tool_default_go.SetActive(false);
        if (tool_use_go != null) tool_use_go.SetActive(true);
        m_isDragTool = true;

        var audio = AudioManager.Instance;
        if (startDragSound != null) audio.PlaySoundEffect(startDragSound, 1, 0);
        else if (!string.IsNullOrEmpty(startDragSoundPath)) audio.PlaySoundEffect(startDragSoundPath, 1, 0);
        if (dragingToolSound != null) m_dragingToolSoundId = audio.PlayMusic(dragingToolSound, 1, true, false);
        else if (!string.IsNullOrEmpty(dragingToolSoundPath)) m_dragingToolSoundId = audio.PlayMusic(dragingToolSoundPath, 1, true, false);
        if (startDragVoice != null) audio.PlayMusic(startDragVoice, 1, false, false);
        else if (!string.IsNullOrEmpty(startDragVoicePath)) audio.PlayMusic(startDragVoicePath, 1, false, false);

        m_VoiceTime++;
        // Both voice sources are cleared, so the voice plays on the first drag only, while the
        // start and dragging sounds repeat on later drags.
        startDragVoice = null;
        startDragVoicePath = "";
        onToolStart.Invoke();
        if (hideDragginTipsTime > 0)
        {
            // Restarts the countdown. With 3 seconds, a drag begun 2 seconds after the last one
            // began would otherwise lose its tips after 1 second.
            CancelInvoke(nameof(HideTips));
            Invoke(nameof(HideTips), hideDragginTipsTime);
        }
    }

    public void HideTips() => HideDraggingTip();

    public void HideDraggingTip()
    {
        if (draggingTip != null) draggingTip.SetActive(false);
        foreach (var t in _draggingTips) if (t != null) t.gameObject.SetActive(false);
    }

    public virtual void OnDragTool(UiDrag drag, PointerEventData? e)
    {
        FlipTool();
    }

    /// <summary>
    /// Mirrors near the left edge, restores near the right edge and keeps the last state in
    /// between, so the picture does not flicker around one threshold. With a screen width of 1080
    /// and edgeDistance 20, x = 10 mirrors, 500 changes nothing and 1070 restores.
    /// </summary>
    public virtual void FlipTool()
    {
        if (!canEdgeFlip || tool_default_Image == null) return;
        float x = Input.mousePosition.x;
        var rt = tool_default_Image.rectTransform;
        if (x < edgeDistance) rt.localScale = new Vector3(-m_cacheToolScale.x, m_cacheToolScale.y, m_cacheToolScale.z);
        else if (x > Screen.width - edgeDistance) rt.localScale = m_cacheToolScale;
        else return;
        if (tool_default_go != null) tool_default_go.transform.localScale = rt.localScale;
        if (tool_use_go != null) tool_use_go.transform.localScale = rt.localScale;
    }

    public virtual void OnDragToolEnd(UiDrag drag, PointerEventData? e)
    {
        HideDraggingTip();
        if (m_pageView != null)
        {
            // A tool in a bar stays transparent to the pointer while it returns home; one dropped without a return is
            // home already and can be picked again.
            m_isDragTool = drag != null && drag.m_isBacking;
            // OnDrag may have passed movement to the bar before the tool drag began, so the bar is
            // sent to its current page.
            m_pageView.GotoPage(m_pageView.currentPage, true);
        }
        else m_isDragTool = false;
        onToolEnd.Invoke();
        StopSounds();
    }

    public void StopSounds()
    {
        if (m_dragingToolSoundId == null) return;
        AudioManager.Instance.StopMusicByGUID(m_dragingToolSoundId);
        m_dragingToolSoundId = null;
    }

    public virtual void OnDragToolTweenStart(UiDrag drag)
    {
        if (endDragSound != null) AudioManager.Instance.PlaySoundEffect(endDragSound, 1, 0);
        else if (!string.IsNullOrEmpty(endDragSoundPath)) AudioManager.Instance.PlaySoundEffect(endDragSoundPath, 1, 0);
    }

    /// <summary>
    /// Undoes the looks of OnDragToolBegin once the tool is home. Clearing m_isDragTool makes it
    /// hittable again after OnDragToolEnd left the flag set for the return.
    /// </summary>
    public virtual void OnDragToolTweenOver(UiDrag drag)
    {
        if (tool_used_sprite != null && tool_default_Image != null)
        {
            tool_default_Image.sprite = m_tool_default_sprite;
            tool_default_Image.SetNativeSize();
        }
        if (tool_default_go != null) tool_default_go.SetActive(true);
        if (tool_use_go != null) tool_use_go.SetActive(false);
        if (tool_bottom_img != null) tool_bottom_img.TweenFade(1f, 0.5f);
        m_isDragTool = false;
    }

    // ---------------------------------------------------------------- toolkit handlers
    public virtual void OnPointerClick(PointerEventData e)
    {
        // A drag still counts as a tap if its last move is under 1.1 and its whole travel under
        // 12: an offset of (6, 8) is 10 long and passes, (9, 9) is about 12.7 and fails.
        bool tap = !e.dragging || (e.delta.magnitude < 1.1f && (e.pressPosition - e.position).magnitude < 12f);
        if (tap)
        {
            if (m_drag != null && m_drag.enabled && enableClickAnim) PlayJumpAnim();
            if (clickToolSound != null) AudioManager.Instance.PlayMusic(clickToolSound, 1, false, false);
            else if (!string.IsNullOrEmpty(clickToolSoundPath)) AudioManager.Instance.PlayMusic(clickToolSoundPath, 1, false, false);
            OnClickTool();
        }
        if (m_pageView != null) m_pageView.OnEndDrag(e);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!m_isDown) return;
        if (m_drag != null)
        {
            // The bar follows the finger only until the drag component starts a tool drag; copying
            // isDragging then makes the tool transparent to the pointer.
            if (!m_drag.isDragging && m_pageView != null) m_pageView.OnDrag(e);
            m_isDragTool = m_drag.isDragging;
        }
        else if (m_pageView != null) m_pageView.OnDrag(e);
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (m_isDown) return;
        m_isDown = true;
        if (m_pageView != null) m_pageView.OnBeginDrag(e);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (m_pageView != null)
        {
            if (m_isDragTool) m_pageView.GotoPage(m_pageView.currentPage, true);
            else m_pageView.OnEndDrag(e);
        }
        m_isDown = false;
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => !m_isDragTool;

    public virtual void OnClickTool() => onToolClick.Invoke();

    /// <summary>
    /// Jumps to full height, back, to half height and back in 0.4 seconds: a resting y of 100 and
    /// jumpHeight 25 give 125, 100, 112.5, 100. The drag component is disabled meanwhile, which
    /// also keeps OnPointerClick from starting a second jump; the completion callback enables both
    /// again.
    /// </summary>
    public virtual void PlayJumpAnim()
    {
        if (tool_default_Image == null) return;
        var rt = tool_default_Image.rectTransform;
        if (m_drag != null) m_drag.enabled = false;
        enabled = false;
        float y = m_cacheDefaultPos.y;
        var s = Tweens.Sequence();
        s.Append(rt.TweenAnchorPosY(y + jumpHeight, 0.1f));
        s.Append(rt.TweenAnchorPosY(y, 0.1f));
        s.Append(rt.TweenAnchorPosY(y + jumpHeight * 0.5f, 0.1f));
        s.Append(rt.TweenAnchorPosY(y, 0.1f));
        s.OnComplete(() =>
        {
            if (m_drag != null) m_drag.enabled = true;
            enabled = true;
        });
        if (tool_bottom_img != null)
        {
            var f = Tweens.Sequence();
            f.Append(tool_bottom_img.TweenFade(0.2f, 0.1f));
            f.Append(tool_bottom_img.TweenFade(1f, 0.1f));
            f.Append(tool_bottom_img.TweenFade(0.2f, 0.1f));
            f.Append(tool_bottom_img.TweenFade(1f, 0.1f));
        }
    }

    /// <summary>
    /// Lifts the tool by jumpHeight and tilts it to rotateAngle; when the tilt completes, it swings
    /// between that angle and its negative until the tweens are killed, as ResetAnim does.
    /// </summary>
    public virtual void PlayRotateAnim()
    {
        if (tool_default_Image == null) return;
        var rt = tool_default_Image.rectTransform;
        rt.KillTweens();
        rt.TweenAnchorPosY(m_cacheDefaultPos.y + jumpHeight, 0.5f);
        rt.TweenLocalRotate(new Vector3(0, 0, rotateAngle), 0.25f).OnComplete(() =>
            rt.TweenLocalRotate(new Vector3(0, 0, -rotateAngle), 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo));
        if (tool_bottom_img != null)
        {
            tool_bottom_img.KillTweens();
            tool_bottom_img.TweenFade(0f, 0.5f);
        }
    }

    public virtual void ResetAnim()
    {
        if (tool_default_Image != null)
        {
            var rt = tool_default_Image.rectTransform;
            // Must come first: the endless swing of PlayRotateAnim would otherwise fight the
            // tweens back to the resting pose.
            rt.KillTweens();
            rt.TweenAnchorPos(new Vector2(m_cacheDefaultPos.x, m_cacheDefaultPos.y), 0.5f);
            rt.TweenLocalRotate(m_cacheDefaultRotate, 0.25f);
            rt.TweenScale(m_cacheToolScale, 0.5f);
        }
        if (tool_bottom_img != null)
        {
            tool_bottom_img.KillTweens();
            tool_bottom_img.TweenFade(1f, 0.5f);
        }
    }

    public virtual void SetTouchEnable(bool value)
    {
        var g = GetComponent<Graphic>();
        if (g != null) g.raycastTarget = value;
    }

    public bool GetTouchEnable()
    {
        var g = GetComponent<Graphic>();
        return g != null && g.raycastTarget;
    }

    public virtual void SetDragEnable(bool value)
    {
        if (m_drag == null) return;
        m_drag.canDrag = value;
        if (!value)
        {
            // Clears what a drag cut short leaves behind: a stale m_isDown would make OnBeginDrag
            // ignore the next drag, and a stale m_isDragTool would keep the tool unhittable.
            m_isDragTool = false;
            m_isDown = false;
        }
    }

    /// <summary>
    /// Sends a tool home in mid-drag and does nothing otherwise. canDrag is left false, so a caller
    /// that wants further drags has to call SetDragEnable(true).
    /// </summary>
    public void CancelDrag()
    {
        if (m_drag == null || !m_drag.isDragging) return;
        SetDragEnable(false);
        m_drag.BackPosition();
    }
}
