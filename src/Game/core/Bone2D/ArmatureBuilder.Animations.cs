/*
 * Turns an armature's keyframes into animation clips and hands them, one state each, to an
 * animator on the root. Build calls AddAnimations last, because MakeClip finds each bone's path by
 * walking the transforms already in place. Bone keys pass through AddBoneCurve, which makes one
 * polyline per property; slot keys become stepped or colour tracks on the Slot component.
 */
using Engine;

namespace Bone2D;

public static partial class ArmatureBuilder
{
    /// <summary>The state machine of an armature: one state per animation, plus "None" where it starts.</summary>
    static partial void AddAnimations(Armature arm, ArmatureData data, Dictionary<string, Transform> bones, float unit)
    {
        var controller = new AnimatorController(data.name);
        foreach (var a in data.animations) controller.AddState(a.name, MakeClip(a, data, arm.transform, bones, unit));
        controller.defaultState = AnimatorController.NoneState;
        var animator = arm.GetComponent<Animator>() ?? arm.gameObject.AddComponent<Animator>();
        animator.controller = controller;
        arm.m_animator = animator;
    }

    /// <summary>The clip of one animation: bone transforms, slot display index, offset and colour, named events.</summary>
    public static AnimationClip MakeClip(ArmatureData.AnimationData a, ArmatureData data, Transform root, Dictionary<string, Transform> bones, float unit = WorldUnit)
    {
        var b = AnimationClip.Build(a.name).Loop(a.loop).Length(a.duration);
        foreach (var (boneName, keys) in a.bones)
        {
            // The lookup throws on an unknown bone name; ArmatureData.Validate has already
            // rejected such names for parsed data.
            var path = PathOf(bones[boneName], root);
            AddBoneCurve(b, path, "localPosition.x", keys, k => k.x, unit);
            AddBoneCurve(b, path, "localPosition.y", keys, k => k.y, unit);
            AddBoneCurve(b, path, "localEulerAngles.z", keys, k => k.rotation, 1);
            AddBoneCurve(b, path, "localScale.x", keys, k => k.scaleX, 1);
            AddBoneCurve(b, path, "localScale.y", keys, k => k.scaleY, 1);
        }
        foreach (var (slotName, keys) in a.slots)
        {
            // A slot's path is its bare name because slots are direct children of the root. Each
            // property takes just the keys that set it, in list order; with none, no track is
            // made.
            var display = keys.Where(k => k.display != null).Select(k => (k.time, (float)k.display!.Value)).ToArray();
            if (display.Length > 0) b.Steps(slotName, nameof(Slot), nameof(Slot.m_DisplayIndex), display);
            var z = keys.Where(k => k.z != null).Select(k => (k.time, (float)k.z!.Value)).ToArray();
            if (z.Length > 0) b.Steps(slotName, nameof(Slot), nameof(Slot.m_z), z);
            var colors = keys.Where(k => k.color != null).Select(k => (k.time, ParseColor(k.color))).ToArray();
            if (colors.Length > 0) b.Color(slotName, nameof(Slot), nameof(Slot.color), colors);
        }
        foreach (var e in a.events) b.Event(e.time, nameof(AnimEvent.OnAnimEvent), e.Packed, e.@int, e.@float);
        return b.Done();
    }

    private static void AddBoneCurve(ClipBuilder b, string path, string property, List<ArmatureData.BoneKey> keys,
        Func<ArmatureData.BoneKey, float?> pick, float unit)
    {
        // Sorting by time matters because the step handling below looks at the next key that sets
        // this same property.
        var used = keys.Where(k => pick(k) != null).OrderBy(k => k.time).ToList();
        if (used.Count == 0) return;
        var points = new List<(float, float)>();
        // With unit 0.01, a stepped x of 10 at 0 s and 20 at 0.5 s give (0, 0.1), (0.4999, 0.1),
        // (0.5, 0.2). The Max keeps the extra point from falling before its own key when two keys
        // nearly coincide.
        for (int i = 0; i < used.Count; i++)
        {
            float v = pick(used[i])!.Value * unit;
            points.Add((used[i].time, v));
            // A stepped key holds its value up to just before the next key.
            if (used[i].step && i + 1 < used.Count) points.Add((MathF.Max(used[i].time, used[i + 1].time - 0.0001f), v));
        }
        b.Curve(path, "Transform", property, AnimationCurve.Polyline(points.ToArray()));
    }

    private static string PathOf(Transform t, Transform root)
    {
        var parts = new List<string>();
        // Names are put in front while climbing, so a bone "leg" under "hip" gives "hip/leg"; the
        // root's own name is left out.
        for (var x = t; x != null && x != root; x = x.parent) parts.Insert(0, x.name);
        return string.Join("/", parts);
    }
}
