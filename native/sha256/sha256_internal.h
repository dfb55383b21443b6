/*
 * Shared between the SHA-256 entry points, the processor-specific compression routines and the
 * C tests (which compare every routine against the portable one). Nothing here is exported.
 */
#ifndef KW5_SHA256_INTERNAL_H
#define KW5_SHA256_INTERNAL_H

#include <stddef.h>
#include <stdint.h>

/* Compresses `blocks` consecutive 64-byte blocks into the eight chaining words. */
typedef void (*kw5_sha256_compress_fn)(uint32_t state[8], const uint8_t *data, size_t blocks);

typedef struct
{
    uint32_t state[8];
    uint64_t count;
    uint8_t buffer[64];
    kw5_sha256_compress_fn compress;
} kw5_sha256_ctx;

extern const uint32_t kw5_sha256_k[64];

void kw5_sha256_compress_portable(uint32_t state[8], const uint8_t *data, size_t blocks);

/* The processor's own routine, or NULL when this machine (or this build) has none. */
kw5_sha256_compress_fn kw5_sha256_accelerated(void);

/* Its name for logs and tests: "armv8", "sha-ni" or "portable". */
const char *kw5_sha256_routine_name(kw5_sha256_compress_fn fn);

void kw5_sha256_init(kw5_sha256_ctx *ctx, kw5_sha256_compress_fn compress);
void kw5_sha256_update(kw5_sha256_ctx *ctx, const uint8_t *data, uint32_t length);
void kw5_sha256_final(kw5_sha256_ctx *ctx, uint8_t digest[32]);

#if defined(__x86_64__)
kw5_sha256_compress_fn kw5_sha256_shani(void);
#endif
#if defined(__aarch64__)
kw5_sha256_compress_fn kw5_sha256_armv8(void);
#endif

#endif
