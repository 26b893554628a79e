using System.Text;

namespace Engine;

/// <summary>
/// A text or binary file from the content catalog, as the game's scripts and loaders see it: its name
/// (file name without the last extension), its bytes, and its text (the bytes read as UTF-8).
/// </summary>
public class TextAsset : Object
{
    readonly byte[] _bytes;
    string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))))
    {
        _text = text;
    }

    /// <summary>
    /// A fresh copy of the stored bytes on every read, so a caller that works on the array in place (the
    /// script unscrambler does) never changes the cached asset.
    /// </summary>
    public byte[] bytes => (byte[])_bytes.Clone();

    /// <summary>The stored bytes without a copy, read only.</summary>
    public ReadOnlySpan<byte> AsSpan() => _bytes;

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is dropped), decoded once.</summary>
    public string text => _text ??= DecodeText(_bytes);

    public long dataSize => _bytes.LongLength;

    public override string ToString() => text;

    static string DecodeText(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith("\xEF\xBB\xBF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
