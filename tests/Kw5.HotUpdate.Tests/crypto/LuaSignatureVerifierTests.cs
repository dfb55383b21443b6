/*
 * Tests LuaSignatureVerifier, which takes a 128-byte RSA signature followed by the script and
 * returns the script when the signature fits. The constructor makes a fresh key pair in a
 * temporary folder with openssl, and SignWithOpenSsl uses its private half to build input. xUnit
 * creates one instance per test case, so keys are not shared between cases and Dispose removes the
 * folder after each.
 */
using System.Security.Cryptography;
using System.Text;
using LuaBinding;

namespace Kw5.HotUpdate.Tests.crypto;

public sealed class LuaSignatureVerifierTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lua-sig").FullName;
    private readonly string _privateKey;
    private readonly string _publicKeyBase64;

    public LuaSignatureVerifierTests()
    {
        _privateKey = Path.Combine(_folder, "key.pem");
        // A 1024-bit modulus gives signatures of 128 bytes, the prefix length the verifier
        // expects; another key size would break the layout.
        File.WriteAllBytes(_privateKey, OpenSsl.Run(Array.Empty<byte>(), "genrsa", "1024"));
        // MS output is the Microsoft key blob, the form the verifier takes after Base64 decoding.
        byte[] blob = OpenSsl.Run(Array.Empty<byte>(), "rsa", "-in", _privateKey, "-pubout", "-outform", "MS");
        _publicKeyBase64 = Convert.ToBase64String(blob);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private byte[] SignWithOpenSsl(byte[] script)
    {
        byte[] signature = OpenSsl.Run(script, "dgst", "-sha1", "-sign", _privateKey);
        Assert.Equal(128, signature.Length);
        return signature.Concat(script).ToArray();
    }

    // The platform imports a private-key blob as well and verifies with its public half.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Verify_ReturnsScriptOfAValidSignature(bool privateBlob)
    {
        byte[] script = Encoding.UTF8.GetBytes("print('你好')\nreturn 1\n");
        string key = privateBlob
            ? Convert.ToBase64String(OpenSsl.Run(Array.Empty<byte>(), "rsa", "-in", _privateKey, "-outform", "MS"))
            : _publicKeyBase64;
        var verifier = new LuaSignatureVerifier(key);

        Assert.Equal(script, verifier.Verify("main.lua", SignWithOpenSsl(script)));
        // A signed empty script is valid and gives an empty array, which callers can tell from the
        // null returned for null data.
        Assert.Empty(verifier.Verify("empty.lua", SignWithOpenSsl(Array.Empty<byte>()))!);
        Assert.Null(verifier.Verify("none.lua", null));
    }

    [Fact]
    public void Verify_RejectsChangedBytesAndShortData()
    {
        byte[] signed = SignWithOpenSsl(Encoding.UTF8.GetBytes("local x = 1"));
        var verifier = new LuaSignatureVerifier(_publicKeyBase64);

        // These positions are the first and last signature byte, then the first and last script
        // byte: the script has 11 bytes, so the final index is 138.
        foreach (int index in new[] { 0, 127, 128, signed.Length - 1 })
        {
            byte[] changed = (byte[])signed.Clone();
            changed[index] ^= 0x01;
            var failure = Assert.Throws<InvalidProgramException>(() => verifier.Verify("a/b.lua", changed));
            Assert.Equal("a/b.lua has invalid signature!", failure.Message);
        }

        Assert.Equal("x.lua length less than 128!",
            Assert.Throws<InvalidProgramException>(() => verifier.Verify("x.lua", new byte[127])).Message);
        // A null name is written as nothing, which leaves the message starting with a space.
        Assert.Equal(" length less than 128!",
            Assert.Throws<InvalidProgramException>(() => verifier.Verify(null, new byte[3])).Message);
    }

    [Fact]
    public void Construction_RejectsMalformedKeys()
    {
        byte[] blob = Convert.FromBase64String(_publicKeyBase64);
        byte[] WithByte(int index, byte value)
        {
            byte[] copy = (byte[])blob.Clone();
            copy[index] = value;
            return copy;
        }

        byte[] privateBlob = OpenSsl.Run(Array.Empty<byte>(), "rsa", "-in", _privateKey, "-outform", "MS");
        byte[] PrivateWithByte(int index, byte value)
        {
            byte[] copy = (byte[])privateBlob.Clone();
            copy[index] = value;
            return copy;
        }

        Assert.Equal("s", Assert.Throws<ArgumentNullException>(() => new LuaSignatureVerifier(null!)).ParamName);
        Assert.Throws<FormatException>(() => new LuaSignatureVerifier("not base64!"));

        // Blobs cut short, lengthened or with a wrong header byte must fail. Byte 0 is the blob
        // type, byte 1 the version, bytes 4 to 7 the algorithm, bytes 8 to 11 the RSA1 or RSA2
        // mark, and byte 12 the low byte of the bit length, so 0x01 there turns 1024 into 1025.
        var badBlobs = new[]
        {
            Array.Empty<byte>(),
            blob.AsSpan(0, 19).ToArray(),
            blob.AsSpan(0, blob.Length - 1).ToArray(),
            blob.Concat(new byte[] { 0 }).ToArray(),
            WithByte(0, 0x07),
            WithByte(1, 0x03),
            WithByte(5, 0x00),
            WithByte(8, (byte)'X'),
            WithByte(12, 0x01),
            new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21 },
            privateBlob.AsSpan(0, privateBlob.Length - 1).ToArray(),
            privateBlob.Concat(new byte[] { 0 }).ToArray(),
            PrivateWithByte(11, (byte)'1'),
            PrivateWithByte(0, 0x06),
        };
        foreach (byte[] bad in badBlobs)
        {
            // Encoding here keeps the Base64 valid, so the failure comes from the blob's contents.
            Assert.Throws<CryptographicException>(() => new LuaSignatureVerifier(Convert.ToBase64String(bad)));
        }
    }
}
