using Engine;
using Engine.Testing;
using Level2;

namespace Game.Tests.Levels.Level2Tests;

/// <summary>Level 2 played from the map's choice to the eat scene and back with injected input only.</summary>
public class Level2EndToEndTests
{
    [Fact]
    public void PlaysEveryStep()
    {
        using var host = new TestHost();
        var play = Level2Play.Open(host);
        var v = play.View;
        play.Cake();
        Assert.All(new[] { "Cherry", "Strawberry", "Heart", "Star" }, n => Assert.True(v.cube.Find(n)!.gameObject.activeSelf, n));
        play.Lipstick(2);
        Assert.Equal(3, v.hammercount);
        Assert.Equal(1, v.lipstick.Find("3")!.GetComponent<DisplaySpriteFrames>()!.displayIndex);
        play.Blush(3);
        Assert.Equal(2, v.cheek.Find("1")!.GetComponent<DisplaySpriteFrames>()!.displayIndex);
        Assert.Empty(host.Errors);
    }
}
