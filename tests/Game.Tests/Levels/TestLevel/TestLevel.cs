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
/// A two-step level: taps fill the progress bar on a cake, Next; a star jumps in and is tapped twice (a tap hint shows
/// after a few idle seconds), Next leaves for the map.
/// </summary>
public sealed class GameViewController : BaseGameViewController
{
    public const float IdleHintSeconds = 3f;
    public Transform? cake;
    public Transform? star;
    public int cakeTaps;
    public int starTaps;
    public int stepsDone;
    public float idle;

    protected override void Awake()
    {
        InitalGameTool();
        cake = make?.Find("Cake");
        star = make?.Find("Star");
    }

    public override void OnAllToolsDone() { }

    public void StartGame() => StartCoroutine(GameFlow());

    private IEnumerator GameFlow()
    {
        yield return TapCake();
        yield return WaitNextStep(null, 0.3f);
        yield return TapStar();
        NextStep(Restart, 0.3f);
    }

    private IEnumerator TapCake()
    {
        PlayVo(1, 0f);
        bool arrived = false;
        ObsDomoveInAndWait(cake!, () => arrived = true, 0.2f);
        while (!arrived) yield return null;
        ShowClickHand(cake!);
        indicator!.showProgress("cake");
        var touch = cake!.GetComponent<SpriteTouch>()!;
        touch.enabled = true;
        touch.onClick.AddListener(() =>
        {
            cakeTaps++;
            PlayRandomSmallParticle(cake.position, true);
            indicator.setProgress("cake", cakeTaps / 3f);
            if (cakeTaps < 3) return;
            touch.enabled = false;
            HideClickHand();
        });
        while (touch.enabled || indicator.completedProgressDic.Count == 0) yield return null;
        PlayAward(1, 0f);
        stepsDone = 1;
    }

    private IEnumerator TapStar()
    {
        PlayVo(2, 0f);
        bool arrived = false;
        ToolJumpIn(star!, () => arrived = true, 0.1f);
        while (!arrived) yield return null;
        var touch = star!.GetComponent<SpriteTouch>()!;
        touch.enabled = true;
        touch.onClick.AddListener(() =>
        {
            idle = 0f;
            Messenger.DispatchEvent(GameIndicatior.EVENT_HIDE_TAP);
            starTaps++;
            Shake(star, null, 0.1f, 0.5f);
            if (starTaps < 2) return;
            touch.enabled = false;
            ToolJumpAway(star, null, 0.2f);
        });
        idle = 0f;
        bool hinted = false;
        while (star.gameObject.activeSelf)
        {
            idle += Time.deltaTime;
            if (!hinted && touch.enabled && idle >= IdleHintSeconds)
            {
                hinted = true;
                Messenger.DispatchEvent(GameIndicatior.EVENT_SHOW_TAP, star.position);
            }
            yield return null;
        }
        PlayAwardVo(false);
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
        Tappable("Cake", f.Make, "level8/cake", new Vector3(1.5f, -1f, 0f), 260);
        Tappable("Star", f.Make, "level8/star", new Vector3(-1.5f, 1.5f, 0f), 180);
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
