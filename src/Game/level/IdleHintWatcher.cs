using Engine;

/// <summary>
/// On the level view: when the level waits for the player with no hint up and no input for
/// <see cref="BaseGameViewController.IdleHintDelay"/>, shows the hint again: a tap hand on Next when Next stands
/// ready, else the step's idle hint or its last hint. Nothing shows while input is blocked or a loading screen is up.
/// A question opened by following a tap hint takes the hint on to its tick. While a hint is up and no finger is down,
/// it keeps the hint on the node it starts on.
/// </summary>
public sealed class IdleHintWatcher : Behaviour
{
    /// <summary>Seconds of game time since the last input or hint.</summary>
    public float idle;

    private BaseGameViewController? _view;

    protected override void Awake() => _view = GetComponent<BaseGameViewController>();

    private static bool AnyInput => Input.GetMouseButton(0) || Input.GetMouseButtonUp(0) || Input.touchCount > 0 || Input.anyKeyDown;

    private static bool Blocked
        => BlockLayer.blocks.Count > 0 || Loading.current != null || FindObjectOfType<BlockLayer>() != null;

    /// <summary>How near, in screen pixels, a press must land to the tap hint's point to count as following it.</summary>
    public const float PressSlop = 90f;

    private bool _pressOnHint;
    private ConfirmPopUpController? _question;
    private bool _followed;
    private Vector3 _tick;

    /// <summary>
    /// A press on what the tap hint points at that opens a question moves the hint on: once the question's box is in,
    /// the tap hand rests on its tick, above the question's backdrop; when the question is answered it goes.
    /// </summary>
    private void FollowIntoQuestion(BaseGameUIController hud)
    {
        if (Input.GetMouseButtonDown(0))
        {
            var hint = hud.CurrentHint;
            var cam = Camera.main;
            _pressOnHint = hint is { Kind: HintGesture.Tap } && cam != null
                && Vector2.Distance(cam.WorldToScreenPoint(hint.From), Input.mousePosition) < PressSlop;
        }
        var q = ConfirmPopUpController.instance;
        if (!ReferenceEquals(q, _question))
        {
            _question = q;
            _followed = q != null && _pressOnHint;
            if (_followed)
            {
                hud.HideHandTip();
                hud.HideHandClickTip();
            }
        }
        if (!_followed) return;
        var tap = hud.handClickTip;
        bool onTick = tap != null && tap.gameObject.activeSelf && Vector3.Distance(tap.position, _tick) < 0.01f;
        if (q != null && q.Waiting && q.yesButton != null)
        {
            if (onTick) return;
            _tick = q.yesButton.position;
            hud.HideHandClickTip();
            hud.ShowHandClickTip(_tick);
        }
        else if (onTick) hud.HideHandClickTip();
        if (q == null) _followed = false;
    }

    protected override void Update()
    {
        var hud = GamePageManager.gamePageInstance != null ? GamePageManager.gamePageInstance.baseGameUIController : null;
        if (hud != null) FollowIntoQuestion(hud);
        if (AnyInput || hud == null)
        {
            idle = 0f;
            return;
        }
        if (hud.CurrentHint != null)
        {
            idle = 0f;
            // The hand on a question's tick is not the step's hint.
            if (!_followed) _view?.KeepHintOnItsNode();
            return;
        }
        idle += Time.deltaTime;
        if (idle < BaseGameViewController.IdleHintDelay || Blocked) return;
        idle = 0f;
        var next = hud.btnNext;
        var touch = next != null ? next.GetComponent<UITouchScale>() : null;
        if (next != null && next.gameObject.activeInHierarchy && touch != null && touch.enabled) hud.ShowHandClickTip(next.position);
        else _view?.ShowIdleHint();
    }
}
