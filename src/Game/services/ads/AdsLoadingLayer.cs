/*
 * Covers the screen while an interstitial is pending. ShowAdsBlock creates a cover, which enters
 * the static list in Awake, and starts the wait on it; when the wait ends, the callback runs and
 * Remove takes the newest cover away.
 */
using System.Collections;
using Engine;

/// <summary>The cover put up before an interstitial: shown at once, the ad after a delay, removed 2.5 s later.</summary>
public sealed class AdsLoadingLayer : Behaviour
{
    public enum AdsLoadingStudio { Default = 0, Brelmo = 1 }

    public AdsLoadingStudio studio;

    /// <summary>Every live cover, oldest first.</summary>
    public static readonly List<AdsLoadingLayer> blocks = new();

    /// <summary>
    /// The list is static and would otherwise carry dead covers into the next runtime.
    /// </summary>
    static AdsLoadingLayer() { Runtime.CurrentChanged += () => blocks.Clear(); }

    public static string TemplateName(AdsLoadingStudio studio) => studio == AdsLoadingStudio.Brelmo ? "AdsLoadingBL" : "AdsLoading";

    protected override void Awake()
    {
        blocks.Add(this);
        // Keeps the cover, and the wait running on it, alive through a scene change.
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy() => blocks.Remove(this);

    public static void ShowAdsBlock(Action call, float dt, AdsLoadingStudio studio)
    {
        var name = TemplateName(studio);
        var template = Resources.Load<GameObject>(name);
        GameObject go;
        if (template != null) go = Instantiate(template);
        else
        {
            Debug.LogWarning("Template not found: " + name);
            go = new GameObject(name);
        }
        var layer = go.GetComponent<AdsLoadingLayer>() ?? go.AddComponent<AdsLoadingLayer>();
        layer.studio = studio;
        // The coroutine belongs to the cover, so destroying the cover early also cancels the
        // callback.
        layer.StartCoroutine(DelayCallBack(dt, () =>
        {
            call?.Invoke();
            Remove(2.5f);
        }));
    }

    public static void Remove(float delay)
    {
        if (blocks.Count == 0) return;
        var b = blocks[^1];
        // Leaves the list before the delayed destroy, so a second Remove can't pick the same
        // cover; OnDestroy then finds nothing to remove.
        blocks.RemoveAt(blocks.Count - 1);
        if (b == null) return;
        if (delay > 0) Destroy(b.gameObject, delay);
        else Destroy(b.gameObject);
    }

    public static IEnumerator DelayCallBack(float dt, Action call)
    {
        yield return new WaitForSeconds(dt);
        call?.Invoke();
    }
}
