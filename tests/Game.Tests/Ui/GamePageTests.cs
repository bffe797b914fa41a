/*
 * Drives the game page behind GamePageManager.gamePageInstance through a test host that advances
 * time in steps and records the sounds played. Start brings up a scene whose page fills that
 * static instance, so it has to run before the instance is read. The tests then call the page or
 * press keys, step the host past a known delay and read the outcome from the page, the recorded
 * sounds, BlockLayer or Loading. Particle bursts are checked apart, because they either move one
 * shared system or leave a short-lived copy.
 */
using Engine;
using Engine.Testing;
using static SceneChangeFixture;

public class GamePageTests
{
    private static GamePageManager Page => GamePageManager.gamePageInstance!;

    private static void Voices(TestHost host, params string[] paths)
    {
        foreach (var p in paths) host.Runtime.Resources.Register(p, AudioClip.Silent(p, 0.5f));
    }

    /// <summary>
    /// Counting by the "Vo/" prefix keeps interface sounds such as "UI/shiny" out of the total.
    /// </summary>
    private static int Played(TestHost host) => host.Sounds.Count(s => s.clip.StartsWith("Vo/"));

    [Fact]
    public void A_page_opened_directly_runs_preload_init_and_its_entry_point_in_order()
    {
        using var host = Start();
        Assert.Equal(new[] { "A:PreLoadComplete", "A:Init", "A:OnLoadingRemoved" }, Log);
        Assert.Equal("APage", Page.gameObject.name);
        Assert.Equal(-1, Page.currentLevelIndex);
        Assert.NotNull(GameObject.Find("[Logmanager]"));
    }

    [Fact]
    public void Praise_voices_play_on_every_third_request_and_never_repeat()
    {
        using var host = Start();
        Voices(host, "Vo/makeanother", "Vo/surprise", "Vo/itisamazing");
        Page.PlayRandomSound();
        Page.PlayRandomSound();
        Page.PlayRandomSound();
        Assert.Equal(1, Played(host));
        // Three requests gave one voice; after the reset the very next request plays, which takes
        // the total from 1 to 2 without waiting for another three.
        Page.ResetSoundRandCount();
        Page.PlayRandomSound();
        Assert.Equal(2, Played(host));
        // With three voices, a picker that allowed repeats would get through about 31 neighbouring
        // pairs by luck only a few times in a million, so 30 more picks make the check below
        // reliable.
        for (int i = 0; i < 30; i++) Page.PlayRandomSoundImmediately();
        var picks = host.Sounds.Where(s => s.clip.StartsWith("Vo/")).Select(s => s.clip).ToList();
        for (int i = 1; i < picks.Count; i++) Assert.NotEqual(picks[i - 1], picks[i]);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    public void Praise_with_fewer_than_two_voices_plays_what_there_is(int count, int expected)
    {
        using var host = Start();
        // The clip is registered in both cases, so silence for count 0 comes from the empty list
        // and not from a missing clip. With one voice the no-repeat rule gives way, and three
        // requests play it three times.
        Voices(host, "Vo/one");
        Page.SetSounds(count == 0 ? Array.Empty<string>() : new[] { "Vo/one" });
        for (int i = 0; i < 3; i++) Page.PlayRandomSoundImmediately();
        Assert.Equal(expected, Played(host));
    }

    [Fact]
    public void The_level_complete_sequence_skips_a_missing_burst_and_goes_to_the_map()
    {
        using var host = Start();
        // Loading.Create refuses a scene that is not registered, so the map must exist for the
        // sequence to end in a screen.
        host.Runtime.Scenes.Register("MapPage", 3, () => BuildPage("Map"));
        Page.SetLevelComplete();
        Assert.Single(BlockLayer.blocks);
        Assert.Equal(1, UnlockManager.instance.GetLvCompleteCount());
        // The two steps bracket the wait: no screen at 1.9 s, a screen at 2.1 s. The input block
        // set at once by SetLevelComplete is gone by then.
        host.StepSeconds(1.9f);
        Assert.Null(Loading.current);
        host.StepSeconds(0.2f);
        Assert.NotNull(Loading.current);
        Assert.Equal("MapPage", Loading.current!.nextScene);
        Assert.Equal(0.5f, Loading.current.delay);
        Assert.Empty(BlockLayer.blocks);
    }

    private sealed class OwnCompletionPage : GamePageManager
    {
        public int completes;
        public override void Init() { }
        public override void SetLevelComplete() => completes++;
    }

    [Fact]
    public void A_page_may_replace_the_level_complete_sequence_that_the_view_starts()
    {
        using var host = Start();
        var page = new GameObject("OwnPage").AddComponent<OwnCompletionPage>();
        // Adding the component is enough to take the static instance over from the page that Start
        // built; the view below reaches its page that way.
        Assert.Same(page, GamePageManager.gamePageInstance);
        new GameObject("GameView").AddComponent<DecView>().OnGameDone();
        Assert.Equal(1, page.completes);
        Assert.Empty(BlockLayer.blocks);
        // Longer than the roughly 2 s of the built-in sequence, so a missing screen shows that the
        // override ran in its place.
        host.StepSeconds(2.5f);
        Assert.Null(Loading.current);
    }

    private sealed class DecView : BaseGameViewController
    {
        public int decCalls;
        public override void StartDec() => decCalls++;
        public override void OnAllToolsDone() { }
    }

    [Fact]
    public void Developer_keys_change_game_time_and_jump_to_decoration()
    {
        using var host = Start();
        host.PressKey(KeyCode.F);
        host.PressKey(KeyCode.F);
        Assert.Equal(5f, Time.timeScale);
        host.PressKey(KeyCode.N);
        Assert.Equal(1f, Time.timeScale);
        host.PressKey(KeyCode.D); // no level view: nothing
        var view = new GameObject("GameView").AddComponent<DecView>();
        // The D key reaches the view through this field. The earlier press came before it was set,
        // so decCalls ends at 1 and not 2.
        Page.baseGameViewController = view;
        host.PressKey(KeyCode.D);
        Assert.Equal(1, view.decCalls);
        Assert.Same(BasicToolLogicManager.Instance, GameObject.Find("[Logmanager]")!.GetComponent<BasicToolLogicManager>());
    }

    [Fact]
    public void The_finger_tip_shows_and_hides_when_set()
    {
        using var host = Start();
        // Called before the test supplies a tip; nothing is asserted, so it just has to return
        // without throwing.
        Page.ShowFingerTip();
        var tip = new GameObject("finger");
        tip.SetActive(false);
        Page.fingerTip = tip.transform;
        Page.ShowFingerTip(new Vector3(1, 2, 0));
        Assert.True(tip.activeSelf);
        Assert.Equal(new Vector3(1, 2, 0), tip.transform.position);
        Page.HideFingerTip();
        Assert.False(tip.activeSelf);
    }
}

public class GamePageParticleTests
{
    [Fact]
    public void The_small_burst_replays_in_place_or_as_a_copy_that_goes_after_its_duration()
    {
        using var host = SceneChangeFixture.Start();
        var page = GamePageManager.gamePageInstance!;
        var shared = new GameObject("Tool_Small").AddComponent<ParticleSystem>();
        shared.playOnAwake = false;
        // Without looping, the one-second duration fixes how long a copy lives.
        shared.loop = false;
        shared.duration = 1f;
        page.quanpingsmallParticle = shared;
        host.Runtime.Resources.Register("UI/shiny", AudioClip.Silent("shiny", 0.3f));

        page.PlayQuanpingsmallParticleAt(new Vector3(1, 1, 0), false);
        Assert.Equal(new Vector3(1, 1, 0), shared.transform.position);
        Assert.True(shared.isPlaying);
        Assert.Single(host.Sounds, s => s.clip == "UI/shiny");

        // Passing true leaves the shared system alone and plays a copy at the position, so two
        // bursts can overlap.
        page.PlayQuanpingsmallParticleAt(new Vector3(-1, 0, 0), true);
        var copies = Engine.Object.FindObjectsOfType<ParticleSystem>().Where(p => p != shared).ToList();
        Assert.Single(copies);
        Assert.Equal(new Vector3(-1, 0, 0), copies[0].transform.position);
        // Just past the 1 s duration: the copy has been destroyed while the shared system remains
        // for the next burst.
        host.StepSeconds(1.05f);
        Assert.True(copies[0] == null);
        Assert.True(shared != null);
    }
}
