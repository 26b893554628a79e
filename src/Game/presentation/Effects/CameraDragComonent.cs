using CameraRig;
using Engine;

/// <summary>
/// Turns a virtual camera around a centre point: before the first frame the camera looks at the centre, then
/// every frame it turns about the world up axis through the centre by <see cref="speed"/> degrees.
/// </summary>
public class CameraDragComonent : GameBehaviour
{
    public Transform? center;
    public VirtualCamera? camera;
    /// <summary>Degrees per frame; 0 keeps the camera still.</summary>
    public float speed;

    protected override void Start()
    {
        if (center == null || camera == null) return;
        camera.transform.LookAt(center.position);
    }

    protected override void Update()
    {
        if (center == null || camera == null || speed == 0f) return;
        camera.transform.RotateAround(center.position, Vector3.up, speed);
    }
}
