using Engine;
using Engine.Testing;

namespace Game.Tests.Screens;

/// <summary>Answers a yes/no popup by clicking the button that its template binds to the answer.</summary>
internal static class ConfirmPopupDriver
{
    public static Button AnswerButton(Component popup, bool yes)
    {
        var handler = yes ? "OnClickYES" : "OnClickNO";
        foreach (var b in popup.GetComponentsInChildren<Button>())
            for (int i = 0; i < b.onClick.GetPersistentEventCount(); i++)
                if (b.onClick.GetPersistentMethodName(i) == handler) return b;
        throw new InvalidOperationException($"no button of '{popup.name}' is bound to {handler}");
    }

    public static void Answer(TestHost host, Component popup, bool yes) => ScreensHarness.Tap(host, AnswerButton(popup, yes));
}
