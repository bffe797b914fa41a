/*
 * Manages one drawable part of an armature: which child is shown, its colour, its depth offset and
 * its blend mode. Animation writes float fields, and UpdateSlot compares them with the integer
 * values last applied and acts on a difference. A change of display refreshes the cached picture
 * component, which the colour update then writes to. Setting the blend mode goes over the
 * materials of all child renderers, hidden ones included. Canvas displays go through partial
 * methods with the same steps.
 */
using Engine;

namespace Bone2D;

/// <summary>
/// One drawn part of an armature. Its children are the alternative displays (for a multi-skin armature: one child
/// per skin holding the displays); animations drive <see cref="m_DisplayIndex"/>, <see cref="m_z"/> and <see cref="color"/>.
/// </summary>
public partial class Slot : Behaviour
{
    public enum BlendMode { Normal = 0, Add = 1, Erase = 2, Multiply = 3, Screen = 4, Mask = 5, Below = 6, None = 7 }

    public Armature? armature;
    public int zOrder;
    public Color color = Color.white;
    public SpriteFrame? m_SpriteFrame;
    public SpriteMesh? m_SpriteMesh;
    public SpriteRenderer? m_SpriteRenderer;
    public Armature? m_Armature;
    public GameObject? m_CurrentDisplay;
    /// <summary>
    /// The offset last applied, while m_z is the animated value; UpdateSlot compares the two to
    /// notice a change.
    /// </summary>
    public int __z;
    public float m_z;
    /// <summary>
    /// The index last applied, where a negative value means nothing is shown. The float
    /// m_DisplayIndex is its animated counterpart.
    /// </summary>
    public int __displayIndex = -1;
    public float m_DisplayIndex;
    public BlendMode m_blendMode;
    /// <summary>A transform (a bone or another slot) whose pose, seen from this slot's parent, this slot copies every frame.</summary>
    public Transform? inheritSlot;

    /// <summary>
    /// Matching is case-sensitive, and null or an unknown name gives Normal.
    /// </summary>
    public static BlendMode ConvertBlendMode(string? name) => name switch
    {
        "add" or "additive" => BlendMode.Add,
        "erase" => BlendMode.Erase,
        "screen" => BlendMode.Screen,
        "mask" => BlendMode.Mask,
        "multiply" => BlendMode.Multiply,
        "below" => BlendMode.Below,
        "none" => BlendMode.None,
        _ => BlendMode.Normal,
    };

    public int displayIndex
    {
        get => __displayIndex;
        set
        {
            // The old display is remembered as an object, not an index, so it is hidden even if
            // the skin, and with it the container, has changed since.
            var previous = m_CurrentDisplay;
            __displayIndex = value;
            // Keeps the animated copy equal to the index, so the next UpdateSlot sees no
            // difference and does not switch back.
            m_DisplayIndex = value;
            m_CurrentDisplay = null;
            var container = DisplayContainer;
            if (previous != null) previous.SetActive(false);
            // An index outside the container's children shows nothing.
            if (value >= 0 && value < container.childCount) container.GetChild(value).gameObject.SetActive(true);
            UpdateCurrentDisplay();
        }
    }

    public int z
    {
        get => __z;
        // Writes both copies, so UpdateSlot finds no change from this and raises no sort request
        // for it.
        set { __z = value; m_z = value; }
    }

    public BlendMode blendMode
    {
        get => m_blendMode;
        set { m_blendMode = value; ApplyBlendMode(); }
    }

    /// <summary>Where the displays are: the slot itself, or with several skins its child of the current skin (else "default").</summary>
    public Transform DisplayContainer
    {
        get
        {
            var a = armature;
            // With fewer than two skins the displays are direct children and there is no skin
            // level to search.
            if (a == null || a.skins == null || a.skins.Length < 2) return transform;
            return transform.Find(a.skinName) ?? transform.Find("default") ?? transform;
        }
    }

    protected override void Start()
    {
        ApplyBlendMode();
        // Starting from 0 makes any whole, non-zero m_z count as a change in the next UpdateSlot,
        // which then asks the armature to sort.
        __z = 0;
        __displayIndex = (int)m_DisplayIndex;
        UpdateCurrentDisplay();
        UpdateDisplayColor();
    }

    protected override void LateUpdate() => CopyInheritSlot();

    internal void CopyInheritSlot()
    {
        if (inheritSlot == null) return;
        var parent = transform.parent;
        Vector3 pos; float rot = 0; var scale = Vector3.one;
        // When the source lies under this slot's parent, its local rotations and scales can be
        // combined directly on the climb. Angles of 30 and 15 add up to 45, and scales of 2 and
        // 0.5 multiply to 1.
        if (parent != null && inheritSlot.IsChildOf(parent))
        {
            pos = parent.InverseTransformPoint(inheritSlot.position);
            for (var t = inheritSlot; t != null && t != parent; t = t.parent)
            {
                rot += t.localEulerAngles.z;
                scale = Vector3.Scale(scale, t.localScale);
            }
        }
        else
        {
            // Elsewhere in the hierarchy the source is measured in world terms and the parent's
            // rotation and scale are taken out; with no parent the world values serve as local
            // ones.
            pos = parent != null ? parent.InverseTransformPoint(inheritSlot.position) : inheritSlot.position;
            rot = inheritSlot.eulerAngles.z - (parent != null ? parent.eulerAngles.z : 0);
            scale = inheritSlot.lossyScale;
            if (parent != null) { var ps = parent.lossyScale; scale = new Vector3(scale.x / ps.x, scale.y / ps.y, scale.z / ps.z); }
        }
        var lp = transform.localPosition;
        // The slot's own z position is kept, as is its z scale below; only the planar pose is
        // copied.
        transform.localPosition = new Vector3(pos.x, pos.y, lp.z);
        var e = transform.localEulerAngles; e.z = rot; transform.localEulerAngles = e;
        transform.localScale = new Vector3(scale.x, scale.y, transform.localScale.z);
    }

    /// <summary>Applies the animated display index, colour and draw-order offset (run by the armature late each frame).</summary>
    public void UpdateSlot()
    {
        int d = (int)MathF.Round(m_DisplayIndex);
        // Accepts a value only when it is practically whole, so one interpolated between two keys,
        // such as 0.5, leaves the current display in place.
        if (transform.childCount > 0 && MathF.Abs(m_DisplayIndex - d) < 0.0001f && d != __displayIndex)
        {
            var container = DisplayContainer;
            if (__displayIndex >= 0 && __displayIndex < container.childCount) container.GetChild(__displayIndex).gameObject.SetActive(false);
            if (d >= 0 && d < container.childCount) container.GetChild(d).gameObject.SetActive(true);
            __displayIndex = d;
            UpdateCurrentDisplay();
        }
        UpdateDisplayColor();
        int zi = (int)MathF.Round(m_z);
        if (MathF.Abs(m_z - zi) < 0.0001f && zi != __z)
        {
            __z = zi;
            // Only raises a flag; nothing is sorted here, so several slots changing in one frame
            // share the same request.
            if (armature != null) armature.m_CanSortAllSlot = true;
        }
    }

    /// <summary>Looks up the shown display and caches its picture component.</summary>
    public void UpdateCurrentDisplay()
    {
        // Clears first, so that leaving early below cannot keep components of a display that is no
        // longer current.
        ClearDisplayCache();
        m_CurrentDisplay = null;
        var container = DisplayContainer;
        if (__displayIndex < 0 || transform.childCount == 0)
        {
            // With several skins, showing nothing means hiding every display of the current skin.
            if (armature != null && armature.skins != null && armature.skins.Length >= 2)
                for (int i = 0; i < container.childCount; i++) container.GetChild(i).gameObject.SetActive(false);
            return;
        }
        if (__displayIndex >= container.childCount) return;
        var go = container.GetChild(__displayIndex).gameObject;
        m_CurrentDisplay = go;
        CacheDisplay(go);
    }

    private void ClearDisplayCache()
    {
        m_SpriteFrame = null; m_SpriteMesh = null; m_SpriteRenderer = null; m_Armature = null;
        ClearUiCache();
    }

    /// <summary>
    /// Looks for the kinds in a fixed order and stops at the first hit, so UpdateDisplayColor has
    /// one target at most.
    /// </summary>
    private void CacheDisplay(GameObject go)
    {
        if (armature != null && armature.isUi) { CacheUiDisplay(go); return; }
        if ((m_SpriteFrame = go.GetComponent<SpriteFrame>()) != null) return;
        if ((m_SpriteMesh = go.GetComponent<SpriteMesh>()) != null) return;
        if ((m_SpriteRenderer = go.GetComponent<SpriteRenderer>()) != null) return;
        m_Armature = go.GetComponent<Armature>();
    }

    /// <summary>
    /// A partial void method without a body is dropped by the compiler along with its calls, so the
    /// slot builds with or without the canvas half. The wrappers give the rest of the class
    /// ordinary methods to call.
    /// </summary>
    partial void ClearUiCacheImpl();
    private void ClearUiCache() => ClearUiCacheImpl();
    partial void CacheUiDisplayImpl(GameObject go);
    private void CacheUiDisplay(GameObject go) => CacheUiDisplayImpl(go);
    partial void ApplyUiColor(Color c, bool pma, ref bool handled);

    /// <summary>Gives the shown display the slot's colour times the armature's.</summary>
    public void UpdateDisplayColor()
    {
        if (m_CurrentDisplay == null || !m_CurrentDisplay.activeSelf) return;
        var a = armature;
        var c = a != null ? color * a.color : color;
        bool pma = a != null && a.preMultiplyAlpha;
        bool handled = false;
        ApplyUiColor(c, pma, ref handled);
        if (handled) return;
        if (m_SpriteFrame != null)
        {
            m_SpriteFrame.preMultiplyAlpha = pma;
            m_SpriteFrame.color = c;
            // Does work only if one of the two setters above really changed something, so calling
            // this every frame is cheap.
            m_SpriteFrame.UpdateFrame();
        }
        else if (m_SpriteMesh != null)
        {
            m_SpriteMesh.preMultiplyAlpha = pma;
            m_SpriteMesh.color = c;
            m_SpriteMesh.UpdateMesh();
        }
        else if (m_SpriteRenderer != null)
        {
            // A sprite renderer is given no premultiply flag here, so the multiplication by alpha
            // is done on the colour itself.
            m_SpriteRenderer.color = pma ? new Color(c.r * c.a, c.g * c.a, c.b * c.a, c.a) : c;
        }
        else if (m_Armature != null)
        {
            // Starts from the slot's colour and multiplies in each armature up the parent chain.
            // Alphas of 0.5 for the slot, 0.5 for its armature and 0.8 for the parent armature
            // give 0.2.
            var nested = color;
            for (var p = a; p != null; p = p.parentArmature) nested *= p.color;
            m_Armature.color = nested;
        }
    }

    // ---------------------------------------------------------------- blend modes

    /// <summary>Source and destination factors of a mode, for straight or premultiplied alpha.</summary>
    public static (BlendFactor src, BlendFactor dst) BlendFactors(BlendMode mode, bool premultiplied) => mode switch
    {
        BlendMode.Add => (premultiplied ? BlendFactor.One : BlendFactor.SrcAlpha, premultiplied ? BlendFactor.One : BlendFactor.DstAlpha),
        BlendMode.Erase => (BlendFactor.Zero, BlendFactor.OneMinusSrcAlpha),
        BlendMode.Multiply => (BlendFactor.DstColor, BlendFactor.OneMinusSrcAlpha),
        BlendMode.Screen => (premultiplied ? BlendFactor.One : BlendFactor.SrcAlpha, premultiplied ? BlendFactor.OneMinusSrcColor : BlendFactor.One),
        BlendMode.Mask => (BlendFactor.Zero, BlendFactor.SrcAlpha),
        BlendMode.Below => (BlendFactor.OneMinusDstAlpha, BlendFactor.DstAlpha),
        BlendMode.None => (BlendFactor.One, BlendFactor.Zero),
        _ => (premultiplied ? BlendFactor.One : BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha),
    };

    /// <summary>
    /// Sets the factors both as material fields and as shader floats, so the two stay in step.
    /// </summary>
    internal static void SetBlend(Material m, BlendFactor src, BlendFactor dst)
    {
        m.srcBlend = src; m.dstBlend = dst;
        m.SetFloat("_BlendSrc", (int)src);
        m.SetFloat("_BlendDst", (int)dst);
    }

    /// <summary>
    /// Marks a material as a private copy. The blend code tells copies from shared materials by
    /// this text alone, so renaming a copy would break the way back to Normal.
    /// </summary>
    internal const string InstanceSuffix = " (Instance)";

    /// <summary>
    /// Cuts from the first suffix onward: "Foo (Instance)" becomes "Foo", and a name without it is
    /// returned unchanged.
    /// </summary>
    internal static string BaseName(string n) { int i = n.IndexOf(InstanceSuffix, StringComparison.Ordinal); return i >= 0 ? n[..i] : n; }

    public void ApplyBlendMode()
    {
        bool pma = armature != null && armature.preMultiplyAlpha;
        var (src, dst) = BlendFactors(m_blendMode, pma);
        foreach (var r in GetComponentsInChildren<Renderer>(true))
        {
            var shared = r.sharedMaterial;
            if (shared == null) continue;
            // Normal needs no copy: shared materials are left alone, and copies are swapped for
            // the armature's material of the same base name. If none is found, the copy stays.
            if (m_blendMode == BlendMode.Normal)
            {
                if (!shared.name.Contains(InstanceSuffix, StringComparison.Ordinal)) continue;
                var original = armature?.FindSharedMaterial(BaseName(shared.name));
                if (original != null) r.sharedMaterial = original;
                continue;
            }
            var inst = shared;
            // Changing the shared material would alter everything else that uses it, so the first
            // special mode makes a copy and later ones reuse it.
            if (!shared.name.Contains(InstanceSuffix, StringComparison.Ordinal))
            {
                inst = new Material(shared) { name = shared.name + InstanceSuffix };
                r.material = inst;
            }
            SetBlend(inst, src, dst);
        }
        ApplyUiBlend(src, dst);
    }

    partial void ApplyUiBlendImpl(BlendFactor src, BlendFactor dst);
    private void ApplyUiBlend(BlendFactor src, BlendFactor dst) => ApplyUiBlendImpl(src, dst);
}
