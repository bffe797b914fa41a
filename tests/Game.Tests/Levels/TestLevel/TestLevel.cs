using System.Collections;
using Engine;
using Game.Content;

namespace Level8;

/// <summary>The test level's page: the level framework's page base, nothing of its own.</summary>
public sealed class LevelPageManager : LevelPageManager<LevelPageManager, GameUIController, GameViewController>
{
}

public sealed class GameUIController : BaseGameUIController
{
}

/// <summary>
/// A two-step level: a whisk (a HUD tool) dragged onto the cake fills the progress bar (a tap hint shows on the whisk
/// after a few idle seconds), Next; three taps on a star, Next leaves for the map.
/// </summary>
public sealed class GameViewController : BaseGameViewController
{
    public const float IdleHintSeconds = 3f;
    public static readonly Vector3 WhiskOffset = new(0.3f, 0.6f, 0f);
    public Transform? cake;
    public Transform? cakeTarget;
    public Transform? star;
    public Transform? whisk;
    public int whiskHovers;
    public int starTaps;
    public int stepsDone;

    protected override void Awake()
    {
        InitalGameTool();
        cake = make?.Find("Cake");
        cakeTarget = cake?.Find("0");
        star = make?.Find("Star");
        whisk = tools?.Find("Whisk");
    }

    public override void OnAllToolsDone() { }

    public void StartGame() => StartCoroutine(GameFlow());

    private IEnumerator GameFlow()
    {
        yield return Whisk();
        yield return WaitNextStep(null, 0.3f);
        yield return TapStar();
        NextStep(Restart, 0.3f);
    }

    private IEnumerator Whisk()
    {
        PlayVo(1, 0f);
        yield return ObsDomoveInAndWait(cake!, null, 0.2f).WaitForCompletion();
        AddCollisionTriggerToolTarget(whisk!, cakeTarget!);
        yield return ObsDomoveInAndWait(whisk!, cakeTarget!.position, null, 0.2f).WaitForCompletion();
        float idle = 0f;
        bool hinted = false;
        var home = whisk!.position;
        while (whisk.gameObject.activeSelf)
        {
            idle = whisk.position == home ? idle + Time.deltaTime : 0f;
            if (!hinted && idle >= IdleHintSeconds)
            {
                hinted = true;
                Messenger.DispatchEvent(GameIndicatior.EVENT_SHOW_TAP, whisk.position);
            }
            yield return null;
        }
        PlayAwardVo(false);
        stepsDone = 1;
    }

    /// <summary>The HUD's relay: the whisk is over the cake.</summary>
    public void OnWhiskHover(CollisionTriggerTool c)
    {
        whiskHovers++;
        if (whiskHovers > 1) return;
        Messenger.DispatchEvent(GameIndicatior.EVENT_HIDE_TAP);
        c.SetDragEnable(false);
        HideMoveHand();
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            indicator!.showProgress("Whisk");
            indicator.setProgress("Whisk", 0.01f);
            indicator.setProgress("Whisk", 1f);
            StartCoroutine(WhenFilled(c));
        }, 0.2f, WhiskOffset);
    }

    private IEnumerator WhenFilled(CollisionTriggerTool c)
    {
        while (!indicator!.completedProgressDic.ContainsKey("Whisk")) yield return null;
        PlayRandomSmallParticle(cake!.position, true);
        ToolJumpAway(c.transform, null, 0.2f);
    }

    private IEnumerator TapStar()
    {
        PlayVo(2, 0f);
        yield return ToolJumpIn(star!, null, 0.1f).WaitForCompletion();
        ShowClickHand(star!);
        var touch = star!.GetComponent<SpriteTouch>()!;
        touch.enabled = true;
        touch.onClick.AddListener(() =>
        {
            HideClickHand();
            starTaps++;
            Shake(star, null, 0.1f, 0.3f);
            if (starTaps < 3) return;
            touch.enabled = false;
        });
        while (touch.enabled) yield return null;
        PlayAward(1, 0f);
        yield return ToolJumpAway(star, null, 0.2f).WaitForCompletion();
        stepsDone = 2;
    }
}

/// <summary>The test level's scene "Level8" (build index 18): the common frame, a cake and a star.</summary>
internal static class TestLevelScene
{
    public const int Level = 8;
    public static string Name => LevelSceneKit.SceneName(Level);

    public static void Register(Runtime runtime) => LevelSceneKit.Register(runtime, Level, Build);

    public static void Build()
    {
        var f = LevelSceneKit.Frame<LevelPageManager, GameUIController, GameViewController>(new Color(0.98f, 0.9f, 0.95f), "level8/level8_background");
        var cake = SceneKit.WorldSprite("Cake", f.Make, "level8/cake", new Vector3(1.5f, -1f, 0f), 260, 260, 5);
        cake.gameObject.SetActive(false);
        var target = new GameObject("0").transform;
        target.SetParent(cake.transform, false);
        SceneKit.Box(target, new Vector2(2f, 2f));
        SceneKit.Arrow(target, new Vector3(0f, 1.6f, 0f));
        Tappable("Star", f.Make, "level8/star", new Vector3(-1.5f, 1.5f, 0f), 180);
        var whisk = SceneKit.UiTool<CollisionTriggerTool>("Whisk", f.Tools, "Tools/whisk", new Vector2(-200f, -350f), new Vector2(140f, 140f));
        whisk.gameObject.SetActive(false);
    }

    private static void Tappable(string name, Transform parent, string path, Vector3 at, float size)
    {
        var sr = SceneKit.WorldSprite(name, parent, path, at, size, size, 5);
        sr.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(size / 100f, size / 100f);
        var touch = sr.gameObject.AddComponent<SpriteTouch>();
        touch.layerMask = LayerMask.Everything;
        touch.enabled = false;
        sr.gameObject.SetActive(false);
    }
}
