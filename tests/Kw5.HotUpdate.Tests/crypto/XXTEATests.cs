/*
 * Pins down the cipher format of XXTEA: reference vectors fix the exact bytes, and other tests
 * cover sizes, keys, text and Base64 forms, damaged input and errors. Data is split into 4-byte
 * little-endian words and followed by one word holding the plain length; decryption uses that word
 * to cut off filler and to reject results that do not fit. The byte forms are the yardstick, and
 * text and Base64 forms must equal them after conversion. Rejection shows as null in the forms
 * that return bytes and as an exception in those that return text.
 */
using System.Text;

namespace Kw5.HotUpdate.Tests.Crypto;

public sealed class XXTEATests
{
    /// <summary>
    /// Sixteen bytes exactly, so the key is used without being cut or filled.
    /// </summary>
    private static readonly byte[] Key16 = Encoding.ASCII.GetBytes("1234567890abcdef");

    // Made by xxtea_reference.py (beside this file), an independent implementation of the shared format:
    // plain text, key and cipher text in hexadecimal.
    public static TheoryData<string, string, string> ReferenceVectors => new()
    {
        { "00", "", "18b539378e45bdf9" },
        { "41", "31323334353637383930616263646566", "e35bc1394ffc010e" },
        { "41424344", "31323334353637383930616263646566", "a7d822723a5bf3e2" },
        { "4142434445", "31323334353637383930616263646566", "8fa99e992631f8ab67c2e988" },
        { "4142434445464748", "31323334353637383930616263646566", "94e919df5803b63519223ae2" },
        { "48656c6c6f2c20585854454121", "6b6579", "d2af4f3cb3334db36d35f022e787a4b6c87e1dee" },
        { "48656c6c6f2c20585854454121", "6b657900000000000000000000000000", "d2af4f3cb3334db36d35f022e787a4b6c87e1dee" },
        { "3031323334353637383961626364656630313233343536373839616263646566", "303132333435363738396162636465662d69676e6f7265642d7461696c", "597a824873665b25f19f708d97a250d45540c547bd843c30609117c9106ea0ae33ce233d" },
        { "7b226368616e6e656c223a227465737432222c22706c6174666f726d223a22616e64726f6964227d", "0102030405060708090a0b0c0d0e0f10", "3fed85a70fd169c9bf352f93b7714f9c856eda996c8b4cb3bcb6c8b4552e95cf03b0b09deb639a548da38149" },
        { "e4b8ade69687e5ad97e7aca6e4b8b22077697468204153434949", "e5af86e992a5", "ef9d7ab90fdfc7ce98b4bd278a36d97a4991e377e78b81819714f2655aca63da" },
        { "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f202122232425262728292a2b2c2d2e2f303132333435363738393a3b3c3d3e3f404142434445464748494a4b4c4d4e4f505152535455565758595a5b5c5d5e5f606162636465666768696a6b6c6d6e6f707172737475767778797a7b7c7d7e7f808182838485868788898a8b8c8d8e8f909192939495969798999a9b9c9d9e9fa0a1a2a3a4a5a6a7a8a9aaabacadaeafb0b1b2b3b4b5b6b7b8b9babbbcbdbebfc0c1c2c3c4c5c6c7c8c9cacbcccdcecfd0d1d2d3d4d5d6d7d8d9dadbdcdddedfe0e1e2e3e4e5e6e7e8e9eaebecedeeeff0f1f2f3f4f5f6f7f8f9fafbfcfdfeff", "fffefdfcfbfaf9f8f7f6f5f4f3f2f1f0", "04a6a74c23dd16d30e828d92664d965c420c4c91f09efe2ab6fe1023ce467e4a73ed77903e58164961ad7e20bee389da16745b0bff9e1429e7592bf4521ffa99aa24a16c9e0a35b1eee8b075120b5e2a49de0d0b8f5f7e40992fd3e06970d67d3c723e9b01c2df735ccc7cd4cc2c7dbff77b0cc11e5f2f9c5b1ea0028269d617bbc71187b4536853a2c5cbf0e57c014a8aeb9ac1294f34c221bac8f585da396632af6f6d4d2bcc48811258f35332e525609577834657b5bf74c147d3dca33fedc007deafb909f2e227e44cd8affb747d748844e31cc7d5049055150436b8400bdbc34f2a434ecc2b1353927e42c5e6fb0acca9e9969d3cc677ac8cb3adf8158a4a791e2d" },
        { "ffffffffffffff", "ffffffffffffffffffffffffffffffff", "4dce7409a3ad2c2efc9693e7" },
    };

    [Theory]
    [MemberData(nameof(ReferenceVectors))]
    public void EncryptAndDecrypt_AgreeWithReferenceImplementation(string plainHex, string keyHex, string cipherHex)
    {
        byte[] plain = Convert.FromHexString(plainHex);
        byte[] key = Convert.FromHexString(keyHex);
        byte[] cipher = Convert.FromHexString(cipherHex);

        // Both directions are compared with fixed bytes, because a round trip alone would also
        // pass if encryption and decryption shared the same mistake.
        Assert.Equal(cipher, XXTEA.Encrypt(plain, key));
        Assert.Equal(plain, XXTEA.Decrypt(cipher, key));
    }

    [Fact]
    public void Base64Forms_AgreeWithWidelyPublishedVector()
    {
        // The sample that libraries of this format publish: UTF-8 text, a 10-byte key zero-filled to 16.
        const string Text = "Hello World! 你好，中国！";
        const string Cipher = "QncB1C0rHQoZ1eRiPM4dsZtRi9pNrp7sqvX76cFXvrrIHXL6";

        // The text has 31 bytes in UTF-8 (13 + 6 * 3), which take 8 words; with the length word
        // that makes 36 bytes, or 48 Base64 characters.
        Assert.Equal(Cipher, XXTEA.EncryptToBase64String(Text, "1234567890"));
        Assert.Equal(Text, XXTEA.DecryptBase64StringToString(Cipher, "1234567890"));
        Assert.Equal(Text, XXTEA.DecryptBase64StringToString(Cipher, Encoding.ASCII.GetBytes("1234567890")));
        Assert.Equal(Encoding.UTF8.GetBytes(Text), XXTEA.DecryptBase64String(Cipher, "1234567890"));
    }

    /// <summary>
    /// The size is the plain length rounded up to a multiple of 4, plus 4 for the length word: 5
    /// rounds up to 8 and gives 12, while 8 needs no filler and gives 12 too.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(4, 8)]
    [InlineData(5, 12)]
    [InlineData(8, 12)]
    [InlineData(9, 16)]
    [InlineData(100, 104)]
    public void Encrypt_CipherLengthCarriesTheLengthWord(int plainLength, int cipherLength)
    {
        // No byte is zero, so lost data cannot be mistaken for zero filler.
        byte[] plain = Enumerable.Range(1, plainLength).Select(i => (byte)i).ToArray();

        byte[] cipher = XXTEA.Encrypt(plain, Key16);

        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(plain, XXTEA.Decrypt(cipher, Key16));
    }

    [Fact]
    public void Encrypt_LeavesCallerArraysUnchanged()
    {
        byte[] plain = { 1, 2, 3, 4, 5 };
        byte[] key = Encoding.ASCII.GetBytes("0123456789abcdef");
        byte[] cipher = XXTEA.Encrypt(plain, key);
        // Kept from before decryption, so that work done in place on the caller's array would be
        // noticed.
        byte[] cipherCopy = (byte[])cipher.Clone();

        XXTEA.Decrypt(cipher, key);

        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, plain);
        Assert.Equal(Encoding.ASCII.GetBytes("0123456789abcdef"), key);
        Assert.Equal(cipherCopy, cipher);
    }

    /// <summary>
    /// Pairs of a key as given and the 16 bytes it stands for: 19 and 32 bytes are cut to 16, and
    /// shorter keys get zeros at the end.
    /// </summary>
    public static TheoryData<byte[], byte[]> EquivalentKeys => new()
    {
        { Encoding.ASCII.GetBytes("0123456789abcdefXYZ"), Encoding.ASCII.GetBytes("0123456789abcdef") },
        { Encoding.ASCII.GetBytes("0123456789abcdef0123456789abcdef"), Encoding.ASCII.GetBytes("0123456789abcdef") },
        { new byte[] { 7, 8, 9 }, new byte[] { 7, 8, 9, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 } },
        { Array.Empty<byte>(), new byte[16] },
        { new byte[] { 0 }, new byte[16] },
    };

    [Theory]
    [MemberData(nameof(EquivalentKeys))]
    public void FixKey_OnlyFirstSixteenBytesMatter_ShortKeysAreZeroFilled(byte[] key, byte[] fixedKey)
    {
        byte[] plain = Encoding.UTF8.GetBytes("same cipher text");

        Assert.Equal(XXTEA.Encrypt(plain, fixedKey), XXTEA.Encrypt(plain, key));
        // Encrypting with one key and decrypting with the other shows that decryption adjusts keys
        // by the same rule.
        Assert.Equal(plain, XXTEA.Decrypt(XXTEA.Encrypt(plain, fixedKey), key));
    }

    [Fact]
    public void EmptyInput_ComesBackAsTheSameArray_KeyNotExamined()
    {
        byte[] empty = Array.Empty<byte>();

        // Empty data returns before the key is examined, so a null byte key goes unnoticed. The
        // cast picks the byte[] overload; a null text key would throw even here, as its conversion
        // comes first.
        Assert.Same(empty, XXTEA.Encrypt(empty, (byte[])null!));
        Assert.Same(empty, XXTEA.Decrypt(empty, (byte[])null!));
        Assert.Equal("", XXTEA.EncryptToBase64String(empty, Key16));
        Assert.Equal("", XXTEA.EncryptToBase64String("", "key"));
        Assert.Equal("", XXTEA.DecryptToString(empty, Key16));
        Assert.Equal("", XXTEA.DecryptToString(empty, "key"));
        Assert.Empty(XXTEA.DecryptBase64String("", "key")!);
        Assert.Equal("", XXTEA.DecryptBase64StringToString("", "key"));
        Assert.Equal("", XXTEA.DecryptBase64StringToString("", Key16));
    }

    [Fact]
    public void WrongKey_ByteFormsGiveNone_TextFormsRaiseMissingBytes()
    {
        byte[] cipher = XXTEA.Encrypt("the config answer", "right key");
        string base64 = Convert.ToBase64String(cipher);

        // The wrong key yields a length word that does not fit the data, so the byte forms return
        // null.
        Assert.Null(XXTEA.Decrypt(cipher, "wrong key"));
        Assert.Null(XXTEA.DecryptBase64String(base64, "wrong key"));
        // The text forms have no bytes to decode then, and the exception names the decoder's
        // parameter, bytes.
        Assert.Equal("bytes", Assert.Throws<ArgumentNullException>(() => XXTEA.DecryptToString(cipher, "wrong key")).ParamName);
        Assert.Equal("bytes", Assert.Throws<ArgumentNullException>(() => XXTEA.DecryptBase64StringToString(base64, "wrong key")).ParamName);
    }

    [Fact]
    public void Decrypt_PartialLastWordIsZeroFilled()
    {
        // Six bytes make two data words and a length word, 12 bytes in all. Four zeros are added
        // to reach 16, and the cut keeps one of them: 13 bytes, filled again to 16 before
        // decryption, must act like the full 16.
        byte[] cipher = XXTEA.Encrypt(new byte[] { 1, 2, 3, 4, 5, 6 }, Key16);

        // Dropping trailing zero bytes of the cipher text changes nothing, since they are put back as zeros.
        byte[] withZeroTail = cipher.Concat(new byte[] { 0, 0, 0, 0 }).ToArray();
        Assert.Equal(cipher.Length + 4, withZeroTail.Length);
        byte[] truncated = withZeroTail.Take(cipher.Length + 1).ToArray();
        Assert.Equal(XXTEA.Decrypt(withZeroTail, Key16), XXTEA.Decrypt(truncated, Key16));
    }

    /// <summary>
    /// One to four zero bytes fill a single word, which is taken as the length word with no data
    /// before it. Its value 0 asks for no bytes, which fits, so the result is empty and not null;
    /// the key does not change this.
    /// </summary>
    [Theory]
    [InlineData("00")]
    [InlineData("0000")]
    [InlineData("000000")]
    [InlineData("00000000")]
    public void Decrypt_OneZeroWord_GivesEmptyResultUnderAnyKey(string hex)
    {
        byte[] data = Convert.FromHexString(hex);

        Assert.Empty(XXTEA.Decrypt(data, Key16)!);
        Assert.Empty(XXTEA.Decrypt(data, "any other key")!);
        Assert.Equal("", XXTEA.DecryptToString(data, Key16));
    }

    /// <summary>
    /// Read as signed little-endian numbers these words are -1, -2 and -3. Up to 3 filler bytes are
    /// allowed, so with no data words the accepted lengths run from -3 to 0. These three therefore
    /// pass the range check, and creating an array of negative size overflows.
    /// </summary>
    [Theory]
    [InlineData("ffffffff")]
    [InlineData("feffffff")]
    [InlineData("fdffffff")]
    public void Decrypt_OneWordAskingForNegativeLength_IsArithmeticOverflow(string hex)
    {
        Assert.Throws<OverflowException>(() => XXTEA.Decrypt(Convert.FromHexString(hex), Key16));
        Assert.Throws<OverflowException>(() => XXTEA.DecryptBase64String(Convert.ToBase64String(Convert.FromHexString(hex)), "k"));
    }

    /// <summary>
    /// These lengths lie outside -3 to 0 and are refused before an array is made. For example, 01
    /// is filled to the number 1 and 000001 to 65536, fcffffff is -4, and 00000080 and ffffff7f are
    /// the smallest and largest signed values.
    /// </summary>
    [Theory]
    [InlineData("01")]
    [InlineData("000001")]
    [InlineData("fcffffff")]
    [InlineData("ff")]
    [InlineData("ffffff")]
    [InlineData("00000080")]
    [InlineData("ffffff7f")]
    public void Decrypt_OtherOneWordInput_GivesNone(string hex)
    {
        Assert.Null(XXTEA.Decrypt(Convert.FromHexString(hex), Key16));
    }

    [Fact]
    public void DecryptToString_InvalidUtf8BecomesReplacementCharacter()
    {
        // 0xFF never occurs in UTF-8 and 0xC3 lacks its second byte, so each becomes one U+FFFD
        // instead of an exception.
        byte[] cipher = XXTEA.Encrypt(new byte[] { (byte)'a', 0xFF, (byte)'b', 0xC3 }, Key16);

        Assert.Equal("a\uFFFDb\uFFFD", XXTEA.DecryptToString(cipher, Key16));
    }

    [Fact]
    public void Encrypt_UnpairedSurrogateTravelsAsReplacementCharacter()
    {
        // The loss happens when the text is encoded, before encryption: the lone surrogate becomes
        // the three bytes EF BF BD, and decryption returns those.
        byte[] cipher = XXTEA.Encrypt("x\uD800y", Key16);

        Assert.Equal(new byte[] { (byte)'x', 0xEF, 0xBF, 0xBD, (byte)'y' }, XXTEA.Decrypt(cipher, Key16));
    }

    [Fact]
    public void TextForms_WriteNoByteOrderMark()
    {
        // Two data bytes make one word and the length word; a mark in front of the text or the key
        // would change the length word, the size and the key, so every form must give these bytes.
        byte[] bare = XXTEA.Encrypt(new byte[] { 0x61, 0x62 }, new byte[] { 0x6B });
        Assert.Equal(8, bare.Length);

        Assert.Equal(bare, XXTEA.Encrypt("ab", "k"));
        Assert.Equal(bare, XXTEA.Encrypt("ab", new byte[] { 0x6B }));
        Assert.Equal(bare, XXTEA.Encrypt(new byte[] { 0x61, 0x62 }, "k"));
        Assert.Equal(Convert.ToBase64String(bare), XXTEA.EncryptToBase64String("ab", "k"));
        Assert.Equal(new byte[] { 0x61, 0x62 }, XXTEA.Decrypt(bare, "k"));
        Assert.Equal("ab", XXTEA.DecryptToString(bare, "k"));
    }

    [Fact]
    public void TextOverloads_AreTheByteOperationOnUtf8Bytes()
    {
        // Text and key both hold characters outside ASCII, so an encoding other than UTF-8 in one
        // of the forms would give other bytes.
        const string Text = "配置 request";
        const string Key = "密钥 key";
        byte[] textBytes = Encoding.UTF8.GetBytes(Text);
        byte[] keyBytes = Encoding.UTF8.GetBytes(Key);
        byte[] expected = XXTEA.Encrypt(textBytes, keyBytes);

        Assert.Equal(expected, XXTEA.Encrypt(Text, keyBytes));
        Assert.Equal(expected, XXTEA.Encrypt(textBytes, Key));
        Assert.Equal(expected, XXTEA.Encrypt(Text, Key));
        Assert.Equal(Convert.ToBase64String(expected), XXTEA.EncryptToBase64String(textBytes, keyBytes));
        Assert.Equal(Convert.ToBase64String(expected), XXTEA.EncryptToBase64String(Text, keyBytes));
        Assert.Equal(Convert.ToBase64String(expected), XXTEA.EncryptToBase64String(textBytes, Key));
        Assert.Equal(Text, XXTEA.DecryptToString(expected, keyBytes));
        Assert.Equal(Text, XXTEA.DecryptToString(expected, Key));
        Assert.Equal(textBytes, XXTEA.DecryptBase64String(Convert.ToBase64String(expected), keyBytes));
    }

    [Fact]
    public void Base64_IsStandardWithPaddingAndNoLineBreaks_DecoderSkipsWhiteSpace()
    {
        // 200 bytes give 204 of cipher text and 272 Base64 characters, long enough for an encoder
        // that wraps at 76 columns to show it.
        byte[] plain = Enumerable.Range(0, 200).Select(i => (byte)(i * 7)).ToArray();
        string base64 = XXTEA.EncryptToBase64String(plain, Key16);

        Assert.Equal(Convert.ToBase64String(XXTEA.Encrypt(plain, Key16)), base64);
        Assert.DoesNotContain("\n", base64);
        // Pieces of 10 do not line up with the Base64 groups of 4, so white space also falls
        // inside a group.
        string spaced = string.Join(" \r\n\t", base64.Chunk(10).Select(c => new string(c)));
        Assert.Equal(plain, XXTEA.DecryptBase64String(spaced, Key16));
    }

    /// <summary>
    /// Each row has a label, a delayed call, the exact exception type and the expected parameter
    /// name. The name tells which step failed: s comes from converting text, data and key from the
    /// byte form. Where two arguments are bad, the name can show the order, such as a null text key
    /// reported before null data. The casts on null choose between the byte[] and string overloads.
    /// </summary>
    public static TheoryData<string, Func<object?>, Type, string?> Failures => new()
    {
        { "null byte data", () => XXTEA.Encrypt((byte[])null!, Key16), typeof(ArgumentNullException), "data" },
        { "null byte data (decrypt)", () => XXTEA.Decrypt((byte[])null!, Key16), typeof(ArgumentNullException), "data" },
        { "null byte key", () => XXTEA.Encrypt(new byte[] { 1 }, (byte[])null!), typeof(ArgumentNullException), "key" },
        { "null byte key (decrypt)", () => XXTEA.Decrypt(new byte[8], (byte[])null!), typeof(ArgumentNullException), "key" },
        { "null text data", () => XXTEA.Encrypt((string)null!, Key16), typeof(ArgumentNullException), "s" },
        { "null text key before empty data", () => XXTEA.Encrypt(Array.Empty<byte>(), (string)null!), typeof(ArgumentNullException), "s" },
        { "null text key before null data", () => XXTEA.Encrypt((byte[])null!, (string)null!), typeof(ArgumentNullException), "s" },
        { "null text key before null data (decrypt)", () => XXTEA.Decrypt((byte[])null!, (string)null!), typeof(ArgumentNullException), "s" },
        { "null text key before empty data (decrypt)", () => XXTEA.Decrypt(Array.Empty<byte>(), (string)null!), typeof(ArgumentNullException), "s" },
        { "null Base64 text", () => XXTEA.DecryptBase64String(null!, "k"), typeof(ArgumentNullException), "s" },
        { "bad Base64 before null key", () => XXTEA.DecryptBase64String("not base64!", (string)null!), typeof(FormatException), null },
        { "bad Base64", () => XXTEA.DecryptBase64StringToString("abc", Key16), typeof(FormatException), null },
        { "null key after good Base64", () => XXTEA.DecryptBase64String("AAAAAAAAAAA=", (string)null!), typeof(ArgumentNullException), "s" },
        { "text key before data in the Base64 form", () => XXTEA.EncryptToBase64String((byte[])null!, (string)null!), typeof(ArgumentNullException), "s" },
        { "null text data before null text key", () => XXTEA.Encrypt((string)null!, (string)null!), typeof(ArgumentNullException), "s" },
        { "null byte data with text key", () => XXTEA.Encrypt((byte[])null!, "k"), typeof(ArgumentNullException), "data" },
    };

    /// <summary>
    /// Delegates cannot be serialised for test discovery, so the rows are expanded only when the
    /// test runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures), DisableDiscoveryEnumeration = true)]
    public void Failures_ComeInTheOrderOfConversion(string name, Func<object?> call, Type kind, string? parameter)
    {
        Exception failure = Assert.Throws(kind, () => call());
        if (parameter != null) Assert.Equal(parameter, ((ArgumentException)failure).ParamName);
        Assert.NotNull(name);
    }

    [Fact]
    public void DecryptInvertsEncrypt_RandomDataAndKeysOfEveryLength()
    {
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var random = new Random(0x5EED);
        // The first 5400 runs go through the lengths 1 to 300 eighteen times; the last 600 draw
        // from 301 to 4999.
        for (int run = 0; run < 6000; run++)
        {
            // Every length from 1 to 300 many times over, then some long ones.
            int length = run < 5400 ? 1 + run % 300 : random.Next(301, 5000);
            var plain = new byte[length];
            random.NextBytes(plain);
            var key = new byte[random.Next(0, 25)];
            random.NextBytes(key);

            byte[] cipher = XXTEA.Encrypt(plain, key);

            // Integer division after adding 3 rounds up to whole words, and 1 is added for the
            // length word: 5 bytes give (2 + 1) * 4 = 12.
            Assert.Equal(((length + 3) / 4 + 1) * 4, cipher.Length);
            Assert.Equal(plain, XXTEA.Decrypt(cipher, key));
        }
    }

    [Fact]
    public void DecryptInvertsEncrypt_RandomTextThroughBase64()
    {
        var random = new Random(42);
        for (int run = 0; run < 3000; run++)
        {
            string text = RandomText(random, random.Next(1, 60));
            // The key may be empty here, but the text has at least one character.
            string key = RandomText(random, random.Next(0, 20));

            Assert.Equal(text, XXTEA.DecryptBase64StringToString(XXTEA.EncryptToBase64String(text, key), key));
        }
    }

    /// <summary>
    /// The length counts UTF-16 units, and the result may be one longer: a code point from 0x10000
    /// up adds two units, so a request for 1 can return 2.
    /// </summary>
    private static string RandomText(Random random, int length)
    {
        var builder = new StringBuilder();
        while (builder.Length < length)
        {
            // Whole code points only: an unpaired surrogate does not survive UTF-8.
            int codePoint = random.Next(3) switch
            {
                0 => random.Next(0x20, 0x7F),
                1 => random.Next(0x80, 0xD800),
                _ => random.Next(0xE000, 0x110000),
            };
            builder.Append(char.ConvertFromUtf32(codePoint));
        }
        return builder.ToString();
    }
}
