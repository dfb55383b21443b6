#!/usr/bin/env python3
"""Independent reference for the XXTEA byte format shared with the config server and the game's data.

Written from the published Corrected Block TEA (btea) routine, not from the C# class, so that the
vectors it prints check interoperability rather than restate the implementation. Format: plaintext
packed little-endian into words, zero-padded, one more word holding the byte count, the whole vector
enciphered; the key cut or zero-filled to 16 bytes.

Run it to regenerate the ReferenceVectors table of XXTEATests.cs (beside it):  python3 xxtea_reference.py
"""
import struct

DELTA = 0x9E3779B9
M = 0xFFFFFFFF


def btea_encode(v, k):
    n = len(v)
    if n < 2:
        return v
    rounds = 6 + 52 // n
    total, z = 0, v[n - 1]
    for _ in range(rounds):
        total = (total + DELTA) & M
        e = (total >> 2) & 3
        for p in range(n):
            y = v[(p + 1) % n]
            mx = ((((z >> 5) ^ (y << 2) & M) + ((y >> 3) ^ (z << 4) & M)) & M) ^ (((total ^ y) + (k[(p & 3) ^ e] ^ z)) & M)
            v[p] = (v[p] + mx) & M
            z = v[p]
    return v


def btea_decode(v, k):
    n = len(v)
    if n < 2:
        return v
    rounds = 6 + 52 // n
    total = (rounds * DELTA) & M
    y = v[0]
    while total:
        e = (total >> 2) & 3
        for p in range(n - 1, -1, -1):
            z = v[(p - 1) % n]
            mx = ((((z >> 5) ^ (y << 2) & M) + ((y >> 3) ^ (z << 4) & M)) & M) ^ (((total ^ y) + (k[(p & 3) ^ e] ^ z)) & M)
            v[p] = (v[p] - mx) & M
            y = v[p]
        total = (total - DELTA) & M
    return v


def key_words(key):
    return list(struct.unpack("<4I", key[:16].ljust(16, b"\0")))


def encrypt(data, key):
    padded = data + b"\0" * (-len(data) % 4)
    v = list(struct.unpack("<%dI" % (len(padded) // 4), padded)) + [len(data)]
    return struct.pack("<%dI" % len(v), *btea_encode(v, key_words(key)))


def decrypt(cipher, key):
    v = btea_decode(list(struct.unpack("<%dI" % (len(cipher) // 4), cipher)), key_words(key))
    raw = struct.pack("<%dI" % len(v), *v)
    n = v[-1]
    assert 4 * len(v) - 7 <= n <= 4 * len(v) - 4
    return raw[:n]


CASES = [
    (b"\x00", b""),
    (b"A", b"1234567890abcdef"),
    (b"ABCD", b"1234567890abcdef"),
    (b"ABCDE", b"1234567890abcdef"),
    (b"ABCDEFGH", b"1234567890abcdef"),
    (b"Hello, XXTEA!", b"key"),
    (b"Hello, XXTEA!", b"key" + b"\0" * 13),
    (b"0123456789abcdef0123456789abcdef", b"0123456789abcdef-ignored-tail"),
    ('{"channel":"test2","platform":"android"}'.encode(), b"\x01\x02\x03\x04\x05\x06\x07\x08\x09\x0a\x0b\x0c\x0d\x0e\x0f\x10"),
    ("中文字符串 with ASCII".encode(), "密钥".encode()),
    (bytes(range(256)), bytes(range(255, 239, -1))),
    (b"\xff" * 7, b"\xff" * 16),
]

if __name__ == "__main__":
    for data, key in CASES:
        cipher = encrypt(data, key)
        assert decrypt(cipher, key) == data
        print('        { "%s", "%s", "%s" },' % (data.hex(), key.hex(), cipher.hex()))
