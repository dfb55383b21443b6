/* The exported SHA-256 entry points; both return 1 on success and 0 on failure. */
#ifndef KW5_SHA256_H
#define KW5_SHA256_H

#include <stdint.h>

#if defined(_WIN32)
#define KW5_EXPORT __declspec(dllexport)
#else
#define KW5_EXPORT __attribute__((visibility("default")))
#endif

/* `data` may be NULL only when `length` is 0; `digest` receives 32 bytes. */
KW5_EXPORT int32_t Kw5Sha256Bytes(const uint8_t *data, uint32_t length, uint8_t *digest);

/* `path` is NUL-terminated UTF-8; `digest` is written only on success. */
KW5_EXPORT int32_t Kw5Sha256File(const char *path, uint8_t *digest);

/* Kw5Sha256Bytes forced onto the portable routine, so tests and benchmarks can measure it alone. */
KW5_EXPORT int32_t Kw5Sha256BytesPortable(const uint8_t *data, uint32_t length, uint8_t *digest);

/* Name of the routine this machine uses: "armv8", "sha-ni" or "portable". */
KW5_EXPORT const char *Kw5Sha256Routine(void);

#endif
