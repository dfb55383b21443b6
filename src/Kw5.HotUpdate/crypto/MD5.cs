using System.Text;
using Tavro.Core;

/// <summary>MD5 digests of text and files as hexadecimal, in the case the caller asks for.</summary>
public class MD5
{
    /// <summary>32 hexadecimal digits of the MD5 of the UTF-8 bytes of the text.</summary>
    /// <exception cref="ArgumentNullException">The text is missing (parameter "s").</exception>
    public static string MD5String32(string srcStr, bool lowCase)
    {
        byte[] digest = System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(srcStr));
        return Hex(digest, 0, digest.Length, lowCase);
    }

    /// <summary>The 16-digit form: digest bytes 4 to 11 of <see cref="MD5String32"/>.</summary>
    /// <exception cref="ArgumentNullException">The text is missing (parameter "s").</exception>
    public static string MD5String16(string srcStr, bool lowCase)
    {
        byte[] digest = System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(srcStr));
        return Hex(digest, 4, 8, lowCase);
    }

    /// <summary>32 hexadecimal digits of the MD5 of the file's bytes; "" (and one error line) on any failure.</summary>
    public static string MD5File(string filePath, bool lowCase)
    {
        try
        {
            // Opened for writing as well, sharing with readers only: a file another writer holds is refused.
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, 4096);
            byte[] digest = System.Security.Cryptography.MD5.HashData(stream);
            return Hex(digest, 0, digest.Length, lowCase);
        }
        catch (Exception ex)
        {
            Log.Error("MD5File error, filePath:" + filePath + ", msg:" + ex.Message);
            return "";
        }
    }

    private static string Hex(byte[] bytes, int start, int count, bool lowCase)
    {
        var text = new StringBuilder(count * 2);
        string format = lowCase ? "x2" : "X2";
        for (int i = start; i < start + count; i++)
        {
            text.Append(bytes[i].ToString(format));
        }

        return text.ToString();
    }
}
