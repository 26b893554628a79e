using Engine;
using Tweens;

namespace LuaLib;

/// <summary>
/// Scale tweens that survive their target: the tween is not bound to the transform, reads the zero vector
/// and writes nothing once the transform is destroyed, and simply runs to its end.
/// </summary>
public static class SafeDoTween
{
    public static Tweener<Vector3> DOScale(Transform target, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweening.To(
            () => Engine.Object.IsAlive(target) ? target.localScale : Vector3.zero,
            v => { if (Engine.Object.IsAlive(target)) target.localScale = v; },
            endValue, duration);
    }

    /// <summary>The uniform form: to (endValue, endValue, endValue).</summary>
    public static Tweener<Vector3> DOScale(Transform target, float endValue, float duration) =>
        DOScale(target, new Vector3(endValue, endValue, endValue), duration);
}
