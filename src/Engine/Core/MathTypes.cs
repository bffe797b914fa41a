/*
 * Supplies value types for vectors, colours, rectangles, boxes and rotations, plus the scalar
 * helpers in Mathf that several of them call for clamping and angle conversion. The types are
 * structs, so assigning or passing one copies it, and changing the copy leaves the source as it
 * was. Implicit conversions join Vector2 with Vector3 and Color with Color32 and Vector4, while
 * rotation maths goes to System.Numerics through the internal N and From members. In Vector2,
 * Vector3, Color and Quaternion the == operator tolerates small differences, but Equals and
 * GetHashCode work on exact values. Vector angles, Euler angles and AngleAxis use degrees, whereas
 * the trigonometric wrappers in Mathf use radians.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Two-component vector in world units or pixels.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x, y;
    public Vector2(float x, float y) { this.x = x; this.y = y; }

    public static readonly Vector2 zero = new(0, 0);
    public static readonly Vector2 one = new(1, 1);
    public static readonly Vector2 up = new(0, 1);
    public static readonly Vector2 down = new(0, -1);
    public static readonly Vector2 left = new(-1, 0);
    public static readonly Vector2 right = new(1, 0);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Avoids the square root, so it is the cheaper choice for comparing lengths; compare it with a
    /// squared limit.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y;
    /// <summary>
    /// Lengths of 1e-6 or less give zero instead of a division by a tiny number, so callers cannot
    /// assume the result has length 1.
    /// </summary>
    public readonly Vector2 normalized { get { var m = magnitude; return m > 1e-6f ? new Vector2(x / m, y / m) : zero; } }

    public float this[int i]
    {
        readonly get => i == 0 ? x : i == 1 ? y : throw new IndexOutOfRangeException();
        set { if (i == 0) x = value; else if (i == 1) y = value; else throw new IndexOutOfRangeException(); }
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    /// <summary>
    /// Multiplies component by component, the same result as Scale; use Dot for the scalar product.
    /// </summary>
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    /// <summary>
    /// Float division does not throw: a zero divisor gives infinity or NaN components, which then
    /// spread through later arithmetic.
    /// </summary>
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
    /// <summary>
    /// True when the points lie less than about 1e-5 apart, since 1e-10 is the squared limit.
    /// Nearness is not transitive, so a == b and b == c do not guarantee a == c.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);
    /// <summary>
    /// Drops z without a cast, so a Vector3 that passes through a Vector2 comes back with z = 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    /// <summary>
    /// t is held to 0..1, so the result stays between a and b; LerpUnclamped extrapolates outside
    /// that range.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Mathf.Clamp01(t); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t); }
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static Vector2 MoveTowards(Vector2 a, Vector2 b, float maxDelta)
    {
        var d = b - a; var m = d.magnitude;
        // Returns b itself once it is within reach, so repeated calls land on the target without
        // overshooting. Otherwise it steps maxDelta along the unit direction: from (0,0) towards
        // (3,4) with maxDelta 1, m is 5 and the result is (0.6, 0.8). The 1e-9 test keeps a zero
        // distance out of the division even when maxDelta is negative.
        return m <= maxDelta || m < 1e-9f ? b : a + d / m * maxDelta;
    }
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    public static float Angle(Vector2 from, Vector2 to)
    {
        // One square root of the multiplied squared lengths gives the product of both lengths, the
        // divisor that turns the dot product into a cosine.
        var d = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // A vector with no length has no direction, so the angle is reported as 0 rather than
        // dividing by zero.
        if (d < 1e-15f) return 0;
        // Rounding can push the cosine slightly beyond 1 or -1, where Acos returns NaN, hence the
        // clamp. The result is unsigned, from 0 to 180 degrees.
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / d, -1, 1)) * Mathf.Rad2Deg;
    }
    public static float SignedAngle(Vector2 from, Vector2 to) => Angle(from, to) * MathF.Sign(from.x * to.y - from.y * to.x);

    /// <summary>
    /// Replaces the whole struct in place, so it must be called on a variable; on a readonly field
    /// or a returned value it would change only a temporary copy.
    /// </summary>
    public void Normalize() => this = normalized;
    public void Set(float nx, float ny) { x = nx; y = ny; }
    /// <summary>
    /// Exact comparison, unlike ==. Hashed collections depend on this, because values that Equals
    /// accepts must share a hash code, which a tolerance could not guarantee.
    /// </summary>
    public readonly bool Equals(Vector2 o) => x == o.x && y == o.y;
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    /// <summary>
    /// The invariant culture keeps the decimal point a dot on machines whose locale uses a comma.
    /// </summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2})", x, y);
}

/// <summary>Three-component vector; z is depth (larger is farther from the camera).</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x, y, z;
    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    /// <summary>
    /// Leaves z at 0, which matches the implicit conversion from Vector2.
    /// </summary>
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0; }

    public static readonly Vector3 zero = new(0, 0, 0);
    public static readonly Vector3 one = new(1, 1, 1);
    public static readonly Vector3 up = new(0, 1, 0);
    public static readonly Vector3 down = new(0, -1, 0);
    public static readonly Vector3 left = new(-1, 0, 0);
    public static readonly Vector3 right = new(1, 0, 0);
    public static readonly Vector3 forward = new(0, 0, 1);
    public static readonly Vector3 back = new(0, 0, -1);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;
    /// <summary>
    /// Has the same cut-off as Vector2: a length of 1e-6 or less yields zero, not a unit vector.
    /// </summary>
    public readonly Vector3 normalized { get { var m = magnitude; return m > 1e-6f ? new Vector3(x / m, y / m, z / m) : zero; } }

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException() };
        set { switch (i) { case 0: x = value; break; case 1: y = value; break; case 2: z = value; break; default: throw new IndexOutOfRangeException(); } }
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>
    /// Uses the same squared tolerance as Vector2, here over three axes, so a difference in z alone
    /// can make two vectors unequal.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// Order matters, as swapping a and b flips the sign. With these formulas right cross up gives
    /// (0, 0, 1), which is forward.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) { t = Mathf.Clamp01(t); return LerpUnclamped(a, b, t); }
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    public static Vector3 MoveTowards(Vector3 a, Vector3 b, float maxDelta)
    {
        var d = b - a; var m = d.magnitude;
        // Snaps to b when the remaining distance fits in maxDelta, otherwise moves exactly
        // maxDelta along the line; the tiny-length test prevents 0/0.
        return m <= maxDelta || m < 1e-9f ? b : a + d / m * maxDelta;
    }
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
    public static float Angle(Vector3 from, Vector3 to)
    {
        var d = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (d < 1e-15f) return 0;
        // The clamp guards Acos against a cosine that rounding has carried just outside -1..1,
        // which would give NaN.
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / d, -1, 1)) * Mathf.Rad2Deg;
    }

    public void Normalize() => this = normalized;
    public void Set(float nx, float ny, float nz) { x = nx; y = ny; z = nz; }
    public readonly bool Equals(Vector3 o) => x == o.x && y == o.y && z == o.z;
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", x, y, z);

    /// <summary>
    /// Together with From, copies the components to and from System.Numerics so that Quaternion can
    /// use its rotation routines; no axis is flipped or reordered.
    /// </summary>
    internal readonly System.Numerics.Vector3 N => new(x, y, z);
    internal static Vector3 From(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);
}

/// <summary>
/// Plain four-component carrier whose == is exact, unlike Vector2 and Vector3. Color converts to
/// and from it with r, g, b, a mapped to x, y, z, w.
/// </summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float x, y, z, w;
    public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public static readonly Vector4 zero = new(0, 0, 0, 0);
    public static readonly Vector4 one = new(1, 1, 1, 1);
    public readonly bool Equals(Vector4 o) => x == o.x && y == o.y && z == o.z && w == o.w;
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public static bool operator ==(Vector4 a, Vector4 b) => a.Equals(b);
    public static bool operator !=(Vector4 a, Vector4 b) => !a.Equals(b);
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) { t = Mathf.Clamp01(t); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t); }
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2}, {3:F2})", x, y, z, w);
}

public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x, y;
    public Vector2Int(int x, int y) { this.x = x; this.y = y; }
    public readonly bool Equals(Vector2Int o) => x == o.x && y == o.y;
    public override readonly bool Equals(object? obj) => obj is Vector2Int v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.Equals(b);
    public static bool operator !=(Vector2Int a, Vector2Int b) => !a.Equals(b);
    /// <summary>
    /// Widens to float without a cast; integers beyond about 16.7 million may lose their lowest
    /// digits. There is no implicit way back, so callers must choose how to round.
    /// </summary>
    public static implicit operator Vector2(Vector2Int v) => new(v.x, v.y);
    public override readonly string ToString() => $"({x}, {y})";
}

/// <summary>RGBA colour with float channels 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;
    /// <summary>
    /// Channels are stored unclamped, so sums and products may leave 0..1; the range is enforced
    /// only on conversion to Color32.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color blue = new(0, 0, 1, 1);
    /// <summary>
    /// Slightly warmer than pure (1, 1, 0), so it will not compare equal to a colour built from
    /// those values.
    /// </summary>
    public static readonly Color yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f, 1);
    /// <summary>
    /// Static fields initialise in the order written, so this must stay below gray; placed above
    /// it, it would copy an all-zero, transparent colour.
    /// </summary>
    public static readonly Color grey = gray;
    public static readonly Color magenta = new(1, 0, 1, 1);
    public static readonly Color cyan = new(0, 1, 1, 1);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha along with the colour channels; apply WithAlpha afterwards to dim a colour but
    /// keep its opacity.
    /// </summary>
    public static Color operator *(Color x, float d) => new(x.r * d, x.g * d, x.b * d, x.a * d);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    /// <summary>
    /// Compares channel by channel with a 1e-5 tolerance, much finer than one byte step of 1/255.
    /// </summary>
    public static bool operator ==(Color x, Color y) => MathF.Abs(x.r - y.r) < 1e-5f && MathF.Abs(x.g - y.g) < 1e-5f && MathF.Abs(x.b - y.b) < 1e-5f && MathF.Abs(x.a - y.a) < 1e-5f;
    public static bool operator !=(Color x, Color y) => !(x == y);
    public static Color Lerp(Color x, Color y, float t) { t = Mathf.Clamp01(t); return LerpUnclamped(x, y, t); }
    public static Color LerpUnclamped(Color x, Color y, float t) => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Scales by 255, rounds, then clamps before the byte cast, because an unclamped cast could
    /// wrap round. For example, 0.5 becomes 127.5 and rounds to 128, and 1.2 becomes 306 and is
    /// held at 255.
    /// </summary>
    public static implicit operator Color32(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));
    /// <summary>
    /// Dividing by 255 maps 0 to 0 and 255 to exactly 1, and the rounding in the opposite
    /// conversion recovers the original bytes.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' optional).</summary>
    public static bool TryParseHtml(string? s, out Color c)
    {
        // Set first because an out parameter needs a value on each return path, so a failed parse
        // leaves the caller with white.
        c = white;
        if (string.IsNullOrEmpty(s)) return false;
        var h = s[0] == '#' ? s[1..] : s;
        if (h.Length != 6 && h.Length != 8) return false;
        if (!uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so the value moves up a byte and gains 0xFF as opaque alpha.
        // "#FF8000" becomes 0xFF8000FF, which unpacks below to 255, 128, 0, 255.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        c = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Outputs hue, saturation and value as fractions, with hue in turns rather than degrees: 0.5
    /// is half way round the colour wheel. Alpha is ignored.
    /// </summary>
    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        // Value is the largest channel and saturation is the spread relative to it; black has no
        // largest channel to divide by, so its saturation is 0.
        v = max; var d = max - min; s = max > 0 ? d / max : 0;
        // With the three channels equal there is no hue, and the divisions below would be by zero,
        // so hue is reported as 0.
        if (d <= 0) { h = 0; return; }
        // The largest channel selects a third of the wheel, centred on 0 for red, 2 for green and
        // 4 for blue, and the other two channels shift the hue by up to one sixth either way.
        if (max == c.r) h = ((c.g - c.b) / d) % 6f;
        else if (max == c.g) h = (c.b - c.r) / d + 2f;
        else h = (c.r - c.g) / d + 4f;
        // Turns sixths into a fraction and wraps negatives. For (1, 0, 0.5) the red case gives
        // -0.5, then -0.083, and finally about 0.917.
        h /= 6f; if (h < 0) h += 1f;
    }

    public static Color HSVToRGB(float h, float s, float v)
    {
        // The double remainder wraps any finite hue into one turn, so -0.25 acts as 0.75. The
        // whole part of the scaled hue then picks one of six sectors, and f is the position inside
        // it.
        h = (h % 1f + 1f) % 1f * 6f; var i = (int)MathF.Floor(h); var f = h - i;
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        // In each sector one channel holds v, one holds p and the third ramps through q or t. Hue
        // 0.5 with s and v at 1 gives i = 3, f = 0, q = 1, hence (0, 1, 1), cyan. The last arm
        // serves sector 5, and alpha takes the constructor default of 1.
        return i switch { 0 => new(v, t, p), 1 => new(q, v, p), 2 => new(p, v, t), 3 => new(p, q, v), 4 => new(t, p, v), _ => new(v, p, q) };
    }

    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}

/// <summary>RGBA colour with byte channels; the pixel format of textures.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA32({r}, {g}, {b}, {a})";
}

/// <summary>Axis-aligned rectangle: position is the minimum corner.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }
    public static readonly Rect zero = new(0, 0, 0, 0);

    /// <summary>
    /// Moves the rectangle without resizing it, and returns the stored corner, which is not the
    /// minimum corner when width or height is negative.
    /// </summary>
    public Vector2 position { readonly get => new(x, y); set { x = value.x; y = value.y; } }
    public Vector2 size { readonly get => new(width, height); set { width = value.x; height = value.y; } }
    public readonly Vector2 center => new(x + width / 2, y + height / 2);
    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);
    /// <summary>
    /// Width and height may be negative, so the edges are sorted here: x = 10 with width -4 gives
    /// xMin 6 and xMax 10. Contains and Overlaps rely on this.
    /// </summary>
    public readonly float xMin => MathF.Min(x, x + width);
    public readonly float xMax => MathF.Max(x, x + width);
    public readonly float yMin => MathF.Min(y, y + height);
    public readonly float yMax => MathF.Max(y, y + height);
    /// <summary>
    /// Minimum edges are inside and maximum edges outside, so a point on the border shared by two
    /// adjacent rectangles belongs to just one. An empty rectangle contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= xMin && p.x < xMax && p.y >= yMin && p.y < yMax;
    /// <summary>
    /// The strict comparisons mean rectangles that only touch along an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}

/// <summary>Axis-aligned box in world space.</summary>
public struct Bounds
{
    /// <summary>
    /// The box is held as its centre and half its size; size, min and max are derived from these,
    /// so assigning extents directly resizes it about the centre.
    /// </summary>
    public Vector3 center, extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size / 2; }
    public Vector3 size { readonly get => extents * 2; set => extents = value / 2; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;
    /// <summary>
    /// Both faces count as inside on each axis, unlike Rect.Contains, so a zero-size box still
    /// contains its own centre.
    /// </summary>
    public readonly bool Contains(Vector3 p) => p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y && p.z >= min.z && p.z <= max.z;
    /// <summary>
    /// Both corners are worked out before center or extents is written, since min and max read
    /// those fields. On one axis, a box from -1 to 1 that takes in 5 becomes -1 to 5: centre 2,
    /// extent 3. The existing box is always kept, so a default Bounds would pull in the world
    /// origin.
    /// </summary>
    public void Encapsulate(Vector3 p) { var mn = Vector3.Min(min, p); var mx = Vector3.Max(max, p); center = (mn + mx) / 2; extents = (mx - mn) / 2; }
    public void SetMinMax(Vector3 mn, Vector3 mx) { center = (mn + mx) / 2; extents = (mx - mn) / 2; }
    /// <summary>
    /// Inclusive tests make boxes that merely touch intersect, the opposite choice to
    /// Rect.Overlaps.
    /// </summary>
    public readonly bool Intersects(Bounds o) => min.x <= o.max.x && max.x >= o.min.x && min.y <= o.max.y && max.y >= o.min.y && min.z <= o.max.z && max.z >= o.min.z;
}

/// <summary>Rotation. Transforms keep Euler angles as their truth; this type carries rotations between them.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;
    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    /// <summary>
    /// The rotation that changes nothing. A default Quaternion has w = 0 and is not this value, so
    /// initialise rotations explicitly.
    /// </summary>
    public static readonly Quaternion identity = new(0, 0, 0, 1);

    internal readonly System.Numerics.Quaternion N => new(x, y, z, w);
    internal static Quaternion From(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Z first, then X, then Y (degrees).</summary>
    public static Quaternion Euler(float ex, float ey, float ez) =>
        From(System.Numerics.Quaternion.CreateFromYawPitchRoll(ey * Mathf.Deg2Rad, ex * Mathf.Deg2Rad, ez * Mathf.Deg2Rad));
    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);
    /// <summary>
    /// The axis may have any reasonable length because it is normalised first, as the library
    /// routine expects a unit axis.
    /// </summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis) => From(System.Numerics.Quaternion.CreateFromAxisAngle(axis.normalized.N, angle * Mathf.Deg2Rad));

    public readonly Vector3 eulerAngles
    {
        get
        {
            // Inverse of Euler(): R = Ry * Rx * Rz applied to column vectors.
            var q = N;
            // Sine of the X angle, read from the rotation matrix element that depends on X alone.
            // This and the formulas below assume a unit quaternion.
            float sinx = 2f * (q.W * q.X - q.Y * q.Z);
            // Rounding can take the sine past 1 or -1, where Asin gives NaN, so such values are
            // pinned to a quarter turn of the same sign.
            float ex = MathF.Abs(sinx) >= 1f ? MathF.CopySign(MathF.PI / 2, sinx) : MathF.Asin(sinx);
            float ey = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            float ez = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
            // Angles are reported from 0 upwards, so -30 reads back as 330. The same rotation may
            // also return as a different triple: Euler(120, 0, 0) comes back as about (60, 180,
            // 180).
            return new Vector3(Mathf.Repeat(ex * Mathf.Rad2Deg, 360f), Mathf.Repeat(ey * Mathf.Rad2Deg, 360f), Mathf.Repeat(ez * Mathf.Rad2Deg, 360f));
        }
    }

    /// <summary>
    /// Concatenate applies its first argument first, so passing b before a makes a * b rotate by b
    /// and then by a. That keeps (a * b) * v equal to a * (b * v).
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => From(System.Numerics.Quaternion.Concatenate(b.N, a.N));
    public static Vector3 operator *(Quaternion q, Vector3 v) => Vector3.From(System.Numerics.Vector3.Transform(v.N, q.N));
    public static Quaternion Inverse(Quaternion q) => From(System.Numerics.Quaternion.Inverse(q.N));
    /// <summary>
    /// Interpolates along the arc, with t clamped to 0..1, and takes the shorter way round; Slerp
    /// forwards here, so both names give the same result.
    /// </summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => From(System.Numerics.Quaternion.Slerp(a.N, b.N, Mathf.Clamp01(t)));
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Lerp(a, b, t);
    public readonly bool Equals(Quaternion o) => x == o.x && y == o.y && z == o.z && w == o.w;
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    /// <summary>
    /// Negating all four components leaves a rotation unchanged, so the absolute dot product treats
    /// q and -q as equal, which the exact Equals does not. Both operands need unit length for the
    /// limit to mean anything.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(System.Numerics.Quaternion.Dot(a.N, b.N)) > 1f - 1e-6f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);
}

public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1.401298E-45f;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Gives the position of v between a and b as 0..1: for 10, 20 and 15 it is 0.5. Equal ends
    /// return 0 rather than dividing by zero, and a may be greater than b.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;
    /// <summary>
    /// Floor rather than a remainder makes negatives wrap upwards: -30 with length 360 gives 330.
    /// The clamp absorbs rounding error, so the result can on rare occasions equal length itself.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// Folds a sawtooth of twice the length into a triangle wave: t = 4 with length 3 wraps to 4
    /// within 6, then gives 3 - 1 = 2.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }
    public static float MoveTowards(float cur, float target, float maxDelta) => MathF.Abs(target - cur) <= maxDelta ? target : cur + MathF.Sign(target - cur) * maxDelta;
    /// <summary>
    /// Shortest signed turn, above -180 and up to 180. From 350 to 10 the difference -340 wraps to
    /// 20; from 10 to 350 it wraps to 340 and becomes -20.
    /// </summary>
    public static float DeltaAngle(float cur, float target) { var d = Repeat(target - cur, 360f); if (d > 180f) d -= 360f; return d; }
    /// <summary>
    /// Goes the short way round but does not wrap the result: halfway from 350 to 10 is 360, not 0.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    /// <summary>
    /// The cubic has zero slope at both ends, so motion starts and stops gently; t = 0.25 is eased
    /// to 0.15625.
    /// </summary>
    public static float SmoothStep(float from, float to, float t) { t = Clamp01(t); t = -2f * t * t * t + 3f * t * t; return to * t + from * (1f - t); }
    /// <summary>
    /// The tolerance grows with the larger magnitude, about one part in a million. The tiny Epsilon
    /// term keeps the limit above zero, so that 0 compared with 0 still passes the strict test.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);
    public static float Abs(float v) => MathF.Abs(v);
    public static int Abs(int v) => Math.Abs(v);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;
    /// <summary>
    /// Three or more arguments, or an array, land here, since two-argument calls prefer the
    /// overloads above. An empty array throws.
    /// </summary>
    public static float Min(params float[] v) => v.Min();
    public static float Max(params float[] v) => v.Max();
    public static float Sqrt(float v) => MathF.Sqrt(v);
    public static float Pow(float a, float b) => MathF.Pow(a, b);
    public static float Sin(float v) => MathF.Sin(v);
    public static float Cos(float v) => MathF.Cos(v);
    public static float Tan(float v) => MathF.Tan(v);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Acos(float v) => MathF.Acos(v);
    public static float Asin(float v) => MathF.Asin(v);
    /// <summary>
    /// Zero counts as positive and returns 1, whereas MathF.Sign returns 0 for it.
    /// </summary>
    public static float Sign(float v) => v >= 0 ? 1f : -1f;
    public static float Floor(float v) => MathF.Floor(v);
    public static float Ceil(float v) => MathF.Ceiling(v);
    /// <summary>
    /// Halves go to the nearest even number, so 2.5 gives 2 and 3.5 gives 4; RoundToInt follows the
    /// same rule.
    /// </summary>
    public static float Round(float v) => MathF.Round(v, MidpointRounding.ToEven);
    /// <summary>
    /// Rounds towards negative infinity, so -1.5 gives -2, where a bare int cast would give -1.
    /// </summary>
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    public static float Exp(float v) => MathF.Exp(v);
    public static float Log(float v) => MathF.Log(v);
    public static float Log10(float v) => MathF.Log10(v);
    /// <summary>
    /// Eases current towards target like a critically damped spring and returns the new position.
    /// The caller must keep velocity between calls and pass the same variable back, because it
    /// carries the motion from one step to the next.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The lower bound keeps the division below finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        // The caller's target is saved in orig because target is overwritten below, and the
        // overshoot test needs the real one.
        float change = current - target, orig = target, maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        // Limits speed by chasing a nearer goal: from 0 to 10 with maxSpeed 5 and smoothTime 1,
        // change is held at -5 and the working target becomes 5.
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        // Traced from 0 to 10 at rest, with smoothTime 1, deltaTime 0.1 and no speed limit: omega
        // is 2, exp about 0.819, temp -2, so output is about 0.17 and velocity about 3.28.
        float output = target + (change + temp) * exp;
        // The two comparisons agree when output has passed the real target from either side, or
        // has just reached it from above; output is then pinned to the target so the motion does
        // not swing past.
        if (orig - current > 0f == output > orig) { output = orig; velocity = (output - orig) / deltaTime; }
        return output;
    }
}
