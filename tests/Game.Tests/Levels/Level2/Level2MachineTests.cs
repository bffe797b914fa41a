/*
 * Exercises the oven, the two freezers and the stove on their own, without playing the steps that
 * lead to them. A test opens the level, hides the flour, brings its machine into view and arms
 * doors or knobs with callbacks. Taps then go through the driver, and results are read from the
 * callbacks, from the machine's state or from a probe on the view's object. Most waits are part of
 * the check, since knobs and doors accept taps only after earlier movements have ended.
 */
using Engine;
using Engine.Testing;
using Level2;

namespace Game.Tests.Levels.Level2Tests;

/// <summary>The bake-and-freeze machine and the stove in the level 2 scene, driven by taps.</summary>
public class Level2MachineTests
{
    /// <summary>Records the machine messages that reach the view's object.</summary>
    private sealed class MessageProbe : Behaviour
    {
        /// <summary>
        /// Messages are matched to methods by name, so the two methods below must keep the names
        /// and parameters the machines send. The list keeps arrival order and repeats, so a message
        /// sent twice would show.
        /// </summary>
        public readonly List<string> got = new();
        public void StartBaking() => got.Add("StartBaking");
        public void FreezeDone(Transform machine) => got.Add("FreezeDone " + machine.name);
    }

    private static (Level2Play play, GameViewController v, MessageProbe probe) Open(TestHost host)
    {
        var play = Level2Play.Open(host);
        var probe = play.View.gameObject.AddComponent<MessageProbe>();
        return (play, play.View, probe);
    }

    private static BakingMahcineManager Bring(Level2Play play, BakingMahcineManager m)
    {
        play.View.flour.gameObject.SetActive(false); // the opening tool stands over the knobs
        // Places the machine near the middle of the screen, where taps on its door and knobs can
        // land.
        m.transform.position = new Vector3(0f, 1f, 0f);
        m.gameObject.SetActive(true);
        play.D.Wait(0.1f);
        return m;
    }

    [Fact]
    public void ArmingTheDoorAgainReplacesItsActionAndTheKnobsTurnInOrder()
    {
        using var host = new TestHost();
        var (play, v, probe) = Open(host);
        var m = Bring(play, v.bakingmachine);
        var calls = new List<int>();
        m.ClearDoorBtn(() => calls.Add(1));
        // Arming again before any tap must drop the first callback, so one tap gives 2 alone and
        // not 1 and 2.
        m.ClearDoorBtn(() => calls.Add(2));
        play.TapWhenArmed(m.door_open);
        play.D.Wait(0.1f);
        Assert.Equal(new[] { 2 }, calls);
        Assert.False(m.door_open.enabled);

        // Open, the door is the flap drawn at its left: a tap there swings it too.
        m.OpenDoor(null);
        m.ClearDoorBtn(() => calls.Add(3));
        play.D.WaitUntil(() => m.door_open.enabled, 1f, "the door armed");
        // The tap goes to the position of `door_close` while `door_open` is the armed target,
        // which proves that the tap area follows the open flap.
        play.D.Tap(m.door_close.transform.position);
        play.D.Wait(0.1f);
        Assert.Equal(new[] { 2, 3 }, calls);

        m.CloseDoor();
        play.D.Wait(0.6f);
        play.D.Tap(m.btn_temp); // not armed yet: nothing turns
        play.D.Wait(1.2f);
        Assert.Equal(0f, m.btn_temp.transform.eulerAngles.z, 1);
        play.TapWhenArmed(m.btn_time);
        play.D.Wait(0.5f);
        // Half a second after the time knob's tap it is still turning. The next call therefore
        // waits up to two seconds for the temperature knob.
        Assert.False(m.btn_temp.enabled); // only once the time knob has finished turning
        play.TapWhenArmed(m.btn_temp, 2f);
        // The message is not sent on the tap itself but within the next 1.1 seconds, when the
        // second knob has turned.
        Assert.Empty(probe.got);
        play.D.Wait(1.1f);
        Assert.Equal(new[] { "StartBaking" }, probe.got);
        Assert.True(m.btn_time.transform.IsTweening()); // its 4 s run-back has just begun
        Assert.Contains(host.Sounds, s => s.clip.Contains("oven_working2") && s.loop);
    }

    [Fact]
    public void TheFreezerReportsOnlyAfterFourPuffsAndADoorTap()
    {
        using var host = new TestHost();
        var (play, v, probe) = Open(host);
        var m = Bring(play, v.freezemachine2);
        m.CloseDoorWithShow();
        var puffs = m.snowController!.GetComponentsInChildren<SpriteTouch>(true);
        // The loop below taps what it finds, so the scene must hold exactly as many puffs as the
        // machine counts.
        Assert.Equal(BakingMahcineManager.SnowToClear, puffs.Length);
        foreach (var puff in puffs)
        {
            play.TapWhenArmed(puff);
            play.D.Tap(puff); // a second tap on the same puff does not count
            play.D.WaitClear();
        }
        // Eight taps on four puffs must count as four.
        Assert.Equal(BakingMahcineManager.SnowToClear, m.checkerNum);
        play.D.Wait(1f);
        // Clearing the frost is not enough: a second passes without a message, and the door tap
        // then sends one naming the machine, which tells the two freezers apart.
        Assert.Empty(probe.got);
        play.TapWhenArmed(m.door_open, 3f);
        play.D.Wait(0.1f);
        Assert.Equal(new[] { "FreezeDone FreezeMachine2" }, probe.got);
    }

    [Fact]
    public void TheFrostHintCanPointAtEveryPuff()
    {
        using var host = new TestHost();
        var (play, v, _) = Open(host);
        var m = Bring(play, v.freezemachine);
        var seen = new HashSet<int>();
        // The hinted puff varies from one closing to the next, so the door is closed until all
        // four indexes have turned up, at most 60 times. If the four were equally likely, missing
        // one in 60 tries would happen about once in eight million runs.
        for (int i = 0; i < 60 && seen.Count < BakingMahcineManager.SnowToClear; i++)
        {
            m.CloseDoorWithShow();
            Assert.InRange(m.snowHintIndex, 0, BakingMahcineManager.SnowToClear - 1);
            seen.Add(m.snowHintIndex);
        }
        Assert.Equal(BakingMahcineManager.SnowToClear, seen.Count);
    }

    [Fact]
    public void TheStoveKnobLightsOnceWithTheLatestCallback()
    {
        using var host = new TestHost();
        var (play, v, _) = Open(host);
        var oven = v.oven;
        v.flour.gameObject.SetActive(false);
        oven.gameObject.SetActive(true);
        play.D.Wait(0.1f);
        var flame = oven.transform.Find("Part")!.gameObject;
        // The knob is on show but has no callback yet, so this tap must not light the flame.
        play.D.Tap(oven.Btn); // disarmed: nothing
        Assert.False(flame.activeSelf);

        var calls = new List<string>();
        oven.ShowBtnClickTip(() => calls.Add("first"));
        oven.ShowBtnClickTip(() => calls.Add("second"));
        Assert.True(LevelDriver.Hud.handClickTip!.gameObject.activeSelf);
        play.D.Tap(oven.Btn);
        Assert.Equal(new[] { "second" }, calls);
        Assert.True(flame.activeSelf);
        Assert.False(oven.Btn.enabled);
        Assert.False(LevelDriver.Hud.handClickTip!.gameObject.activeSelf);
        // The first tap disarmed the knob, so the count of calls stays at one.
        play.D.Tap(oven.Btn);
        Assert.Single(calls);
        oven.TurnOffFire();
        Assert.False(flame.activeSelf);
    }

    [Fact]
    public void InDragModeTheKnobLightsPastHalfItsTrackAndFreezesOffIt()
    {
        using var host = new TestHost();
        var (play, v, _) = Open(host);
        var oven = v.oven;
        v.flour.gameObject.SetActive(false);
        oven.gameObject.SetActive(true);
        play.D.Wait(0.1f);
        int boils = 0;
        oven.OnStartBoil += () => boils++;
        oven.InitalOven();
        // Kept before the drag begins, because the moves below are measured from the rest point
        // and the knob itself will have left it.
        var start = oven.startPos;
        // The pointer is driven by hand because the state must be read in mid-drag. A step follows
        // each pointer change so that the game handles it before the checks.
        host.PointerDown(play.D.Screen(oven.Btn.transform.position));
        host.Step();
        Assert.True(oven.isFireButtonHeld);
        host.PointerMove(play.D.Screen(start + new Vector3(-1f, 0f, 0f))); // left of the rest point: the knob stays
        host.Step();
        Assert.Equal(start.x, oven.Btn.transform.position.x, 3);
        host.PointerMove(play.D.Screen(start + new Vector3(0.8f, 0f, 0f)));
        host.Step();
        Assert.Equal(start.x + 0.8f, oven.Btn.transform.position.x, 2);
        Assert.Equal(0, boils);
        // At 0.8 units the knob follows without boiling, and at 1.4 it has passed the turning
        // point. Boiling starts once and the hold ends while the pointer is still down.
        host.PointerMove(play.D.Screen(start + new Vector3(1.4f, 0f, 0f)));
        host.Step();
        Assert.Equal(1, boils);
        Assert.False(oven.Btn.enabled);
        Assert.False(oven.isFireButtonHeld);
        host.PointerUp();
        host.Step();
    }
}
