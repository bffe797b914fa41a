/*
 * Simulates particle effects on the CPU and turns them into quads. Update feeds scaled frame time
 * into Step, and Simulate feeds it slices of at most 1/60 second. Step ages and moves the live
 * list, then the timed Emit turns rate and bursts into calls to Spawn. Spawn combines the shape
 * with the MinMax settings, drawing from the generator that Play replaces on a fresh start, so the
 * order of random picks decides what a fixed seed gives. Stopping emission leaves _playing set
 * until the last particle has died. Collect reads the same list and submits one quad per visible
 * particle.
 */
namespace Engine;

/// <summary>A float that is a constant or random between two values.</summary>
public struct MinMax
{
    public float min, max;
    public bool random;
    public MinMax(float constant) { min = max = constant; random = false; }
    public MinMax(float min, float max) { this.min = min; this.max = max; random = true; }
    public static implicit operator MinMax(float v) => new(v);
    /// <summary>
    /// A constant is stored in both ends and read from max, so on a random range this gives the
    /// upper end.
    /// </summary>
    public readonly float constant => max;
    /// <summary>
    /// A constant takes nothing from r, so switching a setting between constant and random shifts
    /// all later picks of a seeded run.
    /// </summary>
    internal readonly float Pick(Random r) => random ? min + (max - min) * (float)r.NextDouble() : max;
    public override readonly string ToString() => random ? $"[{min}, {max}]" : max.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A colour that is a constant or random between two colours.</summary>
public struct MinMaxColor
{
    public Color min, max;
    public bool random;
    public MinMaxColor(Color constant) { min = max = constant; random = false; }
    public MinMaxColor(Color min, Color max) { this.min = min; this.max = max; random = true; }
    public static implicit operator MinMaxColor(Color c) => new(c);
    public readonly Color color => max;
    internal readonly Color Pick(Random r) => random ? Color.LerpUnclamped(min, max, (float)r.NextDouble()) : max;
}

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleShapeType { Point, Circle, Cone, Box }
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>Where particles are born and which way they fly. Cones and boxes emit along local up (+y).</summary>
[Serializable]
public sealed class ParticleShape
{
    public bool enabled = true;
    public ParticleShapeType shapeType = ParticleShapeType.Cone;
    /// <summary>Circle and cone base radius, world units.</summary>
    public float radius = 1f;
    /// <summary>Cone half-angle in degrees (0 = straight up).</summary>
    public float angle = 25f;
    /// <summary>Box size, world units.</summary>
    public Vector3 size = Vector3.one;
    /// <summary>Circle arc in degrees (360 = full circle).</summary>
    public float arc = 360f;
    /// <summary>Circle: born on the rim only.</summary>
    public bool edgeOnly;
    /// <summary>Extra rotation of the emission direction about z, degrees.</summary>
    public float rotation;
}

public struct ParticleBurst
{
    public float time;
    public MinMax count;
    /// <summary>How many times the burst repeats (1 = once per cycle of the system).</summary>
    public int cycleCount;
    public float repeatInterval;
    public ParticleBurst(float time, int count) { this.time = time; this.count = count; cycleCount = 1; repeatInterval = 0.01f; }
    public ParticleBurst(float time, int minCount, int maxCount) { this.time = time; count = new MinMax(minCount, maxCount); cycleCount = 1; repeatInterval = 0.01f; }
    /// <summary>
    /// Clamps to at least one cycle and a gap of 0.001 s. With time 1, cycles 3 and interval 0.5
    /// the burst falls at 1, 1.5 and 2 seconds.
    /// </summary>
    public ParticleBurst(float time, int count, int cycles, float interval) { this.time = time; this.count = count; cycleCount = Math.Max(1, cycles); repeatInterval = MathF.Max(0.001f, interval); }
}

/// <summary>One live particle (positions in world or local space by the system's simulation space).</summary>
public struct Particle
{
    public Vector3 position, velocity;
    public float startSize, rotation, angularVelocity;
    public Color startColor;
    public float age, lifetime;
    /// <summary>
    /// Runs from 0 at birth towards 1 at death and is the input to the over-lifetime curves. A
    /// lifetime of zero counts as fully aged, which avoids a division by zero.
    /// </summary>
    public readonly float normalizedAge => lifetime > 0 ? age / lifetime : 1;
}

/// <summary>
/// Emits, moves and draws textured quads: a rate over time and bursts per cycle of <see cref="duration"/>, shapes,
/// gravity, colour and size over lifetime. Simulates in Update on game time (real time when asked).
/// Randomness comes from <see cref="randomSeed"/> when <see cref="useAutoRandomSeed"/> is off, so runs repeat.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startDelay;
    public MinMax startLifetime = 5f;
    public MinMax startSpeed = 5f;
    public MinMax startSize = 1f;
    /// <summary>Degrees.</summary>
    public MinMax startRotation = 0f;
    /// <summary>Degrees per second.</summary>
    public MinMax angularVelocity = 0f;
    public MinMaxColor startColor = Color.white;
    public float gravityModifier;
    /// <summary>Velocity kept per second (1 = no drag).</summary>
    public float drag;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public float simulationSpeed = 1f;
    public bool useUnscaledTime;
    public int maxParticles = 1000;
    public MinMax rateOverTime = 10f;
    public readonly List<ParticleBurst> bursts = new();
    public readonly ParticleShape shape = new();
    public Gradient? colorOverLifetime;
    public AnimationCurve? sizeOverLifetime;
    public Texture? texture;
    public Sprite? sprite;
    public uint randomSeed;
    public bool useAutoRandomSeed = true;
    public ParticleSystemStopBehavior stopAction = ParticleSystemStopBehavior.StopEmitting;

    /// <summary>Gravity in world units per second² for a modifier of 1.</summary>
    public static float Gravity = 9.81f;

    private List<Particle> _particles = new();
    private Random _rng = new();
    private bool _playing, _paused, _emitting;
    /// <summary>
    /// _time is negative while the start delay runs. _rateAcc holds the fraction of a particle
    /// still owed by the rate between steps.
    /// </summary>
    private float _time, _rateAcc;
    private int _cycle;
    private static Texture2D? s_dot;

    public bool isPlaying => _playing && !_paused;
    public bool isPaused => _paused;
    public bool isEmitting => _playing && _emitting && !_paused;
    /// <summary>
    /// Stricter than not playing: particles left on screen also keep this false.
    /// </summary>
    public bool isStopped => !_playing && _particles.Count == 0;
    public int particleCount => _particles.Count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time { get => _time; set => _time = MathF.Max(0, value); }
    public IReadOnlyList<Particle> particles => _particles;

    /// <summary>A soft round dot used when no texture is set.</summary>
    internal static Texture2D DefaultTexture
    {
        get
        {
            // Built on first use and shared by all systems; a destroyed texture is noticed here
            // and built again.
            if (s_dot != null && !s_dot.IsDestroyed) return s_dot;
            const int n = 32;
            var t = new Texture2D(n, n) { name = "particle-dot" };
            var px = new Color32[n * n];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Samples at pixel centres mapped to -1..1: x = 0 gives -0.96875 and x = 31
                    // gives 0.96875, so the dot is symmetric.
                    float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                    float a = Mathf.Clamp01(1 - MathF.Sqrt(dx * dx + dy * dy));
                    // a falls from 1 at the centre to 0 at distance 1. The factor 1.6 brings the
                    // ramp to full at a = 0.625, which gives the dot a solid core before the soft
                    // edge.
                    px[y * n + x] = new Color32(255, 255, 255, (byte)(Mathf.SmoothStep(0, 1, a * 1.6f) * 255));
                }
            t.SetPixels32(px); t.Apply();
            return s_dot = t;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The _playing check lets a system that was disabled in mid-run carry on when enabled
        // again, rather than restart its clock.
        if (playOnAwake && !_playing) Play(false);
    }

    public void Play(bool withChildren = true)
    {
        // Children are called with false, so a child does not walk its own children in turn.
        if (withChildren) foreach (var c in Children()) c.Play(false);
        // Resuming only lifts the pause; the clock, the owed fraction and the random sequence go
        // on from where they stood.
        if (_paused) { _paused = false; return; }
        // A system that has stopped emitting but still has live particles passes this check: its
        // clock restarts and the old particles stay.
        if (_playing && _emitting) return;
        _playing = true; _emitting = true; _paused = false;
        // Starting below zero makes the delay part of the clock: with startDelay 2 the timed Emit
        // returns early until two seconds have passed.
        _time = -startDelay; _rateAcc = 0; _cycle = 0;
        _rng = useAutoRandomSeed ? new Random() : new Random(unchecked((int)randomSeed));
    }

    public void Pause(bool withChildren = true)
    {
        if (withChildren) foreach (var c in Children()) c.Pause(false);
        if (_playing) _paused = true;
    }

    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (withChildren) foreach (var c in Children()) c.Stop(false, clear);
        // Lifting the pause lets the remaining particles live out their time. _playing drops at
        // once only if none are left; otherwise Step drops it after the last one dies.
        _emitting = false; _paused = false;
        if (clear) _particles.Clear();
        if (_particles.Count == 0) _playing = false;
    }
    public void Stop(bool withChildren, ParticleSystemStopBehavior behavior) => Stop(withChildren, behavior == ParticleSystemStopBehavior.StopEmittingAndClear);

    public void Clear(bool withChildren = true)
    {
        if (withChildren) foreach (var c in Children()) c.Clear(false);
        _particles.Clear();
        // While emission is on, the system keeps playing and fills up again; otherwise nothing is
        // left to wait for.
        if (!_emitting) _playing = false;
    }

    public bool IsAlive(bool withChildren = true) => !isStopped || (withChildren && Children().Any(c => c.IsAlive(false)));

    /// <summary>Emits particles now.</summary>
    public void Emit(int count)
    {
        // Ignores the clock, the rate and the pause, but Spawn still applies the maxParticles cap.
        // Overload choice matters inside this class: an int argument means a count, a float means
        // the timed Emit.
        for (int i = 0; i < count; i++) Spawn();
        // An idle system has to count as playing while these particles live, yet must not start
        // its rate or bursts. With _emitting off, Step ends the run once the list is empty.
        if (count > 0 && !_playing) { _playing = true; _emitting = false; }
    }

    /// <summary>Runs the simulation forward (restarting first when asked).</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        if (withChildren) foreach (var c in Children()) c.Simulate(t, false, restart);
        // Both flags are cleared first because Play returns early for a system that is already
        // emitting.
        if (restart) { _particles.Clear(); _playing = false; _emitting = false; Play(false); }
        const float step = 1f / 60f;
        // Short slices keep the motion close to that of normal frames. For t = 0.04 the steps are
        // about 0.0167, 0.0167 and 0.0067.
        while (t > 0) { Step(MathF.Min(step, t)); t -= step; }
    }

    private IEnumerable<ParticleSystem> Children()
    {
        // The search can return this system too; skipping it keeps Play, Stop and the others from
        // calling themselves.
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) if (!ReferenceEquals(ps, this)) yield return ps;
    }

    protected override void Update()
    {
        if (_paused) return;
        var dt = (useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * simulationSpeed;
        // Zero or negative time, from a stopped clock or a negative simulationSpeed, does nothing.
        if (dt > 0) Step(dt);
    }

    private void Step(float dt)
    {
        // Age and move.
        float g = gravityModifier * Gravity;
        // The fraction of velocity kept over dt. With drag 0.5 half is left after one second,
        // however the second is cut into steps; drag 0 skips damping, and 1 or more stops the
        // particle in its first step.
        float keep = drag > 0 ? MathF.Pow(Mathf.Clamp01(1 - drag), dt) : 1;
        // Survivors move down over the dead in one pass (order kept).
        int n = _particles.Count, w = 0;
        for (int i = 0; i < n; i++)
        {
            var p = _particles[i];
            p.age += dt;
            // Dies as soon as age reaches lifetime, before moving. Skipping the write below is
            // what removes it.
            if (p.age >= p.lifetime) continue;
            // Applied to the stored velocity, so in Local space gravity pulls along the object's
            // own down axis.
            p.velocity.y -= g * dt;
            if (keep < 1) p.velocity *= keep;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            // Particle is a struct and p is a copy, so it must be written back. w never passes i,
            // so no unread entry is overwritten.
            _particles[w++] = p;
        }
        if (w < n) _particles.RemoveRange(w, n - w);
        // Emission comes after movement, so a new particle stays at its birth point with age 0
        // until the next step.
        if (_playing && _emitting) Emit(dt);
        if (_playing && !_emitting && _particles.Count == 0) _playing = false;
    }

    private void Emit(float dt)
    {
        float before = _time;
        _time += dt;
        if (_time < 0) return;
        // When the delay ends inside this step, only the part after time 0 emits.
        float from = MathF.Max(0, before);
        // Each pass covers the stretch from..end of one cycle. With duration 5, going from 4.9 to
        // 5.1 takes two passes: 4.9 to 5, then 0 to 0.1 of the next cycle.
        while (true)
        {
            float end = MathF.Min(_time, duration);
            float rate = rateOverTime.Pick(_rng);
            // Carries the fraction over, so slow rates still emit: 10 per second at 60 steps per
            // second adds about 0.17 a step, or one particle about every sixth step.
            if (rate > 0 && end > from) { _rateAcc += rate * (end - from); int n = (int)_rateAcc; _rateAcc -= n; for (int i = 0; i < n; i++) Spawn(); }
            foreach (var b in bursts)
                for (int c = 0; c < Math.Max(1, b.cycleCount); c++)
                {
                    float bt = b.time + c * b.repeatInterval;
                    if (bt > duration) break;
                    // The window normally leaves out its start and includes its end, so a burst at
                    // exactly 1.0 fires in the step that ends there and not again in the next.
                    // After the delay or a wrap no earlier pass covered the start, so it is
                    // included and a burst at 0 can fire.
                    bool due = before < 0 || _cycleStartFresh ? bt >= from && bt <= end : bt > from && bt <= end;
                    // Rounding lets the upper count come up: a range of 1 to 3 gives 1, 2 and 3 in
                    // about a quarter, half and a quarter of cases.
                    if (due) { int n = (int)MathF.Round(b.count.Pick(_rng)); for (int i = 0; i < n; i++) Spawn(); }
                }
            _cycleStartFresh = false;
            if (_time < duration) break;
            // Pins the clock to the end and stops emission only; live particles go on ageing in
            // Step.
            if (!loop) { _emitting = false; _time = duration; break; }
            // Keeps the time beyond the cycle's end for the next pass, so long steps lose no
            // emission.
            _time -= duration; from = 0; before = 0; _cycle++; _cycleStartFresh = true;
            // Without this, a duration of 0 would never bring _time below it and the loop would
            // not end.
            if (duration <= 0) break;
        }
    }
    private bool _cycleStartFresh = true;

    private void Spawn()
    {
        // At the cap the particle is dropped, not postponed: the rate and bursts have already
        // counted it, and no random numbers are used.
        if (_particles.Count >= maxParticles) return;
        var r = _rng;
        Vector3 pos = Vector3.zero, dir = Vector3.up;
        if (shape.enabled)
        {
            float rot = shape.rotation * Mathf.Deg2Rad;
            switch (shape.shapeType)
            {
                case ParticleShapeType.Point:
                {
                    float a = (float)(r.NextDouble() * MathF.PI * 2);
                    dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                    break;
                }
                case ParticleShapeType.Circle:
                {
                    float a = (float)(r.NextDouble() * shape.arc * Mathf.Deg2Rad) + rot;
                    // The square root spreads births evenly over the disc's area; a plain random
                    // factor would crowd the centre.
                    float d = shape.edgeOnly ? shape.radius : shape.radius * MathF.Sqrt((float)r.NextDouble());
                    dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                    pos = dir * d;
                    break;
                }
                case ParticleShapeType.Cone:
                {
                    float off = ((float)r.NextDouble() * 2 - 1);
                    pos = Rotate(new Vector3(off * shape.radius, 0, 0), rot);
                    // The tilt grows with the offset from the middle: at angle 25 the centre flies
                    // straight along the axis and an offset of 0.5 tilts by 12.5 degrees. With
                    // radius 0 the offset moves nothing, so a second pick sets the tilt.
                    float spread = shape.angle * Mathf.Deg2Rad * (shape.radius > 0 ? off : (float)(r.NextDouble() * 2 - 1));
                    dir = Rotate(new Vector3(MathF.Sin(-spread), MathF.Cos(spread), 0), rot);
                    break;
                }
                case ParticleShapeType.Box:
                    pos = Rotate(new Vector3(((float)r.NextDouble() - 0.5f) * shape.size.x, ((float)r.NextDouble() - 0.5f) * shape.size.y, 0), rot);
                    dir = Rotate(Vector3.up, rot);
                    break;
            }
        }
        var p = new Particle
        {
            lifetime = MathF.Max(0.001f, startLifetime.Pick(r)),
            startSize = startSize.Pick(r),
            rotation = startRotation.Pick(r),
            angularVelocity = angularVelocity.Pick(r),
            startColor = startColor.Pick(r),
        };
        float speed = startSpeed.Pick(r);
        if (simulationSpace == ParticleSystemSimulationSpace.World && attached)
        {
            p.position = transform.TransformPoint(pos);
            var wd = transform.TransformVector(dir);
            // Normalising removes the transform's scale, so startSpeed stays in world units per
            // second.
            p.velocity = wd.normalized * speed;
        }
        else { p.position = pos; p.velocity = dir * speed; }
        _particles.Add(p);
    }

    /// <summary>A clone gets the settings and starts empty (playing on enable when set to).</summary>
    internal override void CopyTo(Component clone)
    {
        base.CopyTo(clone);
        var p = (ParticleSystem)clone;
        // Gives the clone its own list and generator, whatever base.CopyTo assigned, so the two
        // systems never change each other's particles.
        p._particles = new(); p._rng = new();
        p._playing = p._paused = p._emitting = false;
        p._time = 0; p._rateAcc = 0; p._cycle = 0; p._cycleStartFresh = true;
    }

    /// <summary>
    /// Turns about z, counter-clockwise for positive angles: 90 degrees takes up (0, 1) to (-1, 0).
    /// </summary>
    private static Vector3 Rotate(Vector3 v, float rad) => rad == 0 ? v : new Vector3(v.x * MathF.Cos(rad) - v.y * MathF.Sin(rad), v.x * MathF.Sin(rad) + v.y * MathF.Cos(rad), v.z);

    public override Bounds bounds
    {
        get
        {
            // Starts at the object's position, so the box holds that point even with no particles.
            // It grows by particle centres only, not their drawn sizes.
            var b = new Bounds(transform.position, Vector3.zero);
            foreach (var p in _particles) b.Encapsulate(simulationSpace == ParticleSystemSimulationSpace.World ? p.position : transform.TransformPoint(p.position));
            return b;
        }
    }

    public override void Collect(DrawContext ctx)
    {
        if (_particles.Count == 0) return;
        Texture tex = sprite?.texture ?? texture ?? DefaultTexture;
        var uv = sprite != null ? sprite.uvRect : new Rect(0, 0, 1, 1);
        var world = transform.WorldMatrix;
        var ls = transform.lossyScale;
        // Only the x scale sizes the quads, so they stay square under uneven scaling; Abs keeps a
        // mirrored object visible.
        float scale = MathF.Abs(ls.x);
        var tint = sharedMaterial != null && sharedMaterial.HasProperty("_TintColor") ? sharedMaterial.GetColor("_TintColor") : Color.white;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            float f = p.normalizedAge;
            var col = p.startColor * tint;
            if (colorOverLifetime != null) col *= colorOverLifetime.Evaluate(f);
            if (col.a <= 0) continue;
            float size = p.startSize * scale * (sizeOverLifetime?.Evaluate(f) ?? 1f);
            if (size <= 0) continue;
            var wp = simulationSpace == ParticleSystemSimulationSpace.World ? p.position
                : Vector3.From(System.Numerics.Vector3.Transform(p.position.N, world));
            var c = ctx.ToPixels(wp);
            // Half the side in pixels, as the corners below lie at ±1: size 2 at 100 pixels per
            // unit gives 100.
            float h = size * ctx.PixelsPerUnit / 2;
            float a = -p.rotation * Mathf.Deg2Rad; // screen y runs down
            float cs = MathF.Cos(a) * h, sn = MathF.Sin(a) * h;
            // Rotates and scales a unit corner about the particle's centre; cs and sn already
            // contain h.
            Vector2 P(float x, float y) => new(c.x + x * cs - y * sn, c.y + x * sn + y * cs);
            // Corners at y = -1 are the upper ones on screen, so they take the texture's yMax to
            // keep the image upright.
            ctx.Add(new DrawCommand
            {
                kind = DrawKind.Quad, texture = tex, material = sharedMaterial, color = col, source = this,
                p0 = P(-1, -1), p1 = P(1, -1), p2 = P(1, 1), p3 = P(-1, 1),
                uv0 = new(uv.xMin, uv.yMax), uv1 = new(uv.xMax, uv.yMax), uv2 = new(uv.xMax, uv.yMin), uv3 = new(uv.xMin, uv.yMin),
            });
        }
    }
}
