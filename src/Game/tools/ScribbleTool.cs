using System.Collections;
using Engine;

/// <summary>What the pens share: where a drag component's trigger point is on screen, and pictures by path.</summary>
public static class PaintTools
{
    /// <summary>The screen position (main camera) of a trigger point, or of the dragged object when it has none.</summary>
    public static Vector3 TriggerScreenPos(Transform? triggerPos, Transform? dragTarget, Transform fallback)
    {
        var t = triggerPos != null ? triggerPos : dragTarget != null ? dragTarget : fallback;
        var cam = Camera.main;
        return cam != null ? cam.WorldToScreenPoint(t.position) : t.position;
    }

    public static Vector3 TriggerScreenPos(UiDrag? drag, Transform fallback)
        => TriggerScreenPos(drag?.triggerPos, drag?.dragTarget, fallback);

    /// <summary>The canvases of a tool's list that are set up to paint.</summary>
    public static IEnumerable<RenderTexturePainter> Live(IEnumerable<RenderTexturePainter?> canvases)
    {
        foreach (var c in canvases) if (c != null && c.isInited) yield return c;
    }

    private static readonly Dictionary<int, Texture2D> s_pens = new();

    /// <summary>A round pen picture: an opaque white disc of the given diameter (shared per size).</summary>
    public static Texture2D RoundPen(int diameter)
    {
        diameter = Math.Max(2, diameter);
        if (s_pens.TryGetValue(diameter, out var t) && t != null) return t;
        t = new Texture2D(diameter, diameter) { name = "round pen " + diameter };
        var px = t.RawPixels;
        float r = diameter / 2f;
        for (int y = 0; y < diameter; y++)
        {
            float dy = y + 0.5f - r;
            for (int x = 0; x < diameter; x++)
            {
                float dx = x + 0.5f - r;
                float a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                px[y * diameter + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        }
        t.Apply();
        s_pens[diameter] = t;
        return t;
    }

    /// <summary>The page's preloaded texture of a path; none for an empty path or one that was not preloaded.</summary>
    public static Texture2D? LoadedTexture(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (BasePageManager.loadedTexture2D.TryGetValue(path, out var t) && t != null) return t;
        Debug.LogWarning("Paint source not preloaded: " + path);
        return null;
    }
}

/// <summary>
/// The pen: paints its canvas and feeds its checker, either wherever the finger moves once the pen is selected by a
/// tap (<see cref="ScribbleMode.MouseMove"/>, a hand picture follows the finger) or at its trigger point while it is
/// dragged (<see cref="ScribbleMode.DragPen"/>). Raises <see cref="OnCheckComplete"/> once coverage passes
/// <see cref="completeRate"/>; clearing <see cref="m_SendComplete"/> arms it again.
/// </summary>
public class ScribbleTool : BaseTool
{
    public enum ScribbleMode { MouseMove = 0, DragPen = 1 }

    public ScribbleMode scribbleMode = ScribbleMode.MouseMove;
    public RenderTexturePainter? painterCanvas;
    public Image? hand;
    public Texture2D? penTex;
    public float penScale = 1f;
    public Texture2D? sourceTex;
    public string sourceTexPath = "";
    public PaintCompleteChecker? check;
    public float completeRate = 0.9f;
    public SceneEvent OnCheckComplete = new();
    public bool m_SendComplete;
    public Vector3 m_cacheHandPos;
    public bool m_isMouseMoved;
    public Vector3 m_mousePressPos;

    private bool _pressed;
    private Coroutine? _fade;

    protected override void Awake()
    {
        base.Awake();
        if (scribbleMode == ScribbleMode.MouseMove && hand != null) m_cacheHandPos = hand.rectTransform.localPosition;
    }

    /// <summary>Gives the canvas the pen's source, pen picture and size, in painting (not eraser) mode.</summary>
    private void PrepareCanvas()
    {
        var canvas = painterCanvas;
        if (canvas == null) return;
        // A restarted step paints on: a fade still running from the last reset must not dispose the new strokes.
        if (_fade != null)
        {
            StopCoroutine(_fade);
            _fade = null;
            if (canvas.isInited) canvas.canvasAlpha = 1f;
        }
        var source = sourceTex != null ? sourceTex : PaintTools.LoadedTexture(sourceTexPath);
        if (source != null) canvas.sourceTexture = source;
        if (!canvas.isInited)
        {
            canvas.brushScale = penScale;
            if (penTex != null) canvas.penTex = penTex;
            canvas.Init();
        }
        canvas.brushScale = penScale;
        if (penTex != null) canvas.penTex = penTex;
        canvas.isErase = false;
    }

    private void Paint(Vector3 screenPos)
    {
        if (painterCanvas == null) return;
        painterCanvas.Drawing(screenPos, null, false);
        if (check != null) check.Drawing(screenPos, null, false);
        CheckComplete();
    }

    private void CheckComplete()
    {
        if (m_SendComplete || check == null || !(check.Progress > completeRate)) return;
        m_SendComplete = true;
        OnCheckComplete.Invoke();
    }

    // ---------------------------------------------------------------- selection by tap

    public override void OnClickTool()
    {
        base.OnClickTool();
        if (scribbleMode == ScribbleMode.DragPen) return;
        if (currentTool is ScribbleTool selected) selected.ResetAnim();
        if (currentTool == this)
        {
            currentTool = null;
            HideHand();
            return;
        }
        PlayRotateAnim();
        currentTool = this;
        PrepareCanvas();
        if (hand != null)
        {
            hand.gameObject.SetActive(true);
            hand.transform.SetAsLastSibling();
            hand.KillTweens();
            hand.rectTransform.localPosition = m_cacheHandPos;
            hand.color = new Color(1, 1, 1, 0);
            hand.TweenFade(1f, 0.5f);
        }
    }

    private void HideHand()
    {
        var h = hand;
        if (h == null) return;
        h.KillTweens();
        h.TweenFade(0f, 0.5f).OnComplete(() => { if (h != null) h.gameObject.SetActive(false); });
    }

    /// <summary>Deselects the selected pen, if the selected tool is a pen, and fades its hand out.</summary>
    public static void DisableCurrentScribbleTool()
    {
        if (currentTool is not ScribbleTool pen) return;
        if (pen.scribbleMode == ScribbleMode.MouseMove) pen.ResetAnim();
        pen.HideHand();
        currentTool = null;
    }

    // ---------------------------------------------------------------- painting where the finger moves

    protected override void Update()
    {
        if (scribbleMode != ScribbleMode.MouseMove) return;
        var audio = AudioManager.Instance;
        // The end of a press is handled even when the pen was deselected meanwhile, so every start gets its end.
        if (_pressed && Input.GetMouseButtonUp(0))
        {
            _pressed = false;
            if (m_isMouseMoved)
            {
                if (endDragSound != null) audio.PlaySoundEffect(endDragSound, 1, 0);
                else if (!string.IsNullOrEmpty(endDragSoundPath)) audio.PlaySoundEffect(endDragSoundPath, 1, 0);
                StopSounds();
                m_isMouseMoved = false;
                painterCanvas?.EndDraw();
                check?.EndDraw();
            }
            onToolEnd.Invoke();
            return;
        }
        if (currentTool != this) return;
        if (Input.GetMouseButtonDown(0))
        {
            if (!m_isMouseMoved) m_mousePressPos = Input.mousePosition;
            _pressed = true;
            onToolStart.Invoke();
            if (startDragSound != null) audio.PlaySoundEffect(startDragSound, 1, 0);
            else if (!string.IsNullOrEmpty(startDragSoundPath)) audio.PlaySoundEffect(startDragSoundPath, 1, 0);
        }
        if (!_pressed || !Input.GetMouseButton(0)) return;
        var pointer = Input.mousePosition;
        if (!m_isMouseMoved)
        {
            if (Vector2.Distance(new Vector2(pointer.x, pointer.y), new Vector2(m_mousePressPos.x, m_mousePressPos.y)) <= 10f) return;
            m_isMouseMoved = true;
            if (dragingToolSound != null) m_dragingToolSoundId = audio.PlayMusic(dragingToolSound, 1, true, false);
            else if (!string.IsNullOrEmpty(dragingToolSoundPath)) m_dragingToolSoundId = audio.PlayMusic(dragingToolSoundPath, 1, true, false);
        }
        var point = pointer;
        if (hand != null && hand.rectTransform.parent is RectTransform parent
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(pointer.x, pointer.y), Camera.main, out var local))
        {
            if (hand.transform.GetSiblingIndex() != parent.childCount - 1) return; // covered by something: paint nothing
            hand.rectTransform.anchoredPosition = local;
            var cam = Camera.main;
            if (cam != null) point = cam.WorldToScreenPoint(hand.transform.position);
        }
        Paint(point);
    }

    // ---------------------------------------------------------------- painting while dragged

    public override void OnDragToolBegin(UiDrag drag, PointerEventData? e)
    {
        base.OnDragToolBegin(drag, e);
        if (scribbleMode != ScribbleMode.DragPen) return;
        currentTool = this;
        PrepareCanvas();
    }

    public override void OnDragTool(UiDrag drag, PointerEventData? e)
    {
        base.OnDragTool(drag, e);
        if (scribbleMode != ScribbleMode.DragPen) return;
        Paint(PaintTools.TriggerScreenPos(drag, transform));
    }

    public override void OnDragToolEnd(UiDrag drag, PointerEventData? e)
    {
        base.OnDragToolEnd(drag, e);
        if (scribbleMode != ScribbleMode.DragPen) return;
        painterCanvas?.EndDraw();
        check?.EndDraw();
    }

    // ---------------------------------------------------------------- reset

    public override void ResetStatus()
    {
        base.ResetStatus();
        if (!keepStatus)
        {
            if (_fade != null) StopCoroutine(_fade);
            _fade = StartCoroutine(FadeOutPaintCanvas());
            m_SendComplete = false;
        }
        DisableCurrentScribbleTool();
    }

    public override void InitStatus() { }

    /// <summary>Fades the canvas out over 50 frames, then disposes it.</summary>
    public IEnumerator FadeOutPaintCanvas()
    {
        var canvas = painterCanvas;
        if (canvas == null || !canvas.isInited) { _fade = null; yield break; }
        for (int i = 0; i < 100; i += 2)
        {
            canvas.canvasAlpha = 1f - 0.01f * i;
            yield return new WaitForEndOfFrame();
        }
        yield return null;
        _fade = null;
        if (canvas != null) canvas.Dispose();
    }
}

/// <summary>An eraser over several canvases, with a checker of its own; works only on canvases painted before.</summary>
public class ScribbleCleanTool : BaseTool
{
    public ParticleSystem? draggingParticle;
    public RenderTexturePainter?[] painterCanvas = Array.Empty<RenderTexturePainter?>();
    public Texture2D? penTex;
    public float penScale = 1f;
    public PaintCompleteChecker? check;
    public float completeRate = 0.9f;
    public SceneEvent OnCheckComplete = new();
    public bool m_SendComplete;

    public override void ResetStatus() { }
    public override void InitStatus() { }

    public override void OnDragToolBegin(UiDrag drag, PointerEventData? e)
    {
        base.OnDragToolBegin(drag, e);
        if (draggingParticle != null) draggingParticle.Play();
        foreach (var c in PaintTools.Live(painterCanvas))
        {
            if (penTex != null) c.penTex = penTex;
            c.brushScale = penScale;
            c.isErase = true;
        }
        ScribbleTool.DisableCurrentScribbleTool();
    }

    public override void OnDragTool(UiDrag drag, PointerEventData? e)
    {
        base.OnDragTool(drag, e);
        var p = PaintTools.TriggerScreenPos(drag, transform);
        foreach (var c in PaintTools.Live(painterCanvas)) c.Drawing(p, null, false);
        if (check == null) return;
        check.Drawing(p, null, false);
        if (!m_SendComplete && check.Progress > completeRate)
        {
            m_SendComplete = true;
            OnCheckComplete.Invoke();
        }
    }

    public override void OnDragToolEnd(UiDrag drag, PointerEventData? e)
    {
        base.OnDragToolEnd(drag, e);
        foreach (var c in PaintTools.Live(painterCanvas)) { c.EndDraw(); c.isErase = false; }
        check?.EndDraw();
    }

    public override void OnDragToolTweenOver(UiDrag drag)
    {
        base.OnDragToolTweenOver(drag);
        if (draggingParticle != null) draggingParticle.Stop();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (m_drag != null) OnDragToolEnd(m_drag, null);
    }
}

/// <summary>A plain drawing tool over several canvases, in the mode their scene gives them (often eraser mode).</summary>
public class EarserTool : BaseTool
{
    public RenderTexturePainter?[] painterCanvas = Array.Empty<RenderTexturePainter?>();
    public ParticleSystem? dragingParticle;

    public override void ResetStatus() { }
    public override void InitStatus() { }

    public override void OnDragToolBegin(UiDrag drag, PointerEventData? e)
    {
        base.OnDragToolBegin(drag, e);
        if (dragingParticle != null) dragingParticle.Play();
    }

    public override void OnDragTool(UiDrag drag, PointerEventData? e)
    {
        base.OnDragTool(drag, e);
        var p = PaintTools.TriggerScreenPos(drag, transform);
        foreach (var c in PaintTools.Live(painterCanvas)) c.Drawing(p, null, false);
    }

    public override void OnDragToolEnd(UiDrag drag, PointerEventData? e)
    {
        base.OnDragToolEnd(drag, e);
        foreach (var c in PaintTools.Live(painterCanvas)) c.EndDraw();
    }

    public override void OnDragToolTweenOver(UiDrag drag)
    {
        base.OnDragToolTweenOver(drag);
        if (dragingParticle != null) dragingParticle.Stop();
    }
}
