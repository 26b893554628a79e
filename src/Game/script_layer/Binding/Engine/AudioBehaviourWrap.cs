using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="AudioBehaviour"/>, the audio components' base: no members beyond the behaviour's.</summary>
static class AudioBehaviourWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(AudioBehaviour), typeof(Behaviour));
        s.EndClass();
    }
}
