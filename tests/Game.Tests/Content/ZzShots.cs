/*
 * Saves pictures of several screens for a person to look at; it asserts nothing, and returns at
 * once unless SHOTS is set to 1. Each block makes its own host with a software graphics device,
 * boots a screen, steps game time forward and then saves what was drawn.
 */
using Engine;
using Engine.Testing;
using Game.Tests.Screens;

namespace Game.Tests.Content;

public class ZzShots
{
    private static bool On => Environment.GetEnvironmentVariable("SHOTS") == "1";

    private static void Shot(TestHost h, string name) => Screenshot.Save(h.Runtime.Graphics, "/tmp/shot_" + name + ".png");

    [Fact]
    public void Take()
    {
        if (!On) return;
        using (var h = new TestHost(new SoftwareGraphicsDevice()))
        {
            ScreensHarness.Boot(h, "HomePage");
            h.StepSeconds(8);
            Shot(h, "home");
            h.PressKey(KeyCode.Escape);
            h.StepSeconds(1.5f);
            Shot(h, "quit");
            var yesno = Engine.Object.FindObjectsOfType<ConfirmPopUpController>();
            // The quit question is answered with false and given time to go before the reset
            // question opens, so the two popups don't share a picture.
            foreach (var p in yesno) ConfirmPopupDriver.Answer(h, p, false);
            h.StepSeconds(1.5f);
            Engine.Object.FindObjectOfType<Game.Screens.HomePageManager>()!.OnClickReset();
            h.StepSeconds(1.5f);
            Shot(h, "reset");
            foreach (var p in Engine.Object.FindObjectsOfType<ConfirmPopUpController>()) ConfirmPopupDriver.Answer(h, p, false);
            h.StepSeconds(1.5f);
            var rate = BasePopUp.Show<RateUsPopUp>("RateUsPopUp");
            h.StepSeconds(1.5f);
            Shot(h, "rate");
            // A popup that failed to show would stop the run here with a null reference.
            rate!.OnClickWhy();
            h.StepSeconds(2f);
            Shot(h, "ratefollow");
        }
        using (var h = new TestHost(new SoftwareGraphicsDevice()))
        {
            ScreensHarness.Boot(h);
            h.StepSeconds(0.5f);
            Shot(h, "launch");
            // Time adds up within one host: this picture is taken 3 seconds after the boot, the
            // one before at 0.5.
            h.StepSeconds(2.5f);
            Shot(h, "loading");
        }
        foreach (var s in new[] { "StoryPage", "Level6" })
        {
            // Declared inside the loop, so each screen's host is disposed before the next one is
            // made.
            using var h = new TestHost(new SoftwareGraphicsDevice());
            ScreensHarness.Boot(h, s);
            h.StepSeconds(4);
            Shot(h, s);
        }
    }
}
