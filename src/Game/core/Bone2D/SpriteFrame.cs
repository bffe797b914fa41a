/*
 * Draws one atlas frame as a four-cornered mesh and offers the quad arithmetic as static helpers.
 * Awake resolves the frame by name and builds the mesh; after that the setters update only the
 * part they affect. Colour and premultiply changes are merely marked and wait for UpdateFrame,
 * whereas the other setters take effect at once. The mesh belongs to this component, which
 * destroys it and can rebuild it when enabled again.
 */
using Engine;

namespace Bone2D;

/// <summary>A quad cut from one atlas frame (0.01 world units per pixel), drawn by a mesh renderer.</summary>
public class SpriteFrame : Behaviour
{
    public MeshFilter? m_MeshFilter;
    public MeshRenderer? m_MeshRenderer;
    public string m_FrameName = "";
    public Vector2 m_uvOffset;
    public Vector2 m_pivot = new(0.5f, 0.5f);
    /// <summary>
    /// Set by the colour and premultiply setters and cleared by UpdateVertexColor.
    /// </summary>
    public bool m_ColorIsDirty;
    public Color m_Color = Color.white;
    public bool m_PreMultiplyAlpha;
    public float m_brightness;
    public string m_sortingLayerName = "Default";
    public int m_sortingOrder;
    public TextureFrames? textureFrames;
    public TextureFrame? m_Frame;
    /// <summary>
    /// Records that a quad was built. It can stay true while m_mesh is null, and OnEnable reads
    /// that combination as a lost mesh.
    /// </summary>
    public bool m_createdMesh;
    public Mesh? m_mesh;
    public Color[]? m_Colors;

    public MeshRenderer meshRenderer => m_MeshRenderer ??= GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
    public MeshFilter meshFilter => m_MeshFilter ??= GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
    public Material? material { get => meshRenderer.sharedMaterial; set => meshRenderer.sharedMaterial = value; }

    public string frameName
    {
        get => m_FrameName;
        set
        {
            m_FrameName = value ?? "";
            // Before the quad exists only the name is stored, and Awake looks it up later.
            // Afterwards an unknown name leaves the old frame showing.
            if (m_createdMesh && textureFrames != null)
            {
                var f = textureFrames.GetTextureFrame(m_FrameName);
                if (f != null) frame = f;
            }
        }
    }

    public TextureFrame? frame
    {
        get => m_Frame;
        set
        {
            if (ReferenceEquals(m_Frame, value)) return;
            m_Frame = value;
            // Null clears the reference but leaves the name, material and mesh as they were.
            if (value == null) return;
            m_FrameName = value.name;
            // A frame without a material keeps whichever one the renderer already has.
            if (value.material != null) material = value.material;
            if (m_createdMesh) { UpdateVertex(); UpdateUV(); }
        }
    }

    public Color color { get => m_Color; set { if (m_Color != value) { m_Color = value; m_ColorIsDirty = true; } } }
    public bool preMultiplyAlpha { get => m_PreMultiplyAlpha; set { if (m_PreMultiplyAlpha != value) { m_PreMultiplyAlpha = value; m_ColorIsDirty = true; } } }
    public float brightness { get => m_brightness; set { m_brightness = value; if (m_createdMesh) UpdateVertexColor(); } }
    public Vector2 uvOffset { get => m_uvOffset; set { m_uvOffset = value; if (m_createdMesh) UpdateUV(); } }
    public Vector2 pivot { get => m_pivot; set { m_pivot = value; if (m_createdMesh) UpdateVertex(); } }
    public string sortingLayerName { get => m_sortingLayerName; set { m_sortingLayerName = value; if (m_createdMesh) UpdateSorting(); } }
    public int sortingOrder { get => m_sortingOrder; set { m_sortingOrder = value; if (m_createdMesh) UpdateSorting(); } }

    protected override void Awake()
    {
        if (m_Frame == null && textureFrames != null) m_Frame = textureFrames.GetTextureFrame(m_FrameName);
        // Without a frame no quad is made, and a caller that assigns one later has to call
        // CreateQuad itself.
        if (m_Frame != null && !m_createdMesh) CreateQuad();
    }

    protected override void OnEnable()
    {
        if (m_createdMesh && m_mesh == null)
        {
            m_createdMesh = false;
            // Prefers a new lookup by name and keeps the earlier frame if the atlas has no match.
            if (textureFrames != null) m_Frame = textureFrames.GetTextureFrame(m_FrameName) ?? m_Frame;
            CreateQuad();
        }
        if (m_createdMesh) UpdateVertexColor();
    }

    public void CreateQuad()
    {
        m_mesh = new Mesh { name = "SpriteFrame" };
        m_mesh.MarkDynamic();
        m_mesh.vertices = new Vector3[4];
        m_mesh.uv = new Vector2[4];
        m_mesh.colors = new Color[4];
        // Two triangles share the diagonal from corner 0 to corner 2. The corners run bottom left,
        // top left, top right, bottom right, the order used by QuadVertices and QuadUVs.
        m_mesh.triangles = new[] { 0, 1, 2, 2, 3, 0 };
        meshFilter.sharedMesh = m_mesh;
        if (m_Frame?.material != null) meshRenderer.sharedMaterial = m_Frame.material;
        m_createdMesh = true;
        // These fill the empty arrays, so they must run after m_mesh is assigned; each one returns
        // or does nothing useful without it.
        UpdateVertex();
        UpdateUV();
        UpdateVertexColor();
        UpdateSorting();
    }

    public void UpdateVertex()
    {
        if (m_mesh == null || m_Frame == null) return;
        m_mesh.vertices = QuadVertices(m_Frame, m_pivot, 0.01f);
        m_mesh.RecalculateBounds();
    }

    public void UpdateUV()
    {
        if (m_mesh == null || m_Frame == null) return;
        var uv = QuadUVs(m_Frame, m_uvOffset);
        // When no coordinates can be computed, the mesh keeps its previous ones.
        if (uv != null) m_mesh.uv = uv;
    }

    public void UpdateVertexColor()
    {
        if (m_mesh == null) return;
        var c = VertexColor(m_Color, m_brightness, m_PreMultiplyAlpha);
        m_Colors ??= new Color[4];
        for (int i = 0; i < m_Colors.Length; i++) m_Colors[i] = c;
        m_mesh.colors = m_Colors;
        m_ColorIsDirty = false;
    }

    /// <summary>Rebuilds the vertex colours when the colour changed.</summary>
    public void UpdateFrame()
    {
        if (m_mesh != null && m_ColorIsDirty) UpdateVertexColor();
    }

    public void UpdateSorting()
    {
        meshRenderer.sortingLayerName = m_sortingLayerName;
        meshRenderer.sortingOrder = m_sortingOrder;
    }

    protected override void OnDestroy()
    {
        // A mesh is an engine object that is not freed with the component, so it is destroyed
        // explicitly.
        if (m_mesh != null) DestroyImmediate(m_mesh);
        m_mesh = null;
    }

    // ---------------------------------------------------------------- shared quad maths

    /// <summary>Corners of a frame's quad; <paramref name="unit"/> is the size of one pixel (0.01 world, 1 canvas).</summary>
    public static Vector3[] QuadVertices(TextureFrame f, Vector2 pivot, float unit)
    {
        float w = f.rect.width, h = f.rect.height;
        // A rotated frame is stored on its side, so its upright quad swaps width and height.
        if (f.isRotated) (w, h) = (h, w);
        var o = f.frameOffset * unit;
        // The pivot is a fraction of the quad's size. A 96 by 80 frame with pivot 0.5, unit 0.01
        // and no offset runs from (-0.48, -0.4) to (0.48, 0.4).
        var shift = new Vector3(w * pivot.x * unit, h * pivot.y * unit, 0);
        return new[]
        {
            o - shift,
            o + new Vector3(0, h * unit, 0) - shift,
            o + new Vector3(w * unit, h * unit, 0) - shift,
            o + new Vector3(w * unit, 0, 0) - shift,
        };
    }

    /// <summary>Texture coordinates of a frame's corners; null when the atlas is smaller than 2 pixels either way.</summary>
    public static Vector2[]? QuadUVs(TextureFrame f, Vector2 uvOffset)
    {
        var size = f.atlasTextureSize;
        if (size.x <= 1 || size.y <= 1) return null;
        // Frame y counts from the top and texture v from the bottom, hence the subtraction from H.
        // With y 0, h 80 and H 256, v runs from 0.6875 to 1.
        float x = f.rect.x, y = f.rect.y, w = f.rect.width, h = f.rect.height, H = size.y;
        var off = uvOffset * 0.01f;
        var c = new[]
        {
            new Vector2(x / size.x, (H - y - h) / H) - off,
            new Vector2(x / size.x, (H - y) / H) - off,
            new Vector2((x + w) / size.x, (H - y) / H) - off,
            new Vector2((x + w) / size.x, (H - y - h) / H) - off,
        };
        // Shifts the corners by one place, which turns the picture a quarter: the quad's bottom
        // left reads the atlas rectangle's bottom right.
        return f.isRotated ? new[] { c[3], c[0], c[1], c[2] } : c;
    }

    /// <summary>Colour × (1 + 2 × brightness), with red, green and blue times alpha when premultiplied.</summary>
    public static Color VertexColor(Color color, float brightness, bool premultiplied)
    {
        // Brightness is clamped to 0..1, so the factor runs from 1 to 3; 0.5 doubles the colour.
        float k = 1 + 2 * Mathf.Clamp01(brightness);
        var c = new Color(color.r * k, color.g * k, color.b * k, color.a);
        if (premultiplied) { c.r *= c.a; c.g *= c.a; c.b *= c.a; }
        return c;
    }
}
