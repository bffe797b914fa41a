/*
 * Checks that UI text stays inside its rectangle, both the texts stored in templates and those
 * swapped in while the game runs. The first test instantiates the registered templates one by one
 * under a test canvas and gathers the overflows in a list, so a single run reports them together.
 * The second follows one label through shrinking and then with shrinking switched off. Both need a
 * TestHost and a loaded scene with a canvas before any text is made.
 */
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Screens;

namespace Game.Tests.Content;

public class TemplateTextFitTests
{
    /// <summary>Texts that the game puts into templates while it runs, by template.</summary>
    private static readonly (string template, string text)[] RuntimeTexts =
    {
        ("ConfirmPopUp", HomePageManager.QuitQuestion),
        ("ConfirmPopUp", HomePageManager.ResetQuestion),
        ("ReteUsSecondPopUp", RateUsPopUp.FollowUpText),
    };

    [Fact]
    public void EveryTextOfEveryTemplateFitsItsBoxAtTheReferenceSize()
    {
        using var host = new TestHost();
        GameContent.RegisterAll(host.Runtime);
        host.LoadScene("Fit", () => SceneKit.Canvas(SceneKit.MainCamera(Color.gray)));
        var canvas = GameObject.FindWithTag("Canvas")!.transform;
        var overflows = new List<string>();
        int texts = 0;
        foreach (var name in Templates.Names.OrderBy(n => n, StringComparer.Ordinal).ToList())
        {
            var go = Templates.Instantiate(name, canvas);
            if (go == null) continue;
            var extra = RuntimeTexts.Where(r => string.Equals(r.template, name, StringComparison.OrdinalIgnoreCase)).Select(r => r.text).ToList();
            // Passing true takes in inactive children too, so texts hidden until later are
            // measured as well.
            foreach (var t in go.GetComponentsInChildren<Text>(true))
            {
                texts++;
                // The template's own text comes first, then its run-time texts: a non-empty text
                // in ConfirmPopUp is measured three times. A text that is empty in the template is
                // tried only as it is.
                foreach (var s in new[] { t.text }.Concat(t.text.Length > 0 ? extra : Enumerable.Empty<string>()))
                {
                    t.text = s;
                    if (!t.fitsRect) overflows.Add($"{name}/{t.name}: \"{s}\" at {t.drawnFontSize} in {t.rectTransform.rect.width}x{t.rectTransform.rect.height}");
                }
            }
            // No frame is stepped inside this loop, so the template is removed at once rather than
            // left on the canvas beside the next one.
            Engine.Object.DestroyImmediate(go);
        }
        // Without this count the test would pass when no template or text was found, as the
        // overflow list would be empty too.
        Assert.True(texts > 5, "the templates hold texts");
        Assert.True(overflows.Count == 0, string.Join("\n", overflows));
    }

    [Fact]
    public void ALabelWrapsThenShrinksSoNoWordIsLost()
    {
        using var host = new TestHost();
        host.LoadScene("Fit", () => SceneKit.Canvas(SceneKit.MainCamera(Color.gray)));
        var canvas = GameObject.FindWithTag("Canvas")!.transform;
        var label = SceneKit.Label("t", canvas, RateUsPopUp.FollowUpText, Vector2.zero, new Vector2(520, 160), 40, Color.black);
        Assert.True(label.drawnFontSize < 40, "shrunk");
        Assert.True(label.fitsRect);
        // Lines are rebuilt at the drawn size with no height limit, so the last word is missing
        // only if wrapping itself dropped it.
        var words = label.BuildLines(520, int.MaxValue, label.drawnFontSize).SelectMany(l => l.runs).Select(r => r.text).ToList();
        Assert.EndsWith("app.", string.Join(" ", words).TrimEnd());

        // A text that fits keeps its size; a fixed-size text that overflows is reported.
        var small = SceneKit.Label("s", canvas, "Yes", Vector2.zero, new Vector2(520, 160), 40, Color.black);
        Assert.Equal(40, small.drawnFontSize);
        // With best fit off the text goes back to its full size of 40, which the shrinking above
        // showed to be too big for this box.
        label.resizeTextForBestFit = false;
        Assert.False(label.fitsRect);
    }
}
