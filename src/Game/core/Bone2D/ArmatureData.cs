using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bone2D;

/// <summary>
/// An armature as stored in a JSON text: an atlas of frames, a bone tree, slots with their displays, optional
/// skins and IK chains, and animations as keyframes over bones and slots with named events. Positions and sizes are
/// in pixels (100 per world unit), angles in degrees, times in seconds, colours "#RRGGBB" or "#RRGGBBAA".
/// </summary>
public sealed class ArmatureData
{
    public string name = "Armature";
    public AtlasData atlas = new();
    public List<BoneData> bones = new();
    public List<SlotData> slots = new();
    /// <summary>Extra skins: skin name → slot name → displays (the slots' own displays are the "default" skin).</summary>
    public Dictionary<string, Dictionary<string, List<DisplayData>>>? skins;
    public List<IkData>? ik;
    public List<AnimationData> animations = new();

    public sealed class AtlasData
    {
        /// <summary>Resource path of the atlas picture (the builder may be given the picture instead).</summary>
        public string? texture;
        public int width, height;
        public bool premultiplied;
        public List<FrameData> frames = new();
    }

    public sealed class FrameData
    {
        public string name = "";
        public float x, y, width, height;
        public bool rotated;
        /// <summary>Untrimmed frame (offset and size); empty means the frame is not trimmed.</summary>
        public float frameX, frameY, frameWidth, frameHeight;
    }

    public sealed class BoneData
    {
        public string name = "";
        public string? parent;
        public float x, y, rotation;
        public float scaleX = 1, scaleY = 1;
        public string? inheritRotation, inheritScale;
    }

    public sealed class SlotData
    {
        public string name = "";
        public string bone = "";
        public int display;
        public string? color;
        public string? blend;
        public List<DisplayData> displays = new();
    }

    public sealed class DisplayData
    {
        /// <summary>"image" (a quad of one frame) or "mesh".</summary>
        public string type = "image";
        public string frame = "";
        public float x, y, rotation;
        public float scaleX = 1, scaleY = 1;
        public float pivotX = 0.5f, pivotY = 0.5f;
        /// <summary>Mesh: vertex positions x, y, ... in pixels, relative to the display.</summary>
        public float[]? vertices;
        /// <summary>Mesh: texture coordinates u, v, ... as fractions of the frame.</summary>
        public float[]? uvs;
        public int[]? triangles;
        public int[]? edges;
        /// <summary>Mesh: bone names the weights index.</summary>
        public string[]? weightBones;
        /// <summary>Mesh: per vertex a list of (bone index, weight) pairs.</summary>
        public float[][]? weights;
    }

    public sealed class IkData
    {
        /// <summary>The top bone of the chain (the IK component sits on it).</summary>
        public string bone = "";
        public string end = "";
        public string target = "";
        public bool bendPositive = true;
        public int iterations = 10;
        public float damping = 1;
    }

    public sealed class AnimationData
    {
        public string name = "";
        public float duration;
        public bool loop = true;
        public Dictionary<string, List<BoneKey>> bones = new();
        public Dictionary<string, List<SlotKey>> slots = new();
        public List<EventData> events = new();
    }

    /// <summary>A bone key: values left out keep the set-up pose. "step" holds the value until the next key.</summary>
    public sealed class BoneKey
    {
        public float time;
        public float? x, y, rotation, scaleX, scaleY;
        public bool step;
    }

    /// <summary>A slot key: display index and draw-order offset hold until the next key; colours blend.</summary>
    public sealed class SlotKey
    {
        public float time;
        public int? display, z;
        public string? color;
    }

    public sealed class EventData
    {
        public float time;
        public string name = "";
        public string? @string;
        public int @int;
        public float @float;
        public string? sound;

        /// <summary>The event's text as the clip carries it: "name$string$sound".</summary>
        public string Packed => name + "$" + (@string ?? "") + "$" + (sound ?? "");
    }

    // Metadata made at build time (ArmatureJson): made by reflection at the first parse, it took over 100 ms of the
    // frame that first showed an armature.
    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        TypeInfoResolver = ArmatureJson.Default,
    };

    /// <summary>Reads an armature; a malformed text raises a <see cref="FormatException"/> naming the problem.</summary>
    public static ArmatureData Parse(string json)
    {
        try
        {
            var d = JsonSerializer.Deserialize<ArmatureData>(json, s_json) ?? throw new FormatException("empty armature text");
            d.Validate();
            return d;
        }
        catch (JsonException e) { throw new FormatException("armature text: " + e.Message, e); }
    }

    public string ToJson() => JsonSerializer.Serialize(this, s_json);

    private static int s_warmedUp;

    /// <summary>
    /// Reads a small armature once, the first time it is called (on the start-up thread): the serializer's start-up
    /// (its code compiled, its metadata made; 50-100 ms) is then over before a scene shows its first armature.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref s_warmedUp, 1) != 0) return;
        try { Parse(DemoArmature.Json); }
        catch (FormatException) { } // the demo is well formed; a real parse reports its own problems
    }

    private void Validate()
    {
        var boneNames = new HashSet<string>();
        foreach (var b in bones)
        {
            if (string.IsNullOrEmpty(b.name)) throw new FormatException("a bone has no name");
            if (!boneNames.Add(b.name)) throw new FormatException($"bone '{b.name}' appears twice");
            if (b.parent != null && !boneNames.Contains(b.parent)) throw new FormatException($"bone '{b.name}': parent '{b.parent}' must come before it");
        }
        var slotNames = new HashSet<string>();
        foreach (var s in slots)
        {
            if (!slotNames.Add(s.name)) throw new FormatException($"slot '{s.name}' appears twice");
            if (!boneNames.Contains(s.bone)) throw new FormatException($"slot '{s.name}': no bone '{s.bone}'");
        }
        foreach (var a in animations)
        {
            foreach (var k in a.bones.Keys) if (!boneNames.Contains(k)) throw new FormatException($"animation '{a.name}': no bone '{k}'");
            foreach (var k in a.slots.Keys) if (!slotNames.Contains(k)) throw new FormatException($"animation '{a.name}': no slot '{k}'");
        }
    }
}

/// <summary>The armature text's serialization metadata, generated at build time with the options of <see cref="ArmatureData"/>'s own.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, NumberHandling = JsonNumberHandling.AllowReadingFromString, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(ArmatureData))]
internal sealed partial class ArmatureJson : JsonSerializerContext;
