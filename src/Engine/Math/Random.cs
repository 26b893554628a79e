namespace Engine;

/// <summary>
/// The engine's shared random numbers: one generator for the whole process, seedable with <see cref="InitState"/>
/// so a run can be repeated. Main thread only. <c>Range</c> of floats includes both ends; of ints it excludes
/// the upper end.
/// </summary>
public static class Random
{
    static System.Random s_rng = new();

    /// <summary>Restarts the generator from <paramref name="seed"/>: the same seed gives the same numbers.</summary>
    public static void InitState(int seed) => s_rng = new System.Random(seed);

    /// <summary>A number in [0, 1], both ends included.</summary>
    public static float value => (float)(s_rng.Next(0, 16777217) / 16777216.0);

    /// <summary>A float in [min, max], both ends included (the ends may come in either order).</summary>
    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (maxInclusive - minInclusive) * value;

    /// <summary>An int in [min, max); min itself when max is not above min.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : s_rng.Next(minInclusive, maxExclusive);

    /// <summary>A point inside (or on) the circle of radius 1, evenly spread over its area.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            float a = (float)(s_rng.NextDouble() * Math.PI * 2.0);
            float r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    /// <summary>A point inside (or on) the sphere of radius 1, evenly spread over its volume.</summary>
    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    /// <summary>A point on the sphere of radius 1.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            float z = (float)(s_rng.NextDouble() * 2.0 - 1.0);
            float a = (float)(s_rng.NextDouble() * Math.PI * 2.0);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
        }
    }

    /// <summary>A uniformly spread rotation.</summary>
    public static Quaternion rotation
    {
        get
        {
            double u1 = s_rng.NextDouble(), u2 = s_rng.NextDouble() * Math.PI * 2, u3 = s_rng.NextDouble() * Math.PI * 2;
            double a = Math.Sqrt(1 - u1), b = Math.Sqrt(u1);
            return new Quaternion((float)(a * Math.Sin(u2)), (float)(a * Math.Cos(u2)), (float)(b * Math.Sin(u3)), (float)(b * Math.Cos(u3)));
        }
    }
}
