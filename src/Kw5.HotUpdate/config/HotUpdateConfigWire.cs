using System.Globalization;
using System.Text;

/// <summary>
/// The bytes between the start-up and a config server: the startup request (a small JSON object,
/// XXTEA-encrypted under the shared key, Base64, prefixed with its own length) and the decoding of
/// an answer that comes back either as plain JSON or in the same encrypted Base64 form.
/// </summary>
internal static class HotUpdateConfigWire
{
    /// <summary>
    /// Strict UTF-8: no byte-order mark written, invalid bytes raise instead of being replaced, so an
    /// answer with broken text is unusable rather than silently altered.
    /// </summary>
    internal static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The XXTEA key shared with the config servers (only its first 16 characters take effect).</summary>
    private static string ConfigKey => ConfigWireKeys.FromBuild().ConfigKey;

    /// <summary>
    /// The request body: the decimal length of the Base64 text, ":", then the Base64 of the encrypted
    /// request JSON. A null account is sent as the bare JSON null.
    /// </summary>
    internal static string MakeRequest(string? account)
    {
        string json = "{\"account\":" + HotUpdateJson.Quote(account)
            + ",\"os_name\":" + HotUpdateJson.Quote(HotUpdateConfig.PlatformName) + "}";
        string cipher = XXTEA.EncryptToBase64String(json, ConfigKey);
        return cipher.Length.ToString(CultureInfo.InvariantCulture) + ":" + cipher;
    }

    /// <summary>
    /// Lenient object parse: trailing NUL characters are dropped, and a missing or malformed text gives
    /// null instead of a failure. A repeated key keeps its last value.
    /// </summary>
    internal static Dictionary<string, object>? ParseObject(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return HotUpdateJson.ParseObject(json.TrimEnd('\0'));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// An answer as a JSON object, plain or encrypted, or null when it is neither. <paramref name="raw"/>
    /// is the JSON text that was parsed (trailing NULs included), set only together with a result.
    /// </summary>
    internal static Dictionary<string, object>? DecodeResponse(string? text, out string? raw)
    {
        raw = null;
        if (string.IsNullOrEmpty(text)) return null;

        Dictionary<string, object>? plain = ParseObject(text);
        if (plain != null)
        {
            raw = text;
            return plain;
        }

        byte[]? bytes;
        try
        {
            bytes = XXTEA.DecryptBase64String(text.TrimEnd('\0'), ConfigKey);
        }
        catch (System.Exception ex) when (ex is FormatException || ex is OverflowException)
        {
            return null;
        }

        if (bytes == null) return null;

        string decoded;
        try
        {
            // A byte-order mark stays in the text, and the strict reader then refuses it.
            decoded = Utf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }

        Dictionary<string, object>? answer = ParseObject(decoded);
        if (answer == null) return null;
        raw = decoded;
        return answer;
    }
}
