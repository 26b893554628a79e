/*
 * Checks what a virtual camera computes by itself: its position from a followed target, its aim,
 * and the making and destroying of its pipeline child. The targets are plain transforms, and
 * results are read after stepping frames, from the virtual camera or from the real one that the
 * brain drives. The pipeline hooks are static, so RigTest clears them in Restore.
 */
using Engine;
using Object = Engine.Object;

namespace CameraRig.Tests;

public sealed class VirtualCameraTests : RigTest
{
    [Fact]
    public void BodyKeepsTheOffsetFromTheFollowTargetAndAimLooksAtTheTarget()
    {
        var boat = new GameObject("boat").transform;
        boat.position = new Vector3(4, 0, 6);
        var v = Vcam("close", Vector3.zero);
        v.Follow = boat;
        v.LookAt = boat;
        v.FollowOffset = new Vector3(0, 3, -4);
        v.TrackedObjectOffset = new Vector3(0, 1, 0);
        Brain.DefaultBlend = new BlendDefinition(BlendStyle.Cut, 0);
        Frames(2);
        // The boat at (4, 0, 6) plus the offset (0, 3, -4) gives (4, 3, 2).
        Assert.Equal(new Vector3(4, 3, 2), v.transform.position);
        Assert.Equal(new Vector3(4, 3, 2), Camera.transform.position);
        var forward = Camera.transform.forward;
        // The aim goes to the boat plus the tracked offset, (4, 1, 6), and from (4, 3, 2) that is
        // the direction (0, -2, 4).
        var expected = Vector3.Normalize(new Vector3(0, -2, 4));
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, $"{forward}");

        boat.position = new Vector3(-4, 0, 6);
        Frames(1);
        Assert.Equal(new Vector3(-4, 3, 2), Camera.transform.position);
    }

    [Fact]
    public void WithoutTargetsTheCameraKeepsItsTransform()
    {
        var v = Vcam("fixed", new Vector3(1, 2, 3));
        v.transform.rotation = Quaternion.Euler(30, 0, 0);
        Frames(2);
        Assert.Equal(new Vector3(1, 2, 3), Camera.transform.position);
        Assert.Equal(30f, Camera.transform.eulerAngles.x, 3);
        var target = new GameObject("t").transform;
        v.LookAt = target;
        Object.Destroy(target.gameObject);
        Frames(1);                                  // gone at the end of this frame
        // The target was still there for the last frame and may have turned the camera, so the
        // rotation is set again before the frame that counts.
        v.transform.rotation = Quaternion.Euler(30, 0, 0);
        Frames(1);                                  // a destroyed target is no target
        Assert.Equal(30f, Camera.transform.eulerAngles.x, 3);
    }

    [Fact]
    public void PipelineIsMadeAndDestroyedThroughTheHooksWhenSet()
    {
        var made = new List<string>();
        var destroyed = new List<GameObject>();
        // Made before the hooks are set, so this one shows the built-in pipeline: a named child of
        // the camera.
        var plain = Vcam("plain", Vector3.zero);
        Assert.NotNull(plain.Pipeline);
        Assert.Equal(VirtualCamera.PipelineName, plain.Pipeline!.name);
        Assert.Same(plain.transform, plain.Pipeline.parent);

        VirtualCamera.CreatePipelineOverride = (vcam, name) =>
        {
            made.Add(vcam.name + "/" + name);
            var go = new GameObject(name);
            go.transform.SetParent(vcam.transform, false);
            return go.transform;
        };
        // The hook takes over the destruction, so it has to call Destroy itself besides recording
        // the object.
        VirtualCamera.DestroyPipelineOverride = go => { destroyed.Add(go); Object.Destroy(go); };
        var hooked = Vcam("hooked", Vector3.zero);
        var pipeline = hooked.Pipeline!.gameObject;
        Assert.Equal(new[] { "hooked/" + VirtualCamera.PipelineName }, made);
        // This destroys the component, not its game object, so the pipeline child goes away
        // through the hook and not along with its parent.
        Object.Destroy(hooked);
        Frames(1);
        Assert.Equal(new[] { pipeline }, destroyed);
        Assert.True(pipeline.IsDestroyed);
    }
}
