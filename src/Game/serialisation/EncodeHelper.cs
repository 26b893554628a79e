using System.Text;

/// <summary>
/// The four text encodings of the byte formats, by number: <see cref="UTF8"/> 0, <see cref="GBK"/> 1
/// (code page 936), <see cref="Unicode"/> 2 (UTF-16 little-endian), <see cref="ASCII"/> 3.
/// None of them writes a byte-order mark.
/// </summary>
public abstract class EncodeHelper
{
    public const int UTF8 = 0;
    public const int GBK = 1;
    public const int Unicode = 2;
    public const int ASCII = 3;

    static readonly Encoding encodingGBK = MakeGBK();
    static readonly Encoding encodingUtf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    static readonly Encoding encodingUtf16 = new UnicodeEncoding(bigEndian: false, byteOrderMark: false);

    static Encoding MakeGBK()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(936);
    }

    /// <summary>The encoding of number <paramref name="type"/>, or null for a number outside 0 to 3.</summary>
    public static Encoding? GetEncoder(int type) => type switch
    {
        UTF8 => encodingUtf8,
        GBK => encodingGBK,
        Unicode => encodingUtf16,
        ASCII => Encoding.ASCII,
        _ => null,
    };

    /// <summary>
    /// Text of <paramref name="strLen"/> narrow-string bytes starting at <paramref name="pos"/>. The platform's
    /// narrow strings are UTF-8 here.
    /// </summary>
    public static string FromAnsiString(byte[] strBytes, int pos, int strLen) => encodingUtf8.GetString(strBytes, pos, strLen);
}
