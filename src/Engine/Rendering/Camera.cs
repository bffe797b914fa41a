using M4 = System.Numerics.Matrix4x4;

namespace Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>An orthographic camera looking along +z; renders the layers in its mask to the screen or a render texture.</summary>
public sealed class Camera : Behaviour
{
    public bool orthographic = true;
    /// <summary>Half the visible height in world units (the reference screen: 5.68).</summary>
    public float orthographicSize = Screen.ReferenceHeight / 200f;
    public float depth;
    public int cullingMask = -1;
    public RenderTexture? targetTexture;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public float nearClipPlane = 0.3f, farClipPlane = 1000f;
    /// <summary>Its renderers in last frame's drawing order, and the context it draws with (reused every frame).</summary>
    internal readonly List<RenderSystem.SortEntry> drawOrder = new();
    internal DrawContext? drawContext;

    public static Camera? main
    {
        get
        {
            Camera? best = null;
            var cams = Runtime.Current.Render.Cameras;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (c.isActiveAndEnabled && c.gameObject.tag == "MainCamera" && (best == null || c.depth < best.depth)) best = c;
            }
            return best;
        }
    }
    public static Camera[] allCameras => Runtime.Current.Render.Cameras.Where(c => c.isActiveAndEnabled).ToArray();
    public static Camera? current { get; internal set; }

    public int pixelWidth => targetTexture?.width ?? Screen.width;
    public int pixelHeight => targetTexture?.height ?? Screen.height;
    public float aspect => pixelWidth / (float)pixelHeight;

    protected override void OnEnable() => Runtime.Current.Render.AddCamera(this);
    protected override void OnDisable() => Runtime.Current.Render.RemoveCamera(this);

    private float Ppu(int h) => h / (2f * orthographicSize);

    /// <summary>World → pixels of a target of the given size (origin top-left, y down).</summary>
    internal M4 WorldToPixelMatrix(int w, int h)
    {
        var p = transform.position; var ppu = Ppu(h);
        var m = M4.Identity;
        m.M11 = ppu; m.M22 = -ppu;
        m.M41 = -p.x * ppu + w / 2f; m.M42 = p.y * ppu + h / 2f;
        return m;
    }

    /// <summary>World → screen pixels (origin bottom-left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 w)
    {
        var p = transform.position; var ppu = Ppu(pixelHeight);
        return new Vector3((w.x - p.x) * ppu + pixelWidth / 2f, (w.y - p.y) * ppu + pixelHeight / 2f, w.z - p.z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 s)
    {
        var p = transform.position; var ppu = Ppu(pixelHeight);
        return new Vector3(p.x + (s.x - pixelWidth / 2f) / ppu, p.y + (s.y - pixelHeight / 2f) / ppu, p.z + s.z);
    }

    public Vector3 WorldToViewportPoint(Vector3 w) { var s = WorldToScreenPoint(w); return new Vector3(s.x / pixelWidth, s.y / pixelHeight, s.z); }
    public Vector3 ViewportToWorldPoint(Vector3 v) => ScreenToWorldPoint(new Vector3(v.x * pixelWidth, v.y * pixelHeight, v.z));
    public Vector3 ScreenToViewportPoint(Vector3 s) => new(s.x / pixelWidth, s.y / pixelHeight, s.z);
    public Vector3 ViewportToScreenPoint(Vector3 v) => new(v.x * pixelWidth, v.y * pixelHeight, v.z);

    /// <summary>Visible world rectangle.</summary>
    public Rect WorldRect
    {
        get { var p = transform.position; float hh = orthographicSize, hw = hh * aspect; return new Rect(p.x - hw, p.y - hh, hw * 2, hh * 2); }
    }

    internal override void CopyTo(Component clone)
    {
        base.CopyTo(clone);
        ((Camera)clone).drawOrder.Clear(); // the copy finds its own renderers
    }

    /// <summary>Renders this camera now into its target texture.</summary>
    public void Render() => Runtime.Current.Render.RenderCamera(this, execute: true);
}

/// <summary>Collects renderers and canvases per camera into passes and hands them to the device.</summary>
public sealed class RenderSystem
{
    private readonly Runtime _rt;
    private readonly List<Renderer> _renderers = new();
    private readonly HashSet<Renderer> _rendererSet = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<ICanvasDrawer> _canvases = new();

    internal RenderSystem(Runtime rt) { _rt = rt; }

    internal List<Camera> Cameras => _cameras;
    /// <summary>The passes of the last drawn frame (tests read what was drawn from here).</summary>
    public List<RenderPass> LastFrame { get; private set; } = new();
    /// <summary>When set, the next frame's screen pixels are read back into <see cref="Captured"/> before presenting.</summary>
    public bool CaptureNextFrame { get; set; }
    public Color32[]? Captured { get; private set; }
    /// <summary>Colour of the screen where no camera draws.</summary>
    public Color ScreenClear { get; set; } = Color.black;

    internal void Add(Renderer r) { if (_rendererSet.Add(r)) { r.renderSeq = ++_renderSeq; _renderers.Add(r); } }
    internal void Remove(Renderer r) { if (_rendererSet.Remove(r)) _renderers.Remove(r); }
    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
    public void AddCanvas(ICanvasDrawer c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    public void RemoveCanvas(ICanvasDrawer c) => _canvases.Remove(c);
    public int RendererCount => _renderers.Count;

    /// <summary>A renderer's place in a camera's drawing order.</summary>
    internal struct SortEntry
    {
        public Renderer r;
        public int layer, order;
        public float z;
        public long created, seq;

        public static int Compare(in SortEntry a, in SortEntry b)
        {
            int c = a.layer.CompareTo(b.layer); if (c != 0) return c;
            c = a.order.CompareTo(b.order); if (c != 0) return c;
            c = b.z.CompareTo(a.z); if (c != 0) return c; // farther first
            c = a.created.CompareTo(b.created); if (c != 0) return c;
            return a.seq.CompareTo(b.seq);
        }
    }

    private static readonly Comparison<SortEntry> s_compare = static (a, b) => SortEntry.Compare(a, b);
    private long _renderSeq, _collectStamp;
    private readonly List<ICanvasDrawer> _canvasBuf = new();
    private readonly List<Camera> _cameraBuf = new();
    private readonly List<RenderPass> _passPool = new();
    private int _passesTaken;
    private List<RenderPass> _frame = new(), _spare = new();

    private RenderPass TakePass(RenderTexture? target, Camera? cam, Color? clear)
    {
        if (_passesTaken == _passPool.Count) _passPool.Add(new RenderPass());
        var p = _passPool[_passesTaken++];
        p.target = target; p.camera = cam; p.clear = clear;
        p.commands.Clear();
        p.firstShown = 0;
        return p;
    }

    internal RenderPass RenderCamera(Camera cam, bool execute)
    {
        // A camera rendered on demand gets a pass of its own; the frame's passes come from the pool.
        var clear = cam.clearFlags == CameraClearFlags.SolidColor ? cam.backgroundColor : (Color?)null;
        var pass = execute ? new RenderPass { target = cam.targetTexture, camera = cam, clear = clear } : TakePass(cam.targetTexture, cam, clear);
        var ctx = cam.drawContext ??= new DrawContext(pass, cam);
        ctx.Reset(pass, cam);
        Camera.current = cam;
        var sorted = cam.drawOrder;
        long stamp = ++_collectStamp;
        // Last frame's order first, so a scene whose order did not change needs no sort.
        int kept = 0;
        for (int i = 0; i < sorted.Count; i++)
        {
            var r = sorted[i].r;
            if (!Draws(r, cam)) continue;
            r.collectStamp = stamp;
            sorted[kept++] = Entry(r);
        }
        sorted.RemoveRange(kept, sorted.Count - kept);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.collectStamp == stamp || !Draws(r, cam)) continue;
            r.collectStamp = stamp;
            sorted.Add(Entry(r));
        }
        for (int i = 1; i < sorted.Count; i++)
            if (SortEntry.Compare(sorted[i - 1], sorted[i]) > 0) { sorted.Sort(s_compare); break; }
        for (int i = 0; i < sorted.Count; i++)
        {
            var r = sorted[i].r;
            try { r.Collect(ctx); }
            catch (Exception e) { Debug.LogException(e, $"draw of {r.GetType().Name} on '{r.gameObject.name}'"); }
        }
        _canvasBuf.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.Visible && ReferenceEquals(c.TargetCamera, cam) && (cam.cullingMask & (1 << c.Layer)) != 0) _canvasBuf.Add(c);
        }
        DrawCanvases(ctx);
        Camera.current = null;
        if (execute) _rt.Graphics.Execute(pass);
        return pass;
    }

    private static bool Draws(Renderer r, Camera cam)
    {
        if (r.destroyed || !r.enabled_ || !r.attached) return false;
        var go = r.gameObject;
        return (cam.cullingMask & (1 << go.layer_)) != 0 && go.activeInHierarchy;
    }

    private static SortEntry Entry(Renderer r)
    {
        var go = r.gameObject;
        return new SortEntry
        {
            r = r, layer = SortingLayer.GetLayerValueFromID(r.sortingLayerID), order = r.sortingOrder, z = go.transform.WorldMatrix.M43,
            created = go.creationOrder, seq = r.renderSeq,
        };
    }

    /// <summary>Draws the canvases gathered in <see cref="_canvasBuf"/> by sort order (stable: ties keep their order).</summary>
    private void DrawCanvases(DrawContext ctx)
    {
        var list = _canvasBuf;
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i]; int j = i - 1;
            while (j >= 0 && list[j].SortOrder > x.SortOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Draw(ctx); }
            catch (Exception e) { Debug.LogException(e, "canvas draw"); }
        }
        list.Clear();
    }

    internal void DrawFrame()
    {
        var dev = _rt.Graphics;
        try { dev.BeginFrame(); } // not through Safe.Run: a method group makes a delegate every frame
        catch (Exception e) { Debug.LogException(e, "device begin"); }
        _passesTaken = 0;
        // The last frame's list stays readable until this one is complete.
        (_frame, _spare) = (_spare, _frame);
        var passes = _frame;
        passes.Clear();
        var cams = _cameraBuf;
        cams.Clear();
        for (int i = 0; i < _cameras.Count; i++) if (_cameras[i].isActiveAndEnabled) cams.Add(_cameras[i]);
        for (int i = 1; i < cams.Count; i++) // stable by depth
        {
            var x = cams[i]; int j = i - 1;
            while (j >= 0 && cams[j].depth > x.depth) { cams[j + 1] = cams[j]; j--; }
            cams[j + 1] = x;
        }
        bool screenCleared = false;
        // Render-texture cameras first, so the screen can show what they made.
        for (int i = 0; i < cams.Count; i++) if (cams[i].targetTexture != null) passes.Add(RenderCamera(cams[i], false));
        for (int i = 0; i < cams.Count; i++)
        {
            if (cams[i].targetTexture != null) continue;
            var p = RenderCamera(cams[i], false);
            if (!screenCleared && p.clear == null) p.clear = ScreenClear;
            screenCleared = true;
            passes.Add(p);
        }
        // Overlay canvases (no camera) over everything, in the main camera's view.
        _canvasBuf.Clear();
        for (int i = 0; i < _canvases.Count; i++) if (_canvases[i].Visible && _canvases[i].TargetCamera == null) _canvasBuf.Add(_canvases[i]);
        if (_canvasBuf.Count > 0 || !screenCleared)
        {
            Camera? main = Camera.main;
            if (main == null) for (int i = 0; i < cams.Count && main == null; i++) if (cams[i].targetTexture == null) main = cams[i];
            var pass = TakePass(null, null, screenCleared ? null : ScreenClear);
            var ctx = _overlayContext ??= new DrawContext(pass, main ?? DefaultCamera);
            ctx.Reset(pass, main ?? DefaultCamera);
            DrawCanvases(ctx);
            passes.Add(pass);
        }
        Covers.HideCovered(passes, dev);
        for (int i = 0; i < passes.Count; i++)
        {
            try { dev.Execute(passes[i]); }
            catch (Exception e) { Debug.LogException(e, "device draw"); }
        }
        LastFrame = passes;
        if (CaptureNextFrame)
        {
            CaptureNextFrame = false;
            Captured = dev.ReadPixels(null, 0, 0, Screen.width, Screen.height);
        }
    }

    private DrawContext? _overlayContext;

    internal void Present()
    {
        try { _rt.Graphics.Present(); }
        catch (Exception e) { Debug.LogException(e, "device present"); }
    }

    private Camera? _default;
    /// <summary>A detached camera at the origin for overlays when the scene has none.</summary>
    private Camera DefaultCamera
    {
        get
        {
            if (_default == null)
            {
                var go = GameObject.CreateTemplateHandle("[DefaultCamera]", () => throw new InvalidOperationException());
                _default = new Camera();
                _default.Bind(go);
                go.transform.localPos = new Vector3(0, 0, -10);
            }
            return _default;
        }
    }

    /// <summary>All screen draws of the last frame, in order.</summary>
    public IEnumerable<DrawCommand> LastScreenCommands => LastFrame.Where(p => p.target == null).SelectMany(p => p.commands);
}
