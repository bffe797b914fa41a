/*
 * Replaces what an armature's displays show at run time, looking each display up by object name.
 * Each kind of display has one method that takes either a name from the armature's texture frames
 * or a ready sprite, and another that takes a loose texture. Loose textures become a frame or
 * sprite covering the whole picture; for SpriteFrame and SpriteMesh, FrameFor also decides which
 * material goes with it. An unknown display name, or a display of another kind, leaves everything
 * as it was.
 */
using Engine;

namespace Bone2D;

// Swapping the pictures of an armature's displays.
public partial class Armature
{
    /// <summary>
    /// Returns the first match in array order, so with duplicate names the later displays cannot be
    /// reached. Destroyed entries are skipped.
    /// </summary>
    public Renderer? GetAttachmentByName(string name) => attachments.FirstOrDefault(r => r != null && r.name == name);

    public Graphic? GetUIAttachmentByName(string name) => uiAttachments.FirstOrDefault(g => g != null && g.name == name);

    /// <summary>A frame spanning a whole texture.</summary>
    public static TextureFrame WholeTextureFrame(Texture texture, Material? material) => new()
    {
        name = texture.name, texture = texture, material = material, uiMaterial = material,
        rect = new Rect(0, 0, texture.width, texture.height), frameSize = new Rect(0, 0, texture.width, texture.height),
        atlasTextureSize = new Vector2(texture.width, texture.height),
    };

    /// <summary>
    /// Picks the material in three ways. With useMatBlock on a MeshRenderer the texture goes into a
    /// property block and the material stays shared; otherwise a given mat is used as it is;
    /// otherwise the renderer's shared material is copied. If there is neither a mat nor a shared
    /// material, the frame has no material.
    /// </summary>
    private TextureFrame? FrameFor(Texture texture, Material? mat, Renderer? r, bool useMatBlock)
    {
        var m = mat ?? r?.sharedMaterial;
        if (useMatBlock && r is MeshRenderer mr)
        {
            m_MatBlock ??= new MaterialPropertyBlock();
            m_MatBlock.SetTexture("_MainTex", texture);
            mr.SetPropertyBlock(m_MatBlock);
        }
        else if (m != null && mat == null)
        {
            // The copy keeps the new texture away from other renderers that share the material.
            // Its name is the old name plus the instance suffix, so it can be told from the shared
            // one.
            m = new Material(m) { name = m.name + Slot.InstanceSuffix, mainTexture = texture };
        }
        return WholeTextureFrame(texture, m);
    }

    public void ChangeSpriteFrame(string spriteFrameName, string newFrameName)
    {
        var f = GetAttachmentByName(spriteFrameName)?.GetComponent<SpriteFrame>();
        // Without texture frames, or with a name they do not hold, the result is null and the
        // display keeps its picture.
        var frame = textureFrames?.GetTextureFrame(newFrameName);
        if (f != null && frame != null) f.frame = frame;
    }

    public void ChangeSpriteFrame(string spriteFrameName, Texture2D texture, Material? mat = null, bool useMatBlock = false)
    {
        var r = GetAttachmentByName(spriteFrameName);
        var f = r?.GetComponent<SpriteFrame>();
        // A null texture is ignored here, unlike in ChangeSpriteRenderer and ChangeImage, where it
        // clears the picture.
        if (f == null || texture == null) return;
        f.frame = FrameFor(texture, mat, r, useMatBlock);
    }

    public void ChangeSpriteMesh(string spriteMeshName, string newFrameName)
    {
        var m = GetAttachmentByName(spriteMeshName)?.GetComponent<SpriteMesh>();
        var frame = textureFrames?.GetTextureFrame(newFrameName);
        if (m != null && frame != null) m.frame = frame;
    }

    public void ChangeSpriteMesh(string spriteMeshName, Texture2D texture, Material? mat = null, bool useMatBlock = false)
    {
        var r = GetAttachmentByName(spriteMeshName);
        var m = r?.GetComponent<SpriteMesh>();
        if (m == null || texture == null) return;
        m.frame = FrameFor(texture, mat, r, useMatBlock);
    }

    public void ChangeUIFrame(string uiFrameName, string newFrameName)
    {
        var frame = textureFrames?.GetTextureFrame(newFrameName);
        if (GetUIAttachmentByName(uiFrameName) is UIFrame f && frame != null) f.frame = frame;
    }

    public void ChangeUIFrame(string uiFrameName, Texture2D texture, Material? mat = null)
    {
        // Falls back to the material the display already uses and makes no copy of it.
        if (GetUIAttachmentByName(uiFrameName) is UIFrame f && texture != null) f.frame = WholeTextureFrame(texture, mat ?? f.material);
    }

    public void ChangeUIMesh(string uiMeshName, string newFrameName)
    {
        var frame = textureFrames?.GetTextureFrame(newFrameName);
        // The frame is written straight into the fields, so CreateMesh has to be called afterwards
        // to build the mesh from it.
        if (GetUIAttachmentByName(uiMeshName) is UIMesh m && frame != null) { m.m_Frame = frame; m.m_FrameName = frame.name; m.CreateMesh(); }
    }

    public void ChangeUIMesh(string uiMeshName, Texture2D texture, Material? mat = null)
    {
        if (GetUIAttachmentByName(uiMeshName) is UIMesh m && texture != null)
        {
            m.m_Frame = WholeTextureFrame(texture, mat ?? m.material);
            // The display's own material is replaced only on request; the frame has already taken
            // either the given one or the current one.
            if (mat != null) m.material = mat;
            m.CreateMesh();
        }
    }

    public void ChangeSpriteRenderer(string name, Sprite? sprite, Material? mat = null)
    {
        if (GetAttachmentByName(name) is not SpriteRenderer sr) return;
        // A null sprite is assigned too and empties the display, while a null mat means keeping
        // the present material.
        sr.sprite = sprite;
        if (mat != null) sr.sharedMaterial = mat;
    }

    public void ChangeSpriteRenderer(string name, Texture2D texture, Material? mat = null)
        => ChangeSpriteRenderer(name, texture == null ? null : Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f)), mat);

    public void ChangeImage(string name, Sprite? sprite, Material? mat = null)
    {
        if (GetUIAttachmentByName(name) is not Image img) return;
        img.sprite = sprite;
        if (mat != null) img.material = mat;
    }

    public void ChangeImage(string name, Texture2D texture, Material? mat = null)
        => ChangeImage(name, texture == null ? null : Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f)), mat);
}
