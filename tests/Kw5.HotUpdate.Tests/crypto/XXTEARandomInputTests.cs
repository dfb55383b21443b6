using System.Text;

namespace Kw5.HotUpdate.Tests.Crypto;

/// <summary>
/// Random and damaged cipher texts for XXTEA decryption: whatever comes in, it ends with a result, no result,
/// or one of its documented failure kinds. Inputs are small, so the run is bounded; the seed is fixed.
/// </summary>
public sealed class XXTEARandomInputTests
{
    private const int Runs = 100_000;

    [Fact]
    public void XxteaDecryption_OnlyEndsInItsFailureKinds()
    {
        var random = new Random(0x7EA);
        int decrypted = 0;
        for (int run = 0; run < Runs; run++)
        {
            var key = new byte[random.Next(0, 20)];
            random.NextBytes(key);
            byte[] data = run % 2 == 0 ? RandomBytes(random, random.Next(0, 40)) : MutatedCipher(random, key);

            try
            {
                byte[]? plain = XXTEA.Decrypt(data, key);
                if (plain != null)
                {
                    decrypted++;
                    Assert.InRange(plain.Length, Math.Max(0, data.Length - 7), data.Length);
                }
            }
            catch (OverflowException)
            {
                // A one-word input asking for a negative length.
                Assert.InRange(data.Length, 1, 4);
            }
            catch (Exception other)
            {
                Assert.Fail($"data {Convert.ToHexString(data)} raised {other}");
            }

            try
            {
                XXTEA.DecryptToString(data, key);
            }
            catch (ArgumentNullException failure) when (failure.ParamName == "bytes")
            {
            }
            catch (OverflowException)
            {
            }
            catch (Exception other)
            {
                Assert.Fail($"data {Convert.ToHexString(data)} raised {other}");
            }

            string base64 = MutateBase64(random, Convert.ToBase64String(data));
            try
            {
                XXTEA.DecryptBase64StringToString(base64, "text key");
            }
            catch (Exception failure) when (failure is FormatException or OverflowException
                || failure is ArgumentNullException { ParamName: "bytes" })
            {
            }
            catch (Exception other)
            {
                Assert.Fail($"text {Escape(base64)} raised {other}");
            }
        }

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
        byte[] cipher = XXTEA.Encrypt(RandomBytes(random, random.Next(1, 30)), key);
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
        text[random.Next(text.Length)] = Alphabet[random.Next(Alphabet.Length)];
        return text.ToString();
    }

    private static string Escape(string text) => HotUpdateJson.Quote(text);
}
