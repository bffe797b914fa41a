/*
 * Checks the standalone popups from creation to destruction: parenting, opening animation, button
 * handling, bus events and the delayed callback. Most tests call Host for a canvas and registered
 * templates, create a popup, Show it with a callback, step past the opening, click, and step
 * again. The answer comes only after the closing animation, so the tests look just before and just
 * after that moment.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.UI;

public class StandalonePopupTests
{
    /// <summary>
    /// Leaves the host to the caller, which disposes it with using. The canvas made here is the
    /// parent the confirm popup is expected to pick.
    /// </summary>
    private static TestHost Host()
    {
        var host = new TestHost();
        Canvas.Create("Canvas", 0);
        new StandalonePopupTemplates().Register(host.Runtime);
        return host;
    }

    /// <summary>
    /// Buttons are looked up by path under "container", so renaming a template object makes this
    /// throw instead of returning null.
    /// </summary>
    private static Button Btn(Behaviour popup, string name) => popup.transform.Find("container/" + name)!.GetComponent<Button>()!;

    [Fact]
    public void MissingTemplateGivesNothing()
    {
        using var host = new TestHost();
        Assert.Null(YesNoPopUp<AlertPopUpController>.Create("NoSuchPopUp"));
        Assert.Contains(host.Warnings, w => w.Contains("NoSuchPopUp"));
    }

    [Fact]
    public void ConfirmOpensHiddenThenShowsAndKeepsOrReplacesItsText()
    {
        using var host = Host();
        var p = ConfirmPopUpController.CreateAlert()!;
        Assert.Same(p, ConfirmPopUpController.instance);
        Assert.Equal("Canvas", p.transform.parent!.name);
        Assert.Equal(Vector3.zero, p.container!.localScale);
        Assert.Equal(0f, p.mask!.color.a);
        var text = p.txtInfo!.text;
        // An empty message keeps the template's text and shows the home button. The quit question
        // further down replaces the text and shows the quit button instead.
        p.Show("", null);
        Assert.Equal(text, p.txtInfo.text);
        Assert.True(p.home!.gameObject.activeSelf);
        Assert.False(p.quit!.gameObject.activeSelf);
        host.StepSeconds(1.3f);
        Assert.Equal(1f, p.container.localScale.x, 3);
        Assert.Equal(0.5f, p.mask.color.a, 3);

        var q = ConfirmPopUpController.CreateAlert()!;
        q.Show("Are you sure you want to quit this game?", null);
        Assert.Equal("Are you sure you want to quit this game?", q.txtInfo!.text);
        Assert.True(q.quit!.gameObject.activeSelf);
        Assert.False(q.home!.gameObject.activeSelf);
    }

    [Fact]
    public void AnswerArrivesAfterTheCloseAnimationOnceAndTheRestIsBlocked()
    {
        using var host = Host();
        var events = new List<string>();
        Messenger.AddListener("event_popup", () => events.Add("popup"));
        Messenger.AddListener("DIRECTOR_ON_PAUSE_EVENT", () => events.Add("pause"));
        Messenger.AddListener("DIRECTOR_ON_RESUME_EVENT", () => events.Add("resume"));
        var p = ConfirmPopUpController.CreateAlert()!;
        var answers = new List<string>();
        // Showing the same popup twice adds the second callback to the first, so one answer later
        // reaches both, in the order they were given.
        p.Show("Reset all progress?", r => answers.Add("a" + r));
        p.Show("Reset all progress?", r => { answers.Add("b" + r); events.Add("callback"); });
        host.StepSeconds(1.5f);

        Btn(p, "btnYes").onClick.Invoke();
        Assert.False(p.enabled);
        Assert.False(Btn(p, "btnNo").enabled);
        // Neither a click on the disabled button nor a direct call to the handler may add a second
        // answer once Yes was chosen.
        Btn(p, "btnNo").onClick.Invoke();
        p.OnClickNO();
        // Together the two steps place the answer between 1.25 and 1.35 s after the click.
        host.StepSeconds(1.25f);
        Assert.Empty(answers);
        host.StepSeconds(0.1f);
        Assert.Equal(new[] { "aTrue", "bTrue" }, answers);
        // Each of the two Show calls sends popup and pause. The single close sends one resume,
        // before the callbacks run.
        Assert.Equal(new[] { "popup", "pause", "popup", "pause", "resume", "callback" }, events);
        host.Step();
        // The local variable still holds the reference, so this relies on the == operator treating
        // a destroyed object as null.
        Assert.True(p == null);
        Assert.Null(ConfirmPopUpController.instance);
        host.StepSeconds(2);
        Assert.Equal(2, answers.Count);
    }

    [Fact]
    public void NoAnswersFalseAndCongratulationScreenTapAnswersYes()
    {
        using var host = Host();
        // Starts as null so that a missing answer is told apart from false; Assert.False fails on
        // null.
        bool? got = null;
        var p = AlertPopUpController.Create()!;
        p.Show("Saved", r => got = r);
        host.StepSeconds(1.5f);
        p.OnClickNO();
        host.StepSeconds(1.4f);
        Assert.False(got);

        got = null;
        var c = CongratulationPopUpController.Create()!;
        c.Show("", r => got = r);
        c.transform.Find("mask")!.GetComponent<Button>()!.onClick.Invoke();
        host.StepSeconds(1.4f);
        Assert.True(got);
    }

    [Fact]
    public void TipPopupPausesFirstAndCallsBackAfterItsShortClose()
    {
        using var host = Host();
        // The tip popup goes under the object tagged "Canvas", not under the one Host merely named
        // so.
        var tag = new GameObject("UiRoot") { tag = "Canvas" };
        var events = new List<string>();
        Messenger.AddListener("event_popup", () => events.Add("popup"));
        Messenger.AddListener("DIRECTOR_ON_PAUSE_EVENT", () => events.Add("pause"));
        var p = GameTipPopUpController.CreateAlert()!;
        Assert.Same(tag.transform, p.transform.parent);
        int calls = 0;
        p.Show("", () => calls++);
        // The order is the reverse of the confirm popup, which sends popup before pause.
        Assert.Equal(new[] { "pause", "popup" }, events);
        Assert.Equal("", p.word!.text);
        host.StepSeconds(0.6f);
        Btn(p, "btnClose").onClick.Invoke();
        // Unlike the confirm popup, the button stays enabled after the click, so the direct second
        // close checks that the callback still runs once.
        Assert.True(Btn(p, "btnClose").enabled);
        p.OnClickClose();
        host.StepSeconds(0.25f);
        Assert.Equal(0, calls);
        host.StepSeconds(0.1f);
        Assert.Equal(1, calls);
        host.Step();
        Assert.True(p == null);
    }
}
