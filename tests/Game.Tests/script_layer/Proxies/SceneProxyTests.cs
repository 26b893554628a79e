/*
 * Checks the scene proxy's ray picks, light and fog blending, scene root lists, node tree and
 * navigation against small scenes built from box colliders. The constructor names the layers and
 * derives the proxy's two masks from them; the tests then place ground through the Ground helper
 * or fill the fields of the LookScene root. Layer names, masks, the manual light flag and the
 * current scene are static state, so Dispose puts back what later tests would otherwise inherit.
 * Expected numbers follow from the geometry: a box is one unit high and its top face lies at the
 * height passed in.
 */
using CoreFoundation.Helpers;
using CoreFoundation.Managers;
using Engine;
using Engine.AI;
using Game.Tests.presentation;
using GameWorld.Luas.Proxies;

namespace Game.Tests.script_layer.Proxies;

/// <summary>The scene proxy over a headless scene with the game's layers and a current scene root.</summary>
[Collection("Engine")]
public sealed class SceneProxyTests : IDisposable
{
    readonly LookScene _scene = new();

    public SceneProxyTests()
    {
        // A layer mask has 32 bits, hence 32 slots, and the index is the layer number. The order
        // matters: names are set, Resolve reads them, and then the masks are combined from the
        // resolved values.
        var layers = new string[32];
        layers[0] = "Default"; layers[4] = "Water"; layers[8] = "Terrain"; layers[9] = "NPC"; layers[13] = "Sea"; layers[14] = "Skill";
        LayerMask.SetLayerNames(layers);
        LayerHelper.Resolve();
        SceneProxy.moveableMask = LayerHelper.Terrain | LayerHelper.Sea | LayerHelper.Skill;
        SceneProxy.TerrainMask = LayerHelper.Terrain;
    }

    /// <summary>
    /// Makes a square slab one unit thick. Its centre is put half a unit below top, so that a ray
    /// from above stops exactly at top: for top -150 the centre is at -150.5. The position is set
    /// after parenting and in world space, so a parent does not shift it.
    /// </summary>
    static GameObject Ground(string name, string layer, float top, float x = 0f, float z = 0f, float size = 20f, Transform? parent = null)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer(layer) };
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = new Vector3(x, top - 0.5f, z);
        go.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        return go;
    }

    [Theory]
    [InlineData(299f, true)]
    [InlineData(301f, false)]
    public void ADownwardPickReaches300Units(float depth, bool hits)
    {
        // The ray starts at height 0, so the slab's top lies depth units below it. At 299 the pick
        // returns y = -299; at 301 the ray ends short and the origin comes back with its y of 0.
        var origin = new Vector3(1, 0, 2);
        Assert.Equal(origin, SceneProxy.PickTerrainPos(origin)); // empty space
        Ground("land", "Terrain", -depth);
        var p = SceneProxy.PickTerrainPos(origin);
        Assert.Equal(hits ? -depth : 0f, p.y, 3);
        Assert.Equal(hits, SceneProxy.CheckTerrain(origin));
    }

    [Fact]
    public void PickTerrainYCastsFromTheGivenWorldHeight()
    {
        Ground("land", "Terrain", -150f);
        Ground("roof", "Terrain", 120f, size: 4f); // above the default height 100: not seen
        Assert.Equal(-150f, SceneProxy.PickTerrainY(new Vector3(0, 0, 0)), 3);
        Assert.Equal(120f, SceneProxy.PickTerrainY(new Vector3(0, 0, 0), 130f), 3);
        // the ray from 100 is 300 long and ends at -200: a miss keeps the start height
        Ground("deep", "Terrain", -210f, x: 50f, size: 4f);
        Assert.Equal(100f, SceneProxy.PickTerrainY(new Vector3(50, 7, 0)), 3);
    }

    [Fact]
    public void LandAndSeaAndTheMaskArgument()
    {
        Ground("sea", "Sea", 0f);
        Ground("rock", "Default", 5f, x: 40f, size: 4f);
        // Over the sea the answer is no. Over the rock there is neither Terrain nor Sea, and the
        // answer is still land, so a true result does not mean that Terrain was found.
        Assert.False(SceneProxy.CheckIsLand(new Vector3(0, 10, 0)));
        Assert.True(SceneProxy.CheckIsLand(new Vector3(40, 10, 0)));
        // The default mask leaves the Default layer out, so the rock is missed and the point comes
        // back unchanged. With the layer passed explicitly the same ray stops at its top, 5.
        Assert.Equal(new Vector3(40, 10, 0), SceneProxy.PickTerrainPos(new Vector3(40, 10, 0)));
        Assert.Equal(5f, SceneProxy.PickTerrainPos(new Vector3(40, 10, 0), 300f, LayerHelper.Default).y, 3);
    }

    [Fact]
    public void TheNavigationNumberComesFromTheNearestNavParentAboveTheHitObject()
    {
        // The search climbs from the rock past zone, whose name does not match, to nav_3 and takes
        // the 3 from its name.
        var nav3 = new GameObject("nav_3");
        var zone = new GameObject("zone");
        zone.transform.SetParent(nav3.transform, false);
        Ground("rock", "Terrain", 0f, parent: zone.transform);
        Assert.Equal(3, SceneProxy.GetTerrainNavNum(new Vector3(0, 5, 0)));

        var lone = Ground("nav_7", "Terrain", 0f, x: 50f, size: 4f); // the hit object itself is not looked at
        Assert.Equal(0, SceneProxy.GetTerrainNavNum(new Vector3(50, 5, 0)));
        Assert.Equal(0, SceneProxy.GetTerrainNavNum(new Vector3(100, 5, 0))); // no hit

        var bad = new GameObject("nav_x");
        // The world position is kept on reparenting, so the same ray still hits the slab. Its
        // parent now matches the prefix but has no number after it, and the parse error reaches
        // the caller.
        lone.transform.SetParent(bad.transform, true);
        Assert.Throws<FormatException>(() => SceneProxy.GetTerrainNavNum(new Vector3(50, 5, 0)));
    }

    [Fact]
    public void RaysInADirectionAndTheLineDrawDistances()
    {
        var monster = new GameObject("monster_07");
        // The collider's near face is at z 4: the centre 4.5 less half of the default box size of
        // 1. Both casts stop there and the name alone changes the result: the crate gives 4, the
        // monster 2.5 more. A miss, a ray too short or a zero direction gives 10.
        monster.transform.position = new Vector3(0, 0, 4.5f);
        monster.AddComponent<BoxCollider>();
        Assert.Equal(6.5f, SceneProxy.DrawRawLine(Vector3.zero, new Vector3(0, 0, 3)), 3);
        monster.name = "crate";
        Assert.Equal(4f, SceneProxy.DrawRawLine(Vector3.zero, new Vector3(0, 0, 1)), 3);
        Assert.Equal(10f, SceneProxy.DrawRawLine(Vector3.zero, new Vector3(1, 0, 0)));
        Assert.Equal(10f, SceneProxy.DrawRawLine(Vector3.zero, new Vector3(0, 0, 1), 3f)); // too short
        Assert.Equal(10f, SceneProxy.DrawRawLine(Vector3.zero, Vector3.zero));

        // the miss of PickTerrainPos2 uses the direction as given, not normalised
        Assert.Equal(new Vector3(1, 0, 6), SceneProxy.PickTerrainPos2(new Vector3(1, 0, 0), new Vector3(0, 0, 2), 3));
        var wall = Ground("cliff", "Terrain", 2f, x: 0f, z: 20f, size: 4f);
        // Turned about x, the slab stands upright: its thickness of 1 now runs along z, which puts
        // the near face at 20 - 0.5 = 19.5. Its centre is at y 1.5, the height of the rays.
        wall.transform.rotation = Quaternion.Euler(90, 0, 0);
        var hit = SceneProxy.PickTerrainPos2(new Vector3(0, 1.5f, 0), new Vector3(0, 0, 2), 40);
        Assert.Equal(19.5f, hit.z, 3);
        Assert.NotNull(SceneProxy.PickTerrainHit(new Vector3(0, 1.5f, 0), new Vector3(0, 0, 1)).collider);
        Assert.Null(SceneProxy.PickTerrainHit(new Vector3(0, 1.5f, 0), new Vector3(0, 0, -1)).collider);
    }

    [Fact]
    public void LightStepsFollowTheRootsTwoSettings()
    {
        var light = _scene.Child("Sun").AddComponent<Light>();
        _scene.Root.mainLight = light;
        // The two entries are the ends of a blend and the first argument picks the end to start
        // from. From entry 0 at 0.25 the intensity is 1 + (0.2 - 1) * 0.25 = 0.8; from entry 1 it
        // is 0.2 + 0.8 * 0.25 = 0.4.
        _scene.Root.intensity = new Vector2(1f, 0.2f);
        _scene.Root.lightColor = [new Color(0, 0, 0, 1), new Color(1, 1, 1, 1)];
        SceneProxy.changeLight(0, 0.25f);
        Assert.Equal(0.8f, light.intensity, 4);
        Assert.Equal(0.25f, light.color.r, 4);
        SceneProxy.changeLight(1, 0.25f);
        Assert.Equal(0.4f, light.intensity, 4);
        Assert.Equal(0.75f, light.color.r, 4);
        // At 1.5 the intensity runs past its end: 1 - 0.8 * 1.5 = -0.2, while the colour stops at
        // the second entry.
        SceneProxy.changeLight(0, 1.5f); // not clamped for the intensity, clamped for the colour
        Assert.Equal(-0.2f, light.intensity, 4);
        Assert.Equal(1f, light.color.r, 4);
        Assert.Throws<IndexOutOfRangeException>(() => SceneProxy.changeLight(2, 0.5f));
        UtilProxy.light_change = true;
        // Without the flag this step would set the intensity back to 1. The flag is static and has
        // to be cleared before the fog steps below.
        SceneProxy.changeLight(0, 0f);
        Assert.Equal(-0.2f, light.intensity, 4); // a manual light is in effect
        UtilProxy.light_change = false;

        // fog joins in when both starts are set and fog is on
        RenderSettings.fog = true;
        // The root holds one end of the fog blend and UtilProxy the other: halfway from 10 to 30
        // is 20, and halfway from black to white is 0.5.
        _scene.Root.fog_start = 10;
        _scene.Root.fog_color = new Color(0, 0, 0, 1);
        UtilProxy.fog_start = 30f;
        UtilProxy.fog_color = new Color(1, 1, 1, 1);
        SceneProxy.changeLight(0, 0.5f);
        Assert.Equal(20f, RenderSettings.fogStartDistance, 3);
        Assert.Equal(0.5f, RenderSettings.fogColor.g, 3);
    }

    [Fact]
    public void RootListsWeatherCloudsGroupsAndWater()
    {
        Assert.Equal(0, SceneProxy.getTimeLineCount());
        Assert.Null(SceneProxy.getCamera(0));
        Assert.False(SceneProxy.activeTimeLine(0));
        var rain = _scene.Child("rain");
        _scene.Root.rainShield = [rain.transform];
        SceneProxy.changeWeather(false);
        Assert.False(rain.activeSelf);
        SceneProxy.changeWeather(true);
        Assert.True(rain.activeSelf);
        _scene.Root.cloudConfig = [new SceneRoot.cloud { id = 4, pos = new Vector3(1, 2, 3), rotation = new Vector3(0, 90, 0), scale = new Vector3(2, 2, 2) }];
        // No entry has the id 5, so nothing moves. Id 4 then places the transforms listed in
        // rainShield, which is why the rain object is the one examined.
        SceneProxy.ChangeCloudPos(5);
        Assert.Equal(Vector3.zero, rain.transform.position);
        SceneProxy.ChangeCloudPos(4);
        Assert.Equal(new Vector3(1, 2, 3), rain.transform.position);
        Assert.Equal(new Vector3(2, 2, 2), rain.transform.localScale);
        Assert.Equal(90f, rain.transform.eulerAngles.y, 2);

        var tree = _scene.Child("tree");
        // The null entry stands for a member that is not there; the group step has to pass over it
        // and still switch the tree.
        _scene.Root.bindGroup = [new SceneRoot.BindGroup { groupName = "trees", go = [tree.transform, null] }];
        SceneProxy.BindGroupAlpha("trees", 0);
        Assert.False(tree.activeSelf);
        SceneProxy.BindGroupAlpha("", 1);
        Assert.False(tree.activeSelf);
        SceneProxy.BindGroupAlpha("trees", 1);
        Assert.True(tree.activeSelf);

        var water = _scene.Dome("water", new Color(0, 0, 1, 1));
        // The start values differ from the results in z and w, so the check shows that the call
        // writes both: x and y stay, z becomes 1 without reflection and 0 with it, and w drops
        // from 0.9 to 0.
        water.sharedMaterial!.SetVector("_WorldLightDir", new Vector4(0.3f, 0.6f, 0.5f, 0.9f));
        _scene.Root.water = water.gameObject;
        SceneProxy.UpdateWaterReflection(false);
        Assert.Equal(new Vector4(0.3f, 0.6f, 1f, 0f), water.sharedMaterial.GetVector("_WorldLightDir"));
        SceneProxy.UpdateWaterReflection(true);
        Assert.Equal(0f, water.sharedMaterial.GetVector("_WorldLightDir").z);

        // without a current scene the list queries answer nothing and the effect steps are errors
        var current = SceneManager.CurrentScene;
        // The current scene is static; the finally block restores it even if an assertion fails,
        // so that Dispose runs with the scene it was built with.
        SceneManager.CurrentScene = null;
        try
        {
            Assert.Equal(0, SceneProxy.getTimeLineCount());
            Assert.Null(SceneProxy.getCurSceneRoot());
            Assert.Throws<InvalidOperationException>(() => SceneProxy.changeWeather(true));
            Assert.Throws<InvalidOperationException>(() => SceneProxy.UpdateSkyBox(1));
        }
        finally { SceneManager.CurrentScene = current; }
    }

    [Fact]
    public void NodesAreMadeOnceUnderThePersistentObjectsNode()
    {
        var boat = new GameObject("boat").transform;
        boat.position = new Vector3(5, 5, 5);
        var node = SceneProxy.AddObjectToNode("boats", boat, new Vector3(2, 2, 2));
        Assert.Equal("boats", node.name);
        Assert.Same(SceneProxy.GetSceneNode(), node.parent);
        Assert.Equal("Objects", node.parent!.name);
        Assert.Equal(new Vector3(2, 2, 2), node.localScale);
        Assert.Same(node, boat.parent);
        // The boat stood at (5, 5, 5) in the world. Attaching it resets its local position, so it
        // moves to the node's origin instead of keeping its place.
        Assert.Equal(Vector3.zero, boat.localPosition);
        Assert.Same(node, SceneProxy.AddObjectToNode("boats", null, new Vector3(9, 9, 9)));
        Assert.Equal(new Vector3(2, 2, 2), node.localScale); // the scale applies only to a node made now
        var deep = SceneProxy.AddObjectToNode("fx", "splash", null);
        Assert.Equal("fx", deep.parent!.name);
        var pool = SceneProxy.GetPoolNode();
        Assert.False(pool.gameObject.activeSelf);
        // The pool node is found by name like the others. It is inactive, so an object put under
        // it is hidden as well.
        Assert.Same(pool, SceneProxy.AddObjectToNode("pool", null));
    }

    [Fact]
    public void NavigationSamplesPathsAndRays()
    {
        // a 20 x 20 water surface with a jetty across its middle from the west, leaving the east open
        var sea = Ground("sea", "Sea", 0f, size: 20f);
        var jetty = new GameObject("jetty");
        jetty.transform.position = new Vector3(-3, 1, 0);
        // The jetty covers x from -10 to 4 and z from -1 to 1, so the way from south to north has
        // to pass east of x 4.
        jetty.AddComponent<BoxCollider>().size = new Vector3(14, 3, 2);
        var s = sea.AddComponent<NavMeshSurface>();
        s.useGeometry = NavMeshCollectGeometry.PhysicsColliders;
        s.agentRadius = 0.5f;
        // The surface is built from the colliders present now, so both boxes must stand before
        // this call. The agent radius of 0.5 draws the walkable edge in: to z -1.5 beside the
        // jetty and to 9.5 at the sea's rim.
        s.BuildNavMesh();

        Assert.Equal(SceneProxy.FarAway, SceneProxy.SamplePosition(new Vector3(60, 0, 60), 2));
        Assert.Equal(new Vector3(-10000, -10000, -10000), SceneProxy.SamplePosition(new Vector3(0, 0, 0), 0)); // under the jetty
        var near = SceneProxy.SamplePosition(new Vector3(5, 2, 5), 3);
        Assert.Equal(5f, near.x, 2);

        var a = new Vector3(-5, 0, -5); var b = new Vector3(-5, 0, 5);
        var way = SceneProxy.findPath(a, b)!;
        // A straight line would have two points; the detour needs at least one corner between
        // start and end.
        Assert.True(way.Length >= 3);
        Assert.True(way.Max(p => p.x) > 4f, "round the jetty's east end");

        // an end off the surface: the path goes to where the straight line leaves it
        var off = SceneProxy.findPath(new Vector3(5, 0, -5), new Vector3(5, 0, 40))!;
        Assert.InRange(off[^1].z, 8.5f, 10f);
        // a start off the surface: nothing, never an exception
        Assert.Null(SceneProxy.findPath(new Vector3(60, 0, 60), b));
        Assert.Null(SceneProxy.InternalGetMoveWay(a, new Vector3(0, float.NaN, 0)));
        // a ray stopped within 0.2 of its start gives the start itself
        var start = new Vector3(-5, 0, -1.6f);
        Assert.Equal(start, SceneProxy.Raycast(start, new Vector3(-5, 0, 3)));
        Assert.InRange(SceneProxy.Raycast(a, new Vector3(0, 0, 1), 10).z, -2f, -1.3f);
    }

    public void Dispose()
    {
        // The node belongs to the scene disposed below; clearing the static reference keeps a
        // later test from attaching objects to it.
        SceneManager.SceneParentNode = null;
        UtilProxy.light_change = false;
        UtilProxy.fog_change = false;
        _scene.Dispose();
        LayerMask.ResetLayerNames();
        LayerHelper.Resolve();
        SceneProxy.moveableMask = LayerHelper.Terrain | LayerHelper.Sea | LayerHelper.Skill;
        SceneProxy.TerrainMask = LayerHelper.Terrain;
    }
}
