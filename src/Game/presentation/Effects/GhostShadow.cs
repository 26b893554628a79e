using System.Collections;
using CoreFoundation;
using Engine;

namespace GameWorld.Tool.Components;

/// <summary>
/// Leaves a trail of fading afterimages of a character while a skill runs: every <see cref="rate"/> seconds of game
/// time each skinned renderer's pose is baked into a mesh drawn where the renderer stood, in the afterimage shader;
/// each afterimage loses <see cref="fadeSpeed"/> alpha per second and goes once it is nearly invisible. Snapshots
/// stop after <see cref="totalTime"/> seconds of physics steps or at <see cref="stopShadow"/>.
/// Starting again while the snapshot routine still runs keeps that one routine (its values are replaced), so the
/// snapshots never double. With <see cref="includeMeshRenderers"/> plain mesh renderers leave afterimages too
/// (their mesh is drawn as it is, not copied).
/// </summary>
public class GhostShadow : GameBehaviour
{
    SkinnedMeshRenderer[] render = Array.Empty<SkinnedMeshRenderer>();
    bool isStart;
    public float totalTime = 10f;
    float time;
    public float fadeSpeed = 2f;
    public float rate = 0.1f;
    public Color color = new(1, 1, 1, 1);
    readonly List<DrawMesh> list = new();

    /// <summary>Also snapshot the mesh renderers on the object and its active children (off: skinned renderers only).</summary>
    public bool includeMeshRenderers;
    MeshRenderer[] meshRenderers = Array.Empty<MeshRenderer>();
    Coroutine? routine;

    /// <summary>The live afterimages, oldest first.</summary>
    internal IReadOnlyList<DrawMesh> Afterimages => list;
    internal bool IsStarted => isStart;
    /// <summary>How many afterimages are live now.</summary>
    public int AfterimageCount => list.Count;

    protected override void Awake()
    {
        render = GetComponentsInChildren<SkinnedMeshRenderer>();
    }

    protected override void Start()
    {
        // fields set after creation (documents, scripts) are known now
        if (includeMeshRenderers) meshRenderers = GetComponentsInChildren<MeshRenderer>();
    }

    public void startShadow(float totalTime = 10f, float rate = 0.1f, float fadeSpeed = 2f)
    {
        time = 0f;
        this.totalTime = totalTime;
        this.rate = rate;
        this.fadeSpeed = fadeSpeed;
        isStart = true;
        if (includeMeshRenderers && meshRenderers.Length == 0) meshRenderers = GetComponentsInChildren<MeshRenderer>();
        if (routine is null) routine = StartCoroutine(Snapshots());
    }

    public void stopShadow() => isStart = false;

    IEnumerator Snapshots()
    {
        try
        {
            while (isStart)
            {
                Snapshot();
                yield return new WaitForSeconds(rate);
            }
        }
        finally { routine = null; }
    }

    void Snapshot()
    {
        foreach (var r in render)
        {
            if (!r) continue;
            var mesh = new Mesh { name = r.name + " (afterimage)" };
            r.BakeMesh(mesh);
            list.Add(new DrawMesh(mesh, r.transform.localToWorldMatrix, r.sharedMaterial, color));
        }
        foreach (var r in meshRenderers)
        {
            if (!r || r.GetComponent<MeshFilter>() is not { } filter || filter.sharedMesh is not { } mesh || !mesh) continue;
            list.Add(new DrawMesh(mesh, r.transform.localToWorldMatrix, r.sharedMaterial, color) { ownsMesh = false });
        }
    }

    protected override void FixedUpdate()
    {
        if (!isStart) return;
        if (time < totalTime) time += Time.deltaTime;
        else isStart = false;
    }

    protected override void LateUpdate()
    {
        float loss = Time.deltaTime * fadeSpeed;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var d = list[i];
            float alpha = d.material.GetColor("_Color").a - loss;
            d.material.SetColor("_Color", new Color(color.r, color.g, color.b, alpha));
            if (alpha <= 0.05f)
            {
                d.Release();
                list.RemoveAt(i);
            }
        }
        int layer = gameObject.layer;
        for (int i = list.Count - 1; i >= 0; i--)
            Graphics.DrawMesh(list[i].mesh, list[i].matrix, list[i].material, layer);
    }

    // the engine ends a component's routines when it is disabled
    protected override void OnDisable()
    {
        if (routine is not null) StopCoroutine(routine);
        routine = null;
    }

    protected override void OnDestroy()
    {
        foreach (var d in list) d.Release();
        list.Clear();
    }
}

/// <summary>One afterimage: a baked mesh, where it stood, and its own material in the afterimage shader.</summary>
public class DrawMesh
{
    public const string ShaderName = "<effect>/BlendedUV";

    public Mesh mesh;
    public Matrix4x4 matrix;
    public Material material;
    /// <summary>Whether the mesh was made for this afterimage (and goes with it).</summary>
    internal bool ownsMesh = true;

    public DrawMesh(Mesh mesh, Matrix4x4 matrix, Material? source, Color color)
    {
        this.mesh = mesh;
        this.matrix = matrix;
        material = source is not null && source ? new Material(source) : new Material(Shader.unlit);
        // without the afterimage shader (not loaded) the material keeps its own
        if (Shaders.Find(ShaderName) is { } shader) material.shader = shader;
        material.SetColor("_Color", new Color(1f, 1f, 1f, 0.5f));
        material.SetFloat("_Intensity", 2f);
    }

    internal void Release()
    {
        Engine.Object.Destroy(material);
        if (ownsMesh) Engine.Object.Destroy(mesh);
    }
}
