using Engine;
using Engine.Testing;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    private sealed class TriggerLog : Behaviour
    {
        public readonly List<string> log = new();
        private void OnTriggerEnter2D(Collider2D other) => log.Add("enter:" + other.name);
        private void OnTriggerStay2D(Collider2D other) { if (log.Count == 0 || log[^1] != "stay:" + other.name) log.Add("stay:" + other.name); }
        private void OnTriggerExit2D(Collider2D other) => log.Add("exit:" + other.name);
    }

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
        Time.timeScale = 0;
        host.Step(3);
        Assert.Empty(zone.log);
        Time.timeScale = 1;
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
        host.Step(60);
        Assert.Equal(0, t.position.x, 1);
        Assert.Equal("enter:Tool", zone.log.FirstOrDefault());
    }
}
