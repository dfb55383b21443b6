using System.Security.Cryptography;
using System.Text;

/// <summary>
/// AES in ECB mode with PKCS#7 padding for the game's code; the key is the UTF-8 bytes of the key text
/// (16, 24 or 32 bytes) and cipher text travels as Base64.
/// </summary>
public class AesCrypt
{
    /// <summary>Base64 cipher text of the UTF-8 bytes of the text; "" for a missing or empty text.</summary>
    /// <exception cref="ArgumentNullException">The key is missing (parameter "s").</exception>
    /// <exception cref="CryptographicException">The key is not 16, 24 or 32 bytes.</exception>
    public static string Encrypt(string srcStr, string key)
    {
        if (string.IsNullOrEmpty(srcStr)) return "";
        byte[] plain = Encoding.UTF8.GetBytes(srcStr);
        return Convert.ToBase64String(Transform(plain, key, encrypt: true));
    }

    /// <summary>UTF-8 text of the decryption of the Base64 text; "" for a missing or empty text.</summary>
    /// <exception cref="FormatException">The text is not Base64; checked before the key.</exception>
    /// <exception cref="ArgumentNullException">The key is missing (parameter "s").</exception>
    /// <exception cref="CryptographicException">Bad key length, incomplete block or wrong padding.</exception>
    public static string Decrypt(string srcStr, string key)
    {
        if (string.IsNullOrEmpty(srcStr)) return "";
        byte[] cipher = Convert.FromBase64String(srcStr);
        return Encoding.UTF8.GetString(Transform(cipher, key, encrypt: false));
    }

    private static byte[] Transform(byte[] input, string key, bool encrypt)
    {
        using Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.PKCS7;
        using ICryptoTransform transform = encrypt ? aes.CreateEncryptor() : aes.CreateDecryptor();
        return transform.TransformFinalBlock(input, 0, input.Length);
    }
}
