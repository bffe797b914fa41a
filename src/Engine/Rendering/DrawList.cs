namespace Engine;

public enum DrawKind : byte
{
    /// <summary>A textured, tinted quad: corners p0..p3 (top-left, top-right, bottom-right, bottom-left on screen).</summary>
    Quad,
    /// <summary>Indexed triangles of <see cref="DrawCommand.mesh"/>.</summary>
    Triangles,
    /// <summary>One run of text at p0 (top-left of the line box), <see cref="DrawCommand.fontSize"/> pixels high.</summary>
    Text,
    /// <summary>Restricts later commands to <see cref="DrawCommand.clip"/> until the matching pop (nested clips intersect).</summary>
    PushClip,
    PopClip,
}

/// <summary>Triangles already in target pixels.</summary>
public sealed class MeshData
{
    public Vector2[] positions = Array.Empty<Vector2>();
    public Vector2[] uvs = Array.Empty<Vector2>();
    public Color[]? colors;
    public int[] indices = Array.Empty<int>();
}

/// <summary>
/// Pixel meshes a drawer reuses from frame to frame instead of making new ones: one per draw in a frame (a camera may
/// draw the same renderer again), sized to what is asked. A copy of a component starts with its own (private, so a
/// clone does not share it).
/// </summary>
internal sealed class FrameMeshes
{
    private readonly List<MeshData> _meshes = new();
    private long _frame = -1;
    private int _used;

    /// <summary>A mesh for this draw with arrays of exactly these lengths (contents left to the caller).</summary>
    public MeshData Take(int vertices, int indices, bool colors)
    {
        long frame = Runtime.Current.Time.frameCount;
        if (frame != _frame) { _frame = frame; _used = 0; }
        if (_used == _meshes.Count) _meshes.Add(new MeshData());
        var md = _meshes[_used++];
        if (md.positions.Length != vertices) { md.positions = new Vector2[vertices]; md.uvs = new Vector2[vertices]; }
        if (!colors) md.colors = null;
        else if (md.colors == null || md.colors.Length != vertices) md.colors = new Color[vertices];
        if (indices >= 0 && md.indices.Length != indices) md.indices = new int[indices];
        return md;
    }
}

/// <summary>
/// One draw in target pixels (origin top-left, y down). Texture coordinates run u right and v up
/// (v = 0 is pixel row 0 of the texture, its bottom row).
/// </summary>
public struct DrawCommand
{
    public DrawKind kind;
    public Texture? texture;
    public Material? material;
    public Vector2 p0, p1, p2, p3;
    public Vector2 uv0, uv1, uv2, uv3;
    public Color color;
    public MeshData? mesh;
    public string? text;
    public float fontSize;
    public Rect clip;
    /// <summary>The component that drew it (tests read the draw list back through it).</summary>
    public Component? source;

    public readonly Rect Bounds
    {
        get
        {
            if (kind == DrawKind.Triangles && mesh != null && mesh.positions.Length > 0)
            {
                var mn = mesh.positions[0]; var mx = mn;
                foreach (var p in mesh.positions) { mn = Vector2.Min(mn, p); mx = Vector2.Max(mx, p); }
                return Rect.MinMaxRect(mn.x, mn.y, mx.x, mx.y);
            }
            var a = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
            var b = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
            return Rect.MinMaxRect(a.x, a.y, b.x, b.y);
        }
    }

    /// <summary>
    /// Whether this is a plain quad (no material, whose shader might move its corners) lying wholly outside a target
    /// of <paramref name="width"/> × <paramref name="height"/> pixels: it shows nothing there, so devices skip it and
    /// its picture is not made for it (controls parked off the screen until they slide in).
    /// </summary>
    public readonly bool OutsideTarget(int width, int height)
    {
        if (kind != DrawKind.Quad || material != null) return false;
        float x0 = MathF.Min(MathF.Min(p0.x, p1.x), MathF.Min(p2.x, p3.x)), x1 = MathF.Max(MathF.Max(p0.x, p1.x), MathF.Max(p2.x, p3.x));
        float y0 = MathF.Min(MathF.Min(p0.y, p1.y), MathF.Min(p2.y, p3.y)), y1 = MathF.Max(MathF.Max(p0.y, p1.y), MathF.Max(p2.y, p3.y));
        return x1 <= 0 || y1 <= 0 || x0 >= width || y0 >= height;
    }
}

/// <summary>Everything drawn into one target in one go.</summary>
public sealed class RenderPass
{
    public RenderTexture? target;
    public Color? clear;
    public Camera? camera;
    public readonly List<DrawCommand> commands = new();
    /// <summary>The first command that can show: those before it lie under an opaque quad that covers the whole screen
    /// (see <see cref="Covers"/>), so devices do not draw them. Always 0 in a render-texture pass.</summary>
    public int firstShown;
    public int Width => target?.width ?? Screen.width;
    public int Height => target?.height ?? Screen.height;
}

/// <summary>Measures text for layout; the backend supplies the real font's metrics.</summary>
public interface IFontMetrics
{
    float MeasureWidth(string text, float fontSize);
    /// <summary>The width of a stretch of characters (layout measures many stretches of one text).</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => MeasureWidth(new string(text), fontSize);
    float LineHeight(float fontSize);
}

/// <summary>Fixed-advance metrics: deterministic, used headless.</summary>
public sealed class ApproxFontMetrics : IFontMetrics
{
    public float MeasureWidth(string text, float fontSize) => text.Length * fontSize * 0.55f;
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.55f;
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>What draws: the GPU backend, a software rasteriser, or nothing.</summary>
public interface IGraphicsDevice
{
    IFontMetrics Fonts { get; }
    void BeginFrame();
    /// <summary>Draws a pass now (render-texture passes may come at any time on the main thread).</summary>
    void Execute(RenderPass pass);
    /// <summary>Shows the finished frame.</summary>
    void Present();
    /// <summary>Pixels (bottom row first, y up from the bottom) of a render texture, or of the last drawn screen when null:
    /// a new array, the caller's to keep.</summary>
    Color32[] ReadPixels(RenderTexture? target, int x, int y, int w, int h);
    /// <summary>As <see cref="ReadPixels(RenderTexture?, int, int, int, int)"/>, into <paramref name="into"/> (w × h, bottom
    /// row first, coming in clear; pixels outside the target stay so) instead of a new array.</summary>
    void ReadPixels(RenderTexture? target, int x, int y, int w, int h, Span<Color32> into) => ReadPixels(target, x, y, w, h).CopyTo(into);
    /// <summary>The array read of a device that reads into a span: a new transparent array, read into.</summary>
    static Color32[] ReadIntoArray(IGraphicsDevice device, RenderTexture? target, int x, int y, int w, int h)
    {
        var px = new Color32[Math.Max(0, w) * Math.Max(0, h)];
        device.ReadPixels(target, x, y, Math.Max(0, w), Math.Max(0, h), px);
        return px;
    }
    void Release(Texture t);
    /// <summary>Whether every pixel of the picture is known to be opaque (a device that holds a copy of it and has looked);
    /// a null texture is plain white. False when not known: nothing is then taken to cover what lies under it.</summary>
    bool IsOpaque(Texture? t) => false;
    /// <summary>Told of the screen commands of this frame that lie under a cover (see <see cref="RenderPass.firstShown"/>):
    /// a device keeps its copies of their pictures as if they had been drawn, and may upload a few made ahead.</summary>
    void Covered(ReadOnlySpan<DrawCommand> hidden) { }
    /// <summary>Copies the render texture's picture into the device's copy of <paramref name="dest"/> (of the same size)
    /// without reading it back, and tells the texture (see <see cref="Texture2D.DeviceCopied"/>); false when this
    /// device cannot, and nothing changed.</summary>
    bool CopyToTexture(RenderTexture source, Texture2D dest) => false;
    /// <summary>As <see cref="CopyToTexture"/>, but the render texture's own picture on the device becomes the copy of
    /// <paramref name="dest"/>: the render texture is left with none (drawn anew if it is drawn into again). False when
    /// this device cannot, and nothing changed.</summary>
    bool MoveToTexture(RenderTexture source, Texture2D dest) => false;
    /// <summary>Writes a rectangle (texture pixels, rows from the bottom; <paramref name="pixels"/> its w × h, bottom
    /// row first) straight into the device's copy of <paramref name="dest"/>; the whole picture becomes that copy when
    /// the device holds none or one of another size. False when it cannot (a part of a picture it holds no copy of).</summary>
    bool WriteRect(Texture2D dest, int x, int y, int w, int h, ReadOnlySpan<Color32> pixels) => false;
    /// <summary>Lets go of the copies of pictures that no draw has used for more than <paramref name="frames"/> frames,
    /// as a device does by itself for pictures idle a while; each is uploaded again (made again first if it kept no
    /// pixels) when next drawn. Pictures only drawn (see <see cref="Texture2D.DeviceKeepsCopy"/>) keep theirs. A picture
    /// that only lay hidden under a cover meanwhile (see <see cref="Covered"/>) counts as undrawn, and is not made ahead
    /// again while it stays hidden.</summary>
    void ReleaseUndrawn(int frames) { }
    /// <summary>A picture that will show soon: a device may upload it over the next frames, a little each frame, so the
    /// frame that first shows it does not. True when the device also makes its pixels meanwhile (a band of rows at a
    /// time, see <see cref="Texture2D.Deferred(int, int, PictureRowsFiller)"/>); false when they are to be made ahead
    /// (see <see cref="Texture2D.MakeAhead"/>).</summary>
    bool UploadAhead(Texture2D t) => false;
    /// <summary>A material that will be drawn into the window soon: a device that makes its drawing state at first use
    /// (a software OpenGL compiles a shader for its target at its first draw) may draw it once, invisibly, in a coming
    /// frame, so the frame that first shows it does not. Asking again for one already made costs nothing.</summary>
    void WarmUp(Material material) { }
}

/// <summary>Draws nothing; read-backs give transparent pixels.</summary>
public class NullGraphicsDevice : IGraphicsDevice
{
    public IFontMetrics Fonts { get; set; } = new ApproxFontMetrics();
    public virtual void BeginFrame() { }
    public virtual void Execute(RenderPass pass) { }
    public virtual void Present() { }
    public virtual Color32[] ReadPixels(RenderTexture? target, int x, int y, int w, int h) => new Color32[Math.Max(0, w) * Math.Max(0, h)];

    /// <summary>Leaves <paramref name="into"/> transparent, or, in a device that reads back other pixels (one overriding
    /// the array read), copies what that read gives.</summary>
    public virtual void ReadPixels(RenderTexture? target, int x, int y, int w, int h, Span<Color32> into)
    {
        if (_readsPixels) ReadPixels(target, x, y, w, h).CopyTo(into);
    }

    private readonly bool _readsPixels;

    public NullGraphicsDevice()
    {
        Func<RenderTexture?, int, int, int, int, Color32[]> read = ReadPixels;
        _readsPixels = read.Method.DeclaringType != typeof(NullGraphicsDevice);
    }
    public virtual void Release(Texture t) { }
}

/// <summary>Logical screen: the 768 × 1136 portrait reference picture that the window scales to fit.</summary>
public static class Screen
{
    public const int ReferenceWidth = 768, ReferenceHeight = 1136;
    public static int width => ReferenceWidth;
    public static int height => ReferenceHeight;
    public static float dpi => 160f;
    public static bool fullScreen { get; set; }
    public static int sleepTimeout { get; set; }
}

/// <summary>Immediate drawing into render textures.</summary>
public static class Graphics
{
    /// <summary>Draws the commands (in the target's pixels, y down) into the render texture now.</summary>
    public static void Submit(RenderTexture target, IEnumerable<DrawCommand> commands, Color? clear = null)
    {
        var pass = new RenderPass { target = target, clear = clear };
        pass.commands.AddRange(commands);
        Runtime.Current.Graphics.Execute(pass);
    }

    public static void Clear(RenderTexture target, Color c) => Runtime.Current.Graphics.Execute(new RenderPass { target = target, clear = c });

    /// <summary>
    /// Lets the device's copies of pictures that have not been drawn for more than <paramref name="frames"/> frames go
    /// now, not after the device's idle time: for the moment a step or a scene has gone and what follows it is drawn,
    /// so the pictures left behind do not stay beside the new ones, nor those hidden under a cover that stays. A picture
    /// drawn again comes back the same.
    /// </summary>
    public static void ReleaseUndrawn(int frames) => Runtime.Current.Graphics.ReleaseUndrawn(Math.Max(1, frames));

    /// <summary>
    /// Starts making a deferred picture that will show soon on worker threads (see <see cref="Texture2D.MakeAhead"/>)
    /// and lets the device upload it over the next frames, a little each frame, so the frame that first shows it
    /// neither makes nor uploads it; a device that makes it itself a band at a time meanwhile is left to. What shows is
    /// the same.
    /// </summary>
    public static void MakeAndUploadAhead(Texture2D t)
    {
        if (!Runtime.Current.Graphics.UploadAhead(t)) t.MakeAhead();
    }

    /// <summary>
    /// Has the device make what drawing <paramref name="material"/> into the window needs in a coming frame (see
    /// <see cref="IGraphicsDevice.WarmUp"/>), for a material first drawn in a frame that must not stall. Nothing shows.
    /// </summary>
    public static void WarmUp(Material material) => Runtime.Current.Graphics.WarmUp(material);

    /// <summary>
    /// Copies the render texture's picture into <paramref name="dest"/> (the part that fits, from the bottom-left),
    /// which is only drawn from then on, as after Apply with makeNoLongerReadable: a device that can copies it on the
    /// GPU, with no read-back and no upload; elsewhere it is read back and uploaded once.
    /// </summary>
    public static void CopyTexture(RenderTexture source, Texture2D dest)
    {
        if (source.width == dest.width && source.height == dest.height && Runtime.Current.Graphics.CopyToTexture(source, dest)) return;
        var prev = RenderTexture.active;
        RenderTexture.active = source;
        try { dest.ReadPixels(new Rect(0, 0, Math.Min(source.width, dest.width), Math.Min(source.height, dest.height)), 0, 0); }
        finally { RenderTexture.active = prev; }
        dest.Apply(false, makeNoLongerReadable: true);
    }

    /// <summary>
    /// As <see cref="CopyTexture"/>, for a render texture let go right after: a device that can gives its picture to
    /// <paramref name="dest"/> instead of copying it, so the two are never held at once (a screen-sized target is
    /// 3.3 MB); what <paramref name="source"/> holds afterwards is undefined.
    /// </summary>
    public static void MoveTexture(RenderTexture source, Texture2D dest)
    {
        if (source.width == dest.width && source.height == dest.height && Runtime.Current.Graphics.MoveToTexture(source, dest)) return;
        CopyTexture(source, dest);
    }

    /// <summary>Copies a texture over the whole target through an optional material.</summary>
    public static void Blit(Texture source, RenderTexture dest, Material? material = null)
    {
        var pass = new RenderPass { target = dest };
        pass.commands.Add(FullQuad(source, dest.width, dest.height, material, Color.white));
        Runtime.Current.Graphics.Execute(pass);
    }

    /// <summary>A quad over the pixel rectangle (x, y from the top-left) showing the whole texture.</summary>
    public static DrawCommand Quad(Texture? tex, Rect pixels, Material? material, Color color, Rect? uv = null)
    {
        var u = uv ?? new Rect(0, 0, 1, 1);
        return new DrawCommand
        {
            kind = DrawKind.Quad, texture = tex, material = material, color = color,
            p0 = new(pixels.xMin, pixels.yMin), p1 = new(pixels.xMax, pixels.yMin), p2 = new(pixels.xMax, pixels.yMax), p3 = new(pixels.xMin, pixels.yMax),
            uv0 = new(u.xMin, u.yMax), uv1 = new(u.xMax, u.yMax), uv2 = new(u.xMax, u.yMin), uv3 = new(u.xMin, u.yMin),
        };
    }

    public static DrawCommand FullQuad(Texture? tex, int w, int h, Material? m, Color c) => Quad(tex, new Rect(0, 0, w, h), m, c);
}
