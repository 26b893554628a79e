/*
 * Turns a JSON label file into rules and then groups a list of addresses under their labels. Parse
 * checks the file, adds what it rejects to the caller's error list and keeps one rule per good
 * glob, with the pattern GlobToRegex made for it. Apply runs the rules in file order against the
 * addresses, and globs of one label fill one shared set.
 */
using System.Text;
using System.Text.RegularExpressions;
using Content.Documents;

namespace Content.Build;

/// <summary>
/// The label file "labels.json" in the source root: an object mapping each label to a list of address globs
/// ("*" any text within one path segment, "**" any number of segments, "?" one character). Globs match the
/// addresses as stored (scripts by their "LuaScripts2/..." and "LuaScripts3/..." addresses).
/// </summary>
public sealed class LabelRules
{
    public const string FileName = "labels.json";

    /// <summary>
    /// One entry per glob, so a label with three globs has three entries.
    /// </summary>
    readonly List<(string Label, string Glob, Regex Pattern, JsonNode At)> _rules = new();

    public static LabelRules Parse(ReadOnlySpan<byte> utf8, string file, List<DocumentError> errors)
    {
        var rules = new LabelRules();
        var root = JsonTree.TryParse(utf8, file, out var syntax);
        // Unreadable JSON gives an empty rule set plus the syntax error, never null.
        if (root is null) { errors.Add(syntax!); return rules; }
        if (root.Kind != JsonKind.Object)
        {
            errors.Add(new DocumentError(file, root.Line, root.Column, "the label file must map labels to arrays of address globs"));
            return rules;
        }
        foreach (var (label, list) in root.Properties)
        {
            if (label.Length == 0) errors.Add(new DocumentError(file, list.Line, list.Column, "a label cannot be empty"));
            // A bare string counts as a list of one glob; any other non-array gives null and is
            // reported.
            var globs = list.Kind == JsonKind.String ? new[] { list } : list.Kind == JsonKind.Array ? list.Items : null;
            if (globs is null)
            {
                errors.Add(new DocumentError(file, list.Line, list.Column, $"label \"{label}\" must map to an array of address globs"));
                continue;
            }
            foreach (var g in globs)
            {
                if (!g.IsString || string.IsNullOrEmpty(g.Text))
                    errors.Add(new DocumentError(file, g.Line, g.Column, $"label \"{label}\": a glob must be a non-empty string"));
                else rules._rules.Add((label, g.Text!, GlobToRegex(g.Text!), g));
            }
        }
        return rules;
    }

    /// <summary>Label → sorted addresses; globs that match nothing are reported through <paramref name="unused"/>.</summary>
    public Dictionary<string, SortedSet<string>> Apply(IEnumerable<string> addresses, Action<string, string>? unused = null)
    {
        var result = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        var all = addresses.ToList();
        foreach (var (label, glob, pattern, _) in _rules)
        {
            // The set is made before matching, so a label whose globs match nothing still appears,
            // with an empty set.
            var set = result.TryGetValue(label, out var s) ? s : result[label] = new SortedSet<string>(StringComparer.Ordinal);
            // Counts matches of this glob, including addresses an earlier glob already added, so
            // overlapping globs are not reported as unused.
            int matched = 0;
            foreach (var a in all) if (pattern.IsMatch(a)) { set.Add(a); matched++; }
            if (matched == 0) unused?.Invoke(label, glob);
        }
        return result;
    }

    public static Regex GlobToRegex(string glob)
    {
        var sb = new StringBuilder("^");
        for (int i = 0; i < glob.Length; i++)
        {
            char c = glob[i];
            if (c == '*' && i + 1 < glob.Length && glob[i + 1] == '*')
            {
                i++;
                if (i + 1 < glob.Length && glob[i + 1] == '/') { i++; sb.Append("(?:.*/)?"); }
                else sb.Append(".*");
            }
            else if (c == '*') sb.Append("[^/]*");
            else if (c == '?') sb.Append("[^/]");
            else sb.Append(Regex.Escape(c.ToString()));
        }
        return new Regex(sb.Append('$').ToString(), RegexOptions.CultureInvariant);
    }
}
