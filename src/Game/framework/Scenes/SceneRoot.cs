using Engine;

namespace CoreFoundation.Managers;

/// <summary>
/// The hub component on the single root object of every content scene: the references its author set (scene
/// camera, camera targets and limits, timelines, virtual cameras, light, fog, sky meshes, clouds, rain shields,
/// fade groups, soil pieces, level-bound sky objects, water, voxel files). Its own behaviour is the per-frame
/// alpha fade of the bound groups and the level test of its sky objects.
/// </summary>
public class SceneRoot : GameBehaviour
{
    /// <summary>Float property of the shared materials that the fade writes; the renderer honours it.</summary>
    public const string AlphaProperty = "_Alpha";

#pragma warning disable CS8981 // the component's data type names, as the scenes store them
    public struct cloud
    {
        public int id;
        public Vector3 pos;
        public Vector3 rotation;
        public Vector3 scale;
    }

    public struct BindGroup
    {
        public string groupName;
        public Transform?[] go;
    }

    public class SceneSkyBox
    {
        /// <summary>Lowest and highest level at which the object shows.</summary>
        public int[]? level;
        public GameObject? go;

        public void update(int card)
        {
            if (level is null || level.Length == 0 || go == null) return;
            go.SetActive(level[0] <= card && card <= level[1]);
        }
    }

    public struct voxFileItem
    {
        public string file;
        public Vector3 group_off;
        public Vector3 group_rot;
    }
#pragma warning restore CS8981

#pragma warning disable CS0169 // kept with the component's data, not read
    float end_Timer;
#pragma warning restore CS0169
    float waitTimer;
    float endAlpha;
    float cur_alpha = 1f;
    float set_up = 0.05f;

    public Camera? mainCamera;
    public List<Transform> center = new();
    /// <summary>The scene's timeline directors.</summary>
    public List<Engine.Playables.PlayableDirector> timeline = new();
    public List<CameraRig.VirtualCameraBase> cameraList = new();
    public List<Vector2> cameraLimit = new();
    public Light? mainLight;
    public Vector2 intensity;
    public List<Color> lightColor = new();
    public int fog_start;
    public Color fog_color;
    public MeshRenderer? skybox;
    public MeshRenderer? skybox2;
    public float[] array_skyNum = Array.Empty<float>();
    public cloud[] cloudConfig = Array.Empty<cloud>();
    public List<Transform> rainShield = new();
    public BindGroup[] bindGroup = Array.Empty<BindGroup>();
    public RotateHidden[] soil = Array.Empty<RotateHidden>();
    public SceneSkyBox[] skyBox = Array.Empty<SceneSkyBox>();
    internal Scene? scene;
    public GameObject? water;
    public string file = string.Empty;
    public Vector3 group_off;
    public Vector3 group_rot;
    public voxFileItem[] fileItem = Array.Empty<voxFileItem>();

    /// <summary>The fade's current alpha.</summary>
    public float Alpha => cur_alpha;

    /// <summary>Starts a fade of every bound group toward <paramref name="endAlpha"/> by 0.05 a frame; <paramref name="timer"/> is not used.</summary>
    public void SetAlpha(float timer, float endAlpha)
    {
        this.endAlpha = endAlpha;
        waitTimer = 1f;
    }

    internal void OnSceneLoaded(Scene scene) => this.scene = scene;

    /// <summary>
    /// A scene root made before the application exists hooks the first start-up votes once; each handler
    /// only removes itself and leaves the vote as it is.
    /// </summary>
    protected override void Awake()
    {
        if (App.Instance != null) return;
        App.Preparing += OnPreparingVote;
        App.Initializing += OnInitializingVote;
    }

    void OnPreparingVote(Whether vote) => App.Preparing -= OnPreparingVote;

    void OnInitializingVote(Whether vote) => App.Initializing -= OnInitializingVote;

    protected override void Update()
    {
        if (waitTimer <= 0f) return;

        if (endAlpha >= 1f)
        {
            cur_alpha += set_up;
            if (cur_alpha >= endAlpha) Finish();
        }
        else
        {
            cur_alpha -= set_up;
            if (cur_alpha <= endAlpha) Finish();
        }

        foreach (var group in bindGroup)
        {
            if (group.go is null) continue;
            foreach (var t in group.go)
            {
                if (t == null) continue;
                var renderer = t.GetComponentInChildren<MeshRenderer>();
                if (renderer == null) continue;
                renderer.sharedMaterial?.SetFloat(AlphaProperty, cur_alpha);
            }
        }
    }

    void Finish()
    {
        cur_alpha = endAlpha;
        waitTimer = -1f;
    }

    protected override void OnDestroy()
    {
        if (scene is not null) scene.Root = null;
        base.OnDestroy();
    }

    void Prepare() { }

    void Initialize() { }
}
