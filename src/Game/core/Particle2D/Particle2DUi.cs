/*
 * Runs an emitter on a canvas, where its vertex arrays feed the graphic and its own mesh is not
 * shown. SetUp picks the picture and prepares the emitter, and Update advances it while it is
 * playing. OnPopulateMesh copies the live quads that the last step left in the arrays. OnDestroy
 * releases the emitter.
 */
using Engine;

/// <summary>Hosts a 2D particle emitter on a UI canvas: the particles are the graphic's mesh.</summary>
public class Particle2DUi : Graphic
{
    public float speedScale = 1;
    public bool playOnAwake = true;
    public float delayPlay;
    public bool prewarm;
    public bool autoRemove;
    public Space simulationSpace = Space.World;
    public bool rectTransAutosize = true;
    /// <summary>The emitter file the settings came from (kept for reference; not read at run time).</summary>
    public TextAsset? effectConfig;
    public Particle2DConfig configValues = new();
    public Particle2D? m_Particle2D;

    public Particle2D? Emitter => m_Particle2D;

    public override Texture? mainTexture => configValues.sprite?.texture ?? configValues.texture ?? material?.GetTexture("_MainTex");

    protected override void Start() => SetUp();

    private void SetUp()
    {
        if (configValues.texture == null && material?.GetTexture("_MainTex") is { } mt) configValues.texture = mt;
        // Without a picture there is no emitter, and the other methods then do nothing.
        if (mainTexture == null) return;
        m_Particle2D = Particle2D.SetUpFor(m_Particle2D, transform, playOnAwake && delayPlay <= 0, simulationSpace, material, configValues, prewarm);
        if (playOnAwake && delayPlay > 0) Invoke(nameof(Play), delayPlay);
    }

    public void Play() => m_Particle2D?.Play();

    public void Stop(bool clear) => m_Particle2D?.Stop(clear);

    public void ResetParticle()
    {
        // Existing particles are dropped first; SetUp then applies the current config to the same
        // emitter.
        if (m_Particle2D != null) { m_Particle2D.Stop(true); m_Particle2D.Clear(); }
        SetUp();
    }

    protected override void Update()
    {
        var e = m_Particle2D;
        if (e == null || !e.isPlaying) return;
        if (e.HostFrame(simulationSpace, material, color, configValues, mainTexture, Time.deltaTime * speedScale, autoRemove)) Destroy(gameObject);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var e = m_Particle2D;
        // The arrays may still hold old quads when the emitter is over, so the graphic is left
        // empty in that case.
        if (e == null || !e.isPlaying || e.isOver || e.numParticles == 0) return;
        int n = e.numParticles;
        for (int k = 0; k < n; k++)
        {
            // Only live slots are copied. The graphic's tint is already in m_Colors, because
            // HostFrame passed it to Draw, so multiplying here would apply it twice.
            for (int c = 0; c < 4; c++) vh.AddVert(e.m_Vertices[4 * k + c], e.m_Colors[4 * k + c], e.m_Uvs[4 * k + c]);
            int v = 4 * k;
            // Same corner order as in BuildSlots: two triangles sharing the diagonal between
            // corners 0 and 2.
            vh.AddTriangle(v + 2, v + 1, v);
            vh.AddTriangle(v, v + 3, v + 2);
        }
    }

    protected override void OnDestroy()
    {
        m_Particle2D?.Destroy();
        m_Particle2D = null;
    }
}
