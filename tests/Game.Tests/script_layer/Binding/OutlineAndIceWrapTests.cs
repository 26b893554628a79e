/*
 * Runs one Lua script against bound engine objects on both interpreters, then checks from C# what
 * the script left behind. The script adds an outline and an ice component to a boat, hides a
 * stored effect and installs a camera callback. Results come back by two routes: Lua globals read
 * through the state, and fields of the C# components themselves. Static members that the script
 * overwrites are saved first and put back in a finally block.
 */
using Engine;
using LuaBridge;

namespace Game.Tests.script_layer.Binding;

/// <summary>The script views of the outline, the ice, the stored effect and the camera-moment factory.</summary>
public class OutlineAndIceWrapTests : BinderTest
{
    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void ScriptsSetOutlinesFreezeAndHookCameraMoments(string rt)
    {
        var boat = new GameObject("boat");
        var skin = new GameObject("hull");
        skin.transform.SetParent(boat.transform, false);
        var own = new Material(Shader.standard);
        // The renderer sits on a child of the boat and starts with its own material, so finding
        // only the ice there later proves that set_ice reached down the hierarchy and replaced the
        // list.
        skin.AddComponent<SkinnedMeshRenderer>().sharedMaterials = [own];
        var ice = new Material(Shader.standard) { name = "ice" };
        var store = new GameObject("store").AddComponent<EffectStoreComponent>();
        var s = Bound(rt);
        s["boat"] = boat;
        s["ice"] = ice;
        s["store"] = store;
        string saved = IceStatusComponent.iceMeshMat_path;
        Camera.CameraCallback? before = Camera.onPreCull;
        try
        {
            // Calls expected to fail go through pcall, which turns the error into a false flag and
            // a message, so the script runs on to its end. The path is read into a global before
            // it is overwritten, which lets both the default and the write be checked.
            s.DoString("""
                local o = boat:AddComponent('Outline')
                o.OutlineMode = 4
                o.OutlineWidth = 2.5
                o.OutlineColor = Color.New(1, 0, 0, 1)
                o.copy = true
                mode, width, copy = o.OutlineMode, o.OutlineWidth, o.copy
                okMode, errMode = pcall(function() o.OutlineMode = 9 end)
                local frozen = boat:AddComponent('IceStatusComponent')
                frozen:set_mat(ice)
                frozen:set_ice(true)
                frozen:set_flash()
                path = IceStatusComponent.iceMeshMat_path
                IceStatusComponent.iceMeshMat_path = 'Actor/effect/71/ice.mat'
                okArgs, errArgs = pcall(frozen.set_ice, frozen)
                store:HideEffect()
                seen = 0
                Camera.onPreCull = CameraCallback(function(self, cam) self.n = (self.n or 0) + 1 end, { })
                okFactory = pcall(CameraCallback, 3)
                """);
            var outline = boat.GetComponent<Outline>()!;
            Assert.Equal((Outline.Mode.SilhouetteOnly, 2.5f, true, true), (outline.OutlineMode, outline.OutlineWidth, outline.copy, outline.needsUpdate));
            Assert.Equal(Color.red, outline.OutlineColor);
            Assert.Equal((4.0, 2.5, true), ((double)s["mode"]!, Math.Round((double)s["width"]!, 3), (bool)s["copy"]!));
            Assert.Equal(false, s["okMode"]);
            // Mode 4 is accepted and 9 is refused with the allowed range in the message; the
            // outline still holds 4 afterwards.
            Assert.Contains("0 to 4", (string)s["errMode"]!);
            Assert.Equal([ice], skin.GetComponent<SkinnedMeshRenderer>()!.sharedMaterials);
            Assert.Equal(1, boat.GetComponent<IceStatusComponent>()!.flash_status);
            Assert.Equal("Actor/effect/70/bindong.mat", s["path"]);
            Assert.Equal("Actor/effect/71/ice.mat", IceStatusComponent.iceMeshMat_path);
            Assert.Equal(false, s["okArgs"]);
            Assert.Equal(2, store.m_status);
            Assert.NotNull(Camera.onPreCull);
            Assert.Equal(false, s["okFactory"]);
        }
        finally
        {
            IceStatusComponent.iceMeshMat_path = saved;
            Camera.onPreCull = before;
        }
    }
}
