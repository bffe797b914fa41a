namespace Engine;

/// <summary>
/// Makes the deferred pictures a pass is about to draw, several at once on worker threads: a frame that shows many new
/// pictures (the first frame of a scene) waits for the slowest of them rather than for their sum. Devices call
/// <see cref="Make"/> before drawing a pass's commands; steady frames find nothing to make.
/// </summary>
public static class PendingPictures
{
    private static readonly List<Texture2D> s_pending = new();

    /// <summary>The worker threads pictures are made on at most (beyond eight, little is gained).</summary>
    public static readonly ParallelOptions Workers = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, 8) };

    /// <summary>Makes the not-yet-made deferred pictures among the commands' textures and their materials' textures,
    /// leaving out those of quads that lie wholly outside the target of <paramref name="width"/> × <paramref name="height"/>
    /// pixels (see <see cref="DrawCommand.OutsideTarget"/>). A device that draws pictures into its own upload buffer
    /// (<paramref name="deviceFills"/>) has those that allow it (<see cref="Texture2D.FillsDevice"/>) left to it. Commands
    /// before <paramref name="first"/> are not drawn (see <see cref="RenderPass.firstShown"/>).</summary>
    public static void Make(List<DrawCommand> commands, int width, int height, bool deviceFills = false, int first = 0)
    {
        var pending = s_pending;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(commands);
        for (int i = first; i < span.Length; i++)
        {
            if (span[i].OutsideTarget(width, height)) continue;
            Add(pending, span[i].texture, deviceFills);
            if (span[i].material is { } m && m.textures.Count > 0)
                foreach (var t in m.textures.Values) Add(pending, t, deviceFills);
        }
        if (pending.Count == 0) return;
        try { Make(pending); }
        finally { pending.Clear(); }
    }

    /// <summary>Makes the pictures' pixels, in parallel when there are several; a maker's failure is logged and leaves
    /// that picture clear.</summary>
    public static void Make(IReadOnlyList<Texture2D> pictures)
    {
        if (pictures.Count == 1) { MakeLogged(pictures[0], null); return; }
        var failures = new System.Collections.Concurrent.ConcurrentQueue<(Texture2D, Exception)>();
        Parallel.For(0, pictures.Count, Workers, i => MakeLogged(pictures[i], failures));
        foreach (var (t, e) in failures) Debug.LogException(e, $"making the picture '{t.name}'");
    }

    private static void MakeLogged(Texture2D t, System.Collections.Concurrent.ConcurrentQueue<(Texture2D, Exception)>? failures)
    {
        try { t.MakePixels(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (failures != null) failures.Enqueue((t, e));
            else Debug.LogException(e, $"making the picture '{t.name}'");
        }
    }

    private static void Add(List<Texture2D> pending, Texture? t, bool deviceFills)
    {
        if (t is Texture2D t2 && !t2.pixelsMade && !(deviceFills && t2.FillsDevice) && !pending.Contains(t2)) pending.Add(t2);
    }
}
