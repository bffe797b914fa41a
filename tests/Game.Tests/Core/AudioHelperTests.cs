/*
 * Drives AudioHelper inside a TestHost, where silent clips stand for voice lines and time moves
 * only when a test steps the host. A test creates the host first, registers its clips by path, and
 * then plays them through AudioHelper.Instance. Results are read from callbacks, from subtitle
 * events on Messenger or a recording BottomText, and from the voice objects that hang under
 * AudioManager. The timings all rest on one rule: a line ends 0.3 s plus its clip length after it
 * is requested, unless it is skipped or replaced first.
 */
using Engine;
using Engine.Testing;

public class AudioHelperTests
{
    /// <summary>
    /// Overrides ShowText to store the arguments without calling the base, so a test can check
    /// exactly what the helper passed to the box.
    /// </summary>
    private sealed class RecordingBox : BottomText
    {
        public readonly List<(string text, float time, bool right)> shown = new();
        public override void ShowText(string text, float animationTime, bool right) => shown.Add((text, animationTime, right));
    }

    /// <summary>
    /// Uses the path both as resource key and as clip name; a path not registered here takes the
    /// missing-clip route.
    /// </summary>
    private static void Clip(TestHost host, string path, float seconds) => host.Runtime.Resources.Register(path, AudioClip.Silent(path, seconds));

    [Fact]
    public void A_line_shows_its_subtitle_for_half_its_length_and_calls_back_after_delay_plus_length()
    {
        using var host = new TestHost();
        Clip(host, "Vo/3_1", 2f);
        var subtitles = new List<(string, float)>();
        Messenger.AddListener<string, float>(BottomText.EVENT_SHOW_TIMELINE_TEXT, (t, s) => subtitles.Add((t, s)));
        int called = 0;
        float len = AudioHelper.Instance.PlaySoundEffectWithText("Vo/3_1", "Hello", true, () => called++);
        // The returned length is the clip's alone; the 0.3 s delay before the callback is not
        // included.
        Assert.Equal(2f, len);
        Assert.Equal(new[] { ("Hello", 1f) }, subtitles);
        Assert.Equal("[AudioHelper]", AudioHelper.Instance.gameObject.name);
        // The callback is due at 0.3 + 2 = 2.3 s, so 2.25 s is just too early and the next 0.1 s,
        // reaching 2.35 s, passes it.
        host.StepSeconds(2.25f);
        Assert.Equal(0, called);
        host.StepSeconds(0.1f);
        Assert.Equal(1, called);
        host.StepSeconds(3f);
        Assert.Equal(1, called);
    }

    [Fact]
    public void Skip_ends_the_first_pending_line_at_once_and_stops_its_voice()
    {
        using var host = new TestHost();
        Clip(host, "Vo/a", 2f);
        Clip(host, "Vo/b", 2f);
        var helper = AudioHelper.Instance;
        var ended = new List<string>();
        helper.PlaySoundEffectWithText("Vo/a", "a", true, () => ended.Add("a"));
        helper.PlaySoundEffectWithText("Vo/b", "b", true, () => ended.Add("b"));
        host.StepSeconds(0.5f);
        // Skipping goes over the message bus here, so this also checks that the helper listens for
        // the event; later lines call Skip directly.
        Messenger.DispatchEvent(BottomText.EVENT_SKIP_TEXT);
        // No step lies between the dispatch and this check, so the callback has to run inside the
        // dispatch. Only the oldest pending line ends.
        Assert.Equal(new[] { "a" }, ended);
        // The voice object is looked for only after a frame has passed, which gives its
        // destruction time to take effect.
        host.Step();
        Assert.Null(FindChild("Vo/a"));
        Assert.NotNull(FindChild("Vo/b"));
        // Line b keeps its own timer: about 2.5 s have now passed since its request, beyond the
        // 2.3 s it needs.
        host.StepSeconds(2f);
        Assert.Equal(new[] { "a", "b" }, ended);
        // With nothing pending, Skip must do nothing, so neither callback may run a second time.
        helper.Skip();
        helper.Skip();
        Assert.Equal(2, ended.Count);
    }

    /// <summary>
    /// Searches the direct children of AudioManager, where a voice object carries its full path as
    /// name; returns null when none matches.
    /// </summary>
    private static Transform? FindChild(string name)
    {
        var am = AudioManager.Instance.transform;
        for (int i = 0; i < am.childCount; i++) if (am.GetChild(i).gameObject.name == name) return am.GetChild(i);
        return null;
    }

    [Fact]
    public void A_skipped_lines_old_timer_never_ends_a_newer_request_of_the_same_path()
    {
        using var host = new TestHost();
        Clip(host, "Vo/line", 2f);
        var helper = AudioHelper.Instance;
        var ended = new List<string>();
        helper.PlaySoundEffectWithText("Vo/line", "1", true, () => ended.Add("first"));
        host.StepSeconds(0.5f);
        helper.Skip();
        helper.PlaySoundEffectWithText("Vo/line", "2", true, () => ended.Add("second"));
        // The clock is now at 2.5 s. The second request was made at 0.5 s and is due at 2.8 s, so
        // a timer matched by path alone would have ended it already at 2.3 s.
        host.StepSeconds(2.0f); // the first line's timer (2.3 s) has passed
        Assert.Equal(new[] { "first" }, ended);
        host.StepSeconds(0.35f);
        Assert.Equal(new[] { "first", "second" }, ended);
    }

    [Fact]
    public void Requesting_a_pending_path_again_replaces_the_line()
    {
        using var host = new TestHost();
        Clip(host, "Vo/line", 2f);
        var helper = AudioHelper.Instance;
        var ended = new List<string>();
        helper.PlaySoundEffectWithText("Vo/line", "1", true, () => ended.Add("first"));
        host.StepSeconds(1f);
        helper.PlaySoundEffectWithText("Vo/line", "2", true, () => ended.Add("second"));
        // At 2.5 s the first request's time of 2.3 s is past, yet nothing has run: replacing a
        // line drops its callback, whereas skipping runs it. The second is due at 1 + 2.3 = 3.3 s.
        host.StepSeconds(1.5f);
        Assert.Empty(ended);
        host.StepSeconds(1f);
        Assert.Equal(new[] { "second" }, ended);
    }

    [Fact]
    public void A_missing_clip_warns_and_calls_back_before_returning_without_subtitle()
    {
        using var host = new TestHost();
        int subtitles = 0;
        Messenger.AddListener<string, float>(BottomText.EVENT_SHOW_TIMELINE_TEXT, (_, _) => subtitles++);
        bool called = false;
        // The callback has to run before this call returns, as no step follows. AudioManager's own
        // callback form differs, since it waits for the next frame.
        Assert.Equal(0, AudioHelper.Instance.PlaySoundEffectWithText("Vo/none", "x", true, () => called = true));
        Assert.True(called);
        Assert.Equal(0, subtitles);
        Assert.True(host.Logged("Sound not found: Vo/none"));
        Assert.Equal(0, AudioHelper.Instance.PlaySoundEffect("Vo/none"));
    }

    /// <summary>
    /// The rows cover the routing: a set box gets non-empty text and nothing goes over the bus; a
    /// set box with empty text is not called at all; without a box the event is sent even for empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData(true, "", 0, 0)]
    [InlineData(true, "Hi", 1, 0)]
    [InlineData(false, "", 0, 1)]
    public void Subtitles_go_to_the_set_box_or_over_the_bus(bool withBox, string text, int boxShows, int events)
    {
        using var host = new TestHost();
        Clip(host, "Vo/x", 1f);
        int dispatched = 0;
        Messenger.AddListener<string, float>(BottomText.EVENT_SHOW_TIMELINE_TEXT, (_, _) => dispatched++);
        var helper = AudioHelper.Instance;
        RecordingBox? box = withBox ? new GameObject("Box").AddComponent<RecordingBox>() : null;
        helper.bottomText = box;
        helper.PlaySoundEffectWithText("Vo/x", text, false);
        Assert.Equal(events, dispatched);
        Assert.Equal(boxShows, box?.shown.Count ?? 0);
        // The box gets half the 1 s clip length, and the last argument of the play call arrives
        // unchanged as its side flag.
        if (boxShows > 0) Assert.Equal(("Hi", 0.5f, false), box!.shown[0]);
    }

    [Fact]
    public void A_second_helper_destroys_itself_and_the_helper_belongs_to_its_scene()
    {
        using var host = new TestHost();
        var first = AudioHelper.Instance;
        var second = new GameObject("AudioHelper").AddComponent<AudioHelper>();
        host.Step();
        // Compares with == because a destroyed object equals null there while the C# reference
        // itself is still set; Assert.Null would look at the reference.
        Assert.True(second == null);
        host.Runtime.Scenes.Register("Next", 1, () => new GameObject("x"));
        SceneManager.LoadSceneAsync("Next");
        host.Step(2);
        // Loading another scene destroys the helper, and the next use of Instance has to build a
        // new one. Code that keeps a reference across scenes would hold a destroyed object.
        Assert.True(first == null);
        Assert.NotSame(first, AudioHelper.Instance);
    }
}
