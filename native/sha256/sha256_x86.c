/*
 * SHA-256 compression with the x86-64 SHA extensions (SHA-NI). Chosen only when CPUID reports
 * SHA, SSSE3 and SSE4.1; the functions carry their own target attribute, so the rest of the
 * library still runs on processors without them.
 */
#include "sha256_internal.h"

#if defined(__x86_64__)

#include <cpuid.h>
#include <immintrin.h>

#define SHANI_TARGET __attribute__((target("sha,ssse3,sse4.1")))

/* Four rounds: two SHA256RNDS2, each taking two of the four message-plus-constant words. */
#define ROUNDS4(g, w)                                                                  \
    do                                                                                 \
    {                                                                                  \
        msg = _mm_add_epi32((w), _mm_loadu_si128((const __m128i *)&kw5_sha256_k[4 * (g)])); \
        state1 = _mm_sha256rnds2_epu32(state1, state0, msg);                           \
        msg = _mm_shuffle_epi32(msg, 0x0E);                                            \
        state0 = _mm_sha256rnds2_epu32(state0, state1, msg);                           \
    } while (0)

/* Next four schedule words into w0 (which held W[t-16..t-13]) from the three groups after it. */
#define SCHEDULE(w0, w1, w2, w3)                                                       \
    (w0) = _mm_sha256msg2_epu32(                                                       \
        _mm_add_epi32(_mm_sha256msg1_epu32((w0), (w1)), _mm_alignr_epi8((w3), (w2), 4)), (w3))

SHANI_TARGET
static void compress_shani(uint32_t state[8], const uint8_t *data, size_t blocks)
{
    const __m128i byte_swap = _mm_set_epi64x(0x0c0d0e0f08090a0bULL, 0x0405060700010203ULL);
    __m128i msg, m0, m1, m2, m3;

    /* The instructions want the words as ABEF and CDGH. */
    __m128i tmp = _mm_shuffle_epi32(_mm_loadu_si128((const __m128i *)&state[0]), 0xB1);
    __m128i state1 = _mm_shuffle_epi32(_mm_loadu_si128((const __m128i *)&state[4]), 0x1B);
    __m128i state0 = _mm_alignr_epi8(tmp, state1, 8);
    state1 = _mm_blend_epi16(state1, tmp, 0xF0);

    while (blocks-- > 0)
    {
        __m128i abef = state0;
        __m128i cdgh = state1;

        m0 = _mm_shuffle_epi8(_mm_loadu_si128((const __m128i *)(data + 0)), byte_swap);
        ROUNDS4(0, m0);
        m1 = _mm_shuffle_epi8(_mm_loadu_si128((const __m128i *)(data + 16)), byte_swap);
        ROUNDS4(1, m1);
        m2 = _mm_shuffle_epi8(_mm_loadu_si128((const __m128i *)(data + 32)), byte_swap);
        ROUNDS4(2, m2);
        m3 = _mm_shuffle_epi8(_mm_loadu_si128((const __m128i *)(data + 48)), byte_swap);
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

        state0 = _mm_add_epi32(state0, abef);
        state1 = _mm_add_epi32(state1, cdgh);
        data += 64;
    }

    tmp = _mm_shuffle_epi32(state0, 0x1B);
    state1 = _mm_shuffle_epi32(state1, 0xB1);
    state0 = _mm_blend_epi16(tmp, state1, 0xF0);
    state1 = _mm_alignr_epi8(state1, tmp, 8);
    _mm_storeu_si128((__m128i *)&state[0], state0);
    _mm_storeu_si128((__m128i *)&state[4], state1);
}

kw5_sha256_compress_fn kw5_sha256_shani(void)
{
    unsigned int eax, ebx, ecx, edx;
    if (!__get_cpuid(1, &eax, &ebx, &ecx, &edx))
    {
        return NULL;
    }
    int ssse3 = (ecx & bit_SSSE3) != 0;
    int sse41 = (ecx & bit_SSE4_1) != 0;
    if (!__get_cpuid_count(7, 0, &eax, &ebx, &ecx, &edx))
    {
        return NULL;
    }
    int sha = (ebx & bit_SHA) != 0;
    return ssse3 && sse41 && sha ? compress_shani : NULL;
}

#endif
