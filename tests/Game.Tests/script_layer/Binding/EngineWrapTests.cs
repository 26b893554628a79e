/*
 * Lua scripts build, move and query engine objects through the bound classes, and the results are
 * compared with the C# side. Scripts leave their results in globals, which the tests read through
 * the state's indexer, or return them from DoString. Refused calls are kept in tables of script
 * text and expected message fragment and run one by one through ErrorOf. Engine values such as
 * Time and RenderSettings are static and outlive a state, so tests that change them set them back.
 */
using Engine;
using LuaBridge;

namespace Game.Tests.script_layer.Binding;

public class EngineWrapTests : BinderTest
{
    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void AScriptBuildsAndMovesObjectsThroughGameObjectTransformAndCamera(string rt)
    {
        // The tagged camera has to exist before the script runs, because the script fetches it
        // through Camera.main. Its transform is left untouched, which the projection checks below
        // depend on.
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        var s = Bound(rt);
        // Names declared local stay inside this chunk; the ones without local become globals, and
        // those are what the asserts read afterwards.
        s.DoString("""
            local root = GameObject.New('root')
            local child = GameObject.New('child')
            child.transform:SetParent(root.transform, false)
            root.transform.position = Vector3.New(1, 2, 3)
            child.transform.localPosition = Vector3.New(0, 1, 0)
            root.transform:Rotate(0, 90, 0)
            root.layer = 5
            root:SetActive(false)
            found = root.transform:Find('child').gameObject
            childWorld = child.transform.position
            back = root.transform:InverseTransformPoint(childWorld)
            count = root.transform.childCount
            sameChild = root.transform:GetChild(0) == child.transform
            active = root.active
            layer = root.layer
            id = root:GetInstanceID()
            rootName = root.name

            local cam = Camera.main
            cam.fieldOfView = 40
            cam.backgroundColor = Color.New(1, 0, 0, 1)
            camTag = cam.gameObject.tag
            camFov = cam.fieldOfView
            screen = cam:WorldToScreenPoint(Vector3.New(0, 0, 10))
            ray = cam:ScreenPointToRay(Vector3.New(Screen.width / 2, Screen.height / 2, 0))
            asCamera = cam.gameObject:GetComponent('Camera') == cam
            byClass = cam.gameObject:GetComponent(Camera) == cam
            light = root:AddComponent('Light')
            light.intensity = 2.5
            """);
        Assert.Equal("child", ((GameObject)s["found"]!).name);
        // The root stands at (1, 2, 3) and the child one unit above it. A turn about the y axis
        // leaves an offset along y alone, so the child's world position is (1, 3, 3).
        Vector3 world = (Vector3)s["childWorld"]!;
        Assert.Equal(1f, world.x, 3);
        Assert.Equal(3f, world.y, 3);
        Assert.Equal(3f, world.z, 3);
        // Taking the world point back into the root's space undoes the move and the turn, giving
        // the child's local (0, 1, 0).
        Vector3 back = (Vector3)s["back"]!;
        Assert.Equal(1f, back.y, 3);
        Assert.Equal(1.0, s["count"]);
        Assert.Equal(true, s["sameChild"]);
        Assert.Equal(false, s["active"]);
        Assert.Equal(5.0, s["layer"]);
        Assert.Equal("root", s["rootName"]);
        var root = GameObject.Find("root");
        Assert.Null(root); // inactive objects are not found
        Assert.Equal(40f, cam.fieldOfView);
        Assert.Equal(new Color(1, 0, 0, 1), cam.backgroundColor);
        Assert.Equal("MainCamera", s["camTag"]);
        // A point ten units straight ahead of the camera lands in the middle of the screen, and
        // its z keeps the distance of 10.
        Vector3 screen = (Vector3)s["screen"]!;
        Assert.Equal(Screen.width / 2f, screen.x, 1);
        Assert.Equal(10f, screen.z, 3);
        // The ray through the screen's centre follows the camera's forward axis, so its direction
        // has z equal to 1.
        Vector3 dir = s.DoString<Vector3>("return ray.direction");
        Assert.Equal(1f, dir.z, 3);
        // GetComponent takes either the class name as a string or the class table itself, and both
        // must yield the component the script already holds.
        Assert.Equal(true, s["asCamera"]);
        Assert.Equal(true, s["byClass"]);
        Assert.Equal(2.5f, ((Light)s["light"]!).intensity);
        // The '.base' entry of a class's metatable leads to its parent class, which is how this
        // check sees that Light is bound beneath Behaviour.
        Assert.Equal("Engine.Behaviour", s.DoString<string>("return getmetatable(light)['.base']['.name']"));
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void WrongCallsAreLuaErrorsAndTheNativeSideIsNotEntered(string rt)
    {
        var s = Bound(rt);
        s.DoString("go = GameObject.New('x') t = go.transform");
        // The rows share go and t and cover a member read without an instance, unknown and
        // read-only members, wrong counts, wrong types and failures raised by the call itself. In
        // the IsChildOf row the bad argument is number 2 because the object before the colon
        // counts as number 1.
        var cases = new (string Code, string Expected)[]
        {
            ("return Transform.position", "attempt to index position on a nil value"),
            ("go.transform.nosuchfield = 1", "field or property nosuchfield does not exist in Engine.Transform"),
            ("go:SetActive()", "no overload for method Engine.GameObject.SetActive takes '1' arguments"),
            ("go:SetActive(1)", "boolean expected, got number"),
            ("t:IsChildOf(go)", "bad argument #2 to 'Engine.Transform.IsChildOf' (Engine.Transform expected, got Engine.GameObject)"),
            ("t:Rotate('a', 'b')", "invalid arguments to method: Engine.Transform.Rotate"),
            ("t:LookAt(5)", "invalid arguments to method: Engine.Transform.LookAt"),
            ("t:GetChild(3)", "Transform child out of bounds"),
            ("go:AddComponent('NoSuchComponent')", "NoSuchComponent is not a component type"),
            ("GameObject.Instantiate(nil)", "The Object you want to instantiate is null."),
            ("t.childCount = 3", "read-only"),
            ("GameObject.New('c'):AddComponent('Camera'):WorldToScreenPoint(1, 2)", "invalid arguments to method: Engine.Camera.WorldToScreenPoint"),
        };
        // Only the fragment has to occur, so text that surrounds it in the full message is not
        // pinned.
        foreach (var (code, expected) in cases)
            Assert.Contains(expected, ErrorOf(s, code));
        // An error path that left a value on the Lua stack would add to it with each refused row,
        // which this check at the end would reveal.
        Harbor.Testing.LuaStack.AssertBalanced(s);
    }

    [Fact]
    public void DestroyedObjectsReadAsNilAndTheirMembersAreNilErrors()
    {
        var s = Bound(LuaBridge.Native.LuaRuntime.Reference);
        s.DoString("go = GameObject.New('doomed') tr = go.transform GameObject.Destroy(go)");
        // The frame lets the destroy be carried out before the checks read the objects.
        Loop.RunFrame();
        // The script variables were never assigned nil; IsNil reports on the engine object behind
        // them, and the transform goes along with its GameObject.
        Assert.True(s.DoString<bool>("return IsNil(go) and IsNil(tr)"));
        // Using a destroyed object gives the same wording as a real nil, both when a member is
        // read and when a method is called on it.
        Assert.Contains("attempt to index position on a nil value", ErrorOf(s, "return tr.position"));
        Assert.Contains("Engine.GameObject expected, got nil", ErrorOf(s, "go:SetActive(true)"));
    }

    [Fact]
    public void TimeAndScreenReadTheEngine()
    {
        var s = Bound(LuaBridge.Native.LuaRuntime.Reference);
        // Frames are run first so that the counter and the delta come from a loop that has
        // stepped.
        Loop.RunFrame();
        Loop.RunFrame();
        Assert.Equal((double)Time.frameCount, s.DoString<double>("return Time.frameCount"));
        // The engine's float is widened to a double on its way through Lua, so the match is to
        // five decimals.
        Assert.Equal((double)Time.deltaTime, s.DoString<double>("return Time.deltaTime"), 5);
        s.DoString("Time.timeScale = 0.5");
        Assert.Equal(0.5f, Time.timeScale);
        // timeScale belongs to the engine and not to the Lua state, so it would carry over into
        // later tests.
        Time.timeScale = 1f;
        Assert.Equal((double)Screen.width, s.DoString<double>("return Screen.width"));
        Assert.Contains("read-only", ErrorOf(s, "Screen.width = 3"));
    }

    [Fact]
    public void MeshRendererIsOpenedWhenFirstHandedToTheScripts()
    {
        var s = Bound(LuaBridge.Native.LuaRuntime.Reference);
        // Binding alone must leave this class unregistered; the check has to come before an
        // instance is handed over, or it would prove nothing.
        Assert.False(s.IsRegistered(typeof(MeshRenderer)));
        var go = new GameObject("cube");
        var r = go.AddComponent<MeshRenderer>();
        // Pushing the first instance is what triggers the registration: no require and no mention
        // of the class comes before it.
        s["r"] = r;
        Assert.True(s.IsRegistered(typeof(MeshRenderer)));
        // The late registration also puts the class table under Engine, so scripts can name the
        // class from here on.
        Assert.True(s.DoString<bool>("r.enabled = false; return r.enabled == false and Engine.MeshRenderer ~= nil"));
        Assert.False(r.enabled);
    }
    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void CreatePrimitiveTakesTheShapeByNameOrByNumberAndRefusesAnythingElse(string rt)
    {
        var s = Bound(rt);
        // The shape is given once by name and once by number; the number 4 stands for the plane,
        // as the name of the created object shows below.
        s.DoString("""
            cube = GameObject.CreatePrimitive('Cube')
            plane = GameObject.CreatePrimitive(4)
            renderer = cube:GetComponent('MeshRenderer')
            collider = cube:GetComponent('BoxCollider')
            """);
        var cube = (GameObject)s["cube"]!;
        Assert.Equal("Cube", cube.name);
        Assert.NotNull(cube.GetComponent<MeshRenderer>());
        // The script must receive the very component that C# finds, not another one of the same
        // type.
        Assert.Same(cube.GetComponent<MeshRenderer>(), s["renderer"]);
        Assert.Same(cube.GetComponent<BoxCollider>(), s["collider"]);
        Assert.Equal("Plane", ((GameObject)s["plane"]!).name);

        // Each GameObject carries one Transform, so the number of Transforms tells whether an
        // object was built. It is taken after the two valid calls, so the cube and the plane are
        // in both counts.
        int before = Engine.Object.FindObjectsOfType<Transform>().Length;
        // Names are case-sensitive, a string of digits is not read as a number, and 2.5 is refused
        // instead of being cut to 2. A boolean fails the type check, while zero or two arguments
        // fail earlier on the count, with a different message.
        var cases = new (string Code, string Expected)[]
        {
            ("GameObject.CreatePrimitive('Cone')", "\"Cone\" is not a primitive"),
            ("GameObject.CreatePrimitive('cube')", "\"cube\" is not a primitive"),
            ("GameObject.CreatePrimitive('3')", "\"3\" is not a primitive"),
            ("GameObject.CreatePrimitive(6)", "6 is not a primitive"),
            ("GameObject.CreatePrimitive(-1)", "-1 is not a primitive"),
            ("GameObject.CreatePrimitive(2.5)", "2.5 is not a primitive"),
            ("GameObject.CreatePrimitive(true)", "invalid arguments to method: Engine.GameObject.CreatePrimitive"),
            ("GameObject.CreatePrimitive()", "no overload for method Engine.GameObject.CreatePrimitive takes '0' arguments"),
            ("GameObject.CreatePrimitive('Cube', 1)", "no overload for method Engine.GameObject.CreatePrimitive takes '2' arguments"),
        };
        foreach (var (code, expected) in cases)
            Assert.Contains(expected, ErrorOf(s, code));
        Assert.Equal(before, Engine.Object.FindObjectsOfType<Transform>().Length); // a refused call builds nothing
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void RenderSettingsReadAndWriteTheEnginesAmbientLightAndFog(string rt)
    {
        // The settings are static and shared with other tests. The finally block assigns this
        // tuple back by position, so a setting added here must be added there at the same place.
        var saved = (RenderSettings.ambientLight, RenderSettings.ambientIntensity, RenderSettings.fog, RenderSettings.fogColor,
            RenderSettings.fogMode, RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);
        try
        {
            var s = Bound(rt);
            // The fractions 0.25, 0.5, 0.75 and 0.125 are exact in binary, so they pass from
            // double to float unchanged and the asserts can demand equality without a tolerance.
            s.DoString("""
                RenderSettings.ambientLight = Color.New(0.25, 0.5, 0.75, 1)
                RenderSettings.ambientIntensity = 0.5
                RenderSettings.fog = true
                RenderSettings.fogColor = Color.New(1, 0, 0, 1)
                RenderSettings.fogMode = 2
                RenderSettings.fogDensity = 0.125
                RenderSettings.fogStartDistance = 18
                RenderSettings.fogEndDistance = 70
                """);
            Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), RenderSettings.ambientLight);
            Assert.Equal(0.5f, RenderSettings.ambientIntensity);
            Assert.True(RenderSettings.fog);
            Assert.Equal(new Color(1, 0, 0, 1), RenderSettings.fogColor);
            // The script wrote the number 2, and it arrives as the enum member Exponential.
            Assert.Equal(FogMode.Exponential, RenderSettings.fogMode);
            Assert.Equal(0.125f, RenderSettings.fogDensity);
            Assert.Equal((18f, 70f), (RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));

            // Now the other direction: C# changes the values and the script must see them, which
            // would fail if the binding kept its own copy of what the script wrote before.
            RenderSettings.fogEndDistance = 90f;
            RenderSettings.fogColor = new Color(0, 0, 1, 1);
            Assert.Equal(90.0, s.DoString<double>("return RenderSettings.fogEndDistance"));
            Assert.Equal(1.0, s.DoString<double>("return RenderSettings.fogColor.b"));
            Assert.True(s.DoString<bool>("return RenderSettings.fog"));

            // 4 lies past the last mode and 1.5 is refused without rounding. Fog takes a real
            // boolean only, so 1 is an error here too.
            var cases = new (string Code, string Expected)[]
            {
                ("RenderSettings.fogMode = 4", "fog mode 1, 2 or 3 expected, got 4"),
                ("RenderSettings.fogMode = 1.5", "fog mode 1, 2 or 3 expected"),
                ("RenderSettings.fog = 1", "boolean expected, got number"),
                ("RenderSettings.fogColor = 5", "Color expected, got number"),
                ("RenderSettings.fogDensity = 'thick'", "number expected, got string"),
            };
            foreach (var (code, expected) in cases)
                Assert.Contains(expected, ErrorOf(s, code));
            Assert.Equal(FogMode.Exponential, RenderSettings.fogMode); // a refused value leaves the setting as it was
            Assert.Equal(0.125f, RenderSettings.fogDensity);
        }
        finally
        {
            (RenderSettings.ambientLight, RenderSettings.ambientIntensity, RenderSettings.fog, RenderSettings.fogColor,
                RenderSettings.fogMode, RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance) = saved;
        }
    }
}
