using Engine;
using Color = Engine.Color;
using NVec2 = System.Numerics.Vector2;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RShader = Raylib_cs.Shader;
using RTarget = Raylib_cs.RenderTexture2D;
using Vector2 = Engine.Vector2;
using Vector4 = Engine.Vector4;

namespace Backend.Raylib;

/// <summary>
/// Draws the engine's passes with rlgl's batched immediate mode. Render textures are framebuffers of their own; the
/// screen's passes are drawn straight into the window, the reference picture scaled into its letterbox by the viewport
/// and the projection. The screen is drawn into a framebuffer of the reference size only for what reads it back
/// (screenshots, captures): the frame's screen passes are drawn again into it the first time one is read.
/// Draws in target pixels (y down) end up with pixel row 0 at the bottom of the framebuffer's texture, which is the
/// engine's texture convention, so render textures sampled with v-up uvs show upright.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    private const int RlQuads = 0x0007, RlTriangles = 0x0004;
    private const int GlFuncAdd = 0x8006;
    private const int GlTexMag = 0x2800, GlTexMin = 0x2801, GlWrapS = 0x2802, GlWrapT = 0x2803;
    private const int GlNearest = 0x2600, GlLinear = 0x2601, GlRepeat = 0x2901, GlClampToEdge = 0x812F, GlMirroredRepeat = 0x8370;
    private const int FontBaseSize = 64;

    private sealed class GpuTexture
    {
        public required RaylibGraphicsDevice Owner;
        public uint Id;
        public int Version, Width, Height;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
        /// <summary>No texel of the GPU copy is translucent.</summary>
        public bool Opaque;
        /// <summary>The last frame that drew it (see <see cref="ReleaseIdleTextures"/>).</summary>
        public long LastDrawn;
        /// <summary>The last frame it lay hidden under a cover (see <see cref="Covered"/>): kept as if drawn, but not shown.</summary>
        public long LastCovered = -1;
    }

    private sealed class GpuTarget
    {
        public required RaylibGraphicsDevice Owner;
        public RTarget Target;
    }

    private sealed class GpuShader
    {
        public RShader Shader;
        public bool Failed;
        public int LibraryVersion;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        public IReadOnlyList<(string name, string type)> Declared = Array.Empty<(string, string)>();
    }

    private RTarget _screen;
    private bool _screenMade;
    // This frame's screen passes (the engine keeps them until its next frame is drawn), and whether the reference-size
    // framebuffer holds them yet.
    private readonly List<RenderPass> _screenPasses = new();
    private bool _screenCurrent;
    // The pass being drawn goes into the window (its letterbox), not into a framebuffer.
    private bool _intoWindow;
    private RFont _font;
    private bool _ownFont;
    private readonly RaylibFontMetrics _metrics;
    private readonly uint _white;
    private readonly Dictionary<string, GpuShader> _shaders = new(StringComparer.Ordinal);
    private readonly List<Rect> _clips = new();
    private bool _inFrame, _disposed;
    // Window passes were drawn this frame that the GPU may still be drawing (see FinishWindowDrawing).
    private bool _windowDrawing;

    // current draw state within a pass
    private (BlendFactor src, BlendFactor dst) _blend;
    private GpuShader? _shader;
    private Material? _boundMaterial;
    private int _boundVersion;
    private int _targetW, _targetH;
    private Vector4 _pixelToWorld;

    // An open run of quads: same texture, same shader-less material, nothing drawn between them. rlgl keeps them in one
    // draw call, so each further quad only adds its vertices.
    private const int QuadsPerCheck = 64;
    // A run of opaque quads (opaque texture, opaque tint, plain alpha blending) covering at least this many pixels is
    // drawn with blending off: it comes out the same, and a software rasteriser then skips reading the target. Smaller
    // runs stay in the batch (switching costs a draw of the batch).
    private static readonly int OpaqueRunArea = Screen.width * Screen.height / 8;
    private bool _runOpen, _runOpaque;
    private Texture? _runTexture;
    private Material? _runMaterial;
    private int _runVersion, _runQuads;

    /// <summary>Needs a window (an OpenGL context) to exist.</summary>
    public RaylibGraphicsDevice(string? fontPath = null)
    {
        _white = Rlgl.GetTextureIdDefault();
        _ = RlglVertices.Direct; // binds the vertex calls while the context is current
        LoadFont(fontPath ?? SystemFont.SansPath);
        _metrics = new RaylibFontMetrics(this);
    }

    public IFontMetrics Fonts => _metrics;
    public int ScreenWidth => Screen.width;
    public int ScreenHeight => Screen.height;

    /// <summary>The window area that shows the reference picture (letterboxed); set by the host each frame.</summary>
    public Letterbox WindowBox { get; set; } = Letterbox.Fit(Screen.width, Screen.height, Screen.width, Screen.height);

    private unsafe void LoadFont(string? path)
    {
        _font = RL.GetFontDefault();
        if (path == null || !File.Exists(path)) return;
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2605, 0x2665, 0x266A, 0x2713 });
        var f = RL.LoadFontEx(path, FontBaseSize, cps.ToArray(), cps.Count);
        if (f.GlyphCount <= 0 || f.Texture.Id == 0) return;
        // Mipmaps made on the CPU and uploaded with the atlas: a software OpenGL takes ten times as long to make them.
        var atlas = RL.LoadImageFromTexture(f.Texture);
        RL.ImageMipmaps(&atlas);
        var mipmapped = RL.LoadTextureFromImage(atlas);
        RL.UnloadImage(atlas);
        if (mipmapped.Id != 0) { RL.UnloadTexture(f.Texture); f.Texture = mipmapped; }
        else RL.GenTextureMipmaps(ref f.Texture);
        RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Trilinear);
        _font = f; _ownFont = true;
    }

    internal float MeasureText(string text, float size) => text.Length == 0 ? 0 : RL.MeasureTextEx(_font, text, size, 0).X;

    // ---------------------------------------------------------------- frame
    public void BeginFrame()
    {
        if (_disposed) return;
        RL.BeginDrawing();
        RL.ClearBackground(new RColor(0, 0, 0, 255)); // the letterbox's bars
        _inFrame = true;
        _screenPasses.Clear();
        _screenCurrent = false;
    }

    public void Present()
    {
        if (_disposed) return;
        if (!_inFrame) BeginFrame();
        Rlgl.DrawRenderBatchActive();
        RL.EndDrawing();
        _inFrame = false;
        _windowDrawing = false;
        UploadAheadQueue();
        if (++_frames % Math.Clamp(IdleFramesBeforeRelease / 10, 1, 60) == 0) ReleaseIdleTextures();
    }

    // ---------------------------------------------------------------- covered draws
    public bool IsOpaque(Texture? t) => t is null || t is Texture2D t2 && !t2.destroyed && t2.deviceData is GpuTexture g && g.Owner == this
        && g.Opaque && g.Version == t2.contentVersion && g.Width == t2.width && g.Height == t2.height;

    /// <summary>Upload time a frame may spend on hidden pictures made ahead (at least one is uploaded).</summary>
    private const double CoveredUploadMs = 2.0;

    /// <summary>Hidden pictures keep their copies as if drawn; those made ahead are uploaded, a few a frame (a large one
    /// a band of rows at a time), so the frame that shows them does not.</summary>
    public void Covered(ReadOnlySpan<DrawCommand> hidden)
    {
        if (_disposed) return;
        long start = 0;
        foreach (ref readonly var c in hidden)
        {
            if (c.material is { } m && m.textures.Count > 0)
                foreach (var mt in m.textures.Values)
                    if (mt?.deviceData is GpuTexture mg && mg.Owner == this) mg.LastCovered = _frames;
            if (c.texture is not Texture2D t || t.destroyed) continue;
            if (t.deviceData is GpuTexture g && g.Owner == this) { g.LastCovered = _frames; continue; }
            if (_banded.Count > 0 && _banded.TryGetValue(t, out var b)) b.LastSeen = _frames;
            if (!t.MadeAhead) continue;
            if (start != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > CoveredUploadMs) continue;
            if (start == 0) start = System.Diagnostics.Stopwatch.GetTimestamp();
            UploadMadeAhead(t, start, CoveredUploadMs, shown: false);
        }
    }

    // ---------------------------------------------------------------- uploads ahead, in bands
    /// <summary>A large picture made ahead on its way to the GPU a band of rows at a time: its texture, made at the
    /// start, holds the rows below <see cref="Rows"/>; the pixels stay with the picture until the last band. A picture
    /// made here band by band instead (see <see cref="FillBands"/>) has a <see cref="Filler"/> and no pixels: a worker
    /// draws the rows after <see cref="Rows"/> (<see cref="Next"/>).</summary>
    private sealed class BandedUpload
    {
        public uint Id;
        public NativePixelBlock? Pixels;
        public PictureRowsFiller? Filler;
        public Task<NativePixelBlock>? Next;
        public int Width, Height, Rows;
        public bool Opaque = true;
        /// <summary>The last frame that drew it hidden or uploaded a band of it (see <see cref="ReleaseIdleTextures"/>).</summary>
        public long LastSeen;
    }

    private readonly Dictionary<Texture2D, BandedUpload> _banded = new(ReferenceEqualityComparer.Instance);
    // Pictures to show soon (see UploadAhead), uploaded between frames once made.
    private readonly List<Texture2D> _uploadAhead = new();

    /// <summary>Pixels in one band of an upload (128 KB): a screen-sized picture goes up in about 27 bands.</summary>
    internal const int BandPixels = 32 * 1024;

    /// <summary>Upload time a frame may spend on pictures to show soon (at least one band), in milliseconds.</summary>
    public double UploadAheadMsPerFrame { get; set; } = 1.0;

    /// <summary>Pixels a worker draws at a time of a picture made here band by band (see <see cref="FillBands"/>): four
    /// bands, so the process holds half a megabyte of it beside the GPU's copy, not the whole picture.</summary>
    internal const int FillPixels = 4 * BandPixels;

    /// <summary>Queues a picture to show soon; one that can be drawn by rows (see <see cref="Texture2D.RowsFiller"/>) and
    /// is larger than <see cref="FillPixels"/> is made here too, band by band (true), any other is to be made ahead.</summary>
    public bool UploadAhead(Texture2D t)
    {
        if (_disposed || t.destroyed || t.deviceData is GpuTexture g && g.Owner == this) return false;
        if (!_uploadAhead.Contains(t)) _uploadAhead.Add(t);
        if (!MadeInBands(t)) return false;
        // The first rows are drawn from now on: a picture that shows at once (no delay) finds them made.
        if (!_banded.ContainsKey(t)) FillBands(t, System.Diagnostics.Stopwatch.GetTimestamp(), 0, shown: true);
        return true;
    }

    private bool MadeInBands(Texture2D t)
        => _banded.TryGetValue(t, out var b) && b.Filler != null || t.RowsFiller != null && t.width * t.height > FillPixels;

    /// <summary>Between frames: what the time allows of the pictures to show soon whose pixels are made, or are made
    /// here band by band.</summary>
    private void UploadAheadQueue()
    {
        if (_uploadAhead.Count == 0) return;
        long start = 0;
        int kept = 0;
        for (int i = 0; i < _uploadAhead.Count; i++)
        {
            var t = _uploadAhead[i];
            bool held = t.destroyed || t.deviceData is GpuTexture g && g.Owner == this;
            bool bands = !held && MadeInBands(t);
            bool done = held || !bands && !t.HasAhead;
            if (!done && (bands || t.MadeAhead) && (start == 0 || System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < UploadAheadMsPerFrame))
            {
                if (start == 0) start = System.Diagnostics.Stopwatch.GetTimestamp();
                done = bands ? FillBands(t, start, UploadAheadMsPerFrame, shown: true) : UploadMadeAhead(t, start, UploadAheadMsPerFrame, shown: true);
            }
            if (!done) _uploadAhead[kept++] = t;
        }
        _uploadAhead.RemoveRange(kept, _uploadAhead.Count - kept);
    }

    /// <summary>
    /// A frame's part of a picture to show soon that is made here band by band (see <see cref="Texture2D.RowsFiller"/>):
    /// the rows a worker drew meanwhile go up, and the worker draws the next ones while the next frame runs, so the
    /// process never holds the whole picture beside its GPU copy (made at the start). With no limit to the time (the
    /// picture shows now), the rest is drawn and sent at once. True once the device holds the whole picture, or when it
    /// is not to be made so any more (its pixels changed or were made ahead meanwhile; or drawing failed, and the
    /// draw that shows it makes it whole, where the failure is logged).
    /// </summary>
    private bool FillBands(Texture2D t, long start, double budgetMs, bool shown)
    {
        var fill = t.RowsFiller;
        if (_banded.TryGetValue(t, out var b) && (b.Filler != fill || b.Width != t.width || b.Height != t.height))
        {
            DropBanded(t, b);
            b = null;
        }
        if (fill == null) return !t.HasAhead;
        if (b == null)
        {
            uint id = Rlgl.LoadTexture(null, t.width, t.height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) return true; // refused: the draw that shows it tries again
            b = new BandedUpload { Id = id, Filler = fill, Width = t.width, Height = t.height };
            _banded[t] = b;
        }
        b.LastSeen = _frames;
        bool now = double.IsPositiveInfinity(budgetMs);
        while (b.Rows < b.Height)
        {
            if (b.Next == null)
            {
                int first = b.Rows, w = b.Width;
                int rows = now ? b.Height - first : Math.Min(Math.Max(1, FillPixels / w), b.Height - first);
                var made = new Task<NativePixelBlock>(() => NativePixelBlock.Filled(rows * w, px => fill(px, first)));
                b.Next = made;
                if (!now) { made.Start(TaskScheduler.Default); break; }
                made.RunSynchronously();
            }
            if (!b.Next.IsCompleted && !now) break;
            var next = b.Next;
            b.Next = null;
            NativePixelBlock drawn;
            try { drawn = next.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                DropBanded(t, b);
                return true;
            }
            using (drawn)
            {
                var band = drawn.Span;
                int n = band.Length / b.Width;
                fixed (Color32* p = band)
                    Rlgl.UpdateTexture(b.Id, 0, b.Rows, b.Width, n, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, p);
                b.Opaque &= AllOpaque(band);
                b.Rows += n;
            }
            if (!now && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) break;
        }
        if (b.Rows < b.Height) return false;
        BandsAllUp(t, b, shown);
        return true;
    }

    /// <summary>
    /// Uploads what a frame may of a picture made ahead (see <see cref="Texture2D.MadeAhead"/>): a large one made into
    /// native memory a band of rows at a time until <paramref name="budgetMs"/> since <paramref name="start"/> are
    /// spent (at least one band), any other at once. True once the device holds the whole picture. A picture uploaded
    /// while hidden under a cover is not <paramref name="shown"/> (see <see cref="Upload"/>).
    /// </summary>
    private bool UploadMadeAhead(Texture2D t, long start, double budgetMs, bool shown)
    {
        if (t.deviceData is GpuTexture held && held.Owner == this)
        {
            // Written whole meanwhile (see WriteRect): bands sent before are of no use.
            if (_banded.TryGetValue(t, out var stale)) DropBanded(t, stale);
            return true;
        }
        if (_banded.TryGetValue(t, out var drawing) && drawing.Filler != null)
        {
            if (FillBands(t, start, budgetMs, shown)) return true;
            if (_banded.ContainsKey(t)) return false; // on its way up band by band; else made ahead whole meanwhile
        }
        var px = t.PeekMadeAhead();
        if (_banded.TryGetValue(t, out var b) && (!ReferenceEquals(b.Pixels, px) || b.Width != t.width || b.Height != t.height))
        {
            // The picture changed or its pixels were taken meanwhile: what went up is of no use.
            DropBanded(t, b);
            b = null;
        }
        if (b == null)
        {
            if (px == null || t.width * t.height <= BandPixels) { Upload(t, shown); return true; }
            uint id = Rlgl.LoadTexture(null, t.width, t.height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) return true; // refused: the draw that shows it tries again
            b = new BandedUpload { Id = id, Pixels = px, Width = t.width, Height = t.height };
            _banded[t] = b;
        }
        var pixels = px!.Span;
        int rowsPerBand = Math.Max(1, BandPixels / b.Width);
        do
        {
            int rows = Math.Min(rowsPerBand, b.Height - b.Rows);
            var band = pixels.Slice(b.Rows * b.Width, rows * b.Width);
            fixed (Color32* p = band)
                Rlgl.UpdateTexture(b.Id, 0, b.Rows, b.Width, rows, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, p);
            b.Opaque &= AllOpaque(band);
            b.Rows += rows;
        } while (b.Rows < b.Height && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs);
        b.LastSeen = _frames;
        if (b.Rows < b.Height) return false;
        // All up: the picture's pixels go as after a whole upload of them.
        t.TakeMadeAhead()?.Dispose();
        BandsAllUp(t, b, shown);
        return true;
    }

    /// <summary>Every band is up: the texture made for them is the picture's GPU copy.</summary>
    private void BandsAllUp(Texture2D t, BandedUpload b, bool shown)
    {
        _banded.Remove(t);
        var whole = new GpuTexture
        {
            Owner = this, Id = b.Id, Width = b.Width, Height = b.Height, Version = t.contentVersion, Opaque = b.Opaque,
            Filter = (FilterMode)(-1),
        };
        Seen(t, whole, shown);
        t.deviceData = whole;
        _uploaded.Add(t);
        t.DeviceFilledCopy();
        t.TakeChangedRect(t.contentVersion, out _, out _, out _, out _);
    }

    private void DropBanded(Texture2D t, BandedUpload b)
    {
        _banded.Remove(t);
        Rlgl.UnloadTexture(b.Id);
        if (b.Next != null) NativePixelBlock.FreeWhenMade(b.Next);
        b.Next = null;
    }

    // ---------------------------------------------------------------- idle textures
    // Textures with a GPU copy made here, checked about once a second for copies nothing has drawn for a while.
    private readonly List<Texture2D> _uploaded = new();
    private long _frames;

    /// <summary>
    /// Frames a picture may go undrawn before its GPU copy is let go (5 s at 60 frames a second). A level leaves the
    /// pictures of its earlier steps behind, and under a software OpenGL every copy is process memory; a picture that
    /// comes back is uploaded again (a placeholder that kept no pixels is made again first, the same picture). Level
    /// steps hand over with a 2 s fade: 5 s lets the last step's pictures go while the next one is played. A picture
    /// applied as no longer readable keeps its copy: it has no other.
    /// </summary>
    public int IdleFramesBeforeRelease { get; set; } = 300;

    /// <summary>As the idle release, sooner; and a picture kept only for lying hidden under a cover since goes too,
    /// and is not made ahead again while it stays hidden (see <see cref="Texture2D.LetGoUnderCover"/>): a cover that
    /// lasts (a step's full-screen background over the level's) does not hold what it hides.</summary>
    public void ReleaseUndrawn(int frames)
    {
        if (!_disposed) ReleaseIdleTextures(Math.Max(1, frames), evenCovered: true);
    }

    private void ReleaseIdleTextures() => ReleaseIdleTextures(IdleFramesBeforeRelease, evenCovered: false);

    private void ReleaseIdleTextures(int idleFrames, bool evenCovered)
    {
        int kept = 0;
        for (int i = 0; i < _uploaded.Count; i++)
        {
            var t = _uploaded[i];
            if (t.deviceData is not GpuTexture g || g.Owner != this) continue; // released or destroyed meanwhile
            long last = evenCovered ? g.LastDrawn : Math.Max(g.LastDrawn, g.LastCovered);
            if (_frames - last > idleFrames && !t.DeviceKeepsCopy)
            {
                if (g.LastCovered > g.LastDrawn) t.LetGoUnderCover = true;
                Release(t);
                continue;
            }
            _uploaded[kept++] = t;
        }
        _uploaded.RemoveRange(kept, _uploaded.Count - kept);
        if (_banded.Count == 0) return;
        foreach (var (t, b) in _banded.ToArray())
            if (_frames - b.LastSeen > idleFrames) DropBanded(t, b);
    }

    private void EnsureScreen()
    {
        if (_screenMade) return;
        _screen = LoadColorTarget(Screen.width, Screen.height);
        RL.SetTextureFilter(_screen.Texture, Raylib_cs.TextureFilter.Bilinear);
        _screenMade = true;
    }

    // ---------------------------------------------------------------- passes
    public void Execute(RenderPass pass)
    {
        if (_disposed) return;
        if (pass.target != null)
        {
            FinishWindowDrawing();
            Execute(pass, TargetOf(pass.target));
            return;
        }
        if (!_inFrame) BeginFrame();
        _windowDrawing = true;
        _screenPasses.Add(pass);
        _screenCurrent = false;
        Execute(pass, null);
    }

    /// <summary>
    /// Before a pass into a framebuffer in a frame whose window passes are drawn (the captures at a frame's end: a step
    /// transition's snapshot, the eat page's photo), waits until the GPU has drawn them. Under a software OpenGL
    /// (llvmpipe) a pass begun while the window's part is still being drawn takes a second scene of its own, which
    /// keeps the last framebuffer it drew (3.3 MB for a screen-sized one) and its bins until it is needed again: the
    /// first step transition left about 5 MB for the rest of the run.
    /// </summary>
    private void FinishWindowDrawing()
    {
        if (!_windowDrawing) return;
        _windowDrawing = false;
        Rlgl.DrawRenderBatchActive();
        GlReadback.Finish();
    }

    /// <summary>Draws a pass into a framebuffer, or with <paramref name="target"/> null into the window's letterbox.</summary>
    private void Execute(RenderPass pass, RTarget? target)
    {
        _intoWindow = target == null;
        if (target is RTarget t) { _targetW = t.Texture.Width; _targetH = t.Texture.Height; }
        else { _targetW = Screen.width; _targetH = Screen.height; }
        _pixelToWorld = ShaderBinder.PixelToWorld(pass.camera ?? (pass.target == null ? Camera.main : null), pass.Width, pass.Height);

        if (target is RTarget into) RL.BeginTextureMode(into);
        else BeginWindowPass();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        _clips.Clear();
        if (pass.clear is Color c)
        {
            if (_intoWindow)
            {
                // A clear fills the whole window whatever the viewport: the letterbox only.
                var (x, y, w, h) = WindowPixels(0, 0, _targetW, _targetH);
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, w, h);
                RL.ClearBackground(ToRl(c));
                Rlgl.DisableScissorTest();
            }
            else RL.ClearBackground(ToRl(c));
        }
        _shader = null; _boundMaterial = null;
        _blend = (BlendFactor.Zero, BlendFactor.Zero);
        ApplyBlend(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);

        if (_intoWindow && _warmUps.Count > 0 && _warmFrame != _frames) WarmOne();
        PendingPictures.Make(pass.commands, _targetW, _targetH, deviceFills: true, first: pass.firstShown);
        var cmds = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pass.commands);
        for (int i = pass.firstShown; i < cmds.Length; i++)
        {
            if (cmds[i].OutsideTarget(_targetW, _targetH)) continue; // nothing to show: not uploaded either
            try { Draw(in cmds[i], cmds[(i + 1)..]); }
            catch (Exception e) when (e is not OutOfMemoryException) { EndRun(); Debug.LogException(e, "draw command"); }
        }

        EndRun();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        _clips.Clear();
        if (_shader != null) { RL.EndShaderMode(); _shader = null; }
        ApplyBlend(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
        if (_intoWindow) EndWindowPass();
        else RL.EndTextureMode();
        _intoWindow = false;
    }

    /// <summary>Points drawing at the window's letterbox: reference pixels (y down) map onto it.</summary>
    private void BeginWindowPass()
    {
        Rlgl.DrawRenderBatchActive();
        var (x, y, w, h) = WindowPixels(0, 0, Screen.width, Screen.height);
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Screen.width, Screen.height, 0, 0, 1);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private static void EndWindowPass()
    {
        Rlgl.DrawRenderBatchActive();
        // Back to the whole window, as raylib set it up for the frame.
        int ww = RL.GetRenderWidth(), wh = RL.GetRenderHeight();
        Rlgl.Viewport(0, 0, ww, wh);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, ww, wh, 0, 0, 1);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>A rectangle of reference pixels (rows from the top) as window pixels for the viewport and scissor (rows
    /// from the bottom), through the letterbox.</summary>
    private (int x, int y, int w, int h) WindowPixels(float x0, float y0, float x1, float y1)
    {
        var box = WindowBox; // in window points; the framebuffer may have more pixels (a high-density display)
        int rw = RL.GetRenderWidth(), rh = RL.GetRenderHeight(), sw = RL.GetScreenWidth();
        float k = sw > 0 ? rw / (float)sw : 1f;
        int wx0 = (int)MathF.Round((box.OffsetX + x0 * box.Scale) * k), wx1 = (int)MathF.Round((box.OffsetX + x1 * box.Scale) * k);
        int wy0 = (int)MathF.Round((box.OffsetY + y0 * box.Scale) * k), wy1 = (int)MathF.Round((box.OffsetY + y1 * box.Scale) * k);
        return (wx0, rh - wy1, Math.Max(0, wx1 - wx0), Math.Max(0, wy1 - wy0));
    }

    /// <summary>Reads w × h pixels at (x, y) (rows from the bottom) of the window's back buffer: what the frame drawn so
    /// far shows there, before it is presented.</summary>
    internal Color32[] ReadWindow(int x, int y, int w, int h)
    {
        var result = new Color32[Math.Max(0, w) * Math.Max(0, h)];
        if (result.Length == 0) return result;
        Rlgl.DrawRenderBatchActive();
        fixed (Color32* p = result) GlReadback.TryRead(0, x, y, w, h, p);
        return result;
    }

    /// <summary>The reference-size framebuffer holding this frame's screen passes (drawn again into it when first asked).</summary>
    private RTarget ScreenTarget()
    {
        EnsureScreen();
        if (_screenCurrent) return _screen;
        FinishWindowDrawing();
        bool open = false;
        for (int i = 0; i < _screenPasses.Count; i++)
        {
            var pass = _screenPasses[i];
            if (i == 0 && pass.clear == null) { RL.BeginTextureMode(_screen); RL.ClearBackground(new RColor(0, 0, 0, 0)); RL.EndTextureMode(); }
            Execute(pass, _screen);
            open = true;
        }
        if (!open) { RL.BeginTextureMode(_screen); RL.ClearBackground(new RColor(0, 0, 0, 0)); RL.EndTextureMode(); }
        _screenCurrent = true;
        return _screen;
    }

    /// <param name="following">The pass's commands after this one.</param>
    private void Draw(in DrawCommand cmd, ReadOnlySpan<DrawCommand> following)
    {
        if (cmd.kind == DrawKind.Quad && ContinuesRun(in cmd)) { RunQuad(in cmd); return; }
        EndRun();
        switch (cmd.kind)
        {
            case DrawKind.PushClip: PushClip(cmd.clip); return;
            case DrawKind.PopClip: PopClip(); return;
        }
        ApplyMaterial(cmd.material);
        switch (cmd.kind)
        {
            case DrawKind.Quad: DrawQuad(in cmd, following); break;
            case DrawKind.Triangles: DrawTriangles(in cmd); break;
            case DrawKind.Text: DrawText(in cmd); break;
        }
    }

    private void DrawQuad(in DrawCommand cmd, ReadOnlySpan<DrawCommand> following)
    {
        var id = TextureId(cmd.texture);
        bool opaque = _shader == null && OpaqueRun(in cmd, following);
        if (opaque)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        // Room for this quad and the run's next ones, so their vertices never draw the batch themselves.
        Rlgl.CheckRenderBatchLimit(4 * (QuadsPerCheck + 1));
        BeginPrimitive(RlQuads, id);
        if (_shader != null) { QuadVertices(in cmd); Rlgl.End(); return; }
        // Uniforms and extra samplers are set per draw; only shader-less quads run on.
        _runOpen = true; _runOpaque = opaque; _runQuads = 1;
        _runTexture = cmd.texture; _runMaterial = cmd.material; _runVersion = cmd.material?.version ?? 0;
        QuadVertices(in cmd);
    }

    /// <summary>Whether the quad only adds vertices to the open run: what <see cref="ApplyMaterial"/> and
    /// <see cref="TextureId"/> would do for it is already done.</summary>
    private bool ContinuesRun(in DrawCommand cmd)
    {
        if (!_runOpen || !SameRun(in cmd, _runTexture, _runMaterial, _runOpaque)) return false;
        var mat = cmd.material;
        return mat == null || (mat.version == _runVersion && _blend == (mat.srcBlend, mat.dstBlend));
    }

    private static bool SameRun(in DrawCommand cmd, Texture? texture, Material? material, bool opaque)
        => cmd.kind == DrawKind.Quad && ReferenceEquals(cmd.texture, texture) && ReferenceEquals(cmd.material, material)
            && (!opaque || B(cmd.color.a) == 255);

    /// <summary>Whether the run this quad starts can draw without blending: plain alpha blending, an opaque texture and
    /// tints, and enough pixels to pay for the switch. Blending an opaque fragment gives the fragment itself.</summary>
    private bool OpaqueRun(in DrawCommand cmd, ReadOnlySpan<DrawCommand> following)
    {
        if (_blend != (BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha) || B(cmd.color.a) != 255) return false;
        bool opaqueTexture = cmd.texture switch
        {
            null => true,
            { destroyed: true } => true, // drawn white
            Texture2D t => t.deviceData is GpuTexture g && g.Opaque,
            _ => false, // render textures
        };
        if (!opaqueTexture) return false;
        float area = QuadArea(in cmd);
        for (int i = 0; i < following.Length && area < OpaqueRunArea; i++)
        {
            if (!SameRun(in following[i], cmd.texture, cmd.material, true)) break;
            area += QuadArea(in following[i]);
        }
        return area >= OpaqueRunArea;
    }

    private static float QuadArea(in DrawCommand c)
    {
        var d1 = c.p2 - c.p0; var d2 = c.p3 - c.p1;
        return MathF.Abs(d1.x * d2.y - d1.y * d2.x) * 0.5f;
    }

    private void RunQuad(in DrawCommand cmd)
    {
        // A full batch is drawn here, between quads, where rlgl keeps the primitive and texture for the next one.
        if (++_runQuads % QuadsPerCheck == 0) Rlgl.CheckRenderBatchLimit(4 * (QuadsPerCheck + 1));
        QuadVertices(in cmd);
    }

    private static void QuadVertices(in DrawCommand cmd)
    {
        var col = ToRl(cmd.color);
        RlglVertices.Color4ub(col.R, col.G, col.B, col.A);
        RlglVertices.Vertex(cmd.uv0.x, cmd.uv0.y, cmd.p0.x, cmd.p0.y);
        RlglVertices.Vertex(cmd.uv1.x, cmd.uv1.y, cmd.p1.x, cmd.p1.y);
        RlglVertices.Vertex(cmd.uv2.x, cmd.uv2.y, cmd.p2.x, cmd.p2.y);
        RlglVertices.Vertex(cmd.uv3.x, cmd.uv3.y, cmd.p3.x, cmd.p3.y);
    }

    private void EndRun()
    {
        if (!_runOpen) return;
        Rlgl.End();
        if (_runOpaque)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        _runOpen = _runOpaque = false; _runTexture = null; _runMaterial = null;
    }

    /// <summary>
    /// Starts vertices of a primitive with a texture. A texture change opens a new draw call that keeps a stale
    /// primitive, and a primitive change opens one with the default texture: the texture is set before and again after
    /// the begin, so every draw call gets both right (triangles of two textures in a row, then quads, stay in place).
    /// </summary>
    private static void BeginPrimitive(int mode, uint id)
    {
        Rlgl.SetTexture(id);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(id);
    }

    private void DrawTriangles(in DrawCommand cmd)
    {
        var m = cmd.mesh;
        if (m == null || m.indices.Length < 3) return;
        var id = TextureId(cmd.texture);
        var tint = cmd.color;
        int n = m.indices.Length / 3 * 3;
        const int chunk = 1024 * 3;
        for (int start = 0; start < n; start += chunk)
        {
            int end = Math.Min(n, start + chunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            BeginPrimitive(RlTriangles, id);
            for (int k = start; k < end; k++)
            {
                int i = m.indices[k];
                if ((uint)i >= (uint)m.positions.Length) i = 0;
                var c = m.colors != null && i < m.colors.Length ? ToRl(tint * m.colors[i]) : ToRl(tint);
                RlglVertices.Color4ub(c.R, c.G, c.B, c.A);
                var uv = i < m.uvs.Length ? m.uvs[i] : default;
                var p = m.positions[i];
                RlglVertices.Vertex(uv.x, uv.y, p.x, p.y);
            }
            Rlgl.End();
        }
    }

    private void DrawText(in DrawCommand cmd)
    {
        if (string.IsNullOrEmpty(cmd.text) || cmd.fontSize <= 0) return;
        float size = cmd.fontSize;
        // The line box is 1.2 × the size; the glyphs' em box sits in its middle.
        float y = cmd.p0.y + TextLayout.TopInset(size), lh = TextLayout.LineHeight(size);
        var col = ToRl(cmd.color);
        if (cmd.text.IndexOf('\n') < 0) { RL.DrawTextEx(_font, cmd.text, new NVec2(cmd.p0.x, y), size, 0, col); return; }
        foreach (var line in cmd.text.Split('\n'))
        {
            if (line.Length > 0) RL.DrawTextEx(_font, line, new NVec2(cmd.p0.x, y), size, 0, col);
            y += lh;
        }
    }

    // ---------------------------------------------------------------- clips
    private void PushClip(Rect r)
    {
        var clip = Rect.MinMaxRect(r.xMin, r.yMin, r.xMax, r.yMax);
        if (_clips.Count > 0)
        {
            var top = _clips[^1];
            clip = Rect.MinMaxRect(MathF.Max(top.xMin, clip.xMin), MathF.Max(top.yMin, clip.yMin), MathF.Min(top.xMax, clip.xMax), MathF.Min(top.yMax, clip.yMax));
            if (clip.width < 0 || clip.height < 0) clip = new Rect(clip.x, clip.y, 0, 0);
        }
        _clips.Add(clip);
        ApplyScissor();
    }

    private void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        ApplyScissor();
    }

    private void ApplyScissor()
    {
        Rlgl.DrawRenderBatchActive();
        if (_clips.Count == 0) { Rlgl.DisableScissorTest(); return; }
        var c = _clips[^1];
        int x0 = (int)MathF.Floor(c.xMin), x1 = (int)MathF.Ceiling(c.xMax);
        int y0 = (int)MathF.Floor(c.yMin), y1 = (int)MathF.Ceiling(c.yMax);
        Rlgl.EnableScissorTest();
        if (_intoWindow)
        {
            var (wx, wy, ww, wh) = WindowPixels(x0, y0, x1, y1);
            Rlgl.Scissor(wx, wy, ww, wh);
            return;
        }
        // Scissor boxes count rows from the framebuffer's bottom; pixel rows here count from the top.
        Rlgl.Scissor(x0, _targetH - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---------------------------------------------------------------- warm-ups
    private readonly Queue<Material> _warmUps = new();
    private readonly HashSet<(string shader, BlendFactor src, BlendFactor dst)> _warmed = new();
    // Transparent, and not a power of two in size, as the screen-sized pictures these materials draw: the software
    // OpenGL makes one drawing state per kind of picture.
    private Texture2D? _warmPicture;
    private long _warmFrame = -1;

    /// <summary>Materials asked to be warmed up and not drawn yet.</summary>
    internal int WarmUpsWaiting => _warmUps.Count;

    public void WarmUp(Material material)
    {
        if (_disposed || material.shader == null) return;
        if (_warmed.Add((material.shader.name, material.srcBlend, material.dstBlend))) _warmUps.Enqueue(material);
    }

    /// <summary>Draws one waiting material first in a window pass, over two pixels of a transparent picture: nothing
    /// shows, and the pass's own draws come over it. One a frame, as each may cost a frame's time.</summary>
    private void WarmOne()
    {
        var m = _warmUps.Dequeue();
        _warmFrame = _frames;
        if (ShaderOf(m.shader!.name) == null) return; // drawn plainly: nothing to make
        _warmPicture ??= new Texture2D(5, 3) { name = "warm-up" };
        var quad = Engine.Graphics.Quad(_warmPicture, new Rect(0, 0, 2, 2), m, Color.white);
        Draw(in quad, default);
        EndRun();
        Rlgl.DrawRenderBatchActive();
    }

    // ---------------------------------------------------------------- materials
    private void ApplyMaterial(Material? mat)
    {
        if (mat == null) { ApplyBlend(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha); UseShader(null); return; }
        ApplyBlend(mat.srcBlend, mat.dstBlend);
        var sh = mat.shader != null ? ShaderOf(mat.shader.name) : null;
        UseShader(sh);
        if (sh == null) return;
        if (!ReferenceEquals(_boundMaterial, mat) || _boundVersion != mat.version)
        {
            Rlgl.DrawRenderBatchActive();
            _boundMaterial = mat; _boundVersion = mat.version;
        }
        // Samplers are re-registered for every draw: a batch flush forgets the extra texture units.
        SetUniforms(sh, mat);
    }

    private void UseShader(GpuShader? sh)
    {
        if (ReferenceEquals(sh, _shader)) return;
        if (sh == null) RL.EndShaderMode(); else RL.BeginShaderMode(sh.Shader);
        _shader = sh; _boundMaterial = null;
    }

    private GpuShader? ShaderOf(string name)
    {
        if (string.IsNullOrEmpty(name) || name == Engine.Shader.Default) return null;
        if (_shaders.TryGetValue(name, out var s) && s.LibraryVersion == ShaderLibrary.Version) return s.Failed ? null : s;
        if (s != null && !s.Failed) RL.UnloadShader(s.Shader);
        if (!ShaderLibrary.TryGet(name, out var src))
        {
            _shaders[name] = new GpuShader { Failed = true, LibraryVersion = ShaderLibrary.Version };
            return null;
        }
        Rlgl.DrawRenderBatchActive();
        var shader = RL.LoadShaderFromMemory(src.Vertex ?? ShaderLibrary.DefaultVertex, src.Fragment);
        bool ok = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!ok) Debug.LogWarning($"Shader '{name}' did not compile; drawing it plainly");
        var gs = new GpuShader { Shader = shader, Failed = !ok, LibraryVersion = ShaderLibrary.Version, Declared = ShaderLibrary.DeclaredUniforms(src) };
        _shaders[name] = gs;
        return ok ? gs : null;
    }

    private int Loc(GpuShader sh, string name)
    {
        if (!sh.Locations.TryGetValue(name, out var loc)) sh.Locations[name] = loc = RL.GetShaderLocation(sh.Shader, name);
        return loc;
    }

    private void SetUniforms(GpuShader sh, Material mat)
    {
        foreach (var u in ShaderBinder.Collect(mat))
        {
            int loc = Loc(sh, u.Name);
            if (loc < 0) continue;
            switch (u.Kind)
            {
                case UniformKind.Float: RL.SetShaderValue(sh.Shader, loc, u.Value.x, Raylib_cs.ShaderUniformDataType.Float); break;
                case UniformKind.Vec4:
                    RL.SetShaderValue(sh.Shader, loc, new System.Numerics.Vector4(u.Value.x, u.Value.y, u.Value.z, u.Value.w), Raylib_cs.ShaderUniformDataType.Vec4);
                    break;
                case UniformKind.Sampler:
                    var id = TextureId(u.Texture);
                    RL.SetShaderValueTexture(sh.Shader, loc, new Raylib_cs.Texture2D { Id = id, Width = u.Texture!.width, Height = u.Texture.height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 });
                    break;
            }
        }
        // Uniforms keep their last value per program: what this material lacks goes back to zero, so materials
        // sharing a shader never see each other's values. "X_Set" tells a shader whether sampler X was given.
        foreach (var (name, type) in sh.Declared)
        {
            if (ShaderBinder.IsBuiltIn(name) || (name.EndsWith("_Set", StringComparison.Ordinal) && sh.Declared.Contains((name[..^4], "sampler2D")))) continue;
            if (type == "sampler2D")
            {
                int fl = Loc(sh, name + "_Set");
                if (fl >= 0) RL.SetShaderValue(sh.Shader, fl, mat.GetTexture(name) != null ? 1f : 0f, Raylib_cs.ShaderUniformDataType.Float);
                continue;
            }
            if (ShaderBinder.Supplies(mat, name)) continue;
            int zl = Loc(sh, name);
            if (zl < 0) continue;
            switch (type)
            {
                case "float": RL.SetShaderValue(sh.Shader, zl, 0f, Raylib_cs.ShaderUniformDataType.Float); break;
                case "vec2": RL.SetShaderValue(sh.Shader, zl, NVec2.Zero, Raylib_cs.ShaderUniformDataType.Vec2); break;
                // "_Color" reads white when a material never set it (Material.color does the same).
                case "vec4": RL.SetShaderValue(sh.Shader, zl, name == "_Color" ? System.Numerics.Vector4.One : System.Numerics.Vector4.Zero, Raylib_cs.ShaderUniformDataType.Vec4); break;
            }
        }
        int pw = Loc(sh, "_PixelToWorld");
        if (pw >= 0) RL.SetShaderValue(sh.Shader, pw, new System.Numerics.Vector4(_pixelToWorld.x, _pixelToWorld.y, _pixelToWorld.z, _pixelToWorld.w), Raylib_cs.ShaderUniformDataType.Vec4);
        int tl = Loc(sh, "_Time");
        if (tl >= 0) RL.SetShaderValue(sh.Shader, tl, (float)Runtime.Current.Time.scaledTime, Raylib_cs.ShaderUniformDataType.Float);
        int sl = Loc(sh, "_ScreenSize");
        if (sl >= 0) RL.SetShaderValue(sh.Shader, sl, new NVec2(_targetW, _targetH), Raylib_cs.ShaderUniformDataType.Vec2);
    }

    private void ApplyBlend(BlendFactor src, BlendFactor dst)
    {
        if (_blend == (src, dst)) return;
        _blend = (src, dst);
        if (src == BlendFactor.SrcAlpha && dst == BlendFactor.OneMinusSrcAlpha)
        {
            // Straight alpha for colour; alpha accumulates as coverage so render textures read back sensibly.
            Rlgl.SetBlendFactorsSeparate(Gl(BlendFactor.SrcAlpha), Gl(BlendFactor.OneMinusSrcAlpha), Gl(BlendFactor.One), Gl(BlendFactor.OneMinusSrcAlpha), GlFuncAdd, GlFuncAdd);
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        }
        else
        {
            Rlgl.SetBlendFactors(Gl(src), Gl(dst), GlFuncAdd);
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        }
    }

    private static int Gl(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        _ => 1,
    };

    // ---------------------------------------------------------------- textures
    private uint TextureId(Texture? t)
    {
        if (t is null || t.destroyed) return _white;
        switch (t)
        {
            case RenderTexture rt: return TargetOf(rt).Texture.Id;
            case Texture2D t2: return Upload(t2).Id;
            default: return _white;
        }
    }

    /// <param name="shown">False for a picture uploaded while hidden under a cover (see <see cref="Covered"/>).</param>
    private GpuTexture Upload(Texture2D t, bool shown = true)
    {
        var g = t.deviceData as GpuTexture;
        if ((g == null || g.Owner != this) && _banded.Count > 0 && _banded.ContainsKey(t))
        {
            // Shown while going up in bands: the rest now.
            UploadMadeAhead(t, 0, double.PositiveInfinity, shown);
            g = t.deviceData as GpuTexture;
        }
        if (g == null || g.Owner != this)
        {
            g = new GpuTexture { Owner = this };
            LoadWhole(g, t);
            g.Width = t.width; g.Height = t.height; g.Version = t.contentVersion;
            t.deviceData = g;
            _uploaded.Add(t);
        }
        else if (g.Version != t.contentVersion || g.Width != t.width || g.Height != t.height)
        {
            // The batch may still hold draws of the old pixels.
            Rlgl.DrawRenderBatchActive();
            if (g.Width != t.width || g.Height != t.height)
            {
                Rlgl.UnloadTexture(g.Id);
                LoadWhole(g, t);
            }
            else if (t.TakeChangedRect(g.Version, out var rx, out var ry, out var rw, out var rh))
            {
                UploadRect(g.Id, t, rx, ry, rw, rh);
                var px = t.DevicePixelData;
                for (int j = 0; j < rh && rw > 0 && g.Opaque; j++) g.Opaque = AllOpaque(px.Slice((ry + j) * t.width + rx, rw));
                if (t.DeviceKeepsCopy) t.DeviceHoldsCopy();
            }
            else
            {
                var px = t.DevicePixelData;
                fixed (Color32* p = px)
                    Rlgl.UpdateTexture(g.Id, 0, 0, t.width, t.height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, p);
                g.Opaque = AllOpaque(px);
                t.DeviceHoldsCopy();
            }
            g.Width = t.width; g.Height = t.height; g.Version = t.contentVersion;
        }
        if (g.Filter != t.filterMode || g.Wrap != t.wrapMode) { SetParams(g.Id, t.filterMode, t.wrapMode); g.Filter = t.filterMode; g.Wrap = t.wrapMode; }
        Seen(t, g, shown);
        return g;
    }

    /// <summary>Marks the copy drawn where it shows (so no longer let go under a cover) or hidden under a cover.</summary>
    private void Seen(Texture2D t, GpuTexture g, bool shown)
    {
        if (shown)
        {
            g.LastDrawn = _frames;
            t.LetGoUnderCover = false;
        }
        else g.LastCovered = _frames;
    }

    /// <summary>Makes a new GPU copy of the whole picture (its first upload, or a new size); its filter and wrap are set
    /// after, and the picture is told once the copy exists. A picture with a filler is drawn into a native buffer for
    /// the upload (or was made ahead into one), freed at once: the process holds its pixels only meanwhile, and the
    /// collector never sees them.</summary>
    private static void LoadWhole(GpuTexture g, Texture2D t)
    {
        if (t.FillsDevice)
        {
            // Made ahead on a worker (under a cover): uploaded from there, and freed.
            if (t.TakeMadeAhead() is { } made)
            {
                using (made)
                    if (Load(g, t, made.Span)) t.DeviceFilledCopy();
                return;
            }
            using var filled = new NativePixels(t.width * t.height, clear: true);
            // A filler that failed leaves the picture clear, and its pixels are uploaded below.
            if (t.FillForDevice(filled.Span))
            {
                if (Load(g, t, filled.Span)) t.DeviceFilledCopy();
                return;
            }
        }
        if (Load(g, t, t.DevicePixelData)) t.DeviceHoldsCopy();
    }

    /// <summary>Uploads the whole picture as <paramref name="g"/>'s new copy, of the texture's current version; false
    /// when the GPU refused it.</summary>
    private static bool Load(GpuTexture g, Texture2D t, ReadOnlySpan<Color32> px)
    {
        fixed (Color32* p = px)
            g.Id = Rlgl.LoadTexture(p, t.width, t.height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        g.Opaque = AllOpaque(px);
        g.Filter = (FilterMode)(-1);
        t.TakeChangedRect(t.contentVersion, out _, out _, out _, out _);
        return g.Id != 0;
    }

    private static bool AllOpaque(ReadOnlySpan<Color32> pixels)
    {
        // The alphas of all pixels ANDed together are 255 only when each is.
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<Color32, uint>(pixels);
        uint alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0xFFu, all = uint.MaxValue;
        int i = 0, n = System.Numerics.Vector<uint>.Count;
        if (words.Length >= n)
        {
            var acc = new System.Numerics.Vector<uint>(uint.MaxValue);
            for (; i <= words.Length - n; i += n) acc &= new System.Numerics.Vector<uint>(words[i..]);
            for (int k = 0; k < n; k++) all &= acc[k];
        }
        for (; i < words.Length; i++) all &= words[i];
        return (all & alpha) == alpha;
    }

    private Color32[] _rectBuffer = Array.Empty<Color32>();

    /// <summary>Uploads one rectangle of the texture's pixels (rows from the bottom, as the GPU copy holds them).</summary>
    private void UploadRect(uint id, Texture2D t, int x, int y, int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        var src = t.DevicePixelData;
        int tw = t.width;
        if (x == 0 && w == tw)
        {
            // Whole rows are contiguous: upload them in place.
            fixed (Color32* p = src.Slice(y * tw))
                Rlgl.UpdateTexture(id, 0, y, w, h, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, p);
            return;
        }
        if (_rectBuffer.Length < w * h) _rectBuffer = new Color32[w * h];
        for (int j = 0; j < h; j++) src.Slice((y + j) * tw + x, w).CopyTo(_rectBuffer.AsSpan(j * w, w));
        fixed (Color32* p = _rectBuffer)
            Rlgl.UpdateTexture(id, x, y, w, h, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, p);
    }

    private static void SetParams(uint id, FilterMode f, TextureWrapMode w)
    {
        int filter = f == FilterMode.Point ? GlNearest : GlLinear;
        int wrap = w switch { TextureWrapMode.Repeat => GlRepeat, TextureWrapMode.Mirror => GlMirroredRepeat, _ => GlClampToEdge };
        Rlgl.TextureParameters(id, GlTexMag, filter);
        Rlgl.TextureParameters(id, GlTexMin, filter);
        Rlgl.TextureParameters(id, GlWrapS, wrap);
        Rlgl.TextureParameters(id, GlWrapT, wrap);
    }

    /// <summary>
    /// A render target with a colour texture and no depth buffer: nothing is drawn with a depth test, and under a
    /// software OpenGL a screen-sized depth buffer takes as much process memory as the colour. Falls back to raylib's
    /// target (with depth) where a colour-only framebuffer is refused.
    /// </summary>
    private static RTarget LoadColorTarget(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo != 0)
        {
            Rlgl.EnableFramebuffer(fbo);
            uint tex = Rlgl.LoadTexture(null, w, h, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(fbo, tex, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
            bool complete = tex != 0 && Rlgl.FramebufferComplete(fbo);
            Rlgl.DisableFramebuffer();
            if (complete)
                return new RTarget { Id = fbo, Texture = new Raylib_cs.Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 } };
            if (tex != 0) Rlgl.UnloadTexture(tex);
            Rlgl.UnloadFramebuffer(fbo);
        }
        return RL.LoadRenderTexture(w, h);
    }

    private RTarget TargetOf(RenderTexture rt)
    {
        if (rt.deviceData is GpuTarget g && g.Owner == this) return g.Target;
        var target = LoadColorTarget(rt.width, rt.height);
        SetParams(target.Texture.Id, rt.filterMode, rt.wrapMode);
        rt.deviceData = new GpuTarget { Owner = this, Target = target };
        if (!rt.IsCreated()) rt.Create();
        return target;
    }

    public Color32[] ReadPixels(RenderTexture? target, int x, int y, int w, int h) => IGraphicsDevice.ReadIntoArray(this, target, x, y, w, h);

    public void ReadPixels(RenderTexture? target, int x, int y, int w, int h, Span<Color32> into)
    {
        w = Math.Max(0, w); h = Math.Max(0, h);
        ArgumentOutOfRangeException.ThrowIfLessThan(into.Length, w * h, nameof(into));
        if (_disposed || w == 0 || h == 0) return;
        RTarget t;
        if (target == null) t = ScreenTarget();
        else t = TargetOf(target);
        Rlgl.DrawRenderBatchActive();
        int tw = t.Texture.Width, th = t.Texture.Height;
        // Only the asked rectangle (clipped to the target) is read back; rows come bottom first, as the engine counts them.
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(tw, x + w), y1 = Math.Min(th, y + h);
        if (x1 <= x0 || y1 <= y0) return;
        int rw = x1 - x0, rh = y1 - y0;
        bool whole = rw == w && rh == h;
        var rect = whole ? null : new Color32[rw * rh];
        bool read;
        fixed (Color32* p = whole ? into : rect) read = GlReadback.TryRead(t.Id, x0, y0, rw, rh, p);
        if (read)
        {
            if (!whole)
                for (int j = 0; j < rh; j++) rect.AsSpan(j * rw, rw).CopyTo(into.Slice((y0 - y + j) * w + (x0 - x), rw));
            return;
        }
        var data = (Color32*)Rlgl.ReadTexturePixels(t.Texture.Id, tw, th, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return;
        try
        {
            // Rows come bottom first, as the engine counts them.
            for (int j = 0; j < h; j++)
            {
                int sy = y + j;
                if ((uint)sy >= (uint)th) continue;
                for (int i = 0; i < w; i++)
                {
                    int sx = x + i;
                    if ((uint)sx >= (uint)tw) continue;
                    into[j * w + i] = data[sy * tw + sx];
                }
            }
        }
        finally { RL.MemFree(data); }
    }

    public bool WriteRect(Texture2D dest, int x, int y, int w, int h, ReadOnlySpan<Color32> pixels)
    {
        var g = dest.deviceData as GpuTexture;
        if (_disposed || dest.deviceData != null && g?.Owner != this) return false;
        bool whole = x == 0 && y == 0 && w == dest.width && h == dest.height;
        // The batch may still hold draws of the old pixels.
        if (g != null) Rlgl.DrawRenderBatchActive();
        if (whole && (g == null || g.Width != w || g.Height != h))
        {
            // The whole picture becomes the device's copy.
            uint id;
            fixed (Color32* p = pixels)
                id = Rlgl.LoadTexture(p, w, h, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) return false;
            if (g != null) Rlgl.UnloadTexture(g.Id);
            else _uploaded.Add(dest);
            g = new GpuTexture { Owner = this, Id = id, Filter = (FilterMode)(-1), Width = w, Height = h };
            dest.deviceData = g;
        }
        else if (g == null || g.Width != dest.width || g.Height != dest.height) return false;
        else
            fixed (Color32* p = pixels)
                Rlgl.UpdateTexture(g.Id, x, y, w, h, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, p);
        bool opaque = AllOpaque(pixels[..(w * h)]);
        g.Opaque = whole ? opaque : g.Opaque && opaque;
        if (whole)
        {
            // The copy is the picture as it is now.
            dest.TakeChangedRect(dest.contentVersion, out _, out _, out _, out _);
            g.Version = dest.contentVersion;
        }
        g.LastDrawn = _frames;
        return true;
    }

    public bool CopyToTexture(RenderTexture source, Texture2D dest)
    {
        if (_disposed || source.destroyed || dest.destroyed || source.width != dest.width || source.height != dest.height) return false;
        var target = TargetOf(source);
        Rlgl.DrawRenderBatchActive();
        int w = dest.width, h = dest.height;
        var old = dest.deviceData is GpuTexture d && d.Owner == this ? d : null;
        var g = old;
        if (g == null || g.Width != w || g.Height != h)
        {
            uint id = Rlgl.LoadTexture(null, w, h, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) return false;
            g = new GpuTexture { Owner = this, Id = id, Filter = (FilterMode)(-1), Width = w, Height = h };
        }
        if (!GlReadback.TryCopy(target.Id, g.Id, w, h))
        {
            if (g != old) Rlgl.UnloadTexture(g.Id);
            return false;
        }
        TakeCopy(dest, g, old);
        return true;
    }

    public bool MoveToTexture(RenderTexture source, Texture2D dest)
    {
        if (_disposed || source.destroyed || dest.destroyed || source.width != dest.width || source.height != dest.height) return false;
        // Only a colour-only framebuffer (see LoadColorTarget) gives its texture away; one never drawn has none.
        if (source.deviceData is not GpuTarget t || t.Owner != this || t.Target.Depth.Id != 0) return false;
        Rlgl.DrawRenderBatchActive();
        // The framebuffer goes and its colour texture stays, as the picture's copy.
        Rlgl.UnloadFramebuffer(t.Target.Id);
        source.deviceData = null;
        var old = dest.deviceData is GpuTexture d && d.Owner == this ? d : null;
        TakeCopy(dest, new GpuTexture { Owner = this, Id = t.Target.Texture.Id, Filter = (FilterMode)(-1), Width = dest.width, Height = dest.height }, old);
        return true;
    }

    /// <summary><paramref name="g"/>, drawn on the GPU, becomes the copy of <paramref name="dest"/> in place of <paramref name="old"/>.</summary>
    private void TakeCopy(Texture2D dest, GpuTexture g, GpuTexture? old)
    {
        if (g != old)
        {
            if (old != null) Rlgl.UnloadTexture(old.Id);
            else _uploaded.Add(dest);
            dest.deviceData = g;
        }
        g.Opaque = false;
        g.LastDrawn = _frames;
        dest.DeviceCopied();
        g.Version = dest.contentVersion;
    }

    public void Release(Texture t)
    {
        if (_disposed) return;
        if (t is Texture2D t2 && _banded.Count > 0 && _banded.TryGetValue(t2, out var b)) DropBanded(t2, b);
        switch (t.deviceData)
        {
            case GpuTexture g when g.Owner == this:
                Rlgl.DrawRenderBatchActive();
                Rlgl.UnloadTexture(g.Id);
                t.deviceData = null;
                break;
            case GpuTarget g when g.Owner == this:
                Rlgl.DrawRenderBatchActive();
                RL.UnloadRenderTexture(g.Target);
                t.deviceData = null;
                break;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _shaders.Values) if (!s.Failed) RL.UnloadShader(s.Shader);
        _shaders.Clear();
        if (_screenMade) RL.UnloadRenderTexture(_screen);
        if (_ownFont) RL.UnloadFont(_font);
    }

    private static RColor ToRl(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private sealed class RaylibFontMetrics : IFontMetrics
    {
        private readonly RaylibGraphicsDevice _dev;
        public RaylibFontMetrics(RaylibGraphicsDevice dev) { _dev = dev; }
        public float MeasureWidth(string text, float fontSize) => _dev.MeasureText(text, fontSize);
        public float LineHeight(float fontSize) => TextLayout.LineHeight(fontSize);
    }
}
