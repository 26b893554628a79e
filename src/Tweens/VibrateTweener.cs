/*
 * Moves a vector away from its start value and back in a fixed number of swings, for punches along
 * one line and for shakes in random directions. Punch and Shake choose the mode through the shared
 * constructor. Startup calls ReadValues once, which captures the origin and fills the offsets
 * table. ApplyAt then only reads both, so ReadValues has to run before it.
 */
using Engine;

namespace Tweens;

/// <summary>
/// Punches and shakes of a vector: a run of swings around the start value, ending exactly on it. The swings
/// are laid out when the tween starts, so each step is a blend between two of them.
/// </summary>
public sealed class VibrateTweener : Tweener
{
    readonly TweenGetter<Vector3> getter;
    readonly TweenSetter<Vector3> setter;
    readonly Vector3 strength;
    readonly int vibrato;
    /// <summary>
    /// A punch reads this as the share of the strength, 0 to 1, that a backward swing reaches; a
    /// shake reads it as the largest random deviation in degrees.
    /// </summary>
    readonly float elasticityOrRandomness;
    readonly bool shake, fadeOut;
    Vector3 origin;
    Vector3[] offsets = [];

    VibrateTweener(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 strength, float duration, int vibrato, float e, bool shake, bool fadeOut)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.strength = strength;
        this.vibrato = Math.Max(1, vibrato);
        elasticityOrRandomness = e;
        this.shake = shake;
        this.fadeOut = fadeOut;
        Init(duration);
        ease = Ease.OutQuad;
    }

    internal static VibrateTweener Punch(TweenGetter<Vector3> g, TweenSetter<Vector3> s, Vector3 punch, float duration, int vibrato, float elasticity) =>
        new(g, s, punch, duration, vibrato, Math.Clamp(elasticity, 0f, 1f), false, true);

    internal static VibrateTweener Shake(TweenGetter<Vector3> g, TweenSetter<Vector3> s, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut) =>
        new(g, s, strength, duration, vibrato, randomness, true, fadeOut);

    bool read;

    internal override void Startup()
    {
        if (!read) ReadValues();
    }

    internal override void ReadValues()
    {
        read = true;
        origin = getter();
        // one swing per 1/vibrato s, at least two, then back to rest
        int swings = Math.Max(2, (int)MathF.Round(vibrato * MathF.Max(duration, 0.01f)));
        offsets = new Vector3[swings + 2];
        offsets[0] = Vector3.zero;
        float angle = Engine.Random.Range(0f, 360f);
        for (int i = 1; i <= swings; i++)
        {
            // When fading over 10 swings the factor runs 1, 0.9, down to 0.1; the closing zero
            // entry then brings it to rest.
            float fade = fadeOut ? 1f - (i - 1f) / swings : 1f;
            if (shake)
            {
                // The half turn sends each swing roughly opposite to the one before; the random
                // part keeps them off a single line.
                angle += 180f + Engine.Random.Range(-elasticityOrRandomness, elasticityOrRandomness);
                Vector3 dir = Quaternion.Euler(Engine.Random.Range(-elasticityOrRandomness, elasticityOrRandomness), angle, 0f) * Vector3.forward;
                offsets[i] = new Vector3(dir.x * strength.x, dir.y * strength.y, dir.z * strength.z) * fade;
            }
            else
            {
                // out, back beyond rest by the elasticity, out again, ... each swing smaller
                float sign = (i & 1) == 1 ? 1f : -elasticityOrRandomness;
                offsets[i] = strength * (sign * fade);
            }
        }
        offsets[swings + 1] = Vector3.zero;
    }

    internal override void ApplyAt(int loop, float position)
    {
        float p = duration > 0f ? position / duration : 1f;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
        int segments = offsets.Length - 1;
        if (segments <= 0) { setter(origin); return; }
        float f = Math.Clamp(p, 0f, 1f) * segments;
        // The cap keeps p = 1 in the last segment: with 11 segments f is 11, i is 10 and the blend
        // ends on the final zero offset.
        int i = Math.Min((int)f, segments - 1);
        float local = EaseMath.Evaluate(Ease.InOutSine, f - i);
        Vector3 a = offsets[i], b = offsets[i + 1];
        setter(origin + a + (b - a) * local);
    }
}
