/*
 * Draws an atlas frame as a quad, and a deformable mesh, on a UI canvas. Each graphic owns a Mesh
 * that it builds once, from Awake or by a direct call, and then edits in place; SpriteFrame and
 * SpriteMesh do the arithmetic for corners, coordinates, tint and skinning. When the toolkit asks
 * for geometry, both graphics pass their mesh through the same Emit method. The update methods
 * return early while there is no mesh, so properties may be set beforehand and take effect when it
 * is built. Colour and alpha-mode changes only raise a dirty flag, while a brightness change
 * rewrites the vertex colours at once.
 */
using Engine;
using M4 = System.Numerics.Matrix4x4;

namespace Bone2D;

/// <summary>The quad of an atlas frame as a UI graphic (one canvas unit per pixel, no pivot).</summary>
public class UIFrame : Graphic
{
    public string m_FrameName = "";
    public Vector2 m_uvOffset;
    /// <summary>
    /// Set when the colour or alpha mode changes and cleared by UpdateVertexColor, so several
    /// changes between two updates cost one rebuild.
    /// </summary>
    public bool m_ColorIsDirty;
    public Color m_Color = Color.white;
    public bool m_PreMultiplyAlpha;
    public float m_brightness;
    public TextureFrames? textureFrames;
    public TextureFrame? m_Frame;
    public bool m_createdMesh;
    public Mesh? m_mesh;
    public Color32[]? m_Colors;

    public override Texture? mainTexture => m_Frame?.texture;

    /// <summary>
    /// Assigning null or the current frame is ignored, so a frame can be replaced but not cleared
    /// here. The name follows the frame, and a frame without a UI material keeps the present one.
    /// </summary>
    public TextureFrame? frame
    {
        get => m_Frame;
        set
        {
            if (ReferenceEquals(m_Frame, value) || value == null) return;
            m_Frame = value;
            m_FrameName = value.name;
            material = value.uiMaterial ?? material;
            if (m_createdMesh) UpdateAll();
        }
    }

    /// <summary>
    /// The name is stored even when no frame matches it, and the old frame then stays on show.
    /// Before the quad exists only the name changes; Awake looks it up if no frame has been
    /// assigned by then.
    /// </summary>
    public string frameName
    {
        get => m_FrameName;
        set
        {
            m_FrameName = value ?? "";
            var f = textureFrames?.GetTextureFrame(m_FrameName);
            if (f != null && m_createdMesh) frame = f;
        }
    }

    public Texture? texture => m_Frame?.texture;
    public new Color color { get => m_Color; set { if (m_Color != value) { m_Color = value; m_ColorIsDirty = true; } } }
    public bool preMultiplyAlpha { get => m_PreMultiplyAlpha; set { if (m_PreMultiplyAlpha != value) { m_PreMultiplyAlpha = value; m_ColorIsDirty = true; } } }
    /// <summary>
    /// Applied at once rather than flagged. Because the rebuild reads colour and alpha mode too, it
    /// also settles a pending change of those.
    /// </summary>
    public float brightness { get => m_brightness; set { m_brightness = value; if (m_createdMesh) UpdateVertexColor(); } }
    public Vector2 uvOffset { get => m_uvOffset; set { m_uvOffset = value; if (m_createdMesh) UpdateUV(); } }

    protected override void Awake()
    {
        if (m_Frame == null && textureFrames != null) m_Frame = textureFrames.GetTextureFrame(m_FrameName);
        if (m_Frame != null && !m_createdMesh) CreateQuad();
    }

    /// <summary>
    /// The created flag can be set while the mesh itself is gone; clearing it and building again
    /// restores the quad before the colours are refreshed.
    /// </summary>
    protected override void OnEnable()
    {
        if (m_createdMesh && m_mesh == null) { m_createdMesh = false; CreateQuad(); }
        if (m_createdMesh) UpdateVertexColor();
    }

    public void CreateQuad()
    {
        // Four corners and two triangles that share the diagonal from 0 to 2. The arrays are only
        // sized here; UpdateAll fills in the real values.
        m_mesh = new Mesh { name = "UIFrame", vertices = new Vector3[4], uv = new Vector2[4], colors = new Color[4], triangles = new[] { 0, 1, 2, 2, 3, 0 } };
        if (m_Frame?.uiMaterial != null) material = m_Frame.uiMaterial;
        m_createdMesh = true;
        UpdateAll();
    }

    public void UpdateAll()
    {
        UpdateVertex();
        UpdateUV();
        UpdateVertexColor();
    }

    /// <summary>
    /// The bounds must be recalculated before the size is read, otherwise the rect would take the
    /// extent of the previous corners.
    /// </summary>
    public void UpdateVertex()
    {
        if (m_mesh == null || m_Frame == null) return;
        m_mesh.vertices = SpriteFrame.QuadVertices(m_Frame, Vector2.zero, 1);
        m_mesh.RecalculateBounds();
        rectTransform.sizeDelta = new Vector2(m_mesh.bounds.size.x, m_mesh.bounds.size.y);
    }

    public void UpdateUV()
    {
        if (m_mesh == null || m_Frame == null) return;
        var uv = SpriteFrame.QuadUVs(m_Frame, m_uvOffset);
        // Without new coordinates the mesh keeps the ones it has.
        if (uv != null) m_mesh.uv = uv;
    }

    public void UpdateVertexColor()
    {
        if (m_mesh == null) return;
        // One tint serves all corners. Going through Color32 rounds each channel to a step of
        // 1/255, and the float copy handed to the mesh carries the same rounded values.
        Color32 c = SpriteFrame.VertexColor(m_Color, m_brightness, m_PreMultiplyAlpha);
        m_Colors ??= new Color32[4];
        var cols = new Color[m_Colors.Length];
        for (int i = 0; i < m_Colors.Length; i++) { m_Colors[i] = c; cols[i] = c; }
        m_mesh.colors = cols;
        m_ColorIsDirty = false;
    }

    /// <summary>Rebuilds the vertex colours when the colour changed.</summary>
    public void UpdateFrame()
    {
        if (m_mesh != null && m_ColorIsDirty) UpdateVertexColor();
    }

    protected override void OnPopulateMesh(VertexHelper vh) => UIMesh.Emit(vh, m_mesh);

    /// <summary>
    /// The mesh was created by this component, so it is destroyed with it. The null reference then
    /// turns later update calls into no-ops.
    /// </summary>
    protected override void OnDestroy()
    {
        if (m_mesh != null) DestroyImmediate(m_mesh);
        m_mesh = null;
    }
}

/// <summary>The mesh of <see cref="SpriteMesh"/> as a UI graphic, in canvas units.</summary>
public class UIMesh : Graphic
{
    public string m_FrameName = "";
    public bool m_ColorIsDirty;
    public Color m_Color = Color.white;
    public bool m_PreMultiplyAlpha;
    public float m_brightness;
    public TextureFrames? textureFrames;
    public TextureFrame? m_Frame;
    public bool m_createdMesh;
    public Mesh? m_mesh;
    public Color32[]? m_Colors;
    /// <summary>
    /// Source positions, which control transforms overwrite in place. Skinning reads them and
    /// writes its result to m_weightVertices, so deformation does not build up from one update to
    /// the next.
    /// </summary>
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector2[] uvs = Array.Empty<Vector2>();
    public int[] triangles = Array.Empty<int>();
    public int[] edges = Array.Empty<int>();
    public Armature.BoneWeightClass[]? weights;
    public Transform[]? bones;
    public M4[]? bindposes;
    public Transform[]? vertControlTrans;
    public Vector3[]? m_weightVertices;
    public M4[]? m_BoneMatrices;

    public override Texture? mainTexture => m_Frame?.texture;
    public Texture? texture => m_Frame?.texture;
    /// <summary>
    /// Only flags the change; the next UpdateMesh or UpdateVertexColor carries it into the mesh.
    /// </summary>
    public new Color color { get => m_Color; set { if (m_Color != value) { m_Color = value; m_ColorIsDirty = true; } } }
    public bool preMultiplyAlpha { get => m_PreMultiplyAlpha; set { if (m_PreMultiplyAlpha != value) { m_PreMultiplyAlpha = value; m_ColorIsDirty = true; } } }
    public float brightness { get => m_brightness; set { m_brightness = value; if (m_createdMesh) UpdateVertexColor(); } }

    protected override void Awake()
    {
        if (m_Frame == null && textureFrames != null) m_Frame = textureFrames.GetTextureFrame(m_FrameName);
        if (!m_createdMesh) CreateMesh();
    }

    public void CreateMesh()
    {
        // With no vertices the created flag stays false, so the method can be called again once
        // the arrays are filled.
        if (vertices.Length == 0) return;
        // The clone keeps the mesh's array apart from the source, so in-place writes to vertices
        // reach the mesh only through a new assignment.
        m_mesh = new Mesh { name = "UIMesh", vertices = (Vector3[])vertices.Clone(), triangles = triangles };
        if (m_Frame?.uiMaterial != null) material = m_Frame.uiMaterial;
        m_createdMesh = true;
        m_mesh.uv = SpriteMesh.FrameUVs(m_Frame, uvs);
        UpdateVertexColor();
        UpdateMesh();
    }

    public void UpdateAll() => UpdateMesh();

    public void UpdateVertexColor()
    {
        if (m_mesh == null) return;
        Color32 c = SpriteFrame.VertexColor(m_Color, m_brightness, m_PreMultiplyAlpha);
        if (m_Colors == null || m_Colors.Length != vertices.Length) m_Colors = new Color32[vertices.Length];
        var cols = new Color[m_Colors.Length];
        for (int i = 0; i < m_Colors.Length; i++) { m_Colors[i] = c; cols[i] = c; }
        m_mesh.colors = cols;
        m_ColorIsDirty = false;
    }

    /// <summary>
    /// The order matters: control points move the source vertices, skinning deforms those, and only
    /// then do the bounds and the rect size describe the final shape.
    /// </summary>
    public void UpdateMesh()
    {
        if (m_mesh == null) return;
        if (vertControlTrans != null && vertControlTrans.Length > 0)
        {
            // Control transform i drives vertex i by its position relative to its parent. Missing
            // transforms leave their vertex alone, and surplus ones are ignored.
            for (int i = 0; i < vertControlTrans.Length && i < vertices.Length; i++)
                if (vertControlTrans[i] != null) vertices[i] = vertControlTrans[i].localPosition;
            m_mesh.vertices = (Vector3[])vertices.Clone();
        }
        if (m_ColorIsDirty) UpdateVertexColor();
        UpdateSkinnedMesh();
        m_mesh.RecalculateBounds();
        rectTransform.sizeDelta = new Vector2(m_mesh.bounds.size.x, m_mesh.bounds.size.y);
    }

    /// <summary>
    /// Needs weights, bones and bind poses together; if one is missing, the mesh keeps its
    /// unskinned vertices.
    /// </summary>
    public void UpdateSkinnedMesh()
    {
        if (m_mesh == null || weights == null || weights.Length == 0 || bones == null || bindposes == null) return;
        // The output buffer is reused between calls and replaced only when the vertex count
        // changes.
        if (m_weightVertices == null || m_weightVertices.Length != vertices.Length) m_weightVertices = (Vector3[])vertices.Clone();
        SpriteMesh.Skin(transform, vertices, weights, bones, bindposes, ref m_BoneMatrices, m_weightVertices);
        m_mesh.vertices = (Vector3[])m_weightVertices.Clone();
    }

    protected override void OnPopulateMesh(VertexHelper vh) => Emit(vh, m_mesh);

    /// <summary>Hands a mesh's vertices, colours, coordinates and triangles to the UI toolkit.</summary>
    internal static void Emit(VertexHelper vh, Mesh? mesh)
    {
        // Clearing first means that a missing mesh draws nothing instead of leaving earlier
        // geometry behind.
        vh.Clear();
        if (mesh == null) return;
        var v = mesh.vertices; var uv = mesh.uv; var c = mesh.colors;
        for (int i = 0; i < v.Length; i++)
            vh.AddVert(v[i], i < c.Length ? c[i] : Color.white, i < uv.Length ? uv[i] : Vector2.zero);
        var t = mesh.triangles;
        // Only full triples are emitted: with 7 indices the loop adds two triangles and ignores
        // the last index.
        for (int i = 0; i + 2 < t.Length; i += 3) vh.AddTriangle(t[i], t[i + 1], t[i + 2]);
    }

    protected override void OnDestroy()
    {
        if (m_mesh != null) DestroyImmediate(m_mesh);
        m_mesh = null;
    }
}
