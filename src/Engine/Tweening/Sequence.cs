/*
 * Plays child tweens and callbacks along one timeline. The adding methods give each item a start
 * time and keep the total length up to date; tweens must be added before the sequence starts, and
 * Adopt detaches them from TweenManager so that the sequence drives them. On playback ApplyAt
 * eases the loop time into a position, compares it with the previous one to find the direction,
 * then fires the callbacks it crossed and moves the children through SetChild. OnRewound forgets
 * the previous position and loop, so the next ApplyAt counts as the first.
 */
namespace Engine;

/// <summary>Tweens and callbacks placed on one timeline; it plays them as one tween.</summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        /// <summary>
        /// Position on the timeline before the sequence's ease; Prepend and PrependInterval shift
        /// it later.
        /// </summary>
        public float start;
        public Tween? tween;
        public Action? callback;
    }

    private readonly List<Item> _items = new();
    // The items by start time, forward (ties in insertion order) and backward; made again after any change.
    private Item[]? _forward, _backward;
    private Item[] Forward => _forward ??= _items.OrderBy(i => i.start).ToArray();
    private Item[] Backward => _backward ??= _items.OrderByDescending(i => i.start).ToArray();
    private void ItemsChanged() { _forward = null; _backward = null; }
    private float _duration;
    private float _lastAppendStart;
    /// <summary>
    /// Eased position of the last ApplyAt; -1 means nothing has been played, which lets callbacks
    /// at 0 fire.
    /// </summary>
    private float _lastLoopTime = -1;

    internal Sequence() { }

    internal override float LoopDuration => _duration;

    /// <summary>
    /// On refusal it logs a warning and returns false, and the adding methods then leave the
    /// timeline unchanged.
    /// </summary>
    private bool Adopt(Tween t)
    {
        if (t == this || t.killed || t.parent != null) { Debug.LogWarning("Sequence: a tween can belong to one sequence only, and only while alive"); return false; }
        if (started) { Debug.LogWarning("Sequence: items can't be added once it has started"); return false; }
        t.parent = this;
        t.playing = true;
        TweenManager.Detach(t);
        return true;
    }

    public Sequence Append(Tween t)
    {
        if (!Adopt(t)) return this;
        // Remembered for Join. With A (1 s) and B (2 s) appended, B starts at 1; joining C (3 s)
        // also starts at 1 and stretches the total to 4, where the next append goes.
        _lastAppendStart = _duration;
        _items.Add(new Item { start = _duration, tween = t }); ItemsChanged();
        _duration += t.SpanInSequence;
        return this;
    }

    /// <summary>Starts with the last appended (or prepended) item.</summary>
    public Sequence Join(Tween t)
    {
        if (!Adopt(t)) return this;
        _items.Add(new Item { start = _lastAppendStart, tween = t }); ItemsChanged();
        _duration = MathF.Max(_duration, _lastAppendStart + t.SpanInSequence);
        return this;
    }

    public Sequence Insert(float atPosition, Tween t)
    {
        if (!Adopt(t)) return this;
        atPosition = MathF.Max(0, atPosition);
        _items.Add(new Item { start = atPosition, tween = t }); ItemsChanged();
        _duration = MathF.Max(_duration, atPosition + t.SpanInSequence);
        return this;
    }

    public Sequence Prepend(Tween t)
    {
        if (!Adopt(t)) return this;
        var span = t.SpanInSequence;
        foreach (var i in _items) i.start += span;
        _items.Insert(0, new Item { start = 0, tween = t }); ItemsChanged();
        _duration += span;
        _lastAppendStart = 0;
        return this;
    }

    /// <summary>
    /// Adds no item, so a following Join still starts with the last appended tween, while the next
    /// Append waits for the gap to end.
    /// </summary>
    public Sequence AppendInterval(float seconds) { _duration += MathF.Max(0, seconds); return this; }

    public Sequence PrependInterval(float seconds)
    {
        seconds = MathF.Max(0, seconds);
        foreach (var i in _items) i.start += seconds;
        ItemsChanged();
        _duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action a) { _items.Add(new Item { start = _duration, callback = a }); ItemsChanged(); return this; }
    /// <summary>
    /// Goes to the front of the list because the sort is stable: among items starting at 0 it then
    /// runs first.
    /// </summary>
    public Sequence PrependCallback(Action a) { _items.Insert(0, new Item { start = 0, callback = a }); ItemsChanged(); return this; }
    public Sequence InsertCallback(float atPosition, Action a)
    {
        atPosition = MathF.Max(0, atPosition);
        _items.Add(new Item { start = atPosition, callback = a }); ItemsChanged();
        // Stretches the timeline so that playback can reach a callback placed past the current
        // end.
        _duration = MathF.Max(_duration, atPosition);
        return this;
    }

    internal override void Startup() { }

    internal override void ApplyAt(float loopTime, int loopIndex, bool fire)
    {
        bool backwards = loopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        // The sequence's own ease maps its timeline; children keep their own eases.
        float d = _duration;
        // With d = 4, linear ease and loopTime 1 the position is 1; in an odd Yoyo loop the next
        // line mirrors it to 3. An empty timeline stays at 0 and avoids dividing by zero.
        float x = d > 0 ? EaseValue(Mathf.Clamp01(loopTime / d)) * d : 0;
        if (backwards) x = d - (d > 0 ? EaseValue(Mathf.Clamp01(loopTime / d)) * d : 0);
        float prev = _lastLoopTime;
        // A change of loop moves the previous position outside the timeline, to -1 going forward
        // or d + 1 going backward, so callbacks lying exactly on the edge where the loop begins
        // fire too.
        bool newLoop = fire && prev >= 0 && _lastLoop != loopIndex;
        if (newLoop && !backwards)
        {
            // A restarted loop: rewind every started item, last first, so earlier starts win.
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var it = _items[i];
                if (it.tween != null && it.tween.startupDone && !it.tween.killed) SetChild(it.tween, 0, false);
            }
            prev = -1;
        }
        else if (newLoop && backwards) prev = d + 1;
        _lastLoop = loopIndex;
        _lastLoopTime = x;

        if (prev < 0 || x >= prev)
        {
            foreach (var it in Forward)
            {
                // Checked before each item, since a callback or child run just before may have
                // killed this sequence.
                if (killed) return;
                if (it.callback != null)
                {
                    // Fires for starts after the previous position up to and including x, so a
                    // callback at 2 fires once when going from 1.9 to 2 to 2.1.
                    if (fire && (prev < 0 ? it.start <= x : it.start > prev && it.start <= x)) Safe.Run(it.callback, "sequence callback");
                    continue;
                }
                var tw = it.tween!;
                if (tw.killed) continue;
                // Items still ahead stay untouched until playback reaches them. One that has
                // already started up is set anyway, its negative time clamped to 0.
                if (x < it.start && !tw.startupDone) continue;
                SetChild(tw, x - it.start, fire);
            }
        }
        else
        {
            // Latest start first, so where children drive the same value the earliest is written
            // last and wins.
            foreach (var it in Backward)
            {
                if (killed) return;
                if (it.callback != null)
                {
                    if (fire && it.start >= x && it.start < prev) Safe.Run(it.callback, "sequence callback");
                    continue;
                }
                var tw = it.tween!;
                if (tw.killed || !tw.startupDone) continue;
                SetChild(tw, x - it.start, fire);
            }
        }
    }

    private int _lastLoop = -1;

    private static void SetChild(Tween tw, float time, bool fire)
    {
        float span = tw.SpanInSequence;
        float p = Mathf.Clamp(time, 0, span);
        bool wasComplete = tw.complete;
        if (p < span) tw.complete = false;
        // A child already complete is not sent to its end again on each later frame.
        if (p >= span && wasComplete) return;
        // A child with a negative loop count is forced to complete once its span in the sequence
        // is used up.
        tw.GoTo(p, fire, forceComplete: p >= span && tw.loops < 0);
    }

    /// <summary>
    /// Children may complete again after this, but their startupDone is left as it is.
    /// </summary>
    internal override void OnRewound() { _lastLoopTime = -1; _lastLoop = -1; foreach (var it in _items) if (it.tween != null) { it.tween.complete = false; it.tween.started = false; } }

    /// <summary>
    /// Yields tweens in the order of the list, killed ones included. The query is lazy, so adding
    /// an item while enumerating it throws.
    /// </summary>
    internal IEnumerable<Tween> Children => _items.Where(i => i.tween != null).Select(i => i.tween!);
}
