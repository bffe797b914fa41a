/*
 * Draws an arbitrary mesh cut from an atlas frame and can deform it every time it is updated.
 * CreateMesh copies the source arrays into a mesh and ends with UpdateMesh, which callers repeat
 * to follow moving bones or control points. UpdateMesh applies control points first, then
 * skinning, then the outline and bounds, since each step reads what the one before produced. The
 * vertices array holds the undeformed shape, while the mesh holds the deformed one.
 */
using Engine;
using M4 = System.Numerics.Matrix4x4;

namespace Bone2D;

/// <summary>A mesh cut from an atlas frame, optionally skinned to bones or driven by control transforms.</summary>
public class SpriteMesh : Behaviour
{
    public MeshFilter? m_MeshFilter;
    public MeshRenderer? m_MeshRenderer;
    public string m_FrameName = "";
    public bool m_ColorIsDirty;
    public Color m_Color = Color.white;
    public bool m_PreMultiplyAlpha;
    public float m_brightness;
    public string m_sortingLayerName = "Default";
    public int m_sortingOrder;
    public TextureFrames? textureFrames;
    public TextureFrame? m_Frame;
    public bool m_createdMesh;
    public Mesh? m_mesh;
    public Color[]? m_Colors;

    /// <summary>Vertices in the mesh object's local space (world units).</summary>
    public Vector3[] vertices = Array.Empty<Vector3>();
    /// <summary>Texture coordinates as fractions of the frame.</summary>
    public Vector2[] uvs = Array.Empty<Vector2>();
    public int[] triangles = Array.Empty<int>();
    /// <summary>
    /// Indices into the vertices, listed in outline order for the collider.
    /// </summary>
    public int[] edges = Array.Empty<int>();
    public Armature.BoneWeightClass[]? weights;
    public Transform[]? bones;
    /// <summary>
    /// Paired with bones by index; where the lengths differ, the surplus entries of the longer
    /// array are ignored.
    /// </summary>
    public M4[]? bindposes;
    /// <summary>Control transforms whose local positions become the vertices.</summary>
    public Transform[]? vertControlTrans;
    /// <summary>
    /// Skinning output, kept between updates so that it is not allocated anew each time, as are the
    /// bone matrices below.
    /// </summary>
    public Vector3[]? m_weightVertices;
    public M4[]? m_BoneMatrices;
    /// <summary>Optional outline collider: one point per edge index, at the (skinned) vertex.</summary>
    public PolygonCollider2D? m_collder;
    public Vector2[]? m_collider_points;

    public MeshRenderer meshRenderer => m_MeshRenderer ??= GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
    public MeshFilter meshFilter => m_MeshFilter ??= GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
    public Material? material { get => meshRenderer.sharedMaterial; set => meshRenderer.sharedMaterial = value; }

    public TextureFrame? frame
    {
        get => m_Frame;
        set
        {
            if (ReferenceEquals(m_Frame, value)) return;
            m_Frame = value;
            if (value == null) return;
            m_FrameName = value.name;
            if (value.material != null) material = value.material;
            // Only texture coordinates depend on the frame, so the vertices stay as they are.
            if (m_createdMesh) UpdateUV();
        }
    }

    public string frameName
    {
        get => m_FrameName;
        set
        {
            m_FrameName = value ?? "";
            var f = textureFrames?.GetTextureFrame(m_FrameName);
            // Until the mesh exists only the name is kept, and Awake resolves it.
            if (f != null && m_createdMesh) frame = f;
        }
    }

    public Color color { get => m_Color; set { if (m_Color != value) { m_Color = value; m_ColorIsDirty = true; } } }
    public bool preMultiplyAlpha { get => m_PreMultiplyAlpha; set { if (m_PreMultiplyAlpha != value) { m_PreMultiplyAlpha = value; m_ColorIsDirty = true; } } }
    public float brightness { get => m_brightness; set { m_brightness = value; if (m_createdMesh) UpdateVertexColor(); } }
    public string sortingLayerName { get => m_sortingLayerName; set { m_sortingLayerName = value; if (m_createdMesh) UpdateSorting(); } }
    public int sortingOrder { get => m_sortingOrder; set { m_sortingOrder = value; if (m_createdMesh) UpdateSorting(); } }

    protected override void Awake()
    {
        if (m_Frame == null && textureFrames != null) m_Frame = textureFrames.GetTextureFrame(m_FrameName);
        // The mesh is created even without a frame, since its shape comes from the vertices.
        if (!m_createdMesh) CreateMesh();
    }

    protected override void OnEnable()
    {
        if (m_createdMesh && m_mesh == null) { m_createdMesh = false; CreateMesh(); }
        if (m_createdMesh) UpdateVertexColor();
    }

    protected override void OnDestroy()
    {
        if (m_mesh != null) DestroyImmediate(m_mesh);
        m_mesh = null;
    }

    public void CreateMesh()
    {
        // With no vertices nothing is built and m_createdMesh stays false, so CreateMesh must be
        // called again once they are filled in.
        if (vertices.Length == 0) return;
        m_mesh = new Mesh { name = "SpriteMesh" };
        m_mesh.MarkDynamic();
        // Hands over a copy, so deforming the mesh cannot alter the source shape.
        m_mesh.vertices = (Vector3[])vertices.Clone();
        m_mesh.triangles = triangles;
        meshFilter.sharedMesh = m_mesh;
        if (m_Frame?.material != null) meshRenderer.sharedMaterial = m_Frame.material;
        m_createdMesh = true;
        UpdateUV();
        UpdateVertexColor();
        UpdateSorting();
        // Runs last because it needs the finished mesh and, for skinned meshes, replaces the
        // vertices just set.
        UpdateMesh();
    }

    public void UpdateUV()
    {
        if (m_mesh == null) return;
        m_mesh.uv = FrameUVs(m_Frame, uvs);
    }

    /// <summary>Frame fractions to atlas coordinates; a rotated frame maps (u, v) to (1 − v, u) first.</summary>
    public static Vector2[] FrameUVs(TextureFrame? f, Vector2[] frac)
    {
        var result = new Vector2[frac.Length];
        // Without a usable atlas size the fractions are returned as they are, still in a new
        // array.
        if (f == null || f.atlasTextureSize.x <= 1 || f.atlasTextureSize.y <= 1) { Array.Copy(frac, result, frac.Length); return result; }
        float x = f.rect.x, y = f.rect.y, w = f.rect.width, h = f.rect.height, W = f.atlasTextureSize.x, H = f.atlasTextureSize.y;
        for (int i = 0; i < frac.Length; i++)
        {
            var uv = frac[i];
            // For a rotated frame (0.2, 0.7) becomes (0.3, 0.2) before it is placed in the atlas.
            if (f.isRotated) uv = new Vector2(1 - uv.y, uv.x);
            // For a frame at x 100, y 0, sized 80 by 72 in a 256 square atlas, (0.5, 0) maps to
            // (140/256, 184/256). The v part is flipped because frame y counts from the top.
            result[i] = new Vector2((x + w * uv.x) / W, (H - y - h + h * uv.y) / H);
        }
        return result;
    }

    public void UpdateVertexColor()
    {
        if (m_mesh == null) return;
        var c = SpriteFrame.VertexColor(m_Color, m_brightness, m_PreMultiplyAlpha);
        // The mesh needs one colour per vertex, so the buffer follows the vertex count.
        if (m_Colors == null || m_Colors.Length != vertices.Length) m_Colors = new Color[vertices.Length];
        for (int i = 0; i < m_Colors.Length; i++) m_Colors[i] = c;
        m_mesh.colors = m_Colors;
        m_ColorIsDirty = false;
    }

    public void UpdateSorting()
    {
        meshRenderer.sortingLayerName = m_sortingLayerName;
        meshRenderer.sortingOrder = m_sortingOrder;
    }

    /// <summary>Control points, colours, skinning and bounds.</summary>
    public void UpdateMesh()
    {
        if (m_mesh == null) return;
        if (vertControlTrans != null && vertControlTrans.Length > 0)
        {
            var v = m_mesh.vertices;
            // Stops at the shorter of the two lists, and a null control leaves its vertex where it
            // was.
            for (int i = 0; i < vertControlTrans.Length && i < v.Length; i++)
                if (vertControlTrans[i] != null) v[i] = vertControlTrans[i].localPosition;
            m_mesh.vertices = v;
            // Skinning reads this array, so the moved control points have to be stored here to
            // have an effect on a skinned mesh.
            vertices = (Vector3[])v.Clone();
        }
        if (m_ColorIsDirty) UpdateVertexColor();
        // Must follow the control points and precede the edges and bounds, which read the
        // resulting vertices from the mesh.
        UpdateSkinnedMesh();
        UpdateEdges();
        m_mesh.RecalculateBounds();
    }

    public void UpdateEdges()
    {
        if (m_collder == null || m_mesh == null || edges.Length == 0) return;
        var v = m_mesh.vertices;
        if (m_collider_points == null || m_collider_points.Length != edges.Length) m_collider_points = new Vector2[edges.Length];
        // An index out of range gives a zero point, so the collider always gets as many points as
        // there are edges.
        for (int i = 0; i < edges.Length; i++) m_collider_points[i] = edges[i] >= 0 && edges[i] < v.Length ? v[edges[i]] : Vector2.zero;
        m_collder.points = m_collider_points;
    }

    public void UpdateSkinnedMesh()
    {
        if (m_mesh == null || weights == null || weights.Length == 0 || bones == null || bindposes == null) return;
        // Starts as a copy of the source, so vertices without a weight entry hold a sensible
        // position rather than zero.
        if (m_weightVertices == null || m_weightVertices.Length != vertices.Length) m_weightVertices = (Vector3[])vertices.Clone();
        // Reads the source vertices, not the mesh's, so deformation does not build up from one
        // update to the next.
        Skin(transform, vertices, weights, bones, bindposes, ref m_BoneMatrices, m_weightVertices);
        m_mesh.vertices = (Vector3[])m_weightVertices.Clone();
    }

    /// <summary>
    /// Skinning: each bone matrix is its local-to-world matrix times its bind pose; a vertex takes the weighted sum of
    /// its bones' matrices, seen from the mesh object, with z set to 0.
    /// </summary>
    public static void Skin(Transform meshTransform, Vector3[] vertices, Armature.BoneWeightClass[] weights, Transform[] bones, M4[] bindposes,
        ref M4[]? boneMatrices, Vector3[] output)
    {
        var boneCount = Math.Min(bones.Length, bindposes.Length);
        if (boneMatrices == null || boneMatrices.Length != boneCount) boneMatrices = new M4[boneCount];
        // A missing bone gets the identity matrix, which leaves its share of the vertex at the
        // source coordinates, taken as world ones.
        for (int b = 0; b < boneCount; b++)
            boneMatrices[b] = bones[b] != null ? bindposes[b] * Matrices.LocalToWorld(bones[b]) : M4.Identity;
        // Computed once, as the mesh's own transform is the same for all vertices.
        var toLocal = Matrices.WorldToLocal(meshTransform);
        int n = Math.Min(Math.Min(vertices.Length, weights.Length), output.Length);
        for (int i = 0; i < n; i++)
        {
            var m = Blend(weights[i], boneMatrices);
            // Points are row vectors, so the blended matrix acts first, taking the vertex to world
            // space, and toLocal then brings it into the mesh's space.
            var p = Matrices.Apply(m * toLocal, vertices[i]);
            p.z = 0;
            output[i] = p;
        }
    }

    private static M4 Blend(Armature.BoneWeightClass w, M4[] mats)
    {
        // Starts from all zeros, not the identity, because the weighted matrices are added up. A
        // vertex with no usable weight therefore ends at the mesh's origin.
        var sum = new M4();
        Add(ref sum, mats, w.boneIndex0, w.weight0);
        Add(ref sum, mats, w.boneIndex1, w.weight1);
        Add(ref sum, mats, w.boneIndex2, w.weight2);
        Add(ref sum, mats, w.boneIndex3, w.weight3);
        Add(ref sum, mats, w.boneIndex4, w.weight4);
        return sum;
    }

    private static void Add(ref M4 sum, M4[] mats, int index, float weight)
    {
        // Skips empty entries and indices without a matrix. The remaining weights are not
        // rescaled, so those that count must sum to 1, such as 0.75 and 0.25, for the vertex to
        // keep its full position.
        if (weight == 0 || index < 0 || index >= mats.Length) return;
        sum += mats[index] * weight;
    }
}
