/*
 * Tests the particle system's emission, lifetimes, playback states, spawn shapes, gravity and
 * drawing. Make builds a system with a fixed seed inside a lifecycle batch, and each test passes
 * its settings as a callback. Time then advances by host steps, 60 to the second, or particles are
 * spawned directly with Emit. Expected counts come from rate, burst times and lifetime, so
 * changing a step count means working them out again.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class ParticleTests
{
    /// <summary>
    /// The seed is set before the callback runs, and both happen inside the batch, so the system is
    /// fully configured when the batch closes. The constant seed makes runs repeatable.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var go = new GameObject("ps");
        ParticleSystem ps = null!;
        using (Runtime.Current.Lifecycle.Batch())
        {
            ps = go.AddComponent<ParticleSystem>();
            ps.useAutoRandomSeed = false;
            ps.randomSeed = 42;
            setup(ps);
        }
        return ps;
    }

    [Theory]
    [InlineData(10f, 60, 10)]   // one second at 10 per second
    [InlineData(10f, 30, 5)]
    [InlineData(30f, 60, 30)]
    [InlineData(0f, 60, 0)]
    public void RateOverTimeEmitsTheExpectedCount(float rate, int frames, int expected)
    {
        using var host = new TestHost();
        // A lifetime of 10 s outlasts the longest run of one second, so no particle dies and the
        // count equals rate × frames / 60: 10 × 30 / 60 = 5.
        var ps = Make(p => { p.rateOverTime = rate; p.startLifetime = 10; p.duration = 5; });
        host.Step(frames);
        // One fewer is accepted, because summed frame times can fall just short of the moment the
        // last particle is due.
        Assert.InRange(ps.particleCount, expected - 1, expected);
    }

    [Fact]
    public void BurstsFireOncePerCycleAndLifetimesEnd()
    {
        using var host = new TestHost();
        var ps = Make(p =>
        {
            p.rateOverTime = 0; p.duration = 1; p.loop = true; p.startLifetime = 0.5f;
            p.bursts.Add(new ParticleBurst(0, 8));
            p.bursts.Add(new ParticleBurst(0.25f, 4));
        });
        host.Step();
        Assert.Equal(8, ps.particleCount);
        // 16 frames make about 0.27 s, past the second burst at 0.25 s, so 8 + 4 = 12 are alive.
        host.Step(15);
        Assert.Equal(12, ps.particleCount);
        host.Step(15); // 0.52 s: the first burst's particles have lived out their half second
        Assert.Equal(4, ps.particleCount);
        // At 61 frames the burst of four has died too, at about 0.75 s, and the eight counted are
        // new ones from the second cycle.
        host.Step(30); // the next cycle bursts again at 1 s
        Assert.Equal(8, ps.particleCount);
    }

    [Fact]
    public void StopWithAndWithoutClearingAndOneShotSystemsEnd()
    {
        using var host = new TestHost();
        // Emission lasts 0.5 s at 20 per second, so about ten particles. Each lives 0.75 s, so the
        // last ones die near 1.25 s.
        var ps = Make(p => { p.rateOverTime = 20; p.startLifetime = 0.75f; p.duration = 0.5f; p.loop = false; });
        host.Step(30);
        // Emitting and playing are separate states: emission is over after 30 frames, but the
        // system counts as playing while particles live.
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        int n = ps.particleCount;
        Assert.InRange(n, 9, 10);
        host.Step(30);
        Assert.True(ps.particleCount < n);
        // At 1.5 s the last particle is gone, and only then does the system report itself as
        // stopped.
        host.Step(30);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);

        ps.loop = true;
        ps.Play();
        host.Step(30);
        ps.Stop();
        Assert.False(ps.isEmitting);
        Assert.True(ps.particleCount > 0); // the living ones fly on
        ps.Play();
        host.Step(10);
        ps.Stop(true, clear: true);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
        // Emit adds particles at once, without a step and although the system is stopped.
        ps.Emit(5);
        Assert.Equal(5, ps.particleCount);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void SameSeedSameParticles()
    {
        using var host = new TestHost();
        // Rate, speed, lifetime and colour are all ranges, so each depends on random draws. Two
        // systems with the same seed must make those draws in the same sequence.
        ParticleSystem Setup() => Make(p =>
        {
            p.rateOverTime = new MinMax(5, 15); p.startSpeed = new MinMax(1, 3); p.startLifetime = new MinMax(1, 2);
            p.startColor = new MinMaxColor(Color.red, Color.blue); p.shape.shapeType = ParticleShapeType.Circle;
        });
        var a = Setup(); var b = Setup();
        host.Step(40);
        Assert.Equal(a.particleCount, b.particleCount);
        for (int i = 0; i < a.particleCount; i++)
        {
            // Exact equality is intended: any difference in the draws or in the order of updates
            // shows up here.
            Assert.Equal(a.particles[i].position, b.particles[i].position);
            Assert.Equal(a.particles[i].startColor, b.particles[i].startColor);
        }
    }

    [Theory]
    [InlineData(ParticleShapeType.Point)]
    [InlineData(ParticleShapeType.Circle)]
    [InlineData(ParticleShapeType.Cone)]
    [InlineData(ParticleShapeType.Box)]
    public void ShapesPlaceAndAimParticles(ParticleShapeType type)
    {
        using var host = new TestHost();
        var ps = Make(p =>
        {
            p.rateOverTime = 0; p.startSpeed = 1; p.startLifetime = 5;
            p.shape.shapeType = type; p.shape.radius = 0.5f; p.shape.angle = 20; p.shape.size = new Vector3(2, 1, 0);
        });
        // No step follows, so the loop sees positions and velocities exactly as spawned. The rate
        // is 0, which leaves just these 200.
        ps.Emit(200);
        foreach (var q in ps.particles)
        {
            switch (type)
            {
                case ParticleShapeType.Point: Assert.Equal(Vector3.zero, q.position); Assert.Equal(1, q.velocity.magnitude, 3); break;
                case ParticleShapeType.Circle: Assert.True(q.position.magnitude <= 0.5001f); break;
                // The cone opens along +y. At speed 1 a direction within 20° of the axis has a y
                // velocity of at least cos 20° ≈ 0.94.
                case ParticleShapeType.Cone: Assert.True(q.velocity.y >= MathF.Cos(20 * Mathf.Deg2Rad) - 1e-3f); Assert.True(MathF.Abs(q.position.x) <= 0.5001f); break;
                // The size is a full extent, so (2, 1) allows ±1 in x and ±0.5 in y. Box particles
                // fly straight up.
                case ParticleShapeType.Box: Assert.True(MathF.Abs(q.position.x) <= 1 && MathF.Abs(q.position.y) <= 0.5f); Assert.Equal(Vector3.up, q.velocity); break;
            }
        }
    }

    [Fact]
    public void GravityWorldSpaceAndDrawing()
    {
        using var host = new TestHost();
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var ps = Make(p =>
        {
            // With no start speed and a point shape, gravity is the only thing that moves the
            // particles.
            p.rateOverTime = 0; p.startSpeed = 0; p.startLifetime = 5; p.gravityModifier = 1;
            p.shape.shapeType = ParticleShapeType.Point; p.simulationSpace = ParticleSystemSimulationSpace.World;
            p.colorOverLifetime = Gradient.FromTo(Color.white, Color.white.WithAlpha(0));
            p.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.5f);
        });
        ps.Emit(3);
        host.Step(60);
        foreach (var q in ps.particles) Assert.True(q.position.y < -4); // about g/2 after a second
        ps.transform.position = new Vector3(5, 0, 0);   // world particles stay where they are
        host.Step();
        foreach (var q in ps.particles) Assert.Equal(0, q.position.x, 3);
        var draws = host.Draws.Where(d => d.source == ps).ToList();
        // Each living particle is one draw, found by its source.
        Assert.Equal(3, draws.Count);
        // At about 1 s of a 5 s life the fade from 1 to 0 has reached an alpha near 0.8.
        Assert.All(draws, d => Assert.True(d.color.a < 1 && d.color.a > 0.5f));
        Assert.Equal(DrawKind.Quad, draws[0].kind);
        Assert.NotNull(draws[0].texture);
    }
}
