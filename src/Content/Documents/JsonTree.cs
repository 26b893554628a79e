using System.Text;
using System.Text.Json;

namespace Content.Documents;

public enum JsonKind { Null, True, False, Number, String, Array, Object }

/// <summary>
/// A parsed JSON value that remembers where it stood in its file (line and column, both from 1), so that
/// document checks can point at the offending value and not only at syntax errors.
/// </summary>
public sealed class JsonNode
{
    public JsonKind Kind { get; }
    public int Line { get; }
    public int Column { get; }
    public string? Text { get; }          // strings: the value; numbers: the literal as written
    public IReadOnlyList<JsonNode> Items { get; }
    public IReadOnlyList<KeyValuePair<string, JsonNode>> Properties { get; }

    internal JsonNode(JsonKind kind, int line, int column, string? text = null,
        IReadOnlyList<JsonNode>? items = null, IReadOnlyList<KeyValuePair<string, JsonNode>>? properties = null)
    {
        Kind = kind; Line = line; Column = column; Text = text;
        Items = items ?? Array.Empty<JsonNode>();
        Properties = properties ?? Array.Empty<KeyValuePair<string, JsonNode>>();
    }

    public bool IsNumber => Kind == JsonKind.Number;
    public bool IsString => Kind == JsonKind.String;
    public bool IsBool => Kind is JsonKind.True or JsonKind.False;
    public bool BoolValue => Kind == JsonKind.True;
    public double NumberValue => double.Parse(Text!, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The value of the first property of that name, or null.</summary>
    public JsonNode? this[string name]
    {
        get
        {
            foreach (var p in Properties) if (p.Key == name) return p.Value;
            return null;
        }
    }

    public override string ToString() => Kind switch
    {
        JsonKind.String => "\"" + Text + "\"",
        JsonKind.Number => Text!,
        JsonKind.Array => "[...]",
        JsonKind.Object => "{...}",
        _ => Kind.ToString().ToLowerInvariant(),
    };
}

/// <summary>A JSON or document error with the file and the position it refers to.</summary>
public sealed class DocumentError
{
    public DocumentError(string file, int line, int column, string message)
    {
        File = file; Line = line; Column = column; Message = message;
    }

    public string File { get; }
    public int Line { get; }
    public int Column { get; }
    public string Message { get; }

    /// <summary>
    /// "FILE(LINE,COLUMN): message"; "FILE:LINE: message" for a problem known by its line only (column 0, as a
    /// script's); "FILE: message" for a problem of the file as a whole (line 0).
    /// </summary>
    public override string ToString() =>
        Line <= 0 ? $"{File}: {Message}" : Column <= 0 ? $"{File}:{Line}: {Message}" : $"{File}({Line},{Column}): {Message}";
}

public sealed class DocumentException : Exception
{
    public DocumentException(IReadOnlyList<DocumentError> errors)
        : base(string.Join(Environment.NewLine, errors)) => Errors = errors;

    public IReadOnlyList<DocumentError> Errors { get; }
}

/// <summary>Parses UTF-8 JSON (comments and trailing commas allowed) into <see cref="JsonNode"/>s.</summary>
public static class JsonTree
{
    const int MaxDepth = 256;

    /// <summary>Parses the bytes; a syntax error is returned in <paramref name="error"/> with its position.</summary>
    public static JsonNode? TryParse(ReadOnlySpan<byte> utf8, string file, out DocumentError? error)
    {
        if (utf8.StartsWith("\xEF\xBB\xBF"u8)) utf8 = utf8[3..];
        var lines = new LineMap(utf8);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = MaxDepth,
        });
        try
        {
            if (!reader.Read())
            {
                error = new DocumentError(file, 1, 1, "the file holds no JSON value");
                return null;
            }
            var node = ReadValue(ref reader, lines);
            if (reader.Read())
            {
                var (l, c) = lines.Position((int)reader.TokenStartIndex);
                error = new DocumentError(file, l, c, "more than one JSON value in the file");
                return null;
            }
            error = null;
            return node;
        }
        catch (MalformedTextException ex)
        {
            error = new DocumentError(file, ex.Line, ex.Column, "a string holds bytes that are not UTF-8");
            return null;
        }
        catch (JsonException ex)
        {
            // the reader counts lines from 0 and columns as bytes from 0
            error = new DocumentError(file, (int)(ex.LineNumber ?? 0) + 1, (int)(ex.BytePositionInLine ?? 0) + 1,
                TrimReaderMessage(ex.Message));
            return null;
        }
    }

    public static JsonNode Parse(ReadOnlySpan<byte> utf8, string file)
    {
        var node = TryParse(utf8, file, out var error);
        if (node is null) throw new DocumentException(new[] { error! });
        return node;
    }

    // The reader checks a string's UTF-8 only when it is decoded, and reports it with an exception of
    // another kind than its syntax errors; both become a document error at the string.
    sealed class MalformedTextException(int line, int column) : Exception
    {
        public int Line { get; } = line;
        public int Column { get; } = column;
    }

    static string Text(ref Utf8JsonReader reader, LineMap lines)
    {
        try { return reader.GetString()!; }
        catch (InvalidOperationException)
        {
            var (l, c) = lines.Position((int)reader.TokenStartIndex);
            throw new MalformedTextException(l, c);
        }
    }

    static JsonNode ReadValue(ref Utf8JsonReader reader, LineMap lines)
    {
        var (line, col) = lines.Position((int)reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var props = new List<KeyValuePair<string, JsonNode>>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string name = Text(ref reader, lines);
                    reader.Read();
                    props.Add(new(name, ReadValue(ref reader, lines)));
                }
                return new JsonNode(JsonKind.Object, line, col, properties: props);
            }
            case JsonTokenType.StartArray:
            {
                var items = new List<JsonNode>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    items.Add(ReadValue(ref reader, lines));
                return new JsonNode(JsonKind.Array, line, col, items: items);
            }
            case JsonTokenType.String: return new JsonNode(JsonKind.String, line, col, Text(ref reader, lines));
            case JsonTokenType.Number:
                return new JsonNode(JsonKind.Number, line, col, Encoding.UTF8.GetString(reader.ValueSpan));
            case JsonTokenType.True: return new JsonNode(JsonKind.True, line, col);
            case JsonTokenType.False: return new JsonNode(JsonKind.False, line, col);
            default: return new JsonNode(JsonKind.Null, line, col);
        }
    }

    static string TrimReaderMessage(string message)
    {
        // "... LineNumber: 3 | BytePositionInLine: 4." repeats what the position already says
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd(' ', '.');
    }

    /// <summary>Offsets of line starts, for turning a byte offset into line and column.</summary>
    readonly struct LineMap
    {
        readonly List<int> _starts;

        public LineMap(ReadOnlySpan<byte> text)
        {
            _starts = new List<int> { 0 };
            for (int i = 0; i < text.Length; i++) if (text[i] == (byte)'\n') _starts.Add(i + 1);
        }

        public (int Line, int Column) Position(int offset)
        {
            int index = _starts.BinarySearch(offset);
            if (index < 0) index = ~index - 1;
            return (index + 1, offset - _starts[index] + 1);
        }
    }
}
