using Engine;
using Engine.Testing;

namespace Game.Tests.Levels;

/// <summary>Levels played from the map by following only what the screen shows.</summary>
public class HintFollowingTests
{
    /// <summary>Where a screenshot of every new hint goes (the folder named by LEVEL1_SHOTS); none without it.</summary>
    private static readonly string? ShotFolder = Environment.GetEnvironmentVariable("LEVEL1_SHOTS");

    [Fact]
    public void Level1_IsPlayedFromTheMapToTheMap_ByFollowingTheHints()
    {
        using var host = ShotFolder != null ? new TestHost(new SoftwareGraphicsDevice()) : new TestHost();
        var f = HintFollower.FromMap(host, 1);
        if (ShotFolder != null)
        {
            Directory.CreateDirectory(ShotFolder);
            int n = 0;
            f.OnNewHint = h =>
            {
                // A moment later, so the hand stands over what it points at.
                host.StepSeconds(0.3f);
                Screenshot.Save(host.Runtime.Graphics, Path.Combine(ShotFolder, $"{++n:000}-{h.Kind}-{h.From.x:0.0}_{h.From.y:0.0}.png"));
            };
        }
        int plays = Prefs.GetInt(BaseGameViewController.PlayCountKey, 0);
        f.PlayUntil(() => SceneManager.GetActiveScene().name == "MapPage", "back on the map");
        Assert.Equal(plays + 1, new SettingsStore(Prefs.Store.FilePath).GetInt(BaseGameViewController.PlayCountKey, -1));
    }

    /// <summary>
    /// Every rub, hold and swing stopped after 0.8 s, well before it is done: each gradual step must bring its hint back
    /// (from where its tool was let go or went home) until the work is finished.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ALevel_IsFinishedByAChildWhoStopsEveryGestureEarly(int level)
    {
        using var host = new TestHost();
        var f = HintFollower.FromMap(host, level);
        f.WorkSeconds = 0.8f;
        f.SameHintLimit = 40;
        f.PlayUntil(() => SceneManager.GetActiveScene().name == "MapPage", "back on the map");
    }

    /// <summary>
    /// After level 4's painted plate its pen is parked off the screen: its stroke hint must not come back over the way
    /// out (the map button and its question), which leads back to the map.
    /// </summary>
    [Fact]
    public void Level4_IsLeftForTheMap_ByFollowingTheHintsPastThePaintedPlate()
    {
        using var host = new TestHost();
        var f = HintFollower.FromMap(host, 4);
        f.PlayUntil(() => SceneManager.GetActiveScene().name == "MapPage", "back on the map");
    }
}
