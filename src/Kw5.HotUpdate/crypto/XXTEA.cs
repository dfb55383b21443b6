using System.Text;

/// <summary>
/// The XXTEA (Corrected Block TEA) cipher in the byte format that the config server and the game's
/// stored data share: the plaintext's byte count travels as one extra little-endian word at the end of the
/// enciphered vector, and any key is cut or zero-filled to 16 bytes. Cipher text is therefore a multiple of
/// 4 bytes and 4 to 7 bytes longer than its plaintext. Text is converted through <see cref="utf8"/>.
/// </summary>
public sealed class XXTEA
{
    /// <summary>The published XXTEA delta.</summary>
    private const uint delta = 0x9E3779B9;

    /// <summary>UTF-8 without byte-order mark that replaces invalid sequences with U+FFFD instead of failing.</summary>
    private static readonly Encoding utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private XXTEA()
    {
    }

    /// <summary>Enciphers bytes; empty data comes back as the same array. Raises on missing data or key.</summary>
    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        if (data == null) throw new ArgumentNullException(nameof(data));
        if (data.Length == 0) return data;

        uint[] v = ToUInt32Array(data, includeLength: true);
        uint[] k = ToUInt32Array(FixKey(key), includeLength: false);
        return ToByteArray(Encrypt(v, k), includeLength: false)!;
    }

    public static byte[] Encrypt(string data, byte[] key) => Encrypt(utf8.GetBytes(data), key);

    public static byte[] Encrypt(byte[] data, string key)
    {
        // The key is converted first, so a missing key text fails even for empty or missing data.
        byte[] keyBytes = utf8.GetBytes(key);
        return Encrypt(data, keyBytes);
    }

    public static byte[] Encrypt(string data, string key)
    {
        byte[] dataBytes = utf8.GetBytes(data);
        byte[] keyBytes = utf8.GetBytes(key);
        return Encrypt(dataBytes, keyBytes);
    }

    public static string EncryptToBase64String(byte[] data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(byte[] data, string key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, string key) => Convert.ToBase64String(Encrypt(data, key));

    /// <summary>
    /// Deciphers bytes. Returns the plain bytes, or null when the length word does not fit the cipher text
    /// (almost always a wrong key or damaged data); empty data comes back as the same array.
    /// Raises <see cref="OverflowException"/> for a one-word input whose length word reads as negative.
    /// </summary>
    public static byte[]? Decrypt(byte[] data, byte[] key)
    {
        if (data == null) throw new ArgumentNullException(nameof(data));
        if (data.Length == 0) return data;

        uint[] v = ToUInt32Array(data, includeLength: false);
        uint[] k = ToUInt32Array(FixKey(key), includeLength: false);
        return ToByteArray(Decrypt(v, k), includeLength: true);
    }

    public static byte[]? Decrypt(byte[] data, string key)
    {
        byte[] keyBytes = utf8.GetBytes(key);
        return Decrypt(data, keyBytes);
    }

    /// <summary>The plain text; raises <see cref="ArgumentNullException"/> ("bytes") when the length check fails.</summary>
    public static string DecryptToString(byte[] data, byte[] key) => ToText(Decrypt(data, key));

    public static string DecryptToString(byte[] data, string key) => ToText(Decrypt(data, key));

    public static byte[]? DecryptBase64String(string data, byte[] key) => Decrypt(Convert.FromBase64String(data), key);

    public static byte[]? DecryptBase64String(string data, string key)
    {
        // Base64 is decoded before the key text is converted: a bad cipher text is reported first.
        byte[] dataBytes = Convert.FromBase64String(data);
        return Decrypt(dataBytes, key);
    }

    public static string DecryptBase64StringToString(string data, byte[] key) => ToText(DecryptBase64String(data, key));

    public static string DecryptBase64StringToString(string data, string key) => ToText(DecryptBase64String(data, key));

    // The text forms have no "no result": a failed length check surfaces as the decoder's missing-bytes failure,
    // which callers of the text forms already expect.
    private static string ToText(byte[]? bytes) => utf8.GetString(bytes ?? throw new ArgumentNullException(nameof(bytes)));

    private static byte[] FixKey(byte[] key)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        if (key.Length == 16) return key;

        var fixedKey = new byte[16];
        Array.Copy(key, fixedKey, Math.Min(key.Length, 16));
        return fixedKey;
    }

    private static uint[] ToUInt32Array(byte[] data, bool includeLength)
    {
        int wordCount = (data.Length + 3) / 4;
        var result = new uint[includeLength ? wordCount + 1 : wordCount];
        for (int i = 0; i < data.Length; i++)
        {
            result[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        }
        if (includeLength)
        {
            result[wordCount] = (uint)data.Length;
        }
        return result;
    }

    private static byte[]? ToByteArray(uint[] data, bool includeLength)
    {
        int length = data.Length << 2;
        if (includeLength)
        {
            // Read signed: only a one-word vector (which is never deciphered) can ask for a negative length.
            int m = (int)data[data.Length - 1];
            if (m < length - 7 || m > length - 4) return null;
            if (m < 0) throw new OverflowException("Arithmetic operation resulted in an overflow.");
            length = m;
        }

        var result = new byte[length];
        for (int i = 0; i < length; i++)
        {
            result[i] = (byte)(data[i >> 2] >> ((i & 3) << 3));
        }
        return result;
    }

    private static uint MX(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z));

    private static uint[] Encrypt(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return v;

        uint z = v[n];
        uint y;
        uint sum = 0;
        int q = 6 + 52 / (n + 1);
        while (q-- > 0)
        {
            sum = unchecked(sum + delta);
            uint e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n; p++)
            {
                y = v[p + 1];
                z = unchecked(v[p] += MX(sum, y, z, p, e, k));
            }
            y = v[0];
            z = unchecked(v[n] += MX(sum, y, z, p, e, k));
        }
        return v;
    }

    private static uint[] Decrypt(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return v;

        uint z;
        uint y = v[0];
        int q = 6 + 52 / (n + 1);
        uint sum = unchecked((uint)(q * delta));
        while (sum != 0)
        {
            uint e = (sum >> 2) & 3;
            int p;
            for (p = n; p > 0; p--)
            {
                z = v[p - 1];
                y = unchecked(v[p] -= MX(sum, y, z, p, e, k));
            }
            z = v[n];
            y = unchecked(v[0] -= MX(sum, y, z, p, e, k));
            sum = unchecked(sum - delta);
        }
        return v;
    }
}
