/*
 * Builds ready-made tweens from two closures, one that reads a property and one that writes it.
 * Plain value changes go through V3, V2, F and C, which hand the pair to Tweens.To and set the
 * target. Jumps, rotations, punches and shakes use Tweens.Custom and keep their start in captured
 * locals, filled by the startup action and read by the apply action on later steps. Punches and
 * shakes share Offset, which adds a displacement that is zero at both ends. Stopping and querying
 * by target is passed on to Tweens.
 */
namespace Engine;

/// <summary>Tween shortcuts on engine types. Each tween's target is the component it changes.</summary>
public static partial class TweenExtensions
{
    /// <summary>
    /// The target is what KillTweens matches and what Tweener checks before each write, ending the
    /// tween once the object is destroyed.
    /// </summary>
    private static Tweener V3(Component target, Func<Vector3> get, Action<Vector3> set, Vector3 end, float d)
    { var t = Tweens.To(get, set, end, d); t.target = target; return t; }
    private static Tweener V2(Component target, Func<Vector2> get, Action<Vector2> set, Vector2 end, float d)
    { var t = Tweens.To(get, set, end, d); t.target = target; return t; }
    private static Tweener F(object target, Func<float> get, Action<float> set, float end, float d)
    { var t = Tweens.To(get, set, end, d); t.target = target; return t; }
    private static Tweener C(object target, Func<Color> get, Action<Color> set, Color end, float d)
    { var t = Tweens.To(get, set, end, d); t.target = target; return t; }

    // ---------------------------------------------------------------- moves
    public static Tweener TweenMove(this Transform t, Vector3 end, float duration) => V3(t, () => t.position, v => t.position = v, end, duration);
    /// <summary>
    /// Writes one axis and reads the other two afresh each time, so separate X, Y and Z tweens can
    /// run on one transform together. TweenMove writes all three and would overwrite them.
    /// </summary>
    public static Tweener TweenMoveX(this Transform t, float end, float duration) => F(t, () => t.position.x, v => { var p = t.position; p.x = v; t.position = p; }, end, duration);
    public static Tweener TweenMoveY(this Transform t, float end, float duration) => F(t, () => t.position.y, v => { var p = t.position; p.y = v; t.position = p; }, end, duration);
    public static Tweener TweenMoveZ(this Transform t, float end, float duration) => F(t, () => t.position.z, v => { var p = t.position; p.z = v; t.position = p; }, end, duration);
    public static Tweener TweenLocalMove(this Transform t, Vector3 end, float duration) => V3(t, () => t.localPosition, v => t.localPosition = v, end, duration);
    public static Tweener TweenLocalMoveX(this Transform t, float end, float duration) => F(t, () => t.localPosition.x, v => { var p = t.localPosition; p.x = v; t.localPosition = p; }, end, duration);
    public static Tweener TweenLocalMoveY(this Transform t, float end, float duration) => F(t, () => t.localPosition.y, v => { var p = t.localPosition; p.y = v; t.localPosition = p; }, end, duration);
    public static Tweener TweenLocalMoveZ(this Transform t, float end, float duration) => F(t, () => t.localPosition.z, v => { var p = t.localPosition; p.z = v; t.localPosition = p; }, end, duration);

    // ---------------------------------------------------------------- jumps
    /// <summary>Moves to <paramref name="end"/> in <paramref name="jumps"/> hops that rise <paramref name="power"/> above the straight line.</summary>
    public static Tweener TweenJump(this Transform t, Vector3 end, float power, int jumps, float duration)
        => Jump(t, () => t.position, v => t.position = v, end, power, jumps, duration);
    public static Tweener TweenLocalJump(this Transform t, Vector3 end, float power, int jumps, float duration)
        => Jump(t, () => t.localPosition, v => t.localPosition = v, end, power, jumps, duration);

    /// <summary>
    /// Moves along the straight line from start to end and adds one parabola per hop to y. The from
    /// action is null, so From does not reverse a jump.
    /// </summary>
    private static Tweener Jump(Transform target, Func<Vector3> get, Action<Vector3> set, Vector3 endValue, float power, int jumps, float duration)
    {
        Vector3 start = default, end = endValue;
        jumps = Math.Max(1, jumps);
        // Declared first so that the startup lambda can read settings made after this method
        // returns, such as SetRelative.
        Tweener? self = null;
        self = Tweens.Custom(duration,
            () => { start = get(); if (self!.relative) end = start + endValue; },
            (f, _) =>
            {
                var p = Vector3.LerpUnclamped(start, end, f);
                // The fraction within the current hop: with 2 jumps, f = 0.375 gives 0.75.
                float hop = f * jumps; hop -= MathF.Floor(hop);
                // Keeps an overshooting ease on the line after landing; without it, f = 1.1 with
                // one jump would begin another hop at 0.1.
                if (f >= 1) hop = 0;
                // hop * (1 - hop) peaks at 0.25, so the factor 4 makes the top exactly power: hop
                // 0.5 gives power, hop 0.75 gives 0.75 of it.
                p.y += power * 4f * hop * (1 - hop);
                set(p);
            }, null, target);
        return self;
    }

    // ---------------------------------------------------------------- punch and shake
    public static Tweener TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
        => Offset(t, () => t.localPosition, v => t.localPosition = v, duration, f => PunchOffset(punch, f, vibrato, elasticity));
    public static Tweener TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Offset(t, () => t.localScale, v => t.localScale = v, duration, f => PunchOffset(punch, f, vibrato, elasticity));
    public static Tweener TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Offset(t, () => t.localEulerAngles, v => t.localEulerAngles = v, duration, f => PunchOffset(punch, f, vibrato, elasticity));

    /// <summary>
    /// A single strength shakes x and y and leaves z alone.
    /// </summary>
    public static Tweener TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => TweenShakePosition(t, duration, new Vector3(strength, strength, 0), vibrato, randomness, snapping, fadeOut);
    public static Tweener TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
        => Shake(t, () => t.localPosition, v => t.localPosition = v, duration, strength, vibrato, randomness, fadeOut);
    public static Tweener TweenShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => TweenShakeScale(t, duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);
    public static Tweener TweenShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(t, () => t.localScale, v => t.localScale = v, duration, strength, vibrato, randomness, fadeOut);
    public static Tweener TweenShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => TweenShakeRotation(t, duration, new Vector3(0, 0, strength), vibrato, randomness, fadeOut);
    public static Tweener TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(t, () => t.localEulerAngles, v => t.localEulerAngles = v, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>A tween that adds an offset (0 at both ends) to the value it found at its start.</summary>
    internal static Tweener Offset(object target, Func<Vector3> get, Action<Vector3> set, float duration, Func<float, Vector3> offset)
    {
        // Read once, at startup, so loops and restarts add to the same base and don't drift. Two
        // such tweens on one property don't add up: each writes its own start plus offset, and the
        // later write stands.
        Vector3 start = default;
        // At f >= 1 the stored start is written back exactly, with no rounding left over from the
        // offset.
        var tw = Tweens.Custom(duration, () => start = get(), (f, _) => set(f >= 1 ? start : start + offset(f)), null, target);
        // The offset has its own shape over time, so it is played at an even rate unless SetEase
        // is called later.
        tw.ease = Ease.Linear;
        return tw;
    }

    /// <summary>Oscillates <paramref name="vibrato"/> times, decaying to 0; elasticity scales the swings back past the start.</summary>
    internal static Vector3 PunchOffset(Vector3 punch, float f, int vibrato, float elasticity)
    {
        // A swing is half a sine wave, so vibrato 10 gives five swings out and five back; values
        // under 1 count as 1.
        float swings = MathF.Max(1, vibrato);
        float s = MathF.Sin(f * swings * MathF.PI);
        // Negative half waves are the swings back: elasticity 0 holds them at the start value, 1
        // leaves them at full size.
        if (s < 0) s *= Mathf.Clamp01(elasticity);
        // With vibrato 2 and elasticity 0.5, f = 0.25 gives 0.75 of the punch and f = 0.75 gives
        // -0.125 of it.
        return punch * (s * (1 - f));
    }

    /// <summary>
    /// Lays out a random path of points once, when the tween is made, so loops and restarts replay
    /// the same shake; Offset then moves along it.
    /// </summary>
    private static Tweener Shake(object target, Func<Vector3> get, Action<Vector3> set, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        // vibrato counts segments per second: 10 over 0.5 s gives 5. Two is the least, because the
        // first and last points are zero and a moving point is needed between them.
        int segments = Math.Max(2, (int)MathF.Round(MathF.Max(1, vibrato) * MathF.Max(0.1f, duration)));
        var rng = new Random();
        var points = new Vector3[segments + 1];
        float angle = (float)(rng.NextDouble() * 360);
        for (int i = 0; i < segments; i++)
        {
            // Falls in even steps: of 5 segments, point 1 keeps 0.8 of the strength and point 4
            // keeps 0.2.
            float decay = fadeOut ? 1 - i / (float)segments : 1;
            // Each point lies roughly opposite the last, which makes the motion go back and forth.
            // Randomness 0 turns by exactly 180 degrees, 90 by something between 90 and 270.
            if (i > 0) angle += 180 + ((float)rng.NextDouble() * 2 - 1) * Mathf.Clamp(randomness, 0, 180);
            float a = angle * Mathf.Deg2Rad;
            // z has no part in the angle: it gets a random share between -1 and 1, or a fixed 1
            // when it is the only axis with strength.
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), strength.z != 0 && strength.x == 0 && strength.y == 0 ? 1 : ((float)rng.NextDouble() * 2 - 1));
            points[i] = new Vector3(dir.x * strength.x, dir.y * strength.y, dir.z * strength.z) * decay;
        }
        // The path must begin and end with no offset, or the value would jump at the first step
        // and again on its return.
        points[0] = Vector3.zero;
        points[segments] = Vector3.zero;
        return Offset(target, get, set, duration, f =>
        {
            // For 5 segments, f = 0.5 gives x = 2.5, halfway from point 2 to point 3. The cap
            // keeps points[i + 1] inside the array when x rounds up to segments.
            float x = f * segments; int i = Math.Min(segments - 1, (int)x);
            return Vector3.LerpUnclamped(points[i], points[i + 1], x - i);
        });
    }


    // ---------------------------------------------------------------- scale and rotation
    public static Tweener TweenScale(this Transform t, Vector3 end, float duration) => V3(t, () => t.localScale, v => t.localScale = v, end, duration);
    public static Tweener TweenScale(this Transform t, float end, float duration) => V3(t, () => t.localScale, v => t.localScale = v, new Vector3(end, end, end), duration);
    public static Tweener TweenScaleX(this Transform t, float end, float duration) => F(t, () => t.localScale.x, v => { var s = t.localScale; s.x = v; t.localScale = s; }, end, duration);
    public static Tweener TweenScaleY(this Transform t, float end, float duration) => F(t, () => t.localScale.y, v => { var s = t.localScale; s.y = v; t.localScale = s; }, end, duration);
    public static Tweener TweenScaleZ(this Transform t, float end, float duration) => F(t, () => t.localScale.z, v => { var s = t.localScale; s.z = v; t.localScale = s; }, end, duration);

    /// <summary>Rotates to world Euler angles (degrees).</summary>
    public static Tweener TweenRotate(this Transform t, Vector3 end, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(t, () => t.eulerAngles, v => t.eulerAngles = v, end, duration, mode);
    public static Tweener TweenLocalRotate(this Transform t, Vector3 end, float duration, RotateMode mode = RotateMode.Fast)
        => Rotate(t, () => t.localEulerAngles, v => t.localEulerAngles = v, end, duration, mode);

    /// <summary>
    /// Mixes Euler angles axis by axis. The end is worked out at startup, since the Fast and adding
    /// modes depend on the angles found then.
    /// </summary>
    private static Tweener Rotate(Transform target, Func<Vector3> get, Action<Vector3> set, Vector3 endValue, float duration, RotateMode mode)
    {
        Vector3 start = default, end = endValue;
        Tweener? self = null;
        // The last action swaps start and end for From; DoFrom calls it after the startup, when
        // end already holds the resolved angles.
        self = Tweens.Custom(duration, () =>
        {
            start = get();
            bool add = self!.relative || mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd;
            // Adding wins over Fast, so a relative turn of 720 really goes round twice. Otherwise
            // Fast adds DeltaAngle per axis: from 350 to 10, with a delta of 20, the end becomes
            // 370, while a mode that takes endValue as it is turns back through 340 degrees.
            if (add) end = start + endValue;
            else if (mode == RotateMode.Fast)
                end = start + new Vector3(Mathf.DeltaAngle(start.x, endValue.x), Mathf.DeltaAngle(start.y, endValue.y), Mathf.DeltaAngle(start.z, endValue.z));
            else end = endValue;
        }, (f, loop) =>
        {
            var v = Vector3.LerpUnclamped(start, end, f);
            // Each finished loop shifts the value by one whole step: for 0 to 90, loop index 2 at
            // f = 0.5 gives 45 + 180 = 225.
            if (self!.loopType == LoopType.Incremental) v += (end - start) * loop;
            set(v);
        }, () => { var cur = start; start = end; end = cur; }, target);
        return self;
    }

    // ---------------------------------------------------------------- rect transforms
    public static Tweener TweenAnchorPos(this RectTransform t, Vector2 end, float duration) => V2(t, () => t.anchoredPosition, v => t.anchoredPosition = v, end, duration);
    /// <summary>
    /// y is read back at each write, so an X and a Y tween can share the rect.
    /// </summary>
    public static Tweener TweenAnchorPosX(this RectTransform t, float end, float duration) => F(t, () => t.anchoredPosition.x, v => t.anchoredPosition = new Vector2(v, t.anchoredPosition.y), end, duration);
    public static Tweener TweenAnchorPosY(this RectTransform t, float end, float duration) => F(t, () => t.anchoredPosition.y, v => t.anchoredPosition = new Vector2(t.anchoredPosition.x, v), end, duration);
    public static Tweener TweenAnchorPos3D(this RectTransform t, Vector3 end, float duration) => V3(t, () => t.anchoredPosition3D, v => t.anchoredPosition3D = v, end, duration);
    public static Tweener TweenSizeDelta(this RectTransform t, Vector2 end, float duration) => V2(t, () => t.sizeDelta, v => t.sizeDelta = v, end, duration);
    public static Tweener TweenPivot(this RectTransform t, Vector2 end, float duration) => V2(t, () => t.pivot, v => t.pivot = v, end, duration);
    /// <summary>
    /// Jump works on Vector3; anchoredPosition is converted on the way in and out, so z is dropped
    /// on writing.
    /// </summary>
    public static Tweener TweenAnchorJump(this RectTransform t, Vector2 end, float power, int jumps, float duration)
        => Jump(t, () => t.anchoredPosition, v => t.anchoredPosition = v, end, power, jumps, duration);
    public static Tweener TweenPunchAnchorPos(this RectTransform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Offset(t, () => t.anchoredPosition, v => t.anchoredPosition = v, duration, f => PunchOffset(punch, f, vibrato, elasticity));
    public static Tweener TweenShakeAnchorPos(this RectTransform t, float duration, float strength = 100f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(t, () => t.anchoredPosition, v => t.anchoredPosition = v, duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);

    // ---------------------------------------------------------------- sprites and materials
    public static Tweener TweenFade(this SpriteRenderer r, float endAlpha, float duration) => F(r, () => r.color.a, a => r.color = r.color.WithAlpha(a), endAlpha, duration);
    /// <summary>
    /// Writes alpha too, so this and a TweenFade on the same sprite would overwrite each other's
    /// alpha.
    /// </summary>
    public static Tweener TweenColor(this SpriteRenderer r, Color end, float duration) => C(r, () => r.color, c => r.color = c, end, duration);

    public static Tweener TweenColor(this Material m, Color end, float duration) => C(m, () => m.color, c => m.color = c, end, duration);
    public static Tweener TweenColor(this Material m, Color end, string property, float duration) => C(m, () => m.GetColor(property), c => m.SetColor(property, c), end, duration);
    public static Tweener TweenFade(this Material m, float endAlpha, float duration) => F(m, () => m.color.a, a => m.color = m.color.WithAlpha(a), endAlpha, duration);
    public static Tweener TweenFade(this Material m, float endAlpha, string property, float duration)
        => F(m, () => m.GetColor(property).a, a => m.SetColor(property, m.GetColor(property).WithAlpha(a)), endAlpha, duration);
    public static Tweener TweenFloat(this Material m, float end, string property, float duration) => F(m, () => m.GetFloat(property), v => m.SetFloat(property, v), end, duration);
    public static Tweener TweenVector(this Material m, Vector4 end, string property, float duration)
    {
        // Tweens.Value is given its arithmetic as functions that mix, add and subtract per
        // component. The mix isn't clamped: from 0 to 10, f = 1.1 gives 11.
        var t = Tweens.Value(() => m.GetVector(property), v => m.SetVector(property, v), end, duration,
            (a, b, f) => new Vector4(a.x + (b.x - a.x) * f, a.y + (b.y - a.y) * f, a.z + (b.z - a.z) * f, a.w + (b.w - a.w) * f),
            (a, b) => new Vector4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w), (a, b) => new Vector4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w));
        // Set by hand because this tween bypasses the helpers that do it.
        t.target = m;
        return t;
    }

    // ---------------------------------------------------------------- camera
    public static Tweener TweenOrthoSize(this Camera c, float end, float duration) => F(c, () => c.orthographicSize, v => c.orthographicSize = v, end, duration);

    // ---------------------------------------------------------------- killing
    /// <summary>Kills the tweens whose target is this object (completing them first when asked).</summary>
    public static int KillTweens(this Object o, bool complete = false) => Tweens.Kill(o, complete);
    /// <summary>
    /// The target is the component the shortcut was called on, so ask the Transform about a move
    /// and the SpriteRenderer about a fade.
    /// </summary>
    public static bool IsTweening(this Object o) => Tweens.IsTweening(o);
    public static int CompleteTweens(this Object o) => Tweens.Complete(o);
    public static int PauseTweens(this Object o) => Tweens.Pause(o);
    public static int PlayTweens(this Object o) => Tweens.Play(o);
}
