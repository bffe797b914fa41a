/*
 * Runs an emitter for a world object and shows its mesh through a MeshFilter and MeshRenderer,
 * which are added when missing. Start calls SetUp, which settles material and picture, creates or
 * refreshes the emitter and hands its mesh to the filter. Update then advances the emitter while
 * it is playing and destroys the object when HostFrame reports that it is done. OnDestroy releases
 * the emitter.
 */
using Engine;

/// <summary>Hosts a 2D particle emitter in the world, drawn by a mesh renderer on the same object.</summary>
public class Particle2DSystem : Behaviour
{
    public Material? m_Material;
    public Color color = Color.white;
    public string m_SortingLayerName = "Default";
    public int m_SortingOrder;
    public float speedScale = 1;
    public bool playOnAwake = true;
    public float delayPlay;
    public bool prewarm;
    public bool autoRemove;
    public Space simulationSpace = Space.World;
    /// <summary>The emitter file the settings came from (kept for reference; not read at run time).</summary>
    public TextAsset? effectConfig;
    public Particle2DConfig configValues = new();
    public Particle2D? m_Particle2D;
    private MeshFilter? _filter;
    private MeshRenderer? _renderer;
    private readonly MaterialPropertyBlock _block = new();

    public Particle2D? Emitter => m_Particle2D;
    /// <summary>
    /// Found or added on first access, so the material and sorting setters also work before Awake
    /// has run.
    /// </summary>
    public MeshRenderer meshRenderer => _renderer ??= GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
    public MeshFilter meshFilter => _filter ??= GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
    public Material? material { get => m_Material; set { m_Material = value; meshRenderer.sharedMaterial = value; } }
    public Texture? mainTexture => configValues.sprite?.texture ?? configValues.texture ?? m_Material?.GetTexture("_MainTex");
    public string sortingLayerName { get => m_SortingLayerName; set { m_SortingLayerName = value; meshRenderer.sortingLayerName = value; } }
    public int sortingOrder { get => m_SortingOrder; set { m_SortingOrder = value; meshRenderer.sortingOrder = value; } }

    protected override void Awake()
    {
        _ = meshFilter;
        _ = meshRenderer;
    }

    protected override void Start() => SetUp();

    /// <summary>
    /// Reads the field and not the property, so enabling the object does not add a renderer. It
    /// stays hidden until the emitter has something to show.
    /// </summary>
    protected override void OnEnable() { if (_renderer != null) _renderer.enabled = m_Particle2D != null && !m_Particle2D.isOver; }
    protected override void OnDisable() { if (_renderer != null) _renderer.enabled = false; }

    private void SetUp()
    {
        if (m_Material == null) m_Material = meshRenderer.sharedMaterial;
        // The material's picture is copied into the config because InitParticle sizes particles by
        // texture only when the config has a texture or sprite.
        if (configValues.texture == null && m_Material?.GetTexture("_MainTex") is { } mt) configValues.texture = mt;
        // Without a material or picture no emitter is created, and Play, Stop and Update do
        // nothing.
        if (m_Material == null || mainTexture == null) return;
        m_Particle2D = Particle2D.SetUpFor(m_Particle2D, transform, playOnAwake && delayPlay <= 0, simulationSpace, m_Material, configValues, prewarm);
        meshRenderer.sharedMaterial = m_Material;
        meshRenderer.sortingLayerName = m_SortingLayerName;
        meshRenderer.sortingOrder = m_SortingOrder;
        // The emitter refills this same mesh until it is destroyed, so one assignment is enough.
        meshFilter.sharedMesh = m_Particle2D.mesh;
        var pic = mainTexture;
        // The property block sets the picture for this renderer alone and leaves the shared
        // material unchanged.
        if (pic != null) _block.SetTexture("_MainTex", pic);
        meshRenderer.SetPropertyBlock(_block);
        // With a delay the emitter was set up as not playing, so Update ignores it until this call
        // to Play.
        if (playOnAwake && delayPlay > 0) Invoke(nameof(Play), delayPlay);
    }

    public void Play() => m_Particle2D?.Play();

    public void Stop(bool clear) => m_Particle2D?.Stop(clear);

    public void ResetParticle()
    {
        if (m_Particle2D != null) { m_Particle2D.Stop(true); m_Particle2D.Clear(); }
        // The emitter still exists, so SetUp reuses it and restores its emission time. A delayed
        // start is scheduled again.
        SetUp();
    }

    protected override void Update()
    {
        var e = m_Particle2D;
        if (e == null || !e.isPlaying) return;
        // Read before the advance, so visibility follows the result of the previous draw.
        meshRenderer.enabled = !e.isOver;
        if (e.HostFrame(simulationSpace, m_Material, color, configValues, mainTexture, Time.deltaTime * speedScale, autoRemove)) Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        m_Particle2D?.Destroy();
        m_Particle2D = null;
    }
}
