using System.Globalization;
using CoreFoundation.Helpers;
using CoreFoundation.Managers;
using Engine;
using Engine.AI;
using GameWorld.IOManager;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// The scripts' questions to the 3-D scene and the current scene root's prepared effects: terrain picks, land
/// and sea tests, the navigation area number under a point, UI positions turned into scene positions,
/// navigation paths and rays, the "Objects" and "pool" nodes, the root's timelines and cameras, and its light,
/// sky, weather, cloud, group, water and soil effects. Main thread only.
/// </summary>
public static partial class SceneProxy
{
    /// <summary>What a navigation sample answers when there is no surface near the point.</summary>
    public static readonly Vector3 FarAway = new(-10000f, -10000f, -10000f);

    /// <summary>The ground a unit stands on: the "Terrain", "Sea" and "Skill" layers.</summary>
    public static int moveableMask = LayerHelper.Terrain | LayerHelper.Sea | LayerHelper.Skill;
    public static int TerrainMask = LayerHelper.Terrain;

    static Ray ray;
    static Transform? _poolNode;
    static readonly NavMeshPath path = new();
    static Ray drawRay;

    // --- downward picks --------------------------------------------------------------------------------------

    static bool CastDown(Vector3 origin, float len, int mask, out RaycastHit hit)
    {
        ray = new Ray(origin, Vector3.down);
        return Physics.Raycast(ray, out hit, len, mask);
    }

    /// <summary>The ground under origin (mask 0: the movable ground); origin itself when there is none.</summary>
    public static Vector3 PickTerrainPos(Vector3 origin, float len = 300f, int mask = 0) =>
        CastDown(origin, len, mask == 0 ? moveableMask : mask, out var hit) ? hit.point : origin;

    public static bool CheckTerrain(Vector3 origin, float len = 300f) => CastDown(origin, len, moveableMask, out _);

    /// <summary>True when no sea lies under origin.</summary>
    public static bool CheckIsLand(Vector3 origin, float len = 300f) => !CastDown(origin, len, LayerHelper.Sea, out _);

    /// <summary>The ground height under (pos.x, pos.z), cast from the world height y.</summary>
    public static float PickTerrainY(Vector3 pos, float y = 100f, float len = 300f, int mask = 0) =>
        PickTerrainPos(new Vector3(pos.x, y, pos.z), len, mask).y;

    /// <summary>
    /// The number n of the nearest parent named "nav_n" above the ground hit under origin (the hit object
    /// itself is not looked at); 0 without a hit or such a parent. A name "nav_" with no number after it is an
    /// error, as the scripts rely on the scene being named right.
    /// </summary>
    public static int GetTerrainNavNum(Vector3 origin, float len = 300f)
    {
        if (!CastDown(origin, len, moveableMask, out var hit) || hit.transform is not { } t) return 0;
        for (var p = t.parent; p != null; p = p.parent)
        {
            var n = p.name;
            if (n.StartsWith("nav_", StringComparison.Ordinal))
                return int.Parse(n.AsSpan(4), NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        return 0;
    }

    // --- rays in a direction ---------------------------------------------------------------------------------

    static Vector3 Normalised(Vector3 d)
    {
        float m = d.magnitude;
        return m > 1e-5f ? d / m : Vector3.zero;
    }

    /// <summary>
    /// The movable ground along dir within dis; without a hit pos + dir × dis with dir as given, not
    /// normalised: scripts pass short directions and rely on that point.
    /// </summary>
    public static Vector3 PickTerrainPos2(Vector3 pos, Vector3 dir, int dis)
    {
        var n = Normalised(dir);
        if (n != Vector3.zero && Physics.Raycast(new Ray(pos, n), out var hit, dis, moveableMask)) return hit.point;
        return pos + dir * dis;
    }

    /// <summary>The hit on the movable ground along dir within 30 units (an empty record when nothing).</summary>
    public static RaycastHit PickTerrainHit(Vector3 pos, Vector3 dir)
    {
        var n = Normalised(dir);
        return n != Vector3.zero && Physics.Raycast(new Ray(pos, n), out var hit, 30f, moveableMask) ? hit : default;
    }

    public static bool IntersectRay(Collider? bounds, Vector3 start, Vector3 dir)
    {
        if (bounds == null) throw new ArgumentNullException(nameof(bounds));
        var n = Normalised(dir);
        if (n == Vector3.zero) return bounds!.bounds.Contains(start);
        return bounds!.bounds.IntersectRay(new Ray(start, n));
    }

    /// <summary>The length of a line drawn from origin along dir: 10 when it hits nothing, the distance plus 2.5 at a "monster".</summary>
    public static float DrawRawLine(Vector3 origin, Vector3 dir, float len = 300f)
    {
        var n = Normalised(dir);
        drawRay = new Ray(origin, n);
        if (n == Vector3.zero || !Physics.Raycast(drawRay, out var hit, len, Physics.DefaultRaycastLayers)) return 10f;
        if (hit.transform!.gameObject.name.StartsWith("monster", StringComparison.Ordinal)) return hit.distance + 2.5f;
        return Vector3.Distance(origin, hit.point);
    }

    /// <summary>Moves trans to the movable ground under a UI position; true when that ground is the "Skill" layer.</summary>
    public static bool UiPosToScene(Vector2 v, Transform? trans)
    {
        var cam = SceneManager.MainCamera;
        if (cam == null) return false;
        var screen = new Vector3(v.x, UIStage.StageHeight - v.y, 0f);
        if (!Physics.Raycast(cam!.ScreenPointToRay(screen), out var hit, 300f, moveableMask)) return false;
        if (trans != null) trans!.position = hit.point;
        return hit.transform!.gameObject.layer == LayerHelper.Idx_Skill;
    }

    // --- navigation ------------------------------------------------------------------------------------------

    /// <summary>The nearest surface point within dis, or <see cref="FarAway"/>.</summary>
    public static Vector3 SamplePosition(Vector3 pos, int dis) =>
        NavMesh.SamplePosition(pos, out var hit, dis, NavMesh.AllAreas) ? hit.position : FarAway;

    /// <summary>The corners of a path from start to end; null when there is none (or end.y is not a number).</summary>
    public static Vector3[]? InternalGetMoveWay(Vector3 start, Vector3 end, int type = 0)
    {
        path.ClearCorners();
        if (float.IsNaN(end.y)) return null;
        try
        {
            if (!NavMesh.CalculatePath(start, end, NavMesh.AllAreas, path)) return null;
            return path.corners;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Where a line over the surface from start toward end stops (start itself when that is within 0.2).</summary>
    public static Vector3 Raycast(Vector3 start, Vector3 end)
    {
        NavMesh.Raycast(start, end, out var hit, NavMesh.AllAreas);
        var p = hit.position;
        return Vector3.Distance(p, start) < 0.2f ? start : p;
    }

    public static Vector3 Raycast(Vector3 start, Vector3 dir, int Distance) => Raycast(start, start + dir * Distance);

    /// <summary>A path to end, or when there is none, to where the straight line over the surface stops.</summary>
    public static Vector3[]? findPath(Vector3 start, Vector3 end)
    {
        var way = InternalGetMoveWay(start, end);
        if (way is not null) return way;
        var p = Raycast(start, end);
        if ((p - end).sqrMagnitude < 1e-10f) return null;
        return InternalGetMoveWay(start, p);
    }

    // --- nodes -----------------------------------------------------------------------------------------------

    static Transform SceneNode()
    {
        var node = SceneManager.SceneParentNode;
        if (node != null) return node!;
        node = UObjectHelper.MakeChild("Objects");
        CUObjectHelper.Persist(node.gameObject);
        SceneManager.SceneParentNode = node;
        return node;
    }

    public static Transform? GetSceneNode() => SceneManager.SceneParentNode;

    public static Transform GetPoolNode()
    {
        var scene = SceneNode();
        if (_poolNode != null) return _poolNode!;
        var go = new GameObject("pool");
        go.SetActive(false);
        UObjectHelper.AttachChild(scene, go.transform);
        UObjectHelper.Normalize(go.transform);
        _poolNode = go.transform;
        return _poolNode;
    }

    static Transform NodeUnder(Transform parent, string name, Vector3? scale)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.name == name) return c;
        }
        var t = new GameObject(name).transform;
        UObjectHelper.AttachChild(parent, t);
        UObjectHelper.Normalize(t);
        if (scale is { } s) t.localScale = s;
        return t;
    }

    static void Hang(Transform node, Transform? obj)
    {
        if (obj == null) return;
        UObjectHelper.AttachChild(node, obj);
        UObjectHelper.Normalize(obj!);
    }

    /// <summary>The node typeName under the scene node ("pool": the pool node), made when missing; obj goes under it.</summary>
    public static Transform AddObjectToNode(string typeName, Transform? obj) => AddObjectToNode(typeName, obj, Vector3.one);

    public static Transform AddObjectToNode(string typeName, Transform? obj, Vector3 scale)
    {
        var node = typeName == "pool" ? GetPoolNode() : NodeUnder(SceneNode(), typeName, scale);
        Hang(node, obj);
        return node;
    }

    /// <summary>Two levels deep: typeName under the scene node, then typeName2 under it; obj goes under the second.</summary>
    public static Transform AddObjectToNode(string typeName, string typeName2, Transform? obj)
    {
        var first = NodeUnder(SceneNode(), typeName, null);
        var second = NodeUnder(first, typeName2, null);
        Hang(second, obj);
        return second;
    }

    public static Camera? GetMainCamera() => SceneManager.MainCamera;

    public static SceneRoot? getCurSceneRoot() => SceneManager.CurrentScene?.Root;

    // --- the root's lists ------------------------------------------------------------------------------------

    static SceneRoot? Root => SceneManager.CurrentScene?.Root is { } r && r ? r : null;

    public static Engine.Playables.PlayableDirector? getTimeLine(int index)
    {
        var list = Root?.timeline;
        return list is not null && index >= 0 && index < list.Count ? list[index] : null;
    }

    public static int getTimeLineCount() => Root?.timeline?.Count ?? 0;

    public static bool activeTimeLine(int index)
    {
        var director = getTimeLine(index);
        if (director == null) return false;
        director!.gameObject.SetActive(true);
        return true;
    }

    public static CameraRig.VirtualCameraBase? getCamera(int index)
    {
        var list = Root?.cameraList;
        return list is not null && index >= 0 && index < list.Count ? list[index] : null;
    }

    /// <summary>The root of the current scene for the functions that need a scene (none: an error); null without a root.</summary>
    static SceneRoot? SceneRootOrThrow()
    {
        var scene = SceneManager.CurrentScene ?? throw new InvalidOperationException("SceneProxy: there is no current scene.");
        return scene.Root is { } r && r ? r : null;
    }

    public static void changeWeather(bool active)
    {
        var root = SceneRootOrThrow();
        if (root is null) return;
        foreach (var t in root.rainShield)
            if (t != null) t.gameObject.SetActive(active);
    }

    public static void ChangeCloudPos(int cardId)
    {
        var root = SceneRootOrThrow();
        if (root?.cloudConfig is not { } configs) return;
        foreach (var c in configs)
        {
            if (c.id != cardId) continue;
            foreach (var t in root.rainShield)
            {
                if (t == null) continue;
                t.position = c.pos;
                t.rotation = Quaternion.Euler(c.rotation);
                t.localScale = c.scale;
            }
            return;
        }
    }

    /// <summary>Shows (alpha != 0) or hides (0) the objects of every group named group; <paramref name="all"/> is not used.</summary>
    public static void BindGroupAlpha(string group, int alpha, bool all = false)
    {
        var root = SceneRootOrThrow();
        if (root?.bindGroup is not { } groups || string.IsNullOrEmpty(group)) return;
        foreach (var g in groups)
        {
            if (g.groupName != group || g.go is null) continue;
            foreach (var t in g.go)
                if (t != null) t.gameObject.SetActive(alpha != 0);
        }
    }

    /// <summary>Turns the water's light reflection on (z 0) or off (z 1) in its shared material's "_WorldLightDir".</summary>
    public static void UpdateWaterReflection(bool b)
    {
        var water = Root?.water;
        if (water == null) return;
        var renderer = water!.GetComponent<MeshRenderer>();
        if (renderer == null || renderer.sharedMaterial is not { } m) return;
        var v = m.GetVector("_WorldLightDir");
        m.SetVector("_WorldLightDir", new Vector4(v.x, v.y, b ? 0f : 1f, 0f));
    }

    public static void UpdateSkyBox(int level)
    {
        var root = SceneRootOrThrow();
        if (root?.skyBox is not { } boxes) return;
        foreach (var box in boxes) box?.update(level);
    }

    /// <summary>Whether the point lies in the main camera's view (inside the viewport, before the far plane).</summary>
    public static bool IsVisiabelInCamera(Vector3 pos)
    {
        var cam = SceneManager.MainCamera;
        if (cam == null) return false;
        var v = cam!.WorldToViewportPoint(pos);
        return v.x >= 0f && v.x <= 1f && v.y >= 0f && v.y <= 1f && v.z >= 0f && v.z <= cam.farClipPlane;
    }
}
