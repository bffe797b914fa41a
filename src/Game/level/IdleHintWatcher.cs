using Engine;

/// <summary>
/// On the level view: when the level waits for the player with no hint up and no input for
/// <see cref="BaseGameViewController.IdleHintDelay"/>, shows the hint again: a tap hand on Next when Next stands
/// ready, else the step's idle hint or its last hint. Nothing shows while input is blocked or a loading screen is up.
/// While a hint is up and no finger is down, it keeps the hint on the node it starts on.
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

    protected override void Update()
    {
        var hud = GamePageManager.gamePageInstance != null ? GamePageManager.gamePageInstance.baseGameUIController : null;
        if (AnyInput || hud == null)
        {
            idle = 0f;
            return;
        }
        if (hud.CurrentHint != null)
        {
            idle = 0f;
            _view?.KeepHintOnItsNode();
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
