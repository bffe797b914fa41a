/*
 * Plays the eat scene, the subtitle box and the talk view on a simulated host, where time moves
 * only when a test steps it, so the timings asserted are exact windows and not races. The eat
 * tests open a level view through LevelFixture, start the EatingScence coroutine, tap the button
 * to bring up the Biter, and then bite until the Biter goes inactive, which is their sign that
 * eating is over. Tests that judge drawn pixels or check points give the host a
 * SoftwareGraphicsDevice. The subtitle tests use either a bare box made by Box or the full one of
 * LevelSceneKit, and the talk view is put together by hand in its own test.
 */
using Engine;
using Engine.Testing;
using Game.Content;

namespace Game.Tests.Levels;

/// <summary>The eat scene's biting and eating, the subtitle box and the talk view.</summary>
public class EatAndTalkTests
{
    /// <summary>
    /// Follows one whole round in order: the opening, the button, the biting, the button again and
    /// the refilled picture. Every step depends on the time already stepped before it, so changing
    /// one wait shifts the windows of those after it.
    /// </summary>
    [Fact]
    public void EatScene_OpensWithTheButtonAt1_4s_BitesCentreOnTheFinger_AndEatingBringsTheEatAgainButtonAndAWholePicture()
    {
        // The scene is built inside the callback of Open, and its parts are kept in a local
        // because the test later needs the Biter, the photo and the picture, which the view does
        // not hand back here.
        using var host = new TestHost();
        LevelSceneKit.EatParts parts = null!;
        var view = LevelFixture.Open(host, f => parts = LevelSceneKit.EatScene(f));
        host.StepSeconds(1f);
        double start = host.Now;
        double? called = null;
        // The callback stores the time since the start, so one value shows both that it ran and
        // when. It must come 0.38 to 0.45 s in, while the input block stays on longer and is gone
        // by 1.45 s.
        view.StartCoroutine(view.EatingScence(() => called = host.Now - start));
        Assert.Single(BlockLayer.blocks);
        host.StepSeconds(0.45f);
        Assert.InRange(called!.Value, 0.38, 0.45);
        host.StepSeconds(1f);
        Assert.Empty(BlockLayer.blocks);
        var tap = view.tapToEat!.transform;
        // The button pulses, so its scale depends on the moment it is read; only a range up to the
        // pulse's peak can be asserted.
        Assert.InRange(tap.localScale.x, BaseGameViewController.TapToEatScale - 0.5f, BaseGameViewController.TapToEatPulseScale);
        var photo = parts.Photo;
        Assert.Equal(new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight), photo.photoIn!.sizeDelta);

        var d = new LevelDriver(host);
        d.Tap(tap.position);
        d.WaitUntil(() => parts.Biter.gameObject.activeSelf, 2f, "the biting");
        var checker = parts.Picture.GetComponent<PaintCompleteChecker>()!;
        // The probes lie round the finger: a bite just right of the eaten area still takes points there.
        var area = LevelSceneKit.DefaultEatArea;
        // The tap lands 0.1 units outside the right edge of the area, so the count can fall only
        // if a bite reaches further than the point tapped.
        int before = checker.remainingCount;
        d.Tap(new Vector3(area.xMax + 0.1f, area.center.y, 0f));
        Assert.True(checker.remainingCount < before);

        // Sweeps the picture from the top in steps of 0.9 units, seven columns to a row from -2.7
        // to 2.7. Both loops test the Biter, because the scene ends the biting by itself part of
        // the way and later taps would hit whatever comes next.
        for (float y = 3.6f; y > -3.6f && parts.Biter.gameObject.activeSelf; y -= 0.9f)
            for (float x = -2.7f; x < 3f && parts.Biter.gameObject.activeSelf; x += 0.9f)
                d.Tap(new Vector3(x, y, 0f));
        Assert.False(parts.Biter.gameObject.activeSelf);
        var hud = LevelFixture.Hud;
        Assert.True(hud.btnNext!.gameObject.activeSelf);
        host.StepSeconds(1.05f);
        Assert.True(view.tapToEat.activeSelf);
        // Frame index 1 is the button's second picture, the one for eating again; the first round
        // showed the same object before any bite.
        Assert.Equal(1, view.tapToEat.GetComponent<DisplaySpriteFrames>()!.displayIndex);
        // The bites are still there 1.05 s after the end, and half a second later progress is back
        // to zero. The refill must therefore fall between these two reads, after the button has
        // returned.
        Assert.True(checker.Progress > 0.5f);
        host.StepSeconds(0.5f);
        Assert.Equal(0f, checker.Progress);
    }

    [Fact]
    public void TheEatScenesCheckPointsLieOnTheFoodDrawn_SoBitingTheFoodAloneEatsIt_AndTheBackgroundNeverCounts()
    {
        // A drawing device is needed here, since the check points are compared with where the cake
        // is actually drawn.
        using var host = new TestHost(new SoftwareGraphicsDevice());
        LevelSceneKit.EatParts parts = null!;
        // The rectangle runs from 0.2 to 2.4 across and from -1.6 to 0 up. Being off centre, it
        // would expose points that were laid round the middle of the screen.
        var food = new Rect(0.2f, -1.6f, 2.2f, 1.6f); // world units, off the middle of the screen
        var view = LevelFixture.Open(host, f =>
        {
            parts = LevelSceneKit.EatScene(f);
            // Sprite sizes are in pixels at 100 to the unit, so 2.2 by 1.6 units becomes 220 by
            // 160 and the sprite fills the rectangle exactly.
            SceneKit.WorldSprite("cake", f.Container, "level9/cake_box", new Vector3(food.center.x, food.center.y, 0f), food.width * 100f, food.height * 100f, 5);
        });
        host.StepSeconds(0.5f);
        view.StartCoroutine(view.EatingScence(null));
        host.StepSeconds(1.5f);
        var checker = parts.Picture.GetComponent<PaintCompleteChecker>()!;
        var points = checker.checkData!.checkPoints;
        Assert.NotEmpty(points);
        Assert.All(points, p => Assert.True(food.Contains(p), $"check point {p} off the food"));

        var d = new LevelDriver(host);
        d.Tap(view.tapToEat!.transform.position);
        d.WaitUntil(() => parts.Biter.gameObject.activeSelf, 2f, "the biting");
        // All three taps are more than two units away from the food, so a bite's own reach cannot
        // touch a check point and progress has to stay at exactly zero.
        foreach (var bg in new[] { new Vector3(-2.5f, 2.5f, 0f), new Vector3(-2f, -2.5f, 0f), new Vector3(2.5f, 2.5f, 0f) })
            d.Tap(bg);
        Assert.Equal(0f, checker.Progress);

        // Every tap stays on the food: rows begin 0.2 below the top edge and go down by 0.4,
        // giving -0.2, -0.6, -1.0 and -1.4. Finishing within this sweep shows that no point
        // elsewhere is needed.
        for (float y = food.yMax - 0.2f; y > food.yMin && parts.Biter.gameObject.activeSelf; y -= 0.4f)
            for (float x = food.xMin + 0.2f; x < food.xMax && parts.Biter.gameObject.activeSelf; x += 0.4f)
                d.Tap(new Vector3(x, y, 0f));
        Assert.False(parts.Biter.gameObject.activeSelf, $"eaten at {checker.Progress:0.00}");
        Assert.True(LevelFixture.Hud.btnNext!.gameObject.activeSelf);
        // Eaten again, the whole food comes back with the same points.
        host.StepSeconds(1.6f);
        // The list was taken before the first bite, so equal counts mean that the refill brought
        // back each point and added none.
        Assert.Equal(points.Count, checker.remainingCount);
    }

    /// <summary>The screen at each moment of the eat scene (the photo shown, bites taken, eaten, whole again), its canvas
    /// keeping only opacity or whole pixels.</summary>
    private static List<Color32[]> EatSceneScreens(bool opacityOnly)
    {
        // Returns five screens in a fixed order: 0 the framed photo, 1 the picture to eat, 2
        // bitten, 3 eaten, 4 whole again. The caller compares runs by index, so a shot added or
        // moved here changes what its indexes mean. Both runs must step and tap alike, or their
        // pixels would differ for reasons other than the canvas.
        var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        LevelSceneKit.EatParts parts = null!;
        var view = LevelFixture.Open(host, f =>
        {
            parts = LevelSceneKit.EatScene(f);
            parts.Picture.opacityOnly = opacityOnly;
            parts.Biter.click = null; // its sparkles are random
            SceneKit.WorldSprite("cake", f.Container, "level9/cake_box", new Vector3(0.9f, -0.8f, 0f), 220f, 160f, 5);
            SceneKit.WorldSprite("cherry", f.Container, "level9/cherry", new Vector3(-1.7f, 1.9f, 0f), 60f, 60f, 6);
        });
        var screens = new List<Color32[]>();
        void Shot() => screens.Add(dev.ReadPixels(null, 0, 0, Screen.width, Screen.height));
        host.StepSeconds(0.5f);
        view.StartCoroutine(view.EatingScence(null));
        host.StepSeconds(0.1f);
        Shot(); // the photo in its frame
        host.StepSeconds(1.5f);
        Shot(); // the picture to eat and the button
        // Proves that the switch took effect: a canvas of opacity only has no render texture.
        // Without this check both runs could use the same path and match trivially.
        Assert.Equal(opacityOnly, parts.Picture.renderTexture == null);
        var d = new LevelDriver(host);
        d.Tap(view.tapToEat!.transform.position);
        d.WaitUntil(() => parts.Biter.gameObject.activeSelf, 2f, "the biting");
        // The bites cover different ground: the middle of the cake, a place near its upper right,
        // the cherry, and a far corner with no food.
        foreach (var at in new[] { new Vector3(0.9f, -0.8f, 0f), new Vector3(1.6f, -0.3f, 0f), new Vector3(-1.7f, 1.9f, 0f), new Vector3(-3.8f, 5.6f, 0f) })
            d.Tap(at);
        // Steps one frame before the shot so that the last bite has been drawn when the pixels are
        // read.
        host.Step();
        Shot(); // bitten
        for (float y = -0.1f; y > -1.6f && parts.Biter.gameObject.activeSelf; y -= 0.4f)
            for (float x = -0.2f; x < 2f && parts.Biter.gameObject.activeSelf; x += 0.4f)
                d.Tap(new Vector3(x, y, 0f));
        Assert.False(parts.Biter.gameObject.activeSelf);
        host.Step();
        Shot(); // eaten
        host.StepSeconds(1.6f);
        Shot(); // whole again
        return screens;
    }

    [Fact]
    public void TheEatPicture_LooksTheSame_WhetherItsCanvasKeepsOnlyOpacityOrWholePixels()
    {
        var whole = EatSceneScreens(opacityOnly: false);
        var only = EatSceneScreens(opacityOnly: true);
        Assert.Equal(whole.Count, only.Count);
        // Compares the two runs pixel for pixel without tolerance, and names the first screen that
        // differs.
        for (int i = 0; i < whole.Count; i++)
            Assert.True(whole[i].AsSpan().SequenceEqual(only[i]), $"screen {i} differs");
        // The moments differ from each other: the bites and the eating show.
        Assert.False(whole[1].AsSpan().SequenceEqual(whole[2]));
        Assert.False(whole[2].AsSpan().SequenceEqual(whole[3]));
    }

    /// <summary>
    /// Measures managed memory with and without a drawing device, because the page has to keep its
    /// big pixel buffers off the heap in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheEatPage_KeepsThePhotoAndThePictureOffTheCollectorsHeap_ThroughTheBites_WithOrWithoutADevice(bool device)
    {
        using var host = new TestHost(device ? new SoftwareGraphicsDevice() : null);
        LevelSceneKit.EatParts parts = null!;
        var view = LevelFixture.Open(host, f =>
        {
            parts = LevelSceneKit.EatScene(f);
            SceneKit.WorldSprite("cake", f.Container, "level9/cake_box", new Vector3(0.9f, -0.8f, 0f), 220f, 160f, 5);
        });
        host.StepSeconds(0.5f);
        // The scene's pictures made first (a worker may not be done with them yet): only the page's own work counts.
        foreach (var sr in Engine.Object.FindObjectsOfType<SpriteRenderer>()) _ = sr.sprite?.texture.GetPixelData().Length;
        foreach (var im in Engine.Object.FindObjectsOfType<Image>()) _ = im.sprite?.texture.GetPixelData().Length;
        // The counter covers this thread only and never goes down, so a collection during the run
        // cannot hide an allocation. All that the stepped frames allocate on this thread is
        // counted, the test driver's share included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        view.StartCoroutine(view.EatingScence(null));
        host.StepSeconds(1.5f);
        var d = new LevelDriver(host);
        d.Tap(view.tapToEat!.transform.position);
        d.WaitUntil(() => parts.Biter.gameObject.activeSelf, 2f, "the biting");
        d.Tap(new Vector3(0.9f, -0.8f, 0f));
        host.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards the measurement: with no source picture made, a low figure would prove nothing.
        Assert.NotNull(parts.Picture.sourceTexture);
        // A screen-sized array of pixels is 3.5 MB.
        Assert.True(allocated < Screen.width * Screen.height * 4 / 2, $"{allocated} bytes allocated");
    }

    /// <summary>
    /// Computes the check points in two ways from the same camera and size, once from a full
    /// capture and once from alpha handed over by a reader, and wants the same list in the same
    /// order.
    /// </summary>
    [Fact]
    public void CheckPointsFromPixelsReadRowByRow_AreThoseOfTheWholePictureReadBack()
    {
        using var host = new TestHost(new SoftwareGraphicsDevice());
        var view = LevelFixture.Open(host, f =>
        {
            LevelSceneKit.EatScene(f);
            SceneKit.WorldSprite("cake", f.Container, "level9/cake_box", new Vector3(0.9f, -0.8f, 0f), 220f, 160f, 5);
            SceneKit.WorldSprite("cherry", f.Container, "level9/cherry", new Vector3(-1.7f, 1.9f, 0f), 60f, 60f, 6);
        });
        host.StepSeconds(0.5f);
        var cam = view.eatPicPop!.GetComponent<Captrue>()!.captruCamers!;
        var size = BaseGameViewController.CanvasSize();
        // The grids differ on purpose: equal sides, two unequal sides, and a very small pair,
        // where rounding mistakes in the row reader would show.
        foreach (var grid in new[] { new Vector2(40f, 40f), new Vector2(37f, 53f), new Vector2(3f, 1f) })
        {
            var whole = BaseGameViewController.RenderCapture(cam, new Rect(0, 0, size.x, size.y), size);
            var expected = ScribbleCheckData.FromPicture(whole, grid, size.x, size.y).checkPoints;
            var rows = BaseGameViewController.RenderAlpha(cam, size, a => ScribbleCheckData.FromAlpha(size.x, size.y, a, grid, size.x, size.y)).checkPoints;
            // Two empty lists would be equal as well, so the expected one must hold points before
            // the comparison means anything.
            Assert.NotEmpty(expected);
            Assert.Equal(expected, rows);
        }
    }

    /// <summary>
    /// Builds a subtitle box with only a text, a background and a head icon, and steps a frame
    /// before handing it over. No next button is set, which is why a test using it calls NextClick
    /// directly.
    /// </summary>
    private static BottomText Box(TestHost host)
    {
        BottomText box = null!;
        host.LoadScene("s", () =>
        {
            var c = Engine.Canvas.Create("Canvas", 0);
            var rt = GameObject.CreateUI("box", c.transform);
            box = rt.AddComponent<BottomText>();
            box.bottomText = GameObject.CreateUI("text", rt.transform).AddComponent<Text>();
            box.bgImage = GameObject.CreateUI("bg", rt.transform).AddComponent<Image>();
            box.headIcon = GameObject.CreateUI("head", rt.transform).AddComponent<Image>();
        });
        host.Step();
        return box;
    }

    [Fact]
    public void Subtitle_TypesPageByPage_130CharactersEach_AndPagesOnToTheEndOfALongText()
    {
        using var host = new TestHost();
        var box = Box(host);
        // At 130 characters a page, 300 characters make pages of 130, 130 and 40, so the last page
        // is the text from index 260 on.
        var text = string.Concat(Enumerable.Range(0, 300).Select(i => (char)('a' + i % 26)));
        box.ShowText(text, 3f, false);
        Assert.Equal(-1f, box.bgImage!.transform.localScale.x);
        var seen = new List<string>();
        for (int f = 0; f < 400; f++)
        {
            host.Step();
            var now = box.bottomText!.text;
            // Keeps a text only when it differs from the one before, so the list holds each stage
            // of the typing once and not one entry per frame.
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
        }
        // Each page is typed to (nearly) its end before the next one starts.
        Assert.Contains(seen, t => t.Length >= 120 && text.StartsWith(t, StringComparison.Ordinal));
        Assert.Contains(seen, t => t.Length >= 120 && text[130..].StartsWith(t, StringComparison.Ordinal));
        // After the last page the box keeps showing it; it neither clears nor starts over within
        // the 400 frames.
        Assert.Equal(text[260..], box.bottomText!.text);
        Assert.Equal(240f, box.headIcon!.rectTransform.anchoredPosition.x, 1);

        // The same box also listens for this event. Its text is empty straight after the dispatch,
        // since the old page is cleared at once and typing only begins in later frames.
        Messenger.DispatchEvent(BottomText.EVENT_SHOW_TIMELINE_TEXT, "hello", 0.5f);
        Assert.Equal(-1f, box.bgImage.transform.localScale.x);
        Assert.Equal("", box.bottomText.text);
    }

    [Fact]
    public void SubtitleNext_HidesTheBox_SkipsTheVoice_AndRaisesOnNextClick()
    {
        using var host = new TestHost();
        var box = Box(host);
        int skips = 0, nexts = 0;
        Messenger.AddListener(BottomText.EVENT_SKIP_TEXT, () => skips++);
        box.OnNextClick += () => nexts++;
        box.ShowText("hi", 1f, true);
        host.StepSeconds(1.5f);
        box.NextClick();
        // Both counts must be exactly one: the event tells the voice to stop, while OnNextClick
        // tells whoever opened the box.
        Assert.Equal((1, 1), (skips, nexts));
        host.StepSeconds(0.3f);
        Assert.Equal(-BottomText.IconParkX, box.headIcon!.rectTransform.anchoredPosition.x, 1);
        Assert.Equal(0f, box.bgImage!.color.a, 2);
    }

    [Fact]
    public void AVoiceLine_IsTypedOverHalfItsLength_AndNextSkipsIt()
    {
        using var host = new TestHost();
        BottomText box = null!;
        LevelFixture.Open(host, f => box = LevelSceneKit.SubtitleBox(f.Canvas));
        // The clip lasts 4 s, so typing takes 2 s after a lead-in of about 0.2 s. At 1.2 s the
        // line must be unfinished, and at 2.25 s it must be complete.
        host.Runtime.Resources.Register("Vo/line", AudioClip.Silent("Vo/line", 4f));
        AudioHelper.Instance.bottomText = box;
        box.autoShowNext = true;
        bool ended = false;
        AudioHelper.Instance.PlaySoundEffectWithText("Vo/line", "Stir the cream", true, () => ended = true);
        host.StepSeconds(0.2f + 1f);
        Assert.NotEqual("Stir the cream", box.bottomText!.text);
        host.StepSeconds(1.05f);
        Assert.Equal("Stir the cream", box.bottomText.text);
        Assert.Equal(BottomText.ShownY, box.GetComponent<RectTransform>()!.anchoredPosition.y, 1);
        host.StepSeconds(1.3f);
        // This is 3.55 s in, before the voice has run out, so the end seen after the tap can only
        // come from the button.
        Assert.False(ended);
        var d = new LevelDriver(host);
        d.Tap(box.btnNext!);
        Assert.True(ended);
        host.StepSeconds(0.3f);
        Assert.Equal(BottomText.HiddenY, box.GetComponent<RectTransform>()!.anchoredPosition.y, 1);
    }

    /// <summary>
    /// Follows one talk view through two bubbles on the left, one on the right and a hide, counting
    /// the opening sounds and the clicks on next that get through.
    /// </summary>
    [Fact]
    public void TalkView_OpensASideOnce_KeepsNextWorkingForFurtherBubblesOnThatSide_AndIgnoresNextAfterHide()
    {
        using var host = new TestHost();
        TalkUIController talk = null!;
        GameContent.RegisterAll(host.Runtime);
        host.LoadScene("s", () =>
        {
            var c = Engine.Canvas.Create("Canvas", 0, SceneKit.MainCamera(Color.white));
            talk = GameObject.CreateUI("talk", c.transform).AddComponent<TalkUIController>();
            RectTransform Part(string n)
            {
                var rt = SceneKit.Rect(n, c.transform, Vector2.zero, new Vector2(100f, 100f));
                SceneKit.Image("pic", rt, null, Vector2.zero, new Vector2(100f, 100f));
                return rt;
            }
            talk.leftBg = Part("leftBg"); talk.rightTxt = Part("rightTxt"); talk.leftIcon = Part("leftIcon");
            talk.rightBg = Part("rightBg"); talk.leftTxt = Part("leftTxt"); talk.rightIcon = Part("rightIcon");
            talk.btnNext = Part("next");
        });
        host.Step();
        // Counts over the host's whole sound record, so a second bubble on the same side must
        // leave the total at one.
        int opens() => host.Sounds.Count(s => s.clip == "UI/pop_up_open");
        int nexts = 0;
        talk.ShowLeft("talk/missing_1.png", "", true);
        host.StepSeconds(1f);
        Assert.Equal(1, opens());
        Assert.Equal(307f, talk.rightTxt!.anchoredPosition.x, 1);
        Assert.Equal(-238f, talk.leftIcon!.anchoredPosition.x, 1);
        talk.onNext = () => nexts++;
        talk.OnClickNext();
        talk.ShowLeft("talk/missing_2.png", "", true);
        host.StepSeconds(1f);
        Assert.Equal(1, opens());
        // The handler is set again before each click. A total of two shows that next still works
        // for a bubble that had no opening of its own.
        talk.onNext = () => nexts++;
        talk.OnClickNext();
        Assert.Equal(2, nexts);

        // Changing sides switches the left background off at once, which is why this is checked
        // before any time is stepped.
        talk.ShowRight("talk/missing_3.png", "", true);
        Assert.False(talk.leftBg!.gameObject.activeSelf);
        host.StepSeconds(1f);
        Assert.Equal(new Vector3(-1f, 1f, 1f), talk.rightBg!.localScale);
        talk.Hide();
        talk.onNext = () => nexts++;
        // A handler is in place here too, so the unchanged count comes from the view being hidden
        // and not from a missing callback.
        talk.OnClickNext();
        Assert.Equal(2, nexts);
    }
}
