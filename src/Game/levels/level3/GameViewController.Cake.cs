/*
 * Plays the cake-making step as one coroutine, CakeBiuld, which brings in a tool, waits for it to
 * leave and goes on to the next. The event handlers do the work in between: they change the cake's
 * sprites and, when their part is done, hide or send away the object the coroutine waits on. Both
 * sides share indexBiscuit, the count of layers laid, which also picks the current layer and its
 * biscuit in the box. The count stops at three for the white cream and then runs on to five.
 */
using System.Collections;
using Engine;

namespace Level3;

// The cake: the base dropped by the cake tool, five biscuit layers from the box, white cream painted over the first
// three, blue and pink cream rubbed on; the finished picture then replaces the layers.
public partial class GameViewController
{
    private Transform BiscuitBox => Child(tools!, "Biscuits");

    /// <summary>The biscuit in the box that stands for the next layer (children 5 down to 1).</summary>
    private Transform BoxBiscuit => BiscuitBox.GetChild(5 - indexBiscuit);

    /// <summary>
    /// Layers are found by name, "0" to "4", and not by their place among the children, so these
    /// names must stay in step with indexBiscuit.
    /// </summary>
    private Transform Layer(int i) => Child(cake, i.ToString());

    /// <summary>
    /// The targets are registered before the first tool slides in, so the hover handlers have
    /// something to hit from the start. Each wait depends on a handler: one that stops hiding or
    /// moving its object would leave the sequence standing there.
    /// </summary>
    public IEnumerator CakeBiuld()
    {
        var cream = Child(cake, "cream");
        AddCollisionTriggerToolTarget(cakeTool, cake);
        AddCollisionTriggerToolTarget(biscuit, cake);
        AddCollisionTriggerToolTarget(whiteCream, cream);
        AddCollisionTriggerToolTarget(blueCream, cake);
        AddCollisionTriggerToolTarget(pinkCream, cake);
        yield return SlideIn(cakeTool, cake.position);
        yield return WaitOff(cakeTool);

        var box = BiscuitBox;
        yield return SlideIn(box);
        var front = Child(box, "f");
        var button = front.GetComponent<Button>();
        if (button != null)
        {
            button.enabled = true;
            if (button.image != null) button.image.raycastTarget = true;
        }
        ShowClickHand(front);
        PlayVo(82, 0f);
        yield return WaitOff(Child(box, "lid"));

        biscuit.gameObject.SetActive(true);
        // The loop below ends once ShowBiscuit has counted the third layer. Its case 3 gives no
        // new drag, which leaves the fourth layer to the step after the white cream.
        ShowMoveHand(biscuit.position, Layer(indexBiscuit).GetChild(0).position, 0.5f);
        PlayVo(83, 0f);
        while (indexBiscuit != 3) yield return null;

        yield return SlideIn(whiteCream, cream.position);
        var pen = whiteCream.GetComponent<ScribbleTool>();
        if (pen != null)
        {
            HideMoveHand();
            ShowPaintHint(pen);
        }
        yield return WaitOff(whiteCream);

        PlayVo(84, 0f);
        // ShowBiscuit skips BiscuitAgain at a count of 3, so the drag and the hint for layer 3 are
        // given here. The fifth layer then follows through case 4, and case 5 sends the box away,
        // which ends the wait below.
        biscuit.GetComponent<CollisionTriggerTool>()?.SetDragEnable(true);
        ShowMoveHand(biscuit.position, Layer(indexBiscuit).GetChild(0).position, 0.5f);
        yield return WaitOff(box);

        PlayParS(Particle("bigPar3"), cake.position + Vector3.up);
        PlayLongAward(14, 0f);
        yield return new WaitForSeconds(1.2f);

        yield return SlideIn(blueCream, cake, HintGesture.Rub);
        PlayVo(85, 0f);
        yield return WaitOff(blueCream);

        yield return SlideIn(pinkCream, cake, HintGesture.Rub);
        yield return WaitOff(pinkCream);

        PlayVo(86, 0f);
        yield return new WaitForSeconds(1f);
        yield return WaitNextStep(null, 0.3f);
        cake.gameObject.SetActive(false);
    }

    /// <summary>
    /// Hiding the tool in the callback is what ends the coroutine's first wait; the real base
    /// appears in the same moment, so the two seem to be one object.
    /// </summary>
    public void OnCakeToolHover(CollisionTriggerTool c)
    {
        var cakeBase = Child(cake, "cake");
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            c.gameObject.SetActive(false);
            cakeBase.gameObject.SetActive(true);
            PlayTool1("drop2", 1f, 0f);
            PlayRandomParS(cakeBase);
            Shake(cakeBase, null, 0.15f, 1f);
        }, 0.3f, cakeBase.localPosition);
    }

    /// <summary>The box's front was tapped: the lid jumps off.</summary>
    public void OnClickBiscuit(Button btn)
    {
        // Both switches go off first, so a second tap cannot start another jump of the lid. The
        // lid's leaving lets the coroutine show the biscuit.
        btn.enabled = false;
        if (btn.image != null) btn.image.raycastTarget = false;
        HideClickHand();
        PlayTool1("cut", 1f, 0f);
        ToolJumpAway(Child(BiscuitBox, "lid"), null, 0.3f);
    }

    /// <summary>The biscuit was picked up: the next layer shows as a shadow and the box's biscuit leaves it.</summary>
    public void OnPickBiscuit()
    {
        // With five layers laid the index is 5: BoxBiscuit would then ask for child 0, which is no
        // layer's biscuit, and Layer for a sixth layer.
        if (indexBiscuit > 4) return;
        foreach (var piece in Pieces(indexBiscuit)) piece.color = new Color(0f, 0f, 0f, 0.4f);
        BoxBiscuit.gameObject.SetActive(false);
    }

    /// <summary>The biscuit was let go: the shadow clears and the biscuit is back in the box.</summary>
    public void OnDropBiscuit()
    {
        if (indexBiscuit > 4) return;
        foreach (var piece in Pieces(indexBiscuit)) piece.color = Color.clear;
        BoxBiscuit.gameObject.SetActive(true);
    }

    /// <summary>
    /// Runs lazily, so the layer is looked up when the loop starts. Children without a
    /// SpriteRenderer are passed over.
    /// </summary>
    private IEnumerable<SpriteRenderer> Pieces(int layer)
    {
        var l = Layer(layer);
        for (int i = 0; i < l.childCount; i++)
        {
            var sr = l.GetChild(i).GetComponent<SpriteRenderer>();
            if (sr != null) yield return sr;
        }
    }

    /// <summary>
    /// The landing point is the first piece of the current layer. indexBiscuit still names that
    /// layer in the callback, because ShowBiscuit raises it after the last piece is down.
    /// </summary>
    public void OnBiscuitHover(CollisionTriggerTool c)
    {
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            // Turning the Image off, and not just the object, keeps the used biscuit out of sight
            // even when OnDropBiscuit makes its object active again.
            var img = BoxBiscuit.GetComponent<Image>();
            if (img != null) img.enabled = false;
            c.drager?.BackPosition(UiDrag.DragBackEffect.Immediately, 0.5f);
            StartCoroutine(ShowBiscuit());
        }, 0.3f, Layer(indexBiscuit).GetChild(0).localPosition);
    }

    /// <summary>Lays the current layer piece by piece, crumbs following, then counts it.</summary>
    public IEnumerator ShowBiscuit()
    {
        var layer = Layer(indexBiscuit);
        var crumbs = Particle("biscuit");
        var crumbPs = crumbs.GetComponent<ParticleSystem>();
        for (int i = 0; i < layer.childCount; i++)
        {
            var piece = layer.GetChild(i);
            var sr = piece.GetComponent<SpriteRenderer>();
            if (sr != null) sr.color = Color.white;
            if (i == 0)
            {
                crumbs.position = piece.position;
                crumbPs?.Play();
            }
            else crumbs.TweenMove(piece.position, 0.3f).SetEase(Ease.Linear);
            PlayTool1("drop_cookie", 1f, 0f);
            // The piece's own scale is kept before it is set to zero, so it grows back to the size
            // set in the scene. Waiting for each tween lays the pieces in turn: three pieces take
            // about 0.9 seconds.
            var scale = piece.localScale;
            piece.localScale = Vector3.zero;
            yield return piece.TweenScale(scale, 0.3f).WaitForCompletion();
        }
        crumbPs?.Stop();
        // Integer division picks the middle piece: index 1 of three, index 2 of four or five.
        PlayRandomParS(layer.GetChild(layer.childCount / 2));
        // Counted before the switch, because BiscuitAgain must already point at the next layer.
        // After layer 0 the count is 1 and the hand moves to layer 1.
        indexBiscuit++;
        switch (indexBiscuit)
        {
            case 1:
                PlayAward(1, 0f);
                BiscuitAgain();
                break;
            case 2:
            case 4:
                BiscuitAgain();
                break;
            case 3:
                PlayAward(3, 0f);
                break;
            case 5:
                ObMoveAway(BiscuitBox, 0.2f, null);
                break;
        }
    }

    private void BiscuitAgain()
    {
        biscuit.GetComponent<CollisionTriggerTool>()?.SetDragEnable(true);
        ShowMoveHand(biscuit.position, Layer(indexBiscuit).GetChild(0).position, 0.5f);
    }

    /// <summary>
    /// Gives sound only; the ScribbleTool follows the painting itself and its end arrives in
    /// OnCompleteWhiteCream.
    /// </summary>
    public void OnWhiteCreamHover(CollisionTriggerTool c) => OnStirSounds("tool/stir");

    /// <summary>The white cream is painted over: the picture fills in and the pen leaves.</summary>
    public void OnCompleteWhiteCream(ScribbleTool tool)
    {
        tool.SetDragEnable(false);
        var cream = Child(cake, "cream");
        cream.gameObject.SetActive(false);
        tool.painterCanvas?.FillCanvas();
        tool.drager?.BackPosition(UiDrag.DragBackEffect.TweenPosition, 0.5f);
        // Sending the pen away ends the coroutine's wait on whiteCream, so it comes after the
        // canvas has been filled.
        ObMoveAway(tool.transform, 0.6f, null);
        PlayRandomParS(cream);
    }

    public void OnBlueCreamHover(CollisionTriggerTool c)
        => RubCream(c, "blue0", "blue1", "bluestar", () =>
        {
            Sprite("blue0").color = Color.white;
            Sprite("blue1").color = Color.white;
        });

    /// <summary>
    /// The last cream also closes the cake: the finished picture becomes opaque while both creams,
    /// the white one and the five layers go, so nothing shows through or around it.
    /// </summary>
    public void OnPinkCreamHover(CollisionTriggerTool c)
        => RubCream(c, "pink0", "pink1", "pinkstar", () =>
        {
            Sprite("pink1").color = Color.white;
            Sprite("pink0").color = Color.clear;
            Sprite("blue0").color = Color.clear;
            Sprite("blue1").color = Color.clear;
            Sprite("cream").color = Color.clear;
            Sprite("cake/finish").color = Color.white;
            for (int i = 0; i < 5; i++) Layer(i).gameObject.SetActive(false);
        }, lowered: "cream");

    private SpriteRenderer Sprite(string path) => Child(cake, path).GetComponent<SpriteRenderer>()!;

    /// <summary>One rub report: the cream's sprites gain alpha by frame time; at 0.95 the cream is done and the tool leaves.</summary>
    private void RubCream(CollisionTriggerTool c, string first, string second, string star, Action finish, string? lowered = null)
    {
        OnStirSounds("tool/stir");
        // Scaling by frame time makes the rub last equally long at any frame rate: from alpha 0,
        // 0.95 / 0.35 is about 2.7 seconds of reports.
        float d = 0.35f * Time.deltaTime;
        var a = Sprite(first);
        var b = Sprite(second);
        a.color += new Color(0f, 0f, 0f, d);
        b.color += new Color(0f, 0f, 0f, d);
        if (lowered != null) Sprite(lowered).color -= new Color(0f, 0f, 0f, d);
        // The second sprite alone decides the end. The small jump from 0.95 to full is made by
        // finish, which sets the exact end colours before the tool is sent off.
        if (b.color.a < 0.95f) return;
        PlayParS(Particle(star), cake.position + Vector3.up);
        finish();
        c.SetDragEnable(false);
        c.drager?.BackPosition(UiDrag.DragBackEffect.TweenPosition, 0.5f);
        ObMoveAway(c.transform, 0.6f, null);
    }
}
