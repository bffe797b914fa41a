/*
 * Takes a picture of selected objects without the rest of the scene. Targets come from captureList
 * at Start or from AddCaptureTarget; Capture moves them to the shot layer, renders, puts their
 * layers back and then hands the texture to the sprite and painter outputs. The component keeps a
 * list of the textures it made, and each capture frees older ones that no output shows. A caller
 * must therefore not rely on a returned texture after the next capture unless an output still
 * displays it.
 */
using Engine;

/// <summary>
/// Photographs chosen scene objects alone: puts them on the layer "ScreenShot" for one render, renders a camera that
/// sees that layer into a transparent texture, cuts a rectangle out of it and feeds the outputs.
/// </summary>
public sealed class ScreenCaptureRect : Behaviour
{
    public const string CaptureLayerName = "ScreenShot";

    public Vector2 captureOffset;
    /// <summary>
    /// Counted in hundreds of screen pixels: 0.5 gives 50 pixels. Used only when no capture zone
    /// applies.
    /// </summary>
    public Vector2 captureSize = new(0.5f, 0.5f);
    public Camera? renderCamera;
    public GameObject? m_camereZone;
    public Transform[]? captureList;
    public SpriteRenderer? outPutSprite;
    public SpriteRenderer[]? outPutSprites;
    public RenderTexturePainter? outPutPainter;
    public RenderTexturePainter[]? outPutPainters;
    public string screenShotLayer = CaptureLayerName;

    private readonly List<Transform> _targets = new();
    /// <summary>
    /// Runs parallel to _targets: entry i is the layer to give back to target i.
    /// </summary>
    private readonly List<int> _layers = new();
    private readonly Dictionary<string, int> _alphaCounts = new();
    /// <summary>
    /// True once the outputs have been scaled. Fit multiplies the present scale, so running it on
    /// each capture would make the outputs grow or shrink step by step.
    /// </summary>
    private bool scaleOnce;
    /// <summary>Textures and sprites this component made; freed once no output (sprite or canvas) shows them any more.</summary>
    private readonly List<(Texture2D tex, List<Sprite> sprites)> _made = new();

    public bool isScaledOnce => scaleOnce;
    public IReadOnlyList<Transform> targets => _targets;

    protected override void Start()
    {
        if (captureList != null) foreach (var t in captureList) if (t != null) _targets.Add(t);
    }

    public void AddCaptureTarget(Transform target) => _targets.Add(target);

    public void ClearAllCaptureTarget()
    {
        _targets.Clear();
        scaleOnce = false;
    }

    /// <summary>
    /// After this, the next measurement under the key becomes its new reference.
    /// </summary>
    public void ClearTransparentPercent(string key) => _alphaCounts.Remove(key);
    public void ClearAllTransparentPercent() => _alphaCounts.Clear();

    /// <summary>The capture rectangle in screen pixels (origin bottom-left).</summary>
    public Rect CaptureRect(Camera cam)
    {
        // The zone counts only while active and with two corner children; otherwise the rectangle
        // is centred on this object.
        if (m_camereZone != null && m_camereZone.activeInHierarchy && m_camereZone.transform.childCount >= 2)
        {
            var p0 = cam.WorldToScreenPoint(m_camereZone.transform.GetChild(0).position);
            var p1 = cam.WorldToScreenPoint(m_camereZone.transform.GetChild(1).position);
            // Child 0 gives the left and top edges, child 1 the right and bottom ones. Corners at
            // (100, 500) and (400, 200) make x 100, y 200, 300 wide and 300 high.
            return new Rect(p0.x, p1.y, p1.x - p0.x, p0.y - p1.y);
        }
        float w = captureSize.x * 100f, h = captureSize.y * 100f;
        var c = cam.WorldToScreenPoint(transform.position);
        // With size 0.5 by 0.5, no offset and the object at pixel (400, 300), this is x 375, y
        // 275, 50 by 50. The offset is in pixels, not hundreds.
        return new Rect(c.x - w / 2 + captureOffset.x, c.y - h / 2 + captureOffset.y, w, h);
    }

    public Texture2D? Capture()
    {
        // Destroyed targets go first, since the loops below use each entry without a null test.
        _targets.RemoveAll(t => t == null);
        if (_targets.Count == 0) return null;
        var cam = renderCamera != null ? renderCamera : Camera.main;
        if (cam == null) { Debug.LogWarning("ScreenCaptureRect: no camera to render with"); return null; }

        _layers.Clear();
        // All layers are read before one is changed; a target listed twice would otherwise record
        // the shot layer as its own.
        foreach (var t in _targets) _layers.Add(t.gameObject.layer);
        int shotLayer = LayerMask.NameToLayer(CaptureLayerName);
        foreach (var t in _targets) SetLayer(t, shotLayer);
        Texture2D tex;
        // The finally block returns the objects to their layers even when rendering throws; in
        // that case the outputs are not fed.
        try { tex = Render(cam, CaptureRect(cam)); }
        finally
        {
            for (int i = 0; i < _targets.Count; i++) SetLayer(_targets[i], _layers[i]);
        }
        FeedOutputs(tex);
        return tex;
    }

    private static void SetLayer(Transform t, int layer)
    {
        foreach (var d in t.GetComponentsInChildren<Transform>(true)) d.gameObject.layer = layer;
    }

    private static Texture2D Render(Camera cam, Rect r)
    {
        // As large as the screen, so that the pixel positions from WorldToScreenPoint fit this
        // texture as well.
        var rt = new RenderTexture(Screen.width, Screen.height, 0);
        var prevTarget = cam.targetTexture;
        var prevActive = RenderTexture.active;
        var prevClear = cam.clearFlags;
        try
        {
            Engine.Graphics.Clear(rt, new Color(1f, 1f, 1f, 0f));
            // Clearing depth only keeps the transparent white laid down above, so pixels that no
            // target covers stay at alpha 0.
            cam.clearFlags = CameraClearFlags.Depth;
            cam.targetTexture = rt;
            cam.Render();
            RenderTexture.active = rt;
            // Fractions are cut off, 50.9 becoming 50, and an empty or negative size becomes 1,
            // because a texture needs at least one pixel.
            int w = Math.Max(1, (int)r.width), h = Math.Max(1, (int)r.height);
            var tex = new Texture2D(w, h, TextureFormat.RGBA32, false);
            tex.ReadPixels(new Rect((int)r.x, (int)r.y, w, h), 0, 0);
            tex.Apply();
            return tex;
        }
        finally
        {
            // The active texture and the camera's target are put back before rt is destroyed, so
            // neither is left pointing at it.
            RenderTexture.active = prevActive;
            cam.targetTexture = prevTarget;
            cam.clearFlags = prevClear;
            DestroyImmediate(rt);
        }
    }

    private void FeedOutputs(Texture2D tex)
    {
        // The tuple holds a reference to the list, so sprites added by MakeSprite also show up in
        // the entry stored in _made.
        var made = (tex, new List<Sprite>());
        Sprite MakeSprite()
        {
            var s = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect);
            made.Item2.Add(s);
            return s;
        }
        // The array outputs are fed only by the first capture after a clear and keep that picture;
        // the single outputs take each new one but are also fitted just once.
        if (!scaleOnce && outPutSprites != null)
            foreach (var r in outPutSprites) if (r != null) { r.sprite = MakeSprite(); Fit(r.transform); }
        if (outPutSprite != null)
        {
            outPutSprite.sprite = MakeSprite();
            if (!scaleOnce) Fit(outPutSprite.transform);
        }
        if (!scaleOnce && outPutPainters != null)
            foreach (var p in outPutPainters) if (p != null) { p.sourceTexture = tex; Fit(p.transform); }
        if (outPutPainter != null)
        {
            outPutPainter.sourceTexture = tex;
            if (!scaleOnce) Fit(outPutPainter.transform);
        }
        // Set after all outputs are done, so that each of them still gets its Fit during this
        // capture.
        scaleOnce = true;
        _made.Add(made);
        FreeUnused(tex);
    }

    /// <summary>Frees earlier captures that no output shows any more (the newest belongs to the caller).</summary>
    private void FreeUnused(Texture2D newest)
    {
        // Sprites and painters hold a picture in different ways, so what is in use is gathered as
        // sprites here and as textures below.
        var shown = new HashSet<Sprite>();
        if (outPutSprite != null && outPutSprite.sprite != null) shown.Add(outPutSprite.sprite);
        if (outPutSprites != null) foreach (var r in outPutSprites) if (r != null && r.sprite != null) shown.Add(r.sprite);
        var painted = new HashSet<Texture2D>();
        if (outPutPainter != null && outPutPainter.sourceTexture != null) painted.Add(outPutPainter.sourceTexture);
        if (outPutPainters != null) foreach (var p in outPutPainters) if (p != null && p.sourceTexture != null) painted.Add(p.sourceTexture);
        // Walking backwards keeps the remaining indexes valid when an entry is removed.
        for (int i = _made.Count - 1; i >= 0; i--)
        {
            var (tex, sprites) = _made[i];
            if (ReferenceEquals(tex, newest) || painted.Contains(tex) || sprites.Any(shown.Contains)) continue;
            foreach (var s in sprites) DestroyImmediate(s);
            DestroyImmediate(tex);
            _made.RemoveAt(i);
        }
    }

    /// <summary>Scales so that a picture of n pixels covers n screen pixels.</summary>
    private static void Fit(Transform t)
    {
        var s = t.localScale;
        // If GetScreenWidth answers 19.2 and the screen is 960 pixels wide, the factor is 19.2 *
        // 100 / 960 = 2; at 1920 pixels it is 1.
        t.localScale = new Vector3(
            s.x * (Native2dScreenUtil.GetScreenWidth() * 100f / Screen.width),
            s.y * (Native2dScreenUtil.GetScreenHeight() * 100f / Screen.height),
            s.z);
    }

    /// <summary>Visible pixels of a new capture against the first count kept under the key (1 for the first).</summary>
    public float CaculateTransparentPercent(string key)
    {
        // This is a full capture, so it feeds the outputs too. A first count of 2000 answers 1,
        // and a later 500 under the same key answers 0.25. When nothing could be captured the
        // answer is 0 and no reference is stored.
        var tex = Capture();
        if (tex == null) return 0f;
        int count = 0;
        // One step of alpha is 1/255, about 0.0039, so a pixel counts as soon as its alpha is not
        // zero.
        foreach (var p in tex.GetPixelData()) if (p.a / 255f > 0.001f) count++;
        Debug.Log("alphaCount: " + count);
        // A reference of zero would divide by zero; such a key answers 0 until it is cleared.
        if (_alphaCounts.TryGetValue(key, out var first)) return first == 0 ? 0f : count / (float)first;
        _alphaCounts[key] = count;
        return count == 0 ? 0f : 1f;
    }
}
