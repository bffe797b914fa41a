using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Finds the screen draws of a frame that an opaque quad covering the whole screen hides (a loading screen over the
/// scene that arrived under it): devices skip them, and their pictures not made yet are made ahead on worker threads,
/// so the frame that shows them does not wait for them. The screen looks the same: only what cannot show is skipped.
/// </summary>
public static class Covers
{
    /// <summary>Sets each screen pass's <see cref="RenderPass.firstShown"/> after the last cover of the frame's screen
    /// passes (drawn in order), tells the device what is hidden and starts making the hidden pictures.</summary>
    public static void HideCovered(List<RenderPass> passes, IGraphicsDevice device)
    {
        for (int p = passes.Count - 1; p >= 0; p--)
        {
            var pass = passes[p];
            if (pass.target != null) continue;
            int cover = LastCover(pass, device);
            if (cover < 0) continue;
            pass.firstShown = cover;
            Hidden(CollectionsMarshal.AsSpan(pass.commands)[..cover], device);
            for (int q = p - 1; q >= 0; q--)
            {
                if (passes[q].target != null) continue;
                passes[q].firstShown = passes[q].commands.Count;
                Hidden(CollectionsMarshal.AsSpan(passes[q].commands), device);
            }
            return;
        }
    }

    private static void Hidden(ReadOnlySpan<DrawCommand> hidden, IGraphicsDevice device)
    {
        if (hidden.Length == 0) return;
        device.Covered(hidden);
        foreach (ref readonly var c in hidden)
        {
            if (c.texture is Texture2D t && !t.pixelsMade && !t.LetGoUnderCover) t.MakeAhead();
            if (c.material is { } m && m.textures.Count > 0)
                foreach (var mt in m.textures.Values)
                    if (mt is Texture2D t2 && !t2.pixelsMade && !t2.LetGoUnderCover) t2.MakeAhead();
        }
    }

    /// <summary>The index of the last command of the pass that covers the whole screen, or -1.</summary>
    internal static int LastCover(RenderPass pass, IGraphicsDevice device)
    {
        var cmds = CollectionsMarshal.AsSpan(pass.commands);
        int depth = 0, last = -1;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            if (c.kind == DrawKind.PushClip) depth++;
            else if (c.kind == DrawKind.PopClip) depth = Math.Max(0, depth - 1);
            else if (depth == 0 && CoversScreen(in c, pass.Width, pass.Height, device)) last = i;
        }
        return last;
    }

    /// <summary>An opaque plain quad (no material, full alpha, a picture known to be opaque) holding the whole target: the
    /// centres of its corner pixels, and so of every pixel, which is what drawing fills.</summary>
    internal static bool CoversScreen(in DrawCommand c, int width, int height, IGraphicsDevice device)
    {
        if (c.kind != DrawKind.Quad || c.material != null || c.color.a < 1f) return false;
        // A flat quad would hold every point on its line; one that holds the target is at least as large.
        float area = MathF.Abs((c.p0.x - c.p2.x) * (c.p1.y - c.p3.y) - (c.p1.x - c.p3.x) * (c.p0.y - c.p2.y)) / 2;
        if (area < (width - 1f) * (height - 1f)) return false;
        float l = 0.5f, t = 0.5f, r = width - 0.5f, b = height - 0.5f;
        if (!Holds(c, l, t) || !Holds(c, r, t) || !Holds(c, r, b) || !Holds(c, l, b)) return false;
        return device.IsOpaque(c.texture);
    }

    /// <summary>Whether the quad (convex, corners in order either way round) holds the point, its edges included.</summary>
    private static bool Holds(in DrawCommand c, float x, float y)
    {
        float a = Cross(c.p0, c.p1, x, y), b = Cross(c.p1, c.p2, x, y), d = Cross(c.p2, c.p3, x, y), e = Cross(c.p3, c.p0, x, y);
        return a >= 0 && b >= 0 && d >= 0 && e >= 0 || a <= 0 && b <= 0 && d <= 0 && e <= 0;
    }

    private static float Cross(Vector2 p, Vector2 q, float x, float y) => (q.x - p.x) * (y - p.y) - (q.y - p.y) * (x - p.x);
}
