/*
 * Plays sounds by giving each one a child object with its own AudioSource, while background music
 * uses the single source on the manager's own object. One-shot effects go through StartEffect,
 * which schedules their destruction by clip length, so no table tracks them. Tracked sounds are
 * entered in a dictionary by id and, when started by path, in a second one by path, and the stop
 * methods keep the two in step. FixedUpdate drops tracked sounds that have ended and needs the
 * paused list to tell a paused sound from a finished one. OnRegistered must run before the
 * background channel is used.
 */
using System.Collections;
using Engine;

/// <summary>
/// The sound service on "[AudioManager]": one-shot effects and tracked sounds (children of the manager),
/// the background-music channel (the source on the manager's own object), stop-all, pause and resume.
/// </summary>
public sealed class AudioManager : SingletonBehaviour<AudioManager>
{
    private AudioSource m_musicAS = null!;
    /// <summary>
    /// Holds the sounds started by either PlayMusic overload, keyed by the generated id that the
    /// caller gets back.
    /// </summary>
    private readonly Dictionary<string, AudioSource> m_musicAudio = new();
    /// <summary>
    /// Holds only sounds started by resource path and points to the same sources as m_musicAudio. A
    /// path has one entry at most, so a second PlayMusic for a path whose source still exists
    /// reuses that source.
    /// </summary>
    private readonly Dictionary<string, AudioSource> m_musicPathAudio = new();
    /// <summary>
    /// Scratch list for FixedUpdate, kept as a field so that the cleanup does not allocate a list
    /// at each step.
    /// </summary>
    private readonly List<string> m_removeGuids = new();
    /// <summary>Sources that <see cref="Pause"/> paused; only these are resumed, and the cleanup keeps them.</summary>
    private readonly List<AudioSource> m_pausedSources = new();

    public AudioManager() : base("[AudioManager]") { }

    public static AudioManager Instance => GetInstance();

    /// <summary>
    /// Reads the global listener volume, so setting volume below 0.01 makes both PlaySoundEffect
    /// overloads return null without creating an object.
    /// </summary>
    private static bool Muted => AudioListener.volume < 0.01f;

    /// <summary>The music channel is the object's own source, made once.</summary>
    protected override void OnRegistered()
    {
        if (m_musicAS == null) m_musicAS = GetComponent<AudioSource>() ?? CreateChannel();
    }

    private AudioSource CreateChannel()
    {
        var s = gameObject.AddComponent<AudioSource>();
        s.loop = true;
        s.playOnAwake = false;
        return s;
    }

    /// <summary>
    /// Sounds are placed where the main camera is at the moment they start and are not moved
    /// afterwards; without a main camera they start at the origin.
    /// </summary>
    private static Vector3 CameraPosition => Camera.main != null ? Camera.main.transform.position : Vector3.zero;

    // ---------------------------------------------------------------- one-shot effects
    public AudioSource? PlaySoundEffect(string resourcePath, float volume = 1f, float delay = 0f)
    {
        if (Muted) return null;
        var clip = Resources.Load<AudioClip>(resourcePath);
        if (clip == null)
        {
            Debug.LogWarning("Sound not found: " + resourcePath);
            return null;
        }
        // StartEffect names the new object after the clip, and StopSoundEffect finds an effect by
        // that object name, so the clip must carry the full path here.
        clip.name = resourcePath;
        return PlaySoundEffect(clip, volume, delay);
    }

    public AudioSource? PlaySoundEffect(AudioClip? clip, float volume = 1f, float delay = 0f)
    {
        if (clip == null || Muted) return null;
        return StartEffect(clip, volume, delay);
    }

    private AudioSource StartEffect(AudioClip clip, float volume, float delay)
    {
        var go = new GameObject(clip.name);
        go.transform.SetParent(transform, false);
        go.transform.position = CameraPosition;
        var src = go.AddComponent<AudioSource>();
        src.loop = false;
        src.volume = volume;
        src.clip = clip;
        // The object's lifetime must cover the delay as well as the clip: a 2 s clip with a delay
        // of 0.5 is destroyed after 2.5 s, while a zero or negative delay plays at once and lives
        // for 2 s.
        if (delay <= 0)
        {
            src.Play();
            Destroy(go, clip.length);
        }
        else
        {
            src.PlayDelayed(delay);
            Destroy(go, clip.length + delay);
        }
        return src;
    }

    /// <summary>
    /// Plays an effect (also while muted, inaudibly) and calls back after its length (+ delay).
    /// A missing clip calls back on the next frame so waiting callers go on; returns 0 then.
    /// </summary>
    public float PlaySoundEffectWithCallBack(string resourcePath, float volume = 1f, float delay = 0f, Action? callBack = null)
    {
        var clip = Resources.Load<AudioClip>(resourcePath);
        if (clip != null) clip.name = resourcePath;
        return PlaySoundEffectWithCallBack(clip, volume, delay, callBack);
    }

    public float PlaySoundEffectWithCallBack(AudioClip? clip, float volume = 1f, float delay = 0f, Action? callBack = null)
    {
        if (clip == null)
        {
            if (callBack != null) StartCoroutine(CallBackAfterFrame(callBack));
            return 0;
        }
        StartEffect(clip, volume, delay);
        // Only a positive delay lengthens the wait, in line with StartEffect, which plays at once
        // otherwise. The wait depends on time alone: stopping the effect early does not cancel
        // this coroutine, so the callback still comes.
        StartCoroutine(CallBackAfter(clip.length + (delay > 0 ? delay : 0), callBack));
        return clip.length + delay;
    }

    private static IEnumerator CallBackAfter(float seconds, Action? callBack)
    {
        yield return new WaitForSeconds(seconds);
        callBack?.Invoke();
    }

    private static IEnumerator CallBackAfterFrame(Action callBack)
    {
        yield return null;
        callBack();
    }

    /// <summary>Stops the first running one-shot effect whose object bears exactly this path.</summary>
    public void StopSoundEffect(string resourcePath)
    {
        foreach (var src in GetComponentsInChildren<AudioSource>(true))
        {
            // The manager's own source is in the search result too and must be passed over, since
            // destroying its object would destroy the manager.
            if (src == m_musicAS || src.gameObject == gameObject) continue;
            // Accepts sources on a child or grandchild of the manager and nothing deeper.
            if (src.transform.parent != transform && src.transform.parent?.parent != transform) continue;
            if (src.loop || src.gameObject.name != resourcePath) continue;
            Destroy(src.gameObject);
            return;
        }
    }

    public void RandomPlaySoundEffect(string resourcePath, float p = 0.5f, float delay = 0f)
    {
        // r runs from 0 to 99, so p is a probability: with 0.5 the values 0 to 49 pass, with 0
        // none do and with 1 all do.
        int r = Random.Shared.Next(0, 100);
        if (p > r / 100f) PlaySoundEffect(resourcePath, 1f, delay);
    }

    // ---------------------------------------------------------------- tracked sounds
    public string? PlayMusic(string resourcePath, float volume = 1f, bool isLoop = true, bool dontDestroy = false)
    {
        // The entry may outlive its source, because a source can be destroyed elsewhere; such an
        // entry counts as missing and is overwritten below. For a live source the volume and
        // dontDestroy arguments have no effect, and isLoop is applied only if it is not playing.
        if (m_musicPathAudio.TryGetValue(resourcePath, out var existing) && existing != null)
        {
            if (!existing.isPlaying)
            {
                existing.loop = isLoop;
                ResumeOrPlay(existing);
            }
            // The path table holds no id, so the id is found by looking for the same source object
            // in the id table.
            foreach (var kv in m_musicAudio)
                if (ReferenceEquals(kv.Value, existing)) return kv.Key;
            return null;
        }
        var clip = Resources.Load<AudioClip>(resourcePath);
        if (clip == null) return null;
        var id = PlayMusic(clip, volume, isLoop, dontDestroy);
        m_musicPathAudio[resourcePath] = m_musicAudio[id];
        return id;
    }

    private void ResumeOrPlay(AudioSource s)
    {
        // A sound held by Pause goes on from where it was, and leaves the list so that a later
        // Resume does not touch it. If it is still silent after that, or was never paused, it
        // starts with Play.
        if (m_pausedSources.Remove(s)) s.UnPause();
        if (!s.isPlaying) s.Play();
    }

    public string PlayMusic(AudioClip? clip, float volume = 1f, bool isLoop = true, bool dontDestroy = false)
    {
        // A fresh id for each call means that the same clip can run several times side by side;
        // only the path overload prevents duplicates.
        var id = Guid.NewGuid().ToString();
        var go = new GameObject("Music_" + id);
        if (dontDestroy) DontDestroyOnLoad(go);
        go.transform.SetParent(transform, false);
        go.transform.position = CameraPosition;
        var src = go.AddComponent<AudioSource>();
        src.loop = isLoop;
        src.volume = volume;
        src.clip = clip;
        src.Play();
        m_musicAudio[id] = src;
        return id;
    }

    public void StopMusicByPath(string path)
    {
        if (!m_musicPathAudio.TryGetValue(path, out var src)) return;
        // Here the source was destroyed elsewhere. Only the path entry is dropped, and FixedUpdate
        // clears the matching id entry.
        if (src == null) { m_musicPathAudio.Remove(path); return; }
        src.Stop();
        string? id = null;
        // The id is only noted inside the loop and removed after it, since the dictionary must not
        // be changed while it is enumerated.
        foreach (var kv in m_musicAudio) if (ReferenceEquals(kv.Value, src)) { id = kv.Key; break; }
        if (id != null) m_musicAudio.Remove(id);
        m_pausedSources.Remove(src);
        Destroy(src.gameObject);
        m_musicPathAudio.Remove(path);
    }

    public void StopMusicByGUID(string guid)
    {
        if (!m_musicAudio.TryGetValue(guid, out var src)) return;
        // Only the id entry goes here; a path entry left on the dead source is handled by
        // PlayMusic and StopMusicByPath, which both check for it.
        if (src == null) { m_musicAudio.Remove(guid); return; }
        src.Stop();
        string? path = null;
        foreach (var kv in m_musicPathAudio) if (ReferenceEquals(kv.Value, src)) { path = kv.Key; break; }
        if (path != null) m_musicPathAudio.Remove(path);
        // The paused list must let go of the source as well, or it would keep a reference to a
        // destroyed object until the next Resume or StopAll.
        m_pausedSources.Remove(src);
        Destroy(src.gameObject);
        m_musicAudio.Remove(guid);
    }

    public AudioSource? GetMusicByGUID(string guid) => m_musicAudio.TryGetValue(guid, out var s) ? s : null;
    public AudioSource? GetMusicByPath(string path) => m_musicPathAudio.TryGetValue(path, out var s) ? s : null;

    /// <summary>Forgets tracked sounds that are gone or have ended; sounds paused by <see cref="Pause"/> are kept.</summary>
    protected override void FixedUpdate()
    {
        if (m_musicAudio.Count == 0) return;
        m_removeGuids.Clear();
        foreach (var kv in m_musicAudio)
        {
            var s = kv.Value;
            if (s == null) { m_removeGuids.Add(kv.Key); continue; }
            // A sound that runs again, by whatever means, is no longer paused; without this its
            // natural end would be taken for a pause and it would never be cleaned up.
            if (s.isPlaying) m_pausedSources.Remove(s);
            // A looping sound is never treated as finished, so it stays tracked until it is
            // stopped or its object is gone.
            if (!s.loop && !s.isPlaying && !m_pausedSources.Contains(s)) m_removeGuids.Add(kv.Key);
        }
        // Done after the loop because StopMusicByGUID removes entries from the dictionary
        // enumerated above.
        foreach (var id in m_removeGuids) StopMusicByGUID(id);
    }

    // ---------------------------------------------------------------- background channel
    public void PlayBgMusic(string resourcePath, bool isContinue = true)
    {
        var clip = Resources.Load<AudioClip>(resourcePath);
        if (clip == null) return;
        PlayBgMusic(clip, isContinue);
    }

    public void PlayBgMusic(AudioClip? clip, bool isContinue = true)
    {
        // With isContinue the same clip keeps its position instead of starting over, so scenes can
        // ask for their music repeatedly. Passing false restarts it.
        if (isContinue && clip != null && m_musicAS.clip == clip && m_musicAS.isPlaying) return;
        if (clip == null) m_musicAS.Stop();
        m_musicAS.clip = clip;
        m_musicAS.Play();
    }

    public void StopBgMusic() => m_musicAS.Stop();

    public float bgMusicVolume { get => m_musicAS.volume; set => m_musicAS.volume = value; }

    /// <summary>
    /// This is the listener's volume and scales all sounds, whereas bgMusicVolume changes only the
    /// music channel.
    /// </summary>
    public float volume { get => AudioListener.volume; set => AudioListener.volume = value; }

    /// <summary>The background-music channel.</summary>
    public AudioSource MusicChannel => m_musicAS;

    // ---------------------------------------------------------------- all sounds
    public void StopAll(bool stopBgMusic = false)
    {
        foreach (var s in m_musicAudio.Values)
        {
            if (s == null) continue;
            s.Stop();
            Destroy(s.gameObject);
        }
        m_musicAudio.Clear();
        m_musicPathAudio.Clear();
        m_pausedSources.Clear();
        // The children still include one-shot effects, which no table lists. Walking from the last
        // child down keeps the remaining indices valid if a child leaves the list.
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).gameObject;
            foreach (var s in child.GetComponentsInChildren<AudioSource>(true)) s.Stop();
            Destroy(child);
        }
        if (stopBgMusic) m_musicAS.Stop();
    }

    /// <summary>Pauses the running sound of every child (reached by name during full-screen ads).</summary>
    public void Pause()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var s = transform.GetChild(i).GetComponent<AudioSource>();
            // Sounds that are already silent are not recorded, so Resume cannot start something
            // that had stopped by itself. The music channel is not on a child and therefore plays
            // on.
            if (s == null || !s.isPlaying) continue;
            s.Pause();
            if (!m_pausedSources.Contains(s)) m_pausedSources.Add(s);
        }
    }

    /// <summary>Resumes exactly the sounds that <see cref="Pause"/> paused.</summary>
    public void Resume()
    {
        // A source may have been destroyed while paused, hence the check before each call.
        foreach (var s in m_pausedSources)
            if (s != null) s.UnPause();
        m_pausedSources.Clear();
    }
}
