/*
 * Keeps a tree of poses, storing local position, Euler angles and scale per node and working out
 * world matrices on demand. The local setters end in MarkDirty, which marks the subtree stale, and
 * the next WorldMatrix read rebuilds the node and its stale ancestors. Points and positions go
 * through that matrix, while rotation, eulerAngles and lossyScale combine the local values up the
 * parent chain. SetParent keeps the parent link, the child lists, the runtime's root list, the
 * scene and the active state in step, so hierarchy changes should go through it. Searches and
 * walks visit a node before its children, in sibling order.
 */
using System.Collections;
using M4 = System.Numerics.Matrix4x4;

namespace Engine;

/// <summary>Position (z is depth), Euler rotation in degrees and scale, in a parent-child hierarchy.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    /// <summary>
    /// The bare link: setting it updates neither the child lists nor the cached matrices. SetParent
    /// does that work around it.
    /// </summary>
    internal Transform? parent_
    {
        get => _parent;
        set { _parent = value; RectTransform.SizesChanged(); } // a rect's size follows its parent's
    }
    private Transform? _parent;
    /// <summary>
    /// List order is sibling order, which the searches and Walk follow.
    /// </summary>
    internal readonly List<Transform> children = new();
    /// <summary>
    /// Code that writes these fields directly must call MarkDirty afterwards, as CopyTo does, or
    /// the world matrix stays stale.
    /// </summary>
    internal Vector3 localPos;
    internal Vector3 localEuler;
    internal Vector3 localScl = Vector3.one;
    private M4 world = M4.Identity;
    /// <summary>
    /// Starts true so that the first read builds the matrix instead of returning the identity.
    /// </summary>
    private bool worldDirty = true;
    private M4 inverse;
    private bool inverseValid;
    /// <summary>Bumped whenever this transform's world pose may have changed.</summary>
    internal int version;

    public Transform? parent { get => parent_; set => SetParent(value, true); }
    public int childCount => children.Count;
    public Transform root { get { var t = this; while (t.parent_ != null) t = t.parent_; return t; } }
    /// <summary>
    /// MarkDirty sets this and nothing in this class clears it; code that polls it has to reset it.
    /// </summary>
    public bool hasChanged { get; set; }

    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// Walks a copy, so a loop body may reparent or remove children.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---------------------------------------------------------------- local pose
    internal virtual Vector3 LocalPositionValue { get => localPos; set => localPos = value; }

    public Vector3 localPosition { get => LocalPositionValue; set { LocalPositionValue = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => localEuler; set { localEuler = value; MarkDirty(); } }
    /// <summary>
    /// Kept as Euler angles, not as the quaternion, so reading it back converts again.
    /// </summary>
    public Quaternion localRotation { get => Quaternion.Euler(localEuler); set { localEuler = value.eulerAngles; MarkDirty(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; MarkDirty(); } }

    // ---------------------------------------------------------------- world pose
    internal M4 LocalMatrix
    {
        get
        {
            // Read through the virtual property, so a subclass can derive the position from
            // something other than localPos.
            var lp = LocalPositionValue;
            var m = M4.CreateScale(localScl.x, localScl.y, localScl.z);
            // Skips the trigonometry for unrotated nodes. With row vectors the point is scaled
            // first and then rotated.
            if (localEuler.x != 0 || localEuler.y != 0 || localEuler.z != 0)
                m *= M4.CreateFromYawPitchRoll(localEuler.y * Mathf.Deg2Rad, localEuler.x * Mathf.Deg2Rad, localEuler.z * Mathf.Deg2Rad);
            // Scale and rotation leave the last row's offset at zero, so writing it directly
            // equals multiplying by a translation. With scale 2 and position x = 5, local x = 1
            // lands at 7.
            m.M41 = lp.x; m.M42 = lp.y; m.M43 = lp.z;
            return m;
        }
    }

    /// <summary>Row-vector matrix from local to world space.</summary>
    internal M4 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // Local comes first because vectors are rows. A child at x = 3 under a root at x =
                // 10 with scale 2 lands at 16. Reading the parent's property refreshes stale
                // ancestors on the way.
                world = parent_ == null ? LocalMatrix : LocalMatrix * parent_.WorldMatrix;
                worldDirty = false;
                inverseValid = false;
            }
            return world;
        }
    }

    /// <summary>
    /// Call after any change to the pose or the parent. It reaches the whole subtree, since a
    /// child's world matrix contains its parent's.
    /// </summary>
    internal void MarkDirty()
    {
        hasChanged = true;
        version++;
        // A stale leaf has nothing more to invalidate, so repeated writes stay cheap; version and
        // hasChanged are updated before this, but OnPoseChanged is not called again.
        if (worldDirty && children.Count == 0) return;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
        OnPoseChanged();
    }

    /// <summary>Hook for rect transforms (their children's local positions depend on the rect).</summary>
    internal virtual void OnPoseChanged() { }

    public Vector3 position
    {
        get { var m = WorldMatrix; return new Vector3(m.M41, m.M42, m.M43); }
        set
        {
            if (parent_ == null) { localPosition = value; return; }
            // Takes the world point back into the parent's space. Under a root at x = 10 with
            // scale 2, setting x = 16 stores a local x of 3.
            M4.Invert(parent_.WorldMatrix, out var inv);
            localPosition = Vector3.From(System.Numerics.Vector3.Transform(value.N, inv));
        }
    }

    /// <summary>
    /// Adds angles per axis up the chain rather than composing rotations, so it agrees with
    /// rotation when the whole chain turns about one axis. A local z of 30 under a parent at 350
    /// reads 20, and setting 20 there stores -330, the same turn.
    /// </summary>
    public Vector3 eulerAngles
    {
        get
        {
            var e = localEuler;
            for (var p = parent_; p != null; p = p.parent_) e += p.localEuler;
            return new Vector3(Mathf.Repeat(e.x, 360), Mathf.Repeat(e.y, 360), Mathf.Repeat(e.z, 360));
        }
        set
        {
            var pe = Vector3.zero;
            for (var p = parent_; p != null; p = p.parent_) pe += p.localEuler;
            localEulerAngles = value - pe;
        }
    }

    public Quaternion rotation
    {
        // Each ancestor multiplies from the left, so the node's own rotation applies first and the
        // root's last.
        get { var q = localRotation; for (var p = parent_; p != null; p = p.parent_) q = p.localRotation * q; return q; }
        set
        {
            var pq = Quaternion.identity;
            for (var p = parent_; p != null; p = p.parent_) pq = p.localRotation * pq;
            // The inverse cancels the ancestors' combined rotation, leaving the local part.
            localRotation = Quaternion.Inverse(pq) * value;
        }
    }

    /// <summary>
    /// Multiplies scales axis by axis and leaves rotations out, so a turned child under an unevenly
    /// scaled parent gets an approximation.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parent_; p != null; p = p.parent_) s = Vector3.Scale(s, p.localScl);
            return s;
        }
    }

    public Vector3 right => TransformDirection(Vector3.right).normalized;
    public Vector3 up => TransformDirection(Vector3.up).normalized;
    public Vector3 forward => TransformDirection(Vector3.forward).normalized;

    public Vector3 TransformPoint(Vector3 p) => Vector3.From(System.Numerics.Vector3.Transform(p.N, WorldMatrix));
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.From(System.Numerics.Vector3.Transform(p.N, WorldInverse));

    /// <summary>World to local space; computed again only after the pose changed.</summary>
    internal M4 WorldInverse
    {
        get
        {
            // Must be read before inverseValid is tested, because rebuilding the matrix is what
            // clears that flag.
            var m = WorldMatrix;
            if (!inverseValid) { M4.Invert(m, out inverse); inverseValid = true; }
            return inverse;
        }
    }
    /// <summary>
    /// Rotation alone, so length is kept; TransformVector also applies scale, and TransformPoint
    /// scale and position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => Vector3.From(System.Numerics.Vector3.TransformNormal(v.N, WorldMatrix));
    public Vector3 InverseTransformVector(Vector3 v) { M4.Invert(WorldMatrix, out var inv); return Vector3.From(System.Numerics.Vector3.TransformNormal(v.N, inv)); }

    public void Translate(Vector3 d, Space space = Space.Self)
    {
        // Self moves along the object's own axes but in world units, as TransformDirection ignores
        // scale.
        if (space == Space.World) position += d; else position += TransformDirection(d);
    }
    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);
    public void Rotate(Vector3 euler, Space space = Space.Self) => localEulerAngles = localEuler + euler;
    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);
    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    // ---------------------------------------------------------------- hierarchy
    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// With worldPositionStays the local values are recomputed to hold the world pose; without it
    /// they are kept and the object moves with its new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (destroyed || ReferenceEquals(newParent, parent_)) return;
        // IsChildOf counts the node itself, so this rejects both self-parenting and loops, which
        // would make every walk up the chain endless.
        if (newParent is not null && (newParent.destroyed || newParent.IsChildOf(this)))
            throw new InvalidOperationException($"cannot parent '{name}' under '{newParent.name}'");
        Vector3 wp = default, ws = default; Vector3 we = default;
        // Read before the links change, because these getters follow the parent chain.
        if (worldPositionStays) { wp = position; we = eulerAngles; ws = lossyScale; }
        bool wasActive = gameObject.activeInHierarchy;
        var rt = Runtime.Current;
        // A parentless object is listed with the runtime instead, unless it is an asset, which is
        // in neither list.
        if (parent_ != null) parent_.children.Remove(this);
        else if (!gameObject.isAsset) rt.RemoveRoot(gameObject);
        parent_ = newParent;
        newParent?.children.Add(this);
        if (newParent is not null)
        {
            // A child belongs to its parent's scene; a detached object keeps the one it had.
            var ns = newParent.gameObject.scene;
            if (gameObject.scene != ns) SetSceneRecursive(ns);
        }
        else
        {
            if (!gameObject.isAsset) rt.AddRoot(gameObject);
            if (gameObject.scene == null) SetSceneRecursive(rt.Scenes.ActiveSceneForNewObjects);
        }
        if (worldPositionStays)
        {
            position = wp;
            eulerAngles = we;
            var ps = newParent?.lossyScale ?? Vector3.one;
            // Divides out the new parent's scale: a world scale of 2 under a parent of 4 becomes
            // 0.5. An axis where the parent is 0 keeps the world value, avoiding a division by
            // zero.
            localScale = new Vector3(ps.x != 0 ? ws.x / ps.x : ws.x, ps.y != 0 ? ws.y / ps.y : ws.y, ps.z != 0 ? ws.z / ps.z : ws.z);
        }
        // Needed when the world pose isn't kept: no local setter ran, yet the new parent changes
        // the world matrix.
        MarkDirty();
        rt.HierarchyChanged();
        bool isActive = gameObject.activeInHierarchy;
        // Comes last, so that callbacks see the finished hierarchy, scene and pose.
        if (wasActive != isActive) rt.Lifecycle.HierarchyActiveChanged(gameObject, isActive);
    }

    private void SetSceneRecursive(Scene? s)
    {
        gameObject.scene = s;
        foreach (var c in children) c.SetSceneRecursive(s);
    }

    /// <summary>
    /// True for the node itself as well; null gives false.
    /// </summary>
    public bool IsChildOf(Transform? p)
    {
        for (var t = this; t != null; t = t.parent_) if (ReferenceEquals(t, p)) return true;
        return false;
    }

    public int GetSiblingIndex() => parent_ != null ? parent_.children.IndexOf(this) : Runtime.Current.RootIndex(this);
    public void SetSiblingIndex(int index)
    {
        if (parent_ == null) { Runtime.Current.SetRootIndex(this, index); return; }
        var list = parent_.children;
        // The index counts positions after removal: moving A to 1 in A, B, C gives B, A, C.
        // Clamping is what lets SetAsLastSibling pass int.MaxValue.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Runtime.Current.HierarchyChanged();
    }
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Works on a copy because SetParent removes the child from this list.
    /// </summary>
    public void DetachChildren() { foreach (var c in children.ToList()) c.SetParent(null, true); }

    /// <summary>Finds a descendant by name or relative path ("A/B"), inactive objects included.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        // Each part is matched against direct children, so a bare name doesn't reach
        // grandchildren. Empty parts are skipped, so an empty path returns this transform.
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            // Takes the first child of that name without backtracking: if it lacks the next part,
            // a later sibling of the same name isn't tried.
            foreach (var c in cur!.children) if (!c.destroyed && c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }
    public Transform? FindChild(string n) => Find(n);

    // ---------------------------------------------------------------- component searches (hierarchy order)
    public new T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !gameObject.activeInHierarchy) return null;
        var own = gameObject.GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            // activeSelf is enough here, because the check at the top already established that the
            // ancestors are active.
            if (c.destroyed || (!includeInactive && !c.gameObject.activeSelf)) continue;
            var r = c.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public new T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || gameObject.activeInHierarchy) Collect(list, includeInactive);
        return list.ToArray();
    }

    private void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        foreach (var comp in gameObject.components) if (comp is T t && !comp.destroyed) list.Add(t);
        foreach (var c in children)
            if (!c.destroyed && (includeInactive || c.gameObject.activeSelf)) c.Collect(list, includeInactive);
    }

    public new T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = this; t != null; t = t.parent_)
        {
            // Goes on upwards rather than giving up, since an ancestor can be active while this
            // object is not.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public new T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = this; t != null; t = t.parent_)
            if (includeInactive || t.gameObject.activeInHierarchy) list.AddRange(t.gameObject.GetComponents<T>());
        return list.ToArray();
    }

    /// <summary>Depth-first walk over this transform and its descendants.</summary>
    internal IEnumerable<Transform> Walk()
    {
        yield return this;
        for (int i = 0; i < children.Count; i++)
            foreach (var t in children[i].Walk()) yield return t;
    }

    /// <summary>
    /// Copies the local pose but no parent or children; linking the clone is up to the caller.
    /// </summary>
    internal override void CopyTo(Component clone)
    {
        var t = (Transform)clone;
        t.localPos = localPos; t.localEuler = localEuler; t.localScl = localScl;
        t.MarkDirty();
    }
}

public enum Space { World, Self }
