/*
 * Sets up the nail polish step: the parts that are worked on, the world tools that work on them,
 * and the listeners that pass hovers to the GameViewController in s.view. The colliders link the
 * two sides, so each target is built before the tool that is given it. A drag that enters its
 * target raises a listener event, whose lambda calls the view with the drag; what happens next is
 * decided there. HoverDrag from ShellSugarBuilder supplies the drags, always disabled, and the
 * code here enables those that may move as soon as their object is shown.
 */
using Engine;
using Game.Content;

namespace Level1;

/// <summary>
/// The nail polish under "Make/NailPolish" (active from the start, its parts hidden until their turn): the dough and
/// its kneading tools, the heart mould, the polish bottle, the chocolate bar and its cutter; the dough, heart and glitter tools.
/// </summary>
internal static class NailPolishBuilder
{
    public static void Build(Level1Stage s)
    {
        // This group is never switched off here, so each visible part below has to hide itself; a
        // new part without SetActive(false) would show along with the group.
        var nail = new GameObject("NailPolish").transform;
        nail.SetParent(s.make, false);
        nail.localPosition = new Vector3(0f, -0.5f, 0f);
        var view = s.view;

        var dough = SceneKit.WorldSprite("dough", nail, "level1/step9/pink_board", Vector3.zero, 380f, 260f, 1).transform;
        // Kept because the rolling pin takes this collider as its hover target further down.
        var doughCol = SceneKit.Box(dough, new Vector2(3.6f, 2.4f));
        SceneKit.WorldSprite("0", dough, "level1/step9/pink_dough_ball", new Vector3(0f, 0f, -0.01f), 200f, 150f, 2);
        // The soft dough lies over the ball, slightly larger (220 by 160 against 200 by 150) and
        // transparent, so fading it in hides the ball without switching that off.
        SceneKit.WorldSprite("1", dough, "level1/step9/pink_soft_dough", new Vector3(0f, 0f, -0.02f), 220f, 160f, 3).color = new Color(1f, 1f, 1f, 0f);
        dough.gameObject.SetActive(false);

        var mould = SceneKit.WorldSprite("mould", nail, "level1/step9/heart_mould", Vector3.zero, 300f, 260f, 1).transform;
        var mouldCol = SceneKit.Box(mould, new Vector2(2.8f, 2.4f));
        SceneKit.WorldSprite("0", mould, "level1/step9/pink_dough", new Vector3(0f, 0f, -0.01f), 200f, 170f, 2).gameObject.SetActive(false);
        // Unlike the raw dough "0", which is inactive, the pressed heart is active but
        // transparent. Its collider is live once the mould is shown, and only the disabled tap
        // component keeps it from answering.
        var pressed = SceneKit.WorldSprite("1", mould, "level1/step9/pink_heart", new Vector3(0f, 0f, -0.02f), 200f, 180f, 3);
        pressed.color = new Color(1f, 1f, 1f, 0f);
        SceneKit.Box(pressed, new Vector2(2f, 1.8f));
        Level1Stage.Touch(pressed.gameObject);
        mould.gameObject.SetActive(false);

        // Both kneading tools rest at the same spot, so showing them together would stack them.
        // They differ in picture, target and the view method they call.
        Kneader(nail, "kneadTool", "level1/step9/rolling_pin", new Vector3(2.2f, -1.6f, -0.5f), doughCol, d => view.OnKneadToolHover(d));
        Kneader(nail, "kneadTool2", "level1/step9/wooden_stamp", new Vector3(2.2f, -1.6f, -0.5f), mouldCol, d => view.OnHoldTouchMouldHover(d));

        var finish = SceneKit.WorldSprite("Finish", nail, "level1/step9/nail_polish", new Vector3(0f, 0.8f, 0f), 220f, 320f, 2).transform;
        var finishCol = SceneKit.Box(finish, new Vector2(2.2f, 3.2f));
        // The heart, the chocolate and the glitter polish are stacked over the bottle in sort
        // orders 3, 4 and 5, all transparent. The last has the bottle's full size, 220 by 320, so
        // once faded in it covers the layers below.
        SceneKit.WorldSprite("0", finish, "level1/step9/pink_heart", new Vector3(0f, -0.5f, -0.01f), 110f, 100f, 3).color = new Color(1f, 1f, 1f, 0f);
        SceneKit.WorldSprite("1", finish, "level1/step9/chocolate_piece", new Vector3(0f, -0.1f, -0.02f), 100f, 80f, 4).color = new Color(1f, 1f, 1f, 0f);
        SceneKit.WorldSprite("2", finish, "level1/step9/pink_glitter_nail_polish", new Vector3(0f, 0f, -0.03f), 220f, 320f, 5).color = new Color(1f, 1f, 1f, 0f);
        finish.gameObject.SetActive(false);

        var chocolate = new GameObject("chocolate").transform;
        chocolate.SetParent(nail, false);
        // The three bars stand at x -1.2, 0 and 1.2, as far apart as their cut boxes are wide
        // (1.2), so they read as one long bar. This first one has no collider and cannot be cut.
        SceneKit.WorldSprite("0", chocolate, "level1/step9/chocolate_bar", new Vector3(-1.2f, 0f, 0f), 120f, 200f, 2);
        var cutOff = SceneKit.WorldSprite("1", chocolate, "level1/step9/chocolate_bar", new Vector3(0f, 0f, 0f), 120f, 200f, 2).transform;
        var firstCut = SceneKit.Box(cutOff, new Vector2(1.2f, 2f));
        ParticleFx.Sparkles("par", cutOff, Vector3.zero, new Color(0.6f, 0.35f, 0.2f), loop: false).gameObject.SetActive(false);
        var rest = SceneKit.WorldSprite("2", chocolate, "level1/step9/chocolate_bar", new Vector3(1.2f, 0f, 0f), 120f, 200f, 2).transform;
        var secondCut = SceneKit.Box(rest, new Vector2(1.2f, 2f));
        var piece = SceneKit.WorldSprite("3", chocolate, "level1/step9/chocolate_piece", new Vector3(0f, 0f, -0.05f), 120f, 120f, 4).transform;
        SceneKit.Box(piece, new Vector2(1.2f, 1.2f));
        SceneKit.WorldSprite("crumb", piece, "level1/step9/chocolate_crumb", new Vector3(0.6f, 0.5f, -0.01f), 50f, 50f, 5);
        // The drag and the listener of the piece both start disabled, so it can be moved and
        // reported only when the two are enabled, besides the object being shown.
        var pieceDrag = ShellSugarBuilder.HoverDrag(piece);
        var pieceListener = piece.gameObject.AddComponent<SpriteDragHoverListener>();
        pieceListener.specifiedTargets.Add(finishCol);
        pieceListener.callBack.OnHoverEnterEvent.AddListener((_, _) => view.OnChoclateAssembleHover(pieceDrag));
        pieceListener.enabled = false;
        piece.gameObject.SetActive(false);
        var cutter = SceneKit.WorldSprite("cutTool", chocolate, "level1/step9/knife", new Vector3(2.3f, -1.6f, -0.5f), 80f, 200f, 8).transform;
        SceneKit.Box(cutter, new Vector2(0.9f, 2f));
        var cutDrag = ShellSugarBuilder.HoverDrag(cutter);
        // The drag can be on from the start because the inactive object already keeps the knife
        // out of reach.
        cutDrag.enabled = true;
        // Let go, the knife returns to its resting place, ready for the next cut.
        cutDrag.releaseAutoBack = true;
        var cutListener = cutter.gameObject.AddComponent<SpriteDragHoverListener>();
        cutListener.specifiedTargets.Add(firstCut);
        cutListener.specifiedTargets.Add(secondCut);
        // One handler serves both cut targets and receives only the drag, so the call itself does
        // not tell which bar was touched.
        cutListener.callBack.OnHoverEnterEvent.AddListener((_, _) => view.OnCutToolHover(cutDrag));
        cutter.gameObject.SetActive(false);
        chocolate.gameObject.SetActive(false);

        // A target area with no picture. It is not hidden, so it is active whenever the group is.
        var col = new GameObject("col").transform;
        col.SetParent(nail, false);
        col.localPosition = new Vector3(0f, -1f, 0f);
        SceneKit.Box(col, new Vector2(2f, 2.4f));

        s.Tool("Dough", "level1/step9/pink_dough_ball", new Vector2(230f, 250f), new Vector2(130f, 100f));
        var heart = s.Tool("Heart", "level1/step9/pink_heart", new Vector2(-230f, 250f), new Vector2(130f, 120f));
        // The heart can be shown without being draggable; UiDrag has to be enabled before the
        // player can move it.
        heart.GetComponent<UiDrag>()!.enabled = false;
        var glitter = s.Tool("NailpolishGlitter", "level1/step9/glitter_shaker", new Vector2(230f, 250f), new Vector2(120f, 180f));
        // Shaking needs repeated hover reports, so the single report that Tool sets up is turned
        // off.
        glitter.sendHoverEvtOnce = false;
        SceneKit.Image("0", glitter.transform, "level1/step9/gold_glitter", new Vector2(0f, 100f), new Vector2(80f, 60f));

        ParticleFx.Sparkles("starpar4", s.particles, Vector3.zero, new Color(1f, 0.8f, 0.4f), loop: false);
        ParticleFx.Sparkles("bling2", s.particles, Vector3.zero, new Color(1f, 0.6f, 0.9f), loop: false);
    }

    /// <summary>A world tool, hidden until its step, that reports every drag step over <paramref name="target"/> and counts its hovers.</summary>
    private static void Kneader(Transform parent, string name, string picture, Vector3 at, Collider2D target, Action<SpriteDrag> hover)
    {
        var t = SceneKit.WorldSprite(name, parent, picture, at, 200f, 90f, 8).transform;
        SceneKit.Box(t, new Vector2(2f, 1f));
        var drag = ShellSugarBuilder.HoverDrag(t);
        // HoverDrag returns the drag disabled; here the hidden object is what holds the tool back,
        // so showing it is enough to make it usable.
        drag.enabled = true;
        var listener = t.gameObject.AddComponent<SpriteDragHoverListener>();
        listener.specifiedTargets.Add(target);
        listener.callBack.OnHoverEnterEvent.AddListener((_, _) => hover(drag));
        // Entering the target and moving within it call the same handler, so the first contact
        // counts as a kneading step like those after it.
        listener.callBack.OnHoverInEvent.AddListener((_, _) => hover(drag));
        t.gameObject.AddComponent<HandleTarget>();
        t.gameObject.SetActive(false);
    }
}
