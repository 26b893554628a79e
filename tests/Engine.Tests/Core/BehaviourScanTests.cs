namespace Engine.Tests.Core;

/// <summary>Which callbacks the engine calls on a script class: only those the class overrides, whatever the
/// shape of its class tree.</summary>
public sealed class BehaviourScanTests
{
    class Plain : GameBehaviour { }
    class Updates : GameBehaviour { protected override void Update() { } }
    class Pauses : GameBehaviour { protected override void OnApplicationPause(bool pauseStatus) { } }
    class Inherits : Updates { }
    class Hides : Updates { protected new void Update() { } }
    class Overloads : GameBehaviour { void Update(int frames) { } void LateUpdate<T>() { } }
    class Renders : GameBehaviour { protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) { } protected override void LateUpdate() { } }

    public static TheoryData<Type, int> Cases => new()
    {
        { typeof(Plain), (int)BehaviourCallbacks.None },
        { typeof(Updates), (int)(BehaviourCallbacks.Update) },
        { typeof(Pauses), (int)(BehaviourCallbacks.OnApplicationPause) },
        { typeof(Inherits), (int)(BehaviourCallbacks.Update) },
        { typeof(Hides), (int)(BehaviourCallbacks.None) },      // the engine's Update is hidden, not overridden
        { typeof(Overloads), (int)(BehaviourCallbacks.None) },  // other signatures are not callbacks
        { typeof(Renders), (int)(BehaviourCallbacks.OnRenderImage | BehaviourCallbacks.LateUpdate) },
    };

    [Theory, MemberData(nameof(Cases))]
    public void OnlyOverriddenCallbacksCount(Type type, int expected) =>
        Assert.Equal((BehaviourCallbacks)expected, BehaviourScan.For(type));
}
