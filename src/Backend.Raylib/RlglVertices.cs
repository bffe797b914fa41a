using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rlgl = Raylib_cs.Rlgl;

namespace Backend.Raylib;

/// <summary>
/// rlgl's per-vertex calls (colour, texture coordinate, vertex) bound straight to the raylib library that Raylib-cs
/// loaded, and called without a GC transition: each is a few stores into rlgl's batch, and a quad makes nine of them.
/// A vertex that finds the batch full draws it inside the call, so callers check the batch limit (a normal call) before
/// a run of vertices and keep that from happening. Where the library cannot be bound the same way (another name, a
/// second copy with its own state), the calls go through Raylib-cs.
/// </summary>
internal static unsafe class RlglVertices
{
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void> s_color;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> s_texCoord;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> s_vertex;

    /// <summary>True when the calls go straight to the library; the first use needs the OpenGL context.</summary>
    public static readonly bool Direct;

    static RlglVertices()
    {
        if (!NativeLibrary.TryLoad(Rlgl.NativeLibName, typeof(Rlgl).Assembly, null, out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "rlColor4ub", out var color)
            || !NativeLibrary.TryGetExport(lib, "rlTexCoord2f", out var texCoord)
            || !NativeLibrary.TryGetExport(lib, "rlVertex2f", out var vertex)
            || !NativeLibrary.TryGetExport(lib, "rlGetTextureIdDefault", out var defaultTexture)) return;
        // The same library instance as Raylib-cs's (one rlgl state) knows the same default texture.
        uint id = ((delegate* unmanaged[Cdecl]<uint>)defaultTexture)();
        if (id == 0 || id != Rlgl.GetTextureIdDefault()) return;
        s_color = (delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void>)color;
        s_texCoord = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)texCoord;
        s_vertex = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)vertex;
        Direct = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Color4ub(byte r, byte g, byte b, byte a)
    {
        if (Direct) s_color(r, g, b, a); else Rlgl.Color4ub(r, g, b, a);
    }

    /// <summary>A vertex with its texture coordinate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Vertex(float u, float v, float x, float y)
    {
        if (Direct) { s_texCoord(u, v); s_vertex(x, y); }
        else { Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(x, y); }
    }
}
