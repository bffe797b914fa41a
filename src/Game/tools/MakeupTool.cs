/*
 * Paints on RenderTexturePainter canvases with a dragged tool, in two independent ways. MakeupTool
 * sets up its main canvases and then their temporary partners when a drag begins, sends each drag
 * point to both, and merges and drops the temporary ones at the end. Both canvases of a pair must
 * get the same points, since one removes the old picture where the other shows the new one.
 * SpriteScribbleTool draws straight on its painters from SpriteDrag events and passes the same
 * points to their checkers, whose progress decides when it finishes.
 */
using Engine;

/// <summary>
/// Repaints a make-up picture stroke by stroke: while dragged, the main canvas erases under the stroke and a
/// temporary scribble canvas just in front reveals the new picture; at the drag's end the temporary canvas is
/// stamped into the main canvas and removed. An optional second main canvas works the same way.
/// </summary>
public class MakeupTool : BaseTool
{
    public const string TempCanvasName = "temp paint canvas";

    public RenderTexturePainter? painterCanvas;
    public Texture2D? penTex;
    public Texture2D? sourceTex;
    public float penScale = 1f;
    public string sourceTexPath = "";
    public RenderTexturePainter? painterCanvas2;
    public Texture2D? sourceTex2;
    public string sourceTexPath2 = "";
    public RenderTexturePainter? m_tempPainterCanvas, m_tempPainterCanvas2;

    public override void OnDragToolBegin(UiDrag drag, PointerEventData? e)
    {
        base.OnDragToolBegin(drag, e);
        currentTool = this;
        // The main canvases are prepared on every drag, because Merge leaves them with isErase
        // off.
        if (painterCanvas != null) PrepareMain(painterCanvas, sourceTex, sourceTexPath);
        if (painterCanvas2 != null) PrepareMain(painterCanvas2, sourceTex2, sourceTexPath2);
        CreateTempPainter();
    }

    private void PrepareMain(RenderTexturePainter main, Texture2D? tex, string path)
    {
        var source = tex != null ? tex : PaintTools.LoadedTexture(path);
        // A canvas already in use only gets its source swapped, and only when one was found;
        // running Init again is avoided.
        if (main.isInited)
        {
            if (source != null) main.sourceTexture = source;
        }
        else
        {
            main.sourceTexture = source;
            // A scribble canvas gets a new texture with just the size of the picture, or the
            // canvas size when there is no picture. The picture itself reaches it through the
            // temporary canvas.
            if (main.paintType == RenderTexturePainter.PaintType.Scribble)
            {
                int w = source?.width ?? main.canvasWidth, h = source?.height ?? main.canvasHeight;
                main.sourceTexture = new Texture2D(w, h) { wrapMode = TextureWrapMode.Clamp };
            }
            main.Init();
        }
        main.penColor = Color.white;
        main.canvasColor = Color.white;
        main.isErase = true;
        main.penTex = penTex;
        // Erases slightly narrower than the temporary canvas paints: with penScale 1 the brushes
        // are 0.9 and 1, so the new stroke overlaps the rim of the erased one.
        main.brushScale = penScale * 0.9f;
        main.penMat?.SetFloat(PaintRaster.Cutoff, 0.99f);
    }

    /// <summary>
    /// An override has to fill the temporary fields for the canvases it wants painted: OnDragTool
    /// skips a main canvas without a partner, so nothing is erased there either.
    /// </summary>
    public virtual void CreateTempPainter()
    {
        if (painterCanvas != null) m_tempPainterCanvas = MakeTemp(painterCanvas, sourceTex, sourceTexPath);
        if (painterCanvas2 != null) m_tempPainterCanvas2 = MakeTemp(painterCanvas2, sourceTex2, sourceTexPath2);
    }

    private RenderTexturePainter MakeTemp(RenderTexturePainter main, Texture2D? tex, string path)
    {
        var go = new GameObject(TempCanvasName);
        var t = go.AddComponent<RenderTexturePainter>();
        t.sortingLayerName = main.sortingLayerName;
        t.sortingOrder = main.sortingOrder;
        t.canvasWidth = main.canvasWidth;
        t.canvasHeight = main.canvasHeight;
        t.paintShader = main.paintShader;
        t.scribbleShader = main.scribbleShader;
        t.maskTexture = main.maskTexture;
        // The size comes from the main canvas, not from the picture, so that the later stamp
        // matches it.
        t.useSourceTexSize = false;
        t.paintType = RenderTexturePainter.PaintType.Scribble;
        t.sourceTexture = tex != null ? tex : PaintTools.LoadedTexture(path);
        t.penTex = penTex != null ? penTex : main.penTex;
        t.brushScale = penScale;
        // Initialisation is left to the explicit Init call below, once the settings, parent and
        // transform are in place.
        t.isAutoInit = false;
        t.isAutoDestroy = true;
        var mt = main.transform;
        go.transform.SetParent(mt.parent, false);
        // Both canvases share sorting layer and order, so this small step in z is what separates
        // them.
        go.transform.localPosition = mt.localPosition + new Vector3(0, 0, -0.0001f);
        go.transform.localScale = mt.localScale;
        go.transform.localRotation = mt.localRotation;
        t.Init();
        t.penMat?.SetFloat(PaintRaster.Cutoff, 0.99f);
        var mainMesh = main.GetComponent<MeshFilter>();
        var filter = go.GetComponent<MeshFilter>();
        // The mesh is shared, not copied, so the two canvases cover the same shape and a change to
        // it shows on both.
        if (mainMesh != null && filter != null) filter.sharedMesh = mainMesh.sharedMesh;
        return t;
    }

    public override void OnDragTool(UiDrag drag, PointerEventData? e)
    {
        base.OnDragTool(drag, e);
        var p = PaintTools.TriggerScreenPos(drag, transform);
        if (painterCanvas != null && m_tempPainterCanvas != null)
        {
            painterCanvas.Drawing(p, null, false);
            m_tempPainterCanvas.Drawing(p, null, false);
        }
        if (painterCanvas2 != null && m_tempPainterCanvas2 != null)
        {
            painterCanvas2.Drawing(p, null, false);
            m_tempPainterCanvas2.Drawing(p, null, false);
        }
    }

    public override void OnDragToolEnd(UiDrag drag, PointerEventData? e)
    {
        base.OnDragToolEnd(drag, e);
        if (painterCanvas != null && m_tempPainterCanvas != null) Merge(painterCanvas, m_tempPainterCanvas);
        // Merge has destroyed the object, so the reference is dropped; a drag event without a new
        // begin then draws nothing.
        m_tempPainterCanvas = null;
        if (painterCanvas2 != null && m_tempPainterCanvas2 != null) Merge(painterCanvas2, m_tempPainterCanvas2);
        m_tempPainterCanvas2 = null;
    }

    /// <summary>Stamps the temporary canvas's picture into the main canvas, pixel for pixel, and removes it.</summary>
    private static void Merge(RenderTexturePainter main, RenderTexturePainter temp)
    {
        // The stamp has to add paint, so erasing is switched off until the next PrepareMain.
        main.isErase = false;
        var mat = temp.canvasMat;
        // Without a material or texture the stamp is left out, but both strokes are still ended
        // and the temporary canvas is still removed.
        if (mat != null && temp.renderTexture != null)
        {
            mat.SetFloat(PaintRaster.BlendSrc, 1);
            mat.SetFloat(PaintRaster.BlendDst, 0);
            // The stamp has the canvas's own size, so the revealed strokes land where the main canvas was erased.
            float scale = main.brushScale;
            main.brushScale = 1f;
            var cam = Camera.main;
            // The stamp is placed by the screen point of the temporary canvas, which has the main
            // canvas's position apart from the small z step. Without a main camera the world
            // position is passed on unchanged.
            var at = cam != null ? cam.WorldToScreenPoint(temp.transform.position) : temp.transform.position;
            main.ClickDraw(at, cam, temp.renderTexture, 1f, mat, main.renderTexture);
            main.brushScale = scale;
        }
        main.EndDraw();
        temp.EndDraw();
        // Removes the object at once instead of at the end of the frame, so everything that reads
        // its texture or material has to come before this.
        DestroyImmediate(temp.gameObject);
    }
}

/// <summary>
/// A pen for world sprites: dragged with its <see cref="SpriteDrag"/>, it paints every canvas of
/// <see cref="painters"/> and feeds the checker on each; it is over when every checker reaches
/// <see cref="checkOverRate"/>.
/// </summary>
public class SpriteScribbleTool : Behaviour
{
    public Action? onComplete;
    public Action<float>? onProgress;
    public Sprite? usedSprite;
    public RenderTexturePainter?[] painters = Array.Empty<RenderTexturePainter?>();
    public float checkOverRate = 0.9f;
    public GameObject? tip, draggingTip;
    public string startDragSoundPath = "", dragingToolSoundPath = "";

    /// <summary>
    /// Runs parallel to painters: entry i belongs to painter i and is null when that painter is
    /// missing or has no checker.
    /// </summary>
    public PaintCompleteChecker?[] m_checkers = Array.Empty<PaintCompleteChecker?>();
    public SpriteDrag? m_drag;
    public SpriteRenderer? m_render;
    public Sprite? m_default;
    private bool _completed;

    protected override void Awake()
    {
        m_drag = GetComponent<SpriteDrag>();
        m_render = GetComponent<SpriteRenderer>();
        m_default = m_render != null ? m_render.sprite : null;
        if (m_drag != null)
        {
            m_drag.OnDragAction += OnDrag;
            m_drag.OnBeginDragAction += OnBeginDrag;
            m_drag.OnEndDragAction += OnEndDrag;
        }
        // Collected once, so painters must be assigned before Awake; one put in later is drawn on
        // but gets no checker.
        m_checkers = painters.Select(p => p != null ? p.GetComponent<PaintCompleteChecker>() : null).ToArray();
    }

    protected override void OnDestroy()
    {
        if (m_drag == null) return;
        m_drag.OnDragAction -= OnDrag;
        m_drag.OnBeginDragAction -= OnBeginDrag;
        m_drag.OnEndDragAction -= OnEndDrag;
    }

    private void OnBeginDrag(SpriteDrag drag)
    {
        if (tip != null) tip.SetActive(false);
        if (draggingTip != null) draggingTip.SetActive(true);
        if (usedSprite != null && m_render != null) m_render.sprite = usedSprite;
        var audio = AudioManager.Instance;
        if (!string.IsNullOrEmpty(startDragSoundPath)) audio.PlaySoundEffect(startDragSoundPath, 1, 0);
        if (!string.IsNullOrEmpty(dragingToolSoundPath)) audio.PlayMusic(dragingToolSoundPath, 1, true, true);
    }

    private void OnDrag(SpriteDrag drag)
    {
        var p = PaintTools.TriggerScreenPos(drag.triggerPos, drag.dragTarget, transform);
        float sum = 0;
        // Starts true and is cleared by any checker below the rate. A canvas without a checker
        // holds nothing back, and with no checkers at all the first drag event finishes the pen.
        bool over = true;
        for (int i = 0; i < painters.Length; i++)
        {
            painters[i]?.Drawing(p, null, false);
            var c = i < m_checkers.Length ? m_checkers[i] : null;
            if (c == null) continue;
            c.Drawing(p, null, false);
            sum += c.Progress;
            if (c.Progress < checkOverRate) over = false;
        }
        // The offset makes the value reach 1 when the average equals checkOverRate. With a rate of
        // 0.9 and two canvases at 0.5 and 0.7 it is 0.1 + 1.2 / 2 = 0.7. Painters without a
        // checker add nothing to the sum but still count in the divisor.
        if (over) OnOver();
        else onProgress?.Invoke(1f - checkOverRate + sum / Math.Max(1, painters.Length));
    }

    /// <summary>
    /// Shared by a lifted pen and a finished one, so the drag sound started in OnBeginDrag stops in
    /// both cases.
    /// </summary>
    private void EndStrokes()
    {
        foreach (var p in painters) p?.EndDraw();
        foreach (var c in m_checkers) c?.EndDraw();
        if (!string.IsNullOrEmpty(dragingToolSoundPath)) AudioManager.Instance.StopMusicByPath(dragingToolSoundPath);
    }

    /// <summary>Finishes the pen: it stays where it is and shows its own picture; <see cref="onComplete"/> runs once.</summary>
    public void OnOver()
    {
        EndStrokes();
        if (m_drag != null)
        {
            m_drag.canDrag = false;
            m_drag.EndDragAndBackPosition();
            m_drag.transform.localScale = Vector3.one;
        }
        if (m_render != null) m_render.sprite = m_default;
        if (draggingTip != null) draggingTip.SetActive(false);
        // Only the callback is limited to one run; the steps above repeat on each call. The flag
        // is set before the callback, so an onComplete that calls OnOver again does not recurse.
        if (_completed) return;
        _completed = true;
        onComplete?.Invoke();
    }

    /// <summary>
    /// Ends the stroke but not the job: dragging stays allowed, progress is not judged here, and
    /// draggingTip stays visible until OnOver.
    /// </summary>
    private void OnEndDrag(SpriteDrag drag)
    {
        if (m_render != null) m_render.sprite = m_default;
        EndStrokes();
    }
}
