/*
 * Gives the camera tests a fresh main camera with a brain, a helper that makes virtual cameras and
 * a way to step the engine's frames.
 */
using Engine;

namespace CameraRig.Tests;

/// <summary>A headless engine loop at 30 frames a second with a real camera carrying a brain.</summary>
public abstract class RigTest : Harbor.Testing.EngineFixture
{
    protected readonly Camera Camera;
    protected readonly RigBrain Brain;

    protected RigTest()
    {
        var go = new GameObject("Main Camera");
        Camera = go.AddComponent<Camera>();
        Brain = go.AddComponent<RigBrain>();
    }

    protected static VirtualCamera Vcam(string name, Vector3 position, int priority = 10, float fov = 60f, bool active = true)
    {
        var go = new GameObject(name);
        // Deactivated before the component is added, so the virtual camera starts its life on an
        // inactive object.
        if (!active) go.SetActive(false);
        go.transform.position = position;
        var v = go.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.Lens.FieldOfView = fov;
        return v;
    }

    protected void Frames(int n) => RunFrames(n);

    protected override void Restore()
    {
        // These values are static and outlive a test; one left changed would alter the tests that
        // run after it.
        Time.timeScale = 1f;
        VirtualCamera.CreatePipelineOverride = null;
        VirtualCamera.DestroyPipelineOverride = null;
    }
}
