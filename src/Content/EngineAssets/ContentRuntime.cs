namespace Content.EngineAssets;

/// <summary>
/// Connects the content package to the engine: registers the engine's asset decoders, installs the
/// <see cref="EngineObjectHost"/> that turns prefab and scene documents into objects and scenes, and makes the
/// system the <see cref="ContentSystem.Current"/> one. The host calls <see cref="Install"/> once at start-up
/// and <see cref="ContentSystem.Update"/> once per frame.
/// </summary>
public static class ContentRuntime
{
    public static EngineObjectHost Install(ContentSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        EngineDecoders.Register(system.Decoders);
        EngineObjectHost.IndexInBackground();
        var host = system.ObjectHost as EngineObjectHost ?? new EngineObjectHost();
        system.ObjectHost = host;
        RegisterSetters(host);
        ContentSystem.Current = system;
        return host;
    }

    /// <summary>An object host with the package's own field setters, for checking documents without a content system.</summary>
    internal static EngineObjectHost CheckingHost => s_checking ??= NewCheckingHost();

    static EngineObjectHost? s_checking;

    static EngineObjectHost NewCheckingHost()
    {
        var host = new EngineObjectHost();
        RegisterSetters(host);
        return host;
    }

    static void RegisterSetters(EngineObjectHost host)
    {
        // "primitive": "Cube" on a mesh filter gives it the engine's shared primitive mesh of that shape
        host.RegisterSetter<Engine.MeshFilter>("primitive", static (filter, value, _) =>
            filter.sharedMesh = value.IsString && Enum.TryParse<Engine.PrimitiveType>(value.Text, out var shape)
                ? Engine.PrimitiveMeshes.Get(shape)
                : throw new ContentException($"MeshFilter.primitive: {value} is not a primitive shape (Sphere, Capsule, Cylinder, Cube, Plane, Quad)"));
        // the same on a skinned renderer (a shape without bones, such as an effect shell)
        host.RegisterSetter<Engine.SkinnedMeshRenderer>("primitive", static (renderer, value, _) =>
            renderer.sharedMesh = value.IsString && Enum.TryParse<Engine.PrimitiveType>(value.Text, out var shape)
                ? Engine.PrimitiveMeshes.Get(shape)
                : throw new ContentException($"SkinnedMeshRenderer.primitive: {value} is not a primitive shape (Sphere, Capsule, Cylinder, Cube, Plane, Quad)"));
    }
}
