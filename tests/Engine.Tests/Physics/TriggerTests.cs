/*
 * Steps a small test world and checks 2D physics: trigger messages first, then how bodies fall,
 * land and pile up. A test opens a TestHost, builds objects, changes a transform, component or
 * time scale, and calls host.Step so the change reaches the simulation before it asserts. Trigger
 * tests compare the string lists that TriggerLog collects; body tests compare resting positions.
 * The numbers rest on 60 steps making one second.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    private sealed class TriggerLog : Behaviour
    {
        public readonly List<string> log = new();
        private void OnTriggerEnter2D(Collider2D other) => log.Add("enter:" + other.name);
        /// <summary>
        /// A stay repeats while the contact lasts, so it is added only when the last entry differs;
        /// the expected lists then do not depend on the number of steps.
        /// </summary>
        private void OnTriggerStay2D(Collider2D other) { if (log.Count == 0 || log[^1] != "stay:" + other.name) log.Add("stay:" + other.name); }
        private void OnTriggerExit2D(Collider2D other) => log.Add("exit:" + other.name);
    }

    /// <summary>
    /// Needs a live TestHost. The zone spans -1 to 1 and the tool's radius is 0.5, so at y = 0 they
    /// touch while x is within 1.5 of the centre; at the starting x of -5 they are apart.
    /// </summary>
    private static (TriggerLog zone, TriggerLog tool, Transform toolT) Setup(bool toolHasBody = true)
    {
        var zone = new GameObject("Zone");
        var zc = zone.AddComponent<BoxCollider2D>(); zc.isTrigger = true; zc.size = new Vector2(2, 2);
        var tool = new GameObject("Tool");
        tool.transform.position = new Vector3(-5, 0, 0);
        tool.AddComponent<CircleCollider2D>().radius = 0.5f;
        if (toolHasBody) tool.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        return (zone.AddComponent<TriggerLog>(), tool.AddComponent<TriggerLog>(), tool.transform);
    }

    [Fact]
    public void EnterStayExitOncePerContactToBothObjects()
    {
        using var host = new TestHost();
        var (zone, tool, t) = Setup();
        host.Step(3);
        Assert.Empty(zone.log);
        t.position = new Vector3(0.5f, 0, 0);
        host.Step(5);
        // The tool's left edge is at 1.2 - 0.5 = 0.7, inside the zone's edge at 1, so no exit may
        // be logged yet.
        t.position = new Vector3(1.2f, 0, 0);      // still touching the edge
        host.Step(3);
        t.position = new Vector3(5, 0, 0);
        host.Step(5);
        Assert.Equal(new[] { "enter:Tool", "stay:Tool", "exit:Tool" }, zone.log);
        Assert.Equal(new[] { "enter:Zone", "stay:Zone", "exit:Zone" }, tool.log);
        // A second contact is a new enter.
        t.position = Vector3.zero;
        host.Step(2);
        Assert.Equal("enter:Tool", zone.log[3]);
    }

    [Fact]
    public void DisablingOrDestroyingEndsTheContact()
    {
        using var host = new TestHost();
        var (zone, tool, t) = Setup();
        t.position = Vector3.zero;
        host.Step(3);
        // The tool does not move here: switching off its collider must be enough to produce the
        // exit, and switching it on again starts a second contact.
        t.GetComponent<CircleCollider2D>()!.enabled = false;
        host.Step(2);
        Assert.Equal(new[] { "enter:Tool", "stay:Tool", "exit:Tool" }, zone.log);
        t.GetComponent<CircleCollider2D>()!.enabled = true;
        host.Step(3);
        Object.Destroy(t.gameObject);
        host.Step(3);
        Assert.Equal(new[] { "enter:Tool", "stay:Tool", "exit:Tool", "enter:Tool", "stay:Tool", "exit:Tool" }, zone.log);
    }

    [Fact]
    public void WithoutABodyOrWhilePausedNothingIsTracked()
    {
        using var host = new TestHost();
        var (zone, _, t) = Setup(toolHasBody: false);
        t.position = Vector3.zero;
        host.Step(3);
        Assert.Empty(zone.log);
        t.gameObject.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        // The body now exists, but no step has run with it, so an empty log after the paused steps
        // is due to the time scale alone.
        Time.timeScale = 0;
        host.Step(3);
        Assert.Empty(zone.log);
        Time.timeScale = 1;
        // One step gives just the enter; a stay would need a further step.
        host.Step(1);
        Assert.Equal(new[] { "enter:Tool" }, zone.log);
    }

    [Fact]
    public void BodiesMoveByTheirVelocityEachFixedStep()
    {
        using var host = new TestHost();
        var (zone, _, t) = Setup();
        var body = t.GetComponent<Rigidbody2D>()!;
        body.velocity = new Vector2(5, 0);
        // One second at 5 units per second carries the tool from -5 to 0, and it enters the zone
        // on the way, near x = -1.5.
        host.Step(60);
        Assert.Equal(0, t.position.x, 1);
        Assert.Equal("enter:Tool", zone.log.FirstOrDefault());
    }
}

public class BodyTests
{
    /// <summary>
    /// Makes a half-unit box, so a piece resting on a surface has its centre 0.25 above it.
    /// </summary>
    private static Rigidbody2D Piece(string name, Vector3 pos, RigidbodyType2D type, float gravityScale = 1)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = type; rb.gravityScale = gravityScale;
        return rb;
    }

    // body type, gravity scale → where the piece starting at y = 2 ends after 3 s over a floor whose top is y = 0.
    [Theory]
    [InlineData(RigidbodyType2D.Dynamic, 1f, 0.25f)]    // lands and rests on the floor
    [InlineData(RigidbodyType2D.Dynamic, 0f, 2f)]
    [InlineData(RigidbodyType2D.Kinematic, 1f, 2f)]
    [InlineData(RigidbodyType2D.Static, 1f, 2f)]
    public void DynamicBodiesFallAndLandOnSolidColliders(RigidbodyType2D type, float gravityScale, float endY)
    {
        using var host = new TestHost();
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider2D>().size = new Vector2(10, 1);
        var piece = Piece("Piece", new Vector3(0, 2, 0), type, gravityScale);
        host.Step(180);
        Assert.Equal(endY, piece.transform.position.y, 0.01);
        Assert.Equal(0, piece.transform.position.x, 3);
        Assert.Equal(0, piece.velocity.y, 1);
    }

    [Fact]
    public void PiecesPileUpAndPassThroughTriggers()
    {
        using var host = new TestHost();
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider2D>().size = new Vector2(10, 1);
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(0, 1, 0);
        // The zone fills y 0.75 to 1.25, right in the path of both pieces; if triggers were solid,
        // Low would stop at 1.5.
        var zc = zone.AddComponent<BoxCollider2D>(); zc.isTrigger = true; zc.size = new Vector2(3, 0.5f);
        var low = Piece("Low", new Vector3(0, 2, 0), RigidbodyType2D.Dynamic);
        var high = Piece("High", new Vector3(0.1f, 3.5f, 0), RigidbodyType2D.Dynamic);
        host.Step(240);
        Assert.Equal(0.25, low.transform.position.y, 0.02);
        // High overlaps Low sideways by 0.4, so it lands on Low's top at 0.5 and rests 0.25 above
        // that.
        Assert.Equal(0.75, high.transform.position.y, 0.02);
    }
}
