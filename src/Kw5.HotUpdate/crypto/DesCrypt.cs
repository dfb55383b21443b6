using System.Security.Cryptography;
using System.Text;

/// <summary>
/// DES in CBC mode with PKCS#7 padding for the game's code. Key and initialisation vector are both the
/// ASCII bytes of an 8-character key text; cipher text travels as upper-case hexadecimal.
/// </summary>
public class DesCrypt
{
    private const int KeyLength = 8;

    /// <summary>Encrypts the text (platform default encoding) and returns upper-case hexadecimal.</summary>
    /// <exception cref="ArgumentNullException">The text or the key is missing (parameter "s").</exception>
    /// <exception cref="CryptographicException">The key is not 8 bytes, or is a weak or semi-weak key.</exception>
    public static string Encrypt(string srcStr, string key)
    {
        byte[] plain = Encoding.Default.GetBytes(srcStr);
        using DES des = CreateCipher(key);
        using ICryptoTransform encryptor = des.CreateEncryptor();
        byte[] cipher = encryptor.TransformFinalBlock(plain, 0, plain.Length);
        return Convert.ToHexString(cipher);
    }

    /// <summary>Decrypts hexadecimal cipher text (either case; an odd last character is ignored) to UTF-8 text.</summary>
    /// <exception cref="ArgumentNullException">The text (parameter "srcStr") or the key (parameter "s") is missing.</exception>
    /// <exception cref="FormatException">A pair of characters is not a hexadecimal number; checked before the key.</exception>
    /// <exception cref="CryptographicException">Bad key, incomplete block or wrong padding.</exception>
    public static string Decrypt(string srcStr, string key)
    {
        if (srcStr == null) throw new ArgumentNullException(nameof(srcStr));

        byte[] cipher = new byte[srcStr.Length / 2];
        for (int i = 0; i < cipher.Length; i++)
        {
            cipher[i] = (byte)((HexValue(srcStr[2 * i]) << 4) | HexValue(srcStr[2 * i + 1]));
        }

        using DES des = CreateCipher(key);
        using ICryptoTransform decryptor = des.CreateDecryptor();
        byte[] plain = decryptor.TransformFinalBlock(cipher, 0, cipher.Length);
        return Encoding.UTF8.GetString(plain);
    }

    private static DES CreateCipher(string key)
    {
        byte[] keyBytes = Encoding.ASCII.GetBytes(key);
        // The library rejects a key of the wrong size with an argument failure; callers expect the
        // cipher's own failure kind for every unusable key.
        if (keyBytes.Length != KeyLength)
        {
            throw new CryptographicException("Specified key is not a valid size for this algorithm.");
        }

        DES des = DES.Create();
        try
        {
            des.Mode = CipherMode.CBC;
            des.Padding = PaddingMode.PKCS7;
            des.Key = keyBytes;
            des.IV = keyBytes;
            return des;
        }
        catch
        {
            des.Dispose();
            throw;
        }
    }

    // Checked by hand: the library's base-16 parser also takes signs such as "+1".
    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => throw new FormatException("Could not find any recognizable digits."),
    };
}
