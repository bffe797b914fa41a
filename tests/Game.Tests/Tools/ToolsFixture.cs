using Engine;
using Engine.Testing;

namespace Game.Tests.Tools;

/// <summary>The tools sandbox scene under a test host, with helpers that drive it by injected pointer input only.</summary>
public sealed class ToolsFixture : IDisposable
{
    public readonly TestHost Host;

    /// <param name="keepSandboxLogic">False removes the sandbox's own hover handling, so a test can hook its own.</param>
    /// <param name="scene">The sandbox scene: the tools sandbox or the tool steps sandbox.</param>
    public ToolsFixture(bool keepSandboxLogic = false, string scene = ToolsSandboxContent.Scene)
    {
        Host = new TestHost();
        new AppCoreContent().Register(Host.Runtime);
        new Game.Content.LevelFrameContent().Register(Host.Runtime);
        new ToolsSandboxContent().Register(Host.Runtime);
        new ToolStepsSandboxContent().Register(Host.Runtime);
        Host.Runtime.Scenes.LoadNow(scene);
        if (!keepSandboxLogic) Engine.Object.Destroy(GameObject.Find("GameView")!); // before it starts and hooks the tools
        Host.Step(3);
    }

    public void Dispose() => Host.Dispose();

    public static GameObject Go(string name) => GameObject.Find(name) ?? throw new InvalidOperationException("no object " + name);
    public static T Get<T>(string name) where T : class => Go(name).GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " on " + name);

    public Vector2 ScreenOf(Transform t) => Host.WorldToScreen(t.position);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over some frames and keeps the finger moving there a little (drag events need movement).</summary>
    public void DragAndHold(Vector2 from, Vector2 to, int frames = 20, int hold = 40) => Host.DragAndHold(from, to, frames, hold);

    /// <summary>With the finger still down, moves it from <paramref name="from"/> to <paramref name="to"/> and keeps it moving there a little.</summary>
    public void DragAndHoldContinue(Vector2 from, Vector2 to, int frames = 20, int hold = 60) => Host.MoveAndHold(from, to, frames, hold);

    /// <summary>With the finger down, moves it through the points in turn, lingering at each.</summary>
    public void DragThrough(IReadOnlyList<Vector2> points, int framesPerLeg = 10, int hold = 10)
    {
        for (int i = 1; i < points.Count; i++) DragAndHoldContinue(points[i - 1], points[i], framesPerLeg, hold);
    }

    public void Release()
    {
        Host.PointerUp();
        Host.Step();
    }
}

/// <summary>Records the by-name messages a drag sends to the objects it hovers and drops on, and to itself.</summary>
public sealed class MessageRecorder : Behaviour
{
    public readonly List<string> got = new();
    public readonly List<Collider2D[]> drops = new();
    public void OnHover(GameObject dragged) => got.Add("OnHover:" + dragged.name);
    public void OnToolHover(GameObject dragged) => got.Add("OnToolHover:" + dragged.name);
    public void OnDrop(GameObject dragged) => got.Add("OnDrop:" + dragged.name);
    public void OnDrop(Collider2D[] hits) { got.Add("OnDrop[" + hits.Length + "]"); drops.Add(hits); }
}
