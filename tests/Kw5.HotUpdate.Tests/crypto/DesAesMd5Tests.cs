/*
 * Checks DesCrypt, AesCrypt and MD5 by comparing their results with the openssl program, run
 * through OpenSsl.Run, and by decrypting what was encrypted. One shared list of texts feeds the
 * three comparison tests, so empty, block-sized and multi-byte inputs reach each algorithm. Tables
 * of delayed calls pin down which exception type and parameter name a bad input gives, and so the
 * order in which arguments are examined. File hashing has its own failure test, because it reports
 * errors through the log instead of throwing.
 */
using System.Security.Cryptography;
using System.Text;
using Tavro.Core;

namespace Kw5.HotUpdate.Tests.crypto;

public class DesAesMd5Tests
{
    public static readonly TheoryData<string> Texts = new()
    {
        "",
        "a",
        "hello world",
        "0123456789abcdef",
        "卡牌游戏 热更新",
        "exactly16 bytes!",
        "\u00e9t\u00e9 \U0001F0A1",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Des_MatchesOpenSslAndRoundTrips(string text)
    {
        // Eight ASCII characters give the eight key bytes DES needs. The same bytes go to openssl
        // as key and as initialisation vector, so the test holds DesCrypt to using its key for
        // both.
        const string key = "k3y-8chr";
        string keyHex = OpenSsl.Hex(Encoding.ASCII.GetBytes(key));
        // OpenSSL keeps single DES in its legacy provider, and naming a provider switches off the
        // implicit default one, so both are listed.
        byte[] reference = OpenSsl.Run(Encoding.UTF8.GetBytes(text),
            "enc", "-des-cbc", "-K", keyHex, "-iv", keyHex, "-provider", "legacy", "-provider", "default");

        string cipher = DesCrypt.Encrypt(text, key);

        Assert.Equal(Convert.ToHexString(reference), cipher);
        Assert.Equal(text, DesCrypt.Decrypt(cipher, key));
        // Decoding accepts lower-case digits and drops an unpaired last digit: the added f makes
        // the length odd, yet the text comes back unchanged.
        Assert.Equal(text, DesCrypt.Decrypt(cipher.ToLowerInvariant() + "f", key));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Aes_MatchesOpenSslAndRoundTrips(string text)
    {
        // Keys of 16, 24 and 32 bytes select AES-128, AES-192 and AES-256; the openssl cipher name
        // below is built from the length times 8.
        foreach (string key in new[] { "0123456789abcdef", "0123456789abcdef01234567", "0123456789abcdef0123456789abcdef" })
        {
            byte[] keyBytes = Encoding.UTF8.GetBytes(key);
            string cipher = AesCrypt.Encrypt(text, key);
            if (text.Length == 0)
            {
                // Empty text stays empty here, whereas openssl would write a full block of
                // padding, so the comparison is skipped.
                Assert.Equal("", cipher);
                continue;
            }

            byte[] reference = OpenSsl.Run(Encoding.UTF8.GetBytes(text),
                "enc", $"-aes-{keyBytes.Length * 8}-ecb", "-K", OpenSsl.Hex(keyBytes));
            Assert.Equal(Convert.ToBase64String(reference), cipher);
            Assert.Equal(text, AesCrypt.Decrypt(cipher, key));
        }
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Md5_MatchesOpenSslInBothCases(string text)
    {
        // With -r the digest comes first on the line, followed by a space and the input name, so
        // the part before the first space is the hash.
        string reference = Encoding.ASCII.GetString(OpenSsl.Run(Encoding.UTF8.GetBytes(text), "dgst", "-md5", "-r"))
            .Split(' ')[0];

        Assert.Equal(reference, MD5.MD5String32(text, lowCase: true));
        Assert.Equal(reference.ToUpperInvariant(), MD5.MD5String32(text, lowCase: false));
        // The short form is the middle of the long one: characters 8 to 23 of the 32 digits.
        Assert.Equal(reference.Substring(8, 16), MD5.MD5String16(text, lowCase: true));
        Assert.Equal(reference.Substring(8, 16).ToUpperInvariant(), MD5.MD5String16(text, lowCase: false));

        string path = Path.Combine(Path.GetTempPath(), "md5-" + Guid.NewGuid().ToString("N"));
        // Written without a byte order mark, since its three extra bytes would change the hash.
        File.WriteAllText(path, text, new UTF8Encoding(false));
        try
        {
            Assert.Equal(reference, MD5.MD5File(path, lowCase: true));
            Assert.Equal(reference.ToUpperInvariant(), MD5.MD5File(path, lowCase: false));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Des_EdgeCases()
    {
        string empty = DesCrypt.Encrypt("", "abcdefgh");
        // Padding is added even to empty text: one block of 8 bytes, which is 16 hexadecimal
        // digits.
        Assert.Equal(16, empty.Length);
        Assert.Equal(empty.ToUpperInvariant(), empty);
        Assert.Equal("", DesCrypt.Decrypt(empty, "abcdefgh"));
    }

    /// <summary>
    /// Each row holds a call, the exact exception type and the parameter name, or null where no
    /// name is checked. The calls are delegates so that they throw inside the test and not while
    /// the table is built.
    /// </summary>
    public static readonly TheoryData<Func<object>, Type, string?> DesFailures = new()
    {
        { () => DesCrypt.Encrypt(null!, "abcdefgh"), typeof(ArgumentNullException), "s" },
        { () => DesCrypt.Encrypt("x", null!), typeof(ArgumentNullException), "s" },
        { () => DesCrypt.Decrypt(null!, "abcdefgh"), typeof(ArgumentNullException), "srcStr" },
        { () => DesCrypt.Decrypt("00", null!), typeof(ArgumentNullException), "s" },
        { () => DesCrypt.Encrypt("x", "short"), typeof(CryptographicException), null },
        { () => DesCrypt.Encrypt("x", "nine chrs"), typeof(CryptographicException), null },
        { () => DesCrypt.Encrypt("x", "\u00e9bcdefgh1"), typeof(CryptographicException), null },
        // A weak key: every byte 0x01.
        { () => DesCrypt.Encrypt("x", "\u0001\u0001\u0001\u0001\u0001\u0001\u0001\u0001"), typeof(CryptographicException), null },
        // Malformed hexadecimal is found before the (bad) key is looked at.
        { () => DesCrypt.Decrypt("+1000000", "bad"), typeof(FormatException), null },
        { () => DesCrypt.Decrypt("zz", null!), typeof(FormatException), null },
        { () => DesCrypt.Decrypt("00112233", "abcdefgh"), typeof(CryptographicException), null },
        { () => DesCrypt.Decrypt("0011223344556677", "abcdefgh"), typeof(CryptographicException), null },
    };

    [Theory]
    [MemberData(nameof(DesFailures))]
    public void Des_FailureKinds(Func<object> call, Type kind, string? parameter)
    {
        Exception failure = Assert.ThrowsAny<Exception>(call);
        Assert.IsType(kind, failure);
        if (parameter != null)
        {
            Assert.Equal(parameter, ((ArgumentException)failure).ParamName);
        }
    }

    /// <summary>
    /// The Base64 text of 24 characters decodes to 16 bytes, a whole block, while AAAA gives 3
    /// bytes, which is not. Malformed Base64 is reported even with a null key, so decoding comes
    /// first.
    /// </summary>
    public static readonly TheoryData<Func<object>, Type, string?> AesFailures = new()
    {
        { () => AesCrypt.Encrypt("x", null!), typeof(ArgumentNullException), "s" },
        { () => AesCrypt.Decrypt("AAAAAAAAAAAAAAAAAAAAAA==", null!), typeof(ArgumentNullException), "s" },
        { () => AesCrypt.Encrypt("x", "short"), typeof(CryptographicException), null },
        { () => AesCrypt.Decrypt("not base64!", null!), typeof(FormatException), null },
        { () => AesCrypt.Decrypt("AAAA", "0123456789abcdef"), typeof(CryptographicException), null },
        { () => AesCrypt.Decrypt("AAAAAAAAAAAAAAAAAAAAAA==", "0123456789abcdef"), typeof(CryptographicException), null },
    };

    [Theory]
    [MemberData(nameof(AesFailures))]
    public void Aes_FailureKinds(Func<object> call, Type kind, string? parameter)
    {
        Exception failure = Assert.ThrowsAny<Exception>(call);
        Assert.IsType(kind, failure);
        if (parameter != null)
        {
            Assert.Equal(parameter, ((ArgumentException)failure).ParamName);
        }
    }

    [Fact]
    public void Aes_EmptyOrMissingTextNeverLooksAtTheKey()
    {
        Assert.Equal("", AesCrypt.Encrypt("", null!));
        Assert.Equal("", AesCrypt.Encrypt(null!, "bad"));
        Assert.Equal("", AesCrypt.Decrypt("", "bad"));
        Assert.Equal("", AesCrypt.Decrypt(null!, null!));
        // Text that fills a block exactly gets another block of padding: 16 + 16 = 32 bytes, which
        // Base64 writes as 44 characters.
        Assert.Equal(44, AesCrypt.Encrypt("0123456789abcdef", "0123456789abcdef").Length);
    }

    [Fact]
    public void Md5_MissingTextIsANullArgument()
    {
        Assert.Equal("s", Assert.Throws<ArgumentNullException>(() => MD5.MD5String32(null!, true)).ParamName);
        Assert.Equal("s", Assert.Throws<ArgumentNullException>(() => MD5.MD5String16(null!, true)).ParamName);
    }

    [Fact]
    public void Md5File_FailuresGiveEmptyTextAndOneErrorLine()
    {
        string folder = Directory.CreateTempSubdirectory("md5").FullName;
        string held = Path.Combine(folder, "held.bin");
        File.WriteAllBytes(held, new byte[] { 1, 2, 3 });
        try
        {
            // Opening with FileShare.None keeps the file locked, so hashing it fails. The writer
            // is disposed when the try block ends, before the folder is deleted.
            using var writer = new FileStream(held, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            var cases = new (string? Path, string Expected)[]
            {
                (Path.Combine(folder, "missing.bin"), "MD5File error, filePath:" + Path.Combine(folder, "missing.bin") + ", msg:"),
                (folder, "MD5File error, filePath:" + folder + ", msg:"),
                (held, "MD5File error, filePath:" + held + ", msg:"),
                (null, "MD5File error, filePath:, msg:"),
            };
            // A new capture for each case makes the single-entry check count that case's log lines
            // alone.
            foreach (var (path, expected) in cases)
            {
                using LogCapture log = Log.Capture();
                Assert.Equal("", MD5.MD5File(path!, lowCase: true));
                string line = Assert.Single(log.Entries).Message;
                Assert.Equal(LogLevel.Error, log.Entries[0].Level);
                Assert.StartsWith(expected, line);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
