using Engine;
using Engine.Testing;
using Game.Content;

namespace Game.Tests.Levels.Extras;

/// <summary>One of the level-framework sandbox scenes under a test host, driven by injected pointer input.</summary>
public sealed class SandboxFixture : IDisposable
{
    public readonly TestHost Host;

    /// <param name="setUp">Runs on the built scene before its first frame.</param>
    public SandboxFixture(string scene, IGraphicsDevice? device = null, Action? setUp = null)
    {
        Host = new TestHost(device);
        GameContent.RegisterAll(Host.Runtime);
        Host.Runtime.Scenes.LoadNow(scene);
        setUp?.Invoke();
        Host.Step(2);
    }

    public void Dispose() => Host.Dispose();

    public ExtrasSandboxView View => ExtrasSandboxPage.Instance!.gameViewController!;

    public static GameObject Go(string name) => GameObject.Find(name) ?? throw new InvalidOperationException("no object " + name);

    public Vector2 ScreenOf(Transform t) => Host.WorldToScreen(t.position);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over some frames and keeps the finger moving there a little.</summary>
    public void DragAndHold(Vector2 from, Vector2 to, int frames = 12, int hold = 6) => Host.DragAndHold(from, to, frames, hold);

    public void Release()
    {
        Host.PointerUp();
        Host.Step();
    }

    public void Tap(Vector2 at)
    {
        Host.PointerDown(at);
        Host.Step();
        Host.PointerUp();
        Host.Step();
    }
}
