using System.Text;

/// <summary>
/// Process-wide registry of sign/key pairs, one list for XXTEA and one for the XOR cipher, and decryption of
/// data that begins with a registered sign; data without a registered sign passes through unchanged. The first
/// matching pair of a list wins. Not thread-safe: register, remove and decrypt from one thread at a time.
/// </summary>
public class CryptUtil
{
    internal static readonly List<SignAndKey> xxteaSignKey = new();
    internal static readonly List<SignAndKey> cxxteaSignKey = new();

    private static readonly Encoding utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static void AddXXTEASignKey(string sign, string key) => xxteaSignKey.Add(new SignAndKey(sign, key));

    public static void AddCXXTSignKey(string sign, string key) => cxxteaSignKey.Add(new SignAndKey(sign, key));

    /// <summary>Removes every XXTEA pair with exactly this sign and key (ordinal).</summary>
    public static void RemoveXXTEASignKey(string sign, string key) => Remove(xxteaSignKey, sign, key);

    /// <summary>Removes every XOR pair with exactly this sign and key (ordinal).</summary>
    public static void RemoveCXXTEASignKey(string sign, string key) => Remove(cxxteaSignKey, sign, key);

    public static void ClearXXTEASignKey() => xxteaSignKey.Clear();

    public static void ClearCXXTEASignKey() => cxxteaSignKey.Clear();

    public static void Clear()
    {
        ClearXXTEASignKey();
        ClearCXXTEASignKey();
    }

    /// <summary>
    /// Replaces both lists with the four built-in pairs of the build's setting: the two XXTEA pairs, then the
    /// two XOR pairs. Raises <see cref="InvalidDataException"/>, with the lists unchanged, when the setting is unusable.
    /// </summary>
    public static void InitializeGameKeys() => InitializeGameKeys(GameKeySetting.FromBuild);

    internal static void InitializeGameKeys(GameKeySetting setting)
    {
        if (setting == null) throw new ArgumentNullException(nameof(setting));
        InitializeGameKeys(() => setting);
    }

    /// <summary>Reads the setting first, so that an unusable one leaves both lists as they were.</summary>
    internal static void InitializeGameKeys(Func<GameKeySetting> readSetting)
    {
        GameKeySetting setting = readSetting() ?? throw new ArgumentNullException(nameof(readSetting));

        Clear();
        foreach ((string sign, string key) in setting.XXTEAPairs) AddXXTEASignKey(sign, key);
        foreach ((string sign, string key) in setting.XorPairs) AddCXXTSignKey(sign, key);
    }

    /// <summary>
    /// Decrypts a sign-prefixed text, trying the XXTEA pairs first and then the XOR pairs. Under XXTEA the
    /// UTF-8 bytes after the sign are the cipher text, and a failed length check raises the
    /// <see cref="ArgumentNullException"/> ("bytes") of <see cref="XXTEA.DecryptToString(byte[], string)"/>.
    /// </summary>
    public static string? Decrypt(string? src)
    {
        if (string.IsNullOrEmpty(src)) return src;

        foreach (SignAndKey pair in xxteaSignKey)
        {
            if (src.StartsWith(pair.sign, StringComparison.Ordinal))
            {
                return XXTEA.DecryptToString(utf8.GetBytes(src.Substring(pair.sign.Length)), pair.key);
            }
        }
        foreach (SignAndKey pair in cxxteaSignKey)
        {
            if (src.StartsWith(pair.sign, StringComparison.Ordinal))
            {
                return CXXTEA.Decrypt(src, pair.sign, pair.key);
            }
        }
        return src;
    }

    /// <summary>
    /// Decrypts a sign-prefixed byte array, trying the XOR pairs first and then the XXTEA pairs. Returns a new
    /// array for signed input, null when the XXTEA length check fails, and the input itself otherwise.
    /// </summary>
    public static byte[]? DecryptToBytes(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return bytes;

        foreach (SignAndKey pair in cxxteaSignKey)
        {
            if (pair.Check(bytes))
            {
                byte[] rest = bytes.AsSpan(pair.signBytes.Length).ToArray();
                CXXTEA.Crypt(rest, pair.keyBytes);
                return rest;
            }
        }
        foreach (SignAndKey pair in xxteaSignKey)
        {
            if (pair.Check(bytes))
            {
                return XXTEA.Decrypt(bytes.AsSpan(pair.signBytes.Length).ToArray(), pair.key);
            }
        }
        return bytes;
    }

    /// <summary>The UTF-8 text of <see cref="DecryptToBytes"/>; "" when that gives nothing or an empty array.</summary>
    public static string Decrypt(byte[]? bytes)
    {
        byte[]? plain = DecryptToBytes(bytes);
        if (plain == null || plain.Length == 0) return string.Empty;
        return utf8.GetString(plain);
    }

    private static void Remove(List<SignAndKey> list, string sign, string key)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (string.Equals(list[i].sign, sign, StringComparison.Ordinal)
                && string.Equals(list[i].key, key, StringComparison.Ordinal))
            {
                list.RemoveAt(i);
            }
        }
    }
}
