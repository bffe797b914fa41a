/*
 * Runs the paste stage: MakePaste offers the ingredients one at a time, then the spoon, and waits
 * for each tool to become inactive before the next. The hover handlers animate the ingredient into
 * the bowl and then remove the tool, which releases that wait. Milk, cocoa and sugar share
 * PourIngredient, while egg and butter have their own motion. Stirring adds alpha to the mix
 * picture, and that one value drives the progress bar, the hearts and the end of the stage.
 */
using System.Collections;
using Engine;

namespace Level1;

/// <summary>The paste: milk, cocoa, sugar, an egg and butter into the bowl, then stirring with three hearts.</summary>
public partial class GameViewController
{
    /// <summary>Mix alpha per heart: three hearts at 1, 2 and 3 times this.</summary>
    internal const float HeartStep = 0.3030303f;

    public IEnumerator MakePaste()
    {
        PlayVo(40, 0f);
        // The array order is the order of play; an ingredient's tool has to be inactive before the
        // next one comes in.
        foreach (var tool in new[] { milk, coco, suger, egg, butter })
        {
            yield return ToolIn(tool, bowl);
            yield return WaitInactive(tool);
        }
        yield return WorkToolIn(spoon, bowl, HintGesture.Rub, 0.4f);
        PlayOldVo("22", 0f);
        yield return WaitInactive(spoon);

        PlayLongAward(19, 0f);
        if (bowl != null) ShakeRotation(bowl.transform, 0.5f, 10f, 2);
        yield return new WaitForSeconds(1f);
        yield return WaitNextStep(null, 0.3f);
        if (bowl != null) bowl.SetActive(false);
    }

    private Transform? BowlPart(string path) => bowl != null ? bowl.transform.Find(path) : null;

    /// <summary>Pours one of the liquid or powder tools: tilt, stream, the ingredient grows, the bowl wobbles, the tool leaves.</summary>
    private void PourIngredient(CollisionTriggerTool c, Vector3 offset, string sound, string ingredient, Action<Transform>? whilePouring, Action<Transform>? done)
    {
        HideMoveHand();
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            // The tool pours at zero local rotation, so it has to rest at another angle for the
            // tilt to be seen.
            c.transform.TweenLocalRotate(Vector3.zero, 0.3f).OnComplete(() =>
            {
                var part = c.transform.Find("Part");
                if (part != null) part.gameObject.SetActive(true);
                PlayTool1(sound, 1f, 0f);
                var item = BowlPart(ingredient);
                if (item == null) return;
                whilePouring?.Invoke(c.transform);
                // The stream starts with the tilt done and stops after the 0.5 s delay plus 2 s of
                // growth. The ingredient grows to scale 1, so it must start smaller to be seen
                // filling.
                item.TweenScale(1f, 2f).SetDelay(0.5f).OnComplete(() =>
                {
                    if (part != null) part.gameObject.SetActive(false);
                    if (bowl != null) Shake(bowl.transform, null, 0.05f, 1f);
                    done?.Invoke(item);
                    // The tool leaves last, since MakePaste brings in the next one as soon as this
                    // one is inactive.
                    ToolJumpAway(c.transform, null, 0.3f);
                });
            });
        }, 0.2f, offset);
    }

    public void OnMilkHover(CollisionTriggerTool c)
        => PourIngredient(c, new Vector3(1.5f, 1.5f, 0f), "add_water", "content/milk", null, null);

    public void OnCocoHover(CollisionTriggerTool c)
        => PourIngredient(c, new Vector3(1.5f, 1f, 0f), "add_powder", "content/coco", null, _ => PlayAward(1, 0f));

    /// <summary>
    /// The sway is relative, one unit right in 1 s and back in another, so it ends where it began
    /// and within the 2.5 s of pouring.
    /// </summary>
    public void OnSugerHover(CollisionTriggerTool c)
        => PourIngredient(c, new Vector3(-1f, 1f, 0f), "add_powder", "content/suger",
            tool => tool.TweenMoveX(1f, 1f).SetRelative().SetLoops(2, LoopType.Yoyo),
            item => PlayStars(1, item.position));

    private void PlayStars(int child, Vector3 at)
    {
        var stars = ParticleGroup("stars");
        // The child index picks the burst; an index past the last child plays nothing.
        if (stars != null && child < stars.childCount) PlayParS(stars.GetChild(child).gameObject, at);
    }

    public void OnEggHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            PlayTool1("egg_bowl", 1f, 0f);
            PlayTool1("egg_bowl", 1f, 0.3f);
            // Four yoyo loops make two taps in 0.8 s; an even count returns the egg to its
            // starting height before it moves on.
            c.transform.TweenMoveY(-0.2f, 0.2f).SetRelative().SetLoops(4, LoopType.Yoyo).OnComplete(() =>
            {
                PlayTool1("down", 1f, 0f);
                var content = BowlPart("content/egg");
                // Without the egg picture the target is the egg's own place, so the move still
                // completes and its callback still removes the tool.
                var above = content != null ? content.position + new Vector3(0f, 1f, 0f) : c.transform.position;
                c.transform.TweenMove(above, 0.5f).OnComplete(() =>
                {
                    PlayTool1("egg_crack", 1f, 0f);
                    var cracked = c.transform.Find("1");
                    if (cracked != null) cracked.gameObject.SetActive(true);
                    // The egg's own image is disabled rather than its object, because the cracked
                    // picture is a child and must stay visible for the next 0.2 s.
                    var own = c.GetComponent<Image>();
                    if (own != null) own.enabled = false;
                    StartCoroutine(DelayCallBack(0.2f, () =>
                    {
                        c.gameObject.SetActive(false);
                        if (content == null) return;
                        content.gameObject.SetActive(true);
                        Shake(content, null, 0.15f, 1f);
                    }));
                });
            });
        }, 0.2f, new Vector3(2.2f, 0.6f, 0f));
    }

    public void OnButterHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        // Dragging stops at first contact, so the pointer cannot pull the butter away during the
        // jump.
        c.SetDragEnable(false);
        PlayTool1("down", 1f, 0f);
        var content = BowlPart("content/butter");
        if (content == null) return;
        c.transform.TweenJump(content.position, 1f, 1, 0.5f).OnComplete(() =>
        {
            c.gameObject.SetActive(false);
            content.gameObject.SetActive(true);
            Shake(content, null, 0.15f, 1f);
            if (bowl == null) return;
            Shake(bowl.transform, null, 0.05f, 1f);
            PlayStars(2, bowl.transform.position);
        });
    }

    /// <summary>One relayed hover of the spoon over the bowl: the mix grows by 0.15 alpha per second of stirring.</summary>
    public void OnSpoonHover(CollisionTriggerTool c)
    {
        var mixT = BowlPart("mix");
        var mix = mixT != null ? mixT.GetComponent<SpriteRenderer>() : null;
        if (mix == null || bowl == null) return;
        HideMoveHand();
        OnStirSounds("tool/stir");
        var splash = ParticleGroup("jianshe");
        var splashPs = splash != null ? splash.GetComponent<ParticleSystem>() : null;
        // Hovers repeat while stirring, so the splash is started only when it is not already
        // playing.
        if (splashPs != null && !splashPs.isPlaying)
        {
            splash!.position = bowl.transform.position;
            splashPs.Play();
        }

        var col = mix.color;
        col.a = Mathf.Min(1f, col.a + 0.15f * Time.deltaTime);
        mix.color = col;
        float alpha = col.a;
        if (progress != null)
        {
            progress.showProgress("stir");
            progress.setProgress("stir", alpha);
        }

        // Every threshold crossed gives its heart, also when one hover crosses two.
        while (parSNum < 3 && alpha >= (parSNum + 1) * HeartStep)
        {
            parSNum++;
            FlyHeart(parSNum, bowl.transform.position);
        }

        // From alpha 0 this takes about 6.3 s of stirring. The third heart is due at 3 *
        // 0.3030303, about 0.909, so all three have been released by the time the stage ends here.
        if (alpha >= 0.95f)
        {
            c.SetDragEnable(false);
            PlayRandomParS(0, mixT!.position);
            mix.color = Color.white;
            var content = BowlPart("content");
            if (content != null) content.gameObject.SetActive(false);
            if (splashPs != null) splashPs.Stop();
            c.drager?.BackPosition();
            ToolJumpAway(c.transform, null, 0.5f);
            // The bar jumps from about 0.95 to full after 0.3 s and is hidden 0.2 s later, which
            // leaves the last heart time to land when stirring is steady.
            StartCoroutine(DelayCallBack(0.3f, () =>
            {
                if (progress != null) progress.setProgress("stir", 1f);
                StartCoroutine(DelayCallBack(0.2f, () => { if (progress != null) progress.gameObject.SetActive(false); }));
            }));
        }
    }

    /// <summary>A heart copy pops at <paramref name="from"/> and flies to heart slot <paramref name="n"/> - 1 of the progress bar.</summary>
    private void FlyHeart(int n, Vector3 from)
    {
        // The template is copied so that hearts can overlap in flight and the template stays for
        // the next one; each copy is destroyed on landing.
        var template = ParticleGroup("heart");
        var slots = progress != null ? progress.transform.Find("Heart") : null;
        if (template == null) return;
        var copy = Engine.Object.Instantiate(template.gameObject, template.parent);
        copy.SetActive(true);
        PlayParS(copy, from);
        var slot = slots != null && n - 1 < slots.childCount ? slots.GetChild(n - 1) : null;
        // n counts from 1 and slots from 0, so heart 1 lights slot 0. Without a slot the copy
        // stays where it popped and is still removed.
        var end = slot != null ? slot.position : copy.transform.position;
        copy.transform.TweenMove(end, 0.4f).SetDelay(0.1f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            PlayAward(n + 1, 0f);
            if (slot != null) slot.gameObject.SetActive(true);
            Engine.Object.Destroy(copy);
        });
    }
}
