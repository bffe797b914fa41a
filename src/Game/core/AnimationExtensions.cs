/*
 * Tweens the colour of bones' slots and armatures, and drives skeletal players: starting
 * animations and swapping what a slot shows. The play shortcuts end in SetAnimation on track 0;
 * the one-shot overload also subscribes to the player's Complete event and records its handler in
 * a static dictionary, so the next one-shot on that player can cancel it. A texture swap goes from
 * ChangeSlotDisplay through ChangeDisplay, which finds or makes the slot's material, to RigUtil,
 * which puts an altered copy of the current attachment in the slot.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Skeletal;

namespace GameUtils;

/// <summary>Colour and fade tweens of the bone-and-frame player's slots and armatures.</summary>
public static class Bone2DExtensions
{
    public static Tweener DOColor(this Bone2D.Slot slot, Color destColor, float duration)
        => Tweens.To(() => slot.color, c => { if (slot != null) slot.color = c; }, destColor, duration).SetTarget(slot);

    /// <summary>
    /// The target takes its red, green and blue from the slot's colour at the moment of the call,
    /// and the tween writes whole colours, so a colour tween running on the same slot competes with
    /// the fade.
    /// </summary>
    public static Tweener DOFade(this Bone2D.Slot slot, float a, float duration) => slot.DOColor(slot.color.WithAlpha(a), duration);

    public static Tweener DOColor(this Bone2D.Armature armature, Color destColor, float duration)
        => Tweens.To(() => armature.color, c => { if (armature != null) armature.color = c; }, destColor, duration).SetTarget(armature);

    public static Tweener DOFade(this Bone2D.Armature armature, float a, float duration) => armature.DOColor(armature.color.WithAlpha(a), duration);
}

/// <summary>Shortcuts over the skeletal player: play by name or index, play once with a callback, queue, slots.</summary>
public static class RigExtensions
{
    /// <summary>Completion handlers registered by the one-shot play and not yet run, by skeleton.</summary>
    public static readonly Dictionary<SkeletonPlayer, Action<TrackEntry>> completeEntryDic = new();

    /// <summary>
    /// The dictionary is static and outlives a runtime; clearing it on a change keeps players of
    /// the previous runtime from being held as keys.
    /// </summary>
    static RigExtensions() { Runtime.CurrentChanged += completeEntryDic.Clear; }

    public static TrackEntry PlayAnimation(this SkeletonPlayer anim, string animationName, bool loop) => anim.SetAnimation(0, animationName, loop);

    public static TrackEntry PlayAnimation(this SkeletonPlayer anim, int index, bool loop) => anim.SetAnimation(0, anim.GetAnimationNameByIndex(index), loop);

    /// <summary>Plays once on track 0 and calls back when it completes; a later call before then replaces the callback.</summary>
    public static TrackEntry PlayAnimation(this SkeletonPlayer anim, string animationName, Action? callBackOnce)
    {
        if (anim is null) throw new ArgumentNullException(nameof(anim), "anim cannot be null.");
        // Skeletons destroyed before their animation completed are forgotten.
        foreach (var dead in completeEntryDic.Keys.Where(k => k == null).ToList()) completeEntryDic.Remove(dead);
        // Unsubscribing the earlier handler is what drops its callback: a replaced one-shot never
        // reports completion.
        if (completeEntryDic.TryGetValue(anim, out var old)) anim.Complete -= old;
        // Declared before the lambda is assigned because the lambda must name itself to
        // unsubscribe.
        Action<TrackEntry>? handler = null;
        handler = _ =>
        {
            // The callback runs before the clean-up, so it may start another one-shot on this
            // player. That nested call finds this handler still recorded, unsubscribes it and
            // stores its own.
            callBackOnce?.Invoke();
            // Forget this handler only: a one-shot play started by the callback keeps its own.
            anim.Complete -= handler;
            // After such a nested call the recorded handler differs from this one, and the
            // comparison leaves the newer entry in place.
            if (completeEntryDic.TryGetValue(anim, out var h) && h == handler) completeEntryDic.Remove(anim);
        };
        anim.Complete += handler;
        completeEntryDic[anim] = handler;
        return anim.SetAnimation(0, animationName, false);
    }

    /// <summary>
    /// Queues through AddAnimation instead of replacing the track's animation as the play shortcuts
    /// do; no blend is set here.
    /// </summary>
    public static TrackEntry CrossAnimation(this SkeletonPlayer anim, string animationName, bool loop, float delay) => anim.AddAnimation(0, animationName, loop, delay);

    public static SkeletalAnimation? GetAnimation(this SkeletonPlayer anim, string animName) => anim.FindAnimation(animName);

    public static string GetAnimationNameByIndex(this SkeletonPlayer anim, int animIndex) => anim.GetAnimationName(animIndex);

    public static TrackEntry PlayAnimation(this UISkeletonPlayer anim, string animationName, bool loop) => anim.SetAnimation(0, animationName, loop);

    public static TrackEntry PlayAnimation(this UISkeletonPlayer anim, int index, bool loop) => anim.SetAnimation(0, anim.GetAnimationNameByIndex(index), loop);

    public static string GetAnimationNameByIndex(this UISkeletonPlayer anim, int animIndex) => anim.GetAnimationName(animIndex);

    /// <summary>
    /// Picks from the default skin's attachments for the slot. With three of them, -1 empties the
    /// slot, 0 to 2 select one and 3 throws. An unknown slot name is ignored, but a slot without
    /// attachments throws whatever the index.
    /// </summary>
    public static void ChangeSlotDisplay(this SkeletonPlayer anim, string slotName, int attachmentIndex)
    {
        if (slotName is null) throw new ArgumentNullException(nameof(slotName), "slotName cannot be null.");
        var slot = anim.FindSlot(slotName);
        if (slot == null) return;
        var list = anim.skeletonData?.defaultSkin.GetAttachments(slot.index) ?? new List<Attachment>();
        if (list.Count == 0) throw new Exception("Attachment not found, attachmentIndex: " + attachmentIndex + ", for slot: " + slotName);
        if (attachmentIndex < 0) slot.attachment = null;
        else if (attachmentIndex < list.Count) slot.attachment = list[attachmentIndex];
        else throw new Exception("AttachmentIndex is out of range, attachmentIndex: " + attachmentIndex + ", for slot: " + slotName);
    }

    /// <summary>
    /// A null attachment name empties the slot and an unknown slot is ignored. An unknown
    /// attachment throws before the assignment, so the slot keeps what it showed.
    /// </summary>
    public static void ChangeSlotDisplay(this SkeletonPlayer anim, string slotName, string? attachmentName)
    {
        if (slotName is null) throw new ArgumentNullException(nameof(slotName), "slotName cannot be null.");
        var slot = anim.FindSlot(slotName);
        if (slot == null) return;
        if (attachmentName == null) { slot.attachment = null; return; }
        slot.attachment = anim.GetAttachment(slotName, attachmentName)
            ?? throw new Exception("Attachment not found: " + attachmentName + ", for slot: " + slotName);
    }

    public static void ChangeSlotDisplay(this SkeletonPlayer anim, string slotName, Texture2D texture)
    {
        var slot = anim.slots.FirstOrDefault(s => s.name == slotName);
        if (slot != null) slot.ChangeDisplay(texture);
    }

    /// <summary>
    /// Keys are held weakly, so an entry does not keep its slot alive.
    /// </summary>
    private static readonly ConditionalWeakTable<SkeletonSlot, Material> s_slotMaterials = new();

    /// <summary>Shows the texture in place of the picture of the slot's current attachment (one material per slot, reused).</summary>
    public static void ChangeDisplay(this SkeletonSlot slot, Texture2D texture)
    {
        // The current attachment supplies the shape to copy, so an empty slot stays empty.
        var att = slot.attachment;
        if (att == null) return;
        if (!s_slotMaterials.TryGetValue(slot, out var mat) || mat == null)
        {
            // Taking the attachment's own shader keeps the slot's way of drawing; the default
            // serves when it has no material. AddOrUpdate then also covers an entry whose material
            // compares equal to null.
            mat = new Material(att.material?.shader ?? Shader.Find(Shader.Default));
            s_slotMaterials.AddOrUpdate(slot, mat);
        }
        // Attachments of other kinds are left as they are.
        if (att is MeshAttachment) RigUtil.CreateMeshAttachmentByTexture(slot, texture, mat);
        else if (att is RegionAttachment) RigUtil.CreateRegionAttachmentByTexture(slot, texture, mat);
    }

    public static Tweener DOColor(this SkeletonSlot slot, Color destColor, float duration)
        => Tweens.To(() => slot.color, c => slot.color = c, destColor, duration).SetTarget(slot);

    public static Tweener DOFade(this SkeletonSlot slot, float destAlpha, float duration) => slot.DOColor(slot.color.WithAlpha(destAlpha), duration);
}

/// <summary>Builds slot attachments that show a whole texture.</summary>
public static class RigUtil
{
    /// <summary>The picture of a whole texture (the player's region unit).</summary>
    public static Sprite CreateRegion(Texture2D texture)
    {
        // The rectangle covers the texture in pixels while the pivot is a fraction: a 200 × 100
        // texture gets its pivot at (100, 50).
        var s = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
        s.name = texture.name;
        return s;
    }

    public static void CreateRegionAttachmentByTexture(SkeletonSlot? slot, Texture2D? texture, Material mat)
    {
        if (slot?.attachment is not RegionAttachment old || texture == null) return;
        // Works on a copy because the slot may hold the very object listed in the skin, which
        // ChangeSlotDisplay hands out again later.
        var a = (RegionAttachment)old.Copy();
        // Keeping the old offsets makes the new picture fill the old one's place, whatever the
        // texture's size.
        a.offsets = old.offsets;
        a.sprite = CreateRegion(texture);
        // The picture is now a whole texture, so the coordinates span 0 to 1.
        a.uvs = new Rect(0, 0, 1, 1);
        // The material is reused for the slot, so this also changes the texture of earlier copies
        // made with it.
        mat.mainTexture = texture;
        a.material = mat;
        slot.attachment = a;
    }

    /// <summary>
    /// Unlike the region version, sets no offsets or texture coordinates: the mesh keeps what Copy
    /// carried over, and only its sprite and material change.
    /// </summary>
    public static void CreateMeshAttachmentByTexture(SkeletonSlot? slot, Texture2D? texture, Material mat)
    {
        if (slot?.attachment is not MeshAttachment old || texture == null) return;
        var a = (MeshAttachment)old.Copy();
        a.sprite = CreateRegion(texture);
        mat.mainTexture = texture;
        a.material = mat;
        slot.attachment = a;
    }
}
