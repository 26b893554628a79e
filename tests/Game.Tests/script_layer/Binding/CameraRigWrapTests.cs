/*
 * Runs one script, under both interpreters, that drives a camera rig through its Lua wrappers. The
 * test puts native objects into Lua globals, lets the script change them, and then checks the
 * objects themselves as well as the globals the script wrote back. BinderTest supplies the bound
 * state, checks its stack and disposes it afterwards.
 */
using CameraRig;
using Engine;
using LuaBridge;

namespace Game.Tests.script_layer.Binding;

public class CameraRigWrapTests : BinderTest
{
    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void ScriptsDriveTheRigAndItsSceneControls(string rt)
    {
        var eye = new GameObject("Main Camera") { tag = "MainCamera" };
        eye.AddComponent<Camera>();
        var brain = eye.AddComponent<RigBrain>();
        var vcam = new GameObject("vcam").AddComponent<VirtualCamera>();
        var boat = new GameObject("boat");
        var s = Bound(rt);
        s["brain"] = brain;
        s["vcam"] = vcam;
        s["boat"] = boat.transform;
        // The two calls meant to fail go through pcall, so their errors land in globals instead of
        // ending the script.
        s.DoString("""
            UtilProxy.SetCameraBlendTime(brain, 0.75)
            brain.DefaultBlendStyle = 1
            UtilProxy.camera_bind(vcam, boat)
            vcam.Priority = 30
            vcam.FieldOfView = 42
            vcam.FollowOffset = Vector3.New(0, 4, -6)
            local LensSettings = require 'CameraRig.LensSettings'
            vcam.Lens = LensSettings.New(35, 7, 0.5, 300, 1)
            lensFov = vcam.Lens.FieldOfView
            lensMode = vcam.Lens.ModeOverride
            followName = vcam.Follow.name
            byName = vcam.gameObject:GetComponent('VirtualCamera') == vcam
            count = UtilProxy.GetCameraCount()
            UtilProxy.fogEnable(true)
            UtilProxy.fog_start = 12
            made = CreatePipelineDelegate(function(v, name) return v.transform end)
            ok, err = pcall(UtilProxy.GetCameraByIndex, -1)
            okNil, errArgs = pcall(UtilProxy.camera_bind, nil, boat)
            """);
        Assert.Equal(0.75f, brain.DefaultBlend.Time);
        // The script set the blend time before the style, so together with the line above this
        // shows that changing the style keeps the time.
        Assert.Equal(BlendStyle.Linear, brain.DefaultBlend.Style);
        Assert.Same(boat.transform, vcam.Follow);
        Assert.Same(boat.transform, vcam.LookAt);
        Assert.Equal(30, vcam.Priority);
        Assert.Equal(new LensSettings(35, 7, 0.5f, 300, LensMode.Orthographic), vcam.Lens);
        // The script first set the field of view to 42; assigning the whole lens afterwards
        // replaced it with 35. Lua numbers come back as doubles, hence 35.0.
        Assert.Equal(35.0, s["lensFov"]);
        Assert.Equal(1.0, s["lensMode"]);
        Assert.Equal("boat", s["followName"]);
        Assert.Equal(true, s["byName"]);
        Assert.Equal(0.0, s["count"]);
        Assert.True(RenderSettings.fog);
        Assert.Equal(12f, GameWorld.Luas.Proxies.UtilProxy.fog_start);
        Assert.IsType<VirtualCamera.CreatePipelineDelegate>(s["made"]);
        Assert.Equal(false, s["ok"]);
        Assert.Contains("negative", (string)s["err"]!);
        Assert.Equal(false, s["okNil"]);
        // The nil camera is turned down when the arguments are matched, with a message that names
        // the full method.
        Assert.Contains("invalid arguments to method: GameWorld.Luas.Proxies.UtilProxy.camera_bind", (string)s["errArgs"]!);
        // Fog and the scene controls are static, and BinderTest's Dispose does not reset them, so
        // they are put back here before other tests see them.
        RenderSettings.fog = false;
        GameWorld.Luas.Proxies.UtilProxy.ResetSceneControls();
    }
}
