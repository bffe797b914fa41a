using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class AudioTests
{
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
        host.Runtime.Step(2.0);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void PlayDelayed_StartsTheSoundAfterTheDelay_CountingAsPlayingMeanwhile()
    {
        using var host = new TestHost();
        var s = Source(out _);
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
        Time.timeScale = 0;
        s.Play();
        host.Step(120);
        Assert.True(s.isPlaying);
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
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);

        var empty = new GameObject("empty").AddComponent<AudioSource>();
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
            var s = new GameObject("radio").AddComponent<AudioSource>();
            s.clip = clip; s.loop = true; s.playOnAwake = true;
        });
        var started = Assert.Single(host.Sounds);
        Assert.Equal("music", started.clip);
        Assert.True(started.loop);
    }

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
        var rt = new Runtime(new NullGraphicsDevice(), dev).MakeCurrent();
        var s = new GameObject("s").AddComponent<AudioSource>();
        s.clip = AudioClip.Silent("pop", 1);
        s.Play();
        s.mute = true;
        s.Pause();
        s.UnPause();
        AudioListener.volume = 0;
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal(new[] { "play pop 1", "volume 0", "pause", "resume", "listener 0" }, dev.calls);
        rt.DestroyAll();
        host.Runtime.MakeCurrent();
    }

    [Fact]
    public void ADeferredClip_MakesItsSamplesOnlyWhenRead_AndADeviceCopyIsNotKept()
    {
        int calls = 0;
        var clip = AudioClip.Deferred("hum", 4410, 1, 22050, () => { calls++; return new float[4410]; });
        Assert.Equal((0.2f, 4410), (clip.length, clip.samples));
        Assert.Equal(0, calls);
        Assert.Equal(4410, clip.DeviceSamples!.Length);
        Assert.Equal(4410, clip.DeviceSamples!.Length);
        Assert.Equal(2, calls); // made for each device copy, kept by none
        Assert.Same(clip.data, clip.data);
        Assert.Equal(3, calls); // game code's read keeps them
        Assert.Same(clip.data, clip.DeviceSamples);
    }
}
