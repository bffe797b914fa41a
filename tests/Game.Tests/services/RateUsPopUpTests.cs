/*
 * Follows the rating popup through its two choices. Open builds a map scene with a camera and
 * canvas, shows the popup and waits until it has settled. Rating sets the stored flag, calls the
 * native service and leaves the popup up, while declining closes it and brings a confirm popup
 * whose answer decides what is stored.
 */
using Engine;
using Engine.Testing;
using static Game.Tests.Services.ServicesFixture;

namespace Game.Tests.Services;

public class RateUsPopUpTests
{
    private static RateUsPopUp Open(TestHost host)
    {
        Start(host, o => o.RatingUrl = "https://store.example.org/rate");
        host.LoadScene("MapPage", () =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            Canvas.Create("Canvas", 0, cam.GetComponent<Camera>()).tag = "Canvas";
        }, 2);
        var p = BasePopUp.Show<RateUsPopUp>("RateUsPopUp")!;
        host.StepSeconds(2.5f);
        return p;
    }

    private static int RateCalls => Native.Calls.Count(c => c.method == "rateUs");

    [Fact]
    public void RatingStoresTheFlagOpensTheStoreAndKeepsThePopupOpen()
    {
        using var host = new TestHost();
        var p = Open(host);
        p.OnClickRateUs();
        host.Step(2);
        Assert.Equal(1, Prefs.GetInt("rate_us"));
        Assert.Equal(1, RateCalls);
        Assert.Equal(new[] { "https://store.example.org/rate" }, Native.Opened);
        host.StepSeconds(2);
        Assert.True(p);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DecliningAsksForFeedbackOnceAndFollowsTheAnswer(bool yes)
    {
        using var host = new TestHost();
        Prefs.SetInt("lv_complete_count", 4);
        var p = Open(host);
        p.OnClickWhy();
        // The second press comes before the first has closed the popup, and must not produce a
        // second confirm popup.
        p.OnClickWhy();
        host.StepSeconds(2.5f);
        Assert.False(p);
        var confirms = Engine.Object.FindObjectsOfType<ConfirmPopUpController>();
        var confirm = Assert.Single(confirms);
        Assert.Equal("ReteUsSecondPopUp", confirm.gameObject.name);
        Assert.Equal("Your suggestion and comments will be taken into consideration for our next app.", confirm.txtInfo!.text);
        host.StepSeconds(1.5f);
        if (yes) confirm.OnClickYES(); else confirm.OnClickNO();
        host.StepSeconds(2f);
        Assert.Equal(yes ? 1 : 0, Prefs.GetInt("rate_us"));
        Assert.Equal(yes ? 1 : 0, RateCalls);
        // Yes keeps the count of 4 and sets the rating flag; no resets the count to 0 and leaves
        // the flag unset.
        Assert.Equal(yes ? 4 : 0, Prefs.GetInt("lv_complete_count"));
    }
}
