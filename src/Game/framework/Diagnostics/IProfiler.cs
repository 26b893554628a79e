namespace CoreFoundation;

/// <summary>A sampling profiler that <see cref="Profiler"/> forwards named samples to.</summary>
public interface IProfiler
{
    void BeginSample(string name);
    void BeginSample(string name, object? targetObject);
    void EndSample();
}
