/*
 * Plays three popups through their timed stages: the prize wheel, the check list and the
 * count-down clock. Each test shows its popup, steps the host past one stage at a time and checks
 * the state between, so the step lengths are tied to the popups' own timings.
 */
using Engine;
using Engine.Testing;
using static SceneChangeFixture;

public class CommonPopupTests
{
    /// <summary>
    /// Brings an angle into 0 to 360. The remainder keeps its sign in C#, so -30 stays -30, becomes
    /// 330 after adding 360, and the last remainder folds 390 back to 30.
    /// </summary>
    private static float Wrap(float deg) => ((deg % 360) + 360) % 360;

    [Fact]
    public void The_wheel_turns_six_rounds_plus_the_prize_and_brings_the_prize_to_the_light()
    {
        using var host = Start();
        var popup = BasePopUp.Show<FinishRewardPopUp>("FinishRewardPopUp")!;
        host.StepSeconds(2f);
        float before = popup.spinContent!.transform.localEulerAngles.z;
        popup.OnClickSpin();
        int index = popup.rewardIndex;
        Assert.InRange(index, 0, 4);
        Assert.False(popup.btnSpin!.raycastTarget);
        host.StepSeconds(4f);
        // Half way through, the wheel must be off its starting angle.
        Assert.NotEqual(Wrap(before), Wrap(popup.spinContent.transform.localEulerAngles.z), 1);
        host.StepSeconds(4.1f);
        // 2160 is six full turns and each prize takes 60 degrees: index 2 turns the wheel by 2280,
        // which ends 120 degrees below the start.
        Assert.Equal(Wrap(before - (60 * index + 2160)), Wrap(popup.spinContent.transform.localEulerAngles.z), 1);
        host.StepSeconds(1.6f);
        Assert.True(popup.finishMask!.gameObject.activeSelf);
        // The won prize is expected as the last child of the mask.
        var prize = popup.finishMask.GetChild(popup.finishMask.childCount - 1);
        Assert.Equal("prize" + index, prize.gameObject.name);
        Assert.Equal(popup.lightImage!.position.x, prize.position.x, 2);
        Assert.Equal(popup.lightImage.position.y, prize.position.y, 2);
    }

    /// <summary>
    /// A missing book picture must not hold the popup up: the show event still comes once, only
    /// with no sprite.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_check_list_shows_its_book_after_the_preload_and_opens_without_it(bool bookShipped)
    {
        using var host = Start();
        using var files = new ShippedFiles();
        if (bookShipped) files.WritePicture(CheckListPopup.BookPath, 200, 100);
        var popup = BasePopUp.Show<CheckListPopup>("CheckListPopup")!;
        int shown = 0;
        popup.onShowEvent.AddListener(() => shown++);
        host.Step();
        Assert.Equal(Vector3.zero, popup.step1!.transform.localScale);
        host.StepSeconds(2.5f);
        Assert.Equal(1, shown);
        Assert.Equal(bookShipped, popup.bg!.sprite != null);
        Assert.Equal(Vector3.zero, popup.step5!.transform.localScale);
    }

    [Fact]
    public void The_count_down_silences_the_music_and_brings_it_back_at_full_volume()
    {
        using var host = Start();
        host.Runtime.Resources.Register("clock", AudioClip.Silent("clock", 1));
        var am = AudioManager.Instance;
        am.bgMusicVolume = 0.4f;
        var clock = CountDownClock.Show()!;
        Assert.NotNull(clock.clockArmature);
        Assert.Equal(Vector3.zero, clock.clockArmature!.transform.localScale);
        int done = 0;
        clock.OnCountDownDone += _ => done++;
        clock.StartAnimation();
        host.StepSeconds(1.1f);
        Assert.Equal(0, am.bgMusicVolume);
        Assert.NotNull(am.GetMusicByPath("clock"));
        Assert.InRange(clock.bgMask!.color.a, 0.59f, 0.61f);
        // the end of the armature's "2work" animation
        clock.OnClockCountAnimationDone();
        // The volume returns to 1, not to the 0.4 set before the clock.
        Assert.Equal(1, am.bgMusicVolume);
        Assert.Null(am.GetMusicByPath("clock"));
        // The done callback falls between 0.45 and 0.55 s after the count ends.
        host.StepSeconds(0.45f);
        Assert.Equal(0, done);
        host.StepSeconds(0.1f);
        Assert.Equal(1, done);
        host.StepSeconds(0.6f);
        Assert.Equal(0, clock.bgMask.color.a, 2);
        Assert.True(clock != null);
    }
}
