using System.Collections;
using Engine;

/// <summary>
/// Base of every level view, on the object "GameView": the scene handles, tables and counters that the level step
/// scripts share, and the step operations (hand-over on Next, motions, hints, sounds, particles).
/// </summary>
public abstract partial class BaseGameViewController : BaseView
{
    public enum TweenerType { withjump, withscale, withshake, withnono }

    public const string ParticlesName = "Particles", SmallPsPath = "Particles/SmallPs", VitalPsPath = "Particles/VitalPs",
        MakeName = "Make", DecName = "Dec", CircleName = "Circle", ClickToolName = "ClickTool", TouchToolName = "TouchTool",
        WaterMixerName = "WaterMixer";

    public GameObject? gameUIControllerObject;
    public bool useToolInOrder;
    public Transform? container;
    public Transform? bg;
    public Transform? iconD;
    public ParticleSystem[] extraParts = Array.Empty<ParticleSystem>();
    public ProgressIndicator? indicator;
    public TipCircleController? circleTip;
    public Transform? make;
    public Transform? dec;
    public Transform? tools;
    public Transform? partparent;
    public Transform? clickTool;
    public Transform? touchtool;
    public int bi;
    public ParticleSystem? tool_small;
    public ParticleSystem? tool_full;
    public ParticleSystem? bakingParticle;
    public Transform? watermixer;
    public float watermixnum;
    public Transform? wave;
    public byte[]? m_bytes;
    public Rect m_rect;
    public Camera? captruCamers;
    public Transform? botton;
    public GameObject? tapToEat;
    public GameObject? eatPic;
    public GameObject? eatPicPop;
    public Transform? eatfry;
    public RenderTexturePainter? rtp;
    public List<ParticleSystem> RandomSmallParticelList = new();
    public List<ParticleSystem> RandomBigParticelList = new();

    /// <summary>The HUD of the running page.</summary>
    protected static BaseGameUIController? HUD
        => GamePageManager.gamePageInstance != null ? GamePageManager.gamePageInstance.baseGameUIController : null;

    /// <summary>The scene look-ups of the base; each level view runs it first when it is created. Missing objects leave their handle empty.</summary>
    public void InitalGameTool()
    {
        AddParticles(SmallPsPath, RandomSmallParticelList);
        AddParticles(VitalPsPath, RandomBigParticelList);
        if (container != null)
        {
            make = container.Find(MakeName);
            dec = container.Find(DecName);
        }
        var hud = FindObjectOfType<BaseGameUIController>();
        tools = hud != null ? hud.transform.Find(BaseGameUIController.ToolsName) : null;
        if (tools == null && hud != null) Debug.LogWarning("Level view: the HUD has no child \"Tools\".");
        if (tools != null)
        {
            clickTool = tools.Find(ClickToolName);
            touchtool = tools.Find(TouchToolName);
        }
        var parts = GameObject.Find(ParticlesName);
        partparent = parts != null ? parts.transform : null;
        var circle = make != null ? make.Find(CircleName) : null;
        circleTip = circle != null ? circle.GetComponent<TipCircleController>() : null;
        if (circleTip == null) Debug.LogWarning("Level view: no hint circle \"Make/Circle\".");
        if (tools != null) watermixer = tools.Find(WaterMixerName);
        if (GetComponent<IdleHintWatcher>() == null) gameObject.AddComponent<IdleHintWatcher>();
    }

    private static void AddParticles(string path, List<ParticleSystem> into)
    {
        var group = GameObject.Find(path);
        if (group == null)
        {
            Debug.LogWarning("Level view: no particle group \"" + path + "\".");
            return;
        }
        var t = group.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var ps = t.GetChild(i).GetComponent<ParticleSystem>();
            if (ps != null) into.Add(ps);
        }
    }

    // ---------------------------------------------------------------- step hand-over

    /// <summary>Shows Next: the step is done, so its hints do not come back (the idle hint points at Next instead).</summary>
    public void ShowNextBtn(Action? action)
    {
        ClearIdleHint();
        HUD?.ShowNextStepBtn(action);
    }

    public void ClearNextBtn()
    {
        var b = HUD?.btnNext;
        if (b == null) return;
        b.gameObject.SetActive(false);
        // Its pulse goes with it, so the next show pops in from nothing.
        b.KillTweens();
        b.localScale = Vector3.zero;
        // So does the idle hint's tap hand resting on it.
        var tap = HUD!.handClickTip;
        if (tap != null && tap.gameObject.activeSelf && Vector3.Distance(tap.position, b.position) < 0.01f) HUD.HideHandClickTip();
    }

    public void ShowBeforeBtn(Action? action) => HUD?.ShowBeforeStepBtn(action);

    public void ClearBerforeBtn()
    {
        var b = HUD?.btnbefore;
        if (b != null) b.gameObject.SetActive(false);
    }

    /// <summary>Shows Next and ends once it was pressed and the transition has handed over to the next step.</summary>
    public virtual IEnumerator WaitNextStep(Action? callback, float delay)
    {
        bool next = false;
        ShowNextBtn(() => OnNextPressed(callback, delay, () => next = true));
        while (!next) yield return null;
    }

    /// <summary>Shows Next; its press hands over to <paramref name="callback"/>, the next step's work.</summary>
    public virtual void NextStep(Action? callback, float delay) => ShowNextBtn(() => OnNextPressed(callback, delay, null));

    private void OnNextPressed(Action? callback, float delay, Action? handedOver)
    {
        BlockLayer.Show("BlockLayer2");
        StartCoroutine(DelayCallBack(delay, () =>
        {
            if (this == null) return;
            StartCoroutine(Capture_wave(() =>
            {
                ClearNextBtn();
                // The press blocker goes before the next step is built, so a blocker that step pushes stays on the stack.
                BlockLayer.Remove(0);
                callback?.Invoke();
                handedOver?.Invoke();
            }, null));
        }));
    }

    /// <summary>The step transition: a snapshot of the level camera covers the screen, then fades out over 2 s.</summary>
    public IEnumerator Capture_wave(Action? callBack, Action? callBack2)
    {
        yield return new WaitForEndOfFrame();
        var sr = wave != null ? wave.GetComponent<SpriteRenderer>() : null;
        var size = CanvasSize();
        Texture2D? shot = null;
        if (captruCamers != null && sr != null)
        {
            shot = ShowSnapshot(sr, RenderSnapshot(captruCamers, size));
            sr.material?.SetFloat("_AngularVelocity", 8f);
        }
        yield return new WaitForEndOfFrame();
        callBack?.Invoke();
        float a = 1f;
        Tweens.To(() => a, v => a = v, 0f, 2f).SetTarget(this);
        int faded = 0;
        while (a > 0f)
        {
            SetWaveAlpha(sr, a);
            yield return new WaitForEndOfFrame();
            // The next step has been drawn: the pictures only the last step drew go now, not after the idle time,
            // so they are not held beside the next step's (the eat page's come in at once).
            if (++faded == LeftBehindFrames) Engine.Graphics.ReleaseUndrawn(LeftBehindFrames);
        }
        // The overlay ends fully transparent, not at the last alpha written above 0, and lets its snapshot go.
        SetWaveAlpha(sr, 0f);
        if (sr != null && shot != null) ReleaseSnapshot(sr, shot);
        if (callBack2 != null)
        {
            Debug.Log("callback");
            callBack2();
        }
    }

    /// <summary>Frames of the next step drawn under the transition before the pictures left undrawn since are let go.</summary>
    private const int LeftBehindFrames = 3;

    // The transition's snapshot on show: a screen-sized picture, only drawn, destroyed once faded out or replaced by a newer one.
    private Texture2D? _snapshot;

    private Texture2D ShowSnapshot(SpriteRenderer sr, Texture2D tex)
    {
        if (_snapshot != null) Destroy(_snapshot);
        _snapshot = tex;
        sr.sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100f);
        return tex;
    }

    private void ReleaseSnapshot(SpriteRenderer sr, Texture2D tex)
    {
        if (!ReferenceEquals(_snapshot, tex)) return; // a newer transition shows its own
        if (sr != null && sr.sprite != null && ReferenceEquals(sr.sprite.texture, tex)) sr.sprite = null;
        Destroy(tex);
        _snapshot = null;
    }

    private static void SetWaveAlpha(SpriteRenderer? sr, float a)
    {
        if (sr == null) return;
        var c = new Color(1f, 1f, 1f, a);
        var m = sr.material;
        if (m != null) m.SetColor("_Color", c);
        sr.color = c;
    }

    /// <summary>A second transition (a radial blur out): nothing starts it; scenes may.</summary>
    public IEnumerator captrue_radition(Action? callBack, Action? callBack2)
    {
        if (wave != null && !wave.gameObject.activeSelf) wave.gameObject.SetActive(true);
        yield return new WaitForEndOfFrame();
        var sr = wave != null ? wave.GetComponent<SpriteRenderer>() : null;
        var size = CanvasSize();
        if (captruCamers != null && sr != null && wave != null)
        {
            ShowSnapshot(sr, RenderSnapshot(captruCamers, size));
            sr.color = Color.white;
            wave.localScale = Vector3.one;
            sr.material?.SetFloat("_Strength", 0f);
        }
        yield return new WaitForEndOfFrame();
        callBack?.Invoke();
        if (sr != null && wave != null)
        {
            var m = sr.material;
            float s = m != null ? m.GetFloat("_Strength") : 0f;
            Tweens.To(() => s, v => { s = v; m?.SetFloat("_Strength", v); }, 2.2f, 0.6f).SetEase(Ease.Linear).SetTarget(sr)
                .OnComplete(() => { if (sr != null) sr.TweenFade(0f, 0.5f).SetEase(Ease.Linear); });
            wave.TweenScale(1.2f, 2f);
        }
        yield return new WaitForEndOfFrame();
        callBack2?.Invoke();
    }

    /// <summary>The size of the scene's canvas (the object tagged "Canvas"), in whole pixels; the reference size without one.</summary>
    public static Vector2Int CanvasSize()
    {
        var go = GameObject.FindWithTag("Canvas");
        var rt = go != null ? go.GetComponent<RectTransform>() : null;
        if (rt == null) return new Vector2Int(Screen.ReferenceWidth, Screen.ReferenceHeight);
        var r = rt.rect;
        return new Vector2Int(Math.Max(1, (int)r.width), Math.Max(1, (int)r.height));
    }

    /// <summary>Renders <paramref name="camera"/> once into a canvas-sized texture and reads <paramref name="rect"/> of it.</summary>
    public Texture2D CaptureCamera(Camera camera, Rect rect) => RenderCapture(camera, rect, CanvasSize());

    /// <summary>Renders <paramref name="camera"/> once into a texture of <paramref name="size"/> and reads <paramref name="rect"/> of it.</summary>
    public static Texture2D RenderCapture(Camera camera, Rect rect, Vector2Int size) => Render(camera, size, (_, tex) =>
    {
        tex.ReadPixels(rect, 0, 0);
        tex.Apply();
    });

    /// <summary>
    /// Renders <paramref name="camera"/> once at <paramref name="size"/> and has <paramref name="read"/> ask the alpha of
    /// its pixels (x, y from the bottom) while the picture is there: each pixel row asked is read back alone, so a
    /// screen-sized picture never becomes an array when only some of its pixels are wanted.
    /// </summary>
    public static T RenderAlpha<T>(Camera camera, Vector2Int size, Func<Func<int, int, byte>, T> read)
    {
        T result = default!;
        var unused = Render(camera, size, (rt, _) =>
        {
            Color32[]? row = null;
            int rowAt = -1;
            result = read((x, y) =>
            {
                if (y != rowAt) { row = Runtime.Current.Graphics.ReadPixels(rt, 0, y, size.x, 1); rowAt = y; }
                return (uint)x < (uint)row!.Length ? row[x].a : (byte)0;
            });
        });
        DestroyImmediate(unused);
        return result;
    }

    /// <summary>Renders <paramref name="camera"/> once into a texture of <paramref name="size"/> that is only drawn: the
    /// window keeps the picture on the GPU, with no read-back, where it was drawn (see <see cref="Engine.Graphics.MoveTexture"/>).</summary>
    public static Texture2D RenderSnapshot(Camera camera, Vector2Int size) => Render(camera, size, Engine.Graphics.MoveTexture);

    /// <summary>Renders the camera into a render texture (the active one meanwhile) and has <paramref name="fill"/> give
    /// a new texture of the same size its picture.</summary>
    private static Texture2D Render(Camera camera, Vector2Int size, Action<RenderTexture, Texture2D> fill)
    {
        var rt = new RenderTexture(size.x, size.y, 24);
        var prevTarget = camera.targetTexture;
        var prevActive = RenderTexture.active;
        try
        {
            Engine.Graphics.Clear(rt, new Color(1f, 1f, 1f, 0f));
            camera.targetTexture = rt;
            camera.Render();
            RenderTexture.active = rt;
            var tex = new Texture2D(size.x, size.y, TextureFormat.RGBA32, false);
            fill(rt, tex);
            return tex;
        }
        finally
        {
            camera.targetTexture = prevTarget;
            RenderTexture.active = prevActive;
            DestroyImmediate(rt);
        }
    }

    // ---------------------------------------------------------------- ads, leaving, counters

    /// <summary>Asks the ad layer for an interstitial; the level goes on at once whatever it shows.</summary>
    public void AddADS() => AdsManager.Instance.ShowAds(AdType.AdTypeInterstitialAds);

    /// <summary>Leaves the level for the map, counting a finished play.</summary>
    public void Restart()
    {
        AddPlayLvTimes();
        AudioManager.Instance.PlaySoundEffect("UI/button_close", 1f, 0f);
        UnlockManager.instance.SaveLvCompleteCount();
        Loading.Create("MapPage", 1f);
    }

    /// <summary>Opens the running level again.</summary>
    public void PlayAgain()
    {
        Loading.Create(SceneManager.GetActiveScene().name, 1.2f);
        Prefs.SetInt("lockNum", 0);
    }

    public const string PlayCountKey = "myplaytime";

    public void AddPlayLvTimes()
    {
        Prefs.SetInt(PlayCountKey, GetPlayLvTimes() + 1);
        Prefs.Save();
    }

    public int GetPlayLvTimes() => Prefs.GetInt(PlayCountKey, 0);

    public int rateus() => Prefs.GetInt(PlayCountKey, 0);

    public IEnumerator WaitForSeconds(float seconds)
    {
        yield return new WaitForSeconds(seconds);
    }

    // ---------------------------------------------------------------- hooks

    public abstract void OnAllToolsDone();

    public virtual void OnGameDone()
    {
        if (GamePageManager.gamePageInstance != null) GamePageManager.gamePageInstance.SetLevelComplete();
    }

    public virtual void StartBaking() { }

    /// <summary>Takes the level to its decoration phase.</summary>
    public virtual void StartDec() { }
}
