/*
 * Covers the encrypted exchange that fetches the configuration: the request body, the decoding of
 * the answer and the keys both depend on. A request is JSON encrypted with XXTEA, written as
 * Base64 and prefixed with its length; the helpers here undo those steps to compare the plain
 * JSON. An answer may arrive plain or encrypted and is accepted only if it holds a single JSON
 * object. The last tests fix the strict text encoding and the checks made when the keys are read.
 */
using System.Text;
using Tavro.Core;

namespace Kw5.HotUpdate.Tests.config;

public sealed class HotUpdateConfigWireTests
{
    private static string Key => ConfigWireKeys.FromBuild().ConfigKey;

    /// <summary>
    /// Uses the build's key unless a case passes another one to provoke a failed decryption.
    /// </summary>
    private static string Encrypt(string json, string? key = null) => XXTEA.EncryptToBase64String(json, key ?? Key);

    private static string DecryptBody(string body)
    {
        // Base64 contains no colon, so the first one must be the separator between length and
        // cipher text.
        int colon = body.IndexOf(':');
        string cipher = body[(colon + 1)..];
        // The prefix counts Base64 characters, not the bytes of the JSON, and is plain decimal
        // without padding.
        Assert.Equal(cipher.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), body[..colon]);
        return XXTEA.DecryptBase64StringToString(cipher, Key);
    }

    /// <summary>
    /// A null account is sent as JSON null and an empty one as an empty string, so the two stay
    /// distinguishable. The test engine reports Android unless a test sets another platform.
    /// </summary>
    [Theory]
    [InlineData("", "{\"account\":\"\",\"os_name\":\"android\"}")]
    [InlineData(null, "{\"account\":null,\"os_name\":\"android\"}")]
    [InlineData("a\"b\\c\nd", "{\"account\":\"a\\\"b\\\\c\\nd\",\"os_name\":\"android\"}")]
    public void MakeRequest_IsLengthPrefixedEncryptedJson(string? account, string json)
    {
        using Engine engine = Engine.ForTest();
        Assert.Equal(json, DecryptBody(HotUpdateConfigWire.MakeRequest(account)));
    }

    /// <summary>
    /// UTF-8 cannot express half a surrogate pair, so the request carries U+FFFD in its place
    /// instead of failing.
    /// </summary>
    [Fact]
    public void MakeRequest_EncryptsAnUnpairedSurrogateAsReplacementCharacter()
    {
        using Engine engine = Engine.ForTest();
        Assert.Equal("{\"account\":\"x\uFFFD\",\"os_name\":\"android\"}", DecryptBody(HotUpdateConfigWire.MakeRequest("x\uD800")));
    }

    /// <summary>
    /// The JSON is 35 bytes. XXTEA pads it to 36 and adds a four-byte length word, and Base64 turns
    /// those 40 bytes into 56 characters. The prefix "56:" adds three more, and no line breaks may
    /// be inserted.
    /// </summary>
    [Fact]
    public void MakeRequest_OfOneLetterAccount_Has56Base64Characters()
    {
        using Engine engine = Engine.ForTest();
        string body = HotUpdateConfigWire.MakeRequest("a");
        Assert.StartsWith("56:", body);
        Assert.Equal(3 + 56, body.Length);
        Assert.DoesNotContain('\n', body);
    }

    [Fact]
    public void MakeRequest_OnPlatformWithoutName_Raises()
    {
        using Engine engine = Engine.ForTest();
        engine.Facts.Platform = RuntimePlatform.LinuxPlayer;
        Assert.Throws<PlatformNotSupportedException>(() => HotUpdateConfigWire.MakeRequest("a"));
    }

    /// <summary>
    /// Pairs an answer text with the raw text expected back, where null means refused. Trailing
    /// NULs are tolerated in both forms and stay in the raw text, except for a NUL after the
    /// Base64, which is not part of the decrypted content.
    /// </summary>
    public static TheoryData<string?, string?> Answers()
    {
        const string Json = "{\"a\":1}";
        return new TheoryData<string?, string?>
        {
            // Plain: raw is the text as passed in.
            { Json, Json },
            { Json + "\0\0", Json + "\0\0" },
            { Json + " ", Json + " " },
            { Json + "\n", Json + "\n" },
            { Json + "x", null },
            { " [1]", null },
            { Json[..^1] + ",}", null },
            { null, null },
            { "", null },
            // Encrypted: raw is the decrypted text.
            { Encrypt(Json), Json },
            { Encrypt(Json) + "\0", Json },
            { Encrypt(Json + "\0\0"), Json + "\0\0" },
            { Encrypt(Json, "another key of 32 characters!!!!"), null },
            { Encrypt(Json)[..^3], null },
            { Encrypt("[1]"), null },
            { Encrypt("\uFEFF" + Json), null },
            { "not json at all", null },
        };
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public void DecodeResponse_AcceptsPlainOrEncryptedObjects(string? text, string? raw)
    {
        Dictionary<string, object>? answer = HotUpdateConfigWire.DecodeResponse(text, out string? gotRaw);
        Assert.Equal(raw, gotRaw);
        // A refused answer must yield neither an object nor raw text.
        if (raw == null)
        {
            Assert.Null(answer);
            return;
        }

        Assert.Equal(1L, Assert.IsType<long>(HotUpdateJson.Get(answer, "a")));
    }

    [Fact]
    public void DecodeResponse_OfEncryptedBytesThatAreNotUtf8_IsNone()
    {
        // The bytes FF and FE never occur in UTF-8, so decryption succeeds but turning the result
        // into text does not.
        string cipher = Convert.ToBase64String(XXTEA.Encrypt(new byte[] { 0x7B, 0xFF, 0xFE, 0x7D }, Key));
        Assert.Null(HotUpdateConfigWire.DecodeResponse(cipher, out string? raw));
        Assert.Null(raw);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"a\":1,}")]
    [InlineData("\0")]
    public void ParseObject_OfNoObject_IsNone(string? json)
    {
        Assert.Null(HotUpdateConfigWire.ParseObject(json));
    }

    [Fact]
    public void ParseObject_RepeatedKeyKeepsLast_AndDropsOnlyTrailingNuls()
    {
        Assert.Equal(2L, HotUpdateJson.Get(HotUpdateConfigWire.ParseObject("{\"a\":1,\"a\":2}\0\0"), "a"));
        // Only NULs at the very end are dropped. The final space shields this one, so it stays in
        // the text and breaks the parse.
        Assert.Null(HotUpdateConfigWire.ParseObject("{}\0 "));
    }

    [Fact]
    public void Utf8_IsStrictAndWritesNoByteOrderMark()
    {
        Assert.Empty(HotUpdateConfigWire.Utf8.GetPreamble());
        // C3 opens a two-byte sequence that never completes; a lenient decoder would return a
        // replacement character instead of raising.
        Assert.Throws<DecoderFallbackException>(() => HotUpdateConfigWire.Utf8.GetString(new byte[] { 0xC3 }));
    }

    /// <summary>
    /// A null second value marks keys that must be accepted. The configuration key may use
    /// printable ASCII from space to tilde, so tab, 7F and é fail, as does a key that is too short.
    /// The stored account key fails when it contains a digit or is missing.
    /// </summary>
    [Theory]
    [InlineData("{\"configKey\":\"Kw5DevConfigWireKey0123456789abc\",\"storedAccountKey\":\"DevAcctKey\"}", null)]
    [InlineData("{\"configKey\":\"short\",\"storedAccountKey\":\"DevAcctKey\"}", "configKey")]
    [InlineData("{\"configKey\":\"Kw5DevConfigWireKey0123456789 bc\",\"storedAccountKey\":\"DevAcctKey\"}", null)]
    [InlineData("{\"configKey\":\" w5DevConfigWireKey0123456789ab~\",\"storedAccountKey\":\"DevAcctKey\"}", null)]
    [InlineData("{\"configKey\":\"Kw5DevConfigWireKey0123456789\\tbc\",\"storedAccountKey\":\"DevAcctKey\"}", "configKey")]
    [InlineData("{\"configKey\":\"Kw5DevConfigWireKey0123456789\\u007fbc\",\"storedAccountKey\":\"DevAcctKey\"}", "configKey")]
    [InlineData("{\"configKey\":\"Kw5DevConfigWireKey0123456789\u00E9bc\",\"storedAccountKey\":\"DevAcctKey\"}", "configKey")]
    [InlineData("{\"configKey\":\"Kw5DevConfigWireKey0123456789abc\",\"storedAccountKey\":\"DevAcctKe1\"}", "storedAccountKey")]
    [InlineData("{\"configKey\":\"Kw5DevConfigWireKey0123456789abc\"}", "storedAccountKey")]
    public void Keys_AreCheckedWhenRead(string json, string? badMember)
    {
        if (badMember == null)
        {
            Assert.Equal("DevAcctKey", ConfigWireKeys.Parse(json).StoredAccountKey);
            return;
        }

        // The message ends with the name of the bad member, which tells apart which of the two
        // checks failed.
        Assert.EndsWith(badMember, Assert.Throws<InvalidDataException>(() => ConfigWireKeys.Parse(json)).Message);
    }
}
