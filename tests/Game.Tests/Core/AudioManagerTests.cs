/*
 * Checks AudioManager's three kinds of playback: one-shot effects, tracked sounds that are found
 * again by id or path, and a single background channel. Effects and tracked sounds live as child
 * objects of the manager, so counting children shows what exists, while the background channel is
 * not counted among them. Tests register silent clips, start sounds and step the host's clock just
 * short of and just past the expected end. A second class checks that the service singletons can
 * be used while a scene is still being built.
 */
using Engine;
using Engine.Testing;

public class AudioManagerTests
{
    /// <summary>
    /// Names the clip after the last part of its path, so "BGM/bgm1" gives a clip named "bgm1", the
    /// name the background test counts by.
    /// </summary>
    private static AudioClip Clip(TestHost host, string path, float seconds)
    {
        var c = AudioClip.Silent(Path.GetFileName(path), seconds);
        host.Runtime.Resources.Register(path, c);
        return c;
    }

    private static int Children(AudioManager m) => m.transform.childCount;

    [Fact]
    public void Muted_effects_are_dropped_but_the_callback_form_still_plays_and_calls_back()
    {
        using var host = new TestHost();
        Clip(host, "UI/click", 0.5f);
        var am = AudioManager.Instance;
        // A listener volume of zero is what counts as muted; both the path and the clip overload
        // then return null and create no object.
        AudioListener.volume = 0;
        Assert.Null(am.PlaySoundEffect("UI/click"));
        Assert.Null(am.PlaySoundEffect(Resources.Load<AudioClip>("UI/click")));
        Assert.Equal(0, Children(am));

        bool called = false;
        // Game flow may wait on the callback, so this form ignores the mute: it creates its
        // object, returns the 0.5 s length and calls back once that time is over.
        Assert.Equal(0.5f, am.PlaySoundEffectWithCallBack("UI/click", 1, 0, () => called = true), 3);
        Assert.Equal(1, Children(am));
        host.StepSeconds(0.45f);
        Assert.False(called);
        host.StepSeconds(0.1f);
        Assert.True(called);
    }

    [Fact]
    public void A_delayed_effect_plays_late_and_its_object_goes_after_length_plus_delay()
    {
        using var host = new TestHost();
        Clip(host, "UI/pop", 1f);
        var am = AudioManager.Instance;
        bool called = false;
        float r = am.PlaySoundEffectWithCallBack("UI/pop", 1, 0.5f, () => called = true);
        // The result covers delay and clip together, 0.5 + 1 = 1.5 s, so a caller can use it as
        // the full waiting time.
        Assert.Equal(1.5f, r, 3);
        var effect = am.transform.GetChild(0).gameObject;
        Assert.Equal("UI/pop", effect.name);
        // Checks at 0.4 s and 0.6 s bracket the delayed start at 0.5 s; those at 1.45 s and 1.55 s
        // bracket the end at 1.5 s, when the callback runs and the object goes.
        host.StepSeconds(0.4f);
        Assert.DoesNotContain(host.Sounds, s => s.clip == "UI/pop");
        host.StepSeconds(0.2f);
        Assert.Contains(host.Sounds, s => s.clip == "UI/pop");
        host.StepSeconds(0.85f);
        Assert.False(called);
        Assert.True(effect != null);
        host.StepSeconds(0.1f);
        Assert.True(called);
        Assert.True(effect == null);
    }

    [Fact]
    public void A_missing_clip_warns_and_the_callback_form_calls_back_next_frame()
    {
        using var host = new TestHost();
        var am = AudioManager.Instance;
        Assert.Null(am.PlaySoundEffect("UI/nothing"));
        Assert.True(host.Logged("Sound not found: UI/nothing"));
        int called = 0;
        Assert.Equal(0, am.PlaySoundEffectWithCallBack("UI/nothing", 1, 0, () => called++));
        // The callback is still open when the call returns and runs on the next step, so a caller
        // can finish its own setup first even when the clip is missing.
        Assert.Equal(0, called);
        host.Step();
        Assert.Equal(1, called);
        host.Step(5);
        Assert.Equal(1, called);
    }

    [Fact]
    public void Tracked_sounds_by_path_are_unique_and_a_stopped_path_starts_afresh()
    {
        using var host = new TestHost();
        Clip(host, "SFX/hum", 2f);
        var am = AudioManager.Instance;
        var id = am.PlayMusic("SFX/hum", 0.5f);
        Assert.NotNull(id);
        // A path that is already tracked yields its existing id, and the new volume is ignored: it
        // stays at 0.5 and no second child appears.
        Assert.Equal(id, am.PlayMusic("SFX/hum", 1f));
        Assert.Equal(1, Children(am));
        Assert.Equal(0.5f, am.GetMusicByGUID(id!)!.volume);
        Assert.Equal("Music_" + id, am.GetMusicByPath("SFX/hum")!.gameObject.name);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);

        // Stopping forgets the id at once, without a step, so the same path can be started again
        // straight away under a new id.
        am.StopMusicByPath("SFX/hum");
        Assert.Null(am.GetMusicByGUID(id!));
        var id2 = am.PlayMusic("SFX/hum");
        Assert.NotEqual(id, id2);
        Assert.Null(am.PlayMusic("SFX/absent"));
        // Unknown ids and paths must be ignored; the test passes if neither call throws.
        am.StopMusicByGUID("not-an-id");
        am.StopMusicByPath("not-a-path");
    }

    [Fact]
    public void A_one_time_tracked_sound_is_forgotten_after_it_ends_unless_paused()
    {
        using var host = new TestHost();
        Clip(host, "SFX/ding", 0.5f);
        Clip(host, "SFX/tick", 0.5f);
        var am = AudioManager.Instance;
        var id = am.PlayMusic("SFX/ding", 1, isLoop: false)!;
        var paused = am.PlayMusic("SFX/tick", 1, isLoop: false)!;
        // Playing by clip object gives this sound an id of its own, although the same clip is
        // already tracked under its path.
        var loop = am.PlayMusic(Resources.Load<AudioClip>("SFX/tick"), 1, isLoop: true);
        host.Step();
        // Pauses all three sounds, so that two which are not playing can be told apart from one
        // that has really ended.
        am.Pause();
        var dingSource = am.GetMusicByGUID(id)!;
        dingSource.UnPause(); // ding keeps playing; tick and the loop stay paused
        // 0.8 s is more than the 0.5 s clip needs, so ding is dropped from both the id and the
        // path lookup. A paused sound is not playing either, yet must stay tracked.
        host.StepSeconds(0.8f);
        Assert.Null(am.GetMusicByGUID(id));
        Assert.Null(am.GetMusicByPath("SFX/ding"));
        Assert.NotNull(am.GetMusicByGUID(paused));
        Assert.NotNull(am.GetMusicByGUID(loop));

        am.Resume();
        Assert.True(am.GetMusicByGUID(paused)!.isPlaying);
        Assert.True(am.GetMusicByGUID(loop)!.isPlaying);
        // Once resumed, the one-time sound has at most 0.5 s left and is then forgotten, while the
        // loop stays.
        host.StepSeconds(0.6f);
        Assert.Null(am.GetMusicByGUID(paused));
        Assert.NotNull(am.GetMusicByGUID(loop));
    }

    [Fact]
    public void Resume_restarts_nothing_that_pause_did_not_pause()
    {
        using var host = new TestHost();
        Clip(host, "SFX/a", 1f);
        var am = AudioManager.Instance;
        var stopped = am.PlaySoundEffect("SFX/a")!;
        // Stopped before the pause, this source must stay silent: Resume may restart only what
        // Pause itself halted, not every idle source.
        stopped.Stop();
        var running = am.PlaySoundEffect("SFX/a")!;
        am.Pause();
        Assert.False(running.isPlaying);
        am.Resume();
        Assert.True(running.isPlaying);
        Assert.False(stopped.isPlaying);
    }

    [Fact]
    public void StopSoundEffect_stops_only_the_exact_path_and_never_a_loop()
    {
        using var host = new TestHost();
        // This path begins with "Vo/eat", so a stop that matched by prefix or substring would end
        // the wrong sound.
        Clip(host, "Vo/eat_again", 3f);
        Clip(host, "Vo/eat", 3f);
        var am = AudioManager.Instance;
        var again = am.PlaySoundEffect("Vo/eat_again")!;
        var loopId = am.PlayMusic(Resources.Load<AudioClip>("Vo/eat"), 1, true);
        // Gives the loop the very name being stopped, which proves that loops are spared by being
        // loops and not by a different name.
        am.GetMusicByGUID(loopId)!.gameObject.name = "Vo/eat";
        var eat = am.PlaySoundEffect("Vo/eat")!;
        am.StopSoundEffect("Vo/eat");
        host.Step();
        Assert.True(again != null);
        Assert.True(eat == null);
        Assert.NotNull(am.GetMusicByGUID(loopId));
        am.StopSoundEffect("Vo/none");
    }

    [Fact]
    public void StopAll_keeps_the_background_unless_asked_and_callbacks_still_run()
    {
        using var host = new TestHost();
        var tune = Clip(host, "BGM/bgm1", 10f);
        Clip(host, "SFX/a", 1f);
        var am = AudioManager.Instance;
        am.PlayBgMusic("BGM/bgm1");
        am.PlayMusic("SFX/a");
        bool called = false;
        // StopAll destroys this effect's object, but its callback does not depend on that object
        // and still runs after the clip's 1 s.
        am.PlaySoundEffectWithCallBack("SFX/a", 1, 0, () => called = true);
        am.StopAll();
        host.Step();
        Assert.Equal(0, Children(am));
        Assert.True(am.MusicChannel.isPlaying);
        Assert.Null(am.GetMusicByPath("SFX/a"));
        host.StepSeconds(1.05f);
        Assert.True(called);
        am.StopAll(true);
        Assert.False(am.MusicChannel.isPlaying);
        // Stopping the background ends playback but leaves the tune assigned to the channel.
        Assert.Same(tune, am.MusicChannel.clip);
    }

    [Fact]
    public void Background_music_continues_the_same_tune_or_restarts_it()
    {
        using var host = new TestHost();
        Clip(host, "BGM/bgm1", 10f);
        var am = AudioManager.Instance;
        am.PlayBgMusic("BGM/bgm1");
        host.StepSeconds(1f);
        int starts = host.Sounds.Count(s => s.clip == "bgm1");
        // With true, a tune that is already playing carries on and no new start is recorded; with
        // false, the same tune starts again, adding exactly one.
        am.PlayBgMusic("BGM/bgm1", true);
        Assert.Equal(starts, host.Sounds.Count(s => s.clip == "bgm1"));
        am.PlayBgMusic("BGM/bgm1", false);
        Assert.Equal(starts + 1, host.Sounds.Count(s => s.clip == "bgm1"));
        // A missing tune leaves the current one running instead of silencing the channel.
        am.PlayBgMusic("BGM/none");
        Assert.True(am.MusicChannel.isPlaying);
        // The volume setter has to reach the channel at once, also for a tune in progress.
        am.bgMusicVolume = 0.3f;
        Assert.Equal(0.3f, am.MusicChannel.volume, 3);
    }

    [Fact]
    public void The_first_instance_stays_and_a_second_destroys_itself()
    {
        using var host = new TestHost();
        var first = AudioManager.Instance;
        Assert.Equal("[AudioManager]", first.gameObject.name);
        var other = new GameObject("Other").AddComponent<AudioManager>();
        host.Step();
        Assert.True(other == null);
        Assert.Same(first, AudioManager.Instance);
        host.Runtime.Scenes.Register("Next", 1, () => new GameObject("x"));
        SceneManager.LoadSceneAsync("Next");
        host.Step(2);
        // Unlike AudioHelper, this manager survives a scene change, so references to it stay
        // valid.
        Assert.Same(first, AudioManager.Instance);
        Assert.True(first != null);
    }

    /// <summary>
    /// Only the two ends of the range are used, because they make a random choice certain: none of
    /// 20 calls plays at 0, all 20 at 1. No time is stepped, so every started effect is still there
    /// to count.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 20)]
    public void RandomPlaySoundEffect_follows_its_probability(float p, int expected)
    {
        using var host = new TestHost();
        Clip(host, "SFX/r", 5f);
        var am = AudioManager.Instance;
        for (int i = 0; i < 20; i++) am.RandomPlaySoundEffect("SFX/r", p);
        Assert.Equal(expected, Children(am));
    }

    /// <summary>
    /// SendMessage finds its target by strings, so renaming Pause, Resume or the "[AudioManager]"
    /// object would break such callers without a compile error.
    /// </summary>
    [Fact]
    public void Pause_and_resume_are_reachable_by_name()
    {
        using var host = new TestHost();
        Clip(host, "SFX/a", 2f);
        var am = AudioManager.Instance;
        var s = am.PlaySoundEffect("SFX/a")!;
        GameObject.Find("[AudioManager]")!.SendMessage("Pause");
        Assert.False(s.isPlaying);
        GameObject.Find("[AudioManager]")!.SendMessage("Resume");
        Assert.True(s.isPlaying);
    }
}

public class ServiceSingletonTests
{
    [Fact]
    public void Services_asked_for_inside_a_scene_builder_are_ready_at_once()
    {
        using var host = new TestHost();
        host.Runtime.Resources.Register("UI/a", AudioClip.Silent("a", 1));
        bool ok = false;
        // The services are first touched inside the builder, so each must be usable as soon as
        // Instance returns and not only after a later frame.
        host.LoadScene("S", () =>
        {
            AudioManager.Instance.bgMusicVolume = 0.5f;
            ok = AudioManager.Instance.PlaySoundEffect("UI/a") != null
                 && ResManager.Instance != null && AudioHelper.Instance != null && BasicToolLogicManager.Instance != null;
        });
        Assert.True(ok);
        host.Step();
        // After a step there must still be one manager, holding the volume set in the builder; a
        // late second setup would show up as a duplicate or a reset value.
        Assert.Single(Engine.Object.FindObjectsOfType<AudioManager>());
        Assert.Equal(0.5f, AudioManager.Instance.bgMusicVolume);
        Assert.Equal("[AudioHelper]", AudioHelper.Instance.gameObject.name);
        Assert.Equal("[ResManager]", ResManager.Instance.gameObject.name);
    }
}
