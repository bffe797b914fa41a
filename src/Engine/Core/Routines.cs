using System.Collections;

namespace Engine;

/// <summary>Base of everything a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called once when the routine starts waiting on this instruction.</summary>
    internal virtual void Begin(RoutineScheduler s) { }
    /// <summary>True while the routine must keep waiting (checked during the routine step of each frame).</summary>
    internal virtual bool KeepWaiting(RoutineScheduler s) => false;
}

/// <summary>Waits game-time seconds; frozen while the time scale is 0. One instance may be yielded by many routines.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    internal readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits real seconds, whatever the time scale. One instance may be yielded by many routines.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    internal readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _pred;
    public WaitUntil(Func<bool> predicate) { _pred = predicate; }
    internal override bool KeepWaiting(RoutineScheduler s) => !_pred();
}

public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _pred;
    public WaitWhile(Func<bool> predicate) { _pred = predicate; }
    internal override bool KeepWaiting(RoutineScheduler s) => _pred();
}

/// <summary>A wait whose condition subclasses decide; used by tweens and async reads.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
    internal override bool KeepWaiting(RoutineScheduler s) => keepWaiting;
}

/// <summary>An operation that completes later (scene loads, resource requests, file reads).</summary>
public class AsyncOperation : YieldInstruction
{
    public bool isDone { get; protected internal set; }
    public float progress { get; protected internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }
    public event Action<AsyncOperation>? completed;

    protected internal void Complete()
    {
        if (isDone) return;
        isDone = true; progress = 1f;
        var c = completed; completed = null;
        if (c != null) Safe.Run(() => c(this), "async completion");
    }

    internal override bool KeepWaiting(RoutineScheduler s) => !isDone;
}

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour? owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal IEnumerator root;
    internal object? waitingOn;     // current yielded value
    internal long readyFrame;       // for one-frame waits
    internal bool done;
    internal WaitPhase phase;
    internal WaitClock clock;       // timed waits: which clock the deadline is on
    internal double deadline;
    /// <summary>Routines waiting for this one to end; they resume as soon as it does.</summary>
    internal List<Coroutine>? waiters;

    /// <summary>Method name when started by name (StopCoroutine(string) finds it by this).</summary>
    internal string? methodName;
    internal Coroutine(Behaviour? owner, IEnumerator e) { this.owner = owner; root = e; stack.Push(e); }
    public bool IsRunning => !done;
    internal override bool KeepWaiting(RoutineScheduler s) => !done;
}

internal enum WaitPhase { Frame, EndOfFrame, Fixed }
internal enum WaitClock { None, Game, Real }

/// <summary>Drives routines: their first step runs inside StartCoroutine; later steps at the waits' phases.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _rt;
    private readonly List<Coroutine> _running = new();
    internal TimeState Time => _rt.Time;

    internal RoutineScheduler(Runtime rt) { _rt = rt; }

    public int Count => _running.Count;

    /// <summary>Starts a routine not owned by any component (runs until it ends or is stopped).</summary>
    public Coroutine StartDetached(IEnumerator e) => Start(null, e);

    internal Coroutine Start(Behaviour? owner, IEnumerator e, string? methodName = null)
    {
        ArgumentNullException.ThrowIfNull(e);
        var co = new Coroutine(owner, e) { methodName = methodName };
        if (owner != null)
        {
            if (owner.destroyed || !owner.attached || !owner.gameObject.activeInHierarchy)
            {
                Debug.LogWarning($"Coroutine couldn't be started because '{(owner.attached ? owner.gameObject.name : "?")}' is inactive or destroyed");
                co.done = true;
                return co;
            }
            owner.routines.Add(co);
        }
        _running.Add(co);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        if (co.done) return;
        co.done = true;
        co.owner?.routines.Remove(co);
    }

    internal void Stop(Behaviour owner, IEnumerator e)
    {
        foreach (var co in owner.routines.ToArray()) if (ReferenceEquals(co.root, e) || co.stack.Contains(e)) Stop(co);
    }

    internal void Stop(Behaviour owner, string methodName)
    {
        foreach (var co in owner.routines.ToArray()) if (co.methodName == methodName) Stop(co);
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.routines.Count == 0) return;
        foreach (var co in owner.routines.ToArray()) { co.done = true; }
        owner.routines.Clear();
    }

    /// <summary>Steps the routine until it yields something to wait on, or ends.</summary>
    private void Advance(Coroutine co)
    {
        while (!co.done)
        {
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                var who = co.owner != null ? $"routine of {co.owner.GetType().Name} on '{(co.owner.attached ? co.owner.gameObject.name : "?")}'" : "routine";
                Debug.LogException(ex, who);
                Finish(co);
                return;
            }
            if (co.done) return; // stopped from inside
            if (!moved)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { Finish(co); return; }
                continue; // resume the parent at once
            }
            var y = top.Current;
            co.clock = WaitClock.None;
            switch (y)
            {
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case WaitForSeconds ws:
                    co.waitingOn = null; co.clock = WaitClock.Game; co.deadline = _rt.Time.scaledTime + ws.seconds;
                    co.phase = WaitPhase.Frame; co.readyFrame = _rt.Time.frameCount + 1;
                    return;
                case WaitForSecondsRealtime wr:
                    co.waitingOn = null; co.clock = WaitClock.Real; co.deadline = _rt.Time.realTime + wr.seconds;
                    co.phase = WaitPhase.Frame; co.readyFrame = _rt.Time.frameCount + 1;
                    return;
                case Coroutine other:
                    if (other.done || ReferenceEquals(other, co)) continue; // nothing to wait for
                    (other.waiters ??= new()).Add(co);
                    co.waitingOn = other; co.phase = WaitPhase.Frame; co.readyFrame = _rt.Time.frameCount + 1;
                    return;
                case null:
                    co.waitingOn = null; co.readyFrame = _rt.Time.frameCount + 1; co.phase = WaitPhase.Frame;
                    return;
                case WaitForEndOfFrame:
                    co.waitingOn = y; co.phase = WaitPhase.EndOfFrame; return;
                case WaitForFixedUpdate:
                    co.waitingOn = y; co.phase = WaitPhase.Fixed; return;
                case YieldInstruction yi:
                    yi.Begin(this);
                    co.waitingOn = yi; co.phase = WaitPhase.Frame; co.readyFrame = _rt.Time.frameCount + 1;
                    // A wait already satisfied still costs one frame, as in every wait.
                    return;
                default:
                    // Any other value counts as one frame.
                    co.waitingOn = null; co.readyFrame = _rt.Time.frameCount + 1; co.phase = WaitPhase.Frame;
                    return;
            }
        }
    }

    private void Finish(Coroutine co)
    {
        co.done = true;
        co.owner?.routines.Remove(co);
        var w = co.waiters;
        if (w == null) return;
        co.waiters = null;
        foreach (var waiter in w)
            if (!waiter.done && ReferenceEquals(waiter.waitingOn, co) && OwnerAlive(waiter)) Advance(waiter);
    }

    private bool OwnerAlive(Coroutine co)
    {
        var o = co.owner;
        if (o == null) return true;
        if (o.destroyed || !o.attached || o.gameObject.destroyed || !o.gameObject.activeInHierarchy) { co.done = true; return false; }
        return true;
    }

    internal void ResumeFrame()
    {
        // Routines started during this pass were already stepped in StartCoroutine; they wait for the next frame.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.done || co.phase != WaitPhase.Frame || !OwnerAlive(co)) continue;
            if (co.readyFrame > _rt.Time.frameCount) continue;
            if (co.clock == WaitClock.Game) { if (_rt.Time.scaledTime + 1e-7 < co.deadline) continue; }
            else if (co.clock == WaitClock.Real) { if (_rt.Time.realTime + 1e-7 < co.deadline) continue; }
            else if (co.waitingOn is YieldInstruction yi)
            {
                bool keep;
                try { keep = yi.KeepWaiting(this); }
                catch (Exception ex) { Debug.LogException(ex, "routine wait condition"); Finish(co); continue; }
                if (keep) continue;
            }
            Advance(co);
        }
        _running.RemoveAll(c => c.done);
    }

    internal void ResumeFixed() => ResumePhase(WaitPhase.Fixed);
    internal void ResumeEndOfFrame() => ResumePhase(WaitPhase.EndOfFrame);

    private void ResumePhase(WaitPhase phase)
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.done || co.phase != phase || !OwnerAlive(co)) continue;
            Advance(co);
        }
    }
}

/// <summary>Delayed calls by method name (Invoke / InvokeRepeating / CancelInvoke).</summary>
public sealed class InvokeScheduler
{
    private readonly Runtime _rt;
    private readonly List<Entry> _entries = new();
    private sealed class Entry { public Behaviour target = null!; public string method = ""; public double due; public float rate; public bool dead; }

    internal InvokeScheduler(Runtime rt) { _rt = rt; }

    internal void Add(Behaviour target, string method, float delay, float rate)
        => _entries.Add(new Entry { target = target, method = method, due = _rt.Time.scaledTime + Math.Max(0, delay), rate = rate });

    internal void Cancel(Behaviour target, string? method)
    {
        foreach (var e in _entries) if (ReferenceEquals(e.target, target) && (method == null || e.method == method)) e.dead = true;
    }

    internal bool IsInvoking(Behaviour target, string? method)
    {
        foreach (var e in _entries) if (!e.dead && ReferenceEquals(e.target, target) && (method == null || e.method == method)) return true;
        return false;
    }

    internal void Run()
    {
        if (_entries.Count == 0) return;
        var now = _rt.Time.scaledTime + 1e-7;
        int n = _entries.Count; // calls added by a call wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.dead) continue;
            if (e.target.destroyed) { e.dead = true; continue; }
            if (now < e.due) continue;
            if (e.rate > 0) e.due += e.rate; else e.dead = true;
            if (!e.target.attached || !e.target.gameObject.activeInHierarchy) continue;
            var m = Messages.FindMethod(e.target.GetType(), e.method, null);
            if (m == null) { Debug.LogError($"Trying to Invoke method: {e.target.GetType().Name}.{e.method} couldn't be called."); e.dead = true; continue; }
            Safe.Call(e.target, () => m.Invoke(e.target, m.GetParameters().Length == 0 ? null : new object?[] { null }), "Invoke " + e.method);
        }
        _entries.RemoveAll(static e => e.dead);
    }
}
