using Engine;

namespace Bone2D;

/// <summary>One atlas frame: its rectangle in the atlas (pixels, y from the top) and the untrimmed frame.</summary>
public class TextureFrame
{
    public string name = "";
    public Texture? texture;
    public Rect rect;
    /// <summary>Untrimmed frame: offset and size in pixels.</summary>
    public Rect frameSize;
    public Material? material;
    public Material? uiMaterial;
    public Vector2 atlasTextureSize;
    public bool isRotated;

    public Vector3 frameOffset => new(
        (rect.width - frameSize.width) * 0.5f - frameSize.x,
        frameSize.y + (frameSize.height - rect.height) * 0.5f, 0);
}

/// <summary>The frames and materials of an atlas, shared by the armatures cut from it.</summary>
public class TextureFrames
{
    public TextureFrame[] frames = Array.Empty<TextureFrame>();
    public Material[] materials = Array.Empty<Material>();

    public TextureFrame? GetTextureFrame(string? name)
    {
        if (name == null) return null;
        foreach (var f in frames) if (f.name == name) return f;
        return null;
    }
}

/// <summary>The set-up pose of an armature, restored when it is disabled.</summary>
public class PoseData
{
    public enum AttachmentType { IMG = 0, MESH = 1, LINKED_MESH = 2, BOX = 3 }

    public struct TransformData { public float x, y, rotation, sx, sy; }

    public struct SlotData { public Color color; public int displayIndex; public int zorder; }

    public class DisplayData
    {
        public Color color = Color.white;
        public Vector3[]? vertex;
        public TransformData transform;
        public AttachmentType type;
    }

    public TransformData[] boneDatas = Array.Empty<TransformData>();
    public SlotData[] slotDatas = Array.Empty<SlotData>();
    public DisplayData[] displayDatas = Array.Empty<DisplayData>();
}
