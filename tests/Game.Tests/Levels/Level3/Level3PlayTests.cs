using Engine;
using Engine.Testing;
using Level3;

namespace Game.Tests.Levels;

/// <summary>Level 3 played from the map through its steps with injected input only.</summary>
public class Level3PlayTests
{
    [Fact]
    public void PlaysFromTheMapThroughItsStepsDecorationAndEatingBackToTheMap()
    {
        using var host = Level3Play.NewHost();
        var d = LevelDriver.Open(host, "MapPage", adsFill: true);
        d.Step = "choose level 3 on the map";
        d.Tap(GameObject.Find("3")!);
        d.WaitUntil(() => SceneManager.GetActiveScene().name == "Level3", 30f, "level 3 to load");
        d.WaitClear(20f);
        Assert.Equal(3, LevelPageManager.Instance!.currentLevelIndex);
        Assert.True(host.Logged("currentLevelName: Level3"));
        var p = new Level3Play(d);
        p.PlaySteps();
        p.EatAndLeave();
    }

    /// <summary>
    /// Every tool that slides or jumps in is caught half-way by a finger and let go at once, off its target; each step
    /// goes on, and the level is played through.
    /// </summary>
    [Fact]
    public void EveryToolCaughtWhileItComesInLetsItsStepGoOn()
    {
        using var host = new TestHost();
        var d = LevelDriver.Open(host, "Level3");
        var p = new Level3Play(d) { CatchEntering = true };
        p.Cake();
        p.LipstickStar();
        p.LipstickBody();
        p.EyeShadow();
        p.Brush();
        p.Eyelash();
        p.Assembly();
        Assert.Empty(new[] { "CakeTool", "WhiteCream", "BlueCream", "PinkCream", "Spoon", "Kettle", "Spoon2", "Water", "ColorTool", "ColorWater",
            "IceSuger", "Knife", "Pressure", "Knife2", "Dough1", "Dough2", "Dough3", "Dough4", "Brush", "Roll", "Roll2", "CutTool", "Ball", "Ruler",
            "Knife3", "Brush2", "Ball2", "Scissor", "EyelashDough", "Pearl", "GreenGem", "YellowGem", "BlueGem" }.Except(p.Caught));
    }
}
