/*
 * Covers a static registry of sign and key pairs and the decryption that consults it. Pairs sit in
 * two lists, one for XXTEA and one for XOR; data beginning with a registered sign is stripped of
 * it and decrypted with that pair's key, and other data passes through. Text and bytes search the
 * lists in opposite order. A second group of tests loads the game's pairs from a JSON setting of
 * Base64 values. Since the lists outlive a test, the constructor and Dispose both clear them.
 */
using System.Globalization;
using System.Text;

namespace Kw5.HotUpdate.Tests.Crypto;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other, which matters
/// because the registry is shared by the whole process.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CryptUtilTests : IDisposable
{
    // The tests' own built-in values (never the build's): signs and keys of 8 ASCII characters.
    private static readonly string[] TestValues = { "SGNxxt01", "KEYxxt01", "SGNxxt02", "KEYxxt02", "SGNxor01", "KEYxor01", "SGNxor02", "KEYxor02" };

    /// <summary>
    /// Must stay below TestValues: static initializers run in textual order, and SettingText would
    /// otherwise read a null array.
    /// </summary>
    private static readonly GameKeySetting TestSetting = GameKeySetting.Parse(SettingText(TestValues));

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture as it was
    /// before being pinned.
    /// </summary>
    private readonly CultureInfo _savedCulture = CultureInfo.CurrentCulture;

    public CryptUtilTests()
    {
        CryptUtil.Clear();
        // The XOR cipher's own sign test follows the current culture; pin it so no result depends on the machine.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    /// <summary>
    /// Clearing here as well keeps these pairs out of other test classes that use the registry.
    /// </summary>
    public void Dispose()
    {
        CryptUtil.Clear();
        CultureInfo.CurrentCulture = _savedCulture;
    }

    /// <summary>
    /// Values are matched to names by position, so index 3 is xxteaKey2 and index 5 is xorKey1. A
    /// skipped name drops its member without shifting the others.
    /// </summary>
    private static string SettingText(IReadOnlyList<string> values, string? skip = null)
    {
        string[] names = { "xxteaSign1", "xxteaKey1", "xxteaSign2", "xxteaKey2", "xorSign1", "xorKey1", "xorSign2", "xorKey2" };
        var members = new List<string>();
        for (int i = 0; i < names.Length; i++)
        {
            if (names[i] == skip) continue;
            members.Add(HotUpdateJson.Quote(names[i]) + ":" + HotUpdateJson.Quote(Convert.ToBase64String(Encoding.UTF8.GetBytes(values[i]))));
        }
        return "{" + string.Join(",", members) + "}";
    }

    private static string[] Registered(List<SignAndKey> list) => list.Select(p => p.sign + "/" + p.key).ToArray();

    [Fact]
    public void EmptyRegistry_PassesEverythingThrough()
    {
        byte[] bytes = Encoding.UTF8.GetBytes("plain 文本");
        byte[] empty = Array.Empty<byte>();

        Assert.Equal("plain", CryptUtil.Decrypt("plain"));
        Assert.Equal("", CryptUtil.Decrypt(""));
        Assert.Null(CryptUtil.Decrypt((string?)null));
        // Unmatched bytes are returned as the same array, not a copy, so a caller that edits the
        // result edits its input.
        Assert.Same(bytes, CryptUtil.DecryptToBytes(bytes));
        Assert.Same(empty, CryptUtil.DecryptToBytes(empty));
        Assert.Null(CryptUtil.DecryptToBytes(null));
        Assert.Equal("plain 文本", CryptUtil.Decrypt(bytes));
        Assert.Equal("", CryptUtil.Decrypt(empty));
        // Null is treated differently by entry point: a null text stays null and null bytes stay
        // null, but null bytes decrypted to text give "".
        Assert.Equal("", CryptUtil.Decrypt((byte[]?)null));
    }

    [Fact]
    public void Decrypt_TextUnderXxteaSign()
    {
        // The search below depends on this key: with another key a different plaintext is found,
        // and First throws if none of the 100000 candidates has an all-ASCII cipher.
        CryptUtil.AddXXTEASignKey("$X", "key-x");
        // Cipher bytes chosen to be ASCII so that they survive the text form (found by trying plaintexts).
        string plain = Enumerable.Range(0, 100000).Select(i => "v" + i)
            .First(p => XXTEA.Encrypt(p, "key-x").All(b => b < 0x80));
        string signed = "$X" + Encoding.ASCII.GetString(XXTEA.Encrypt(plain, "key-x"));

        Assert.Equal(plain, CryptUtil.Decrypt(signed));
    }

    [Fact]
    public void Decrypt_TextWhoseLengthCheckFails_RaisesMissingBytes()
    {
        CryptUtil.AddXXTEASignKey("$X", "key-x");

        // The failed check yields null instead of bytes, and turning that into text raises the
        // exception; "bytes" is the parameter name of Encoding.GetString.
        Assert.Equal("bytes", Assert.Throws<ArgumentNullException>(() => CryptUtil.Decrypt("$Xnot a cipher")).ParamName);
    }

    [Fact]
    public void Decrypt_TextUnderXorSign_UsesUtf8OfKey()
    {
        CryptUtil.AddCXXTSignKey("#C", "k");
        string signed = CXXTEA.Encrypt("hello", "#C", "k", force: false)!;

        Assert.Equal("hello", CryptUtil.Decrypt(signed));
    }

    [Fact]
    public void Text_PrefersXxtea_Bytes_PreferXor()
    {
        // The XOR pair is registered first on purpose: the text below still goes to XXTEA, so the
        // choice follows the kind of input and not the order of registration.
        CryptUtil.AddCXXTSignKey("AB", "xorkey");
        CryptUtil.AddXXTEASignKey("AB", "teakey");

        // Text: the XXTEA pair is tried first, and its failed length check is the outcome.
        Assert.Throws<ArgumentNullException>(() => CryptUtil.Decrypt("ABcd"));

        // Bytes: the XOR pair is tried first.
        byte[] payload = Encoding.ASCII.GetBytes("xyz");
        byte[] xored = (byte[])payload.Clone();
        CXXTEA.Crypt(xored, Encoding.ASCII.GetBytes("xorkey"));
        Assert.Equal(payload, CryptUtil.DecryptToBytes(Encoding.ASCII.GetBytes("AB").Concat(xored).ToArray()));
    }

    [Fact]
    public void DecryptToBytes_XxteaPair()
    {
        CryptUtil.AddXXTEASignKey("SG", "teakey");
        byte[] plain = { 0, 1, 2, 250, 255 };
        byte[] signed = Encoding.ASCII.GetBytes("SG").Concat(XXTEA.Encrypt(plain, "teakey")).ToArray();

        Assert.Equal(plain, CryptUtil.DecryptToBytes(signed));
        // Three outcomes to keep apart: a payload that fails the length check gives null as bytes
        // but "" as text, while a bare sign gives an empty array.
        Assert.Null(CryptUtil.DecryptToBytes(Encoding.ASCII.GetBytes("SGgarbage")));
        Assert.Equal("", CryptUtil.Decrypt(Encoding.ASCII.GetBytes("SGgarbage")));
        Assert.Empty(CryptUtil.DecryptToBytes(Encoding.ASCII.GetBytes("SG"))!);
    }

    [Fact]
    public void DecryptToBytes_ReturnsNewArrayAndLeavesInputAlone()
    {
        CryptUtil.AddCXXTSignKey("S", "k");
        byte[] signed = { (byte)'S', 1, 2, 3 };

        byte[] plain = CryptUtil.DecryptToBytes(signed)!;

        Assert.NotSame(signed, plain);
        Assert.Equal(new byte[] { (byte)'S', 1, 2, 3 }, signed);
        // The result is shorter by the sign, and the key starts at the first byte after it, not at
        // the start of the input.
        Assert.Equal(new byte[] { 1 ^ (byte)'k', 2 ^ (byte)'k', 3 ^ (byte)'k' }, plain);
    }

    [Fact]
    public void BytePath_XorsWithAsciiKeyBytes_TextPath_WithUtf8KeyBytes()
    {
        // One pair with a non-ASCII key decrypts differently by entry point, so data ciphered for
        // one path can't be read through the other.
        CryptUtil.AddCXXTSignKey("S", "é");
        byte[] data = { (byte)'S', 0x10, 0x20 };

        // Bytes: "é" is "?" in ASCII.
        Assert.Equal(new byte[] { 0x10 ^ 0x3F, 0x20 ^ 0x3F }, CryptUtil.DecryptToBytes(data));
        // Text: "é" is C3 A9 in UTF-8.
        Assert.Equal(Encoding.UTF8.GetString(new byte[] { (byte)'a' ^ 0xC3, (byte)'b' ^ 0xA9 }), CryptUtil.Decrypt("Sab"));
    }

    [Fact]
    public void SignBytes_MatchNonAsciiSignAsQuestionMarks()
    {
        CryptUtil.AddCXXTSignKey("é", "k");

        // The sign's byte form is ASCII, where "é" turns into "?", so data starting with 0x3F
        // matches. The text path compares the characters themselves, and "?x" passes through.
        Assert.Equal(new byte[] { 1 ^ (byte)'k' }, CryptUtil.DecryptToBytes(new byte[] { (byte)'?', 1 }));
        Assert.Equal("?x", CryptUtil.Decrypt("?x"));
    }

    [Fact]
    public void SameSign_FirstRegisteredWins_EvenWithWrongKey()
    {
        CryptUtil.AddCXXTSignKey("S", "a");
        CryptUtil.AddCXXTSignKey("S", "b");

        // The search stops at the first matching sign and does not try the next pair: 0 XOR 'a'
        // gives 0x61, not 0x62.
        Assert.Equal(new byte[] { 0 ^ (byte)'a' }, CryptUtil.DecryptToBytes(new byte[] { (byte)'S', 0 }));
        Assert.Equal(CXXTEA.Crypt("x", "a"), CryptUtil.Decrypt("Sx"));
    }

    [Fact]
    public void EmptySign_MatchesEverything_LaterPairsAndOtherListNeverReached()
    {
        CryptUtil.AddCXXTSignKey("", "k");
        CryptUtil.AddCXXTSignKey("S", "other");
        CryptUtil.AddXXTEASignKey("S", "tea");

        Assert.Equal(new byte[] { (byte)'S' ^ (byte)'k', 1 ^ (byte)'k' }, CryptUtil.DecryptToBytes(new byte[] { (byte)'S', 1 }));
        // The text starts with T because text input tries the XXTEA list first, and its "S" pair
        // would catch anything starting with S.
        Assert.Equal(CXXTEA.Crypt("Tx", "k"), CryptUtil.Decrypt("Tx"));
    }

    [Fact]
    public void BytesEqualToXorSign_DecryptToEmptyArray_AndEmptyText()
    {
        CryptUtil.AddCXXTSignKey("SIGN", "k");

        Assert.Empty(CryptUtil.DecryptToBytes(Encoding.ASCII.GetBytes("SIGN"))!);
        Assert.Equal("", CryptUtil.Decrypt(Encoding.ASCII.GetBytes("SIGN")));
        Assert.Equal("", CryptUtil.Decrypt("SIGN"));
    }

    [Fact]
    public void Remove_WalksFromTheEnd_RemovesEveryExactMatch()
    {
        CryptUtil.AddXXTEASignKey("a", "1");
        CryptUtil.AddXXTEASignKey("b", "2");
        CryptUtil.AddXXTEASignKey("a", "1");
        CryptUtil.AddXXTEASignKey("a", "1");
        CryptUtil.AddCXXTSignKey("a", "1");

        // Sign and key must both match exactly, case included, so neither of these calls removes
        // anything.
        CryptUtil.RemoveXXTEASignKey("a", "other");
        CryptUtil.RemoveXXTEASignKey("A", "1");
        Assert.Equal(new[] { "a/1", "b/2", "a/1", "a/1" }, Registered(CryptUtil.xxteaSignKey));

        // The last two entries are adjacent matches. A forward loop that removed index 2 and moved
        // on to 3 would step over the second one; going from the end avoids that.
        CryptUtil.RemoveXXTEASignKey("a", "1");
        Assert.Equal(new[] { "b/2" }, Registered(CryptUtil.xxteaSignKey));
        Assert.Equal(new[] { "a/1" }, Registered(CryptUtil.cxxteaSignKey));

        CryptUtil.RemoveCXXTEASignKey("a", "1");
        Assert.Empty(CryptUtil.cxxteaSignKey);
    }

    [Fact]
    public void Clear_EmptiesOneListOrBoth()
    {
        CryptUtil.AddXXTEASignKey("a", "1");
        CryptUtil.AddCXXTSignKey("b", "2");

        CryptUtil.ClearCXXTEASignKey();
        Assert.Single(CryptUtil.xxteaSignKey);
        Assert.Empty(CryptUtil.cxxteaSignKey);

        // Put back so that the second half can show the XOR list surviving when only the XXTEA
        // list is cleared.
        CryptUtil.AddCXXTSignKey("b", "2");
        CryptUtil.ClearXXTEASignKey();
        Assert.Empty(CryptUtil.xxteaSignKey);
        Assert.Single(CryptUtil.cxxteaSignKey);

        CryptUtil.Clear();
        Assert.Empty(CryptUtil.cxxteaSignKey);
    }

    [Fact]
    public void Add_MissingSignOrKey_FailsAndAppendsNothing()
    {
        // Sign and key are both converted to bytes before anything is appended, so a null in
        // either place leaves no half-built pair. Both report "s", the parameter name of
        // Encoding.GetBytes.
        Assert.Equal("s", Assert.Throws<ArgumentNullException>(() => CryptUtil.AddXXTEASignKey(null!, "k")).ParamName);
        Assert.Equal("s", Assert.Throws<ArgumentNullException>(() => CryptUtil.AddCXXTSignKey("s", null!)).ParamName);

        Assert.Empty(CryptUtil.xxteaSignKey);
        Assert.Empty(CryptUtil.cxxteaSignKey);
    }

    [Fact]
    public void XorPairWithEmptyKey_RaisesIndexOutOfRange_ThroughBothPaths()
    {
        // Registering accepts the pair; the failure appears only when matching data is decrypted,
        // and it leaves both the input and the registry as they were.
        CryptUtil.AddCXXTSignKey("S", "");
        byte[] data = { (byte)'S', 1 };

        Assert.Throws<IndexOutOfRangeException>(() => CryptUtil.DecryptToBytes(data));
        Assert.Throws<IndexOutOfRangeException>(() => CryptUtil.Decrypt("Sx"));
        Assert.Equal(new byte[] { (byte)'S', 1 }, data);
        Assert.Single(CryptUtil.cxxteaSignKey);
    }

    [Fact]
    public void InitializeGameKeys_RegistersFourPairsInOrder_AndIsIdempotent()
    {
        // Stale pairs in both lists show that initializing replaces their contents; the second
        // call below shows it does not append duplicates.
        CryptUtil.AddXXTEASignKey("stale", "pair");
        CryptUtil.AddCXXTSignKey("stale", "pair");

        CryptUtil.InitializeGameKeys(TestSetting);
        CryptUtil.InitializeGameKeys(TestSetting);

        Assert.Equal(new[] { "SGNxxt01/KEYxxt01", "SGNxxt02/KEYxxt02" }, Registered(CryptUtil.xxteaSignKey));
        Assert.Equal(new[] { "SGNxor01/KEYxor01", "SGNxor02/KEYxor02" }, Registered(CryptUtil.cxxteaSignKey));
    }

    [Fact]
    public void InitializeGameKeys_DecryptsDataOfTheGameUnderTheSecondPairs()
    {
        CryptUtil.InitializeGameKeys(TestSetting);

        byte[] plain = Encoding.UTF8.GetBytes("资源清单");
        // The two XXTEA signs differ only in their last character, so this also checks that the
        // whole sign is compared before a pair is chosen.
        byte[] underTea = Encoding.ASCII.GetBytes("SGNxxt02").Concat(XXTEA.Encrypt(plain, "KEYxxt02")).ToArray();
        Assert.Equal(plain, CryptUtil.DecryptToBytes(underTea));
        Assert.Equal("hello", CryptUtil.Decrypt(CXXTEA.Encrypt("hello", "SGNxor02", "KEYxor02", force: false)));
    }

    [Fact]
    public void BuildSetting_HasEightValuesOfTheRightShape()
    {
        // Only the shape is checked, two pairs per cipher with eight ASCII characters in each sign
        // and key, so the test holds whatever values the build carries.
        GameKeySetting setting = GameKeySetting.FromBuild();

        var values = setting.XXTEAPairs.Concat(setting.XorPairs).SelectMany(p => new[] { p.Sign, p.Key }).ToArray();
        Assert.Equal(8, values.Length);
        Assert.All(values, v => Assert.Matches("^[\\x00-\\x7F]{8}$", v));

        CryptUtil.InitializeGameKeys();
        Assert.Equal(2, CryptUtil.xxteaSignKey.Count);
        Assert.Equal(2, CryptUtil.cxxteaSignKey.Count);
    }

    [Theory]
    [InlineData("not json", null)]
    [InlineData(null, "xorKey2")]
    [InlineData(null, "xxteaSign1")]
    public void Setting_MissingOrMalformed_IsInvalidData_AndListsStayUnchanged(string? text, string? missingMember)
    {
        CryptUtil.AddXXTEASignKey("kept", "pair");
        CryptUtil.AddCXXTSignKey("also", "kept");

        // The setting is parsed inside the call through the delegate. The lists must therefore not
        // be cleared until parsing has succeeded, or a bad setting would wipe the registered
        // pairs.
        Assert.Throws<InvalidDataException>(() =>
            CryptUtil.InitializeGameKeys(() => GameKeySetting.Parse(text ?? SettingText(TestValues, skip: missingMember))));

        Assert.Equal(new[] { "kept/pair" }, Registered(CryptUtil.xxteaSignKey));
        Assert.Equal(new[] { "also/kept" }, Registered(CryptUtil.cxxteaSignKey));
    }

    [Theory]
    [InlineData("SHORT")]
    [InlineData("TOOLONGVALUE")]
    [InlineData("non\u00E9ascii")]
    public void Setting_ValueNotEightAsciiCharacters_IsInvalidData(string value)
    {
        // Cloned because the array is shared by the whole class; writing to index 3 directly would
        // change xxteaKey2 for other tests.
        string[] values = (string[])TestValues.Clone();
        values[3] = value;

        var failure = Assert.Throws<InvalidDataException>(() => GameKeySetting.Parse(SettingText(values)));
        // The message has to name the offending member, as this is what tells a maintainer which
        // of the eight values is wrong.
        Assert.Contains("xxteaKey2", failure.Message);
    }

    [Theory]
    [InlineData("KEY xt02")]
    [InlineData("\u0000\u0001\t\n\u001F\u007F~ ")]
    public void Setting_AnyEightAsciiCharacters_AreAKey(string value)
    {
        string[] values = (string[])TestValues.Clone();
        // Control characters, DEL and a trailing space are legal, so values must not be trimmed or
        // limited to printable text. Base64 carries them through the JSON unchanged.
        values[3] = value;

        CryptUtil.InitializeGameKeys(GameKeySetting.Parse(SettingText(values)));

        byte[] plain = Encoding.UTF8.GetBytes("清单");
        byte[] underTea = Encoding.ASCII.GetBytes("SGNxxt02").Concat(XXTEA.Encrypt(plain, value)).ToArray();
        Assert.Equal(plain, CryptUtil.DecryptToBytes(underTea));
    }

    [Fact]
    public void Setting_ValueNotBase64_IsInvalidData()
    {
        // Each test value is distinct, so the replacement hits xorKey1 alone. "!" is outside the
        // Base64 alphabet but harmless in JSON, so the failure comes from decoding the value and
        // not from parsing the object.
        string text = SettingText(TestValues).Replace(Convert.ToBase64String(Encoding.UTF8.GetBytes("KEYxor01")), "!!!!!!!!!!!=");

        Assert.Contains("xorKey1", Assert.Throws<InvalidDataException>(() => GameKeySetting.Parse(text)).Message);
    }
}
