using Engine;
using Engine.Testing;

namespace Game.Tests;

/// <summary>Pointer gestures that several fixtures play on a test host.</summary>
internal static class PointerGestures
{
    /// <summary>
    /// Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames and keeps the
    /// finger moving there a little for <paramref name="hold"/> frames (drag events need movement); the finger stays down.
    /// </summary>
    public static void DragAndHold(this TestHost host, Vector2 from, Vector2 to, int frames, int hold)
    {
        host.PointerDown(from);
        host.Step();
        host.MoveAndHold(from, to, frames, hold);
    }

    /// <summary>With the finger down, moves it from <paramref name="from"/> to <paramref name="to"/> and keeps it moving there a little.</summary>
    public static void MoveAndHold(this TestHost host, Vector2 from, Vector2 to, int frames, int hold)
    {
        for (int i = 1; i <= frames; i++)
        {
            host.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            host.Step();
        }
        for (int i = 0; i < hold; i++)
        {
            host.PointerMove(to + new Vector2(i % 2, 0));
            host.Step();
        }
    }
}
