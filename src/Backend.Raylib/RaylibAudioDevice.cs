/*
 * Keeps a table of playing voices, keyed by the caller's voice number, and drives raylib's mixer
 * from it. Play fills an entry either with a music stream or with an alias of the clip's decoded
 * sound, which is cached on the clip itself. Update has to be called regularly: it feeds the
 * streams, restarts looping sounds and removes voices that have ended. Release must come before a
 * clip's sound data goes away, and Dispose ends all playback.
 */
using Engine;
using RL = Raylib_cs.Raylib;
using RMusic = Raylib_cs.Music;
using RSound = Raylib_cs.Sound;

namespace Backend.Raylib;

/// <summary>
/// Plays clips through raylib's mixer. Without a ready audio device every call does nothing.
/// PCM clips and short files play as sounds (one alias per voice, so a clip can overlap itself);
/// long files stream. Looping sounds are started again when they end.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Files longer than this stream instead of being decoded whole.</summary>
    private const float StreamAbove = 10f;

    /// <summary>
    /// The decoded sound cached in a clip's deviceData. It is kept even when Valid is false, so a
    /// clip that failed is neither loaded nor warned about again until Release clears it.
    /// </summary>
    private sealed class ClipData
    {
        public RSound Sound;
        public bool Valid;
    }

    private sealed class Voice
    {
        public required AudioClip Clip;
        /// <summary>
        /// Shares its samples with the clip's ClipData.Sound, so it must be unloaded before that
        /// sound is.
        /// </summary>
        public RSound Alias;
        public RMusic Music;
        public bool IsMusic, Loop, Paused;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _done = new();
    /// <summary>
    /// Voices are added only while this is true, so methods that look a voice up first need no
    /// check of their own.
    /// </summary>
    private bool _ready;

    public RaylibAudioDevice()
    {
        if (AudioProbe.DevicePossible)
        {
            try
            {
                // Must precede InitAudioDevice, which is what makes ALSA probe its devices and
                // print.
                AudioProbe.SilenceAlsa();
                RL.InitAudioDevice();
                _ready = RL.IsAudioDeviceReady();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _ready = false; }
        }
        if (!_ready) Debug.LogWarning("No audio device: the game runs silently");
    }

    public bool Ready => _ready;

    public void Play(int voice, AudioClip clip, float volume, bool loop, float offset)
    {
        if (!_ready || clip.destroyed) return;
        // A voice number holds one clip at a time. The old one ends even if the new one then fails
        // to load, which leaves the number empty.
        Stop(voice);
        var v = new Voice { Clip = clip, Loop = loop };
        // The comparison is strict: a 10 s file is decoded whole, a 10.5 s file streams. A clip
        // without a file takes the other branch whatever its length.
        if (clip.filePath != null && clip.length > StreamAbove)
        {
            var m = RL.LoadMusicStream(clip.filePath);
            if (!RL.IsMusicValid(m)) return;
            // Music is a struct, so Looping has to be set before the copy into the voice; Update
            // works on that copy.
            m.Looping = loop;
            v.Music = m; v.IsMusic = true;
            RL.SetMusicVolume(m, volume);
            RL.PlayMusicStream(m);
            if (offset > 0) RL.SeekMusicStream(m, offset);
        }
        else
        {
            var data = DataOf(clip);
            if (data == null) return;
            v.Alias = RL.LoadSoundAlias(data.Sound);
            RL.SetSoundVolume(v.Alias, volume);
            RL.PlaySound(v.Alias);
        }
        _voices[voice] = v;
    }

    /// <summary>
    /// Gives the clip's decoded sound, loading it on first use; null when it cannot be played.
    /// Samples in memory win over a file path.
    /// </summary>
    private ClipData? DataOf(AudioClip clip)
    {
        if (clip.deviceData is ClipData d) return d.Valid ? d : null;
        d = new ClipData();
        var samples = clip.DeviceSamples;
        if (samples != null && samples.Length > 0)
        {
            // The samples are wrapped as a WAV file in memory so that raylib's own loader can read
            // them.
            var bytes = AudioClip.EncodeWav(samples, clip.channels, clip.frequency);
            var wave = RL.LoadWaveFromMemory(".wav", bytes);
            if (RL.IsWaveValid(wave))
            {
                d.Sound = RL.LoadSoundFromWave(wave);
                d.Valid = RL.IsSoundValid(d.Sound);
                // The sound has its own copy of the samples, so the wave can go at once.
                RL.UnloadWave(wave);
            }
        }
        else if (clip.filePath != null)
        {
            d.Sound = RL.LoadSound(clip.filePath);
            d.Valid = RL.IsSoundValid(d.Sound);
        }
        if (!d.Valid && (samples != null || clip.filePath != null)) Debug.LogWarning($"Sound '{clip.name}' could not be played");
        clip.deviceData = d;
        return d.Valid ? d : null;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Unload(v);
    }

    private static void Unload(Voice v)
    {
        // A stream belongs to its voice alone and is freed whole; unloading an alias leaves the
        // shared samples for other voices of the clip.
        if (v.IsMusic) { RL.StopMusicStream(v.Music); RL.UnloadMusicStream(v.Music); }
        else { RL.StopSound(v.Alias); RL.UnloadSoundAlias(v.Alias); }
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        if (v.IsMusic) RL.PauseMusicStream(v.Music); else RL.PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.IsMusic) RL.ResumeMusicStream(v.Music); else RL.ResumeSound(v.Alias);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        volume = Math.Clamp(volume, 0f, 1f);
        if (v.IsMusic) RL.SetMusicVolume(v.Music, volume); else RL.SetSoundVolume(v.Alias, volume);
    }

    public void SetListenerVolume(float volume)
    {
        if (_ready) RL.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>
    /// Opens the file as a stream, which reads its length without decoding it all. Gives 0 without
    /// a device, for a missing file or for one raylib cannot read.
    /// </summary>
    public float ProbeLength(string file)
    {
        if (!_ready || !File.Exists(file)) return 0;
        var m = RL.LoadMusicStream(file);
        if (!RL.IsMusicValid(m)) return 0;
        var len = RL.GetMusicTimeLength(m);
        RL.UnloadMusicStream(m);
        return len;
    }

    public void Release(AudioClip clip)
    {
        if (!_ready) return;
        // Aliases go first because they play from the samples freed below. ToList takes a
        // snapshot, since the loop removes entries from the table.
        foreach (var (id, v) in _voices.Where(kv => ReferenceEquals(kv.Value.Clip, clip)).ToList())
        {
            _voices.Remove(id);
            Unload(v);
        }
        if (clip.deviceData is ClipData d)
        {
            if (d.Valid) RL.UnloadSound(d.Sound);
            clip.deviceData = null;
        }
    }

    public void Update()
    {
        if (!_ready) return;
        _done.Clear();
        foreach (var (id, v) in _voices)
        {
            // raylib reports a paused sound as not playing, so without this check a paused voice
            // would be restarted or dropped as ended.
            if (v.Paused) continue;
            if (v.IsMusic)
            {
                // Refills the stream's buffers; if these calls come too rarely, the music
                // stutters.
                RL.UpdateMusicStream(v.Music);
                if (!v.Loop && !RL.IsMusicStreamPlaying(v.Music)) _done.Add(id);
            }
            else if (!RL.IsSoundPlaying(v.Alias))
            {
                // A looping sound starts again only here, so the gap between rounds lasts until
                // the next Update.
                if (v.Loop) RL.PlaySound(v.Alias); else _done.Add(id);
            }
        }
        // Ended voices are stopped after the walk, because Stop removes them from the table being
        // walked.
        foreach (var id in _done) Stop(id);
    }

    public void Dispose()
    {
        if (!_ready) return;
        // Voices are unloaded while the device is still open; clearing _ready afterwards turns a
        // second Dispose or a late Play into a no-op.
        foreach (var v in _voices.Values) Unload(v);
        _voices.Clear();
        RL.CloseAudioDevice();
        _ready = false;
    }
}
