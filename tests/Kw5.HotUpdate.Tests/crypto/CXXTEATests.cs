/*
 * Pins down a repeating-key XOR cipher in its byte and text forms, and the signed text format
 * built on it. Encrypt puts a sign before the ciphered text, and Decrypt strips the sign and
 * applies the same XOR again. Whether a text already carries the sign is decided by a
 * culture-sensitive comparison, so tests that depend on it run inside WithCulture, which sets the
 * thread's culture and restores it.
 */
using System.Globalization;

namespace Kw5.HotUpdate.Tests.Crypto;

public sealed class CXXTEATests
{
    [Fact]
    public void CryptBytes_XorsInPlaceWithRepeatedKey()
    {
        // The key index wraps after two bytes: 0x02 meets 0xF0 again and gives 0xF2, then 0x03
        // with 0x0F gives 0x0C.
        byte[] data = { 0x00, 0x01, 0x02, 0x03, 0x04 };

        CXXTEA.Crypt(data, new byte[] { 0xF0, 0x0F });

        Assert.Equal(new byte[] { 0xF0, 0x0E, 0xF2, 0x0C, 0xF4 }, data);
    }

    [Fact]
    public void CryptBytes_MissingOrEmptyDataLeftAlone_EvenWithoutKey()
    {
        byte[] empty = Array.Empty<byte>();

        // The data is examined before the key, so a null key goes unnoticed when there is nothing
        // to cipher.
        Assert.Null(Record.Exception(() => CXXTEA.Crypt((byte[]?)null, null!)));
        Assert.Null(Record.Exception(() => CXXTEA.Crypt(empty, null!)));
        Assert.Null(Record.Exception(() => CXXTEA.Crypt(empty, empty)));
        Assert.Empty(empty);
        Assert.Null(CXXTEA.Crypt((string?)null, null!));
        Assert.Equal("", CXXTEA.Crypt("", null!));
    }

    [Fact]
    public void CryptBytes_MissingKey_IsNullArgument()
    {
        Assert.Equal("keyBytes", Assert.Throws<ArgumentNullException>(() => CXXTEA.Crypt(new byte[] { 1 }, null!)).ParamName);
    }

    [Fact]
    public void CryptBytes_EmptyKey_IsIndexOutOfRange_BeforeAnyByteChanges()
    {
        byte[] data = { 1, 2, 3 };

        // The exception type is part of the behaviour: indexing the key by position modulo its
        // length would raise DivideByZeroException here instead.
        Assert.Throws<IndexOutOfRangeException>(() => CXXTEA.Crypt(data, Array.Empty<byte>()));
        Assert.Throws<IndexOutOfRangeException>(() => CXXTEA.Crypt("abc", ""));
        Assert.Equal(new byte[] { 1, 2, 3 }, data);
    }

    [Fact]
    public void CryptText_IsItsOwnInverseForAscii_AndReplacesInvalidUtf8()
    {
        // ASCII XOR ASCII stays below 0x80, so the ciphered bytes are valid UTF-8 and survive the
        // trip through a string.
        string cipher = CXXTEA.Crypt("hello world", "key")!;
        Assert.Equal("hello world", CXXTEA.Crypt(cipher, "key"));

        // 'é' is C3 A9: XOR with 01 gives C2 A8, still valid ("¨"); XOR with 01 C2 gives C2 6B, a broken sequence.
        Assert.Equal("\u00A8", CXXTEA.Crypt("é", "\u0001"));
        // U+0080 is C2 80 in UTF-8, which is where the key's second byte C2 comes from.
        Assert.Equal("\uFFFDk", CXXTEA.Crypt("é", "\u0001\u0080"));
    }

    [Fact]
    public void CryptText_MissingOrEmptySourceReturnedUnchanged_MissingKeyFails()
    {
        Assert.Null(CXXTEA.Crypt((string?)null, null!));
        Assert.Equal("", CXXTEA.Crypt("", null!));
        // The name "s" is the parameter of Encoding.GetBytes, where the null key surfaces; the
        // byte overload reports "keyBytes" itself.
        Assert.Equal("s", Assert.Throws<ArgumentNullException>(() => CXXTEA.Crypt("x", (string)null!)).ParamName);
    }

    [Fact]
    public void Encrypt_SignsOnce_UnlessForced()
    {
        WithCulture(CultureInfo.InvariantCulture, () =>
        {
            string once = CXXTEA.Encrypt("text", "S:", "k", force: false)!;
            Assert.Equal("S:" + CXXTEA.Crypt("text", "k"), once);
            // An already signed text comes back as the same instance. With force it is ciphered
            // and signed again, and then needs two Decrypt calls.
            Assert.Same(once, CXXTEA.Encrypt(once, "S:", "k", force: false));
            Assert.Equal("S:" + CXXTEA.Crypt(once, "k"), CXXTEA.Encrypt(once, "S:", "k", force: true));
            Assert.Equal("text", CXXTEA.Decrypt(once, "S:", "k"));
        });
    }

    [Fact]
    public void EncryptDecrypt_MissingOrEmptySource_ReturnedUnchanged_EvenWithoutSign()
    {
        Assert.Null(CXXTEA.Encrypt(null, null!, null!, false));
        Assert.Equal("", CXXTEA.Encrypt("", null!, null!, true));
        Assert.Null(CXXTEA.Decrypt(null, null!, null!));
        Assert.Equal("", CXXTEA.Decrypt("", null!, null!));
    }

    [Fact]
    public void EncryptDecrypt_MissingSign_IsNullArgumentValue()
    {
        // "value" is the parameter name of string.StartsWith. It is raised with force as well, so
        // the sign test runs even when its answer is not needed.
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => CXXTEA.Encrypt("x", null!, "k", false)).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => CXXTEA.Encrypt("x", null!, "k", true)).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => CXXTEA.Decrypt("x", null!, "k")).ParamName);
    }

    [Fact]
    public void Decrypt_TextWithoutSign_ReturnedUnchanged()
    {
        WithCulture(CultureInfo.InvariantCulture, () => Assert.Equal("plain", CXXTEA.Decrypt("plain", "S:", "k")));
    }

    [Fact]
    public void Decrypt_CultureMatchOfSignLongerThanText_GivesEmptyText()
    {
        // Culture comparison ignores zero-width characters, so "ab" can begin with "ab" + U+200B; nothing
        // follows the sign then. The check only runs where the culture comparison really ignores it.
        WithCulture(CultureInfo.InvariantCulture, () =>
        {
            // The sign has three characters and the text two, so cutting by the sign's length
            // without a bounds check would throw. The return leaves only the lambda, and the test
            // then passes without asserting.
            if (!"ab".StartsWith("ab\u200B", StringComparison.CurrentCulture)) return;
            Assert.Equal("", CXXTEA.Decrypt("ab", "ab\u200B", "k"));
        });
    }

    [Fact]
    public void SignTest_FollowsTheCurrentCulture()
    {
        // In Hungarian "cs" is one letter, so "csak" does not begin with "c" there, though it does ordinally.
        // The check only runs where the culture data says so.
        WithCulture(new CultureInfo("hu-HU"), () =>
        {
            if ("csak".StartsWith("c", StringComparison.CurrentCulture)) return;
            Assert.Equal("csak", CXXTEA.Decrypt("csak", "c", "k"));
            // Because the sign is not recognised under this culture, Encrypt signs the text even
            // without force.
            Assert.Equal("c" + CXXTEA.Crypt("csak", "k"), CXXTEA.Encrypt("csak", "c", "k", force: false));
        });
        WithCulture(CultureInfo.InvariantCulture, () => Assert.Equal(CXXTEA.Crypt("sak", "k"), CXXTEA.Decrypt("csak", "c", "k")));
    }

    [Fact]
    public void RoundTrip_RandomAsciiTextsAndKeys()
    {
        // The fixed seed repeats the same cases on each run. Upper bounds are exclusive, so texts
        // have 1 to 49 characters and keys 1 to 11.
        var random = new Random(7);
        WithCulture(CultureInfo.InvariantCulture, () =>
        {
            for (int run = 0; run < 2000; run++)
            {
                string text = RandomAscii(random, random.Next(1, 50));
                string key = RandomAscii(random, random.Next(1, 12));
                // Forced, because a random text could itself begin with "SIG" and would otherwise
                // be returned unciphered.
                Assert.Equal(text, CXXTEA.Decrypt(CXXTEA.Encrypt(text, "SIG", key, force: true), "SIG", key));
            }
        });
    }

    private static string RandomAscii(Random random, int length) =>
        new string(Enumerable.Range(0, length).Select(_ => (char)random.Next(0x20, 0x7F)).ToArray());

    private static void WithCulture(CultureInfo culture, Action action)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = culture;
            action();
        }
        finally
        {
            // Runs after a failed assertion too, so the culture can't leak into later tests on
            // this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
