/*
 * SHA-256 compression with the ARMv8 cryptographic extension (SHA256H, SHA256H2, SHA256SU0,
 * SHA256SU1). Built only for aarch64, with the extension enabled for this file alone; chosen only
 * when the kernel reports HWCAP_SHA2 in the auxiliary vector.
 */
#include "sha256_internal.h"

#if defined(__aarch64__)

#include <arm_neon.h>
#include <sys/auxv.h>

#ifndef HWCAP_SHA2
#define HWCAP_SHA2 (1 << 6)
#endif

/* Four rounds; SHA256H needs the ABCD words from before the step, hence the copy. */
#define ROUNDS4(g, w)                                                  \
    do                                                                 \
    {                                                                  \
        uint32x4_t wk = vaddq_u32((w), vld1q_u32(&kw5_sha256_k[4 * (g)])); \
        uint32x4_t abcd = state0;                                      \
        state0 = vsha256hq_u32(state0, state1, wk);                    \
        state1 = vsha256h2q_u32(state1, abcd, wk);                     \
    } while (0)

/* Next four schedule words into w0 (which held W[t-16..t-13]) from the three groups after it. */
#define SCHEDULE(w0, w1, w2, w3) (w0) = vsha256su1q_u32(vsha256su0q_u32((w0), (w1)), (w2), (w3))

static void compress_armv8(uint32_t state[8], const uint8_t *data, size_t blocks)
{
    uint32x4_t state0 = vld1q_u32(&state[0]);
    uint32x4_t state1 = vld1q_u32(&state[4]);

    while (blocks-- > 0)
    {
        uint32x4_t abcd_saved = state0;
        uint32x4_t efgh_saved = state1;

        uint32x4_t m0 = vreinterpretq_u32_u8(vrev32q_u8(vld1q_u8(data + 0)));
        uint32x4_t m1 = vreinterpretq_u32_u8(vrev32q_u8(vld1q_u8(data + 16)));
        uint32x4_t m2 = vreinterpretq_u32_u8(vrev32q_u8(vld1q_u8(data + 32)));
        uint32x4_t m3 = vreinterpretq_u32_u8(vrev32q_u8(vld1q_u8(data + 48)));

        ROUNDS4(0, m0);
        ROUNDS4(1, m1);
        ROUNDS4(2, m2);
        ROUNDS4(3, m3);
        for (int g = 4; g < 16; g += 4)
        {
            SCHEDULE(m0, m1, m2, m3);
            ROUNDS4(g, m0);
            SCHEDULE(m1, m2, m3, m0);
            ROUNDS4(g + 1, m1);
            SCHEDULE(m2, m3, m0, m1);
            ROUNDS4(g + 2, m2);
            SCHEDULE(m3, m0, m1, m2);
            ROUNDS4(g + 3, m3);
        }

        state0 = vaddq_u32(state0, abcd_saved);
        state1 = vaddq_u32(state1, efgh_saved);
        data += 64;
    }

    vst1q_u32(&state[0], state0);
    vst1q_u32(&state[4], state1);
}

kw5_sha256_compress_fn kw5_sha256_armv8(void)
{
    return (getauxval(AT_HWCAP) & HWCAP_SHA2) != 0 ? compress_armv8 : NULL;
}

#endif
