/*
 * Checks line drawing and hinge joints by running a small scene in a TestHost. The drawing test
 * gives the host a SoftwareGraphicsDevice, steps one frame and reads pixels back from the device.
 * The hinge test builds a chain of bodies, steps the simulation and compares transform positions.
 * In both, the host is created before any scene object, and results are read only after stepping.
 */
using Engine;
using Engine.Testing;
using static Engine.Testing.DeviceChecks;

namespace Engine.Tests;

public class LineAndHingeTests
{
    /// <summary>A red line across the middle of the screen, 0.2 units (20 pixels) wide, getting no wider towards its end.</summary>
    private static LineRenderer RedLine()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().backgroundColor = Color.black;
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.positionCount = 3;
        line.SetPositions(new[] { new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 1, 0) });
        line.startWidth = line.endWidth = 0.2f;
        line.startColor = line.endColor = Color.red;
        return line;
    }

    [Fact]
    public void A_line_draws_its_points_at_its_width_in_the_software_device()
    {
        var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        RedLine();
        host.Step();
        int cx = Screen.width / 2, cy = Screen.height / 2;
        // At 100 pixels per unit the points lie 200 pixels left of centre, at the centre, and 200
        // right and 100 up. Pixel y grows downwards, so the second segment at x = 1, y = 0.5 is
        // found at cy - 50.
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, cx - 100, cy));      // on the first segment
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, cx - 100, cy + 8));  // within half the width
        Assert.Equal(new Color32(0, 0, 0, 255), At(dev, cx - 100, cy + 14));   // beyond it
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, cx + 100, cy - 50)); // on the rising second segment
        Assert.Equal(new Color32(0, 0, 0, 255), At(dev, cx + 250, cy));        // past the end
    }

    [Fact]
    public void Hinged_bodies_hang_from_a_held_body_at_their_link_lengths()
    {
        using var host = new TestHost();
        var top = new GameObject("Top").AddComponent<Rigidbody2D>();
        // A kinematic body is not pulled by gravity, so the chain has a fixed end; the test later
        // asserts that it stayed at the origin.
        top.bodyType = RigidbodyType2D.Kinematic;
        Rigidbody2D prev = top;
        var links = new List<Rigidbody2D>();
        for (int i = 1; i <= 4; i++)
        {
            var go = new GameObject("Link" + i);
            // The links start in a level row, 0.5 apart, and that spacing is the length asserted
            // at the end. The last one starts at x = 2, so a full swing takes it well below the
            // -1.5 threshold.
            go.transform.position = new Vector3(0.5f * i, 0, 0);
            var body = go.AddComponent<Rigidbody2D>();
            var hinge = go.AddComponent<HingeJoint2D>();
            hinge.connectedBody = prev;
            links.Add(body);
            prev = body;
        }
        float lowest = 0;
        // The lowest point is gathered during the run because the chain may be swinging upwards
        // again when the 240 steps end.
        for (int i = 0; i < 240; i++) { host.Step(); lowest = MathF.Min(lowest, links[^1].transform.position.y); }
        Assert.Equal(Vector3.zero, top.transform.position);
        Assert.True(lowest < -1.5f, "the chain swings down under gravity: lowest " + lowest);
        Vector3 a = top.transform.position;
        foreach (var l in links)
        {
            // One decimal of precision leaves room for joint stretch: a distance of 0.52 passes,
            // 0.6 does not.
            Assert.Equal(0.5f, Vector3.Distance(a, l.transform.position), 1);
            a = l.transform.position;
        }
    }
}
