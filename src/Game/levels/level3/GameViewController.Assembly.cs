/*
 * Runs the step in which the player sets four cosmetics on the tray and then pours pearls and gems
 * over it. The Assemble coroutine sets the order and waits, while the hover, pick and drop
 * handlers move the objects and draw the result. The two sides meet through the scene's objects: a
 * table item that a handler turns off lets the coroutine go on. The colours of the tray's sprites
 * are shared state: clear is empty, half-transparent black is a shadow and opaque white is filled.
 */
using System.Collections;
using Engine;

namespace Level3;

// The assembly: the four finished cosmetics are dragged from a table onto the tray, then pearls and three gems are
// poured onto it.
public partial class GameViewController
{
    public IEnumerator Assemble()
    {
        BgChild.gameObject.SetActive(false);
        result.gameObject.SetActive(true);
        yield return new WaitForSeconds(1f);

        var col = Child(result, "col");
        // All eight tools share the tray's one collider, so an item may be let go anywhere over
        // the tray; its handler then finds the exact place or group by name.
        foreach (var tool in new[] { eyelashDec, eyeshadowDec, brushDec, lipstickDec, pearl, blueGem, greenGem, yellowGem })
            AddCollisionTriggerToolTarget(tool, col);
        var table = Child(tools!, "Table");
        table.gameObject.SetActive(true);
        // The resting place must be read before the next line puts the table at x = 8, or the
        // tween would have nowhere to bring it back to.
        var home = table.position;
        table.position = new Vector3(8f, home.y, home.z);
        yield return table.TweenMove(home, 0.6f).SetEase(Ease.OutBack).WaitForCompletion();

        var items = new[] { brushDec, eyelashDec, eyeshadowDec, lipstickDec };
        // The hand shows the first item still on the table going to its place on the tray.
        void ShowNextItem()
        {
            // The array gives the order of the hints, not of play: the items may be placed in any
            // order. With the brush already placed the hand shows the eyelash item; with all four
            // gone the result is null and no hand is shown.
            var item = items.FirstOrDefault(t => t.gameObject.activeSelf);
            if (item != null) ShowMoveHand(item.position, Child(result, item.name).position, 0.5f);
        }
        ShowNextItem();
        SetIdleHint(ShowNextItem);
        PlayVo(81, 0f);
        while (items.Any(t => t.gameObject.activeSelf)) yield return null;
        // The loop above ends once OnDecAssemble has turned off the last of the four items, so no
        // item is left to hint at.
        ClearIdleHint();
        yield return ObMoveAway(table, 0.2f, null).WaitForCompletion();

        yield return SlideIn(pearl, col.position);
        yield return WaitOff(pearl);
        yield return SlideIn(greenGem, col.position);
        PlayVo(115, 0f);
        yield return WaitOff(greenGem);
        yield return SlideIn(yellowGem, col.position);
        yield return WaitOff(yellowGem);
        yield return SlideIn(blueGem, col.position);
        yield return WaitOff(blueGem);

        Shake(result, null, 0.15f, 1f);
        PlayParS(Particle("bigPar4"), result.position + Vector3.up);
        PlayLongAward(20, 0f);
        yield return new WaitForSeconds(1f);
        yield return WaitNextStep(null, 0.3f);
        result.gameObject.SetActive(false);
    }

    public void OnEyelashDecHover(CollisionTriggerTool c) => OnDecAssemble(c);
    public void OnEyeshadowDecHover(CollisionTriggerTool c) => OnDecAssemble(c);
    public void OnBrushDecHover(CollisionTriggerTool c) => OnDecAssemble(c);
    public void OnLipstickDecHover(CollisionTriggerTool c) => OnDecAssemble(c);

    /// <summary>Places a table item on its place of the tray, with a star burst in landing order.</summary>
    public void OnDecAssemble(CollisionTriggerTool c)
    {
        // The item's name is the key to its place, so each table item needs a child of the same
        // name under the tray.
        var place = Child(result, c.name);
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            c.gameObject.SetActive(false);
            Sr(place).color = Color.white;
            // The count of items already landed picks the burst: the first item plays child 0 and
            // the fourth child 3, whichever items they are. The count must go up after this line,
            // not before.
            PlayParS(Particle("stars").GetChild(decNum), place);
            decNum++;
            Shake(place, null, 0.15f, 1f);
        }, 0.3f, place.position);
    }

    /// <summary>An item was picked up: its place on the tray shows as a shadow.</summary>
    public void OnPickDecHover(Transform t) => Sr(t).color = new Color(0f, 0f, 0f, 0.5f);

    /// <summary>An item was let go: a place it did not reach clears again.</summary>
    public void OnDropDecHover(Transform t)
    {
        // A shadow has alpha 0.5 and is cleared; a filled place has alpha 1 and stays, so a late
        // drop event can't wipe a placed item.
        if (Sr(t).color.a < 1f) Sr(t).color = Color.clear;
    }

    /// <summary>A pouring tool was picked up: the group it fills shows as a shadow.</summary>
    public void OnPickResultBowl(Transform parent)
    {
        foreach (var sr in parent.GetComponentsInChildren<SpriteRenderer>()) sr.color = new Color(0f, 0f, 0f, 0.5f);
    }

    /// <summary>A pouring tool was let go: an unfilled group clears again.</summary>
    public void OnDropResultBowl(Transform parent)
    {
        var first = parent.childCount > 0 ? parent.GetChild(0).GetComponent<SpriteRenderer>() : null;
        // The first child stands for the whole group. A pour turns its sprites opaque white, so
        // alpha 1 here means that the group is filled or being filled and must keep its colours.
        if (first != null && first.color.a == 1f) return;
        foreach (var sr in parent.GetComponentsInChildren<SpriteRenderer>()) sr.color = Color.clear;
    }

    public void OnPearlHover(CollisionTriggerTool c)
    {
        var pearls = Child(result, "pearl");
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            c.transform.TweenLocalRotate(new Vector3(0f, 0f, 55f), 0.3f).OnComplete(() =>
            {
                var stream = Child(c.transform, "Part");
                stream.gameObject.SetActive(true);
                c.transform.TweenMoveX(2f, 2f).SetEase(Ease.Linear);
                PlayTool3("show", 1f, 0f);
                PlayTool1("drop_pearls", 1f, 0f);
                var sprites = pearls.GetComponentsInChildren<SpriteRenderer>();
                for (int k = 0; k < sprites.Length; k++)
                {
                    var t = sprites[k].transform;
                    // The scene's own scale is kept before the sprite shrinks to zero, since the
                    // tween needs it as its end value.
                    var s = t.localScale;
                    sprites[k].color = Color.white;
                    t.localScale = Vector3.zero;
                    t.TweenScale(s, 0.5f).SetDelay((k + 1) * 0.5f);
                }
                // Pearl k starts to grow after (k + 1) * 0.5 seconds, so the stream stops just as
                // the last one starts. With 6 pearls that is at 3 seconds, and the last is full
                // size at 3.5.
                After(sprites.Length * 0.5f, () =>
                {
                    stream.gameObject.SetActive(false);
                    c.drager?.BackPosition(UiDrag.DragBackEffect.TweenPosition, 0.5f);
                    After(0.5f, () => ObMoveAway(c.transform, 0.2f, null));
                });
            });
        }, 0.2f, pearls.position + new Vector3(0f, 2f, 0f));
    }

    public void OnGreenGemHover(CollisionTriggerTool c) => PourGem(c, "Gem/green");
    public void OnYellowGemHover(CollisionTriggerTool c) => PourGem(c, "Gem/yellow");
    public void OnBlueGemHover(CollisionTriggerTool c) => PourGem(c, "Gem/blue");

    private void PourGem(CollisionTriggerTool c, string group)
    {
        var parent = Child(result, group);
        // The tool pours from up and to the right of the group's first child, which must therefore
        // exist; the 55 degree turn below tips it to the left.
        var p = parent.GetChild(0).position + new Vector3(1.5f, 2f, 0f);
        StartCoroutine(OnPourShowChildrenHover(c, new Vector3(0f, 0f, 55f), p, parent, 2f, () =>
        {
            c.drager?.BackPosition(UiDrag.DragBackEffect.TweenPosition, 0.5f);
            After(0.5f, () => ObMoveAway(c.transform, 0.2f, null));
        }));
    }

    /// <summary>
    /// Pours a tool's content onto a group: its sprites show one after another, the whole pour lasting
    /// <paramref name="duration"/> however deep the sprites sit.
    /// </summary>
    public IEnumerator OnPourShowChildrenHover(CollisionTriggerTool c, Vector3 r, Vector3 p, Transform parent, float duration, Action? callback)
    {
        HideMoveHand();
        c.SetDragEnable(false);
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, NoneCallBack, 0.2f, p);
        // Lasts as long as the 0.2 second move started above, so that the tool tilts only after it
        // has arrived.
        yield return new WaitForSeconds(0.2f);
        yield return c.transform.TweenLocalRotate(r, 0.3f).WaitForCompletion();
        var stream = Child(c.transform, "Part");
        stream.gameObject.SetActive(true);
        PlayTool3("show", 1f, 0f);
        PlayTool1("drop_pearls", 1f, 0f);
        Child(c.transform, "0").GetComponent<Image>()?.TweenFade(0f, duration);
        var sprites = parent.GetComponentsInChildren<SpriteRenderer>();
        // Shares the time out evenly: 4 sprites in 2 seconds get 0.5 seconds each. An empty group
        // skips the loop, so the stream stops and the callback runs at once.
        float each = sprites.Length > 0 ? duration / sprites.Length : 0f;
        foreach (var sr in sprites)
        {
            var t = sr.transform;
            var s = t.localScale;
            // Each sprite turns white only when its turn comes, so the ones still waiting stay
            // visible as shadows.
            sr.color = Color.white;
            t.localScale = Vector3.zero;
            yield return t.TweenScale(s, each).WaitForCompletion();
        }
        stream.gameObject.SetActive(false);
        callback?.Invoke();
    }
}
