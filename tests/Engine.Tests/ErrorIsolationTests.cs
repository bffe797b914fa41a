/*
 * Checks that an exception in one callback, system or renderer is logged and doesn't keep the rest
 * of the frame from running. Thrower throws from the one place its where field names, and the
 * tests step a TestHost, then compare the logged errors and the update counts of the neighbours.
 * Errors provoked on purpose are declared with ExpectErrors. An undeclared one is left to fail the
 * test, which the last test checks through LoggedErrors.
 */
using System.Collections;
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class ErrorIsolationTests
{
    private sealed class Thrower : Behaviour
    {
        public string where = "";
        public int updates;
        private void Boom(string w) { if (where == w) throw new InvalidOperationException("boom in " + w); }
        protected override void Awake() => Boom("Awake");
        protected override void OnEnable() => Boom("OnEnable");
        protected override void Start() { Boom("Start"); if (where == "routine") StartCoroutine(Routine()); }
        /// <summary>
        /// Counted before the throw, so the number shows that Update was called even in frames
        /// where it fails.
        /// </summary>
        protected override void Update() { updates++; Boom("Update"); }
        protected override void LateUpdate() => Boom("LateUpdate");
        protected override void FixedUpdate() => Boom("FixedUpdate");
        protected override void OnDisable() => Boom("OnDisable");
        protected override void OnDestroy() => Boom("OnDestroy");
        /// <summary>
        /// Waits a frame first, so the exception comes from resuming the coroutine and not from
        /// StartCoroutine inside Start.
        /// </summary>
        private IEnumerator Routine() { yield return null; Boom("routine"); }
        /// <summary>
        /// Reached by name through SendMessage, as Later is through Invoke, so a rename must change
        /// those strings too.
        /// </summary>
        public void Handle() => Boom("message");
        public void Later() => Boom("invoke");
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("FixedUpdate")]
    [InlineData("routine")]
    [InlineData("message")]
    [InlineData("invoke")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void AThrowingCallback_IsLoggedWithObjectAndType_AndStopsNothingElse(string where)
    {
        using var host = new TestHost();
        host.ExpectErrors("boom in ");
        Probe.Journal.Clear();
        var bad = new GameObject("BadObject");
        bad.SetActive(false); // wakes after the field is set, so Awake and OnEnable can throw too
        var t = bad.AddComponent<Thrower>();
        t.where = where;
        var sameObject = bad.AddComponent<Probe>();
        bad.SetActive(true);
        var other = new GameObject("Other").AddComponent<Probe>();

        host.Step(3);
        if (where == "message") bad.SendMessage("Handle");
        if (where == "invoke") { t.Invoke("Later", 0); }
        if (where is "OnDisable" or "OnDestroy") Object.Destroy(bad);
        host.Step(3);

        // Six frames are stepped in all. FixedUpdate runs on its own time step and comes 5 times
        // in them; places that are reached once give one error.
        var errors = host.Errors.Where(e => e.Contains("boom in " + where)).ToList();
        // per-frame callbacks throw (and are logged) in every frame: later frames still run them
        Assert.Equal(where switch { "Update" or "LateUpdate" => 6, "FixedUpdate" => 5, _ => 1 }, errors.Count);
        Assert.All(errors, e => { Assert.Contains("BadObject", e); Assert.Contains(nameof(Thrower), e); });
        Assert.Equal(6, other.updates);
        // An object destroyed after three steps can't reach 6 updates, so those two cases are left
        // out. In the others Thrower goes on updating, even when its Awake or Start has thrown.
        if (where is not ("OnDisable" or "OnDestroy")) { Assert.Equal(6, sameObject.updates); Assert.Equal(6, t.updates); }
    }

    /// <summary>
    /// The system throws in both frames and is logged twice, so one failure doesn't take it out of
    /// the loop.
    /// </summary>
    [Fact]
    public void ASystemThatThrows_DoesNotStopTheFrame()
    {
        using var host = new TestHost();
        host.ExpectErrors("system down");
        host.Runtime.AddSystem(FramePhase.EarlyUpdate, () => throw new InvalidOperationException("system down"));
        var p = new GameObject("p").AddComponent<Probe>();
        host.Step(2);
        Assert.Equal(2, p.updates);
        Assert.Equal(2, host.Errors.Count(e => e.Contains("system down")));
    }

    private sealed class BadRenderer : Renderer
    {
        public override void Collect(DrawContext ctx) => throw new InvalidOperationException("cannot draw");
    }

    /// <summary>
    /// The message has to name both the object and the renderer's type, so that the faulty one can
    /// be found in a scene with many.
    /// </summary>
    [Fact]
    public void ARendererThatThrows_IsLogged_OthersStillDraw()
    {
        using var host = new TestHost();
        host.ExpectErrors("cannot draw");
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        new GameObject("Broken").AddComponent<BadRenderer>();
        var sprite = Sprite.Create(new Texture2D(10, 10), new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f));
        new GameObject("Fine").AddComponent<SpriteRenderer>().sprite = sprite;
        host.Step();
        Assert.Equal(new[] { "Fine" }, host.DrawnNames);
        Assert.Contains(host.Errors, e => e.Contains("cannot draw") && e.Contains("Broken") && e.Contains(nameof(BadRenderer)));
    }

    [Fact]
    public void AnErrorTheTestDidNotDeclare_IsLeftToFailIt_DeclaredOnesAndWarningsAreNot()
    {
        using var host = new TestHost();
        new GameObject("Faulty").AddComponent<Thrower>().where = "Update";
        Debug.LogWarning("only a warning");
        Assert.Empty(LoggedErrors.Unexpected());

        host.Step();
        Assert.Contains("boom in Update", Assert.Single(LoggedErrors.Unexpected()));
        // Declared after the first such error and before the second, the text covers both, so only
        // the other fault is left as unexpected.
        host.ExpectErrors("boom in Update");
        host.Step();
        Debug.LogError("another fault");
        Assert.Equal(new[] { "another fault" }, LoggedErrors.Unexpected());

        // The next test starts with nothing logged and nothing declared.
        Assert.Equal(new[] { "another fault" }, LoggedErrors.End());
        LoggedErrors.Begin();
        Debug.LogError("boom in Update");
        Assert.Single(LoggedErrors.Unexpected());
        // The error logged just above is on purpose; undeclared, it would be left to fail this
        // test.
        host.ExpectErrors();
    }
}
