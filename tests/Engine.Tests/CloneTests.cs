/*
 * Checks what Instantiate does with a small object tree whose Wiring component holds many kinds of
 * field. Build makes the tree with references to objects inside it and outside it; the tests clone
 * it and compare copy and original. The main rule is that a reference into the tree must point at
 * the matching object of the copy, while one leading outside stays as it is. Containers, pose,
 * active flags and waking are covered too, and a last test checks the order of root objects.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class CloneTests
{
    /// <summary>
    /// A serializable class held by a field: the copy gets its own instance, and the reference
    /// inside it is remapped.
    /// </summary>
    [Serializable]
    public sealed class Slot { public GameObject? item; public int count; }

    /// <summary>
    /// A struct is copied by value, but the Transform inside it still needs remapping.
    /// </summary>
    public struct Pair { public Transform? where; public float weight; }

    private sealed class Wiring : Behaviour
    {
        public GameObject? self, child, outside;
        public Transform? childTransform;
        public Wiring? sibling;
        public Probe? childProbe, outsideProbe;
        public List<GameObject> list = new();
        public GameObject?[] array = Array.Empty<GameObject?>();
        public int[] numbers = Array.Empty<int>();
        public Pair pair;
        public Slot slot = new();
        public SceneEvent clicked = new();
        public int number;
        public string text = "";
        public readonly List<int> readonlyList = new();
        /// <summary>
        /// The comparer ignores case, so a copied set that lost it would no longer find "A" for the
        /// stored "a".
        /// </summary>
        public readonly HashSet<string> seen = new(StringComparer.OrdinalIgnoreCase);
        public Queue<GameObject> queue = new();
        public Stack<int> stack = new();
        public int awakeCount;
        /// <summary>
        /// Counts up and does not set a fixed number, so the total in a copy shows both the copied
        /// value and the copy's own waking.
        /// </summary>
        protected override void Awake() => awakeCount++;
        public void OnClicked() { }
    }

    /// <summary>
    /// Outside is not under Root, so references to it must survive cloning unchanged. Root has two
    /// children, Child and the inactive Hidden, and the Wiring points at itself, at Child and at
    /// Outside.
    /// </summary>
    private static (GameObject root, Wiring w, GameObject child, GameObject outside) Build()
    {
        var outside = new GameObject("Outside");
        var outsideProbe = outside.AddComponent<Probe>();
        var root = new GameObject("Root");
        root.transform.position = new Vector3(1, 2, 3);
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(0, 1, 0);
        var childProbe = child.AddComponent<Probe>();
        var hidden = new GameObject("Hidden");
        hidden.transform.SetParent(root.transform, false);
        hidden.SetActive(false);
        var w = root.AddComponent<Wiring>();
        w.self = root; w.child = child; w.outside = outside; w.childTransform = child.transform; w.sibling = w;
        w.childProbe = childProbe; w.outsideProbe = outsideProbe;
        w.list = new List<GameObject> { child, outside };
        // The null in the middle must keep its place in the copy.
        w.array = new GameObject?[] { child, null, outside };
        w.numbers = new[] { 1, 2, 3 };
        w.pair = new Pair { where = child.transform, weight = 0.5f };
        w.slot = new Slot { item = child, count = 4 };
        // The first scene listener targets something inside the tree and the second something
        // outside it. The third listener is plain code and does not count as persistent.
        w.clicked.AddSceneListener(w, "OnClicked");
        w.clicked.AddSceneListener(outsideProbe, "Start");
        w.clicked.AddListener(() => { });
        w.number = 7; w.text = "hello";
        w.readonlyList.Add(1);
        w.seen.Add("a");
        w.queue.Enqueue(child); w.queue.Enqueue(outside);
        w.stack.Push(1); w.stack.Push(2);
        return (root, w, child, outside);
    }

    [Fact]
    public void Clone_RemapsReferencesInsideTheTree_AndLeavesOutsideOnesAlone()
    {
        using var host = new TestHost();
        var (root, w, child, outside) = Build();
        var copy = Object.Instantiate(root);
        var cw = copy.GetComponent<Wiring>()!;
        var cchild = copy.transform.Find("Child")!.gameObject;

        Assert.Equal("Root(Clone)", copy.name);
        Assert.NotSame(child, cchild);
        // From here on, what pointed into the original tree has to point at its counterpart in the
        // copy.
        Assert.Same(copy, cw.self);
        Assert.Same(cchild, cw.child);
        Assert.Same(cchild.transform, cw.childTransform);
        Assert.Same(cw, cw.sibling);
        Assert.Same(cchild.GetComponent<Probe>(), cw.childProbe);
        Assert.Same(outside, cw.outside);
        Assert.Same(w.outsideProbe, cw.outsideProbe);
        Assert.Equal(new[] { cchild, outside }, cw.list);
        Assert.Equal(new[] { cchild, null, outside }, cw.array);
        Assert.Same(cchild.transform, cw.pair.where);
        Assert.Equal(0.5f, cw.pair.weight);
        Assert.Same(cchild, cw.slot.item);
        Assert.Equal(4, cw.slot.count);
        // Targets are read in the order they were added: 0 is the Wiring itself, now the copy's,
        // and 1 is the outside probe.
        Assert.Same(cw, cw.clicked.GetPersistentTarget(0));
        Assert.Same(w.outsideProbe, cw.clicked.GetPersistentTarget(1));
        Assert.Equal(7, cw.number);
        Assert.Equal("hello", cw.text);

        // the original is untouched
        Assert.Same(child, w.child);
        // Remapping must write to the copy only; the original event still targets its own Wiring.
        Assert.Same(w, w.clicked.GetPersistentTarget(0));
    }

    [Fact]
    public void Clone_SharesNoContainers_AndNoCodeListeners()
    {
        using var host = new TestHost();
        var (root, w, _, _) = Build();
        var cw = Object.Instantiate(root).GetComponent<Wiring>()!;
        Assert.NotSame(w.list, cw.list);
        Assert.NotSame(w.array, cw.array);
        Assert.NotSame(w.numbers, cw.numbers);
        Assert.NotSame(w.slot, cw.slot);
        Assert.NotSame(w.clicked, cw.clicked);
        Assert.NotSame(w.readonlyList, cw.readonlyList);
        Assert.NotSame(w.seen, cw.seen);
        Assert.Contains("A", cw.seen); // the set keeps its comparer
        // A stack lists the last pushed item first, so 1 then 2 reads as 2, 1. Refilling a stack
        // in that listed order would turn it round.
        Assert.Equal(new[] { 2, 1 }, cw.stack);
        Assert.Equal(new[] { cw.gameObject.transform.Find("Child")!.gameObject, w.outside }, cw.queue);
        // Changing the copy's containers and then reading the original's shows that the contents
        // are separate too, not just the outer objects.
        cw.seen.Add("b");
        Assert.Single(w.seen);
        cw.numbers[0] = 99;
        cw.readonlyList.Add(2);
        cw.clicked.AddSceneListener(cw, "OnClicked");
        Assert.Equal(1, w.numbers[0]);
        Assert.Single(w.readonlyList);
        // Still the two from Build; the third scene listener went to the copy alone.
        Assert.Equal(2, w.clicked.GetPersistentEventCount());
        int codeRuns = 0;
        w.clicked.AddListener(() => codeRuns++);
        // The counting listener was added to the original's event only, so invoking the copy's
        // must not run it.
        cw.clicked.Invoke();
        Assert.Equal(0, codeRuns);
    }

    [Fact]
    public void Clone_KeepsPoseActiveFlagsAndComponentOrder_AndWakesInsideTheCall()
    {
        using var host = new TestHost();
        var (root, _, _, _) = Build();
        var copy = Object.Instantiate(root);
        // No step has run since the clone, so Awake must have been called before Instantiate
        // returned.
        Assert.Equal(2, copy.GetComponent<Wiring>()!.awakeCount); // the copied counter, plus the copy's own Awake
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        // The child's local (0, 1, 0) on top of the root's (1, 2, 3).
        Assert.Equal(new Vector3(1, 3, 3), copy.transform.Find("Child")!.position);
        Assert.False(copy.transform.Find("Hidden")!.gameObject.activeSelf);
        // Inactive children are copied as well, and the order of siblings is kept.
        Assert.Equal(new[] { "Child", "Hidden" }, copy.transform.Cast<Transform>().Select(t => t.name));
        // A clone made without a parent becomes a root object, but its children must not be listed
        // as roots.
        Assert.Contains(copy, host.Runtime.RootObjects());
        Assert.DoesNotContain(copy.transform.Find("Child")!.gameObject, host.Runtime.RootObjects());
    }

    [Fact]
    public void Clone_UnderAParent_AndOfAComponent()
    {
        using var host = new TestHost();
        var (root, w, _, outside) = Build();
        var holder = new GameObject("Holder");
        holder.transform.position = new Vector3(10, 0, 0);
        var copy = Object.Instantiate(root, holder.transform);
        Assert.Same(holder.transform, copy.transform.parent);
        // The root's local (1, 2, 3) under a parent at (10, 0, 0) gives (11, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), copy.transform.position); // local pose kept under the new parent

        // Cloning a component clones the whole object it sits on and returns the matching
        // component of the copy.
        var cw = Object.Instantiate(w);
        Assert.NotSame(w, cw);
        Assert.Equal("Root(Clone)", cw.gameObject.name);
        Assert.Same(cw.gameObject, cw.self);
    }

    [Fact]
    public void SiblingIndex_OfRoots_CountsOnlyRoots()
    {
        using var host = new TestHost();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        c.transform.SetParent(a.transform);
        var d = new GameObject("d");
        // d was made fourth but has index 2, because c left the roots when it became a child of a.
        Assert.Equal(new[] { 0, 1, 2 }, new[] { a, b, d }.Select(g => g.transform.GetSiblingIndex()));
        d.transform.SetAsFirstSibling();
        Assert.Equal(new[] { "d", "a", "b" }, host.Runtime.RootObjects().Select(g => g.name));
        c.transform.SetParent(null);
        // A child that is released goes behind the existing roots d, a and b, which gives index 3.
        Assert.Equal(3, c.transform.GetSiblingIndex());
    }
}
