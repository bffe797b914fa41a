/*
 * Plays named animations on numbered tracks and shows them by moving one child object per slot. In
 * the Animation phase SkeletonSystem calls Advance on the enabled players; that adds time to the
 * current entries, raises their events, hands over to queued entries and poses the parts from
 * track 0. Slots and parts are built once, on first need, by EnsureBuilt, which does nothing until
 * the data is set and the player is attached. The base class holds tracks, skins and motion, while
 * the two derived players create and draw the parts as sprite renderers or as canvas images.
 * LateUpdate then writes the colours.
 */
namespace Engine.Skeletal;

/// <summary>One animation playing (or queued) on a track of a skeleton.</summary>
public sealed class TrackEntry
{
    public int trackIndex { get; internal set; }
    public SkeletalAnimation animation { get; internal set; } = null!;
    public bool loop;
    /// <summary>Seconds after the end of the entry before it (queued entries).</summary>
    public float delay;
    public float timeScale = 1f;
    /// <summary>Seconds played.</summary>
    public float trackTime { get; internal set; }
    /// <summary>
    /// Link to the entry queued behind this one. The track list holds only the current entry, so
    /// the queue is reached by following these links.
    /// </summary>
    public TrackEntry? next { get; internal set; }
    /// <summary>
    /// A looping entry is never complete, however often it has come round; a non-looping one of
    /// zero duration is complete from the start.
    /// </summary>
    public bool isComplete => !loop && trackTime >= animation.duration;
    public float duration => animation.duration;
    /// <summary>Raised each time the animation reaches its end (every loop for looping ones).</summary>
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? End;
    internal bool started, ended;
    /// <summary>
    /// The handlers are read once into a local, so the null check and the call see the same
    /// delegate even if someone unsubscribes in between.
    /// </summary>
    internal void RaiseComplete() { var c = Complete; if (c != null) Safe.Run(() => c(this), "skeleton entry complete"); }
    internal void RaiseStart() { var c = Start; if (c != null) Safe.Run(() => c(this), "skeleton entry start"); }
    /// <summary>
    /// The flag is set before the handlers run, so a handler that ends this entry again, for
    /// example by calling SetAnimation on its track, does not raise the event twice.
    /// </summary>
    internal void RaiseEnd() { if (ended) return; ended = true; var c = End; if (c != null) Safe.Run(() => c(this), "skeleton entry end"); }
    public override string ToString() => animation.name;
}

/// <summary>A slot of a live skeleton: what it shows and its colour.</summary>
public sealed class SkeletonSlot
{
    public SlotData data { get; }
    public SkeletonPlayerBase skeleton { get; }
    public int index => data.index;
    public string name => data.name;
    public Color color;
    private Attachment? _attachment;
    /// <summary>The part object that draws this slot.</summary>
    public GameObject? part { get; internal set; }
    /// <summary>
    /// Scale that fits the sprite to the attachment's size. Pose multiplies it into the motion's
    /// scale each time; the canvas player leaves it at one because it sizes the rectangle instead.
    /// </summary>
    internal Vector3 partScale = Vector3.one;

    internal SkeletonSlot(SkeletonPlayerBase owner, SlotData d) { skeleton = owner; data = d; color = d.color; }

    /// <summary>What the slot shows (null: nothing).</summary>
    public Attachment? attachment
    {
        get => _attachment;
        // Setting redraws the part at once, even for the value already held, so the part must be
        // assigned before the first attachment.
        set { _attachment = value; skeleton.AttachmentChanged(this); }
    }
    public Attachment? Attachment { get => attachment; set => attachment = value; }
    public override string ToString() => name;
}

/// <summary>
/// Our small skeletal player: animations by name on tracks (track 0 is the main one) with loop and queued
/// entries, a completion event, a time scale, slots showing attachments from skins. It draws placeholder parts
/// (one child object per slot) that move procedurally by the animation's name, so each animation reads on screen.
/// </summary>
public abstract class SkeletonPlayerBase : Behaviour
{
    /// <summary>
    /// Slots and parts are built from this once. After assigning other data to a built player, call
    /// Initialize(true).
    /// </summary>
    public SkeletonData? skeletonData;
    /// <summary>Animation started when the player is enabled the first time ("" for none).</summary>
    public string startingAnimation = "";
    public bool startingLoop = true;
    /// <summary>
    /// Multiplied with the time scale of each entry: 2 here and 0.5 on the entry give normal speed.
    /// </summary>
    public float timeScale = 1f;
    public bool unscaledTime;
    /// <summary>Tint of every slot.</summary>
    public Color color = Color.white;
    public string initialSkinName = "";

    /// <summary>
    /// Not readonly, because CopyTo has to give a clone lists of its own.
    /// </summary>
    private List<SkeletonSlot> _slots = new();
    private List<TrackEntry?> _tracks = new();
    /// <summary>
    /// Null means that no skin is chosen and lookups use the default skin of the data.
    /// </summary>
    private Skin? _skin;
    private bool _built;
    protected Transform? partsRoot;

    /// <summary>Raised when an entry on any track completes (every loop for looping entries).</summary>
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? AnimationStart;
    public event Action<TrackEntry>? AnimationEnd;

    public IReadOnlyList<SkeletonSlot> slots { get { EnsureBuilt(); return _slots; } }
    /// <summary>
    /// Read straight from the data, so it works before the slots are built and is empty without
    /// data.
    /// </summary>
    public IReadOnlyList<SkeletalAnimation> Animations => skeletonData?.animations ?? (IReadOnlyList<SkeletalAnimation>)Array.Empty<SkeletalAnimation>();
    public Skin? skin => _skin ?? skeletonData?.defaultSkin;
    public bool valid => skeletonData != null;

    protected override void Awake() => EnsureBuilt();

    protected override void OnEnable()
    {
        // Registers even when there is no data yet; Advance tries the build again on each call, so
        // data assigned later is picked up.
        Runtime.Current.Service<SkeletonSystem>().Add(this);
        EnsureBuilt();
        // A starting name the data lacks is passed over here, as SetAnimation would throw on it.
        // The once-flag then stays false and the next enable tries again.
        if (!_startedOnce && startingAnimation.Length > 0 && skeletonData?.FindAnimation(startingAnimation) != null)
        {
            _startedOnce = true;
            SetAnimation(0, startingAnimation, startingLoop);
        }
    }
    /// <summary>
    /// Stays set through disabling and Initialize, so enabling the player again does not restart
    /// the starting animation.
    /// </summary>
    private bool _startedOnce;
    protected override void OnDisable() => Runtime.Current.TryService<SkeletonSystem>()?.Remove(this);

    /// <summary>(Re)builds the slots and parts from <see cref="skeletonData"/>.</summary>
    public void Initialize(bool overwrite = false)
    {
        if (overwrite)
        {
            // Playing and queued entries are dropped here without raising their end events.
            _built = false; _tracks.Clear();
            // The old root is renamed so that the search by name in EnsureBuilt cannot pick it up
            // again while it still hangs under this object.
            if (partsRoot != null) { partsRoot.gameObject.name = "[old parts]"; Destroy(partsRoot.gameObject); partsRoot = null; }
        }
        EnsureBuilt();
    }

    /// <summary>A clone has the settings and builds its own slots over the copied parts.</summary>
    internal override void CopyTo(Component clone)
    {
        base.CopyTo(clone);
        var c = (SkeletonPlayerBase)clone;
        // With fresh lists the clone cannot change the tracks or slots of its source. Clearing the
        // other fields makes it read its initial skin, look for its own parts and play its
        // starting animation by itself.
        c._slots = new(); c._tracks = new(); c._built = false; c._skin = null; c.partsRoot = null; c._startedOnce = false;
    }

    /// <summary>Name of the child that holds the parts.</summary>
    public const string PartsName = "[parts]";

    private void EnsureBuilt()
    {
        // Leaving early keeps the built flag false, so any later call can still do the build.
        if (_built || skeletonData == null || !attached) return;
        // Set before the work starts, so a call that comes back here during the build returns at
        // once.
        _built = true;
        _slots.Clear();
        // An unknown initial skin gives null, which means the default skin, and not an error.
        _skin = initialSkinName.Length > 0 ? skeletonData.FindSkin(initialSkinName) : null;
        // A clone (or a rebuilt player) takes over the parts it already has.
        partsRoot = transform.Find(PartsName) ?? CreateRoot();
        foreach (var sd in skeletonData.slots)
        {
            var s = new SkeletonSlot(this, sd);
            _slots.Add(s);
            // Parts are matched by slot name, so names must be unique within a skeleton or two
            // slots would share one part. The part has to be in place before the attachment is set
            // below, since the setter draws into it.
            s.part = partsRoot.Find(sd.name)?.gameObject ?? CreatePart(s, partsRoot);
            var a = sd.attachmentName != null ? GetAttachment(sd.index, sd.attachmentName) : null;
            // Null is assigned too: it switches off the picture of a part taken over from an
            // earlier build.
            s.attachment = a;
        }
        // With no entry the motion is Still, which puts the parts at their set-up positions.
        Pose(null, 0);
    }

    // ---------------------------------------------------------------- animations
    public SkeletalAnimation? FindAnimation(string animationName) => skeletonData?.FindAnimation(animationName);

    /// <summary>Plays an animation on a track now, replacing what plays there (and anything queued).</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var a = FindAnimation(animationName) ?? throw new ArgumentException("Animation not found: " + animationName, nameof(animationName));
        return SetAnimation(trackIndex, a, loop);
    }

    /// <summary>
    /// The track list grows with empty tracks up to the index: setting track 2 on a new player
    /// leaves 0 and 1 null. A negative index skips that loop and throws at the list access.
    /// </summary>
    public TrackEntry SetAnimation(int trackIndex, SkeletalAnimation animation, bool loop)
    {
        EnsureBuilt();
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        var old = _tracks[trackIndex];
        // Queued entries raise their end events too, although they never started.
        if (old != null) { End(old); for (var n = old.next; n != null; n = n.next) End(n); }
        var e = new TrackEntry { trackIndex = trackIndex, animation = animation, loop = loop };
        // Stored before Begin, so a start handler that asks GetCurrent gets the new entry.
        _tracks[trackIndex] = e;
        Begin(e);
        return e;
    }

    /// <summary>Queues an animation to start <paramref name="delay"/> seconds after the last entry of the track ends (at once when the track is empty).</summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var a = FindAnimation(animationName) ?? throw new ArgumentException("Animation not found: " + animationName, nameof(animationName));
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        var last = _tracks[trackIndex];
        if (last == null)
        {
            var e = SetAnimation(trackIndex, a, loop);
            // Only recorded: the entry has already started, with no wait.
            e.delay = delay;
            return e;
        }
        while (last.next != null) last = last.next;
        var q = new TrackEntry { trackIndex = trackIndex, animation = a, loop = loop, delay = delay };
        last.next = q;
        return q;
    }

    /// <summary>
    /// Null for an empty track and for an index out of range, negative ones included. A finished
    /// non-looping entry stays current until it is replaced or cleared, so the figure holds its
    /// last pose.
    /// </summary>
    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    public void ClearTrack(int trackIndex)
    {
        var e = GetCurrent(trackIndex);
        if (e == null) return;
        End(e);
        // The queue goes as well, since it hangs from the entry dropped here. Once track 0 is
        // empty, the next Advance poses the figure at rest.
        _tracks[trackIndex] = null;
    }
    public void ClearTracks() { for (int i = 0; i < _tracks.Count; i++) ClearTrack(i); }

    /// <summary>Name of the animation at an index of the data; "" past the end. A negative index is an error.</summary>
    public string GetAnimationName(int index)
    {
        if (index < 0) throw new IndexOutOfRangeException("animation index " + index);
        var list = Animations;
        return index < list.Count ? list[index].name : "";
    }

    private void Begin(TrackEntry e)
    {
        e.started = true;
        e.RaiseStart();
        var s = AnimationStart; if (s != null) Safe.Run(() => s(e), "skeleton start");
    }

    /// <summary>
    /// Tests the flag before RaiseEnd sets it, so the player's own end event is also raised once
    /// per entry.
    /// </summary>
    private void End(TrackEntry e)
    {
        if (e.ended) return;
        e.RaiseEnd();
        var s = AnimationEnd; if (s != null) Safe.Run(() => s(e), "skeleton end");
    }

    /// <summary>Advances the tracks by game seconds (before <see cref="timeScale"/>) and poses the parts.</summary>
    public void Advance(float deltaTime)
    {
        EnsureBuilt();
        float dt = deltaTime * timeScale;
        // The count is read on each pass, because handlers called below may add tracks.
        for (int i = 0; i < _tracks.Count; i++)
        {
            var e = _tracks[i];
            if (e == null) continue;
            float step = dt * e.timeScale;
            float before = e.trackTime, d = e.animation.duration;
            e.trackTime += step;
            // A step of zero or less, as with a time scale of 0, raises no completion.
            if (step > 0)
            {
                // Frame times add up with rounding: an end counts as reached a hair early, and only once.
                const float slack = 1e-4f;
                // A looping entry counts the loop ends it passed. Any other raises one completion,
                // in the step that reaches its end; with zero duration that is the first step,
                // while the time before it is still 0.
                if (e.loop && d > 0)
                {
                    // With a duration of 1, going from 0.9 to 2.2 gives 2 - 0 = 2 completions.
                    // Both ends carry the slack, so stopping at 0.99995 counts the loop now and
                    // the next step, starting from there, does not count it again.
                    long passes = (long)MathF.Floor((e.trackTime + slack) / d) - (long)MathF.Floor((before + slack) / d);
                    // At most 100 per step, so a tiny duration cannot flood the handlers: 0.001
                    // seconds with a step of 0.5 passes 500 ends but raises 100.
                    for (long k = 0; k < passes && k < 100; k++) RaiseComplete(e);
                }
                else if (before + slack < d && e.trackTime + slack >= d || d <= 0 && before == 0) RaiseComplete(e);
            }
            if (_tracks[i] != e) continue; // replaced by a handler
            var n = e.next;
            // At most one handover per track in a call; an entry queued further back waits for the
            // next Advance.
            if (n != null && e.trackTime + 1e-4f >= NextStart(e, n))
            {
                // Time past the handover point goes to the next entry: a duration of 1, a delay of
                // 0.5 and a time of 1.52 start it at 0.02. The carry can be slightly negative
                // because the test above allows an early handover, hence the floor at 0 below.
                float carry = e.trackTime - NextStart(e, n);
                End(e);
                _tracks[i] = n;
                n.trackTime = MathF.Max(0, carry);
                Begin(n);
            }
        }
        // Only track 0 moves the parts; the other tracks just run their time and events.
        var main = GetCurrent(0);
        Pose(main, main?.trackTime ?? 0);
    }

    private static float NextStart(TrackEntry cur, TrackEntry next)
    {
        float d = cur.animation.duration;
        // Counted from the start of the current entry. A looping entry of zero duration is handled
        // like a non-looping one, which keeps the division below from dividing by zero.
        if (!cur.loop || d <= 0) return d + next.delay;
        // A looping entry hands over at the first loop end at or after its duration plus the delay.
        float want = d + next.delay;
        // With a duration of 2 and a delay of 1, want is 3, 1.5 loops round up to 2, and the
        // handover comes at 4. The small subtraction stops a rounding error just above a whole
        // loop from costing another one, and the maximum keeps at least one full loop under a
        // negative delay.
        return MathF.Max(d, MathF.Ceiling(want / d - 1e-5f) * d);
    }

    private void RaiseComplete(TrackEntry e)
    {
        e.RaiseComplete();
        var c = Complete; if (c != null) Safe.Run(() => c(e), "skeleton complete");
    }

    // ---------------------------------------------------------------- slots, skins, attachments
    public SkeletonSlot? FindSlot(string slotName) { EnsureBuilt(); return _slots.FirstOrDefault(s => s.name == slotName); }
    public int FindSlotIndex(string slotName) => skeletonData?.FindSlotIndex(slotName) ?? -1;

    /// <summary>The attachment of that name for a slot: from the current skin, else the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string attachmentName)
        => _skin?.GetAttachment(slotIndex, attachmentName) ?? skeletonData?.defaultSkin.GetAttachment(slotIndex, attachmentName);
    public Attachment? GetAttachment(string slotName, string attachmentName)
    {
        int i = FindSlotIndex(slotName);
        return i < 0 ? null : GetAttachment(i, attachmentName);
    }

    /// <summary>Shows the named attachment in a slot (null empties it). An unknown name is an error.</summary>
    public void SetAttachment(string slotName, string? attachmentName)
    {
        var s = FindSlot(slotName) ?? throw new ArgumentException("Slot not found: " + slotName, nameof(slotName));
        if (attachmentName == null) { s.attachment = null; return; }
        // The lookup falls back to the default skin, so this throws only when neither skin has the
        // name for this slot.
        s.attachment = GetAttachment(s.index, attachmentName) ?? throw new ArgumentException($"Attachment not found: {attachmentName}, for slot: {slotName}", nameof(attachmentName));
    }

    public void SetSkin(string skinName)
    {
        var s = skeletonData?.FindSkin(skinName) ?? throw new ArgumentException("Skin not found: " + skinName, nameof(skinName));
        SetSkin(s);
    }

    public void SetSkin(Skin? s)
    {
        EnsureBuilt();
        // Null goes back to the default skin for later lookups, but the loop below then finds
        // nothing and the slots keep what they show.
        _skin = s;
        foreach (var slot in _slots)
        {
            // Searches by the shown attachment's own name, or by the set-up name for an empty
            // slot, so an emptied slot can be filled again. Slots without a match in the new skin
            // stay as they are.
            var n = slot.attachment?.name ?? slot.data.attachmentName;
            if (n != null && s?.GetAttachment(slot.index, n) is Attachment a) slot.attachment = a;
        }
    }

    /// <summary>Back to the set-up: slot colours and attachments.</summary>
    public void SetSlotsToSetupPose()
    {
        foreach (var s in slots)
        {
            // The colour comes first, because setting the attachment draws the part with it.
            s.color = s.data.color;
            s.attachment = s.data.attachmentName != null ? GetAttachment(s.index, s.data.attachmentName) : null;
        }
    }

    internal void AttachmentChanged(SkeletonSlot s) => ApplyAttachment(s);

    // ---------------------------------------------------------------- placeholder parts
    protected abstract Transform CreateRoot();
    /// <summary>
    /// Must return a child of the root that bears the slot's name, since EnsureBuilt finds existing
    /// parts by that name.
    /// </summary>
    protected abstract GameObject CreatePart(SkeletonSlot slot, Transform root);
    /// <summary>
    /// Runs on every attachment assignment and has to cope with a null attachment and a missing
    /// part.
    /// </summary>
    protected abstract void ApplyAttachment(SkeletonSlot slot);
    protected abstract void ApplyColor(SkeletonSlot slot, Color c);
    /// <summary>World units per unit of slot data (UI players use canvas pixels).</summary>
    protected virtual float UnitScale => 1f;

    protected override void LateUpdate()
    {
        // Colours are plain fields that notify nobody, so they are written again every frame.
        // Before the build the list is empty and nothing happens.
        foreach (var s in _slots) ApplyColor(s, s.color * color);
    }

    private void Pose(TrackEntry? e, float time)
    {
        if (partsRoot == null) return;
        var motion = e?.animation.ResolvedMotion ?? SkeletalMotion.Still;
        // A zero duration is replaced by 1 to keep the divisions below valid.
        float d = e != null && e.animation.duration > 0 ? e.animation.duration : 1;
        // Progress from 0 to 1. For a duration of 2 and a time of 5, a looping entry gives 1 / 2 =
        // 0.5 and a non-looping one stays at 1.
        float f = e == null ? 0 : e.loop ? Mathf.Repeat(time, d) / d : Mathf.Clamp01(time / d);
        var size = skeletonData?.size ?? Vector2.one;
        var u = UnitScale;
        // One full turn per pass. The motions use whole multiples of it, so their sines are back
        // at 0 at the end and loops join without a jump.
        float w = MathF.PI * 2 * f;
        Vector3 rootPos = Vector3.zero; float rootRot = 0; Vector3 rootScale = Vector3.one;
        // Moves the figure as a whole; motions without a case here leave the root at rest and act
        // only on single parts below.
        switch (motion)
        {
            case SkeletalMotion.Idle: rootPos.y = MathF.Sin(w) * 0.03f * size.y; rootScale.y = 1 + MathF.Sin(w) * 0.02f; break;
            // The parabola peaks at f = 0.5, at 0.35 of the figure's height. The cosine squashes
            // the figure at take-off and landing (y 0.94) and stretches it at the top (y 1.06).
            case SkeletalMotion.Jump: rootPos.y = 4 * f * (1 - f) * 0.35f * size.y; rootScale = new Vector3(1 + 0.06f * MathF.Cos(w), 1 - 0.06f * MathF.Cos(w), 1); break;
            case SkeletalMotion.Walk: rootPos.y = MathF.Abs(MathF.Sin(w * 2)) * 0.04f * size.y; break;
            case SkeletalMotion.Spin: rootRot = -360 * f; break;
            // Full size is reached at two thirds of the duration, as f * 1.5 is clamped to 1, and
            // is held from there.
            case SkeletalMotion.Appear: { float s = Easing.Evaluate(Ease.OutBack, Mathf.Clamp01(f * 1.5f)); rootScale = new Vector3(s, s, 1); break; }
            case SkeletalMotion.Sway: rootRot = MathF.Sin(w) * 4; rootPos.y = MathF.Sin(w * 2) * 0.02f * size.y; break;
        }
        partsRoot.localPosition = rootPos * u;
        partsRoot.localEulerAngles = new Vector3(0, 0, rootRot);
        partsRoot.localScale = rootScale;
        foreach (var s in _slots)
        {
            if (s.part == null) continue;
            var t = s.part.transform;
            float rot = 0; Vector2 off = Vector2.zero; Vector3 scl = Vector3.one;
            var role = s.data.ResolvedRole;
            // Chosen by motion and role together; a slot whose role has no case keeps its set-up
            // pose.
            switch (motion)
            {
                case SkeletalMotion.Wave when role == SlotRole.ArmRight: rot = 140 + MathF.Sin(w * 2) * 30; break;
                case SkeletalMotion.Wave when role == SlotRole.Head: rot = MathF.Sin(w) * 5; break;
                case SkeletalMotion.Jump when role is SlotRole.ArmLeft: rot = -60 * MathF.Sin(MathF.PI * f); break;
                case SkeletalMotion.Jump when role is SlotRole.ArmRight: rot = 60 * MathF.Sin(MathF.PI * f); break;
                case SkeletalMotion.Talk when role == SlotRole.Head: rot = MathF.Sin(w * 2) * 6; scl = new Vector3(1, 1 + MathF.Abs(MathF.Sin(w * 4)) * 0.06f, 1); break;
                case SkeletalMotion.Talk when role == SlotRole.ArmRight: rot = 25 + MathF.Sin(w) * 15; break;
                // The legs swing against each other, and each arm swings against the leg on its
                // own side.
                case SkeletalMotion.Walk when role == SlotRole.LegLeft: rot = MathF.Sin(w) * 25; break;
                case SkeletalMotion.Walk when role == SlotRole.LegRight: rot = -MathF.Sin(w) * 25; break;
                case SkeletalMotion.Walk when role == SlotRole.ArmLeft: rot = -MathF.Sin(w) * 20; break;
                case SkeletalMotion.Walk when role == SlotRole.ArmRight: rot = MathF.Sin(w) * 20; break;
                case SkeletalMotion.Nod when role == SlotRole.Head: off.y = -MathF.Abs(MathF.Sin(w * 2)) * 0.05f * size.y; break;
                case SkeletalMotion.Shake when role == SlotRole.Head: rot = MathF.Sin(w * 3) * 12; break;
                case SkeletalMotion.Idle when role is SlotRole.ArmLeft: rot = -MathF.Sin(w) * 4; break;
                case SkeletalMotion.Idle when role is SlotRole.ArmRight: rot = MathF.Sin(w) * 4; break;
                case SkeletalMotion.Sway when role == SlotRole.Head: rot = MathF.Sin(w) * 6; break;
            }
            // Computed from the set-up position every time, so offsets do not add up over frames.
            var p = s.data.position + off;
            // The depth is kept, because CreatePart stores the slot order in it.
            t.localPosition = new Vector3(p.x * u, p.y * u, t.localPosition.z);
            t.localEulerAngles = new Vector3(0, 0, rot);
            t.localScale = Vector3.Scale(scl, s.partScale);
        }
    }
}

/// <summary>A skeleton in the world: each slot is a sprite renderer, sorted by slot order.</summary>
public sealed class SkeletonPlayer : SkeletonPlayerBase
{
    /// <summary>
    /// Read only when a part is created, unlike sortingOrder, which ApplyColor writes every frame.
    /// </summary>
    public string sortingLayerName = "Default";
    public int sortingOrder;
    /// <summary>Depth step between slots (later slots nearer).</summary>
    public float zSpacing = 0.001f;

    protected override Transform CreateRoot()
    {
        var go = new GameObject(PartsName);
        go.transform.SetParent(transform, false);
        return go.transform;
    }

    protected override GameObject CreatePart(SkeletonSlot slot, Transform root)
    {
        var go = new GameObject(slot.name);
        go.transform.SetParent(root, false);
        // The parts share one sorting order, so depth sets them apart: slot 3 sits at z = -0.003
        // with the default spacing.
        go.transform.localPosition = new Vector3(slot.data.position.x, slot.data.position.y, -zSpacing * slot.index);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = sortingLayerName;
        sr.sortingOrder = sortingOrder;
        return go;
    }

    protected override void ApplyAttachment(SkeletonSlot slot)
    {
        var sr = slot.part?.GetComponent<SpriteRenderer>();
        if (sr == null) return;
        var a = slot.attachment;
        if (a == null) { sr.enabled = false; return; }
        sr.enabled = true;
        sr.sprite = PartSprite(slot, a);
        if (a.material != null) sr.sharedMaterial = a.material;
        sr.color = slot.color * color;
        // A mesh is sized by its own width and height, and any other kind of attachment by the
        // slot's size.
        var size = a is RegionAttachment r ? new Vector2(r.width * r.scaleX, r.height * r.scaleY) : a is MeshAttachment m ? new Vector2(m.width, m.height) : slot.data.size;
        if (sr.sprite != null)
        {
            var ss = sr.sprite.size;
            // A picture of 2 x 4 units shown at 1 x 1 gets the scale (0.5, 0.25). An axis where
            // the sprite has no size keeps 1, which avoids dividing by zero.
            slot.partScale = new Vector3(ss.x > 0 ? size.x / ss.x : 1, ss.y > 0 ? size.y / ss.y : 1, 1);
            // Also written here so the new size shows before the next Pose.
            sr.transform.localScale = slot.partScale;
        }
    }

    protected override void ApplyColor(SkeletonSlot slot, Color c)
    {
        var sr = slot.part?.GetComponent<SpriteRenderer>();
        if (sr != null) { sr.color = c; sr.sortingOrder = sortingOrder; }
    }

    internal static Sprite PartSprite(SkeletonSlot slot, Attachment a)
    {
        // Tries the sprite already held, then the picture at the path, then a placeholder. The
        // result is stored in the attachment, so the path is not tried again while that sprite
        // lives, and players sharing the attachment share the sprite.
        if (a.sprite != null && !a.sprite.IsDestroyed) return a.sprite;
        if (a.path.Length > 0 && Resources.Load<Sprite>(a.path) is Sprite loaded) return a.sprite = loaded;
        return a.sprite = PlaceholderPart(slot.data);
    }

    /// <summary>
    /// Textures by pixel size and shape, shared by all players. They can be shared because they are
    /// grey-scale and get their colour only when drawn.
    /// </summary>
    private static readonly Dictionary<(int w, int h, bool round), Texture2D> s_shapes = new();

    /// <summary>A white rounded shape the slot's size (tinted by the slot colour when drawn).</summary>
    internal static Sprite PlaceholderPart(SlotData d)
    {
        // 100 pixels per unit, held between 4 and 512: 0.26 gives 26, 0.01 gives 4 and 10 gives
        // 512.
        int w = Math.Clamp((int)MathF.Round(d.size.x * 100), 4, 512), h = Math.Clamp((int)MathF.Round(d.size.y * 100), 4, 512);
        bool round = d.ResolvedRole == SlotRole.Head;
        if (!s_shapes.TryGetValue((w, h, round), out var tex) || tex.IsDestroyed)
        {
            tex = new Texture2D(w, h) { name = "skeleton-part" };
            var px = new Color32[w * h];
            // Must not exceed half the shorter side, or the lower bound in the clamps below would
            // pass the upper one and Math.Clamp would throw. A 26 x 80 part gets corners of radius
            // 9.1.
            float r = round ? MathF.Min(w, h) / 2f : MathF.Min(w, h) * 0.35f;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // The nearest point of the rectangle inset by r. The pixel's distance to it is
                    // 0 inside and grows towards the edge, on flat sides and corners alike.
                    float cx = Math.Clamp(x + 0.5f, r, w - r), cy = Math.Clamp(y + 0.5f, r, h - r);
                    float dist = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                    // Fades over one pixel around the edge: opacity is 0.5 at a distance of
                    // exactly r.
                    float a = Mathf.Clamp01(r - dist + 0.5f);
                    // The outer 2.5 pixels are darker and form an outline.
                    byte shade = (byte)(dist > r - 2.5f ? 150 : 255);
                    px[y * w + x] = new Color32(shade, shade, shade, (byte)(a * 255));
                }
            tex.SetPixels32(px); tex.Apply();
            s_shapes[(w, h, round)] = tex;
        }
        // The pivot belongs to the sprite and not the texture, so slots with different pivots can
        // use the same cached texture.
        var pv = d.pivot ?? new Vector2(0.5f, 0.5f);
        return Sprite.Create(tex, new Rect(0, 0, w, h), pv, 100f);
    }
}

/// <summary>Advances skeletons at the animation step.</summary>
public sealed class SkeletonSystem : IRuntimeService
{
    private readonly List<SkeletonPlayerBase> _list = new();
    private readonly List<SkeletonPlayerBase> _ticking = new();
    private Runtime? _rt;
    public void Attach(Runtime runtime) { _rt = runtime; runtime.AddSystem(FramePhase.Animation, Tick, 1); }
    /// <summary>
    /// The check keeps a player that registers twice from advancing twice per frame.
    /// </summary>
    internal void Add(SkeletonPlayerBase s) { if (!_list.Contains(s)) _list.Add(s); }
    internal void Remove(SkeletonPlayerBase s) => _list.Remove(s);
    private void Tick()
    {
        var t = _rt!.Time;
        // A copy reused from frame to frame (a skeleton may add or remove others), and no closure per skeleton.
        _ticking.Clear();
        _ticking.AddRange(_list);
        foreach (var s in _ticking)
        {
            if (s.IsDestroyed) { _list.Remove(s); continue; }
            // The copy may still hold a player that another one disabled earlier in this same
            // pass.
            if (!s.isActiveAndEnabled) continue;
            // An exception is reported for its player, and the loop goes on with the rest.
            try { s.Advance(s.unscaledTime ? t.unscaledDeltaTime : t.deltaTime); }
            catch (Exception e) { Safe.Report(s, e, "skeleton"); }
        }
        // Emptied so the copy does not hold on to players between frames.
        _ticking.Clear();
    }
}

/// <summary>A skeleton on a UI canvas: each slot is an image (sizes and positions in canvas pixels, 100 per unit).</summary>
public sealed class UISkeletonPlayer : SkeletonPlayerBase
{
    /// <summary>
    /// A body 0.9 units wide becomes 90 pixels.
    /// </summary>
    protected override float UnitScale => 100f;

    protected override Transform CreateRoot()
    {
        var go = GameObject.CreateUI(PartsName, transform);
        go.layer = gameObject.layer;
        return go.transform;
    }

    protected override GameObject CreatePart(SkeletonSlot slot, Transform root)
    {
        var go = GameObject.CreateUI(slot.name, root);
        go.layer = gameObject.layer;
        var rt = (RectTransform)go.transform;
        // The rectangle turns about its own pivot here, so the slot's pivot is set on it as well.
        rt.pivot = slot.data.pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = slot.data.size * UnitScale;
        rt.anchoredPosition = slot.data.position * UnitScale;
        var img = go.AddComponent<Image>();
        // Keeps the parts from catching pointer events meant for the UI around them.
        img.raycastTarget = false;
        return go;
    }

    protected override void ApplyAttachment(SkeletonSlot slot)
    {
        var img = slot.part?.GetComponent<Image>();
        if (img == null) return;
        var a = slot.attachment;
        if (a == null) { img.enabled = false; return; }
        img.enabled = true;
        img.sprite = SkeletonPlayer.PartSprite(slot, a);
        if (a.material != null) img.material = a.material;
        // The size goes straight into the rectangle, so the part's scale stays free for the
        // motion.
        var size = a is RegionAttachment r ? new Vector2(r.width * r.scaleX, r.height * r.scaleY) : a is MeshAttachment m ? new Vector2(m.width, m.height) : slot.data.size;
        ((RectTransform)img.transform).sizeDelta = size * UnitScale;
        img.color = slot.color * color;
    }

    protected override void ApplyColor(SkeletonSlot slot, Color c)
    {
        var img = slot.part?.GetComponent<Image>();
        if (img != null) img.color = c;
    }
}
