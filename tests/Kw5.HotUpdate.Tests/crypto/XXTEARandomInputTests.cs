/*
 * Feeds generated data, keys and Base64 text to three XXTEA decryption forms; an exception outside
 * the listed kinds escapes the check. Fuzzer.Run receives a generator, a check and a formatter
 * that describes an input as hexadecimal and quoted text. About half of the data is random and the
 * rest starts as a genuine cipher text that may then be damaged, so inputs get past the length
 * check as well as failing it.
 */
using System.Text;
using Kw5.HotUpdate.Tests.Fuzz;
using Xunit.Abstractions;

namespace Kw5.HotUpdate.Tests.Crypto;

/// <summary>
/// Random and damaged cipher texts for XXTEA decryption: whatever comes in, it ends with a result, no result,
/// or one of its documented failure kinds. At least <see cref="Runs"/> inputs, then until the fuzzing time bound.
/// </summary>
public sealed class XXTEARandomInputTests
{
    private const int Runs = 100_000;

    private readonly ITestOutputHelper _output;

    public XXTEARandomInputTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void XxteaDecryption_OnlyEndsInItsFailureKinds()
    {
        int decrypted = 0;
        Fuzzer.Run(
            "xxtea decryption",
            _output,
            0x7EA,
            random =>
            {
                // Lengths 0 to 19 cover keys that are filled up, used whole and cut at 16 bytes.
                var key = new byte[random.Next(0, 20)];
                random.NextBytes(key);
                byte[] data = random.Next(2) == 0 ? RandomBytes(random, random.Next(0, 40)) : MutatedCipher(random, key);
                return (Data: data, Key: key, Base64: MutateBase64(random, Convert.ToBase64String(data)));
            },
            input =>
            {
                byte[] data = input.Data;
                try
                {
                    byte[]? plain = XXTEA.Decrypt(data, input.Key);
                    if (plain != null)
                    {
                        decrypted++;
                        // The last word holds the plain length, and the words before it may carry
                        // up to 3 filler bytes. Data of 12 bytes leaves 8, so the plain text has 5
                        // to 8 bytes, and 12 - 7 = 5 is the lower bound.
                        Assert.InRange(plain.Length, Math.Max(0, data.Length - 7), data.Length);
                    }
                }
                catch (OverflowException)
                {
                    // A one-word input asking for a negative length.
                    Assert.InRange(data.Length, 1, 4);
                }

                try
                {
                    // When the byte form gives null, decoding to text raises the missing argument
                    // named bytes.
                    XXTEA.DecryptToString(data, input.Key);
                }
                catch (ArgumentNullException failure) when (failure.ParamName == "bytes")
                {
                }
                catch (OverflowException)
                {
                }

                try
                {
                    XXTEA.DecryptBase64StringToString(input.Base64, "text key");
                }
                catch (Exception failure) when (failure is FormatException or OverflowException
                    || failure is ArgumentNullException { ParamName: "bytes" })
                {
                }
            },
            input => $"data {Convert.ToHexString(input.Data)} key {Convert.ToHexString(input.Key)} base64 {Escape(input.Base64)}",
            minimumInputs: Runs);

        // Without one accepted input the length check above would never have run.
        Assert.True(decrypted > 0);
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        // Runs of 0x00 and 0xFF reach the one-word corner cases more often than uniform bytes would.
        if (length > 0 && random.Next(4) == 0) Array.Fill(bytes, random.Next(2) == 0 ? (byte)0x00 : (byte)0xFF, 0, random.Next(length + 1));
        return bytes;
    }

    private static byte[] MutatedCipher(Random random, byte[] key)
    {
        // The plain text has at least one byte, so the cipher text is not empty and the bit flip
        // below has an index to pick.
        byte[] cipher = XXTEA.Encrypt(RandomBytes(random, random.Next(1, 30)), key);
        // One bit is flipped, the end is cut off, 1 to 5 bytes are added, or the text stays
        // intact; the intact case supplies inputs that decrypt.
        switch (random.Next(4))
        {
            case 0:
                cipher[random.Next(cipher.Length)] ^= (byte)(1 << random.Next(8));
                return cipher;
            case 1:
                return cipher.AsSpan(0, random.Next(cipher.Length + 1)).ToArray();
            case 2:
                return cipher.Concat(RandomBytes(random, random.Next(1, 6))).ToArray();
            default:
                return cipher;
        }
    }

    private static string MutateBase64(Random random, string base64)
    {
        if (base64.Length == 0 || random.Next(3) == 0) return base64;
        const string Alphabet = "ABCxyz019+/= \n!-_";
        var text = new StringBuilder(base64);
        // One character is swapped for a valid one, padding, white space or a sign outside
        // standard Base64, such as - or _.
        text[random.Next(text.Length)] = Alphabet[random.Next(Alphabet.Length)];
        return text.ToString();
    }

    private static string Escape(string text) => HotUpdateJson.Quote(text);
}
