using Engine;

namespace CoreFoundation;

/// <summary>A handle with no rule of its own: complete when <see cref="YieldHandle.Complete"/> succeeds.</summary>
public class DefaultHandle : YieldHandle
{
}

/// <summary>A handle whose progress is set by its owner.</summary>
public class ProgressHandle : YieldHandle
{
    protected float progress;

    public ProgressHandle() { }

    public ProgressHandle(float progress) => this.progress = progress;

    public override float Progress => progress;

    /// <summary>Sets the progress (not clamped); refused once complete.</summary>
    public void SetProgress(float progress)
    {
        if (Guard()) return;
        this.progress = progress;
    }
}

/// <summary>A progress handle that carries the instances a clone produced.</summary>
public class CloneHandle : ProgressHandle
{
    public Engine.Object?[]? Instances { get; set; }
}

/// <summary>The named asset a load produced; the first completion argument, when an engine object.</summary>
public class AssetHandle : YieldHandle
{
    readonly string name;
    readonly Type? type;
    Engine.Object? asset;

    public AssetHandle(string name) : this(name, null) { }

    public AssetHandle(string name, Type? type)
    {
        this.name = name;
        this.type = type;
    }

    public string Name => name;
    public Type? Type => type;
    public Engine.Object? Asset => asset;

    protected override void OnCompleted(object?[]? args)
    {
        if (args is { Length: > 0 }) asset = args[0] as Engine.Object;
    }
}
