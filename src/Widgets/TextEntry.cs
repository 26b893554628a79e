/*
 * Text input by keys or by call, and a typewriter effect, both writing through a TextBox's text.
 * TextEntry takes the focus on touch; PollKeys turns key presses into InsertText and DeleteLast,
 * which change the text and then raise Changed. Typewriter needs Start first, which takes the
 * field's text; Print then shows it step by step, called by hand or by the timer PrintAll adds,
 * and Cancel ends the run with the whole text shown.
 */
using System.Text.Json;
using Engine;

namespace Widgets;

/// <summary>
/// An editable text: a click gives it the keyboard focus; typed letters, digits and spaces are added,
/// Backspace removes the last character, Return raises "onSubmit". <see cref="InsertText"/> adds any text
/// (an on-screen keyboard, a paste).
/// </summary>
public sealed class TextEntry : TextBox
{
    public bool editable { get; set; } = true;
    /// <summary>
    /// Counted in UTF-16 units, 0 for no limit; InsertText alone applies it, so text assigned
    /// directly is not cut.
    /// </summary>
    public int maxLength { get; set; }
    public string? promptText { get; set; }
    public bool displayAsPassword { get; set; }
    public bool focused => Surface.inst.focus == this;
    public EventSlot onChanged => Slot(WidgetEvents.Changed);
    public EventSlot onSubmit => Slot(WidgetEvents.Submit);
    public EventSlot onFocusIn => Slot(WidgetEvents.FocusIn);
    public EventSlot onFocusOut => Slot(WidgetEvents.FocusOut);

    public TextEntry()
    {
        autoSize = AutoSizeType.None;
        singleLine = true;
        onTouchBegin.Add(() => { if (editable) RequestFocus(); });
    }

    public void RequestFocus()
    {
        if (focused) return;
        Surface.inst.focus = this;
        DispatchEvent(WidgetEvents.FocusIn);
    }

    public void InsertText(string s)
    {
        if (!editable || string.IsNullOrEmpty(s)) return;
        string t = (text ?? "") + s;
        // With maxLength 5, "abc" plus "defg" becomes "abcde"; a further insert leaves the text as
        // it is and raises nothing.
        if (maxLength > 0 && t.Length > maxLength) t = t[..maxLength];
        if (t == text) return;
        text = t;
        DispatchEvent(WidgetEvents.Changed);
    }

    public void DeleteLast()
    {
        if (!editable || string.IsNullOrEmpty(text)) return;
        text = text[..^1];
        DispatchEvent(WidgetEvents.Changed);
    }

    /// <summary>Reads this frame's keys while focused.</summary>
    internal void PollKeys()
    {
        if (!focused || !editable) return;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        for (var k = KeyCode.A; k <= KeyCode.Z; k++)
            if (Input.GetKeyDown(k)) InsertText(((char)((shift ? 'A' : 'a') + (k - KeyCode.A))).ToString());
        for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++)
            if (Input.GetKeyDown(k)) InsertText(((char)('0' + (k - KeyCode.Alpha0))).ToString());
        if (Input.GetKeyDown(KeyCode.Space)) InsertText(" ");
        if (Input.GetKeyDown(KeyCode.Backspace)) DeleteLast();
        if (Input.GetKeyDown(KeyCode.Return)) DispatchEvent(WidgetEvents.Submit);
    }

    internal override void Setup(JsonElement e, Composite? owner)
    {
        base.Setup(e, owner);
        // Read again because the base class falls back to other defaults than an input field
        // needs.
        autoSize = Json.Enum(e, "autoSize", AutoSizeType.None);
        singleLine = Json.Bool(e, "singleLine", true);
        promptText = Json.Str(e, "prompt");
        maxLength = Json.Int(e, "maxLength", 0, 0, 1 << 20);
        displayAsPassword = Json.Bool(e, "password", false);
        editable = Json.Bool(e, "editable", true);
    }

    protected override string LayoutText()
    {
        string t = base.LayoutText();
        if (t.Length == 0 && !string.IsNullOrEmpty(promptText) && !focused) return promptText;
        return displayAsPassword ? new string('*', t.Length) : t;
    }

    internal override void Draw(UpdateContext ctx, Rect r, float a, float sx, float sy)
    {
        base.Draw(ctx, r, a, sx, sy);
        // Shows the caret for half a second and hides it for the next half.
        if (focused && (int)(Time.unscaledTime * 2) % 2 == 0)
        {
            float w = MathF.Min(textWidth, width) * sx;
            // Puts the caret at the right end of the text: centred text 40 wide in a rectangle 100
            // wide ends at 70.
            float x = align switch { AlignType.Center => r.x + (r.width + w) / 2, AlignType.Right => r.xMax, _ => r.x + w };
            var c = textFormat.color; c.a *= a;
            ctx.canvas.Rect(new Rect(x + 1, r.y + 2, MathF.Max(1, sx), r.height - 4), c);
        }
    }
}

/// <summary>Shows a text field's text a character at a time, as if typed.</summary>
public sealed class Typewriter
{
    readonly TextBox field;
    string full = "";
    int shown;
    Ticker.Entry? timer;

    public Typewriter(TextBox field) => this.field = field ?? throw new ArgumentNullException(nameof(field));

    public bool isTyping { get; private set; }

    /// <summary>Takes the field's current text and empties the field.</summary>
    public void Start()
    {
        // Ends an unfinished run first, which puts its full text back; otherwise only the part
        // shown so far would be taken.
        Cancel();
        full = field.text ?? "";
        shown = 0;
        field.text = "";
        isTyping = true;
    }

    /// <summary>Shows one more character; false when all are shown.</summary>
    public bool Print()
    {
        if (!isTyping) return false;
        if (shown >= full.Length) { isTyping = false; return false; }
        shown++;
        // Shows both halves of a surrogate pair together, so no broken character appears.
        if (shown < full.Length && char.IsHighSurrogate(full[shown - 1])) shown++;
        field.text = full[..shown];
        // For "Hi" the second call shows the last letter and already returns false; isTyping stays
        // true until the next Print or Cancel.
        return shown < full.Length;
    }

    /// <summary>Prints every <paramref name="interval"/> seconds until done.</summary>
    public void PrintAll(float interval)
    {
        timer = Ticker.inst.Add(interval, 0, _ => { if (!Print()) Cancel(); }, null);
    }

    public void Cancel()
    {
        if (timer != null) { Ticker.inst.Remove(timer); timer = null; }
        // Only a run still typing writes the field, so text set after the end is kept.
        if (isTyping) field.text = full;
        isTyping = false;
    }
}
