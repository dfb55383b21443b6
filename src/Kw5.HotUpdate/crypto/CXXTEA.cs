using System.Text;

/// <summary>
/// The repeating-key XOR cipher of the game's sign-prefixed data (the name is historical: there is no TEA in
/// it). Text goes through UTF-8, and decoding replaces invalid sequences with U+FFFD, so the cipher is its own
/// inverse only where the XORed bytes stay valid UTF-8 (always for ASCII text under an ASCII key).
/// </summary>
public class CXXTEA
{
    private static readonly Encoding utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>
    /// XORs <paramref name="srcBytes"/> in place with the repeated <paramref name="keyBytes"/>. Missing or empty
    /// data is left alone; an empty key raises <see cref="IndexOutOfRangeException"/> before any byte changes.
    /// </summary>
    public static void Crypt(byte[]? srcBytes, byte[] keyBytes)
    {
        if (srcBytes == null || srcBytes.Length == 0) return;
        if (keyBytes == null) throw new ArgumentNullException(nameof(keyBytes));
        // i % 0 would raise a divide-by-zero failure; an empty key is a missing key byte at index 0.
        if (keyBytes.Length == 0) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");

        for (int i = 0; i < srcBytes.Length; i++)
        {
            srcBytes[i] ^= keyBytes[i % keyBytes.Length];
        }
    }

    /// <summary>The XOR of the text's UTF-8 bytes with the key's, decoded as UTF-8; missing or empty text is returned as is.</summary>
    public static string? Crypt(string? src, string key)
    {
        if (string.IsNullOrEmpty(src)) return src;

        byte[] bytes = utf8.GetBytes(src);
        Crypt(bytes, utf8.GetBytes(key));
        return utf8.GetString(bytes);
    }

    /// <summary>
    /// <paramref name="sign"/> followed by the cipher text of <paramref name="src"/>. Unless <paramref name="force"/>
    /// is set, a text that already begins with the sign (current culture's comparison) is taken as encrypted and
    /// returned as is.
    /// </summary>
    public static string? Encrypt(string? src, string sign, string key, bool force)
    {
        if (string.IsNullOrEmpty(src)) return src;
        if (sign == null) throw new ArgumentNullException("value");
        if (!force && src.StartsWith(sign, StringComparison.CurrentCulture)) return src;
        return sign + Crypt(src, key);
    }

    /// <summary>
    /// The plain text after the sign; a missing or empty text, or one that does not begin with the sign (current
    /// culture's comparison), is returned as is.
    /// </summary>
    public static string? Decrypt(string? src, string sign, string key)
    {
        if (string.IsNullOrEmpty(src)) return src;
        if (sign == null) throw new ArgumentNullException("value");
        if (!src.StartsWith(sign, StringComparison.CurrentCulture)) return src;
        // A culture comparison can match a sign longer than the text (ignorable characters); nothing follows it then.
        string rest = sign.Length < src.Length ? src.Substring(sign.Length) : string.Empty;
        return Crypt(rest, key);
    }
}
