/*
 * SHA-256 (FIPS 180-4) over a byte range or a file. The compression routine is chosen per call,
 * from what the processor offers; every routine gives the same digest, the portable one is the
 * reference the others are tested against. All state lives on the caller's stack, so any number
 * of threads may hash at once.
 */
#include "kw5_sha256.h"
#include "sha256_internal.h"

#include <stdio.h>
#include <string.h>

#define FILE_CHUNK 65536

const uint32_t kw5_sha256_k[64] = {
    0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
    0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
    0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
    0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
    0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
    0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
    0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
    0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2,
};

static const uint32_t initial_state[8] = {
    0x6a09e667, 0xbb67ae85, 0x3c6ef372, 0xa54ff53a, 0x510e527f, 0x9b05688c, 0x1f83d9ab, 0x5be0cd19,
};

#define ROTR(x, n) (((x) >> (n)) | ((x) << (32 - (n))))
#define CH(x, y, z) ((z) ^ ((x) & ((y) ^ (z))))
#define MAJ(x, y, z) (((x) & (y)) | ((z) & ((x) | (y))))
#define BSIG0(x) (ROTR(x, 2) ^ ROTR(x, 13) ^ ROTR(x, 22))
#define BSIG1(x) (ROTR(x, 6) ^ ROTR(x, 11) ^ ROTR(x, 25))
#define SSIG0(x) (ROTR(x, 7) ^ ROTR(x, 18) ^ ((x) >> 3))
#define SSIG1(x) (ROTR(x, 17) ^ ROTR(x, 19) ^ ((x) >> 10))

static uint32_t load_be32(const uint8_t *p)
{
    return ((uint32_t)p[0] << 24) | ((uint32_t)p[1] << 16) | ((uint32_t)p[2] << 8) | (uint32_t)p[3];
}

static void store_be32(uint8_t *p, uint32_t v)
{
    p[0] = (uint8_t)(v >> 24);
    p[1] = (uint8_t)(v >> 16);
    p[2] = (uint8_t)(v >> 8);
    p[3] = (uint8_t)v;
}

/*
 * The message schedule lives in a ring of 16 words, and the rounds are unrolled with the working
 * variables renamed instead of shifted: this keeps everything in registers, which is what makes
 * the portable routine fast enough for devices without SHA instructions.
 */
#define W(t) w[(t) & 15]
#define EXPAND(t) (W(t) += SSIG1(W((t) - 2)) + W((t) - 7) + SSIG0(W((t) - 15)))
#define ROUND(a, b, c, d, e, f, g, h, t, wt)                               \
    do                                                                     \
    {                                                                      \
        uint32_t t1 = (h) + BSIG1(e) + CH(e, f, g) + kw5_sha256_k[t] + (wt); \
        (d) += t1;                                                         \
        (h) = t1 + BSIG0(a) + MAJ(a, b, c);                                \
    } while (0)
#define ROUNDS8(t, X)                                     \
    ROUND(a, b, c, d, e, f, g, h, (t) + 0, X((t) + 0));   \
    ROUND(h, a, b, c, d, e, f, g, (t) + 1, X((t) + 1));   \
    ROUND(g, h, a, b, c, d, e, f, (t) + 2, X((t) + 2));   \
    ROUND(f, g, h, a, b, c, d, e, (t) + 3, X((t) + 3));   \
    ROUND(e, f, g, h, a, b, c, d, (t) + 4, X((t) + 4));   \
    ROUND(d, e, f, g, h, a, b, c, (t) + 5, X((t) + 5));   \
    ROUND(c, d, e, f, g, h, a, b, (t) + 6, X((t) + 6));   \
    ROUND(b, c, d, e, f, g, h, a, (t) + 7, X((t) + 7))

void kw5_sha256_compress_portable(uint32_t state[8], const uint8_t *data, size_t blocks)
{
    uint32_t w[16];

    while (blocks-- > 0)
    {
        for (int t = 0; t < 16; t++)
        {
            w[t] = load_be32(data + 4 * t);
        }

        uint32_t a = state[0], b = state[1], c = state[2], d = state[3];
        uint32_t e = state[4], f = state[5], g = state[6], h = state[7];
        ROUNDS8(0, W);
        ROUNDS8(8, W);
        for (int t = 16; t < 64; t += 16)
        {
            ROUNDS8(t, EXPAND);
            ROUNDS8(t + 8, EXPAND);
        }

        state[0] += a;
        state[1] += b;
        state[2] += c;
        state[3] += d;
        state[4] += e;
        state[5] += f;
        state[6] += g;
        state[7] += h;
        data += 64;
    }
}

kw5_sha256_compress_fn kw5_sha256_accelerated(void)
{
#if defined(__aarch64__)
    return kw5_sha256_armv8();
#elif defined(__x86_64__)
    return kw5_sha256_shani();
#else
    return NULL;
#endif
}

const char *kw5_sha256_routine_name(kw5_sha256_compress_fn fn)
{
#if defined(__aarch64__)
    if (fn != NULL && fn == kw5_sha256_armv8()) return "armv8";
#elif defined(__x86_64__)
    if (fn != NULL && fn == kw5_sha256_shani()) return "sha-ni";
#endif
    (void)fn;
    return "portable";
}

static kw5_sha256_compress_fn chosen_routine(void)
{
    kw5_sha256_compress_fn fn = kw5_sha256_accelerated();
    return fn != NULL ? fn : kw5_sha256_compress_portable;
}

void kw5_sha256_init(kw5_sha256_ctx *ctx, kw5_sha256_compress_fn compress)
{
    memcpy(ctx->state, initial_state, sizeof initial_state);
    ctx->count = 0;
    ctx->compress = compress;
}

void kw5_sha256_update(kw5_sha256_ctx *ctx, const uint8_t *data, uint32_t length)
{
    size_t n = length;
    size_t used = (size_t)(ctx->count & 63);
    ctx->count += n;

    if (used > 0)
    {
        size_t take = 64 - used;
        if (take > n)
        {
            take = n;
        }
        memcpy(ctx->buffer + used, data, take);
        used += take;
        data += take;
        n -= take;
        if (used < 64)
        {
            return;
        }
        ctx->compress(ctx->state, ctx->buffer, 1);
    }

    if (n >= 64)
    {
        size_t blocks = n / 64;
        ctx->compress(ctx->state, data, blocks);
        data += blocks * 64;
        n -= blocks * 64;
    }

    if (n > 0)
    {
        memcpy(ctx->buffer, data, n);
    }
}

void kw5_sha256_final(kw5_sha256_ctx *ctx, uint8_t digest[32])
{
    uint64_t bits = ctx->count * 8;
    size_t used = (size_t)(ctx->count & 63);

    ctx->buffer[used++] = 0x80;
    if (used > 56)
    {
        memset(ctx->buffer + used, 0, 64 - used);
        ctx->compress(ctx->state, ctx->buffer, 1);
        used = 0;
    }
    memset(ctx->buffer + used, 0, 56 - used);
    for (int i = 0; i < 8; i++)
    {
        ctx->buffer[56 + i] = (uint8_t)(bits >> (56 - 8 * i));
    }
    ctx->compress(ctx->state, ctx->buffer, 1);

    for (int i = 0; i < 8; i++)
    {
        store_be32(digest + 4 * i, ctx->state[i]);
    }
}

static int32_t hash_bytes(kw5_sha256_compress_fn compress, const uint8_t *data, uint32_t length, uint8_t *digest)
{
    if (digest == NULL || (data == NULL && length > 0))
    {
        return 0;
    }

    kw5_sha256_ctx ctx;
    kw5_sha256_init(&ctx, compress);
    if (length > 0)
    {
        kw5_sha256_update(&ctx, data, length);
    }
    kw5_sha256_final(&ctx, digest);
    return 1;
}

int32_t Kw5Sha256Bytes(const uint8_t *data, uint32_t length, uint8_t *digest)
{
    return hash_bytes(chosen_routine(), data, length, digest);
}

int32_t Kw5Sha256BytesPortable(const uint8_t *data, uint32_t length, uint8_t *digest)
{
    return hash_bytes(kw5_sha256_compress_portable, data, length, digest);
}

int32_t Kw5Sha256File(const char *path, uint8_t *digest)
{
    if (path == NULL || digest == NULL)
    {
        return 0;
    }

    FILE *file = fopen(path, "rb");
    if (file == NULL)
    {
        return 0;
    }

    uint8_t chunk[FILE_CHUNK];
    kw5_sha256_ctx ctx;
    kw5_sha256_init(&ctx, chosen_routine());
    size_t got;
    while ((got = fread(chunk, 1, sizeof chunk, file)) > 0)
    {
        kw5_sha256_update(&ctx, chunk, (uint32_t)got);
    }

    // A short read is either the end or an error; only the stream can tell which. A folder opens
    // on Linux and fails here, and a half-read file must never yield a digest.
    if (ferror(file))
    {
        fclose(file);
        return 0;
    }

    kw5_sha256_final(&ctx, digest);
    fclose(file);
    return 1;
}

const char *Kw5Sha256Routine(void)
{
    return kw5_sha256_routine_name(chosen_routine());
}
