using Engine;

/// <summary>
/// The per-scene voice-over service on "[AudioHelper]": plays voice lines with their subtitles and
/// calls back when a line ends or is skipped ("EVENT_SKIP_TEXT").
/// </summary>
public sealed class AudioHelper : SingletonBehaviour<AudioHelper>
{

    /// <summary>The subtitle box to use; when none, subtitles go over the event bus.</summary>
    public BottomText? bottomText;

    /// <summary>Pending lines: path → callback, in request order.</summary>
    private readonly OrderedDictionary<string, Action?> _soundEffectCallBack = new();
    /// <summary>Which request of a path is pending, so an older line's timer never ends a newer one.</summary>
    private readonly Dictionary<string, int> _requestIds = new();
    private int _nextRequestId;

    public AudioHelper() : base("[AudioHelper]", keepAcrossScenes: false) { }

    public static AudioHelper Instance => GetInstance();

    protected override void OnEnable() => Messenger.AddListener(BottomText.EVENT_SKIP_TEXT, Skip);

    protected override void OnDisable() => Messenger.RemoveListener(BottomText.EVENT_SKIP_TEXT, Skip);

    /// <summary>Plays a clip once without subtitle or callback; returns its length, 0 when it is missing.</summary>
    public float PlaySoundEffect(string resourcePath, float volume = 1f, float delay = 0f)
    {
        var clip = Resources.Load<AudioClip>(resourcePath);
        if (clip == null)
        {
            Debug.LogWarning("Sound not found: " + resourcePath);
            return 0;
        }
        clip.name = resourcePath;
        AudioManager.Instance.PlaySoundEffect(clip, volume, delay);
        return clip.length;
    }

    /// <summary>
    /// Plays a voice line 0.3 s from now with its subtitle and calls back at its end or when it is skipped.
    /// A request for a path that is still pending replaces that line.
    /// </summary>
    public float PlaySoundEffectWithText(string resourcePath, string text, bool dirRight = true, Action? callBack = null)
    {
        if (_soundEffectCallBack.ContainsKey(resourcePath))
        {
            _soundEffectCallBack.Remove(resourcePath);
            AudioManager.Instance.StopSoundEffect(resourcePath);
        }
        int requestId = ++_nextRequestId;
        _soundEffectCallBack.Add(resourcePath, callBack);
        _requestIds[resourcePath] = requestId;

        var clip = Resources.Load<AudioClip>(resourcePath);
        if (clip == null)
        {
            Debug.LogWarning("Sound not found: " + resourcePath);
            ExcuteCallBack(resourcePath);
            return 0;
        }
        clip.name = resourcePath;
        AudioManager.Instance.PlaySoundEffectWithCallBack(clip, 1f, 0.3f, () =>
        {
            if (_requestIds.TryGetValue(resourcePath, out var pending) && pending == requestId) ExcuteCallBack(resourcePath);
        });

        float shown = clip.length * 0.5f;
        if (bottomText == null) Messenger.DispatchEvent(BottomText.EVENT_SHOW_TIMELINE_TEXT, text, shown);
        else if (text != "") bottomText.ShowText(text, shown, dirRight);
        return clip.length;
    }

    /// <summary>Runs and forgets the pending callback of <paramref name="key"/>.</summary>
    public void ExcuteCallBack(string key)
    {
        if (!_soundEffectCallBack.TryGetValue(key, out var cb)) return;
        _soundEffectCallBack.Remove(key);
        _requestIds.Remove(key);
        cb?.Invoke();
    }

    /// <summary>Ends the first pending line and stops its voice.</summary>
    public void Skip()
    {
        if (_soundEffectCallBack.Count == 0) return;
        var key = _soundEffectCallBack.GetAt(0).Key;
        ExcuteCallBack(key);
        AudioManager.Instance.StopSoundEffect(key);
    }
}
