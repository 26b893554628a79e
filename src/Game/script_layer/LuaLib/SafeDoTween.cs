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
        // delegates bound to the transform itself: no closure object besides them
        return Tweening.To(target.SafeScale, target.SetSafeScale, endValue, duration);
    }

    static Vector3 SafeScale(this Transform target) => Engine.Object.IsAlive(target) ? target.localScale : Vector3.zero;

    static void SetSafeScale(this Transform target, Vector3 v)
    {
        if (Engine.Object.IsAlive(target)) target.localScale = v;
    }

    /// <summary>The uniform form: to (endValue, endValue, endValue).</summary>
    public static Tweener<Vector3> DOScale(Transform target, float endValue, float duration) =>
        DOScale(target, new Vector3(endValue, endValue, endValue), duration);
}
