namespace Engine;

/// <summary>A sound: PCM samples (interleaved floats) or a file the device decodes.</summary>
public sealed class AudioClip : Object
{
    public float length { get; private set; }
    public int frequency { get; private set; } = 44100;
    public int channels { get; private set; } = 1;
    public int samples => (int)(length * frequency);
    private float[]? _data;
    // Samples of a clip made on first use (see Deferred), kept from the first time game code reads them.
    private Func<float[]>? _make;

    /// <summary>Interleaved samples in -1..1, when the clip was made in code or read from WAV.</summary>
    public float[]? data
    {
        get
        {
            if (_make != null) { _data = _make(); _make = null; }
            return _data;
        }
        private init => _data = value;
    }

    /// <summary>The samples for a device to copy: a deferred clip's are made for it and not kept.</summary>
    internal float[]? DeviceSamples => _data ?? _make?.Invoke();
    /// <summary>Path of a compressed file the device decodes itself.</summary>
    public string? filePath { get; private set; }
    internal object? deviceData;

    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
        => new() { name = name, data = samples, channels = channels, frequency = frequency, length = samples.Length / (float)(channels * frequency) };

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> interleaved samples made by <paramref name="make"/> when they are
    /// needed: a device playing it makes a copy of its own, and game code reading <see cref="data"/> makes them once.
    /// The clip holds no samples before that, so sounds loaded and cached cost nothing until read.
    /// </summary>
    public static AudioClip Deferred(string name, int sampleCount, int channels, int frequency, Func<float[]> make)
        => new() { name = name, _make = make, channels = channels, frequency = frequency, length = sampleCount / (float)(channels * frequency) };

    /// <summary>A clip with a length and no samples (silent), for tests.</summary>
    public static AudioClip Silent(string name, float seconds) => new() { name = name, length = seconds };

    internal static AudioClip? FromFile(string file, string name)
    {
        try
        {
            if (file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            {
                var clip = Wav.Read(File.ReadAllBytes(file), name);
                if (clip == null) Debug.LogWarning($"Sound file '{file}' is not a readable WAV");
                return clip;
            }
            var len = Runtime.Current.Audio.Device.ProbeLength(file);
            return new AudioClip { name = name, filePath = file, length = len > 0 ? len : 1f };
        }
        catch (Exception e) { Debug.LogWarning($"Sound file '{file}': {e.Message}"); return null; }
    }

    internal override void OnDestroyAsset() => Runtime.Current.Audio.Device.Release(this);

    private static class Wav
    {
        private const int MinRate = 8000, MaxRate = 192000;

        public static AudioClip? Read(byte[] b, string name)
        {
            if (b.Length < 44 || b[0] != 'R' || b[1] != 'I' || b[8] != 'W') return null;
            int pos = 12, ch = 1, rate = 44100, bits = 16;
            float[]? samples = null;
            while (pos + 8 <= b.Length)
            {
                var id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
                int size = BitConverter.ToInt32(b, pos + 4);
                int body = pos + 8;
                // A chunk must lie inside the file: a negative size would walk backwards or stand still.
                if (size < 0 || size > b.Length - body) return null;
                if (id == "fmt ") { ch = BitConverter.ToInt16(b, body + 2); rate = BitConverter.ToInt32(b, body + 4); bits = BitConverter.ToInt16(b, body + 14); }
                else if (id == "data")
                {
                    if (bits == 16) { samples = new float[size / 2]; for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(b, body + i * 2) / 32768f; }
                    else if (bits == 8) { samples = new float[size]; for (int i = 0; i < size; i++) samples[i] = (b[body + i] - 128) / 128f; }
                    else return null;
                }
                pos = body + size + (size & 1);
            }
            // A rate far outside what sound cards play gives lengths no wait should take (0 Hz: for ever).
            if (rate < MinRate || rate > MaxRate) return null;
            return samples == null || ch <= 0 ? null : Create(name, samples, ch, rate);
        }
    }

    /// <summary>Encodes 16-bit PCM WAV bytes.</summary>
    public static byte[] EncodeWav(float[] samples, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataLen = samples.Length * 2;
        w.Write("RIFF"u8.ToArray()); w.Write(36 + dataLen); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(dataLen);
        foreach (var s in samples) w.Write((short)Math.Clamp((int)(s * 32767f), short.MinValue, short.MaxValue));
        return ms.ToArray();
    }
}

/// <summary>What plays sound: the backend's mixer, or nothing.</summary>
public interface IAudioDevice
{
    void Play(int voice, AudioClip clip, float volume, bool loop, float offset);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetListenerVolume(float volume);
    /// <summary>Length in seconds of a compressed file, 0 when unknown.</summary>
    float ProbeLength(string file);
    void Release(AudioClip clip);
    void Update();
}

public sealed class NullAudioDevice : IAudioDevice
{
    public void Play(int voice, AudioClip clip, float volume, bool loop, float offset) { }
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetListenerVolume(float volume) { }
    public float ProbeLength(string file) => 0;
    public void Release(AudioClip clip) { }
    public void Update() { }
}

/// <summary>A sound started through a source, as the test host reports it.</summary>
public readonly record struct StartedSound(string clip, float volume, bool loop, double time, string source);

/// <summary>Keeps play positions of all sources on real time and talks to the device.</summary>
public sealed class AudioSystem
{
    private readonly Runtime _rt;
    internal readonly List<AudioSource> playing = new();
    private int _nextVoice = 1;
    private float _listenerVolume = 1f;
    public IAudioDevice Device { get; }
    /// <summary>Every sound started, in order (read by tests).</summary>
    public List<StartedSound> Started { get; } = new();

    internal AudioSystem(Runtime rt, IAudioDevice device) { _rt = rt; Device = device; }

    internal int NewVoice() => _nextVoice++;

    public float ListenerVolume
    {
        get => _listenerVolume;
        set { _listenerVolume = Mathf.Clamp01(value); Safe.Run(() => Device.SetListenerVolume(_listenerVolume), "audio"); }
    }
    public bool ListenerPaused { get; set; }

    internal void Log(AudioSource s, AudioClip c, float vol, bool loop)
        => Started.Add(new StartedSound(c.name, vol, loop, _rt.Time.realTime, s.attached ? s.gameObject.name : "?"));

    internal void Tick()
    {
        var dt = _rt.Time.realDeltaTime;
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            if (s.destroyed || !s.attached || s.gameObject.destroyed) { playing.RemoveAt(i); continue; }
            if (!s.Advance(dt)) playing.RemoveAt(i);
        }
        try { Device.Update(); } // not through Safe.Run: a method group makes a delegate every frame
        catch (Exception e) { Debug.LogException(e, "audio device"); }
    }
}

/// <summary>Plays one clip (and one-shots) with volume, loop, delay and pause.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    public float pitch = 1f;
    public float spatialBlend;
    public float priority = 128;
    private float _volume = 1f;
    private bool _mute;
    private int _voice;
    private float _pos, _delay;
    private bool _playing, _paused;
    private readonly List<(int voice, float left)> _oneShots = new();

    public float volume
    {
        get => _volume;
        set { _volume = Mathf.Clamp01(value); if (_voice != 0) Runtime.Current.Audio.Device.SetVolume(_voice, Effective); }
    }
    public bool mute { get => _mute; set { _mute = value; if (_voice != 0) Runtime.Current.Audio.Device.SetVolume(_voice, Effective); } }
    private float Effective => _mute ? 0 : _volume;

    /// <summary>True while the clip plays or waits for its delay; false while paused.</summary>
    public bool isPlaying => _playing && !_paused;
    public float time { get => _pos; set => _pos = Math.Max(0, value); }

    protected override void Awake() { if (playOnAwake && clip != null) Play(); }

    public void Play() => PlayDelayed(0);

    public void PlayDelayed(float delay)
    {
        var sys = Runtime.Current.Audio;
        StopVoice();
        if (clip == null) return;
        _pos = 0; _delay = Math.Max(0, delay); _playing = true; _paused = false;
        if (!sys.playing.Contains(this)) sys.playing.Add(this);
        if (_delay <= 0) StartVoice();
    }

    private void StartVoice()
    {
        var sys = Runtime.Current.Audio;
        _voice = sys.NewVoice();
        var c = clip!;
        sys.Log(this, c, _volume, loop);
        Safe.Run(() => sys.Device.Play(_voice, c, Effective, loop, _pos), "audio play");
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        var sys = Runtime.Current.Audio;
        var v = sys.NewVoice();
        sys.Log(this, oneShot, _volume * volumeScale, false);
        Safe.Run(() => sys.Device.Play(v, oneShot, Effective * volumeScale, false, 0), "audio play");
        _oneShots.Add((v, oneShot.length));
        if (!sys.playing.Contains(this)) sys.playing.Add(this);
    }

    public void Stop()
    {
        StopVoice();
        _playing = false; _paused = false; _pos = 0;
        foreach (var (v, _) in _oneShots) Runtime.Current.Audio.Device.Stop(v);
        _oneShots.Clear();
    }

    private void StopVoice()
    {
        if (_voice != 0) { var v = _voice; Safe.Run(() => Runtime.Current.Audio.Device.Stop(v), "audio stop"); _voice = 0; }
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        if (_voice != 0) Runtime.Current.Audio.Device.Pause(_voice);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (_voice != 0) Runtime.Current.Audio.Device.Resume(_voice);
    }

    /// <summary>Advances play position; false when nothing is left to track.</summary>
    internal bool Advance(float dt)
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (v, left) = _oneShots[i];
            left -= dt;
            if (left <= 0) _oneShots.RemoveAt(i); else _oneShots[i] = (v, left);
        }
        if (_playing && !_paused && !Runtime.Current.Audio.ListenerPaused)
        {
            if (_delay > 0)
            {
                _delay -= dt;
                if (_delay <= 0) { _delay = 0; StartVoice(); }
            }
            else if (clip != null)
            {
                _pos += dt * Math.Max(0.01f, pitch);
                if (_pos >= clip.length)
                {
                    if (loop && clip.length > 0) _pos %= clip.length;
                    else { _playing = false; _voice = 0; _pos = 0; }
                }
            }
        }
        return _playing || _oneShots.Count > 0;
    }

    protected override void OnDisable() => Stop();
}

public static class AudioListener
{
    public static float volume { get => Runtime.Current.Audio.ListenerVolume; set => Runtime.Current.Audio.ListenerVolume = value; }
    public static bool pause { get => Runtime.Current.Audio.ListenerPaused; set => Runtime.Current.Audio.ListenerPaused = value; }
}
