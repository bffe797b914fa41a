/*
 * Plays the hidden-object sandbox by tapping things in the scene and checks the panel that tracks
 * them. Each test builds the scene, fetches the panel, and projects a thing's world position to
 * the screen to tap it. A find shows in two places: the thing pops and is destroyed, and the mark
 * on its picture grows from scale 0 to 1. Picture and thing are matched here by name, as "star"
 * and "star_picture", with the mark as the picture's first child.
 */
using Engine;

namespace Game.Tests.Levels.Extras;

public class HiddenObjectTests
{
    private static HiddenSelectUI Panel(SandboxFixture f) => SandboxFixture.Go("HiddenPanel").GetComponent<HiddenSelectUI>()!;

    private static Transform Thing(string name) => SandboxFixture.Go(name).transform;

    /// <summary>
    /// Counts over everything the host has played so far, so the number accumulates within a test
    /// and never resets.
    /// </summary>
    private static int Played(SandboxFixture f, string clip) => f.Host.Sounds.Count(s => s.clip == clip);

    private static Transform FoundMark(HiddenSelectUI p, string name) => p.hiddContent!.Find(name + "_picture")!.GetChild(0);

    [Fact]
    public void Things_found_in_any_order_mark_their_pictures_count_up_and_the_panel_slides_away_once()
    {
        using var f = new SandboxFixture(HiddenObjectSandboxContent.Scene);
        var p = Panel(f);
        Assert.Equal("4", p.totalText!.text);
        int finished = 0;
        p.OnAllFinished += () => finished++;
        var order = new[] { "heart", "star", "shell", "gem" }; // the second child first, then the first
        for (int i = 0; i < order.Length; i++)
        {
            // Looked up once and kept, since the thing is destroyed before the pass ends and a
            // lookup by name would then throw.
            var thing = Thing(order[i]);
            f.Tap(f.ScreenOf(thing));
            // The count rises with the tap itself, before the pop and the mark have finished.
            Assert.Equal((i + 1).ToString(), p.countText!.text);
            f.Host.StepSeconds(0.55f);
            Assert.Equal(1f, FoundMark(p, order[i]).localScale.x, 2);
            Assert.Equal(1, thing.GetComponent<DisplaySpriteFrames>()!.displayIndex);
            foreach (var other in order.Skip(i + 1)) Assert.Equal(0f, FoundMark(p, other).localScale.x, 2);
            f.Tap(f.ScreenOf(thing)); // popping: no longer listed
            Assert.Equal((i + 1).ToString(), p.countText.text);
            f.Host.StepSeconds(0.3f);
            Assert.True(thing == null);
        }
        Assert.Equal(1, finished);
        Assert.Equal(4, Played(f, "Sounds/LV4/correct"));
        var rt = (RectTransform)p.transform;
        // Read about 0.9 s after the last find (0.55 + 0.3 plus the frames of the taps). An
        // unchanged height 0.1 s later shows that the slide has not begun; after another 0.5 s the
        // panel is gone.
        var y = rt.anchoredPosition.y;
        f.Host.StepSeconds(0.1f); // 1.0 s after the last find
        Assert.Equal(y, rt.anchoredPosition.y, 1);
        f.Host.StepSeconds(0.5f);
        Assert.True(p == null);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_tap_on_nothing_plays_the_wrong_sound_and_finds_nothing()
    {
        using var f = new SandboxFixture(HiddenObjectSandboxContent.Scene);
        var p = Panel(f);
        f.Tap(f.Host.WorldToScreen(new Vector3(2.8f, -3.5f, 0f)));
        Assert.Equal(1, Played(f, "Sounds/LV4/wrong"));
        Assert.Equal("0", p.countText!.text);
        Assert.Equal(4, p.targetHiddContentList.Count);
    }

    [Fact]
    public void The_hint_shows_a_thing_still_hidden_and_rests_for_its_interval()
    {
        using var f = new SandboxFixture(HiddenObjectSandboxContent.Scene);
        var p = Panel(f);
        // Finding three leaves a single candidate, which makes the hint's choice predictable. The
        // gem is still popping when the hint is asked for, so the hint must go by what is unfound
        // and not by what still exists.
        foreach (var name in new[] { "star", "heart", "gem" })
        {
            f.Tap(f.ScreenOf(Thing(name)));
            f.Host.StepSeconds(0.2f);
        }
        var shell = Thing("shell");
        var button = p.btnPrompt!;
        f.Tap(f.ScreenOf(button.transform));
        Assert.Equal(1, Played(f, "Sounds/LV4/hint"));
        Assert.False(button.raycastTarget);
        Assert.Equal(0.5f, button.color.r, 2);
        Assert.Equal(shell.position.x, p.hintParticle!.transform.position.x, 3); // the only one left
        f.Host.StepSeconds(0.1f);
        Assert.True(shell.localScale.x > 1.05f);

        f.Host.StepSeconds(2f);
        // This tap falls about 2.1 s into the rest and must neither play a hint nor restart the
        // wait: the button is back after 0.1 + 2 + 3.2 = 5.3 s from the first tap.
        f.Tap(f.ScreenOf(button.transform));
        Assert.Equal(1, Played(f, "Sounds/LV4/hint"));
        f.Host.StepSeconds(3.2f); // just over five seconds in all
        Assert.True(button.raycastTarget);
        Assert.Equal(Color.white, button.color);
        f.Tap(f.ScreenOf(button.transform));
        Assert.Equal(2, Played(f, "Sounds/LV4/hint"));
    }

    [Fact]
    public void With_an_explicit_list_the_things_are_found_by_their_place_in_it()
    {
        using var f = new SandboxFixture(HiddenObjectSandboxContent.Scene);
        var p = Panel(f);
        // The panel's pictures in reverse order, listed explicitly: the list, not the siblings, decides.
        var names = new[] { "shell", "gem", "heart", "star" };
        var holder = new GameObject("Listed");
        holder.AddComponent<HiddenContent>().hiddenContent = names.Select(Thing).ToArray();
        var row = p.hiddContent!;
        // Gives each picture the same index as its thing in the list, so gem is at 1 in both.
        for (int i = 0; i < names.Length; i++) row.Find(names[i] + "_picture")!.SetSiblingIndex(i);
        p.targetHiddContent = holder.transform;
        // Two panels share one object for a moment. The old one is switched off first so that it
        // does not handle the taps, and the new one gets its references before the next frame
        // runs. Destroy removes only the old component, not the object.
        p.enabled = false;
        var fresh = p.gameObject.AddComponent<HiddenSelectUI>();
        fresh.btnPrompt = p.btnPrompt; fresh.hiddContent = row; fresh.targetHiddContent = holder.transform;
        fresh.countText = p.countText; fresh.totalText = p.totalText; fresh.hintParticle = p.hintParticle;
        Engine.Object.Destroy(p);
        f.Host.Step(2);

        var gem = Thing("gem");
        f.Tap(f.ScreenOf(gem));
        Assert.Equal("1", fresh.countText!.text);
        f.Host.StepSeconds(0.55f);
        Assert.Equal(1f, FoundMark(fresh, "gem").localScale.x, 2);
        Assert.Equal(0f, FoundMark(fresh, "shell").localScale.x, 2);
        Assert.Same(SandboxFixture.Go("HiddenObjects").transform, gem.parent); // listed things stay where they are
    }
}
