/*
 * Checks the Messenger event table: listeners are stored by name, one name holds one delegate
 * signature, and dispatch runs them in the order they were added. Each test opens its own
 * TestHost, and because the Messenger calls are static, that host is what keeps entries from
 * leaking between tests that reuse the name "e". Most checks need no frame steps, since adding,
 * removing and dispatching act inside the call. Only the scene-load test steps the host.
 */
using Engine;
using Engine.Testing;

public class MessengerTests
{
    [Fact]
    public void Dispatch_without_listeners_does_nothing_for_every_arity()
    {
        using var host = new TestHost();
        Messenger.DispatchEvent("none");
        Messenger.DispatchEvent("none", "a");
        Messenger.DispatchEvent("none", "a", 1f);
        Messenger.DispatchEvent("none", 1f, 2f, 3f);
        // Dispatching to an unknown name must not leave an entry behind, whatever the argument
        // count from zero to three.
        Assert.False(Messenger.HasEventListener("none"));
    }

    [Fact]
    public void Listeners_run_in_order_duplicates_run_twice_and_must_be_removed_twice()
    {
        using var host = new TestHost();
        var log = new List<string>();
        // The delegates are kept in variables because removal needs an equal delegate, and a
        // lambda written out a second time would not be equal.
        Action<string> a = s => log.Add("a" + s);
        Action<string> b = s => log.Add("b" + s);
        Messenger.AddListener("e", a);
        Messenger.AddListener("e", b);
        Messenger.AddListener("e", a);
        Messenger.DispatchEvent("e", "1");
        Assert.Equal(new[] { "a1", "b1", "a1" }, log);

        log.Clear();
        Messenger.RemoveListener("e", a);
        Messenger.DispatchEvent("e", "2");
        // Removal takes out the last matching occurrence, as delegate subtraction does: a, b, a
        // becomes a, b. Had the first one gone, the log would read b2, a2.
        Assert.Equal(new[] { "a2", "b2" }, log);
        Messenger.RemoveListener("e", a);
        Messenger.RemoveListener("e", b);
        Assert.False(Messenger.HasEventListener("e"));
    }

    private sealed class Receiver
    {
        public int count;
        public void OnEvent() => count++;
    }

    [Fact]
    public void A_fresh_handler_for_the_same_method_unregisters()
    {
        using var host = new TestHost();
        var r = new Receiver();
        Messenger.AddListener("e", r.OnEvent);
        // Converting a method group makes a new delegate object, but delegates compare by target
        // and method, so this one still matches the one added.
        Messenger.RemoveListener("e", new Action(r.OnEvent));
        Messenger.DispatchEvent("e");
        Assert.Equal(0, r.count);
        Assert.False(Messenger.HasEventListener("e"));
    }

    [Fact]
    public void Signature_mismatch_on_add_raises_and_keeps_the_existing_listener()
    {
        using var host = new TestHost();
        int calls = 0;
        Messenger.AddListener<string>("e", _ => calls++);
        // The type check has to come before the entry is changed. If the failed add altered it,
        // the one-argument dispatch below would not reach the first listener.
        var ex = Assert.Throws<Messenger.ListenerException>(() => Messenger.AddListener<string, float>("e", (_, _) => { }));
        Assert.StartsWith("Attempting to add listener with inconsistent signature for event type e. Current listeners have type Action`1", ex.Message);
        Messenger.DispatchEvent("e", "x");
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Removing_the_last_listener_frees_the_name_for_another_signature()
    {
        using var host = new TestHost();
        Action<string> a = _ => { };
        Messenger.AddListener("e", a);
        Messenger.RemoveListener("e", a);
        float got = 0;
        // The signature belongs to the entry, not to the name, so once the last Action of string
        // is gone the name accepts an Action of float.
        Messenger.AddListener<float>("e", f => got = f);
        Messenger.DispatchEvent("e", 2.5f);
        Assert.Equal(2.5f, got);
    }

    [Fact]
    public void Misuse_raises_the_documented_errors()
    {
        using var host = new TestHost();
        Messenger.AddListener<string>("e", _ => { });
        var b = Assert.Throws<Messenger.BroadcastException>(() => Messenger.DispatchEvent("e"));
        Assert.Equal("Broadcasting message \"e\" but listeners have a different signature than the broadcaster.", b.Message);
        Assert.Throws<Messenger.ListenerException>(() => Messenger.RemoveListener("e", () => { }));

        // an entry made by adding an absent handler has no callback
        Messenger.AddListener("empty", (Action)null!);
        // An entry with a null callback counts as a mismatch and raises, while a name with no
        // entry at all is ignored.
        Assert.Throws<Messenger.BroadcastException>(() => Messenger.DispatchEvent("empty"));
        var r = Assert.Throws<Messenger.ListenerException>(() => Messenger.RemoveListener("empty", () => { }));
        Assert.Equal("Attempting to remove listener with for event type \"empty\" but current listener is null.", r.Message);

        // removing from a name without an entry is silent
        Messenger.RemoveListener("never", () => { });
    }

    [Fact]
    public void Dispatch_signature_is_checked_by_exact_type()
    {
        using var host = new TestHost();
        int calls = 0;
        Messenger.AddListener<object>("e", _ => calls++);
        // The inferred type argument is string. Action of object is convertible to Action of
        // string by contravariance, so a plain cast would let this through; the check must compare
        // exact types.
        Assert.Throws<Messenger.BroadcastException>(() => Messenger.DispatchEvent("e", "text"));
        Messenger.DispatchEvent<object>("e", "text");
        Assert.Equal(1, calls);

        var bus = new GameObject("bus").AddComponent<MessengerBehaviour>();
        bus.AddListener<object>("e", _ => calls++);
        // Assert.Throws accepts only the exact type, so the component raises a plain Exception
        // here and not a BroadcastException.
        Assert.Throws<Exception>(() => bus.DispatchEvent("e", "text"));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_listener_error_reaches_the_dispatcher_and_stops_the_dispatch()
    {
        using var host = new TestHost();
        bool second = false;
        Messenger.AddListener("e", () => throw new InvalidOperationException("boom"));
        Messenger.AddListener("e", () => second = true);
        // The listener's exception arrives unwrapped, and the listeners after it in the list are
        // skipped.
        Assert.Throws<InvalidOperationException>(() => Messenger.DispatchEvent("e"));
        Assert.False(second);
    }

    [Fact]
    public void Listeners_added_during_a_dispatch_run_from_the_next_one()
    {
        using var host = new TestHost();
        int late = 0;
        Action lateHandler = () => late++;
        // Every dispatch of "e" adds one more lateHandler. The first runs only the adder; the
        // second runs the adder and the one copy added before, so late is 1 and not 2.
        Messenger.AddListener("e", () => Messenger.AddListener("e", lateHandler));
        Messenger.DispatchEvent("e");
        Assert.Equal(0, late);
        Messenger.DispatchEvent("e");
        Assert.Equal(1, late);
    }

    [Fact]
    public void Cleanup_empties_the_table_but_keeps_permanent_names()
    {
        using var host = new TestHost();
        Messenger.AddListener("a", () => { });
        Messenger.AddListener<float, float, float>("b", (_, _, _) => { });
        Messenger.AddListener("keep", () => { });
        // Permanence is marked by name, and it must be set before Cleanup to have an effect.
        Messenger.MarkAsPermanent("keep");
        Messenger.Cleanup();
        Assert.False(Messenger.HasEventListener("a"));
        Assert.False(Messenger.HasEventListener("b"));
        Assert.True(Messenger.HasEventListener("keep"));
    }

    [Fact]
    public void The_helper_survives_scene_loads_and_a_new_runtime_starts_empty()
    {
        // The block form disposes the first host before the second is made, which is what the last
        // assertion depends on.
        using (var host = new TestHost())
        {
            Messenger.AddListener("a", () => { });
            Assert.NotNull(GameObject.Find("MessengerHelper"));
            host.Runtime.Scenes.Register("Next", 1, () => new GameObject("thing"));
            SceneManager.LoadSceneAsync("Next");
            host.Step(2);
            Assert.Equal("Next", SceneManager.GetActiveScene().name);
            Assert.NotNull(GameObject.Find("MessengerHelper"));
        }
        using var host2 = new TestHost();
        Assert.False(Messenger.HasEventListener("a"));
    }
}
