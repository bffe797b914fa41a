/*
 * Drives the dialogue story in a sandbox scene through injected taps and stepped frames, and
 * checks its script reader, row order, subtitle box and ending. A test opens the scene, with the
 * scene's own script or one written in the test, then steps the host until a row reaches the state
 * it wants to check. The helpers look up the live story and subtitle box on each call, so they
 * work only while a fixture is open. A story destroys itself when it ends, so tests that check the
 * ending keep a reference taken earlier.
 */
using Engine;
using Engine.Skeletal;
using Bone2D;
using StoryPage1;

namespace Game.Tests.Levels.Extras;

public class DialogueTests
{
    private const string Header = "direction,role,delay,voice,text,animation,endAnimation,interaction,soundEffects\n";

    /// <summary>
    /// Inactive objects are searched too. The lookup fails to find a story once it has ended, so
    /// call this before the last Next or the skip.
    /// </summary>
    private static LevelStartStory Story() => Engine.Object.FindObjectOfType<LevelStartStory>(true)!;

    /// <summary>
    /// The script is swapped in after the scene is built but before its first frame, so the story
    /// starts with the replacement. A null script leaves the scene's own in place.
    /// </summary>
    private static SandboxFixture Open(string? script = null)
        => new(DialogueSandboxContent.Scene, setUp: script == null ? null : () => Story().dialogueCsv = new TextAsset(script));

    private static BottomText Box => SandboxFixture.Go("BottomText").GetComponent<BottomText>()!;

    /// <summary>
    /// Shown means both tappable and grown to full size. Waiting on the scale as well keeps a tap
    /// from landing while the button is still growing.
    /// </summary>
    private static bool NextShown => Box._btnNextImage!.raycastTarget && Box._btnNextImage.transform.localScale.x > 0.99f;

    private static Transform Girl(LevelStoryBase s) => s.GetComponentInChildren<Armature>(true)!.transform;

    private static SkeletonPlayer Bunny(LevelStoryBase s) => s.GetComponentInChildren<SkeletonPlayer>(true)!;

    /// <summary>
    /// A tap takes two frames, one for the press and one for the release, so the story has already
    /// moved on a little when this returns.
    /// </summary>
    private static void PressNext(SandboxFixture f) => f.Tap(f.ScreenOf(Box._btnNextImage!.transform));

    [Fact]
    public void The_script_reads_one_record_per_row_after_the_header()
    {
        using var host = new Engine.Testing.TestHost();
        // The first row holds a comma inside quotes, which stays in the text. Its sound effects
        // split at the semicolon into pairs of delay and path, and the third piece "extra" is
        // dropped: "1,UI/pop,extra" gives (1, "UI/pop"). The second row has an empty delay, which
        // reads as 0.
        var rows = SoundTimeLinePlayer.Instance.ReadVoiceData(Header +
            "Left,Story/a,0.5,Vo/1,\"Hi, you\",wave,idle,Gift,\"0.2,UI/shiny;1,UI/pop,extra\"\n" +
            "Right,,,,,,,,\n" +
            "None,Story/b\n");
        Assert.Equal(3, rows.Length);
        var r = rows[0];
        Assert.Equal(("Left", "Story/a", 0.5f, "Vo/1", "Hi, you", "wave", "idle", "Gift"), (r.direction, r.role, r.delay, r.filePath, r.text, r.animation, r.endAnimation, r.interaction));
        Assert.Equal(new[] { (0.2f, "UI/shiny"), (1f, "UI/pop") }, r.soundEffects.Select(e => (e.delay, e.path)));
        Assert.Equal(0f, rows[1].delay);
        Assert.Empty(rows[1].soundEffects);
        Assert.Equal(("None", "Story/b", ""), (rows[2].direction, rows[2].role, rows[2].interaction)); // short rows read as empty
        // A header without rows and an empty text both give an empty array rather than an error.
        Assert.Empty(SoundTimeLinePlayer.Instance.ReadVoiceData(Header));
        Assert.Empty(SoundTimeLinePlayer.Instance.ReadVoiceData(""));
    }

    [Fact]
    public void The_story_plays_row_by_row_with_subtitles_next_sounds_and_the_present_to_tap()
    {
        using var f = Open();
        var story = Story();
        int ended = 0;
        // Counted rather than flagged, so that a story ending twice would fail the test.
        story.OnStoryEnd += () => ended++;
        var played = new List<string>();
        story.OnPlayAnimationCallBack += (_, anim) => played.Add(anim);

        // Row 1: the girl speaks; the bunny, who does not own the animation, shrinks away.
        Assert.True(f.Host.StepUntil(() => played.Count == 1, 60));
        Assert.Equal("animation", played[0]);
        Assert.Equal(1.6f, Girl(story).localScale.x, 3);
        // A character who is not speaking is hidden by shrinking to scale 0, so visibility is
        // checked by scale and not by the active flag.
        Assert.Equal(0f, Bunny(story).transform.localScale.x);
        Assert.Equal("head_girl", Box.headIcon!.sprite!.texture.name);
        f.Host.StepSeconds(0.3f);
        Assert.Contains(f.Host.Sounds, s => s.clip == "UI/shiny");
        Assert.False(NextShown);
        Assert.True(f.Host.StepUntil(() => NextShown, 400));
        Assert.StartsWith("Hello, bunny!", Box.bottomText!.text);

        // Row 2: the bunny waves; the present shows with the tapping hand when the wave ends, and no Next.
        PressNext(f);
        // Find sees active objects only, so null here means the present is still hidden. It has to
        // be looked up again once its row has shown it.
        var gift = GameObject.Find(DialogueSandboxContent.GiftName);
        Assert.Null(gift); // hidden until its row
        Assert.True(f.Host.StepUntil(() => played.Count == 2, 30));
        Assert.Equal("wave", played[1]);
        Assert.Equal(0f, Girl(story).localScale.x);
        f.Host.StepSeconds(1.3f);
        gift = GameObject.Find(DialogueSandboxContent.GiftName);
        Assert.NotNull(gift);
        Assert.True(ExtrasSandboxPage.Instance!.uiController!.handClickTip!.gameObject.activeSelf);
        // The long wait proves that Next stays away while the row waits for the tap, and is not
        // merely late.
        f.Host.StepSeconds(4f);
        Assert.False(NextShown);

        // Row 3 (no voice, no subtitle): the tap goes on, and Next still shows.
        f.Tap(f.ScreenOf(gift!.transform));
        Assert.False(gift.activeSelf);
        Assert.False(ExtrasSandboxPage.Instance.uiController.handClickTip.gameObject.activeSelf);
        Assert.True(f.Host.StepUntil(() => NextShown, 120));
        // One animation is recorded per row, so index 2 belongs to row 3.
        Assert.Equal("jump", played[2]);
        Assert.Contains(f.Host.Sounds, s => s.clip == "UI/pop");

        // Row 4, then Next ends the story.
        PressNext(f);
        Assert.True(f.Host.StepUntil(() => NextShown, 400));
        Assert.Equal("talk", played[3]);
        // Finishing the last row does not end the story by itself; the press on Next does.
        Assert.Equal(0, ended);
        PressNext(f);
        f.Host.Step(2);
        Assert.Equal(1, ended);
        // The variable still holds the object, so this relies on the engine's == treating a
        // destroyed object as null. Assert.Null would compare the bare reference and fail.
        Assert.True(story == null);
        Assert.Null(GameObject.Find(LevelStoryBase.SkipButtonName));
    }

    [Fact]
    public void The_subtitle_box_shows_its_next_button_above_the_banner_and_its_text_clear_of_the_head_icon_on_either_side()
    {
        // One row for each side, so the layout is checked with the head icon on the left and then
        // on the right. Neither row has an interaction, so Next appears without a tap on the
        // stage.
        using var f = Open(Header +
            "Left,Story/head_girl,,Vo/a,\"Hello, bunny! Let's bake a cake.\",animation,,,\n" +
            "Right," + DialogueSandboxContent.BunnyHead + ",,Vo/b,Yummy! Can you find my present?,talk,,,\n");
        var story = Story();
        for (int row = 0; row < 2; row++)
        {
            Assert.True(f.Host.StepUntil(() => NextShown, 400));
            f.Host.StepSeconds(1f); // the head icon has come to rest
            var next = f.Host.Of(Box._btnNextImage!.rectTransform);
            var head = f.Host.Of(Box.headIcon!.rectTransform);
            var text = f.Host.Of(Box.bottomText!.rectTransform);
            var box = f.Host.Of(Box.bgImage!.rectTransform);
            // Screen y grows upward and the banner lies along the bottom edge, so the lowest edge
            // of each rectangle must be at or above the banner's top.
            Assert.True(next.yMin >= ScreenRects.BannerTop, "Next at " + next);
            Assert.True(box.yMin >= ScreenRects.BannerTop, "box at " + box);
            Assert.False(head.Overlaps(text), "row " + row + ": head " + head + " over text " + text);
            Assert.False(head.Overlaps(next), "row " + row + ": head " + head + " over Next " + next);
            if (row == 1)
            {
                // The bunny on the stage wears the face its head icon shows.
                var face = Bunny(story).transform.GetComponentsInChildren<SpriteRenderer>().Single(r => r.name == "head");
                Assert.Equal(Box.headIcon.sprite!.texture.name, face.sprite!.texture.name);
            }
            // Moves on to the second side; on the last pass it ends the story, so nothing may use
            // the story after the loop.
            PressNext(f);
        }
    }

    [Fact]
    public void A_bad_direction_or_a_missing_interaction_object_is_logged_and_the_story_goes_on()
    {
        using var f = Open(Header +
            "left,,,Vo/a,First,animation,,,\n" + // lower case: not a side
            "Right,,,Vo/b,Second,wave,,NoSuchThing,\n" +
            "Left,,,Vo/c,Third,animation,,,\n");
        // The texts say that a direction name is invalid, that an interaction object is missing,
        // and that something is already created. Only the first two are asserted to have been
        // logged.
        f.Host.ExpectErrors("无效的方向名字! left", "缺少交互对象: NoSuchThing", "已经创建好");
        var story = Story();
        f.Host.Step(2);
        Assert.True(f.Host.Logged("无效的方向名字! left"));
        Assert.True(f.Host.Logged("缺少交互对象: NoSuchThing"));
        // Three rows were given. The one with the bad direction is dropped, while the one with the
        // missing object is kept, which leaves 2.
        Assert.Equal(2, story._totalDialogueCount);
        Assert.True(f.Host.StepUntil(() => NextShown, 400));
        Assert.StartsWith("Second", Box.bottomText!.text); // the bad row was left out; this one shows Next without its object
        PressNext(f);
        Assert.True(f.Host.StepUntil(() => NextShown, 400));
        Assert.StartsWith("Third", Box.bottomText.text);
        // The girl was hidden during the bunny's row and must have grown back for her own.
        Assert.True(Girl(story).localScale.x > 0);
    }

    [Fact]
    public void Next_during_a_skeleton_row_still_plays_its_end_animation()
    {
        using var f = Open(Header +
            "Right,,,Vo/a,Hop,jump,talk,,\n" +
            "Left,,,Vo/b,Hello,animation,,,\n");
        var story = Story();
        // GetCurrent may return null before anything plays on the track, hence the null check.
        // Waiting for the jump makes sure the skip lands in the middle of it.
        Assert.True(f.Host.StepUntil(() => Bunny(story).GetCurrent(0)?.animation.name == "jump", 60));
        story.Skip(); // Next, while the jump still runs
        f.Host.StepSeconds(1.1f);
        // "talk" is named only in the first row's endAnimation column and the second row belongs
        // to the girl, so the bunny can have it only from the row that was cut short.
        Assert.Equal("talk", Bunny(story).GetCurrent(0)!.animation.name);
    }

    [Fact]
    public void The_skip_button_ends_the_story_at_once()
    {
        using var f = Open();
        var story = Story();
        int ended = 0;
        story.OnStoryEnd += () => ended++;
        f.Host.StepSeconds(1f);
        // Taken before the tap, because the button is deactivated with the story and Find would no
        // longer see it.
        var skip = SandboxFixture.Go(LevelStoryBase.SkipButtonName);
        f.Tap(f.ScreenOf(skip.transform));
        f.Host.Step(2);
        Assert.Equal(1, ended);
        Assert.True(story == null);
        Assert.False(skip.activeSelf);
        f.Host.StepSeconds(1f);
        // A second later no row may have brought the subtitle box's Next back.
        Assert.False(NextShown);
    }
}
