/*
 * Provides values over time: AnimationCurve gives a float from keys joined by cubic pieces, and
 * Gradient gives a colour from separate colour and alpha keys. Both keep their keys sorted by time
 * as these are set, and Evaluate depends on that order to find the two keys around the asked time.
 * The static factories build common shapes by choosing key tangents, so all curves go through the
 * same Evaluate.
 */
namespace Engine;

/// <summary>A key of an <see cref="AnimationCurve"/>; an infinite tangent holds the value until the next key.</summary>
public struct Keyframe
{
    /// <summary>
    /// Tangents are slopes, in value per unit of time, on the side before and after the key.
    /// </summary>
    public float time, value, inTangent, outTangent;
    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = 0; outTangent = 0; }
    public Keyframe(float time, float value, float inTangent, float outTangent)
    { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
}

/// <summary>
/// Once and Clamp share the value 1 and can't be told apart. Evaluate treats only Loop and PingPong
/// specially; the others hold the end value.
/// </summary>
public enum WrapMode { Once = 1, Loop = 2, PingPong = 4, Default = 0, ClampForever = 8, Clamp = 1 }

/// <summary>Cubic Hermite curve through keys sorted by time; outside the keys it holds the end values (or wraps).</summary>
[Serializable]
public sealed class AnimationCurve
{
    /// <summary>
    /// AddKey keeps this sorted by time with one key per time; insert only through it.
    /// </summary>
    private readonly List<Keyframe> _keys = new();
    public WrapMode preWrapMode = WrapMode.Clamp, postWrapMode = WrapMode.Clamp;

    public AnimationCurve() { }
    public AnimationCurve(params Keyframe[] keys) { foreach (var k in keys) AddKey(k); }

    public Keyframe[] keys
    {
        // The getter returns a copy, so edited keys take effect only when the array is assigned
        // back.
        get => _keys.ToArray();
        set { _keys.Clear(); foreach (var k in value) AddKey(k); }
    }
    public int length => _keys.Count;
    public Keyframe this[int i] => _keys[i];

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));
    public int AddKey(Keyframe k)
    {
        int i = 0;
        while (i < _keys.Count && _keys[i].time < k.time) i++;
        // A key at an existing time replaces the old one, which keeps two keys from spanning zero
        // time.
        if (i < _keys.Count && _keys[i].time == k.time) { _keys[i] = k; return i; }
        _keys.Insert(i, k);
        return i;
    }
    public void RemoveKey(int index) => _keys.RemoveAt(index);
    /// <summary>
    /// The key may land at another index, which is returned. Moved onto another key's time it
    /// replaces that key, and the curve gets one key shorter.
    /// </summary>
    public int MoveKey(int index, Keyframe k) { _keys.RemoveAt(index); return AddKey(k); }

    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0;
        if (n == 1) return _keys[0].value;
        float t0 = _keys[0].time, t1 = _keys[n - 1].time, span = t1 - t0;
        // Wrapping needs a positive span to divide by.
        if (span > 0)
        {
            if (time < t0) time = Wrap(time, t0, span, preWrapMode);
            else if (time > t1) time = Wrap(time, t0, span, postWrapMode);
        }
        // Times that were not wrapped back inside get the end values here.
        if (time <= t0) return _keys[0].value;
        if (time >= t1) return _keys[n - 1].value;
        // Time now lies strictly between the first and last key, so the search stops in time and i
        // - 1 is valid.
        int i = 1;
        while (_keys[i].time < time) i++;
        var a = _keys[i - 1]; var b = _keys[i];
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        // An infinite tangent on either side of the piece makes it a step; in the formula below it
        // would give infinity or NaN.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        // s runs from 0 to 1 across the piece, so the slopes are scaled by dt. Keys (0, 0) and (2,
        // 10) with flat tangents give, at time 0.5, s = 0.25, h01 = 0.15625 and the value 1.5625.
        float s = (time - a.time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>
    /// With t0 = 1 and span = 2, time 3.5 becomes 1.5 under Loop and 2.5 under PingPong.
    /// </summary>
    private static float Wrap(float time, float t0, float span, WrapMode mode) => mode switch
    {
        WrapMode.Loop => t0 + Mathf.Repeat(time - t0, span),
        WrapMode.PingPong => t0 + Mathf.PingPong(time - t0, span),
        _ => time,
    };

    /// <summary>Time of the last key (0 when empty).</summary>
    public float Duration => _keys.Count == 0 ? 0 : _keys[^1].time;

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Equal times would divide by zero in the slope; a single key remains and valueEnd is
        // dropped.
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        // With both inner tangents at the slope, the cubic becomes a straight line: (0, 0) to (2,
        // 10) has slope 5 and gives 2.5 at time 0.5. The outer tangents are not used.
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        // Keys made without tangents are flat, so the curve starts and ends at rest.
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Keys joined by straight lines (tangents set to the slopes).</summary>
    public static AnimationCurve Polyline(params (float time, float value)[] points)
    {
        var c = new AnimationCurve();
        for (int i = 0; i < points.Length; i++)
        {
            // Neighbours are taken by position in the array, so the points should come in time
            // order. The two outer tangents are 0.
            float inT = i > 0 ? Slope(points[i - 1], points[i]) : 0, outT = i < points.Length - 1 ? Slope(points[i], points[i + 1]) : 0;
            c.AddKey(new Keyframe(points[i].time, points[i].value, inT, outT));
        }
        return c;
        static float Slope((float time, float value) a, (float time, float value) b) => b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0;
    }

    /// <summary>Keys that hold their value until the next key.</summary>
    public static AnimationCurve Steps(params (float time, float value)[] points)
    {
        var c = new AnimationCurve();
        foreach (var p in points) c.AddKey(new Keyframe(p.time, p.value, float.PositiveInfinity, float.PositiveInfinity));
        return c;
    }
}

public struct GradientColorKey
{
    public Color color; public float time;
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

public struct GradientAlphaKey
{
    public float alpha, time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>
/// Fixed does not blend: between two keys it gives the value of the later one.
/// </summary>
public enum GradientMode { Blend, Fixed }

/// <summary>Colour over 0..1 from colour keys and alpha keys (separately interpolated).</summary>
[Serializable]
public sealed class Gradient
{
    private GradientColorKey[] _colors = { new(Color.white, 0), new(Color.white, 1) };
    private GradientAlphaKey[] _alphas = { new(1, 0), new(1, 1) };
    public GradientMode mode = GradientMode.Blend;

    /// <summary>
    /// Arrays are copied both ways, so changing one outside does not alter the gradient.
    /// </summary>
    public GradientColorKey[] colorKeys { get => (GradientColorKey[])_colors.Clone(); set => _colors = ByTime(value, k => k.time); }
    public GradientAlphaKey[] alphaKeys { get => (GradientAlphaKey[])_alphas.Clone(); set => _alphas = ByTime(value, k => k.time); }

    /// <summary>
    /// A copy sorted by time, keys of one time kept in their order (an insertion sort: a gradient has a few keys, and
    /// this code is precompiled where the framework's sort over these keys is compiled at first use).
    /// </summary>
    private static T[] ByTime<T>(T[] keys, Func<T, float> time)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var a = (T[])keys.Clone();
        for (int i = 1; i < a.Length; i++)
        {
            var k = a[i];
            int j = i - 1;
            // The strict comparison keeps keys of equal time in their given order: times 0.5
            // (first), 0.2, 0.5 (second) become 0.2, 0.5 (first), 0.5 (second).
            for (; j >= 0 && time(a[j]) > time(k); j--) a[j + 1] = a[j];
            a[j + 1] = k;
        }
        return a;
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) { this.colorKeys = colorKeys; this.alphaKeys = alphaKeys; }

    /// <summary>A gradient from one colour to another (alpha included).</summary>
    public static Gradient FromTo(Color a, Color b)
    {
        var g = new Gradient();
        // Alpha needs keys of its own, because Evaluate ignores the alpha of the colour keys.
        g.SetKeys(new[] { new GradientColorKey(a, 0), new GradientColorKey(b, 1) }, new[] { new GradientAlphaKey(a.a, 0), new GradientAlphaKey(b.a, 1) });
        return g;
    }

    public Color Evaluate(float time)
    {
        time = Mathf.Clamp01(time);
        // Stays white when there are no colour keys.
        Color c = Color.white;
        if (_colors.Length > 0)
        {
            // Finds the first key at or after the time: index 0 means before all keys, and the
            // array's length means past the last, so both hold the end colour.
            int i = 0;
            while (i < _colors.Length && _colors[i].time < time) i++;
            if (i == 0) c = _colors[0].color;
            else if (i == _colors.Length) c = _colors[^1].color;
            else
            {
                var a = _colors[i - 1]; var b = _colors[i];
                // Keys at 0.2 and 0.6 give f = 0.25 at time 0.3.
                float f = mode == GradientMode.Fixed ? 1 : b.time > a.time ? (time - a.time) / (b.time - a.time) : 1;
                c = Color.LerpUnclamped(a.color, b.color, f);
            }
        }
        // Opaque when there are no alpha keys; otherwise found by the same search as the colour.
        float alpha = 1;
        if (_alphas.Length > 0)
        {
            int i = 0;
            while (i < _alphas.Length && _alphas[i].time < time) i++;
            if (i == 0) alpha = _alphas[0].alpha;
            else if (i == _alphas.Length) alpha = _alphas[^1].alpha;
            else
            {
                var a = _alphas[i - 1]; var b = _alphas[i];
                float f = mode == GradientMode.Fixed ? 1 : b.time > a.time ? (time - a.time) / (b.time - a.time) : 1;
                alpha = a.alpha + (b.alpha - a.alpha) * f;
            }
        }
        return new Color(c.r, c.g, c.b, alpha);
    }
}
