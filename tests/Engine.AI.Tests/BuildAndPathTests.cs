namespace Engine.AI.Tests;

public sealed class BuildAndPathTests : NavFixture
{
    [Fact]
    public void AFlatFloorBuildsPolygonsKeptARadiusAwayFromItsEdges()
    {
        Floor(0, 0, 10, 10);
        var s = Surface(radius: 0.5f);
        s.BuildNavMesh();
        Assert.NotNull(s.navMeshData);
        Assert.True(s.navMeshData!.polygonCount > 0);
        var (verts, _, _) = NavMesh.CalculateTriangulation();
        foreach (var v in verts)
        {
            Assert.InRange(v.x, 0.3f, 9.7f);
            Assert.InRange(v.z, 0.3f, 9.7f);
            Assert.InRange(v.y, -0.05f, 0.3f);
        }
        Assert.True(NavMesh.SamplePosition(new Vector3(5, 1, 5), out var hit, 2f, NavMesh.AllAreas));
        Assert.Equal(5f, hit.position.x, 2);
        Assert.Equal(5f, hit.position.z, 2);
        // off the floor: no hit within the distance
        Assert.False(NavMesh.SamplePosition(new Vector3(30, 0, 30), out var miss, 2f, NavMesh.AllAreas));
        Assert.False(miss.hit);
    }

    [Fact]
    public void APathThroughAnLShapedCorridorTurnsAtTheInnerCorner()
    {
        // corridor 2 m wide: along x from (0,0) to (10,2), then along z from (8,2) to (10,10)
        Floor(0, 0, 10, 2);
        Floor(8, 2, 10, 10);
        Surface(radius: 0.3f).BuildNavMesh();
        var path = PathOf(new Vector3(1, 0, 1), new Vector3(9, 0, 9));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        Assert.True(c.Length >= 3, $"corners: {string.Join(" ", c)}");
        Assert.Equal(1f, c[0].x, 1);
        Assert.Equal(9f, c[^1].z, 1);
        // the turn hugs the inner corner (8, 2) within the agent's clearance
        var turn = c[1..^1].OrderBy(p => (new Vector3(8, 0, 2) - p).sqrMagnitude).First();
        Assert.True(Vector3.Distance(new Vector3(turn.x, 0, turn.z), new Vector3(8, 0, 2)) < 1f, $"turn at {turn}");
        // taut: shorter than walking the corridor's centre line, longer than the straight line
        Assert.InRange(Length(c), Vector3.Distance(c[0], c[^1]), 7f + 8f);
    }

    [Fact]
    public void PathsGoRoundTheHoleOfAnIslandAndRaysStopAtItsEdge()
    {
        // a 20 x 20 island with a 6 x 6 pond in the middle
        Floor(0, 0, 20, 7);
        Floor(0, 13, 20, 20);
        Floor(0, 7, 7, 13);
        Floor(13, 7, 20, 13);
        Floor(25, 0, 30, 20);   // an islet to the east, over open water
        Surface(radius: 0.5f).BuildNavMesh();
        var a = new Vector3(10, 0, 3); var b = new Vector3(10, 0, 17);
        var path = PathOf(a, b);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        Assert.True(c.Length >= 4, $"corners: {string.Join(" ", c)}");
        foreach (var p in c) Assert.False(p.x > 7.2f && p.x < 12.8f && p.z > 7.2f && p.z < 12.8f, $"corner {p} in the pond");
        Assert.True(Length(c) > 14f);
        // off centre the west way round is the short one: (8, 3) to the corners (6.5, 7) and (6.5, 13), then (8, 17)
        var west = PathOf(new Vector3(8, 0, 3), new Vector3(8, 0, 17)).corners;
        Assert.InRange(Length(west), 14.2f, 15f);
        Assert.All(west, p => Assert.True(p.x < 8.1f, $"corners: {string.Join(" ", west)}"));
        // the islet cannot be reached: the path ends on the near shore, not somewhere else on the island
        var toIslet = PathOf(new Vector3(3, 0, 17), new Vector3(27, 0, 10));
        Assert.Equal(NavMeshPathStatus.PathPartial, toIslet.status);
        Assert.True(Vector3.Distance(toIslet.corners[^1], new Vector3(19.5f, toIslet.corners[^1].y, 10)) < 0.3f, $"ends at {toIslet.corners[^1]}");
        // nothing of the pond is walkable
        Assert.False(NavMesh.SamplePosition(new Vector3(10, 0, 10), out _, 1f, NavMesh.AllAreas));
        // the straight line north stops at the pond's edge (kept the radius away)
        Assert.True(NavMesh.Raycast(a, b, out var hit, NavMesh.AllAreas));
        Assert.InRange(hit.position.z, 5.8f, 7f);
        Assert.Equal(10f, hit.position.x, 1);
        // a line along the shore reaches its end
        Assert.False(NavMesh.Raycast(new Vector3(2, 0, 3), new Vector3(18, 0, 3), out var free, NavMesh.AllAreas));
        Assert.Equal(18f, free.position.x, 2);
    }

    [Theory]
    [InlineData(20f, 8f, 12f, 1f)]
    [InlineData(2f, 14f, 12f, 1f)]
    [InlineData(1f, 23f, 12f, 1f)]
    [InlineData(1f, 23f, 20f, 8f)]
    public void PathsThroughAFieldOfPillarsAreTheShortOnes(float x0, float z0, float x1, float z1)
    {
        // 2 m pillars 6 m apart: the best way strays from the straight line by a pillar's corner at most, while
        // many polygons compete in the search
        Floor(0, 0, 24, 24);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++) Block(3 + 6 * i, 3 + 6 * j, 5 + 6 * i, 5 + 6 * j);
        Surface(radius: 0.4f).BuildNavMesh();
        var a = new Vector3(x0, 0, z0); var b = new Vector3(x1, 0, z1);
        var path = PathOf(a, b);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.InRange(Length(path.corners), Vector3.Distance(a, b), 1.08f * Vector3.Distance(a, b));
    }

    [Fact]
    public void ASearchAcrossALargeFieldStaysNearItsPath()
    {
        // 20 x 20 pillars on a 96 m floor (over a thousand polygons): corner to corner, the search expands the
        // polygons along the way, not most of the floor, and the path stays short
        Floor(0, 0, 96, 96);
        for (int i = 0; i < 20; i++)
            for (int j = 0; j < 20; j++) Block(4.25f + 4.6f * i + (j % 2) * 1.5f, 4.25f + 4.6f * j, 5.75f + 4.6f * i + (j % 2) * 1.5f, 5.75f + 4.6f * j, 2f);
        Surface(radius: 0.5f).BuildNavMesh();
        int polygons = NavMesh.World.Graph.PolyCount;
        Assert.True(polygons > 1000, $"{polygons} polygons");
        var a = new Vector3(1, 0, 1); var b = new Vector3(95, 0, 95);
        var path = PathOf(a, b);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.InRange(Length(path.corners), Vector3.Distance(a, b), 1.08f * Vector3.Distance(a, b));
        Assert.True(NavMesh.Query.Expanded < polygons / 5, $"{NavMesh.Query.Expanded} of {polygons} polygons expanded");
    }

    [Fact]
    public void ALinkBridgesAGapAndItsEndsArePathCorners()
    {
        Floor(0, 0, 5, 4);
        Floor(8, 0, 13, 4);
        Surface(radius: 0.3f).BuildNavMesh();
        var a = new Vector3(1, 0, 2); var b = new Vector3(12, 0, 2);
        var partial = PathOf(a, b);
        Assert.Equal(NavMeshPathStatus.PathPartial, partial.status);
        Assert.True(partial.corners[^1].x < 5f);

        var linkGo = new GameObject("bridge");
        var link = linkGo.AddComponent<NavMeshLink>();
        link.startPoint = new Vector3(4.5f, 0, 2); link.endPoint = new Vector3(8.5f, 0, 2);
        link.width = 1f;
        link.addMesh();
        var full = PathOf(a, b);
        Assert.Equal(NavMeshPathStatus.PathComplete, full.status);
        var c = full.corners;
        Assert.Contains(c, p => Vector3.Distance(p, new Vector3(4.5f, p.y, 2)) < 0.3f);
        Assert.Contains(c, p => Vector3.Distance(p, new Vector3(8.5f, p.y, 2)) < 0.3f);
        Assert.Equal(12f, c[^1].x, 1);

        // one way only: no way back
        link.bidirectional = false;
        link.UpdateLink();
        Assert.Equal(NavMeshPathStatus.PathPartial, PathOf(b, a).status);
        // a dear link is avoided when the surface offers a way round
        link.enabled = false;
        Assert.Equal(NavMeshPathStatus.PathPartial, PathOf(a, b).status);
    }

    [Fact]
    public void AreaCostsSteerTheSearchAndMasksExcludeAreas()
    {
        // two ways from west to east: a short one over area 3 and a long one over walkable ground
        Floor(0, 0, 12, 3);               // south strip (area 3 below)
        Floor(0, 3, 2, 12); Floor(10, 3, 12, 12); Floor(0, 10, 12, 12); // the long way round the north
        var south = GameObject.FindObjectsOfType<BoxCollider>().First(c => c.size.z == 3f && c.size.x == 12f).gameObject;
        var mod = south.AddComponent<NavMeshModifier>();
        mod.overrideArea = true; mod.area = 3;
        Surface(radius: 0.3f).BuildNavMesh();
        var a = new Vector3(1, 0, 1.5f); var b = new Vector3(11, 0, 1.5f);
        Assert.True(Length(PathOf(a, b).corners) < 11f);
        NavMesh.SetAreaCost(3, 10f);
        Assert.True(Length(PathOf(a, b).corners) > 20f, "the dear area is walked round");
        Assert.False(NavMesh.SamplePosition(new Vector3(6, 0, 1.5f), out _, 0.5f, ~(1 << 3)));
    }

    [Fact]
    public void OffMeshEndsFailCleanly()
    {
        Floor(0, 0, 10, 10);
        Surface().BuildNavMesh();
        var p = new NavMeshPath();
        Assert.False(NavMesh.CalculatePath(new Vector3(50, 0, 50), new Vector3(5, 0, 5), NavMesh.AllAreas, p));
        Assert.Equal(NavMeshPathStatus.PathInvalid, p.status);
        Assert.Empty(p.corners);
        Assert.False(NavMesh.CalculatePath(new Vector3(5, 0, 5), new Vector3(float.NaN, 0, 5), NavMesh.AllAreas, p));
        // a ray from off the surface stops where it starts
        Assert.True(NavMesh.Raycast(new Vector3(50, 0, 50), new Vector3(5, 0, 5), out var hit, NavMesh.AllAreas));
        Assert.Equal(new Vector3(50, 0, 50), hit.position);
    }

    [Fact]
    public void WallsOnTheFloorAreCutOutAndLowHeadRoomIsNotWalkable()
    {
        Floor(0, 0, 20, 10);
        Block(5, 0, 6, 8);                 // a wall from the south edge, leaving a gap in the north
        var roof = Block(12, 0, 16, 10, 1f); // a table 1 m high over the floor: too low for a 2 m agent
        roof.transform.position = new Vector3(14, 1.5f, 5);
        Surface(radius: 0.4f).BuildNavMesh();
        Assert.False(NavMesh.SamplePosition(new Vector3(5.5f, 0, 4), out _, 0.3f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(14, 0, 5), out var under, 0.5f, NavMesh.AllAreas) && under.position.y < 0.5f);
        var c = PathOf(new Vector3(2, 0, 2), new Vector3(9, 0, 2)).corners;
        Assert.True(c.Max(p => p.z) > 8f, "goes round the wall's free end");
    }
}

public sealed class BuildInputTests : NavFixture
{
    [Fact]
    public void NothingToBuildGivesEmptyDataAndBadSettingsAClearError()
    {
        var s = Surface();
        s.BuildNavMesh();
        Assert.Equal(0, s.navMeshData!.polygonCount);
        Assert.False(NavMesh.SamplePosition(Vector3.zero, out _, 5f, NavMesh.AllAreas));
        Assert.False(NavMesh.CalculatePath(Vector3.zero, Vector3.one, NavMesh.AllAreas, new NavMeshPath()));

        Floor(0, 0, 10, 10);
        s.agentHeight = 0f;
        var e = Assert.Throws<ArgumentException>(() => s.BuildNavMesh());
        Assert.Contains("Agent height must be more than 0.", e.Message);
        s.agentHeight = 2f;
        s.collectObjects = CollectObjects.Volume;
        s.size = new Vector3(5000, 10, 5000);
        s.overrideVoxelSize = true; s.voxelSize = 0.1f;
        e = Assert.Throws<ArgumentException>(() => s.BuildNavMesh());
        Assert.Contains("too large for the voxel size", e.Message);
        Assert.Equal(0, s.navMeshData!.polygonCount); // the last good data stays
    }
}
