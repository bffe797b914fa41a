/*
 * Exercises calling methods by name, through SendMessage and its broadcast and upward variants,
 * and through SceneEvent. Receiver writes each call it gets into a list, so the tests can check
 * arguments, order and absence of calls. SceneEvent holds two kinds of listener: scene listeners,
 * given as a target and a method name, and code listeners, given as delegates. The tests fix how
 * the two differ on removal, on destroyed targets and on exceptions, with host.Errors showing what
 * was logged.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class MessageTests
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> got = new();
        /// <summary>
        /// Private on purpose of the check: delivery by name has to reach non-public methods as
        /// well.
        /// </summary>
        private void Ping() => got.Add("Ping");
        public void Score(int points) => got.Add("Score " + points);
        public void Named(string s) => got.Add("Named " + s);
    }

    /// <summary>
    /// Shares the method name Ping with Receiver, so one message must reach two components on the
    /// same object.
    /// </summary>
    private sealed class Other : Behaviour
    {
        public int pings;
        public void Ping() => pings++;
    }

    [Fact]
    public void SendMessage_ReachesEveryComponentOfTheObject_WithOrWithoutArgument()
    {
        using var host = new TestHost();
        var go = new GameObject("target");
        var r = go.AddComponent<Receiver>();
        var o = go.AddComponent<Other>();
        go.SendMessage("Ping");
        go.SendMessage("Score", 5);
        // Sending through a component also works; this one goes to the method that takes a string.
        r.SendMessage("Named", "x", SendMessageOptions.DontRequireReceiver);
        go.SendMessage("Score"); // no argument: the parameter gets its default
        Assert.Equal(new[] { "Ping", "Score 5", "Named x", "Score 0" }, r.got);
        Assert.Equal(1, o.pings);
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(SendMessageOptions.RequireReceiver, true)]
    [InlineData(SendMessageOptions.DontRequireReceiver, false)]
    public void SendMessage_WithoutReceiver_LogsAnErrorOnlyWhenRequired(SendMessageOptions options, bool error)
    {
        using var host = new TestHost();
        host.ExpectErrors("has no receiver on 'lonely'");
        var go = new GameObject("lonely");
        go.AddComponent<Receiver>();
        go.SendMessage("NobodyHasThis", options);
        // The method exists but cannot take a string, which counts as having no receiver. With the
        // unknown name before it, that makes two errors when a receiver is required and none
        // otherwise.
        go.SendMessage("Score", "not an int", options); // no method takes that argument
        Assert.Equal(error ? 2 : 0, host.Errors.Count(e => e.Contains("lonely")));
    }

    [Fact]
    public void BroadcastMessage_GoesToTheActiveSubtree_NotToParentsOrInactiveChildren()
    {
        using var host = new TestHost();
        var parent = new GameObject("parent"); var rp = parent.AddComponent<Receiver>();
        // The tree built here is parent > root > child > grand, with off > offChild as a second
        // branch under root. Each object has its own Receiver, so the separate lists show exactly
        // where a message arrived.
        var root = new GameObject("root"); var rr = root.AddComponent<Receiver>(); root.transform.SetParent(parent.transform);
        var child = new GameObject("child"); var rc = child.AddComponent<Receiver>(); child.transform.SetParent(root.transform);
        var grand = new GameObject("grand"); var rg = grand.AddComponent<Receiver>(); grand.transform.SetParent(child.transform);
        var off = new GameObject("off"); var ro = off.AddComponent<Receiver>(); off.transform.SetParent(root.transform); off.SetActive(false);
        // offChild is active itself; it must be skipped only because off, above it, is inactive.
        var offChild = new GameObject("offChild"); var roc = offChild.AddComponent<Receiver>(); offChild.transform.SetParent(off.transform);

        root.BroadcastMessage("Score", 3);
        Assert.Equal(new[] { "Score 3" }, rr.got);
        Assert.Equal(new[] { "Score 3" }, rc.got);
        Assert.Equal(new[] { "Score 3" }, rg.got);
        Assert.Empty(rp.got);
        Assert.Empty(ro.got);
        Assert.Empty(roc.got);

        // Travels from grand through child and root up to parent, so the topmost Receiver gets its
        // first message here.
        grand.SendMessageUpwards("Ping");
        Assert.Equal(new[] { "Ping" }, rp.got);
    }

    [Fact]
    public void SceneListeners_And_CodeListeners_RemoveAllKeepsTheScenes()
    {
        using var host = new TestHost();
        var go = new GameObject("button");
        var r = go.AddComponent<Receiver>();
        var ev = new SceneEvent();
        var order = new List<string>();
        ev.AddSceneListener(r, "Ping");
        ev.AddListener(() => order.Add("code"));
        ev.Invoke();
        Assert.Equal(new[] { "Ping" }, r.got);
        Assert.Equal(new[] { "code" }, order);

        // Drops only the delegate. The second Invoke therefore adds another "Ping" to the
        // Receiver, while order keeps its single "code" entry.
        ev.RemoveAllListeners();
        ev.Invoke();
        Assert.Equal(new[] { "Ping", "Ping" }, r.got);
        Assert.Equal(new[] { "code" }, order);
        Assert.Equal(1, ev.GetPersistentEventCount());
        Assert.Equal("Ping", ev.GetPersistentMethodName(0));
    }

    [Fact]
    public void SceneListeners_TakeTheEventArgument_OrAFixedOne_AndSkipDestroyedTargets()
    {
        using var host = new TestHost();
        var go = new GameObject("t");
        var r = go.AddComponent<Receiver>();
        var panel = new GameObject("panel");
        var ev = new SceneEvent<int>();
        // With no fixed value, the listener receives the event's argument, 9. The next two
        // listeners carry their own value, which replaces the 9 and need not be an int.
        ev.AddSceneListener(r, "Score");
        ev.AddSceneListener(r, "Named", "fixed");
        // The target may be a GameObject itself, not just a component on it.
        ev.AddSceneListener(panel, "SetActive", false);
        int seen = 0;
        ev.AddListener(v => seen = v);
        ev.Invoke(9);
        Assert.Equal(new[] { "Score 9", "Named fixed" }, r.got);
        Assert.False(panel.activeSelf);
        Assert.Equal(9, seen);

        // Destroying the object takes its Receiver along, leaving two scene listeners with a dead
        // target. They must be passed over without an error, and the code listener must still get
        // the 1.
        Object.DestroyImmediate(go);
        ev.Invoke(1);
        Assert.Empty(host.Errors);
        Assert.Equal(1, seen);
    }

    [Fact]
    public void ACodeListenerThatThrows_IsLogged_TheOthersStillRun()
    {
        using var host = new TestHost();
        host.ExpectErrors("listener broke");
        var ev = new SceneEvent();
        int ran = 0;
        // The throwing listener is added first, so the counter can reach 1 only if Invoke goes on
        // after the exception.
        ev.AddListener(() => throw new InvalidOperationException("listener broke"));
        ev.AddListener(() => ran++);
        ev.Invoke();
        Assert.Equal(1, ran);
        Assert.Contains(host.Errors, e => e.Contains("listener broke"));
    }
}
