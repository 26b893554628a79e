using Engine;

namespace CameraRig;

/// <summary>Where a virtual camera puts the real camera: a world position, a world rotation and a lens.</summary>
public struct CameraPose
{
    public Vector3 Position;
    public Quaternion Rotation;
    public LensSettings Lens;

    public CameraPose(Vector3 position, Quaternion rotation, LensSettings lens)
    {
        Position = position;
        Rotation = rotation;
        Lens = lens;
    }

    /// <summary>Part way from <paramref name="a"/> to <paramref name="b"/> (t in [0, 1]): positions lerp, rotations slerp, lenses lerp.</summary>
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t) => new(
        Vector3.LerpUnclamped(a.Position, b.Position, t),
        Quaternion.Slerp(a.Rotation, b.Rotation, t),
        LensSettings.Lerp(a.Lens, b.Lens, t));

    public override readonly string ToString() => $"{Position} {Rotation.eulerAngles} {Lens}";
}
