/*
 * Pins down how objects and components are looked up, and how transforms compose and reorder. The
 * lookup tests build small hierarchies through Make and tell components apart by their Marker
 * label, so an expected list checks both membership and order. Activity is the recurring
 * condition: an object counts as inactive when an ancestor is, and several searches take a flag
 * that lifts this filter. The transform tests compare world and local values after moves and
 * reparenting, with a rounding tolerance where arithmetic is involved.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class LookupTests
{
    private sealed class Marker : Behaviour { public string label = ""; }

    /// <summary>
    /// Parents with worldPositionStays false, so the new object keeps its local pose. SetActive
    /// comes last, which means the Marker is added before the object itself is switched off. A null
    /// label leaves the object without a Marker.
    /// </summary>
    private static GameObject Make(string name, Transform? parent = null, string? label = null, bool active = true, string tag = "Untagged")
    {
        var g = new GameObject(name) { tag = tag };
        if (parent != null) g.transform.SetParent(parent, false);
        if (label != null) g.AddComponent<Marker>().label = label;
        g.SetActive(active);
        return g;
    }

    [Fact]
    public void Find_ByNameAndPath_AmongActiveObjectsOnly()
    {
        using var host = new TestHost();
        var canvas = Make("Canvas");
        var particles = Make("Particles");
        Make("SmallPs", particles.transform);
        Make("Hidden", particles.transform, active: false);
        var off = Make("Off", active: false);
        Make("UnderOff", off.transform);
        var deep = Make("Deep", particles.transform);
        // A second object named Canvas, below the root level, gives the leading slash something to
        // exclude.
        Make("Canvas", deep.transform); // not a root

        Assert.NotNull(GameObject.Find("SmallPs"));
        Assert.Same(particles.transform.Find("SmallPs")!.gameObject, GameObject.Find("Particles/SmallPs"));
        // A leading slash anchors the path at the scene roots. "/Canvas" therefore yields the root
        // one, and "/Deep" yields null because Deep sits under Particles.
        Assert.Same(canvas, GameObject.Find("/Canvas"));
        Assert.Null(GameObject.Find("/Deep"));
        // Without the slash a path may begin at any depth: Deep is itself a child.
        Assert.NotNull(GameObject.Find("Deep/Canvas"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Null(GameObject.Find("Off"));
        // UnderOff is active itself, but its parent is not, and that is enough to hide it.
        Assert.Null(GameObject.Find("UnderOff"));
        Assert.Null(GameObject.Find("Particles/Hidden"));
        Assert.NotNull(particles.transform.Find("Hidden")); // a transform finds inactive children
        Assert.Null(GameObject.Find(""));

        // Paths must follow the current name, so a lookup that cached names would have to be
        // refreshed on renaming.
        particles.name = "Renamed";
        Assert.NotNull(GameObject.Find("Renamed/SmallPs"));
    }

    [Fact]
    public void FindByTag_AndByType_RespectActivity()
    {
        using var host = new TestHost();
        Make("a", label: "a", tag: "Player");
        Make("b", label: "b", tag: "Player", active: false);
        Make("c", label: "c", tag: "Enemy");
        Assert.Equal("a", GameObject.FindWithTag("Player")!.name);
        // Object b carries the same tag but is inactive, so just one match is left.
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        Assert.Null(GameObject.FindWithTag("Nobody"));
        Assert.Equal(new[] { "a", "c" }, Object.FindObjectsOfType<Marker>().Select(m => m.label));
        // Passing true adds the inactive b, in its place by creation order.
        Assert.Equal(new[] { "a", "b", "c" }, Object.FindObjectsOfType<Marker>(true).Select(m => m.label));
        Assert.Equal("a", Object.FindObjectOfType<Marker>()!.label);
    }

    /// <summary>
    /// Separates two kinds of "off": a disabled component on an active object is still found, while
    /// an enabled component on an inactive object needs the flag.
    /// </summary>
    [Fact]
    public void FindByType_FindsDisabledComponentsOfActiveObjects_NotThoseOfInactiveObjects()
    {
        using var host = new TestHost();
        Make("a", label: "a").GetComponent<Marker>()!.enabled = false;
        Make("b", label: "b", active: false);
        Make("c", label: "c");
        Assert.Equal(new[] { "a", "c" }, Object.FindObjectsOfType<Marker>().Select(m => m.label));
        Assert.Equal("a", Object.FindObjectOfType<Marker>()!.label);
        Assert.Equal(new[] { "a", "b", "c" }, Object.FindObjectsOfType<Marker>(true).Select(m => m.label));
    }

    [Fact]
    public void ComponentSearches_InChildrenAndParents_HierarchyOrder()
    {
        using var host = new TestHost();
        var root = Make("root");
        var a = Make("a", root.transform, "a");
        Make("a1", a.transform, "a1");
        var off = Make("off", root.transform, "off", active: false);
        Make("off1", off.transform, "off1");
        var b = Make("b", root.transform, "b");

        Assert.Equal("a", root.GetComponentInChildren<Marker>()!.label);
        Assert.Equal(new[] { "a", "a1", "b" }, root.GetComponentsInChildren<Marker>().Select(m => m.label));
        // The order is depth first: a child's whole subtree comes before its next sibling, so a1
        // precedes off and off1 precedes b.
        Assert.Equal(new[] { "a", "a1", "off", "off1", "b" }, root.GetComponentsInChildren<Marker>(true).Select(m => m.label));
        // The activity filter also applies to the object the search starts from, so off's own
        // Marker is not returned without the flag.
        Assert.Null(off.GetComponentInChildren<Marker>());
        Assert.Equal("off", off.GetComponentInChildren<Marker>(true)!.label);
        Assert.Equal("a", a.transform.Find("a1")!.parent!.GetComponentInParent<Marker>()!.label);
        // The upward search starts with the object itself and moves outwards. Root has no Marker,
        // so the list ends at a.
        Assert.Equal(new[] { "a1", "a" }, a.transform.Find("a1")!.GetComponentsInParent<Marker>().Select(m => m.label));
        // Child indices count inactive children too: a is 0, off is 1, b is 2.
        Assert.Same(b.transform, root.transform.GetChild(2));
        Assert.Equal(3, root.transform.childCount);
    }
}

public class TransformTests
{
    [Fact]
    public void WorldPose_ComposesParentPositionRotationAndScale()
    {
        using var host = new TestHost();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(2, 0, 1);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);
        child.localScale = new Vector3(0.5f, 3, 1);

        // Scale, then rotation, then translation: (1, 0, 0) doubles to (2, 0, 0), turns 90° to (0,
        // 2, 0), and adding (2, 0, 1) gives (2, 2, 1).
        AssertNear(new Vector3(2, 2, 1), child.position);
        Assert.Equal(90f, child.eulerAngles.z, 3);
        Assert.Equal(new Vector3(1, 6, 1), child.lossyScale);
        AssertNear(new Vector3(2, 2, 1), parent.TransformPoint(new Vector3(1, 0, 0)));
        AssertNear(new Vector3(1, 0, 0), parent.InverseTransformPoint(new Vector3(2, 2, 1)));

        child.position = new Vector3(0, 0, 1);
        // Setting a world position runs the chain backwards: (0, 0, 1) less the parent's (2, 0, 1)
        // is (-2, 0, 0), turned back by 90° is (0, 2, 0), and halved is (0, 1, 0).
        AssertNear(new Vector3(0, 1, 0), child.localPosition);
        parent.position = new Vector3(3, 0, 1); // moving the parent moves the child
        AssertNear(new Vector3(1, 0, 1), child.position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_KeepsTheWorldPose_OrTheLocalOne(bool worldStays)
    {
        using var host = new TestHost();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(5, 1, 0);
        parent.localScale = new Vector3(2, 2, 1);
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 1, 0);
        t.SetParent(parent, worldStays);
        if (worldStays)
        {
            AssertNear(new Vector3(1, 1, 0), t.position);
            // Keeping the world pose means solving for the local one: (1 - 5) / 2 = -2 and (1 - 1)
            // / 2 = 0. The local scale must halve as well for lossyScale to stay at one.
            AssertNear(new Vector3(-2, 0, 0), t.localPosition);
            AssertNear(new Vector3(1, 1, 1), t.lossyScale);
        }
        else
        {
            AssertNear(new Vector3(1, 1, 0), t.localPosition);
            // Here the local pose is kept, so the world position moves to 5 + 1 × 2 = 7 and 1 + 1
            // × 2 = 3.
            AssertNear(new Vector3(7, 3, 0), t.position);
        }
    }

    [Fact]
    public void SiblingIndex_AndLastSibling_AndCycles()
    {
        using var host = new TestHost();
        var p = new GameObject("p").transform;
        var a = new GameObject("a").transform; a.SetParent(p);
        var b = new GameObject("b").transform; b.SetParent(p);
        var c = new GameObject("c").transform; c.SetParent(p);
        a.SetAsLastSibling();
        Assert.Equal(new[] { "b", "c", "a" }, p.Cast<Transform>().Select(t => t.name));
        c.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "b", "a" }, p.Cast<Transform>().Select(t => t.name));
        Assert.Equal(2, a.GetSiblingIndex());
        // a is a child of p, so this would close a loop. The call must throw and leave the
        // hierarchy as it was, which the two asserts after it check.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(a));
        Assert.Same(p, a.root);
        Assert.True(a.IsChildOf(p));
    }

    /// <summary>
    /// Compares to three decimals, since rotation and scaling leave small floating-point errors
    /// that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.z, actual.z, 3);
    }
}
