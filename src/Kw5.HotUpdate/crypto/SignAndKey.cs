using System.Text;

/// <summary>
/// One registered sign/key pair: the sign is the prefix that marks data encrypted under the key. The byte
/// forms are ASCII, every other character becoming "?", as the game's encrypting side writes them.
/// </summary>
internal struct SignAndKey
{
    public string sign;
    public byte[] signBytes;
    public string key;
    public byte[] keyBytes;

    /// <summary>Makes the pair; a missing sign or key raises <see cref="ArgumentNullException"/> ("s"), the sign's first.</summary>
    public SignAndKey(string sign, string key)
    {
        this.sign = sign;
        signBytes = Encoding.ASCII.GetBytes(sign);
        this.key = key;
        keyBytes = Encoding.ASCII.GetBytes(key);
    }

    /// <summary>True when <paramref name="bytes"/> begins with the sign's bytes (an empty sign matches any array).</summary>
    public readonly bool Check(byte[]? bytes)
    {
        if (bytes == null || bytes.Length < signBytes.Length) return false;
        return bytes.AsSpan(0, signBytes.Length).SequenceEqual(signBytes);
    }
}
