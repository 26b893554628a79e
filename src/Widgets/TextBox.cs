/*
 * Lays out and draws text, from character metrics and line breaking to translation and inline
 * colour. A changed text marks the layout dirty; Layout then rebuilds the lines when a measurement
 * is read, on Validate or on Draw, or at once when the box takes its size from its text.
 * LayoutText supplies the string to break, and RichTextBox overrides it to return the text without
 * tags. Line offsets therefore index that string, not the raw text, and ColorAt turns them back
 * into colours.
 */
using System.Text;
using System.Text.Json;
using Engine;

namespace Widgets;

public enum AlignType { Left, Center, Right }
public enum VertAlignType { Top, Middle, Bottom }
/// <summary>
/// None and Shrink keep the box and wrap to its width, Height keeps the width and takes the height
/// from the lines, and Both breaks only at newlines and takes both from the text. Shrink also
/// scales the drawing down when a line is still wider than the box, as a single line can be.
/// </summary>
public enum AutoSizeType { None, Both, Height, Shrink }

/// <summary>How a text is drawn: font, size in pixels, colour, alignment and spacing.</summary>
public sealed class TextStyle
{
    public string font { get; set; } = "";
    public int size { get; set; } = 16;
    public Color color { get; set; } = Color.black;
    public AlignType align { get; set; }
    public VertAlignType verticalAlign { get; set; }
    public float lineSpacing { get; set; } = 3;
    public float letterSpacing { get; set; }
    public bool bold { get; set; }
    public bool italic { get; set; }
    public bool underline { get; set; }

    public TextStyle Clone() => (TextStyle)MemberwiseClone();

    internal void Setup(JsonElement e)
    {
        font = Json.Str(e, "font") ?? font;
        size = Json.Int(e, "fontSize", size, 1, 512);
        color = Json.Color(e, "color", color);
        align = Json.Enum(e, "align", align);
        verticalAlign = Json.Enum(e, "valign", verticalAlign);
        lineSpacing = Json.Num(e, "lineSpacing", lineSpacing);
        letterSpacing = Json.Num(e, "letterSpacing", letterSpacing);
        bold = Json.Bool(e, "bold", bold);
        underline = Json.Bool(e, "underline", underline);
    }
}

/// <summary>
/// The metrics the layout uses, the same headless and in a window: full-width (CJK) characters are one font
/// size wide, others a little over half; lines are 1.25 sizes tall. The window's font draws inside these boxes.
/// </summary>
public static class TextMetrics
{
    /// <summary>
    /// Looks at one UTF-16 unit at a time; surrogates lie outside these ranges, so a character
    /// stored as a pair counts as two narrow ones, 1.12 sizes in all.
    /// </summary>
    public static bool IsFullWidth(char c) =>
        c is >= '\u2E80' and <= '\uA4CF' or >= '\uAC00' and <= '\uD7A3' or >= '\uF900' and <= '\uFAFF'
            or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFF60' or >= '\uFFE0' and <= '\uFFE6';

    /// <summary>
    /// At size 20 without letter spacing, a space takes 6 pixels, a full-width character 20 and any
    /// other 11.2.
    /// </summary>
    public static float Advance(char c, int size, float letterSpacing) =>
        (c == ' ' ? size * 0.3f : IsFullWidth(c) ? size : size * 0.56f) + letterSpacing;

    public static float LineHeight(int size) => MathF.Ceiling(size * 1.25f);

    public static float Width(ReadOnlySpan<char> s, int size, float letterSpacing)
    {
        float w = 0;
        foreach (char c in s) w += Advance(c, size, letterSpacing);
        return w;
    }
}

/// <summary>
/// A text: one line or wrapped lines in its width, aligned in its rectangle, or sized to its text. Texts from a
/// package follow the translation table. Latin text wraps at spaces, CJK text between any two characters;
/// with <see cref="UIConfig.rightToLeftSpaceWrap"/> every text wraps at spaces only.
/// </summary>
public class TextBox : Widget, IColored
{
    string _text = "";
    /// <summary>
    /// sourceText holds the last text assigned from outside, the fallback when the key has no
    /// translation.
    /// </summary>
    string? translationKey, sourceText;
    /// <summary>
    /// Table versions start at 0 and only grow, so -1 matches none of them.
    /// </summary>
    int translationVersion = -1;
    /// <summary>
    /// These three lists run in parallel: one entry per line, with its width and the offset of its
    /// first character in the laid-out text. Fill and clear them together.
    /// </summary>
    readonly List<string> lines = new();
    readonly List<float> lineWidths = new();
    readonly List<int> lineStarts = new();
    bool textDirty = true;
    float measuredWidth, measuredHeight;

    public TextStyle textFormat { get; set; } = new() { size = UIConfig.defaultFontSize };
    public AutoSizeType autoSize { get; set; } = AutoSizeType.Both;
    public bool singleLine { get; set; }
    /// <summary>Values for "{name}" placeholders of the text, or null.</summary>
    public Dictionary<string, string>? templateVars { get; set; }

    public TextBox() { textFormat.font = UIConfig.defaultFont; }

    public override string? text
    {
        get => _text;
        set
        {
            value ??= "";
            sourceText = value;
            if (value == _text) return;
            _text = value;
            MarkChanged();
            UpdateGear(Gear.Text);
        }
    }

    public Color color { get => textFormat.color; set { textFormat.color = value; UpdateGear(Gear.Color); } }
    public int fontSize { get => textFormat.size; set { textFormat.size = Math.Clamp(value, 1, 512); MarkChanged(); } }
    public AlignType align { get => textFormat.align; set => textFormat.align = value; }
    public VertAlignType verticalAlign { get => textFormat.verticalAlign; set => textFormat.verticalAlign = value; }
    public float textWidth { get { Layout(); return measuredWidth; } }
    public float textHeight { get { Layout(); return measuredHeight; } }
    public IReadOnlyList<string> Lines { get { Layout(); return lines; } }

    public TextBox SetVar(string name, string value)
    {
        (templateVars ??= new Dictionary<string, string>())[name] = value;
        MarkChanged();
        return this;
    }

    public void FlushVars() => MarkChanged();

    protected void MarkChanged()
    {
        textDirty = true;
        layoutDirty = true;
        // A box sized by its text needs its new size at once for code that reads it next. During
        // construction this waits for a later Layout call.
        if (autoSize is AutoSizeType.Both or AutoSizeType.Height && !underConstruct) Layout();
    }

    /// <summary>Follows the translation table under <paramref name="key"/>; the text from the package is kept for when the key has no entry.</summary>
    internal void BindTranslation(string key)
    {
        translationKey = key;
        sourceText ??= _text;
        ApplyTranslation();
    }

    void ApplyTranslation()
    {
        if (translationKey == null) return;
        translationVersion = Translation.version;
        string t = Translation.Get(translationKey) ?? sourceText ?? "";
        // Writes _text directly, because the text setter would overwrite sourceText with the
        // translation and lose the fallback.
        if (t != _text) { _text = t; MarkChanged(); }
    }

    internal override void Setup(JsonElement e, Composite? owner)
    {
        base.Setup(e, owner);
        textFormat.Setup(e);
        autoSize = Json.Enum(e, "autoSize", Json.Has(e, "size") ? AutoSizeType.None : AutoSizeType.Both);
        singleLine = Json.Bool(e, "singleLine", false);
        // Set after the style, autoSize and singleLine, because the setter may lay out at once and
        // needs them.
        text = Json.Str(e, "text") ?? "";
        sourceText = _text;
    }

    protected override void HandleSizeChanged()
    {
        // Line breaks depend on the width in these modes; with Both the size comes from the text,
        // so a resize leaves the lines valid.
        if (autoSize is AutoSizeType.None or AutoSizeType.Shrink or AutoSizeType.Height) textDirty = true;
    }

    internal override void Validate()
    {
        base.Validate();
        if (translationKey != null && translationVersion != Translation.version) ApplyTranslation();
        Layout();
    }

    /// <summary>The text as laid out (placeholders filled in).</summary>
    protected virtual string LayoutText()
    {
        if (templateVars == null || _text.IndexOf('{') < 0) return _text;
        var sb = new StringBuilder(_text);
        // Variables are replaced one after another, so a placeholder inside a value is filled too
        // if its variable comes later. With n = 3, "{n} left" becomes "3 left".
        foreach (var (k, v) in templateVars) sb.Replace("{" + k + "}", v);
        return sb.ToString();
    }

    /// <summary>Breaks the text into lines (only when text, style or width changed).</summary>
    void Layout()
    {
        if (!textDirty) return;
        textDirty = false;
        lines.Clear();
        lineWidths.Clear();
        lineStarts.Clear();
        string s = LayoutText();
        int size = textFormat.size;
        float ls = textFormat.letterSpacing;
        bool wrap = !singleLine && autoSize != AutoSizeType.Both;
        // Without wrapping the limit is the largest float, so only newlines break lines. The
        // minimum of 1 keeps the limit positive for a box of zero width.
        float max = wrap ? MathF.Max(1, width) : float.MaxValue;
        int offset = 0;
        foreach (var paragraph in s.Split('\n'))
        {
            BreakParagraph(paragraph.TrimEnd('\r'), offset, size, ls, max);
            // Counts the untrimmed paragraph plus its newline, so offsets stay true to the text:
            // in "ab\r\ncd" the first paragraph is 3 long and "cd" starts at 4.
            offset += paragraph.Length + 1;
        }
        if (singleLine && lines.Count > 1)
        {
            string joined = string.Join(" ", lines);
            lines.Clear(); lineWidths.Clear(); lineStarts.Clear();
            lineStarts.Add(0);
            lines.Add(joined); lineWidths.Add(TextMetrics.Width(joined, size, ls));
        }
        measuredWidth = 0;
        foreach (var w in lineWidths) measuredWidth = MathF.Max(measuredWidth, w);
        float lh = TextMetrics.LineHeight(size);
        // Spacing goes only between lines: three lines at size 16 with spacing 3 make 3 * 20 + 2 *
        // 3 = 66. Empty text still counts as one empty line.
        measuredHeight = lines.Count == 0 ? 0 : lines.Count * lh + (lines.Count - 1) * textFormat.lineSpacing;
        if (autoSize == AutoSizeType.Both) SetSize(MathF.Ceiling(measuredWidth), MathF.Ceiling(measuredHeight));
        else if (autoSize == AutoSizeType.Height) SetSize(width, MathF.Ceiling(measuredHeight));
        // With Height, SetSize can reach HandleSizeChanged, which marks the text dirty again;
        // clearing the flag here stops a needless second layout.
        textDirty = false;
    }

    /// <summary>
    /// Adds the lines of one paragraph greedily, remembering the last place to break. At size 10
    /// and max 20, "ab cd" would reach 25.4 at "d", so it goes back to the space: "ab" is stored
    /// with width 11.2 and the next line starts at offset 3.
    /// </summary>
    void BreakParagraph(string p, int offset, int size, float ls, float max)
    {
        if (p.Length == 0) { lines.Add(""); lineWidths.Add(0); lineStarts.Add(offset); return; }
        int start = 0, lastBreak = -1;
        float w = 0, wAtBreak = 0;
        bool spacesOnly = UIConfig.rightToLeftSpaceWrap;
        for (int i = 0; i < p.Length; i++)
        {
            char c = p[i];
            float adv = TextMetrics.Advance(c, size, ls);
            // The width is noted before the space is added, since a space at a break belongs to
            // neither line.
            if (c == ' ') { lastBreak = i; wAtBreak = w; }
            else if (!spacesOnly && TextMetrics.IsFullWidth(c) && i > start) { lastBreak = i - 1; wAtBreak = w; }
            if (w + adv > max && i > start)
            {
                if (lastBreak >= start)
                {
                    int end = p[lastBreak] == ' ' ? lastBreak : lastBreak + 1;
                    lines.Add(p[start..end]); lineWidths.Add(wAtBreak); lineStarts.Add(offset + start);
                    start = p[lastBreak] == ' ' ? lastBreak + 1 : lastBreak + 1;
                    // Steps back so the loop continues at start and measures the characters after
                    // the break again for the new line.
                    i = start - 1;
                    w = 0; lastBreak = -1;
                    continue;
                }
                // With no place to break, a long word is cut before this character, or runs past
                // the width when only spaces may break.
                if (!spacesOnly)
                {
                    lines.Add(p[start..i]); lineWidths.Add(w); lineStarts.Add(offset + start);
                    start = i; w = 0; lastBreak = -1;
                }
            }
            w += adv;
        }
        lines.Add(p[start..]); lineWidths.Add(TextMetrics.Width(p.AsSpan(start), size, ls)); lineStarts.Add(offset + start);
    }

    /// <summary>The colour of the text at <paramref name="offset"/> of the laid-out text.</summary>
    protected virtual Color ColorAt(int offset, Color baseColor) => baseColor;

    internal override void Draw(UpdateContext ctx, Rect r, float a, float sx, float sy)
    {
        if (translationKey != null && translationVersion != Translation.version) ApplyTranslation();
        Layout();
        if (lines.Count == 0) return;
        var tf = textFormat;
        float scale = MathF.Min(sx, sy);
        if (autoSize == AutoSizeType.Shrink && measuredWidth > width && measuredWidth > 0) scale *= width / measuredWidth;
        int size = Math.Max(1, (int)MathF.Round(tf.size * scale));
        float lh = TextMetrics.LineHeight(tf.size) * scale, gap = tf.lineSpacing * scale;
        float total = lines.Count * lh + (lines.Count - 1) * gap;
        float y0 = tf.verticalAlign switch
        {
            VertAlignType.Middle => r.y + (r.height - total) / 2,
            VertAlignType.Bottom => r.yMax - total,
            _ => r.y,
        };
        var color = tf.color;
        color.a *= a;
        if (grayed) { float l = color.r * 0.3f + color.g * 0.59f + color.b * 0.11f; color = new Color(l, l, l, color.a); }
        var anchor = tf.align switch { AlignType.Center => TextAnchor.UpperCenter, AlignType.Right => TextAnchor.UpperRight, _ => TextAnchor.UpperLeft };
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0) continue;
            // the painter keeps 4 pixels inside a text box: the box is widened by that much
            var lc = ColorAt(lineStarts[i], color);
            // A run's colour brings its own alpha; the text's alpha, already faded by a, replaces
            // it.
            lc.a = color.a;
            ctx.canvas.Text(new Rect(r.x - 4, y0 + i * (lh + gap) - 4, r.width + 8, lh + 8), lines[i], size, lc, anchor);
        }
    }
}

/// <summary>
/// A text with inline colour: "[color=#rrggbb]...[/color]"; "[b]", "[i]", "[u]" and "[size=N]" tags are
/// accepted and dropped. Tags are stripped for layout; a line takes the colour of the run it starts in.
/// </summary>
public sealed class RichTextBox : TextBox
{
    /// <summary>
    /// Runs lie in order without gaps or overlaps, with offsets into plain; empty ones are not
    /// stored.
    /// </summary>
    readonly List<(int start, int length, Color color)> runs = new();
    string plain = "";
    string parsedFrom = "";

    public string plainText { get { Parse(); return plain; } }
    public IReadOnlyList<(int start, int length, Color color)> Runs { get { Parse(); return runs; } }

    protected override string LayoutText() { Parse(); return plain; }

    protected override Color ColorAt(int offset, Color baseColor)
    {
        foreach (var r in runs) if (offset >= r.start && offset < r.start + r.length) return r.color;
        return baseColor;
    }

    /// <summary>
    /// Fills plain and runs, and works again only when the text with its placeholders filled in has
    /// changed. "a[color=#ff0000]b[/color]c" gives "abc" and runs of length 1 at 0, 1 and 2, the
    /// middle one red.
    /// </summary>
    void Parse()
    {
        string s = base.LayoutText();
        if (ReferenceEquals(s, parsedFrom) || s == parsedFrom) return;
        parsedFrom = s;
        runs.Clear();
        var sb = new StringBuilder(s.Length);
        var stack = new Stack<Color>();
        var current = textFormat.color;
        int runStart = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '[')
            {
                int close = s.IndexOf(']', i);
                // At most 30 characters may stand between the brackets; a longer, unknown or
                // unclosed tag stays in the text as typed.
                if (close > i && close - i < 32)
                {
                    string tag = s[(i + 1)..close];
                    if (tag.StartsWith("color=", StringComparison.Ordinal) && Json.ParseColor(tag[6..]) is { } c)
                    {
                        if (sb.Length > runStart) runs.Add((runStart, sb.Length - runStart, current));
                        runStart = sb.Length; stack.Push(current); current = c; i = close; continue;
                    }
                    if (tag == "/color")
                    {
                        if (sb.Length > runStart) runs.Add((runStart, sb.Length - runStart, current));
                        // A closing tag without an opening one falls back to the style's colour.
                        runStart = sb.Length; current = stack.Count > 0 ? stack.Pop() : textFormat.color; i = close; continue;
                    }
                    if (tag is "b" or "/b" or "i" or "/i" or "u" or "/u" or "/size" || tag.StartsWith("size=", StringComparison.Ordinal)) { i = close; continue; }
                }
            }
            sb.Append(s[i]);
        }
        if (sb.Length > runStart) runs.Add((runStart, sb.Length - runStart, current));
        plain = sb.ToString();
    }
}
