/*
 * Builds a live armature from ArmatureData: first the material and frames, then bones, IK, slots
 * and displays, and at the end skin weights, the recorded set-up pose and the animations. The
 * order matters, since later steps find their transforms through the dictionary of bones filled at
 * the start. World armatures get mesh components and lengths scaled by WorldUnit; UI ones get
 * graphics and keep pixel lengths. Lists filled along the way become the armature's arrays, so
 * their order decides which index means which bone, slot or display.
 */
using Engine;
using M4 = System.Numerics.Matrix4x4;

namespace Bone2D;

/// <summary>
/// Puts an armature of <see cref="ArmatureData"/> into the scene: the root carries the <see cref="Armature"/>; its
/// first children are the bone tree, then one object per slot (in draw order) whose children are the displays.
/// Slots follow their bones through <see cref="Slot.inheritSlot"/>.
/// </summary>
public static partial class ArmatureBuilder
{
    /// <summary>World units per pixel of the armature data.</summary>
    public const float WorldUnit = 0.01f;

    /// <summary>Builds a world armature (meshes, 0.01 world units per pixel) or a UI one (graphics, one canvas unit per pixel).</summary>
    public static Armature Build(ArmatureData data, Transform? parent = null, Texture2D? atlasTexture = null, bool isUi = false)
    {
        float unit = isUi ? 1 : WorldUnit;
        var rt = Runtime.Current;
        Armature arm;
        // Components here get their fields only after AddComponent, so the wiring belongs inside
        // the batch. The using block closes it before the armature is returned, and also when
        // building throws.
        using (rt.Lifecycle.Batch())
        {
            var frames = MakeFrames(data, atlasTexture);
            var root = isUi ? GameObject.CreateUI(data.name) : new GameObject(data.name);
            if (parent != null) root.transform.SetParent(parent, false);
            arm = root.AddComponent<Armature>();
            root.AddComponent<AnimEvent>();
            arm.textureFrames = frames;
            arm.m_isUi = isUi;
            arm.m_PreMultiplyAlpha = data.atlas.premultiplied;

            var bones = new Dictionary<string, Transform>();
            var boneList = new List<Transform>();
            // Parents must come before their children in the list, or the lookup of b.parent
            // throws; Validate enforces this for parsed data. SetParent with false leaves local
            // values alone, and they are then set from the data: x = 50 becomes 0.5 in a world
            // armature and stays 50 in a UI one.
            foreach (var b in data.bones)
            {
                var go = new GameObject(b.name);
                go.transform.SetParent(b.parent != null ? bones[b.parent] : root.transform, false);
                go.transform.localPosition = new Vector3(b.x * unit, b.y * unit, 0);
                go.transform.localEulerAngles = new Vector3(0, 0, b.rotation);
                go.transform.localScale = new Vector3(b.scaleX, b.scaleY, 1);
                bones[b.name] = go.transform;
                boneList.Add(go.transform);
            }
            // This needs a second pass because a bone may inherit from one that stands later in
            // the list. A name that matches no bone leaves the reference null.
            foreach (var b in data.bones)
            {
                if (b.inheritRotation == null && b.inheritScale == null) continue;
                var c = bones[b.name].gameObject.AddComponent<Bone>();
                if (b.inheritRotation != null) c.inheritRotation = bones.GetValueOrDefault(b.inheritRotation);
                if (b.inheritScale != null) c.inheritScale = bones.GetValueOrDefault(b.inheritScale);
            }
            foreach (var ik in data.ik ?? new())
            {
                // A chain whose top bone is unknown is skipped, while an unknown end or target
                // still gets the component, with that reference null. The rootBone is the
                // armature's root, not the top of the chain.
                if (!bones.TryGetValue(ik.bone, out var top)) continue;
                var c = top.gameObject.AddComponent<BoneIK>();
                c.rootBone = root.transform;
                c.endTransform = bones.GetValueOrDefault(ik.end);
                c.targetIK = bones.GetValueOrDefault(ik.target);
                c.bendPositive = ik.bendPositive;
                c.iterations = ik.iterations;
                c.damping = ik.damping;
            }

            // With one extra skin "red" the names are "default", "red". Without extra skins the
            // array is null and displays sit directly under their slot, with no skin container
            // between.
            string[]? skinNames = data.skins is { Count: > 0 } ? new[] { "default" }.Concat(data.skins.Keys).ToArray() : null;
            arm.skins = skinNames;
            var slots = new List<Slot>();
            var attachments = new List<Renderer>();
            var uiAttachments = new List<Graphic>();
            var displayPose = new List<PoseData.DisplayData>();
            var meshes = new List<(SpriteMesh mesh, ArmatureData.DisplayData d)>();
            for (int i = 0; i < data.slots.Count; i++)
            {
                var sd = data.slots[i];
                var go = isUi ? GameObject.CreateUI(sd.name) : new GameObject(sd.name);
                go.transform.SetParent(root.transform, false);
                var slot = go.AddComponent<Slot>();
                slot.armature = arm;
                // The position in the data's list is the draw order at set-up.
                slot.zOrder = i;
                slot.color = ParseColor(sd.color);
                slot.m_DisplayIndex = sd.display;
                // The recorded pose further down reads this field, so it has to hold the set-up
                // index by then.
                slot.__displayIndex = sd.display;
                slot.m_blendMode = Slot.ConvertBlendMode(sd.blend);
                slot.inheritSlot = bones[sd.bone];
                slot.CopyInheritSlot();
                slots.Add(slot);

                if (skinNames == null) AddDisplays(go.transform, sd.displays, sd.display, true);
                else
                {
                    foreach (var skin in skinNames)
                    {
                        // A skin may have nothing for this slot. Its container is made all the
                        // same, so each slot has one child per skin, in the order of skinNames.
                        var list = skin == "default" ? sd.displays : data.skins![skin].GetValueOrDefault(sd.name);
                        var container = isUi ? GameObject.CreateUI(skin) : new GameObject(skin);
                        container.transform.SetParent(go.transform, false);
                        container.SetActive(skin == "default");
                        // Displays of the other skins all start inactive, on top of their
                        // container being inactive.
                        if (list != null) AddDisplays(container.transform, list, sd.display, skin == "default");
                    }
                }
            }

            // Creates one object per display and adds exactly one entry to displayPose and one to
            // attachments (world) or uiAttachments (UI). Entry n of the pose therefore belongs to
            // entry n of the attachments, counted slot by slot, skin by skin; a new kind of
            // display must add to both.
            void AddDisplays(Transform container, List<ArmatureData.DisplayData> list, int shown, bool current)
            {
                for (int k = 0; k < list.Count; k++)
                {
                    var d = list[k];
                    var displayName = string.IsNullOrEmpty(d.frame) ? "display" + k : d.frame;
                    var go = isUi ? GameObject.CreateUI(displayName) : new GameObject(displayName);
                    go.transform.SetParent(container, false);
                    go.transform.localPosition = new Vector3(d.x * unit, d.y * unit, 0);
                    go.transform.localEulerAngles = new Vector3(0, 0, d.rotation);
                    go.transform.localScale = new Vector3(d.scaleX, d.scaleY, 1);
                    // An index outside the list, such as -1, matches no k and leaves the slot with
                    // nothing shown.
                    go.SetActive(current && k == shown);
                    var frame0 = frames.GetTextureFrame(d.frame);
                    if (isUi)
                    {
                        Graphic g;
                        // A mesh without vertices falls through to the plain frame branch, and the
                        // same test decides it for world displays below.
                        if (d.type == "mesh" && d.vertices != null)
                        {
                            var um = go.AddComponent<UIMesh>();
                            um.textureFrames = frames; um.m_FrameName = d.frame; um.m_Frame = frame0;
                            um.vertices = Pairs(d.vertices).Select(p => new Vector3(p.x, p.y, 0)).ToArray();
                            // Without texture coordinates the array is filled with zeros, so it
                            // still has one entry per vertex.
                            um.uvs = d.uvs != null ? Pairs(d.uvs).ToArray() : new Vector2[um.vertices.Length];
                            um.triangles = d.triangles ?? Array.Empty<int>();
                            um.edges = d.edges ?? Array.Empty<int>();
                            g = um;
                            // The clone gives the pose its own array, so later writes to the
                            // mesh's vertices leave the set-up shape intact.
                            displayPose.Add(new PoseData.DisplayData { type = PoseData.AttachmentType.MESH, vertex = (Vector3[])um.vertices.Clone() });
                        }
                        else
                        {
                            var uf = go.AddComponent<UIFrame>();
                            uf.textureFrames = frames; uf.m_FrameName = d.frame; uf.m_Frame = frame0;
                            g = uf;
                            displayPose.Add(new PoseData.DisplayData { type = PoseData.AttachmentType.IMG, color = Color.white });
                        }
                        g.raycastTarget = false;
                        uiAttachments.Add(g);
                        // UI displays stop here and are not added to meshes, so BindWeights does
                        // not run for them.
                        continue;
                    }
                    var filter = go.AddComponent<MeshFilter>();
                    var renderer = go.AddComponent<MeshRenderer>();
                    var frame = frames.GetTextureFrame(d.frame);
                    // A display whose frame is not found still gets the armature's one material
                    // from MakeFrames.
                    renderer.sharedMaterial = frame?.material ?? frames.materials.FirstOrDefault();
                    attachments.Add(renderer);
                    if (d.type == "mesh" && d.vertices != null)
                    {
                        var m = go.AddComponent<SpriteMesh>();
                        m.m_MeshFilter = filter; m.m_MeshRenderer = renderer;
                        m.textureFrames = frames; m.m_FrameName = d.frame; m.m_Frame = frame;
                        // Only world displays get this far, where unit equals WorldUnit: a vertex
                        // at pixel (20, 40) ends up at (0.2, 0.4).
                        m.vertices = Pairs(d.vertices).Select(p => new Vector3(p.x * WorldUnit, p.y * WorldUnit, 0)).ToArray();
                        m.uvs = d.uvs != null ? Pairs(d.uvs).ToArray() : new Vector2[m.vertices.Length];
                        m.triangles = d.triangles ?? Array.Empty<int>();
                        m.edges = d.edges ?? Array.Empty<int>();
                        meshes.Add((m, d));
                        displayPose.Add(new PoseData.DisplayData { type = PoseData.AttachmentType.MESH, vertex = (Vector3[])m.vertices.Clone() });
                    }
                    else
                    {
                        var f = go.AddComponent<SpriteFrame>();
                        f.m_MeshFilter = filter; f.m_MeshRenderer = renderer;
                        f.textureFrames = frames; f.m_FrameName = d.frame; f.m_Frame = frame;
                        f.m_pivot = new Vector2(d.pivotX, d.pivotY);
                        displayPose.Add(new PoseData.DisplayData { type = PoseData.AttachmentType.IMG, color = Color.white });
                    }
                }
            }

            // Binding reads the present world matrices of meshes and bones, so it must wait until
            // the hierarchy is complete and run while everything still stands in its set-up pose.
            foreach (var (m, d) in meshes) BindWeights(m, d, bones);

            arm.slots = slots.ToArray();
            arm.bones = boneList.ToArray();
            arm.attachments = attachments.ToArray();
            arm.uiAttachments = uiAttachments.ToArray();
            arm.anims = data.animations.Select(a => a.name).ToArray();
            // The pose is read back from the built objects, so it is already in scaled units. Its
            // boneDatas and slotDatas run parallel to arm.bones and arm.slots.
            arm.poseData = new PoseData
            {
                boneDatas = boneList.Select(t => new PoseData.TransformData
                {
                    x = t.localPosition.x, y = t.localPosition.y, rotation = t.localEulerAngles.z, sx = t.localScale.x, sy = t.localScale.y,
                }).ToArray(),
                slotDatas = slots.Select(s => new PoseData.SlotData { color = s.color, displayIndex = s.__displayIndex, zorder = 0 }).ToArray(),
                displayDatas = displayPose.ToArray(),
            };
            arm.ResetSlotZOrder();
            AddAnimations(arm, data, bones, unit);
        }
        return arm;
    }

    /// <summary>Hook where the animations become states of the armature's state machine.</summary>
    static partial void AddAnimations(Armature arm, ArmatureData data, Dictionary<string, Transform> bones, float unit);

    /// <summary>
    /// Gives a mesh its bones, bind matrices and per-vertex weights; without weights or bone names
    /// it stays unskinned.
    /// </summary>
    private static void BindWeights(SpriteMesh m, ArmatureData.DisplayData d, Dictionary<string, Transform> bones)
    {
        if (d.weights == null || d.weightBones == null) return;
        // Unknown names stay in the array as null, because the weights refer to bones by position
        // and dropping one would shift the rest.
        var boneTs = d.weightBones.Select(n => bones.GetValueOrDefault(n)).ToArray();
        m.bones = boneTs!;
        var meshL2W = Matrices.LocalToWorld(m.transform);
        // Matrices apply left to right: mesh space to world, then world to bone space. With no
        // rotation or scale, a mesh at x = 3 and a bone at x = 1 take a vertex at 0.5 to 3.5 in
        // the world and 2.5 in bone space.
        m.bindposes = boneTs.Select(b => b == null ? M4.Identity : meshL2W * Matrices.WorldToLocal(b)).ToArray();
        m.weights = d.weights.Select(w =>
        {
            var bw = new Armature.BoneWeightClass();
            // Each vertex is a flat list of pairs: [0, 0.7, 2, 0.3] means bone 0 at 0.7 and bone 2
            // at 0.3, both indices into weightBones. Pairs after the fifth are dropped without
            // rescaling the others, and so is a last number without a partner.
            for (int p = 0; p + 1 < w.Length && p / 2 < 5; p += 2)
            {
                int bi = (int)w[p]; float wt = w[p + 1];
                switch (p / 2)
                {
                    case 0: bw.boneIndex0 = bi; bw.weight0 = wt; break;
                    case 1: bw.boneIndex1 = bi; bw.weight1 = wt; break;
                    case 2: bw.boneIndex2 = bi; bw.weight2 = wt; break;
                    case 3: bw.boneIndex3 = bi; bw.weight3 = wt; break;
                    default: bw.boneIndex4 = bi; bw.weight4 = wt; break;
                }
            }
            return bw;
        }).ToArray();
    }

    /// <summary>
    /// Reads [1, 2, 3, 4] as (1, 2) and (3, 4); an odd last number is ignored.
    /// </summary>
    private static IEnumerable<Vector2> Pairs(float[] v)
    {
        for (int i = 0; i + 1 < v.Length; i += 2) yield return new Vector2(v[i], v[i + 1]);
    }

    /// <summary>
    /// Text that does not parse as a colour gives white instead of an error.
    /// </summary>
    public static Color ParseColor(string? s) => Color.TryParseHtml(s, out var c) ? c : Color.white;

    /// <summary>
    /// Makes one new material per call and shares it among all frames of the armature, so changing
    /// it changes every display that uses it.
    /// </summary>
    private static TextureFrames MakeFrames(ArmatureData data, Texture2D? tex)
    {
        // A texture passed in wins over the path in the data; with neither, the frames are made
        // with a null texture.
        tex ??= string.IsNullOrEmpty(data.atlas.texture) ? null : Resources.Load<Texture2D>(data.atlas.texture);
        var mat = new Material(Shader.Default) { name = data.name + "_Mat" };
        if (tex != null) mat.mainTexture = tex;
        var (src, dst) = Slot.BlendFactors(Slot.BlendMode.Normal, data.atlas.premultiplied);
        Slot.SetBlend(mat, src, dst);
        // Each side falls back on its own: the data's size if positive, then the texture's, then
        // 0.
        var size = new Vector2(data.atlas.width > 0 ? data.atlas.width : tex?.width ?? 0, data.atlas.height > 0 ? data.atlas.height : tex?.height ?? 0);
        // The untrimmed size counts only if both its sides are positive; otherwise a 30 by 20
        // frame gets (0, 0, 30, 20), meaning nothing was trimmed.
        return new TextureFrames
        {
            materials = new[] { mat },
            frames = data.atlas.frames.Select(f => new TextureFrame
            {
                name = f.name, texture = tex, material = mat, atlasTextureSize = size, isRotated = f.rotated,
                rect = new Rect(f.x, f.y, f.width, f.height),
                frameSize = f.frameWidth > 0 && f.frameHeight > 0 ? new Rect(f.frameX, f.frameY, f.frameWidth, f.frameHeight) : new Rect(0, 0, f.width, f.height),
            }).ToArray(),
        };
    }
}
