/*
 * Simulates particles on the CPU and writes each one as a quad into preallocated arrays, which are
 * also uploaded to a mesh. A host calls SetUpFor, then HostFrame on each playing frame, and
 * finally Destroy. AdvanceTime ages the live particles, retires dead ones, emits new ones and ends
 * with Draw. The first m_NumParticles entries of m_Particles are live and the rest are a pool for
 * reuse. Slot k owns vertices 4k to 4k+3 and indices 6k to 6k+5, so the arrays must be resized
 * together.
 */
using Engine;

/// <summary>
/// A 2D particle emitter in the gravity/radial emitter model: up to 16383 textured quads written into one dynamic mesh.
/// Owned by a host component that advances it every frame.
/// </summary>
public class Particle2D
{
    public enum EmitterType { GRAVITY = 0, RADIAL = 1 }

    public class ParticleVO
    {
        public float x, y, scale = 1, rotation, currentTime, totalTime;
        public Color color = Color.white;
    }

    /// <summary>
    /// The delta fields are rates per second. InitParticle fills both the velocity set and the
    /// emitRadius/emitRotation set whatever the emitter type, and AdvanceParticle then moves the
    /// particle by only one of them.
    /// </summary>
    public class PDParticle : ParticleVO
    {
        public Color colorArgb, colorArgbDelta;
        public float startX, startY, velocityX, velocityY, radialAcceleration, tangentialAcceleration;
        public float emitRadius, emitRadiusDelta, emitRotation, emitRotationDelta, rotationDelta, scaleDelta;
    }

    /// <summary>
    /// Four vertices per particle make 65532 at this limit, which stays within the range of a
    /// 16-bit index.
    /// </summary>
    public const int MAX_NUM_PARTICLES = 16383;
    /// <summary>
    /// A marker as well as a number: AdvanceTime compares with it for equality and then skips the
    /// countdown, so endless emission must be set to exactly this value.
    /// </summary>
    private const float Endless = float.MaxValue;

    public Mesh? m_Mesh;
    public Vector3[] m_Vertices = Array.Empty<Vector3>();
    public Vector2[] m_Uvs = Array.Empty<Vector2>();
    public Color[] m_Colors = Array.Empty<Color>();
    public int[] m_Triangles = Array.Empty<int>();
    public Vector2[] m_CellUv = { new(1, 1), new(1, 0), new(0, 0), new(0, 1) };
    public PDParticle[] m_Particles = Array.Empty<PDParticle>();
    /// <summary>
    /// Emission time not yet turned into particles. After an emitting step it is zero or negative,
    /// and a negative rest delays the next birth.
    /// </summary>
    public float m_FrameTime;
    public int m_NumParticles;
    public int m_Capacity = 100;
    public float emissionRate = 10;
    public float emissionTime;
    public float emitterX, emitterY;
    public Color color = Color.white;
    public Material? material;
    public Space simulationSpace = Space.World;
    public Bounds m_bounds;
    public Action? OnComplete;
    public Particle2DConfig? m_particleConfigVO;
    public Transform? m_transform;
    /// <summary>
    /// Set by Draw: true when it found no live particles, even if emission is still running. It
    /// starts true so that hosts show nothing before the first particles are drawn.
    /// </summary>
    public bool m_isOver = true;
    /// <summary>
    /// Stop leaves this set, so hosts keep advancing the emitter and the remaining particles can
    /// live out their time.
    /// </summary>
    public bool m_IsPlayed;

    public int capacity
    {
        get => m_Capacity;
        set
        {
            // Each assignment rebuilds all the arrays, even when the value is unchanged, so it
            // belongs in set-up and not in a frame loop.
            m_Capacity = Math.Clamp(value, 0, MAX_NUM_PARTICLES);
            BuildSlots();
        }
    }

    public bool isEmitting => emissionTime > 0 && emissionRate > 0;
    public int numParticles => m_NumParticles;
    public bool isOver => m_isOver;
    public bool isPlaying => m_IsPlayed;
    public Mesh? mesh => m_Mesh;

    public Texture? Picture => m_particleConfigVO?.sprite?.texture ?? m_particleConfigVO?.texture ?? material?.GetTexture("_MainTex");

    public float textureWidth
    {
        get
        {
            var s = m_particleConfigVO?.sprite;
            if (s != null) return s.rect.width;
            return Picture?.width ?? 1;
        }
    }

    public float textureHeight
    {
        get
        {
            var s = m_particleConfigVO?.sprite;
            if (s != null) return s.rect.height;
            return Picture?.height ?? 1;
        }
    }

    /// <summary>A host's set-up: makes the emitter on first use, then applies the host's space, material and settings.</summary>
    public static Particle2D SetUpFor(Particle2D? emitter, Transform host, bool playNow, Space space, Material? material, Particle2DConfig config, bool prewarm)
    {
        // playNow counts only on first use; a later set-up keeps the emitter and its played state.
        // Init must come first so that the mesh exists when the config builds the slots.
        if (emitter == null)
        {
            emitter = new Particle2D();
            emitter.Init(host, playNow);
        }
        // Space and material go in before the config, because a prewarm inside
        // SetParticle2DConfigVO already simulates and draws with them.
        emitter.simulationSpace = space;
        emitter.material = material;
        emitter.SetParticle2DConfigVO(config, prewarm);
        return emitter;
    }

    /// <summary>
    /// A host's frame while playing: applies its space, material and tint, lends the config the host's picture when it
    /// has none, and advances. True when the host asked to be removed and this non-looping emitter is done.
    /// </summary>
    public bool HostFrame(Space space, Material? hostMaterial, Color tint, Particle2DConfig config, Texture? hostTexture, float passedTime, bool autoRemove)
    {
        simulationSpace = space;
        material = hostMaterial;
        color = tint;
        // This writes into the host's own config object, so the lent texture stays there and later
        // frames skip the step.
        if (config.texture == null && config.sprite == null) config.texture = hostTexture;
        AdvanceTime(passedTime);
        // Tested after the advance, so it sees this frame's state. Both checks are needed: isOver
        // alone is also true in a gap between births, and emission may end while particles are
        // still alive.
        return autoRemove && !config.isLooop && isOver && !isEmitting;
    }

    public void Init(Transform? host, bool isPlayOnAwake)
    {
        m_transform = host;
        m_Mesh = new Mesh { name = "Particle2D" };
        m_Mesh.MarkDynamic();
        m_FrameTime = 0;
        emitterX = emitterY = 0;
        emissionRate = 10;
        // The size is fixed and very large because real particle extents are not measured. Draw
        // only moves the centre along with the host.
        m_bounds = new Bounds(host != null ? host.position : Vector3.zero, new Vector3(10000, 10000, 0.1f));
        if (isPlayOnAwake) { m_IsPlayed = true; emissionTime = Endless; }
    }

    public void SetParticle2DConfigVO(Particle2DConfig config, bool prewarm)
    {
        m_particleConfigVO = config;
        emissionTime = config.isLooop ? Endless : config.defaultDuration;
        // The UVs must be ready before capacity is assigned, since BuildSlots copies m_CellUv into
        // each slot.
        UpdateCellUv();
        capacity = config.maxParticles;
        // This rate replaces about as many particles as die once the emitter is full: 500
        // particles living 2 seconds need 250 births per second. A lifespan of zero or less keeps
        // the previous rate.
        if (config.lifespan > 0) emissionRate = m_Capacity / config.lifespan;
        // Prewarm is one long step of a randomly drawn lifetime. It still gives mixed ages,
        // because AdvanceTime moves each new particle on by the time left since its birth.
        if (prewarm && config.isLooop) AdvanceTime(MathF.Max(0, Spread(config.lifespan, config.lifespanVariance)));
    }

    private void UpdateCellUv()
    {
        var s = m_particleConfigVO?.sprite;
        if (s == null) { m_CellUv = new[] { new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 1) }; return; }
        // Turns the sprite's pixel rectangle into texture shares, in the corner order Draw uses. A
        // 64 by 64 sprite at (64, 0) in a 256 by 128 texture gives corner 0 = (0.5, 0.5) and
        // corner 2 = (0.25, 0).
        float W = s.texture.width, H = s.texture.height, x = s.rect.x, y = s.rect.y, w = s.rect.width, h = s.rect.height;
        m_CellUv = new[] { new Vector2((x + w) / W, (y + h) / H), new Vector2((x + w) / W, y / H), new Vector2(x / W, y / H), new Vector2(x / W, (y + h) / H) };
    }

    private void BuildSlots()
    {
        int n = m_Capacity;
        var old = m_Particles;
        m_Particles = new PDParticle[n];
        // Existing particle objects are carried over, so live ones survive a resize. Shrinking to
        // 60 slots with 80 live keeps the first 60.
        for (int k = 0; k < n; k++) m_Particles[k] = k < old.Length ? old[k] : new PDParticle();
        m_NumParticles = Math.Min(m_NumParticles, n);
        m_Vertices = new Vector3[n * 4];
        m_Uvs = new Vector2[n * 4];
        m_Colors = new Color[n * 4];
        m_Triangles = new int[n * 6];
        for (int k = 0; k < n; k++)
        {
            // Each quad gets its own depth, 0.00004 below the one before; slot 1000 lies at -0.04.
            // Later writes change only x and y, so SetCorner, ZeroSlot and Clear must keep this z.
            float z = -4 * k * 0.00001f;
            for (int c = 0; c < 4; c++)
            {
                m_Vertices[4 * k + c] = new Vector3(0, 0, z);
                m_Uvs[4 * k + c] = m_CellUv[c];
                m_Colors[4 * k + c] = Color.white;
            }
            int t = 6 * k, v = 4 * k;
            m_Triangles[t] = v + 2; m_Triangles[t + 1] = v + 1; m_Triangles[t + 2] = v;
            m_Triangles[t + 3] = v; m_Triangles[t + 4] = v + 3; m_Triangles[t + 5] = v + 2;
        }
        if (m_Mesh != null)
        {
            // Clearing first keeps old triangles from pointing past the end of a smaller vertex
            // array. Vertices are then assigned before the triangles that index them.
            m_Mesh.Clear();
            m_Mesh.vertices = m_Vertices;
            m_Mesh.uv = m_Uvs;
            m_Mesh.colors = m_Colors;
            m_Mesh.triangles = m_Triangles;
            m_Mesh.bounds = m_bounds;
        }
    }

    public void Play(float duration = -1)
    {
        m_IsPlayed = true;
        var cfg = m_particleConfigVO;
        // The default of -1, like zero or another negative value, means the config decides:
        // endless when looping or when there is no config, otherwise its default duration.
        if (duration > 0 && emissionRate != 0) emissionTime = duration;
        else emissionTime = cfg == null || cfg.isLooop ? Endless : cfg.defaultDuration;
    }

    public void Stop(bool clearParticles)
    {
        // Ending emission lets live particles finish, and the last one to die raises OnComplete.
        // With clearParticles they vanish at once and no OnComplete call follows.
        emissionTime = 0;
        if (clearParticles) Clear();
    }

    public void Clear()
    {
        m_NumParticles = 0;
        // Corners are collapsed to one point instead of being removed, which leaves the array
        // sizes and each slot's depth as they were. The particle objects stay in the pool.
        for (int i = 0; i < m_Vertices.Length; i++) { var v = m_Vertices[i]; m_Vertices[i] = new Vector3(0, 0, v.z); }
        if (m_Mesh != null) m_Mesh.vertices = m_Vertices;
    }

    public void Populate(int count)
    {
        var cfg = m_particleConfigVO;
        if (cfg == null) return;
        // The request is cut to the free slots. Fewer may still appear, since a particle drawn
        // with no lifetime uses up a turn without being counted.
        count = Math.Min(count, m_Capacity - m_NumParticles);
        for (int i = 0; i < count; i++)
        {
            var p = m_Particles[m_NumParticles];
            InitParticle(p);
            if (p.totalTime <= 0) continue;
            // A random age makes the group look as if it had been emitted over time and not in one
            // burst.
            AdvanceParticle(p, System.Random.Shared.NextSingle() * p.totalTime);
            m_NumParticles++;
        }
    }

    public void AdvanceTime(float passedTime)
    {
        var cfg = m_particleConfigVO;
        if (cfg == null) return;

        int i = 0;
        while (i < m_NumParticles)
        {
            var p = m_Particles[i];
            // A particle that reaches its full age in this step is still drawn once and is retired
            // on the next call.
            if (p.currentTime < p.totalTime) { AdvanceParticle(p, passedTime); i++; continue; }
            int last = m_NumParticles - 1;
            // The dead particle swaps places with the last live one and so joins the pool. With 5
            // live and index 1 dead, particle 4 moves to 1 and the count becomes 4. Index i stays
            // put, because the particle moved in has not been advanced yet.
            if (i != last) { m_Particles[i] = m_Particles[last]; m_Particles[last] = p; }
            ZeroSlot(last);
            m_NumParticles--;
            // Covers emission that ended before the last particle died. The call further down
            // covers emission that ends when none is alive.
            if (m_NumParticles == 0 && emissionTime == 0) OnComplete?.Invoke();
        }

        if (emissionTime > 0)
        {
            m_FrameTime += passedTime;
            float interval = 1f / emissionRate;
            // Each turn pays for one birth and gives the particle the age it should already have.
            // At 10 per second, 0.25 seconds of saved time yields ages 0.25, 0.15 and 0.05 and
            // leaves -0.05 for the next frame.
            while (m_FrameTime > 0)
            {
                if (m_NumParticles < m_Capacity)
                {
                    var p = m_Particles[m_NumParticles];
                    InitParticle(p);
                    if (p.totalTime > 0)
                    {
                        AdvanceParticle(p, m_FrameTime);
                        m_NumParticles++;
                    }
                }
                // Time is spent even when the emitter is full or the particle had no lifetime, so
                // no backlog builds up to burst out later.
                m_FrameTime -= interval;
            }
            if (emissionTime != Endless)
            {
                // The clamp lands on exactly 0, which the equality tests for OnComplete depend on.
                emissionTime = MathF.Max(0, emissionTime - passedTime);
                if (emissionTime == 0 && m_NumParticles == 0) OnComplete?.Invoke();
            }
        }

        Draw();
    }

    private void ZeroSlot(int k)
    {
        for (int c = 0; c < 4; c++) { var v = m_Vertices[4 * k + c]; m_Vertices[4 * k + c] = new Vector3(0, 0, v.z); }
    }

    private Vector2 SpaceOffset()
    {
        // Gives the world origin in the host's local space, so gravity particles can be stored
        // free of the host's movement. A host at (3, 0) gives (-3, 0), and InitParticle subtracts
        // it to store x = 3. If the host moves to (5, 0), Draw adds -5 and gets local -2, which is
        // still world 3. Radial particles get no offset, as their position is recomputed around
        // the emitter at each step.
        if (simulationSpace == Space.World && m_particleConfigVO?.emitterType == EmitterType.GRAVITY && m_transform != null)
            return m_transform.InverseTransformPoint(Vector3.zero);
        return Vector2.zero;
    }

    private void Draw()
    {
        var cfg = m_particleConfigVO!;
        // Nothing is uploaded here, so the mesh keeps its last contents; hosts hide it by reading
        // isOver.
        if (m_NumParticles == 0) { m_isOver = true; return; }
        var off = SpaceOffset();
        float tw = textureWidth * 0.5f, th = textureHeight * 0.5f;
        for (int k = 0; k < m_NumParticles; k++)
        {
            var p = m_Particles[k];
            var c = p.color * color;
            // The life colour multiplies the start-to-end colour and the host's tint; it does not
            // replace them.
            if (cfg.enableLifeColor && p.totalTime > 0) c *= cfg.LifeColorAt(p.currentTime / p.totalTime);
            float hx = tw * p.scale, hy = th * p.scale;
            float cx = p.x + off.x, cy = p.y + off.y;
            float cos = 1, sin = 0;
            if (p.rotation != 0) { cos = MathF.Cos(p.rotation); sin = MathF.Sin(p.rotation); }
            SetCorner(k, 0, cx, cy, -hx, hy, cos, sin, c);
            SetCorner(k, 1, cx, cy, -hx, -hy, cos, sin, c);
            SetCorner(k, 2, cx, cy, hx, -hy, cos, sin, c);
            SetCorner(k, 3, cx, cy, hx, hy, cos, sin, c);
        }
        // Once emission has ended, unused slots are collapsed so their quads cover no area.
        if (emissionTime <= 0)
            for (int k = m_NumParticles; k < m_Capacity; k++) ZeroSlot(k);
        if (m_Mesh != null)
        {
            m_Mesh.vertices = m_Vertices;
            m_Mesh.colors = m_Colors;
            m_bounds.center = m_transform != null ? m_transform.position : Vector3.zero;
            m_Mesh.bounds = m_bounds;
        }
        m_isOver = false;
    }

    private void SetCorner(int k, int corner, float cx, float cy, float ox, float oy, float cos, float sin, Color c)
    {
        int i = 4 * k + corner;
        float z = m_Vertices[i].z;
        // Turns the corner offset around the particle's centre: at a quarter turn, offset (1, 0)
        // becomes (0, 1).
        m_Vertices[i] = new Vector3(cx + ox * cos - oy * sin, cy + ox * sin + oy * cos, z);
        m_Colors[i] = c;
    }

    /// <summary>
    /// Uniform between value - variance and value + variance, so 2 with 1.9 gives 0.1 to 3.9. The
    /// sign of the variance does not change the range.
    /// </summary>
    private static float Spread(float value, float variance) => value + variance * (System.Random.Shared.NextSingle() * 2 - 1);

    private static Color SpreadColor(Color c, Color v)
    {
        if (v.r != 0) c.r = Spread(c.r, v.r);
        if (v.g != 0) c.g = Spread(c.g, v.g);
        if (v.b != 0) c.b = Spread(c.b, v.b);
        if (v.a != 0) c.a = Spread(c.a, v.a);
        return c;
    }

    private void InitParticle(PDParticle p)
    {
        var cfg = m_particleConfigVO!;
        float life = Spread(cfg.lifespan, cfg.lifespanVariance);
        p.currentTime = 0;
        // A total time of 0 tells the caller not to count this particle. The remaining fields then
        // keep old values, so it must not be advanced or drawn.
        p.totalTime = life > 0 ? life : 0;
        if (life <= 0) return;

        var off = SpaceOffset();
        float px = emitterX - off.x, py = emitterY - off.y;
        p.x = Spread(px, cfg.emitterXVariance);
        p.y = Spread(py, cfg.emitterYVariance);
        // The start point leaves out the position variance, so radial and tangential forces act
        // around the emitter and not around each birthplace.
        p.startX = px; p.startY = py;

        float a = Spread(cfg.emitAngle, cfg.emitAngleVariance);
        float s = Spread(cfg.speed, cfg.speedVariance);
        p.velocityX = s * MathF.Cos(a);
        p.velocityY = s * MathF.Sin(a);

        p.emitRadius = Spread(cfg.maxRadius, cfg.maxRadiusVariance);
        // The radius runs from the maximum at birth to the minimum at death: 100 to 0 over 2
        // seconds is -50 per second.
        p.emitRadiusDelta = (Spread(cfg.minRadius, cfg.minRadiusVariance) - p.emitRadius) / life;
        p.emitRotation = Spread(cfg.emitAngle, cfg.emitAngleVariance);
        p.emitRotationDelta = Spread(cfg.rotatePerSecond, cfg.rotatePerSecondVariance);
        p.radialAcceleration = Spread(cfg.radialAcceleration, cfg.radialAccelerationVariance);
        p.tangentialAcceleration = Spread(cfg.tangentialAcceleration, cfg.tangentialAccelerationVariance);

        float start = MathF.Max(0.1f, Spread(cfg.startSize, cfg.startSizeVariance));
        float end = MathF.Max(0.1f, Spread(cfg.endSize, cfg.endSizeVariance));
        if (cfg.texture != null || cfg.sprite != null)
        {
            float tw = textureWidth;
            // Sizes are pixels of width, so a start size of 70 on a texture 140 wide gives scale
            // 0.5. Draw applies the same scale to the height, which keeps the picture's
            // proportions.
            p.scale = start / tw;
            p.scaleDelta = (end - start) / life / tw;
        }
        else { p.scale = 1; p.scaleDelta = 0; }

        var c0 = SpreadColor(cfg.startColor, cfg.startColorVariance);
        var c1 = SpreadColor(cfg.endColor, cfg.endColorVariance);
        p.colorArgb = c0;
        p.color = c0;
        // Dividing by the lifetime makes the colour reach its end value as the particle dies,
        // however long it lives.
        p.colorArgbDelta = new Color((c1.r - c0.r) / life, (c1.g - c0.g) / life, (c1.b - c0.b) / life, (c1.a - c0.a) / life);

        p.rotation = Spread(cfg.startRotation, cfg.startRotationVariance);
        p.rotationDelta = cfg.enableEndRotation ? (Spread(cfg.endRotation, cfg.endRotationVariance) - p.rotation) / life : 0;
    }

    private void AdvanceParticle(PDParticle p, float t)
    {
        var cfg = m_particleConfigVO!;
        // The step is cut to the life left, so a long frame cannot carry size, colour or rotation
        // past their end values.
        float dt = MathF.Min(t, p.totalTime - p.currentTime);
        p.currentTime += dt;
        if (cfg.emitterType == EmitterType.RADIAL)
        {
            p.emitRotation += p.emitRotationDelta * dt;
            p.emitRadius += p.emitRadiusDelta * dt;
            // The offset is subtracted, so an orbit angle of 0 puts the particle on the negative x
            // side of the emitter. This also overwrites the position given at birth.
            p.x = emitterX - MathF.Cos(p.emitRotation) * p.emitRadius;
            p.y = emitterY - MathF.Sin(p.emitRotation) * p.emitRadius;
        }
        else
        {
            float dx = p.x - p.startX, dy = p.y - p.startY;
            // The floor avoids dividing by zero when the particle sits on its start point. The
            // direction is then (0, 0), and only gravity acts.
            float d = MathF.Max(0.01f, MathF.Sqrt(dx * dx + dy * dy));
            float rx = dx / d, ry = dy / d;
            // Radial acceleration acts along (rx, ry) and tangential along (-ry, rx), at right
            // angles to it. Velocity is updated before position, so the path depends slightly on
            // the step length.
            p.velocityX += dt * (p.radialAcceleration * rx + cfg.gravityX - p.tangentialAcceleration * ry);
            p.x += dt * p.velocityX;
            p.velocityY += dt * (p.tangentialAcceleration * rx + p.radialAcceleration * ry + cfg.gravityY);
            p.y += dt * p.velocityY;
        }
        p.scale += p.scaleDelta * dt;
        p.rotation += p.rotationDelta * dt;
        p.colorArgb += p.colorArgbDelta * dt;
        p.color = p.colorArgb;
    }

    public void Destroy()
    {
        // The mesh is an engine object that garbage collection does not free, so it is destroyed
        // explicitly. With the config cleared as well, a later AdvanceTime returns at once.
        if (m_Mesh != null) Engine.Object.DestroyImmediate(m_Mesh);
        m_Mesh = null;
        m_Particles = Array.Empty<PDParticle>();
        m_Vertices = Array.Empty<Vector3>();
        m_Uvs = Array.Empty<Vector2>();
        m_Colors = Array.Empty<Color>();
        m_Triangles = Array.Empty<int>();
        m_particleConfigVO = null;
        m_transform = null;
        material = null;
        OnComplete = null;
    }
}
