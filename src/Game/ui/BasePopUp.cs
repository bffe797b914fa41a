/*
 * Runs a popup from template to removal as a chain of coroutines. Show creates it, Opening hides
 * the container and starts the preload, and OnAllPreloaded hands over to OpenAnimation, which
 * calls OnStart before the movement and OnShow after it. Close starts Closing, which reverses the
 * movement and ends with OnClose and the destruction of the object. The pause sent in Opening is
 * matched by the resume in OnClose, so an override of OnClose has to call the base method to keep
 * the pause count level.
 */
using System.Collections;
using Engine;

/// <summary>
/// Base of the preloading popups: placed under the canvas by <see cref="Show{T}"/>, it announces a pause, darkens,
/// preloads its pictures, animates in; <see cref="Close"/> animates out behind an input blocker, announces the
/// resume and destroys the popup.
/// </summary>
public class BasePopUp : PreloadingBehaviour
{
    public enum AnimType { TopToCenter = 0, Scale = 1 }

    public Dictionary<string, Sprite?> loadedSprite = new();
    public Dictionary<string, Texture2D?> loadedTexture2D = new();
    /// <summary>
    /// When set, the popup waits after darkening until this view reports isPreloaded, and only then
    /// loads its own pictures.
    /// </summary>
    public BaseView? checkViewLoaded;
    public Graphic? mask;
    public RectTransform? container;
    public AnimType animType = AnimType.Scale;
    public Graphic[]? animDisables;
    public SceneEvent onStartEvent = new();
    public SceneEvent onShowEvent = new();
    public SceneEvent onCloseEvent = new();
    public Transform? scaleCenter;
    /// <summary>
    /// The container's world position before the opening moves it; the Scale animation returns
    /// there when it grows out of scaleCenter.
    /// </summary>
    protected Vector3 m_ContainerPos;
    /// <summary>
    /// Set by the first Close and never reset, so a popup closes once and cannot be reopened.
    /// </summary>
    private bool m_closing;

    /// <summary>Whether <see cref="Close"/> has begun.</summary>
    public bool isClosing => m_closing;

    /// <summary>
    /// Builds the named template under the object tagged "Canvas" and returns its root's component of type T
    /// (null, with a warning, when there is no such template).
    /// </summary>
    public static T? Show<T>(string name, Transform? scaleCenter = null) where T : class
    {
        // The result can also be null when the template exists but its root has no component of
        // type T; the object has been created by then and stays in the scene.
        var template = Resources.Load<GameObject>(name);
        if (template == null)
        {
            Debug.LogWarning("BasePopUp: no template '" + name + "'");
            return null;
        }
        var canvas = GameObject.FindWithTag("Canvas");
        var go = Instantiate(template, canvas != null ? canvas.transform : null, false);
        go.transform.localScale = Vector3.one;
        go.transform.localPosition = Vector3.zero;
        var popup = go.GetComponent<BasePopUp>();
        if (popup != null) popup.scaleCenter = scaleCenter;
        return go.GetComponent<T>();
    }

    protected override IEnumerator? StartRoutine() => Opening();

    /// <summary>The opening sequence; subclasses add records or set fields, then return this.</summary>
    protected IEnumerator Opening()
    {
        Messenger.DispatchEvent(Director.EVENT_PAUSE);
        // Taken before anything below shifts the container, otherwise the off-screen place would
        // be recorded as home.
        if (container != null) m_ContainerPos = container.position;
        // Input stays off until OpenAnimation has finished, so nothing listed in animDisables
        // reacts to a tap while it is moving.
        SetHits(false);
        if (mask != null) mask.color = new Color(0, 0, 0, 0);
        if (container != null)
        {
            if (animType == AnimType.Scale) container.localScale = Vector3.zero;
            else container.anchoredPosition = new Vector2(container.anchoredPosition.x, 1200);
        }
        // Both branches take 0.4 seconds, so a popup without a mask keeps the same timing. With
        // the next wait, loading starts after at least 0.8 seconds for Scale and 0.5 for
        // TopToCenter.
        if (mask != null) yield return mask.TweenFade(0.5f, 0.4f).WaitForCompletion();
        else yield return new WaitForSeconds(0.4f);
        yield return new WaitForSeconds(animType == AnimType.Scale ? 0.4f : 0.1f);
        while (checkViewLoaded != null && !checkViewLoaded.isPreloaded) yield return new WaitForEndOfFrame();
        StartPreLoad();
    }

    private void SetHits(bool on)
    {
        if (animDisables == null) return;
        foreach (var g in animDisables) if (g != null) g.raycastTarget = on;
    }

    protected override (Dictionary<string, Sprite?> sprites, Dictionary<string, Texture2D?> textures) MapsFor(BasePageManager.Asset a)
        => (loadedSprite, loadedTexture2D);

    protected override void OnAllPreloaded() => StartCoroutine(OpenAnimation());

    /// <summary>Appends a record to the preload list (used by subclasses before the opening sequence).</summary>
    protected void AddPreload(BasePageManager.Asset a)
    {
        // Appends at the end and creates the list if there is none. It must run before
        // StartPreLoad, which is why subclasses call it ahead of the opening sequence.
        var list = preLoadTextures?.ToList() ?? new List<BasePageManager.Asset>();
        list.Add(a);
        preLoadTextures = list.ToArray();
    }

    private IEnumerator OpenAnimation()
    {
        // The pictures are loaded but the container is still hidden here, so subclasses can put
        // them in place in OnStart without a visible swap.
        OnStart();
        yield return new WaitForSeconds(0.05f);
        AudioManager.Instance.PlaySoundEffect("UI/pop_up_open", 1f, 0f);
        if (container != null)
        {
            if (animType == AnimType.Scale)
            {
                if (scaleCenter != null)
                {
                    container.position = scaleCenter.position;
                    // The move is not awaited; it runs beside the scaling below for the same 0.8
                    // seconds, so the popup seems to grow out of scaleCenter.
                    container.TweenMove(m_ContainerPos, 0.8f).SetEase(Ease.OutQuart);
                }
                yield return container.TweenScale(1f, 0.8f).SetEase(Ease.OutQuart).WaitForCompletion();
            }
            else yield return container.TweenAnchorPosY(0, 0.6f).SetEase(Ease.OutBack, 0.1f).WaitForCompletion();
        }
        SetHits(true);
        OnShow();
    }

    public virtual void OnStart() => onStartEvent.Invoke();

    public virtual void OnShow() => onShowEvent.Invoke();

    /// <summary>Starts the closing sequence (once; a second call does nothing).</summary>
    public virtual void Close()
    {
        if (m_closing) return;
        m_closing = true;
        StartCoroutine(Closing());
    }

    private IEnumerator Closing()
    {
        // Pushes a blocker that the Remove call below pops. Remove takes whichever blocker is on
        // top, so anything pushed in between has to be popped before then.
        BlockLayer.Show("BlockLayer2");
        yield return new WaitForSeconds(0.5f);
        AudioManager.Instance.PlaySoundEffect("UI/pop_up_close", 1f, 0f);
        if (container != null)
        {
            if (animType == AnimType.Scale)
            {
                // Moves while the scaling below shrinks the container, both over 0.6 seconds, so
                // it vanishes into scaleCenter. Without a centre it shrinks in place.
                if (scaleCenter != null) container.TweenMove(scaleCenter.position, 0.6f).SetEase(Ease.OutQuart);
                yield return container.TweenScale(0f, 0.6f).SetEase(Ease.OutQuart).WaitForCompletion();
            }
            else yield return container.TweenAnchorPosY(1200, 0.6f).SetEase(Ease.InBack, 0.1f).WaitForCompletion();
        }
        if (mask != null) yield return mask.TweenFade(0f, 0.35f).WaitForCompletion();
        BlockLayer.Remove(0);
        // Comes before the destruction, so listeners of onCloseEvent still find the popup and its
        // pictures alive.
        OnClose();
        Destroy(gameObject);
    }

    public virtual void OnClose()
    {
        onCloseEvent.Invoke();
        Messenger.DispatchEvent(Director.EVENT_RESUME);
    }

    /// <summary>
    /// These maps belong to this one popup, so freeing them leaves the maps of pages and other
    /// popups alone.
    /// </summary>
    protected override void OnDestroy() => AssetPreload.Free(loadedSprite, loadedTexture2D);

    // ---------------------------------------------------------------- pictures from the shipped assets folder
    public IEnumerator LoadSpriteAndReplace(string url, SpriteRenderer? target, Action<Texture2D?>? callback)
        => PictureLoad.Replace(url, target, callback);

    public IEnumerator LoadSpriteAndReplace(string url, Image? target, Action<Texture2D?>? callback)
        => PictureLoad.Replace(url, target, callback);

    public IEnumerator LoadSpriteAndReplace(string url, RawImage? target, Action<Texture2D?>? callback)
        => PictureLoad.Replace(url, target, callback);

    /// <summary>
    /// There is no picture to replace, so the callback is what receives the texture; the cast gives
    /// the null a type, so that the compiler can choose an overload.
    /// </summary>
    public IEnumerator LoadTexture(string url, Action<Texture2D?>? callback)
        => PictureLoad.Replace(url, (SpriteRenderer?)null, callback);

    public IEnumerator DelayCallFunc(float delay, Action? callback)
    {
        yield return new WaitForSeconds(delay);
        callback?.Invoke();
    }
}
