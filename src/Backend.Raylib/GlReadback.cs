using System.Runtime.InteropServices;

namespace Backend.Raylib;

/// <summary>
/// Reads a rectangle of a framebuffer straight from OpenGL (raylib only reads whole textures), copies one into a
/// texture on the GPU (raylib has no such copy), and waits for the GPU to finish what was drawn.
/// </summary>
internal static unsafe partial class GlReadback
{
    private const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static partial void ReadPixels(int x, int y, int width, int height, uint format, uint type, void* data);

    private const uint GlTexture2D = 0x0DE1;

    [LibraryImport("libGL.so.1", EntryPoint = "glCopyTexSubImage2D")]
    private static partial void CopyTexSubImage2D(uint target, int level, int xOffset, int yOffset, int x, int y, int width, int height);

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    private static bool s_unavailable, s_copyUnavailable, s_finishUnavailable;

    /// <summary>Waits until the GPU has done every draw so far; nothing where OpenGL cannot be called this way.</summary>
    public static void Finish()
    {
        if (s_finishUnavailable || !OperatingSystem.IsLinux()) return;
        try { GlFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_finishUnavailable = true; }
    }

    /// <summary>Copies the bottom-left w × h pixels of framebuffer <paramref name="fbo"/> into texture
    /// <paramref name="texture"/> (at least that size) on the GPU; false when OpenGL cannot be called this way here.</summary>
    public static bool TryCopy(uint fbo, uint texture, int w, int h)
    {
        if (s_copyUnavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            Raylib_cs.Rlgl.EnableFramebuffer(fbo);
            Raylib_cs.Rlgl.EnableTexture(texture);
            CopyTexSubImage2D(GlTexture2D, 0, 0, 0, 0, 0, w, h);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_copyUnavailable = true;
            return false;
        }
        finally
        {
            Raylib_cs.Rlgl.DisableTexture();
            Raylib_cs.Rlgl.DisableFramebuffer();
        }
    }

    /// <summary>Reads w × h RGBA pixels at (x, y) (rows from the bottom) of framebuffer <paramref name="fbo"/>; false when
    /// OpenGL cannot be called this way here.</summary>
    public static bool TryRead(uint fbo, int x, int y, int w, int h, void* into)
    {
        if (s_unavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            Raylib_cs.Rlgl.EnableFramebuffer(fbo);
            ReadPixels(x, y, w, h, GlRgba, GlUnsignedByte, into);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
            return false;
        }
        finally { Raylib_cs.Rlgl.DisableFramebuffer(); }
    }
}
