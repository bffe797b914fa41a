/*
 * Exercises the Particle2D emitter on its own and through its two hosts, Particle2DSystem in the
 * world and Particle2DUi on a canvas, and checks the readers that turn pex and plist text into a
 * Particle2DConfig. Config and Host build predictable setups, and time moves only when a test
 * steps the host or calls AdvanceTime. The emitter belongs to its host component and is read
 * through Emitter after a step. The parser tests need no host, as they work on text alone.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.Core;

public class ParticleTests
{
    /// <summary>
    /// Variances of lifespan, speed and position are zeroed so that births, deaths and places can
    /// be worked out by hand.
    /// </summary>
    private static Particle2DConfig Config(bool loop = true, float duration = 1, float life = 2, int max = 50)
        => new()
        {
            isLooop = loop, defaultDuration = duration, lifespan = life, lifespanVariance = 0, maxParticles = max,
            texture = new Texture2D(8, 8), speed = 0, speedVariance = 0, emitterXVariance = 0, emitterYVariance = 0,
        };

    private static Particle2DSystem Host(TestHost host, Particle2DConfig cfg, bool autoRemove = false, Space space = Space.World)
    {
        Particle2DSystem ps;
        // Material, config and space are assigned inside the lifecycle batch, so they are in place
        // when it closes and the component starts up.
        using (host.Runtime.Lifecycle.Batch())
        {
            var go = new GameObject("ps");
            ps = go.AddComponent<Particle2DSystem>();
            ps.m_Material = new Material(Shader.Default);
            ps.configValues = cfg;
            ps.autoRemove = autoRemove;
            ps.simulationSpace = space;
        }
        return ps;
    }

    [Fact]
    public void NonLoopingEmitterCompletesOnceWhenTheLastParticleDiesAndRemovesItsHost()
    {
        using var host = new TestHost();
        var ps = Host(host, Config(loop: false, duration: 1, life: 2), autoRemove: true);
        host.Step();
        int completes = 0;
        ps.Emitter!.OnComplete += () => completes++;
        // Emission lasts 1 second and a particle lives 2, so the last one dies at about 3. The
        // checks fall near 0.5 (emitting), 1.1 (stopped), 2.6 (particles left, not complete) and
        // 3.2 (complete).
        host.StepSeconds(0.5f);
        Assert.True(ps.Emitter.isEmitting);
        Assert.True(ps.Emitter.numParticles > 0);
        host.StepSeconds(0.6f);
        Assert.False(ps.Emitter.isEmitting);
        host.StepSeconds(1.5f);
        Assert.Equal(0, completes);
        Assert.True(ps != null);
        host.StepSeconds(0.6f);
        Assert.Equal(1, completes);
        host.Step(2);
        // The variable still holds its reference; the engine's equality operator reports a
        // destroyed object as null.
        Assert.True(ps == null);
    }

    [Fact]
    public void CapacityIsClampedAndPopulateRespectsFreeSlots()
    {
        using var host = new TestHost();
        var e = new Particle2D();
        e.Init(null, false);
        e.SetParticle2DConfigVO(Config(max: 20000), false);
        Assert.Equal(Particle2D.MAX_NUM_PARTICLES, e.capacity);
        // A particle is a quad of four vertices, and the mesh is sized for the full capacity, not
        // for the live count.
        Assert.Equal(Particle2D.MAX_NUM_PARTICLES * 4, e.mesh!.vertices.Length);
        e.capacity = -5;
        Assert.Equal(0, e.capacity);

        e.SetParticle2DConfigVO(Config(max: 10), false);
        e.Populate(6);
        Assert.Equal(6, e.numParticles);
        // Only four of the ten slots are free, so a request for ten adds four, and the next
        // request adds none.
        e.Populate(10);
        Assert.Equal(10, e.numParticles);
        e.Populate(10);
        Assert.Equal(10, e.numParticles);
    }

    [Fact]
    public void ZeroLifeEmitsNothing()
    {
        var e = new Particle2D();
        e.Init(null, true);
        var cfg = Config(life: 2); cfg.lifespan = 0; cfg.lifespanVariance = 0;
        e.SetParticle2DConfigVO(cfg, false);
        e.AdvanceTime(1);
        Assert.Equal(0, e.numParticles);
        // The emitter counts as over even though this config loops, because a zero lifespan can
        // never produce a particle.
        Assert.True(e.isOver);
    }

    [Theory]
    [InlineData(Space.World, true)]
    [InlineData(Space.Self, false)]
    public void WorldSimulationLeavesParticlesBehindWhenTheHostMoves(Space space, bool stays)
    {
        using var host = new TestHost();
        // With one slot, the first four vertices are that single particle, and a life of 5 keeps
        // it alive across both steps.
        var cfg = Config(max: 1, life: 5);
        var ps = Host(host, cfg, space: space);
        host.Step();
        var e = ps.Emitter!;
        Assert.Equal(1, e.numParticles);
        // Vertices are local to the host, so the quad's centre, midway between opposite corners 0
        // and 2, is converted to world space before comparing.
        Vector3 World() { var v = e.mesh!.vertices; return ps.transform.TransformPoint((v[0] + v[2]) / 2); }
        var before = World();
        ps.transform.position = new Vector3(3, 0, 0);
        host.Step();
        var after = World();
        if (stays) Assert.Equal(before.x, after.x, 3);
        else Assert.Equal(before.x + 3, after.x, 3);
    }

    [Fact]
    public void InertWithoutMaterialOrPicture()
    {
        using var host = new TestHost();
        Particle2DSystem ps;
        using (host.Runtime.Lifecycle.Batch()) ps = new GameObject("ps").AddComponent<Particle2DSystem>();
        host.Step();
        Assert.Null(ps.Emitter);
        // There is no assertion after this; the test passes if playing and stepping without an
        // emitter raise nothing.
        ps.Play();
        host.Step();
    }

    /// <summary>
    /// DUR is replaced by each test, since the sign of the duration decides the loop flag. The
    /// other values are picked to reach conversions and limits: a zero life, a fractional count and
    /// a value that is not a number.
    /// </summary>
    private const string Pex = @"<particleEmitterConfig>
  <sourcePositionVariance x='10' y='20'/>
  <gravity x='1' y='5'/>
  <particleLifeSpan value='0'/>
  <angle value='90'/>
  <rotatePerSecond value='180'/>
  <tangentialAcceleration value='3'/>
  <startColor red='0.5' green='0.25' blue='1' alpha='1'/>
  <maxParticles value='12.7'/>
  <minRadiusVariance value='nan'/>
  <duration value='DUR'/>
</particleEmitterConfig>";

    [Fact]
    public void PexFileFillsTheSettings()
    {
        var c = PexConfig.ParsePexConfig(Pex.Replace("DUR", "-1"));
        Assert.Equal(10, c.emitterXVariance);
        Assert.Equal(20, c.emitterYVariance);
        // The pex reader flips the sign of y gravity, of the tangential acceleration and of the
        // emit angle, but not of the rotation speed. Angles also go from degrees to radians, so 90
        // becomes -π/2.
        Assert.Equal(-5, c.gravityY);
        // A lifespan of 0 is raised to 0.01, which keeps the emitter from being dead from the
        // start.
        Assert.Equal(0.01f, c.lifespan);
        Assert.Equal(-MathF.PI / 2, c.emitAngle, 4);
        Assert.Equal(MathF.PI, c.rotatePerSecond, 4);
        Assert.Equal(-3, c.tangentialAcceleration);
        Assert.Equal(new Color(0.5f, 0.25f, 1, 1), c.startColor);
        // The fraction is cut off, not rounded: 12.7 gives 12.
        Assert.Equal(12, c.maxParticles);
        Assert.Equal(0, c.minRadiusVariance);
        Assert.True(c.isLooop);
    }

    [Fact]
    public void PexPositiveDurationKeepsTheLoopFlag()
    {
        var c = new Particle2DConfig();
        var d = PexConfig.ParsePexConfig(Pex.Replace("DUR", "2"));
        Assert.Equal(2, d.defaultDuration);
        // A positive duration must leave the flag at whatever a fresh config has, so the default
        // is compared rather than written in.
        Assert.Equal(c.isLooop, d.isLooop);
    }

    [Fact]
    public void PlistFileFillsTheSettings()
    {
        const string plist = @"<?xml version='1.0' encoding='UTF-8'?>
<plist version='1.0'><dict>
  <key>angle</key><real>90</real>
  <key>angleVariance</key><real>10</real>
  <key>gravityy</key><real>5</real>
  <KEY>maxParticles</KEY><integer>33.9</integer>
  <key>textureFileName</key><string>spark.png</string>
  <key>startColorRed</key><real>0.25</real>
  <key>duration</key><real>-1</real>
</dict></plist>";
        var c = PlistConfig.ParsePlistConfig(plist);
        // The plist reader mirrors the angle first: 90 becomes 270, then about -4.712 radians. The
        // variance is only negated and converted, and y gravity keeps its sign, unlike in the pex
        // reader.
        Assert.Equal((360 - 90) * -MathF.PI / 180, c.emitAngle, 4);
        Assert.Equal(10 * -MathF.PI / 180, c.emitAngleVariance, 4);
        Assert.Equal(5, c.gravityY);
        Assert.Equal(33, c.maxParticles);
        Assert.Equal(0.25f, c.startColor.r);
        Assert.True(c.isLooop);
    }

    /// <summary>
    /// The numbers are OpenGL blend constants, the form in which particle files store them.
    /// </summary>
    [Theory]
    [InlineData(0, BlendFactor.Zero)]
    [InlineData(1, BlendFactor.One)]
    [InlineData(770, BlendFactor.SrcAlpha)]
    [InlineData(771, BlendFactor.OneMinusSrcAlpha)]
    public void BlendFunctionNumbers(int v, BlendFactor f) => Assert.Equal(f, PexConfig.GetBlendFunc(v));

    [Fact]
    public void CanvasHostDrawsItsLiveParticles()
    {
        using var host = new TestHost();
        var canvas = Canvas.Create("Canvas", 0);
        Particle2DUi ui;
        using (host.Runtime.Lifecycle.Batch())
        {
            var go = GameObject.CreateUI("stars", canvas.transform);
            ui = go.AddComponent<Particle2DUi>();
            ui.configValues = Config(max: 8, life: 1);
        }
        host.Step(3);
        Assert.True(ui.Emitter!.numParticles > 0);
        var draw = host.Draws.Single(d => ReferenceEquals(d.source, ui));
        // Six indices make the two triangles of a quad, and only live particles are drawn, not the
        // full capacity of 8.
        Assert.Equal(ui.Emitter.numParticles * 6, draw.mesh!.indices.Length);
        ui.Stop(true);
        host.Step();
        Assert.DoesNotContain(host.Draws, d => ReferenceEquals(d.source, ui));
    }
}
