/*
 * Normalizes the direction in both constructor and setter, so the distance given to GetPoint is a
 * true length and the distance from Plane.Raycast can be passed to it directly.
 */
namespace Engine;

/// <summary>A half-line from <see cref="origin"/> along a unit <see cref="direction"/>.</summary>
public struct Ray
{
    Vector3 _origin;
    Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction) { _origin = origin; _direction = direction.normalized; }

    public Vector3 origin { readonly get => _origin; set => _origin = value; }
    public Vector3 direction { readonly get => _direction; set => _direction = value.normalized; }

    public readonly Vector3 GetPoint(float distance) => _origin + _direction * distance;
    public override readonly string ToString() => $"Origin: {_origin}, Dir: {_direction}";
}
