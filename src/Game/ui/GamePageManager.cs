/*
 * Runs the common life of a game page and gives it shared effects. Awake records the page in a
 * static and looks up scene objects by name, Start adds the hide bar and begins preloading, and
 * PreLoadComplete builds the page through Init before the loading screen goes. While the page
 * lives, its methods play praise voices through one audio source, move a finger pointer and fire
 * particles. SetLevelComplete ends a level: progress is stored, effects run and the map page is
 * loaded.
 */
using System.Collections;
using Engine;

/// <summary>
/// Base of every page but the launch page: finds the scene's shared objects, preloads, runs <see cref="Init"/>,
/// removes the loading screen and then runs <see cref="OnLoadingRemoved"/>, the page's entry point.
/// </summary>
public abstract class GamePageManager : BasePageManager
{
    public ParticleSystem? levelfinishParticle;
    public ParticleSystem? togetherParticle;
    public ParticleSystem? quanpingParticle;
    public ParticleSystem? quanpingsmallParticle;
    public Transform? fingerTip;
    public BaseGameViewController? baseGameViewController;
    public BaseGameUIController? baseGameUIController;
    public int currentLevelIndex;
    protected AudioSource? m_soundAudio;
    public string[] sounds = { "Vo/makeanother", "Vo/surprise", "Vo/itisamazing" };
    protected int m_soundIndex = -1;
    public int randCount = 3;
    /// <summary>
    /// Calls counted since the last counted praise. It starts at the default limit, so with
    /// randCount left at 3 the first PlayRandomSound speaks at once.
    /// </summary>
    protected int m_randCount = 3;

    /// <summary>The page whose creation step ran last (home and level pages).</summary>
    public static GamePageManager? gamePageInstance;

    /// <summary>
    /// A static field outlives a page, so the reference is dropped when the runtime changes;
    /// otherwise it would still point at a page of the previous one.
    /// </summary>
    static GamePageManager()
    {
        Runtime.CurrentChanged += () => gamePageInstance = null;
    }

    protected override void Awake()
    {
        gamePageInstance = this;
        levelfinishParticle = Find<ParticleSystem>("leveldone");
        quanpingParticle = Find<ParticleSystem>("tooldone_fullscreen");
        quanpingsmallParticle = Find<ParticleSystem>("Particles/Tool_Small");
        baseGameViewController = Find<BaseGameViewController>("GameView");
        baseGameUIController = Find<BaseGameUIController>("Canvas");
        // This calls an override from Awake, so GetLevelIndex must not rely on anything set up in
        // Start or Init.
        currentLevelIndex = GetLevelIndex();
    }

    /// <summary>
    /// Gives null both when no object has the name and when the object lacks the component, so the
    /// fields filled from it need a null check.
    /// </summary>
    private static T? Find<T>(string name) where T : class
    {
        var go = GameObject.Find(name);
        return go != null ? go.GetComponent<T>() : null;
    }

    protected override void Start()
    {
        var canvas = GameObject.Find("Canvas");
        BasicToolLogicManager.Instance.CreatHideBar(canvas != null ? canvas.transform : null);
        StartPreLoad();
    }

    public override void PreLoadComplete()
    {
        base.PreLoadComplete();
        // Init runs while the loading screen is still up, so the page is built before it is
        // uncovered.
        Init();
        RemoveLoading();
    }

    public abstract void Init();

    public void RemoveLoading()
    {
        var screen = Loading.current;
        if (screen != null)
        {
            // Subscribed before Remove, so the callback is not missed even if the removal finishes
            // inside that call.
            screen.OnRemoved += _ => OnLoadingRemoved();
            screen.Remove();
        }
        else OnLoadingRemoved();
    }

    public virtual void OnLoadingRemoved() { }

    public virtual int GetLevelIndex() => -1;

    // ---------------------------------------------------------------- praise voices
    public void PlayRandomSound()
    {
        // With randCount 3 the count goes 1, 2, 3 after a praise: two calls stay silent, the third
        // speaks and sets it back to 0.
        m_randCount++;
        if (m_randCount < randCount) return;
        m_randCount = 0;
        PlayPraise();
    }

    public void PlayRandomSoundImmediately()
    {
        // Speaks whatever the count is, and raises it without clearing it, so the next counted
        // praise comes sooner.
        m_randCount++;
        PlayPraise();
    }

    /// <summary>Plays a praise voice other than the last one (the only one when there is just one; none when empty).</summary>
    private void PlayPraise()
    {
        if (sounds == null || sounds.Length == 0) return;
        int index = 0;
        if (sounds.Length > 1)
        {
            // Draws again until the index differs from the last one, which needs at least two
            // entries to end. The starting value -1 matches no index, so the first draw is free.
            do index = Random.Shared.Next(sounds.Length); while (index == m_soundIndex);
        }
        m_soundIndex = index;
        PlayOnPageSource(sounds[index]);
    }

    private void PlayOnPageSource(string path)
    {
        var clip = Resources.Load<AudioClip>(path);
        if (m_soundAudio == null)
        {
            m_soundAudio = gameObject.AddComponent<AudioSource>();
            m_soundAudio.loop = false;
            m_soundAudio.playOnAwake = false;
        }
        // A missing clip leaves the source as it is, so a voice already playing goes on.
        if (clip == null) return;
        m_soundAudio.clip = clip;
        m_soundAudio.volume = 1f;
        m_soundAudio.Play();
    }

    public void PlayAudio(string path, bool addRandomCount)
    {
        if (addRandomCount) m_randCount++;
        PlayOnPageSource(path);
    }

    public void StopSound()
    {
        if (m_soundAudio != null) m_soundAudio.Stop();
    }

    public void SetSounds(string[] snd) => sounds = snd;

    /// <summary>
    /// Fills the count rather than clearing it: the next PlayRandomSound raises it past randCount
    /// and speaks at once.
    /// </summary>
    public void ResetSoundRandCount() => m_randCount = randCount;

    // ---------------------------------------------------------------- finger tip
    public void ShowFingerTip()
    {
        if (fingerTip != null) fingerTip.gameObject.SetActive(true);
    }

    public void ShowFingerTip(Vector3 worldPos)
    {
        if (fingerTip == null) return;
        fingerTip.gameObject.SetActive(true);
        fingerTip.position = worldPos;
    }

    public void HideFingerTip()
    {
        if (fingerTip != null) fingerTip.gameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- particles
    public void PlayQuanpingsmallParticleAt(Transform t, bool newParticle) => PlayQuanpingsmallParticleAt(t.position, newParticle);

    public void PlayQuanpingsmallParticleAt(Vector3 position, bool newParticle)
    {
        if (quanpingsmallParticle != null)
        {
            if (newParticle)
            {
                var ps = Instantiate(quanpingsmallParticle);
                ps.transform.position = position;
                ps.Play();
                // The copy is destroyed after its duration, so bursts can overlap without piling
                // up in the scene.
                Destroy(ps.gameObject, ps.duration);
            }
            else
            {
                // The shared system is moved and started again, so it serves one place at a time.
                quanpingsmallParticle.transform.position = position;
                quanpingsmallParticle.Stop();
                quanpingsmallParticle.Play();
            }
        }
        // Stands outside the null check, so the sound is heard even when the scene has no such
        // particle.
        AudioManager.Instance.PlaySoundEffect("UI/shiny", 1f, 0f);
    }

    public static IEnumerator DelayCallBack(float delay, Action? callback)
    {
        yield return new WaitForSeconds(delay);
        callback?.Invoke();
    }

    // ---------------------------------------------------------------- level complete
    public virtual void SetLevelComplete() => StartCoroutine(LevelComplete());

    private IEnumerator LevelComplete()
    {
        var progress = UnlockManager.instance;
        // Progress only moves up: finishing level 4 with 3 stored writes 5, while replaying it
        // with 7 stored writes nothing.
        if (progress.GetUnlockRoleIndex() < currentLevelIndex + 1) progress.SetUnlockRoleIndex(currentLevelIndex + 1);
        progress.SaveLvCompleteCount();
        AudioManager.Instance.PlaySoundEffect("UI/all_done", 1f, 0f);
        if (levelfinishParticle != null) levelfinishParticle.Play();
        // The layer goes up before the wait and comes down before the map page is loaded, so it
        // spans the two seconds of effects.
        BlockLayer.Show("BlockLayer2");
        yield return new WaitForSeconds(2f);
        BlockLayer.Remove(0);
        Loading.Create("MapPage", 0.5f);
    }
}
