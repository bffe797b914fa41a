/*
 * Checks how an audio source starts, times, pauses and stops its sounds, what reaches the audio
 * device, and how clips get their samples. Most playback tests take a source from Source, step the
 * host at sixty frames a second and look at isPlaying and at the sounds the host has noted as
 * started. One test swaps in its own runtime with a recording device to see the exact calls. The
 * last two deal with clips alone: samples made on demand, and WAV files built byte by byte by Wav.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// Returns a source that has its clip but is not playing yet, so a test can still set volume or
    /// loop first. The default clip of 0.5 s lasts 30 steps.
    /// </summary>
    private static AudioSource Source(out AudioClip clip, float seconds = 0.5f)
    {
        clip = AudioClip.Silent("ding", seconds);
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    [Fact]
    public void Play_StartsASound_ThatEndsAfterItsLength()
    {
        using var host = new TestHost();
        var s = Source(out _);
        s.volume = 0.5f;
        s.Play();
        Assert.True(s.isPlaying);
        var started = Assert.Single(host.Sounds);
        Assert.Equal(("ding", 0.5f, false, "speaker"), (started.clip, started.volume, started.loop, started.source));
        // 29 steps are about 0.483 s, inside the half second; two more pass its end.
        host.Step(29);
        Assert.True(s.isPlaying);
        host.Step(2);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void PlayPosition_FollowsRealTime_EvenOverALongFrame()
    {
        using var host = new TestHost();
        var s = Source(out _, seconds: 1f);
        s.Play();
        // A single frame of two seconds outlasts the one-second clip. A position that moved on by
        // a capped frame time could still be short of the end here.
        host.Runtime.Step(2.0);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void PlayDelayed_StartsTheSoundAfterTheDelay_CountingAsPlayingMeanwhile()
    {
        using var host = new TestHost();
        var s = Source(out _);
        // 0.25 s is 15 steps. The checks after 14 and 16 leave a frame of room on either side of
        // the start.
        s.PlayDelayed(0.25f);
        Assert.True(s.isPlaying);
        Assert.Empty(host.Sounds);
        host.Step(14);
        Assert.Empty(host.Sounds);
        host.Step(2);
        Assert.Single(host.Sounds);
    }

    [Fact]
    public void Pause_IsNotPlaying_AndHoldsThePosition_UnPauseGoesOn()
    {
        using var host = new TestHost();
        var s = Source(out _);
        s.Play();
        host.Step(10);
        s.Pause();
        Assert.False(s.isPlaying);
        var at = s.time;
        host.Step(60);
        Assert.Equal(at, s.time);
        s.UnPause();
        Assert.True(s.isPlaying);
        // 10 steps were played before the pause, so about 20 are left of 30, and 25 are enough to
        // finish. The one noted sound shows that UnPause resumes it and does not start a second.
        host.Step(25);
        Assert.False(s.isPlaying);
        Assert.Single(host.Sounds);
    }

    [Fact]
    public void Loop_KeepsPlaying_StopEndsIt_TimeScaleDoesNotMatter()
    {
        using var host = new TestHost();
        var s = Source(out _);
        s.loop = true;
        // Sound runs on real time, so a game time scale of 0 must not hold it.
        Time.timeScale = 0;
        s.Play();
        host.Step(120);
        Assert.True(s.isPlaying);
        // Two seconds are four passes of the clip, so the position has to wrap back into its
        // length and not keep growing.
        Assert.InRange(s.time, 0f, 0.5f);
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void DisablingOrDestroyingTheSource_StopsIt_NoClipIsSilent()
    {
        using var host = new TestHost();
        var s = Source(out _);
        s.loop = true;
        s.Play();
        // The clip loops, so only the deactivation can have ended it.
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);

        var empty = new GameObject("empty").AddComponent<AudioSource>();
        // Playing without a clip is allowed: it starts nothing and logs no error.
        empty.Play();
        Assert.False(empty.isPlaying);
        host.Step();
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void PlayOnAwake_SetInABuilder_PlaysWhenTheObjectWakes()
    {
        using var host = new TestHost();
        var clip = AudioClip.Silent("music", 10);
        host.LoadScene("Music", () =>
        {
            // AddComponent comes before playOnAwake is set, so this works only because objects
            // made in a builder wake after it has run.
            var s = new GameObject("radio").AddComponent<AudioSource>();
            s.clip = clip; s.loop = true; s.playOnAwake = true;
        });
        var started = Assert.Single(host.Sounds);
        Assert.Equal("music", started.clip);
        Assert.True(started.loop);
    }

    /// <summary>
    /// Writes down the calls in order, without the voice number. Release, Update and ProbeLength
    /// leave no entry, so they can't disturb the list that is compared.
    /// </summary>
    private sealed class Recording : IAudioDevice
    {
        public readonly List<string> calls = new();
        public void Play(int voice, AudioClip clip, float volume, bool loop, float offset) => calls.Add($"play {clip.name} {volume}");
        public void Stop(int voice) => calls.Add("stop");
        public void Pause(int voice) => calls.Add("pause");
        public void Resume(int voice) => calls.Add("resume");
        public void SetVolume(int voice, float volume) => calls.Add($"volume {volume}");
        public void SetListenerVolume(float volume) => calls.Add($"listener {volume}");
        public float ProbeLength(string file) => 0;
        public void Release(AudioClip clip) { }
        public void Update() { }
    }

    [Fact]
    public void TheDeviceHears_PlayPauseMuteAndTheListenerVolume()
    {
        using var host = new TestHost();
        var dev = new Recording();
        // Objects belong to the runtime that is current when they are made, so this must come
        // before the new GameObject.
        var rt = new Runtime(new NullGraphicsDevice(), dev).MakeCurrent();
        var s = new GameObject("s").AddComponent<AudioSource>();
        s.clip = AudioClip.Silent("pop", 1);
        s.Play();
        s.mute = true;
        s.Pause();
        s.UnPause();
        AudioListener.volume = 0;
        Assert.Equal(0f, AudioListener.volume);
        // Muting reaches the device as volume 0 and not as a stop, so the voice lives on and can
        // still be paused and resumed.
        Assert.Equal(new[] { "play pop 1", "volume 0", "pause", "resume", "listener 0" }, dev.calls);
        // Comes after the comparison, so that calls made during the teardown are not in the list.
        // The host's own runtime is then made current again before the host is disposed.
        rt.DestroyAll();
        host.Runtime.MakeCurrent();
    }

    [Fact]
    public void ADeferredClip_MakesItsSamplesOnlyWhenRead_AndADeviceCopyIsNotKept()
    {
        int calls = 0;
        var clip = AudioClip.Deferred("hum", 4410, 1, 22050, () => { calls++; return new float[4410]; });
        // The length comes from the declared numbers, 4410 / 22050 = 0.2 s, without running the
        // maker.
        Assert.Equal((0.2f, 4410), (clip.length, clip.samples));
        Assert.Equal(0, calls);
        Assert.Equal(4410, clip.DeviceSamples!.Length);
        Assert.Equal(4410, clip.DeviceSamples!.Length);
        Assert.Equal(2, calls); // made for each device copy, kept by none
        // The first read runs the maker a third time and keeps the array; the second read returns
        // that same one. From then on the device gets it too.
        Assert.Same(clip.data, clip.data);
        Assert.Equal(3, calls); // game code's read keeps them
        Assert.Same(clip.data, clip.DeviceSamples);
    }

    /// <summary>A 16-bit mono WAV of 0.1 s at <paramref name="rate"/>: "fmt ", an optional "LIST" chunk declaring
    /// <paramref name="listSize"/> over a 4-byte body, then "data" declaring <paramref name="dataExtra"/> bytes more than it holds.</summary>
    private static byte[] Wav(int rate, int? listSize = null, int dataExtra = 0)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // At least one sample is written, so the rates 0 and 1 still give a file with data and
        // differ from a good one only in the rate.
        int samples = Math.Max(1, rate / 10);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The 16-byte format block: PCM, one channel, the rate, bytes per second (two per sample),
        // two bytes per block, 16 bits.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        if (listSize is int size) { w.Write("LIST"u8); w.Write(size); w.Write(0); }
        w.Write("data"u8); w.Write(samples * 2 + dataExtra); w.Write(new byte[samples * 2]);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size at offset 4 was written as 0, because it is known only now; it counts what
        // follows the first 8 bytes.
        BitConverter.TryWriteBytes(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// The rates 8000 and 192000 are read while 7999 and 192001 are refused, so both limits belong
    /// to the allowed range. Negative, huge and overlong chunk sizes are refused as well.
    /// </summary>
    [Theory]
    [InlineData(44100, null, 0, true)]
    [InlineData(8000, null, 0, true)]
    [InlineData(192000, null, 0, true)]
    [InlineData(44100, 4, 0, true)]          // a chunk the reader skips
    [InlineData(44100, -8, 0, false)]        // would step back onto itself for ever
    [InlineData(44100, -100, 0, false)]
    [InlineData(44100, int.MaxValue, 0, false)]
    [InlineData(44100, null, 1000, false)]   // samples declared past the end of the file
    [InlineData(0, null, 0, false)]          // a length of infinity
    [InlineData(1, null, 0, false)]
    [InlineData(7999, null, 0, false)]
    [InlineData(192001, null, 0, false)]
    public async Task AWavWithABadChunkSizeOrRate_IsRefusedWithALogLine_NeverHangs(int rate, int? listSize, int dataExtra, bool readable)
    {
        using var host = new TestHost();
        var file = Path.Combine(host.DataFolder, "RopeSwing.wav");
        File.WriteAllBytes(file, Wav(rate, listSize, dataExtra));
        // Reads on another thread, so that a reader caught in a loop fails the test after 20
        // seconds instead of blocking the run.
        var read = Task.Run(() => AudioClip.FromFile(file, "RopeSwing"));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20)))); // else it hangs
        var clip = await read;
        Assert.Equal(readable, clip != null);
        if (readable) Assert.Equal(0.1f, clip!.length, 3);
        // A refusal must leave a warning that names the file, and a file that was read must leave
        // none.
        Assert.Equal(!readable, host.Logs.Any(l => l.level == Debug.Level.Warning && l.line.Contains(file) && l.line.Contains("not a readable WAV")));
    }
}
