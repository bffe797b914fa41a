/*
 * Checks the order and timing of the story page: captions with their voice lines, then the request
 * for the map, with a skip at different moments. OpenStory registers silent clips of chosen
 * lengths and puts them in place of the page's own, so the expected times can be worked out from
 * the arguments. VoiceStarts reads when each line began from the host's sound log. The tests
 * measure from the first frame after OpenStory.
 */
using Engine;
using Object = Engine.Object;
using Engine.Testing;
using Game.Screens;

namespace Game.Tests.Screens;

public class StoryPageTests
{
    private const string Voice = "test/voice_";
    private const string Typing = "test/typing";

    /// <summary>The story scene with its captions replaced and voice lines of the given lengths.</summary>
    private static SummaryDisplayUI OpenStory(TestHost host, params float[] voiceLengths)
    {
        // Clip names count from 1 while captions count from 0, so caption 0 goes with
        // "test/voice_1".
        for (int i = 0; i < voiceLengths.Length; i++)
            host.Runtime.Resources.Register(Voice + (i + 1), AudioClip.Silent(Voice + (i + 1), voiceLengths[i]));
        host.Runtime.Resources.Register(Typing, AudioClip.Silent(Typing, 0.5f));
        ScreensHarness.Boot(host, StoryPageScene.Name);
        var display = StoryPageManager.Instance!.prevSmDisplay!;
        // The replacements go in after the scene is loaded but before the caller's first step, so
        // the display starts with them and not with its own captions. Without lengths the caption
        // list is empty.
        display.soundPath = Voice;
        display.typeSoundPath = Typing;
        display.displayStrings = voiceLengths.Select((_, i) => "caption " + i).ToList();
        return display;
    }

    private static List<double> VoiceStarts(TestHost host) => host.Sounds.Where(s => s.clip.StartsWith(Voice)).Select(s => s.time).ToList();

    [Fact]
    public void Captions_FollowTheirVoiceLines_ThenTheMapIsRequested()
    {
        using var host = new TestHost();
        OpenStory(host, 2f, 3f, 1f);
        host.Step();
        double start = host.Now;
        Assert.True(host.StepUntil(() => Loading.current != null, 1200));
        double mapAt = host.Now;
        var starts = VoiceStarts(host);
        Assert.Equal(3, starts.Count);
        // Starts fall on frames, so each time may be off by one and a half frames either way.
        const double frame = TestHost.FrameTime * 1.5;
        // The opening takes 3.2 s. After that each caption lasts as long as its voice plus 0.8 s:
        // 2 s gives 2.8, 3 s gives 3.8, and the last, 1 s, gives 1.8 until the map is requested.
        Assert.InRange(starts[0] - start, 3.2 - frame, 3.2 + frame);
        Assert.InRange(starts[1] - starts[0], 2.8 - frame, 2.8 + frame);
        Assert.InRange(starts[2] - starts[1], 3.8 - frame, 3.8 + frame);
        Assert.InRange(mapAt - starts[2], 1.8 - frame, 1.8 + frame);
        Assert.Equal("MapPage", Loading.current!.nextScene);
    }

    [Fact]
    public void Skip_DuringACaption_StopsVoiceAndTyping_AndChangesSceneOnce()
    {
        using var host = new TestHost();
        var display = OpenStory(host, 2f, 3f, 1f);
        var loads = new List<string>();
        SceneManager.sceneLoaded += (s, _) => loads.Add(s.name);
        host.Step();
        Assert.True(host.StepUntil(() => VoiceStarts(host).Count == 2, 1200));
        // The second voice lasts 3 s, so after 1.2 s it is still playing and the skip has
        // something to stop.
        host.StepSeconds(1.2f); // the skip button has grown by now

        ScreensHarness.Tap(host, display.transform.Find("SkipNextBtn")!);
        Assert.NotNull(Loading.current);
        Assert.Null(AudioManager.Instance.GetMusicByPath(Typing));
        Assert.DoesNotContain(AudioManager.Instance.GetComponentsInChildren<AudioSource>(), s => s.gameObject.name.Contains(Voice + "2"));

        // Without the skip about 2.6 s of this caption and 1.8 s of the next would remain. Twelve
        // seconds are enough for a leftover sequence to show itself by a third voice or a second
        // map load.
        host.StepSeconds(12f);
        Assert.Equal(new[] { "MapPage" }, loads.Where(n => n == "MapPage"));
        Assert.Equal(3 - 1, VoiceStarts(host).Count);
    }

    [Fact]
    public void Skip_AfterTheNaturalEnd_IsHarmless()
    {
        using var host = new TestHost();
        var display = OpenStory(host, 0.5f);
        var page = StoryPageManager.Instance!;
        host.Step();
        Assert.True(host.StepUntil(() => Loading.current != null, 1200));
        var screen = Loading.current;

        display.Skip();
        page.OnClickSkip();
        host.StepSeconds(1f);

        Assert.Empty(host.Errors);
        // The same object is still up, so the late skips did not ask for the map again.
        Assert.Same(screen, Loading.current);
        Assert.Null(Object.FindObjectOfType<AudioHelper>(true));
    }

    [Fact]
    public void Skip_BeforeTheFirstCaption_IsHarmless()
    {
        using var host = new TestHost();
        var display = OpenStory(host, 1f);
        host.Step(2);
        display.Skip();
        host.Step();
        Assert.Empty(host.Errors);
        Assert.NotNull(Loading.current);
        // Longer than the 3.2 s opening, so the first voice would have been heard if the skip had
        // not cancelled it.
        host.StepSeconds(5f);
        Assert.Empty(VoiceStarts(host));
    }

    [Fact]
    public void NoCaptions_ReportsTheEndAfterTheOpening()
    {
        using var host = new TestHost();
        OpenStory(host);
        host.Step();
        double start = host.Now;
        Assert.True(host.StepUntil(() => Loading.current != null, 600));
        // With no captions the end comes right after the opening, without the 0.8 s that follows a
        // voice.
        Assert.InRange(host.Now - start, 3.2 - 0.03, 3.2 + 0.03);
    }
}
