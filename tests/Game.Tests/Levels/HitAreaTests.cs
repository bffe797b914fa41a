using Engine;
using Engine.Testing;
using Game.Tests.Levels.Level2Tests;

namespace Game.Tests.Levels;

/// <summary>
/// Every level played through by its driver: before each press, every object a press takes then must take it at the
/// centre of its drawn picture.
/// </summary>
public class HitAreaTests
{
    private static LevelDriver OpenLevel(TestHost host, int level)
    {
        var d = LevelDriver.Open(host, "MapPage", adsFill: true);
        d.Step = "choose level " + level + " on the map";
        d.Tap(GameObject.Find(level.ToString())!);
        d.WaitUntil(() => SceneManager.GetActiveScene().name == "Level" + level, 30f, "level " + level + " to load");
        d.WaitClear(20f);
        return d;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EveryPressableObjectOfTheLevelTakesAPressOnItsPicture(int level)
    {
        using var host = new TestHost();
        var faults = new Dictionary<string, string>();
        LevelDriver? driver = null;
        void Watch(LevelDriver d)
        {
            driver = d;
            d.BeforePress = () =>
            {
                foreach (var f in HitAreas.Faults(host)) faults.TryAdd(f[..f.IndexOf(':')], $"step '{d.Step}': {f}");
            };
        }
        switch (level)
        {
            case 1:
            {
                var d = OpenLevel(host, 1);
                Watch(d);
                Level1Tests.PlayAllSteps(d);
                break;
            }
            case 2:
            {
                var play = Level2Play.OpenFromMap(host);
                Watch(play.D);
                play.Cake();
                play.Lipstick(2);
                play.Blush(3);
                play.Decorate();
                play.EatAndLeave();
                break;
            }
            case 3:
            {
                var d = OpenLevel(host, 3);
                Watch(d);
                var p = new Level3Play(d);
                p.Cake(); p.LipstickStar(); p.LipstickBody(); p.EyeShadow(); p.Brush(); p.Eyelash(); p.Assembly(); p.Decorate(); p.EatAndLeave();
                break;
            }
            case 4:
            {
                var d = OpenLevel(host, 4);
                Watch(d);
                Level4Tests.PlayWashing(d); Level4Tests.PlayBoard(d); Level4Tests.PlayBoiling(d); Level4Tests.PlayEggAndHam(d);
                Level4Tests.PlayFrying(d); Level4Tests.PlayFishCheeseBread(d); Level4Tests.PlayDressing(d); Level4Tests.PlayDecoration(d);
                break;
            }
            default:
            {
                var d = OpenLevel(host, 5);
                Watch(d);
                d.Wait(2f);
                d.Tap(LevelDriver.Hud.btnHome!);
                break;
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Values));
    }
}
