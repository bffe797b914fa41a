/*
 * Merges the shown displays of a world armature into a single mesh that is rebuilt in every
 * LateUpdate. Start creates that mesh and turns off the other renderers, whose meshes and
 * materials still serve as the source. Gather then walks the slots in draw order, enters nested
 * armatures where they occur, and fills lists shared by the whole walk.
 */
using Engine;

namespace Bone2D;

/// <summary>Draws a world armature's shown pictures as one mesh (one sub-mesh per run of the same material).</summary>
public class ArmatureMesh : Behaviour
{
    public Armature? _stageArmature;
    public Mesh? _mesh;
    public MeshRenderer? _meshRenderer;
    public MeshFilter? _meshFilter;
    /// <summary>The materials of the sub-meshes of the last combine, in order.</summary>
    public readonly List<Material?> subMeshMaterials = new();

    protected override void Start()
    {
        _stageArmature ??= GetComponent<Armature>();
        if (_stageArmature == null) { enabled = false; return; }
        if (_stageArmature.isUi)
        {
            // A UI armature draws through its graphics; there is nothing to combine.
            Debug.LogWarning($"ArmatureMesh on UI armature '{_stageArmature.name}' does nothing");
            enabled = false;
            return;
        }
        _mesh = new Mesh { name = "ArmatureMesh" };
        _mesh.MarkDynamic();
        _meshFilter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        _meshRenderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        _meshFilter.sharedMesh = _mesh;
        // Inactive children are included, since a display hidden now may be shown later and would
        // then be drawn twice.
        foreach (var r in _stageArmature.GetComponentsInChildren<Renderer>(true))
            if (r != _meshRenderer) r.enabled = false;
    }

    protected override void LateUpdate()
    {
        if (_stageArmature == null || _mesh == null) return;
        var verts = new List<Vector3>(); var uvs = new List<Vector2>(); var cols = new List<Color>();
        var groups = new List<(Material? mat, List<int> tris)>();
        var toLocal = Matrices.WorldToLocal(transform);
        Gather(_stageArmature, toLocal, verts, uvs, cols, groups);
        // Clearing comes first because the vertex count changes with the shown displays, and old
        // triangles could point past the new end.
        _mesh.Clear();
        _mesh.vertices = verts.ToArray();
        _mesh.uv = uvs.ToArray();
        _mesh.colors = cols.ToArray();
        _mesh.subMeshCount = Math.Max(1, groups.Count);
        for (int i = 0; i < groups.Count; i++) _mesh.SetTriangles(groups[i].tris.ToArray(), i);
        _mesh.RecalculateBounds();
        subMeshMaterials.Clear();
        subMeshMaterials.AddRange(groups.Select(g => g.mat));
        // The renderer gets the first group's material; those of the other sub-meshes are found in
        // subMeshMaterials.
        if (_meshRenderer != null && groups.Count > 0) _meshRenderer.sharedMaterial = groups[0].mat;
    }

    private static void Gather(Armature arm, System.Numerics.Matrix4x4 toLocal, List<Vector3> verts, List<Vector2> uvs, List<Color> cols,
        List<(Material? mat, List<int> tris)> groups)
    {
        foreach (var slot in arm.sortedSlots)
        {
            var d = slot != null ? slot.m_CurrentDisplay : null;
            // This also skips displays whose skin container is inactive.
            if (d == null || !d.activeInHierarchy) continue;
            var nested = d.GetComponent<Armature>();
            if (nested != null) { Gather(nested, toLocal, verts, uvs, cols, groups); continue; }
            var mesh = d.GetComponent<MeshFilter>()?.sharedMesh;
            var mat = d.GetComponent<Renderer>()?.sharedMaterial;
            if (mesh == null || mesh.vertices.Length == 0) continue;
            // Goes from display space to world, then into the combining object's space; nested
            // armatures get the same toLocal, so all vertices share one space.
            var m = Matrices.LocalToWorld(d.transform) * toLocal;
            int start = verts.Count;
            foreach (var v in mesh.vertices) verts.Add(Matrices.Apply(m, v));
            for (int i = 0; i < mesh.vertices.Length; i++)
            {
                // Missing coordinates and colours are filled in to keep the three lists equally
                // long.
                uvs.Add(i < mesh.uv.Length ? mesh.uv[i] : Vector2.zero);
                cols.Add(i < mesh.colors.Length ? mesh.colors[i] : Color.white);
            }
            // Only neighbours merge: materials A, A, B, A give the groups A, B, A, because joining
            // the last A to the first would change the draw order.
            if (groups.Count == 0 || !ReferenceEquals(groups[^1].mat, mat)) groups.Add((mat, new List<int>()));
            // Indices shift by the vertices already gathered: after a quad of four, 0, 1, 2 become
            // 4, 5, 6.
            foreach (var t in mesh.triangles) groups[^1].tris.Add(start + t);
        }
    }
}
