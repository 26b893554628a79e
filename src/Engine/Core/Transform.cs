/*
 * Links objects into a tree and turns each one's local pose into a world pose on demand. The local
 * position, rotation and scale are what is stored; world setters convert through the parent and
 * end in those fields. A write runs Invalidate, which marks this transform and its descendants
 * dirty, and the next world read runs EnsureWorld, which first brings the ancestors up to date.
 * SetParent keeps the parent link, the ordered child lists and the scene's list of top-level
 * objects in step.
 */
using System.Collections;
using Engine.SceneManagement;

namespace Engine;

public enum Space { World = 0, Self = 1 }

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. World values and matrices are cached and
/// recomputed only after something on the way to the root changed.
/// </summary>
public sealed class Transform : Component, IEnumerable
{
    /// <summary>
    /// Null means top level. A change here must go with a change to the parent's _children or the
    /// scene's Roots, as SetParent does.
    /// </summary>
    internal Transform? _parent;
    /// <summary>
    /// The list order is the sibling order that GetChild and GetSiblingIndex report.
    /// </summary>
    internal readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.identity;
    Vector3 _localScale = Vector3.one;

    /// <summary>
    /// Rule for the cache: a dirty transform has only dirty descendants, so a clean one has only
    /// clean ancestors. Invalidate relies on this to stop early.
    /// </summary>
    bool _worldDirty = true;
    /// <summary>
    /// Kept apart from _worldDirty so that the matrix inverse is worked out only when somebody asks
    /// for it.
    /// </summary>
    bool _inverseDirty = true;
    Matrix4x4 _localToWorld;
    Matrix4x4 _worldToLocal;
    Quaternion _worldRotation;
    /// <summary>Changes each time this transform's world matrix is recomputed; caches of this transform's pose compare it.</summary>
    internal int _worldVersion;

    internal Transform() { }

    /// <summary>
    /// Raised by a change of this pose or an ancestor's. Nothing in this class lowers it, so
    /// whoever watches it resets it.
    /// </summary>
    public bool hasChanged { get; set; } = true;

    // --- local pose ------------------------------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalized on the way in, because repeated multiplication, as in Rotate, lets the length
        // drift away from 1.
        set { _localRotation = value.normalized; Invalidate(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    /// <summary>
    /// Sets both values with a single invalidation.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = rotation.normalized;
        Invalidate();
    }

    // --- world pose ------------------------------------------------------------------------------------------

    public Vector3 position
    {
        // The fourth column of the world matrix holds the translation.
        get { EnsureWorld(); return new(_localToWorld.m03, _localToWorld.m13, _localToWorld.m23); }
        // The stored value is local, so a world point goes through the parent's inverse. With an
        // unrotated parent at (10, 0, 0) and scale 2, world (14, 0, 0) is stored as (2, 0, 0).
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        // World rotation is parent times local, so local is the parent's inverse times world. The
        // order matters, as quaternion products do not commute.
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // The order of these two is free: each converts through the parent alone and leaves the
        // other's local field untouched.
        this.position = position;
        this.rotation = rotation;
    }

    /// <summary>The world scale, approximate when a parent is rotated and scaled non-uniformly.</summary>
    public Vector3 lossyScale
    {
        get
        {
            EnsureWorld();
            // Undo the world rotation; the diagonal of what remains is the scale along the object's own axes.
            var inv = Quaternion.Inverse(_worldRotation);
            var x = inv * new Vector3(_localToWorld.m00, _localToWorld.m10, _localToWorld.m20);
            var y = inv * new Vector3(_localToWorld.m01, _localToWorld.m11, _localToWorld.m21);
            var z = inv * new Vector3(_localToWorld.m02, _localToWorld.m12, _localToWorld.m22);
            // Off-diagonal parts, which are the shear left by rotated parents with uneven scale,
            // are dropped here; that is why the result is approximate.
            return new(x.x, y.y, z.z);
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { EnsureWorld(); return _localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            // EnsureWorld runs first because it raises _inverseDirty when it rebuilds the world
            // matrix; testing the flag before it could miss that.
            if (_inverseDirty)
            {
                _worldToLocal = _localToWorld.inverse;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        // The new rotation is built from the world up axis alone, so the previous heading is not
        // carried over.
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    // --- hierarchy -------------------------------------------------------------------------------------------

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index)
    {
        // The cast to uint checks both ends at once: -1 becomes 4294967295 and fails the same
        // comparison.
        if ((uint)index >= (uint)_children.Count) throw new ArgumentOutOfRangeException(nameof(index), "Transform child out of bounds");
        return _children[index];
    }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the top level of its scene), at the end of the
    /// child list. With <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local pose is.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        // A destroyed parent counts as none, so the object goes to the top level.
        if (parent is not null && parent._destroyed) parent = null;
        // Setting the same parent again does nothing, so the object also keeps its place among its
        // siblings.
        if (ReferenceEquals(parent, _parent)) return;
        // Walks up from the new parent to refuse a cycle, which would make root, EnsureWorld and
        // every other walk to the top run without end.
        for (var p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
            {
                Debug.LogError($"Cannot make '{name}' a child of its own descendant '{parent!.name}'.");
                return;
            }
        }
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // The world pose has to be read before the links change, since it is computed through the
        // old parent.
        if (worldPositionStays) { worldPos = position; worldRot = rotation; worldScale = lossyScale; }

        var go = gameObject;
        // An object is listed in one place, its parent's children or its scene's Roots, so it
        // leaves the old list before joining the new one.
        if (_parent is not null) _parent._children.Remove(this);
        else go._scene?.Roots.Remove(go);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            var scene = parent.gameObject._scene;
            // Each object stores its own scene, so a move across scenes has to relabel the whole
            // subtree.
            if (!ReferenceEquals(scene, go._scene)) SetSceneRecursive(scene);
        }
        else
        {
            // Leaving a parent keeps the scene the object already has.
            go._scene?.Roots.Add(go);
        }

        if (worldPositionStays)
        {
            // The fields are written directly, as the setters would invalidate once per value; the
            // single Invalidate below covers them all.
            _localRotation = parent is null ? worldRot : (Quaternion.Inverse(parent.rotation) * worldRot).normalized;
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            if (parent is null) _localScale = worldScale;
            else
            {
                var ps = parent.lossyScale;
                // World scale 6 under a parent of scale 2 gives a local scale of 3.
                _localScale = new(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
            }
        }
        Invalidate();
        // Runs last, when links, scene and pose are all in their final state.
        Lifecycle.RefreshActive(go);
    }

    /// <summary>
    /// A parent flattened to zero on an axis has no usable quotient; 0 keeps infinity and NaN out
    /// of the local scale.
    /// </summary>
    static float Div(float a, float b) => b == 0f ? 0f : a / b;

    internal void SetSceneRecursive(SceneData? scene)
    {
        gameObject._scene = scene;
        for (int i = 0; i < _children.Count; i++) _children[i].SetSceneRecursive(scene);
    }

    /// <summary>Removes a destroyed object from its parent or its scene.</summary>
    internal void DetachForDestroy()
    {
        var go = gameObject;
        if (_parent is not null) _parent._children.Remove(this);
        else go._scene?.Roots.Remove(go);
    }

    /// <summary>
    /// Takes children from the end; each SetParent shortens the list, which ends the loop. Children
    /// A, B, C therefore join the scene's Roots as C, B, A, with their world poses kept.
    /// </summary>
    public void DetachChildren()
    {
        while (_children.Count > 0) _children[^1].SetParent(null, true);
    }

    public bool IsChildOf(Transform parent)
    {
        // The walk starts at this transform itself, so an object counts as a child of itself.
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, parent)) return true;
        return false;
    }

    /// <summary>Index among the siblings (top-level objects count as siblings within their scene).</summary>
    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        // An object without a scene has no siblings to count and reports 0.
        return gameObject._scene?.Roots.IndexOf(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is not null) Move(_parent._children, this, index);
        else if (gameObject._scene is { } scene) Move(scene.Roots, gameObject, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    static void Move<T>(List<T> list, T item, int index)
    {
        int from = list.IndexOf(item);
        if (from < 0) return;
        list.RemoveAt(from);
        // Clamped after the removal, so the index is the final position: moving A to 1 in A, B, C
        // gives B, A, C. The int.MaxValue from SetAsLastSibling becomes 2 here, the end of the
        // shortened list.
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, item);
    }

    /// <summary>The descendant at a "/"-separated path of child names (inactive children included); null when missing.</summary>
    public Transform? Find(string n)
    {
        ArgumentNullException.ThrowIfNull(n);
        var current = this;
        // the path's parts are read in place (animation curves look their targets up every frame)
        ReadOnlySpan<char> rest = n;
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            // Empty parts are skipped, so "/a//b/" finds the same object as "a/b", and an empty
            // path returns this transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            var children = current._children;
            // The first living child with the name is taken for good: if two children are called
            // "a" and only the second holds "b", "a/b" gives null.
            for (int i = 0; i < children.Count; i++)
                if (!children[i]._destroyed && part.SequenceEqual(children[i].gameObject.name)) { next = children[i]; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    [Obsolete("Use Find.")]
    public Transform? FindChild(string n) => Find(n);

    /// <summary>
    /// Enumerates a copy, so a loop body may reparent or reorder children without breaking the
    /// loop.
    /// </summary>
    public IEnumerator GetEnumerator() => _children.ToArray().GetEnumerator();

    // --- points and directions -------------------------------------------------------------------------------

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    /// <summary>Rotates a direction into world space (scale is ignored; the length is kept).</summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 TransformDirection(float x, float y, float z) => TransformDirection(new Vector3(x, y, z));
    /// <summary>
    /// The inverse of TransformDirection: it undoes the rotation only, so scale has no effect.
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 InverseTransformDirection(float x, float y, float z) => InverseTransformDirection(new Vector3(x, y, z));

    /// <summary>Transforms a vector into world space with rotation and scale (not position).</summary>
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 TransformVector(float x, float y, float z) => TransformVector(new Vector3(x, y, z));
    /// <summary>
    /// Undoes rotation and scale but not position, as the counterpart of TransformVector.
    /// </summary>
    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(float x, float y, float z) => InverseTransformVector(new Vector3(x, y, z));

    // --- movement --------------------------------------------------------------------------------------------

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) position += translation;
        else position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Translate(Vector3 translation, Transform? relativeTo)
    {
        // Uses the axes of the other transform; without one, the translation is taken along the
        // world axes.
        if (relativeTo is not null) position += relativeTo.TransformDirection(translation);
        else position += translation;
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the object's own axes, on the left about the world
        // axes.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Turns the offset from the pivot, then adds the pivot back: at (2, 0, 0), half a turn
        // about y around (1, 0, 0) ends at the origin. The line below turns the object by the same
        // amount.
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    /// <summary>Turns the object so its forward (+z) points at the point and its up leans towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Closer than about a millionth of a unit there is no reliable direction, so the rotation
        // is left alone.
        if (dir.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.LookRotation(dir, worldUp);
    }

    // --- caching ---------------------------------------------------------------------------------------------

    void Invalidate()
    {
        hasChanged = true;
        if (_worldDirty) return; // a dirty transform's descendants are dirty already
        _worldDirty = true;
        _inverseDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].InvalidateFromParent();
    }

    void InvalidateFromParent()
    {
        hasChanged = true;
        if (_worldDirty) return;
        // Marked before going on to the children, so the whole subtree below ends up dirty as the
        // early return requires.
        _worldDirty = true;
        _inverseDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].InvalidateFromParent();
    }

    /// <summary>
    /// Must run before the cached world fields are read. It recurses up to the nearest clean
    /// ancestor and computes downwards from there.
    /// </summary>
    internal void EnsureWorld()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // The parent comes first, both because its matrix is used next and so that no clean
            // transform sits under a dirty one.
            _parent.EnsureWorld();
            _localToWorld = _parent._localToWorld * local;
            // Built from rotations alone, so scale and shear in the matrix do not affect it;
            // normalizing keeps rounding errors from growing with depth.
            _worldRotation = (_parent._worldRotation * _localRotation).normalized;
        }
        _worldDirty = false;
        _inverseDirty = true;
        _worldVersion = unchecked(_worldVersion + 1); // a plain count of its own: no locked instruction per move
    }
}
