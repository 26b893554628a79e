using System.Xml;

namespace Widgets;

/// <summary>
/// The translation table: texts by key ("package:component.child"), read from XML of the form
/// <c>&lt;strings&gt;&lt;string name="Harbour:Pause.title"&gt;暂停&lt;/string&gt;...&lt;/strings&gt;</c>.
/// The XML is outside data: no DTD is processed, no external entity resolved, and its size and key lengths
/// are bounded; a bad table is refused whole and the one in force stays.
/// </summary>
public static class Translation
{
    public const int MaxCharacters = 4 << 20;
    public const int MaxKeyLength = 512;

    static Dictionary<string, string> table = new(StringComparer.Ordinal);

    /// <summary>Grows each time a table is loaded; texts bound to keys refresh when it changes.</summary>
    public static int version { get; private set; }
    public static int count => table.Count;

    public static string? Get(string key) => table.GetValueOrDefault(key);

    /// <summary>Replaces the table with the one in <paramref name="xml"/>; throws <see cref="FormatException"/> naming the problem when it is bad.</summary>
    public static void Load(string xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        if (xml.Length > MaxCharacters) throw new FormatException($"translation table: {xml.Length} characters, more than {MaxCharacters}");
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxCharacters,
            MaxCharactersFromEntities = 0,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        var next = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element || reader.Name != "string") continue;
                string? key = reader.GetAttribute("name");
                if (string.IsNullOrEmpty(key)) throw new FormatException($"translation table, line {((IXmlLineInfo)reader).LineNumber}: a string without a name");
                if (key.Length > MaxKeyLength) throw new FormatException($"translation table, line {((IXmlLineInfo)reader).LineNumber}: a key longer than {MaxKeyLength}");
                string text = reader.IsEmptyElement ? "" : reader.ReadElementContentAsString();
                next[key] = text;
            }
        }
        catch (XmlException e)
        {
            throw new FormatException("translation table: " + e.Message, e);
        }
        table = next;
        version++;
    }

    public static void Clear()
    {
        table = new Dictionary<string, string>(StringComparer.Ordinal);
        version++;
    }
}
