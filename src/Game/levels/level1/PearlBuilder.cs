/*
 * Builds the pearl hunt and completes the gift box for the packing that ends with it. The table
 * Groups drives the shells: each number picks a picture, a tap handler on the view and a first
 * child. MirrorBuilder.Build must have run before, because the box "Result" is looked up and not
 * created here. The shell groups, bowl and panels each start inactive inside an inactive "Pearl",
 * so a part needs its own switch as well as the group's.
 */
using Engine;
using Game.Content;

namespace Level1;

/// <summary>
/// The pearl hunt under "Make/Pearl": the seabed with its wave, two groups of shells (three and two with a pearl), the
/// bowl and the panels; the places in the box "Result"; the four packing tools.
/// </summary>
internal static class PearlBuilder
{
    private static string N(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Per group, the kind of each shell: 0 with a pearl, 1 wobbling, 2 flipping.</summary>
    internal static readonly int[][] Groups = { new[] { 0, 1, 0, 2, 0 }, new[] { 2, 0, 1, 0 } };

    public static void Build(Level1Stage s)
    {
        var pearl = new GameObject("Pearl").transform;
        pearl.SetParent(s.make, false);
        pearl.gameObject.SetActive(false);
        var view = s.view;

        var bg = SceneKit.WorldSprite("bg", pearl, "level1/step10/sea_background", new Vector3(0f, 0f, 5f), Screen.ReferenceWidth, Screen.ReferenceHeight, -50).transform;
        // Sort order 30 draws the wave over the shells and the bowl (5 to 7), so they are covered
        // where it passes; it starts 9 units up.
        SceneKit.WorldSprite("wave", bg, "level1/step10/blue_sea_wave", new Vector3(0f, 9f, -1f), Screen.ReferenceWidth, 700f, 30);

        for (int g = 0; g < Groups.Length; g++)
        {
            var group = new GameObject("shell" + N(g + 1)).transform;
            group.SetParent(pearl, false);
            var kinds = Groups[g];
            for (int i = 0; i < kinds.Length; i++)
            {
                // Spreads a group evenly from x -2.4 to 2.4: five shells stand 1.2 apart, four
                // stand 1.6 apart. Even places have y -0.2 and odd ones 1.2, and the second group
                // sits 0.3 lower, at -0.5 and 0.9. A group needs at least two shells, since a
                // single one would divide by zero.
                var at = new Vector3(-2.4f + 4.8f * i / (kinds.Length - 1), (i % 2 == 0 ? -0.2f : 1.2f) - g * 0.3f, -0.1f);
                var shell = SceneKit.WorldSprite("shell" + N(i), group, kinds[i] == 0 ? "level1/step10/pink_shell" : "level1/step10/white_shell", at, 140f, 120f, 5);
                SceneKit.Box(shell, new Vector2(1.4f, 1.2f));
                var touch = Level1Stage.Touch(shell.gameObject);
                // Touch returns the component disabled; it can be enabled at once here because the
                // inactive group already blocks taps.
                touch.enabled = true;
                // Any kind other than 0 and 1 falls to the flipping handler, so a new kind needs
                // its own case. The method is bound by name, and nameof makes a rename in the view
                // carry over.
                string handler = kinds[i] switch
                {
                    0 => nameof(GameViewController.OnClickRightShell),
                    1 => nameof(GameViewController.OnClickShell1),
                    _ => nameof(GameViewController.OnClickShell2),
                };
                touch.onClick.AddSceneListener(view, handler, touch);
                if (kinds[i] == 0)
                {
                    var open = SceneKit.WorldSprite("open", shell.transform, "level1/step10/open_pink_shell", Vector3.zero, 150f, 130f, 5);
                    SceneKit.WorldSprite("pearl", open.transform, "level1/step10/white_pearl", new Vector3(0f, 0.1f, -0.01f), 50f, 50f, 6);
                    // Inactive at rest, which tells a pearl shell from an empty one, whose first
                    // child is active. Keep "open" as the first child and hidden until the shell
                    // is opened.
                    open.gameObject.SetActive(false);
                }
                else
                {
                    // An empty shell's first child stays active, so the tap hint never picks it.
                    ParticleFx.Sparkles("bubbles", shell.transform, Vector3.zero, new Color(0.7f, 0.9f, 1f), loop: false);
                }
            }
            group.gameObject.SetActive(false);
        }

        var bowl = SceneKit.WorldSprite("bowl", pearl, "level1/step10/glass_bowl", new Vector3(0f, -3f, -0.2f), 300f, 180f, 6).transform;
        // Five places, one for each 0 in Groups (three in the first group, two in the second), at
        // x -0.8 to 0.8 in steps of 0.4. Change this count along with the table.
        for (int k = 0; k < 5; k++)
            SceneKit.WorldSprite(N(k), bowl, "level1/step10/white_pearl", new Vector3(-0.8f + 0.4f * k, 0.15f, -0.01f), 45f, 45f, 7).gameObject.SetActive(false);
        bowl.gameObject.SetActive(false);
        SceneKit.WorldSprite("panel", pearl, "level1/step10/gold_star_award", new Vector3(0f, 2.6f, -0.3f), 200f, 200f, 8).gameObject.SetActive(false);
        SceneKit.WorldSprite("panel2", pearl, "level1/step10/white_sparkle", new Vector3(0f, 0f, -2f), Screen.ReferenceWidth, Screen.ReferenceHeight, 80).gameObject.SetActive(false);

        // Depends on the build order in Level1Scene.Build, where the mirror comes before the
        // pearls.
        var result = s.make.Find("Result")!;
        // These fill the corners left free by "glass", which stands at (-1.2, 0.6). They are
        // active but transparent, so packing an item means raising its alpha.
        foreach (var (place, picture, at) in new[]
        {
            ("pearl", "level1/step11/white_pearl", new Vector3(1.2f, 0.6f, -0.01f)),
            ("eyeshadow", "level1/step11/eye_shadow_compact", new Vector3(-0.9f, -0.6f, -0.01f)),
            ("nailPolish", "level1/step11/nail_polish", new Vector3(1.2f, -0.6f, -0.01f)),
        })
            SceneKit.WorldSprite(place, result, picture, at, 130f, 130f, 3).color = new Color(1f, 1f, 1f, 0f);

        s.Tool("Glass", "level1/step11/blue_mirror", new Vector2(230f, 300f), new Vector2(140f, 130f));
        s.Tool("EyeshadowTool", "level1/step11/eye_shadow_compact", new Vector2(-230f, 300f), new Vector2(160f, 130f));
        s.Tool("NailPolishTool", "level1/step11/nail_polish", new Vector2(230f, 300f), new Vector2(110f, 160f));
        // A pouring tool, unlike the three above, so the bowl is its child "0" and the falling
        // pearls its hidden child "Part".
        s.PourTool("PearlTool", "level1/step10/glass_bowl", "level1/step10/white_pearls", new Vector2(-230f, 300f));

        ParticleFx.Sparkles("bigPar5", s.particles, Vector3.zero, new Color(1f, 0.95f, 0.7f), loop: false);
    }
}
