namespace Engine;

/// <summary>When a canvas element is rebuilt in the layout pass.</summary>
public enum CanvasUpdate { Prelayout = 0, Layout = 1, PostLayout = 2, PreRender = 3, LatePreRender = 4 }

/// <summary>Something that wants a call in the next layout pass (see <see cref="UISystem.RegisterForRebuild"/>).</summary>
public interface ICanvasElement
{
    void Rebuild(CanvasUpdate executing);
    Transform transform { get; }
}

/// <summary>
/// The UI of one runtime: its root canvases, the layout pass (before UI events and again before drawing) and the
/// event system. Created by the first canvas or event-system access.
/// </summary>
public sealed class UISystem : IRuntimeService
{
    private Runtime? _rt;
    private readonly List<Canvas> _canvases = new();
    private readonly List<ICanvasElement> _rebuild = new();
    private readonly List<Canvas> _layoutBuf = new();
    private EventSystem? _default;
    internal EventSystem? placed;
    private long _registrations;

    public void Attach(Runtime runtime)
    {
        _rt = runtime;
        // Before Start (so new UI is placed and laid out when scripts first look), before events, and before drawing.
        runtime.AddSystem(FramePhase.EarlyUpdate, UpdateLayout, 1000);
        runtime.AddSystem(FramePhase.UIEvents, Tick);
        runtime.AddSystem(FramePhase.PostLateUpdate, UpdateLayout, 1000);
    }

    internal EventSystem CurrentEventSystem
    {
        get
        {
            if (placed is not null && !placed.IsDestroyed && placed.isActiveAndEnabled) return placed;
            if (_default is null)
            {
                var go = GameObject.CreateTemplateHandle("[EventSystem]", () => throw new InvalidOperationException());
                _default = new EventSystem { isDefault = true };
                _default.Bind(go);
            }
            return _default;
        }
    }

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.registration = ++_registrations;
        _canvases.Add(c);
        _rt?.Render.AddCanvas(c);
    }

    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        _rt?.Render.RemoveCanvas(c);
    }

    /// <summary>Enabled root canvases in registration order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Asks for a <see cref="ICanvasElement.Rebuild"/> call in the next layout pass.</summary>
    public void RegisterForRebuild(ICanvasElement e) { if (!_rebuild.Contains(e)) _rebuild.Add(e); }

    private void Tick()
    {
        UpdateLayout();
        CurrentEventSystem.Process();
    }

    /// <summary>Places root canvases on their cameras and runs layout groups, fitters and pending rebuilds.</summary>
    public void UpdateLayout()
    {
        // A copy: layout may enable or disable canvases.
        _layoutBuf.Clear();
        _layoutBuf.AddRange(_canvases);
        foreach (var c in _layoutBuf)
            if (c.isActiveAndEnabled)
            {
                try { c.UpdateLayout(); }
                catch (Exception e) { Safe.Report(c, e, "layout"); }
            }
        _layoutBuf.Clear();
        if (_rebuild.Count == 0) return;
        var list = _rebuild.ToArray();
        _rebuild.Clear();
        foreach (var phase in new[] { CanvasUpdate.Layout, CanvasUpdate.PostLayout })
            foreach (var e in list)
            {
                if (e is Object o && o.IsDestroyed) continue;
                if (e is Behaviour b && !b.isActiveAndEnabled) continue;
                Safe.Run(() => e.Rebuild(phase), "rebuild");
            }
    }

    /// <summary>
    /// UI hits at a screen point over all canvases, topmost first: overlay canvases above camera canvases, then by
    /// camera depth, sort order (higher first) and registration (later first); within a canvas later-drawn first.
    /// </summary>
    public void Raycast(Vector2 screen, List<RaycastResult> results)
    {
        // Canvases drawn into render textures are not on the screen.
        // Reused lists, unless a raycast filter asks for a raycast while this one runs.
        bool nested = _raycasting;
        var order = nested ? new List<Canvas>() : _raycastOrder;
        order.Clear();
        foreach (var c in _canvases)
            if (c.isActiveAndEnabled && (c.DrawsAsOverlay || c.Cam?.targetTexture is null)) order.Add(c);
        if (order.Count > 1) order.Sort(s_topmostFirst);
        var tmp = nested ? new List<RaycastResult>() : _raycastTmp;
        tmp.Clear();
        _raycasting = true;
        try
        {
            foreach (var c in order)
            {
                tmp.Clear();
                c.Raycast(screen, tmp);
                for (int i = tmp.Count - 1; i >= 0; i--) results.Add(tmp[i]);
            }
        }
        finally { _raycasting = nested; }
        for (int i = 0; i < results.Count; i++) { var r = results[i]; r.index = i; results[i] = r; }
        order.Clear(); tmp.Clear();
    }

    private readonly List<Canvas> _raycastOrder = new();
    private bool _raycasting;
    private readonly List<RaycastResult> _raycastTmp = new();
    // Overlay canvases first, then by camera depth, sort order and registration, each higher first (registration is unique).
    private static readonly Comparison<Canvas> s_topmostFirst = static (a, b) =>
    {
        bool ao = a.DrawsAsOverlay, bo = b.DrawsAsOverlay;
        int c = (bo ? 1 : 0).CompareTo(ao ? 1 : 0); if (c != 0) return c;
        c = (bo ? 0f : b.Cam?.depth ?? 0f).CompareTo(ao ? 0f : a.Cam?.depth ?? 0f); if (c != 0) return c;
        c = b.sortingOrder.CompareTo(a.sortingOrder); if (c != 0) return c;
        return b.registration.CompareTo(a.registration);
    };
}
