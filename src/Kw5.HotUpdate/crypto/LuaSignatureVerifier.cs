using System.Buffers.Binary;
using System.Security.Cryptography;

namespace LuaBinding;

/// <summary>
/// Checks that a Lua script was signed with the private key that belongs to the given public key and
/// hands back the script without its signature. A signed script is a 128-byte RSA signature
/// (PKCS#1 v1.5 over SHA-1, 1024-bit key) followed by the script bytes. One verifier serves one thread.
/// </summary>
public sealed class LuaSignatureVerifier
{
    private const int SignatureLength = 128;

    // Key blob layout: type, version, two reserved bytes, algorithm id, "RSA1" (public) or "RSA2"
    // (private), bit length, public exponent, then the modulus of bit length / 8 bytes; a private blob
    // goes on with two primes, two exponents and a coefficient of bit length / 16 bytes each and the
    // private exponent of bit length / 8 bytes. The platform verifies with either.
    private const byte PublicKeyBlobType = 0x06;
    private const byte PrivateKeyBlobType = 0x07;
    private const byte BlobVersion = 0x02;
    private const uint AlgorithmRsaKeyExchange = 0x0000A400;
    private const uint AlgorithmRsaSign = 0x00002400;
    private const uint RsaPublicMagic = 0x31415352;
    private const uint RsaPrivateMagic = 0x32415352;
    private const int BlobHeaderLength = 20;

    private readonly RSACryptoServiceProvider rsa;
    private readonly SHA1 sha;

    /// <summary>Imports the Base64 text of a key blob: a public-key blob, or a private-key blob whose public half verifies.</summary>
    /// <exception cref="ArgumentNullException">The key text is missing (parameter "s").</exception>
    /// <exception cref="FormatException">The key text is not Base64.</exception>
    /// <exception cref="CryptographicException">The bytes are not an importable key blob.</exception>
    public LuaSignatureVerifier(string publicKey)
    {
        rsa = new RSACryptoServiceProvider();
        try
        {
            byte[] blob = Convert.FromBase64String(publicKey);
            // The provider accepts truncated blobs and fails with unrelated kinds on others,
            // so the layout is checked here first.
            CheckKeyBlob(blob);
            rsa.ImportCspBlob(blob);
        }
        catch
        {
            rsa.Dispose();
            throw;
        }

        sha = SHA1.Create();
    }

    /// <summary>
    /// The script bytes after the signature when the signature is valid; null for null data.
    /// </summary>
    /// <exception cref="InvalidProgramException">Shorter than 128 bytes, or the signature does not verify.</exception>
    public byte[]? Verify(string? filepath, byte[]? data)
    {
        if (data == null) return null;
        if (data.Length < SignatureLength)
        {
            throw new InvalidProgramException(filepath + " length less than 128!");
        }

        byte[] signature = data.AsSpan(0, SignatureLength).ToArray();
        byte[] script = data.AsSpan(SignatureLength).ToArray();
        byte[] hash = sha.ComputeHash(script);
        if (!rsa.VerifyHash(hash, signature, HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1))
        {
            throw new InvalidProgramException(filepath + " has invalid signature!");
        }

        return script;
    }

    private static void CheckKeyBlob(byte[] blob)
    {
        if (blob.Length < BlobHeaderLength)
        {
            throw new CryptographicException("Key blob is too short.");
        }

        uint algorithm = BinaryPrimitives.ReadUInt32LittleEndian(blob.AsSpan(4));
        uint magic = BinaryPrimitives.ReadUInt32LittleEndian(blob.AsSpan(8));
        uint bitLength = BinaryPrimitives.ReadUInt32LittleEndian(blob.AsSpan(12));
        bool isPrivate = blob[0] == PrivateKeyBlobType;
        if ((blob[0] != PublicKeyBlobType && !isPrivate) || blob[1] != BlobVersion
            || (algorithm != AlgorithmRsaKeyExchange && algorithm != AlgorithmRsaSign)
            || magic != (isPrivate ? RsaPrivateMagic : RsaPublicMagic))
        {
            throw new CryptographicException("Key blob is not an RSA key blob.");
        }

        long keyBytes = isPrivate ? 2L * (bitLength / 8) + 5L * (bitLength / 16) : bitLength / 8;
        if (bitLength == 0 || bitLength % (isPrivate ? 16u : 8u) != 0 || bitLength > 16384
            || blob.Length != BlobHeaderLength + keyBytes)
        {
            throw new CryptographicException("Key blob length does not match its key size.");
        }
    }
}
