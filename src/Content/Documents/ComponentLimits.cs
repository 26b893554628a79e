using Engine;

namespace Content.Documents;

/// <summary>
/// Field checks of the component kinds whose values the engine can only run within limits: a document that
/// asks for more is refused where it is read (at build time, and when a bundle from elsewhere is decoded),
/// each problem at its value's line and column. The engine bounds its own work as well; these checks say why
/// a document would not run as written.
/// </summary>
internal static class ComponentLimits
{
    static readonly string[] ParticleModules = { "main", "emission", "shape", "colorOverLifetime" };

    public static void Check(DocumentComponent component, Action<JsonNode, string> error)
    {
        if (component.Type is "ParticleSystem" or "Engine.ParticleSystem") ParticleSystemFields(component.Fields, error);
    }

    static void ParticleSystemFields(IReadOnlyDictionary<string, JsonNode> fields, Action<JsonNode, string> error)
    {
        foreach (var (key, value) in fields)
        {
            FloatRange(value, key, error);
            int dot = key.IndexOf('.');
            string module = dot < 0 ? key : key[..dot];
            if (System.Array.IndexOf(ParticleModules, module) < 0) continue;
            if (dot >= 0) { ModuleField(module, key[(dot + 1)..], value, error); continue; }
            if (value.Kind == JsonKind.Null) { error(value, $"\"{key}\" cannot be null: leave it out for the module's defaults"); continue; }
            foreach (var (field, v) in value.Properties) ModuleField(module, field, v, error);
        }
    }

    static void ModuleField(string module, string field, JsonNode value, Action<JsonNode, string> error)
    {
        switch (module, field)
        {
            case ("main", "duration"):
                if (value.IsNumber && !(value.NumberValue >= ParticleSystem.MinDuration))
                    error(value, $"\"duration\" (one cycle) must be at least {ParticleSystem.MinDuration} s, not {value.Text}");
                break;
            case ("main", "maxParticles"):
                Count(value, "maxParticles", error);
                break;
            case ("emission", "bursts"):
                foreach (var burst in value.Items)
                    if (burst["count"] is { } count) Count(count, "count", error);
                break;
            default:
                // a burst's own field by member path: "emission.bursts[0].count"
                if (module == "emission" && field.StartsWith("bursts[", StringComparison.Ordinal) && field.EndsWith("].count", StringComparison.Ordinal))
                    Count(value, "count", error);
                break;
        }
    }

    static void Count(JsonNode value, string name, Action<JsonNode, string> error)
    {
        if (value.IsNumber && !(value.NumberValue >= 0 && value.NumberValue <= ParticleSystem.MaxParticlesLimit))
            error(value, $"\"{name}\" must be from 0 to {ParticleSystem.MaxParticlesLimit} particles (the most one system holds), not {value.Text}");
    }

    /// <summary>Every number of a particle setting is stored as a float: one beyond the float range would be infinite.</summary>
    static void FloatRange(JsonNode value, string key, Action<JsonNode, string> error)
    {
        if (value.IsNumber)
        {
            if (!float.IsFinite((float)value.NumberValue)) error(value, $"{value.Text} in \"{key}\" is beyond the range of a float (±3.4e38)");
            return;
        }
        foreach (var item in value.Items) FloatRange(item, key, error);
        foreach (var p in value.Properties) FloatRange(p.Value, key, error);
    }
}
