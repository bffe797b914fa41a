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

    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in Runtime.Current.Render.Cameras)
                if (c.isActiveAndEnabled && c.gameObject.tag == "MainCamera" && (best == null || c.depth < best.depth)) best = c;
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
    private readonly List<(Renderer r, int layer, int order, float z, long created, int idx)> _sortBuf = new();

    internal RenderSystem(Runtime rt) { _rt = rt; }

    internal IReadOnlyList<Camera> Cameras => _cameras;
    /// <summary>The passes of the last drawn frame (tests read what was drawn from here).</summary>
    public List<RenderPass> LastFrame { get; private set; } = new();
    /// <summary>When set, the next frame's screen pixels are read back into <see cref="Captured"/> before presenting.</summary>
    public bool CaptureNextFrame { get; set; }
    public Color32[]? Captured { get; private set; }
    /// <summary>Colour of the screen where no camera draws.</summary>
    public Color ScreenClear { get; set; } = Color.black;

    internal void Add(Renderer r) { if (_rendererSet.Add(r)) _renderers.Add(r); }
    internal void Remove(Renderer r) { if (_rendererSet.Remove(r)) _renderers.Remove(r); }
    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
    public void AddCanvas(ICanvasDrawer c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    public void RemoveCanvas(ICanvasDrawer c) => _canvases.Remove(c);
    public int RendererCount => _renderers.Count;

    internal RenderPass RenderCamera(Camera cam, bool execute)
    {
        var pass = new RenderPass { target = cam.targetTexture, camera = cam, clear = cam.clearFlags == CameraClearFlags.SolidColor ? cam.backgroundColor : null };
        var ctx = new DrawContext(pass, cam);
        Camera.current = cam;
        _sortBuf.Clear();
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.destroyed || !r.isActiveAndEnabled || (cam.cullingMask & (1 << r.gameObject.layer_)) == 0) continue;
            _sortBuf.Add((r, SortingLayer.GetLayerValueFromID(r.sortingLayerID), r.sortingOrder, r.transform.position.z, r.gameObject.creationOrder, i));
        }
        _sortBuf.Sort(static (a, b) =>
        {
            int c = a.layer.CompareTo(b.layer); if (c != 0) return c;
            c = a.order.CompareTo(b.order); if (c != 0) return c;
            c = b.z.CompareTo(a.z); if (c != 0) return c; // farther first
            c = a.created.CompareTo(b.created); if (c != 0) return c;
            return a.idx.CompareTo(b.idx);
        });
        for (int i = 0; i < _sortBuf.Count; i++)
        {
            var r = _sortBuf[i].r;
            try { r.Collect(ctx); }
            catch (Exception e) { Debug.LogException(e, $"draw of {r.GetType().Name} on '{r.gameObject.name}'"); }
        }
        foreach (var cv in _canvases.Where(c => c.Visible && ReferenceEquals(c.TargetCamera, cam) && (cam.cullingMask & (1 << c.Layer)) != 0).OrderBy(c => c.SortOrder).ToList())
            Safe.Run(() => cv.Draw(ctx), "canvas draw");
        Camera.current = null;
        if (execute) _rt.Graphics.Execute(pass);
        return pass;
    }

    internal void DrawFrame()
    {
        var dev = _rt.Graphics;
        Safe.Run(dev.BeginFrame, "device begin");
        var passes = new List<RenderPass>();
        var cams = _cameras.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToList();
        bool screenCleared = false;
        // Render-texture cameras first, so the screen can show what they made.
        foreach (var cam in cams.Where(c => c.targetTexture != null)) passes.Add(RenderCamera(cam, false));
        foreach (var cam in cams.Where(c => c.targetTexture == null))
        {
            var p = RenderCamera(cam, false);
            if (!screenCleared && p.clear == null) p.clear = ScreenClear;
            screenCleared = true;
            passes.Add(p);
        }
        // Overlay canvases (no camera) over everything, in the main camera's view.
        var overlay = _canvases.Where(c => c.Visible && c.TargetCamera == null).OrderBy(c => c.SortOrder).ToList();
        if (overlay.Count > 0 || !screenCleared)
        {
            var main = Camera.main ?? cams.FirstOrDefault(c => c.targetTexture == null);
            var pass = new RenderPass { clear = screenCleared ? null : ScreenClear };
            var ctx = new DrawContext(pass, main ?? DefaultCamera);
            foreach (var cv in overlay) Safe.Run(() => cv.Draw(ctx), "overlay draw");
            passes.Add(pass);
        }
        foreach (var p in passes) Safe.Run(() => dev.Execute(p), "device draw");
        LastFrame = passes;
        if (CaptureNextFrame)
        {
            CaptureNextFrame = false;
            Captured = dev.ReadPixels(null, 0, 0, Screen.width, Screen.height);
        }
    }

    internal void Present() => Safe.Run(_rt.Graphics.Present, "device present");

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
