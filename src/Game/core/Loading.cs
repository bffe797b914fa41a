using System.Collections;
using Engine;

/// <summary>
/// The loading screen and the one way to change scenes: covers the display, blocks the scene's canvas,
/// plays its transition, empties the event bus, passes through "LoadingPage", loads the target and stays up
/// until the arriving page removes it.
/// </summary>
public sealed class Loading : Behaviour
{
    public const string TemplateName = "Loading";
    public const string IntermediateScene = "LoadingPage";

    public Canvas? canvas;
    public Image? block;
    public GameObject? content;
    public float delay;
    public float nextDelay;
    public float tweenTime = 0.1f;
    public string nextScene = "";
    public bool isLaunchLoading;
    public event Action<Loading>? OnLoadStart;
    public event Action<Loading>? OnLoading;
    public event Action<Loading>? OnLoadEnd;
    public event Action<Loading>? OnRemoved;
    private AsyncOperation? m_ao;
    private Image? m_canvasBlock;
    public GameObject? transitionAnim;
    public GameObject? studioAnim;

    /// <summary>The screen that is up, or null.</summary>
    public static Loading? current;
    /// <summary>The scene the last change left.</summary>
    public static string prevSceneName = "";

    static Loading()
    {
        Runtime.CurrentChanged += () => { current = null; prevSceneName = ""; };
    }

    /// <summary>
    /// Changes to <paramref name="nextScene"/> after <paramref name="delay"/> seconds. While a screen is up, returns it
    /// and changes nothing. A scene that does not exist is refused: an error is logged and null returned.
    /// </summary>
    public static Loading? Create(string nextScene, float delay)
    {
        if (current != null) return current;
        if (!string.IsNullOrEmpty(nextScene) && !Runtime.Current.Scenes.Exists(nextScene))
        {
            Debug.LogError("Loading: scene '" + nextScene + "' does not exist; staying in '" + SceneManager.GetActiveScene().name + "'");
            return null;
        }
        var template = Resources.Load<GameObject>(TemplateName);
        var go = template != null ? Instantiate(template) : null;
        var screen = go != null ? go.GetComponent<Loading>() : null;
        if (screen == null)
        {
            Debug.LogError("Loading: no template '" + TemplateName + "'");
            if (go != null) Destroy(go);
            return null;
        }
        screen.nextScene = nextScene ?? "";
        screen.delay = delay;
        Game.Host.JitProfiles.Expect(screen.nextScene);
        return screen;
    }

    private static Camera? MainCamera => Camera.main;

    private void PlaceBeforeCamera(float offset)
    {
        var cam = MainCamera;
        if (cam == null) return;
        var p = cam.transform.position;
        transform.position = new Vector3(0, 0, p.z + cam.nearClipPlane + offset);
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        var cam = MainCamera;
        if (cam != null)
        {
            var p = transform.position;
            transform.position = new Vector3(p.x, p.y, cam.transform.position.z + cam.nearClipPlane - 100);
        }
        current = this;
        InputUtil.isOnUI = true;
        if (transitionAnim != null) transitionAnim.SetActive(false);
        if (studioAnim != null) studioAnim.SetActive(false);
    }

    protected override IEnumerator? StartRoutine()
    {
        if (canvas != null) canvas.worldCamera = MainCamera;
        PlaceBeforeCamera(1);
        if (block != null) block.color = new Color(0, 0, 0, 0);
        AddCanvasBlock();
        MakePicturesAhead(isLaunchLoading || transitionAnim == null ? studioAnim : transitionAnim);
        yield return new WaitForSeconds(delay);
        if (isLaunchLoading || transitionAnim == null)
        {
            if (studioAnim != null) studioAnim.SetActive(true);
            AudioManager.Instance.PlaySoundEffect("UI/loading", 1f, 0f);
        }
        else
        {
            if (studioAnim != null) studioAnim.SetActive(false);
            transitionAnim.SetActive(true);
            yield return new WaitForEndOfFrame();
            yield return new WaitForEndOfFrame();
            // The screen covers the scene it leaves, which never shows again: the pictures only that scene drew (not
            // shown since the frame before) go now, not with the scene 1.5 s later.
            Graphics.ReleaseUndrawn(1);
            yield return new WaitForSeconds(1.5f);
        }
        OnLoadStart?.Invoke(this);
        if (!string.IsNullOrEmpty(nextScene)) StartCoroutine(ChangeScene());
    }

    /// <summary>The pictures of the animation that shows after the delay are made meanwhile on worker threads and
    /// uploaded a little each frame, so the frame it first shows in does neither.</summary>
    private static void MakePicturesAhead(GameObject? anim)
    {
        if (anim == null) return;
        foreach (var img in anim.GetComponentsInChildren<Image>(true))
            if (img.sprite != null) Graphics.MakeAndUploadAhead(img.sprite.texture);
    }

    /// <summary>Starts the removal when there is no scene to load, the scene change otherwise.</summary>
    public void CheckAdShow()
    {
        if (string.IsNullOrEmpty(nextScene)) Remove();
        else StartCoroutine(ChangeScene());
    }

    private IEnumerator ChangeScene()
    {
        prevSceneName = SceneManager.GetActiveScene().name;
        Messenger.Cleanup();
        m_ao = SceneManager.LoadSceneAsync(IntermediateScene);
        while (m_ao != null && !m_ao.isDone) yield return null;
        if (canvas != null) canvas.worldCamera = MainCamera;
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        Resources.UnloadUnusedAssets();
        // The scene left is gone: its pictures go before the next scene's are made (the two frames of the intermediate
        // scene drawn meanwhile keep what it and the screen show).
        Graphics.ReleaseUndrawn(2);
        // A level's step transition draws through the wave overlay: its drawing state is made under this page, not in
        // the frame a step hands over.
        Graphics.WarmUp(EffectMaterials.WaveOverlay());
        yield return new WaitForSeconds(3f);
        if (nextDelay > 0) yield return new WaitForSeconds(nextDelay);
        OnLoading?.Invoke(this);
        m_ao = SceneManager.LoadSceneAsync(nextScene);
        if (m_ao == null)
        {
            // The target vanished from the registry after the request was accepted: stand down.
            Remove();
            yield break;
        }
        while (!m_ao.isDone) yield return null;
        if (canvas != null) canvas.worldCamera = MainCamera;
        PlaceBeforeCamera(1);
        AddCanvasBlock();
        yield return new WaitForEndOfFrame();
        m_ao = null;
        OnLoadEnd?.Invoke(this);
    }

    /// <summary>A transparent full-canvas image on the scene's "Canvas" that catches pointer input there.</summary>
    private void AddCanvasBlock()
    {
        var parent = GameObject.FindWithTag("Canvas");
        if (parent == null) return;
        var go = GameObject.CreateUI("___block", parent.transform);
        var rt = go.rectTransform!;
        rt.sizeDelta = new Vector2(2048, 2048);
        go.transform.localScale = Vector3.one;
        go.transform.localPosition = Vector3.zero;
        var img = go.AddComponent<Image>();
        img.color = new Color(0, 0, 0, 0);
        m_canvasBlock = img;
    }

    /// <summary>Fades out and removes the screen.</summary>
    public void Remove() => StartCoroutine(RemoveRoutine());

    private IEnumerator RemoveRoutine()
    {
        if (block != null) yield return block.TweenFade(1f, tweenTime).WaitForCompletion();
        if (content != null) Destroy(content);
        if (block != null) yield return block.TweenFade(0f, tweenTime).WaitForCompletion();
        current = null;
        OnRemoved?.Invoke(this);
        // The screen's pictures (gone with its content during the fade) show again only at the next change, which
        // makes them again: their copies go now, not after the idle time.
        Graphics.ReleaseUndrawn(2);
        Destroy(gameObject);
        InputUtil.isOnUI = false;
        if (m_canvasBlock != null) Destroy(m_canvasBlock.gameObject);
    }
}
