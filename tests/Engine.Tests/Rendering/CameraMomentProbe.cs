using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// A camera with a behaviour counting its moments, a cube seen by it counting "about to be drawn", and the static
/// pre-cull callback: the same counts come from every kind of frame (headless or in a window).
/// </summary>
internal sealed class CameraMomentProbe : IDisposable
{
    sealed class OnCamera : GameBehaviour
    {
        public int preCull, preRender, postRender, renderImage;
        protected override void OnPreCull() => preCull++;
        protected override void OnPreRender() => preRender++;
        protected override void OnPostRender() => postRender++;
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            renderImage++;
            Graphics.Blit(source, destination);
        }
    }

    sealed class OnCube : GameBehaviour
    {
        public int willRender;
        protected override void OnWillRenderObject() => willRender++;
    }

    readonly OnCamera onCamera;
    readonly OnCube onCube, onHidden;
    readonly Camera.CameraCallback countStatic;
    int staticPreCull;

    public CameraMomentProbe()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.cullingMask = 1 << 0;
        onCamera = cam.gameObject.AddComponent<OnCamera>();
        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.transform.position = new Vector3(0, 0, 5);
        onCube = cube.AddComponent<OnCube>();
        var hidden = GameObject.CreatePrimitive(PrimitiveType.Cube);
        hidden.layer = 3; // not in the camera's mask: never about to be drawn
        onHidden = hidden.AddComponent<OnCube>();
        countStatic = _ => staticPreCull++;
        Camera.onPreCull += countStatic;
    }

    public string Counts =>
        $"static={staticPreCull} preCull={onCamera.preCull} preRender={onCamera.preRender} postRender={onCamera.postRender} " +
        $"renderImage={onCamera.renderImage} willRender={onCube.willRender} hidden={onHidden.willRender}";

    public void Dispose() => Camera.onPreCull -= countStatic;
}
