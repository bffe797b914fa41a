using System.Runtime.InteropServices;

namespace Backend.Raylib;

/// <summary>Reads a rectangle of the bound framebuffer straight from OpenGL (raylib only reads whole textures).</summary>
internal static unsafe partial class GlReadback
{
    private const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static partial void ReadPixels(int x, int y, int width, int height, uint format, uint type, void* data);

    private static bool s_unavailable;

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
