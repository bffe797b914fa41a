/*
 * Pins down which state a cloned behaviour shares with its original. MakePair fills a Holder, lets
 * its routine and tween run for a frame and clones it. One test then changes things through the
 * copy and checks that the original went on undisturbed; the other compares the two field by
 * field. The outcome depends on the kind of field: handles and callbacks are dropped, private
 * objects are made anew, serializable data is copied, and a public object of a plain class is
 * shared.
 */
using System.Collections;
using Engine;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>A clone starts with its own runtime state: what it shares with its original and what it does not.</summary>
public class CloneStateTests
{
    /// <summary>
    /// Counter and SharedSettings are both plain classes. Counter sits in a private field and is
    /// made anew for a clone, SharedSettings in a public one and is shared; Record is copied
    /// because it is marked serializable.
    /// </summary>
    public sealed class Counter { public int n; }
    public sealed class SharedSettings { public int speed = 1; }
    [Serializable] public sealed class Record { public int n; }

    private sealed class Holder : Behaviour
    {
        private Counter _counter = new();
        private Coroutine? _routine;
        private Tween? _tween;
        public Tween? publicTween;
        public Coroutine? publicRoutine;
        public SharedSettings settings = new();
        public Record record = new();
        public List<int> list = new();
        public Action? callback;
        public int ticks;
        public float value;

        public int Count => _counter.n;
        public Coroutine? Routine => _routine;
        public Tween? OwnTween => _tween;
        public void Bump() => _counter.n++;
        public void Begin()
        {
            // The same handle goes into a private and a public field, since a clone must drop it
            // from both.
            _routine = publicRoutine = StartCoroutine(Tick());
            _tween = publicTween = Tweens.To(() => value, v => value = v, 10, 1);
        }
        public void StopMine() { if (_routine != null) StopCoroutine(_routine); }
        public void KillMine() => _tween?.Kill();
        /// <summary>
        /// Never ends and counts once a frame, so ticks shows whether the original's routine is
        /// still alive.
        /// </summary>
        private IEnumerator Tick() { while (true) { ticks++; yield return null; } }
    }

    /// <summary>
    /// Sets the fields to something other than their starting values, so that copied, shared and
    /// fresh state can be told apart. The step puts the routine and the tween under way before the
    /// clone is made.
    /// </summary>
    private static (Holder original, Holder clone) MakePair(TestHost host)
    {
        var h = new GameObject("Holder").AddComponent<Holder>();
        h.Begin();
        h.Bump();
        h.settings.speed = 5;
        h.record.n = 3;
        h.list.Add(4);
        h.callback = () => { };
        host.Step();
        var c = Object.Instantiate(h.gameObject).GetComponent<Holder>()!;
        return (h, c);
    }

    [Theory]
    [InlineData("bump the private counter")]
    [InlineData("stop the routine through the copy's handle")]
    [InlineData("kill the tween through the copy's handle")]
    [InlineData("change the record and the list")]
    public void WhatTheCopyDoesWithItsState_LeavesTheOriginalAlone(string action)
    {
        using var host = new TestHost();
        var (h, c) = MakePair(host);
        // Read after cloning; two more steps must add exactly 2, or the original's routine was
        // stopped or ran twice.
        int ticks = h.ticks;
        switch (action)
        {
            case "bump the private counter": c.Bump(); c.Bump(); break;
            // The copy's handle is null, so StopMine finds nothing to stop. Had the handle been
            // copied, this would end the original's routine.
            case "stop the routine through the copy's handle": c.StopMine(); break;
            case "kill the tween through the copy's handle": c.KillMine(); break;
            case "change the record and the list": c.record.n = 9; c.list.Add(5); break;
        }
        host.Step(2);
        Assert.Equal(1, h.Count);
        Assert.True(h.Routine!.IsRunning);
        Assert.Equal(ticks + 2, h.ticks);
        Assert.True(h.OwnTween!.IsActive());
        Assert.Equal(3, h.record.n);
        Assert.Equal(new[] { 4 }, h.list);
    }

    [Fact]
    public void TheCopy_HasNoHandles_ItsOwnRuntimeObjects_AndCopiedData_ButSharesPublicSettings()
    {
        using var host = new TestHost();
        var (h, c) = MakePair(host);
        Assert.Null(c.Routine);
        Assert.Null(c.publicRoutine);
        Assert.Null(c.OwnTween);
        Assert.Null(c.publicTween);
        Assert.Null(c.callback);
        Assert.Equal(0, c.Count); // the copy's own initialiser gave it a fresh counter
        Assert.NotSame(h.record, c.record);
        Assert.Equal(3, c.record.n);
        Assert.Equal(new[] { 4 }, c.list);
        Assert.Same(h.settings, c.settings);
        // Holds only because no step has run since the clone; the original's tween would move its
        // value on.
        Assert.Equal(h.value, c.value);

        // the copy starts routines and tweens of its own
        c.Begin();
        // The copy has handles of its own now, and ending what they stand for must not reach the
        // original's.
        c.StopMine();
        c.KillMine();
        host.Step();
        Assert.True(h.Routine!.IsRunning);
        Assert.True(h.OwnTween!.IsActive());
    }
}
