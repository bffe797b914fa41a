using System.Collections;
using Engine;

/// <summary>The eat scene's photo overlay: photographs a camera's view and hands the photo to the edible picture's canvas.</summary>
public class Captrue : Behaviour
{
    public RawImage? pic;
    public GameObject? eatPic;
    public RectTransform? photoIn;
    public byte[]? m_bytes;
    public Rect m_rect;
    public Camera? captruCamers;
    public Canvas? canvas;
    public SpriteRenderer? pictarget;

    /// <summary>The canvas's size in whole pixels (the reference size without a canvas).</summary>
    private Vector2Int CanvasSize()
    {
        var rt = canvas != null ? canvas.GetComponent<RectTransform>() : null;
        if (rt == null) return BaseGameViewController.CanvasSize();
        var r = rt.rect;
        return new Vector2Int(Math.Max(1, (int)r.width), Math.Max(1, (int)r.height));
    }

    protected override IEnumerator? StartRoutine()
    {
        yield return TakePhoto(true);
    }

    /// <summary>Takes the photo again and gives it to the picture's canvas (no size, no activation); nothing calls it.</summary>
    public IEnumerator ReStart()
    {
        yield return TakePhoto(false);
    }

    private IEnumerator TakePhoto(bool setUpPicture)
    {
        var size = CanvasSize();
        m_rect = new Rect(0, 0, size.x, size.y);
        if (pic != null)
        {
            var fitter = pic.GetComponent<AspectRatioFitter>();
            if (fitter != null) fitter.aspectRatio = 0f;
            pic.rectTransform.sizeDelta = new Vector2(size.x, size.y);
        }
        yield return new WaitForEndOfFrame();
        if (captruCamers == null) yield break;
        var photo = CaptureCamera(captruCamers, m_rect);
        if (pic != null)
        {
            if (pic.texture != null && pic.texture != photo) Destroy(pic.texture);
            pic.texture = photo;
        }
        var painter = eatPic != null ? eatPic.GetComponent<RenderTexturePainter>() : null;
        if (eatPic != null && painter != null)
        {
            if (setUpPicture)
            {
                eatPic.SetActive(true);
                painter.canvasHeight = size.y;
                painter.canvasWidth = size.x;
                // A canvas already built is resized empty: it gets its start colour back, so the picture is whole.
                if (painter.isInited) painter.ResetCanvas();
            }
            painter.sourceTexture = photo;
            if (setUpPicture) eatPic.SetActive(false);
        }
        // The frame takes the photo's size (a second photo does not grow it further).
        if (photoIn != null) photoIn.sizeDelta = new Vector2(size.x, size.y);
        yield return new WaitForSeconds(0.1f);
    }

    public Texture2D CaptureCamera(Camera camera, Rect rect) => BaseGameViewController.RenderCapture(camera, rect, CanvasSize());

    protected override void OnDestroy()
    {
        if (pic != null && pic.texture != null) Destroy(pic.texture);
        m_bytes = null;
    }
}

/// <summary>The biting component of the edible picture: every tap bites where the finger is, until the picture is eaten.</summary>
public class EatCotton : Behaviour
{
    public RenderTexturePainter?[] painterCanvas = Array.Empty<RenderTexturePainter?>();
    public Texture2D? penTex;
    public float penScale = 0.3f;
    public ParticleSystem? click, click2, click3;
    public float completeRate = 0.9f;
    public BaseGameViewController? basegameCon;
    public int nums;
    public string[] decorationSoundName = { "tasty", "sweet", "delicious", "yummy" };
    public GameObject? parent;
    public GameObject? lizi;
    public int num;

    /// <summary>Bite probes per side; the grid spans 3 screen pixels between probes, centred on the finger.</summary>
    public const int ProbeSide = 20;
    public const float ProbeStep = 3f;

    protected virtual string VoicePrefix => "vocal/";
    protected virtual int VoiceRotation => 4;

    protected override void Start()
    {
        foreach (var c in painterCanvas)
        {
            if (c == null) continue;
            c.brushScale = penScale;
            if (penTex != null) c.penTex = penTex;
        }
    }

    protected override void Update()
    {
        bool pressed = Input.GetMouseButtonDown(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began);
        if (!pressed || InputUtil.CheckMouseOnUI()) return;
        ClickTool();
        nums++;
        if (nums % 3 == 0 && click3 != null) click3.Play();
        if (nums % 4 == 0)
        {
            num++;
            AudioManager.Instance.PlaySoundEffect(VoicePrefix + decorationSoundName[num % VoiceRotation], 1f, 0f);
        }
        var cam = Camera.main;
        var m = Input.mousePosition;
        var world = cam != null ? cam.ScreenToWorldPoint(new Vector3(m.x, m.y, 0f)) : new Vector3(m.x, m.y, 0f);
        world.z = 0f;
        foreach (var ps in new[] { click, click2 })
        {
            if (ps == null) continue;
            ps.transform.position = world;
            ps.Play();
        }
    }

    /// <summary>One bite on every canvas at the finger; a canvas bitten to <see cref="completeRate"/> is eaten.</summary>
    public void ClickTool()
    {
        var pointer = (Vector3)Input.mousePosition;
        foreach (var canvas in painterCanvas)
        {
            if (canvas == null) continue;
            AudioManager.Instance.PlaySoundEffect("Vo/eat", 1f, 0f);
            canvas.ClickDraw(pointer);
            var checker = canvas.GetComponent<PaintCompleteChecker>();
            if (checker == null) continue;
            float half = (ProbeSide - 1) * ProbeStep / 2f;
            for (int a = 0; a < ProbeSide; a++)
                for (int b = 0; b < ProbeSide; b++)
                    checker.ClickDraw(pointer + new Vector3(ProbeStep * a - half, ProbeStep * b - half, 0f));
            if (checker.Progress < completeRate)
            {
                basegameCon?.ShowBiteHint();
                continue;
            }
            if (lizi != null) lizi.SetActive(false);
            if (parent != null) for (int i = 0; i < parent.transform.childCount; i++) parent.transform.GetChild(i).gameObject.SetActive(false);
            basegameCon?.Eating(canvas);
            Eaten();
            gameObject.SetActive(false);
            num = 0;
        }
    }

    /// <summary>The voice when the picture is eaten.</summary>
    protected virtual void Eaten() => AudioManager.Instance.PlaySoundEffect("vocal/eatagain", 1f, 0f);

    public void InsGem() { }
    public void openRainBow(GameObject go) { }
    public void closeRainBow(GameObject go) { }

    public IEnumerator DelayCallBack(float delay, Action? callBack)
    {
        yield return new WaitForSeconds(delay);
        callBack?.Invoke();
    }
}

/// <summary>The biting component with the newer voices: "Vo/eat_award1" to 6 and "Vo/eat_again".</summary>
public class EatCotton64 : EatCotton
{
    public EatCotton64()
    {
        decorationSoundName = Enumerable.Range(1, 6).Select(i => "eat_award" + i).ToArray();
    }

    protected override string VoicePrefix => "Vo/";
    protected override int VoiceRotation => 6;

    protected override void Eaten()
    {
        AudioManager.Instance.StopAll(false);
        AudioManager.Instance.PlaySoundEffect("Vo/eat_again", 1f, 0f);
    }
}
