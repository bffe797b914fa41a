/*
 * Measures the bytes allocated while a host steps through frames that are already warmed up, and
 * checks in the same tests that the visible results are still right. Each memory test builds its
 * scene, steps enough frames to get first-time work out of the way, measures through BytesPerFrame
 * and then checks the layout or the text, so that saving memory by skipping needed work would
 * fail. One further test covers the order of callbacks in a sequence that is changed while
 * playing.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>Frames that only re-run layout and play sequences make no garbage, and what they keep between frames stays right.</summary>
public class SteadyFrameMemoryTests
{
    /// <summary>
    /// Counts only what the calling thread allocates. The integer division rounds down, so a total
    /// smaller than the number of frames reports 0.
    /// </summary>
    private static long BytesPerFrame(TestHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }

    [Fact]
    public void LayoutGroupsAndALoopingSequence_AllocateAlmostNothingPerFrame()
    {
        using var host = new TestHost();
        var canvas = Canvas.Create("Canvas", 0);
        var row = GameObject.CreateUI("Row", canvas.transform).rectTransform!;
        row.sizeDelta = new Vector2(600, 100);
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.childControlWidth = true; h.childForceExpandWidth = true; h.spacing = 4;
        var grid = GameObject.CreateUI("Grid", canvas.transform).rectTransform!;
        grid.sizeDelta = new Vector2(300, 300);
        grid.gameObject.AddComponent<GridLayoutGroup>().cellSize = new Vector2(50, 50);
        var column = GameObject.CreateUI("Column", canvas.transform).rectTransform!;
        column.gameObject.AddComponent<VerticalLayoutGroup>().reverseArrangement = true;
        column.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 8; i++)
        {
            // Flexible widths alternate between 1 and 2, so the row has unequal shares to hand
            // out.
            GameObject.CreateUI("cell" + i, row).AddComponent<LayoutElement>().flexibleWidth = i % 2 + 1;
            GameObject.CreateUI("tile" + i, grid);
            GameObject.CreateUI("line" + i, column).rectTransform!.sizeDelta = new Vector2(40, 20);
        }
        float v = 0;
        int calls = 0;
        // Join starts the second tween together with the first, so one pass lasts 0.5 s, the
        // longer of the two. Endless loops keep the sequence busy for the whole measurement.
        Tweens.Sequence()
            .Append(Tweens.To(() => v, x => v = x, 1, 0.25f))
            .Join(Tweens.To(() => v, x => v = x, 2, 0.5f))
            .AppendCallback(() => calls++)
            .SetLoops(-1, LoopType.Yoyo);
        // Two seconds of warm-up, about four passes of the sequence, so first-time allocations
        // fall outside the measurement.
        host.Step(120);

        Assert.True(BytesPerFrame(host, 120) < 256, "layout and sequences allocate per frame");
        // Shows that the sequence really ran; an idle one would pass the memory limit for the
        // wrong reason.
        Assert.True(calls > 0);
        Assert.Equal(8 * 20, column.rect.height, 3);
    }

    [Fact]
    public void ACallbackAddedToAPlayingSequence_StillFiresInTimeOrder()
    {
        using var host = new TestHost();
        var log = new List<string>();
        float v = 0;
        var s = Tweens.Sequence()
            .Append(Tweens.To(() => v, x => v = x, 1, 1f))
            .InsertCallback(0.75f, () => log.Add("b"));
        host.Step(15); // 0.25 s: playing, its items already ordered once
        // Added after "b" but due before it, so the order already settled has to be worked out
        // again.
        s.InsertCallback(0.5f, () => log.Add("a"));
        host.Step(60);
        Assert.Equal(new[] { "a", "b" }, log);
    }
    [Fact]
    public void TypingALongCaption_MakesItsTextOnlyWhenALetterShows()
    {
        using var host = new TestHost();
        var canvas = Canvas.Create("Canvas", 0);
        var txt = GameObject.CreateUI("txt", canvas.transform).AddComponent<Text>();
        txt.color = Color.clear; // not drawn: only the typing's own work is counted
        var caption = "<color=#E0407A>" + new string('a', 300) + "</color>" + new string('b', 300);
        txt.text = new string('x', 700); // overwritten from the left while typing
        txt.TweenText(caption, 60f); // 600 letters in 3600 frames: one every six
        host.Step(60);
        // After 60 frames 10 letters show. Tags don't count as letters, the closing tag is already
        // in place, and 10 of the 700 old characters are gone.
        Assert.Equal("<color=#E0407A>" + new string('a', 10) + "</color>" + new string('x', 690), txt.text);

        long bytes = BytesPerFrame(host, 600);
        Assert.True(bytes < 1500, $"typing makes the whole text every frame ({bytes} bytes a frame)");
        // 660 frames at one letter in six gives 110 letters, with 700 - 110 = 590 old characters
        // left.
        Assert.Equal("<color=#E0407A>" + new string('a', 110) + "</color>" + new string('x', 590), txt.text);
        txt.text = "changed"; // written over between frames: the typing puts its text back
        host.Step();
        Assert.StartsWith("<color=#E0407A>" + new string('a', 110), txt.text);
        // This passes frame 3600, the end of the typing. The old text was 100 characters longer
        // than the caption's letters, and that remainder must be gone too.
        host.Step(3000);
        Assert.Equal(caption, txt.text);
    }
    [Fact]
    public void LayingOutAWrappedCaptionAsItIsTyped_MakesLittleBesidesItsLines()
    {
        using var host = new TestHost();
        var canvas = Canvas.Create("Canvas", 0);
        var txt = GameObject.CreateUI("txt", canvas.transform).AddComponent<Text>();
        txt.rectTransform.sizeDelta = new Vector2(400, 600);
        txt.fontSize = 20;
        // Every seventh word is wrapped in a colour tag, so the lines hold several runs and the
        // wrapping has to work across tags.
        var caption = string.Join(' ', Enumerable.Range(0, 60).Select(i => i % 7 == 0 ? "<color=#E0407A>sweet</color>" : "cake" + i));
        txt.text = "";
        txt.TweenText(caption, 10f); // about a letter a frame, each frame a new layout
        host.Step(300);
        long bytes = BytesPerFrame(host, 120);
        var lines = txt.BuildLines(400, int.MaxValue);
        Assert.True(lines.Count > 4, "the caption wraps");
        Assert.True(bytes < 12000, $"a layout of {lines.Count} lines made {bytes} bytes");
        // 300 + 120 + 300 frames exceed the 600 that the typing takes, so the whole caption must
        // be there.
        host.Step(300);
        Assert.Equal(caption, txt.text);
        // Joins the runs of all lines and compares them with the caption without tags. Spaces are
        // removed on both sides, so the check covers lost or doubled letters but not how spaces
        // are treated at line breaks.
        Assert.Equal(RichText.Strip(caption).Replace(" ", ""), string.Concat(txt.BuildLines(400, int.MaxValue).SelectMany(l => l.runs).Select(r => r.text)).Replace(" ", ""));
    }
}
