/*
 * Carries a target tool through the moment it meets its target. The slide and jump handlers switch
 * dragging off, put up a blocker recorded in m_moves and run the caller's callback on arrival;
 * Update lifts the blocker of a motion that ended any other way. The rub handlers run once per
 * hover step and add up their progress on HandleTarget components or in the slot's own colour, so
 * a later step resumes where the last one stopped. A finished target gets its effect and the tool
 * is sent home, with the caller's callback after the return. Each Handle method starts from
 * tool.currentCollider and does nothing without one.
 */
using Bone2D;
using Engine;

/// <summary>
/// The shared things that happen when a target tool reaches its target: sliding or jumping it onto the target behind
/// the input blocker "BlockLayer2", and the rub-type behaviours that advance per hover step, drive the HUD's progress
/// bar over the event bus, finish a target and send the tool home.
/// </summary>
public sealed class CommonToolLogicManager : SingletonBehaviour<CommonToolLogicManager>
{
    /// <summary>
    /// The bus contract, also used by the foam tools: show carries a key, set carries the same key
    /// and a share, hide carries nothing. The key is the tool's name, except in HandleDisplaySlot.
    /// </summary>
    public const string ShowProgressEvent = "event_show_progress_indicator";
    public const string SetProgressEvent = "event_set_progress_indicator_progress";
    public const string HideProgressEvent = "event_hide_progress_indicator";

    public CommonToolLogicManager() : base("[CommonToolLogicManager]") { }

    public static CommonToolLogicManager Instance => GetInstance();

    /// <summary>A slide or jump behind a blocker: the blocker is lifted once, on arrival or when the motion is stopped.</summary>
    private sealed class BlockedMove
    {
        /// <summary>
        /// Null only until the motion starts, which happens in the same call that created the
        /// record, so Update does not meet a half-built move.
        /// </summary>
        public Tween? tween;
        public BlockLayer? blocker;
        /// <summary>
        /// Makes Lift a one-time step whichever caller comes first, arrival or Update; a second
        /// removal could take down another move's blocker.
        /// </summary>
        public bool lifted;
    }

    private BlockedMove Block()
    {
        // The last entry of BlockLayer.blocks right after Show is taken as this move's own layer,
        // so nothing may come between the two statements. With an empty list the blocker is null
        // and Lift removes nothing.
        BlockLayer.Show("BlockLayer2");
        var move = new BlockedMove { blocker = BlockLayer.blocks.Count > 0 ? BlockLayer.blocks[^1] : null };
        m_moves.Add(move);
        return move;
    }

    private readonly List<BlockedMove> m_moves = new();

    // ---------------------------------------------------------------- slides
    public void HandleMoveToTarget(CollisionTriggerTool tool, Action arrivedCallback, float duration, Vector3 offset)
    {
        var target = tool.currentCollider;
        // Leaves before anything changes: dragging stays on, no blocker goes up and
        // arrivedCallback does not run.
        if (target == null || tool.drager == null) return;
        HideHints(target.transform);
        tool.SetDragEnable(false);
        var trigger = tool.drager.triggerPos != null ? tool.drager.triggerPos : tool.transform;
        // The distance is measured from the trigger point but applied to the whole tool as a
        // relative move, so the trigger point lands on the target. Tool at x 2, trigger at 3,
        // target at 5: the tool moves by 2 to x 4 and its trigger reaches 5.
        var d = target.transform.position - trigger.position;
        var move = Block();
        move.tween = tool.transform.TweenMove(d + offset, duration).SetRelative().OnComplete(() =>
        {
            // The blocker goes first, so a callback that starts another move adds its own blocker
            // after this one is gone.
            Lift(move);
            arrivedCallback();
        });
    }

    public void HandleJumpInToTarget(CollisionTriggerTool tool, Action arrivedCallback, float duration, Vector3 offset)
    {
        var target = tool.currentCollider;
        if (target == null) return;
        HideHints(target.transform);
        tool.SetDragEnable(false);
        var move = Block();
        // Unlike the slide, the jump puts the tool's own origin, not its trigger point, on the
        // target plus offset. Spin and jump both last 0.4 s, so the full turn ends at the landing.
        var t = tool.transform;
        t.TweenRotate(new Vector3(0, 0, -360), 0.4f, RotateMode.FastBeyond360).SetRelative();
        move.tween = t.TweenJump(target.transform.position + offset, 1f, 1, 0.4f).OnComplete(() =>
        {
            Lift(move);
            arrivedCallback();
        });
    }

    public void HandleMoveToTargetAndPlayAnimation(CollisionTriggerTool tool, Action doneCallback, string playAnim, string standbyAnim)
    {
        var target = tool.currentCollider;
        if (target == null) return;
        var arm = tool.GetComponentInChildren<Armature>();
        // Read before the slide, because the effect plays only after the animation, when the
        // target may have moved or gone.
        var at = target.transform.position;
        HandleMoveToTarget(tool, () =>
        {
            // Without an armature there is no animation end to wait for, so the closing steps run
            // straight on arrival.
            if (arm == null) { FinishTarget(at); ReturnWithCallback(tool, doneCallback); return; }
            arm.PlayAnimation(playAnim, () =>
            {
                arm.PlayAnimation(standbyAnim);
                FinishTarget(at);
                ReturnWithCallback(tool, doneCallback);
            }, 0);
        }, 0.2f, Vector3.zero);
    }

    private void Lift(BlockedMove move)
    {
        if (move.lifted) return;
        move.lifted = true;
        m_moves.Remove(move);
        // A blocker that went with its scene (a slide cut short by a scene change) leaves the new scene's blockers alone.
        if (move.blocker == null) return;
        BlockLayer.Remove(0);
    }

    protected override void Update()
    {
        // A slide stopped before it arrived (its tween killed, its tool gone) still lifts its blocker.
        for (int i = m_moves.Count - 1; i >= 0; i--)
        {
            // Lift removes the entry from m_moves, so the walk goes backwards to keep the
            // remaining indexes valid.
            var m = m_moves[i];
            if (m.tween == null || !m.tween.IsActive()) Lift(m);
        }
    }

    // ---------------------------------------------------------------- rub-type behaviours
    public void HandleHookTool(CollisionTriggerTool tool, Action doneCallback, float delta)
    {
        var target = tool.currentCollider;
        if (target == null) return;
        HideHints(target.transform);
        // Two HandleTarget components with different roles: on the target, userFloat is that
        // target's progress and userBool means a shake is running; on the tool, userFloat sums
        // over its targets and userBool means the hide listener is registered.
        var onTarget = Data(target.gameObject);
        var onTool = Data(tool.gameObject);
        RegisterHideProgress(tool, onTool);
        if (!onTarget.userBool)
        {
            var parent = target.transform.parent;
            if (parent != null && parent.childCount > 0)
            {
                onTarget.userBool = true;
                // The flag keeps hover steps from stacking shakes on one another. The target can
                // be destroyed within these 0.2 s, hence the test before the flag is cleared.
                parent.GetChild(0).TweenShakePosition(0.2f, new Vector3(0.2f, 0.1f, 0), 30, 90, false, true)
                    .OnComplete(() => { if (onTarget != null) onTarget.userBool = false; });
            }
            AudioManager.Instance.PlaySoundEffect("clip", 1, 0);
        }
        // With delta 0.25 the fourth step brings the target to 1 and finishes it. If the tool has
        // 4 colliders, its own sum is then 1 as well and the bar shows 1/4.
        onTarget.userFloat += delta;
        onTool.userFloat += delta;
        Messenger.DispatchEvent(ShowProgressEvent, tool.name);
        Messenger.DispatchEvent(SetProgressEvent, tool.name, tool.totalColliderCount > 0 ? onTool.userFloat / tool.totalColliderCount : 1f);
        // The limit lies just under 1, so a sum of fractions that rounds slightly low still
        // finishes on the expected step.
        if (onTarget.userFloat <= 0.99f) return;

        var at = target.transform.position;
        var targetParent = target.transform.parent;
        // The picture to drop is looked up as a child bearing its parent's own name; if there is
        // none, the falling copy is skipped and the rest still runs.
        var display = targetParent != null ? targetParent.Find(targetParent.name) : null;
        if (display != null)
        {
            var clone = Instantiate(display.gameObject, targetParent);
            clone.transform.localScale = display.localScale;
            clone.transform.position = display.position;
            clone.transform.TweenRotate(new Vector3(0, 0, 360), 0.5f, RotateMode.FastBeyond360).SetRelative();
            clone.transform.TweenJump(clone.transform.position + new Vector3(0, -0.5f, 0), 1f, 1, 0.5f);
            var sr = clone.GetComponent<SpriteRenderer>();
            var frame = clone.GetComponent<SpriteFrame>();
            // Whichever branch applies, the copy is gone 0.5 s after the start (0.4 + 0.1 or 0.3 +
            // 0.2), together with the end of its jump.
            if (sr != null) sr.TweenFade(0, 0.1f).SetDelay(0.4f).OnComplete(() => Destroy(clone));
            else if (frame != null) Tweens.To(() => frame.color, c => frame.color = c, Color.clear, 0.1f).SetTarget(frame).SetDelay(0.4f).OnComplete(() => Destroy(clone));
            else clone.transform.TweenScale(Vector3.zero, 0.2f).SetDelay(0.3f).OnComplete(() => Destroy(clone));
        }
        var slot = target.GetComponentInParent<Slot>();
        if (slot != null)
        {
            slot.color = Color.clear;
            slot.displayIndex = -1;
        }
        tool.RemoveCurrentCollider(() =>
        {
            ReturnWithCallback(tool, doneCallback);
            FinishTarget(at);
            Messenger.DispatchEvent(HideProgressEvent);
        }, true);
    }

    public void HandleCombHair(CollisionTriggerTool tool, Action doneCallback)
    {
        var target = tool.currentCollider;
        if (target == null) return;
        HideHints(target.transform);
        var onTarget = Data(target.gameObject);
        var slot = target.transform.parent != null ? target.transform.parent.GetComponent<Slot>() : null;
        // A target takes about 200 steps to reach 2. The rounded sum picks the slot's display: 0
        // up to 0.5, then 1, and 2 from 1.5 on. The bar shows half the sum, for this target alone.
        onTarget.userFloat += 0.01f;
        if (slot != null) slot.displayIndex = (int)MathF.Round(onTarget.userFloat, MidpointRounding.ToEven);
        Messenger.DispatchEvent(ShowProgressEvent, tool.name);
        Messenger.DispatchEvent(SetProgressEvent, tool.name, onTarget.userFloat * 0.5f);
        if (onTarget.userFloat < 2f) return;
        if (slot != null) TweenSlotColor(slot, Color.clear, 0.5f);
        var at = target.transform.position;
        tool.RemoveCurrentCollider(() => ReturnWithCallback(tool, () => { tool.StopSounds(); doneCallback(); }), true);
        FinishTarget(at);
    }

    public void HandleEraseSlot(CollisionTriggerTool tool, Action doneCallback, float delta, bool destoryCollider)
    {
        var target = tool.currentCollider;
        if (target == null) return;
        HideHints(target.transform);
        var slot = target.transform.parent != null ? target.transform.parent.GetComponent<Slot>() : null;
        var c = slot != null ? slot.color : Color.white;
        var onTool = Data(tool.gameObject);
        onTool.userFloat += delta;
        Messenger.DispatchEvent(ShowProgressEvent, tool.name);
        // A target is rubbed only from alpha 1 down to about 0.3, so it counts as 0.7 of work.
        // With delta 0.2 and two targets, the first ends on its fourth step and the bar shows 0.8
        // / 1.4, about 0.57.
        Messenger.DispatchEvent(SetProgressEvent, tool.name, tool.totalColliderCount > 0 ? onTool.userFloat / (tool.totalColliderCount * 0.7f) : 1f);
        RegisterHideProgress(tool, onTool);
        // Tests the alpha this step would leave: at 0.3 or less the step is not applied, and a 0.5
        // s fade clears the rest.
        if (c.a - delta > 0.3f)
        {
            if (slot != null) slot.color = new Color(c.r, c.g, c.b, c.a - delta);
            return;
        }
        if (slot != null) TweenSlotColor(slot, Color.clear, 0.5f);
        var at = target.transform.position;
        tool.RemoveCurrentCollider(() => ReturnWithCallback(tool, () => { tool.StopSounds(); doneCallback(); }), destoryCollider);
        FinishTarget(at);
    }

    public void HandleDisplaySlot(CollisionTriggerTool tool, Action doneCallback, float delta, bool destoryCollider)
    {
        var target = tool.currentCollider;
        if (target == null) return;
        var slot = target.transform.parent != null ? target.transform.parent.GetComponent<Slot>() : null;
        // The slot's alpha is itself the stored progress, so no HandleTarget is needed and a slot
        // already half visible starts at one half.
        float a = (slot != null ? slot.color.a : 0f) + delta;
        // The target's name is part of the key, so each differently named target reports under a
        // key of its own.
        var key = tool.name + target.name;
        Messenger.DispatchEvent(ShowProgressEvent, key);
        Messenger.DispatchEvent(SetProgressEvent, key, a);
        if (a >= 1f)
        {
            var at = target.transform.position;
            tool.RemoveCurrentCollider(() => ReturnWithCallback(tool, () => { tool.StopSounds(); doneCallback(); }), destoryCollider);
            FinishTarget(at);
            a = 1f;
        }
        if (slot != null) slot.color = slot.color.WithAlpha(a);
    }

    public Armature? PlayAndGetToolAnim(CollisionTriggerTool c, string playAni)
    {
        var arm = c.GetComponentInChildren<Armature>();
        if (arm != null) arm.PlayAnimation(playAni);
        return arm;
    }

    // ---------------------------------------------------------------- shared steps
    /// <summary>Deactivates the target's hint arrows "Arrow" and "UIArrow".</summary>
    public static void HideHints(Transform target)
    {
        var a = target.Find("Arrow");
        if (a != null) a.gameObject.SetActive(false);
        var u = target.Find("UIArrow");
        if (u != null) u.gameObject.SetActive(false);
    }

    /// <summary>The page's small burst and the "UI/shiny" sound at a finished target.</summary>
    public static void FinishTarget(Vector3 position)
    {
        var page = GamePageManager.gamePageInstance;
        if (page != null) page.PlayQuanpingsmallParticleAt(position, false);
        else AudioManager.Instance.PlaySoundEffect("UI/shiny", 1f, 0f);
    }

    /// <summary>Sends the tool home by its configured return and runs <paramref name="steps"/> once, when that return is over.</summary>
    public static void ReturnWithCallback(CollisionTriggerTool tool, Action steps)
    {
        var drag = tool.drager;
        if (drag == null) { steps(); return; }
        // Subscribed before the return starts, so the steps are in place even if it ends at once.
        drag.OnTweenOverActionOnce += _ => steps();
        drag.BackPosition();
    }

    private static HandleTarget Data(GameObject go) => go.GetComponent<HandleTarget>() ?? go.AddComponent<HandleTarget>();

    private static void RegisterHideProgress(CollisionTriggerTool tool, HandleTarget onTool)
    {
        // The handlers call this on every step; the flag on the tool keeps the listener from being
        // added again each time.
        if (onTool.userBool) return;
        onTool.userBool = true;
        tool.onToolEnd.AddListener(() => Messenger.DispatchEvent(HideProgressEvent));
    }

    private static void TweenSlotColor(Slot slot, Color end, float duration)
        => Tweens.To(() => slot.color, c => slot.color = c, end, duration).SetTarget(slot);
}
