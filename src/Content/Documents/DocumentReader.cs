namespace Content.Documents;

/// <summary>
/// What the readers of the JSON documents share: the errors found so far (FILE(LINE,COLUMN): message) and the
/// typed reads of an optional member, each of which reports a value of the wrong kind and reads it as absent.
/// </summary>
internal abstract class DocumentReader(string file)
{
    public readonly List<DocumentError> Errors = new();

    /// <summary>The document's file, as errors name it.</summary>
    protected readonly string FileName = file;

    public void Error(JsonNode at, string message) => Errors.Add(new DocumentError(FileName, at.Line, at.Column, message));

    protected string? String(JsonNode node, string key)
    {
        var v = node[key];
        if (v is null || v.Kind == JsonKind.Null) return null;
        if (!v.IsString) { Error(v, $"\"{key}\" must be a string"); return null; }
        return v.Text;
    }

    protected bool? Bool(JsonNode node, string key)
    {
        var v = node[key];
        if (v is null) return null;
        if (!v.IsBool) { Error(v, $"\"{key}\" must be true or false"); return null; }
        return v.BoolValue;
    }

    protected JsonNode? Array(JsonNode node, string key)
    {
        var v = node[key];
        if (v is null) return null;
        if (v.Kind != JsonKind.Array) { Error(v, $"\"{key}\" must be an array"); return null; }
        return v;
    }
}
