/*
 * Runs a slot-based 2D armature on top of a state machine. Play calls end in animIndex, whose
 * setter switches the state, while a coroutine reads the clip length and arms an end callback that
 * Update counts down. LateUpdate then takes over animated field values, updates the slots and
 * applies draw-order offsets, so it must come after the animation has written them. Draw order is
 * expressed as local z for renderers and as sibling index for UI. Disabling the component puts
 * bones, slots and displays back to the stored pose, and enabling it starts the current animation
 * again.
 */
using System.Collections;
using Engine;

namespace Bone2D;

/// <summary>
/// The root of a bone-and-frame armature: plays its animations (states of the state machine on the same object),
/// applies the animated slot fields late every frame, keeps the draw order and tints.
/// </summary>
public partial class Armature : Behaviour
{
    /// <summary>Up to five bones and weights of one vertex of a skinned mesh.</summary>
    public class BoneWeightClass
    {
        public int boneIndex0, boneIndex1, boneIndex2, boneIndex3, boneIndex4;
        public float weight0, weight1, weight2, weight3, weight4;
    }

    /// <summary>
    /// Depth gap between neighbouring slots; ZStep gives it its sign.
    /// </summary>
    public float zSpace = 0.002f;
    public bool m_FlipX, m_FlipY;
    /// <summary>
    /// A float holding an index into anims, where -1 stands for the "None" state. It may be written
    /// directly, because LateUpdate passes it through the animIndex setter.
    /// </summary>
    public float m_AnimIndex = -1;
    /// <summary>
    /// The index last passed on by the setter. A difference from m_AnimIndex is how a direct write
    /// to that field gets noticed.
    /// </summary>
    public float __AnimIndex = -1;
    public int m_SkinIndex;
    public PoseData? poseData;
    public string[]? skins;
    public string[]? anims;
    /// <summary>
    /// A slot's place in this array must equal its zOrder, because the draw-order code uses zOrder
    /// values to index the array.
    /// </summary>
    public Slot[] slots = Array.Empty<Slot>();
    public Transform[] bones = Array.Empty<Transform>();
    public Renderer[] attachments = Array.Empty<Renderer>();
    public Graphic[] uiAttachments = Array.Empty<Graphic>();
    public TextureFrames? textureFrames;
    public Armature[] sonArmatures = Array.Empty<Armature>();
    public Armature? parentArmature;
    public bool m_PreMultiplyAlpha;
    public Color color = Color.white;
    public string m_SortingLayerName = "Default";
    /// <summary>
    /// Name lookup built by the first GetSlot call and then kept; after changing slots or their
    /// names, set it to null to have it rebuilt.
    /// </summary>
    public Dictionary<string, Slot>? slotsDic;
    public int m_SortingOrder;
    public List<Slot> m_OrderSlots = new();
    public int[]? m_NewSlotOrders;
    public bool m_CanSortAllSlot;
    public List<Slot>? m_SortedSlots;
    public int __ZOrderValid;
    public float m_ZOrderValid;
    public bool m_isUi;
    /// <summary>
    /// Above 0.001 it makes the next state switch a cross-fade, which then resets it to 0. The
    /// value only decides whether to fade, as the duration passed on is always 0.1.
    /// </summary>
    public float crossFade;
    /// <summary>
    /// Seconds of clip time left before __callback is due; it counts down only while a callback is
    /// set.
    /// </summary>
    public float __leftAnimationTime;
    public Action? __callback;
    public MaterialPropertyBlock? m_MatBlock;

    private static Texture2D? s_alphaTex;
    /// <summary>
    /// The texture is static, so it is forgotten when the current runtime changes, and the next
    /// access creates a new one.
    /// </summary>
    static Armature() { Runtime.CurrentChanged += () => s_alphaTex = null; }

    /// <summary>2×2 transparent white texture shared by all armatures (for materials without a picture).</summary>
    public static Texture2D m_AlphaTex
    {
        get
        {
            if (s_alphaTex == null)
            {
                s_alphaTex = new Texture2D(2, 2) { name = "ArmatureAlpha" };
                for (int i = 0; i < 4; i++) s_alphaTex.SetPixel(i % 2, i / 2, new Color(1, 1, 1, 0));
                s_alphaTex.Apply();
            }
            return s_alphaTex;
        }
    }

    public bool isUi => m_isUi;

    public bool preMultiplyAlpha
    {
        get => m_PreMultiplyAlpha;
        set
        {
            m_PreMultiplyAlpha = value;
            if (textureFrames == null) return;
            // This writes to the materials of the texture frames themselves, so everything that
            // uses those materials changes its blending.
            foreach (var m in textureFrames.materials) if (m != null) m.SetFloat("_BlendSrc", value ? (int)BlendFactor.One : (int)BlendFactor.SrcAlpha);
        }
    }

    public float animIndex
    {
        get => m_AnimIndex;
        set
        {
            // Both fields must match to skip the switch. Setting the index that is already applied
            // therefore does not restart the animation.
            if (m_AnimIndex == value && __AnimIndex == value) return;
            m_AnimIndex = value;
            __AnimIndex = value;
            // While inactive only the number is stored; OnEnable later switches to it.
            if (isActiveAndEnabled) SwitchToAnimIndex();
        }
    }

    public int skinIndex
    {
        get => m_SkinIndex;
        set
        {
            // Indices out of range are ignored, and so is the current one, which saves a pass over
            // all slots.
            if (skins == null || value < 0 || value >= skins.Length || value == m_SkinIndex) return;
            m_SkinIndex = value;
            ApplySkin();
        }
    }

    public string skinName
    {
        get => skins != null && m_SkinIndex >= 0 && m_SkinIndex < skins.Length ? skins[m_SkinIndex] : "default";
        set
        {
            if (skins == null) return;
            int i = Array.IndexOf(skins, value);
            if (i >= 0 && i != m_SkinIndex) { m_SkinIndex = i; ApplySkin(); }
        }
    }

    public string sortingLayerName
    {
        get => m_SortingLayerName;
        set { m_SortingLayerName = value; ApplySorting(); }
    }

    public int sortingOrder
    {
        get => m_SortingOrder;
        set { m_SortingOrder = value; ApplySorting(); }
    }

    public bool flipX
    {
        get => m_FlipX;
        set
        {
            if (m_FlipX == value) return;
            m_FlipX = value;
            // Mirroring is a half turn about y, so a second flip ends where it began: 0 becomes
            // 180, then 360, which wraps to 0. The half turn also reverses local depth, so the
            // slots are laid out again, after m_FlipX has changed, because ZStep reads it.
            var e = transform.localEulerAngles; e.y += 180; transform.localEulerAngles = NormaliseEuler(e);
            ResetSlotZOrder();
        }
    }

    public bool flipY
    {
        get => m_FlipY;
        set
        {
            if (m_FlipY == value) return;
            m_FlipY = value;
            // The vertical mirror is a half turn about x, with the same effect on depth as flipX.
            var e = transform.localEulerAngles; e.x += 180; transform.localEulerAngles = NormaliseEuler(e);
            ResetSlotZOrder();
        }
    }

    /// <summary>Slots back to front (farthest first), as left by the last draw-order pass or by depth.</summary>
    public List<Slot> sortedSlots
    {
        get
        {
            // Cached until ResetSlotZOrder clears it or ApplyOrder rebuilds it, so moving a slot's
            // depth by hand does not show up here.
            if (m_SortedSlots == null)
            {
                m_SortedSlots = slots.Where(s => s != null).ToList();
                m_SortedSlots.Sort((a, b) => b.transform.position.z.CompareTo(a.transform.position.z));
            }
            return m_SortedSlots;
        }
    }

    // ---------------------------------------------------------------- life cycle

    protected override void Awake()
    {
        if (textureFrames != null)
        {
            // Materials without a picture get the transparent texture, so that they show nothing
            // instead of a plain fill.
            foreach (var m in textureFrames.materials)
                if (m != null && m.GetTexture("_MainTex") == null) m.mainTexture = m_AlphaTex;
            var first = textureFrames.materials.FirstOrDefault();
            // The flag is read back from the first material, overriding the stored value; with an
            // empty material list it becomes false.
            m_PreMultiplyAlpha = first != null && (int)first.GetFloat("_BlendSrc") == (int)BlendFactor.One;
        }
    }

    protected override void OnEnable() => SwitchToAnimIndex();

    protected override void OnDisable() => ReturnToPose();

    protected override void Update()
    {
        if (__callback == null) return;
        float speed = AnimatorSpeed;
        // A stopped state machine also stops the countdown, so a paused animation does not report
        // its end.
        if (speed == 0) return;
        // Clip time passes at the playing speed, forwards or backwards: a 2 s clip at speed 2 or
        // -2 calls back after about 1 s.
        __leftAnimationTime -= Time.deltaTime * MathF.Abs(speed);
        if (__leftAnimationTime <= 0)
        {
            var cb = __callback;
            // Emptied before the call, so that it runs once and a callback set from within cb is
            // not wiped.
            __callback = null;
            cb();
        }
    }

    protected override void LateUpdate()
    {
        if (HasAnimator && AnimatorEnabled)
        {
            // Looks redundant but is needed: the setter compares with __AnimIndex and so picks up
            // a value that was written straight into the field.
            animIndex = m_AnimIndex;
            __ZOrderValid = (int)m_ZOrderValid;
            foreach (var s in slots)
                if (s != null && s.isActiveAndEnabled) s.UpdateSlot();
        }
        // Comes after the slot updates so that it works with this frame's offsets, and runs
        // without a state machine too.
        UpdateSlotZOrder();
        m_CanSortAllSlot = false;
    }

    // ---------------------------------------------------------------- playing

    public int GetAnimationIndex(string? animName)
    {
        if (anims == null || animName == null) return -1;
        return Array.IndexOf(anims, animName);
    }

    public void PlayAnimation(string animName) => PlayAnimation(animName, null, crossFade);
    public void PlayAnimation(string animName, float fadeDt) => PlayAnimation(animName, null, fadeDt);

    public void PlayAnimation(string animName, Action? callBack, float fadeDt)
    {
        int i = GetAnimationIndex(animName);
        if (i < 0)
        {
            // An unknown name stops the animation and drops any pending end callback: nothing is called later.
            Debug.LogWarning($"Armature '{name}': no animation named '{animName}'");
            // A coroutine still waiting for a clip length would otherwise set its callback after
            // the line below has cleared it.
            StopPlayRoutines();
            __callback = null;
            crossFade = fadeDt;
            animIndex = -1;
            return;
        }
        PlayAnimationByIndex(i, callBack, fadeDt);
    }

    public void PlayAnimationByIndex(int index) => PlayAnimationByIndex(index, null, crossFade);
    public void PlayAnimationByIndex(int index, float fadeDt) => PlayAnimationByIndex(index, null, fadeDt);

    public void PlayAnimationByIndex(int index, Action? callBack, float fadeDt)
    {
        crossFade = fadeDt;
        // An inactive object only stores the index for OnEnable; no coroutine starts and callBack
        // is not kept.
        if (!gameObject.activeInHierarchy) { animIndex = index; return; }
        _playRoutines.Add(StartCoroutine(PlayRoutine(index, callBack)));
    }

    public void PlayAnimations(string[] animNames, Action? callBack, float fadeDt)
    {
        if (animNames == null || animNames.Length == 0) return;
        PlayChain(animNames, 0, callBack, fadeDt);
    }

    private void PlayChain(string[] names, int i, Action? last, float fadeDt)
    {
        // Each animation's end callback starts the next, and only the final one carries last. For
        // a, b, c: a ends and plays b, b ends and plays c, c ends and calls last. An unknown name
        // ends the chain there, since PlayAnimation drops the callback it was given.
        if (i == names.Length - 1) { PlayAnimation(names[i], last, fadeDt); return; }
        PlayAnimation(names[i], () => PlayChain(names, i + 1, last, fadeDt), fadeDt);
    }

    private readonly List<Coroutine> _playRoutines = new();

    private void StopPlayRoutines()
    {
        foreach (var r in _playRoutines) StopCoroutine(r);
        _playRoutines.Clear();
    }

    private IEnumerator PlayRoutine(int index, Action? cb)
    {
        animIndex = index;
        // The state machine needs time to enter the new state before its clip can be read; the
        // loop below goes on waiting for as long as no clip is reported.
        yield return new WaitForEndOfFrame();
        float? length;
        while ((length = CurrentClipLength()) == null) yield return new WaitForEndOfFrame();
        __leftAnimationTime = length.Value;
        // Replaces any callback still pending, and a null cb clears it, so only the latest armed
        // animation reports its end.
        __callback = cb;
        _playRoutines.RemoveAll(r => !r.IsRunning);
    }

    /// <summary>Switches the state machine to the animation at <see cref="m_AnimIndex"/> ("None" for -1).</summary>
    private void SwitchToAnimIndex()
    {
        if (!isActiveAndEnabled) return;
        float v = m_AnimIndex;
        if (anims != null && v >= 0)
        {
            // Fractions are cut off, so 2.7 plays animation 2. An index past the end, an empty
            // name or a negative value other than -1 leaves the current state alone.
            int i = (int)MathF.Floor(v);
            if (i < anims.Length && !string.IsNullOrEmpty(anims[i]))
            {
                if (crossFade > 0.001f) { CrossFadeState(anims[i], 0.1f); crossFade = 0; }
                else PlayState(anims[i]);
            }
        }
        else if (v == -1) PlayState("None");
    }

    // ---------------------------------------------------------------- slots

    public Slot? GetSlot(string slotName)
    {
        if (slotsDic == null)
        {
            slotsDic = new Dictionary<string, Slot>();
            // With duplicate slot names the last one in the array wins.
            foreach (var s in slots) if (s != null) slotsDic[s.name] = s;
        }
        return slotsDic.TryGetValue(slotName, out var slot) && slot != null ? slot : null;
    }

    public void ChangeSlotDisplayIndex(string slotName, int displayIndex)
    {
        var s = GetSlot(slotName);
        if (s != null) s.displayIndex = displayIndex;
    }

    internal Material? FindSharedMaterial(string baseName)
        => textureFrames?.materials.FirstOrDefault(m => m != null && m.name == baseName);

    private void ApplySkin()
    {
        var skin = skinName;
        foreach (var s in slots)
        {
            if (s == null) continue;
            for (int i = 0; i < s.transform.childCount; i++)
            {
                var c = s.transform.GetChild(i);
                // Children named "default" belong to all skins and are left as they are; other
                // children are active only if their name is the chosen skin.
                if (c.name != "default") c.gameObject.SetActive(c.name == skin);
            }
            // Assigned again and followed by UpdateSlot because the active skin child has just
            // changed, so the slot must apply its display anew.
            s.displayIndex = s.__displayIndex;
            s.UpdateSlot();
        }
    }

    private void ApplySorting()
    {
        foreach (var r in attachments)
        {
            if (r == null) continue;
            r.sortingLayerName = m_SortingLayerName;
            r.sortingOrder = m_SortingOrder;
            var f = r.GetComponent<SpriteFrame>();
            // SpriteFrame and SpriteMesh have sorting values of their own, which must agree with
            // those of the renderer.
            if (f != null) { f.sortingLayerName = m_SortingLayerName; f.sortingOrder = m_SortingOrder; }
            var m = r.GetComponent<SpriteMesh>();
            if (m != null) { m.sortingLayerName = m_SortingLayerName; m.sortingOrder = m_SortingOrder; }
        }
        foreach (var a in sonArmatures)
            if (a != null) { a.sortingLayerName = m_SortingLayerName; a.sortingOrder = m_SortingOrder; }
    }

    // ---------------------------------------------------------------- draw order

    private float ZStep => m_FlipX == m_FlipY ? -zSpace : zSpace;

    /// <summary>The draw order from the slots' offsets: the slot index at each position.</summary>
    public static int[] ComputeOrder(int slotCount, IReadOnlyList<(int zOrder, int offset)> moved)
    {
        // Moved slots take their target positions first, then the others fill the gaps from the
        // top down in their old order. With 4 slots and slot 1 moved by +2, position 3 gets slot
        // 1, the rest are 0, 2, 3, and the result is 0, 2, 3, 1. The moved list must be in
        // ascending zOrder, because r only walks forward.
        var order = new int[slotCount];
        Array.Fill(order, -1);
        var unchanged = new List<int>();
        int r = 0;
        foreach (var (s, o) in moved)
        {
            for (int k = r; k < s; k++) unchanged.Add(k);
            // An offset that leads past either end stops at the first or last position.
            int pos = Math.Clamp(s + o, 0, slotCount - 1);
            order[pos] = s;
            r = s + 1;
        }
        for (int k = r; k < slotCount; k++) unchanged.Add(k);
        int u = unchanged.Count - 1;
        for (int i = slotCount - 1; i >= 0 && u >= 0; i--)
            if (order[i] == -1) order[i] = unchanged[u--];
        return order;
    }

    private readonly List<(int, int)> _moved = new();

    public void UpdateSlotZOrder()
    {
        m_OrderSlots.Clear();
        _moved.Clear();
        foreach (var s in slots)
            if (s != null && s.z != 0) { m_OrderSlots.Add(s); _moved.Add((s.zOrder, s.z)); }
        // Without any offset the transforms are left untouched; the set-up order comes from
        // ResetSlotZOrder.
        if (m_OrderSlots.Count == 0) return;
        m_NewSlotOrders = ComputeOrder(slots.Length, _moved);
        ApplyOrder(m_NewSlotOrders);
    }

    private void ApplyOrder(int[] order)
    {
        if (m_isUi)
        {
            // Slots may share their parent with other children, so numbering starts at the lowest
            // index a slot now has. Positions are then filled in ascending order, so that a later
            // move does not shift those already placed.
            int first = int.MaxValue;
            foreach (var s in slots) if (s != null) first = Math.Min(first, s.transform.GetSiblingIndex());
            for (int i = 0; i < order.Length; i++)
                if (order[i] >= 0 && slots[order[i]] != null) slots[order[i]].transform.SetSiblingIndex(first + i);
            return;
        }
        float step = ZStep;
        for (int i = 0; i < order.Length; i++)
        {
            // A position can stay at -1 when two moved slots were sent to the same place, and it
            // is skipped.
            if (order[i] < 0) continue;
            var t = slots[order[i]].transform;
            // Depth grows with position: without flips and with the default zSpace, position 3
            // lies at z = -0.006.
            var p = t.localPosition; p.z = step * i; t.localPosition = p;
        }
        // Depths have just changed, so the cached back-to-front list is built again from world z.
        m_SortedSlots = slots.Where(s => s != null).ToList();
        m_SortedSlots.Sort((a, b) => b.transform.position.z.CompareTo(a.transform.position.z));
    }

    /// <summary>Back to the set-up draw order.</summary>
    public void ResetSlotZOrder()
    {
        if (m_isUi)
        {
            int first = int.MaxValue;
            foreach (var s in slots) if (s != null) first = Math.Min(first, s.transform.GetSiblingIndex());
            foreach (var s in slots) if (s != null) s.transform.SetSiblingIndex(first + s.zOrder);
            return;
        }
        float step = ZStep;
        foreach (var s in slots)
        {
            if (s == null) continue;
            // Counts from one step, not zero: zOrder 0 lies at -0.002 with the default spacing and
            // no flip.
            var p = s.transform.localPosition; p.z = step * (s.zOrder + 1); s.transform.localPosition = p;
            s.z = 0;
        }
        m_SortedSlots = null;
    }

    /// <summary>Euler angles back into range: x and y within ±360 (past 270 read as negative), z within ±720.</summary>
    internal static Vector3 NormaliseEuler(Vector3 e)
    {
        static float Wrap(float a)
        {
            // The remainder keeps its sign in C#: 450 gives 90, 300 gives -60 and -300 stays -300.
            a %= 360;
            return a > 270 ? a - 360 : a;
        }
        return new Vector3(Wrap(e.x), Wrap(e.y), e.z % 720);
    }

    // ---------------------------------------------------------------- pose

    public void ReturnToPose()
    {
        if (poseData == null) return;
        // Pose entries belong to bones by array position, and the shorter array sets the limit.
        for (int i = 0; i < bones.Length && i < poseData.boneDatas.Length; i++)
        {
            var b = bones[i];
            if (b == null) continue;
            var d = poseData.boneDatas[i];
            // The pose is two-dimensional: position z, scale z and the x and y angles keep their
            // present values, so depth and flips survive.
            var p = b.localPosition; b.localPosition = new Vector3(d.x, d.y, p.z);
            var s = b.localScale; b.localScale = new Vector3(d.sx, d.sy, s.z);
            var e = b.localEulerAngles; b.localEulerAngles = new Vector3(e.x, e.y, d.rotation);
        }
        for (int i = 0; i < slots.Length && i < poseData.slotDatas.Length; i++)
        {
            var s = slots[i];
            if (s == null) continue;
            var d = poseData.slotDatas[i];
            s.color = d.color;
            s.displayIndex = d.displayIndex;
            s.z = d.zorder;
        }
        // m_isUi in the loop condition lets only one of the two display loops run, since
        // displayDatas lines up with uiAttachments for UI and with attachments otherwise.
        for (int i = 0; m_isUi && i < uiAttachments.Length && i < poseData.displayDatas.Length; i++)
        {
            var g = uiAttachments[i];
            var d = poseData.displayDatas[i];
            if (g == null || d == null) continue;
            if (d.type == PoseData.AttachmentType.MESH && g is UIMesh um && d.vertex != null)
            {
                // Cloned because later changes to the mesh's vertices would otherwise alter the
                // stored pose.
                um.vertices = (Vector3[])d.vertex.Clone();
                if (um.vertControlTrans != null)
                    for (int k = 0; k < um.vertControlTrans.Length && k < d.vertex.Length; k++)
                        if (um.vertControlTrans[k] != null) um.vertControlTrans[k].localPosition = d.vertex[k];
            }
            else if (d.type == PoseData.AttachmentType.IMG)
            {
                if (g is UIFrame uf) uf.color = d.color;
                else g.color = d.color;
            }
        }
        for (int i = 0; !m_isUi && i < attachments.Length && i < poseData.displayDatas.Length; i++)
        {
            var r = attachments[i];
            var d = poseData.displayDatas[i];
            if (r == null || d == null) continue;
            if (d.type == PoseData.AttachmentType.MESH)
            {
                var m = r.GetComponent<SpriteMesh>();
                if (m != null && d.vertex != null)
                {
                    m.vertices = (Vector3[])d.vertex.Clone();
                    if (m.vertControlTrans != null)
                        for (int k = 0; k < m.vertControlTrans.Length && k < d.vertex.Length; k++)
                            if (m.vertControlTrans[k] != null) m.vertControlTrans[k].localPosition = d.vertex[k];
                }
            }
            else if (d.type == PoseData.AttachmentType.IMG)
            {
                var f = r.GetComponent<SpriteFrame>();
                // A SpriteFrame takes the tint where there is one; a plain SpriteRenderer is
                // tinted directly.
                if (f != null) f.color = d.color;
                else if (r is SpriteRenderer sr) sr.color = d.color;
            }
        }
        // Last step, which lays the slots out by their zOrder again.
        ResetSlotZOrder();
    }
}
