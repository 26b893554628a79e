/*
 * Holds one operations object per value type, through which generic tween code can blend, add and
 * measure values of a type it knows only as T. The first use of the generic class for a given T
 * runs its static initializer, which asks the non-generic class for a matching built-in and stores
 * it in Ops. Ops is separate for each T, so replacing it for one type leaves the others alone. For
 * a type with no built-in it stays null until something is assigned, so callers must allow for
 * that. The built-in operations keep no state, so one instance can serve any number of tweens.
 */
using Engine;

namespace Tweens;

/// <summary>
/// The arithmetic a value tween needs of its type: an unclamped blend (k beyond 1 continues the change, which
/// the incremental loops use), a sum (relative end values) and a distance (speed-based durations).
/// </summary>
public abstract class TweenMath<T>
{
    /// <summary>The operations of T; set for the engine's value types, and settable for others.</summary>
    public static TweenMath<T>? Ops { get; set; } = (TweenMath<T>?)TweenMath.Builtin(typeof(T));

    /// <summary>
    /// An implementation must accept k below 0 and above 1, since easing can overshoot and
    /// incremental loops go past the end.
    /// </summary>
    public abstract T Lerp(T a, T b, float k);
    public abstract T Add(T a, T b);
    /// <summary>
    /// The result is never negative in the built-ins: direction is dropped, because a duration is
    /// worked out from it.
    /// </summary>
    public abstract float Distance(T a, T b);
}

static class TweenMath
{
    /// <summary>
    /// Returns object because the result type depends on t; the initializer of Ops casts it back.
    /// Each line must therefore pair a type with the operations of that same type, or the cast
    /// throws while the generic class initializes. The match is exact, so int? does not find the
    /// int entry.
    /// </summary>
    internal static object? Builtin(Type t)
    {
        if (t == typeof(float)) return new FloatMath();
        if (t == typeof(double)) return new DoubleMath();
        if (t == typeof(int)) return new IntMath();
        if (t == typeof(uint)) return new UIntMath();
        if (t == typeof(long)) return new LongMath();
        if (t == typeof(ulong)) return new ULongMath();
        if (t == typeof(string)) return new StringMath();
        if (t == typeof(Vector2)) return new Vector2Math();
        if (t == typeof(Vector3)) return new Vector3Math();
        if (t == typeof(Vector4)) return new Vector4Math();
        if (t == typeof(Quaternion)) return new QuaternionMath();
        if (t == typeof(Color)) return new ColorMath();
        if (t == typeof(Rect)) return new RectMath();
        if (t == typeof(RectOffset)) return new RectOffsetMath();
        return null;
    }

    /// <summary>
    /// Operands become double before the subtraction, so an unsigned end below its start gives a
    /// negative difference instead of wrapping.
    /// </summary>
    static double L(double a, double b, float k) => a + (b - a) * k;

    sealed class FloatMath : TweenMath<float>
    {
        public override float Lerp(float a, float b, float k) => a + (b - a) * k;
        public override float Add(float a, float b) => a + b;
        public override float Distance(float a, float b) => MathF.Abs(b - a);
    }

    sealed class DoubleMath : TweenMath<double>
    {
        public override double Lerp(double a, double b, float k) => L(a, b, k);
        public override double Add(double a, double b) => a + b;
        public override float Distance(double a, double b) => (float)Math.Abs(b - a);
    }

    // integers round to the nearest value (halves away from zero) and stay inside their type's range
    sealed class IntMath : TweenMath<int>
    {
        /// <summary>
        /// The clamp matters when k overshoots: from 0 to int.MaxValue at k = 1.2 the blend is
        /// about 2.58 billion, which the cast could not hold.
        /// </summary>
        public override int Lerp(int a, int b, float k) => (int)Math.Clamp(Math.Round(L(a, b, k), MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue);
        /// <summary>
        /// Wraps on overflow, whereas the blend above stops at the limits.
        /// </summary>
        public override int Add(int a, int b) => unchecked(a + b);
        /// <summary>
        /// Widened to long first, as int.MinValue to int.MaxValue is 4294967295 apart, too far for
        /// an int.
        /// </summary>
        public override float Distance(int a, int b) => MathF.Abs((float)((long)b - a));
    }

    sealed class UIntMath : TweenMath<uint>
    {
        /// <summary>
        /// From 10 to 0 at k = 1.2 the blend is -2, which is held at 0.
        /// </summary>
        public override uint Lerp(uint a, uint b, float k) => (uint)Math.Clamp(Math.Round(L(a, b, k), MidpointRounding.AwayFromZero), 0, uint.MaxValue);
        /// <summary>
        /// Wrapping lets a huge addend act as a negative one: 5 + uint.MaxValue gives 4.
        /// </summary>
        public override uint Add(uint a, uint b) => unchecked(a + b);
        public override float Distance(uint a, uint b) => MathF.Abs((float)((long)b - a));
    }

    sealed class LongMath : TweenMath<long>
    {
        public override long Lerp(long a, long b, float k) => (long)Math.Clamp(Math.Round(L(a, b, k), MidpointRounding.AwayFromZero), long.MinValue, long.MaxValue);
        public override long Add(long a, long b) => unchecked(a + b);
        /// <summary>
        /// Subtracts as double, since the gap between two far-apart longs can exceed the range of
        /// long.
        /// </summary>
        public override float Distance(long a, long b) => (float)Math.Abs((double)b - a);
    }

    sealed class ULongMath : TweenMath<ulong>
    {
        public override ulong Lerp(ulong a, ulong b, float k)
        {
            double v = Math.Round(L(a, b, k), MidpointRounding.AwayFromZero);
            // Both limits are tested before the cast, so only a value that fits in ulong is
            // converted.
            return v <= 0 ? 0 : v >= ulong.MaxValue ? ulong.MaxValue : (ulong)v;
        }
        public override ulong Add(ulong a, ulong b) => unchecked(a + b);
        public override float Distance(ulong a, ulong b) => (float)Math.Abs((double)b - a);
    }

    /// <summary>
    /// Typing: the end text appears character by character over the start text. At k the first
    /// round(k × end length) characters are the end's, the rest is what is left of the start.
    /// </summary>
    sealed class StringMath : TweenMath<string>
    {
        public override string Lerp(string a, string b, float k)
        {
            a ??= "";
            b ??= "";
            // Unlike the numeric types, text stops at its two ends: k outside 0..1 gives the whole
            // start or the whole end.
            if (k <= 0f) return a;
            if (k >= 1f) return b;
            // This rounds halves to even, so 5 characters at k = 0.5 give n = 2. With k below 1
            // here, n never exceeds the end's length.
            int n = (int)MathF.Round(b.Length * k);
            // Nothing of the start is left to show. The check also keeps n inside the start for
            // the slice below.
            if (n >= a.Length) return n >= b.Length ? b : b[..n];
            // From "hello" to "HI" at k = 0.5, n is 1 and the result is "Hello". A start longer
            // than the end keeps its tail until k reaches 1, where it disappears in one step.
            return string.Concat(b.AsSpan(0, n), a.AsSpan(n));
        }
        public override string Add(string a, string b) => (a ?? "") + (b ?? "");
        /// <summary>
        /// The longer text counts, so erasing 8 characters to an empty end measures 8, not 0.
        /// </summary>
        public override float Distance(string a, string b) => Math.Max((a ?? "").Length, (b ?? "").Length);
    }

    sealed class Vector2Math : TweenMath<Vector2>
    {
        public override Vector2 Lerp(Vector2 a, Vector2 b, float k) => new(a.x + (b.x - a.x) * k, a.y + (b.y - a.y) * k);
        public override Vector2 Add(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
        public override float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
    }

    sealed class Vector3Math : TweenMath<Vector3>
    {
        public override Vector3 Lerp(Vector3 a, Vector3 b, float k) => new(a.x + (b.x - a.x) * k, a.y + (b.y - a.y) * k, a.z + (b.z - a.z) * k);
        public override Vector3 Add(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
        public override float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
    }

    sealed class Vector4Math : TweenMath<Vector4>
    {
        public override Vector4 Lerp(Vector4 a, Vector4 b, float k) =>
            new(a.x + (b.x - a.x) * k, a.y + (b.y - a.y) * k, a.z + (b.z - a.z) * k, a.w + (b.w - a.w) * k);
        public override Vector4 Add(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
        public override float Distance(Vector4 a, Vector4 b)
        {
            float x = b.x - a.x, y = b.y - a.y, z = b.z - a.z, w = b.w - a.w;
            return MathF.Sqrt(x * x + y * y + z * z + w * w);
        }
    }

    /// <summary>Rotations blend along the shorter arc; a relative end is turned on after the start.</summary>
    sealed class QuaternionMath : TweenMath<Quaternion>
    {
        public override Quaternion Lerp(Quaternion a, Quaternion b, float k) => Quaternion.SlerpUnclamped(a, b, k);
        /// <summary>
        /// The order matters, as quaternion multiplication is not commutative.
        /// </summary>
        public override Quaternion Add(Quaternion a, Quaternion b) => a * b;
        /// <summary>
        /// Measured as an angle, so a speed-based rotation has its speed in angle per second.
        /// </summary>
        public override float Distance(Quaternion a, Quaternion b) => Quaternion.Angle(a, b);
    }

    sealed class ColorMath : TweenMath<Color>
    {
        /// <summary>
        /// Channels are not clamped here, so an overshooting k can push them outside 0..1.
        /// </summary>
        public override Color Lerp(Color a, Color b, float k) =>
            new(a.r + (b.r - a.r) * k, a.g + (b.g - a.g) * k, a.b + (b.b - a.b) * k, a.a + (b.a - a.a) * k);
        public override Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
        /// <summary>
        /// Alpha weighs as much as a colour channel: opaque black to opaque white is about 1.73,
        /// and a pure fade from 0 to 1 is 1.
        /// </summary>
        public override float Distance(Color a, Color b)
        {
            float r = b.r - a.r, g = b.g - a.g, bl = b.b - a.b, al = b.a - a.a;
            return MathF.Sqrt(r * r + g * g + bl * bl + al * al);
        }
    }

    sealed class RectMath : TweenMath<Rect>
    {
        public override Rect Lerp(Rect a, Rect b, float k) =>
            new(a.x + (b.x - a.x) * k, a.y + (b.y - a.y) * k, a.width + (b.width - a.width) * k, a.height + (b.height - a.height) * k);
        public override Rect Add(Rect a, Rect b) => new(a.x + b.x, a.y + b.y, a.width + b.width, a.height + b.height);
        /// <summary>
        /// Moving and resizing count together: 3 along x plus 4 in width measures 5.
        /// </summary>
        public override float Distance(Rect a, Rect b)
        {
            float x = b.x - a.x, y = b.y - a.y, w = b.width - a.width, h = b.height - a.height;
            return MathF.Sqrt(x * x + y * y + w * w + h * h);
        }
    }

    /// <summary>Insets are whole numbers: each blends and rounds; a new offset object per step.</summary>
    sealed class RectOffsetMath : TweenMath<RectOffset>
    {
        /// <summary>
        /// Halves go away from zero, so 0 to 5 at k = 0.5 gives 3, and 0 to -5 gives -3.
        /// </summary>
        static int R(int a, int b, float k) => (int)MathF.Round(a + (b - a) * k, MidpointRounding.AwayFromZero);

        public override RectOffset Lerp(RectOffset a, RectOffset b, float k) =>
            new(R(a.left, b.left, k), R(a.right, b.right, k), R(a.top, b.top, k), R(a.bottom, b.bottom, k));
        public override RectOffset Add(RectOffset a, RectOffset b) =>
            new(a.left + b.left, a.right + b.right, a.top + b.top, a.bottom + b.bottom);
        /// <summary>
        /// Sums the four sides rather than taking a straight-line length as for Rect: 10 more on
        /// every side measures 40.
        /// </summary>
        public override float Distance(RectOffset a, RectOffset b) =>
            Math.Abs(b.left - a.left) + Math.Abs(b.right - a.right) + Math.Abs(b.top - a.top) + Math.Abs(b.bottom - a.bottom);
    }
}
