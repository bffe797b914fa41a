/*
 * Polls the keyboard each frame in Update and offers two tween helpers that move or scale a
 * transform out and back.
 */
using Engine;

/// <summary>
/// The developer keys object "[Logmanager]": F speeds game time up by 2, N restores it, D takes the current
/// level to its decoration phase.
/// </summary>
public sealed class BasicToolLogicManager : SingletonBehaviour<BasicToolLogicManager>
{
    public BasicToolLogicManager() : base("[Logmanager]") { }

    public static BasicToolLogicManager Instance => GetInstance();

    public void Log(object message) { }

    public void CreatHideBar(Transform? parent) { }

    protected override void Update()
    {
        // Adds to the current scale, so presses pile up: from 1, two presses give 5 until N sets
        // 1.
        if (Input.GetKeyDown(KeyCode.F)) Time.timeScale += 2;
        if (Input.GetKeyDown(KeyCode.N)) Time.timeScale = 1;
        if (Input.GetKeyDown(KeyCode.D))
        {
            var view = GamePageManager.gamePageInstance != null ? GamePageManager.gamePageInstance.baseGameViewController : null;
            if (view != null) view.StartDec();
        }
    }

    /// <summary>
    /// pos is an offset, not a destination: (2, 0, 0) with during 1 moves 2 along x in 0.5 seconds
    /// and back in 0.5, then runs the callback, which may be null.
    /// </summary>
    public void DoBlendPosition(Transform t, Vector3 pos, float during, Action? callback, int loops)
    {
        var s = Tweens.Sequence();
        s.Append(t.TweenMove(pos, during * 0.5f).SetRelative());
        s.Append(t.TweenMove(-pos, during * 0.5f).SetRelative());
        s.OnComplete(() => callback?.Invoke());
    }

    /// <summary>
    /// scale is an amount added and then taken away, not a target size.
    /// </summary>
    public void DoBlendScale(Transform t, Vector3 scale, float during, Action? callback, int loops)
    {
        var s = Tweens.Sequence();
        s.Append(t.TweenScale(scale, during * 0.5f).SetRelative());
        s.Append(t.TweenScale(-scale, during * 0.5f).SetRelative());
        s.OnComplete(() => callback?.Invoke());
    }
}
