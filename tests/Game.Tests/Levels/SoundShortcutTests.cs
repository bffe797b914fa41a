/*
 * Calls a level view's sound and particle shortcuts in a simulated host and compares the clip
 * names the host logged. Each test first steps the host 1.5 seconds, so whatever sounds in that
 * time lies before the first count. The calls then go through Played, which gives each action its
 * own one-second listening window. In the rotation test the order of the calls matters, because
 * the view keeps its place between them.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.Levels;

/// <summary>The view's voice, praise and jingle shortcuts and its particle helpers.</summary>
public class SoundShortcutTests
{
    /// <summary>
    /// Notes how many sounds are logged, runs the action, steps one second so that delayed clips
    /// arrive too, and returns the new ones in order. Music is dropped by its BGM prefix in any
    /// case, since a track starting inside the window would spoil the comparison.
    /// </summary>
    private static List<string> Played(TestHost host, Action act)
    {
        int before = host.Sounds.Count;
        act();
        host.StepSeconds(1f);
        return host.Sounds.Skip(before).Select(s => s.clip).Where(c => !c.StartsWith("BGM", StringComparison.OrdinalIgnoreCase)).ToList();
    }

    [Fact]
    public void Shortcuts_MapNumbersAndWordsToTheirPaths()
    {
        using var host = new TestHost();
        var v = LevelFixture.Open(host);
        host.StepSeconds(1.5f);
        // Range edges stand side by side: awards 11 and 14 sound while 0 and 15 stay silent, yet
        // long award 25 still plays, as longaward7. An empty array means the call must log
        // nothing.
        var cases = new (Action act, string[] clips)[]
        {
            (() => v.PlayVo(40, 0f), new[] { "Vo/40" }),
            (() => v.PlayVo("eat", 0.2f), new[] { "Vo/eat" }),
            (() => v.PlayOldVo("11", 0f), new[] { "Vocal/11" }),
            (() => v.PlayDec(5), new[] { "vocal/76" }),
            (() => v.PlayDec(0), new[] { "dec/dec1" }),
            (() => v.PlayDec(6), Array.Empty<string>()),
            (() => v.PlayAward(11, 0f), new[] { "dec/award11" }),
            (() => v.PlayAward(14, 0f), new[] { "dec/award14" }),
            (() => v.PlayAward(15, 0f), Array.Empty<string>()),
            (() => v.PlayAward(0, 0f), Array.Empty<string>()),
            (() => v.PlayLongAward(9, 0f), new[] { "dec/longaward9" }),
            (() => v.PlayLongAward(25, 0f), new[] { "dec/longaward7" }),
            (() => v.PlayTool1("place", 1f, 0f), new[] { "tool/place" }),
            (() => v.PlayTool3("cut", 0.5f, 0f), new[] { "tool3/cut" }),
            (() => v.PlayRandomSmallParticle(Vector3.zero, false), Array.Empty<string>()),
        };
        foreach (var (act, clips) in cases) Assert.Equal(clips, Played(host, act));
        // Both ends of the range are valid results, and exactly one clip may sound.
        var ranged = Played(host, () => v.PlayAward(3, 5, 0f));
        Assert.Contains(Assert.Single(ranged), new[] { "dec/award3", "dec/award4", "dec/award5" });
    }

    [Fact]
    public void Rotations_PraiseInTableOrder_AwardsAndEatingWordsOnEveryOtherCall()
    {
        using var host = new TestHost();
        var v = LevelFixture.Open(host);
        host.StepSeconds(1.5f);
        var words = Enumerable.Range(0, 9).SelectMany(_ => Played(host, () => v.PlayAwardVo(false))).ToList();
        Assert.Equal(v.someVo.Select(w => "vocal/" + w).Append("vocal/fantastic"), words);

        // Two equal calls differ: the first is silent, the second plays.
        Assert.Empty(Played(host, () => v.PlayAward(0.5f)));
        Assert.Equal(new[] { "dec/award2" }, Played(host, () => v.PlayAward(0.5f)));
        v.curAward = 4;
        Assert.Empty(Played(host, () => v.PlayAward(0f)));
        Assert.Equal(new[] { "dec/award4" }, Played(host, () => v.PlayAward(0f)));
        // Both calls share one window here, so the pair together must log a single clip.
        v.curAward = 26;
        Assert.Equal(new[] { "dec/award1" }, Played(host, () => { v.PlayAward(0f); v.PlayAward(0f); }));

        // The opposite phase to the awards: the first call sounds and the second is silent.
        var eat = Played(host, () => v.PlayEatableVo(false, 0.2f));
        Assert.Contains(Assert.Single(eat), v.eatableVo.Select(w => "vocal/" + w));
        Assert.Empty(Played(host, () => v.PlayEatableVo(false, 0.2f)));
    }

    [Fact]
    public void BigParticle_PlaysOneUnitAboveThePointWithASound_AndNullEffectFallsBackToTheSmallTool()
    {
        using var host = new TestHost();
        var v = LevelFixture.Open(host);
        host.StepSeconds(1.5f);
        var clips = Played(host, () => v.PlayRandomBigParticle(new Vector3(2f, 0f, 0f)));
        Assert.Contains(Assert.Single(clips), v.randomSmallparticleSound);
        // A second has passed since the call, so an effect that stopped emitting still counts
        // while particles remain. Single also rules out a second effect.
        var playing = v.RandomBigParticelList.Single(p => p.isPlaying || p.particleCount > 0);
        Assert.Equal(new Vector3(2f, 1f, 0f), playing.transform.position);

        // The fallback tool lands on the point itself, without the one-unit lift of the big
        // particles.
        Assert.Equal(new[] { "tool/sparkle" }, Played(host, () => v.ActiveParticleShow(null, new Vector3(-1f, 1f, 0f), "tool/sparkle")));
        Assert.Equal(new Vector3(-1f, 1f, 0f), v.tool_small!.transform.position);
    }
}
