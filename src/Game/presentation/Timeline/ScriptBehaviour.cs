using Engine;
using Engine.Playables;
using LuaBridge;

namespace CoreFoundation;

/// <summary>
/// One script clip as built: what its calls pass.
/// </summary>
public class ScriptBehaviour : PlayBehaviour
{
    public string actionName = "";
    public object? actionSelf;
    public string actionArgs = "";
    public string actionArgs2 = "";
    public string actionArgs3 = "";
    public string actionArgs4 = "";
    public LuaFunction? fun;
    public double start;
    public double duration;
    public Transform? bind;
}
