using Engine;

/// <summary>Small maths helpers.</summary>
public static class MathUtil
{
    /// <summary>True when the rectangles overlap; negative sizes are allowed, touching edges do not count.</summary>
    public static bool Intersect(Rect a, Rect b)
    {
        FlipNegative(ref a);
        FlipNegative(ref b);
        return a.x < b.xMax && a.xMax > b.x && a.y < b.yMax && a.yMax > b.y;
    }

    /// <summary>Turns a negative width or height positive, moving the origin to the left (bottom) edge.</summary>
    public static void FlipNegative(ref Rect r)
    {
        if (r.width < 0) { r.x += r.width; r.width = -r.width; }
        if (r.height < 0) { r.y += r.height; r.height = -r.height; }
    }

    /// <summary>A shuffled copy of the array; the input is unchanged.</summary>
    public static T[] RandomSort<T>(T[] array)
    {
        var result = new T[array.Length];
        var rnd = new System.Random();
        var drawn = new bool[array.Length];
        for (int i = 0; i < array.Length;)
        {
            int k = rnd.Next(0, array.Length);
            if (drawn[k]) continue;
            drawn[k] = true;
            result[i++] = array[k];
        }
        return result;
    }

    /// <summary>A random float in [min, max].</summary>
    public static float RandomRange(float min, float max) => min + (float)System.Random.Shared.NextDouble() * (max - min);

    /// <summary>A random whole number in [min, max).</summary>
    public static int RandomRange(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);
}
