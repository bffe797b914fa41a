/*
 * Checks when a destroyed object really goes, which callbacks it still gets and in what order. The
 * tests build objects under a TestHost and move frames on with Step, since a plain Destroy takes
 * effect at the end of a frame while DestroyImmediate acts at once. Probe components write their
 * callbacks to a shared journal. Journal.Take returns the entries and empties it, so a call before
 * the destruction drops those from the set-up.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class DestructionTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this empties the static journal every time;
    /// entries left by an earlier test would break the exact lists below.
    /// </summary>
    public DestructionTests() => Probe.Journal.Clear();

    /// <summary>
    /// Killer destroys victim in Update, yet victim still gets its LateUpdate. Afterwards the
    /// engine's == calls it null while the C# reference held still works, and the second Destroy
    /// must add no further entries to the journal.
    /// </summary>
    [Fact]
    public void Destroy_IsDeferredToTheEndOfTheFrame_ThenTheObjectIsNullEverywhere()
    {
        using var host = new TestHost();
        var parent = new GameObject("parent");
        var victim = new GameObject("victim");
        victim.transform.SetParent(parent.transform);
        var probe = victim.AddComponent<Probe>();
        var killer = new GameObject("killer").AddComponent<Killer>();
        killer.target = victim;
        host.Step();
        Assert.True(killer.aliveInLateUpdate);
        GameObject held = victim;
        Assert.True(held.IsDestroyed);
        Assert.True(victim == null);
        Assert.False(victim);
        Assert.True(probe == null);
        Assert.Null(GameObject.Find("victim"));
        Assert.Null(GameObject.Find("parent/victim"));
        Assert.Equal(0, parent.transform.childCount);
        Assert.Null(Object.FindObjectOfType<Probe>());
        Assert.Null(held.GetComponent<Probe>());
        Assert.Equal("victim", held.name); // reading a destroyed object never crashes
        _ = held.transform.position;
        held.SetActive(false);
        Object.Destroy(held);
        Assert.Equal(new[] { "victim.Awake", "victim.OnEnable", "victim.Start", "victim.Update", "victim.LateUpdate", "victim.OnDisable", "victim.OnDestroy" }, Journal.Take());
    }

    private sealed class Killer : Behaviour
    {
        public GameObject? target;
        public bool aliveInLateUpdate;
        protected override void Update() { if (target != null) Object.Destroy(target); }
        protected override void LateUpdate() => aliveInLateUpdate = target != null && GameObject.Find("victim") != null;
    }

    [Fact]
    public void DestroyingATree_DisablesAllThenDestroysAll_ParentFirst()
    {
        using var host = new TestHost();
        var a = new GameObject("a"); a.AddComponent<Probe>();
        var b = new GameObject("b"); b.AddComponent<Probe>(); b.transform.SetParent(a.transform);
        // Switched off before its Probe is added, so the probe never wakes and leaves no entry,
        // though it goes with the tree.
        var hidden = new GameObject("hidden"); hidden.SetActive(false); hidden.AddComponent<Probe>(); hidden.transform.SetParent(a.transform);
        Journal.Take();
        Object.DestroyImmediate(a);
        Assert.Equal(new[] { "a.OnDisable", "b.OnDisable", "a.OnDestroy", "b.OnDestroy" }, Journal.Take()); // never awake: no OnDestroy
        Assert.True(b == null && hidden == null);
    }

    [Fact]
    public void DestroyComponent_IsDeferred_TheObjectStays()
    {
        using var host = new TestHost();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        host.Step();
        Object.Destroy(p);
        Assert.NotNull(go.GetComponent<Probe>());
        host.Step();
        Assert.True(p == null);
        Assert.Null(go.GetComponent<Probe>());
        Assert.True(go != null);
        // One update comes from the first step and one from the second, which removes p at its
        // end. The ! only quiets the compiler after the null check; the destroyed component's
        // field can still be read.
        Assert.Equal(2, p!.updates); // updated in the frame it was destroyed, not after
    }

    [Fact]
    public void DestroyingATransform_IsRefusedWithAnError()
    {
        using var host = new TestHost();
        host.ExpectErrors("Destroying a transform");
        var go = new GameObject("a");
        Object.Destroy(go.transform);
        host.Step();
        Assert.True(go != null);
        Assert.NotEmpty(host.Errors);
    }

    /// <summary>
    /// Thirty frames make up 0.5 s, a sixtieth of a second each, so 29 give only about 0.483 s. At
    /// scale 2, 15 frames are enough; at scale 0 game time stands still and the object stays.
    /// </summary>
    [Theory]
    // delay, time scale, frames stepped, destroyed?
    [InlineData(0.5f, 1f, 29, false)]
    [InlineData(0.5f, 1f, 30, true)]
    [InlineData(0.5f, 2f, 15, true)]
    [InlineData(0.5f, 0f, 120, false)]
    public void DestroyWithDelay_CountsGameTime(float delay, float scale, int frames, bool destroyed)
    {
        using var host = new TestHost();
        var go = new GameObject("a");
        Time.timeScale = scale;
        Object.Destroy(go, delay);
        host.Step(frames);
        Assert.Equal(destroyed, go == null);
    }

    [Fact]
    public void DestroyImmediate_IsAtOnce()
    {
        using var host = new TestHost();
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        Journal.Take();
        Object.DestroyImmediate(go);
        Assert.True(go == null);
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, Journal.Take());
    }

    /// <summary>
    /// The purger is created first and updates first, so the probes are gone before their turn and
    /// count 0 updates. The last Step runs it again over a list of destroyed objects, which has to
    /// get through too.
    /// </summary>
    [Fact]
    public void DestroyingOthersDuringUpdate_NeitherCrashesNorUpdatesTheDestroyedLater()
    {
        using var host = new TestHost();
        var probes = new List<Probe>();
        var first = new GameObject("first").AddComponent<Purger>();
        for (int i = 0; i < 5; i++) probes.Add(new GameObject("p" + i).AddComponent<Probe>());
        first.victims = probes.Select(p => p.gameObject).ToList();
        first.immediate = true;
        host.Step();
        Assert.All(probes, p => Assert.True(p == null));
        Assert.All(probes, p => Assert.Equal(0, p.updates));
        Assert.Empty(host.Errors);
        host.Step();
    }

    /// <summary>
    /// The purger marks them all, itself included, before the probes update. Removal waits for the
    /// end of the frame, so each probe still counts 1.
    /// </summary>
    [Fact]
    public void DeferredDestroyOfEveryoneInUpdate_AllStillUpdateThisFrame()
    {
        using var host = new TestHost();
        var probes = new List<Probe>();
        var first = new GameObject("first").AddComponent<Purger>();
        for (int i = 0; i < 5; i++) probes.Add(new GameObject("p" + i).AddComponent<Probe>());
        first.victims = probes.Select(p => p.gameObject).Append(first.gameObject).ToList();
        host.Step();
        Assert.All(probes, p => Assert.Equal(1, p.updates));
        Assert.All(probes, p => Assert.True(p == null));
        Assert.True(first == null);
    }

    private sealed class Purger : Behaviour
    {
        public List<GameObject> victims = new();
        public bool immediate;
        protected override void Update()
        {
            foreach (var v in victims) { if (immediate) Object.DestroyImmediate(v); else Object.Destroy(v); }
        }
    }

    /// <summary>
    /// The OnDestroy of root runs while removals are under way, and the Destroy it asks for must
    /// still be done in this step. child is destroyed directly and also as part of the tree, yet
    /// gets one OnDestroy.
    /// </summary>
    [Fact]
    public void OnDestroy_DestroyingOthers_TheyGoInTheSameFrame_EachOnDestroyOnce()
    {
        using var host = new TestHost();
        var other = new GameObject("other"); other.AddComponent<Probe>();
        var root = new GameObject("root");
        var chain = root.AddComponent<ChainDestroyer>();
        var child = new GameObject("child"); child.AddComponent<Probe>(); child.transform.SetParent(root.transform);
        chain.deferred = other;
        chain.immediateChild = child;
        Journal.Take();
        Object.Destroy(root);
        host.Step();
        Assert.True(root == null && other == null && child == null);
        var log = Journal.Take();
        Assert.Equal(1, log.Count(l => l == "child.OnDestroy"));
        Assert.Equal(1, log.Count(l => l == "other.OnDestroy"));
    }

    private sealed class ChainDestroyer : Behaviour
    {
        public GameObject? deferred, immediateChild;
        protected override void OnDestroy()
        {
            Object.Destroy(deferred);
            Object.DestroyImmediate(immediateChild);
        }
    }

    /// <summary>
    /// The object is marked before its first frame, so neither Start nor Update comes. A component
    /// that has already started still updates once in the frame that removes it.
    /// </summary>
    [Fact]
    public void ObjectCreatedAndDestroyedInOneFrame_NeverStarts()
    {
        using var host = new TestHost();
        var go = new GameObject("brief");
        var p = go.AddComponent<Probe>();
        Object.Destroy(go);
        host.Step(2);
        Assert.Equal(-1, p.seenInStart);
        Assert.Equal(0, p.updates);
    }
}
