using Engine;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>Frames that only re-run layout and play sequences make no garbage, and what they keep between frames stays right.</summary>
public class SteadyFrameMemoryTests
{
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
            GameObject.CreateUI("cell" + i, row).AddComponent<LayoutElement>().flexibleWidth = i % 2 + 1;
            GameObject.CreateUI("tile" + i, grid);
            GameObject.CreateUI("line" + i, column).rectTransform!.sizeDelta = new Vector2(40, 20);
        }
        float v = 0;
        int calls = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => v, x => v = x, 1, 0.25f))
            .Join(Tweens.To(() => v, x => v = x, 2, 0.5f))
            .AppendCallback(() => calls++)
            .SetLoops(-1, LoopType.Yoyo);
        host.Step(120);

        Assert.True(BytesPerFrame(host, 120) < 256, "layout and sequences allocate per frame");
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
        s.InsertCallback(0.5f, () => log.Add("a"));
        host.Step(60);
        Assert.Equal(new[] { "a", "b" }, log);
    }
}
