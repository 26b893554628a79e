/*
 * Turns scene geometry into navigation mesh data in three stages. CollectSources walks object
 * hierarchies into a flat list of sources, Triangulate turns that list into tagged world
 * triangles, and Build voxelises the triangles and writes polygons with their neighbour links. The
 * first two read scene objects and meshes and so belong on the main thread; Build works from the
 * triangle soup and values passed in, which lets the async update run it in a task. The
 * synchronous entry points assign the result themselves, while the async one leaves that to
 * NavMeshBuildOperation.
 */
using Engine.AI.Building;
using Engine.SceneManagement;

namespace Engine.AI;

/// <summary>What the sources of a build are taken from.</summary>
public enum NavMeshCollectGeometry { RenderMeshes = 0, PhysicsColliders = 1 }

/// <summary>A per-object override of a collection: leave it out, or give it another area.</summary>
public struct NavMeshBuildMarkup
{
    /// <summary>
    /// Without this flag, area is ignored. With it, the area holds for the root object and is
    /// handed down to its children until a deeper override replaces it.
    /// </summary>
    public bool overrideArea;
    public int area;
    /// <summary>
    /// Drops the root object together with its whole subtree, since Walk returns before it reaches
    /// the children.
    /// </summary>
    public bool ignoreFromBuild;
    /// <summary>
    /// Matched by game object during the walk; an entry with a null root is skipped.
    /// </summary>
    public Transform? root;
}

/// <summary>
/// Builds navigation meshes at run time. The technique: the source triangles are voxelised into a height
/// field; spans whose surface is flat enough are walkable; walkable floors without head room for the agent,
/// at ledges or on steps higher than the climb are dropped; the walkable area is shrunk by the agent radius;
/// the rest is cut into monotone regions; each region's outline is traced and simplified; outlines are
/// triangulated and the triangles merged into convex polygons.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>The world triangles of a build, taken on the main thread so the build itself may run anywhere.</summary>
    internal sealed class TriangleSoup
    {
        public readonly List<Vector3> Points = new();
        /// <summary>
        /// Holds 0 for a triangle that carries no floor, otherwise the area plus 1. Entry t belongs
        /// to Points[3t] to Points[3t + 2], so both lists must grow together.
        /// </summary>
        public readonly List<byte> Areas = new(); // one per triangle
        public Bounds Bounds;
        public bool HasBounds;

        public void Add(Vector3 a, Vector3 b, Vector3 c, byte area)
        {
            Points.Add(a); Points.Add(b); Points.Add(c); Areas.Add(area);
            // The first point seeds the box; encapsulating into a default box would stretch the
            // bounds to include the world origin.
            if (!HasBounds) { Bounds = new Bounds(a, Vector3.zero); HasBounds = true; }
            Bounds.Encapsulate(a); Bounds.Encapsulate(b); Bounds.Encapsulate(c);
        }
    }

    // --- collecting ------------------------------------------------------------------------------------------

    /// <summary>Sources from the objects under <paramref name="root"/> (null: every loaded scene) on the included layers.</summary>
    public static void CollectSources(Transform? root, int includedLayerMask, NavMeshCollectGeometry geometry, int defaultArea,
        List<NavMeshBuildMarkup>? markups, List<NavMeshBuildSource> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        // The caller's list is replaced, not appended to.
        results.Clear();
        // The walk starts at root itself, so modifiers on its ancestors have no effect on the
        // result.
        if (root is not null) Walk(root.gameObject, includedLayerMask, geometry, defaultArea, markups, null, results);
        else foreach (var go in AllRoots()) Walk(go, includedLayerMask, geometry, defaultArea, markups, null, results);
    }

    /// <summary>Sources whose world bounds meet <paramref name="includedWorldBounds"/>.</summary>
    public static void CollectSources(Bounds includedWorldBounds, int includedLayerMask, NavMeshCollectGeometry geometry, int defaultArea,
        List<NavMeshBuildMarkup>? markups, List<NavMeshBuildSource> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var go in AllRoots()) Walk(go, includedLayerMask, geometry, defaultArea, markups, includedWorldBounds, results);
    }

    /// <summary>
    /// Yields the roots of the loaded scenes, then those of the persistent scene. Handles already
    /// seen are skipped, so no scene's geometry is collected twice, even if the persistent one is
    /// also in the numbered list.
    /// </summary>
    internal static IEnumerable<GameObject> AllRoots()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            if (!seen.Add(scene.handle)) continue;
            foreach (var go in scene.GetRootGameObjects()) yield return go;
        }
        var persistent = SceneManager.GetPersistentScene();
        if (seen.Add(persistent.handle))
            foreach (var go in persistent.GetRootGameObjects()) yield return go;
    }

    /// <summary>
    /// Depth-first collection. The area is passed by value, so an override reaches the object and
    /// its descendants but not its siblings. An inactive object ends its whole branch.
    /// </summary>
    static void Walk(GameObject go, int mask, NavMeshCollectGeometry geometry, int area, List<NavMeshBuildMarkup>? markups,
        Bounds? within, List<NavMeshBuildSource> results)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        // If several entries name the same object, the last area override wins, but one ignore
        // entry is enough to drop the branch.
        if (markups is not null)
            foreach (var m in markups)
            {
                if (m.root is null || m.root.gameObject != go) continue;
                if (m.ignoreFromBuild) return;
                if (m.overrideArea) area = m.area;
            }
        // Runs after the markups, so an enabled modifier's area beats a markup's area on the same
        // object.
        if (go.GetComponent<NavMeshModifier>() is { } mod && mod.enabled)
        {
            if (mod.ignoreFromBuild) return;
            if (mod.overrideArea) area = mod.area;
        }
        // The layer test decides only about this object: on layer 3 it needs bit value 8 in the
        // mask. Children are still visited when it fails, as they may be on other layers.
        if ((mask & (1 << go.layer)) != 0) AddSources(go, geometry, area, within, results);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i).gameObject, mask, geometry, area, markups, within, results);
    }

    static void AddSources(GameObject go, NavMeshCollectGeometry geometry, int area, Bounds? within, List<NavMeshBuildSource> results)
    {
        var m = go.transform.localToWorldMatrix;
        if (geometry == NavMeshCollectGeometry.RenderMeshes)
        {
            var renderer = go.GetComponent<MeshRenderer>();
            var filter = go.GetComponent<MeshFilter>();
            if (renderer is null || !renderer.enabled || filter?.sharedMesh is not { } mesh) return;
            if (within is { } w && !renderer.bounds.Intersects(w)) return;
            results.Add(new NavMeshBuildSource { shape = NavMeshBuildSourceShape.Mesh, sourceObject = mesh, transform = m, area = area, component = filter });
            return;
        }
        foreach (var c in go.GetComponents<Collider>())
        {
            // Triggers do not block movement, so they add no geometry.
            if (!c.enabled || c.isTrigger) continue;
            if (within is { } w && !c.bounds.Intersects(w)) continue;
            switch (c)
            {
                case BoxCollider box:
                    // The collider's centre is folded into the transform, because AddBox places
                    // its corners symmetrically about the local origin.
                    results.Add(new NavMeshBuildSource { shape = NavMeshBuildSourceShape.Box, size = box.size, transform = m * Matrix4x4.Translate(box.center), area = area, component = c });
                    break;
                case SphereCollider sphere:
                    results.Add(new NavMeshBuildSource { shape = NavMeshBuildSourceShape.Sphere, size = Vector3.one * sphere.radius * 2f, transform = m * Matrix4x4.Translate(sphere.center), area = area, component = c });
                    break;
                case CapsuleCollider capsule:
                    results.Add(new NavMeshBuildSource { shape = NavMeshBuildSourceShape.Capsule, size = new Vector3(capsule.radius * 2f, capsule.height, capsule.radius * 2f), transform = m * Matrix4x4.Translate(capsule.center), area = area, component = c });
                    break;
                // A mesh collider without a mesh fails the guard and adds nothing.
                case MeshCollider mc when mc.sharedMesh is { } mesh:
                    results.Add(new NavMeshBuildSource { shape = NavMeshBuildSourceShape.Mesh, sourceObject = mesh, transform = m, area = area, component = c });
                    break;
            }
        }
    }

    /// <summary>Turns sources into world triangles (main thread: meshes are read here).</summary>
    internal static TriangleSoup Triangulate(List<NavMeshBuildSource> sources)
    {
        var soup = new TriangleSoup();
        foreach (var s in sources)
        {
            // The clamp keeps area + 1 within a byte, and the shift by 1 frees 0 to mean "no
            // floor": area 0 becomes 1, area 3 becomes 4. Build takes the 1 off again when it
            // writes the polygon areas.
            byte area = (byte)Math.Clamp(s.area, 0, 31);
            // area 1 is "Not Walkable": its geometry blocks but carries no floor
            byte tag = area == NavMesh.NotWalkableArea ? (byte)0 : (byte)(area + 1);
            var m = s.transform;
            switch (s.shape)
            {
                case NavMeshBuildSourceShape.Mesh when s.sourceObject is { } mesh && !mesh.IsDestroyed:
                {
                    var v = mesh.vertices;
                    var tris = mesh.triangles;
                    for (int i = 0; i < v.Length; i++) v[i] = m.MultiplyPoint3x4(v[i]);
                    // The bound i + 2 leaves out an incomplete triple at the end of the index
                    // list.
                    for (int i = 0; i + 2 < tris.Length; i += 3) soup.Add(v[tris[i]], v[tris[i + 1]], v[tris[i + 2]], tag);
                    break;
                }
                case NavMeshBuildSourceShape.Box or NavMeshBuildSourceShape.Sphere or NavMeshBuildSourceShape.Capsule:
                    // Spheres and capsules enter as the box around them. A sphere of radius 0.5
                    // has size 1, hence half extents of 0.5.
                    AddBox(soup, m, s.size * 0.5f, tag);
                    break;
            }
        }
        return soup;
    }

    // a box as 12 triangles, front faces outwards (clockwise seen from outside)
    static void AddBox(TriangleSoup soup, Matrix4x4 m, Vector3 h, byte area)
    {
        // The bits of a corner's index choose its signs: bit 0 for x, bit 1 for y, bit 2 for z.
        // Corner 5 is therefore (+x, -y, +z).
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = m.MultiplyPoint3x4(new Vector3((i & 1) != 0 ? h.x : -h.x, (i & 2) != 0 ? h.y : -h.y, (i & 4) != 0 ? h.z : -h.z));
        // The winding matters because Build derives the normal from it. For 2, 6, 7 the edges run
        // along +z and along +x+z, and their cross product points to +y, so the top can become
        // floor; reversed, it would count as facing down.
        ReadOnlySpan<int> faces =
        [
            2, 6, 7, 2, 7, 3, // top (+y)
            0, 1, 5, 0, 5, 4, // bottom
            0, 2, 3, 0, 3, 1, // -z
            4, 5, 7, 4, 7, 6, // +z
            0, 4, 6, 0, 6, 2, // -x
            1, 3, 7, 1, 7, 5, // +x
        ];
        for (int i = 0; i < faces.Length; i += 3) soup.Add(c[faces[i]], c[faces[i + 1]], c[faces[i + 2]], area);
    }

    // --- building --------------------------------------------------------------------------------------------

    /// <summary>Builds new data from sources, placed at <paramref name="position"/>/<paramref name="rotation"/>; <paramref name="localBounds"/> in that frame (zero size: around all sources).</summary>
    public static NavMeshData? BuildNavMeshData(NavMeshBuildSettings buildSettings, List<NavMeshBuildSource> sources, Bounds localBounds,
        Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(sources);
        var data = new NavMeshData(buildSettings.agentTypeID) { position = position, rotation = rotation };
        var soup = Triangulate(sources);
        var built = Build(buildSettings, soup, localBounds, position, rotation);
        if (built is null) return null;
        data.Assign(built);
        return data;
    }

    /// <summary>Rebuilds <paramref name="data"/> in place from sources.</summary>
    public static bool UpdateNavMeshData(NavMeshData data, NavMeshBuildSettings buildSettings, List<NavMeshBuildSource> sources, Bounds localBounds)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(sources);
        // Build throws on invalid settings before data is touched, so the previous mesh stays in
        // place then.
        var built = Build(buildSettings, Triangulate(sources), localBounds, data.position, data.rotation);
        if (built is null) return false;
        data.Assign(built);
        // Must follow Assign, so that the world is told of the change when the new content is
        // already there.
        NavMesh.World.DataChanged(data);
        return true;
    }

    /// <summary>
    /// Rebuilds <paramref name="data"/> on a worker thread; the result is swapped in on the main thread at the
    /// start of a frame, and the operation completes there.
    /// </summary>
    public static NavMeshBuildOperation UpdateNavMeshDataAsync(NavMeshData data, NavMeshBuildSettings buildSettings, List<NavMeshBuildSource> sources, Bounds localBounds)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(sources);
        // Meshes are read here on the calling thread. The task sees only the soup, so the sources
        // list may be changed once this method returns.
        var soup = Triangulate(sources);
        // The pose is copied to locals, so moving data during the build does not affect the
        // running task.
        var pos = data.position; var rot = data.rotation;
        var op = new NavMeshBuildOperation(data);
        // A failure inside Build, including rejected settings, ends up in the operation's error
        // instead of being thrown to this method's caller.
        op.Task = Task.Run(() => Build(buildSettings, soup, localBounds, pos, rot));
        // Comes after Task is set, because polling reads Task on every tracked operation.
        NavMeshBuildOperation.Track(op);
        return op;
    }

    /// <summary>The whole pipeline over world triangles; the result's vertices are in the frame of position/rotation.</summary>
    internal static NavMeshData? Build(NavMeshBuildSettings s, TriangleSoup soup, Bounds localBounds, Vector3 position, Quaternion rotation)
    {
        // The voxel grid is aligned to the world axes whatever the rotation; only the finished
        // vertices are taken into the local frame. The scale of one keeps lengths in metres.
        var toWorld = Matrix4x4.TRS(position, rotation, Vector3.one);
        var toLocal = toWorld.inverse;
        Bounds world;
        // Only x and z are tested, so a box of zero height still counts as given bounds.
        if (localBounds.size.x > 0f && localBounds.size.z > 0f)
        {
            // the local box's world extent
            world = new Bounds(toWorld.MultiplyPoint3x4(localBounds.center), Vector3.zero);
            // All eight corners are needed since rotation widens the extent: a box 10 by 2 turned
            // 45 degrees about y covers about 8.5 in both x and z.
            var e = localBounds.extents;
            for (int i = 0; i < 8; i++)
                world.Encapsulate(toWorld.MultiplyPoint3x4(localBounds.center + new Vector3((i & 1) != 0 ? e.x : -e.x, (i & 2) != 0 ? e.y : -e.y, (i & 4) != 0 ? e.z : -e.z)));
        }
        else if (soup.HasBounds) world = soup.Bounds;
        else return Empty(localBounds);

        // Checked against the world box, so a rotated volume is charged for the larger grid it
        // really needs.
        var problems = s.ValidationReport(world);
        if (problems.Length > 0) throw new ArgumentException("Navigation build settings: " + string.Join(" ", problems));

        float cs = s.CellSize, ch = cs * 0.5f;
        var min = world.min;
        var max = world.max;
        // Leaves one cell height beneath the bounds and an agent's height above them.
        min.y -= ch; max.y += s.agentHeight;
        int w = Math.Max(1, (int)MathF.Ceiling((max.x - min.x) / cs));
        int d = Math.Max(1, (int)MathF.Ceiling((max.z - min.z) / cs));
        // Height and radius round up and climb rounds down, so rounding errs on the strict side.
        // The default agent, with cells 1/6 wide and 1/12 high, gets 24 cells of height, 9 of
        // climb and 3 of radius.
        int walkHeight = (int)MathF.Ceiling(s.agentHeight / ch);
        int walkClimb = (int)MathF.Floor(s.agentClimb / ch);
        int walkRadius = (int)MathF.Ceiling(s.agentRadius / cs);
        // The smallest upward part of a unit normal that still counts as floor: about 0.707 for 45
        // degrees. The small allowance keeps slopes exactly at the limit from failing through
        // float rounding.
        float minNormalY = MathF.Cos(Math.Clamp(s.agentSlope, 0f, 90f) * MathF.PI / 180f) - 1e-4f;

        var hf = new Heightfield(w, d, min, cs, ch);
        var pts = soup.Points;
        for (int t = 0; t < soup.Areas.Count; t++)
        {
            Vector3 a = pts[t * 3], b = pts[t * 3 + 1], c = pts[t * 3 + 2];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.magnitude;
            byte area = 0;
            // The length test avoids dividing by zero on degenerate triangles. Triangles that fail
            // are still rasterised with area 0, so walls and steep slopes act as obstacles: a 60
            // degree slope has 0.5 here and fails the 45 degree limit.
            if (soup.Areas[t] != 0 && len > 1e-12f && n.y / len >= minNormalY) area = soup.Areas[t];
            hf.RasterizeTriangle(a, b, c, area, walkClimb);
        }
        hf.FilterLowHangingObstacles(walkClimb);
        hf.FilterLedges(walkHeight, walkClimb);
        hf.FilterLowHeight(walkHeight);

        var cf = new CompactField(hf, walkHeight, walkClimb);
        // Erosion precedes the regions, so the polygons are cut from the area where the agent's
        // centre may stand.
        cf.Erode(walkRadius);
        // Converts square metres to a cell count: 2 with a cell width of 0.5 gives 8 cells.
        cf.BuildRegionsMonotone((int)(s.minRegionArea / (cs * cs)));
        var contours = Contours.Build(cf, 1.3f);
        var pm = new PolyMeshBuilder();
        foreach (var c in contours) pm.AddContour(c);

        var data = new NavMeshData(s.agentTypeID) { position = position, rotation = rotation, sourceBounds = localBounds };
        data.Vertices = new Vector3[pm.Verts.Count];
        for (int i = 0; i < pm.Verts.Count; i++)
        {
            var v = pm.Verts[i];
            // Contour vertices are in grid steps, so they are scaled and offset to world first.
            // With min.x = -5 and cs = 0.5, a v.x of 4 lies at -3.
            data.Vertices[i] = toLocal.MultiplyPoint3x4(new Vector3(min.x + v.x * cs, min.y + v.y * ch, min.z + v.z * cs));
        }
        int np = pm.Polys.Count;
        const int nvp = NavMeshData.MaxVertsPerPoly;
        data.Polys = new int[np * nvp];
        data.Neighbours = new int[np * nvp];
        // Every polygon has nvp slots, and -1 marks those it does not use. In Neighbours, -1 also
        // means an edge with nothing on its other side.
        Array.Fill(data.Polys, -1);
        Array.Fill(data.Neighbours, -1);
        data.PolyAreas = new byte[np];
        // Maps an edge to the slot (polygon * nvp + edge) where it was first met, while it waits
        // for its second polygon.
        var edges = new Dictionary<long, int>();
        for (int p = 0; p < np; p++)
        {
            var poly = pm.Polys[p];
            data.PolyAreas[p] = (byte)(pm.Areas[p] - 1);
            for (int k = 0; k < poly.Length; k++) data.Polys[p * nvp + k] = poly[k];
            for (int k = 0; k < poly.Length; k++)
            {
                int a = poly[k], b = poly[(k + 1) % poly.Length];
                // Neighbours run along a shared edge in opposite directions, so the indices are
                // sorted: 7 to 3 and 3 to 7 both give 3 in the high half and 7 in the low half.
                long key = ((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);
                // The second polygon removes the entry and links both sides; dividing the stored
                // slot by nvp gives the other polygon, the remainder its edge. Edges left over at
                // the end are the mesh's border and keep -1.
                if (edges.Remove(key, out int other))
                {
                    int op = other / nvp, oe = other % nvp;
                    data.Neighbours[p * nvp + k] = op;
                    data.Neighbours[op * nvp + oe] = p;
                }
                else edges[key] = p * nvp + k;
            }
        }
        return data;
    }

    /// <summary>
    /// With neither bounds nor triangles the result is data without polygons, not null, so callers
    /// treat it as a successful build.
    /// </summary>
    static NavMeshData Empty(Bounds b) => new() { sourceBounds = b };
}
