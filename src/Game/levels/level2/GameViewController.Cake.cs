/*
 * Takes the cake from loose ingredients to the decorated piece, each step starting the next from
 * its last callback. The order is flour, sugar, two eggs, milk, butter, vanilla, mixer, batter,
 * oven, two knives and box icons, ending in MakeLolipop. Pour and CrackEgg play one fixed sequence
 * per drop, while the mixer and the knives advance the shared mixcounter a little on each report
 * and zero it when done. Baking is handed to bakingmachine, which calls back through door taps and
 * the "StartBaking" message. PlaceTool, TiltTo and IconRow also serve the blush steps.
 */
using Engine;

namespace Level2;

/// <summary>The cake: seven ingredients, the mixer, the batter into the box, baking, two knives and the box icons.</summary>
public partial class GameViewController
{
    /// <summary>
    /// Added to the target's position: pouring tools stop above and to the right of the bowl, eggs
    /// beside it at the same height.
    /// </summary>
    private static readonly Vector3 PourOffset = new(1f, 2f, 0f), EggOffset = new(1.5f, 0f, 0f);

    private void TiltTo(Transform t, float angle, float duration, Action? done)
        => t.TweenRotate(new Vector3(0f, 0f, angle), duration).OnComplete(done);

    /// <summary>
    /// A powder or liquid poured into the bowl: the tool tilts, shakes while its "Part" pours, tilts back 3 s after the
    /// tilt began; then praise (when asked), sparkle, and it leaves for <paramref name="next"/>.
    /// </summary>
    private void Pour(CollisionTriggerTool c, string sound, float angle, Action<Transform> shake, Action<Transform> intoBowl, bool praise, Action next)
    {
        // Timed from arrival: the tilt ends at 0.4 s and the 2 s filling at 2.4 s, the tilt back
        // starts at 3 s and the tool leaves at 3.4 s. Keep shake and intoBowl under 2.6 s, or they
        // will still be running while the tool straightens.
        PlaceTool(c, PourOffset, () =>
        {
            var t = c.transform;
            AudioManager.Instance.PlaySoundEffect(sound, 1f, 0f);
            TiltTo(t, angle, 0.4f, () =>
            {
                shake(t);
                Show(t, "Part", true);
                // The tool's own object name picks the ingredient inside the bowl, so renaming
                // either one breaks the step.
                intoBowl(bowl.Find(t.name)!);
            });
            t.TweenRotate(Vector3.zero, 0.4f).SetDelay(3f).OnComplete(() =>
            {
                Show(t, "Part", false);
                if (praise) Award();
                Sparkle(bowl.position);
                ToolJumpAway(t, next, 0.4f);
            });
        });
    }

    /// <summary>The drop pattern's first two links: dragging off, hand hidden, the slide onto the target.</summary>
    private void PlaceTool(CollisionTriggerTool c, Vector3 offset, Action arrived, float duration = 0.2f)
    {
        // Dragging goes off first so that the player can't pull against the slide, and the hint is
        // cleared so that no hand returns during the pour.
        c.SetDragEnable(false);
        HideMoveHand();
        ClearIdleHint();
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, arrived, duration, offset);
    }

    private static void Grow(Transform t, float duration) => t.TweenScale(1f, duration);

    /// <summary>
    /// Two yoyo loops of 0.6 s: out and back in 1.2 s, well within the pour.
    /// </summary>
    private static void ShakeX(Transform t) => t.TweenMoveX(-0.1f, 0.6f).SetLoops(2, LoopType.Yoyo);

    public void OnFlourHover(CollisionTriggerTool c)
        => Pour(c, "tool/add_powder", 80f, ShakeX, b => Grow(b, 2f), true, () => ToolJumpIn(sugar, bowl.position, null, 0.1f));

    /// <summary>
    /// Four loops of 0.6 s last 2.4 s, so the shaking ends at 2.8 s, just before the tilt back at 3
    /// s.
    /// </summary>
    public void OnSugarHover(CollisionTriggerTool c)
        => Pour(c, "tool/add_powder", 120f, t => t.TweenMoveY(0.1f, 0.6f).SetRelative().SetLoops(4, LoopType.Yoyo),
            b => Grow(b, 2f), false, () => ToolJumpIn(egg, bowl.position, null, 0.1f));

    /// <summary>
    /// Milk fades in where the powders grow, so its object in the bowl needs a SpriteRenderer.
    /// </summary>
    public void OnMilkHover(CollisionTriggerTool c)
        => Pour(c, "tool/add_water", 40f, ShakeX, b => b.GetComponent<SpriteRenderer>()!.TweenFade(1f, 2f), true,
            () => ToolJumpIn(butter, bowl.position, null, 0.1f));

    /// <summary>
    /// The last ingredient, so it brings in the mixer. The circle tip started here runs until
    /// OnMixerHover kills it.
    /// </summary>
    public void OnVanillaHover(CollisionTriggerTool c)
        => Pour(c, "tool/add_powder", 40f, ShakeX, b => Grow(b, 2f), true, () => ToolJumpIn(mixer, () =>
        {
            AudioManager.Instance.PlaySoundEffect("vocal/22", 1f, 0f);
            circleTip!.RestartTheTween();
            BringHint(mixer, bowl);
        }, 0.1f));

    /// <summary>
    /// Doesn't use Pour, because a solid piece jumps across instead of a stream. The piece is
    /// hidden on landing and the bowl's own "Butter" pops up in the same place, so the two look
    /// like one object.
    /// </summary>
    public void OnButterHover(CollisionTriggerTool c)
    {
        PlaceTool(c, PourOffset, () =>
        {
            var t = c.transform;
            AudioManager.Instance.PlaySoundEffect("tool/meat_in", 1f, 0f);
            TiltTo(t, 40f, 0.4f, () =>
            {
                var piece = t.Find("1")!;
                var inBowl = bowl.Find("Butter")!;
                piece.TweenJump(inBowl.position, 1f, 1, 0.4f).OnComplete(() =>
                {
                    piece.gameObject.SetActive(false);
                    inBowl.TweenScale(1f, 0.2f).SetEase(Ease.OutBack).OnComplete(() =>
                    {
                        Sparkle(bowl.position);
                        ToolJumpAway(t, () => ToolJumpIn(vanilla, bowl.position, null, 0.1f), 0.4f);
                    });
                });
            });
        });
    }

    /// <summary>
    /// Both eggs share one routine; only the second is praised, since it completes the pair.
    /// </summary>
    public void OnEggHover(CollisionTriggerTool c) => CrackEgg(c, false, () => ObsDomoveInAndWait(egg2, bowl.position, null, 0.2f));

    public void OnEgg2Hover(CollisionTriggerTool c) => CrackEgg(c, true, () => ObsDomoveInAndWait(milk, bowl.position, null, 0.2f));

    /// <summary>The egg hops twice, cracks over the bowl and drops in; then it spins away.</summary>
    private void CrackEgg(CollisionTriggerTool c, bool praise, Action next)
    {
        PlaceTool(c, EggOffset, () =>
        {
            var t = c.transform;
            AudioManager.Instance.PlaySoundEffect("tool/egg_bowl", 1f, 0.4f);
            // The jump's target is the egg's own position, so it hops on the spot: two hops of 0.4
            // s.
            t.TweenJump(t.position, 1f, 1, 0.4f).SetEase(Ease.Linear).SetLoops(2).OnComplete(() =>
            {
                Show(t, "2", true);
                AudioManager.Instance.PlaySoundEffect("tool/egg_bowl", 1f, 0f);
                // Read about 0.8 s after the egg arrived, when the collider may no longer be set;
                // the bowl's position is then used.
                var over = c.currentCollider != null ? c.currentCollider.transform.position : bowl.position;
                t.TweenMove(over + new Vector3(0f, 2f, 0f), 0.4f).OnComplete(() =>
                {
                    // Only the egg's own picture is switched off. Deactivating the object would
                    // hide its child "1" as well, which is needed for the opened egg.
                    var img = t.GetComponent<Graphic>();
                    if (img != null) img.enabled = false;
                    Show(t, "1", true);
                    AudioManager.Instance.PlaySoundEffect("tool/egg_crack", 1f, 0f);
                    Show(t, "2", false);
                    // Found by the egg's object name, so each egg needs a child of its own in the
                    // bowl.
                    var inBowl = bowl.Find(t.name)!;
                    inBowl.TweenScale(1f, 0.1f).SetDelay(0.2f).OnComplete(() =>
                    {
                        if (praise) Award();
                        Sparkle(bowl.position);
                        Show(t, "1", false);
                        inBowl.gameObject.SetActive(true);
                        Shake(inBowl, null, 0.1f, 0.6f);
                        ToolRotateAway(t, next, 0f);
                    });
                });
            });
        });
    }

    /// <summary>The mixer stirs while it is dragged over the bowl; 201 reports finish the batter.</summary>
    public void OnMixerHover(CollisionTriggerTool c)
    {
        // At 0.02 a report, each of the four mix pictures lasts about 50 reports: 0.5 shows index
        // 1, 1.5 index 2 and 3.2 index 4.
        mixcounter += 0.02f;
        float v = mixcounter;
        var mix = bowl.Find("Mix")!;
        if (v < 4f)
        {
            if (v < 1f) bowl.Find("Flour")!.localScale = Vector3.zero;
            mix.GetComponent<DisplaySpriteFrames>()!.displayIndex = v < 1f ? 1 : v < 2f ? 2 : v < 3f ? 3 : 4;
            return;
        }
        // Hides everything in the bowl first and then brings back "Front" and "Mix"; in the
        // reverse order the loop would hide those two as well.
        for (int i = 0; i < bowl.childCount; i++) bowl.GetChild(i).gameObject.SetActive(false);
        Show(bowl, "Front", true);
        mix.gameObject.SetActive(true);
        // The first knife counts in this same field. Left at 4, it would end the cutting on its
        // first report.
        mixcounter = 0f;
        c.SetDragEnable(false);
        ClearIdleHint();
        circleTip!.KillTheTween();
        Award();
        Sparkle(bowl.position);
        SendBack(c);
        ToolJumpAway(c.transform, PourBatter, 0.5f);
    }

    private void PourBatter()
    {
        // Relative, so a bowl at full size shrinks to 0.8.
        bowl.TweenScale(new Vector3(-0.2f, -0.2f, -0.2f), 0.4f).SetRelative();
        bowl.TweenMove(box.position + new Vector3(-1f, 2f, 0f), 0.4f).OnComplete(() =>
            ObsDomoveInAndWait(box, () =>
            {
                ShowMoveHand(bowl.position, box.position, 0.5f);
                UITouchToolSet(() =>
                {
                    // The shift and the tilt both take 0.3 s and run together, and the batter
                    // flows only once the tilt is done.
                    bowl.TweenMoveX(-1f, 0.3f).SetRelative();
                    TiltTo(bowl, -43f, 0.3f, () =>
                    {
                        AudioManager.Instance.PlaySoundEffect("tool/add_water", 1f, 0f);
                        Show(bowl, "Part", true);
                        // The batter fades from the bowl in the same 2 s in which it grows in the
                        // box, so one seems to empty into the other. The end of the growth moves
                        // the bowl out and then starts BakingTime.
                        Sprite(bowl, "Mix").TweenFade(0f, 2f);
                        box.Find("Water")!.TweenScale(1f, 2f).OnComplete(() =>
                        {
                            Show(bowl, "Part", false);
                            Sparkle(Vector3.zero);
                            bowl.TweenRotate(Vector3.zero, 0.3f);
                            bowl.TweenMoveX(-8f, 0.6f).OnComplete(BakingTime);
                        });
                    });
                }, bowl);
            }, 0.2f));
    }

    public void BakingTime()
    {
        // The box waits off to the left until the door is open.
        box.TweenMoveX(-8f, 0.4f);
        ObsDomoveInAndWait(bakingmachine.transform, () =>
        {
            AudioManager.Instance.PlaySoundEffect("vocal/23", 1f, 0f);
            // The door is armed twice. The first tap opens it and lets the box in; the second,
            // armed only when the box is inside, runs CloseDoor. That enables the time knob, which
            // enables the temperature knob, whose turn ends by sending "StartBaking".
            bakingmachine.ClearDoorBtn(() => bakingmachine.OpenDoor(() =>
                box.TweenMoveX(0f, 0.3f).OnComplete(() =>
                {
                    ShowMoveHand(box.position, bakingmachine.transform.position, 0.5f);
                    UITouchToolSet(() =>
                    {
                        // Shrinks the box to fit the oven; StartBaking returns it to full size
                        // when it comes out.
                        box.TweenScale(0.56f, 0.3f);
                        box.TweenMove(bakingmachine.transform.position + new Vector3(-0.19f, -0.03f, 0f), 0.3f).OnComplete(() =>
                        {
                            Award();
                            Sparkle(box.position);
                            bakingmachine.ClearDoorBtn(bakingmachine.CloseDoor);
                        });
                    }, box);
                })));
        }, 0.2f);
    }

    /// <summary>Sent by the bake machine when both knobs have turned: the cake bakes while the bar fills.</summary>
    public new void StartBaking()
    {
        // The fade and the bar both last 4 s, so the cake looks done just as the bar fills. Change
        // the two together.
        Sprite(box, "Done").TweenFade(1f, 4f);
        ShowIndicator("1", 4f, () =>
        {
            AudioManager.Instance.PlaySoundEffect("tool/ding", 1f, 0f);
            // The machine started this sound as looping music, so it has to be stopped here, by
            // the same path.
            AudioManager.Instance.StopMusicByPath("tool/oven_working2");
            // OpenDoorGetTarget deactivates the door object, whereas OpenDoor hides only its
            // picture so that the door can be shut again. Use it just for the last opening.
            bakingmachine.ClearDoorBtn(() => bakingmachine.OpenDoorGetTarget(() =>
            {
                box.TweenMove(new Vector3(0f, 0f, -2f), 0.4f);
                box.TweenScale(1f, 0.4f).OnComplete(() =>
                {
                    Award();
                    PlayRandomBigParticle(Vector3.zero);
                    bakingmachine.transform.TweenMoveX(-8f, 0.5f).SetEase(Ease.InBack).OnComplete(() => NextStep(AddCream, 0.3f));
                });
            }));
        });
    }

    /// <summary>
    /// Despite its name, it adds nothing to the cake: it puts the box away and brings in what the
    /// cutting needs.
    /// </summary>
    public void AddCream()
    {
        box.gameObject.SetActive(false);
        ObsDomoveInAndWait(caiban, () => ToolJumpIn(cube, () =>
        {
            ToolJumpIn(knife, () => BringHint(knife, cube), 0.2f);
            AudioManager.Instance.PlaySoundEffect("vocal/24", 1f, 0f);
        }, 0.1f), 0.2f);
    }

    /// <summary>The first knife reveals the first cut layer; 101 reports finish it.</summary>
    public void OnKnifeHover(CollisionTriggerTool c)
    {
        mixcounter += 0.01f;
        float v = mixcounter;
        if (v < 1f)
        {
            // The counter doubles as opacity, so at 0.4 the cut is 40 percent visible.
            Sprite(cube, "1/N1").color = new Color(1f, 1f, 1f, v);
            return;
        }
        FinishKnife(c, () =>
        {
            // The second layer comes in only after the first knife has gone, and the second knife
            // after that layer.
            var layer2 = cube.Find("2")!;
            ToolJumpIn(layer2, () => ObsDomoveInAndWait(knife2, () => BringHint(knife2, cube), 0.2f), 0.1f);
        });
    }

    /// <summary>The second knife reveals the two cuts of the second layer; 101 reports finish it.</summary>
    public void OnKnife2Hover(CollisionTriggerTool c)
    {
        mixcounter += 0.02f;
        float v = mixcounter;
        if (v < 1f) { Sprite(cube, "2/N1").color = new Color(1f, 1f, 1f, v); return; }
        // The second unit of the counter drives the second cut: 1.3 gives it an opacity of 0.3,
        // while the first keeps the value it last had.
        if (v < 2f) { Sprite(cube, "2/N2").color = new Color(1f, 1f, 1f, v - 1f); return; }
        FinishKnife(c, BoxIconsIn);
    }

    private void FinishKnife(CollisionTriggerTool c, Action next)
    {
        // Without this the second knife would start at about 1 and skip its first cut.
        mixcounter = 0f;
        Shake(cube, null, 0.15f, 1f);
        c.SetDragEnable(false);
        ClearIdleHint();
        Award();
        Sparkle(cube.position);
        SendBack(c);
        ToolJumpAway(c.transform, next, 0.3f);
    }

    /// <summary>
    /// Searches inactive children too, so the row is found even while hidden. The bar must contain
    /// a HorizontalLayoutGroup.
    /// </summary>
    private RectTransform IconRow(Transform bar) => (RectTransform)bar.GetComponentInChildren<HorizontalLayoutGroup>(true)!.transform;

    private void BoxIconsIn()
    {
        var row = IconRow(BoxIconBar);
        BoxIconBar.TweenMoveX(0f, 0.6f).OnComplete(() =>
            row.TweenAnchorPosY(0f, 0.5f).OnComplete(() =>
                row.TweenAnchorPosX(0f, 0.5f).OnComplete(() =>
                {
                    AudioManager.Instance.PlaySoundEffect("vocal/25", 1f, 0f);
                    ShowMoveHand(row.position + new Vector3(2f, 0f, 0f), cube.position, 0.5f);
                    // Once the hint has gone it comes back on the next icon still in the row.
                    SetIdleHint(() =>
                    {
                        // Null when no active icon is left, and then no hand is shown.
                        var icon = row.Cast<Transform>().FirstOrDefault(t => t.gameObject.activeSelf);
                        if (icon != null) ShowMoveHand(icon, cube, 0.5f);
                    });
                })));
    }

    /// <summary>A box icon dropped on the cake: it flies onto its place and the matching decoration appears.</summary>
    public void OnBoxIconHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        c.SetDragEnable(false);
        var target = c.currentCollider!.transform;
        // The icon must have the same name as its place on the cake; without a match the next step
        // fails on null.
        var place = target.Find(c.name)!;
        var t = c.transform;
        t.TweenMove(place.position, 0.3f).OnComplete(() =>
            t.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.3f, 10, 1f).OnComplete(() =>
            {
                t.gameObject.SetActive(false);
                place.gameObject.SetActive(true);
                // Makes the decoration opaque almost at once, in case it was left transparent.
                place.GetComponent<SpriteRenderer>()?.TweenFade(1f, 0.01f);
                // Inactive children count too, so hiding an icon doesn't empty the row. The stage
                // ends only when each icon has also been parented elsewhere.
                if (IconRow(BoxIconBar).childCount == 0)
                {
                    ClearIdleHint();
                    PlayRandomBigParticle(Vector3.zero);
                    Award();
                    // The next step waits for the shake, while the empty bar slides out on its own
                    // and is then switched off.
                    Shake(cube, () => NextStep(MakeLolipop, 0.3f), 0.15f, 1f);
                    BoxIconBar.TweenMoveX(8f, 0.6f).SetEase(Ease.InBack).OnComplete(() => BoxIconBar.gameObject.SetActive(false));
                }
                else Sparkle(t.position);
            }));
    }
}
