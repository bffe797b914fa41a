/*
 * Implements the slot's partial methods for displays drawn on a canvas. Caching picks one picture
 * component, colouring writes to whichever was cached, and blending gives each graphic its own
 * material copy or restores the shared one.
 */
using Engine;

namespace Bone2D;

// The UI kind of displays.
public partial class Slot
{
    public UIFrame? m_UIFrame;
    public UIMesh? m_UIMesh;
    public Image? m_Image;

    partial void ClearUiCacheImpl() { m_UIFrame = null; m_UIMesh = null; m_Image = null; }

    partial void CacheUiDisplayImpl(GameObject go)
    {
        // Stops at the first component found, so at most one cached field is set; a nested
        // armature is tried last.
        if ((m_UIFrame = go.GetComponent<UIFrame>()) != null) return;
        if ((m_UIMesh = go.GetComponent<UIMesh>()) != null) return;
        if ((m_Image = go.GetComponent<Image>()) != null) return;
        m_Armature = go.GetComponent<Armature>();
    }

    partial void ApplyUiColor(Color c, bool pma, ref bool handled)
    {
        if (m_UIFrame != null)
        {
            m_UIFrame.preMultiplyAlpha = pma;
            m_UIFrame.color = c;
            m_UIFrame.UpdateFrame();
            // Tells UpdateDisplayColor to skip its sprite branches. A nested armature leaves this
            // false and is coloured there.
            handled = true;
        }
        else if (m_UIMesh != null)
        {
            m_UIMesh.preMultiplyAlpha = pma;
            m_UIMesh.color = c;
            m_UIMesh.UpdateMesh();
            handled = true;
        }
        else if (m_Image != null)
        {
            m_Image.color = pma ? new Color(c.r * c.a, c.g * c.a, c.b * c.a, c.a) : c;
            handled = true;
        }
    }

    partial void ApplyUiBlendImpl(BlendFactor src, BlendFactor dst)
    {
        // Passing true includes inactive children, so hidden displays already have the right blend
        // when shown.
        foreach (var g in GetComponentsInChildren<Graphic>(true))
        {
            var m = g.material;
            if (m == null) continue;
            bool isCopy = m.name.Contains(InstanceSuffix, StringComparison.Ordinal);
            if (m_blendMode == BlendMode.Normal)
            {
                if (!isCopy) continue;
                var original = armature?.FindSharedMaterial(BaseName(m.name));
                if (original != null) g.material = original;
                continue;
            }
            // Copies only once; a material already carrying the suffix is reused.
            if (!isCopy) g.material = m = new Material(m) { name = m.name + InstanceSuffix };
            SetBlend(m, src, dst);
        }
    }
}
