namespace Engine;

/// <summary>Awake/OnEnable/Start/Update/OnDisable/OnDestroy bookkeeping.</summary>
public sealed class Lifecycle
{
    private readonly Runtime _rt;
    private readonly List<Behaviour?> _active = new();       // enabled behaviours on active objects, for Update & co.
    private readonly Dictionary<Behaviour, int> _activeIndex = new();
    // The active behaviours that have a per-frame callback, in the same order (what the frame's passes walk).
    private readonly List<Behaviour?> _hooked = new();
    private readonly Dictionary<Behaviour, int> _hookedIndex = new();
    private readonly List<Behaviour> _startQueue = new();
    private int _batchDepth;
    private readonly List<GameObject> _batched = new();

    internal Lifecycle(Runtime rt) { _rt = rt; }

    /// <summary>
    /// Defers Awake/OnEnable of objects created inside the scope until it ends, so builders can set fields first
    /// (as scene data is in place before Awake).
    /// </summary>
    public IDisposable Batch() { _batchDepth++; return new BatchScope(this); }

    private sealed class BatchScope : IDisposable
    {
        private Lifecycle? _l;
        public BatchScope(Lifecycle l) { _l = l; }
        public void Dispose() { var l = _l; _l = null; l?.EndBatch(); }
    }

    private void EndBatch()
    {
        if (--_batchDepth > 0) return;
        var list = _batched.ToArray();
        _batched.Clear();
        // Parents before children: hierarchy order. An object switched on inside the batch wakes with its whole active subtree.
        var done = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        var stack = new List<Transform>();
        foreach (var go in InHierarchyOrder(list))
        {
            if (go.destroyed || !go.activeInHierarchy) continue;
            stack.Add(go.transform);
            while (stack.Count > 0)
            {
                var t = stack[^1]; stack.RemoveAt(stack.Count - 1);
                var g = t.gameObject;
                if (t.destroyed || !g.activeInHierarchy || !done.Add(g)) continue;
                ActivateOne(g);
                for (int i = t.children.Count - 1; i >= 0; i--) stack.Add(t.children[i]);
            }
        }
    }

    /// <summary>
    /// The objects once each in hierarchy order: their roots by creation, each root's tree depth first with children in
    /// sibling order (the order of the objects' paths of sibling indices).
    /// </summary>
    private static List<GameObject> InHierarchyOrder(GameObject[] objects)
    {
        var wanted = new HashSet<GameObject>(objects, ReferenceEqualityComparer.Instance);
        var roots = new List<Transform>();
        var seen = new HashSet<Transform>(ReferenceEqualityComparer.Instance);
        foreach (var go in objects)
        {
            var root = go.transform;
            while (root.parent_ != null) root = root.parent_;
            if (seen.Add(root)) roots.Add(root);
        }
        roots.Sort((a, b) => a.gameObject.creationOrder.CompareTo(b.gameObject.creationOrder));
        var ordered = new List<GameObject>(wanted.Count);
        var stack = new List<Transform>();
        foreach (var root in roots)
        {
            stack.Add(root);
            while (stack.Count > 0)
            {
                var t = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                if (wanted.Contains(t.gameObject)) ordered.Add(t.gameObject);
                for (int i = t.children.Count - 1; i >= 0; i--) stack.Add(t.children[i]);
            }
        }
        return ordered;
    }

    public bool InBatch => _batchDepth > 0;

    internal void ActivateIfNeeded(GameObject go)
    {
        if (_batchDepth > 0) { _batched.Add(go); return; }
        if (go.destroyed || !go.activeInHierarchy) return;
        ActivateOne(go);
    }

    private void ActivateOne(GameObject go)
    {
        bool first = !go.awakened;
        go.awakened = true;
        foreach (var c in go.components.ToArray())
        {
            if (c is not Behaviour b || b.destroyed) continue;
            if (first || !b.awakeCalled) CallAwake(b);
            if (b.enabled_ && !b.destroyed && go.activeInHierarchy) CallEnable(b);
        }
    }

    internal void ComponentAdded(GameObject go, Component c)
    {
        _rt.HierarchyChanged();
        if (c is not Behaviour b) return;
        // Added to an already awake object inside a builder: wake it when the batch ends.
        if (_batchDepth > 0) { if (go.awakened) _batched.Add(go); return; }
        if (!go.awakened || !go.activeInHierarchy) return;
        CallAwake(b);
        if (b.enabled_ && !b.destroyed && go.activeInHierarchy) CallEnable(b);
    }

    private void CallAwake(Behaviour b)
    {
        if (b.awakeCalled) return;
        b.awakeCalled = true;
        Safe.Call(b, b.CallAwake, "Awake");
    }

    private void CallEnable(Behaviour b)
    {
        if (b.enableCalled || b.destroyed) return;
        b.enableCalled = true;
        AddActive(b);
        if (!b.started && !b.startQueued) { b.startQueued = true; _startQueue.Add(b); }
        Safe.Call(b, b.CallOnEnable, "OnEnable");
    }

    private void CallDisable(Behaviour b)
    {
        if (!b.enableCalled) return;
        b.enableCalled = false;
        RemoveActive(b);
        Safe.Call(b, b.CallOnDisable, "OnDisable");
    }

    internal void EnabledChanged(Behaviour b)
    {
        if (!b.attached || !b.gameObject.awakened || !b.gameObject.activeInHierarchy) return;
        if (b.enabled_) { CallAwake(b); CallEnable(b); }
        else CallDisable(b);
    }

    internal void HierarchyActiveChanged(GameObject root, bool nowActive)
    {
        // Activation inside a builder waits for the batch; deactivation takes effect at once.
        if (_batchDepth > 0 && nowActive) { _batched.Add(root); return; }
        // Walk the subtree; objects whose own flag keeps them inactive are skipped.
        var stack = new List<Transform> { root.transform };
        var order = new List<GameObject>();
        while (stack.Count > 0)
        {
            var t = stack[^1]; stack.RemoveAt(stack.Count - 1);
            // The root itself may be the one just switched off; below it, objects off by their own flag are already asleep.
            if (t.destroyed || (!ReferenceEquals(t, root.transform) && !t.gameObject.activeSelf_)) continue;
            order.Add(t.gameObject);
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Add(t.children[i]);
        }
        foreach (var go in order)
        {
            if (nowActive) { if (go.activeInHierarchy) ActivateOne(go); }
            else
            {
                foreach (var c in go.components.ToArray())
                    if (c is Behaviour b) { CallDisable(b); _rt.Routines.StopAll(b); }
            }
        }
    }

    // ---------------------------------------------------------------- destruction
    internal void DestroyObject(GameObject go)
    {
        if (go.destroyed) return;
        var all = go.transform.Walk().Select(t => t.gameObject).ToList();
        // Disable everything first, then destroy (children after their parent).
        foreach (var g in all)
            foreach (var c in g.components.ToArray())
                if (c is Behaviour b) CallDisable(b);
        foreach (var g in all)
        {
            if (g.destroyed) continue; // destroyed at once by an OnDestroy above
            foreach (var c in g.components.ToArray())
            {
                if (c is Behaviour b && !b.destroyed)
                {
                    _rt.Routines.StopAll(b);
                    _rt.Invokes.Cancel(b, null);
                    if (b.awakeCalled) Safe.Call(b, b.CallOnDestroy, "OnDestroy");
                }
            }
        }
        if (go.transform.parent_ != null) go.transform.parent_.children.Remove(go.transform);
        else _rt.RemoveRoot(go);
        go.transform.parent_ = null;
        foreach (var g in all)
        {
            g.destroyed = true;
            g.pendingDestroy = true;
            foreach (var c in g.components) c.destroyed = true;
        }
        _rt.HierarchyChanged();
    }

    internal void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            CallDisable(b);
            _rt.Routines.StopAll(b);
            _rt.Invokes.Cancel(b, null);
            if (b.awakeCalled) Safe.Call(b, b.CallOnDestroy, "OnDestroy");
        }
        c.destroyed = true;
        if (c.attached) c.gameObject.components.Remove(c);
        _rt.HierarchyChanged();
    }

    // ---------------------------------------------------------------- per-frame
    private void AddActive(Behaviour b)
    {
        if (_activeIndex.ContainsKey(b)) return;
        _activeIndex[b] = _active.Count;
        _active.Add(b);
        if (b.hooks != Behaviour.Hooks.None) { _hookedIndex[b] = _hooked.Count; _hooked.Add(b); }
    }

    private void RemoveActive(Behaviour b)
    {
        if (!_activeIndex.Remove(b, out var i)) return;
        _active[i] = null;
        if (_hookedIndex.Remove(b, out var h)) _hooked[h] = null;
    }

    internal void Compact()
    {
        if (_active.Count == _activeIndex.Count) return;
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var b = _active[r];
            if (b == null) continue;
            _active[w] = b; _activeIndex[b] = w; w++;
        }
        _active.RemoveRange(w, _active.Count - w);
        w = 0;
        for (int r = 0; r < _hooked.Count; r++)
        {
            var b = _hooked[r];
            if (b == null) continue;
            _hooked[w] = b; _hookedIndex[b] = w; w++;
        }
        _hooked.RemoveRange(w, _hooked.Count - w);
        _rt.CompactRoots();
    }

    internal void RunStarts()
    {
        // Components enabled by a Start run their own Start in the same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            if (b.destroyed || b.started) continue;
            if (b.gameObject.pendingDestroy) continue; // gone at this frame's end: never starts
            if (!b.isActiveAndEnabled) { b.startQueued = false; continue; }
            b.started = true;
            Safe.Call(b, b.CallStart, "Start");
            if (b.destroyed || !b.isActiveAndEnabled) continue;
            System.Collections.IEnumerator? r = null;
            Safe.Call(b, () => r = b.CallStartRoutine(), "Start");
            if (r != null) Safe.Call(b, () => b.StartCoroutine(r), "Start");
        }
        _startQueue.Clear();
    }

    internal void RunUpdate() => RunHook(Behaviour.Hooks.Update);
    internal void RunLateUpdate() => RunHook(Behaviour.Hooks.LateUpdate);
    internal void RunFixedUpdate() => RunHook(Behaviour.Hooks.FixedUpdate);

    private void RunHook(Behaviour.Hooks hook)
    {
        int n = _hooked.Count; // components enabled during the pass wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var b = _hooked[i];
            if (b == null || !b.started || (b.hooks & hook) == 0) continue;
            try
            {
                switch (hook)
                {
                    case Behaviour.Hooks.Update: b.CallUpdate(); break;
                    case Behaviour.Hooks.LateUpdate: b.CallLateUpdate(); break;
                    case Behaviour.Hooks.FixedUpdate: b.CallFixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e, $"{hook} of {b.GetType().Name} on '{(b.attached ? b.gameObject.name : "?")}'");
            }
        }
    }

    /// <summary>Tells every started behaviour on an active object that the application's focus changed.</summary>
    internal void SendFocus(bool hasFocus)
    {
        foreach (var b in _active.ToArray())
        {
            if (b == null || !b.started || !b.isActiveAndEnabled) continue;
            try { b.CallOnApplicationFocus(hasFocus); }
            catch (Exception e) { Debug.LogException(e, $"OnApplicationFocus of {b.GetType().Name} on '{(b.attached ? b.gameObject.name : "?")}'"); }
        }
    }

    /// <summary>Number of behaviours currently receiving updates (for diagnostics and benchmarks).</summary>
    public int ActiveBehaviourCount => _activeIndex.Count;
}
