/*
 * Helpers shared by the life-cycle tests: one behaviour logs its callbacks to a static list,
 * another starts routines handed to it, and a static class drains the list. A test drives an
 * object, then calls Take to get what was logged since the last read. The list outlives a single
 * test, so a test class has to clear it before it relies on its contents.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

/// <summary>Writes every life-cycle callback into a shared journal as "name.Callback".</summary>
public class Probe : Behaviour
{
    public static readonly List<string> Journal = new();
    public string id = "";
    public int value;
    /// <summary>
    /// -1 marks a callback that has not run, which keeps it apart from a callback that saw the
    /// default value 0.
    /// </summary>
    public int seenInStart = -1, seenInAwake = -1;
    public int updates, lateUpdates, fixedUpdates;
    private string Id => id.Length > 0 ? id : gameObject.name;
    private void Note(string what) => Journal.Add(Id + "." + what);

    protected override void Awake() { seenInAwake = value; Note("Awake"); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() { seenInStart = value; Note("Start"); }
    /// <summary>
    /// Logged on the first call only; later frames raise just the counter, so a test can step on
    /// and still expect an empty journal.
    /// </summary>
    protected override void Update() { updates++; if (updates == 1) Note("Update"); }
    protected override void LateUpdate() { lateUpdates++; if (lateUpdates == 1) Note("LateUpdate"); }
    protected override void FixedUpdate() => fixedUpdates++;
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A component that only holds routines started from tests.</summary>
public sealed class Runner : Behaviour
{
    public Coroutine Run(IEnumerator e) => StartCoroutine(e);
}

public static class Journal
{
    public static List<string> Take()
    {
        // The copy comes before the clear, because the list itself is reused and the caller would
        // otherwise be left with an emptied one.
        var l = Probe.Journal.ToList();
        Probe.Journal.Clear();
        return l;
    }
}
