/*
 * Turns scene objects into draw commands: a renderer asked to collect for a camera maps its local
 * geometry to target pixels and appends commands to the current pass. The draw context carries the
 * pass and the camera's world-to-pixel matrix, which sprites and meshes combine with their own
 * world matrix before converting corners or vertices. Renderers join the runtime's render system
 * when enabled and leave it when disabled. A sprite gives one quad, a mesh one triangle command
 * per submesh that has triangles. Materials stay shared until a caller asks a renderer for its
 * own.
 */
using M4 = System.Numerics.Matrix4x4;
using NV3 = System.Numerics.Vector3;

namespace Engine;

/// <summary>Converts world positions into a pass's target pixels for one camera.</summary>
public sealed class DrawContext
{
    public RenderPass Pass { get; private set; }
    public Camera Camera { get; private set; }
    /// <summary>World → target pixels (y down).</summary>
    public M4 View { get; private set; }
    public float PixelsPerUnit { get; private set; }

    internal DrawContext(RenderPass pass, Camera cam)
    {
        Pass = pass; Camera = cam;
        Reset(pass, cam);
    }

    /// <summary>Points the context at another pass (contexts are reused from frame to frame).</summary>
    internal void Reset(RenderPass pass, Camera cam)
    {
        Pass = pass; Camera = cam;
        View = cam.WorldToPixelMatrix(pass.Width, pass.Height);
        // orthographicSize is half the visible height in world units: a 1080-pixel target at size
        // 5 gives 108 pixels per unit.
        PixelsPerUnit = pass.Height / (2f * cam.orthographicSize);
    }

    public void Add(in DrawCommand c) => Pass.commands.Add(c);

    /// <summary>A fresh command at the end of the pass, filled in place by the caller (no copy of the command).</summary>
    internal ref DrawCommand AddNew()
    {
        var list = Pass.commands;
        int n = list.Count;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(list, n + 1);
        // The reference points into the list's current array. Finish filling it before adding
        // another command, since growth would move the list to a new array and leave the writes
        // behind.
        ref var c = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)[n];
        // SetCount does not initialise the slot it exposes, so fields the caller leaves alone
        // could otherwise hold leftovers.
        c = default;
        return ref c;
    }

    /// <summary>Adds a command and answers the stored copy (to fill in what the caller left out).</summary>
    internal ref DrawCommand Append(in DrawCommand c)
    {
        var list = Pass.commands;
        list.Add(c);
        return ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)[list.Count - 1];
    }

    public Vector2 ToPixels(Vector3 world) { var v = NV3.Transform(world.N, View); return new Vector2(v.X, v.Y); }

    /// <summary>Pixels of a local point under a local-to-world matrix.</summary>
    public static Vector2 Apply(in M4 m, float x, float y) => new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);
}

/// <summary>Whatever a camera draws after the world (UI canvases, overlays), in sort order.</summary>
public interface ICanvasDrawer
{
    /// <summary>Higher draws later (on top).</summary>
    int SortOrder { get; }
    /// <summary>The camera it belongs to; null draws over the screen with the main camera.</summary>
    Camera? TargetCamera { get; }
    int Layer { get; }
    bool Visible { get; }
    void Draw(DrawContext ctx);
}

/// <summary>Base of world renderers: sorted by sorting layer, order in layer, then depth (farther first).</summary>
public abstract class Renderer : Behaviour
{
    public int sortingLayerID;
    public int sortingOrder;
    /// <summary>Drawing-order bookkeeping of the render system (registration order, last collect pass).</summary>
    internal long renderSeq, collectStamp;
    private Material? _shared;
    private bool _ownsMaterial;

    public string sortingLayerName { get => SortingLayer.IDToName(sortingLayerID); set => sortingLayerID = SortingLayer.NameToID(value); }

    /// <summary>
    /// Assigning drops ownership, so the next read of material copies the new one.
    /// </summary>
    public Material? sharedMaterial { get => _shared; set { _shared = value; _ownsMaterial = false; } }
    /// <summary>This renderer's own material: the shared one is copied on first access.</summary>
    public Material? material
    {
        get
        {
            // The copy takes the place of _shared, so sharedMaterial returns it too from then on,
            // and changes to the former material no longer show here.
            if (_shared != null && !_ownsMaterial) { _shared = new Material(_shared); _ownsMaterial = true; }
            return _shared;
        }
        // The given material counts as owned and is not copied; assigned to two renderers, it is
        // shared by both.
        set { _shared = value; _ownsMaterial = value != null; }
    }
    /// <summary>
    /// Reading goes through material and so makes the private copy; sharedMaterials does not.
    /// Setting uses the first element, and an empty array clears the material.
    /// </summary>
    public Material[] materials { get => _shared == null ? Array.Empty<Material>() : new[] { material! }; set => material = value.FirstOrDefault(); }
    public Material[] sharedMaterials { get => _shared == null ? Array.Empty<Material>() : new[] { _shared }; set => sharedMaterial = value.FirstOrDefault(); }
    public bool isVisible => isActiveAndEnabled;
    public virtual Bounds bounds => new(transform.position, Vector3.zero);

    /// <summary>
    /// An override must call the base method, or the renderer is not registered with the render
    /// system.
    /// </summary>
    protected override void OnEnable() => Runtime.Current.Render.Add(this);
    protected override void OnDisable() => Runtime.Current.Render.Remove(this);

    /// <summary>Adds this renderer's draws for one camera.</summary>
    public abstract void Collect(DrawContext ctx);

    internal override void CopyTo(Component clone)
    {
        base.CopyTo(clone);
        ((Renderer)clone)._ownsMaterial = false; // the copy makes its own material on first use
    }
}

public enum SpriteDrawMode { Simple, Sliced, Tiled }

/// <summary>Draws a sprite at its size in world units (or at <see cref="size"/> when not simple), tinted.</summary>
public class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX, flipY;
    public SpriteDrawMode drawMode;
    private Vector2 _size = Vector2.one;
    private bool _sizeSet;

    /// <summary>Drawn size in world units for sliced and tiled modes.</summary>
    public Vector2 size { get => _sizeSet ? _size : sprite?.size ?? Vector2.one; set { _size = value; _sizeSet = true; } }

    public override Bounds bounds
    {
        get
        {
            if (sprite == null) return new Bounds(transform.position, Vector3.zero);
            LocalRect(out var x0, out var y0, out var x1, out var y1);
            var m = transform.WorldMatrix;
            // Four corners are needed because any of them can be the extreme one after rotation: a
            // unit square turned by 45 degrees gets a box about 1.41 wide.
            var b = new Bounds(Vector3.From(NV3.Transform(new NV3(x0, y0, 0), m)), Vector3.zero);
            b.Encapsulate(Vector3.From(NV3.Transform(new NV3(x1, y0, 0), m)));
            b.Encapsulate(Vector3.From(NV3.Transform(new NV3(x1, y1, 0), m)));
            b.Encapsulate(Vector3.From(NV3.Transform(new NV3(x0, y1, 0), m)));
            return b;
        }
    }

    /// <summary>
    /// Rectangle in local units with the pivot at the origin; the sprite must not be null. A 200 ×
    /// 100 sprite at 100 pixels per unit with pivot (100, 50) spans -1 to 1 and -0.5 to 0.5. With a
    /// set size of (4, 1) outside simple mode, the pivot scales along and x spans -2 to 2.
    /// </summary>
    private void LocalRect(out float x0, out float y0, out float x1, out float y1)
    {
        var s = sprite!;
        float w = s.rect.width / s.pixelsPerUnit, h = s.rect.height / s.pixelsPerUnit;
        float px = s.pivot.x / s.pixelsPerUnit, py = s.pivot.y / s.pixelsPerUnit;
        if (drawMode != SpriteDrawMode.Simple && _sizeSet)
        {
            // A sprite without width or height would divide by zero here, so the pivot then keeps
            // its scale.
            float sx = w > 0 ? _size.x / w : 1, sy = h > 0 ? _size.y / h : 1;
            w = _size.x; h = _size.y; px *= sx; py *= sy;
        }
        x0 = -px; y0 = -py; x1 = w - px; y1 = h - py;
    }

    public override void Collect(DrawContext ctx)
    {
        if (sprite == null || sprite.destroyed || color.a <= 0f) return;
        LocalRect(out var x0, out var y0, out var x1, out var y1);
        // Mirrors about the pivot: -1 to 3 becomes -3 to 1, with x0 still the lower edge. The uvs
        // are swapped below as well, since this step alone only moves the rectangle.
        if (flipX) { var t = -x0; x0 = -x1; x1 = t; }
        if (flipY) { var t = -y0; y0 = -y1; y1 = t; }
        // Row-vector order: the left matrix applies first, taking local to world, then world to
        // pixels.
        var m = transform.WorldMatrix * ctx.View;
        var uv = sprite.uvRect;
        float u0 = uv.xMin, u1 = uv.xMax, v0 = uv.yMin, v1 = uv.yMax;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        ref var c = ref ctx.AddNew();
        c.kind = DrawKind.Quad; c.texture = sprite.texture; c.material = sharedMaterial; c.color = color; c.source = this;
        // Corners run top left, top right, bottom right, bottom left in local space; the uvs below
        // must keep the same order.
        c.p0 = DrawContext.Apply(m, x0, y1); c.p1 = DrawContext.Apply(m, x1, y1); c.p2 = DrawContext.Apply(m, x1, y0); c.p3 = DrawContext.Apply(m, x0, y0);
        c.uv0 = new(u0, v1); c.uv1 = new(u1, v1); c.uv2 = new(u1, v0); c.uv3 = new(u0, v0);
    }
}

/// <summary>Vertices, uvs, colours and triangles in local space.</summary>
public sealed class Mesh : Object
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color[] colors = Array.Empty<Color>();
    public int[] triangles = Array.Empty<int>();
    private readonly List<int[]> _subMeshes = new();
    /// <summary>
    /// Computed on first read, then kept until Clear, a set or RecalculateBounds; call the last of
    /// these after changing vertices.
    /// </summary>
    private Bounds _bounds;
    private bool _boundsSet;

    public int vertexCount => vertices.Length;
    /// <summary>
    /// Reads at least 1, because without explicit submeshes the triangles array acts as the only
    /// one. Shrinking drops submeshes from the end.
    /// </summary>
    public int subMeshCount { get => Math.Max(1, _subMeshes.Count); set { while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>()); while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1); } }
    public Bounds bounds { get { if (!_boundsSet) RecalculateBounds(); return _bounds; } set { _bounds = value; _boundsSet = true; } }
    public bool isReadable => true;

    public void Clear() { vertices = Array.Empty<Vector3>(); uv = Array.Empty<Vector2>(); colors = Array.Empty<Color>(); triangles = Array.Empty<int>(); _subMeshes.Clear(); _boundsSet = false; }
    public void SetVertices(IList<Vector3> v) => vertices = v.ToArray();
    public void SetUVs(int channel, IList<Vector2> u) { if (channel == 0) uv = u.ToArray(); }
    public void SetColors(IList<Color> c) => colors = c.ToArray();
    /// <summary>
    /// Keeps the caller's array without copying. Once submeshes exist, submesh 0 is written to
    /// triangles too, so both routes read the same indices.
    /// </summary>
    public void SetTriangles(int[] t, int sub) { if (sub == 0 && _subMeshes.Count == 0) triangles = t; else { subMeshCount = Math.Max(subMeshCount, sub + 1); _subMeshes[sub] = t; if (sub == 0) triangles = t; } }
    public int[] GetTriangles(int sub) => _subMeshes.Count == 0 ? triangles : sub < _subMeshes.Count ? _subMeshes[sub] : Array.Empty<int>();
    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { _bounds = default; _boundsSet = true; return; }
        var b = new Bounds(vertices[0], Vector3.zero);
        foreach (var v in vertices) b.Encapsulate(v);
        _bounds = b; _boundsSet = true;
    }
    public void RecalculateNormals() { }
    public void MarkDynamic() { }
    public void UploadMeshData(bool markNoLongerReadable) { }
}

public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;
    /// <summary>
    /// The getter makes an empty mesh when there is none; MeshRenderer reads sharedMesh and so does
    /// not create one.
    /// </summary>
    public Mesh? mesh { get => sharedMesh ??= new Mesh(); set => sharedMesh = value; }
}

/// <summary>Draws the mesh of the object's mesh filter with its material (texture "_MainTex", tint "_Color").</summary>
public class MeshRenderer : Renderer
{
    /// <summary>Per-renderer property overrides (applied over the material's).</summary>
    public MaterialPropertyBlock? propertyBlock;

    public void SetPropertyBlock(MaterialPropertyBlock? b) => propertyBlock = b;

    private readonly FrameMeshes _meshes = new();

    public override Bounds bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh == null) return new Bounds(transform.position, Vector3.zero);
            var lb = mesh.bounds;
            var b = new Bounds(transform.TransformPoint(lb.min), Vector3.zero);
            b.Encapsulate(transform.TransformPoint(lb.max));
            return b;
        }
    }

    public override void Collect(DrawContext ctx)
    {
        var mesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh == null || mesh.vertices.Length == 0) return;
        var m = transform.WorldMatrix * ctx.View;
        var mat = sharedMaterial;
        var tex = propertyBlock?.GetTexture("_MainTex") ?? mat?.mainTexture;
        // HasColor is asked first because GetColor answers white for a missing name, which would
        // hide the material's tint.
        var tint = propertyBlock != null && propertyBlock.HasColor("_Color") ? propertyBlock.GetColor("_Color") : mat?.color ?? Color.white;
        for (int sub = 0; sub < mesh.subMeshCount; sub++)
        {
            var tris = mesh.GetTriangles(sub);
            if (tris.Length == 0) continue;
            // Each command keeps a reference to its mesh data, so every submesh takes its own. All
            // vertices are converted for each, as the indices count into the whole vertex array.
            var md = _meshes.Take(mesh.vertices.Length, -1, false);
            md.indices = tris;
            for (int i = 0; i < mesh.vertices.Length; i++)
            {
                md.positions[i] = DrawContext.Apply(m, mesh.vertices[i].x, mesh.vertices[i].y);
                md.uvs[i] = i < mesh.uv.Length ? mesh.uv[i] : Vector2.zero;
            }
            // Vertex colours count only when there is one per vertex, and the array is the mesh's
            // own, not a copy.
            if (mesh.colors.Length == mesh.vertices.Length) md.colors = mesh.colors;
            ctx.Add(new DrawCommand { kind = DrawKind.Triangles, mesh = md, texture = tex, material = mat, color = tint, source = this });
        }
    }
}

[Serializable] // data: a clone gets its own copy
public sealed class MaterialPropertyBlock
{
    /// <summary>
    /// One map for all types, so setting a name again with another type replaces the value. Typed
    /// getters check the type and give their fallback on a mismatch: after SetFloat, GetColor on
    /// that name is white.
    /// </summary>
    private readonly Dictionary<string, object> _v = new();
    public void SetFloat(string n, float f) => _v[n] = f;
    public void SetColor(string n, Color c) => _v[n] = c;
    public void SetTexture(string n, Texture t) => _v[n] = t;
    public void SetVector(string n, Vector4 v) => _v[n] = v;
    public float GetFloat(string n) => _v.TryGetValue(n, out var o) && o is float f ? f : 0;
    public Color GetColor(string n) => _v.TryGetValue(n, out var o) && o is Color c ? c : Color.white;
    public bool HasColor(string n) => _v.TryGetValue(n, out var o) && o is Color;
    public Texture? GetTexture(string n) => _v.TryGetValue(n, out var o) ? o as Texture : null;
    public Vector4 GetVector(string n) => _v.TryGetValue(n, out var o) && o is Vector4 v ? v : Vector4.zero;
    public void Clear() => _v.Clear();
    public bool isEmpty => _v.Count == 0;
    /// <summary>
    /// Clearing first makes the result match the source exactly, without names set here earlier.
    /// </summary>
    internal void CopyFrom(MaterialPropertyBlock o) { _v.Clear(); foreach (var kv in o._v) _v[kv.Key] = kv.Value; }
    public IEnumerable<KeyValuePair<string, object>> Values => _v;
}
