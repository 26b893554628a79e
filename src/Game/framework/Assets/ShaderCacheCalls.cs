using Engine;

/// <summary>The operations of the shader cache the static library "Shaders" calls into.</summary>
public sealed record ShaderCacheCalls(Func<string, Shader?> Find, Action<List<Shader>> CacheList, Action<Shader[]> CacheArray, Action CleanCache);
