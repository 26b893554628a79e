/*
 * Builds tweens out of getter and setter lambdas that close over one transform, material, audio
 * source, camera or light, and hands them to the creation methods of Tweening, which register them
 * with the runner. The target is then set on the result, because group calls such as KillTweens
 * find a tween by comparing that reference. Most methods are a single such call. Rotations need
 * more: they share one private builder, which picks the arithmetic from the rotate mode and uses a
 * start hook to finish what depends on the rotation at start time.
 */
using Engine;

namespace Tweens;

/// <summary>
/// Ready-made tweens of the engine's objects. Each tween has the object as its target, so it is killed when the
/// object is destroyed and can be killed or completed with <see cref="Tweening.Kill"/>(object). Every tween reads
/// its start value when it starts, not when it is made.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>
    /// Tags the tween with the object its lambdas drive and keeps the concrete Tweener&lt;T&gt;
    /// type, so callers can still chain ChangeEndValue or ChangeValues.
    /// </summary>
    static Tweener<T> On<T>(Tweener<T> t, object target) => t.SetTarget(target);

    // ---- transforms

    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 endValue, float duration) =>
        On(Tweening.To(() => t.position, v => t.position = v, endValue, duration), t);

    /// <summary>
    /// The setter reads the whole position again at each step and replaces only x, so tweens of y
    /// and z can run beside this one. A MoveTo running at the same time writes all three axes and
    /// would compete with it.
    /// </summary>
    public static Tweener<float> MoveXTo(this Transform t, float endValue, float duration) =>
        On(Tweening.To(() => t.position.x, v => { var p = t.position; p.x = v; t.position = p; }, endValue, duration), t);

    public static Tweener<float> MoveYTo(this Transform t, float endValue, float duration) =>
        On(Tweening.To(() => t.position.y, v => { var p = t.position; p.y = v; t.position = p; }, endValue, duration), t);

    public static Tweener<float> MoveZTo(this Transform t, float endValue, float duration) =>
        On(Tweening.To(() => t.position.z, v => { var p = t.position; p.z = v; t.position = p; }, endValue, duration), t);

    /// <summary>
    /// Works in the parent's space, so the object still follows a moving parent during the tween.
    /// </summary>
    public static Tweener<Vector3> LocalMoveTo(this Transform t, Vector3 endValue, float duration) =>
        On(Tweening.To(() => t.localPosition, v => t.localPosition = v, endValue, duration), t);

    public static Tweener<float> LocalMoveYTo(this Transform t, float endValue, float duration) =>
        On(Tweening.To(() => t.localPosition.y, v => { var p = t.localPosition; p.y = v; t.localPosition = p; }, endValue, duration), t);

    /// <summary>Turns to Euler angles <paramref name="endValue"/> (world), the way <paramref name="mode"/> says.</summary>
    public static Tweener<Vector3> RotateTo(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(t, endValue, duration, mode, local: false);

    public static Tweener<Vector3> LocalRotateTo(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(t, endValue, duration, mode, local: true);

    /// <summary>Turns to a rotation along the shorter arc.</summary>
    public static Tweener<Quaternion> RotateQuaternionTo(this Transform t, Quaternion endValue, float duration) =>
        On(Tweening.To(() => t.rotation, v => t.rotation = v, endValue, duration), t);

    /// <summary>
    /// Common builder of the Euler rotations. The two axis-add modes treat the angles as a turn
    /// added to the start rotation; the other modes interpolate the Euler angles themselves. With
    /// local set, the local rotation is read and written instead of the world one.
    /// </summary>
    static Tweener<Vector3> Rotation(Transform t, Vector3 angles, float duration, RotateMode mode, bool local)
    {
        if (mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd)
        {
            // tween an added angle from 0 and turn the start rotation by it around world or own axes
            Quaternion start = Quaternion.identity;
            // Stands in for the tweened property: the getter returns it, so the tween runs from
            // zero to the given angles whatever the object's rotation is.
            Vector3 added = Vector3.zero;
            bool world = mode == RotateMode.WorldAxisAdd;
            Tweener<Vector3> add = Tweening.To(() => added, v =>
            {
                added = v;
                // The rotation is rebuilt from the fixed start at each step rather than added to
                // the current one, so errors don't pile up and going back to zero restores the
                // start rotation.
                Quaternion turn = Quaternion.Euler(v);
                // Order matters, as quaternion products don't commute: the turn on the left acts
                // around the axes of the space the rotation is given in, on the right around the
                // object's own axes.
                Quaternion r = world ? turn * start : start * turn;
                if (local) t.localRotation = r; else t.rotation = r;
            }, angles, duration);
            // Captured when the tween starts, so a delay or an earlier tween may still change the
            // rotation. It must run before the first setter call, or the turn would begin from
            // identity.
            add.OnStartFirst(() => start = local ? t.localRotation : t.rotation);
            return On(add, t);
        }
        Tweener<Vector3> tw = Tweening.To(() => local ? t.localEulerAngles : t.eulerAngles,
            v => { if (local) t.localEulerAngles = v; else t.eulerAngles = v; }, angles, duration);
        // Needs the start value to have been read already. ChangeValues keeps the duration and
        // replaces only the end: from 350 to 10 becomes 350 to 370, a turn of 20 degrees. Relative
        // tweens are left out because their offset is meant literally; an offset of 270 would
        // otherwise turn into -90.
        if (mode == RotateMode.Fast) tw.OnStartFirst(() => { if (!tw.isRelative) tw.ChangeValues(tw.StartValue, ShortestEnd(tw.StartValue, tw.EndValue)); });
        return On(tw, t);
    }

    /// <summary>The end angles moved by whole turns so that no axis turns more than 180 degrees.</summary>
    internal static Vector3 ShortestEnd(Vector3 from, Vector3 to) =>
        new(from.x + DeltaAngle(from.x, to.x), from.y + DeltaAngle(from.y, to.y), from.z + DeltaAngle(from.z, to.z));

    /// <summary>
    /// Signed turn from a to b in degrees, within -180 to 180.
    /// </summary>
    static float DeltaAngle(float a, float b)
    {
        // The remainder keeps the sign of b - a, so both sides need correcting below: 350 to 10
        // gives -340, then 20; 10 to 350 gives 340, then -20. Exactly 180 or -180 stays as it is,
        // and whole turns give 0.
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 endValue, float duration) =>
        On(Tweening.To(() => t.localScale, v => t.localScale = v, endValue, duration), t);

    /// <summary>
    /// Gives the three axes the same end value; differing start scales are kept and converge on it.
    /// </summary>
    public static Tweener<Vector3> ScaleTo(this Transform t, float endValue, float duration) =>
        t.ScaleTo(new Vector3(endValue, endValue, endValue), duration);

    /// <summary>
    /// Punches and shakes come back as plain Tweener, which the helper above doesn't accept, so
    /// they set the target themselves.
    /// </summary>
    public static Tweener PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweening.Punch(() => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>
    /// The punch is in Euler degrees per axis, applied to the local angles.
    /// </summary>
    public static Tweener PunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweening.Punch(() => t.localEulerAngles, v => t.localEulerAngles = v, punch, duration, vibrato, elasticity).SetTarget(t);

    public static Tweener PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweening.Punch(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>
    /// One strength serves the three axes; call Tweening.Shake directly for a different strength
    /// per axis.
    /// </summary>
    public static Tweener ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweening.Shake(() => t.localPosition, v => t.localPosition = v, duration, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut).SetTarget(t);

    public static Tweener ShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweening.Shake(() => t.localEulerAngles, v => t.localEulerAngles = v, duration, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut).SetTarget(t);

    public static Tweener ShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweening.Shake(() => t.localScale, v => t.localScale = v, duration, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>Moves along <paramref name="path"/> (world positions); with a path mode other than Ignore it faces along the path.</summary>
    public static PathTweener PathTo(this Transform t, Vector3[] path, float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Ignore)
    {
        PathTweener p = Tweening.Path(() => t.position, v => t.position = v, path, duration, pathType);
        // The transform is handed over whatever the mode is, as the path tween otherwise only
        // knows the getter and setter and has no object to turn.
        p.orientTransform = t;
        p.pathMode = pathMode;
        return p.SetTarget(t);
    }

    /// <summary>
    /// Like PathTo, but the waypoints are positions in the parent's space.
    /// </summary>
    public static PathTweener LocalPathTo(this Transform t, Vector3[] path, float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Ignore)
    {
        PathTweener p = Tweening.Path(() => t.localPosition, v => t.localPosition = v, path, duration, pathType);
        p.orientTransform = t;
        p.pathMode = pathMode;
        return p.SetTarget(t);
    }

    // ---- materials

    public static Tweener<Color> ColorTo(this Material m, Color endValue, float duration) =>
        On(Tweening.To(() => m.color, v => m.color = v, endValue, duration), m);

    /// <summary>
    /// The property name is captured and used for each read and write, so it must name a colour of
    /// the material's shader for as long as the tween runs.
    /// </summary>
    public static Tweener<Color> ColorTo(this Material m, Color endValue, string property, float duration) =>
        On(Tweening.To(() => m.GetColor(property), v => m.SetColor(property, v), endValue, duration), m);

    /// <summary>Fades the main colour's alpha.</summary>
    public static Tweener<float> FadeTo(this Material m, float endValue, float duration) =>
        On(Tweening.ToAlpha(() => m.color, v => m.color = v, endValue, duration), m);

    public static Tweener<float> FloatTo(this Material m, float endValue, string property, float duration) =>
        On(Tweening.To(() => m.GetFloat(property), v => m.SetFloat(property, v), endValue, duration), m);

    // ---- audio

    public static Tweener<float> FadeTo(this AudioSource a, float endValue, float duration) =>
        On(Tweening.To(() => a.volume, v => a.volume = v, endValue, duration), a);

    public static Tweener<float> PitchTo(this AudioSource a, float endValue, float duration) =>
        On(Tweening.To(() => a.pitch, v => a.pitch = v, endValue, duration), a);

    // ---- cameras and lights

    public static Tweener<float> FieldOfViewTo(this Camera c, float endValue, float duration) =>
        On(Tweening.To(() => c.fieldOfView, v => c.fieldOfView = v, endValue, duration), c);

    public static Tweener<float> OrthoSizeTo(this Camera c, float endValue, float duration) =>
        On(Tweening.To(() => c.orthographicSize, v => c.orthographicSize = v, endValue, duration), c);

    public static Tweener<float> IntensityTo(this Light l, float endValue, float duration) =>
        On(Tweening.To(() => l.intensity, v => l.intensity = v, endValue, duration), l);

    public static Tweener<Color> ColorTo(this Light l, Color endValue, float duration) =>
        On(Tweening.To(() => l.color, v => l.color = v, endValue, duration), l);

    /// <summary>Kills the tweens targeting <paramref name="target"/>; returns how many.</summary>
    public static int KillTweens(this Engine.Object target, bool complete = false) => Tweening.Kill(target, complete);

    /// <summary>Completes the tweens targeting <paramref name="target"/>; returns how many.</summary>
    public static int CompleteTweens(this Engine.Object target) => Tweening.Complete(target);

    /// <summary>Runs <paramref name="first"/> when the tween starts, before its own start callback.</summary>
    internal static T OnStartFirst<T>(this T t, Action first) where T : Tween
    {
        // Adds to the hooks instead of replacing them, so several can be registered and run in the
        // order added. They're kept apart from onStart, which OnStart overwrites, so a caller
        // setting that callback can't remove the rotation set-up.
        t.startHooks += first;
        return t;
    }
}
