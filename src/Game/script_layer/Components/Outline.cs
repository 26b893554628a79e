using CoreFoundation;
using GameWorld.Addressable;
using Engine;

/// <summary>
/// Outlines the meshes under its object: two extra material passes (a stencil mask and a fill drawn along
/// smoothed normals) appended to every renderer's materials while enabled. The two materials are loaded from
/// content at each enable; a load that completes after the component was disabled, or after a newer enable,
/// is released and adds nothing, so no renderer ever carries the passes twice. Private copies (<see cref="copy"/>)
/// of a previous enable are destroyed when it ends; loaded materials go back through the asset manager.
/// </summary>
public class Outline : GameBehaviour
{
    public enum Mode { OutlineAll = 0, OutlineVisible = 1, OutlineHidden = 2, OutlineAndSilhouette = 3, SilhouetteOnly = 4 }

    public const string MaskAddress = "Actor/vox/comm/OutlineMask.mat";
    public const string FillAddress = "Actor/vox/comm/OutlineFill.mat";

    static readonly HashSet<Mesh> registeredMeshes = new();

    public Mode outlineMode = Mode.OutlineAll;
    public Color outlineColor = new(0.8627451f, 0.99215686f, 1f, 1f);
    public float outlineWidth = 3.84f;
    public bool precomputeOutline;
    public List<Mesh> bakeKeys = new();
    public List<List<Vector3>> bakeValues = new();
    public Renderer[] renderers = [];
    public Material? outlineMaskMaterial;
    public Material? outlineFillMaterial;
    public bool needsUpdate;
    public bool copy;

    int generation;
    Material? loadedMask, loadedFill;

    public Mode OutlineMode { get => outlineMode; set { outlineMode = value; needsUpdate = true; } }
    public Color OutlineColor { get => outlineColor; set { outlineColor = value; needsUpdate = true; } }
    public float OutlineWidth { get => outlineWidth; set { outlineWidth = value; needsUpdate = true; } }

    /// <summary>Both materials are in place on the renderers.</summary>
    public bool IsShown => outlineMaskMaterial is not null && outlineFillMaterial is not null;

    protected override void Awake() => renderers = GetComponentsInChildren<Renderer>();

    protected override void OnEnable()
    {
        int gen = ++generation;
        AddressableMgr.loadAsset(MaskAddress, null, 3, _action: (asset, _) => MaskLoaded(gen, asset));
    }

    void MaskLoaded(int gen, Engine.Object? asset)
    {
        if (gen != generation) { Release(asset); return; }
        if (asset is not Material loaded)
        {
            LogEx.Error($"Outline on {name}: \"{MaskAddress}\" did not load as a material");
            Release(asset);
            return;
        }
        loadedMask = loaded;
        AddressableMgr.loadAsset(FillAddress, null, 3, _action: (fill, _) => FillLoaded(gen, fill));
    }

    void FillLoaded(int gen, Engine.Object? asset)
    {
        if (gen != generation) { Release(asset); return; }
        if (asset is not Material loaded)
        {
            LogEx.Error($"Outline on {name}: \"{FillAddress}\" did not load as a material");
            Release(asset);
            return;
        }
        loadedFill = loaded;
        outlineMaskMaterial = copy ? new Material(loadedMask!) : loadedMask;
        outlineMaskMaterial!.name = "OutlineMask (Instance)";
        outlineFillMaterial = copy ? new Material(loaded) : loaded;
        outlineFillMaterial.name = "OutlineFill (Instance)";
        LoadSmoothNormals();
        foreach (var r in renderers)
        {
            if (r is null || !r) continue;
            var list = r.sharedMaterials.ToList();
            list.Add(outlineMaskMaterial);
            list.Add(outlineFillMaterial);
            r.sharedMaterials = list.ToArray();
        }
        needsUpdate = true;
        if ((!precomputeOutline && bakeKeys.Count != 0) || bakeKeys.Count != bakeValues.Count)
        {
            bakeKeys.Clear();
            bakeValues.Clear();
        }
        if (precomputeOutline && bakeKeys.Count == 0) Bake();
    }

    static void Release(Engine.Object? asset)
    {
        if (asset is not null) AddressableMgr.releaseAsset(asset);
    }

    protected override void Update()
    {
        if (!needsUpdate || outlineFillMaterial is null || outlineMaskMaterial is null) return;
        needsUpdate = false;
        outlineFillMaterial.SetColor("_OutlineColor", outlineColor);
        var (mask, fill, width) = outlineMode switch
        {
            Mode.OutlineVisible => (8, 4, outlineWidth),
            Mode.OutlineHidden => (8, 5, outlineWidth),
            Mode.OutlineAndSilhouette => (4, 8, outlineWidth),
            Mode.SilhouetteOnly => (4, 5, 0f),
            _ => (8, 8, outlineWidth),
        };
        outlineMaskMaterial.SetFloat("_ZTest", mask);
        outlineFillMaterial.SetFloat("_ZTest", fill);
        outlineFillMaterial.SetFloat("_OutlineWidth", width);
    }

    protected override void OnDisable()
    {
        generation++;                                 // loads still under way add nothing
        foreach (var r in renderers)
        {
            if (r is null || !r) continue;
            var list = r.sharedMaterials.ToList();
            list.RemoveAll(m => ReferenceEquals(m, outlineMaskMaterial) || ReferenceEquals(m, outlineFillMaterial));
            r.sharedMaterials = list.ToArray();
        }
        DropMaterials();
    }

    protected override void OnDestroy() => DropMaterials();

    /// <summary>The materials of the enable that ends: copies destroyed, loaded ones released.</summary>
    void DropMaterials()
    {
        if (copy)
        {
            if (outlineMaskMaterial is not null && !ReferenceEquals(outlineMaskMaterial, loadedMask)) Engine.Object.Destroy(outlineMaskMaterial);
            if (outlineFillMaterial is not null && !ReferenceEquals(outlineFillMaterial, loadedFill)) Engine.Object.Destroy(outlineFillMaterial);
        }
        outlineMaskMaterial = outlineFillMaterial = null;
        Release(loadedMask);
        Release(loadedFill);
        loadedMask = loadedFill = null;
    }

    // ---- smooth normals: the fill is pushed out along normals averaged over vertices that share a position,
    // so hard edges do not split the outline; they travel in the mesh's coordinate channel 3.

    void Bake()
    {
        var seen = new HashSet<Mesh>();
        foreach (var f in GetComponentsInChildren<MeshFilter>())
        {
            if (f.sharedMesh is not { } m || !seen.Add(m)) continue;
            bakeKeys.Add(m);
            bakeValues.Add(SmoothNormals(m));
        }
    }

    void LoadSmoothNormals()
    {
        foreach (var f in GetComponentsInChildren<MeshFilter>())
        {
            if (f.sharedMesh is not { } m || !m || !registeredMeshes.Add(m)) continue;
            int at = bakeKeys.IndexOf(m);
            var smooth = at >= 0 ? bakeValues[at] : SmoothNormals(m);
            m.SetUVs(3, smooth);
            if (f.GetComponent<Renderer>() is { } r) CombineSubmeshes(m, r.sharedMaterials.Length);
        }
        foreach (var s in GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            if (s.sharedMesh is not { } m || !m || !registeredMeshes.Add(m)) continue;
            m.SetUVs(3, SmoothNormals(m));
            CombineSubmeshes(m, s.sharedMaterials.Length);
        }
    }

    /// <summary>A mesh of several sub-meshes gets one more holding all triangles, so the two passes cover all of it.</summary>
    static void CombineSubmeshes(Mesh mesh, int materials)
    {
        if (mesh.subMeshCount == 1 || mesh.subMeshCount > materials) return;
        var all = mesh.triangles;
        mesh.subMeshCount++;
        mesh.SetTriangles(all, mesh.subMeshCount - 1);
    }

    internal static List<Vector3> SmoothNormals(Mesh mesh)
    {
        var vertices = mesh.vertices;
        var normals = mesh.normals;
        var result = new List<Vector3>(normals.Length == vertices.Length ? normals : new Vector3[vertices.Length]);
        if (normals.Length != vertices.Length) return result;
        foreach (var group in Enumerable.Range(0, vertices.Length).GroupBy(i => vertices[i]))
        {
            if (group.Count() == 1) continue;
            var sum = Vector3.zero;
            foreach (int i in group) sum += normals[i];
            var n = sum.normalized;
            foreach (int i in group) result[i] = n;
        }
        return result;
    }

    internal static void ForgetRegisteredMeshes() => registeredMeshes.Clear();
}
