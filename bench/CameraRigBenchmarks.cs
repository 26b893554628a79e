using BenchmarkDotNet.Attributes;
using CameraRig;
using Engine;

namespace Harbor.Bench;

/// <summary>
/// The camera rig's host cost per frame: a brain over 50 enabled virtual cameras (every other one following and
/// aiming at its own moving target) with a blend running between two of them. One operation is one brain step:
/// the choice of the live camera among the 50, the update of the two blended cameras and the pose given to the
/// real camera. Baseline: the same blend written by hand for the two cameras (their poses worked out, lerped and
/// slerped, and set on the camera) without the choice.
/// </summary>
[MemoryDiagnoser]
public class CameraRigBenchmarks
{
    EngineLoop _loop = null!;
    RigBrain _brain = null!;
    Camera _camera = null!;
    VirtualCamera _from = null!, _to = null!;
    Transform[] _targets = null!;
    float _t;

    [Params(50)]
    public int Cameras { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.writeToConsole = false;
        _loop = new EngineLoop(new HeadlessBackend(), headless: true, clock: new ManualClock());
        var eye = new GameObject("Main Camera");
        _camera = eye.AddComponent<Camera>();
        _brain = eye.AddComponent<RigBrain>();
        // a blend that never ends: every step blends
        _brain.DefaultBlend = new BlendDefinition(BlendStyle.EaseInOut, 1e30f);
        _targets = new Transform[Cameras];
        var cams = new VirtualCamera[Cameras];
        for (int i = 0; i < Cameras; i++)
        {
            _targets[i] = new GameObject("target " + i).transform;
            _targets[i].position = new Vector3(i, 0, i * 0.5f);
            var v = new GameObject("vcam " + i).AddComponent<VirtualCamera>();
            v.transform.position = new Vector3(i, 5, -10);
            v.Priority = i;
            if (i % 2 == 0) { v.Follow = _targets[i]; v.LookAt = _targets[i]; }
            cams[i] = v;
        }
        _from = cams[Cameras - 1];
        _to = cams[Cameras - 2];
        _loop.RunFrame();
        _from.Priority = -1;           // the live camera changes: the blend starts
        _loop.RunFrame();
        if (!_brain.IsBlending) throw new InvalidOperationException("the brain should be blending");
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Shutdown();

    void MoveTargets()
    {
        _t += 0.01f;
        _targets[Cameras - 1].position = new Vector3(MathF.Sin(_t), 0, 0);
        _targets[Cameras - 2].position = new Vector3(0, 0, MathF.Cos(_t));
    }

    [Benchmark(Baseline = true, Description = "two cameras blended by hand")]
    public void HandBlend()
    {
        MoveTargets();
        _from.UpdateCameraState(1f / 30);
        _to.UpdateCameraState(1f / 30);
        var pose = CameraPose.Lerp(_from.State, _to.State, 0.5f);
        _camera.transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        _camera.fieldOfView = pose.Lens.FieldOfView;
        _camera.orthographicSize = pose.Lens.OrthographicSize;
        _camera.nearClipPlane = pose.Lens.NearClipPlane;
        _camera.farClipPlane = pose.Lens.FarClipPlane;
    }

    [Benchmark(Description = "brain step, 50 cameras, blending")]
    public void BrainStep()
    {
        MoveTargets();
        _brain.Step(1f / 30);
    }
}
