/*
 * Pins down when behaviours receive their callbacks: on creation, activation, enabling,
 * reparenting, cloning, building from templates and inside batches. Most tests act on an object,
 * step the host, and compare the shared journal with the exact expected sequence. Journal.Take
 * empties the list, so each check covers only what happened since the previous one. Awake and
 * OnEnable are expected without a step, while Start, Update and LateUpdate need a frame.
 */
using System.Collections;
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// The test framework builds a new instance for each test, so this clears entries that an
    /// earlier test left in the static journal.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    [Fact]
    public void ActiveObject_AwakeAndEnableAtOnce_StartSeesFieldsSetAfterCreation_BeforeFirstUpdate()
    {
        using var host = new TestHost();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Journal.Take());
        // Set after Awake but before the first frame, so Start must see 5 although Awake saw 0.
        p.value = 5;
        host.Step();
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, Journal.Take());
        Assert.Equal(5, p.seenInStart);
        host.Step(2);
        // One frame before and two here make three updates; the journal stays empty because Probe
        // logs only its first one.
        Assert.Equal(3, p.updates);
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void ComponentsGivenToTheConstructor_WakeInOrder_EachAwakeThenOnEnable()
    {
        using var host = new TestHost();
        // Runner logs nothing and sits between the two probes. The expected pairs show that each
        // component finishes Awake and OnEnable before the next one wakes, rather than all Awakes
        // running first.
        var go = new GameObject("a", typeof(Probe), typeof(Runner), typeof(Probe));
        var probes = go.GetComponents<Probe>();
        Assert.Equal(2, probes.Length);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Awake", "a.OnEnable" }, Journal.Take());
    }

    [Fact]
    public void InactiveObject_WakesAtFirstActivation_AndStartsOnTheNextFrame()
    {
        using var host = new TestHost();
        var go = new GameObject("a");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        // Frames alone must not wake a component on an inactive object, nor count as its first
        // update.
        host.Step(3);
        Assert.Empty(Journal.Take());
        Assert.Equal(0, p.updates);

        go.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Journal.Take());
        host.Step();
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, Journal.Take());
    }

    [Fact]
    public void ChildOfInactiveParent_WakesWhenTheParentActivates_ParentFirst()
    {
        using var host = new TestHost();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        parent.AddComponent<Probe>();
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Probe>();
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(parent.transform);
        // Switched off by its own flag, so activating the parent must not reach it: it adds no
        // entries and stays inactive in the hierarchy.
        hidden.SetActive(false);
        hidden.AddComponent<Probe>();
        Assert.Empty(Journal.Take());

        parent.SetActive(true);
        Assert.Equal(new[] { "parent.Awake", "parent.OnEnable", "child.Awake", "child.OnEnable" }, Journal.Take());
        Assert.False(hidden.activeInHierarchy);
    }

    [Fact]
    public void Template_WakesInsideInstantiate_AfterTheBuilderSetFields()
    {
        using var host = new TestHost();
        // The builder sets fields on components that are still asleep, and so Awake can read them.
        // Its own assertion needs an empty journal whenever it runs, which is why the entries of
        // the first instance are taken before the second is made.
        Templates.Register("Tests/LifeTemplate", () =>
        {
            var root = new GameObject("LifeTemplate");
            root.AddComponent<Probe>().value = 7;
            var child = new GameObject("Part");
            child.transform.SetParent(root.transform);
            child.AddComponent<Probe>().value = 8;
            Assert.Empty(Probe.Journal); // nothing wakes while the builder runs
            return root;
        });

        // The path differs from the registered one in letter case only, so the lookup has to
        // ignore case.
        var handle = Resources.Load<GameObject>("tests/lifetemplate");
        Assert.NotNull(handle);
        var made = Object.Instantiate(handle!);
        Assert.Equal(new[] { "LifeTemplate.Awake", "LifeTemplate.OnEnable", "Part.Awake", "Part.OnEnable" }, Journal.Take());
        // 7 rather than the default 0 proves that the field was set before Awake ran.
        Assert.Equal(7, made.GetComponent<Probe>()!.seenInAwake);
        Assert.Equal(8, made.transform.Find("Part")!.GetComponent<Probe>()!.seenInAwake);

        var again = Templates.Instantiate("Tests/LifeTemplate");
        Assert.NotSame(made, again);
        host.Step();
        Assert.Equal(7, again!.GetComponent<Probe>()!.seenInStart);
    }

    [Fact]
    public void Template_UnderInactiveParent_WakesOnlyWhenActivated()
    {
        using var host = new TestHost();
        Templates.Register("Tests/Sleeper", () => { var g = new GameObject("Sleeper"); g.AddComponent<Probe>(); return g; });
        var holder = new GameObject("holder");
        holder.SetActive(false);
        // The parent is passed to Instantiate, so the new object is already under an inactive one
        // when waking is decided.
        Templates.Instantiate("Tests/Sleeper", holder.transform);
        Assert.Empty(Journal.Take());
        holder.SetActive(true);
        Assert.Equal(new[] { "Sleeper.Awake", "Sleeper.OnEnable" }, Journal.Take());
    }

    [Fact]
    public void Instantiate_WithPosition_PoseIsInPlaceBeforeAwake()
    {
        using var host = new TestHost();
        var original = new GameObject("orig", typeof(PoseInAwake));
        var copy = Object.Instantiate(original, new Vector3(3, 4, 1), Quaternion.identity);
        // The original woke at the origin and recorded that, so (3, 4, 1) can only come from the
        // copy's own Awake, run after the pose was applied.
        Assert.Equal(new Vector3(3, 4, 1), copy.GetComponent<PoseInAwake>()!.seen);
    }

    private sealed class PoseInAwake : Behaviour
    {
        public Vector3 seen;
        protected override void Awake() => seen = transform.position;
    }

    [Fact]
    public void EnableDisable_RunsCallbacks_AndGatesUpdate()
    {
        using var host = new TestHost();
        var p = new GameObject("a").AddComponent<Probe>();
        host.Step();
        Journal.Take();
        p.enabled = false;
        p.enabled = false; // no second OnDisable
        host.Step(2);
        Assert.Equal(new[] { "a.OnDisable" }, Journal.Take());
        // Still 1 from the frame before disabling: two further frames passed without an update.
        Assert.Equal(1, p.updates);
        Assert.False(p.isActiveAndEnabled);

        p.enabled = true;
        host.Step();
        Assert.Equal(new[] { "a.OnEnable" }, Journal.Take()); // no second Start
        Assert.Equal(2, p.updates);
    }

    [Fact]
    public void DisabledBeforeStart_StartsWhenFirstEnabled()
    {
        using var host = new TestHost();
        var p = new GameObject("a").AddComponent<Probe>();
        // Awake and OnEnable have run by now, but Start is still owed. It must not run while the
        // component is disabled, and must come after OnEnable once it is enabled again.
        p.enabled = false;
        host.Step(2);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable" }, Journal.Take());
        p.enabled = true;
        host.Step();
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Journal.Take());
    }

    [Fact]
    public void Deactivate_DisablesSubtreeAndStopsRoutines_ReactivateEnablesWithoutNewAwakeOrStart()
    {
        using var host = new TestHost();
        var parent = new GameObject("parent");
        var p = parent.AddComponent<Probe>();
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var c = child.AddComponent<Probe>();
        int ticks = 0;
        // Raises ticks each time it resumes, so an unchanged count shows that the routine did not
        // run.
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var co = child.AddComponent<Runner>().Run(Count());
        host.Step();
        Journal.Take();
        int before = ticks;

        parent.SetActive(false);
        // Turning off the parent reaches the child too, parent first, although the child's own
        // active flag is untouched.
        Assert.Equal(new[] { "parent.OnDisable", "child.OnDisable" }, Journal.Take());
        Assert.False(co.IsRunning);
        host.Step(3);
        Assert.Equal(before, ticks);
        Assert.Equal(1, c.updates);

        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "parent.OnEnable", "child.OnEnable" }, Journal.Take());
        Assert.Equal(before, ticks); // stopped routines stay stopped
        // One update before deactivation and one after; the three frames in between add none.
        Assert.Equal(2, p.updates);
    }

    [Fact]
    public void ReparentingUnderInactiveObject_Disables_AndBackEnables()
    {
        using var host = new TestHost();
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        Journal.Take();
        // The object's own active flag stays on; only its new parent makes it inactive in the
        // hierarchy. Moving it back to the root therefore enables it again, without a second
        // Awake.
        go.transform.SetParent(hidden.transform);
        Assert.Equal(new[] { "a.OnDisable" }, Journal.Take());
        go.transform.SetParent(null);
        Assert.Equal(new[] { "a.OnEnable" }, Journal.Take());
    }

    [Fact]
    public void AddComponent_OnActiveObject_WakesAtOnce_AndStartsBeforeItsFirstUpdate()
    {
        using var host = new TestHost();
        var go = new GameObject("a");
        // The object has already lived through a frame, so the component joins one that is long
        // awake.
        host.Step();
        var p = go.AddComponent<Probe>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Journal.Take());
        host.Step();
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, Journal.Take());
        Assert.Equal(1, p.updates);
    }

    [Fact]
    public void InsideABuilder_ComponentAddedToAnAwakeObject_WakesWhenTheBatchEnds()
    {
        using var host = new TestHost();
        var existing = new GameObject("existing");
        Probe p;
        // While the batch is open, waking is put off; leaving the using block disposes it and runs
        // the pending callbacks. That leaves room to set fields which Awake will read.
        using (host.Runtime.Lifecycle.Batch())
        {
            p = existing.AddComponent<Probe>();
            p.value = 3;
            Assert.Empty(Probe.Journal);
        }
        Assert.Equal(new[] { "existing.Awake", "existing.OnEnable" }, Journal.Take());
        Assert.Equal(3, p.seenInAwake);
    }

    [Fact]
    public void InsideABuilder_ObjectsWakeInHierarchyOrder_RootsByCreation_ChildrenBySiblingIndex_NotByCreation()
    {
        using var host = new TestHost();
        var earlyRoot = new GameObject("earlyRoot").transform; // awake before the batch, its new children in it
        earlyRoot.gameObject.AddComponent<Probe>();
        // Drops the entries of earlyRoot itself, which woke before the batch.
        Journal.Take();
        using (host.Runtime.Lifecycle.Batch())
        {
            var root = new GameObject("root").transform;
            var b = new GameObject("b").transform;
            b.SetParent(root);
            var a = new GameObject("a").transform;
            a.SetParent(root);
            // Moves a in front of b, so sibling order now contradicts creation order. The same is
            // done below for a1 before late and c1 before c2.
            a.SetAsFirstSibling();
            var a1 = new GameObject("a1").transform; // made before its parent's earlier sibling index
            var late = new GameObject("late").transform; // made under b, moved under a
            late.SetParent(b);
            late.SetParent(a);
            a1.SetParent(a);
            a1.SetAsFirstSibling();
            var c2 = new GameObject("c2").transform; // new children of an awake object: their own sibling order
            c2.SetParent(earlyRoot);
            var c1 = new GameObject("c1").transform;
            c1.SetParent(earlyRoot);
            c1.SetAsFirstSibling();
            var moved = new GameObject("moved").transform; // a root made first, then placed under the late root
            var lateRoot = new GameObject("lateRoot").transform;
            moved.SetParent(lateRoot);
            // Components are added in a scrambled order too, so neither the order of adding nor
            // that of creation could give the expected result.
            foreach (var t in new[] { moved, lateRoot, late, a1, c2, c1, a, b, root })
                t.gameObject.AddComponent<Probe>();
            Assert.Empty(Probe.Journal);
        }
        // Keeps the Awake entries and cuts the six characters of ".Awake", so "c1.Awake" becomes
        // "c1".
        var awake = Journal.Take().Where(e => e.EndsWith(".Awake", StringComparison.Ordinal)).Select(e => e[..^6]);
        // Roots go by creation, each followed by its children in sibling order: earlyRoot, already
        // awake, gives c1 and c2; root gives a with a1 and late, then b; lateRoot gives moved.
        // Though moved was made before lateRoot, it is now a child and comes after its parent.
        Assert.Equal(new[] { "c1", "c2", "root", "a", "a1", "late", "b", "lateRoot", "moved" }, awake);
    }

    [Fact]
    public void InsideABuilder_DeactivatingAnAwakeObject_DisablesItAtOnce()
    {
        using var host = new TestHost();
        var p = new GameObject("a").AddComponent<Probe>();
        host.Step();
        Journal.Take();
        // A batch puts off waking, but an object that is already awake still gets its OnDisable,
        // and no later update.
        using (host.Runtime.Lifecycle.Batch()) p.gameObject.SetActive(false);
        Assert.Equal(new[] { "a.OnDisable" }, Journal.Take());
        host.Step();
        Assert.Equal(1, p.updates);
    }

    [Fact]
    public void InsideABuilder_ActivatingAnInactiveParent_WakesItsChildrenTooWhenTheBatchEnds()
    {
        using var host = new TestHost();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        parent.AddComponent<Probe>();
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Probe>();
        using (host.Runtime.Lifecycle.Batch())
        {
            // Activation inside a batch is held back as well: the journal stays empty here, and
            // the whole subtree wakes, parent first, when the block ends.
            parent.SetActive(true);
            Assert.Empty(Probe.Journal);
        }
        Assert.Equal(new[] { "parent.Awake", "parent.OnEnable", "child.Awake", "child.OnEnable" }, Journal.Take());
    }

    [Fact]
    public void ComponentCreatedInStart_StartsInTheSamePass_UpdatesOnlyAfterStarting()
    {
        using var host = new TestHost();
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        // The new probe is created while Start callbacks are being run and must be picked up by
        // that same pass. It therefore gets Start, Update and LateUpdate all within this one
        // frame.
        host.Step();
        Assert.Equal(new[] { "spawned.Awake", "spawned.OnEnable", "spawned.Start", "spawned.Update", "spawned.LateUpdate" }, Journal.Take());
        Assert.Equal(1, spawner.spawned!.updates);
    }

    private sealed class Spawner : Behaviour
    {
        public Probe? spawned;
        protected override void Start() => spawned = new GameObject("spawned").AddComponent<Probe>();
    }

    [Fact]
    public void ComponentCreatedInUpdate_StartsNextFrame_NotUpdatedOrLateUpdatedBefore()
    {
        using var host = new TestHost();
        var s = new GameObject("s").AddComponent<UpdateSpawner>();
        host.Step();
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Journal.Take());
        // Created in Update, after this frame's Start pass, so LateUpdate must skip it too;
        // otherwise it would run before Start.
        Assert.Equal(0, s.spawned!.lateUpdates);
        host.Step();
        Assert.Equal(new[] { "late.Start", "late.Update", "late.LateUpdate" }, Journal.Take());
    }

    private sealed class UpdateSpawner : Behaviour
    {
        public Probe? spawned;
        /// <summary>
        /// Creates the probe on the first update only, so later frames add no more entries.
        /// </summary>
        protected override void Update() { spawned ??= new GameObject("late").AddComponent<Probe>(); }
    }

    [Fact]
    public void StartRoutine_RunsAsARoutineAfterStart()
    {
        using var host = new TestHost();
        var r = new GameObject("r").AddComponent<RoutineStart>();
        host.Step();
        // The first part of the routine runs in the same frame as Start and after it, up to the
        // first yield.
        Assert.Equal(new[] { "Start", "routine 0" }, r.steps);
        // 30 frames of 1/60 s make about 0.5 s, the length of the wait, so the second part is due
        // by the end.
        host.Step(30);
        Assert.Equal(new[] { "Start", "routine 0", "routine 1" }, r.steps);
        Assert.Equal(1, r.updates); // Update runs beside the routine: only counted once here
    }

    private sealed class RoutineStart : Behaviour
    {
        public readonly List<string> steps = new();
        public int updates;
        protected override void Start() => steps.Add("Start");
        /// <summary>
        /// Stops at 1 however many frames pass, so the test learns only that Update ran, not how
        /// often.
        /// </summary>
        protected override void Update() { if (updates == 0) updates++; }
        protected override IEnumerator StartRoutine()
        {
            steps.Add("routine 0");
            yield return new WaitForSeconds(0.5f);
            steps.Add("routine 1");
        }
    }

    [Fact]
    public void FixedUpdate_RunsPerFixedStep_NoneAtTimeScaleZero()
    {
        using var host = new TestHost();
        var p = new GameObject("a").AddComponent<Probe>();
        host.Step(60); // 1 s of 1/60 frames = 50 fixed steps of 0.02 s
        // 49 is accepted as well, because adding up 1/60 s in floating point may fall just short
        // of the last step.
        Assert.InRange(p.fixedUpdates, 49, 50);
        Time.timeScale = 0;
        int before = p.fixedUpdates;
        host.Step(30);
        Assert.Equal(before, p.fixedUpdates);
        // Update does not depend on the time scale: 60 frames before and 30 at scale zero give 90,
        // while the fixed count stands still.
        Assert.Equal(90, p.updates);
    }
}
