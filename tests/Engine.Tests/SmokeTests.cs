/*
 * Runs one component from creation to destruction and checks the order of its callbacks, a timed
 * coroutine and delayed destruction.
 */
using System.Collections;
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class SmokeTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> calls = new();
        public int value;
        protected override void Awake() => calls.Add("Awake");
        protected override void OnEnable() => calls.Add("OnEnable");
        /// <summary>
        /// Logs the value at the moment Start runs. The test assigns 5 only after AddComponent, so
        /// "Start:5" proves that Start waits for the first step.
        /// </summary>
        protected override void Start() => calls.Add("Start:" + value);
        protected override void Update() => calls.Add("Update");
        protected override void OnDisable() => calls.Add("OnDisable");
        protected override void OnDestroy() => calls.Add("OnDestroy");
    }

    [Fact]
    public void LifecycleAndWaits()
    {
        using var host = new TestHost();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.value = 5;
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start:5", "Update" }, r.calls);
        int ticks = 0;
        IEnumerator Wait() { yield return new WaitForSeconds(0.5f); ticks++; }
        r.StartCoroutine(Wait());
        // Half a second is 30 frames, so the wait must still hold after 29.
        host.Step(29); Assert.Equal(0, ticks);
        host.Step(1); Assert.Equal(1, ticks);
        Object.Destroy(go);
        // Destroy takes effect during the next step; afterwards the reference compares equal to
        // null.
        Assert.True(go != null);
        host.Step();
        Assert.True(go == null);
        Assert.Contains("OnDestroy", r.calls);
    }
}
