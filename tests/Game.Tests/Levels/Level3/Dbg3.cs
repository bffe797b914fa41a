/*
 * Samples whether the Next button is tweening before and after one step and throws the values as
 * an exception message, so the run ends failed and shows them.
 */
using Engine;
using Engine.Testing;
namespace Game.Tests.Levels;
public class Dbg3
{
    [Fact]
    public void Probe()
    {
        using var host = new TestHost();
        var d = LevelDriver.Open(host, "Level3");
        var v = Level3.LevelPageManager.Instance!.gameViewController!;
        var next = LevelDriver.Hud.btnNext!;
        v.ShowNextBtn(null);
        var a = next.IsTweening();
        host.Step();
        var b = next.IsTweening();
        throw new Exception($"{a} {b} {next.localScale} ts {Time.timeScale}");
    }
}
