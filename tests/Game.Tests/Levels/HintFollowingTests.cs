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
}
