namespace Engine.Skeletal;

/// <summary>How a placeholder part moves; picked from the animation's name unless given.</summary>
public enum SkeletalMotion { Auto, Still, Idle, Wave, Jump, Talk, Walk, Spin, Appear, Sway, Nod, Shake }

/// <summary>What a slot stands for in the placeholder figure (picked from its name unless given).</summary>
public enum SlotRole { Auto, Body, Head, ArmLeft, ArmRight, LegLeft, LegRight, Other }

/// <summary>A named animation of a skeleton: its duration and the placeholder motion that stands for it.</summary>
public sealed class SkeletalAnimation
{
    public string name = "";
    public float duration = 1f;
    public SkeletalMotion motion = SkeletalMotion.Auto;
    public SkeletalAnimation() { }
    public SkeletalAnimation(string name, float duration, SkeletalMotion motion = SkeletalMotion.Auto) { this.name = name; this.duration = MathF.Max(0, duration); this.motion = motion; }

    private string? _motionReadFrom;
    private SkeletalMotion _motionRead;

    /// <summary>The motion used: the given one, or one read from words in the name (read once per name).</summary>
    public SkeletalMotion ResolvedMotion
    {
        get
        {
            if (motion != SkeletalMotion.Auto) return motion;
            if (!ReferenceEquals(_motionReadFrom, name)) { _motionRead = MotionFromName(name); _motionReadFrom = name; }
            return _motionRead;
        }
    }

    /// <summary>The motion words in <paramref name="name"/> ask for (parts of words count, except for the short ones).</summary>
    internal static SkeletalMotion MotionFromName(string name)
    {
        var n = name.ToLowerInvariant();
        bool Word(string w) => HasWord(n, w);
        if (n.Contains("wave") || n.Contains("hello") || Word("hi")) return SkeletalMotion.Wave;
        if (n.Contains("jump") || n.Contains("happy") || n.Contains("cheer")) return SkeletalMotion.Jump;
        if (n.Contains("talk") || n.Contains("speak") || n.Contains("say")) return SkeletalMotion.Talk;
        if (n.Contains("walk") || n.Contains("run")) return SkeletalMotion.Walk;
        if (n.Contains("spin") || n.Contains("turn")) return SkeletalMotion.Spin;
        if (n.Contains("open") || n.Contains("appear") || n.Contains("show") || Word("in")) return SkeletalMotion.Appear;
        if (n.Contains("nod") || Word("yes")) return SkeletalMotion.Nod;
        if (Word("no") || n.Contains("shake") || n.Contains("sad")) return SkeletalMotion.Shake;
        if (n.Contains("idle") || n.Contains("stand") || n.Contains("wait") || n.Contains("loop")) return SkeletalMotion.Idle;
        return SkeletalMotion.Sway;
    }

    /// <summary>Whether <paramref name="word"/> is one of the runs of letters a-z in <paramref name="text"/>.</summary>
    private static bool HasWord(string text, string word)
    {
        for (int i = 0; i < text.Length;)
        {
            if (!char.IsAsciiLetterLower(text[i])) { i++; continue; }
            int start = i;
            while (i < text.Length && char.IsAsciiLetterLower(text[i])) i++;
            if (text.AsSpan(start, i - start).SequenceEqual(word)) return true;
        }
        return false;
    }
}

/// <summary>The set-up of one slot: where its part sits (local, world units), its size, colour and first attachment.</summary>
public sealed class SlotData
{
    public string name = "";
    public int index;
    public Vector2 position;
    public Vector2 size = new(1, 1);
    public Color color = Color.white;
    public string? attachmentName;
    public SlotRole role = SlotRole.Auto;
    /// <summary>Pivot of the part in its own size (0.5, 0.5 = centre; arms and legs turn about their top).</summary>
    public Vector2? pivot;

    public SlotRole ResolvedRole
    {
        get
        {
            if (role != SlotRole.Auto) return role;
            var n = name.ToLowerInvariant();
            bool left = n.Contains("left") || n.EndsWith("_l") || n.EndsWith("-l");
            if (n.Contains("head") || n.Contains("face")) return SlotRole.Head;
            if (n.Contains("arm") || n.Contains("hand")) return left ? SlotRole.ArmLeft : SlotRole.ArmRight;
            if (n.Contains("leg") || n.Contains("foot")) return left ? SlotRole.LegLeft : SlotRole.LegRight;
            if (n.Contains("body") || n.Contains("torso")) return SlotRole.Body;
            return SlotRole.Other;
        }
    }
}

/// <summary>Something a slot can show.</summary>
public abstract class Attachment
{
    public string name = "";
    /// <summary>Resource path of the picture (a placeholder is drawn when nothing is found there).</summary>
    public string path = "";
    /// <summary>The picture, once loaded or set.</summary>
    public Sprite? sprite;
    /// <summary>Material the picture is drawn with (null: the default).</summary>
    public Material? material;
    public abstract Attachment Copy();
}

/// <summary>A textured quad placed in its slot.</summary>
public sealed class RegionAttachment : Attachment
{
    public float x, y, rotation, scaleX = 1, scaleY = 1, width = 1, height = 1;
    /// <summary>Corner offsets of the quad (shared by copies).</summary>
    public float[] offsets = new float[8];
    /// <summary>Texture coordinates (u0, v0, u1, v1) over the picture.</summary>
    public Rect uvs = new(0, 0, 1, 1);
    public override Attachment Copy() => (RegionAttachment)MemberwiseClone();
}

/// <summary>A textured mesh; drawn by placeholders as its picture's quad.</summary>
public sealed class MeshAttachment : Attachment
{
    public float[] vertices = Array.Empty<float>();
    public float[] uvs = Array.Empty<float>();
    public int[] triangles = Array.Empty<int>();
    public int[] edges = Array.Empty<int>();
    public int[]? bones;
    public int hullLength;
    public int worldVerticesLength;
    public float width = 1, height = 1;
    public override Attachment Copy() => (MeshAttachment)MemberwiseClone();
}

/// <summary>Attachments by slot index and name.</summary>
public sealed class Skin
{
    public string name;
    private readonly Dictionary<(int slot, string name), Attachment> _map = new();
    private readonly List<(int slot, string name)> _order = new();
    public Skin(string name) { this.name = name; }

    public void SetAttachment(int slotIndex, string attachmentName, Attachment a)
    {
        var k = (slotIndex, attachmentName);
        if (!_map.ContainsKey(k)) _order.Add(k);
        a.name = a.name.Length == 0 ? attachmentName : a.name;
        _map[k] = a;
    }
    public Attachment? GetAttachment(int slotIndex, string attachmentName) => _map.TryGetValue((slotIndex, attachmentName), out var a) ? a : null;
    /// <summary>The attachments of a slot in the order they were added.</summary>
    public List<Attachment> GetAttachments(int slotIndex) => _order.Where(k => k.slot == slotIndex).Select(k => _map[k]).ToList();
    public IEnumerable<(int slot, string name, Attachment attachment)> Entries => _order.Select(k => (k.slot, k.name, _map[k]));
}

/// <summary>A skeleton's slots, skins and animations.</summary>
public sealed class SkeletonData : Object
{
    public readonly List<SlotData> slots = new();
    public readonly List<Skin> skins = new();
    public readonly List<SkeletalAnimation> animations = new();
    public Skin defaultSkin;
    /// <summary>Width and height of the figure in world units (for placement).</summary>
    public Vector2 size = new(2, 3);

    public SkeletonData(string name) { this.name = name; defaultSkin = new Skin("default"); skins.Add(defaultSkin); }

    public SkeletalAnimation? FindAnimation(string animationName) => animations.FirstOrDefault(a => a.name == animationName);
    public SlotData? FindSlot(string slotName) => slots.FirstOrDefault(s => s.name == slotName);
    public int FindSlotIndex(string slotName) => slots.FindIndex(s => s.name == slotName);
    public Skin? FindSkin(string skinName) => skins.FirstOrDefault(s => s.name == skinName);

    public SkeletonData AddAnimation(string animationName, float duration, SkeletalMotion motion = SkeletalMotion.Auto)
    {
        animations.RemoveAll(a => a.name == animationName);
        animations.Add(new SkeletalAnimation(animationName, duration, motion));
        return this;
    }

    /// <summary>Adds a slot with one region attachment of the same name (picture at <paramref name="picturePath"/>).</summary>
    public SkeletonData AddSlot(string slotName, Vector2 position, Vector2 size, Color color, string? picturePath = null, SlotRole role = SlotRole.Auto)
    {
        var sd = new SlotData { name = slotName, index = slots.Count, position = position, size = size, color = color, attachmentName = slotName, role = role };
        slots.Add(sd);
        defaultSkin.SetAttachment(sd.index, slotName, new RegionAttachment { name = slotName, path = picturePath ?? "", width = size.x, height = size.y });
        return this;
    }

    /// <summary>Adds another attachment to a slot of the default skin.</summary>
    public SkeletonData AddAttachment(string slotName, string attachmentName, string? picturePath = null)
    {
        var sd = FindSlot(slotName) ?? throw new ArgumentException("no slot " + slotName, nameof(slotName));
        defaultSkin.SetAttachment(sd.index, attachmentName, new RegionAttachment { name = attachmentName, path = picturePath ?? "", width = sd.size.x, height = sd.size.y });
        return this;
    }

    /// <summary>
    /// A simple figure (body, head, two arms, two legs) with the given animations: enough to stand for a character
    /// or a prop that has no skeleton data of its own.
    /// </summary>
    public static SkeletonData Figure(string name, Color color, params (string name, float duration)[] animations)
    {
        var d = new SkeletonData(name) { size = new Vector2(1.6f, 2.6f) };
        var skin = Color.Lerp(color, Color.white, 0.55f);
        d.AddSlot("leg_left", new(-0.22f, -0.75f), new(0.26f, 0.8f), Color.Lerp(color, Color.black, 0.3f));
        d.AddSlot("leg_right", new(0.22f, -0.75f), new(0.26f, 0.8f), Color.Lerp(color, Color.black, 0.3f));
        d.AddSlot("body", new(0, 0), new(0.9f, 1.1f), color);
        d.AddSlot("arm_left", new(-0.58f, 0.32f), new(0.22f, 0.8f), skin);
        d.AddSlot("arm_right", new(0.58f, 0.32f), new(0.22f, 0.8f), skin);
        d.AddSlot("head", new(0, 0.95f), new(0.8f, 0.8f), skin);
        foreach (var s in d.slots) if (s.ResolvedRole is SlotRole.ArmLeft or SlotRole.ArmRight or SlotRole.LegLeft or SlotRole.LegRight) s.pivot = new Vector2(0.5f, 0.9f);
        foreach (var (n, t) in animations) d.AddAnimation(n, t);
        return d;
    }
}
