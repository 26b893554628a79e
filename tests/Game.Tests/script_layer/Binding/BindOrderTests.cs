/*
 * Pins the order, kinds and names of the entries in BindOrder's eager and lazy lists, so that a
 * moved, renamed or lost registration fails a test. GameEager leaves out the entries flagged as
 * host additions; the index-based checks of the game's own list build on it, and one test covers
 * the additions and their neighbours in the full list. RunLengths condenses a list into
 * alternating runs of wrappers and delegate factories. The last test turns to LuaBinder and the
 * registrations it refuses.
 */
namespace Game.Tests.script_layer.Binding;

/// <summary>The registry's order list against the registry's published structure.</summary>
public class BindOrderTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the providers are supplied before every one
    /// of them; the IsProvided checks depend on it.
    /// </summary>
    public BindOrderTests() => GameWraps.ProvideAll();

    /// <summary>
    /// Turns the list into counted runs of W (any wrapper kind) and D (delegate factory). Two
    /// wrappers followed by one factory give "2W 1D": the factory closes the run of two, and the
    /// run still open at the end is added after the loop.
    /// </summary>
    static string RunLengths(IEnumerable<BindEntry> entries)
    {
        var runs = new List<string>();
        char last = ' ';
        int n = 0;
        foreach (var e in entries)
        {
            char k = e.Kind == BindKind.DelegateFactory ? 'D' : 'W';
            // The n > 0 test keeps the initial blank, which differs from the first real kind, from
            // being written as an empty run.
            if (k != last && n > 0) { runs.Add($"{n}{last}"); n = 0; }
            last = k;
            n++;
        }
        runs.Add($"{n}{last}");
        return string.Join(' ', runs);
    }

    // the game's own registry: the list without the desktop host's additions
    static List<BindEntry> GameEager => BindOrder.Eager.Where(e => !e.HostAddition).ToList();

    [Fact]
    public void EagerSectionHas101WrappersAnd58DelegateFactoriesInSevenGroups()
    {
        // The totals alone would miss a reordering. The run string below also fixes the grouping:
        // its W runs 34+8+39+1+3+2+14 make 101 and its D runs 1+6+10+3+6+2+30 make 58.
        var eager = GameEager;
        Assert.Equal(101, eager.Count(e => e.Kind != BindKind.DelegateFactory));
        Assert.Equal(58, eager.Count(e => e.Kind == BindKind.DelegateFactory));
        // constants + 8 own + 25 engine | camera callback | 7 own + byte | 6 actions | array list + 38 UI | 10 |
        // atlas sprite | 3 | 3 UI enums | 6 | 2 rig | 2 | Shaders + 4 own + 9 tweening | 30
        Assert.Equal("34W 1D 8W 6D 39W 10D 1W 3D 3W 6D 2W 2D 14W 30D", RunLengths(eager));
        Assert.All(eager, e => Assert.False(e.Lazy));
        Assert.All(eager, e => Assert.DoesNotContain('.', e.LuaName));
    }

    [Fact]
    public void OwnClassesAndEngineTypesStandWhereTheRegistryPutsThem()
    {
        // The ranges below are positions in the game's own list: 0 is LuaConst, 1 to 8 own
        // classes, 9 to 33 engine types, and 35 to 41 the next own classes, with the camera
        // callback between them at 34. An entry inserted early shifts all that follow.
        var names = GameEager.Select(e => e.LuaName).ToList();
        Assert.Equal("LuaConst", names[0]);
        Assert.Equal(new[] { "ScrollAndPinch", "CaptureSceneComonent", "SdkComonent", "EffectStoreComponent", "IceStatusComponent",
            "IPhoneAdapta", "GameNameComonent", "Outline" }, names.GetRange(1, 8));
        Assert.Equal(new[] { "Space", "ObstacleAvoidanceType", "Time", "Screen", "GameObject", "TextAsset", "BoxCollider",
            "AnimatorStateInfo", "Component", "Transform", "Light", "Material", "Rigidbody", "Camera", "AudioSource", "Behaviour",
            "Collider", "GameBehaviour", "ScriptAsset", "Renderer", "Motion", "AudioBehaviour", "NavMeshAgent",
            "PlayableAsset", "TrackAsset" }, names.GetRange(9, 25));
        Assert.Equal(new[] { "AssetProxy", "SceneProxy", "UtilProxy", "AudioCompone", "GhostShadow", "ParticleSystemComonent", "LogEx" },
            names.GetRange(35, 7));
        // Found by name, so this part fixes only the order from Shaders onwards and not its
        // absolute position.
        int shaders = names.IndexOf("Shaders");
        Assert.Equal(new[] { "Shaders", "RainTweenTrack", "RainTweenClip", "ClipTweenTrack", "ClipTweenClip" }, names.GetRange(shaders, 5));
        Assert.Equal("LoadPackage", BindOrder.Eager.First(e => e.NativeTypeName.EndsWith("GLoader+LoadPackage")).LuaName);
        // A Lua name used twice among the game's own eager entries would fail here.
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void TheHostAddsRenderSettingsRightAfterTheEngineTypesAndTheAnimationEventsAtTheEnd()
    {
        var all = BindOrder.Eager.ToList();
        Assert.Equal(2, all.Count(e => e.HostAddition));
        Assert.Equal(new BindEntry(BindKind.Class, "AnimatorEventComonent", "GameWorld.Tool.Components.AnimatorEventComonent", false, true), all[^1]);
        var added = all.First(e => e.HostAddition);
        Assert.Equal(new BindEntry(BindKind.StaticLibrary, "RenderSettings", "Engine.RenderSettings", false, true), added);
        // TrackAsset stands at 33 in the game's own list, so in the full list RenderSettings takes
        // 34 and moves the camera callback to 35.
        Assert.Equal("TrackAsset", all[all.IndexOf(added) - 1].LuaName);
        Assert.Equal("CameraCallback", all[all.IndexOf(added) + 1].LuaName);
        Assert.DoesNotContain(BindOrder.Lazy, e => e.HostAddition);
        Assert.True(LuaBinder.IsProvided("RenderSettings"));
    }

    [Fact]
    public void DelegateFactoriesOfGenericActionsFollowTheActionNamingRule()
    {
        var actions = BindOrder.Eager.Where(e => e.NativeTypeName.StartsWith("System.Action")).ToList();
        Assert.Equal(6, actions.Count);
        // The first entry is exempt from the rule. The others must end in a bracketed argument: a
        // name ending in "[System.Int32]" yields "System.Int32" and so "Action_System_Int32".
        foreach (var e in actions.Skip(1))
        {
            string arg = e.NativeTypeName[(e.NativeTypeName.IndexOf('[') + 1)..^1];
            Assert.Equal("Action_" + arg.Replace('.', '_'), e.LuaName);
        }
        Assert.Equal(28, BindOrder.Eager.Count(e => e.LuaName.StartsWith("TweenGetter_") || e.LuaName.StartsWith("TweenSetter_")));
    }

    [Fact]
    public void LazySectionHas43DottedPreloadsInOrder()
    {
        var lazy = BindOrder.Lazy;
        Assert.Equal(43, lazy.Count);
        Assert.All(lazy, e => Assert.True(e.Lazy));
        // .NET joins a nested type to its outer one with '+', which becomes '.' in the Lua name:
        // "Outer+Inner" is listed as "Outer.Inner".
        Assert.All(lazy, e => Assert.Equal(e.NativeTypeName.Replace('+', '.'), e.LuaName));
        var names = lazy.Select(e => e.LuaName).ToList();
        Assert.Equal(new[] { "Engine.MeshRenderer", "Engine.AnimationClip", "Engine.Animator", "Engine.RuntimeAnimatorController",
            "Engine.AnimatorCullingMode" }, names.GetRange(0, 5));
        Assert.Equal(new[] { "CoreFoundation.ScriptClip", "CoreFoundation.PositionTweenTrack", "CoreFoundation.PositionTweenClip" },
            names.GetRange(25, 3));
        Assert.Equal("CoreFoundation.Managers.SceneRoot", names[32]);
        Assert.Equal(new[] { "NavMeshPrefabInstance", "Engine.AI.NavMeshLink", "Engine.AI.NavMeshCollectGeometry" }, names.GetRange(40, 3));
        // The pre-module is the part of the Lua name before its last dot, so a name without a dot
        // has an empty one.
        Assert.Equal("", lazy[40].PreModuleName);
        Assert.Equal("CoreFoundation.Managers", lazy[32].PreModuleName);
    }

    [Fact]
    public void ProvideRefusesUnknownNamesAndLazyEntriesWithoutAType()
    {
        Assert.Throws<ArgumentException>(() => LuaBinder.Provide("NoSuchThing", static s => { }));
        // This name is in the lazy list, so it is refused for the missing type argument and not
        // for being unknown.
        Assert.Throws<ArgumentException>(() => LuaBinder.Provide("CoreFoundation.ScriptClip", static s => { }));
        Assert.True(LuaBinder.IsProvided("GameObject"));
        Assert.False(LuaBinder.IsProvided("NoSuchThing"));
    }
}
