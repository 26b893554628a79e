/*
 * Plays clips on a small object tree and skins a two-vertex mesh, checking poses, events and
 * times. Wing makes the clip, Gull puts it into a controller on an object that also carries the
 * event listener, and the tests then drive the engine with RunFrames, because playback advances
 * only as frames run. Nine frames make 0.3 s, so a frame is 1/30 s. The skinning test runs no
 * frames and asks the renderer for its mesh directly.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : EngineTestBase
{
    sealed class Listener : GameBehaviour
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Found by the functionName of the clip's event although it is private; a rename here must
        /// be made in Wing too.
        /// </summary>
        void onFlap(string which) => Heard.Add(which);
        void onLand() => Heard.Add("land");
    }

    static AnimationClip Wing(bool loop)
    {
        var clip = new AnimationClip { name = "flap", looping = loop, length = 1 };
        // The first argument is a path below the animated object: "Wing" is the child of that
        // name, and the empty path on the next line is the object itself.
        clip.SetCurve("Wing", typeof(Transform), "localEulerAngles.z", AnimationCurve.Linear(0, 0, 1, 60));
        clip.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0, 1, 2));
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "onFlap", stringParameter = "up" });
        clip.AddEvent(new AnimationEvent { time = 0.9f, functionName = "onLand" });
        return clip;
    }

    static (GameObject go, Animator animator, Listener listener) Gull(AnimationClip fly)
    {
        var go = new GameObject("gull");
        // The name must match the path in the clip's curve, or the rotation has no target.
        new GameObject("Wing").transform.SetParent(go.transform, false);
        var listener = go.AddComponent<Listener>();
        var controller = new RuntimeAnimatorController();
        var layer = new AnimatorLayer("Base Layer") { defaultState = "Idle" };
        layer.states.Add(new AnimatorState("Idle", new AnimationClip { length = 1 }));
        // At speed 2 the one-second clip takes half a second, so normalised time grows by 1/15 per
        // frame.
        layer.states.Add(new AnimatorState("Fly", fly, speed: 2));
        controller.layers.Add(layer);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return (go, animator, listener);
    }

    [Fact]
    public void ClipSamplesChildrenAndFiresEventsByFunctionNameEachLoop()
    {
        var (go, animator, listener) = Gull(Wing(loop: true));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        animator.Play("Fly");
        RunFrames(10);                                       // the jump frame, then 0.3 s at speed 2: 0.6 of the clip
        // 0.6 of the way: 0.6 x 60 = 36 degrees and 0.6 x 2 = 1.2 up. The event at 0.5 has been
        // passed, the one at 0.9 has not.
        Assert.Equal(36f, go.transform.Find("Wing")!.localEulerAngles.z, 1);
        Assert.Equal(1.2f, go.transform.localPosition.y, 2);
        Assert.Equal(new[] { "up" }, listener.Heard);
        RunFrames(15);                                       // 0.8 s: 1.6 passes, next lap's flap too
        Assert.Equal(new[] { "up", "land", "up" }, listener.Heard);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Base Layer.Fly"));
        // Normalised time keeps counting over the laps instead of wrapping to 0.6.
        Assert.Equal(1.6f, info.normalizedTime, 2);
        Assert.True(info.loop);
    }

    [Fact]
    public void PlayAtANormalisedTimeCrossfadeAndCulling()
    {
        var (go, animator, listener) = Gull(Wing(loop: false));
        animator.Play("Fly", 0, 0.75f);
        RunFrames(1);
        // The first frame only jumps and adds no time: 0.75 x 60 = 45.
        Assert.Equal(45f, go.transform.Find("Wing")!.localEulerAngles.z, 1);
        Assert.Empty(listener.Heard);                        // a jump fires nothing

        animator.Play("Idle");
        animator.CrossFade("Fly", 0.5f, 0, 0f);
        RunFrames(1);
        Assert.True(animator.IsInTransition(0));
        RunFrames(10);
        Assert.False(animator.IsInTransition(0));

        animator.cullingMode = AnimatorCullingMode.CullCompletely;  // no renderer below: nothing moves
        float before = animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        // Fly started at 0 and has had eleven frames at most, about 0.73 of the clip, so a time
        // that stands still comes from the culling and not from the clip's end.
        RunFrames(5);
        Assert.Equal(before, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void SkinnedMeshMovesEachVertexWithItsBone()
    {
        var root = new GameObject("body");
        var arm = new GameObject("arm");
        arm.transform.SetParent(root.transform, false);
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = new Mesh { vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0) }, triangles = new int[0] };
        skin.bones = new[] { root.transform, arm.transform };
        skin.boneIndices = new[] { 0, 1 };
        // Must come before the arm moves: skinning measures movement from this pose, so binding
        // later would leave vertex 1 at (1, 0, 0).
        skin.BindCurrentPose();
        arm.transform.localPosition = new Vector3(0, 2, 0);
        var baked = new Mesh();
        skin.BakeMesh(baked);
        Assert.Equal(new Vector3(0, 0, 0), baked.vertices[0]);
        Assert.Equal(new Vector3(1, 2, 0), baked.vertices[1]);

        // what the renderer draws is baked again only when the pose, the mesh or the bone assignment changed
        var drawn = skin.DrawMesh!;
        int version = drawn.version;
        Assert.Equal(new Vector3(1, 2, 0), drawn.vertices[1]);
        Assert.Same(drawn, skin.DrawMesh);
        // The same object with the same version shows that reading DrawMesh again did no new bake.
        Assert.Equal(version, drawn.version);
        arm.transform.localPosition = new Vector3(0, 3, 0);
        Assert.Equal(new Vector3(1, 3, 0), skin.DrawMesh!.vertices[1]);
        // No setter runs for an element write, so the renderer has to notice the changed contents.
        // Vertex 1 now follows the unmoved root and loses the arm's height of 3.
        skin.boneIndices[1] = 0;                                    // edited in place: seen too
        Assert.Equal(new Vector3(1, 0, 0), skin.DrawMesh!.vertices[1]);
        skin.sharedMesh.vertices = new[] { new Vector3(0, 0, 0), new Vector3(5, 0, 0) };
        Assert.Equal(new Vector3(5, 0, 0), skin.DrawMesh!.vertices[1]);
    }
}
